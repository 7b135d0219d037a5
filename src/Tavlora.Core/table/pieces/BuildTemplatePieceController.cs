using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// One row of a piece spreadsheet: for each field of the builder's piece type, the row's text under the header of
/// the field's name, or the field's default value when the sheet has no such column.
/// </summary>
/// <remarks>The builder whose rows are read is given to each row, so several builders never share a reader state.</remarks>
public sealed class BuildTemplatePieceController(PieceBuilderBlock? builder) : ICsvData
{
    /// <summary>The builder block whose rows are read.</summary>
    public readonly PieceBuilderBlock? currentBuilder = builder;

    /// <summary>Field name to value, in the piece type's field order.</summary>
    public OrderedDictionary<string, object?> createdFields = new(StringComparer.Ordinal);

    /// <summary>Any header row suits.</summary>
    public bool VerifyHeaders(IReadOnlyList<string> headers) => true;

    /// <summary>Fills the row's fields; a blank line (every cell empty) is no row.</summary>
    public bool LoadFromCSVRow(IReadOnlyDictionary<string, string> data)
    {
        if (data.Values.All(string.IsNullOrEmpty))
            return false;
        foreach (var field in currentBuilder?.pieceType?.AllPieceFields ?? [])
            createdFields[field.name] = data.TryGetValue(field.name, out var text) ? text : field.GetDefaultValue();
        return true;
    }
}
