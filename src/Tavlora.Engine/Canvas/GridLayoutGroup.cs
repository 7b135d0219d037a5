/*
 * Places children in equal cells, filling each row from the left before starting the next. Arrange
 * gets the column count from Columns, derives the rows, then offsets the whole block by the
 * alignment fraction of any leftover space. Measure reports the size such a grid needs, and
 * ignores its preferred flag because cell sizes are fixed.
 */
using System.Numerics;

namespace Tavlora.Engine.Canvas;

/// <summary>Lays the children out in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    public int ConstraintCount { get; set; } = 2;

    /// <summary>The number of columns for <paramref name="count"/> children.</summary>
    public int Columns(int count)
    {
        if (count == 0)
            return 1;
        // One spacing is added to the width because the last column has no gap after it: 320 wide,
        // cells of 100 and spacing 10 give 330 / 110 = 3 columns. The clamp needs count to be at
        // least 1, which the early return ensures.
        return Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
            GridConstraint.FixedRowCount => Math.Max(1, (int)MathF.Ceiling(count / (float)Math.Max(1, ConstraintCount))),
            _ => Math.Clamp((int)MathF.Floor((RectTransform.Size.X - Padding.Horizontal + Spacing.X) / (CellSize.X + Spacing.X)), 1, count),
        };
    }

    public override void Arrange()
    {
        var children = LayoutChildren();
        var columns = Columns(children.Count);
        var rows = (int)MathF.Ceiling(children.Count / (float)columns);
        var used = new Vector2(columns * CellSize.X + (columns - 1) * Spacing.X, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        var size = RectTransform.Size;
        // A block larger than the inner area gets no alignment offset, so it starts at the padding
        // and overflows right or down.
        var startX = Padding.Left + MathF.Max(0f, size.X - Padding.Horizontal - used.X) * AlignmentFraction(0);
        var startY = Padding.Top + MathF.Max(0f, size.Y - Padding.Vertical - used.Y) * AlignmentFraction(1);
        for (var i = 0; i < children.Count; i++)
        {
            var column = i % columns;
            var row = i / columns;
            Place(children[i], startX + column * (CellSize.X + Spacing.X), startY + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }

    protected override float Measure(int axis, bool preferred)
    {
        var count = LayoutChildren().Count;
        // A flexible grid asks for the width of one single row, while its height below follows the
        // columns that fit the current width.
        var columns = Constraint == GridConstraint.Flexible ? Math.Max(1, count) : Columns(count);
        if (axis == 0)
            return Padding.Horizontal + columns * CellSize.X + Math.Max(0, columns - 1) * Spacing.X;
        var rows = count == 0 ? 0 : (int)MathF.Ceiling(count / (float)(Constraint == GridConstraint.Flexible ? Columns(count) : columns));
        return Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }
}
