/*
 * Checks two election widgets: the buttons with which a player picks another, and the tally of yes
 * and no votes. Each test builds its own ElectionWorld, adds a widget through the Select or Polls
 * helper, feeds it with player lists through world.List, and then reads the widget's fields.
 * Widget calls go through world.Run, which activates the match's controller on the device first.
 * The tally's cards are checked after stepping the manual clock, since no real time passes in
 * these tests.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Games.App.Games.Party.Election;

namespace Tavlora.Games.Tests.App.Games.Party.Election;

/// <summary>The player buttons, the pick of a player and the vote tally, on one device with the match's lists.</summary>
public sealed class PlayerSelectionAndTallyTests
{
    /// <summary>
    /// The buttons exist once Add returns, because it builds the widget's parts and steps a frame.
    /// The caller still has to fill the "dead" list and call Show before reading any looks.
    /// </summary>
    private static PlayerSelectWidget Select(ElectionWorld world, string owner = "p1", string[]? ignore = null)
    {
        var select = world.Add(new PlayerSelectWidget(), "Pick", owner);
        world.Run(() =>
        {
            // This must be the same name the tests pass to world.List, as the widget finds its
            // dead players through it.
            select.PlayersToIgnoreFlowListName = "dead";
            select.PlayersToIgnore = ignore ?? [];
        });
        return select;
    }

    /// <summary>
    /// Single throws when the id is missing or there twice, so asking for the owner's own button
    /// fails the test at once.
    /// </summary>
    private static DrovanicChancelerComponent Button(PlayerSelectWidget select, string id) => select.playerButtons.Single(b => b.id == id);

    /// <summary>
    /// A label that was not built gives null, which then fails the comparison with the expected
    /// text instead of throwing here.
    /// </summary>
    private static string? Shown(Tavlora.Core.App.Generic.Core.Components.TextComponent? label) => label?.GetText();

    [Fact]
    public void The_owner_has_no_button_the_others_come_in_match_order_and_a_tap_sends_the_owner_and_the_tapped_id()
    {
        using var world = new ElectionWorld(players: 4);
        var select = Select(world, owner: "p2");
        // Owner "p2" is skipped and the rest keep the order of the controller's player list: p1,
        // p3, p4.
        Assert.Equal(["p1", "p3", "p4"], select.playerButtons.Select(b => b.id));
        world.List("dead");
        world.Run(select.Show);

        world.Run(() => Button(select, "p3").OnClicked.Trigger("p3"));
        // Single also proves that Show sent nothing by itself, as the tap's action is alone in the
        // record.
        var (id, data) = Assert.Single(world.Sent);
        // An action's id is the block's title, "Pick" from the helper, then "#" and the name of
        // the event.
        Assert.Equal("Pick#" + PlayerSelectWidget.kSelectPlayer, id);
        var pick = Assert.IsType<StringValueRpcData>(data);
        Assert.Equal(("p2", "p3"), (pick.playerId, pick.stringValue));
    }

    [Fact]
    public void Show_disables_the_dead_and_the_ignored_with_their_texts_and_grey_frames()
    {
        using var world = new ElectionWorld(players: 4);
        var select = Select(world, ignore: ["p3"]);
        // The colour override is attached by hand before Show, so that the grey it receives can be
        // read back below.
        world.Run(() => Button(select, "p2").desaturateComponent = Button(select, "p2").SceneObject.AddComponent<OverrideColor>());
        world.List("dead", "p2");
        world.Run(select.Show);

        var (dead, ignored, free) = (Button(select, "p2"), Button(select, "p3"), Button(select, "p4"));
        // On a disabled button the nickname label carries the reason's text key and the player's
        // name moves to the extra label; on a free one the nickname label shows the name.
        Assert.Equal((ComponentState.Disabled, true, "cta_dead", "P2"), (dead.State, dead.isDead, dead.nickname!.localizedText?.key, Shown(dead.extraText)));
        // An ignored player is disabled like a dead one but keeps isDead false, gets "cta_elected"
        // as the reason and shows no dead icon.
        Assert.Equal((ComponentState.Disabled, false, "cta_elected", "P3"), (ignored.State, ignored.isDead, ignored.nickname!.localizedText?.key, Shown(ignored.extraText)));
        Assert.Equal((ComponentState.Active, "P4"), (free.State, Shown(free.nickname)));
        Assert.Equal([DrovanicChancelerComponent.Grey, DrovanicChancelerComponent.Grey, Tavlora.Engine.Graphics.Color.White], new[] { dead, ignored, free }.Select(b => b.selectionFrame!.Color));
        Assert.Equal([true, false, false], new[] { dead, ignored, free }.Select(b => b.deadIcon!.ActiveSelf));
        Assert.Equal(DrovanicChancelerComponent.Grey, dead.desaturateComponent!.Color);
    }

    [Fact]
    public void A_button_disabled_as_ineligible_redraws_when_it_dies_later_and_an_ineligible_one_shows_its_name_again_once_free()
    {
        using var world = new ElectionWorld(players: 4);
        var select = Select(world, ignore: ["p2", "p3"]);
        world.List("dead");
        world.Run(select.Show);

        // Still disabled, now dead: the state does not change, the texts and the mark do.
        world.List("dead", "p2");
        // The new ignore list replaces the old one: p2 stays on it and is now dead as well, while
        // p3 drops off and becomes free.
        world.Run(() => select.UpdateIgnoreAndShow(["p2"]));
        var (dead, freed) = (Button(select, "p2"), Button(select, "p3"));
        Assert.Equal((ComponentState.Disabled, "cta_dead", true), (dead.State, dead.nickname!.localizedText?.key, dead.deadIcon!.ActiveSelf));
        Assert.Equal((ComponentState.Active, "P3", ""), (freed.State, Shown(freed.nickname), Shown(freed.extraText)));

        // The dead mark never goes: out of the list, the player stays dead and disabled.
        world.List("dead");
        world.Run(() => select.UpdateIgnoreAndShow(["p2"]));
        Assert.True(dead.isDead);
    }

    private static ElectionPollsWidget Polls(ElectionWorld world)
    {
        var polls = world.Add(new ElectionPollsWidget(), "Polls", owner: null);
        world.Run(() =>
        {
            // The tally counts the lists with these two names; a list under another name leaves it
            // unchanged.
            polls.PositiveVotesListName = "yes";
            polls.NegativeVotesListName = "no";
        });
        return polls;
    }

    // Each vote appends its voter to its list, as the rules do.
    private static void Vote(ElectionWorld world, string sequence)
    {
        var (yes, no) = (new List<string>(), new List<string>());
        for (var i = 0; i < sequence.Length; i++)
        {
            // Voters are numbered by position, so "YYN" sets "yes" to [p1], then to [p1, p2], and
            // then "no" to [p3].
            var voter = "p" + (i + 1);
            (sequence[i] == 'Y' ? yes : no).Add(voter);
            world.List(sequence[i] == 'Y' ? "yes" : "no", [.. sequence[i] == 'Y' ? yes : no]);
        }
        // About 36 frames at 60 a second, which gives the cards and bars time to arrive before
        // they are measured.
        world.Seconds(0.6f);
    }

    /// <summary>
    /// Percentages are cut, not rounded, so a pair may add up to 99: 4 of 7 is 57.14 and shows 57%,
    /// 3 of 7 is 42.86 and shows 42%. Both bars meet at the positive share, held between 0.14 and
    /// 0.86 so that a side without votes keeps a visible piece: "Y" ends at 0.86, not at 1.
    /// </summary>
    [Theory]
    [InlineData("Y", "100%", "0%", 0.86f, 0.86f)]
    [InlineData("N", "0%", "100%", 0.14f, 0.14f)]
    [InlineData("YYN", "66%", "33%", 0.6667f, 0.6667f)]
    [InlineData("NNY", "33%", "66%", 0.3333f, 0.3333f)]
    [InlineData("YNYNYNY", "57%", "42%", 0.5714f, 0.5714f)]
    public void Votes_move_their_cards_and_the_bars_and_headers_show_the_shares(string sequence, string positive, string negative, float positiveEnd, float negativeStart)
    {
        // Eight players against at most seven votes leave p8 as the one whose card must stay
        // hidden.
        using var world = new ElectionWorld(players: 8);
        var polls = Polls(world);
        Vote(world, sequence);

        Assert.Equal((sequence.Count(v => v == 'Y'), sequence.Count(v => v == 'N')), (polls.positiveVotes, polls.negativeVotes));
        Assert.Equal((positive, negative), (Shown(polls.positiveHeader), Shown(polls.negativeHeader)));
        Assert.Equal(positiveEnd, polls.positiveProgress!.AnchorMax.X, 3);
        Assert.Equal(negativeStart, polls.negativeProgress!.AnchorMin.X, 3);
        for (var i = 0; i < sequence.Length; i++)
        {
            var card = polls.availableVotes["p" + (i + 1)];
            var yes = sequence[i] == 'Y';
            Assert.True(card.SceneObject.ActiveSelf);
            Assert.Same(yes ? polls.positiveVotesContainer!.SceneObject : polls.negativeVotesContainer!.SceneObject, card.SceneObject.Parent);
            Assert.Equal(yes ? "voted_ja" : "voted_nein", card.extraText!.localizedText?.key);
            Assert.Same(polls.voteSprites[yes ? 0 : 1], card.selectionFrame!.Sprite);
        }
        Assert.False(polls.availableVotes["p8"].SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_list_set_again_counts_no_voter_twice_other_and_empty_lists_count_nothing_and_hide_starts_over()
    {
        using var world = new ElectionWorld(players: 5);
        var polls = Polls(world);
        world.List("yes", "p1");
        // Setting the same list again must add nothing, so voters are told apart by id and not
        // counted per update.
        world.List("yes", "p1");
        world.List("votes", "p2");
        world.List("no");
        world.Seconds(0.6f);
        // One vote out of one gives 100%, and neither "votes" nor the empty "no" list has changed
        // that.
        Assert.Equal((1, 0, "100%"), (polls.positiveVotes, polls.negativeVotes, Shown(polls.positiveHeader)));

        world.Run(polls.Hide);
        // Hide resets the counts at once; no frame is stepped between the call and these checks.
        Assert.Equal((0, 0), (polls.positiveVotes, polls.negativeVotes));
        Assert.All(polls.availableVotes.Values, c => Assert.Same(polls.neutralContainer!.SceneObject, c.SceneObject.Parent));
        Assert.All(polls.availableVotes.Values, c => Assert.False(c.SceneObject.ActiveSelf));

        // The next election: the old list is still there until the rules clear it, the new vote counts from zero.
        world.List("yes");
        world.List("no", "p3");
        world.Seconds(0.6f);
        // Had p1's vote survived Hide, the share here would be 50% instead of 100%.
        Assert.Equal((0, 1, "100%"), (polls.positiveVotes, polls.negativeVotes, Shown(polls.negativeHeader)));
    }
}
