/*
 * Drives the gem-mining game through its controller and checks the state its rules leave behind.
 * Apart from the match played by bots alone, a case starts a window, arranges pools with Put and
 * Stack, sends the messages of buttons and popups, and reads pools, fields and phases back through
 * window.On. Rule results are checked right after a Send, whereas popups are awaited with
 * FramesUntil because they appear over frames. Stealing and StealAmongSeveral bring a window to
 * the steal and the rob phase; their caller disposes the window it gets.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Games.App.Games.Cards.Gems;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Cards.Gems.GemsRules;

namespace Tavlora.Games.Tests.App.Games.Cards.Gems;

/// <summary>
/// The gem-mining rules on one device that plays for three people ("me", "p2", "p3"), the mine's top stacked where
/// a case needs it: the deal, keeping and storing, uranium and its explosion, a steal and its counter-steal, forged
/// and wrong choices refused, the last card.
/// </summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class GemsRulesTests
{
    /// <summary>
    /// The seat order: the person mines first, and the turn passes from "me" to p2 to p3 and round
    /// again. The cases rely on it when they stack the mine for several turns at once.
    /// </summary>
    private static readonly string[] People = ["me", "p2", "p3"];

    [Fact]
    public void Bots_alone_play_a_match_to_its_end_and_every_card_ends_somewhere()
    {
        // The seats are handed over twice, as players and as bots, so the case itself sends no
        // move.
        using var window = CodeGameWindow.Start(GemsGame.Definition, 11, People, People, w => true, new HurriedClock());
        var c = window.Controller;
        // The banners and card animations hold the flow in game time: it runs four times as fast.
        Tavlora.Games.Tests.App.Games.Party.Couples.CouplesRulesTests.Hurry();
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        try
        {
            window.PlayUntil(() => window.On(() => !c.GameRunning), _ => false, "the match's end", 60 * 20);
        }
        catch (Xunit.Sdk.XunitException e)
        {
            // A match that does not end in time fails inside PlayUntil. The failure is raised
            // again with the game's state and up to 15 log messages of level Warning or above,
            // since the bare message would not tell where play stopped.
            Assert.Fail(e.Message + "\n" + string.Join("\n", window.On(() => State(c))) + "\n"
                + string.Join("\n", log.Entries.Where(x => x.Level >= Tavlora.Engine.Diagnostics.LogLevel.Warning).Take(15).Select(x => x.Message)));
        }
        Assert.Empty(window.On(() => Pool(c, GemsGame.kMine)));
        // A card lost or doubled on its way between pools changes this sum, which has to equal the
        // full mine at the start: 36 gems plus the uranium and steal cards. The mine is left out
        // because it was just found empty.
        var total = window.On(() => new[] { GemsGame.kExploration, GemsGame.kDiscard, GemsGame.kUraniumPile }.Sum(p => Pool(c, p).Count)
            + People.Sum(p => new[] { GemsGame.kChoice, GemsGame.kCollection, GemsGame.kStash }.Sum(k => Pool(c, k, p).Count)));
        Assert.Equal(36 + GemsGame.UraniumCards + GemsGame.StealCards, total);
        // Points come from the stash alone: a player with 5, 5 stored and a 2 still in the
        // collection has a score of 10.
        foreach (var p in People)
            Assert.Equal(window.On(() => GemsRules.Gems(c, GemsGame.kStash, p).Sum()), window.On(() => Player(c, p, GemsGame.kScore)));
    }

    [Fact]
    public void A_player_keeps_one_of_two_mined_cards_and_stores_a_group_and_forged_or_foreign_choices_are_refused()
    {
        using var window = CodeGameWindow.Start(GemsGame.Definition, 12, People, [], null, new HurriedClock());
        var c = window.Controller;
        Assert.Equal(36 + GemsGame.UraniumCards + GemsGame.StealCards, window.On(() => Pool(c, GemsGame.kMine).Count));
        Assert.Equal(("me", GemsGame.kPhaseTurn), window.On(() => (Text(c, GemsGame.kCurrent), Text(c, GemsGame.kPhase))));
        // The 3 lies on top and the 5 below it. Mining moves both into the choice pool in that
        // order, which is why choice[1] is the 5 further down.
        Stack(window, GemOf(3), GemOf(5));

        // Storing with an empty collection, and mining out of turn, are refused.
        window.Send(GemsGame.kStoreButton + "#OnClick", new PresenterRpcData("me", GemsGame.kStoreButton));
        window.Send(GemsGame.kMineButton + "#OnClick", new PresenterRpcData("p2", GemsGame.kMineButton));
        // An accepted store would have moved the phase to kPhaseStore. That p2 mined nothing also
        // shows below, where the person still draws the stacked 3 and 5.
        Assert.Equal(GemsGame.kPhaseTurn, window.On(() => Text(c, GemsGame.kPhase)));
        window.Send(GemsGame.kMineButton + "#OnClick", new PresenterRpcData("me", GemsGame.kMineButton));
        var choice = window.On(() => Pool(c, GemsGame.kChoice, "me"));
        Assert.Equal([3, 5], window.On(() => choice.Select(Gem).ToList()));
        var popup = window.On(() => Own<Quartz_MayIHelpPopup>(c, GemsGame.kChoicePopup, "me"));
        window.FramesUntil(() => window.On(() => popup.IsVisible), "the choice popup shown");

        // p2 choosing for itself, and the person naming a card of the mine, change nothing.
        window.Send(GemsGame.kChoicePopup + "#" + Quartz_MayIHelpPopup.kSendPiece, new PieceRpcData("p2", new PieceRpcInfo(choice[1])));
        // This is a real piece of the game, but it is still in the mine and not in the person's
        // choice pool, so naming it must leave both offered cards in place.
        var mined = window.On(() => Pool(c, GemsGame.kMine)[0]);
        window.Send(GemsGame.kChoicePopup + "#" + Quartz_MayIHelpPopup.kSendPiece, new PieceRpcData("me", new PieceRpcInfo(mined)));
        Assert.Equal(2, window.On(() => Pool(c, GemsGame.kChoice, "me").Count));
        window.Send(GemsGame.kChoicePopup + "#" + Quartz_MayIHelpPopup.kSendPiece, new PieceRpcData("me", new PieceRpcInfo(choice[1])));
        Assert.Equal([5], window.On(() => GemsRules.Gems(c, GemsGame.kCollection, "me")));
        Assert.Equal([3], window.On(() => Pool(c, GemsGame.kDiscard).Select(Gem).ToList()));
        Assert.Empty(window.On(() => Pool(c, GemsGame.kChoice, "me")));
        Assert.Equal(("p2", GemsGame.kPhaseTurn), window.On(() => (Text(c, GemsGame.kCurrent), Text(c, GemsGame.kPhase))));
        window.FramesUntil(() => window.On(() => !popup.IsVisible), "the choice popup hidden");

        // Back on the person's turn: a group it lacks is refused, its group of 5 goes to the stash and scores.
        Stack(window, GemOf(2), GemOf(1), GemOf(5), GemOf(1));
        // The four stacked cards serve two turns: p2 draws 2 and 1 and keeps the 2, p3 draws 5 and
        // 1 and keeps the 5. The choice pool is read anew for each player because that player's
        // mining fills it.
        foreach (var other in new[] { "p2", "p3" })
        {
            window.Send(GemsGame.kMineButton + "#OnClick", new PresenterRpcData(other, GemsGame.kMineButton));
            window.Send(GemsGame.kChoicePopup + "#" + Quartz_MayIHelpPopup.kSendPiece, new PieceRpcData(other, new PieceRpcInfo(window.On(() => Pool(c, GemsGame.kChoice, other)[0]))));
        }
        Assert.Equal([2], window.On(() => GemsRules.Gems(c, GemsGame.kCollection, "p2")));
        Assert.Equal([5], window.On(() => GemsRules.Gems(c, GemsGame.kCollection, "p3")));
        Put(window, GemsGame.kCollection, "me", GemOf(5));
        window.Send(GemsGame.kStoreButton + "#OnClick", new PresenterRpcData("me", GemsGame.kStoreButton));
        Assert.Equal(GemsGame.kPhaseStore, window.On(() => Text(c, GemsGame.kPhase)));
        var collection = window.On(() => Own<QuartzCollectionPopup>(c, GemsGame.kCollectionPopup, "me"));
        window.FramesUntil(() => window.On(() => collection.IsVisible), "the collection popup shown");
        window.Send(GemsGame.kCollectionPopup + "#OnClick", new ValueAndLabelRpcData("me", null, 4, null));
        Assert.Equal(GemsGame.kPhaseStore, window.On(() => Text(c, GemsGame.kPhase)));
        window.Send(GemsGame.kCollectionPopup + "#OnClick", new ValueAndLabelRpcData("me", null, 5, null));
        // Both 5s, the one kept earlier and the one put beside it, move together and score their
        // face values, 5 + 5 = 10.
        Assert.Equal([5, 5], window.On(() => GemsRules.Gems(c, GemsGame.kStash, "me")));
        Assert.Empty(window.On(() => Pool(c, GemsGame.kCollection, "me")));
        Assert.Equal(10, window.On(() => Player(c, "me", GemsGame.kScore)));
        Assert.Equal("p2", window.On(() => Text(c, GemsGame.kCurrent)));
        window.FramesUntil(() => window.On(() => !collection.IsVisible), "the collection popup hidden");
    }

    [Fact]
    public void The_third_uranium_kept_explodes_its_keeper_whose_collection_is_lost()
    {
        using var window = CodeGameWindow.Start(GemsGame.Definition, 13, People, [], null, new HurriedClock());
        var c = window.Controller;
        Put(window, GemsGame.kCollection, "me", GemOf(2), GemOf(6));
        Put(window, GemsGame.kUraniumPile, Tavlora.Core.GameBox.Blocks.PoolBlock.kNeutralOwner, KindOf(GemsGame.kUranium), KindOf(GemsGame.kUranium));
        // The count is a field apart from the pile, so both are set to agree on two before the
        // third uranium is kept.
        SetNeutral(window, GemsGame.kUraniumCount, 2);
        Stack(window, KindOf(GemsGame.kUranium), GemOf(8));
        window.Send(GemsGame.kMineButton + "#OnClick", new PresenterRpcData("me", GemsGame.kMineButton));
        var uranium = window.On(() => Pool(c, GemsGame.kChoice, "me").First(KindOf(GemsGame.kUranium)));
        window.Send(GemsGame.kChoicePopup + "#" + Quartz_MayIHelpPopup.kSendPiece, new PieceRpcData("me", new PieceRpcInfo(uranium)));
        Assert.Empty(window.On(() => Pool(c, GemsGame.kCollection, "me")));
        Assert.Empty(window.On(() => Pool(c, GemsGame.kUraniumPile)));
        // The explosion puts the count back to 0, so counting starts over, and notes one explosion
        // on the player who kept the card.
        Assert.Equal((0, 1), window.On(() => (Int(c, GemsGame.kUraniumCount), Player(c, "me", GemsGame.kExploded))));
        // The collection, the three uranium cards and the gem left in the choice pool are discarded.
        Assert.Equal(6, window.On(() => Pool(c, GemsGame.kDiscard).Count));
        Assert.Equal("p2", window.On(() => Text(c, GemsGame.kCurrent)));
    }

    /// <summary>
    /// Payloads of a steal by the person (holding 2) against p2 (holding 4, 4, 4, 7): the sender, the first and second
    /// value, whether the rules take them, and both collections after.
    /// </summary>
    public static TheoryData<string, int, int, bool, int[], int[]> Steals => new()
    {
        { "p3", 4, 0, false, [2], [4, 4, 4, 7] },
        { "me", 0, 0, false, [2], [4, 4, 4, 7] },
        { "me", 4, 4, false, [2], [4, 4, 4, 7] },
        { "me", 5, 0, false, [2], [4, 4, 4, 7] },
        { "me", 4, 5, false, [2], [4, 4, 4, 7] },
        // One gem takes its whole group; two gems one card of each; a first gem cleared leaves the second alone.
        { "me", 4, 0, true, [2, 4, 4, 4], [7] },
        { "me", 4, 7, true, [2, 4, 7], [4, 4] },
        { "me", 0, 7, true, [2, 7], [4, 4, 4] },
    };

    /// <summary>
    /// A 0 leaves its place empty: 4, 0 takes all three 4s, and 0, 7 the single 7. With both places
    /// filled one card of each is taken, so 4, 7 leaves p2 with 4, 4. Two 0s, the same gem twice
    /// and a gem p2 lacks are refused, even beside a valid one as in 4, 5; nothing is then taken in
    /// part.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steals))]
    public void A_kept_steal_card_opens_the_steal_on_the_only_collection_it_may_rob_and_its_payload_is_checked(string sender, int first, int second, bool taken, int[] mine, int[] theirs)
    {
        using var window = Stealing();
        var c = window.Controller;
        window.Send(GemsGame.kStealPopup + "#" + QuartzStealPopup.kTakeCollumn, new IntValueRpcData(sender, default, first, second));
        Assert.Equal(mine, window.On(() => GemsRules.Gems(c, GemsGame.kCollection, "me").Order().ToArray()));
        Assert.Equal(theirs, window.On(() => GemsRules.Gems(c, GemsGame.kCollection, "p2").Order().ToArray()));
        // A refused payload leaves the phase at the steal, so the stealer can still answer; an
        // accepted one hands over to the counter-steal.
        Assert.Equal(taken ? GemsGame.kPhaseCounter : GemsGame.kPhaseSteal, window.On(() => Text(c, GemsGame.kPhase)));
    }

    [Fact]
    public void After_a_steal_the_target_takes_one_group_back_from_the_stealer_and_the_turn_passes()
    {
        using var window = Stealing();
        var c = window.Controller;
        // Takes one 4 and the 7, so the person holds 2, 4, 7 and p2 is left with 4, 4. The answers
        // below are chosen against these hands.
        window.Send(GemsGame.kStealPopup + "#" + QuartzStealPopup.kTakeCollumn, new IntValueRpcData("me", default, 4, 7));
        var counter = window.On(() => Own<QuartzStealPopup>(c, GemsGame.kStealPopup, "p2"));
        // Shown for p2 (the popup of a player the phone does not show stays off screen on this device).
        window.FramesUntil(() => window.On(() => !counter.hidden && counter.stealSingle && counter.currentPlayerId == "me"), "the counter-steal shown for p2");
        Assert.False(window.On(() => Own<QuartzStealPopup>(c, GemsGame.kStealPopup, "me").IsVisible));
        // Two groups, a group the stealer lacks, and the stealer answering are refused; one group comes back whole.
        foreach (var (who, a, b) in new[] { ("p2", 2, 4), ("p2", 5, 0), ("me", 2, 0) })
            window.Send(GemsGame.kStealPopup + "#" + QuartzStealPopup.kTakeCollumn, new IntValueRpcData(who, default, a, b));
        Assert.Equal(GemsGame.kPhaseCounter, window.On(() => Text(c, GemsGame.kPhase)));
        // The value stands in the second place with 0 in the first and counts as one group just
        // the same. Gems the stealer held before the robbery may be taken too: the 2 was the
        // person's own, and p2 goes from 4, 4 to 2, 4, 4.
        window.Send(GemsGame.kStealPopup + "#" + QuartzStealPopup.kTakeCollumn, new IntValueRpcData("p2", default, 0, 2));
        Assert.Equal([4, 7], window.On(() => GemsRules.Gems(c, GemsGame.kCollection, "me").Order().ToArray()));
        Assert.Equal([2, 4, 4], window.On(() => GemsRules.Gems(c, GemsGame.kCollection, "p2").Order().ToArray()));
        Assert.Equal(("p2", GemsGame.kPhaseTurn), window.On(() => (Text(c, GemsGame.kCurrent), Text(c, GemsGame.kPhase))));
        window.FramesUntil(() => window.On(() => counter.hidden), "the counter-steal hidden");
    }

    [Fact]
    public void The_robbed_player_may_take_nothing_back_by_its_popup_s_button_and_the_turn_passes()
    {
        using var window = Stealing();
        var c = window.Controller;
        // The stealer's popup offers no refusal.
        Assert.False(window.On(() => Own<QuartzStealPopup>(c, GemsGame.kStealPopup, "me").declineButton!.SceneObject.ActiveSelf));
        window.Send(GemsGame.kStealPopup + "#" + QuartzStealPopup.kTakeCollumn, new IntValueRpcData("me", default, 4, 0));
        var counter = window.On(() => Own<QuartzStealPopup>(c, GemsGame.kStealPopup, "p2"));
        window.FramesUntil(() => window.On(() => !counter.hidden && counter.stealSingle && counter.declineButton!.SceneObject.ActiveSelf), "the counter-steal's refusal shown");
        // The move count is read before the click, so the wait below ends on the click's message
        // and not on an earlier one.
        var moves = window.Moves;
        window.On(() =>
        {
            // The popup's own button is triggered instead of sending a ready message, which also
            // covers the path from the button to the rules.
            counter.declineButton!.OnClicked.Trigger();
            return true;
        });
        window.FramesUntil(() => window.Moves > moves, "the refusal delivered");
        window.Settle();
        Assert.Equal([2, 4, 4, 4], window.On(() => GemsRules.Gems(c, GemsGame.kCollection, "me").Order().ToArray()));
        Assert.Equal([7], window.On(() => GemsRules.Gems(c, GemsGame.kCollection, "p2").Order().ToArray()));
        Assert.Equal(("p2", GemsGame.kPhaseTurn), window.On(() => (Text(c, GemsGame.kCurrent), Text(c, GemsGame.kPhase))));
    }

    /// <summary>
    /// Choices of whom the person's steal robs, p2 (4, 4) and p3 (5) holding gems and p4 none: the sender, the
    /// player chosen, and the player the steal then opens on (none: the choice is still awaited).
    /// </summary>
    public static TheoryData<string, string, string> Robs => new()
    {
        { "p2", "p3", "" },
        { "me", "me", "" },
        { "me", "p4", "" },
        { "me", "p9", "" },
        { "me", "", "" },
        { "me", "p3", "p3" },
        { "me", "p2", "p2" },
    };

    /// <summary>
    /// Four players, p2 and p3 holding gems and p4 none; the person ("me") mines a steal card and keeps it, so the
    /// rules wait for the person's choice of whom to rob.
    /// </summary>
    internal static CodeGameWindow StealAmongSeveral()
    {
        var window = CodeGameWindow.Start(GemsGame.Definition, 15, ["me", "p2", "p3", "p4"], [], null, new HurriedClock());
        var c = window.Controller;
        Put(window, GemsGame.kCollection, "me", GemOf(2));
        Put(window, GemsGame.kCollection, "p2", GemOf(4), GemOf(4));
        Put(window, GemsGame.kCollection, "p3", GemOf(5));
        Stack(window, KindOf(GemsGame.kSteal), GemOf(1));
        window.Send(GemsGame.kMineButton + "#OnClick", new PresenterRpcData("me", GemsGame.kMineButton));
        var steal = window.On(() => Pool(c, GemsGame.kChoice, "me").First(KindOf(GemsGame.kSteal)));
        window.Send(GemsGame.kChoicePopup + "#" + Quartz_MayIHelpPopup.kSendPiece, new PieceRpcData("me", new PieceRpcInfo(steal)));
        // The stealer is set while the target is still empty: together they mark a robbery that
        // waits for its victim.
        Assert.Equal((GemsGame.kPhaseRob, "", "me"), window.On(() => (Text(c, GemsGame.kPhase), Text(c, GemsGame.kTarget), Text(c, GemsGame.kStealer))));
        return window;
    }

    [Theory]
    [MemberData(nameof(Robs))]
    public void A_steal_with_several_players_to_rob_waits_for_the_stealer_s_choice_of_one_with_gems(string sender, string chosen, string target)
    {
        using var window = StealAmongSeveral();
        var c = window.Controller;
        // The popup offers exactly the players with gems.
        Assert.Equal([true, false, false, true], window.On(() => new[] { "me", "p2", "p3", "p4" }.Select(p => c.GetPlayer(p)!.GetValue<bool>(GemsGame.kNotTarget)).ToArray()));
        // The chosen player travels as the last id of the message, and the sender matters as well:
        // the same p3 is refused when p2 sends it and accepted from the person.
        window.Send(GemsGame.RobAction, new PresenterWithLastIdRpcData(sender, GemsGame.kRobButton, chosen));
        // For a refused choice the expected target is the empty text and the phase stays
        // kPhaseRob. The turn remains the stealer's in both outcomes, as choosing a victim is a
        // step within it.
        Assert.Equal((target.Length == 0 ? GemsGame.kPhaseRob : GemsGame.kPhaseSteal, target, "me"),
            window.On(() => (Text(c, GemsGame.kPhase), Text(c, GemsGame.kTarget), Text(c, GemsGame.kCurrent))));
        if (target.Length == 0)
            return;
        var popup = window.On(() => Own<QuartzStealPopup>(c, GemsGame.kStealPopup, "me"));
        window.FramesUntil(() => window.On(() => popup.IsVisible && !popup.stealSingle && popup.currentPlayerId == target), "the steal popup on the chosen player");
        // One value with 0 beside it takes the group whole. p2 holds 4, 4 and p3 a single 5, so
        // either victim ends with an empty collection.
        window.Send(GemsGame.kStealPopup + "#" + QuartzStealPopup.kTakeCollumn, new IntValueRpcData("me", default, target == "p2" ? 4 : 5, 0));
        Assert.Empty(window.On(() => GemsRules.Gems(c, GemsGame.kCollection, target)));
        Assert.Equal((GemsGame.kPhaseCounter, target), window.On(() => (Text(c, GemsGame.kPhase), Text(c, GemsGame.kTarget))));
    }

    [Fact]
    public void A_bot_that_must_choose_whom_to_rob_robs_the_leading_player()
    {
        using var window = CodeGameWindow.Start(GemsGame.Definition, 15, ["me", "b1", "p3"], ["b1"], null, new HurriedClock());
        var c = window.Controller;
        // The person stores a 2 (leading by score, a 3 left), p3 holds two 5s; the bot keeps the steal card over uranium.
        Put(window, GemsGame.kCollection, "me", GemOf(2), GemOf(3));
        // These 5s are worth more than the 3 the person will have left, so a bot going by the gems
        // on offer would rob p3, and one going by score robs the person.
        Put(window, GemsGame.kCollection, "p3", GemOf(5), GemOf(5));
        Stack(window, KindOf(GemsGame.kSteal), KindOf(GemsGame.kUranium));
        // Storing uses up the person's turn and gives it the lead with 2 points. b1 then mines the
        // stacked pair by itself while frames run.
        window.Send(GemsGame.kStoreButton + "#OnClick", new PresenterRpcData("me", GemsGame.kStoreButton));
        window.Send(GemsGame.kCollectionPopup + "#" + Tavlora.Core.Table.Presenters.PopupWidgetPresenter.kOnClick, new ValueAndLabelRpcData("me", null, 2, null));
        window.FramesUntil(() => window.On(() => Text(c, GemsGame.kPhase) == GemsGame.kPhaseCounter), "the bot's steal taken");
        Assert.Equal(("b1", "me"), window.On(() => (Text(c, GemsGame.kStealer), Text(c, GemsGame.kTarget))));
        Assert.Empty(window.On(() => GemsRules.Gems(c, GemsGame.kCollection, "me")));
        Assert.Equal([5, 5], window.On(() => GemsRules.Gems(c, GemsGame.kCollection, "p3")));
    }

    /// <summary>
    /// The collection belongs to the player who mined the card, the exploration pool to the neutral
    /// owner, so each row names the owner under which the card must be found.
    /// </summary>
    [Theory]
    [InlineData(Quartz_MayIHelpPopupOneCardLeft.kSendToCollection, GemsGame.kCollection, "me")]
    [InlineData(Quartz_MayIHelpPopupOneCardLeft.kSendToExploration, GemsGame.kExploration, Tavlora.Core.GameBox.Blocks.PoolBlock.kNeutralOwner)]
    public void The_mines_last_card_goes_where_its_player_sends_it_and_the_match_ends(string action, string pool, string owner)
    {
        using var window = CodeGameWindow.Start(GemsGame.Definition, 14, People, [], null, new HurriedClock());
        var c = window.Controller;
        var rest = window.On(() => Pool(c, GemsGame.kMine).Count) - 1;
        var last = window.On(() => Pool(c, GemsGame.kMine).First(GemOf(6)));
        // Put gets one predicate per card to move. Each accepts any card but the chosen 6, and
        // there is one fewer of them than cards, so the mine is emptied down to that 6: 40 cards
        // would need 39 predicates.
        Put(window, GemsGame.kDiscard, Tavlora.Core.GameBox.Blocks.PoolBlock.kNeutralOwner, [.. Enumerable.Range(0, rest).Select(_ => (Func<PieceController, bool>)(p => p != last))]);
        // With a single card there is no pair to choose from, so mining leads to kPhaseLast and
        // the one-card popup.
        window.Send(GemsGame.kMineButton + "#OnClick", new PresenterRpcData("me", GemsGame.kMineButton));
        Assert.Equal(GemsGame.kPhaseLast, window.On(() => Text(c, GemsGame.kPhase)));
        var popup = window.On(() => Own<Quartz_MayIHelpPopupOneCardLeft>(c, GemsGame.kOneCardPopup, "me"));
        window.FramesUntil(() => window.On(() => popup.IsVisible), "the one-card popup shown");
        Assert.Equal(("me", ""), window.On(() => (popup.CollectionPoolSender().playerId, popup.ExplorationPoolSender().piece.pieceId ?? "")));
        // The piece in the message is left at its default: the action name decides the pool, and
        // the rules find the card themselves.
        window.Send(GemsGame.kOneCardPopup + "#" + action, new PieceRpcData("me", default));
        Assert.Equal([last], window.On(() => Pool(c, pool, owner)));
        window.FramesUntil(() => window.On(() => !c.GameRunning), "the match's end");
    }

    // The person holds a 2, p2 the fixture 4, 4, 4, 7, p3 nothing; the person keeps a steal card, which can rob p2 alone.
    private static CodeGameWindow Stealing()
    {
        var window = CodeGameWindow.Start(GemsGame.Definition, 15, People, [], null, new HurriedClock());
        var c = window.Controller;
        Put(window, GemsGame.kCollection, "me", GemOf(2));
        Put(window, GemsGame.kCollection, "p2", GemOf(4), GemOf(4), GemOf(4), GemOf(7));
        Stack(window, KindOf(GemsGame.kSteal), GemOf(1));
        window.Send(GemsGame.kMineButton + "#OnClick", new PresenterRpcData("me", GemsGame.kMineButton));
        var steal = window.On(() => Pool(c, GemsGame.kChoice, "me").First(KindOf(GemsGame.kSteal)));
        window.Send(GemsGame.kChoicePopup + "#" + Quartz_MayIHelpPopup.kSendPiece, new PieceRpcData("me", new PieceRpcInfo(steal)));
        // p3 has no gems, which leaves p2 as the one possible victim. The rules set the target
        // themselves and open the steal at once, so no choice of whom to rob is sent here.
        Assert.Equal((GemsGame.kPhaseSteal, "p2", "me"), window.On(() => (Text(c, GemsGame.kPhase), Text(c, GemsGame.kTarget), Text(c, GemsGame.kStealer))));
        var popup = window.On(() => Own<QuartzStealPopup>(c, GemsGame.kStealPopup, "me"));
        // Callers start with the popup already up. stealSingle is false for the stealer, who may
        // name two gems, and true for the target's answer, which is limited to one group.
        window.FramesUntil(() => window.On(() => popup.IsVisible && !popup.stealSingle && popup.currentPlayerId == "p2"), "the steal popup shown");
        return window;
    }
}
