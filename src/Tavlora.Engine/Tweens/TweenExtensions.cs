using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Tweens;

/// <summary>
/// Tweens of scene objects and canvas elements, played on the runner of the object's loop with the object
/// as their target (so <see cref="TweenRunner.Kill(object, bool)"/> with the component stops them).
/// </summary>
public static class TweenExtensions
{
    public static ValueTween<Vector3> TweenLocalPosition(this Transform transform, Vector3 end, float duration) =>
        Target(Runner(transform).To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration), transform);

    public static ValueTween<Vector3> TweenPosition(this Transform transform, Vector3 end, float duration) =>
        Target(Runner(transform).To(() => transform.Position, v => transform.Position = v, end, duration), transform);

    public static ValueTween<Vector3> TweenScale(this Transform transform, Vector3 end, float duration) =>
        Target(Runner(transform).To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration), transform);

    public static ValueTween<Quaternion> TweenRotation(this Transform transform, Quaternion end, float duration) =>
        Target(Runner(transform).To(() => transform.LocalRotation, v => transform.LocalRotation = v, end, duration), transform);

    /// <summary>Punches the local position towards <paramref name="punch"/> and back.</summary>
    public static FunctionTween<Vector3> PunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Target(Runner(transform).Punch(() => transform.LocalPosition, v => transform.LocalPosition = v, punch, duration, vibrato, elasticity), transform);

    public static FunctionTween<Vector3> PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Target(Runner(transform).Punch(() => transform.LocalScale, v => transform.LocalScale = v, punch, duration, vibrato, elasticity), transform);

    /// <summary>Punches the local rotation by <paramref name="punchDegrees"/> (Euler angles, x, y, z) and back.</summary>
    public static FunctionTween<Vector3> PunchRotation(this Transform transform, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var rest = Quaternion.Identity;
        var toRadians = MathF.PI / 180f;
        return Target(Runner(transform).Punch(() =>
        {
            rest = transform.LocalRotation;
            return Vector3.Zero;
        }, v => transform.LocalRotation = rest * Quaternion.CreateFromYawPitchRoll(v.Y * toRadians, v.X * toRadians, v.Z * toRadians),
            punchDegrees, duration, vibrato, elasticity), transform);
    }

    /// <summary>Shakes the local position and brings it back.</summary>
    public static FunctionTween<Vector3> ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, int seed = 0) =>
        Target(Runner(transform).Shake(() => transform.LocalPosition, v => transform.LocalPosition = v, duration, strength, vibrato, seed), transform);

    public static ValueTween<Vector2> TweenAnchoredPosition(this RectTransform rect, Vector2 end, float duration) =>
        Target(Runner(rect).To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration), rect);

    public static ValueTween<Vector2> TweenSizeDelta(this RectTransform rect, Vector2 end, float duration) =>
        Target(Runner(rect).To(() => rect.SizeDelta, v => rect.SizeDelta = v, end, duration), rect);

    public static ValueTween<Vector2> TweenAnchorMin(this RectTransform rect, Vector2 end, float duration) =>
        Target(Runner(rect).To(() => rect.AnchorMin, v => rect.AnchorMin = v, end, duration), rect);

    public static ValueTween<Vector2> TweenAnchorMax(this RectTransform rect, Vector2 end, float duration) =>
        Target(Runner(rect).To(() => rect.AnchorMax, v => rect.AnchorMax = v, end, duration), rect);

    public static ValueTween<Color> TweenColor(this Graphic graphic, Color end, float duration) =>
        Target(Runner(graphic).To(() => graphic.Color, v => graphic.Color = v, end, duration), graphic);

    public static ValueTween<float> TweenAlpha(this Graphic graphic, float end, float duration) =>
        Target(Runner(graphic).To(() => graphic.Color.A, v => graphic.Color = graphic.Color.WithAlpha(v), end, duration), graphic);

    public static ValueTween<float> TweenAlpha(this CanvasGroup group, float end, float duration) =>
        Target(Runner(group).To(() => group.Alpha, v => group.Alpha = v, end, duration), group);

    /// <summary>
    /// Tweens the float property <paramref name="property"/> of a material on the calling loop's runner, with the
    /// material as the target (so killing the material's tweens stops it).
    /// </summary>
    public static ValueTween<float> TweenFloat(this Rendering.Material material, string property, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        var tween = TweenRunner.Main.To(() => material.GetFloat(property), v => material.SetFloat(property, v), end, duration);
        tween.SetTarget(material);
        return tween;
    }

    /// <summary>Tweens the colour property <paramref name="property"/> of a material, as <see cref="TweenFloat"/>.</summary>
    public static ValueTween<Color> TweenColor(this Rendering.Material material, string property, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        var tween = TweenRunner.Main.To(() => material.GetColor(property), v => material.SetColor(property, v), end, duration);
        tween.SetTarget(material);
        return tween;
    }

    private static TweenRunner Runner(Component component) => TweenRunner.For(component.Loop);

    private static T Target<T>(T tween, Component component) where T : Tween
    {
        tween.SetTarget(component);
        // A tween must not outlive what it animates.
        tween.OnUpdate(() =>
        {
            if (component.IsDestroyed)
                tween.Kill();
        });
        return tween;
    }
}
