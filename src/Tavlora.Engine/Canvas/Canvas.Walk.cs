using System.Numerics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Canvas;

public sealed partial class Canvas
{
    /// <summary>The graphics under a display pixel, topmost first (masks and canvas groups respected).</summary>
    public List<Graphic> RaycastAll(Vector2 pixel)
    {
        BuildDrawList();
        var point = PixelToCanvas(pixel);
        var hits = new List<Graphic>();
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var entry = _drawList[i];
            if (!entry.Graphic.RaycastTarget || !entry.BlocksRaycasts)
                continue;
            if (entry.Clip is { } clip && !clip.Contains(pixel))
                continue;
            if (entry.Graphic.RectTransform.ContainsCanvasPoint(point))
                hits.Add(entry.Graphic);
        }
        return hits;
    }

    /// <summary>The object of the topmost graphic under a display pixel, or null.</summary>
    public SceneObject? Raycast(Vector2 pixel) => RaycastAll(pixel).FirstOrDefault()?.SceneObject;

    public override SceneObject? HitTest(Vector2 pixel) => IsActiveAndEnabled ? Raycast(pixel) : null;

    private void BuildDrawList()
    {
        _drawList.Clear();
        Visit(SceneObject, null, null, 1f, true, root: true);
    }

    private void Visit(SceneObject node, Rect? clip, ShapeMask? shape, float alpha, bool blocks, bool root)
    {
        if (!node.ActiveInHierarchy || node.Transform is not RectTransform rect)
            return;
        if (!root && node.GetComponent<Canvas>() is { Display: not null })
            return;
        var group = node.GetComponent<CanvasGroup>();
        if (group is { Enabled: true })
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        }
        var pixels = CanvasToPixels(rect.CanvasBounds());
        var (upright, turn) = Upright(rect, pixels);
        var mask = node.GetComponent<Mask>();
        var masking = mask is { Enabled: true };
        foreach (var graphic in node.GetComponents<Graphic>())
        {
            // A mask that hides its own graphic still catches pointers.
            if (graphic.Enabled)
                _drawList.Add(new DrawEntry(graphic, pixels, clip, shape, masking && !mask!.ShowGraphic ? 0f : alpha, blocks, upright, turn));
        }
        var childClip = masking ? clip?.Intersect(pixels) ?? pixels : clip;
        var childShape = masking && Shape(node, pixels) is { } own ? own : shape;
        foreach (var child in node.Children)
            Visit(child, childClip, childShape, alpha, blocks, root: false);
    }

    /// <summary>
    /// The shape a mask's own image gives its children: its sprite's alpha where the sprite is drawn, or its round
    /// corners; none for a plain rectangle, which the clip alone makes.
    /// </summary>
    private ShapeMask? Shape(SceneObject node, Rect pixels)
    {
        if (node.GetComponent<Image>() is not { } image)
            return null;
        if (image.Sprite is { } sprite)
            return new ShapeMask(sprite, image.PreserveAspect ? Image.Fit(pixels, sprite.Size) : pixels, 0f);
        return image.CornerRadius > 0f ? new ShapeMask(null, pixels, image.CornerRadius * ScaleFactor) : null;
    }

    /// <summary>
    /// The element's own rectangle on the display before its turn and mirroring, and the turn (clockwise degrees on
    /// the display, and the vertical scale: -1 mirrored) that places it; none for an upright element, drawn in its bounds.
    /// </summary>
    private (Rect Upright, (float Degrees, float Flip)? Turn) Upright(RectTransform rect, Rect bounds)
    {
        var matrix = rect.CanvasMatrix();
        var across = new Vector2(matrix.M11, matrix.M12);
        var up = new Vector2(matrix.M21, matrix.M22);
        var mirrored = across.X * up.Y - across.Y * up.X < 0f;
        var degrees = -MathF.Atan2(across.Y, across.X) * 180f / MathF.PI;
        if (!mirrored && MathF.Abs(degrees) < 0.01f)
            return (bounds, null);
        var local = rect.Rect;
        var centre = Vector2.Transform(new Vector2(local.X + local.Width / 2f, local.Y + local.Height / 2f), matrix);
        var size = new Vector2(local.Width * across.Length(), local.Height * up.Length()) * ScaleFactor;
        var middle = new Vector2(centre.X * ScaleFactor, PixelSize.Y - centre.Y * ScaleFactor);
        return (new Rect(middle.X - size.X / 2f, middle.Y - size.Y / 2f, size.X, size.Y), (degrees, mirrored ? -1f : 1f));
    }

    private readonly record struct DrawEntry(Graphic Graphic, Rect Pixels, Rect? Clip, ShapeMask? Shape, float Alpha, bool BlocksRaycasts, Rect Upright, (float Degrees, float Flip)? Turn);
}
