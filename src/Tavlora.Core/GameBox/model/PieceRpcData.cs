using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.GameBox.Model;

/// <summary>An action on one piece.</summary>
[Serializable]
public class PieceRpcData : GameRpcData
{
    [ActionRpcInput("Piece Controller")]
    public PieceRpcInfo piece;

    public PieceRpcData()
    {
    }

    public PieceRpcData(string? playerId, PieceRpcInfo piece) : base(playerId)
    {
        this.piece = piece;
    }

    public override string GetStringData() => Join(playerId, piece.GetRpcString());

    /// <summary>Valid while the piece is still where the payload says.</summary>
    public override bool IsValid() => piece.IsValid();

    /// <summary>The "Piece Controller" output, resolved in the static world of the reading node's definition.</summary>
    [ActionRpcOutput("Piece Controller")]
    public PieceController? GetPieceController(BaseBlock? node) => piece.GetPieceController(node?.engine?.graphs?.scopeEngine);

    /// <summary>The "Piece Controller" output, resolved in the given static world (the running match's when absent).</summary>
    public PieceController? GetPieceControllerFromPiece(ScopeEngine? scopeEngine) => piece.GetPieceController(scopeEngine);
}
