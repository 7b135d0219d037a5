/*
 * Reads a running blender match straight from its GameController and places tokens in it without
 * player actions. Neutral, Int, Pool, Lay and Views activate the controller for the length of the
 * call, and the list readers copy their results into a new list before that scope ends. State
 * builds on Text, Int and Pool to give one string, so two devices, or one device before and after
 * an action, can be compared by plain equality. Registered is the factory handed to the match
 * starters.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Party.Blender;

namespace Tavlora.Games.Tests.App.Games.Party.Blender;

/// <summary>Reads a blender match: its variables, pools, views and screens.</summary>
internal static class BlenderFixture
{
    public static GameGraphs Registered()
    {
        var definition = BlenderGame.Definition();
        GameGraphs.Register(definition);
        return definition;
    }

    public static object? Neutral(GameController device, string name)
    {
        using var _ = device.Activate();
        return device.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
    }

    /// <summary>
    /// Null becomes "", so a cleared variable such as the victim compares equal to the empty
    /// string, and a boolean reads "True" or "False" whatever the machine's culture.
    /// </summary>
    public static string Text(GameController device, string name) => Convert.ToString(Neutral(device, name), CultureInfo.InvariantCulture) ?? "";

    public static int Int(GameController device, string player, string name)
    {
        using var _ = device.Activate();
        return DataUtils.ToInt(device.GetPlayer(player)!.GetValue(name));
    }

    /// <summary>
    /// Single makes a missing or doubled block title throw here instead of giving a wrong pool
    /// later.
    /// </summary>
    public static ListPoolBlock PoolBlock(GameController device, string pool) =>
        device.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool);

    public static List<PieceController> Pool(GameController device, string pool, string owner = Tavlora.Core.GameBox.Blocks.PoolBlock.kNeutralOwner)
    {
        using var _ = device.Activate();
        // An owner without a pool gives an empty list, which a caller can't tell from an empty
        // pool.
        return [.. PoolBlock(device, pool).GetPool(owner)?.GetPieces() ?? []];
    }

    public static string Fruit(PieceController piece) => (string)piece.GetCustomValue(BlenderGame.kFruit)!;

    /// <summary>Lays tokens of the fruits named, from the bag, into a player's pool, as takes and puts would have.</summary>
    public static void Lay(GameController device, string pool, string owner, params string[] fruits)
    {
        using var _ = device.Activate();
        var target = PoolBlock(device, pool).GetPool(owner)!;
        // A private copy of the bag's tokens: each one picked is struck from it, so naming "kiwi"
        // twice lays two different tokens even if the first has not left the bag yet. First throws
        // when the bag has too few of a fruit.
        var free = PoolBlock(device, BlenderGame.kBag).GetPool(Tavlora.Core.GameBox.Blocks.PoolBlock.kNeutralOwner)!.GetPieces().ToList();
        foreach (var fruit in fruits)
        {
            var piece = free.First(p => Fruit(p) == fruit);
            free.Remove(piece);
            // The move is not awaited, so callers let frames pass before they rely on the result.
            piece.SendToPool(target).LogAndForget();
        }
    }

    /// <summary>What decides the match, as text.</summary>
    public static string State(GameController device)
    {
        // Pools are written as piece ids in pool order, so two states with the same tokens in
        // another order differ.
        var lines = new[] { BlenderGame.kRunning, BlenderGame.kCurrent, BlenderGame.kPhase, BlenderGame.kVictim }.Select(n => n + "=" + Text(device, n)).ToList();
        foreach (var player in device.playerDatas.Select(p => p.id!))
        {
            lines.Add(player + " " + string.Join(" ", new[] { BlenderGame.kPoints, BlenderGame.kBlends, BlenderGame.kColour }.Select(n => Int(device, player, n))));
            foreach (var pool in new[] { BlenderGame.kHold, BlenderGame.kBlender1, BlenderGame.kBlender2, BlenderGame.kServed })
                lines.Add(player + " " + pool + ": " + string.Join(" ", Pool(device, pool, player).Select(p => p.uniqueId)));
        }
        foreach (var pool in new[] { BlenderGame.kMarket, BlenderGame.kBag, BlenderGame.kMenu, BlenderGame.kJuices })
            lines.Add(pool + ": " + string.Join(" ", Pool(device, pool).Select(p => p.uniqueId)));
        return string.Join("\n", lines);
    }

    /// <summary>The presenters of a block on the device.</summary>
    public static List<T> Views<T>(GameController device, string block) where T : VisualPresenter
    {
        using var _ = device.Activate();
        return [.. device.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()];
    }

    /// <summary>A block's presenter made for a player.</summary>
    public static T Own<T>(GameController device, string block, string player) where T : VisualPresenter =>
        Views<T>(device, block).First(b => b.creationHistory.rules.Contains(CreationRule.OnePerPlayer) && b.creationHistory.GetLastOf(CreationRule.OnePerPlayer) == player);

    /// <summary>The animations of a kind shown on the device's main display (or the TV).</summary>
    public static List<T> Screens<T>(GameController device, bool main = true) where T : AnimationPresenter =>
        [.. AnimationsUtils.Presenters(device)?.Values.OfType<T>().Where(a => !a.isDestroyed && a.display?.displayData.mainDisplay == main) ?? []];
}
