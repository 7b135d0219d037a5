using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Cards.Hearts;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Kit.MatchReading;
using static Tavlora.Games.Tests.App.Games.Cards.Hearts.HeartsRules;

namespace Tavlora.Games.Tests.App.Games.Cards.Hearts;

/// <summary>
/// The hearts rules on one device that plays for four people (seated me, p2, p3, p4), the cards dealt as a case
/// needs them: the passing, plays judged one by one, the first trick, tricks taken with their points, the first
/// heart announced, the particle flying to the taker's badge, and a hand in which one player takes every point.
/// </summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class HeartsRulesTests
{
    private static readonly string[] People = ["me", "p2", "p3", "p4"];

    private const int C = HeartsGame.Clubs, D = 2, S = HeartsGame.Spades, H = HeartsGame.Hearts;

    [Fact]
    public void The_deal_gives_thirteen_each_every_player_passes_three_to_the_left_and_the_two_of_clubs_holder_leads()
    {
        using var window = CodeGameWindow.Start(HeartsGame.Definition, 31, People, [], null, new HurriedClock());
        Assert.All(People, p => Assert.Equal(HeartsGame.HandSize, window.On(() => Pool(window.Controller, HeartsGame.kHand, p)).Count));
        Assert.Empty(window.On(() => Pool(window.Controller, HeartsGame.kDeck)));
        Assert.Equal((true, HeartsGame.PassLeft, "", 1), window.On(() => (Neutral(window.Controller, HeartsGame.kPassing) is true, Int(window.Controller, HeartsGame.kPassDir),
            Text(window.Controller, HeartsGame.kCurrent), Int(window.Controller, HeartsGame.kHands))));
        var dealt = People.ToDictionary(p => p, p => window.On(() => Pool(window.Controller, HeartsGame.kHand, p).Select(Of).ToList()));
        // Each hand lies in suit order, by rank within its suit; each player's line names the player on its left.
        Assert.All(People, p => AssertSorted(window, p));
        AssertPassLine(window, HeartsGame.PassLeft, People.Select((_, i) => People[(i + 1) % People.Length]).ToArray());

        // A card of another's hand is refused, a fourth card too; a card tapped in the passing row comes back.
        Refused(window, "me", dealt["p2"][0]);
        var mine = dealt["me"];
        Played(window, "me", mine[0]);
        Played(window, "me", mine[1]);
        Played(window, "me", mine[2]);
        Refused(window, "me", mine[3]);
        Send(window, "me", mine[1], action: HeartsGame.kPassBack);
        Assert.Equal([mine[0], mine[2]], window.On(() => Pool(window.Controller, HeartsGame.kPass, "me").Select(Of).ToList()));
        Assert.Contains(mine[1], window.On(() => Pool(window.Controller, HeartsGame.kHand, "me").Select(Of).ToList()));
        AssertSorted(window, "me");
        Played(window, "me", mine[3]);
        var passed = new Dictionary<string, List<(int, int)>> { ["me"] = [mine[0], mine[2], mine[3]] };
        foreach (var p in People.Skip(1))
        {
            passed[p] = dealt[p].Take(HeartsGame.PassSize).ToList();
            foreach (var card in passed[p])
                Played(window, p, card);
        }

        // Once the last has passed, each hand holds what it kept and the three from the player on its right.
        for (var i = 0; i < People.Length; i++)
        {
            var from = People[(i + People.Length - 1) % People.Length];
            var expected = dealt[People[i]].Except(passed[People[i]]).Concat(passed[from]).Order().ToList();
            Assert.Equal(expected, window.On(() => Pool(window.Controller, HeartsGame.kHand, People[i]).Select(Of).Order().ToList()));
        }
        Assert.All(People, p => AssertSorted(window, p));
        AssertPassLine(window, HeartsGame.PassLeft, null);
        var holder = window.On(() => People.Single(p => Pool(window.Controller, HeartsGame.kHand, p).Any(c => Of(c) == (C, 2))));
        Assert.Equal((false, holder, holder), window.On(() => (Neutral(window.Controller, HeartsGame.kPassing) is true, Text(window.Controller, HeartsGame.kCurrent), Text(window.Controller, HeartsGame.kLeader))));
        // The current player's badge is lit on the person's table, the others' not.
        window.Frames(3);
        Assert.Equal(People.Select(p => p == holder).ToList(), window.On(() => People.Select(p => Badge(window, p).highlighted).ToList()));
    }

    [Fact]
    public void Plays_are_judged_one_by_one_the_first_trick_takes_no_points_and_the_highest_card_of_the_led_suit_takes_the_trick()
    {
        // me: clubs 2 to Q, the ace of diamonds and the ace of hearts; p2: diamonds 2 to K and the ace of clubs;
        // p3: every spade; p4: hearts 2 to K and the king of clubs.
        using var window = Dealt(32,
            [.. Range(C, 2, 12), (D, 14), (H, 14)],
            [.. Range(D, 2, 13), (C, 14)],
            [.. Range(S, 2, 14)],
            [.. Range(H, 2, 13), (C, 13)]);

        // The first trick is led with the two of clubs; a player out of turn, or a card of another's hand, is refused.
        Refused(window, "me", (H, 14));
        Refused(window, "me", (C, 5));
        Refused(window, "p2", (C, 14));
        Refused(window, "me", (D, 2));
        Played(window, "me", (C, 2));
        Assert.Equal((C, "p2"), window.On(() => (Int(window.Controller, HeartsGame.kSuit), Text(window.Controller, HeartsGame.kCurrent))));
        // A player holding the led suit must follow it; on the first trick the queen of spades waits while another card may go.
        Refused(window, "p2", (D, 2));
        Played(window, "p2", (C, 14));
        Refused(window, "p3", (S, 12));
        Played(window, "p3", (S, 2));
        Refused(window, "p4", (H, 2));
        var particle = Last(window, "p4", (C, 13));

        // The particle flies from the ace of clubs to p2's badge on the person's table.
        Assert.Same(window.On(() => Card(window.Controller, C, 14)), particle.origin);
        Assert.Same(window.On(() => Badge(window, "p2")), particle.target);
        Assert.Equal(HeartsGame.FlightMs, particle.durationInMS);
        window.Settle();
        Assert.Equal((0, 4, "p2", 0, false), window.On(() => (Player(window.Controller, "p2", HeartsGame.kHandPoints), Pool(window.Controller, HeartsGame.kWon, "p2").Count,
            Text(window.Controller, HeartsGame.kCurrent), Int(window.Controller, HeartsGame.kSuit), Neutral(window.Controller, HeartsGame.kBroken) is true)));

        // p2 leads diamonds; p3 throws the queen now; p4, void, throws the first heart: it is announced, and the ace of
        // diamonds takes fourteen points.
        Played(window, "p2", (D, 2));
        Played(window, "p3", (S, 12));
        Played(window, "p4", (H, 2), settle: false);
        window.FramesUntil(() => window.On(() => AnimationsUtils.Presenters(window.Controller)?.Values.OfType<Copas_Fullscreen_Heart>().Any(p => p.IsActiveInScene) == true),
            "the heart screen");
        Assert.True(window.On(() => Neutral(window.Controller, HeartsGame.kBroken) is true));
        window.Settle();
        Played(window, "me", (D, 14));
        Assert.Equal((14, "me"), window.On(() => (Player(window.Controller, "me", HeartsGame.kHandPoints), Text(window.Controller, HeartsGame.kCurrent))));
        Assert.Equal("14", window.On(() => Badge(window, "me").subPointsComponent!.GetText()));
        // Hearts may be led now.
        Played(window, "me", (H, 14));
    }

    [Fact]
    public void A_player_who_takes_every_point_gives_the_others_twenty_six_the_moon_is_shown_and_the_next_hand_passes_to_the_right()
    {
        // p3 holds every club and leads each trick, the two first; the others, void, throw their hearts, spades and
        // diamonds to it (the hearts on the first trick too: their holder has nothing else).
        using var window = Dealt(33, [.. Range(H, 2, 14)], [.. Range(S, 2, 14)], [.. Range(C, 2, 14)], [.. Range(D, 2, 14)], leader: "p3");
        Copas_Fullscreen_Moon? moon = null;
        for (var trick = 0; trick < 13; trick++)
        {
            Played(window, "p3", (C, trick == 0 ? 2 : 15 - trick));
            Played(window, "p4", (D, 2 + trick));
            Played(window, "me", (H, 2 + trick));
            Played(window, "p2", (S, 2 + trick), settle: trick < 12);
        }
        window.FramesUntil(() => (moon = window.On(() => AnimationsUtils.Presenters(window.Controller)?.Values.OfType<Copas_Fullscreen_Moon>().FirstOrDefault(p => p.IsActiveInScene))) != null,
            "the moon screen");
        Assert.Equal(Copas_Fullscreen_Moon.Title(window.On(() => new LocalizedString(HeartsGame.kMoonTitle).value)), window.On(() => moon!.titleHolder!.GetText()));
        Assert.Equal([26, 26, 0, 26], window.On(() => People.Select(p => Player(window.Controller, p, HeartsGame.kPoints)).ToList()));

        // The next hand: thirteen cards each again, the person's banner counting its hand from 0 up to 13.
        DrawCardBanner? banner = null;
        window.FramesUntil(() => (banner = window.On(() => AnimationsUtils.Presenters(window.Controller)?.Values.OfType<Copas_Banner_DrawCard>().FirstOrDefault(p => p.IsActiveInScene))) != null,
            "the draw banner");
        Assert.Equal((13, 0, window.On(() => window.Controller.GetPlayer("me")!.nickname)), window.On(() => (banner!.cardsToBuy, banner.currentCardAmmount, banner.nameHolder!.GetText())));
        Assert.Same(window.On(() => window.Controller.GetPlayer("me")!.GetAvatarSprite()), window.On(() => banner!.iconHolder!.Sprite));
        window.FramesUntil(() => window.On(() => banner!.currentCardCount!.GetText()) == "13", "the hand counted up");
        window.Settle();
        Assert.Equal((2, true, HeartsGame.PassRight), window.On(() => (Int(window.Controller, HeartsGame.kHands), Neutral(window.Controller, HeartsGame.kPassing) is true, Int(window.Controller, HeartsGame.kPassDir))));
        Assert.All(People, p => Assert.Equal(HeartsGame.HandSize, window.On(() => Pool(window.Controller, HeartsGame.kHand, p)).Count));
        Assert.All(People, p => Assert.Equal(0, window.On(() => Player(window.Controller, p, HeartsGame.kHandPoints))));
        Assert.All(People, p => AssertSorted(window, p));
        AssertPassLine(window, HeartsGame.PassRight, People.Select((_, i) => People[(i + People.Length - 1) % People.Length]).ToArray());
    }

    /// <summary>The player's hand, as its pool orders it, runs clubs, diamonds, spades, hearts, each from its lowest rank.</summary>
    private static void AssertSorted(CodeGameWindow window, string player)
    {
        var hand = window.On(() => Pool(window.Controller, HeartsGame.kHand, player).Select(Of).ToList());
        Assert.Equal(hand.OrderBy(c => c.Suit).ThenBy(c => c.Rank).ToList(), hand);
    }

    /// <summary>
    /// Each player's passing line on its table names the receiver (by nickname) of <paramref name="receivers"/> in
    /// the seat order, in the direction's words; with no receivers every line is empty.
    /// </summary>
    private static void AssertPassLine(CodeGameWindow window, int direction, string[]? receivers)
    {
        // The shipped texts, in English.
        var texts = window.On(() =>
        {
            AppLocalization.SetLanguage(AppLanguage.English);
            return AppLocalization.Initialize();
        });
        window.FramesUntil(() => texts.IsCompleted, "the shipped texts");
        texts.GetAwaiter().GetResult();
        for (var i = 0; i < People.Length; i++)
        {
            var note = window.On(() => Own<HeartsPassNote>(window.Controller, HeartsGame.kPassNote, People[i]));
            var line = window.On(() => note.Line());
            if (receivers == null)
            {
                Assert.Equal(string.Empty, line);
                continue;
            }
            var nickname = window.On(() => window.Controller.GetPlayer(receivers[i])!.nickname!);
            Assert.NotEqual(receivers[i], nickname);
            Assert.Equal(window.On(() => new LocalizedString(HeartsPassNote.Keys[direction], nickname).value), line);
            Assert.Contains(nickname, line, StringComparison.Ordinal);
        }
    }

    private static IEnumerable<(int Suit, int Rank)> Range(int suit, int from, int to) => Enumerable.Range(from, to - from + 1).Select(r => (suit, r));

    private static CopasPointsWidget Badge(CodeGameWindow window, string player) =>
        window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.WidgetBlock>().Single(b => b.title == HeartsGame.kBadge)
            .GetAllPresenters().OfType<CopasPointsWidget>().First(w => w.PlayerId == player && ReferenceEquals(w.table, window.Phone.CurrentTable));

    /// <summary>Starts a match and deals the four hands given (me, p2, p3, p4), the leader (the two of clubs' holder unless said) on turn.</summary>
    private static CodeGameWindow Dealt(int seed, (int, int)[] me, (int, int)[] p2, (int, int)[] p3, (int, int)[] p4, string? leader = null)
    {
        var window = CodeGameWindow.Start(HeartsGame.Definition, seed, People, [], null, new HurriedClock());
        // The first hand's passing: each passes the first three cards of its hand.
        foreach (var p in People)
        {
            foreach (var card in window.On(() => Pool(window.Controller, HeartsGame.kHand, p).Take(HeartsGame.PassSize).Select(Of).ToList()))
                Send(window, p, card);
        }
        Assert.False(window.On(() => Neutral(window.Controller, HeartsGame.kPassing) is true), "the cards were passed");
        var hands = new[] { me, p2, p3, p4 };
        var moves = window.On(() =>
        {
            var tasks = new List<Task>();
            for (var i = 0; i < People.Length; i++)
            {
                var to = window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.ListPoolBlock>().Single(b => b.title == HeartsGame.kHand).GetPool(People[i])!;
                foreach (var (suit, rank) in hands[i])
                {
                    var card = Card(window.Controller, suit, rank);
                    if (!ReferenceEquals(card.pool, to))
                        tasks.Add(card.SendToPool(to, true));
                }
            }
            return Task.WhenAll(tasks);
        });
        window.FramesUntil(() => moves.IsCompleted, "the cards dealt");
        window.Settle();
        var first = leader ?? People[Array.FindIndex(hands, h => h.Contains((C, 2)))];
        var dealt = window.On(() => Text(window.Controller, HeartsGame.kCurrent));
        window.On(() =>
        {
            window.Controller.data!.SetValue(HeartsGame.kCurrent, first);
            window.Controller.data!.SetValue(HeartsGame.kLeader, first);
            return true;
        });
        // The turn still waits for the player the deal put on turn: its play, refused now, opens the turn for the new leader.
        if (dealt != first)
            Send(window, dealt, Of(window.On(() => Pool(window.Controller, HeartsGame.kHand, dealt)[0])));
        Assert.All(People, p => Assert.Equal(HeartsGame.HandSize, window.On(() => Pool(window.Controller, HeartsGame.kHand, p)).Count));
        return window;
    }

    private static void Send(CodeGameWindow window, string player, (int Suit, int Rank) card, bool settle = true, string action = HeartsGame.kCard)
    {
        var piece = window.On(() => Card(window.Controller, card.Suit, card.Rank));
        if (settle)
        {
            window.Send(action + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(player, new PieceRpcInfo(piece)));
            return;
        }
        var before = window.Moves;
        window.On(() =>
        {
            window.Controller.rpcHandler!.SendPlayerAction(HeartsGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(player, new PieceRpcInfo(piece)));
            return true;
        });
        window.FramesUntil(() => window.Moves > before, "the play delivered");
    }

    private static void Played(CodeGameWindow window, string player, (int Suit, int Rank) card, bool settle = true)
    {
        Send(window, player, card, settle);
        if (!settle)
            return;
        Assert.False(window.On(() => Pool(window.Controller, HeartsGame.kHand, player).Any(c => Of(c) == card)),
            player + " played " + card + "\n" + window.On(() => State(window.Controller)));
    }

    private static void Refused(CodeGameWindow window, string player, (int Suit, int Rank) card)
    {
        var before = window.On(() => State(window.Controller));
        Send(window, player, card);
        Assert.Equal(before, window.On(() => State(window.Controller)));
    }

    /// <summary>The trick's last card, the particle it sets flying caught in flight.</summary>
    private static Hearts_ParticleGoTo Last(CodeGameWindow window, string player, (int Suit, int Rank) card)
    {
        Send(window, player, card, settle: false);
        Hearts_ParticleGoTo? particle = null;
        window.FramesUntil(() => (particle = window.On(() => AnimationsUtils.Presenters(window.Controller)?.Values.OfType<Hearts_ParticleGoTo>()
            .FirstOrDefault(p => p.IsActiveInScene && p.resolved && ReferenceEquals(p.display, window.Phone)))) != null, "the particle in flight");
        return particle!;
    }
}
