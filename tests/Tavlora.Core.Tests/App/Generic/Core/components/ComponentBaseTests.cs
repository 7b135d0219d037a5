/*
 * Checks when a BaseComponent redraws and how an AnimatedComponent works through its queue of
 * sequences, with a FramePump supplying the frames by hand. The redraw tests start from Started,
 * which returns a Probe that has drawn once, so their expected RedrawCount values include that
 * first draw. Counts are compared before and after a step to tell a redraw made at once from one
 * left to a later frame. The queue test needs no canvas and uses empty intervals as animations.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>Lazy redraws of the component base and the tween queue, frame by frame on a manual clock.</summary>
public sealed class ComponentBaseTests : IDisposable
{
    private readonly FramePump _pump = new();

    public void Dispose() => _pump.Dispose();

    /// <summary>
    /// Turns readiness into a plain field, so a test can hold drawing back and release it without
    /// notifying the component.
    /// </summary>
    private sealed class Probe : BaseComponent
    {
        public bool ready = true;

        public override bool isReadyToUpdate => ready;
    }

    private readonly Engine.Canvas.Canvas _canvas = Engine.Canvas.Canvas.Create("canvas", null);

    private Probe Started()
    {
        var probe = Engine.Canvas.Canvas.CreateElement("probe", _canvas.RectTransform).SceneObject.AddComponent<Probe>();
        _pump.Step();
        Assert.Equal(1, probe.RedrawCount);
        return probe;
    }

    [Fact]
    public void A_component_draws_on_its_first_frame_and_then_only_when_dirty()
    {
        var probe = Started();
        _pump.Step(3);
        Assert.Equal(1, probe.RedrawCount);

        // Switching off and on within one frame costs one redraw, from 1 to 2, and the frame after
        // that adds none.
        probe.SceneObject.SetActive(false);
        probe.SceneObject.SetActive(true);
        _pump.Step();
        Assert.Equal(2, probe.RedrawCount);
        _pump.Step();
        Assert.Equal(2, probe.RedrawCount);
    }

    [Fact]
    public void Next_frame_requests_in_one_frame_make_one_redraw()
    {
        var probe = Started();
        // Both requests share one job: the count stays at 1 until a frame runs, becomes 2, and the
        // job field is null again afterwards.
        probe.UpdateOnNextFrame();
        probe.UpdateOnNextFrame();
        Assert.Equal(1, probe.RedrawCount);
        _pump.Step(3);
        Assert.Equal(2, probe.RedrawCount);
        Assert.Null(probe.updateNextFrameJob);
    }

    [Fact]
    public void Invisible_or_unready_components_stay_dirty_until_they_can_draw()
    {
        var probe = Started();
        probe.OnBecameInvisible();
        // Even an immediate update does not draw while invisible; it leaves isDirty set. Becoming
        // visible then draws inside the call, before any frame is stepped.
        probe.UpdateImmediately();
        _pump.Step(2);
        Assert.Equal(1, probe.RedrawCount);
        Assert.True(probe.isDirty);
        probe.OnBecameVisible();
        Assert.Equal(2, probe.RedrawCount);

        probe.ready = false;
        probe.UpdateImmediately();
        _pump.Step(2);
        Assert.Equal(2, probe.RedrawCount);
        // Setting the field tells the component nothing, so the pending draw comes with the next
        // frame, unlike the visibility change above.
        probe.ready = true;
        _pump.Step();
        Assert.Equal(3, probe.RedrawCount);
        Assert.False(probe.isDirty);
    }

    [Fact]
    public void A_size_change_marks_the_component_unless_its_own_redraw_caused_it()
    {
        var probe = Started();
        // This first layout pass is settled before the size changes. Both passes together add one
        // redraw, which makes the expected total 2.
        _canvas.UpdateCanvas(new Vector2(375, 812));
        _pump.Step();
        var rect = (RectTransform)probe.Transform;
        rect.SizeDelta = new Vector2(50, 50);
        _canvas.UpdateCanvas(new Vector2(375, 812));
        _pump.Step();
        Assert.Equal(2, probe.RedrawCount);

        // A size change reported while the component has just drawn does not schedule another redraw.
        probe.UpdateImmediately();
        // The resize follows an immediate draw in the same frame, so the count reaches 3 from that
        // draw and does not go on to 4.
        rect.SizeDelta = new Vector2(60, 60);
        _canvas.UpdateCanvas(new Vector2(375, 812));
        _pump.Step();
        Assert.Equal(3, probe.RedrawCount);
    }

    [Fact]
    public void Queued_sequences_play_one_after_another_and_the_callback_runs_once()
    {
        var animated = new SceneObject("anim").AddComponent<AnimatedComponent>();
        var emptied = 0;
        // Registering on an empty queue does not run the callback; it is still at 0 when the first
        // sequence has finished.
        animated.AddCalbackWhenEmptyOfAnims(() => emptied++);
        Assert.False(animated.PlayNextAnim());
        Assert.Equal(-1f, animated.GetCurrentAnimationTime());

        var first = new Sequence().AppendInterval(0.5f);
        var second = new Sequence().AppendInterval(0.5f);
        // The queue is empty here, so the first sequence starts on being added, and the second
        // waits behind it.
        animated.ApendAnimation(first);
        animated.ApendAnimation(second);
        Assert.True(first.IsPlaying);
        Assert.False(second.IsPlaying);

        // StepUntil stops on the frame where the first completes, and the second must be playing
        // by then, with no idle frame between. The 120 steps are an upper limit.
        Assert.True(_pump.StepUntil(() => first.IsComplete, 120));
        Assert.True(second.IsPlaying);
        Assert.Equal(0, emptied);
        Assert.True(_pump.StepUntil(() => second.IsComplete, 120));
        Assert.Equal(1, emptied);
        Assert.Empty(animated.animations);

        var third = new Sequence().AppendInterval(5f);
        animated.ApendAnimation(third);
        // PlayAnimation does not queue: it completes the running 5 s sequence at once and leaves
        // its own as the single entry.
        animated.PlayAnimation(new Sequence().AppendInterval(5f));
        Assert.True(third.IsComplete);
        Assert.Single(animated.animations);
    }
}
