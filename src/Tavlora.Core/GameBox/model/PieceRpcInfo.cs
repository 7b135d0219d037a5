namespace Tavlora.Core.GameBox.Model;

/// <summary>Names one piece across devices: the title of its piece block and its unique id, and the pool it was
/// in when the payload was made (the title of the pool's block and the pool's owner id).</summary>
[Serializable]
public struct PieceRpcInfo
{
    /// <summary>The title of the piece's block.</summary>
    public string? pieceBlock;

    /// <summary>The piece's unique id.</summary>
    public string? pieceId;

    /// <summary>The title of the block of the pool holding the piece.</summary>
    public string? poolBlock;

    /// <summary>That pool's owner id.</summary>
    public string? poolId;

    public PieceRpcInfo(string? pieceBlock, string? pieceId, string? poolBlock, string? poolId)
    {
        this.pieceBlock = pieceBlock;
        this.pieceId = pieceId;
        this.poolBlock = poolBlock;
        this.poolId = poolId;
    }

    /// <summary>All parts absent.</summary>
    public static PieceRpcInfo NullInfo() => default;

    /// <summary>True when no piece id is named.</summary>
    public readonly bool IsNull() => pieceId == null;

    /// <summary>pieceBlock ' pieceId ' poolBlock ' poolId, absent parts as empty text.</summary>
    public readonly string GetRpcString() => string.Join(GameRpcData.kSep, pieceBlock ?? string.Empty, pieceId ?? string.Empty,
        poolBlock ?? string.Empty, poolId ?? string.Empty);
}
