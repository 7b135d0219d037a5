namespace Tavlora.Core.GameBox.Model;

/// <summary>Names one pool across devices: the title of its pool block and its owner id.</summary>
[Serializable]
public struct PoolRpcInfo
{
    /// <summary>The title of the pool's block.</summary>
    public string? poolBlock;

    /// <summary>The pool's owner id.</summary>
    public string? poolId;

    public PoolRpcInfo(string? poolBlock, string? poolId)
    {
        this.poolBlock = poolBlock;
        this.poolId = poolId;
    }

    /// <summary>All parts absent.</summary>
    public static PoolRpcInfo NullInfo() => default;

    /// <summary>True when no owner id is named.</summary>
    public readonly bool IsNull() => poolId == null;

    /// <summary>poolBlock ' poolId, absent parts as empty text.</summary>
    public readonly string GetRpcString() => (poolBlock ?? string.Empty) + GameRpcData.kSep + (poolId ?? string.Empty);
}
