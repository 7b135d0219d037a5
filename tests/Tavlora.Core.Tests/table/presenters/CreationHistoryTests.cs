/*
 * Checks the record of which player or team each level of a created visual belongs to. Histories
 * are built level by level, from explicit lists or from a context, then read back as ids, rules or
 * one slash-separated full id. The tests also pin down that deriving or copying a history leaves
 * the source untouched.
 */
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

public class CreationHistoryTests : IsolatedTest
{
    /// <summary>
    /// Two levels with the same rule, so that the first and the last owner under that rule differ.
    /// </summary>
    private static CreationHistory Nested() =>
        CreationHistory.Neutral.NextHistory(CreationRule.OnePerPlayer, "p1").NextHistory(CreationRule.OnePerPlayer, "p2");

    [Fact]
    public void Full_ids_name_the_display_and_the_owners_and_split_back()
    {
        var neutral = CreationHistory.Neutral;
        // Neutral has to give a separate instance on each read, or clearing the flag here would
        // change the other history too.
        var secondary = CreationHistory.Neutral;
        secondary.isMain = false;

        Assert.Equal(("mainDisplay/neutral", "secondaryDisplay/neutral"), (neutral.GetFullId(), secondary.GetFullId()));
        Assert.Equal(["p1", "t2"], CreationHistory.GetIds("mainDisplay/p1/t2"));
        Assert.True(CreationHistory.IdContainsGroup("mainDisplay/p1/t2", "t2"));
        // Groups are matched as whole segments, so "2" is not found inside "t2".
        Assert.False(CreationHistory.IdContainsGroup("mainDisplay/p1/t2", "2"));
        Assert.Equal("secondaryDisplay/a/b", new CreationHistory([CreationRule.OnePerTeam, CreationRule.OnePerPlayer], ["a", "b"], false).GetFullId());
    }

    [Fact]
    public void Levels_are_queried_by_rule_and_copies_share_nothing()
    {
        using var capture = Log.Capture();
        var history = Nested();

        Assert.Equal(("p1", "p2", CreationRule.OnePerPlayer), (history.GetFirstOf(CreationRule.OnePerPlayer), history.GetLastOf(CreationRule.OnePerPlayer), history.GetGroupRule()));
        Assert.Equal(("neutral", "p2"), (history.GetFirstId(), history.GetLastId()));
        // The group rule is that of the last level; a history with no levels counts as neutral.
        Assert.Equal(CreationRule.Neutral, new CreationHistory().GetGroupRule());
        Assert.Equal(string.Empty, history.GetLastOf(CreationRule.OnePerTeam));
        Assert.Contains(capture.Entries, e => e.Message == "Tried to get the last OnePerTeam in creation history, on a visualpresenter that doesn't have it");

        var copy = history.Copy();
        copy.SetLastOf(CreationRule.OnePerPlayer, "p9");
        // GetIds hands out a list of its own, so adding to it must not reach the copy.
        copy.GetIds().Add("x");
        // The result is dropped on purpose: NextHistory returns a longer history and must not
        // extend the one it is called on.
        history.NextHistory(CreationRule.OnePerTeam, "t1");
        Assert.Equal(["neutral", "p1", "p2"], history.ids);
        Assert.Equal(["neutral", "p1", "p9"], copy.ids);
    }

    [Fact]
    public void Owners_come_from_contexts_and_go_back_to_contexts()
    {
        // The cast picks the constructor overload, which a bare null would leave ambiguous or to
        // chance.
        var context = new ContextData((StartNode?)null) { PlayerId = "p1", TeamId = "t1" };
        var history = new CreationHistory(CreationRule.OnePerTeam, context).NextHistory(CreationRule.OnePerPlayer, context);

        Assert.Equal(["t1", "p1"], history.ids);
        // The last level's rule decides which id is read from the context, here the player's and
        // not the team's.
        Assert.Equal("p1", history.GetContextId(context));
        Assert.Equal("t3", CreationRule.OnePerTeam.GetContextData("t3", null).TeamId);
        Assert.Equal("p3", CreationRule.OnePerPlayer.GetContextData("p3", null).PlayerId);
        Assert.Null(CreationRule.Neutral.GetContextData("x", null).PlayerId);
    }
}
