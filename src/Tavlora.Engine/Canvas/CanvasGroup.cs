using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Canvas;

/// <summary>Fades, disables or lets pointers through a whole branch of a canvas.</summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>Multiplies the alpha of everything below, 0-1.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>When false the controls below do not react (they still block pointers).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false pointers pass through everything below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the groups above from affecting this branch.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined state of the groups above and on <paramref name="element"/>.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Resolve(Scenes.SceneObject element)
    {
        var alpha = 1f;
        var interactable = true;
        var blocks = true;
        for (var node = element; node != null; node = node.Parent)
        {
            var group = node.GetComponent<CanvasGroup>();
            if (group is not { Enabled: true })
                continue;
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
            if (group.IgnoreParentGroups)
                break;
        }
        return (alpha, interactable, blocks);
    }
}
