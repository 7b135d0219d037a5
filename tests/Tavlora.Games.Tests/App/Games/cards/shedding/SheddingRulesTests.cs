using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Cards.Shedding;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Kit.MatchReading;
using static Tavlora.Games.Tests.App.Games.Cards.Shedding.SheddingRules;

namespace Tavlora.Games.Tests.App.Games.Cards.Shedding;

/// <summary>
/// The shedding rules on one device that plays for every person, the cards dealt as a case needs them: plays and
/// draws judged one by one, a stack of sevens answered and drawn, the skip, the reverse, the ace, the jack's suit
/// chosen through the popup, the alone screen and the end; the hint to draw goes to the player on turn who holds no
/// card it may play.
/// </summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class SheddingRulesTests
{
    private const int C = 1, D = 2, S = 3, H = 4;

    [Fact]
    public void The_deal_gives_five_cards_each_turns_one_up_and_the_first_seat_plays()
    {
        string[] people = ["me", "p2", "p3", "p4"];
        using var window = CodeGameWindow.Start(SheddingGame.Definition, 51, people, [], null, new HurriedClock());
        Assert.All(people, p => Assert.Equal(SheddingGame.HandSize, window.On(() => Pool(window.Controller, SheddingGame.kHand, p)).Count));
        var top = window.On(() => Pool(window.Controller, SheddingGame.kDiscard)).Single();
        Assert.Equal(32 - 4 * 5 - 1, window.On(() => Pool(window.Controller, SheddingGame.kDeck)).Count);
        Assert.Equal(("me", SheddingSuits.OfCardSuit(Of(top).Suit), Of(top).Rank, SheddingGame.kPlay),
            window.On(() => (Text(window.Controller, SheddingGame.kCurrent), Text(window.Controller, SheddingGame.kSuit), Int(window.Controller, SheddingGame.kRank), Text(window.Controller, SheddingGame.kPhase))));
        Assert.All(people, p => Assert.Equal(5, window.On(() => Player(window.Controller, p, SheddingGame.kLeft))));
    }

    [Fact]
    public void A_seven_answered_with_a_seven_stacks_four_cards_on_the_next_player_who_may_only_answer_or_draw()
    {
        using var window = Dealt(52, ["me", "p2", "p3"], (C, 10),
            [(C, 7), (D, 10), (S, 13)],
            [(H, 7), (D, 11), (S, 12)],
            [(S, 8), (S, 9), (H, 12)]);

        // Out of turn, a card of another hand, a card of neither the suit nor the rank: refused.
        Refused(window, "p2", (H, 7));
        Refused(window, "me", (H, 7));
        Refused(window, "me", (S, 13));
        var attack = Caught<MauMau_Fullscreen_Attack>(window, () => SendPlay(window, "me", (C, 7)));
        Assert.Equal(("Me", "Bot p2"), window.On(() => (attack.avatarName1Holder!.GetText(), attack.avatarName2Holder!.GetText())));
        window.Settle();
        Assert.Equal((2, "p2"), window.On(() => (Int(window.Controller, SheddingGame.kStack), Text(window.Controller, SheddingGame.kCurrent))));
        // p2 holds a seven to answer with: nobody is told to draw.
        AssertHints(window, "me", "", "p2", "", "p3", "");

        // Under the stack only a seven answers; the answer protects and passes the stack on, doubled.
        Refused(window, "p2", (D, 11));
        var protect = Caught<MauMau_Fullscreen_Protect>(window, () => SendPlay(window, "p2", (H, 7)));
        Assert.Same(window.On(() => window.Controller.GetPlayer("p2")!.GetAvatarSprite()), protect.playerIcon);
        window.Settle();
        Assert.Equal((4, "p3", "hearts"), window.On(() => (Int(window.Controller, SheddingGame.kStack), Text(window.Controller, SheddingGame.kCurrent), Text(window.Controller, SheddingGame.kSuit))));
        // p3 holds no seven, only a spade and a heart: under the stack it may only draw, and is told so.
        AssertHints(window, "me", "", "p2", "", "p3", SheddingGame.kNoPlayText);

        // p3 holds no seven: a spade is refused, the draw takes the four (the buy-card screen counts them) and passes the turn.
        Refused(window, "p3", (S, 8));
        var buy = Caught<MauMau_Fullscreen_BuyCard>(window, () => SendOnly(window, "p3", DrawAction, new GameRpcData { playerId = "p3" }));
        Assert.Equal((4, "hearts", "+4", buy.MainAnimationName), window.On(() => (buy.StackCount, buy.CardColor, buy.mainText!.GetText(), buy.GetAnimationName())));
        window.Settle();
        Assert.Equal((7, 7, 0, "me"), window.On(() => (Pool(window.Controller, SheddingGame.kHand, "p3").Count, Player(window.Controller, "p3", SheddingGame.kLeft),
            Int(window.Controller, SheddingGame.kStack), Text(window.Controller, SheddingGame.kCurrent))));
        // On the heart seven the person holds neither a heart nor a seven: now it is told to draw, p3 no longer.
        AssertHints(window, "me", SheddingGame.kNoPlayText, "p2", "", "p3", "");
        // Without a stack a draw takes one card.
        Send(window, "me", DrawAction, new GameRpcData { playerId = "me" });
        window.Settle();
        Assert.Equal((3, "p2"), window.On(() => (Pool(window.Controller, SheddingGame.kHand, "me").Count, Text(window.Controller, SheddingGame.kCurrent))));
    }

    [Fact]
    public void An_eight_skips_a_nine_reverses_an_ace_plays_again_and_a_jack_chooses_the_suit_through_the_popup()
    {
        using var window = Dealt(53, ["me", "p2", "p3"], (C, 10),
            [(C, 8), (S, 11), (D, 12)],
            [(C, 14), (C, 11), (H, 9)],
            [(C, 9), (D, 13), (S, 7)]);

        var skip = Caught<MauMau_Fullscreen_Skip>(window, () => SendPlay(window, "me", (C, 8)));
        Assert.Equal(("clubs", window.On(() => new Tavlora.Core.App.Generic.Core.App.LocalizedString(SheddingGame.kSkippedText).value)), window.On(() => (skip.CardColor, skip.textHolder!.GetText())));
        window.Settle();
        Assert.Equal("p3", window.On(() => Text(window.Controller, SheddingGame.kCurrent)));

        // The nine turns the direction: after p3 comes p2.
        Played(window, "p3", (C, 9));
        Assert.Equal((-1, "p2"), window.On(() => (Int(window.Controller, SheddingGame.kDirection), Text(window.Controller, SheddingGame.kCurrent))));
        // The ace: p2 plays again.
        Played(window, "p2", (C, 14));
        Assert.Equal("p2", window.On(() => Text(window.Controller, SheddingGame.kCurrent)));

        // p2's jack: a suit that is none is refused, "hearts" is taken and announced; the turn goes on against the direction.
        Played(window, "p2", (C, 11));
        Assert.Equal(SheddingGame.kChoose, window.On(() => Text(window.Controller, SheddingGame.kPhase)));
        // Choosing a suit is no play: no hint, though p2 holds no club and no jack.
        AssertHints(window, "me", "", "p2", "", "p3", "");
        Refused(window, "p2", (H, 9));
        var before = window.On(() => State(window.Controller));
        Send(window, "p2", SelectOptionsPopup.kSelectOptionAction, new StringValueRpcData("p2", null, "Red"));
        Send(window, "me", SelectOptionsPopup.kSelectOptionAction, new StringValueRpcData("me", null, "spades"));
        Assert.Equal(before, window.On(() => State(window.Controller)));
        var colour = Caught<MauMau_Fullscreen_Color>(window, () => SendOnly(window, "p2", SelectOptionsPopup.kSelectOptionAction, new StringValueRpcData("p2", null, "hearts")));
        Assert.True(window.On(() => colour.overlay_Vermelho!.ActiveSelf && !colour.overlay_Azul!.ActiveSelf));
        window.Settle();
        Assert.Equal(("hearts", SheddingGame.kPlay, "me"), window.On(() => (Text(window.Controller, SheddingGame.kSuit), Text(window.Controller, SheddingGame.kPhase), Text(window.Controller, SheddingGame.kCurrent))));

        // The person's own jack (a jack on a jack): the popup opens on this device and its tap chooses diamonds.
        Refused(window, "me", (D, 12));
        Played(window, "me", (S, 11));
        SelectOptionsPopup? popup = null;
        window.FramesUntil(() => (popup = Popup(window.Controller)) is { IsOpen: true }, "the suit popup");
        Assert.Equal(SheddingSuits.Choice, popup!.options.Select(o => o.text));
        Assert.True(window.On(() => popup.Tap(Array.IndexOf(SheddingSuits.Choice, "diamonds"))));
        window.Settle();
        Assert.Equal(("diamonds", 2, "p3"), window.On(() => (Text(window.Controller, SheddingGame.kSuit), Int(window.Controller, SheddingGame.kSuitIndex), Text(window.Controller, SheddingGame.kCurrent))));
        Assert.Null(Popup(window.Controller));
    }

    [Fact]
    public void A_player_down_to_one_card_is_announced_and_the_first_to_empty_the_hand_wins()
    {
        using var window = Dealt(54, ["me", "p2"], (H, 10), [(H, 14), (H, 13)], [(S, 7), (S, 8)]);
        var alone = Caught<MauMau_Fullscreen_Alone>(window, () => SendPlay(window, "me", (H, 14)));
        Assert.Same(window.On(() => window.Controller.GetPlayer("me")!.GetAvatarSprite()), alone.playerIcon);
        window.Settle();
        Assert.Equal("me", window.On(() => Text(window.Controller, SheddingGame.kCurrent)));
        SendPlay(window, "me", (H, 13));
        window.FramesUntil(() => window.On(() => !window.Controller.GameRunning), "the match's end");
        Assert.Equal(("me", 1, 0, 0), window.On(() => (Text(window.Controller, SheddingGame.kWinner), Player(window.Controller, "me", SheddingGame.kWon),
            Player(window.Controller, "p2", SheddingGame.kWon), Player(window.Controller, "me", SheddingGame.kLeft))));
    }

    /// <summary>Each player's hint, given as player and key pairs.</summary>
    private static void AssertHints(CodeGameWindow window, params string[] pairs)
    {
        var expected = pairs.Chunk(2).Select(p => p[0] + "=" + p[1]).ToList();
        Assert.Equal(expected, window.On(() => pairs.Chunk(2).Select(p => p[0] + "=" + window.Controller.GetPlayer(p[0])!.GetValue<string>(SheddingGame.kHint)).ToList()));
    }

    private static CodeGameWindow Dealt(int seed, string[] people, (int Suit, int Rank) top, params (int Suit, int Rank)[][] hands) =>
        SheddingRules.Dealt(seed, people, [], top, hands);

    private static void SendPlay(CodeGameWindow window, string player, (int Suit, int Rank) card)
    {
        var piece = window.On(() => Card(window.Controller, card.Suit, card.Rank));
        SendOnly(window, player, PlayAction, new PieceRpcData(player, new PieceRpcInfo(piece)));
    }

    private static void Send(CodeGameWindow window, string player, string action, GameRpcData data)
    {
        data.playerId = player;
        window.Send(action, data);
    }

    /// <summary>Sends an action and frames until it is delivered, leaving the rules to go on.</summary>
    private static void SendOnly(CodeGameWindow window, string player, string action, GameRpcData data)
    {
        data.playerId = player;
        var before = window.Moves;
        window.On(() =>
        {
            window.Controller.rpcHandler!.SendPlayerAction(action, data);
            return true;
        });
        window.FramesUntil(() => window.Moves > before, action + " delivered");
    }

    private static void Played(CodeGameWindow window, string player, (int Suit, int Rank) card)
    {
        SendPlay(window, player, card);
        window.Settle();
        Assert.False(window.On(() => Pool(window.Controller, SheddingGame.kHand, player).Any(c => Of(c) == card)),
            player + " played " + card + "\n" + window.On(() => State(window.Controller)));
    }

    private static void Refused(CodeGameWindow window, string player, (int Suit, int Rank) card)
    {
        var before = window.On(() => State(window.Controller));
        SendPlay(window, player, card);
        window.Settle();
        Assert.Equal(before, window.On(() => State(window.Controller)));
    }

    /// <summary>What <paramref name="act"/> sets off: the screen of that kind caught while it shows on the person's phone.</summary>
    private static T Caught<T>(CodeGameWindow window, Action act) where T : AnimationPresenter
    {
        act();
        T? shown = null;
        window.FramesUntil(() => (shown = window.On(() => AnimationsUtils.Presenters(window.Controller)?.Values.OfType<T>()
            .FirstOrDefault(p => p.IsActiveInScene && p.isSetup && ReferenceEquals(p.display, window.Phone)))) != null, typeof(T).Name);
        return shown!;
    }
}
