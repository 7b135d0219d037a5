using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Controls;

/// <summary>
/// The least templates of the stock controls: the parts a control names, made as child objects of its own
/// object when it first joins a scene and no authored template gave them.
/// </summary>
public static class ControlParts
{
    /// <summary>A child object filling <paramref name="parent"/> (or the given anchors) with one component.</summary>
    public static T Child<T>(SceneObject parent, string name, Action<T>? setup = null, Vector2? min = null, Vector2? max = null)
        where T : Component, new()
    {
        var made = new SceneObject(name, new RectTransform());
        var rect = (RectTransform)made.Transform;
        rect.Stretch();
        if (min is { } from)
            rect.AnchorMin = from;
        if (max is { } to)
            rect.AnchorMax = to;
        made.SetParent(parent, worldPositionStays: false);
        return made.AddComponent(setup);
    }

    /// <summary>A plain child object filling its parent.</summary>
    public static SceneObject Box(SceneObject parent, string name)
    {
        var made = new SceneObject(name, new RectTransform());
        ((RectTransform)made.Transform).Stretch();
        made.SetParent(parent, worldPositionStays: false);
        return made;
    }

    /// <summary>A label: a text component over a canvas text.</summary>
    public static TextComponent Label(SceneObject parent, string name, Vector2? min = null, Vector2? max = null)
    {
        var text = Child<CanvasText>(parent, name, t => t.Alignment = TextAlignment.Center, min, max);
        return text.SceneObject.AddComponent<TextComponent>(c => c.textMesh = text);
    }

    /// <summary>An icon label sized to its rectangle: a glyph of the icon font over a canvas text.</summary>
    public static IconComponent Icon(SceneObject parent, string name, Vector2? min = null, Vector2? max = null)
    {
        var text = Child<CanvasText>(parent, name, t => t.Alignment = TextAlignment.Center, min, max);
        return text.SceneObject.AddComponent<IconComponent>(i => i.forceSize = false);
    }

    /// <summary>An image with its kit component.</summary>
    public static AppImage Image(SceneObject parent, string name, Vector2? min = null, Vector2? max = null)
    {
        var image = Child<Image>(parent, name, null, min, max);
        return image.SceneObject.AddComponent<AppImage>(a => a.image = image);
    }

    /// <summary>Where the in-game button's label begins on its face (a share of its width and height); it ends as far from the other edges.</summary>
    public static readonly Vector2 LabelMin = new(0.07f, 0.14f);

    /// <summary>The in-game button: back and top plates, an image holder, a label on the face and its click sounds.</summary>
    public static GameButtonComponent Button(SceneObject parent, string name = "Button")
    {
        var root = Box(parent, name);
        var back = Child<Image>(root, "Back");
        var top = Child<Image>(root, "Top");
        var holder = Box(top.SceneObject, "Image");
        var image = Child<Image>(holder, "ImageHolder");
        image.SceneObject.AddComponent<OverrideColor>();
        // The word keeps off the face's edges, so the face's colour shows round it and a long word shrinks inside it.
        var label = Label(top.SceneObject, "Label", LabelMin, Vector2.One - LabelMin);
        return root.AddComponent<GameButtonComponent>(b =>
        {
            b.topContainer = (RectTransform)top.Transform;
            b.backContainer = (RectTransform)back.Transform;
            b.topImage = top;
            b.backImage = back;
            b.imageHolder = image;
            b.textComponent = label;
            b.primaryColorObjs = [top];
            b.darkerColorObjs = [back];
            // A press clicks; the bank's second sound is the softer tap of the icon buttons.
            b.buttonSFX = StandInSounds.Bank(("Click", SoundKind.Click), ("Tap", SoundKind.Tap));
        });
    }

    /// <summary>
    /// Hands the button's plates to a kit button kind, which lays the face out by the button's state from then on. The
    /// kind lives on an empty object of its own under the button, so no finger lands on it and the button stays the
    /// one that is tapped; it lists no part to tint and plays no sound, the button keeping its colours and clicks.
    /// </summary>
    public static T Face<T>(GameButtonComponent button, Action<T>? setup = null) where T : ButtonComponent, new()
    {
        var face = Child(button.SceneObject, "Face", setup);
        button.face = face;
        face.SetState(button.State);
        return face;
    }

    /// <summary>The presenter's parts are to be made: it lies in a scene and has none yet.</summary>
    public static bool NeedsParts(VisualPresenter presenter, object? firstPart) => presenter.IsInScene && firstPart == null;
}
