using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;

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

    /// <summary>The value a ranking sorts by: a custom-enumeration field gives the position of the piece's value
    /// in that enumeration's values for the match; any other field its custom value.</summary>
    public object? GetOrderValue(string field) =>
        pieceBlock?.pieceType?.GetStateOrFieldType(field)?.IsCustomEnum() == true ? GetCustomEnumIndex(field) : GetCustomValue(field);

    /// <summary>The position of the piece's value of that field in the values of the field's custom enumeration
    /// (the last enumeration of the piece's world with that title); -1 when it is not among them.</summary>
    public int GetCustomEnumIndex(string criteria)
    {
        var enumName = pieceBlock?.pieceType?.GetStateOrFieldType(criteria)?.data;
        var values = new List<string>();
        foreach (var candidate in pieceBlock?.engine?.customEnums ?? new List<CustomEnumBlock>())
            if (string.Equals(candidate.title, enumName, StringComparison.Ordinal))
                values = candidate.RunTimeFields ?? new List<string>();
        var value = Convert.ToString(GetCustomValue(criteria), System.Globalization.CultureInfo.InvariantCulture);
        return value is null ? -1 : values.IndexOf(value);
    }
}
