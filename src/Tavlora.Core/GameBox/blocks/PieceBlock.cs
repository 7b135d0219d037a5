using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>A kind of piece of the static world (current minimal form).</summary>
public class PieceBlock : ScopeBlock
{
    /// <summary>The piece type whose fields the pieces carry.</summary>
    public PieceTypeBlock? pieceType;

    /// <summary>The live pieces of this block in the running match.</summary>
    public List<PieceController> pieces = new();

    /// <summary>The piece of that id, else none.</summary>
    public PieceController? GetPiece(string? id) =>
        pieces.Find(p => string.Equals(p.uniqueId, id, StringComparison.Ordinal));
}
