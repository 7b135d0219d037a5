using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Table.Pieces;

/// <summary>A live pool of pieces (current minimal form).</summary>
public class PoolController : EntityController
{
    public const string kPieceList = "Piece List";
    public const string kPieceCount = "Piece Count";

    private readonly List<PieceController> _pieces = new();

    /// <summary>The pool block the pool was made from.</summary>
    public PoolBlock? poolBlock => block as PoolBlock;

    /// <summary>Raised when the pool's pieces change.</summary>
    public EventTrigger OnPiecesChanged { get; } = new();

    /// <summary>The pool's pieces in pool order.</summary>
    public List<PieceController> GetPieces() => _pieces;

    /// <summary>Puts a piece at the end of the pool and raises <see cref="OnPiecesChanged"/>.</summary>
    public void AddPiece(PieceController piece)
    {
        piece.pool?.RemovePiece(piece);
        _pieces.Add(piece);
        piece.pool = this;
        OnPiecesChanged.Trigger();
    }

    /// <summary>Takes a piece out of the pool and raises <see cref="OnPiecesChanged"/>.</summary>
    public void RemovePiece(PieceController piece)
    {
        if (_pieces.Remove(piece))
        {
            piece.pool = null;
            OnPiecesChanged.Trigger();
        }
    }

    /// <summary>The pool data a repository source may read.</summary>
    public static List<string> GetCustomSelectFields() => new() { kPieceList, kPieceCount };

    /// <summary>"List" for the piece list, "Int" otherwise.</summary>
    public static string GetCustomSelectType(string? name) =>
        string.Equals(name, kPieceList, StringComparison.Ordinal) ? "List" : "Int";

    /// <summary>The piece list for "Piece List", otherwise the number of pieces.</summary>
    public object GetCustomSelecData(string? name) =>
        string.Equals(name, kPieceList, StringComparison.Ordinal) ? _pieces : _pieces.Count;
}
