using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;

namespace Tavlora.Games.App.Games.Property;

/// <summary>The canvas pieces the property-trading screen is made of, placed from the top left of their parent in canvas units.</summary>
public static class PolypolyUI
{
    public static readonly Color Ink = Color.FromBytes(0x22, 0x27, 0x3D);
    public static readonly Color Paper = Color.FromBytes(0xF4, 0xF1, 0xE8);
    public static readonly Color ButtonFace = Color.FromBytes(0xFF, 0xD8, 0x4C);

    /// <summary>An element at (x, y) from its parent's top left, w by h.</summary>
    public static RectTransform Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var rect = Canvas.CreateElement(name, (RectTransform)parent.Transform);
        Place(rect, x, y, w, h);
        return rect;
    }

    public static void Place(RectTransform rect, float x, float y, float w, float h)
    {
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(x, -y);
        rect.SizeDelta = new Vector2(w, h);
    }

    public static Image Fill(SceneObject parent, string name, float x, float y, float w, float h, Color color, float radius = 0f)
    {
        var rect = Box(parent, name, x, y, w, h);
        return rect.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
            i.RaycastTarget = false;
        });
    }

    public static CanvasText Text(SceneObject parent, string name, float x, float y, float w, float h, string text, float size = 11f,
        TextAlignment alignment = TextAlignment.Left, Color? color = null)
    {
        var rect = Box(parent, name, x, y, w, h);
        return rect.SceneObject.AddComponent<CanvasText>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Color = color ?? Ink;
            t.Alignment = alignment;
            t.VerticalAlignment = VerticalAlignment.Middle;
            t.RaycastTarget = false;
        });
    }

    /// <summary>A button with a face and a centred child text named "Text"; a click calls <paramref name="onClick"/>.</summary>
    public static Button Button(SceneObject parent, string name, float x, float y, float w, float h, string label, Action onClick, Color? face = null, float size = 11f)
    {
        var rect = Box(parent, name, x, y, w, h);
        var image = rect.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = face ?? ButtonFace;
            i.CornerRadius = 4f;
        });
        Text(rect.SceneObject, "Text", 0f, 0f, w, h, label, size, TextAlignment.Center);
        var button = rect.SceneObject.AddComponent<Button>(b => b.TargetGraphic = image);
        button.Clicked += onClick;
        return button;
    }

    /// <summary>The text of a child text named <paramref name="name"/> (a path of names).</summary>
    public static CanvasText? TextOf(SceneObject parent, string name) => parent.Find(name)?.GetComponent<CanvasText>();
}
