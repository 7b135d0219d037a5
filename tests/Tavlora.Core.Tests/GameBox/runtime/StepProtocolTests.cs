/*
 * Pins down how the step machine runs a graph: the order of steps, the life of threads, the format
 * of stored keys and the handling of a failing step. Each test builds a graph, starts a one-device
 * match and advances it by a set number of frames, because the frame in which something happens is
 * part of what is checked. Trace lists the steps that ran, while the controller's Threads shows
 * what is still alive.
 */
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.GameBox.Runtime;

public class StepProtocolTests
{
    /// <summary>
    /// Chains one trace step per title behind the start node, in the order given.
    /// </summary>
    private static GameGraphsBuilder Linear(params string[] titles)
    {
        var game = new GameGraphsBuilder("test");
        var steps = titles.Select(t => (StepNode)game.Flow.Add<TraceStep>(t)).ToList();
        game.Flow.Chain([game.Flow.Start, .. steps]);
        return game;
    }

    [Fact]
    public async Task Linear_chain_runs_in_order_and_the_first_thread_ends_at_its_start_node()
    {
        var match = await MatchHarness.Start(1, () => Linear("A", "B", "C").Build());
        // The thread exists as soon as the match has started, before any frame has run.
        Assert.Equal(["first_thread"], match[0].Threads);

        match.Frames(1);

        Assert.Equal(["A", "B", "C"], Trace.Of(match[0]));
        Assert.Empty(match[0].Threads);
        // Data stored for a thread goes away with it, while the node's run count lies under
        // "no_thread" and survives.
        Assert.DoesNotContain(match[0].data!.GetAllFields(), k => k.EndsWith("#first_thread", StringComparison.Ordinal));
        Assert.Equal(1, match[0].data!.GetValue<int>("Flow#A#NodeCount#no_thread"));
    }

    [Fact]
    public async Task Per_thread_keys_and_activation_ids_follow_the_stored_format()
    {
        var game = new GameGraphsBuilder("test");
        var roll = game.Flow.Add<RollStep>("Roll");
        game.Flow.Chain(game.Flow.Start, roll);
        var match = await MatchHarness.Start(1, game.Build, "p1");
        match.Frames(1);

        using (match[0].Activate())
        {
            // Without an explicit thread, the key takes the current thread of the active match, so
            // activation is required here.
            Assert.Equal("Flow#Roll#kReady#first_thread", roll.GetDataKey("kReady"));
            Assert.Equal("Flow#Roll#kReady#7", roll.GetDataKey("kReady", "7"));
            // The number behind the node's key is its activation: this is the first time Roll is
            // active.
            Assert.Equal("Flow#Roll#1", roll.NodeId);
            Assert.Equal(["Flow#Roll#1"], match[0].turingMachine!.GetRunningNodeIds());
        }
        // With no active match there is no thread to name, and the key ends in a bare '#'.
        GameController.ActiveController = null;
        Assert.Equal("Flow#Roll#kReady#", roll.GetDataKey("kReady"));
    }

    [Fact]
    public async Task Emitter_starts_a_numbered_thread_and_waits_one_pass()
    {
        var game = new GameGraphsBuilder("test");
        var listener = game.Flow.Add<ListenerNode>("Listener");
        var emit = game.Flow.Add<EmitterNode>("Emit", e => e.threadNode = listener);
        var after = game.Flow.Add<TraceStep>("After");
        var inThread = game.Flow.Add<TraceStep>("InThread");
        game.Flow.Chain(game.Flow.Start, emit, after);
        game.Flow.Chain(listener, inThread);
        var match = await MatchHarness.Start(1, game.Build);

        // The emitting thread runs on to After in this frame; the new thread gets its first turn
        // in the next one.
        match.Frames(1);
        Assert.Equal(["After"], Trace.Of(match[0]));

        match.Frames(1);
        Assert.Equal(["After", "InThread"], Trace.Of(match[0]));
        Assert.Empty(match[0].Threads);
    }

    [Fact]
    public async Task Thread_ids_count_every_thread_of_the_match()
    {
        var game = new GameGraphsBuilder("test");
        var listener = game.Flow.Add<ListenerNode>("Listener");
        // A roll that never arrives keeps both listener threads alive, so that their ids can still
        // be read afterwards.
        var wait = game.Flow.Add<RollStep>("Wait");
        game.Flow.Chain(listener, wait);
        var e1 = game.Flow.Add<EmitterNode>("E1", e => e.threadNode = listener);
        var e2 = game.Flow.Add<EmitterNode>("E2", e => e.threadNode = listener);
        game.Flow.Chain(game.Flow.Start, e1, e2);
        var match = await MatchHarness.Start(1, game.Build);

        match.Frames(2);

        // The number counts threads across the match, not per listener: both start at the same
        // node but get 1 and 2. The first thread has ended by then.
        Assert.Equal(["1#Flow#Listener", "2#Flow#Listener"], match[0].Threads);
    }

    [Fact]
    public async Task A_failing_step_logs_its_thread_and_node_and_ends_only_that_thread()
    {
        var game = new GameGraphsBuilder("test");
        var boom = game.Flow.Add<ThrowStep>("Boom");
        game.Flow.Chain(game.Flow.Start, boom);
        var match = await MatchHarness.Start(1, game.Build);
        var reported = 0;
        match[0].ExceptionReported += _ => reported++;
        using var log = Log.Capture();

        // Three frames give a surviving thread the chance to fail again; a single report shows
        // that it ended at the first failure.
        match.Frames(3);

        Assert.Contains(log.Entries, e => e.Message == "first_thread: Error on Flow#Boom");
        Assert.Equal(1, reported);
        Assert.Empty(match[0].Threads);
        // The failure ends the thread, not the match.
        Assert.True(match[0].GameRunning);
    }
}
