/*
 * Checks the layout groups and fitters on a 375x812 pixel canvas without a window. Each test
 * builds a panel, adds a layout component and children, and then calls UpdateCanvas, which runs
 * the layout; placements are read after that call. Expected values are in pixels from the panel's
 * top-left corner, although the canvas itself counts y upwards, and Placement converts between the
 * two.
 */
using System.Numerics;
using Tavlora.Engine.Canvas;

namespace Tavlora.Engine.Tests.Canvas;

/// <summary>
/// The test framework creates a new instance for each test, so the displays are not shared between
/// them and Dispose ends them after each.
/// </summary>
public sealed class LayoutTests : IDisposable
{
    private readonly HeadlessDisplays _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The panel's bottom edge lies at y 412, so one 100 high has its top at 512. The caller must
    /// still update the canvas once the children are added.
    /// </summary>
    private (Engine.Canvas.Canvas Canvas, RectTransform Panel) Panel(Vector2 size)
    {
        var canvas = _world.PixelCanvas();
        var panel = HeadlessDisplays.Box(canvas.RectTransform, "panel", new Vector2(0, 412), size);
        return (canvas, panel);
    }

    private static RectTransform Child(RectTransform parent, string name, float width, float height)
    {
        var child = Engine.Canvas.Canvas.CreateElement(name, parent);
        // The preferred size is what the groups read; the element's own size is left alone here.
        child.SceneObject.AddComponent<LayoutElement>(e => { e.PreferredWidth = width; e.PreferredHeight = height; });
        return child;
    }

    // Left edge and top edge (pixels from the panel's top-left) of an arranged child.
    private static (float Left, float Top, float Width, float Height) Placement(RectTransform panel, RectTransform child)
    {
        // With y upwards, Y is the lower edge and Bottom, being Y plus Height, is the upper one. A
        // panel top of 512 and a child top of 472 give 40.
        var p = panel.CanvasBounds();
        var c = child.CanvasBounds();
        return (c.X - p.X, p.Bottom - c.Bottom, c.Width, c.Height);
    }

    [Fact]
    public void HorizontalGroupPlacesChildrenWithPaddingSpacingAndAlignment()
    {
        var (canvas, panel) = Panel(new Vector2(300, 100));
        var group = panel.SceneObject.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Padding = new Padding(10, 10, 5, 5);
            g.Spacing = 4;
            g.ChildAlignment = TextAnchor.MiddleRight;
        });
        var a = Child(panel, "a", 50, 20);
        var b = Child(panel, "b", 30, 40);
        canvas.UpdateCanvas(_world.Displays.Phone.Size);
        // The children and their gap take 50 + 4 + 30 = 84, so aligned right they start at 300 -
        // 10 - 84 = 206, and b follows at 206 + 50 + 4 = 260. Of the 90 pixels inside the vertical
        // padding, a leaves 70, and half of that plus the top padding of 5 is 40.
        Assert.Equal((206f, 40f, 50f, 20f), Placement(panel, a));
        Assert.Equal((260f, 30f, 30f, 40f), Placement(panel, b));
        // The preferred width counts the padding and content, not the panel's 300 pixels.
        Assert.Equal(10 + 50 + 4 + 30 + 10, group.PreferredWidth);
    }

    [Fact]
    public void VerticalGroupForceExpandSharesTheHeightAndIgnoresLayoutOptOuts()
    {
        var (canvas, panel) = Panel(new Vector2(100, 200));
        panel.SceneObject.AddComponent<VerticalLayoutGroup>(g => { g.ChildForceExpandHeight = true; g.ChildForceExpandWidth = true; });
        var a = Child(panel, "a", 10, 20);
        var b = Child(panel, "b", 10, 60);
        var free = Child(panel, "free", 10, 10);
        // Opting out keeps this child out of the sum and leaves its own 7x7 size untouched.
        free.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        free.SizeDelta = new Vector2(7, 7);
        canvas.UpdateCanvas(_world.Displays.Phone.Size);
        // The preferred heights 20 and 60 leave 120 of the 200 pixels, shared equally: 20 + 60 =
        // 80 and 60 + 60 = 120.
        Assert.Equal((0f, 0f, 100f, 80f), Placement(panel, a));
        Assert.Equal((0f, 80f, 100f, 120f), Placement(panel, b));
        Assert.Equal(new Vector2(7, 7), free.Size);
    }

    [Fact]
    public void GridFillsRowsOfFixedColumns()
    {
        var (canvas, panel) = Panel(new Vector2(300, 300));
        var grid = panel.SceneObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(50, 40);
            g.Spacing = new Vector2(5, 6);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 3;
        });
        var cells = Enumerable.Range(0, 5).Select(i => Engine.Canvas.Canvas.CreateElement($"c{i}", panel)).ToList();
        canvas.UpdateCanvas(_world.Displays.Phone.Size);
        // The third cell ends the first row, at 2 * (50 + 5) = 110. The fifth is second in the
        // next row, at 55 across and 40 + 6 = 46 down.
        Assert.Equal((110f, 0f, 50f, 40f), Placement(panel, cells[2]));
        Assert.Equal((55f, 46f, 50f, 40f), Placement(panel, cells[4]));
        // Five cells in three columns need two rows.
        Assert.Equal(40 + 6 + 40, grid.PreferredHeight);
    }

    [Fact]
    public void ContentSizeFitterAndAspectFitter()
    {
        var (canvas, panel) = Panel(new Vector2(200, 10));
        panel.SceneObject.AddComponent<VerticalLayoutGroup>(g => { g.Spacing = 10; g.Padding = new Padding(Top: 5, Bottom: 5); });
        // The fitter takes its height from the group on the same object: 5 + 30 + 10 + 30 + 5 =
        // 80, in place of the 10 given at the start.
        panel.SceneObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        Child(panel, "a", 10, 30);
        Child(panel, "b", 10, 30);
        var square = Engine.Canvas.Canvas.CreateElement("square", canvas.RectTransform);
        square.SizeDelta = new Vector2(120, 10);
        square.SceneObject.AddComponent<AspectRatioFitter>(f => { f.Mode = AspectMode.WidthControlsHeight; f.AspectRatio = 2f; });
        var cover = Engine.Canvas.Canvas.CreateElement("cover", canvas.RectTransform);
        cover.SceneObject.AddComponent<AspectRatioFitter>(f => { f.Mode = AspectMode.FitInParent; f.AspectRatio = 1f; });
        canvas.UpdateCanvas(_world.Displays.Phone.Size);
        Assert.Equal(80f, panel.Size.Y, 3);
        // Width 120 divided by the ratio 2 gives 60, and the height of 10 set above is overridden.
        Assert.Equal(new Vector2(120, 60), square.Size);
        // The largest square inside 375x812 is bound by the width.
        Assert.Equal(new Vector2(375, 375), cover.Size);
    }

    [Fact]
    public void TextOffersItsPreferredSize()
    {
        var (canvas, panel) = Panel(new Vector2(200, 10));
        panel.SceneObject.AddComponent<ContentSizeFitter>(f => { f.HorizontalFit = FitMode.PreferredSize; f.VerticalFit = FitMode.PreferredSize; });
        panel.SceneObject.AddComponent<CanvasText>(t => { t.Text = "Hello"; t.FontSize = 20; t.LineSpacing = 1f; });
        canvas.UpdateCanvas(_world.Displays.Phone.Size);
        // One line at font size 20 and line spacing 1 is 20 high.
        Assert.Equal(20f, panel.Size.Y, 2);
        // The width depends on the font's glyphs, so a range is checked and not a number.
        Assert.InRange(panel.Size.X, 30f, 80f);
    }
}
