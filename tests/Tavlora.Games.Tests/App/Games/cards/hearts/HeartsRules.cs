using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Cards.Hearts;

namespace Tavlora.Games.Tests.App.Games.Cards.Hearts;

/// <summary>Reading and steering a hearts match: its variables, pools and cards, and what a scripted person plays.</summary>
internal static class HeartsRules
{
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

    public static (int Suit, int Rank) Of(PieceController card) => (DataUtils.ToInt(card.GetCustomValue("suit")), DataUtils.ToInt(card.GetCustomValue("rank")));

    /// <summary>The card of that suit and rank, wherever it lies.</summary>
    public static PieceController Card(GameController c, int suit, int rank)
    {
        using var _ = c.Activate();
        var owners = c.playerDatas.Select(p => p.id!).Prepend(PoolBlock.kNeutralOwner).ToList();
        return c.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().SelectMany(b => owners.Select(b.GetPool)).OfType<PoolController>()
            .SelectMany(p => p.GetPieces()).First(p => Of(p) == (suit, rank));
    }

    /// <summary>A presenter of a block made for one player on the device.</summary>
    public static T Own<T>(GameController c, string block, string player) where T : VisualPresenter =>
        c.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
            .First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);

    /// <summary>The card a person plays: the legal card a bot would, the lowest following card or else the queen of spades, the highest heart, the highest card.</summary>
    public static PieceController? Next(GameController c, string me)
    {
        if (Neutral(c, HeartsGame.kPlaying) is not true || Text(c, HeartsGame.kCurrent) != me || Pool(c, HeartsGame.kTrick).Count >= 4)
            return null;
        var hand = Pool(c, HeartsGame.kHand, me);
        var led = Int(c, HeartsGame.kSuit);
        var lead = Pool(c, HeartsGame.kTrick).Count == 0;
        var broken = Neutral(c, HeartsGame.kBroken) is true;
        var legal = hand.Where(card =>
        {
            var (suit, _) = Of(card);
            if (lead)
                return suit != HeartsGame.Hearts || broken || hand.All(h => Of(h).Suit == HeartsGame.Hearts);
            return suit == led || hand.All(h => Of(h).Suit != led);
        }).ToList();
        if (!lead && legal.Count > 0 && Of(legal[0]).Suit != led)
            return legal.FirstOrDefault(x => Of(x) == (HeartsGame.Spades, HeartsGame.Queen))
                ?? legal.Where(x => Of(x).Suit == HeartsGame.Hearts).OrderByDescending(x => Of(x).Rank).FirstOrDefault()
                ?? legal.OrderByDescending(x => Of(x).Rank).First();
        return legal.OrderBy(x => Of(x).Rank).FirstOrDefault();
    }

    /// <summary>What decides the match, as text: the variables, each player's values and the pools.</summary>
    public static string State(GameController c)
    {
        var lines = new List<string>();
        foreach (var name in new[] { HeartsGame.kCurrent, HeartsGame.kLeader, HeartsGame.kSuit, HeartsGame.kBroken, HeartsGame.kTricks, HeartsGame.kHands, HeartsGame.kRunning })
            lines.Add(name + "=" + Text(c, name));
        foreach (var p in c.playerDatas)
        {
            lines.Add(p.id + " " + Player(c, p.id!, HeartsGame.kPoints) + " " + Player(c, p.id!, HeartsGame.kHandPoints));
            lines.Add(" hand " + string.Join(" ", Pool(c, HeartsGame.kHand, p.id!).Select(x => x.uniqueId)));
            lines.Add(" won " + string.Join(" ", Pool(c, HeartsGame.kWon, p.id!).Select(x => x.uniqueId)));
        }
        lines.Add("trick " + string.Join(" ", Pool(c, HeartsGame.kTrick).Select(x => x.uniqueId)));
        return string.Join("\n", lines);
    }
}
