namespace Tavlora.Core.Table.Pieces;

/// <summary>The view of a slot of a slot pool; it holds the piece lying on it.</summary>
public class SlotPresenter : PiecePresenter
{
    public IPiecePresenter? PieceOnTop;
}
