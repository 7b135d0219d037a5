using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.GameBox.Model;

/// <summary>Names one pool across devices: the title of its pool block and its owner id.</summary>
[Serializable]
public struct PoolRpcInfo
{
    /// <summary>The title of the pool's block.</summary>
    public string? poolBlock;

    /// <summary>The pool's owner id.</summary>
    public string? poolId;

    /// <summary>The pool this was made from; not written.</summary>
    [NonSerialized]
    public PoolController? controller;

    /// <summary>Names a pool.</summary>
    /// <exception cref="ArgumentNullException">No pool.</exception>
    public PoolRpcInfo(PoolController pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        poolId = pool.ownerId;
        poolBlock = pool.block?.title;
        controller = pool;
    }

    public PoolRpcInfo(string? poolBlock, string? poolId)
    {
        this.poolBlock = poolBlock;
        this.poolId = poolId;
    }

    public static implicit operator PoolRpcInfo(PoolController pool) => new(pool);

    /// <summary>All parts absent.</summary>
    public static PoolRpcInfo NullInfo() => default;

    /// <summary>True when no owner id is named.</summary>
    public readonly bool IsNull() => poolId == null;

    /// <summary>The named pool in <paramref name="scopeEngine"/>, looked up on every call; absent when either
    /// part is absent or nothing matches.</summary>
    public readonly PoolController? GetPoolController(ScopeEngine? scopeEngine)
    {
        if (poolBlock == null || poolId == null)
        {
            return null;
        }

        return scopeEngine?.GetPoolBlock(poolBlock)?.GetPool(poolId);
    }

    /// <summary>The pool this was made from, as the constructor set it.</summary>
    public readonly PoolController? GetStoredPoolController() => controller;

    /// <summary>poolBlock ' poolId, absent parts as empty text.</summary>
    public readonly string GetRpcString() => (poolBlock ?? string.Empty) + GameRpcData.kSep + (poolId ?? string.Empty);
}
