/*
 * Runs small flows for three players and checks which player and team the nodes inside loops and
 * context changes get to see. Run builds the graph, starts the match, lets a test prepare data,
 * settles the flow and returns the trace. ContextTrace writes the current player and team, so an
 * expected list shows both the order of the steps and the context of each. The traces show p1 and
 * p3 in TeamA and p2 in TeamB. Nodes joined with Children run under the changed context, and nodes
 * joined with Chain follow after it.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.GameBox.Runtime;

/// <summary>Appends "title@player/team" to the trace.</summary>
public sealed class ContextTrace : GenericStepNode
{
    /// <summary>
    /// An unset player or team adds no text, so an empty context shows as "After@/".
    /// </summary>
    public override void Execute(ContextData context) =>
        Trace.Add(Controller!, title + "@" + context.PlayerId + "/" + context.TeamId);
}

/// <summary>Drops the first player of the match's order list.</summary>
public sealed class ShrinkOrder : GenericStepNode
{
    public override void Execute(ContextData context)
    {
        // Stores a new, shorter list in place of the old one, so a loop that is walking the order
        // finds a different list at its next step.
        var repo = Controller!.gameGraphs!.scopeEngine!.dataRepoBlock!;
        var list = repo.GetPlayerList(DataRepoBlock.kOrder)!;
        repo.SetPlayerList(DataRepoBlock.kOrder, list.Skip(1).ToList());
    }
}

public class ContextNodeFamilyTests
{
    private static readonly string[] Players = ["p1", "p2", "p3"];

    private static async Task<List<string>> Run(Action<GameGraphsBuilder> build, Action<GameController>? before = null)
    {
        var game = new GameGraphsBuilder("ctx");
        // The value is dropped, so the read matters only for what the property does when it is
        // first asked. The nodes in these tests later take their player lists from the data
        // repository.
        _ = game.Variables;
        build(game);
        var match = await MatchHarness.Start(1, game.Build, Players);
        // Runs between start and Settle, so data written here is in place before the flow is
        // carried to its end.
        before?.Invoke(match[0]);
        match.Settle();
        return Trace.Of(match[0]);
    }

    [Fact]
    public async Task Each_player_runs_every_chain_per_player_then_leaves_with_the_entering_context()
    {
        var trace = await Run(g =>
        {
            var each = g.Flow.Add<EachPlayerNode>("Each", n => n.list = DataRepoBlock.kOrder);
            var after = g.Flow.Add<ContextTrace>("After");
            g.Flow.Chain(g.Flow.Start, each, after);
            g.Flow.Children(each, g.Flow.Add<ContextTrace>("A"), g.Flow.Add<ContextTrace>("B"));
        });
        // Both child chains finish for one player before the next player begins. After shows no
        // player, because the loop hands back the context it was entered with.
        Assert.Equal(["A@p1/TeamA", "B@p1/TeamA", "A@p2/TeamB", "B@p2/TeamB", "A@p3/TeamA", "B@p3/TeamA", "After@/"], trace);
    }

    /// <summary>
    /// Starting in TeamA, FromContextTeam skips p2 and AllPlayers includes him, yet After sees
    /// TeamA in both cases. A condition that fails removes all the passes but does not stop the
    /// flow from going on to After.
    /// </summary>
    [Theory]
    [InlineData(PlayerIterationType.FromContextTeam, true, "E@p1/TeamA,E@p3/TeamA,After@/TeamA")]
    [InlineData(PlayerIterationType.AllPlayers, true, "E@p1/TeamA,E@p2/TeamB,E@p3/TeamA,After@/TeamA")]
    [InlineData(PlayerIterationType.FromContextTeam, false, "After@/TeamA")]
    public async Task Each_player_keeps_to_the_entering_team_and_its_condition(PlayerIterationType iteration, bool pass, string expected)
    {
        var trace = await Run(g =>
        {
            var set = g.Flow.Add<SetContextNode>("Team", n => { n.scope = ContextField.TeamId; n.value = "TeamA"; });
            var each = g.Flow.Add<EachPlayerNode>("Each", n => { n.list = DataRepoBlock.kOrder; n.IterationType = iteration; });
            g.Flow.Chain(g.Flow.Start, set);
            g.Flow.Children(set, each);
            g.Flow.Chain(each, g.Flow.Add<ContextTrace>("After"));
            g.Flow.Children(each, g.Flow.Add<ContextTrace>("E"));
            g.Flow.Condition(each, g.Flow.Add<ConstCondition>("Pass", c => c.answer = pass));
        });
        Assert.Equal(expected, string.Join(",", trace));
    }

    [Fact]
    public async Task Each_team_visits_the_team_list_and_a_list_changed_inside_a_loop_logs_once()
    {
        var teams = await Run(g =>
        {
            var each = g.Flow.Add<EachTeamNode>("Teams", n => n.list = DataRepoBlock.kOrder);
            g.Flow.Chain(g.Flow.Start, each);
            g.Flow.Children(each, g.Flow.Add<ContextTrace>("T"));
        });
        // Three players give two entries, since each team is visited once, and no player is set
        // during the visit.
        Assert.Equal(["T@/TeamA", "T@/TeamB"], teams);

        // The capture has to be open before the run, or the message would be missed.
        using var capture = Log.Capture();
        var shrinking = await Run(g =>
        {
            var each = g.Flow.Add<EachPlayerNode>("Each", n => n.list = DataRepoBlock.kOrder);
            g.Flow.Chain(g.Flow.Start, each);
            g.Flow.Children(each, g.Flow.Add<ContextTrace>("E"), g.Flow.Add<ShrinkOrder>("Shrink"));
        });
        // Position 1 of the shrunk list [p2, p3] is p3, then the list (now [p3]) is used up.
        Assert.Equal(["E@p1/TeamA", "E@p3/TeamA"], shrinking);
        // The order shrinks in both passes, from three to two and then to one, but the message may
        // appear only once.
        Assert.Single(capture.Entries, e => e.Message == "Error on Flow#Each: The list of players has changed inside loop, this is not allowed");
    }

    /// <summary>
    /// From position 0, an offset of -7 in a list of 3 lands on 2. The % operator of C# alone would
    /// give -1, as it keeps the sign of the left side, so a negative remainder has to be lifted by
    /// the length.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 3, 0)]
    [InlineData(0, -1, 3, 2)]
    [InlineData(0, -7, 3, 2)]
    [InlineData(-1, 0, 3, 2)]
    [InlineData(1, 0, 3, 1)]
    public void Offsets_wrap_around_the_list_in_both_directions(int index, int offset, int length, int expected) =>
        Assert.Equal(expected, OffsetContext.Wrap(index, offset, length));

    [Fact]
    public async Task Offset_context_moves_chain_by_chain_and_sets_the_players_team()
    {
        var trace = await Run(g =>
        {
            // Gives the offset its starting point, p1 at position 0 of the order.
            var set = g.Flow.Add<SetContextNode>("Me", n => { n.scope = ContextField.PlayerId; n.value = "p1"; });
            var offset = g.Flow.Add<OffsetContext>("Next", n => { n.listName = DataRepoBlock.kOrder; n.offsetValue = -1; });
            g.Flow.Chain(g.Flow.Start, set);
            g.Flow.Children(set, offset);
            g.Flow.Children(offset, g.Flow.Add<ContextTrace>("A"), g.Flow.Add<ContextTrace>("B"));
        });
        // The offset applies again for each child chain: one step back from p1 wraps to p3 for A,
        // and one more step back reaches p2 for B. The team changes along with the player.
        Assert.Equal(["A@p3/TeamA", "B@p2/TeamB"], trace);
    }

    /// <summary>
    /// Scores are 5, 9 and 9. For the most, p2 and p3 are level and p2 wins by standing earlier in
    /// the order. For the least, p1 is alone at the top, so the tie between the other two does not
    /// count.
    /// </summary>
    [Theory]
    [InlineData(WinnerSelection.mostValueWins, "Top@p2/TeamB", true)]
    [InlineData(WinnerSelection.leastValueWins, "Top@p1/TeamA", false)]
    public async Task Eval_data_ranks_players_stably_by_a_variable(WinnerSelection winner, string top, bool ties)
    {
        EvalDataNode? eval = null;
        var trace = await Run(g =>
        {
            g.Variables.playerData.Add(new CustomDataDefinition("score", new CustomFieldType(CustomFieldTypeEnum.Int), g.Variables));
            eval = g.Flow.Add<EvalDataNode>("Rank", n => { n.field = "score"; n.winnerType = winner; });
            g.Flow.Chain(g.Flow.Start, eval);
            g.Flow.Children(eval, g.Flow.Add<ContextTrace>("Top"));
        }, c =>
        {
            // Keeps the controller active until the end of the callback, which covers all three
            // writes.
            using var _ = c.Activate();
            var repo = c.gameGraphs!.scopeEngine!.dataRepoBlock!;
            foreach (var (id, score) in new[] { ("p1", 5), ("p2", 9), ("p3", 9) })
                repo.SetDataFieldValue(DataRepoScope.Player, "score", score, id, null);
        });
        Assert.Equal(top, trace.Single());
        Assert.Equal(ties, eval!.hasTies);
    }

    [Fact]
    public async Task Set_adds_to_the_entering_context_only_in_add_mode_and_neutral_clears_it()
    {
        var trace = await Run(g =>
        {
            var set = g.Flow.Add<SetContextNode>("Me", n => { n.scope = ContextField.PlayerId; n.value = "p2"; });
            var add = g.Flow.Add<SetContextNode>("AddTeam", n => { n.scope = ContextField.PlayerId; n.options = ContextEditOptions.Add; });
            var neutral = g.Flow.Add<NeutralContext>("Clear");
            var same = g.Flow.Add<SameContext>("Same");
            g.Flow.Chain(g.Flow.Start, set, g.Flow.Add<ContextTrace>("AfterSet"));
            g.Flow.Children(set, g.Flow.Add<ContextTrace>("InSet"), add);
            // The context emptied by the neutral node holds for its children only; the next node
            // in the chain is back at the context the neutral node was given. AfterSet stands
            // outside the set node and so sees neither player nor team.
            g.Flow.Chain(add, neutral, same);
            g.Flow.Children(add, g.Flow.Add<ContextTrace>("InAdd"));
            g.Flow.Children(neutral, g.Flow.Add<ContextTrace>("InNeutral"));
            g.Flow.Children(same, g.Flow.Add<ContextTrace>("Same1"), g.Flow.Add<ContextTrace>("Same2"));
        });
        // Add with an unconnected input clears the player of the context it was given, and that stays after "next".
        Assert.Equal(["InSet@p2/TeamB", "InAdd@/TeamB", "InNeutral@/", "Same1@/TeamB", "Same2@/TeamB", "AfterSet@/"], trace);
    }
}
