/*
 * Checks that a thread started by an emitter gets its turn, and that frames still end, when the
 * rules clock does not move within a frame.
 */
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Runtime;

public class EventThreadTests
{
    [Fact]
    public async Task A_thread_started_in_a_frame_runs_from_the_next_frame_even_when_the_real_clock_stands_still()
    {
        var game = new GameGraphsBuilder("eventthread");
        var listener = game.Flow.Add<ListenerNode>("Side");
        game.Flow.Chain(listener, game.Flow.Add<TraceStep>("Event"));
        var emit = game.Flow.Add<EmitterNode>("Emit", e => e.threadNode = listener);
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<RollStep>("Roll"), emit, game.Flow.Add<TraceStep>("Main"));
        var match = await MatchHarness.Start(1, game.Build, "p1");
        match.Settle();
        // A clock whose time does not move within a frame never spends the frame's budget.
        match.Clock.StepPerRead = 0;
        using (match[0].Activate())
            match.Roll(0, "p1", 3);

        // The frames run on a worker, so one that never ends fails the test after 30 seconds
        // instead of blocking it.
        var frames = Task.Run(() =>
        {
            for (var i = 0; i < 20; i++)
                match.Frames();
        });
        Assert.True(await Task.WhenAny(frames, Task.Delay(TimeSpan.FromSeconds(30))) == frames, "a frame never ended");
        await frames;
        // Sorted, because the order between the two threads is not part of the check.
        Assert.Equal(["Event", "Main", "Roll=3"], Trace.Of(match[0]).Order(StringComparer.Ordinal));
    }
}
