using Tavlora.Engine.Canvas;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Kit;

/// <summary>
/// A shader drawn over one image by flat parts, after every frame's other updates: the parts are made once the
/// image has its material, then laid out from the material's values every frame; nothing is drawn without either.
/// </summary>
public abstract class ShaderLook : Behaviour
{
    private bool _made;

    /// <summary>The image whose material the look draws.</summary>
    protected abstract Image? Target { get; }

    /// <summary>Makes the look's parts under <paramref name="image"/>, on the first frame it has its material.</summary>
    protected abstract void MakeParts(Image image);

    /// <summary>Lays the parts out from <paramref name="material"/>'s values.</summary>
    protected abstract void Draw(Image image, Material material);

    protected sealed override void LateUpdate()
    {
        if (Target is not { Material: { } material } image)
            return;
        if (!_made)
        {
            MakeParts(image);
            _made = true;
        }
        Draw(image, material);
    }
}
