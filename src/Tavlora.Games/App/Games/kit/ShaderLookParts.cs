using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Kit;

/// <summary>
/// The plain parts a shader's look draws with: flat images that take no touches, laid inside their parent by
/// anchors, so a look follows its image's size on the phone and on the TV alike.
/// </summary>
internal static class ShaderLookParts
{
    /// <summary>A flat image of <paramref name="colour"/> under <paramref name="parent"/> that lets touches through.</summary>
    public static Image Part(SceneObject parent, string name, Color colour)
    {
        var part = new SceneObject(name, new RectTransform());
        part.SetParent(parent, worldPositionStays: false);
        return part.AddComponent<Image>(i =>
        {
            i.Color = colour;
            i.RaycastTarget = false;
        });
    }

    /// <summary>
    /// Two jaws of <paramref name="image"/>'s colour, made on the first call (the image then draws nothing of its
    /// own): they close from its top and bottom edges over the share <paramref name="closed"/> of its height each (0.5
    /// meets), turned by <paramref name="degrees"/> about their middles.
    /// </summary>
    public static void Jaws(Image image, ref Image? upper, ref Image? lower, float closed, float degrees)
    {
        if (upper == null || lower == null)
        {
            upper = Part(image.SceneObject, "UpperJaw", image.Color);
            lower = Part(image.SceneObject, "LowerJaw", image.Color);
            image.Color = image.Color.WithAlpha(0f);
        }
        closed = Math.Clamp(closed, 0f, 0.5f);
        Anchor(upper, new Vector2(0f, 1f - closed), Vector2.One);
        Anchor(lower, Vector2.Zero, new Vector2(1f, closed));
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        upper.Transform.LocalRotation = rotation;
        lower.Transform.LocalRotation = rotation;
    }

    /// <summary>
    /// Lays two jaws over their parent, closed in from its top and bottom edges over the share <paramref name="closed"/>
    /// of its height each (0.5 meets), and hides both while they are open.
    /// </summary>
    public static void Close(Image upper, Image lower, float closed)
    {
        closed = Math.Clamp(closed, 0f, 0.5f);
        Anchor(upper, new Vector2(0f, 1f - closed), Vector2.One);
        Anchor(lower, Vector2.Zero, new Vector2(1f, closed));
        upper.SceneObject.SetActive(closed > 0f);
        lower.SceneObject.SetActive(closed > 0f);
    }

    /// <summary>
    /// Where a band <paramref name="width"/> wide (a share of its parent's) starts as <paramref name="offset"/> runs
    /// from 0 to 1: from just off the left edge to just off the right.
    /// </summary>
    public static float Sweep(float offset, float width) => Math.Clamp(offset, 0f, 1f) * (1f + width) - width;

    /// <summary>Lays <paramref name="part"/> over the share of its parent from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static void Anchor(Image part, Vector2 min, Vector2 max)
    {
        var rect = part.RectTransform;
        if (rect.AnchorMin == min && rect.AnchorMax == max)
            return;
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }
}
