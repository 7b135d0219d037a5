using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Runtime;

/// <summary>How much a frame of the rules works: a waiting match ends its frame even while a thread started in it waits to run.</summary>
public class FrameBudgetTests
{
    [Fact]
    public async Task A_thread_started_within_a_frame_runs_in_the_next_and_the_waiting_frame_does_not_spin_on_its_budget()
    {
        var game = new GameGraphsBuilder("budget");
        var listener = game.Flow.Add<ListenerNode>("Listener");
        var emit = game.Flow.Add<EmitterNode>("Emit", e => e.threadNode = listener);
        var wait = game.Flow.Add<TimerNode>("Wait", t =>
        {
            t.hasField = false;
            t.maxValue = 100000;
        });
        game.Flow.Chain(game.Flow.Start, emit, wait);
        game.Flow.Chain(listener, game.Flow.Add<TraceStep>("InThread"));
        var match = await MatchHarness.Start(1, game.Build);
        // A clock whose real time stands still for a thousand readings: a frame that spun on its budget would read it that often.
        var clock = new CountingClock();
        match[0].turingMachine!.clock = clock;

        match.Frames(1);

        Assert.True(clock.Readings < 20, "the frame read the budget's clock " + clock.Readings + " times");
        match.Frames(1);
        Assert.Equal(["InThread"], Trace.Of(match[0]));
    }

    [Fact]
    public async Task Steps_left_when_the_budget_runs_out_keep_the_window_at_full_pace_and_a_waiting_match_lets_it_idle()
    {
        var game = new GameGraphsBuilder("pace");
        var wait = game.Flow.Add<TimerNode>("Wait", t =>
        {
            t.hasField = false;
            t.maxValue = 100000;
        });
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<TraceStep>("A"), game.Flow.Add<TraceStep>("B"), wait);
        var match = await MatchHarness.Start(1, game.Build);
        var clock = new JumpingClock { Jump = 1 };
        match[0].turingMachine!.clock = clock;
        var loop = new Tavlora.Engine.Loop.MainLoop(new Tavlora.Engine.Loop.ManualClock());

        // Each reading of the budget's clock a second on: the frame's budget is spent before its first step.
        loop.Run(() => match.Frames(1));
        Assert.True(loop.Time.HasWorkPending, "steps still due after the frame");

        clock.Jump = 0;
        loop.RunFrame();
        loop.Run(() => match.Frames(3));
        Assert.Equal(["A", "B"], Trace.Of(match[0]));
        Assert.False(loop.Time.HasWorkPending, "a match waiting on its timer leaves the window free to idle");
    }

    private sealed class JumpingClock : RulesClock
    {
        private double _now;

        public double Jump { get; set; }

        public override double RealtimeSinceStartup => _now += Jump;
    }

    private sealed class CountingClock : RulesClock
    {
        public int Readings { get; private set; }

        public override double RealtimeSinceStartup => ++Readings > 1000 ? Readings : 0;
    }
}
