using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>The parts the shell's screens are laid out from: a child box between anchors, a centred text, a coloured button.</summary>
internal static class ShellLayout
{
    /// <summary>A child of <paramref name="parent"/> stretched between the anchors (min x, min y) and (max x, max y).</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var child = new SceneObject(name, new RectTransform());
        child.SetParent(parent, worldPositionStays: false);
        var rect = (RectTransform)child.Transform;
        rect.Stretch();
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        return child;
    }

    /// <summary>A white centred text of <paramref name="size"/> filling <paramref name="box"/>.</summary>
    public static CanvasText Text(SceneObject box, float size) => box.AddComponent<CanvasText>(t =>
    {
        t.FontSize = size;
        t.Alignment = Tavlora.Engine.Text.TextAlignment.Center;
        t.Color = Color.White;
    });

    /// <summary>A button of <paramref name="color"/> filling <paramref name="box"/>.</summary>
    public static Button Button(SceneObject box, Color color)
    {
        var image = box.AddComponent<Image>(i => i.Color = color);
        return box.AddComponent<Button>(b => b.TargetGraphic = image);
    }
}
