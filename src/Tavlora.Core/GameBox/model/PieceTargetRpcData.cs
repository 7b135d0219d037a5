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
}
