using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.Tests.GameBox.Blocks;

/// <summary>A list pool block whose neutral pool starts the match holding pieces made by the test.</summary>
public sealed class StockedPoolBlock : ListPoolBlock
{
    public List<Func<PieceController>> stock = new();

    public override async Task<List<EntityController>> CreateEntities()
    {
        var pools = await base.CreateEntities();
        foreach (var pool in pools.OfType<PoolController>())
            foreach (var make in stock)
                _ = pool.AddPiece(make());
        return pools;
    }
}
