/*
 * Checks how Layout_FlexibleGrid chooses rows and columns, places and sizes children, and hides
 * those beyond its cells. Grid builds a holder of fixed size, configures the layout, adds the
 * children and calls Arrange once, so most tests can read positions without stepping a frame. Cell
 * turns a child's anchored position into the distance of its top-left corner from the grid's,
 * which lets expected values be read as plain columns and rows. The last test also attaches a
 * FlexibleContentFitter to see the holder take the size of the arranged cells.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>The flexible grid's fit rules, alignment of a short last row, fill order, curve, child limit and fitter.</summary>
public sealed class FlexibleGridTests : IDisposable
{
    private readonly FramePump _pump = new();
    private readonly Engine.Canvas.Canvas _canvas = Engine.Canvas.Canvas.Create("canvas", null);

    /// <summary>
    /// The tests touch the scene directly and not through the pump's Run, so the loop is made
    /// current for this thread first.
    /// </summary>
    public FlexibleGridTests() => _pump.Loop.MakeCurrentForThread();

    public void Dispose() => _pump.Dispose();

    private (Layout_FlexibleGrid Grid, List<RectTransform> Children) Grid(int count, Vector2 size, Action<Layout_FlexibleGrid> setup, Vector2? child = null)
    {
        var holder = Engine.Canvas.Canvas.CreateElement("grid", _canvas.RectTransform);
        // With both anchors on one point SizeDelta is the actual size, independent of the canvas.
        holder.AnchorMin = holder.AnchorMax = Vector2.Zero;
        holder.SizeDelta = size;
        // The setup runs before any child exists, so the layout is worked out by the explicit
        // Arrange after the loop.
        var grid = holder.SceneObject.AddComponent(setup);
        var children = new List<RectTransform>();
        for (var i = 0; i < count; i++)
        {
            var element = Engine.Canvas.Canvas.CreateElement("c" + i, holder);
            element.SizeDelta = child ?? new Vector2(10, 10);
            children.Add(element);
        }
        grid.Arrange();
        return (grid, children);
    }

    // The child's top-left corner from the grid's top-left, y downwards.
    private static Vector2 Cell(RectTransform child) =>
        new(child.AnchoredPosition.X - child.Pivot.X * child.SizeDelta.X, -child.AnchoredPosition.Y - (1f - child.Pivot.Y) * child.SizeDelta.Y);

    /// <summary>
    /// Counts round up: 7 children in 2 columns need 4 rows, and 5 in 2 rows need 3 columns. Seven
    /// with both free make a 3 by 3 square. For 5 children RowsFirst gives the larger number to
    /// rows, 3 by 2, and ColumnsFirst the reverse. With both fixed, 2 by 2 stays although there are
    /// 6 children.
    /// </summary>
    [Theory]
    [InlineData(FitType.RowsAndColumns, 7, 1, 1, 3, 3)]
    [InlineData(FitType.FixedColumns, 7, 1, 2, 4, 2)]
    [InlineData(FitType.FixedRows, 5, 2, 1, 2, 3)]
    [InlineData(FitType.RowsFirst, 5, 1, 1, 3, 2)]
    [InlineData(FitType.ColumnsFirst, 5, 1, 1, 2, 3)]
    [InlineData(FitType.FixedRowsAndColumns, 6, 2, 2, 2, 2)]
    public void Fit_rules_find_rows_and_columns(FitType fit, int count, int rows, int columns, int wantRows, int wantColumns)
    {
        var (grid, _) = Grid(count, new Vector2(300, 300), g => { g.fitType = fit; g.rows = rows; g.columns = columns; });
        Assert.Equal((wantRows, wantColumns), (grid.rows, grid.columns));
    }

    [Fact]
    public void A_short_last_row_is_centred_on_its_own_and_cells_expand()
    {
        var (grid, children) = Grid(7, new Vector2(300, 300), g =>
        {
            g.fitType = FitType.RowsAndColumns;
            g.expandChild = true;
            g.ChildAlignment = TextAnchor.UpperCenter;
            g.Padding = new Padding(Left: 0, Right: 0, Top: 0, Bottom: 0);
        });
        // Expanding ignores the children's own 10 by 10: 300 divided by 3 gives cells of 100.
        Assert.Equal(new Vector2(100, 100), grid.cellSize);
        Assert.Equal(new Vector2(0, 0), Cell(children[0]));
        // The sixth child is in the third column of the second row, hence (200, 100).
        Assert.Equal(new Vector2(200, 100), Cell(children[5]));
        // The seventh is alone in its row, leaving 200 of the 300 free; half of that on its left
        // puts it at x = 100 and not under the first column.
        Assert.Equal(new Vector2(100, 200), Cell(children[6]));
    }

    [Fact]
    public void Fill_order_reversal_and_adapting_to_children()
    {
        var (_, down) = Grid(4, new Vector2(200, 200), g => { g.fitType = FitType.FixedRows; g.rows = 2; g.fillDirection = FillDirection.DownThenRight; });
        // Filling downwards first puts children 0 and 1 in the same column, the second below the
        // first.
        Assert.Equal(Cell(down[0]).X, Cell(down[1]).X);
        Assert.True(Cell(down[1]).Y > Cell(down[0]).Y);

        var (_, reversed) = Grid(3, new Vector2(300, 100), g => { g.fitType = FitType.FixedRows; g.rows = 1; g.reverseOrder = true; });
        // In reverse order the last child takes the leftmost place.
        Assert.Equal(0f, Cell(reversed[2]).X);

        var (wide, _) = Grid(4, new Vector2(400, 100), g => g.fitType = FitType.AdaptToChild);
        // Four children of width 10 fit side by side in 400, so adapting to them gives one row of
        // four.
        Assert.Equal((1, 4), (wide.rows, wide.columns));
    }

    [Fact]
    public void A_curve_bends_a_single_row()
    {
        var (_, children) = Grid(3, new Vector2(300, 100), g =>
        {
            g.fitType = FitType.FixedRows;
            g.rows = 1;
            g.applyCurve = true;
            g.curve = Curve.Linear(0, 0, 1, 1);
            g.curveOffset = 10;
        });
        // The three children sample the straight curve at 0, 0.5 and 1, and the offset of 10 turns
        // that into 0, 5 and 10 downwards from the first. Rounding removes float noise before the
        // exact comparison.
        Assert.Equal([0f, 5f, 10f], children.Select(c => MathF.Round(Cell(c).Y - Cell(children[0]).Y, 3)));
    }

    [Fact]
    public void A_fixed_grid_shows_only_its_cells_and_the_fitter_follows_each_pass()
    {
        var (grid, children) = Grid(6, new Vector2(200, 200), g => { g.fitType = FitType.FixedRowsAndColumns; g.rows = 2; g.columns = 2; });
        // Six children meet four cells. The hiding of the last two is checked after a frame has
        // run, not straight after Arrange.
        _pump.Step();
        Assert.Equal([true, true, true, true, false, false], children.Select(c => c.SceneObject.ActiveSelf));

        grid.cellWidth = 50;
        grid.cellHeight = 30;
        grid.spacing = new Vector2(4, 6);
        var fitter = grid.SceneObject.AddComponent<FlexibleContentFitter>(f => { f.fitHorizontal = true; f.fitVertical = true; });
        grid.Arrange();
        // Two cells and one gap each way: 2 × 50 + 4 = 104 wide and 2 × 30 + 6 = 66 high. No frame
        // is stepped, so the fitter resizes as part of the Arrange call.
        Assert.Equal(new Vector2(104, 66), ((RectTransform)fitter.Transform).Size);
    }
}
