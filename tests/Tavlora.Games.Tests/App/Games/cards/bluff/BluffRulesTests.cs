using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Cards.Bluff;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Kit.MatchReading;
using static Tavlora.Games.Tests.App.Games.Cards.Bluff.BluffRules;

namespace Tavlora.Games.Tests.App.Games.Cards.Bluff;

/// <summary>
/// The bluff rules on one device that plays for three people (me, p2, p3), the hands arranged as the case needs
/// and the challenge clock held still until the case lets it run: picks and calls judged one by one, a lie and a
/// truth challenged with their screens, an unchallenged call, and the win of an emptied hand.
/// </summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class BluffRulesTests
{
    private static readonly string[] People = ["me", "p2", "p3"];

    [Fact]
    public void A_lie_and_a_truth_challenged_give_the_pile_to_the_liar_and_the_challenger_and_an_unchallenged_call_that_empties_a_hand_wins()
    {
        using var window = CodeGameWindow.Start(BluffGame.Definition, 51, People, [], null, new HurriedClock());
        var now = new DateTime(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc);
        window.On(() => window.Controller.serverNow = () => now);
        Assert.Equal(52, window.On(() => People.Sum(p => Pool(window.Controller, BluffGame.kHand, p).Count)));
        Assert.Equal(("me", 1), window.On(() => (Text(window.Controller, BluffGame.kCurrent), Int(window.Controller, BluffGame.kCalled))));
        // me holds the five and four of hearts; p2 the twos of clubs and diamonds and the nine of spades; p3 every other card.
        Arrange(window, ("me", [(4, 5), (4, 4)]), ("p2", [(1, 2), (2, 2), (3, 9)]));
        var widget = window.On(() => Own<DuvidoSelectedCardsWidget>(window.Controller, BluffGame.kSelectedWidget, "me"));
        var others = window.On(() => Own<DuvidoSelectedCardsWidget>(window.Controller, BluffGame.kSelectedWidget, "p2"));
        Assert.Equal(DuvidoSelectedCardsWidget.kNoCall, window.On(() => widget.lastCardNumber!.GetText()));

        // Out of turn, an empty call, a card of another's hand and a challenge before any call change nothing.
        Refused(window, Pick, Piece("p2", Card(window.Controller, 1, 2)));
        Refused(window, Call, Button("me", BluffGame.kCallButton));
        Refused(window, Pick, Piece("me", Card(window.Controller, 1, 2)));
        Refused(window, Challenge, Button("p2", BluffGame.kChallengeButton));

        // me lies: the five of hearts called as an ace. The widget counts it on me's table alone; the banner announces the call.
        window.Send(Pick, Piece("me", Card(window.Controller, 4, 5)));
        window.Frames(2);
        Assert.Equal(("x1", true, false), window.On(() => (widget.numSelectedCards!.GetText(), widget.IsVisible, others.IsVisible)));
        var banner = Called(window, "me");
        Assert.Equal((1, "Me", window.On(() => new LocalizedString(BluffGame.kBannerKey).value)), window.On(() => (banner.cardNumber, banner.textHolder!.GetText(), banner.mainText!.GetText())));
        Assert.Same(window.On(() => banner.cards_spades[0]), window.On(() => banner.slotSpades!.Sprite));
        window.Settle();
        Assert.Equal((BluffGame.kChallenge, 1, "A"), window.On(() => (Text(window.Controller, BluffGame.kPhase), Pool(window.Controller, BluffGame.kLaid).Count, widget.lastCardNumber!.GetText())));
        // The caller may not challenge its own call; the first challenge counts.
        Refused(window, Challenge, Button("me", BluffGame.kChallengeButton));
        var lie = Challenged<Cheat_Fullscreen_Mentira>(window, "p2");
        Assert.Equal(("Bot p2", "Me", window.On(() => new LocalizedString(BluffGame.kLiarKey).value), window.On(() => new LocalizedString(BluffGame.kDuvidoKey).value)),
            window.On(() => (lie.inquisitorTextHolder!.GetText(), lie.defenderTextHolder!.GetText(), lie.textHolderlegenda!.GetText(), lie.textHolderduvido!.GetText())));
        window.Settle();
        Assert.Equal((2, 0, "p2", 2), window.On(() => (Pool(window.Controller, BluffGame.kHand, "me").Count, Pool(window.Controller, BluffGame.kLaid).Count,
            Text(window.Controller, BluffGame.kCurrent), Int(window.Controller, BluffGame.kCalled))));
        Assert.Equal((false, true), window.On(() => (widget.IsVisible, others.IsVisible)));

        // p2 tells the truth with two twos; p3's challenge gives p3 both.
        window.Send(Pick, Piece("p2", Card(window.Controller, 1, 2)));
        window.Send(Pick, Piece("p2", Card(window.Controller, 2, 2)));
        window.Send(Call, Button("p2", BluffGame.kCallButton));
        var p3Before = window.On(() => Pool(window.Controller, BluffGame.kHand, "p3").Count);
        Challenged<Cheat_Fullscreen_Verdade>(window, "p3");
        window.Settle();
        Assert.Equal((1, p3Before + 2, "p3"), window.On(() => (Pool(window.Controller, BluffGame.kHand, "p2").Count, Pool(window.Controller, BluffGame.kHand, "p3").Count,
            Text(window.Controller, BluffGame.kCurrent))));

        // p3 picks four, a fifth is refused, three go back, one is called; nobody challenges before the clock runs out.
        var hand = window.On(() => Pool(window.Controller, BluffGame.kHand, "p3"));
        foreach (var card in hand.Take(4))
            window.Send(Pick, Piece("p3", card));
        Refused(window, Pick, Piece("p3", hand[4]));
        foreach (var card in hand.Skip(1).Take(3))
            window.Send(Unpick, Piece("p3", card));
        Assert.Equal(1, window.On(() => Int(window.Controller, BluffGame.kSelected)));
        window.Send(Call, Button("p3", BluffGame.kCallButton));
        now = now.AddSeconds(BluffGame.ChallengeSeconds + 1);
        window.FramesUntil(() => window.On(() => Text(window.Controller, BluffGame.kPhase)) == BluffGame.kPlay, "the challenge over");
        window.Settle();
        Assert.Equal((1, "me", 4), window.On(() => (Pool(window.Controller, BluffGame.kPile).Count, Text(window.Controller, BluffGame.kCurrent), Int(window.Controller, BluffGame.kCalled))));

        // me lays its last two cards as fours, a lie nobody challenges: its hand is empty and it wins.
        window.Send(Pick, Piece("me", Card(window.Controller, 4, 4)));
        window.Send(Pick, Piece("me", Card(window.Controller, 4, 5)));
        window.Send(Call, Button("me", BluffGame.kCallButton));
        now = now.AddSeconds(BluffGame.ChallengeSeconds + 1);
        window.FramesUntil(() => window.On(() => !window.Controller.GameRunning), "the match's end");
        Assert.Equal(("me", 0, 3), window.On(() => (Text(window.Controller, BluffGame.kWinner), Player(window.Controller, "me", BluffGame.kCards), Pool(window.Controller, BluffGame.kPile).Count)));
    }

    /// <summary>Moves the given cards into the players' hands, every other card of those hands to p3.</summary>
    private static void Arrange(CodeGameWindow window, params (string Player, (int Suit, int Number)[] Cards)[] hands)
    {
        var moves = window.On(() =>
        {
            var pools = window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == BluffGame.kHand);
            var tasks = new List<Task>();
            var wanted = hands.SelectMany(h => h.Cards.Select(c => (h.Player, Card: c))).ToList();
            foreach (var (player, card) in wanted)
                tasks.Add(Card(window.Controller, card.Suit, card.Number).SendToPool(pools.GetPool(player)!, true));
            foreach (var (player, _) in hands)
            {
                foreach (var piece in Pool(window.Controller, BluffGame.kHand, player).Where(p => !wanted.Contains((player, Of(p)))))
                    tasks.Add(piece.SendToPool(pools.GetPool("p3")!, true));
            }
            return Task.WhenAll(tasks);
        });
        window.FramesUntil(() => moves.IsCompleted, "the hands arranged");
        window.Settle();
    }

    private static void Refused(CodeGameWindow window, string action, Tavlora.Core.GameBox.Model.GameRpcData data)
    {
        var before = window.On(() => State(window.Controller));
        window.Send(action, data);
        Assert.Equal(before, window.On(() => State(window.Controller)));
    }

    /// <summary>The player's call sent, its banner caught while it shows.</summary>
    private static Cheat_Banner_Peixinho Called(CodeGameWindow window, string player)
    {
        var before = window.Moves;
        window.On(() =>
        {
            window.Controller.rpcHandler!.SendPlayerAction(Call, Button(player, BluffGame.kCallButton));
            return true;
        });
        Cheat_Banner_Peixinho? banner = null;
        window.FramesUntil(() => window.Moves > before && (banner = Active<Cheat_Banner_Peixinho>(window)) != null, "the call banner");
        return banner!;
    }

    /// <summary>The player's challenge sent, the outcome's screen caught while it shows.</summary>
    private static T Challenged<T>(CodeGameWindow window, string player) where T : CheatChallengeScreen
    {
        window.On(() =>
        {
            window.Controller.rpcHandler!.SendPlayerAction(Challenge, Button(player, BluffGame.kChallengeButton));
            return true;
        });
        T? screen = null;
        window.FramesUntil(() => (screen = Active<T>(window)) != null, typeof(T).Name);
        return screen!;
    }

    private static T? Active<T>(CodeGameWindow window) where T : AnimationPresenter =>
        window.On(() => AnimationsUtils.Presenters(window.Controller)?.Values.OfType<T>().FirstOrDefault(p => p.IsActiveInScene && ReferenceEquals(p.display, window.Phone)));
}
