/*
 * Shows a pool as a grid with a set number of columns or rows, folding pieces with equal filter
 * values into one. UpdateLayout first rebuilds filteredPieces, which all later steps read: pieces
 * missing from it are shrunk and moved to the pool, the others are scaled to their cell and then
 * placed by their index. Sizes must be set before positions, because the cell pitch comes from the
 * first shown piece's current size. UpdatePieceLayout reuses the last grouping and rebuilds it
 * only when it is empty.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Blocks.Layouts;

/// <summary>
/// A collection grid of fixed columns or rows; pieces sharing a value of <see cref="fieldFilter"/> are shown once
/// with their count in <see cref="countField"/>, the folded ones shrunk to nothing at the pool's position.
/// </summary>
/// <remarks>The counts are presentation: every device computes them alike from the pool's order, and no rule reads them.</remarks>
public class CollectionGridLayoutBlock : PoolLayoutBlock
{
    public Vector2 padding;
    public Vector2 areaAspectRatio;
    public Vector2 spacing;
    /// <summary>
    /// Cells left empty before the first piece. With 4 columns and a value of 2, the first piece
    /// lands in row 0, column 2.
    /// </summary>
    public int startFrom;
    public bool centralize;
    /// <summary>
    /// Fewest pieces per line that the cell size is planned for: with 3, a lone piece still gets
    /// only a third of the length.
    /// </summary>
    public int maxSizeAt;
    /// <summary>
    /// Lets each column or row size its pieces by its own count, so fuller lines get smaller
    /// pieces.
    /// </summary>
    public bool independentSize;
    public Vector2 offset;
    public bool fixedColumns;
    public int columns;
    public bool fixedRows;
    public int rows;
    public string fieldFilter = string.Empty;
    public string countField = string.Empty;
    public string countValueField = string.Empty;
    /// <summary>
    /// Names the field with the highest count one shown piece may carry. An empty name, or a value
    /// below 1, means no limit.
    /// </summary>
    public string maxCountField = string.Empty;

    /// <summary>The pieces shown, in order, rebuilt at every layout.</summary>
    public List<IPiecePresenter> filteredPieces = new();

    public override ValidationBloc Validate()
    {
        if (fixedColumns && fixedRows)
            return ValidationBloc.Error("Cannot set columns and rows simultaneously!");
        // With neither set, the layout has no cells: pieces get scale 0 and position zero.
        if (!fixedColumns && !fixedRows)
            return ValidationBloc.Warning("Currently requires either columns or rows to be setup!");
        return base.Validate();
    }

    /// <summary>Groups the pieces by <see cref="fieldFilter"/> and writes the counts.</summary>
    public void UpdateFilteredPieces(List<IPiecePresenter> pieces)
    {
        filteredPieces = new List<IPiecePresenter>();
        foreach (var p in pieces)
        {
            // Pieces without a controller are not grouped, so UpdateLayout treats them as hidden.
            if (p.Controller is not { } piece)
                continue;
            var key = FilterText(piece);
            var folded = false;
            foreach (var shown in filteredPieces)
            {
                // Two missing values are equal as well, so pieces without the filter field fold
                // together.
                if (!string.Equals(FilterText(shown.Controller!), key, StringComparison.Ordinal))
                    continue;
                var v = OwnCount(piece);
                if (countField.IsNullOrEmpty())
                {
                    folded = true;
                    break;
                }
                v += IntOf(shown.Controller!, countField);
                var max = IntOf(shown.Controller!, maxCountField);
                // A full group does not end the search: the piece tries later groups with the same
                // value and otherwise starts a new one. With a limit of 4, a group at 3 refuses a
                // piece worth 2.
                if (max < 1 || max >= v)
                {
                    shown.Controller!.SetCustomValue(countField, v);
                    piece.SetCustomValue(countField, 0);
                    folded = true;
                    break;
                }
            }
            if (folded)
                continue;
            // Restarts the shown piece at its own count, so repeated layouts do not add to the
            // previous total.
            if (!countField.IsNullOrEmpty())
                piece.SetCustomValue(countField, OwnCount(piece));
            filteredPieces.Add(p);
        }
    }

    public override void UpdateLayout(BasePoolPresenter pool, List<IPiecePresenter>? pieces)
    {
        base.UpdateLayout(pool, pieces);
        if (pieces == null)
            return;
        UpdateFilteredPieces(pieces);
        if (filteredPieces.Count == 0)
            return;
        // Everything not shown, folded pieces as well as those without a controller.
        var hidden = pieces.Where(p => !filteredPieces.Contains(p)).ToList();
        foreach (var piece in hidden)
            piece.UpdateSize(0f);
        foreach (var piece in hidden)
            UpdateRepeatedPieceTransform(pool, piece);
        foreach (var piece in filteredPieces)
            piece.UpdateSize(GetPieceScale(pool, piece));
        for (var i = 0; i < filteredPieces.Count; i++)
            UpdatePieceTransform(pool, i);
    }

    public override void UpdatePieceLayout(BasePoolPresenter pool, IPiecePresenter? piece)
    {
        base.UpdatePieceLayout(pool, piece);
        if (piece == null)
            return;
        if (filteredPieces.Count == 0)
            UpdateFilteredPieces(pool.GetPieceList());
        // Folded pieces are not in the list and keep the size and target of the last full layout.
        var index = filteredPieces.IndexOf(piece);
        if (index < 0)
            return;
        piece.UpdateSize(GetPieceScale(pool, piece));
        UpdatePieceTransform(pool, index);
    }

    public void UpdatePieceTransform(BasePoolPresenter pool, int pieceIndex)
    {
        var piece = filteredPieces[pieceIndex];
        var target = GetPiecePosition(pool, filteredPieces, pieceIndex);
        // A position that is not a number is dropped and the piece keeps its earlier target.
        if (!target.CheckForNaN())
            piece.TargetPosition = target;
        piece.TargetForward = pool.Forward;
    }

    public void UpdateRepeatedPieceTransform(BasePoolPresenter pool, IPiecePresenter piece)
    {
        if (!pool.localPosition.CheckForNaN())
            piece.TargetPosition = pool.localPosition;
        piece.TargetForward = pool.Forward;
    }

    public int[] GetPiecesPerColumn() => PerLine(columns);

    public int[] GetPiecesPerRow() => PerLine(rows);

    public override float GetPieceScale(BasePoolPresenter pool, IPiecePresenter piece)
    {
        var (w, d) = Area(pool);
        // A piece not in the list counts as index -1, which TrueModulo wraps to a valid line
        // instead of a negative array index.
        var j = filteredPieces.IndexOf(piece) + startFrom;
        float cellWidth, cellDepth;
        if (fixedColumns && columns > 0)
        {
            // With 7 pieces in 3 columns and maxSizeAt 2, independent sizing divides the depth by
            // 3 in the first column and by 2 in the others.
            var k = independentSize ? Math.Max(maxSizeAt, GetPiecesPerColumn()[TrueModulo(j, columns)]) : maxSizeAt;
            cellWidth = (w - padding.X) / columns;
            cellDepth = (d - padding.Y) / k;
        }
        else if (fixedRows && rows > 0)
        {
            var perRow = GetPiecesPerRow();
            // PerLine gives spare pieces to the first lines, so entry 0 is the longest row and
            // fits every row.
            var k = independentSize ? Math.Max(maxSizeAt, perRow[TrueModulo(j, rows)]) : Math.Max(maxSizeAt, perRow[0]);
            cellWidth = (w - padding.X) / k;
            cellDepth = (d - padding.Y) / rows;
        }
        else
        {
            return 0f;
        }
        return Fit(cellWidth, cellDepth, piece.defaultSize);
    }

    public Vector3 GetPiecePosition(BasePoolPresenter pool, List<IPiecePresenter> pieces, int pieceIndex)
    {
        if (filteredPieces.Count == 0)
            return Vector3.Zero;
        // The first shown piece sets the pitch for the whole grid, whatever the size of the
        // others.
        var a = filteredPieces[0].CurrentSize.X;
        var b = filteredPieces[0].CurrentSize.Y;
        var (w, d) = Area(pool);
        var dv = d - padding.Y;
        var x0 = -(w - padding.X) * 0.5f + a * 0.5f;
        if (centralize)
        {
            // Centres the grid's own width: 4 columns of 1 with a spacing of 0.5 span 5.5, so the
            // first centre is at -2.25. With fixed rows the depth is centred instead.
            if (fixedColumns)
                x0 = -((a + spacing.X) * columns - spacing.X) * 0.5f + a * 0.5f;
            else if (fixedRows)
                dv = (b + spacing.Y) * rows - spacing.Y;
        }
        // The first row lies at the far edge, at the largest z, and later rows step toward smaller
        // z.
        var z0 = offset.Y + dv * 0.5f - b * 0.5f;
        var j = pieceIndex + startFrom;
        int row, column;
        if (fixedColumns && columns > 0)
        {
            // Columns fill row by row: with 4 columns, j = 5 is row 1, column 1. Fixed rows fill
            // column by column: with 2 rows, j = 5 is column 2, row 1.
            row = j / columns;
            column = j - row * columns;
        }
        else if (fixedRows && rows > 0)
        {
            column = j / rows;
            row = j - column * rows;
        }
        else
        {
            return Vector3.Zero;
        }
        return new Vector3(x0 + offset.X + (a + spacing.X) * column, 0f, z0 - (b + spacing.Y) * row);
    }

    public override Direction GetPieceWidgetPlacement(IPiecePresenter piece, List<IPiecePresenter> pieces) => Direction.Top;

    private (float w, float d) Area(BasePoolPresenter pool)
    {
        var w = pool.size.X;
        var d = pool.size.Y;
        if (areaAspectRatio.LengthSquared() >= 1e-10f)
        {
            // Cuts the pool down to the wanted ratio. A pool of 10 by 5 becomes 5 by 5 for 1:1 and
            // 10 by 2.5 for 4:1.
            var r = areaAspectRatio.X / areaAspectRatio.Y;
            if (r < w / d)
                w = d * r;
            else
                d = w / r;
        }
        return (w, d);
    }

    private int[] PerLine(int lines)
    {
        if (lines <= 0)
            return [];
        var result = new int[lines];
        var count = filteredPieces.Count;
        // The remainder goes to the first lines: 7 pieces on 3 lines give 3, 2, 2. Cells skipped
        // by startFrom are not counted.
        for (var i = 0; i < lines; i++)
            result[i] = count / lines + (i < count % lines ? 1 : 0);
        return result;
    }

    private static int TrueModulo(int value, int modulo)
    {
        // The remainder keeps the sign of the value in C#, so -1 modulo 4 gives -1 and is raised
        // to 3.
        var r = value % modulo;
        return r < 0 ? r + modulo : r;
    }

    /// <summary>
    /// Invariant formatting keeps the keys the same whatever the device's language settings, so
    /// grouping does not vary with them.
    /// </summary>
    private string? FilterText(PieceController piece) =>
        piece.GetCustomValue(fieldFilter) is { } value ? Convert.ToString(value, CultureInfo.InvariantCulture) : null;

    /// <summary>
    /// A piece counts as 1 unless countValueField names a field that holds a value on it.
    /// </summary>
    private int OwnCount(PieceController piece) =>
        !countValueField.IsNullOrEmpty() && piece.ContainsCustomValue(countValueField) && piece.GetCustomValue(countValueField) != null
            ? DataUtils.ToInt(piece.GetCustomValue(countValueField))
            : 1;

    private static int IntOf(PieceController piece, string field) =>
        field.IsNullOrEmpty() ? 0 : DataUtils.ToInt(piece.GetCustomValue(field));
}
