using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;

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

    /// <summary>The resolved piece: a cache filled at the first successful resolution, never written.</summary>
    [NonSerialized]
    public PieceController? controller;

    /// <summary>Names a piece where it is now; an absent piece gives all parts absent.</summary>
    public PieceRpcInfo(PieceController? piece)
    {
        pieceId = piece?.uniqueId;
        pieceBlock = piece?.block?.title;
        controller = piece;
        BaseBlock? poolOwner = piece?.pool?.block;
        poolBlock = poolOwner?.title;
        poolId = poolOwner == null ? null : piece!.pool!.ownerId;
    }

    public PieceRpcInfo(string? pieceBlock, string? pieceId, string? poolBlock, string? poolId)
    {
        this.pieceBlock = pieceBlock;
        this.pieceId = pieceId;
        this.poolBlock = poolBlock;
        this.poolId = poolId;
    }

    public static implicit operator PieceRpcInfo(PieceController? piece) => new(piece);

    /// <summary>All parts absent.</summary>
    public static PieceRpcInfo NullInfo() => default;

    /// <summary>True when no piece id is named.</summary>
    public readonly bool IsNull() => pieceId == null;

    /// <summary>The named piece in <paramref name="scopeEngine"/> (the running match's static world when absent),
    /// cached once found; absent when its block or the piece no longer exists.</summary>
    public PieceController? GetPieceController(ScopeEngine? scopeEngine = null)
    {
        if (pieceBlock == null && pieceId == null)
        {
            return null;
        }

        if (controller != null)
        {
            return controller;
        }

        scopeEngine ??= GameController.ActiveController?.gameGraphs?.scopeEngine;
        controller = scopeEngine?.GetPieceBlock(pieceBlock)?.GetPiece(pieceId);
        return controller;
    }

    /// <summary>True when the named piece is still in the pool the payload names (or, when no piece is found,
    /// when no pool is named either).</summary>
    public bool IsValid()
    {
        PieceController? piece = GetPieceController();
        if (piece == null)
        {
            return poolBlock == null && poolId == null;
        }

        BaseBlock? currentBlock = piece.pool?.block;
        string? currentOwner = currentBlock == null ? null : piece.pool!.ownerId;
        return string.Equals(poolBlock, currentBlock?.title, StringComparison.Ordinal)
            && string.Equals(poolId, currentOwner, StringComparison.Ordinal);
    }

    /// <summary>pieceBlock ' pieceId ' poolBlock ' poolId, absent parts as empty text.</summary>
    public readonly string GetRpcString() => string.Join(GameRpcData.kSep, pieceBlock ?? string.Empty, pieceId ?? string.Empty,
        poolBlock ?? string.Empty, poolId ?? string.Empty);
}
