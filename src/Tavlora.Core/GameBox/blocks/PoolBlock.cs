using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>A pool block of the static world (current minimal form).</summary>
public class PoolBlock : ScopeBlock
{
    public const string kNeutralOwner = "neutral";

    public PieceTypeBlock? pieceType;
    public CreationRule creationRule;

    /// <summary>The live pools of this block in the running match.</summary>
    public List<PoolController> pools = new();

    /// <summary>Creates the pools of the block for the match.</summary>
    public virtual Task<List<EntityController>> CreateEntities() => Task.FromResult(new List<EntityController>(pools));

    /// <summary>The pool of the owner that the creation rule takes from the context.</summary>
    public PoolController? GetPool(ContextData? context)
    {
        var owner = creationRule switch
        {
            CreationRule.OnePerTeam => context?.TeamId,
            CreationRule.OnePerPlayer => context?.PlayerId,
            _ => kNeutralOwner,
        };
        return GetPool(owner);
    }

    /// <summary>The pool of that owner id, else none.</summary>
    public PoolController? GetPool(string? ownerId) =>
        ownerId is null ? null : pools.Find(p => string.Equals(p.ownerId, ownerId, StringComparison.Ordinal));
}
