/*
 * Looks up pools, shared variables and player values by name in a device's match, with that device
 * activated for the length of each read, so tests can read one device after another.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;

namespace Tavlora.Games.Tests.App.Games.Cards.Duel;

/// <summary>Reading the duel's match: its variables and pools.</summary>
internal static class DuelRules
{
    internal static List<PieceController> Pool(GameController device, string pool, string owner = PoolBlock.kNeutralOwner)
    {
        using var _ = device.Activate();
        // Single throws unless exactly one pool block has the title. The spread copies the pieces,
        // so the list stays as it was when cards move later.
        var block = device.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool);
        return [.. block.GetPool(owner)!.GetPieces()];
    }

    internal static object? Neutral(GameController device, string name)
    {
        using var _ = device.Activate();
        return device.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
    }

    /// <summary>
    /// A null value reads as 0, which is what Convert.ToInt32 gives for null.
    /// </summary>
    internal static int Int(GameController device, string name) => Convert.ToInt32(Neutral(device, name), System.Globalization.CultureInfo.InvariantCulture);

    internal static int Player(GameController device, string player, string name)
    {
        using var _ = device.Activate();
        return device.GetPlayer(player)!.GetValue<int>(name);
    }
}
