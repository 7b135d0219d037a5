/*
 * Lays out an object's children in a grid and can resize a rectangle to match. Arrange takes the
 * first child's size, has FindRowsAndColumns choose the counts, works out the final cell size,
 * places the children and then triggers UpdatedLayout. LateUpdate and Measure run apart from that
 * pass and use the fields it leaves behind: maxChildren, rows, columns and cellSize.
 * FlexibleContentFitter subscribes to UpdatedLayout in Awake, so it reads the counts after they
 * have settled.
 */
using System.Numerics;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>How a flexible grid finds its rows and columns.</summary>
public enum FitType
{
    RowsAndColumns = 0,
    ColumnsFirst = 1,
    RowsFirst = 2,
    FixedRows = 3,
    FixedColumns = 4,
    AdaptToChild = 5,
    FixedRowsAndColumns = 6,
}

/// <summary>The order in which children fill the cells of a flexible grid.</summary>
public enum FillDirection
{
    RightThenDown = 0,
    DownThenRight = 1,
}

/// <summary>
/// A grid whose rows, columns and cell size follow one of the <see cref="FitType"/> rules; a short last row is
/// aligned by its own width, a single row or column may be bent by a curve, and the children shown may be
/// limited. <see cref="UpdatedLayout"/> is raised after every layout pass, once rows, columns and spacing are final.
/// </summary>
public sealed class Layout_FlexibleGrid : LayoutGroup
{
    public FitType fitType;
    public FillDirection fillDirection;
    /// <summary>
    /// A setting under FixedRows and FixedRowsAndColumns, a result under the other rules; after a
    /// pass it is at least 1.
    /// </summary>
    public int rows = 1;
    public int columns = 1;
    public bool manuallyHandleChildrenStates;
    public bool limitChildren;
    /// <summary>
    /// Under FixedRowsAndColumns a pass overwrites this with rows times columns, unless
    /// limitChildren is set.
    /// </summary>
    public int maxChildren;
    public bool reverseOrder;
    public bool expandChild;
    public bool keepChildAspectRatio;
    public bool chooseCellHeight;
    public bool cannotOverflowHeight;
    public bool chooseCellWidth;
    public bool cannotOverflowWidth;
    public Vector2 spacing;
    public Vector2 cellSize;
    public float cellHeight;
    public float cellWidth;
    public bool applyCurve;
    public Curve curve = Curve.Constant(0f);
    public float curveOffset;

    /// <summary>Raised after each layout pass.</summary>
    public EventTrigger UpdatedLayout = new();

    /// <summary>How many layout passes have run.</summary>
    public int PassCount { get; private set; }

    public override void Arrange()
    {
        var children = LayoutChildren();
        var n = children.Count;
        var size = RectTransform.Size;
        var width = size.X - Padding.Left - Padding.Right;
        var height = size.Y - Padding.Top - Padding.Bottom;
        // Must come before FindRowsAndColumns, because AdaptToChild takes its aspect from
        // cellSize. With no children the previous value stays.
        if (n >= 1)
            cellSize = children[0].Size;
        var fitX = expandChild;
        var fitY = expandChild;
        FindRowsAndColumns(n, width, height, ref fitX, ref fitY);
        rows = Math.Max(rows, 1);
        columns = Math.Max(columns, 1);

        // The gaps come off before the division: a width of 320 with 3 columns and a spacing of 10
        // gives (320 - 20) / 3 = 100.
        var columnWidth = chooseCellWidth ? cellWidth : (width - spacing.X * (columns - 1)) / columns;
        var rowHeight = chooseCellHeight ? cellHeight : (height - spacing.Y * (rows - 1)) / rows;
        if (keepChildAspectRatio && cellSize.Y != 0f)
        {
            var ratio = cellSize.X / cellSize.Y;
            if (ratio != 0f)
            {
                // Shrinks the side that is too long for the first child's ratio, so the cell still
                // fits its slot: a 100 by 100 slot with a ratio of 2 becomes 100 by 50.
                if (columnWidth / rowHeight > ratio)
                    columnWidth = rowHeight * ratio;
                else if (columnWidth / rowHeight < ratio)
                    rowHeight = columnWidth / ratio;
            }
        }
        if (fitY || chooseCellHeight)
            cellSize.Y = rowHeight;
        if (fitX || chooseCellWidth)
            cellSize.X = columnWidth;
        if (cannotOverflowWidth && columnWidth > 0f)
            cellSize.X = MathF.Min(cellSize.X, columnWidth);
        if (cannotOverflowHeight && rowHeight > 0f)
            cellSize.Y = MathF.Min(cellSize.Y, rowHeight);

        var fx = AlignmentFraction(0);
        var fy = AlignmentFraction(1);
        var top = fy * (height - (spacing.Y * (rows - 1) + cellSize.Y * rows));
        for (var i = 0; i < children.Count; i++)
        {
            int row, column;
            if (fillDirection == FillDirection.RightThenDown)
                (row, column) = (i / columns, i % columns);
            else
                (column, row) = (i / rows, i % rows);
            var child = children[reverseOrder ? n - 1 - i : i];
            // The width used for alignment counts the cells in this row. With 7 children filling 3
            // columns rightwards, the last row is aligned as one cell wide.
            var inRow = columns;
            if (rows > 1 && row == rows - 1 && n % columns != 0)
                inRow = n % columns;
            var x = fx * (width - (spacing.X * (inRow - 1) + cellSize.X * inRow)) + (cellSize.X + spacing.X) * column + Padding.Left;
            var y = top + (cellSize.Y + spacing.Y) * row + Padding.Top;
            if (applyCurve && (rows == 1 || columns == 1))
            {
                // The position along the curve follows the cell index, not the child, so
                // reverseOrder leaves the bend as it is. A single child would otherwise divide
                // zero by zero.
                var t = n == 1 ? 0f : Math.Clamp(i / (float)(n - 1), 0f, 1f);
                var offset = curve.Evaluate(t) * curveOffset;
                if (columns == 1)
                    x += offset;
                else
                    y += offset;
            }
            Place(child, x, y, cellSize.X, cellSize.Y);
        }
        PassCount++;
        UpdatedLayout.Trigger();
    }

    private void FindRowsAndColumns(int n, float width, float height, ref bool fitX, ref bool fitY)
    {
        switch (fitType)
        {
            case FitType.RowsAndColumns:
                rows = columns = SquareSide(n);
                break;
            case FitType.RowsFirst:
                rows = SquareSide(n);
                columns = CeilDiv(n, rows);
                fitY = true;
                break;
            case FitType.FixedRows:
                columns = CeilDiv(n, rows);
                fitY = true;
                break;
            // The square side is rounded up first and the other count follows from it: 5 children
            // give 3 columns and 2 rows, where RowsFirst gives 3 rows and 2 columns.
            case FitType.ColumnsFirst:
                columns = SquareSide(n);
                rows = CeilDiv(n, columns);
                fitX = true;
                break;
            case FitType.FixedColumns:
                rows = CeilDiv(n, columns);
                fitX = true;
                break;
            case FitType.FixedRowsAndColumns:
                // An explicit limit wins; otherwise the number of cells becomes the limit that
                // LateUpdate applies.
                if (!limitChildren)
                    maxChildren = rows * columns;
                break;
            case FitType.AdaptToChild:
                rows = columns = 1;
                var aspect = cellSize.Y == 0f ? 1f : cellSize.X / cellSize.Y;
                // Grows from one cell, adding whichever of a column or a row leaves the larger
                // cell of the child's shape; the two sides compared are the areas of such cells.
                // With 3 square children in 300 by 100 and no spacing, 150 beats 50 and then 100
                // beats 50, which ends at 3 columns and 1 row.
                while (n >= 2 && rows * columns < n)
                {
                    var nextWidth = (width - spacing.X * columns) / (columns + 1);
                    var nextHeight = (height - spacing.Y * rows) / (rows + 1);
                    if (nextWidth * nextWidth / aspect >= aspect * nextHeight * nextHeight)
                        columns++;
                    else
                        rows++;
                }
                break;
        }
    }

    private static int SquareSide(int n) => Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n)));

    private int CeilDiv(int n, int by) => Math.Max(1, (int)MathF.Ceiling(n / (float)Math.Max(by, 1)));

    /// <summary>Shows the first <see cref="maxChildren"/> children and switches the others off.</summary>
    protected override void LateUpdate()
    {
        // Without a limit the active states are left alone, so lifting a limit does not by itself
        // switch hidden children back on.
        if (!limitChildren && fitType != FitType.FixedRowsAndColumns)
            return;
        if (manuallyHandleChildrenStates)
            return;
        var index = 0;
        foreach (var child in SceneObject.Children.ToArray())
        {
            if (!child.IsDestroyed)
                child.SetActive(index < maxChildren);
            index++;
        }
    }

    protected override float Measure(int axis, bool preferred)
    {
        // Minimum and preferred sizes are the same here. Both come from the last pass's counts and
        // cell size, and an empty grid adds no cell height.
        var count = LayoutChildren().Count;
        return axis == 0
            ? Padding.Horizontal + columns * cellSize.X + Math.Max(0, columns - 1) * spacing.X
            : Padding.Vertical + (count == 0 ? 0 : rows) * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }
}

/// <summary>Sizes its rectangle to its grid's chosen cells after every layout pass of the grid.</summary>
public sealed class FlexibleContentFitter : Behaviour
{
    public bool fitHorizontal;
    public bool fitVertical;
    public Layout_FlexibleGrid? myGrid;
    public RectTransform? rect;

    public void UpdateSize()
    {
        myGrid ??= GetComponent<Layout_FlexibleGrid>();
        rect ??= Transform as RectTransform;
        if (myGrid == null || rect == null)
            return;
        var size = rect.SizeDelta;
        var parent = rect.ParentRect?.Size ?? Vector2.Zero;
        // SizeDelta is measured relative to the span between the anchors, so that span is taken
        // off the wanted size. Three cells of 100 with a spacing of 10 need 320; stretched anchors
        // spanning 300 leave a delta of 20.
        var anchorSpan = (rect.AnchorMax - rect.AnchorMin) * parent;
        if (fitHorizontal)
            size.X = (myGrid.cellWidth + myGrid.spacing.X) * myGrid.columns - myGrid.spacing.X - anchorSpan.X;
        if (fitVertical)
            size.Y = (myGrid.cellHeight + myGrid.spacing.Y) * myGrid.rows - myGrid.spacing.Y - anchorSpan.Y;
        rect.SizeDelta = size;
    }

    protected override void Awake()
    {
        myGrid ??= GetComponent<Layout_FlexibleGrid>();
        if (myGrid != null)
            myGrid.UpdatedLayout += UpdateSize;
    }

    protected override void OnDestroy()
    {
        if (myGrid != null)
            myGrid.UpdatedLayout -= UpdateSize;
    }
}
