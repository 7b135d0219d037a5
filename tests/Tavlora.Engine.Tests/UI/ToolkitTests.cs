/*
 * Exercises the parts that decide how retained elements look and react: the cascade, markup
 * loading, flex layout, event routing, timers, transitions, text entry and vector fills. Most
 * tests add elements to the shared document, which the constructor has already attached to a
 * panel, and then read resolved styles, layouts or a log of events. Where time matters the pump's
 * frame time is set to 10 ms, so a number of frames stands for a known duration. The markup and
 * vector tests work without the panel.
 */
using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.Tests.Canvas;
using Tavlora.Engine.UI;

namespace Tavlora.Engine.Tests.UI;

/// <summary>Style sheets, markup, flexbox, events, schedulers and transitions of the retained panels, without a window.</summary>
public sealed class ToolkitTests : IDisposable
{
    private readonly HeadlessDisplays _world = new();
    private readonly Panel _panel;
    private readonly Document _document = new();

    /// <summary>
    /// The document is attached before a test starts, so elements added to its root join the panel
    /// at once. xUnit builds a new instance per test, so changes to the tree do not leak.
    /// </summary>
    public ToolkitTests()
    {
        _panel = new Panel(_world.Displays.Phone, name: "MainScreenPanel");
        _panel.Add(_document);
    }

    public void Dispose()
    {
        // The panel sits on a display of the world, so it is closed while that display still
        // exists.
        _panel.Close();
        _world.Dispose();
    }

    /// <summary>
    /// The two popup rules weigh the same, one class and one type each, so their order decides
    /// between them. The last rule names a selector that matches nothing here, and the sheet must
    /// still parse with it.
    /// </summary>
    private const string Sheet = """
        Label { font-size: 12px; }
        .card { background-color: #ff0000; width: 100px; }
        .card.selected { background-color: rgb(0, 0, 255); }
        #title { font-size: 30px; }
        .popup Label { color: #ffffff; opacity: 0.5; }
        .popup > Label { color: #00ff00; }
        .card:hover { border-width: 2px; }
        .card:disabled { opacity: 0.25; }
        Unknown::after { width: 1px; }
        """;

    [Fact]
    public void RulesApplyBySpecificityThenOrderAndInlineWins()
    {
        var sheet = StyleSheet.Parse("test", Sheet);
        var popup = new VisualElement("popup");
        popup.AddToClassList("popup");
        popup.AddStyleSheet(sheet);
        var direct = new Label("a");
        var title = new Label("b", "title");
        var inner = new VisualElement();
        var nested = new Label("c");
        inner.Add(nested);
        popup.Add(direct);
        popup.Add(title);
        popup.Add(inner);
        var card = new VisualElement();
        card.AddToClassList("card");
        popup.Add(card);
        _document.Root.Add(popup);

        Assert.Equal(12f, direct.ResolvedStyle.FontSize);
        // Both the type rule and the id rule match the title, and the id weighs more.
        Assert.Equal(30f, title.ResolvedStyle.FontSize);
        // A direct child matches both popup rules and takes the later one, green. The nested label
        // is no direct child and stays white.
        Assert.Equal(new Color(0f, 1f, 0f), direct.ResolvedStyle.Color);
        Assert.Equal(Color.White, nested.ResolvedStyle.Color);
        // The cascade works per property: the later rule sets no opacity, so the value from the
        // earlier rule survives beside the later colour.
        Assert.Equal(0.5f, direct.ResolvedStyle.Opacity);
        Assert.Equal(new Color(1f, 0f, 0f), card.ResolvedStyle.BackgroundColor);

        card.AddToClassList("selected");
        // Two classes outweigh one, so the selected rule wins over the plain card rule.
        Assert.Equal(new Color(0f, 0f, 1f), card.ResolvedStyle.BackgroundColor);
        card.Style.BackgroundColor = Color.Black;
        Assert.Equal(Color.Black, card.ResolvedStyle.BackgroundColor);
        // Removing the inline value uncovers what the sheet says, not the default.
        card.Style.Unset(StyleProperty.BackgroundColor);
        Assert.Equal(new Color(0f, 0f, 1f), card.ResolvedStyle.BackgroundColor);

        card.SetPseudoState(PseudoStates.Hover, true);
        Assert.Equal(2f, card.ResolvedStyle.BorderWidth);
        // The card itself is not disabled. It must match the disabled rule because its parent is.
        popup.SetEnabled(false);
        Assert.Equal(0.25f, card.ResolvedStyle.Opacity);
        Assert.False(card.enabledInHierarchy);
        // Without the sheet no rule sets a background, so the default comes back, which also shows
        // that resolved values are not kept too long.
        popup.RemoveStyleSheet(sheet);
        Assert.Equal(Color.Clear, card.ResolvedStyle.BackgroundColor);
    }

    /// <summary>
    /// Each message begins with the document's name and a line number, so the label on the second
    /// line reports doc(2). Document type declarations are refused outright, and the entity is
    /// never expanded.
    /// </summary>
    [Theory]
    [InlineData("<UXML><VisualElement name=\"a\"><Nope /></VisualElement></UXML>", "doc(1): unknown element type \"Nope\"")]
    [InlineData("<UXML>\n<Label text=\"x\" show-text=\"true\" /></UXML>", "doc(2): unknown attribute \"show-text\" on Label")]
    [InlineData("<!DOCTYPE x [<!ENTITY e \"boom\">]><UXML>&e;</UXML>", "doc(0): For security reasons DTD is prohibited")]
    [InlineData("<UXML><Label focusable=\"maybe\" /></UXML>", "doc(1): bad value \"maybe\"")]
    public void MarkupRefusesWhatIsNotRegisteredOrSafe(string xml, string message)
    {
        // Parsing and instantiating share one lambda because an error may come from either stage:
        // bad XML from the first, unknown types from the second.
        var error = Assert.Throws<MarkupException>(() => MarkupDocument.Parse("doc", xml).Instantiate(new MarkupRegistry()));
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void MarkupBoundsSizeAndDepth()
    {
        // The spaces alone reach the limit, and the tags push the text over it.
        Assert.Throws<MarkupException>(() => MarkupDocument.Parse("big", "<UXML>" + new string(' ', MarkupDocument.MaxCharacters) + "</UXML>"));
        // Well-formed markup one level past the limit, so depth is the sole reason to refuse it.
        // The check on the word in the message tells this error from others.
        var deep = string.Concat(Enumerable.Repeat("<VisualElement>", MarkupDocument.MaxDepth + 1)) + string.Concat(Enumerable.Repeat("</VisualElement>", MarkupDocument.MaxDepth + 1));
        var error = Assert.Throws<MarkupException>(() => MarkupDocument.Parse("deep", deep));
        Assert.Contains("deeper", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Offers a field and a property as markup targets, and records whether its count was already
    /// set while the constructor ran.
    /// </summary>
    private sealed class Badge : VisualElement
    {
        public int count = 0;
        public Color tint { get; set; }
        public bool seenAtConstruction { get; }

        public Badge() => seenAtConstruction = count != 0;

        /// <summary>
        /// Looked up on each access, so a slot added after construction is used from then on. Until
        /// there is one, the element holds its own children.
        /// </summary>
        public override VisualElement contentContainer => Q("slot") ?? this;
    }

    [Fact]
    public void MarkupMakesRegisteredTypesWithTheirAttributesAndFillsContentContainers()
    {
        var registry = new MarkupRegistry();
        // The count is a public field and the tint a property, so the registry has to reach both
        // kinds and convert the text: "3" to an integer, "#00ff00" to a colour.
        registry.Register("Badge", () => new Badge(), ("count", "count"), ("tint", "tint"));
        var markup = MarkupDocument.Parse("doc", """
            <ui:UXML xmlns:ui="UnityEngine.UIElements">
              <Style src="App/Some/Sheet" />
              <Badge name="badge" class="big round" count="3" tint="#00ff00" style="width: 50%; margin-left: 4px">
                <Label name="inner" text="hello" />
              </Badge>
            </ui:UXML>
            """);
        var root = markup.Instantiate(registry);

        var badge = root.Q<Badge>("badge")!;
        // The style tag yields a path to be looked up elsewhere. Instantiating does not need the
        // sheet to exist.
        Assert.Equal(["App/Some/Sheet"], markup.StyleSheetPaths);
        Assert.Equal((3, new Color(0f, 1f, 0f)), (badge.count, badge.tint));
        // Attributes are applied after construction, so a constructor must not rely on them.
        Assert.False(badge.seenAtConstruction);
        Assert.Equal(["big", "round"], badge.Classes);
        Assert.Equal((Length.Percent(50), 4f), (badge.Style.Width, badge.Style.MarginLeft));
        Assert.Equal("hello", root.Q<Label>("inner")!.Text);

        var slot = new VisualElement("slot");
        var holder = new Badge();
        // Adds the slot to the element's own hierarchy, past the content container. The ordinary
        // Add afterwards is redirected into the slot.
        holder.HierarchyAdd(slot);
        var added = new VisualElement("added");
        holder.Add(added);
        Assert.Same(slot, added.Parent);
        // A query goes through the real hierarchy, so it finds the redirected child, and finds it
        // once.
        Assert.Equal(["added"], holder.Query<VisualElement>().Select(e => e.Name).Where(n => n == "added"));
    }

    private static VisualElement Box(float width, float height, string name = "")
    {
        var box = new VisualElement(name);
        box.Style.Width = width;
        box.Style.Height = height;
        return box;
    }

    [Fact]
    public void FlexRowsReverseWrapShrinkAndClamp()
    {
        var row = Box(300, 100);
        // Reversed rows are filled from the right edge: a starts at 300 - 100 = 200, and b at 200
        // - 50 = 150.
        row.Style.FlexDirection = FlexDirection.RowReverse;
        var a = Box(100, 10, "a");
        var b = Box(50, 10, "b");
        row.Add(a);
        row.Add(b);

        var wrap = Box(250, 200);
        wrap.Style.FlexDirection = FlexDirection.Row;
        wrap.Style.FlexWrap = FlexWrap.Wrap;
        wrap.Style.AlignItems = Align.Start;
        // Two tiles of 100 fit into 250 and the third does not, so it opens a second line at 40,
        // the height of the first.
        var tiles = Enumerable.Range(0, 3).Select(i => Box(100, 40, "t" + i)).ToArray();
        foreach (var tile in tiles)
            wrap.Add(tile);

        // The children need 150 and have 100. The missing 50 is shared by their widths: the big
        // one loses 33.33 and the small one 16.67.
        var squeeze = Box(100, 50);
        squeeze.Style.FlexDirection = FlexDirection.Row;
        var big = Box(100, 10);
        var small = Box(50, 10);
        squeeze.Add(big);
        squeeze.Add(small);
        var capped = Box(0, 10);
        capped.Style.Width = Length.Auto;
        capped.Style.FlexGrow = 1;
        // Growth would make it taller and its own height asks for 10, but the maximum of 5 limits
        // both.
        capped.Style.MaxHeight = 5;
        var spread = Box(300, 20);
        spread.Style.FlexDirection = FlexDirection.Row;
        // All free room goes between the two boxes, so the right one ends at the edge: 300 - 10 =
        // 290.
        spread.Style.JustifyContent = Align.SpaceBetween;
        var left = Box(10, 10);
        var right = Box(10, 10);
        spread.Add(left);
        spread.Add(right);

        // Placed from the row's right and bottom edges: 300 - 5 - 20 = 275 across and 100 - 10 -
        // 20 = 70 down. Being absolute, it takes no part in the reversed flow and does not move a
        // or b.
        var corner = Box(20, 20);
        corner.Style.Position = Position.Absolute;
        corner.Style.Right = 5;
        corner.Style.Bottom = 10;

        foreach (var e in new[] { row, wrap, squeeze, capped, spread })
            _document.Root.Add(e);
        row.Add(corner);
        _panel.UpdateLayout();

        Assert.Equal((200f, 150f), (a.Layout.X, b.Layout.X));
        Assert.Equal([(0f, 0f), (100f, 0f), (0f, 40f)], tiles.Select(t => (t.Layout.X, t.Layout.Y - wrap.Layout.Y)));
        Assert.Equal((66.67f, 33.33f), (MathF.Round(big.Layout.Width, 2), MathF.Round(small.Layout.Width, 2)));
        Assert.Equal(5f, capped.Layout.Height);
        Assert.Equal(290f, right.Layout.X);
        Assert.Equal(new Rect(275, row.Layout.Y + 70, 20, 20), corner.Layout);
    }

    [Fact]
    public void A_line_of_columns_is_as_tall_as_its_texts_at_the_widths_they_grow_to()
    {
        // A table's line, in the table's column of lines: a name column whose one-unit basis grows into the room
        // left by a fixed column.
        var table = Box(300, 200);
        var lines = new VisualElement("lines");
        var line = new VisualElement("line");
        line.Style.FlexDirection = FlexDirection.Row;
        var name = new Label("Player 3558");
        // At its starting width of 1 the text would wrap into many lines. The height has to be
        // taken at the grown width, 300 - 40 = 260, or the line would be far too tall.
        name.Style.Width = 1;
        name.Style.FlexGrow = 1;
        line.Add(name);
        line.Add(Box(40, 10));
        lines.Add(line);
        table.Add(lines);
        _document.Root.Add(table);
        _panel.UpdateLayout();

        // With no limit on the width the text cannot wrap, so this is the height of a single line.
        var oneLine = name.MeasureText(float.PositiveInfinity, float.PositiveInfinity).Y;
        Assert.Equal(260f, name.Layout.Width);
        Assert.True(MathF.Abs(line.Layout.Height - MathF.Max(oneLine, 10f)) < 0.5f, "the line is " + line.Layout.Height + " tall, its name's one line " + oneLine);
        Assert.Equal(line.Layout.Height, lines.Layout.Height);
    }

    [Fact]
    public void PointersTrickleDownThenBubbleStopAndCapture()
    {
        var log = new List<string>();
        var outer = Box(200, 200, "outer");
        var inner = Box(100, 100, "inner");
        outer.Add(inner);
        _document.Root.Add(outer);
        outer.RegisterCallback<PointerDownEvent>(e => log.Add("outer-trickle"), TrickleDown.TrickleDown);
        outer.RegisterCallback<PointerDownEvent>(e => log.Add("outer-bubble"));
        inner.RegisterCallback<PointerDownEvent>(e => log.Add($"inner@{e.localPosition.X}"));
        outer.RegisterCallback<ClickEvent>(e => log.Add("outer-click"));
        // Kept in a variable because unregistering below needs the same delegate; a second lambda
        // with the same body would not match.
        Action<ClickEvent> stop = e =>
        {
            log.Add("inner-click");
            e.StopPropagation();
        };
        inner.RegisterCallback(stop);
        _panel.UpdateLayout();
        var scale = _panel.Scale;
        // Touches come in display pixels, while the boxes are placed in panel units.
        Vector2 At(float x, float y) => new Vector2(x, y) * scale;

        _panel.HandleTouch(new Touch(1, At(10, 10), TouchPhase.Began));
        _panel.HandleTouch(new Touch(1, At(10, 10), TouchPhase.Ended));
        // The outer element hears the press twice, on the way down and on the way up. The click is
        // raised on release and stopped at the inner element, so "outer-click" is missing.
        Assert.Equal(["outer-trickle", "inner@10", "outer-bubble", "inner-click"], log);

        log.Clear();
        inner.UnregisterCallback(stop);
        outer.RegisterCallback<PointerMoveEvent>(e => log.Add("move"));
        outer.RegisterCallback<PointerUpEvent>(e => log.Add("up"));
        _panel.HandleTouch(new Touch(2, At(10, 10), TouchPhase.Began));
        // From here on the pointer belongs to the outer element. The move and the release at (300,
        // 600) lie far outside its 200 by 200 box and still reach it.
        _panel.CapturePointer(2, outer);
        _panel.HandleTouch(new Touch(2, At(300, 600), TouchPhase.Moved));
        _panel.HandleTouch(new Touch(2, At(300, 600), TouchPhase.Ended));
        // No click follows, although the inner handler no longer stops it. The release ends the
        // capture as well, with no explicit call.
        Assert.Equal(["outer-trickle", "inner@10", "outer-bubble", "move", "up"], log);
        Assert.Null(_panel.GetCapturingElement(2));
    }

    [Fact]
    public void SchedulesRunOnceOrEveryIntervalUntilPausedAndTransitionsEndWithTheirPropertyName()
    {
        var box = Box(10, 10);
        _document.Root.Add(box);
        var once = 0;
        var every = 0;
        // Delays are in milliseconds. Nine frames of 10 ms are 90 ms, too early for this one, and
        // twelve are 120 ms, just past it.
        box.schedule.Execute(() => once++).StartingIn(100);
        var repeating = box.schedule.Execute(() => every++).Every(50);
        _world.Pump.FrameTime = TimeSpan.FromMilliseconds(10);
        _world.Pump.Step(9);
        Assert.Equal(0, once);
        _world.Pump.Step(3);
        Assert.Equal(1, once);
        // Within 120 ms an interval of 50 comes due twice, or three times if the first run is
        // immediate; the test accepts both.
        Assert.InRange(every, 2, 3);
        repeating.Pause();
        var paused = every;
        // Another 200 ms would bring four more runs if pausing did not hold. The single job must
        // not start again either.
        _world.Pump.Step(20);
        Assert.Equal((1, paused), (once, every));

        var ended = new List<string>();
        box.RegisterCallback<TransitionEndEvent>(e => ended.Add(e.propertyName));
        box.AddStyleSheet(StyleSheet.Parse("t", ".faded { opacity: 0; } * { transition-duration: 0.2s; transition-property: opacity; transition-timing-function: linear; }"));
        // Reading the style here settles the opacity at 1, which gives the transition a value to
        // start from.
        Assert.Equal(1f, box.ResolvedStyle.Opacity);
        box.AddToClassList("faded");
        // The read resolves the new class, so the transition begins now and not at some later
        // frame.
        _ = box.ResolvedStyle;
        // Ten frames are 100 ms of the 200 ms, so a linear fade stands near 0.5. The range leaves
        // room for a frame either way.
        _world.Pump.Step(10);
        Assert.InRange(box.ResolvedStyle.Opacity, 0.4f, 0.6f);
        _world.Pump.Step(12);
        Assert.Equal(0f, box.ResolvedStyle.Opacity);
        Assert.Equal(["opacity"], ended);
    }

    [Fact]
    public void WritingAStyleTheElementAlreadyHasLaysNothingOutAgain()
    {
        var box = Box(100, 40);
        _document.Root.Add(box);
        // The first frame does the pending layout, so the count taken next is a steady baseline.
        _world.Pump.Step(1);
        var passes = _panel.LayoutPasses;

        // A view that writes its state every frame: the same width, a side that was never set taken away.
        for (var i = 0; i < 3; i++)
        {
            box.Style.Width = 100;
            box.Style.Unset(StyleProperty.Top);
            _world.Pump.Step(1);
        }
        Assert.Equal(passes, _panel.LayoutPasses);

        // Shows that the counter does move: a real change costs exactly one more pass.
        box.Style.Width = 120;
        _world.Pump.Step(1);
        Assert.Equal(passes + 1, _panel.LayoutPasses);
        Assert.Equal(120f, box.Layout.Width);
    }

    /// <summary>
    /// Five pixels in 1.5 s is about 3 pixels a second, where whole-pixel steps are wanted. A
    /// hundred pixels in 0.2 s is 500 a second, which has to move by fractions.
    /// </summary>
    [Theory]
    [InlineData(5f, 1.5f, true)]
    [InlineData(100f, 0.2f, false)]
    public void ASlowSlideGoesInWholePixelsAsSlowChangesAndAFastOneGoesSmoothly(float pixels, float seconds, bool slow)
    {
        var box = Box(10, 10);
        _document.Root.Add(box);
        // Doubled braces stand for literal ones in an interpolated string. The invariant format
        // keeps 1.5 written with a point, since a decimal comma would change the meaning of the
        // sheet.
        box.AddStyleSheet(StyleSheet.Parse("t", FormattableString.Invariant(
            $".up {{ translate: 0px -{pixels}px; }} * {{ transition-duration: {seconds}s; transition-property: translate; transition-timing-function: linear; }}")));
        _world.Pump.FrameTime = TimeSpan.FromMilliseconds(10);
        _world.Pump.Step(1);
        box.AddToClassList("up");

        var shown = new List<float>();
        var slowSteps = 0;
        // At 10 ms a frame this covers the whole transition, and five more frames make sure that
        // the end has been reached.
        for (var frame = 0; frame < seconds * 100 + 5; frame++)
        {
            var before = box.ResolvedStyle.TranslateY;
            _world.Pump.Step(1);
            var now = box.ResolvedStyle.TranslateY;
            shown.Add(now);
            if (_world.Pump.Loop.Time.HasSlowChange)
            {
                // A frame flagged as a slow change must really have moved the element, so flags
                // cannot be raised while it rests between two pixels.
                slowSteps++;
                Assert.NotEqual(before, now);
            }
        }

        Assert.Equal(-pixels, shown[^1]);
        Assert.Equal(slow, shown.All(v => v == MathF.Round(v)));
        // The slow slide has one flagged frame for each whole pixel, five in all, and the fast one
        // has none.
        Assert.Equal(slow ? (int)pixels : 0, slowSteps);
    }

    [Fact]
    public void ATextFieldTakesTypedTextWhileFocusedWithinItsLimitMaskedAndDelayedWhenAsked()
    {
        var field = new TextField("name") { maxLength = 5, placeholder = "Your name" };
        field.Style.Width = 200;
        field.Style.Height = 40;
        var changes = new List<string>();
        field.RegisterCallback<ChangeEvent<string>>(e => changes.Add(e.previousValue + ">" + e.newValue));
        _document.Root.Add(field);
        // The placeholder is what the field shows while empty. It is not its value, which stays an
        // empty string.
        Assert.Equal("Your name", field.Text);

        // Nothing has focus yet, so the typed text must be dropped and not kept for later.
        _world.Displays.Input.InjectText("ignored");
        _world.Pump.Step();
        Assert.Equal("", field.value);

        field.Focus();
        _world.Displays.Input.InjectText("abcdefg");
        _world.Pump.Step();
        // The seven letters are cut to the limit of five, and the insertion is reported as one
        // change, not one per letter.
        Assert.Equal(("abcde", "abcde"), (field.value, field.Text));
        field.Backspace();
        Assert.Equal(["" + ">abcde", "abcde>abcd"], changes);

        field.isPasswordField = true;
        // Sets the value without raising an event, so the count stays at 2. The mask affects the
        // shown text alone, one star per character.
        field.SetValueWithoutNotify("xy");
        Assert.Equal(("xy", "**"), (field.value, field.Text));
        Assert.Equal(2, changes.Count);

        // While delayed, typing changes the field but reports nothing. Losing focus then sends one
        // event from the last reported value to the present one.
        field.isDelayed = true;
        field.Type("z");
        Assert.Equal(2, changes.Count);
        field.Blur();
        Assert.Equal("xy>xyz", changes[^1]);
    }

    /// <summary>
    /// At (20, 20) the two outlines wind twice. NonZero counts that as inside, while OddEven sees
    /// an even number and leaves a hole. At (5, 5) the winding is 1, so both rules fill it.
    /// </summary>
    [Theory]
    [InlineData(FillRule.NonZero, true)]
    [InlineData(FillRule.OddEven, false)]
    public void VectorPathsFillByTheirRuleIntoAnImage(FillRule rule, bool innerFilled)
    {
        // Two squares wound the same way: the inner one is inside twice.
        var painter = new Painter2D { fillColor = Color.Red };
        painter.BeginPath();
        foreach (var (x0, y0, x1, y1) in new[] { (0f, 0f, 40f, 40f), (10f, 10f, 30f, 30f) })
        {
            painter.MoveTo(new Vector2(x0, y0));
            painter.LineTo(new Vector2(x1, y0));
            painter.LineTo(new Vector2(x1, y1));
            painter.LineTo(new Vector2(x0, y1));
            painter.ClosePath();
        }
        painter.Fill(rule);
        var image = painter.SaveToImage(50, 50);

        Assert.True(image.IsNear(5, 5, Color.Red, 2));
        Assert.Equal(innerFilled, image.IsNear(20, 20, Color.Red, 2));
        Assert.Equal(0f, image[45, 45].A);
        // Pixel 40 is the first one beyond the square's right edge, so at most a trace of edge
        // smoothing may reach it.
        Assert.InRange(image[40, 20].A, 0f, 0.01f);
    }
}
