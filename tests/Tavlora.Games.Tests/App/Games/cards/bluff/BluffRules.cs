using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Bluff;

namespace Tavlora.Games.Tests.App.Games.Cards.Bluff;

/// <summary>Reading and steering a bluff match: its variables, pools and cards, and the actions a person sends.</summary>
internal static class BluffRules
{
    public const string Pick = BluffGame.kCard + "#" + BasePoolActionWidget.kPoolAction;
    public const string Unpick = BluffGame.kChosenCard + "#" + BasePoolActionWidget.kPoolAction;
    public const string Call = BluffGame.kCallButton + "#" + ClickableWidget.kOnClick;
    public const string Challenge = BluffGame.kChallengeButton + "#" + ClickableWidget.kOnClick;

    public static object? Neutral(GameController device, string name)
    {
        using var _ = device.Activate();
        return device.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
    }

    public static string Text(GameController c, string name) => Convert.ToString(Neutral(c, name), CultureInfo.InvariantCulture) ?? "";

    public static int Int(GameController c, string name) => Convert.ToInt32(Neutral(c, name), CultureInfo.InvariantCulture);

    public static int Player(GameController c, string player, string name)
    {
        using var _ = c.Activate();
        return c.GetPlayer(player)!.GetValue<int>(name);
    }

    public static List<PieceController> Pool(GameController device, string pool, string owner = PoolBlock.kNeutralOwner)
    {
        using var _ = device.Activate();
        var block = device.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool);
        return [.. block.GetPool(owner)!.GetPieces()];
    }

    public static (int Suit, int Number) Of(PieceController card) => (DataUtils.ToInt(card.GetCustomValue("suit")), DataUtils.ToInt(card.GetCustomValue("number")));

    /// <summary>The card of that suit and number, wherever it lies.</summary>
    public static PieceController Card(GameController c, int suit, int number)
    {
        using var _ = c.Activate();
        var owners = c.playerDatas.Select(p => p.id!).Prepend(PoolBlock.kNeutralOwner).ToList();
        return c.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().SelectMany(b => owners.Select(b.GetPool)).OfType<PoolController>()
            .SelectMany(p => p.GetPieces()).First(p => Of(p) == (suit, number));
    }

    /// <summary>A presenter of a block made for one player on the device.</summary>
    public static T Own<T>(GameController c, string block, string player) where T : VisualPresenter =>
        c.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
            .First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);

    public static PieceRpcData Piece(string player, PieceController card) => new(player, new PieceRpcInfo(card));

    public static PresenterRpcData Button(string player, string block) => new(player, block);

    /// <summary>
    /// What a person does on turn: picks the called number's cards it holds (up to four), else one card, then calls;
    /// the next action to send, or none when it is not the person's turn.
    /// </summary>
    public static (string Action, GameRpcData Data, PieceController? Card)? Next(GameController c, string me)
    {
        if (Text(c, BluffGame.kPhase) != BluffGame.kPlay || Text(c, BluffGame.kCurrent) != me)
            return null;
        var called = Int(c, BluffGame.kCalled);
        var hand = Pool(c, BluffGame.kHand, me);
        var chosen = Pool(c, BluffGame.kChosen, me);
        if (chosen.Count < BluffGame.MaxCall && hand.FirstOrDefault(x => Of(x).Number == called) is { } match)
            return (Pick, Piece(me, match), match);
        if (chosen.Count == 0)
            return (Pick, Piece(me, hand[0]), hand[0]);
        return (Call, Button(me, BluffGame.kCallButton), null);
    }

    /// <summary>What decides the match, as text: the variables, each player's values and the pools.</summary>
    public static string State(GameController c)
    {
        var lines = new List<string>();
        foreach (var name in new[] { BluffGame.kRunning, BluffGame.kPhase, BluffGame.kCurrent, BluffGame.kCalled, BluffGame.kLastCard, BluffGame.kSelected,
                     BluffGame.kClaimer, BluffGame.kClaimed, BluffGame.kChallenger, BluffGame.kWinner, BluffGame.kTurns })
            lines.Add(name + "=" + Text(c, name));
        foreach (var p in c.playerDatas)
        {
            lines.Add(p.id + " " + Player(c, p.id!, BluffGame.kCards));
            lines.Add(" hand " + string.Join(" ", Pool(c, BluffGame.kHand, p.id!).Select(x => x.uniqueId)));
            lines.Add(" chosen " + string.Join(" ", Pool(c, BluffGame.kChosen, p.id!).Select(x => x.uniqueId)));
        }
        lines.Add("laid " + string.Join(" ", Pool(c, BluffGame.kLaid).Select(x => x.uniqueId)));
        lines.Add("pile " + string.Join(" ", Pool(c, BluffGame.kPile).Select(x => x.uniqueId)));
        return string.Join("\n", lines);
    }
}
