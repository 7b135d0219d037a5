using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.GameBox.Model;

/// <summary>A piece moved onto a target piece or pool.</summary>
[Serializable]
public class PieceTargetRpcData : PieceRpcData
{
    [ActionRpcInput("Target Piece Controller")]
    public PieceRpcInfo targetPiece;

    [ActionRpcInput("Target Pool Controller")]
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

    /// <summary>The "Target Piece Controller" output, in the static world of the reading node's definition.</summary>
    [ActionRpcOutput("Target Piece Controller")]
    public PieceController? GetTargetPieceController(BaseBlock? node) => targetPiece.GetPieceController(node?.engine?.graphs?.scopeEngine);

    /// <summary>The "Target Pool Controller" output, in the static world of the reading node's definition.</summary>
    [ActionRpcOutput("Target Pool Controller")]
    public PoolController? GetTargetPoolController(BaseBlock? node) => targetPool.GetPoolController(node?.engine?.graphs?.scopeEngine);

    /// <summary>The "Target Piece Controller" output.</summary>
    public PieceController? GetTargetPieceControllerFromPiece(ScopeEngine? scopeEngine) => targetPiece.GetPieceController(scopeEngine);

    /// <summary>The "Target Pool Controller" output.</summary>
    public PoolController? GetTargetPoolControllerFromPool(ScopeEngine? scopeEngine) => targetPool.GetPoolController(scopeEngine);
}
