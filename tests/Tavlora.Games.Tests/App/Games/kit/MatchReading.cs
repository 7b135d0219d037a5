using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Games.Tests.App.Games.Kit;

/// <summary>Reading a rules match on one device: its neutral variables, a player's values, its pools and presenters.</summary>
internal static class MatchReading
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

    /// <summary>The first piece of any pool of the match, the neutral's or a player's, that <paramref name="match"/> picks.</summary>
    public static PieceController Find(GameController c, Func<PieceController, bool> match)
    {
        using var _ = c.Activate();
        var owners = c.playerDatas.Select(p => p.id!).Prepend(PoolBlock.kNeutralOwner).ToList();
        return c.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().SelectMany(b => owners.Select(b.GetPool)).OfType<PoolController>()
            .SelectMany(p => p.GetPieces()).First(match);
    }

    /// <summary>A presenter of a block made for one player on the device.</summary>
    public static T Own<T>(GameController c, string block, string player) where T : VisualPresenter =>
        c.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
            .First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);
}
