using System.Numerics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Canvas;

public sealed partial class Canvas
{
    /// <summary>
    /// True for a canvas drawn in the world by the world layer it lies under (its <see cref="Display"/> stays
    /// null): its rectangle keeps its own size in canvas units, centred on its parent's origin in the parent's
    /// local x–y plane, <see cref="WorldScale"/> world units per canvas unit, and turned and tilted with it.
    /// </summary>
    public bool IsWorldSpace { get; set; }

    /// <summary>The sorting order a world-space canvas draws at among its world layer's renderers.</summary>
    public int WorldSortingOrder { get; set; }

    /// <summary>World units per canvas unit of a world-space canvas.</summary>
    public float WorldScale { get; set; } = 0.01f;

    /// <summary>A point of a world-space canvas (canvas units, y upwards from its bottom left) as a world point.</summary>
    public Vector3 CanvasToWorld(Vector2 point)
    {
        var size = RectTransform.Size;
        var local = new Vector3((point.X - size.X / 2f) * WorldScale, (point.Y - size.Y / 2f) * WorldScale, 0f);
        return Transform.Parent is { } parent ? parent.TransformPoint(local) : local;
    }

    /// <summary>Lays a world-space canvas out at its own size (one pixel per canvas unit on its own surface).</summary>
    internal void LayoutInWorld()
    {
        var rect = RectTransform;
        var size = rect.SizeDelta;
        PixelSize = size;
        ScaleFactor = 1f;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        rect.LocalScale = Vector3.One;
        rect.LocalRotation = Quaternion.Identity;
        RunLayout(SceneObject);
        rect.NotifySizeChanges();
    }

    /// <summary>
    /// Where a world-space canvas's surface lands on the display: its top-left corner, its turn (degrees,
    /// clockwise on screen) and display pixels per canvas unit, through <paramref name="toPixel"/>.
    /// </summary>
    internal (Vector2 Origin, float Degrees, float Scale) Placement(Func<Vector3, Vector2> toPixel)
    {
        var height = RectTransform.Size.Y;
        var origin = toPixel(CanvasToWorld(new Vector2(0f, height)));
        var across = toPixel(CanvasToWorld(new Vector2(1f, height))) - origin;
        return (origin, MathF.Atan2(across.Y, across.X) * 180f / MathF.PI, across.Length());
    }

    /// <summary>Draws a world-space canvas onto the display through <paramref name="toPixel"/>.</summary>
    internal void DrawInWorld(Painter painter, Func<Vector3, Vector2> toPixel)
    {
        if (!IsActiveAndEnabled)
            return;
        var (origin, degrees, scale) = Placement(toPixel);
        if (scale <= 0f || !float.IsFinite(scale))
            return;
        BuildDrawList();
        painter.PushPlacement(origin, degrees, scale);
        // Clips stay upright on the display: the clip is the box around the turned one.
        DrawEntries(painter, clip => ToDisplay(clip, origin, degrees, scale));
        painter.PopTransform();
    }

    /// <summary>The graphics of a world-space canvas under a display pixel, topmost first.</summary>
    internal List<Graphic> RaycastInWorld(Vector2 pixel, Func<Vector3, Vector2> toPixel)
    {
        if (!IsActiveAndEnabled)
            return [];
        var (origin, degrees, scale) = Placement(toPixel);
        if (scale <= 0f || !float.IsFinite(scale))
            return [];
        var turn = -degrees * MathF.PI / 180f;
        var offset = (pixel - origin) / scale;
        var surface = new Vector2(offset.X * MathF.Cos(turn) - offset.Y * MathF.Sin(turn), offset.X * MathF.Sin(turn) + offset.Y * MathF.Cos(turn));
        return RaycastAll(surface);
    }

    private static Rect ToDisplay(Rect clip, Vector2 origin, float degrees, float scale)
    {
        var turn = degrees * MathF.PI / 180f;
        var (cos, sin) = (MathF.Cos(turn), MathF.Sin(turn));
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var corner in (ReadOnlySpan<Vector2>)[new(clip.X, clip.Y), new(clip.Right, clip.Y), new(clip.Right, clip.Bottom), new(clip.X, clip.Bottom)])
        {
            var point = origin + new Vector2(corner.X * cos - corner.Y * sin, corner.X * sin + corner.Y * cos) * scale;
            min = Vector2.Min(min, point);
            max = Vector2.Max(max, point);
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
