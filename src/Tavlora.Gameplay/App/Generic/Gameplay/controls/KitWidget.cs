using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Scenes;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Controls;

/// <summary>
/// A widget whose face a stored definition composes from the kit's components (<see cref="face"/>): the face is
/// made under the widget's object when it joins a scene, and a tap of the face's clickable root sends "OnClick"
/// like every stock widget.
/// </summary>
public class KitWidget : ClickableWidget
{
    /// <summary>The face's template; none leaves the widget empty.</summary>
    public KitPart? face;

    private SceneObject? _built;

    /// <summary>The root object of the face made for this widget, or none before it joined a scene.</summary>
    public SceneObject? Face => _built;

    public override ClickableComponent? clickableComponent => _built?.GetComponent<ClickableComponent>();

    protected override bool HasParts => _built != null;

    protected override void ForgetParts() => _built = null;

    protected override void BuildParts()
    {
        if (face != null)
            _built = face.Build(SceneObject);
    }
}
