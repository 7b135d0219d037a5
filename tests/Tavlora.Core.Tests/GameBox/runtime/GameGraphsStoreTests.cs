using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Runtime;

public class GameGraphsStoreTests
{
    static GameGraphsStoreTests()
    {
        GameGraphsStore.Register<TraceStep>();
        GameGraphsStore.Register<RollStep>();
        GameGraphsStore.Register<FlagCondition>();
    }

    private static GameGraphs Sample()
    {
        var game = new GameGraphsBuilder("stored");
        var loop = game.Flow.Add<ForNode>("Loop", f => f.count = 2);
        var roll = game.Flow.Add<RollStep>("Roll", r => r.actionName = "Board#Dice");
        var body = game.Flow.Add<TraceStep>("Body", t => t.indexOf = loop);
        var route = game.Flow.Add<SwitchNode>("Route", s => s.conditions = ["x", "y"]);
        var check = game.Flow.Add<IfNode>("Check");
        game.Flow.Condition(check, game.Flow.Add<FlagCondition>("Flag", c => c.flag = "f"));
        game.Flow.Chain(game.Flow.Start, loop, check);
        game.Flow.Children(loop, roll);
        game.Flow.Chain(roll, body);
        game.Flow.Connect(check, IfNode.FalseNextName, route, "previous");
        game.Flow.Connect(route, "Default", game.Flow.Add<TraceStep>("End"), "previous");
        return game.Build();
    }

    [Fact]
    public async Task A_stored_definition_loads_back_to_the_same_graph_and_plays_the_same()
    {
        var json = GameGraphsStore.Save(Sample());
        var loaded = GameGraphsStore.Load(json);

        Assert.Equal(json, GameGraphsStore.Save(loaded));
        var live = await MatchHarness.Start(1, Sample, "p1");
        var stored = await MatchHarness.Start(1, () => GameGraphsStore.Load(json), "p1");
        foreach (var match in new[] { live, stored })
        {
            match.Settle();
            match.Roll(0, "p1", 2, "Board#Dice");
            match.Settle();
            match.Roll(0, "p1", 5, "Board#Dice");
            match.Settle();
        }
        Assert.Equal(["Roll=2", "Body:1", "Roll=5", "Body:2", "End"], Trace.Of(stored[0]));
        Assert.Equal(MatchHarness.Dump(live[0]), MatchHarness.Dump(stored[0]));
    }

    [Theory]
    [InlineData("""{"id":"g","graphs":[{"kind":"flow","name":"Flow","nodes":[{"type":"System.IO.FileInfo","title":"X"}]}]}""", "Unknown node kind")]
    [InlineData("""{"id":"g","graphs":[{"kind":"flow","name":"Flow","nodes":[{"type":"StartNode","title":"S"}],"links":[{"from":"S","out":"next","to":"Nope","in":"previous"}]}]}""", "No node titled Nope")]
    [InlineData("""{"id":"g","graphs":[{"kind":"flow","name":"Flow","nodes":[{"type":"ForNode","title":"S","fields":{"bogus":1}}]}]}""", "has no setting bogus")]
    [InlineData("""{"id":""", "not valid JSON")]
    public void Malformed_or_unknown_content_is_refused_with_a_reason(string json, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => GameGraphsStore.Load(json));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }
}
