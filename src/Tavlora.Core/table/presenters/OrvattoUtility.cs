using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// Smooth per-frame motion for views: exponential easing that behaves alike at any frame rate (the frame time is
/// the current frame's scaled duration unless given), a speed-limited ease on the table plane, the projection
/// of a screen point onto the table plane and small vector builders. Presentation only: nothing here decides a match.
/// </summary>
public static class OrvattoUtility
{
    /// <summary>The height of the table plane screen points are projected onto.</summary>
    public const float MaxDepth = 10f;

    private static float FrameTime => MainLoop.Current?.Time.DeltaTime ?? 0f;

    /// <summary>1 - e^(-factor × frame time), not clamped.</summary>
    public static float FramerateIndependentEaseFactor(float factor, float? frameTime = null) =>
        1f - MathF.Exp(-factor * (frameTime ?? FrameTime));

    private static float K(float factor, float? frameTime) => Math.Clamp(FramerateIndependentEaseFactor(factor, frameTime), 0f, 1f);

    public static float FramerateIndependentEase(float a, float b, float factor, float? frameTime = null) => a + (b - a) * K(factor, frameTime);

    public static Vector2 FramerateIndependentEase(Vector2 a, Vector2 b, float factor, float? frameTime = null) => a + (b - a) * K(factor, frameTime);

    public static Vector3 FramerateIndependentEase(Vector3 a, Vector3 b, float factor, float? frameTime = null) => a + (b - a) * K(factor, frameTime);

    /// <summary>The normalised linear interpolation from a to b by the ease fraction.</summary>
    public static Quaternion FramerateIndependentEase(Quaternion a, Quaternion b, float factor, float? frameTime = null) =>
        Quaternion.Lerp(a, b, K(factor, frameTime));

    /// <summary>
    /// The ease of a toward b whose step on the x-z plane is kept between min and max per second (y follows the
    /// plain ease); a target closer than min is reached at once.
    /// </summary>
    public static Vector3 FramerateIndependentEase(Vector3 a, Vector3 b, float factor, float min, float max, float? frameTime = null)
    {
        var dt = frameTime ?? FrameTime;
        var c = a + (b - a) * K(factor, dt);
        var planar = new Vector2(c.X - a.X, c.Z - a.Z);
        var step = planar.Length();
        var direction = step > 1e-5f ? planar / step : Vector2.Zero;
        if (step > dt * max)
            return new Vector3(a.X + direction.X * dt * max, c.Y, a.Z + direction.Y * dt * max);
        if (step < dt * min)
        {
            if (Vector3.Distance(a, b) < min)
                return b;
            return new Vector3(a.X + direction.X * dt * min, c.Y, a.Z + direction.Y * dt * min);
        }
        return c;
    }

    /// <summary>Where the camera's ray through a screen point meets the table plane y = <see cref="MaxDepth"/>; the ray's origin when it runs parallel to it.</summary>
    public static Vector3 ScreenToWorldPosition(Camera camera, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var origin = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
        var further = camera.ScreenToWorldPoint(new Vector3(screenPoint, 1f));
        var direction = further - origin;
        if (MathF.Abs(direction.Y) < 1e-6f)
            return origin;
        var t = (MaxDepth - origin.Y) / direction.Y;
        return origin + direction * t;
    }

    /// <summary>The camera's world point for a viewport point at depth 0.</summary>
    public static Vector3 GetViewportWorldPosition(Camera camera, Vector2 viewportPoint) => camera.ViewportToWorldPoint(new Vector3(viewportPoint, 0f));

    public static Vector3 WithX(this Vector3 v, float x) => new(x, v.Y, v.Z);

    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);

    public static Vector2 WithY(this Vector2 v, float y) => new(v.X, y);

    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);

    public static Vector3 WithZ(this Vector2 v, float z) => new(v.X, v.Y, z);

    public static Vector3 WithXY(this Vector3 v, float x, float y) => new(x, y, v.Z);

    public static Vector3 WithXY(this Vector3 v, Vector2 other) => new(other.X, other.Y, v.Z);

    public static Vector3 WithXZ(this Vector3 v, float x, float z) => new(x, v.Y, z);

    public static Vector3 WithXZ(this Vector3 v, Vector2 other) => new(other.X, v.Y, other.Y);

    public static Vector3 WithYZ(this Vector3 v, float y, float z) => new(v.X, y, z);

    public static Vector3 WithYZ(this Vector3 v, Vector2 other) => new(v.X, other.X, other.Y);

    public static Vector3 AsXZY(this Vector3 v) => new(v.X, v.Z, v.Y);

    public static Vector3 AsXZY(this Vector2 v) => new(v.X, 0f, v.Y);

    /// <summary>The gradient's first key takes <paramref name="color"/> (alpha included); a gradient without keys is left as it is.</summary>
    public static void ChangeGradientFirstEntry(Gradient gradient, Color color)
    {
        ArgumentNullException.ThrowIfNull(gradient);
        if (gradient.Keys.Count > 0)
            gradient.SetKeyColor(0, color);
    }

    /// <summary>The gradient's last key takes <paramref name="color"/> (alpha included); a gradient without keys is left as it is.</summary>
    public static void ChangeGradientLastEntry(Gradient gradient, Color color)
    {
        ArgumentNullException.ThrowIfNull(gradient);
        if (gradient.Keys.Count > 0)
            gradient.SetKeyColor(gradient.Keys.Count - 1, color);
    }
}
