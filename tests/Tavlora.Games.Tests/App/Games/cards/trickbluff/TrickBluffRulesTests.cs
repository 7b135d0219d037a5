/*
 * Checks the bluff game's rules in a single game window that each case starts afresh. A test first
 * puts chosen cards in the hands with Rig, then sends the same named actions a player's tap would
 * send, and reads the outcome from the pools and the neutral variables. Rigging has to come before
 * the play it prepares, because Rig looks for cards in the deck, the turned pool and the hands,
 * not among those already played. Neutral, Int and Pool are internal because the relay tests read
 * their devices through them too.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Cards.TrickBluff;
using Tavlora.Games.Tests.App.Games.Kit;

namespace Tavlora.Games.Tests.App.Games.Cards.TrickBluff;

/// <summary>The bluff game's rules on one device: the deal, tricks with trump, the calls and their answers, and bots to the end.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class TrickBluffRulesTests
{
    /// <summary>
    /// Bots hold both seats, so the match runs with no action sent by the test.
    /// </summary>
    [Fact]
    public void Two_bots_play_a_match_to_twelve_points()
    {
        using var window = CodeGameWindow.Start(TrickBluffGame.Definition, 5, ["me", "bot"], ["me", "bot"], null, new HurriedClock());
        var c = window.Controller;
        window.FramesUntil(() => window.On(() => !c.GameRunning), "the match's end", 60 * 300);
        var (a, b) = window.On(() => (Int(c, TrickBluffGame.kScoreA), Int(c, TrickBluffGame.kScoreB)));
        // The score can pass the target, as when a hand worth 3 is won at 10 and gives 13, so the
        // check is for at least the target.
        Assert.True(Math.Max(a, b) >= TrickBluffGame.Target, a + " to " + b);
        Assert.Equal(a >= TrickBluffGame.Target ? "A" : "B", window.On(() => Neutral(c, TrickBluffGame.kWinner)));
    }

    [Fact]
    public void A_hand_deals_three_cards_each_turns_one_and_trump_is_the_rank_after_it()
    {
        using var window = CodeGameWindow.Start(TrickBluffGame.Definition, 3, ["me", "p2"], [], null, new HurriedClock());
        var c = window.Controller;
        Assert.Equal(TrickBluffGame.HandSize, window.On(() => Pool(c, TrickBluffGame.kHand, "me").Count));
        Assert.Equal(TrickBluffGame.HandSize, window.On(() => Pool(c, TrickBluffGame.kHand, "p2").Count));
        var turned = window.On(() => Pool(c, TrickBluffGame.kTurned).Single());
        // Ten ranks in four suits make 40 cards; two hands of three and the turned card take 7,
        // which leaves 33.
        Assert.Equal(40 - 7, window.On(() => Pool(c, TrickBluffGame.kDeck).Count));
        // The order wraps: if the turned card has the last rank, index 9, then (9 + 1) % 10 = 0
        // and the first rank is trump.
        var at = Array.IndexOf(TrickBluffGame.Order, Rank(turned));
        Assert.Equal(TrickBluffGame.Order[(at + 1) % 10], window.On(() => Int(c, TrickBluffGame.kTrumpRank)));
        Assert.Equal(("me", 1, 1, 2), window.On(() => ((string?)Neutral(c, TrickBluffGame.kCurrent), Int(c, TrickBluffGame.kValue), Side(c, "me"), Side(c, "p2"))));
        // The cards: ranks 1 to 7 and 11 to 13 in four suits, each once.
        var all = window.On(() => new[] { TrickBluffGame.kDeck, TrickBluffGame.kTurned }.SelectMany(n => Pool(c, n))
            .Concat(Pool(c, TrickBluffGame.kHand, "me")).Concat(Pool(c, TrickBluffGame.kHand, "p2")).Select(p => (Suit(p), Rank(p))).Order().ToList());
        // Both sides are sorted lists of suit and rank, so a missing card and a doubled one both
        // fail the comparison.
        Assert.Equal(new[] { 1, 2, 3, 4 }.SelectMany(s => TrickBluffGame.Ranks.Select(r => (s, r))).Order(), all);
    }

    /// <summary>
    /// A trick of the person leading and the other following, each card as (strength among the ranks that are not
    /// trump, 0 the weakest, or "T" for the trump rank; suit): who takes it.
    /// </summary>
    public static TheoryData<string, string, string> Tricks => new()
    {
        { "8 1", "0 2", "me" },   // the stronger plain card
        { "5 3", "6 1", "p2" },   // the follower's stronger card, whatever the suits
        { "8 4", "T 1", "p2" },   // any trump over the strongest plain card
        { "T 4", "T 1", "me" },   // trumps by suit
        { "T 2", "T 3", "p2" },
        { "3 1", "3 2", "me" },   // an equal card does not take the trick
    };

    /// <summary>
    /// In the row "T 2", "T 3" both cards have the trump rank and suit 3 beats suit 2, so p2 takes
    /// the trick: the tricks stand 0 to 1 and p2 leads trick 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tricks))]
    public void A_trick_goes_to_the_strongest_card_trumps_first(string mine, string theirs, string winner)
    {
        using var window = CodeGameWindow.Start(TrickBluffGame.Definition, 3, ["me", "p2"], [], null, new HurriedClock());
        var c = window.Controller;
        var first = Rig(window, "me", mine);
        var second = Rig(window, "p2", theirs);
        Play(window, "me", first);
        Play(window, "p2", second);
        // The person "me" is on side A and p2 on side B, so the winner's name tells which count
        // went up.
        Assert.Equal(winner == "me" ? (1, 0) : (0, 1), window.On(() => (Int(c, TrickBluffGame.kTricksA), Int(c, TrickBluffGame.kTricksB))));
        Assert.Equal((winner, 2), window.On(() => ((string?)Neutral(c, TrickBluffGame.kCurrent), Int(c, TrickBluffGame.kTrick))));
        // The trick stays on the table until the next card; then each card goes to its player's pool.
        Assert.Equal([first, second], window.On(() => Pool(c, TrickBluffGame.kTrickPool)));
        // Whoever took the trick leads the next one, so the card that clears the table must come
        // from the winner's hand.
        var next = window.On(() => Pool(c, TrickBluffGame.kHand, winner)[0]);
        Play(window, winner, next);
        Assert.Equal([next], window.On(() => Pool(c, TrickBluffGame.kTrickPool)));
        Assert.Equal([first], window.On(() => Pool(c, TrickBluffGame.kPlayed, "me")));
        Assert.Equal([second], window.On(() => Pool(c, TrickBluffGame.kPlayed, "p2")));
    }

    /// <summary>
    /// Strength 8 beats 0 and 7 beats 1, so "me" takes both tricks and the hand ends with a third
    /// card unplayed on each side. The hand was never raised, so it gives 1 point.
    /// </summary>
    [Fact]
    public void Two_tricks_take_the_hand_and_its_worth_and_the_next_hand_starts_with_the_other_seat()
    {
        using var window = CodeGameWindow.Start(TrickBluffGame.Definition, 3, ["me", "p2"], [], null, new HurriedClock());
        var c = window.Controller;
        var mine = new[] { Rig(window, "me", "8 1"), Rig(window, "me", "7 1") };
        var theirs = new[] { Rig(window, "p2", "0 2"), Rig(window, "p2", "1 2") };
        // The fixed order of plays holds in the second round because "me" took the first trick and
        // therefore leads again.
        for (var t = 0; t < 2; t++)
        {
            Play(window, "me", mine[t]);
            Play(window, "p2", theirs[t]);
        }
        Assert.Equal((1, 0, 2), window.On(() => (Int(c, TrickBluffGame.kScoreA), Int(c, TrickBluffGame.kScoreB), Int(c, TrickBluffGame.kHands))));
        // The point is also kept on the player, and the trick number is back at 1 for the new
        // hand.
        Assert.Equal((1, 1), window.On(() => (c.GetPlayer("me")!.GetValue<int>(TrickBluffGame.kScore), Int(c, TrickBluffGame.kTrick))));
        Assert.Equal("p2", window.On(() => (string?)Neutral(c, TrickBluffGame.kCurrent)));
        Assert.Equal(3, window.On(() => Pool(c, TrickBluffGame.kHand, "me").Count));
        // The new deal has gathered up the cards of the old hand, both from the played pool and
        // from the table.
        Assert.Empty(window.On(() => Pool(c, TrickBluffGame.kPlayed, "me").Concat(Pool(c, TrickBluffGame.kTrickPool))));
    }

    /// <summary>
    /// Calls and answers in turn ("who what", the person on turn calling first), then the hand's worth, the worth
    /// called, the phase and the scores (a hand ended by running deals the next, worth 1). A call out of turn, from the side that raised last or past 12, and an
    /// answer from the calling side are refused.
    /// </summary>
    public static TheoryData<string, string> Calls => new()
    {
        { "me call,p2 accept", "3 0 play 0:0" },
        { "me call,p2 run", "1 0 play 1:0" },
        { "me call,p2 raise,me accept", "6 0 play 0:0" },
        { "me call,p2 raise,me run", "1 0 play 0:3" },
        { "me call,p2 raise,me raise,p2 raise,me raise", "9 12 call 0:0" },
        { "me call,p2 raise,me raise,p2 raise,me run", "1 0 play 0:9" },
        { "p2 call,me call", "1 3 call 0:0" },
        { "me call,me accept,me run", "1 3 call 0:0" },
        { "me call,p2 accept,me call", "3 0 play 0:0" },
        { "me accept,p2 raise", "1 0 play 0:0" },
    };

    /// <summary>
    /// A raise accepts the worth proposed before it and proposes the next. In "me call,p2 raise,me
    /// run" the call proposes 3, the raise makes the worth 3 and proposes 6, and running gives side
    /// B those 3; the new hand is then worth 1 with nothing proposed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_is_answered_by_the_other_side_and_running_gives_the_worth_before_it(string steps, string after)
    {
        using var window = CodeGameWindow.Start(TrickBluffGame.Definition, 3, ["me", "p2"], [], null, new HurriedClock());
        var c = window.Controller;
        foreach (var step in steps.Split(','))
        {
            var (who, what) = (step.Split(' ')[0], step.Split(' ')[1]);
            // Any word other than call, accept or raise is sent as a run, so a new kind of step
            // needs its own case here.
            var block = what switch
            {
                "call" => TrickBluffGame.kCallButton,
                "accept" => TrickBluffGame.kAccept,
                "raise" => TrickBluffGame.kRaise,
                _ => TrickBluffGame.kRun,
            };
            // Refused steps are sent like the others; the expected text shows that they changed
            // nothing.
            window.Send(block + "#OnClick", new PresenterRpcData(who, block));
        }
        Assert.Equal(after, window.On(() => Int(c, TrickBluffGame.kValue) + " " + Int(c, TrickBluffGame.kProposed) + " " + Neutral(c, TrickBluffGame.kPhase)
            + " " + Int(c, TrickBluffGame.kScoreA) + ":" + Int(c, TrickBluffGame.kScoreB)));
    }

    /// <summary>
    /// The answers read as worth, proposed worth and the sum of the scores. Two trumps give "3 6
    /// 0", a raise to 6 still open; one gives "3 0 0", the call accepted; none gives "1 0 1", the
    /// bot has run, the caller has 1 point and a new hand is dealt.
    /// </summary>
    [Fact]
    public void The_defending_bot_raises_with_two_top_cards_accepts_with_one_and_runs_with_none()
    {
        foreach (var (tops, answer) in new[] { (2, "3 6 0"), (1, "3 0 0"), (0, "1 0 1") })
        {
            using var window = CodeGameWindow.Start(TrickBluffGame.Definition, 3, ["me", "bot"], ["bot"], null, new HurriedClock());
            var c = window.Controller;
            // The bot's hand: that many trumps, the rest its weakest plain cards.
            var hand = Enumerable.Range(0, 3).Select(i => Rig(window, "bot", i < tops ? "T " + (i + 1) : i + " " + (i + 1))).ToList();
            window.Send(TrickBluffGame.kCallButton + "#OnClick", new PresenterRpcData("me", TrickBluffGame.kCallButton));
            // A raise leaves the phase at the call, so the wait also ends when the proposed worth
            // passes 3.
            window.FramesUntil(() => window.On(() => (string?)Neutral(c, TrickBluffGame.kPhase) != TrickBluffGame.kCall || Int(c, TrickBluffGame.kProposed) > 3), "the bot's answer", 3000);
            var scores = window.On(() => Int(c, TrickBluffGame.kScoreA) + Int(c, TrickBluffGame.kScoreB));
            Assert.Equal(answer, window.On(() => Int(c, TrickBluffGame.kValue) + " " + Int(c, TrickBluffGame.kProposed) + " " + scores));
            // After a run the bot already holds the next hand, so its cards can be compared only
            // when it stayed in.
            if (tops > 0)
                Assert.Equal(hand, window.On(() => Pool(c, TrickBluffGame.kHand, "bot")));
        }
    }

    // Puts the card a description names ("strength suit", see Tricks) in the player's hand, in place of one the test did not put there.
    private static PieceController Rig(CodeGameWindow window, string player, string description)
    {
        // Strength counts over the nine ranks left once trump is taken out, so 0 to 8 are valid.
        // The card is exchanged with one from the hand, which keeps the size of both pools; a
        // fourth card rigged into a full hand of three finds none to give up and throws.
        var c = window.Controller;
        var parts = description.Split(' ');
        var suit = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        return window.On(() =>
        {
            var trump = Int(c, TrickBluffGame.kTrumpRank);
            var rank = parts[0] == "T" ? trump : TrickBluffGame.Order.Where(r => r != trump).ElementAt(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture));
            var card = new[] { TrickBluffGame.kDeck, TrickBluffGame.kTurned }.SelectMany(n => Pool(c, n))
                .Concat(c.playerDatas.SelectMany(p => Pool(c, TrickBluffGame.kHand, p.id!)))
                .First(p => Rank(p) == rank && Suit(p) == suit);
            var rigged = Rigged(c);
            var hand = PoolOf(c, TrickBluffGame.kHand, player);
            if (!hand.GetPieces().Contains(card))
            {
                // The card's pool is read before the move, since afterwards it would be the hand
                // itself and the other card would have nowhere else to go.
                var from = card.pool!;
                var out_ = hand.GetPieces().First(p => !rigged.Contains(p));
                _ = card.SendToPool(hand, true);
                _ = out_.SendToPool(from, true);
            }
            // Marked even when it was in the hand from the deal, so that a later Rig does not swap
            // it out.
            rigged.Add(card);
            return card;
        });
    }

    /// <summary>
    /// The marks are kept apart for each game, so cases do not see each other's cards, and the weak
    /// key lets a finished game be collected along with its set.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameController, HashSet<PieceController>> RiggedCards = [];

    private static HashSet<PieceController> Rigged(GameController c) => RiggedCards.GetOrCreateValue(c);

    private static void Play(CodeGameWindow window, string player, PieceController card) =>
        window.Send(TrickBluffGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(player, new PieceRpcInfo(card)));

    /// <summary>
    /// The value is stored under the presenter's member name; nameof makes a rename there carry
    /// over to this lookup.
    /// </summary>
    internal static int Rank(PieceController card) => DataUtils.ToInt(card.GetCustomValue(nameof(TrickBluffCardPresenter.rank)));

    internal static int Suit(PieceController card) => DataUtils.ToInt(card.GetCustomValue(nameof(TrickBluffCardPresenter.suit)));

    private static int Side(GameController c, string player) => c.GetPlayer(player)!.GetValue<int>(TrickBluffGame.kSide);

    /// <summary>
    /// Gives the live pool, which Rig needs as a target for moves, where Pool gives a list of the
    /// cards. Single throws unless exactly one pool block has the title.
    /// </summary>
    private static PoolController PoolOf(GameController c, string pool, string owner) =>
        c.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool).GetPool(owner)!;

    internal static object? Neutral(GameController device, string name)
    {
        // The device stays activated until the value has been read and the method returns.
        using var _ = device.Activate();
        return device.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
    }

    internal static int Int(GameController device, string name) => DataUtils.ToInt(Neutral(device, name));

    /// <summary>
    /// Without an owner it reads a shared pool, such as the deck, the turned card or the trick. The
    /// cards are copied to a new list, so a result kept by a test does not change with later moves.
    /// </summary>
    internal static List<PieceController> Pool(GameController device, string pool, string owner = PoolBlock.kNeutralOwner)
    {
        using var _ = device.Activate();
        var block = device.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool);
        return [.. block.GetPool(owner)!.GetPieces()];
    }
}
