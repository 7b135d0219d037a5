using Tavlora.Core.GameBox.Blocks;

namespace Tavlora.Core.Table.Pieces;

/// <summary>A live piece (current minimal form).</summary>
public class PieceController : EntityController
{
    public string? uniqueId;

    /// <summary>The pool holding the piece; none when it is in no pool.</summary>
    public PoolController? pool;

    /// <summary>The piece's block.</summary>
    public PieceBlock? pieceBlock => block as PieceBlock;

    /// <summary>A member, state, pool position or custom value of the piece by name.</summary>
    public object? GetStateOrField(string? name)
    {
        switch (name)
        {
            case "ownerId":
                return ownerId;
            case "uniqueId":
                return uniqueId;
            case "IndexOnPool":
                return pool?.GetPieces().IndexOf(this) ?? -1;
            default:
                return name is null ? null : GetCustomValue(name);
        }
    }
}
