/*
 * Turns a tween's linear progress, passed in by Tween.EaseAt, into eased progress from a named
 * formula or a custom curve. For the power, expo, circ, back and elastic eases, Out and InOut
 * derive the other two shapes from an accelerating "in" function; bounce starts from its out shape
 * instead. No state is kept between calls. Back and elastic results leave [0, 1] between the ends,
 * so a tween's Apply can receive such values.
 */
namespace Tavlora.Engine.Tweens;

/// <summary>Evaluates the named eases: maps progress t in [0, 1] to eased progress (0 at 0, 1 at 1).</summary>
public static class Easing
{
    /// <summary>Overshoot of the back eases.</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>Number of flashes of the flash eases.</summary>
    public const int FlashCount = 4;

    /// <summary>Eased progress of <paramref name="t"/> (clamped to [0, 1]).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Past 1 the circ eases would take the root of a negative number and give NaN.
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InQuad => t * t,
            Ease.OutQuad => Out(InPower(2), t),
            Ease.InOutQuad => InOut(InPower(2), t),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => Out(InPower(3), t),
            Ease.InOutCubic => InOut(InPower(3), t),
            Ease.InQuart => MathF.Pow(t, 4),
            Ease.OutQuart => Out(InPower(4), t),
            Ease.InOutQuart => InOut(InPower(4), t),
            Ease.InQuint => MathF.Pow(t, 5),
            Ease.OutQuint => Out(InPower(5), t),
            Ease.InOutQuint => InOut(InPower(5), t),
            Ease.InExpo => InExpo(t),
            Ease.OutExpo => Out(InExpo, t),
            Ease.InOutExpo => InOut(InExpo, t),
            Ease.InCirc => 1f - MathF.Sqrt(1f - t * t),
            Ease.OutCirc => Out(x => 1f - MathF.Sqrt(1f - x * x), t),
            Ease.InOutCirc => InOut(x => 1f - MathF.Sqrt(1f - x * x), t),
            Ease.InBack => InBack(t),
            Ease.OutBack => Out(InBack, t),
            Ease.InOutBack => InOut(InBack, t),
            Ease.InElastic => InElastic(t),
            Ease.OutElastic => Out(InElastic, t),
            Ease.InOutElastic => InOut(InElastic, t),
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f,
            Ease.Flash => Flash(t, t),
            Ease.InFlash => Flash(t, t * t),
            Ease.OutFlash => Flash(t, 1f - (1f - t) * (1f - t)),
            Ease.InOutFlash => Flash(t, InOut(InPower(2), t)),
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, null),
        };
    }

    /// <summary>Eased progress through a custom curve (the curve's value at t).</summary>
    public static float Evaluate(Curve curve, float t) => curve.Evaluate(Math.Clamp(t, 0f, 1f));

    private static Func<float, float> InPower(int power) => x => MathF.Pow(x, power);

    /// <summary>
    /// Turns the in shape by half a turn: quad at 0.25 gives 1 - 0.75² = 0.4375.
    /// </summary>
    private static float Out(Func<float, float> easeIn, float t) => 1f - easeIn(1f - t);

    /// <summary>
    /// The halves meet at 0.5 only if easeIn(1) is 1. Quad at 0.75 gives 1 - 0.5² / 2 = 0.875.
    /// </summary>
    private static float InOut(Func<float, float> easeIn, float t) =>
        t < 0.5f ? easeIn(2f * t) / 2f : 1f - easeIn(2f - 2f * t) / 2f;

    /// <summary>
    /// The power alone gives 2^-10, about 0.001, at 0; the guard makes the start exact, and through
    /// Out the end too.
    /// </summary>
    private static float InExpo(float t) => t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);

    /// <summary>
    /// Dips to about -0.1 near t = 0.42 before rising to 1.
    /// </summary>
    private static float InBack(float t) => (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;

    private static float InElastic(float t)
    {
        if (t <= 0f || t >= 1f)
            return t;
        // Radians per unit of 10t, so one full wave takes 0.3 of t.
        const float period = 2f * MathF.PI / 3f;
        return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * period);
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d)
            return n * t * t;
        // Operands evaluate left to right, so the second t is already shifted and the product is a
        // square. This arc falls from 1 to 0.75 and returns to 1.
        if (t < 2f / d)
            return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5f / d)
            return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }

    // Flashes between the start and the eased progress: odd flashes light up, even ones go dark, and the
    // swing shrinks towards the end so the ease lands on 1.
    private static float Flash(float t, float envelope)
    {
        if (t >= 1f)
            return 1f;
        var phase = t * FlashCount;
        var step = (int)phase;
        var local = phase - step;
        var wave = step % 2 == 0 ? local : 1f - local;
        // Blends from the triangle wave to the envelope with weight t: for Flash at 0.25 the wave
        // is 1, giving 0.25 + 0.75 * 0.75 = 0.8125.
        return envelope + (wave - envelope) * (1f - t);
    }
}
