namespace Tavlora.Core.GameBox.Model;

/// <summary>An action on one piece.</summary>
[Serializable]
public class PieceRpcData : GameRpcData
{
    public PieceRpcInfo piece;

    public PieceRpcData()
    {
    }

    public PieceRpcData(string? playerId, PieceRpcInfo piece) : base(playerId)
    {
        this.piece = piece;
    }

    public override string GetStringData() => Join(playerId, piece.GetRpcString());
}
