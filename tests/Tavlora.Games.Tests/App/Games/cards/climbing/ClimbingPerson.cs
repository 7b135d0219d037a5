using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Cards.Climbing;

namespace Tavlora.Games.Tests.App.Games.Cards.Climbing;

/// <summary>
/// What a scripted person of a climbing match does next, read from one device's match: decline the grand call,
/// lead the lowest card (the wished rank when it must), follow with the lowest play that beats the table, pick
/// the cards of a play one tap at a time, else pass.
/// </summary>
internal static class ClimbingPerson
{
    public enum Kind
    {
        Nothing,
        Pass,
        Tap,
        Play,
        Wish,
        Dragon,
    }

    public static (Kind What, PieceController? Card) Next(GameController c, string me, ClimbingCombos combos)
    {
        var phase = Text(c, ClimbingGame.kPhase);
        var player = c.GetPlayer(me)!;
        switch (phase)
        {
            case ClimbingGame.kGrand:
                return (player.GetValue(ClimbingGame.kReady) is true ? Kind.Nothing : Kind.Pass, null);
            case ClimbingGame.kWishing:
                return (Text(c, ClimbingGame.kChooser) == me ? Kind.Wish : Kind.Nothing, null);
            case ClimbingGame.kDragon:
                return (Text(c, ClimbingGame.kChooser) == me ? Kind.Dragon : Kind.Nothing, null);
            case ClimbingGame.kPlay when Text(c, ClimbingGame.kCurrent) == me:
                break;
            default:
                return (Kind.Nothing, null);
        }
        var hand = Pool(c, ClimbingGame.kHand, me);
        var cards = hand.Select(p => (DataUtils.ToInt(p.GetCustomValue("rank")), DataUtils.ToInt(p.GetCustomValue("suit")), DataUtils.ToInt(p.GetCustomValue("special")), p.uniqueId!)).ToList();
        var tk = Text(c, ClimbingGame.kTableKind);
        var wish = Int(c, ClimbingGame.kWish);
        List<string>? choice;
        if (tk.Length == 0)
        {
            var wished = cards.FindIndex(x => x.Item3 == ClimbingGame.None && x.Item1 == wish);
            var lowest = cards.Select((x, i) => (x, i)).OrderBy(t => t.x.Item1 * 2 + (t.x.Item3 == ClimbingGame.Phoenix ? 1 : 0)).First().i;
            choice = [cards[wished >= 0 ? wished : lowest].Item4];
        }
        else
        {
            choice = combos.LowestBeating(cards, tk, Int(c, ClimbingGame.kTableLength), Int(c, ClimbingGame.kTableValue), wish);
        }
        if (choice == null)
            return (Kind.Pass, null);
        foreach (var card in hand)
        {
            if (choice.Contains(card.uniqueId!) != (card.GetCustomValue("picked") is true))
                return (Kind.Tap, card);
        }
        return (Kind.Play, null);
    }

    /// <summary>Whether the wish binds the person over the table now.</summary>
    public static bool WishBinds(GameController c, string me, ClimbingCombos combos)
    {
        var cards = Pool(c, ClimbingGame.kHand, me).Select(p => (DataUtils.ToInt(p.GetCustomValue("rank")), DataUtils.ToInt(p.GetCustomValue("suit")), DataUtils.ToInt(p.GetCustomValue("special")), p.uniqueId!)).ToList();
        return combos.MustHonour(cards, Int(c, ClimbingGame.kWish), Text(c, ClimbingGame.kTableKind), Int(c, ClimbingGame.kTableLength), Int(c, ClimbingGame.kTableValue));
    }

    /// <summary>The moves of <paramref name="me"/> the device has applied.</summary>
    public static int MovesOf(GameController c, string me) => c.rpcHandler!.GetHistory().Count(a => a?.data?.playerId == me);

    public static string Text(GameController c, string name) => Convert.ToString(Neutral(c, name), CultureInfo.InvariantCulture) ?? "";

    public static int Int(GameController c, string name) => Convert.ToInt32(Neutral(c, name), CultureInfo.InvariantCulture);

    public static object? Neutral(GameController device, string name)
    {
        using var _ = device.Activate();
        return device.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
    }

    public static List<PieceController> Pool(GameController device, string pool, string owner = PoolBlock.kNeutralOwner)
    {
        using var _ = device.Activate();
        var block = device.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool);
        return [.. block.GetPool(owner)!.GetPieces()];
    }

    /// <summary>The presenter of a block made for one player on the device.</summary>
    public static T Own<T>(GameController c, string block, string player) where T : VisualPresenter =>
        c.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
            .First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);

    /// <summary>What decides the match, as text: the variables, each player's values and the pools.</summary>
    public static string State(GameController c)
    {
        var lines = new List<string>();
        foreach (var name in new[] { ClimbingGame.kPhase, ClimbingGame.kCurrent, ClimbingGame.kOwner, ClimbingGame.kTableKind, ClimbingGame.kTableLength,
            ClimbingGame.kTableValue, ClimbingGame.kPasses, ClimbingGame.kWish, ClimbingGame.kOuts, ClimbingGame.kScoreA, ClimbingGame.kScoreB, ClimbingGame.kHands })
            lines.Add(name + "=" + Text(c, name));
        foreach (var p in c.playerDatas)
        {
            lines.Add(p.id + " " + string.Join(",", new[] { ClimbingGame.kCall, ClimbingGame.kOut, ClimbingGame.kScore, ClimbingGame.kReady }.Select(k => Convert.ToString(p.GetValue(k), CultureInfo.InvariantCulture))));
            lines.Add(" hand " + string.Join(" ", Pool(c, ClimbingGame.kHand, p.id!).Select(x => x.uniqueId + (x.GetCustomValue("picked") is true ? "*" : ""))));
            lines.Add(" won " + string.Join(" ", Pool(c, ClimbingGame.kWon, p.id!).Select(x => x.uniqueId)));
        }
        lines.Add("trick " + string.Join(" ", Pool(c, ClimbingGame.kTrick).Select(x => x.uniqueId)));
        return string.Join("\n", lines);
    }
}
