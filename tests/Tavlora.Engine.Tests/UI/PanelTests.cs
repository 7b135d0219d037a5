/*
 * Lays out, draws and picks trees of retained elements on a headless phone display and compares
 * the rectangles with sums done by hand. A test builds elements, adds them to a document and the
 * document to a panel, then either asks for layout directly or lets drawing, picking or the frame
 * pump use the tree. Input tests inject taps in display pixels and step the pump so that they are
 * delivered. Two small element classes count how often they are measured or drawn, which makes
 * caching and culling visible. The expected rectangles rest on a panel of 375 by 812 units.
 */
using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Tests.Canvas;
using Tavlora.Engine.UI;

namespace Tavlora.Engine.Tests.UI;

public sealed class PanelTests : IDisposable
{
    private readonly HeadlessDisplays _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Fixes the height and leaves the width unset, so in a column the box stretches to the width
    /// of its parent.
    /// </summary>
    private static VisualElement Box(string name, float height)
    {
        var box = new VisualElement(name);
        box.Style.Height = height;
        return box;
    }

    [Fact]
    public void ColumnsAndRowsFlowWithMarginsGrowthAndAlignment()
    {
        var panel = new Panel(_world.Displays.Phone);
        var document = new Document();
        var column = document.Root;
        column.Style.Padding = 10;
        var header = Box("header", 50);
        var body = Box("body", 0);
        // Replaces the fixed height from the helper, so the body's height comes from growth alone.
        body.Style.Height = Length.Auto;
        body.Style.FlexGrow = 1;
        var footer = Box("footer", 40);
        // The margin applies on all four sides: the footer takes 50 units of the column and is 10
        // narrower than the header.
        footer.Style.Margin = 5;
        var row = new VisualElement("row") { Style = { FlexDirection = FlexDirection.Row, JustifyContent = Align.Center, AlignItems = Align.Center } };
        row.Style.Height = 30;
        var chip = new VisualElement("chip");
        chip.Style.Width = 20;
        chip.Style.Height = 10;
        row.Add(chip);
        column.Add(header);
        column.Add(body);
        column.Add(row);
        column.Add(footer);
        panel.Add(document);
        panel.UpdateLayout();

        // The padding of 10 leaves 375 - 20 = 355 units of width. The footer sits at 812 - 10 - 5
        // - 40 = 757, and the body grows into the 662 left by the other rows. The chip is centred
        // on both axes: (355 - 20) / 2 across and (30 - 10) / 2 down.
        Assert.Equal(new Rect(10, 10, 355, 50), header.Layout);
        Assert.Equal(new Rect(15, 812 - 10 - 5 - 40, 345, 40), footer.Layout);
        Assert.Equal(812 - 20 - 50 - 30 - 50, body.Layout.Height, 2);
        Assert.Equal(new Rect(10 + (355 - 20) / 2f, row.Layout.Y + 10, 20, 10), chip.Layout);
    }

    [Fact]
    public void ARowOfWrappingTextIsAsTallAsItsTextSoTheRowsBelowItStartUnderIt()
    {
        var panel = new Panel(_world.Displays.Phone);
        var document = new Document();
        var rows = new List<(VisualElement Row, Label Text)>();
        foreach (var words in new[] { "first", "second", "third" })
        {
            // A row holding a column of text wider than the screen: it shrinks to the row and wraps.
            var row = new VisualElement(words) { Style = { FlexDirection = FlexDirection.Row, AlignItems = Align.Center } };
            var texts = new VisualElement { Style = { FlexGrow = 1, FlexShrink = 1 } };
            var text = new Label(string.Join(' ', Enumerable.Repeat(words + " words that run on", 12)));
            text.Style.FontSize = 16;
            texts.Add(text);
            row.Add(texts);
            document.Root.Add(row);
            rows.Add((row, text));
        }
        panel.Add(document);
        panel.UpdateLayout();

        for (var i = 0; i < rows.Count; i++)
        {
            var (row, text) = rows[i];
            // Measuring again at the width the layout settled on gives the height the text really
            // needs there. A row sized from a wider guess would come out too short.
            var wrapped = text.MeasureText(text.Layout.Width, float.PositiveInfinity);
            // Guards the test itself: text that fits on one line would pass the checks below
            // without proving anything about wrapping.
            Assert.True(wrapped.Y > 40, "the text does not wrap: " + wrapped);
            Assert.Equal(wrapped.Y, text.Layout.Height, 1);
            Assert.Equal(text.Layout.Height, row.Layout.Height, 1);
            if (i > 0)
                Assert.Equal(rows[i - 1].Row.Layout.Bottom, row.Layout.Y, 1);
        }
    }

    /// <summary>
    /// Reports a fixed content size whatever width is offered and counts the requests, so a test
    /// can tell a cached measure from a fresh one.
    /// </summary>
    private sealed class CountingBox : VisualElement
    {
        public int Measures { get; set; }

        protected internal override Vector2 MeasureContent(float availableWidth)
        {
            Measures++;
            return new Vector2(30, 20);
        }
    }

    [Fact]
    public void NestedAutomaticSizesMeasureOncePerPassAndAnUnchangedPanelIsNotLaidOutAgain()
    {
        var panel = new Panel(_world.Displays.Phone);
        var document = new Document();
        var leaf = new CountingBox();
        VisualElement parent = document.Root;
        // Twelve nested rows and columns, every size automatic: without keeping the measures of a pass the leaf
        // would be measured thousands of times.
        for (var depth = 0; depth < 12; depth++)
        {
            var box = new VisualElement("level" + depth) { Style = { FlexDirection = depth % 2 == 0 ? FlexDirection.Row : FlexDirection.Column, AlignItems = Align.Start } };
            parent.Add(box);
            parent = box;
        }
        // The levels align their children to the start, so nothing stretches the leaf and it keeps
        // its measured 30 by 20.
        parent.Add(leaf);
        var label = new Label("a");
        document.Root.Add(label);
        panel.Add(document);
        panel.UpdateLayout();
        // A few measures are allowed, since a pass may ask under different width limits. What must
        // not happen is a count that multiplies with each level.
        Assert.InRange(leaf.Measures, 1, 4);
        Assert.Equal(new Vector2(30, 20), leaf.Layout.Size);

        leaf.Measures = 0;
        // Nothing has changed since the last pass, so this call must not reach the leaf at all.
        panel.UpdateLayout();
        Assert.Equal(0, leaf.Measures);

        var height = label.Layout.Height;
        // A second line makes the label taller, which forces a new pass. The leaf is measured
        // again, but still within the same small bound.
        label.Text = "a\nb";
        panel.UpdateLayout();
        Assert.True(label.Layout.Height > height);
        Assert.InRange(leaf.Measures, 1, 4);

        leaf.Measures = 0;
        var width = document.Root.Layout.Width;
        // No element changes here, only the display, and that too has to make the old layout
        // invalid.
        _world.Displays.Phone.SetSize(_world.Displays.Phone.Width * 2, _world.Displays.Phone.Height);
        panel.UpdateLayout();
        Assert.True(leaf.Measures > 0);
        Assert.NotEqual(width, document.Root.Layout.Width);
    }

    /// <summary>
    /// Counts its draws. Shrinking is off because twenty rows of 50 would otherwise be squeezed
    /// into the 100-unit viewport, and none would lie outside it.
    /// </summary>
    private sealed class CountingDraw : VisualElement
    {
        public CountingDraw(string name) : base(name)
        {
            Style.Height = 50;
            Style.FlexShrink = 0;
        }

        public int Draws { get; set; }

        protected internal override void DrawContent(Painter painter, Rect box, float scale, float opacity) => Draws++;
    }

    [Fact]
    public void ElementsWhollyOutsideAHiddenOverflowAreNotDrawnUnlessMovedIntoIt()
    {
        var panel = new Panel(_world.Displays.Phone);
        var document = new Document();
        var viewport = new VisualElement("viewport") { Style = { Height = 100, OverflowHidden = true } };
        var rows = Enumerable.Range(0, 20).Select(i => new CountingDraw("row" + i)).ToList();
        foreach (var row in rows)
            viewport.Add(row);
        document.Root.Add(viewport);
        panel.Add(document);
        // No layout is requested before drawing, so Draw has to bring the layout up to date
        // itself.
        var painter = new Painter(_world.Displays.Phone.Width, _world.Displays.Phone.Height, record: true);
        ((Tavlora.Engine.Displays.IDisplayLayer)panel).Draw(painter);
        // Rows 0 and 1 fill the viewport. Row 2 starts exactly on its lower edge at 100 and still
        // counts as touching it, while row 3 at 150 is wholly outside.
        Assert.Equal([1, 1, 1], rows.Take(3).Select(r => r.Draws));
        Assert.All(rows.Skip(3), r => Assert.Equal(0, r.Draws));

        // A row moved into the viewport by its style draws; one scrolled out by its parent's offset does not.
        rows[10].Style.TranslateY = -500;
        // The negative padding moves the rows up by 20. Row 10 then flows at 480 and is shown at
        // -20, partly inside, whereas row 4 at 180 stays out.
        viewport.Style.PaddingTop = -20;
        ((Tavlora.Engine.Displays.IDisplayLayer)panel).Draw(painter);
        Assert.Equal(1, rows[10].Draws);
        // The counters add up over both passes, so 2 means one draw in each.
        Assert.Equal(2, rows[1].Draws);
        Assert.Equal(0, rows[4].Draws);
    }

    [Fact]
    public void PercentSizesLabelsAndHiddenElements()
    {
        var panel = new Panel(_world.Displays.Phone);
        var document = new Document();
        // Percentages are taken from the root: half of 375 is 187.5 and a quarter of 812 is 203.
        var half = new VisualElement("half") { Style = { Position = Position.Absolute, Left = Length.Percent(50), Top = 0f, Width = Length.Percent(50), Height = Length.Percent(25) } };
        var label = new Label("Hello") { Style = { FontSize = 20 } };
        var hidden = Box("hidden", 100);
        // An element that is not displayed takes no room, so the label starts at 0 and not at 100.
        // The absolute element does not push it down either.
        hidden.Style.Display = false;
        document.Root.Add(half);
        document.Root.Add(hidden);
        document.Root.Add(label);
        panel.Add(document);
        panel.UpdateLayout();
        Assert.Equal(new Rect(187.5f, 0, 187.5f, 203), half.Layout);
        Assert.Equal(0f, label.Layout.Y);
        Assert.Equal(24f, label.Layout.Height, 1);
    }

    [Fact]
    public void AttachAndDetachFollowTheDocumentAndLateChildren()
    {
        var panel = new Panel(_world.Displays.Phone);
        var document = new Document();
        var log = new List<string>();
        var child = new VisualElement("child");
        child.AttachedToPanel += e => log.Add($"attach {e.Name}");
        child.DetachedFromPanel += e => log.Add($"detach {e.Name}");
        document.Root.Add(child);
        // The document has no panel yet, so adding the child to it must not raise the event.
        Assert.Empty(log);
        panel.Add(document);
        var late = new VisualElement("late");
        late.AttachedToPanel += e => log.Add($"attach {e.Name}");
        // The parent is already attached, so the child gets its panel during Add, without waiting
        // for a frame.
        child.Add(late);
        Assert.Same(panel, late.Panel);
        panel.Remove(document);
        // No detach handler was registered on the late child, so the log cannot show it leaving.
        // Its null panel does.
        Assert.Equal(["attach child", "attach late", "detach child"], log);
        Assert.Null(late.Panel);
    }

    [Fact]
    public void ClicksReachButtonsAndBubbleAndTheTopDocumentWins()
    {
        var panel = new Panel(_world.Displays.Phone, sortOrder: 10);
        var back = new Document { SortingOrder = 0 };
        var front = new Document { SortingOrder = 1 };
        // The button spans 0 to 100 across in the lower document, and the cover hides its left
        // half from the upper one.
        var button = new ButtonElement("OK", "ok") { Style = { Position = Position.Absolute, Left = 0f, Top = 0f, Width = 100f, Height = 50f } };
        var cover = new VisualElement("cover") { Style = { Position = Position.Absolute, Left = 0f, Top = 0f, Width = 50f, Height = 50f } };
        back.Root.Add(button);
        front.Root.Add(cover);
        panel.Add(back);
        panel.Add(front);
        var pressed = 0;
        var bubbled = new List<string>();
        button.Pressed += () => pressed++;
        back.Root.Clicked += target => bubbled.Add(target.Name);
        panel.UpdateLayout();

        // The first tap hits the uncovered half of the button. The second lands on the cover and
        // must not fall through to the button below it.
        _world.Displays.Input.InjectTap(new Vector2(75, 25));
        _world.Displays.Input.InjectTap(new Vector2(25, 25));
        _world.Pump.Step(4);
        Assert.Equal(1, pressed);
        // The handler sits on the root but is handed the element that was clicked, which shows the
        // click bubbled up with its target kept.
        Assert.Equal(["ok"], bubbled);
        Assert.Same(cover, panel.Pick(new Vector2(25, 25)));
        // Hiding the front document takes it out of picking, so the same point now finds the
        // button.
        front.Visible = false;
        Assert.Same(button, panel.Pick(new Vector2(25, 25)));
        // A disabled button still lies under the tap but must not raise Pressed, so the count
        // stays at 1.
        button.Enabled = false;
        _world.Displays.Input.InjectTap(new Vector2(25, 25));
        _world.Pump.Step(2);
        Assert.Equal(1, pressed);
    }

    /// <summary>
    /// The bar covers x 100 to 300 and y 100 to 120, with its centre at (200, 110). Turned by 90
    /// degrees it covers x 190 to 210 and y 10 to 210, so (200, 30) hits and (120, 110) misses. The
    /// tip at its right end swings to the bottom, around (200, 200), which shows that children
    /// follow their parent's turn.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 120f, 110f, "bar")]
    [InlineData(0f, 1f, 200f, 30f, null)]
    [InlineData(90f, 1f, 200f, 30f, "bar")]
    [InlineData(90f, 1f, 120f, 110f, null)]
    [InlineData(90f, 1f, 200f, 195f, "tip")]
    [InlineData(0f, 2f, 10f, 110f, "bar")]
    [InlineData(0f, 0.5f, 120f, 110f, null)]
    [InlineData(0f, 0.5f, 160f, 112f, "bar")]
    [InlineData(0f, 0f, 200f, 110f, null)]
    public void PickingUndoesRotationAndScaleAboutTheCentreForTheWholeSubtree(float degrees, float scale, float x, float y, string? expected)
    {
        var panel = new Panel(_world.Displays.Phone);
        var document = new Document();
        // Scale works about the same centre: 2 widens the bar to x 0 to 400, so x = 10 hits, and
        // 0.5 narrows it to x 150 to 250, so 120 misses and 160 hits. At 0 there is nothing to
        // hit, not even at the centre.
        var bar = new VisualElement("bar") { Style = { Position = Position.Absolute, Left = 100f, Top = 100f, Width = 200f, Height = 20f, Rotate = degrees, Scale = scale } };
        var tip = new VisualElement("tip") { Style = { Position = Position.Absolute, Left = 180f, Top = 0f, Width = 20f, Height = 20f } };
        bar.Add(tip);
        document.Root.Add(bar);
        panel.Add(document);
        // Pick is called without a layout pass first, so it must not depend on the caller for one.
        // A miss returns null, which matches the null rows.
        Assert.Equal(expected, panel.Pick(new Vector2(x, y))?.Name);
    }

    [Fact]
    public void ADocumentWithItsOwnSettingsLaysOutPicksAndReportsPointersInItsOwnUnits()
    {
        var panel = new Panel(_world.Displays.Phone);
        // Half the reference resolution makes each unit twice as large, so this document's root
        // measures half as many units as the panel.
        var doubled = new Document { PanelSettings = new PanelSettings { ReferenceResolution = panel.Settings.ReferenceResolution / 2f } };
        var plain = new Document();
        var big = new VisualElement("big") { Style = { Position = Position.Absolute, Left = 0f, Top = 0f, Width = 50f, Height = 50f } };
        var small = new VisualElement("small") { Style = { Position = Position.Absolute, Left = 150f, Top = 0f, Width = 50f, Height = 50f } };
        doubled.Root.Add(big);
        plain.Root.Add(small);
        panel.Add(doubled);
        panel.Add(plain);
        var downs = new List<Vector2>();
        big.RegisterCallback<PointerDownEvent>(e => downs.Add(e.position));
        panel.UpdateLayout();

        Assert.Equal(2f * panel.Scale, panel.ScaleOf(doubled), 3);
        Assert.Equal(panel.Size / 2f, doubled.Root.Layout.Size);
        Assert.Equal(panel.Size, plain.Root.Layout.Size);
        // Pick takes display pixels, hence the factor. Panel point 90 is 45 in the doubled
        // document, inside its 50-unit box. Panel point 110 is 55 there, past that box, and short
        // of the plain one that begins at 150.
        Assert.Same(big, panel.Pick(new Vector2(90, 90) * panel.Scale));
        Assert.Same(small, panel.Pick(new Vector2(160, 10) * panel.Scale));
        Assert.Null(panel.Pick(new Vector2(110, 10) * panel.Scale));

        _world.Displays.Input.InjectTap(new Vector2(80, 40) * panel.Scale);
        _world.Pump.Step(2);
        // The handler receives the document's own units: the tap at (80, 40) in panel units
        // arrives as (40, 20).
        Assert.Equal([new Vector2(40, 20)], downs);
    }

    [Fact]
    public void APanelAboveACanvasTakesThePointerOnlyWhereItHasElements()
    {
        var canvas = _world.PixelCanvas();
        // The button fills the whole canvas, so both taps would click it if no panel lay above.
        var box = HeadlessDisplays.Box(canvas.RectTransform, "under", Vector2.Zero, new Vector2(375, 812));
        box.SceneObject.AddComponent<Image>();
        var clicks = 0;
        box.SceneObject.AddComponent<Button>().Clicked += () => clicks++;
        var panel = new Panel(_world.Displays.Phone, sortOrder: 5);
        var document = new Document();
        document.Root.Add(new VisualElement("top") { Style = { Position = Position.Absolute, Left = 0f, Top = 0f, Width = 100f, Height = 100f } });
        panel.Add(document);
        panel.UpdateLayout();
        // The first tap falls on the panel's element and is kept from the canvas. The second falls
        // where the panel has none and must pass through, although the document's root covers that
        // spot.
        _world.Displays.Input.InjectTap(new Vector2(50, 50));
        _world.Displays.Input.InjectTap(new Vector2(200, 400));
        _world.Pump.Step(4);
        Assert.Equal(1, clicks);
    }
}
