using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;

namespace Tavlora.Core.Utils;

/// <summary>The viewport rectangle that a canvas element or a world-space box covers in an orthographic camera.</summary>
public static class CameraExtensions
{
    /// <summary>The viewport rectangle of <paramref name="rect"/>, centred on its world position, sized by its rectangle and world scale.</summary>
    public static Rect CanvasToViewPortRect(this Camera camera, RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(rect);
        var q = camera.WorldToScreenPoint(rect.Position);
        var p = camera.ScreenToViewportPoint(new Vector3(q.X, q.Y, 0f));
        var scale = rect.LossyScale;
        var w = rect.Rect.Width * scale.X / (2f * camera.OrthographicSize * camera.Aspect);
        var h = rect.Rect.Height * scale.Y / (2f * camera.OrthographicSize);
        return new Rect(p.X - w * 0.5f, p.Y - h * 0.5f, w, h);
    }

    /// <summary>The viewport rectangle of a world-space box of <paramref name="size"/> centred on <paramref name="position"/>.</summary>
    public static Rect WorldToViewPortRect(this Camera camera, Vector3 position, Vector2 size) =>
        camera.WorldToViewPortRect(position, size.X, size.Y);

    /// <summary>The viewport rectangle of a world-space box of <paramref name="width"/> by <paramref name="height"/> centred on <paramref name="position"/>.</summary>
    public static Rect WorldToViewPortRect(this Camera camera, Vector3 position, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var p = camera.WorldToViewportPoint(position);
        var w = width / (2f * camera.OrthographicSize * camera.Aspect);
        var h = height / (2f * camera.OrthographicSize);
        return new Rect(p.X - w * 0.5f, p.Y - h * 0.5f, w, h);
    }
}
