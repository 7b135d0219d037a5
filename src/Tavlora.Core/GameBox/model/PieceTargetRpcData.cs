using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.GameBox.Model;

/// <summary>A piece moved onto a target piece or pool.</summary>
[Serializable]
public class PieceTargetRpcData : PieceRpcData
{
    public PieceRpcInfo targetPiece;

    public PoolRpcInfo targetPool;

    public PieceTargetRpcData()
    {
    }

    public PieceTargetRpcData(string? playerId, PieceRpcInfo piece, PieceRpcInfo targetPiece, PoolRpcInfo targetPool)
        : base(playerId, piece)
    {
        this.targetPiece = targetPiece;
        this.targetPool = targetPool;
    }

    public override string GetStringData() => Join(base.GetStringData(), targetPiece.GetRpcString(), targetPool.GetRpcString());

    /// <summary>The "Target Piece Controller" output.</summary>
    public PieceController? GetTargetPieceControllerFromPiece(ScopeEngine? scopeEngine) => targetPiece.GetPieceController(scopeEngine);

    /// <summary>The "Target Pool Controller" output.</summary>
    public PoolController? GetTargetPoolControllerFromPool(ScopeEngine? scopeEngine) => targetPool.GetPoolController(scopeEngine);
}
