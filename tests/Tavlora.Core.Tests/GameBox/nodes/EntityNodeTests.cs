/*
 * Exercises the nodes that read or change pieces and pools: getters, filters, field writes,
 * rotation and actions called on a piece's controller. Run wires a pool into the node under test,
 * follows it with a waiting step and advances a few frames; Output then reads a port while that
 * thread waits. Controller actions use GatedPiece, whose task stays open until the test completes
 * it, so a test can see whether a thread is still held. Which node the thread stands on, "Node" or
 * "Hold", tells whether the action has let it go.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.GameBox.Nodes.Entity;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Tests.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Nodes;

/// <summary>A piece whose action "Wait" ends when the test opens its gate.</summary>
public sealed class GatedPiece : PieceController
{
    /// <summary>
    /// Continuations run asynchronously, so SetResult returns before the waiting code has resumed;
    /// tests must poll for the effect.
    /// </summary>
    public TaskCompletionSource Gate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Counts started calls, whether or not the gate has opened.
    /// </summary>
    public int Calls;

    /// <summary>
    /// The count goes up before the task is handed out, so a call shows at once. Calls share one
    /// gate: after it opens, a further call gets a completed task.
    /// </summary>
    [VisualAction]
    public Task Wait()
    {
        Calls++;
        return Gate.Task;
    }

    /// <summary>
    /// Throws before any task exists, so the caller meets the exception at the call itself and not
    /// while awaiting.
    /// </summary>
    [VisualAction]
    public Task Fail() => throw new InvalidOperationException("the piece refuses");
}

/// <summary>A piece type whose actions the test sets (the real one takes the marked actions of the piece controller).</summary>
public sealed class FixedActionsType : PieceTypeBlock
{
    /// <summary>
    /// Left empty so that a refresh keeps the Methods and MethodNames a test has assigned.
    /// </summary>
    public override void Refresh() { }
}

/// <summary>A condition that keeps pieces whose "value" is even.</summary>
public sealed class EvenPiece : ConditionNode
{
    /// <summary>
    /// A context without a piece, or a value that is missing or not an int, does not pass. Zero is
    /// even, so values 0 to 4 keep three pieces.
    /// </summary>
    protected override bool InternalEvalCondition(ContextData context) => context.PieceController?.GetCustomValue("value") is int v && v % 2 == 0;
}

public class EntityNodeTests
{
    /// <summary>
    /// Piece i gets the id "p" + i and the value i, so expected results can be read off the index.
    /// Count 0 gives an empty pool, and make supplies another kind of piece.
    /// </summary>
    private static ListPoolController Pool(int count, Func<PieceController>? make = null)
    {
        var pool = new ListPoolController();
        for (var i = 0; i < count; i++)
        {
            var piece = make?.Invoke() ?? new PieceController();
            piece.Setup("p" + i, null, new Dictionary<string, object?> { ["value"] = i }, null, null, null);
            pool.AddPiece(piece);
        }
        return pool;
    }

    /// <summary>Start → node (pieces from the input) → a wait; the node's port is read while the thread waits.</summary>
    private static async Task<(MatchHarness match, T node)> Run<T>(ListPoolController pool, Action<T> configure, Action<GameGraphsBuilder, T>? wire = null,
        bool replaying = false)
        where T : EntityStepNode, new()
    {
        var game = new GameGraphsBuilder("entity");
        // The scope is set before configure runs, so a test can still override it.
        var node = game.Flow.Add<T>("Node", n => { n.scopeFont = ScopeFont.FromInput; configure(n); });
        game.Flow.Connect(game.Flow.Add<ValueNode>("Pool", v => v.produced = pool), "value", node, "pieceOrPool");
        wire?.Invoke(game, node);
        game.Flow.Chain(game.Flow.Start, node, game.Flow.Add<RollStep>("Hold"));
        var match = await MatchHarness.Start(1, game.Build, "p1");
        // The recorded roll is loaded before the frames below, so the node is reached while the
        // controller still has history to replay.
        if (replaying)
            match[0].rpcHandler!.SetQueueAndHistory([new ActionPlayerRpc("Board#Roll", new IntValueRpcData { playerId = "p1", value = 1 })]);
        match.Frames(3);
        return (match, node);
    }

    /// <summary>
    /// Needs exactly one live thread, which the Hold step provides; Single throws otherwise. The
    /// thread is made current before the port is evaluated.
    /// </summary>
    private static object? Output(MatchHarness match, EntityStepNode node, string port = "getOutput")
    {
        using var _ = match[0].Activate();
        match[0].CurrentThread = match[0].Threads.Single();
        return node.GetValue(node.GetPort(port)!);
    }

    /// <summary>
    /// An output type is either one of the node's constants or the name of a custom value, as in
    /// the last row. The index is zero-based, so the last of five is 4. Attribute arguments must be
    /// constants, so a piece is compared by its id.
    /// </summary>
    [Theory]
    [InlineData(SelectPieceRule.First, GetPieceNode.kPiece, "p0")]
    [InlineData(SelectPieceRule.Last, GetPieceNode.kPiece, "p4")]
    [InlineData(SelectPieceRule.Last, GetPieceNode.kPieceIndex, 4)]
    [InlineData(SelectPieceRule.First, "value", 0)]
    public async Task Piece_getters_pick_by_rule(SelectPieceRule rule, string output, object expected)
    {
        var (match, node) = await Run<GetPieceNode>(Pool(5), n => { n.piecesRule = rule; n.outputType = output; });
        var value = Output(match, node);
        Assert.Equal(expected, value is PieceController piece ? piece.uniqueId : value);
    }

    [Fact]
    public async Task A_filter_condition_narrows_the_pieces_and_counts_follow_it()
    {
        var (match, node) = await Run<GetPoolNode>(Pool(5), n => n.outputType = GetPoolNode.kPieceCount,
            (game, n) => game.Flow.Condition(n, game.Flow.Add<EvenPiece>("Even"), "filterPieces"));
        Assert.Equal(3, Output(match, node));
    }

    /// <summary>
    /// Having no target is not an error: the getter yields null, and the action on an empty pool
    /// passes its thread straight on to Hold.
    /// </summary>
    [Fact]
    public async Task At_index_without_a_connected_index_and_first_of_an_empty_pool_give_nothing()
    {
        var (match, node) = await Run<GetPieceNode>(Pool(3), n => { n.piecesRule = SelectPieceRule.AtIndex; n.outputType = GetPieceNode.kPiece; });
        Assert.Null(Output(match, node));
        var (empty, first) = await Run<PieceActionNode>(Pool(0), n => { n.piecesRule = SelectPieceRule.First; n.actionName = PieceActionNode.kSetField; n.nameOfField = "x"; });
        Assert.Single(empty[0].Threads);
        Assert.Equal("Hold", empty[0].turingMachine!.threads[0]!.currentNode!.title);
    }

    [Fact]
    public async Task A_piece_or_pool_action_in_a_bot_graph_changes_nothing_and_says_so()
    {
        var pool = Pool(3);
        // This run only supplies a live controller and thread; the bot's nodes are built by hand
        // below and are not part of its flow.
        var (match, _) = await Run<GetPoolNode>(pool, n => n.outputType = GetPoolNode.kPieceCount);
        var controller = match[0];
        var bot = new BotBox { name = "Bot", graphs = controller.gameGraphs };
        var graph = new GameGraphsBuilder.GraphBuilder(bot);
        var source = graph.Add<ValueNode>("Pool", v => v.produced = pool);
        var setField = graph.Add<PieceActionNode>("Meddle", n => { n.scopeFont = ScopeFont.FromInput; n.actionName = PieceActionNode.kSetField; n.nameOfField = "value"; n.newValue = 42; });
        graph.Connect(source, "value", setField, "pieceOrPool");
        var shuffle = graph.Add<PoolActionNode>("Stir", n => n.scopeFont = ScopeFont.FromInput);
        graph.Connect(source, "value", shuffle, "pieceOrPool");
        // Capturing starts before the nodes are set up, as that is when the refusals are logged.
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        using (controller.Activate())
        {
            controller.CurrentThread = controller.Threads.Single();
            // Setup is called directly, so the nodes act without a flow leading to them.
            setField.Setup(new ContextData(null));
            shuffle.Setup(new ContextData(null));
        }

        // One comparison covers both nodes: a written field would show 42, and a changed pool
        // would show another order or count.
        Assert.Equal([0, 1, 2], pool.GetPieces().Select(p => p.GetCustomValue("value")));
        Assert.True(log.Contains(Tavlora.Core.GameBox.Nodes.BotGraphWrites.kBotWriteRefused + "Meddle may not change the pieces of", Tavlora.Engine.Diagnostics.LogLevel.Warning));
        Assert.True(log.Contains(Tavlora.Core.GameBox.Nodes.BotGraphWrites.kBotWriteRefused + "Stir may not change the pool", Tavlora.Engine.Diagnostics.LogLevel.Warning));
    }

    /// <summary>
    /// An extra field with no connected value is still created, holding null. ContainsCustomValue
    /// is needed to tell that from a field that was never written.
    /// </summary>
    [Fact]
    public async Task Set_field_writes_the_setting_on_every_target_and_unconnected_further_fields_as_nothing()
    {
        var pool = Pool(3);
        await Run<PieceActionNode>(pool, n => { n.actionName = PieceActionNode.kSetField; n.nameOfField = "value"; n.newValue = 42; n.otherFields = ["extra"]; });
        Assert.All(pool.GetPieces(), p =>
        {
            Assert.Equal(42, p.GetCustomValue("value"));
            Assert.True(p.ContainsCustomValue("extra"));
            Assert.Null(p.GetCustomValue("extra"));
        });
    }

    /// <summary>
    /// Snapping goes by direction and degree and wraps within a full turn: 90 counter-clockwise
    /// from 0 is 360 - 90 = 270. Free turning adds only the amount; its row also names 90
    /// counter-clockwise, yet the result is 30.
    /// </summary>
    [Theory]
    [InlineData("SnapToDegree", "CounterClockwise", "_90", 0, 270)]
    [InlineData("SnapToDegree", "Clockwise", "_135", 0, 135)]
    [InlineData("Free", "CounterClockwise", "_90", 30, 30)]
    public async Task Rotation_snaps_or_adds_freely(string method, string direction, string degree, int amount, int expected)
    {
        var pool = Pool(2);
        await Run<PieceActionNode>(pool, n =>
        {
            n.actionName = PieceActionNode.kAddRotation;
            n.rotationMethod = method;
            n.direction = direction;
            n.degree = degree;
            n.rotationAmount = amount;
        });
        Assert.All(pool.GetPieces(), p => Assert.Equal(expected, p.rotation));
    }

    /// <summary>
    /// Pieces are handled one after another: the second action starts only once the first gate has
    /// opened, hence the counts 1 and 0. The thread stays on "Node" until both have ended.
    /// </summary>
    [Fact]
    public async Task A_controller_action_holds_its_thread_until_the_task_ends()
    {
        var pool = Pool(2, () => new GatedPiece());
        var type = new FixedActionsType { title = "Gated" };
        type.Methods = [new InvokableAction(typeof(GatedPiece), "Wait", [], null)];
        type.MethodNames = ["Wait"];
        var (match, node) = await Run<PieceActionNode>(pool, n => { n.pieceTypeBlock = type; n.actionName = "Wait"; n.TargetMethod = type.Methods[0]; });
        var pieces = pool.GetPieces().Cast<GatedPiece>().ToList();
        Assert.Equal([1, 0], pieces.Select(p => p.Calls));
        Assert.Equal("Node", match[0].turingMachine!.threads[0]!.currentNode!.title);

        pieces[0].Gate.SetResult();
        await Task.Yield();
        // Polls for up to about half a second, because the second call starts on a continuation
        // whose timing the test does not control.
        for (var i = 0; i < 50 && pieces[1].Calls == 0; i++)
            await Task.Delay(10);
        pieces[1].Gate.SetResult();
        // Frames have to run here as well, since the finished task alone does not move the thread
        // to the next node. The bound makes a stuck thread fail the assertion below and not hang
        // the test.
        for (var i = 0; i < 100 && match[0].turingMachine!.threads[0]!.currentNode!.title == "Node"; i++)
        {
            await Task.Delay(10);
            match.Frames(1);
        }
        Assert.Equal("Hold", match[0].turingMachine!.threads[0]!.currentNode!.title);
    }

    /// <summary>
    /// Lists the given method without checking that GatedPiece marks it as an action, which lets a
    /// test offer an unmarked one.
    /// </summary>
    private static FixedActionsType Gated(string action)
    {
        var type = new FixedActionsType { title = "Gated" };
        type.Methods = [new InvokableAction(typeof(GatedPiece), action, [], null)];
        type.MethodNames = [action];
        return type;
    }

    /// <summary>
    /// Both counts are 1 although no gate is ever opened, in contrast to the 1 and 0 of normal
    /// play.
    /// </summary>
    [Fact]
    public async Task In_fast_forward_the_actions_are_started_and_not_awaited()
    {
        var pool = Pool(2, () => new GatedPiece());
        var type = Gated("Wait");
        var (match, _) = await Run<PieceActionNode>(pool, n => { n.pieceTypeBlock = type; n.actionName = "Wait"; n.TargetMethod = type.Methods[0]; }, replaying: true);
        Assert.Equal([1, 1], pool.GetPieces().Cast<GatedPiece>().Select(p => p.Calls));
        // The thread may already have ended; the null that results also differs from "Node" and
        // passes.
        Assert.NotEqual("Node", match[0].turingMachine!.threads.FirstOrDefault()?.currentNode?.title);
    }

    /// <summary>
    /// The log is captured before the run, because the action throws while Run is still advancing
    /// frames. The error must not leave the thread stuck on the node.
    /// </summary>
    [Fact]
    public async Task A_failing_action_is_logged_and_its_thread_moves_on()
    {
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        var type = Gated("Fail");
        var (match, _) = await Run<PieceActionNode>(Pool(2, () => new GatedPiece()), n => { n.pieceTypeBlock = type; n.actionName = "Fail"; n.TargetMethod = type.Methods[0]; });
        match.Frames(2);
        Assert.True(log.Contains(": Error on Node", Tavlora.Engine.Diagnostics.LogLevel.Error));
        Assert.Equal("Hold", match[0].turingMachine!.threads[0]!.currentNode!.title);
    }

    /// <summary>
    /// ToString exists on the piece but carries no VisualAction mark. Being listed by the piece
    /// type is not enough: the call ends in the same logged error as a failing action, and the
    /// thread goes on.
    /// </summary>
    [Fact]
    public async Task A_method_the_controller_does_not_mark_as_an_action_is_refused()
    {
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        var type = Gated("ToString");
        var (match, _) = await Run<PieceActionNode>(Pool(1, () => new GatedPiece()), n => { n.pieceTypeBlock = type; n.actionName = "ToString"; n.TargetMethod = type.Methods[0]; });
        match.Frames(2);
        Assert.True(log.Contains(": Error on Node", Tavlora.Engine.Diagnostics.LogLevel.Error));
        Assert.Equal("Hold", match[0].turingMachine!.threads[0]!.currentNode!.title);
    }

    /// <summary>
    /// The second Refresh shows that the seven built-in names are not put in front again. The names
    /// from the piece type keep their own order behind them.
    /// </summary>
    [Fact]
    public void Built_in_actions_go_in_front_of_the_controller_actions_once()
    {
        var type = new FixedActionsType { title = "T" };
        var node = new PieceActionNode { pieceTypeBlock = type, scopeFont = ScopeFont.FromContext };
        type.MethodNames = ["SendToPool", "SwapWith"];
        node.Refresh();
        node.Refresh();
        Assert.Equal(["kSetState", "kSetField", "kSetTooltip", "kCallTooltip", "kAddRotation", "kCallFunction", "kSetOwnerId", "SendToPool", "SwapWith"], node.MethodNames);
    }
}
