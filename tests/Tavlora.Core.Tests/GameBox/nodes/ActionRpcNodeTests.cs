/*
 * Builds a one-device match whose flow waits for a single action, and checks that a condition on
 * the action governs both who is offered it and whose attempt is accepted. The second test needs
 * no match: it reads the action's id and validation result straight from new nodes.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Tests.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Nodes;

/// <summary>True for the player "p1" only.</summary>
public sealed class FirstPlayerOnly : ConditionNode
{
    protected override bool InternalEvalCondition(ContextData context) => context.PlayerId == "p1";
}

public class ActionRpcNodeTests
{
    [Fact]
    public async Task A_condition_false_for_a_player_hides_the_action_from_them_and_refuses_theirs()
    {
        var game = new GameGraphsBuilder("rpc");
        var table = game.Scope.AddBlock(new CardTableBlock { title = "Table" });
        // One action in total ends the wait, so p1's play alone lets the flow go on to "Done".
        var wait = game.Flow.Add<PlayerActionContext>("Wait", w => { w.countType = PlayerActionCount.Total; w.actionCount = 1; });
        var play = game.Flow.Add<ActionRpcNode>("Play", a => { a.visualBlock = table; a.actionName = "Play"; });
        game.Flow.Condition(play, game.Flow.Add<FirstPlayerOnly>("P1"), "actionCondition");
        game.Flow.Children(wait, play);
        game.Flow.Chain(play, game.Flow.Add<TraceStep>("Played"));
        game.Flow.Chain(game.Flow.Start, wait, game.Flow.Add<TraceStep>("Done"));
        var match = await MatchHarness.Start(1, game.Build, "p1", "p2");
        var presenter = new CardTablePresenter { block = table };
        using (match[0].Activate())
            table.presenters["mainDisplay/neutral"] = presenter;
        match.Settle();

        Assert.Equal(["p1"], match[0].turnListener!.GetPlayersForAction("Table#Play"));
        // Sending straight to the handler skips the list of offered actions, so this checks that
        // p2 is refused on arrival too.
        match[0].rpcHandler!.SendPlayerAction("Table#Play", new StringValueRpcData("p2", "Table", "3"));
        match.Settle();
        Assert.Empty(Trace.Of(match[0]));
        Assert.Empty(presenter.Feedback);

        match[0].rpcHandler!.SendPlayerAction("Table#Play", new StringValueRpcData("p1", "Table", "4"));
        match.Settle();
        Assert.Equal(["Played@p1", "Done"], Trace.Of(match[0]));
        Assert.Equal([true], presenter.Feedback);
    }

    [Fact]
    public void The_action_id_is_the_blocks_title_and_the_action_name_and_a_missing_block_is_an_error()
    {
        Assert.Equal("Table#Play", new ActionRpcNode { visualBlock = new CardTableBlock { title = "Table" }, actionName = "Play" }.actionId);
        // Without a block the id is the action name alone, with no leading "#".
        Assert.Equal("Play", new ActionRpcNode { actionName = "Play" }.actionId);
        Assert.Equal(ValidationBloc.Error("Visual Block is not set."), new ActionRpcNode().Validate());
    }
}
