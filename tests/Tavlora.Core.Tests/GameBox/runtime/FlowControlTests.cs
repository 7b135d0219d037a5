/*
 * Checks how the flow nodes steer a thread: loops, branches, waiting, locking and child contexts.
 * Each test builds a small graph, starts it through MatchHarness, and steps it with Frames or
 * Settle. TraceStep and RollStep leave entries behind, and Trace.Of reads them back in order, so
 * the trace shows which path was taken. Rolls and data fields set between frames stand for the
 * input that a waiting thread needs.
 */
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.GameBox.Runtime;

public class FlowControlTests
{
    [Fact]
    public async Task For_loop_runs_its_children_count_times_with_the_index_then_leaves()
    {
        var game = new GameGraphsBuilder("test");
        var loop = game.Flow.Add<ForNode>("Loop", f => f.count = 3);
        var body = game.Flow.Add<TraceStep>("Body", t => t.indexOf = loop);
        var second = game.Flow.Add<TraceStep>("Second");
        var after = game.Flow.Add<TraceStep>("After", t => t.indexOf = loop);
        game.Flow.Chain(game.Flow.Start, loop, after);
        // The null leaves an empty slot between the two children, which the loop has to pass over
        // without ending the pass.
        game.Flow.Children(loop, body, null, second);
        var match = await MatchHarness.Start(1, game.Build);

        match.Settle();

        // The index counts from 1 to 3 during the passes and reads 0 once the loop has been left.
        Assert.Equal(["Body:1", "Second", "Body:2", "Second", "Body:3", "Second", "After:0"], Trace.Of(match[0]));
        // The loop's step fields must be gone from the match data after it leaves.
        Assert.DoesNotContain(match[0].data!.GetAllFields(), k => k.StartsWith("Flow#Loop#step", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public async Task For_loop_with_no_repetition_leaves_at_once(int count)
    {
        var game = new GameGraphsBuilder("test");
        var loop = game.Flow.Add<ForNode>("Loop", f => f.count = count);
        game.Flow.Chain(game.Flow.Start, loop, game.Flow.Add<TraceStep>("After"));
        game.Flow.Children(loop, game.Flow.Add<TraceStep>("Body"));
        var match = await MatchHarness.Start(1, game.Build);

        // A single frame is enough: zero and negative counts both go straight to the next node
        // without touching the body.
        match.Frames(1);

        Assert.Equal(["After"], Trace.Of(match[0]));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_loop_without_steps_fails_its_thread_with_a_clear_log_instead_of_hanging(bool whileLoop)
    {
        // Neither loop gets children. The for loop would need a billion empty passes and the while
        // loop's condition is true for good, so neither could end in reasonable time.
        var game = new GameGraphsBuilder("test");
        StepNode loop = whileLoop
            ? game.Flow.Add<WhileNode>("Loop")
            : game.Flow.Add<ForNode>("Loop", f => f.count = 1_000_000_000);
        if (loop is WhileNode w)
            game.Flow.Condition(w, game.Flow.Add<ConstCondition>("Always", c => c.answer = true));
        game.Flow.Chain(game.Flow.Start, loop, game.Flow.Add<TraceStep>("After"));
        var match = await MatchHarness.Start(1, game.Build);
        using var log = Log.Capture();

        match.Frames(2);

        // The error names the node, the thread is removed, and "After" is not reached, so a failed
        // loop does not count as a finished one.
        var error = Assert.Single(log.Entries, e => e.Message == "first_thread: Error on Flow#Loop");
        Assert.Contains("has no steps", error.Exception!.Message, StringComparison.Ordinal);
        Assert.Empty(match[0].Threads);
        Assert.Empty(Trace.Of(match[0]));
    }

    [Fact]
    public async Task While_loop_asks_its_condition_before_every_pass()
    {
        var game = new GameGraphsBuilder("test");
        var loop = game.Flow.Add<WhileNode>("Loop");
        var cond = game.Flow.Add<FlagCondition>("Go", c => c.flag = "go");
        game.Flow.Condition(loop, cond);
        var roll = game.Flow.Add<RollStep>("Roll");
        game.Flow.Children(loop, roll);
        game.Flow.Chain(game.Flow.Start, loop, game.Flow.Add<TraceStep>("After"));
        var match = await MatchHarness.Start(1, game.Build, "p1");
        match[0].data!.SetValue("go", true);

        match.Frames(1);
        match.Roll(0, "p1", 2);
        match.Settle();
        // The second pass has already been let in and waits on its roll, so clearing the flag does
        // not cut it short. The 3 is still traced, and the next question ends the loop.
        match[0].data!.SetValue("go", false);
        match.Roll(0, "p1", 3);
        match.Settle();

        Assert.Equal(["Roll=2", "Roll=3", "After"], Trace.Of(match[0]));
        // Three questions were asked: true before the first and second pass, false before leaving.
        // That gives two true answers and one false.
        using (match[0].Activate())
            Assert.Equal(new ConditionHistory(2, 1), cond.GetHistory());
    }

    /// <summary>
    /// Strings and lists count as true when they are not empty, numbers when they are not zero,
    /// negatives included, and null counts as false.
    /// </summary>
    public static TheoryData<object?, string> InputBools => new()
    {
        { "", "False" }, { "x", "True" }, { new List<int> { 1 }, "True" }, { new List<int>(), "False" },
        { -1, "True" }, { 0, "False" }, { null, "False" }, { 2.5, "True" },
    };

    [Theory]
    [MemberData(nameof(InputBools))]
    public async Task If_node_reads_a_connected_value_as_a_truth(object? value, string branch)
    {
        var game = new GameGraphsBuilder("test");
        var decide = game.Flow.Add<IfNode>("Decide");
        var source = game.Flow.Add<ValueNode>("Source", v => v.produced = value);
        game.Flow.Connect(source, "value", decide, "inputBool");
        // This condition answers true, yet the false rows must take the False branch: a connected
        // input wins over the condition.
        game.Flow.Condition(decide, game.Flow.Add<ConstCondition>("Ignored", c => c.answer = true));
        game.Flow.Chain(game.Flow.Start, decide);
        game.Flow.Connect(decide, IfNode.TrueNextName, game.Flow.Add<TraceStep>("True"), "previous");
        game.Flow.Connect(decide, IfNode.FalseNextName, game.Flow.Add<TraceStep>("False"), "previous");
        var match = await MatchHarness.Start(1, game.Build);

        match.Frames(1);

        Assert.Equal([branch], Trace.Of(match[0]));
    }

    [Theory]
    [InlineData("b", "RouteB", "b")]
    [InlineData("c", "Fallback", "Default")]
    public async Task Switch_takes_the_matching_route_or_default_and_counts_it(string input, string step, string counted)
    {
        var game = new GameGraphsBuilder("test");
        // "b" sits at index 1 and so leaves by "conditions 1". "c" matches nothing and leaves by
        // Default.
        var route = game.Flow.Add<SwitchNode>("Route", s => s.conditions = ["a", "b"]);
        game.Flow.Connect(game.Flow.Add<ValueNode>("In", v => v.produced = input), "value", route, "input");
        game.Flow.Chain(game.Flow.Start, route);
        // The outputs must exist before anything can be connected to them, and their names carry
        // the index of the condition.
        for (var i = 0; i < 2; i++)
            route.AddDynamicOutput(typeof(ContextData), NNode.ConnectionType.Override, NNode.TypeConstraint.None, "conditions " + i);
        game.Flow.Connect(route, "conditions 1", game.Flow.Add<TraceStep>("RouteB"), "previous");
        game.Flow.Connect(route, "Default", game.Flow.Add<TraceStep>("Fallback"), "previous");
        var match = await MatchHarness.Start(1, game.Build);

        match.Frames(1);

        Assert.Equal([step], Trace.Of(match[0]));
        // The history is keyed by the matched condition's text, or by "Default" when none matched.
        using (match[0].Activate())
            Assert.Equal(1, ((Dictionary<string, int>)route.GetHistoryState()!)[counted]);
    }

    [Fact]
    public async Task Wait_until_holds_its_thread_until_an_as_late_as_possible_pass_finds_the_condition_true()
    {
        var game = new GameGraphsBuilder("test");
        var wait = game.Flow.Add<WaitUntilNode>("Wait");
        game.Flow.Condition(wait, game.Flow.Add<FlagCondition>("Ready", c => c.flag = "ready"));
        game.Flow.Chain(game.Flow.Start, wait, game.Flow.Add<TraceStep>("Passed"));
        var match = await MatchHarness.Start(1, game.Build);

        match.Frames(3);
        Assert.Empty(Trace.Of(match[0]));
        // A thread held by the wait still lets the match count as idle apart from incoming
        // actions.
        Assert.True(match[0].turingMachine!.IsOnlyWaitingRPCs);

        match[0].data!.SetValue("ready", true);
        // Cleared along with setting the flag, before the frames in which the condition is asked
        // again.
        match[0].rpcHandler!.arrivedOnAlap = false;
        match.Frames(3);

        Assert.Equal(["Passed"], Trace.Of(match[0]));
        // The wait must take its listener away once it has passed, or it would stay registered
        // after the thread moved on.
        Assert.Equal(0, match[0].rpcHandler!.AlapListenerCount);
    }

    [Fact]
    public async Task Lock_lets_one_thread_run_alone_until_unlock()
    {
        var game = new GameGraphsBuilder("test");
        var listener = game.Flow.Add<ListenerNode>("Other");
        game.Flow.Chain(listener, game.Flow.Add<TraceStep>("O1"), game.Flow.Add<TraceStep>("O2"));
        var emit = game.Flow.Add<EmitterNode>("Emit", e => e.threadNode = listener);
        var hold = game.Flow.Add<LockNode>("Lock");
        var wait = game.Flow.Add<RollStep>("Roll");
        game.Flow.Chain(game.Flow.Start, emit, hold, wait, game.Flow.Add<UnlockNode>("Unlock"), game.Flow.Add<TraceStep>("M"));
        var match = await MatchHarness.Start(1, game.Build, "p1");

        // The emitter starts the other thread, but the main thread takes the lock in the same
        // frame, before O1 can run. It then holds the lock while it waits for the roll.
        match.Frames(3);
        Assert.Empty(Trace.Of(match[0]));
        Assert.Equal(GameThreadStatus.Locked, match[0].turingMachine!.GetThread("1#Flow#Other")!.status);

        match.Roll(0, "p1", 4);
        match.Settle();

        // After the unlock the main thread still reaches M first. The other thread then runs both
        // of its steps.
        Assert.Equal(["Roll=4", "M", "O1", "O2"], Trace.Of(match[0]));
    }

    [Fact]
    public async Task Context_node_children_run_in_its_context_and_it_leaves_with_the_context_it_was_given()
    {
        var game = new GameGraphsBuilder("test");
        var each = game.Flow.Add<EachPlayerTestNode>("Each");
        game.Flow.Chain(game.Flow.Start, each, game.Flow.Add<TraceStep>("After"));
        game.Flow.Children(each, game.Flow.Add<TraceStep>("Child"), game.Flow.Add<TraceStep>("Child2"));
        var match = await MatchHarness.Start(1, game.Build, "p1", "p2");

        match.Frames(1);

        // The first child runs as p1 and the second as p2. "After" carries no player, since the
        // node passes on the context it came in with.
        Assert.Equal(["Child@p1", "Child2@p2", "After"], Trace.Of(match[0]));
    }
}
