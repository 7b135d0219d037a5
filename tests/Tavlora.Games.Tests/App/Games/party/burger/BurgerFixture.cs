/*
 * Reads a burger match from a device's game controller for tests to choose moves and compare
 * devices. The readers that reach into the controller activate it for the length of the call and
 * return finished values or new lists, so callers need no activation of their own. State is built
 * on the smaller readers and turns the match into one text, which is equal on two devices only if
 * the listed values, pools and piece orders agree.
 */
using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Party.Burger;

namespace Tavlora.Games.Tests.App.Games.Party.Burger;

/// <summary>Reads a burger match: its variables, pools and animations.</summary>
internal static class BurgerFixture
{
    public static GameGraphs Registered()
    {
        // The definition is registered before it is returned, so this method can be handed over as
        // the way to obtain a ready game.
        var definition = BurgerGame.Definition();
        GameGraphs.Register(definition);
        return definition;
    }

    public static object? Neutral(GameController device, string name)
    {
        using var _ = device.Activate();
        return device.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
    }

    /// <summary>
    /// A missing value reads as empty text and a boolean as "True" or "False", which is the form
    /// callers compare with.
    /// </summary>
    public static string Text(GameController device, string name) => Convert.ToString(Neutral(device, name), CultureInfo.InvariantCulture) ?? "";

    public static int Int(GameController device, string player, string name)
    {
        // The player must exist, since the lookup result is used without a check.
        using var _ = device.Activate();
        return DataUtils.ToInt(device.GetPlayer(player)!.GetValue(name));
    }

    /// <summary>A player's value as texts: the items of a list, or the value itself.</summary>
    public static List<string> Strings(GameController device, string player, string name)
    {
        using var _ = device.Activate();
        // The string case has to stand before the enumerable one, because a string is also a
        // sequence of characters and "ab" would come back as "a" and "b". Null gives no items,
        // while an empty string gives one empty item.
        return device.GetPlayer(player)!.GetValue(name) switch
        {
            null => [],
            string text => [text],
            System.Collections.IEnumerable list => [.. list.Cast<object?>().Select(o => Convert.ToString(o, CultureInfo.InvariantCulture) ?? "")],
            var other => [Convert.ToString(other, CultureInfo.InvariantCulture) ?? ""],
        };
    }

    public static List<PieceController> Pool(GameController device, string pool, string owner = PoolBlock.kNeutralOwner)
    {
        using var _ = device.Activate();
        // Exactly one list pool may carry the title; none or two throw. An owner without a pool
        // gives an empty list, and the result is a new list that keeps its contents when pieces
        // move later.
        var block = device.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool);
        return [.. block.GetPool(owner)?.GetPieces() ?? []];
    }

    public static string Name(PieceController piece) => (string)piece.GetCustomValue(BurgerGame.kIngredient)!;

    public static int Value(PieceController piece) => DataUtils.ToInt(piece.GetCustomValue(BurgerGame.kValue));

    /// <summary>What decides the match, as text.</summary>
    public static string State(GameController device)
    {
        // Lines come in a fixed order of variables, players and pools, so two texts can be
        // compared directly.
        var lines = new[] { BurgerGame.kRunning, BurgerGame.kRound, BurgerGame.kCurrent, BurgerGame.kPhase }.Select(n => n + "=" + Text(device, n)).ToList();
        foreach (var player in device.playerDatas.Select(p => p.id!))
        {
            lines.Add(player + " " + string.Join(" ", new[] { BurgerGame.kPoints, BurgerGame.kServed, BurgerGame.kLost }.Select(n => Int(device, player, n))));
            lines.Add(player + " stickers " + string.Join(" ", Strings(device, player, BurgerGame.kStickers)) + " | " + Strings(device, player, BurgerGame.kSticker).FirstOrDefault()
                + " | " + string.Join(" ", Strings(device, player, BurgerGame.kOffer)));
            // Pieces are written by unique id in pool order, so the same cards stacked differently
            // count as a difference.
            foreach (var pool in new[] { BurgerGame.kHold, BurgerGame.kStack1, BurgerGame.kStack2 })
                lines.Add(player + " " + pool + ": " + string.Join(" ", Pool(device, pool, player).Select(p => p.uniqueId)));
        }
        // The deck is included, so devices that disagree on cards still to come differ before
        // these are drawn.
        foreach (var pool in new[] { BurgerGame.kMarket, BurgerGame.kDeck, BurgerGame.kEaten })
            lines.Add(pool + ": " + string.Join(" ", Pool(device, pool).Select(p => p.uniqueId)));
        return string.Join("\n", lines);
    }

    /// <summary>The presenters of a block on the device.</summary>
    public static List<T> Views<T>(GameController device, string block) where T : VisualPresenter
    {
        using var _ = device.Activate();
        // The title must match exactly one visual block, and presenters of another type are left
        // out without an error.
        return [.. device.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()];
    }

    /// <summary>The animations of a kind shown on the device's main display (or the TV).</summary>
    public static List<T> Screens<T>(GameController device, bool main = true) where T : AnimationPresenter =>
        [.. AnimationsUtils.Presenters(device)?.Values.OfType<T>().Where(a => !a.isDestroyed && a.display?.displayData.mainDisplay == main) ?? []];
}
