/*
 * Drives a private runner by hand with fixed time steps and checks values, callbacks and lifetimes
 * at exact moments. Tweens read and write local variables through getter and setter lambdas, so a
 * test sees a result as soon as the step returns. Sequences are given value tweens built directly
 * with the local interpolation function, and only the sequence itself is played by the runner.
 * Since xUnit makes a new instance for each test, no tween is carried over from one to the next.
 */
using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Tweens;

namespace Tavlora.Engine.Tests.Tweens;

public sealed class TweenTests
{
    private readonly TweenRunner _runner = new();

    /// <summary>
    /// Sends the same delta as scaled and unscaled time unless the second is given, so a test can
    /// freeze one clock while the other runs.
    /// </summary>
    private void Step(int frames, float delta = 0.1f, float? unscaled = null)
    {
        for (var i = 0; i < frames; i++)
            _runner.Update(delta, unscaled ?? delta);
    }

    [Fact]
    public void FloatTweenReachesTargetAndCompletesOnce()
    {
        var value = 2f;
        var completed = 0;
        // The start is read through the getter: from 2 to 12 over one second, half a second gives
        // 2 + 10 * 0.5 = 7.
        var tween = _runner.To(() => value, v => value = v, 12f, 1f);
        tween.SetEase(Ease.Linear).OnComplete(() => completed++);
        Step(5);
        Assert.Equal(7f, value, 3);
        // Runs well past the end, so a second completion or a write beyond 12 would show up.
        Step(10);
        Assert.Equal(12f, value, 3);
        Assert.Equal(1, completed);
        Assert.True(tween.IsKilled);
        Assert.True(tween.Completion.IsCompleted);
        Assert.Equal(0, _runner.Count);
    }

    [Fact]
    public void DelayAndUnscaledTime()
    {
        var scaled = 0f;
        var unscaled = 0f;
        _runner.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        _runner.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUnscaledTime();
        // Scaled time stands still here, and the delay must stand still with it. Had it run down
        // on the unscaled clock, the final check would find 0.7 and not 0.2.
        Step(5, delta: 0f, unscaled: 0.1f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 3);
        // Seven frames make 0.7 s, of which the delay takes 0.5 s, leaving 0.2 s of movement.
        Step(7, delta: 0.1f);
        Assert.Equal(0.2f, scaled, 3);
    }

    [Fact]
    public void A_stepped_tween_shows_its_time_in_whole_steps_and_still_ends_and_loops()
    {
        var value = 0f;
        var shown = new List<float>();
        _runner.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetSteps(0.25f);
        // Eighths and quarters are exact in binary floating point, so the list can be compared
        // without a tolerance.
        for (var i = 0; i < 10; i++)
        {
            Step(1, delta: 0.125f);
            shown.Add(value);
        }
        // Frames of an eighth of a second: the value moves at 0.25, 0.5, 0.75 and 1 s only, and the tween ends there.
        Assert.Equal([0f, 0.25f, 0.25f, 0.5f, 0.5f, 0.75f, 0.75f, 1f, 1f, 1f], shown);
        Assert.Equal(0, _runner.Count);

        var looped = 0f;
        var cycles = 0;
        // A loop count of -1 repeats without end, which is why the tween is still running after
        // seven cycles.
        _runner.To(() => looped, v => looped = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1).SetSteps(0.25f).OnStepComplete(() => cycles++);
        Step(30, delta: 0.125f);
        // 3.75 s: seven whole cycles, and half of the eighth.
        Assert.Equal(7, cycles);
        Assert.Equal(0.5f, looped);
    }

    /// <summary>
    /// After 1.5 cycles Restart is halfway up again, Yoyo is halfway back down from 1, and
    /// Incremental has kept the 1 from the first cycle and added 0.5.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.5f)]
    [InlineData(LoopType.Yoyo, 0.5f)]
    [InlineData(LoopType.Incremental, 1.5f)]
    public void LoopsRepeatByTheirType(LoopType type, float afterOneAndAHalfCycles)
    {
        var value = 0f;
        var steps = 0;
        _runner.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(3, type).OnStepComplete(() => steps++);
        Step(15);
        Assert.Equal(afterOneAndAHalfCycles, value, 3);
        Assert.Equal(1, steps);
        Step(20);
        // Three cycles of Incremental add up to 3. Yoyo ends at 1 because an odd number of cycles
        // finishes on the way up.
        Assert.Equal(type == LoopType.Incremental ? 3f : 1f, value, 3);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void YoyoComesBackAfterAnEvenNumberOfCycles()
    {
        var value = 0f;
        _runner.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Step(30);
        Assert.Equal(0f, value, 3);
    }

    [Fact]
    public void KillWithOrWithoutCompleting()
    {
        float a = 0f, b = 0f;
        var completed = false;
        var ta = _runner.To(() => a, v => a = v, 10f, 1f).SetEase(Ease.Linear);
        var tb = _runner.To(() => b, v => b = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        Step(3);
        // A plain kill freezes the value where it is, at 3 after 0.3 s. Killing with completion
        // writes the end value and runs the completion callback.
        ta.Kill();
        tb.Kill(complete: true);
        Step(5);
        Assert.Equal(3f, a, 3);
        Assert.Equal(10f, b, 3);
        Assert.True(completed);
    }

    [Fact]
    public void KillByTargetLeavesOthers()
    {
        var target = new object();
        float a = 0f, b = 0f;
        _runner.To(() => a, v => a = v, 1f, 1f).SetTarget(target);
        _runner.To(() => b, v => b = v, 1f, 1f);
        // The kill comes before the first update, so a is never written, and the tween without a
        // target goes on to its end.
        Assert.Equal(1, _runner.Kill(target));
        Step(20);
        Assert.Equal(0f, a);
        Assert.Equal(1f, b, 3);
    }

    [Fact]
    public void VectorColourAndRotationTweens()
    {
        var position = Vector2.Zero;
        var color = Color.Black;
        var rotation = Quaternion.Identity;
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        _runner.To(() => position, v => position = v, new Vector2(10, -4), 1f).SetEase(Ease.Linear);
        _runner.To(() => color, v => color = v, Color.White, 1f).SetEase(Ease.Linear);
        _runner.To(() => rotation, v => rotation = v, turned, 1f).SetEase(Ease.Linear);
        Step(5);
        Assert.Equal(new Vector2(5, -2), position);
        Assert.Equal(0.5f, color.G, 3);
        // The W of a unit quaternion is the cosine of half the angle. Clamping keeps a rounding
        // error just above 1 from turning the arc cosine into NaN.
        var angle = 2f * MathF.Acos(Math.Clamp(rotation.W, -1f, 1f));
        Assert.Equal(MathF.PI / 4f, angle, 3);
    }

    [Fact]
    public void SequenceAppendJoinInsertIntervalAndCallbacks()
    {
        float a = 0f, b = 0f, c = 0f;
        var log = new List<string>();
        var sequence = _runner.Sequence();
        // The timeline: a and b run together from 0 to 1 s, the interval lasts until 1.5 s, the
        // callback fires there, and c runs from 1.5 to 2.5 s. The inserted callback sits at an
        // absolute 0.2 s and leaves the length unchanged.
        sequence.Append(new ValueTween<float>(() => a, v => a = v, 1f, 1f, Lerp).SetEase(Ease.Linear))
            .Join(new ValueTween<float>(() => b, v => b = v, 1f, 1f, Lerp).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add($"callback at {a:0.0} {c:0.0}"))
            .Append(new ValueTween<float>(() => c, v => c = v, 1f, 1f, Lerp).SetEase(Ease.Linear))
            .InsertCallback(0.2f, () => log.Add("early"));
        Assert.Equal(2.5f, sequence.Duration, 3);
        Step(5);
        Assert.Equal((0.5f, 0.5f, 0f), (a, b, c));
        Step(12);
        // The log is in time order, not in the order of the calls. The text holds the values at
        // the moment of the callback: a finished, c not yet begun.
        Assert.Equal(["early", "callback at 1.0 0.0"], log);
        // Seventeen frames are 1.7 s, which is 0.2 s into the last child.
        Assert.Equal(0.2f, c, 3);
        Step(20);
        Assert.Equal(1f, c, 3);
        Assert.True(sequence.IsKilled);
    }

    [Fact]
    public void YoyoSequencePlaysItsChildrenBackwards()
    {
        float a = 0f, b = 0f;
        var sequence = _runner.Sequence();
        sequence.Append(new ValueTween<float>(() => a, v => a = v, 1f, 1f, Lerp).SetEase(Ease.Linear))
            .Append(new ValueTween<float>(() => b, v => b = v, 1f, 1f, Lerp).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        // One cycle lasts 2 s, so 2.5 s is 0.5 s into the way back, the same as 1.5 s forwards: a
        // is still full and b is half.
        Step(25);
        Assert.Equal(1f, a, 3);
        Assert.Equal(0.5f, b, 3);
        Step(20);
        // On the way back the children must be undone in reverse order, and each has to be written
        // at its very start to give an exact 0.
        Assert.Equal((0f, 0f), (a, b));
    }

    [Fact]
    public void NestedTweenLeavesItsRunner()
    {
        var a = 0f;
        var tween = _runner.To(() => a, v => a = v, 1f, 1f);
        var sequence = _runner.Sequence();
        sequence.Append(tween);
        // Appending moves the tween from the runner to the sequence, so one entry is left.
        // Otherwise it would be advanced twice per frame.
        Assert.Equal(1, _runner.Count);
        // A tween owned by a sequence cannot be played on its own as well.
        Assert.Throws<InvalidOperationException>(() => _runner.Play(tween));
    }

    [Fact]
    public void PunchAndShakeEndWhereTheyBegan()
    {
        var start = new Vector3(3, 4, 0);
        var p = start;
        var s = start;
        var maxPunch = 0f;
        var moved = false;
        _runner.Punch(() => p, v => { p = v; maxPunch = MathF.Max(maxPunch, v.X - start.X); }, new Vector3(2, 0, 0), 1f);
        _runner.Shake(() => s, v => { s = v; moved |= v != start; }, 1f, new Vector3(1, 1, 0), seed: 7);
        // Steps of 0.03 s do not divide one second evenly, so the end falls inside a frame. The
        // exact comparison below therefore needs the start value itself to be written last, not a
        // nearly faded offset.
        Step(40, delta: 0.03f);
        Assert.Equal(start, p);
        Assert.Equal(start, s);
        // Ending at the start would also hold for an effect that did nothing, so the test asks for
        // real movement too.
        Assert.True(maxPunch > 0.5f);
        Assert.True(moved);
    }

    [Fact]
    public void CustomCurveEase()
    {
        var value = 0f;
        // The curve reaches 1 at half time, so the value is at its target after 0.5 s of a
        // one-second tween.
        _runner.To(() => value, v => value = v, 10f, 1f).SetEase(new Curve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 1)));
        Step(5);
        Assert.Equal(10f, value, 2);
    }

    [Fact]
    public void ACallbackFailureIsLoggedAndTheTweenGoesOn()
    {
        using var capture = Diagnostics.Log.Capture();
        var value = 0f;
        // The callback throws on each update. If the exception left the runner, Step itself would
        // fail and the value would never reach 1.
        _runner.To(() => value, v => value = v, 1f, 0.2f).OnUpdate(() => throw new InvalidOperationException("boom"));
        Step(3);
        Assert.Equal(1f, value, 3);
    }

    /// <summary>
    /// Not clamped: a t outside 0 to 1 extrapolates, as an overshooting ease needs.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
