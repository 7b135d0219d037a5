using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Runtime;

public class ConditionEvalTests
{
    private static async Task<(MatchHarness match, ConditionEvalNode node)> Compare(
        string type, ContextField scope, Comparator op, string? typed, Action<GameController> set)
    {
        ConditionEvalNode? node = null;
        var match = await MatchHarness.Start(1, () =>
        {
            var game = new GameGraphsBuilder("cmp");
            var repo = game.Variables;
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
        var (match, node) = await Compare("Int", ContextField.Neutral, Comparator.equal, null, _ => { });
        using (match[0].Activate())
            Assert.Equal(0, node.GetValueInput(new ContextData((StartNode?)null)));
    }
}
