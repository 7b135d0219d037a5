using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Games.Tests.App.Games.Kit;

namespace Tavlora.Games.Tests.App.Games.Cards.Fireworks;

/// <summary>The fireworks rules on one device of a loop-back room: the deal, each kind of turn and the refusals.</summary>
/// <remarks>An action is offered to a player through the views that send it, so the turns are played with the match shown in the window.</remarks>
[Collection(CodeGameWindowCollection.Name)]
public sealed class FireworksRulesTests
{
    [Fact]
    public async Task The_deal_gives_five_cards_each_from_the_fifty_and_the_first_player_is_on_turn()
    {
        RandomUtil.SetSeed(7);
        var match = await MatchHarness.Start(1, FireworksGame.Definition, "p1", "p2");
        match.Settle();
        var device = match[0];
        Assert.Equal(5, Hand(device, "p1").Count);
        Assert.Equal(5, Hand(device, "p2").Count);
        Assert.Equal(40, Pool(device, FireworksGame.kDeck).Count);
        Assert.Equal("p1", Neutral(device, FireworksGame.kCurrent));
        Assert.Equal(8, Convert.ToInt32(Neutral(device, FireworksGame.kHints), System.Globalization.CultureInfo.InvariantCulture));
        var all = Hand(device, "p1").Concat(Hand(device, "p2")).Concat(Pool(device, FireworksGame.kDeck)).Select(Card).ToList();
        Assert.Equal(50, all.Count);
        for (var colour = 1; colour <= 5; colour++)
            Assert.Equal([1, 1, 1, 2, 2, 3, 3, 4, 4, 5], all.Where(c => c.Colour == colour).Select(c => c.Value).Order());
    }

    [Fact]
    public void A_turn_is_a_button_then_a_card_or_a_hint_and_the_rules_refuse_what_is_not_allowed()
    {
        // One device plays for both people (the relay's owner checks are the relay tests' business).
        using var window = CodeGameWindow.Start(FireworksGame.Definition, 11, ["me", "p2"], [], null);
        var p1 = window.Controller;
        var p2 = window.Controller;
        void Send(GameController device, string action, GameRpcData data) => window.Send(action, data);
        int Int(string name) => Convert.ToInt32(Neutral(p1, name), System.Globalization.CultureInfo.InvariantCulture);
        PieceRpcData Tap(PieceController card) => new(card.ownerId, new PieceRpcInfo(card));

        // Out of turn, a card before a button, a discard with every token: all refused.
        Send(p2, "Play#OnClick", new PresenterRpcData("p2", "Play"));
        Send(p1, "Card#PoolAction", Tap(Hand(p1, "me")[0]));
        Send(p1, "DiscardButton#OnClick", new PresenterRpcData("me", "DiscardButton"));
        Assert.Equal("", Neutral(p1, FireworksGame.kMode));
        Assert.Equal(5, Hand(p1, "me").Count);

        // A hint: the button opens the mode; a hint to oneself, out of range, or to nobody is refused; a colour hint marks.
        Send(p1, "HintButton#OnClick", new PresenterRpcData("me", "HintButton"));
        Assert.Equal("hint", Neutral(p1, FireworksGame.kMode));
        Send(p1, "HintPopup#SendHint", new ValueAndLabelRpcData("me", "", 1, "me"));
        Send(p1, "HintPopup#SendHint", new ValueAndLabelRpcData("me", "", 11, "p2"));
        Send(p1, "HintPopup#SendHint", new ValueAndLabelRpcData("me", "", 3, "nobody"));
        Assert.Equal("me", Neutral(p1, FireworksGame.kCurrent));
        var colour = Card(Hand(p1, "p2")[0]).Colour;
        Send(p1, "HintPopup#SendHint", new ValueAndLabelRpcData("me", "", colour, "p2"));
        Assert.Equal(7, Int(FireworksGame.kHints));
        Assert.Equal("p2", Neutral(p1, FireworksGame.kCurrent));
        Assert.All(Hand(p1, "p2"), c => Assert.Equal(Card(c).Colour == colour, c.GetCustomValue(nameof(HanabiCardPresenter.colorHint)) is true));
        Assert.All(Hand(p1, "p2"), c => Assert.False(c.GetCustomValue(nameof(HanabiCardPresenter.valueHint)) is true));

        // A discard: the card to the discard, a token back, a new card drawn.
        var discarded = Hand(p2, "p2")[2];
        Send(p2, "DiscardButton#OnClick", new PresenterRpcData("p2", "DiscardButton"));
        Send(p2, "Card#PoolAction", Tap(discarded));
        Assert.Equal(8, Int(FireworksGame.kHints));
        Assert.Contains(discarded, Pool(p1, FireworksGame.kDiscard));
        Assert.Equal(5, Hand(p1, "p2").Count);
        Assert.Equal(39, Pool(p1, FireworksGame.kDeck).Count);

        // A play: a card that fits its pile goes on it, one that does not costs a life.
        var hand = Hand(p1, "me");
        var fits = hand.FirstOrDefault(c => Card(c).Value == 1);
        var wrong = hand.FirstOrDefault(c => Card(c).Value > 1);
        Send(p1, "Play#OnClick", new PresenterRpcData("me", "Play"));
        Assert.Equal("play", Neutral(p1, FireworksGame.kMode));
        // A card of another hand is refused.
        Send(p1, "Card#PoolAction", Tap(Hand(p1, "p2")[0]));
        Assert.Equal("play", Neutral(p1, FireworksGame.kMode));
        var played = fits ?? wrong!;
        Send(p1, "Card#PoolAction", Tap(played));
        if (fits != null)
        {
            Assert.Contains(played, Pool(p1, FireworksGame.kPile + FireworksFaces.Names[Card(played).Colour - 1]));
            Assert.Equal(3, Int(FireworksGame.kLives));
            Assert.Equal(1, Int(FireworksGame.kScore));
        }
        else
        {
            Assert.Contains(played, Pool(p1, FireworksGame.kDiscard));
            Assert.Equal(2, Int(FireworksGame.kLives));
        }
        Assert.Equal("p2", Neutral(p1, FireworksGame.kCurrent));
    }

    /// <summary>What decides the match, as text: the variables, the hands, the piles, the discard and the deck.</summary>
    internal static List<string> State(GameController device)
    {
        var lines = new List<string>();
        foreach (var name in new[] { FireworksGame.kCurrent, FireworksGame.kTurn, FireworksGame.kMode, FireworksGame.kHints, FireworksGame.kLives, FireworksGame.kFinalTurns, FireworksGame.kRunning, FireworksGame.kScore })
            lines.Add(name + "=" + Convert.ToString(Neutral(device, name), System.Globalization.CultureInfo.InvariantCulture));
        string Cards(IEnumerable<PieceController> pieces) => string.Join(" ", pieces.Select(p => p.uniqueId + (p.GetCustomValue(nameof(HanabiCardPresenter.colorHint)) is true ? "c" : "")
            + (p.GetCustomValue(nameof(HanabiCardPresenter.valueHint)) is true ? "v" : "")));
        foreach (var player in device.playerDatas)
            lines.Add("hand " + player.id + ": " + Cards(Hand(device, player.id!)));
        foreach (var c in FireworksFaces.Names)
            lines.Add("pile " + c + ": " + Cards(Pool(device, FireworksGame.kPile + c)));
        lines.Add("discard: " + Cards(Pool(device, FireworksGame.kDiscard)));
        lines.Add("deck: " + Cards(Pool(device, FireworksGame.kDeck)));
        return lines;
    }

    internal static List<PieceController> Hand(GameController device, string player) => Pool(device, FireworksGame.kHand, player);

    internal static List<PieceController> Pool(GameController device, string pool, string owner = PoolBlock.kNeutralOwner)
    {
        using var _ = device.Activate();
        var block = device.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool);
        return [.. block.GetPool(owner)!.GetPieces()];
    }

    internal static object? Neutral(GameController device, string name)
    {
        using var _ = device.Activate();
        return device.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
    }

    /// <summary>A card's colour as its hint (1 white to 5 yellow, the game's colour order from 1) and its value.</summary>
    internal static (int Colour, int Value) Card(PieceController piece) =>
        (FireworksFaces.IndexOf(piece.GetCustomValue(nameof(HanabiCardPresenter.color)) as string) + 1, DataUtils.ToInt(piece.GetCustomValue(nameof(HanabiCardPresenter.value))));
}
