/*
 * Covers what VisualBlock does for its presenters: matching creation ids, finding presenters by
 * context, table or field values, listing invokable actions and cleaning up. Small Marker types
 * stand in for a real widget, controller and block. View joins a presenter to its block by hand,
 * through the history, the action event and the presenters dictionary, and the lookup test relies
 * on all three. The last test checks CreationHistory, whose path-like ids the lookups compare.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Blocks;

public class VisualBlockTests : IsolatedTest
{
    public class MarkerPresenter : WidgetPresenter
    {
        [VisualAction]
        public void Flash(int times)
        {
        }

        /// <summary>
        /// Overrides an action that the base presenter also offers, which lets the action list test
        /// check that it appears once.
        /// </summary>
        [VisualAction]
        public override void Hide()
        {
        }
    }

    public sealed class MarkerController
    {
        [VisualAction]
        public void Reset()
        {
        }
    }

    private sealed class MarkerBlock : VisualBlock
    {
        public override Type? PresenterType => typeof(MarkerPresenter);
    }

    /// <summary>
    /// The dictionary key is the full creation id, so a second view with the same history would
    /// replace the first. The event must be joined here for finished actions to reach the block.
    /// </summary>
    private static MarkerPresenter View(MarkerBlock block, CreationHistory history, TablePresenter? table = null)
    {
        var view = new MarkerPresenter { block = block, creationHistory = history };
        table?.RegisterPresenter(view);
        view.onActionDone += block.PresenterActionDone;
        block.presenters[history.GetFullId()] = view;
        return view;
    }

    /// <summary>
    /// With rules Neutral and OnePerPlayer, the PlayerId field is compared with the last part of
    /// the id, so p3 matches and p4 doesn't. Without fields nothing restricts the match.
    /// </summary>
    [Theory]
    [InlineData("p3", true)]
    [InlineData("p4", false)]
    [InlineData(null, true)]
    public void Creation_ids_match_field_values_level_by_level(string? player, bool expected)
    {
        var block = new MarkerBlock { title = "Marker", cachedCreationHistory = [CreationRule.Neutral, CreationRule.OnePerPlayer] };
        var fields = player == null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["PlayerId"] = player };

        Assert.Equal(expected, block.MatchId("mainDisplay/neutral/p3", fields));
        // An id with one level can't match a block with two creation rules, whatever the fields
        // say.
        Assert.False(block.MatchId("mainDisplay/p3", fields));
    }

    /// <summary>
    /// When a rule occurs twice, the second level is addressed as PlayerId2. For mainDisplay/p1/p2
    /// that is p2, so asking it for p1 fails although p1 is the first level.
    /// </summary>
    [Fact]
    public void A_second_level_is_chosen_by_its_own_field_name()
    {
        var block = new MarkerBlock { cachedCreationHistory = [CreationRule.OnePerPlayer, CreationRule.OnePerPlayer] };
        Assert.True(block.MatchId("mainDisplay/p1/p2", new Dictionary<string, string> { ["PlayerId2"] = "p2" }));
        Assert.False(block.MatchId("mainDisplay/p1/p2", new Dictionary<string, string> { ["PlayerId2"] = "p1" }));
    }

    [Fact]
    public void Presenters_are_found_by_context_owner_table_and_fields_and_cleaned_up_at_the_end()
    {
        using var world = new RulesWorld();
        var block = world.Scope.AddBlock(new MarkerBlock { title = "Marker" });
        var table = new TablePresenter();
        var neutral = View(block, new CreationHistory(CreationRule.Neutral, "neutral"), table);
        // The block still has its default neutral rule here, so the context of p1 finds the shared
        // presenter.
        Assert.Equal([neutral], block.GetPresenters(new PlayerContextData("p1", (StartNode?)null)));

        // From here on the block has two levels, and a player context selects that player's own
        // presenter instead of the neutral one.
        block.SaveAndPropagateCreationHistory([CreationRule.Neutral, CreationRule.OnePerPlayer]);
        var root = new CreationHistory(CreationRule.Neutral, "neutral");
        var p1 = View(block, root.NextHistory(CreationRule.OnePerPlayer, "p1"), table);
        // This table is destroyed before p2's view is registered with it, yet p2 is still found by
        // context below.
        var gone = new TablePresenter();
        gone.DestroyImmediate();
        var p2 = View(block, root.NextHistory(CreationRule.OnePerPlayer, "p2"), gone);
        Assert.Equal([p2], block.GetPresenters(new PlayerContextData("p2", (StartNode?)null)));
        Assert.Equal([p1], block.GetPresenters(new Dictionary<string, string> { ["PlayerId"] = "p1" }));
        // Without a table nothing is filtered out, not even by the rule and id. With a table,
        // OnePerPlayer keeps only p1's view, while Neutral keeps both views on that table.
        Assert.Equal([neutral, p1, p2], block.GetPresentersByTable(null, CreationRule.OnePerPlayer, "p1"));
        Assert.Equal([p1], block.GetPresentersByTable(table, CreationRule.OnePerPlayer, "p1"));
        Assert.Equal([neutral, p1], block.GetPresentersByTable(table, CreationRule.Neutral, "p1"));

        var done = new List<string>();
        block.OnInvokeActionDone += (view, id) => done.Add(((VisualPresenter)view).creationHistory.GetLastId() + ":" + id);
        p1.AddActionId("Marker#Flash");
        // The finished action travels from the presenter's onActionDone through
        // PresenterActionDone to the block's OnInvokeActionDone.
        p1.InvokeActions();
        Assert.Equal(["p1:Marker#Flash"], done);

        var removed = 0;
        block.removeListeners = () => removed++;
        p2.DestroyObject();
        Assert.False(block.CheckResume());
        block.PresenterWasRemoved(p1);
        // Removing a presenter from the block also takes it off its table's list.
        Assert.DoesNotContain(p1, table.Presenters);
        block.Cleanup();
        Assert.Equal(1, removed);
        Assert.True(neutral.IsDestroyed);
        Assert.Empty(block.presenters);
        // Cleanup may run twice: the listeners are removed only the first time, so the count stays
        // at 1.
        block.Cleanup();
        Assert.Equal(1, removed);
    }

    [Fact]
    public void Invokable_actions_come_from_marked_methods_and_a_missing_type_keeps_them()
    {
        var block = new MarkerBlock();
        block.DefineInvokeActions(typeof(MarkerPresenter), typeof(MarkerController));
        // The base's own actions (showing and hiding) follow the kind's, an overridden one listed once.
        Assert.Equal(["Flash", "Hide", "SetPresenterState", "HideAfterSeconds", "HideForSeconds", "CallTooltip", "CallTooltipWithText", "SetTooltipOverride", "Show", VisualBlock.kControllerSeparator, "Reset"],
            block.actions.Select(a => a.FullName));
        Assert.Equal(["times"], block.actions[0].parameters);

        // Passing no types must not empty the list: the 11 entries are nine presenter actions, the
        // separator and Reset.
        block.DefineInvokeActions(null, null);
        Assert.Equal(11, block.actions.Count);
        Assert.Equal([CreationRule.Neutral], new MarkerBlock().GetCreationHistory());
    }

    [Fact]
    public void Creation_histories_copy_name_and_warn_for_a_missing_rule()
    {
        // The next level inherits isMain, so the full id of the child starts with
        // secondaryDisplay.
        var history = new CreationHistory(CreationRule.OnePerTeam, "red") { isMain = false }.NextHistory(CreationRule.OnePerPlayer, "p1");
        Assert.Equal("secondaryDisplay/red/p1", history.GetFullId());
        Assert.Equal(["red", "p1"], CreationHistory.GetIds(history.GetFullId()));
        // Asking for a rule that isn't in the history gives an empty text and not null.
        Assert.Equal(string.Empty, history.GetFirstOf(CreationRule.Neutral));
        history.SetLastOf(CreationRule.OnePerTeam, "blue");
        Assert.Equal("blue", history.GetFirstOf(CreationRule.OnePerTeam));
        // Groups are compared as whole parts between slashes, so "xp1" doesn't count as containing
        // "p1".
        Assert.True(CreationHistory.IdContainsGroup("mainDisplay/neutral/p1", "p1"));
        Assert.False(CreationHistory.IdContainsGroup("mainDisplay/neutral/xp1", "p1"));
    }
}
