/*
 * The function test calls one function twice, with and without an input, and reads the outputs
 * from Trace to show that each caller keeps its own result. The timer tests share TimerGame, a
 * flow in which one TimerNode sits between the start and a Done step. One of them gives two
 * devices clocks set by hand and holds the hub's messages back, so that counts can be compared
 * before and after the devices hear of each other. The other ends the timer by a live skip and
 * then by a recorded action.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Runtime;

/// <summary>Sets the neutral variable r to n + 1 through its thread's variable source.</summary>
public sealed class AddOneStep : GenericStepNode
{
    public override void Execute(ContextData context)
    {
        // The source comes from the context of the running thread, so reads and writes land in the
        // call being executed; a context without a start node would fail here.
        var start = context.startNode!;
        // An absent n, or one that is not an int, counts as 0, so r becomes 1.
        var n = start.GetDataFieldValue(DataRepoScope.Neutral, "n", null, null) as int? ?? 0;
        start.SetDataFieldValue(DataRepoScope.Neutral, "r", n + 1, null, null);
        start.SetDataFieldValue(DataRepoScope.Player, "mark", 7, "p1", null);
    }
}

/// <summary>Traces the output r of a function caller.</summary>
public sealed class TraceOutput : GenericStepNode
{
    public FunctionCallerNode? caller;

    /// <summary>
    /// Traces "none" when the caller has no outputs or r is null. The caller field has to be set
    /// while the flow is built, as it is read without a check.
    /// </summary>
    public override void Execute(ContextData context) =>
        Trace.Add(Controller!, title + "=" + (caller!.OutputValues()?["r"] ?? "none"));
}

public class FunctionAndTimerTests
{
    private static CustomDataDefinition Int(string name, BaseBlock owner) => new(name, new CustomFieldType(CustomFieldTypeEnum.Int), owner);

    [Fact]
    public async Task A_function_gets_its_inputs_hands_back_outputs_and_starts_every_call_from_the_defaults()
    {
        var game = new GameGraphsBuilder("func");
        var repo = game.Variables;
        var header = game.Flow.Add<FunctionHeaderNode>("AddOne", h =>
        {
            h.neutralData.AddRange([Int("n", repo), Int("r", repo)]);
            h.playerData.Add(Int("mark", repo));
            // Only n and r are named as input and output; mark is in neither list and so is purely
            // local to a call.
            h.inputVariables.Add("n");
            h.outputVariables.Add("r");
        });
        game.Flow.Chain(header, game.Flow.Add<AddOneStep>("Add"));
        // The label "n" matches the header's input name, and the constant 4 gives Call1 the result
        // 4 + 1 = 5.
        var input = new DataReference(typeof(int), "n");
        ((DataReference_Constant)input.GetContext()).SetValueByte(4, typeof(int));
        var first = game.Flow.Add<FunctionCallerNode>("Call1", c => { c.functionNode = header; c.inputs = [input]; });
        // This call passes no input, so n is at its default and r is 1; a 4 left over from Call1
        // would show as 5.
        var second = game.Flow.Add<FunctionCallerNode>("Call2", c => c.functionNode = header);
        // StillFirst reads Call1 again after Call2 has run, which shows that the second call did
        // not overwrite the first one's outputs.
        game.Flow.Chain(game.Flow.Start, first, game.Flow.Add<TraceOutput>("First", t => t.caller = first), second,
            game.Flow.Add<TraceOutput>("Second", t => t.caller = second), game.Flow.Add<TraceOutput>("StillFirst", t => t.caller = first));
        var match = await MatchHarness.Start(1, game.Build, "p1", "p2");

        match.Settle();

        Assert.Equal(["First=5", "Second=1", "StillFirst=5"], Trace.Of(match[0]));
        Assert.Empty(match[0].Threads);
        // The player-scope local was set for p1 inside the call and is back at its default after it; p2 never had it set.
        var records = match[0].playerDatas;
        Assert.DoesNotContain(records.SelectMany(p => p.GetAllFields()), k => k.EndsWith("#mark", StringComparison.Ordinal) && records[0].GetValue<object>(k) is 7);
    }

    private static GameGraphs TimerGame()
    {
        var game = new GameGraphsBuilder("timer");
        game.Variables.neutralData.Add(Int("t", game.Variables));
        var timer = game.Flow.Add<TimerNode>("Timer", t =>
        {
            // The timer is tied to the neutral variable t by name, so this text must match the
            // field added above.
            t.timerField = "t";
            t.minValue = 0;
            t.maxValue = 10;
        });
        game.Flow.Chain(game.Flow.Start, timer, game.Flow.Add<TraceStep>("Done"));
        return game.Build();
    }

    [Fact]
    public async Task A_timer_counts_from_the_earliest_start_and_ends_everywhere_on_the_first_finished_action()
    {
        var match = await MatchHarness.Start(2, TimerGame, "p1", "p2");
        var t0 = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        var clocks = new[] { t0, t0.AddSeconds(-2) };
        // The lambdas read the array on every call, so a later write to clocks moves that device's
        // time.
        match[0].serverNow = () => clocks[0];
        match[1].serverNow = () => clocks[1];
        // Messages are held before the first frame, so neither device hears of the other's start
        // yet.
        match.Hub.HoldMessages = true;
        match.Frames(2);
        var timer = (TimerNode)match[0].gameGraphs!.flow!.nodes.First(n => n is TimerNode)!;
        var timer1 = (TimerNode)match[1].gameGraphs!.flow!.nodes.First(n => n is TimerNode)!;
        // The count is read from the device's own timer node while that device is active; the
        // using ends the activation on return.
        int? Count(int device)
        {
            using var _ = match[device].Activate();
            return (device == 0 ? timer : timer1).GetLocalCount("first_thread");
        }

        clocks[0] = t0.AddSeconds(3);
        clocks[1] = t0.AddSeconds(1);
        match.Frames(1);
        // Device 0 started at t0 and is at t0 + 3, device 1 started at t0 - 2 and is at t0 + 1.
        // Three seconds have passed on both, and 10 - 3 = 7.
        Assert.Equal(7, Count(0));
        Assert.Equal(7, Count(1));
        // The variable itself stays at 10 while the timer runs; only the local count falls.
        Assert.Equal(10, match[0].data!.GetValue<int>("t"));
        match.Hub.DeliverPending();
        match.Frames(3);
        // Both start actions are in: device 0 now counts from device 1's earlier start, so its count jumps by two.
        Assert.Equal(5, Count(0));
        // Device 1 already had the earlier start, so it stays at 10 - (1 + 2) = 7, whereas device
        // 0 is now at 10 - (3 + 2) = 5.
        Assert.Equal(7, Count(1));

        // Measured from t0 - 2, device 0 has 12 seconds behind it and device 1 has 10, so the
        // timer has run out on both.
        clocks[0] = t0.AddSeconds(10);
        clocks[1] = t0.AddSeconds(8);
        match.Frames(3);
        // Running out locally does not move the flow on; Done waits for a delivered finished
        // action.
        Assert.Empty(Trace.Of(match[0]));
        // Each device sent its one finished action; the first delivered decides, the other finds no listener.
        Assert.Equal(2, match.Hub.DeliverPending());
        match.Settle();

        foreach (var device in match.Devices)
        {
            Assert.Equal(["Done"], Trace.Of(device));
            Assert.Equal(0, device.data!.GetValue<int>("t"));
        }
        Assert.Equal(MatchHarness.Dump(match[0]), MatchHarness.Dump(match[1]));
    }

    [Fact]
    public async Task A_replayed_timer_sends_nothing_and_ends_at_the_recorded_finished_action_and_skip_ends_it_live()
    {
        var live = await MatchHarness.Start(1, TimerGame, "p1");
        live.Frames(2);
        var timer = (TimerNode)live[0].gameGraphs!.flow!.nodes.First(n => n is TimerNode)!;
        // Skip has to run while the device is active. The cast gives the null a type, so that the
        // constructor taking a StartNode is chosen.
        using (live[0].Activate())
            timer.Skip(true, new ContextData((StartNode?)null));
        live.Settle();
        Assert.Equal(["Done"], Trace.Of(live[0]));

        var replay = await MatchHarness.Start(1, TimerGame, "p1");
        // The recorded action names the timer by its path in the flow; no clock is moved here, so
        // the action alone ends the timer.
        replay[0].rpcHandler!.SetQueueAndHistory([new ActionPlayerRpc("Flow#Timer#1", new TimerRpcData("p1", DateTime.UnixEpoch, true))]);
        replay.Settle();
        Assert.Equal(["Done"], Trace.Of(replay[0]));
        // Nothing went through the hub, so the replayed timer sent neither a start nor a finished
        // action of its own.
        Assert.Empty(replay.Hub.Delivered);
    }
}
