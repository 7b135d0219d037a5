/*
 * Runs tweens frame by frame and compares the target's transform or active state with the value
 * expected at that moment. A helper puts each tween on its own object, adds the effects, applies
 * the test's settings and lets one frame pass; the test then calls Play and steps the shared pump.
 * Tweens that don't set a duration last one second, so each 0.1 s frame is a tenth of the way.
 */
using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Property = Tavlora.Core.Table.Presenters.BeTweenEffects.Property;

namespace Tavlora.Core.Tests.Table.Presenters;

/// <summary>Property tweens: passes and repeats, ping-pong, slices, combining offsets, resets and a tween of no length.</summary>
public sealed class BeTweenTests : IDisposable
{
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(100));

    public BeTweenTests() => _pump.Loop.MakeCurrentForThread();

    public void Dispose() => _pump.Dispose();

    private BeTween Tween(Action<BeTween> setup, params BeTween.Effect[] effects)
    {
        var tween = new SceneObject("Tween").AddComponent<BeTween>();
        tween.effects.AddRange(effects);
        // Settings go in before the first frame, so the tween never runs a frame with half its
        // configuration.
        setup(tween);
        _pump.Step();
        return tween;
    }

    /// <summary>
    /// Adds the same amount on X, Y and Z; with no slice given the effect spans the whole tween,
    /// from 0 to 1.
    /// </summary>
    private static BeTween.Effect Scale(SceneObject target, float by = 1f, Vector2? slice = null) =>
        new() { target = target, property = Property.AddScale, intensity = new Vector4(by, by, by, 0f), timeSlice = slice ?? new Vector2(0f, 1f) };

    [Fact]
    public void A_looping_tween_with_three_passes_finishes_once_and_leaves_its_target_as_found()
    {
        var target = new SceneObject("Target");
        var finishes = 0;
        var tween = Tween(t => { t.loop = true; t.stopAfter = 3; t.onFinish = () => finishes++; }, Scale(target));
        tween.Play();
        var counts = new List<int>();
        // Three passes of one second need about 30 frames; the limit of 40 stops a tween that
        // would loop for good.
        for (var i = 0; i < 40 && tween.playing; i++)
        {
            _pump.Step();
            // Only changes are recorded, which reduces the frames to the sequence 0, 1, 2 and then
            // the 0 the count returns to on finishing.
            if (counts.Count == 0 || counts[^1] != tween.repeatCount)
                counts.Add(tween.repeatCount);
        }
        Assert.Equal([0, 1, 2, 0], counts);
        Assert.Equal(1, finishes);
        Assert.Equal(Vector3.One, target.Transform.LocalScale);
    }

    [Theory]
    [InlineData(Property.AddScale)]
    // A turn is taken back and added again through its angles: between steps it must not move by rounding alone.
    [InlineData(Property.AddRotation)]
    public void A_stepped_tween_moves_only_at_its_steps_and_tells_each_as_a_slow_change(Property property)
    {
        var target = new SceneObject("Target");
        var by = property == Property.AddRotation ? new Vector4(0f, 0f, 25f, 0f) : new Vector4(1f, 1f, 1f, 0f);
        var tween = Tween(t => { t.loop = true; t.duration = 4f; t.stepSeconds = 0.3f; }, new BeTween.Effect { target = target, property = property, intensity = by });
        tween.Play();
        // Frames of 0.1 s against steps of 0.3 s: the target holds for about three frames, and only a frame it moves in is slow.
        var shown = new List<(Vector3 Scale, System.Numerics.Quaternion Turn)>();
        var slow = new List<bool>();
        for (var i = 0; i < 9; i++)
        {
            _pump.Step();
            shown.Add((target.Transform.LocalScale, target.Transform.LocalRotation));
            slow.Add(_pump.Loop.Time.HasSlowChange);
        }
        // Nine frames make 0.9 s, which holds three steps of 0.3 s; one more slow frame is
        // allowed.
        Assert.InRange(slow.Count(s => s), 3, 4);
        // The condition reads from left to right: whether the target moved is compared with
        // whether the frame was slow. The move test is exact, so even a tiny drift between steps
        // fails.
        for (var i = 1; i < shown.Count; i++)
            Assert.True(shown[i] != shown[i - 1] == slow[i], $"frame {i}: {shown[i - 1]} to {shown[i]}, slow {slow[i]}");
    }

    [Fact]
    public void Ping_pong_peaks_at_the_duration_and_slices_hold_until_their_start()
    {
        var bounced = new SceneObject("Bounced");
        var late = new SceneObject("Late");
        var tween = Tween(t => t.pingPong = true, Scale(bounced), Scale(late, slice: new Vector2(0.5f, 1f)));
        tween.Play();
        // Play has already applied the start, so four frames give 0.4. The late effect's slice
        // opens at 0.5 and it has not moved.
        _pump.Step(4);
        Assert.Equal(1.4f, bounced.Transform.LocalScale.X, 3);
        Assert.Equal(1f, late.Transform.LocalScale.X, 3);
        _pump.Step(6);
        Assert.Equal(2f, bounced.Transform.LocalScale.X, 3);
        // Nineteen frames in all are 0.9 s past the peak, which leaves 0.1 of the offset. A round
        // trip lasts two durations, so the tween is still playing.
        _pump.Step(9);
        Assert.Equal(1.1f, bounced.Transform.LocalScale.X, 3);
        Assert.True(tween.playing);
    }

    [Fact]
    public void An_enabled_slice_shows_its_target_only_inside_it_and_a_reset_restores_the_first_value()
    {
        var shown = new SceneObject("Shown");
        var tween = Tween(_ => { }, new BeTween.Effect { target = shown, property = Property.SetEnabled, timeSlice = new Vector2(0.2f, 0.4f) });
        tween.Play();
        var states = new List<bool>();
        for (var i = 0; i < 6; i++)
        {
            // The state is read before the step, so entry i belongs to i tenths of a second.
            // Entries 2 and 4 are both true: the slice includes its start and its end.
            states.Add(shown.ActiveSelf);
            _pump.Step();
        }
        Assert.Equal([false, false, true, true, true, false], states);
        _pump.Step(2);
        tween.Play();
        _pump.Step(3);
        tween.Reset();
        // The object was active before its first play, and a reset gives that back even though the
        // tween hides it outside the slice.
        Assert.True(shown.ActiveSelf);
    }

    [Fact]
    public void Two_tweens_on_one_object_combine_and_each_reset_takes_back_only_its_own()
    {
        var target = new SceneObject("Target");
        var one = Tween(_ => { }, Scale(target));
        var two = Tween(_ => { }, Scale(target, 2f));
        one.Play();
        two.Play();
        _pump.Step(5);
        // At half time the first tween has added 0.5 and the second 1 to the original scale of 1.
        // Resetting the first then takes away just its 0.5.
        Assert.Equal(1f + 0.5f + 1f, target.Transform.LocalScale.X, 3);
        one.Reset();
        Assert.Equal(2f, target.Transform.LocalScale.X, 3);

        // While the tween is playing this call changes nothing, whereas ResetPlay starts over and
        // so drops the offset to zero.
        two.TryResetPlay();
        Assert.Equal(2f, target.Transform.LocalScale.X, 3);
        two.ResetPlay();
        Assert.Equal(1f, target.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Without_reset_the_last_offset_stays_and_no_length_goes_to_the_end_without_nan()
    {
        var kept = new SceneObject("Kept");
        var tween = Tween(t => t.resetAfterCompletion = false, Scale(kept));
        tween.Play();
        _pump.Step(12);
        Assert.False(tween.playing);
        Assert.Equal(2f, kept.Transform.LocalScale.X, 3);

        var instant = new SceneObject("Instant");
        var zero = Tween(t => { t.duration = 0f; t.resetAfterCompletion = false; }, Scale(instant));
        zero.Play();
        // Checked before any frame is stepped: with no duration, Play itself has to apply the end
        // value. Dividing elapsed time by a zero duration would give NaN.
        Assert.Equal(2f, instant.Transform.LocalScale.X, 3);
        _pump.Step();
        Assert.False(zero.playing);
        Assert.False(float.IsNaN(instant.Transform.LocalScale.X));
    }

    [Fact]
    public void An_automatic_start_waits_within_its_delay_range()
    {
        var target = new SceneObject("Target");
        // Inactive while the component is added, so that autoplay and the delay range are set
        // before the tween is first enabled.
        target.SetActive(false);
        var tween = target.AddComponent<BeTween>(t =>
        {
            t.autoplay = true;
            t.delayRange = new Vector2(0.5f, 1.5f);
            t.effects.Add(Scale(target));
        });
        // Enabled on the loop, where the delay resumes.
        _pump.Loop.Run(() => target.SetActive(true));
        // 0.4 s is still below the shortest delay of 0.5 s. Twelve more frames reach 1.6 s, just
        // past the longest, so any delay drawn from the range passes.
        _pump.Step(4);
        Assert.False(tween.playing);
        Assert.True(_pump.StepUntil(() => tween.playing, 12));
    }
}
