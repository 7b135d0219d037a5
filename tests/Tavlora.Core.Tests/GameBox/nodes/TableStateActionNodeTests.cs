/*
 * Tests the node that switches the state of players' tables according to a condition. The flow
 * first fills a player list, then runs the node over that list with a condition that holds for p1
 * only. The tables are added to the block by hand, and their state names are read after the match
 * settles.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Nodes;

public class TableStateActionNodeTests
{
    /// <summary>Holds for one player's context.</summary>
    public sealed class PlayerIs : ConditionNode
    {
        public string? player;

        /// <summary>
        /// Ordinal comparison of the context's player id, so the node's result differs from one
        /// listed player to the next.
        /// </summary>
        protected override bool InternalEvalCondition(ContextData context) => string.Equals(context.PlayerId, player, StringComparison.Ordinal);
    }

    /// <summary>
    /// p1 meets the condition and goes from "Start" to "Win" in both cases. p2 does not: it goes to
    /// "Lose" with a fail state and stays at "Start" without one.
    /// </summary>
    [Theory]
    [InlineData(true, "Win Lose")]
    [InlineData(false, "Win Start")]
    public async Task Players_of_the_list_for_whom_the_condition_holds_switch_state_and_the_others_to_the_fail_state(bool hasFail, string states)
    {
        var game = new GameGraphsBuilder("tables");
        game.Variables.playerLists.Add("order");
        var block = game.Scope.AddBlock(new TableBlock { title = "Board", stateNames = ["Start", "Win", "Lose"] });
        // Runs before the change step, because that step takes its players from "order".
        var seat = game.Flow.Add<SetListNode>("Seat", s => { s.list = "order"; s.scopeOrigin = DataRepoScope.PlayerList; s.action = OrderManipulation.Reset; });
        var change = game.Flow.Add<TableStateActionNode>("Change", n =>
        {
            n.tableBlock = block;
            n.list = "order";
            n.stateName = "Win";
            // The fail state's name is set in both cases, so this flag alone decides whether it is
            // used.
            n.hasFailState = hasFail;
            n.failStateName = "Lose";
        });
        game.Flow.Condition(change, game.Flow.Add<PlayerIs>("IsP1", c => c.player = "p1"));
        game.Flow.Chain(game.Flow.Start, seat, change, game.Flow.Add<TraceStep>("After"), game.Flow.Add<RollStep>("Hold"));
        var match = await MatchHarness.Start(1, game.Build, "p1", "p2");
        List<TablePresenter> tables;
        using (match[0].Activate())
        {
            // Both tables start in "Start", and they are added before `Settle` runs the flow, so
            // the node finds them when it executes.
            tables = new[] { "p1", "p2" }.Select(p => new TablePresenter { ownerId = p, activeStateName = "Start" }).ToList();
            block.Tables.AddRange(tables);
        }
        match.Settle();
        Assert.Equal(["After"], Trace.Of(match[0]));
        Assert.Equal(states, string.Join(" ", tables.Select(t => t.activeStateName)));
    }

    /// <summary>
    /// Each case supplies what the case before it lacked, which also pins the order of the checks:
    /// table block, state name, then transition block.
    /// </summary>
    [Fact]
    public void Validation_names_what_is_missing()
    {
        Assert.Equal(ValidationBloc.Error("Needs a table block!"), new TableStateActionNode().Validate());
        Assert.Equal(ValidationBloc.Error("Needs a state name!"), new TableStateActionNode { tableBlock = new TableBlock() }.Validate());
        Assert.Equal(ValidationBloc.Error("Needs a transition block!"),
            new TableStateActionNode { tableBlock = new TableBlock(), stateName = "Win", useTransition = true }.Validate());
    }
}
