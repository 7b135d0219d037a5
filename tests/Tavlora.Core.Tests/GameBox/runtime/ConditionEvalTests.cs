/*
 * Runs condition nodes inside a small match and reads their answer from the branch an IfNode
 * takes, where a TraceStep leaves Yes or No in the trace. A test builds its graph in the callback
 * given to MatchHarness.Start, then calls Frames(1) so that the flow runs, and compares the trace.
 * Some answers are also asked of a node directly, with a hand-made ContextData while the
 * controller is activated. The last class needs no match and checks which variable names a start
 * node offers for a requested type.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Runtime;

public class ConditionEvalTests
{
    /// <summary>
    /// Starts a one-device match whose flow is Start, Check, then Yes or No, and returns before any
    /// frame has been run here. The set callback therefore stores its value ahead of the
    /// comparison, and the caller decides when to run the flow.
    /// </summary>
    private static async Task<(MatchHarness match, ConditionEvalNode node)> Compare(
        string type, ContextField scope, Comparator op, string? typed, Action<GameController> set)
    {
        // Assigned inside the build callback, because the node belongs to the graph made there;
        // the tests need it afterwards to question it directly.
        ConditionEvalNode? node = null;
        var match = await MatchHarness.Start(1, () =>
        {
            var game = new GameGraphsBuilder("cmp");
            var repo = game.Variables;
            // The same name is declared for the neutral and the player scope, so the node's scope
            // setting alone decides which variable is read.
            repo.neutralData.Add(new CustomDataDefinition("score", new CustomFieldType(type), repo));
            repo.playerData.Add(new CustomDataDefinition("score", new CustomFieldType(type), repo));
            var check = game.Flow.Add<IfNode>("Check");
            node = game.Flow.Add<ConditionEvalNode>("Cmp", c =>
            {
                c.scope = scope;
                c.field = "score";
                c.operation = op;
                c.value = typed;
            });
            game.Flow.Condition(check, node);
            game.Flow.Chain(game.Flow.Start, check);
            game.Flow.Connect(check, IfNode.TrueNextName, game.Flow.Add<TraceStep>("Yes"), "previous");
            game.Flow.Connect(check, IfNode.FalseNextName, game.Flow.Add<TraceStep>("No"), "previous");
            return game.Build();
        }, "p1");
        set(match[0]);
        return (match, node!);
    }

    /// <summary>
    /// The stored value stands on the left and the typed one on the right: 2.75 more than 2.5 is
    /// true, while 3 less than 2 is false. The pair 2.5 and 2.500 shows that the comparison goes by
    /// number and not by text.
    /// </summary>
    [Theory]
    [InlineData("FixedPoint", Comparator.more, "2.5", "2.75", true)]
    [InlineData("FixedPoint", Comparator.less_equal, "2.5", "2.75", false)]
    [InlineData("FixedPoint", Comparator.equal, "2.5", "2.500", true)]
    [InlineData("Int", Comparator.more_equal, "3", "3", true)]
    [InlineData("Int", Comparator.less, "2", "3", false)]
    public async Task Neutral_variables_compare_with_the_typed_value(string type, Comparator op, string typed, string stored, bool expected)
    {
        var (match, _) = await Compare(type, ContextField.Neutral, op, typed, c =>
        {
            using (c.Activate())
                c.gameGraphs!.scopeEngine!.dataRepoBlock!.SetDataFieldValue(DataRepoScope.Neutral, "score", stored, null, null);
        });

        match.Frames(1);

        Assert.Equal([expected ? "Yes" : "No"], Trace.Of(match[0]));
    }

    [Fact]
    public async Task Without_a_typed_value_the_default_of_the_type_is_compared()
    {
        // Nothing is typed and nothing is stored. No frame is needed, since the node itself is
        // asked for its right-hand value, which for Int must be the integer 0.
        var (match, node) = await Compare("Int", ContextField.Neutral, Comparator.equal, null, _ => { });
        using (match[0].Activate())
            Assert.Equal(0, node.GetValueInput(new ContextData((StartNode?)null)));
    }
}

public class PoolConditionTests
{
    /// <summary>
    /// With no pieces at all, AllCards is true because no piece fails the condition, while AnyCard
    /// is false because none meets it.
    /// </summary>
    [Theory]
    [InlineData(PieceIterationType.AllCards, 3, true)]
    [InlineData(PieceIterationType.AnyCard, 0, false)]
    [InlineData(PieceIterationType.AllCards, 0, true)]
    public async Task Pool_and_piece_scopes_ask_their_condition_per_pool_and_piece(PieceIterationType pieces, int count, bool expected)
    {
        var pool = new Tavlora.Core.Tests.GameBox.Blocks.StockedPoolBlock { title = "Deck" };
        for (var i = 0; i < count; i++)
        {
            // A copy made in each pass, because the factory below captures it. Capturing i itself
            // would give pieces that are created after the loop the final value of i.
            var id = "c" + i;
            pool.stock.Add(() => new Tavlora.Core.Table.Pieces.PieceController { uniqueId = id, ownerId = "p1" });
        }
        ConditionEvalNode? countCheck = null;
        // The Yes or No branch depends on overPieces, which asks the owner condition about the
        // pieces of the pool. The count node is kept in a local and evaluated by hand at the end.
        var match = await MatchHarness.Start(1, () =>
        {
            var game = new GameGraphsBuilder("pool");
            var check = game.Flow.Add<IfNode>("Check");
            var overPool = game.Flow.Add<ContextCondtion>("OverPool", c => { c.scope = ContextField.PoolController; c.poolBlock = pool; });
            countCheck = game.Flow.Add<ConditionEvalNode>("Count", c =>
            {
                c.scope = ContextField.PoolController;
                c.customField = ConditionEvalNode.kPieceCount;
                c.operation = Comparator.more;
                c.value = "2";
            });
            var overPieces = game.Flow.Add<ContextCondtion>("OverPieces", c =>
            {
                c.scope = ContextField.PieceController;
                c.poolBlock = pool;
                c.deckValue = pieces;
            });
            var owner = game.Flow.Add<ConditionEvalNode>("Owner", c =>
            {
                c.scope = ContextField.PieceController;
                c.customField = ConditionEvalNode.kPlayerId;
                c.value = "p1";
            });
            game.Flow.Condition(overPool, countCheck);
            game.Flow.Condition(overPieces, owner);
            game.Flow.Condition(check, overPieces);
            game.Flow.Chain(game.Flow.Start, check);
            game.Flow.Connect(check, IfNode.TrueNextName, game.Flow.Add<TraceStep>("Yes"), "previous");
            game.Flow.Connect(check, IfNode.FalseNextName, game.Flow.Add<TraceStep>("No"), "previous");
            // The pool is added to the result of one Build call and the result of a second is
            // returned, so the test relies on the second still carrying the pool.
            game.Build().scopeEngine!.AddBlock(pool);
            return game.Build();
        }, "p1");

        match.Frames(1);

        Assert.Equal([expected ? "Yes" : "No"], Trace.Of(match[0]));
        using (match[0].Activate())
        {
            // The count condition reads its pool from the context, so the pool has to be put there
            // by hand. Three pieces are more than the typed 2 and give true; zero gives false.
            var context = new ContextData((StartNode?)null) { PoolController = pool.GetPool("neutral") };
            Assert.Equal(count > 2, countCheck!.EvalCondition(context, true));
        }
    }
}

public class StartNodeVariableTests
{
    [Fact]
    public void Variable_names_are_filtered_by_the_type_they_must_take()
    {
        var game = new GameGraphsBuilder("vars");
        var repo = game.Variables;
        repo.teamData.Add(new CustomDataDefinition("points", new CustomFieldType(CustomFieldTypeEnum.Int), repo));
        repo.teamData.Add(new CustomDataDefinition("ratio", new CustomFieldType(CustomFieldTypeEnum.FixedPoint), repo));
        repo.teamData.Add(new CustomDataDefinition("ready", new CustomFieldType(CustomFieldTypeEnum.Bool), repo));
        var definition = game.Build();
        definition.flow!.Refresh();
        var start = definition.flow.startNode!;

        // A number may come from an Int or a FixedPoint variable but not from a Bool. Asking for
        // object lets all three through, and the names keep the order in which they were declared.
        Assert.Equal(["points", "ratio"], start.GetDataFieldNames(DataRepoScope.Team, typeof(int)));
        Assert.Equal(["points", "ratio", "ready"], start.GetDataFieldNames(DataRepoScope.Team, typeof(object)));
        Assert.Equal(["ready"], start.GetDataFieldNames(DataRepoScope.Team, typeof(bool)));
    }
}
