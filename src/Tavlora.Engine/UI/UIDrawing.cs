/*
 * Walks an element tree depth first, each element before its children, turning panel-unit boxes
 * into display pixels and painter calls. Layout must have run first, since DrawElement reads the
 * Layout and SubtreeBounds it left on the elements. Opacity, translation and the culling clip
 * travel down as arguments, while transforms, clips and masks sit on the painter's stack, so each
 * push here needs its pop after the children, in reverse order.
 */
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.UI;

/// <summary>Draws an element tree from its layout and resolved styles: translation, rotation and scale about the centre, background, border, content, children, clips.</summary>
internal static class UIDrawing
{
    private static void DrawGenerated(Painter painter, VisualElement element, Action<MeshGenerationContext> generate, Rect box, float scale, float opacity)
    {
        var context = new MeshGenerationContext(element);
        try
        {
            // The callback fills the context completely before any mesh is drawn, so one that
            // throws is logged and draws nothing instead of half its content.
            generate(context);
        }
        catch (Exception exception)
        {
            Diagnostics.Log.Exception(exception, $"content of element {element.Name} failed");
            return;
        }
        foreach (var mesh in context.Meshes)
            mesh.Draw(painter, box, scale, opacity);
    }

    private static System.Numerics.Vector2[] Place(IReadOnlyList<System.Numerics.Vector2> shape, Rect box, float scale)
    {
        // Shape points are panel units from the box's corner, while the box is already in pixels,
        // so only the points are scaled.
        var points = new System.Numerics.Vector2[shape.Count];
        for (var i = 0; i < points.Length; i++)
            points[i] = new System.Numerics.Vector2(box.X + shape[i].X * scale, box.Y + shape[i].Y * scale);
        return points;
    }

    /// <summary>Draws <paramref name="element"/> and its children; a translation moves the whole subtree.</summary>
    /// <remarks>
    /// <paramref name="clip"/> is the drawing clip of the hidden-overflow ancestors in display pixels (null: none, or
    /// unknown under a turn or scale); a subtree wholly outside it is not drawn at all.
    /// </remarks>
    public static void DrawElement(Painter painter, VisualElement element, float scale, float opacity, System.Numerics.Vector2 offset = default, Rect? clip = null)
    {
        var style = element.ResolvedStyle;
        if (!style.Display)
            return;
        // The offset still holds only the ancestors' translation, which the bounds leave out. An
        // element with a translation of its own has null bounds and skips this test. With scale 2,
        // extent.X 10 and offset.X 5, the left edge is 30.
        if (clip is { } bounding && element.SubtreeBounds is { } extent)
        {
            var drawn = new Rect((extent.X + offset.X) * scale, (extent.Y + offset.Y) * scale, extent.Width * scale, extent.Height * scale);
            if (drawn.Right < bounding.X || drawn.X > bounding.Right || drawn.Bottom < bounding.Y || drawn.Y > bounding.Bottom)
                return;
        }
        opacity *= style.Opacity;
        offset += new System.Numerics.Vector2(style.TranslateX, style.TranslateY);
        var layout = element.Layout;
        var box = new Rect((layout.X + offset.X) * scale, (layout.Y + offset.Y) * scale, layout.Width * scale, layout.Height * scale);
        var transformed = style.Rotate != 0f || style.Scale != 1f;
        if (transformed)
            painter.PushTransform(box.Center, style.Rotate, style.Scale);
        // Visible hides only the element's own painting; its children are still visited, unlike
        // with Display, which ends the whole subtree above.
        if (style.Visible)
        {
            var background = style.BackgroundColor;
            if (background.A > 0f)
                painter.FillRoundedRect(box, style.BorderRadius * scale, background.WithAlpha(background.A * opacity));
            if (style.BorderWidth > 0f)
                painter.StrokeRect(box, style.BorderWidth * scale, style.BorderColor.WithAlpha(style.BorderColor.A * opacity));
            element.DrawContent(painter, box, scale, opacity);
            if (element.generateVisualContent is { } generate)
                DrawGenerated(painter, element, generate, box, scale, opacity);
        }
        var shape = style.OverflowHidden ? element.ClipShape : null;
        if (style.OverflowHidden)
            painter.PushClip(box);
        // Below a transform the boxes no longer match display pixels, so culling stops until a
        // hidden-overflow descendant starts a new clip from its own box.
        var childClip = transformed ? null : style.OverflowHidden ? clip is { } outer ? outer.Intersect(box) : box : clip;
        if (shape != null)
            painter.PushMask(Place(shape, box, scale));
        foreach (var child in element.Children)
            DrawElement(painter, child, scale, opacity, offset, childClip);
        if (shape != null)
            painter.PopMask();
        if (style.OverflowHidden)
            painter.PopClip();
        if (transformed)
            painter.PopTransform();
    }
}
