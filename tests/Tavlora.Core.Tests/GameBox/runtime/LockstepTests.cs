/*
 * Checks that game state depends only on the ordered stream of player actions: several controllers
 * fed the same stream, or a replay of its history, must end with equal data. PlayDice plays a
 * fixed list of moves through the loop-back hub of MatchHarness, holding messages back so that
 * they arrive in bursts, and the dumps are then compared. The remaining tests look closely at
 * GameRPCHandler: which queued actions are taken or dropped, the order of listeners, the idle
 * callbacks, and when fast-forward ends.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Runtime;

public class LockstepTests
{
    /// <summary>A small game: each of two players rolls, in a loop of three rounds, then a final step.</summary>
    private static GameGraphs DiceGame()
    {
        var game = new GameGraphsBuilder("dice");
        var loop = game.Flow.Add<ForNode>("Rounds", f => f.count = 3);
        var rollA = game.Flow.Add<RollStep>("RollA", r => r.actionName = "Board#RollA");
        var rollB = game.Flow.Add<RollStep>("RollB", r => r.actionName = "Board#RollB");
        var check = game.Flow.Add<IfNode>("Big");
        var big = game.Flow.Add<TraceStep>("BigTotal");
        var done = game.Flow.Add<TraceStep>("Done");
        // The loop body hangs off Children, while Done follows the loop itself and so runs only
        // when the rounds are over. Three rounds of two rolls take six accepted actions.
        game.Flow.Chain(game.Flow.Start, loop, done);
        game.Flow.Children(loop, rollA);
        game.Flow.Chain(rollA, rollB, check);
        // Only the true branch is connected; without the flag the round just ends after the check.
        game.Flow.Connect(check, IfNode.TrueNextName, big, "previous");
        game.Flow.Condition(check, game.Flow.Add<FlagCondition>("HasBig", c => c.flag = "big"));
        return game.Build();
    }

    /// <summary>
    /// Each move is sent and followed by one frame, but the hub delivers only after an even value.
    /// For Moves, the 4 goes out alone, the 3 waits for the 6, and 5 and 1 wait for the 2, so
    /// devices see bursts of different sizes.
    /// </summary>
    private static async Task<MatchHarness> PlayDice(int devices, IEnumerable<(int device, string action, int value)> moves)
    {
        var match = await MatchHarness.Start(devices, DiceGame, "p1", "p2", "p3");
        match.Hub.HoldMessages = true;
        foreach (var (index, action, value) in moves)
        {
            // Wraps the device index, so with two devices the moves listed for device 2 are sent
            // by device 0 as p1.
            var device = index % devices;
            match[device].rpcHandler!.SendPlayerAction(action, new IntValueRpcData { playerId = "p" + (device + 1), value = value });
            match.Frames(1);
            if (value % 2 == 0)
                match.Hub.DeliverPending();
        }
        // Flushes moves still held when the list ends on an odd value; without this a changed list
        // could settle before its last actions arrive.
        match.Hub.DeliverPending();
        match.Settle();
        return match;
    }

    /// <summary>
    /// Some moves are unwanted on purpose. The rolls used are 4, 3, 5, 2, 1 and 6; the early RollB
    /// of 6, the unknown Board#Nothing and the two moves after the third round find no step waiting
    /// for them.
    /// </summary>
    private static readonly (int, string, int)[] Moves =
    [
        (0, "Board#RollA", 4), (1, "Board#RollB", 3), (2, "Board#RollB", 6), (1, "Board#RollA", 5),
        (0, "Board#Nothing", 1), (2, "Board#RollB", 2), (0, "Board#RollA", 1), (1, "Board#RollB", 6),
        (2, "Board#RollA", 3), (0, "Board#RollB", 2),
    ];

    [Fact]
    public async Task Three_controllers_fed_one_ordered_stream_end_with_identical_match_data()
    {
        // Turkish casing and number formats differ from the invariant ones, so keys or values
        // built with the current culture would be likely to show here.
        using var _ = new CultureScope("tr-TR");
        var match = await PlayDice(3, Moves);

        var first = MatchHarness.Dump(match[0]);
        Assert.Equal(string.Join("\n", first), string.Join("\n", MatchHarness.Dump(match[1])));
        // Guards against dumps that are equal only because nothing was recorded.
        Assert.Contains("total=", string.Join("\n", first), StringComparison.Ordinal);
        Assert.Equal(first, MatchHarness.Dump(match[1]));
        Assert.Equal(first, MatchHarness.Dump(match[2]));
        // Dropped actions count as well: all ten moves are in the history, although only six were
        // used.
        Assert.Equal(Moves.Length, match[0].rpcHandler!.RpcCount);
        Assert.Contains("Done", Trace.Of(match[0]));
        Assert.Empty(match[0].Threads);
    }

    [Fact]
    public async Task A_replay_of_the_recorded_history_reaches_the_same_state()
    {
        var live = await PlayDice(2, Moves);
        var history = live[0].rpcHandler!.GetHistory();

        var replay = await MatchHarness.Start(1, DiceGame, "p1", "p2");
        // Loads the recorded actions as both queue and history, which puts the controller in
        // fast-forward until Settle has worked through them.
        replay[0].rpcHandler!.SetQueueAndHistory(history);
        Assert.True(replay[0].RunningInFastForward);
        replay.Settle();

        Assert.False(replay[0].RunningInFastForward);
        Assert.Equal(MatchHarness.Dump(live[0]), MatchHarness.Dump(replay[0]));
    }

    [Fact]
    public async Task Unwanted_actions_are_dropped_in_one_idle_step_and_stay_in_the_history()
    {
        var game = new GameGraphsBuilder("test");
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<RollStep>("Roll"));
        var match = await MatchHarness.Start(1, game.Build, "p1");
        // Lets the flow reach the Roll step first, so a step is waiting when the actions arrive.
        match.Frames(1);
        match.Hub.HoldMessages = true;
        match.Roll(0, "p1", 1, "Board#Other");
        match.Roll(0, "p1", 2, "Board#Other");
        match.Roll(0, "p1", 3);
        match.Hub.DeliverPending();
        var handler = match[0].rpcHandler!;

        // Set by hand so that the single call below works on the queue at once. It has to drop
        // both unwanted actions and still hand the third to the step in that same call.
        handler.arrivedOnAlap = true;
        using (match[0].Activate())
            handler.HandleTuringALAP();

        Assert.Equal(0, handler.QueueCount);
        Assert.Equal(3, handler.RpcCount);
        // The step has its action by now but needs a frame to run on and write its trace.
        match.Frames(1);
        Assert.Equal(["Roll=3"], Trace.Of(match[0]));
    }

    [Fact]
    public async Task A_throwing_listener_is_logged_and_its_action_dropped_instead_of_failing_every_frame()
    {
        var game = new GameGraphsBuilder("test");
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<RollStep>("Roll"));
        var match = await MatchHarness.Start(1, game.Build, "p1");
        match.Frames(1);
        var handler = match[0].rpcHandler!;
        using (match[0].Activate())
        {
            // The listener is registered under the current thread, whose name the log entry must
            // then begin with.
            match[0].CurrentThread = "first_thread";
            handler.AddRpcListener((_, _) => throw new InvalidOperationException("bad listener"));
        }
        using var log = Log.Capture();

        match.Roll(0, "p1", 6, "Board#Bad");
        // Two frames, yet one log entry is expected: an action left in the queue would raise the
        // error again in the second frame.
        match.Frames(2);
        match.Roll(0, "p1", 5);
        match.Frames(3);

        Assert.Equal(1, log.Entries.Count(e => e.Message.StartsWith("first_thread: Error on ", StringComparison.Ordinal)
            && e.Message.EndsWith("with action Board#Bad", StringComparison.Ordinal)));
        Assert.Equal(0, handler.QueueCount);
        Assert.Equal(["Roll=5"], Trace.Of(match[0]));
    }

    [Fact]
    public void Listeners_are_asked_in_slot_order_and_a_new_one_takes_the_slot_last_freed()
    {
        var handler = new GameRPCHandler { isUpToDate = true };
        var calls = new List<string>();
        GameRPCHandler.RpcListener Make(string name, bool take) => (_, _) =>
        {
            calls.Add(name);
            return take;
        };
        var a = Make("a", false);
        var b = Make("b", true);
        var c = Make("c", true);
        var d = Make("d", true);
        // The slots become a=0, b=1, c=2. Removing a frees slot 0 and d takes it, so d is asked
        // before b and c, and its true answer ends the round. Adding the same delegate twice
        // throws.
        handler.AddRpcListener(a);
        handler.AddRpcListener(b);
        handler.AddRpcListener(c);
        handler.RemoveRpcListener(a);
        handler.AddRpcListener(d);
        Assert.Throws<ArgumentException>(() => handler.AddRpcListener(d));

        handler.QueueAction("x", null);
        Assert.True(handler.HandleActionQueue(null));

        Assert.Equal(["d"], calls);
    }

    [Fact]
    public void Alap_callbacks_all_run_and_a_true_answer_delays_the_queued_action()
    {
        var handler = new GameRPCHandler { isUpToDate = true };
        var calls = 0;
        // True only on its first run, when calls goes from 0 to 1. The second callback then adds
        // 10, so a sum of 11 proves that a true answer does not cut the round short.
        handler.AddAlapListener(() => ++calls == 1);
        handler.AddAlapListener(() => { calls += 10; return false; });
        var taken = 0;
        handler.AddRpcListener((_, _) => ++taken > 0);
        handler.QueueAction("x", null);

        handler.HandleTuringALAP();
        Assert.Equal(11, calls);
        Assert.Equal(0, taken);

        // Now calls is 12 and both callbacks answer false, so the queued action is finally handed
        // to the listener.
        handler.HandleTuringALAP();
        Assert.Equal(1, taken);
        Assert.False(handler.arrivedOnAlap);
    }

    [Fact]
    public void Idling_subscribers_run_once_and_replay_flags_end_by_themselves()
    {
        var handler = new GameRPCHandler();
        // A new handler counts as fast-forwarding with no progress until isUpToDate is set.
        Assert.True(handler.RunningInFastForward);
        Assert.Equal(0f, handler.QueueProgress);
        handler.isUpToDate = true;
        Assert.Equal(1f, handler.QueueProgress);

        var idled = 0;
        handler.OnIdling += () => idled++;
        handler.arrivedOnAlap = true;
        handler.HandleTuringALAP();
        // The second idle pass must not call the subscriber again, as subscriptions last for one
        // run.
        handler.HandleTuringALAP();
        Assert.Equal(1, idled);

        handler.SetQueueAndHistory([new ActionPlayerRpc("x", null)]);
        Assert.True(handler.RunningInFastForward);
        // This call is what ends the replay state here; no frame is run in between.
        handler.WaitingActions();
        Assert.False(handler.RunningInFastForward);
        Assert.Equal(1, handler.RpcCount);
    }
}
