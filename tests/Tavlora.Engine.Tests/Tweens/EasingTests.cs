/*
 * Checks the easing functions, keyframe curves and colour gradients as pure functions, with no
 * runner, clock or display behind them. Each test calls an evaluator at chosen times and compares
 * the result with a value worked out by hand, or with a shape the result must have, such as
 * overshooting or turning back. The tests share no state, so they can run in any order.
 */
using Tavlora.Engine.Tweens;

namespace Tavlora.Engine.Tests.Tweens;

public sealed class EasingTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added ease is put through the endpoint test without
    /// anyone listing it here.
    /// </summary>
    public static TheoryData<Ease> AllEases() => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        // Time past the end is held at 1, so a frame that overruns a tween still lands on its
        // target.
        Assert.Equal(1f, Easing.Evaluate(ease, 3f), 4);
    }

    /// <summary>
    /// The expected numbers come from the formulas: OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75,
    /// InOutQuad at 0.25 is 2 * 0.0625 = 0.125, and InExpo at 0.5 is 2 to the power of -5 =
    /// 0.03125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    public void KnownValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void BackAndElasticOvershoot()
    {
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
        // The whole range is scanned because the test cares that the curve passes 1 somewhere, not
        // where its peak lies.
        Assert.Contains(Enumerable.Range(1, 99), i => Easing.Evaluate(Ease.OutElastic, i / 100f) > 1f);
    }

    [Fact]
    public void FlashGoesUpAndDownBeforeLanding()
    {
        var values = Enumerable.Range(0, 101).Select(i => Easing.Evaluate(Ease.Flash, i / 100f)).ToArray();
        var turns = 0;
        // A turn is a change of sign between two neighbouring differences, which takes three
        // samples, hence the start at 2.
        for (var i = 2; i < values.Length; i++)
            if (Math.Sign(values[i] - values[i - 1]) != Math.Sign(values[i - 1] - values[i - 2]))
                turns++;
        Assert.True(turns >= 2, $"flash turned {turns} times");
    }

    [Fact]
    public void CurveInterpolatesBetweenKeysAndClamps()
    {
        var line = Curve.Linear(0f, 0f, 1f, 10f);
        Assert.Equal(5f, line.Evaluate(0.5f), 3);
        Assert.Equal(10f, line.Evaluate(2f), 3);
        Assert.Equal(0f, line.Evaluate(-1f), 3);
        var s = Curve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, s.Evaluate(0.5f), 3);
        // The midpoint alone would also fit a straight line; lying below the diagonal near the
        // start shows the slow beginning.
        Assert.True(s.Evaluate(0.1f) < 0.1f);
        var steps = new Curve(new Keyframe(0, 1), new Keyframe(0.5f, 3), new Keyframe(1, 2));
        Assert.Equal(3f, steps.Evaluate(0.5f), 3);
        Assert.Equal(2f, Easing.Evaluate(steps, 1f), 3);
    }

    [Fact]
    public void GradientBlendsOrHoldsKeys()
    {
        var gradient = new Gradient((0f, Graphics.Color.Black), (1f, Graphics.Color.White));
        Assert.Equal(0.5f, gradient.Evaluate(0.5f).R, 3);
        // With Fixed set a key's colour holds until the next key's time: 0.4 is still red, 0.5 is
        // already green, and 1.5 stays on the last key.
        var three = new Gradient((0f, Graphics.Color.Red), (0.5f, Graphics.Color.Green), (1f, Graphics.Color.Blue)) { Fixed = true };
        Assert.Equal(Graphics.Color.Red, three.Evaluate(0.4f));
        Assert.Equal(Graphics.Color.Green, three.Evaluate(0.5f));
        Assert.Equal(Graphics.Color.Blue, three.Evaluate(1.5f));
    }
}
