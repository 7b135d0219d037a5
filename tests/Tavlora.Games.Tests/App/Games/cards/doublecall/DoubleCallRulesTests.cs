/*
 * Drives real double-call matches and judges the rules by what the match holds and shows
 * afterwards. Dealt starts a match, swaps the shuffled hands for chosen ones and checks them, so
 * it must run before any play. Act then sends plays that must go through, and Refused sends plays
 * that must change nothing; both build their message with Payload from a piece picked by Find.
 * State is read back inside window.On. To catch a screen or banner while it shows, Act is called
 * with settle off and the test polls Shown until the view is set up.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Cards.DoubleCall;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Cards.DoubleCall.DoubleCallRules;

namespace Tavlora.Games.Tests.App.Games.Cards.DoubleCall;

/// <summary>
/// The double-call rules on one device that plays for three people (seated me, p2, p3), the cards dealt as a case
/// needs them: the deal, plays judged one by one, a double staged and played together, the reverse turning the
/// rainbow, the draw-two's banner, the call, the forgotten call's penalty and the win.
/// </summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class DoubleCallRulesTests
{
    /// <summary>
    /// Seat order, which Dealt relies on: the hand at index i goes to People[i], and the first seat
    /// opens the play.
    /// </summary>
    private static readonly string[] People = ["me", "p2", "p3"];

    [Fact]
    public void The_deal_gives_seven_cards_each_turns_one_up_and_the_first_seat_plays_with_its_badge_lit()
    {
        using var window = CodeGameWindow.Start(DoubleCallGame.Definition, 51, People, [], null, new HurriedClock());
        Assert.All(People, p => Assert.Equal((DoubleCallGame.HandSize, DoubleCallGame.HandSize),
            window.On(() => (Pool(window.Controller, DoubleCallGame.kHand, p).Count, Player<int>(window.Controller, p, DoubleCallGame.kCards)))));
        // Three hands of seven and the one card turned up make 22, so 74 of the 96 cards are left
        // in the deck.
        Assert.Equal((1, 96 - 22), window.On(() => (Pool(window.Controller, DoubleCallGame.kDiscard).Count, Pool(window.Controller, DoubleCallGame.kDeck).Count)));
        Assert.Equal(("me", "True"), window.On(() => (Text(window.Controller, DoubleCallGame.kCurrent), Text(window.Controller, DoubleCallGame.kClockwise))));
        // The badges are read only after a few frames, so that their views have caught up with the
        // match.
        window.Frames(3);
        Assert.Equal([true, false, false], window.On(() => People.Select(p => Badge(window, p).highlighted).ToList()));
        Assert.Equal("7", window.On(() => Badge(window, "p2").cardText));
        // The cards show their numbers through the number field.
        var shown = window.On(() => Pool(window.Controller, DoubleCallGame.kHand, "me").Select(c => (Of(c), ((DoubleCallCardPresenter)c.GetPresenterIfHasOnTable(window.Phone.CurrentTable)!).numberField!.text)).ToList());
        // Kinds other than number and draw-two, such as the reverse, fall to the last arm and must
        // show no text.
        Assert.All(shown, s => Assert.Equal(s.Item1.Kind switch { DoubleCallGame.Number => s.Item1.Number.ToString(System.Globalization.CultureInfo.InvariantCulture), DoubleCallGame.DrawTwo => "+2", _ => "" }, s.Item2));
    }

    [Fact]
    public void Plays_are_judged_a_double_is_played_together_a_reverse_turns_the_rainbow_and_a_draw_two_makes_the_next_draw()
    {
        // The hands fix the outcome of each step: against the red 7, blue 3 and blue 4 add up,
        // blue 3 and blue 5 do not, and the blue cards after them follow on by colour.
        using var window = Dealt(52, Face.N(Red, 7),
            [Face.N(Red, 2), Face.N(Blue, 7), Face.N(Blue, 3), Face.N(Blue, 4), Face.N(Blue, 5), Face.N(Green, 1), Face.Reverse(Yellow), Face.DrawTwo(Blue)],
            [Face.Reverse(Blue), Face.N(Green, 9), Face.N(Green, 8)],
            [Face.N(Yellow, 1), Face.N(Yellow, 2), Face.N(Green, 5)]);

        // Out of turn, a card of another's hand, a card matching neither colour nor number nor kind: refused.
        Refused(window, "p2", DoubleCallGame.kCard, Face.Reverse(Blue));
        // Find looks in the player's own hand, then in the deck, then in all hands, so a face that
        // me does not hold still gives a piece to send.
        Refused(window, "me", DoubleCallGame.kCard, Face.N(Green, 9));
        // Green 1 differs from the red 7 in colour and number, the yellow reverse after it in
        // colour and kind.
        Refused(window, "me", DoubleCallGame.kCard, Face.N(Green, 1));
        Refused(window, "me", DoubleCallGame.kCard, Face.Reverse(Yellow));

        // A double: staged with the button; a card without a partner, and a second card not adding up, are refused.
        Act(window, "me", DoubleCallGame.kDouble);
        // Green 1 would need a 6 to reach the 7 on the pile, and me holds none.
        Refused(window, "me", DoubleCallGame.kCard, Face.N(Green, 1));
        Act(window, "me", DoubleCallGame.kCard, Face.N(Blue, 3));
        // The first card waits in the player's pair pool while the pile keeps its top, so half a
        // double is not yet a play.
        Assert.Equal([Face.N(Blue, 3)], window.On(() => Pool(window.Controller, DoubleCallGame.kPair, "me").Select(Of).ToList()));
        Assert.Equal(Face.N(Red, 7), window.On(() => Top(window.Controller)));
        // 3 + 5 = 8 misses the 7, so the second card is refused and blue 3 stays staged.
        Refused(window, "me", DoubleCallGame.kCard, Face.N(Blue, 5));
        // Kept now because the double is about to cover it; the screen is checked against this
        // very piece.
        var seven = window.On(() => Pool(window.Controller, DoubleCallGame.kDiscard)[^1]);
        // 3 + 4 = 7 completes the double although neither card is red. Settling here would run
        // past the screen that the next lines look for.
        Act(window, "me", DoubleCallGame.kCard, Face.N(Blue, 4), settle: false);
        Dobro_Fullscreen_Dobro? screen = null;
        window.FramesUntil(() => (screen = Shown<Dobro_Fullscreen_Dobro>(window)) is { isSetup: true }, "the double screen");
        Assert.Equal(window.On(() => new LocalizedString(DoubleCallGame.kDoubleTitle).value), window.On(() => screen!.titleHolder!.GetText()));
        // The matched card and the double's two lie in their holders, lent from the pile; the result's holder stays empty.
        var sevenView = window.On(() => (PiecePresenter)seven.GetPresenterIfHasOnTable(window.Phone.CurrentTable)!);
        Assert.Same(seven, screen!.LeftCard);
        Assert.Contains(sevenView, screen.lent);
        // The three are the red 7, blue 3 and blue 4.
        Assert.Equal(3, screen.lent.Count);
        // Two parents up, because a positioner sits between the card and its holder.
        Assert.Same(window.On(() => screen.leftCardHolder!.SceneObject), window.On(() => sevenView.SceneObject.Parent!.Parent));
        Assert.Equal(0, window.On(() => screen.resultCardHolder!.SceneObject.ChildCount));
        window.Settle();
        // The end of the pool is the pile's top, so the seven lies under the two cards in the
        // order they were played.
        Assert.Equal([Face.N(Red, 7), Face.N(Blue, 3), Face.N(Blue, 4)], window.On(() => Pool(window.Controller, DoubleCallGame.kDiscard).TakeLast(3).Select(Of).ToList()));
        // Both cards left the hand of eight, which makes 6; the turn moved on once for the pair,
        // and doubling is off again.
        Assert.Equal(("p2", 6, "False"), window.On(() => (Text(window.Controller, DoubleCallGame.kCurrent), Player<int>(window.Controller, "me", DoubleCallGame.kCards),
            Text(window.Controller, DoubleCallGame.kDoubling))));
        // The lent cards went back to the pile.
        Assert.All(window.On(() => Pool(window.Controller, DoubleCallGame.kDiscard).TakeLast(3).Select(c => ((PiecePresenter)c.GetPresenterIfHasOnTable(window.Phone.CurrentTable)!).isAnimating).ToList()), Assert.False);

        // A reverse on the blue double: the direction turns, the rainbow's waves with it, and it is me again.
        var rainbow = window.On(() => Own<RainbowImageWidget>(window, DoubleCallGame.kRainbow, "me"));
        Assert.Equal((3f, -0.5f), window.On(() => (rainbow.rainbow!.GetFloat(RainbowImageWidget.RAINBOW_WAVE1_SPEED), rainbow.rainbow.GetFloat(RainbowImageWidget.RAINBOW_WAVE2_SPEED))));
        Act(window, "p2", DoubleCallGame.kCard, Face.Reverse(Blue));
        // Against the clock the seat next to p2 is me; without the turn it would have been p3.
        Assert.Equal(("me", "False"), window.On(() => (Text(window.Controller, DoubleCallGame.kCurrent), Text(window.Controller, DoubleCallGame.kClockwise))));
        Assert.Equal((-3f, 0.5f), window.On(() => (rainbow.rainbow!.GetFloat(RainbowImageWidget.RAINBOW_WAVE1_SPEED), rainbow.rainbow.GetFloat(RainbowImageWidget.RAINBOW_WAVE2_SPEED))));

        // A draw-two: the next player that way (p3) draws two, announced by its banner, and loses the turn.
        Act(window, "me", DoubleCallGame.kCard, Face.DrawTwo(Blue), settle: false);
        Dobro_Banner_DrawCard? banner = null;
        // Waiting for cardsToBuy as well as isSetup makes sure that it is the banner of this draw
        // that gets read.
        window.FramesUntil(() => (banner = Shown<Dobro_Banner_DrawCard>(window)) is { isSetup: true, cardsToBuy: 2 }, "the draw banner");
        // The 3 is p3's hand before the draw, the number the banner starts counting from.
        Assert.Equal((3, window.On(() => window.Controller.GetPlayer("p3")!.nickname), Dobro_Banner_DrawCard.Sentence("Levou", 2, "cartas!")), window.On(() => (banner!.currentCardAmmount, banner.nameHolder!.GetText(), banner.textHolder!.GetText())));
        Assert.Equal([true, true, false, false], window.On(() => banner!.Cards.Select(c => c!.ActiveSelf).ToList()));
        window.Settle();
        // 3 + 2 = 5 cards, and with p3 passed over the turn goes on backwards to p2.
        Assert.Equal((5, "p2"), window.On(() => (Pool(window.Controller, DoubleCallGame.kHand, "p3").Count, Text(window.Controller, DoubleCallGame.kCurrent))));
    }

    [Fact]
    public void A_player_who_does_not_call_draws_two_at_the_next_play_a_call_keeps_the_last_card_and_the_first_empty_hand_wins()
    {
        // Every planned play is red on red, so colour alone makes it legal and the calls are all
        // that differs.
        using var window = Dealt(53, Face.N(Red, 5), [Face.N(Red, 1), Face.N(Red, 2)], [Face.N(Red, 3), Face.N(Red, 4)], [Face.N(Red, 6), Face.N(Green, 6)]);

        // me goes down to one card without calling: a call is owed.
        Act(window, "me", DoubleCallGame.kCard, Face.N(Red, 1));
        Assert.Equal("me", window.On(() => Text(window.Controller, DoubleCallGame.kPending)));
        // p2 calls ahead of its own last-but-one card; its play is the next play: me draws two, the forgotten screen shows.
        Act(window, "p2", DoubleCallGame.kCall);
        // The call is recorded while p2 still holds two cards, so the play that leaves it with one
        // owes nothing.
        Assert.True(window.On(() => Player<bool>(window.Controller, "p2", DoubleCallGame.kCalled)));
        Act(window, "p2", DoubleCallGame.kCard, Face.N(Red, 3), settle: false);
        Dobro_Fullscreen_Forgotten? forgotten = null;
        window.FramesUntil(() => (forgotten = Shown<Dobro_Fullscreen_Forgotten>(window)) is { isSetup: true }, "the forgotten screen");
        Assert.Same(window.On(() => window.Controller.GetPlayer("me")!.GetAvatarSprite()), window.On(() => forgotten!.avatarHolder!.GetComponent<Tavlora.Engine.Canvas.Image>()!.Sprite));
        Assert.Equal(window.On(() => new LocalizedString(DoubleCallGame.kForgottenTitle).value), window.On(() => forgotten!.titleHolder!.GetText()));
        window.Settle();
        // me had one card and drew two, which makes 3. The pending name is empty again, so the
        // same lapse is not left open for a later play.
        Assert.Equal((3, 1, ""), window.On(() => (Player<int>(window.Controller, "me", DoubleCallGame.kCards), Player<int>(window.Controller, "p2", DoubleCallGame.kCards),
            Text(window.Controller, DoubleCallGame.kPending))));

        // p3 goes down to one and calls before me plays: no penalty.
        Act(window, "p3", DoubleCallGame.kCard, Face.N(Red, 6));
        Assert.Equal("p3", window.On(() => Text(window.Controller, DoubleCallGame.kPending)));
        Act(window, "p3", DoubleCallGame.kCall);
        Act(window, "me", DoubleCallGame.kCard, Face.N(Red, 2));
        // me's three cards less the one played leave 2, while p3 stays at 1.
        Assert.Equal((1, 2), window.On(() => (Pool(window.Controller, DoubleCallGame.kHand, "p3").Count, Pool(window.Controller, DoubleCallGame.kHand, "me").Count)));

        // p2's last card wins the match.
        Act(window, "p2", DoubleCallGame.kCard, Face.N(Red, 4), settle: false);
        // Act returns once the play is delivered, which can be before the match has closed, so the
        // end is polled for.
        window.FramesUntil(() => window.On(() => !window.Controller.GameRunning), "the match's end");
        Assert.Equal(("p2", 1, "False"), window.On(() => (Text(window.Controller, DoubleCallGame.kWinner), Player<int>(window.Controller, "p2", DoubleCallGame.kWon),
            Text(window.Controller, DoubleCallGame.kRunning))));
    }

    /// <summary>
    /// The block makes a badge for each player, so both the player and the phone's current table
    /// pick the right one. Single and First throw when there is no match, so a missing badge fails
    /// the test here.
    /// </summary>
    private static DobroPlayerWidget Badge(CodeGameWindow window, string player) =>
        window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == DoubleCallGame.kBadge)
            .GetAllPresenters().OfType<DobroPlayerWidget>().First(w => w.PlayerId == player && ReferenceEquals(w.table, window.Phone.CurrentTable));

    /// <summary>
    /// Copies of one block are told apart by the player noted in their creation history for the
    /// one-per-player rule. A missing block or copy throws. The window tests use this too, to find
    /// buttons and the rainbow.
    /// </summary>
    internal static T Own<T>(CodeGameWindow window, string block, string player) where T : VisualPresenter =>
        window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
            .First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);

    /// <summary>
    /// Gives null as long as no live T shows on the phone, or there are no animation presenters at
    /// all, so callers can poll it frame by frame. Presenters on another display are passed over.
    /// </summary>
    internal static T? Shown<T>(CodeGameWindow window) where T : AnimationPresenter =>
        window.On(() => AnimationsUtils.Presenters(window.Controller)?.Values.OfType<T>().FirstOrDefault(p => p.IsActiveInScene && ReferenceEquals(p.display, window.Phone)));

    /// <summary>A card of that face in the player's hand, else anywhere.</summary>
    private static PieceController Find(CodeGameWindow window, string player, Face face) => window.On(() =>
        Pool(window.Controller, DoubleCallGame.kHand, player).FirstOrDefault(c => Of(c) == face)
        ?? Pool(window.Controller, DoubleCallGame.kDeck).FirstOrDefault(c => Of(c) == face)
        ?? window.Controller.playerDatas.SelectMany(p => Pool(window.Controller, DoubleCallGame.kHand, p.id!)).First(c => Of(c) == face));

    /// <summary>Starts a match and deals the hands given (me, p2, p3) over the top card given; me is on turn.</summary>
    private static CodeGameWindow Dealt(int seed, Face top, Face[] me, Face[] p2, Face[] p3)
    {
        // Not disposed here: the window is handed to the caller, which owns it.
        var window = CodeGameWindow.Start(DoubleCallGame.Definition, seed, People, [], null, new HurriedClock());
        var hands = new[] { me, p2, p3 };
        var moves = window.On(() =>
        {
            var c = window.Controller;
            var deck = PoolOf(c, DoubleCallGame.kDeck);
            var tasks = new List<Task>();
            // Every hand goes back to the deck, the pile's card too; then the cases' cards are dealt.
            foreach (var p in People)
                tasks.AddRange(Pool(c, DoubleCallGame.kHand, p).Select(card => card.SendToPool(deck, true)));
            tasks.AddRange(Pool(c, DoubleCallGame.kDiscard).Select(card => card.SendToPool(deck, true)));
            // Pieces already given out. Add returns false for a piece it has seen, so a face asked
            // for twice yields two different pieces.
            var taken = new HashSet<PieceController>();
            PieceController Take(Face face)
            {
                // Hands and pile are searched too, since a piece sent back may not have reached
                // the deck yet. Add stands after the face test so that only pieces of the right
                // face are marked. First throws when no free piece of that face is left.
                var card = Pool(c, DoubleCallGame.kDeck).Concat(People.SelectMany(p => Pool(c, DoubleCallGame.kHand, p))).Concat(Pool(c, DoubleCallGame.kDiscard))
                    .First(x => Of(x) == face && taken.Add(x));
                return card;
            }
            for (var i = 0; i < People.Length; i++)
            {
                var to = PoolOf(c, DoubleCallGame.kHand, People[i]);
                // ToList picks the whole hand before its first card is sent, so no search runs
                // between two sends.
                tasks.AddRange(hands[i].Select(Take).ToList().Select(card => card.SendToPool(to, true)));
            }
            tasks.Add(Take(top).SendToPool(PoolOf(c, DoubleCallGame.kDiscard), true));
            return Task.WhenAll(tasks);
        });
        // The moves need frames to finish, so the task is polled while frames run rather than
        // waited on.
        window.FramesUntil(() => moves.IsCompleted, "the cards dealt");
        window.Settle();
        // Both sides are sorted by their text, because the order within a hand does not matter; a
        // repeated face must still appear as often as it was asked for.
        for (var i = 0; i < People.Length; i++)
            Assert.Equal(hands[i].OrderBy(f => f.ToString()), window.On(() => Pool(window.Controller, DoubleCallGame.kHand, People[i]).Select(Of).OrderBy(f => f.ToString()).ToList()));
        Assert.Equal(top, window.On(() => Top(window.Controller)));
        return window;
    }

    /// <summary>
    /// Sends an action that must succeed. Settled, it also checks that the card left the hand, be
    /// it for the pile or for the staged pair. Unsettled, it returns as soon as the play is
    /// delivered, while its animations can still be caught. Actions without a card, such as the
    /// call, skip the hand check.
    /// </summary>
    private static void Act(CodeGameWindow window, string player, string action, Face? card = null, bool settle = true)
    {
        var piece = card is { } face ? Find(window, player, face) : null;
        var (id, data) = Payload(player, action, piece);
        if (settle)
        {
            window.Send(id, data);
            if (piece != null)
                Assert.False(window.On(() => Pool(window.Controller, DoubleCallGame.kHand, player).Contains(piece)), player + " played " + card + "\n" + window.On(() => State(window.Controller)));
            return;
        }
        // Read before sending, so that a move delivered at once still counts as an increase.
        var before = window.Moves;
        window.On(() =>
        {
            window.Controller.rpcHandler!.SendPlayerAction(id, data);
            return true;
        });
        window.FramesUntil(() => window.Moves > before, "the play delivered");
    }

    /// <summary>
    /// Shows a refusal by comparing the State text from before and after, so it notices only what
    /// State writes out.
    /// </summary>
    private static void Refused(CodeGameWindow window, string player, string action, Face card)
    {
        var before = window.On(() => State(window.Controller));
        var (id, data) = Payload(player, action, Find(window, player, card));
        window.Send(id, data);
        Assert.Equal(before, window.On(() => State(window.Controller)));
    }
}
