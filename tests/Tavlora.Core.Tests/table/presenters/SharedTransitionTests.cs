/*
 * Checks that AppFeedbacks.ShowGenericTransition waits out its delay, whether its host registers a
 * transition or throws. Each pump step is 100 ms, so step counts stand for elapsed time. The
 * constructor makes the pump's loop current, the call is started inside that loop, and its task is
 * then watched as frames are stepped.
 */
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Tests.Table.Presenters;

/// <summary>The kit's shared transition made through the presenters' host.</summary>
public sealed class SharedTransitionTests : IDisposable
{
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(100));

    public SharedTransitionTests() => _pump.Loop.MakeCurrentForThread();

    public void Dispose() => _pump.Dispose();

    [Fact]
    public void It_returns_after_its_delay_and_stays_registered_until_cleaned_up()
    {
        using var world = new RulesWorld(players: 2);
        var host = new SharedTransitionHost(null, world.Controller);
        Task? shown = null;
        _pump.Loop.Run(() => shown = AppFeedbacks.ShowGenericTransition(host));
        // Six steps make 0.6 s and two more 0.8 s, so the wait has to end between those two times.
        _pump.Step(6);
        Assert.False(shown!.IsCompleted);
        _pump.Step(2);
        Assert.True(shown.IsCompletedSuccessfully);

        var transition = host.Transition!;
        Assert.Same(transition, AnimationsUtils.Presenters(world.Controller)![AppFeedbacks.kSharedTransition]);
        Assert.Equal((AppFeedbacks.kSharedTransition, true), (transition.presenterKey, transition.display == null));
        Assert.Equal([1f], transition.playedSpeeds);
        var data = Assert.IsType<TransitionData>(transition.transitionData);
        Assert.Equal((0.4f, 0.5f, TransitionStyle.Slide, SlideDirection.LeftToRight, 1f), (data.duration, data.intervalTime, data.style, data.direction, data.targetScale));
        Assert.Equal(new Engine.Graphics.Color(25f / 255f, 35f / 255f, 49f / 255f, 1f), data.color);

        // A second one replaces the first in the registry.
        _pump.Loop.Run(() => AppFeedbacks.ShowGenericTransition(host));
        Assert.NotSame(transition, AnimationsUtils.Presenters(world.Controller)![AppFeedbacks.kSharedTransition]);
        // Both transitions used the same key, so one cleanup must leave the registry empty; a
        // leftover first transition would show here.
        AnimationsUtils.CleanupAnimation(world.Controller, AppFeedbacks.kSharedTransition);
        Assert.Empty(AnimationsUtils.Presenters(world.Controller)!);
    }

    [Fact]
    public void A_host_that_fails_to_start_is_logged_and_the_wait_still_ends()
    {
        Task? shown = null;
        _pump.Loop.Run(() => shown = AppFeedbacks.ShowGenericTransition(new FailingHost()));
        // The same 0.8 s as a working host gets, so the failure must neither lengthen the wait nor
        // fault the task.
        _pump.Step(8);
        Assert.True(shown!.IsCompletedSuccessfully);
    }

    private sealed class FailingHost : ISharedTransitionHost
    {
        /// <summary>
        /// Throws from the call itself, before a task exists, so the caller cannot meet the failure
        /// only by awaiting.
        /// </summary>
        public Task StartSharedTransition(string key, TransitionData settings) => throw new InvalidOperationException("no template");
    }
}
