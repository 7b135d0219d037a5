using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;
using Tavlora.Engine.UI;

namespace Tavlora.App.Tests;

/// <summary>
/// Whether the texts a display shows can be read whole: each text's ink lies inside the display and inside the small
/// plate it is written on (a button, a tile; off the edges of a button's face or of a tile that is itself a button), no panel that hides
/// what overflows it cuts or hides it, no control drawn after it lies over its box, no other text lies over it or
/// runs into it as one word, and no word of it is cut in two by its wrapping.
/// </summary>
/// <remarks>
/// The display is walked in its drawing order: its layers by sort order, a world layer's canvases as it orders them,
/// a canvas's graphics and a panel's elements depth first. A text is the ink of its glyphs in display pixels; its box
/// is that ink together with the small plate it is written on (a total's bar, a label's button). A control is a plate
/// drawn opaque enough to hide what lies under it (an image, an element with a background). A later control whose
/// rectangle reaches over a tenth of a text's box covers it when taking the control away for a frame changes that
/// part of the picture (a ring or a disc covers only what its pixels lie on). What lies under a control that takes
/// a good part of the display (a screen, a popup or a shade over the table) is not shown on purpose and is not
/// checked, unless the panel that holds it already cuts or hides it; nor is a text wholly off the display (parked
/// there) or cut by a mask of its own (a ticker's band).
/// </remarks>
internal static class ScreenFit
{
    /// <summary>The share of a text's box a control's rectangle must reach over to be looked at.</summary>
    public const float OverShare = 0.1f;

    /// <summary>The share of a text's box whose pixels must change when the control is taken away for the text to count as covered.</summary>
    public const float ChangedShare = 0.08f;

    /// <summary>The share of the display a control must take to be a screen over the table.</summary>
    public const float ScreenShare = 0.15f;

    /// <summary>
    /// One thing the display draws in display pixels: a text (its ink, its box, its words broken, whether a mask of its
    /// own cuts it) or a control (its plate, and how to take it away for a frame and bring it back).
    /// </summary>
    public sealed record Drawn(string Name, Rect Place, object Node)
    {
        public string? Text { get; init; }

        public Rect Box { get; init; }

        public int BrokenWords { get; init; }

        /// <summary>How many lines its wrapping lays it on.</summary>
        public int Lines { get; init; } = 1;

        /// <summary>The height (display pixels) of the text's largest letters' size: its line's em.</summary>
        public float Size { get; init; }

        /// <summary>The box its masks leave it (display pixels), or none outside any mask.</summary>
        public Rect? Mask { get; init; }

        /// <summary>The plate the text is written on, whose own parts lie over the plate but not over the text.</summary>
        public object? Plate { get; init; }

        /// <summary>Where the panel's plate lies (display pixels): a text on a small plate of its own (a button, a tile) keeps inside it.</summary>
        public Rect? PlateAt { get; init; }

        /// <summary>How far (display pixels) the text keeps inside its plate's edges: off the edges of a plate a finger taps (a button's face, a tile that is itself a button), up to 2 over any other plate's.</summary>
        public float Inset { get; init; } = -2f;

        /// <summary>The panel that clips it (an element that hides what overflows it, no scrolled list) and where.</summary>
        public (string Name, Rect At)? Clip { get; init; }

        public Action<bool>? Show { get; init; }
    }

    /// <summary>
    /// The faults of the display as it stands, one line each, naming the text and what is wrong with it;
    /// <paramref name="draw"/> draws the display afresh and gives its pixels. A text that is one of
    /// <paramref name="names"/> (the players' names) is a fault on more than one line.
    /// </summary>
    public static List<string> Faults(Display display, Func<PixelBuffer> draw, IReadOnlyCollection<string>? names = null)
    {
        var drawn = Walk(display);
        var faults = new List<string>();
        var screen = new Rect(0f, 0f, display.Width, display.Height);
        PixelBuffer? shown = null;
        var without = new Dictionary<object, PixelBuffer>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < drawn.Count; i++)
        {
            var text = drawn[i];
            if (text.Text == null)
                continue;
            var later = drawn.Skip(i + 1).Where(d => d.Text == null).ToList();
            var ink = text.Place;
            if (!Overlaps(ink, screen))
                continue;
            var quoted = "\"" + text.Text + "\" (" + text.Name + " at " + Show(ink) + ")";
            if (text.Clip is { Name.Length: > 0 } clip && !Inside(ink, Grown(clip.At, 1f)))
            {
                // A panel squeezed by what lies beside it (a card under a table's rows) hides whole rows as well as cut
                // ones, whatever is then drawn where they would be.
                faults.Add(quoted + (Overlaps(ink, clip.At) ? " is cut by the edge of " : " is hidden by the edge of ") + clip.Name + " at " + Show(clip.At));
                continue;
            }
            if (later.Any(d => d.Place.Width * d.Place.Height >= ScreenShare * display.Width * display.Height && Overlaps(d.Place, ink)))
                continue;
            if (text.Mask is { } mask && !Inside(ink, mask))
                continue;
            if (!Inside(ink, screen))
                faults.Add(quoted + " runs off the " + display.Name + "'s " + display.Width + "x" + display.Height);
            if (text.BrokenWords > 0)
                faults.Add(quoted + " has a word broken inside by its wrapping");
            if (text.Lines > 1 && names?.Contains(text.Text, StringComparer.Ordinal) == true)
                faults.Add(quoted + " is a player's name written on " + text.Lines + " lines, not on one");
            if (text.PlateAt is { } plate && plate.Width * plate.Height <= 16f * ink.Width * ink.Height && Overlaps(ink, plate) && !Inside(ink, Grown(plate, -text.Inset)))
                faults.Add(quoted + " runs out of the plate it is written on, or onto its edge, at " + Show(plate));

            // Another text written over this one.
            if (drawn.Skip(i + 1).FirstOrDefault(d => d.Text != null && !Related(text.Node, d.Node) && Share(ink, d.Place) >= CoveredShare) is { } above)
                faults.Add(quoted + " lies under the text \"" + above.Text + "\" (" + above.Name + " at " + Show(above.Place) + ")");
            else if (drawn.Skip(i + 1).FirstOrDefault(d => d.Text != null && !Related(text.Node, d.Node) && RunTogether(ink, d.Place)) is { } beside)
                faults.Add(quoted + " runs into the text \"" + beside.Text + "\" (" + beside.Name + " at " + Show(beside.Place) + ") as one word");
            foreach (var control in later)
            {
                // The plate's own parts (a total's bar on a badge) may lie on the plate, not on the text.
                var box = text.Plate != null && Related(text.Plate, control.Node) ? ink : text.Box;
                var over = box.Intersect(control.Place);
                if (over.Width <= 0f || over.Height <= 0f || over.Width * over.Height < OverShare * box.Width * box.Height || Related(text.Node, control.Node) || control.Show == null)
                    continue;
                shown ??= draw();
                if (!without.TryGetValue(control.Node, out var bare))
                {
                    control.Show(false);
                    without[control.Node] = bare = draw();
                    control.Show(true);
                }
                if (Changed(shown, bare, box) >= ChangedShare)
                {
                    faults.Add(quoted + " is covered by " + control.Name + " at " + Show(control.Place));
                    break;
                }
            }
        }
        if (without.Count > 0)
            draw();
        return faults;
    }

    /// <summary>
    /// What the display draws under <paramref name="place"/> (display pixels), the place of a floating control taken
    /// away for the look: each drawn thing (a text, a control, or a sprite a world layer draws, such as a board's
    /// plates and discs), other than a screen or the ground, whose taking away for a frame changes the picture there,
    /// one line each; <paramref name="draw"/> draws the display afresh and gives its pixels.
    /// </summary>
    public static List<string> Under(Display display, Rect place, Func<PixelBuffer> draw)
    {
        var found = new List<string>();
        var shown = draw();
        foreach (var thing in Walk(display).Concat(WorldSprites(display)))
        {
            var over = place.Intersect(thing.Place);
            if (thing.Show == null || over.Width < 2f || over.Height < 2f || thing.Place.Width * thing.Place.Height >= ScreenShare * display.Width * display.Height)
                continue;
            thing.Show(false);
            var bare = draw();
            thing.Show(true);
            if (Changed(shown, bare, over) >= ChangedShare)
                found.Add(thing.Name + " at " + Show(thing.Place));
        }
        draw();
        return found;
    }

    /// <summary>The least size (display pixels, a line's em) a text is written at that a person reads on a phone held in the hand.</summary>
    public const float LeastSize = 10f;

    /// <summary>
    /// The texts the display shows written smaller than <see cref="LeastSize"/>, one line each, leaving out those wholly
    /// off the display (parked there), under a screen over the table, or shrunk to nothing (a button hidden by a tween).
    /// </summary>
    public static List<string> Small(Display display)
    {
        var drawn = Walk(display);
        var screen = new Rect(0f, 0f, display.Width, display.Height);
        var small = new List<string>();
        for (var i = 0; i < drawn.Count; i++)
        {
            var text = drawn[i];
            if (text.Text == null || text.Size >= LeastSize || text.Place.Height < 1f || !Overlaps(text.Place, screen)
                || drawn.Skip(i + 1).Any(d => d.Text == null && d.Place.Width * d.Place.Height >= ScreenShare * display.Width * display.Height && Overlaps(d.Place, text.Place)))
                continue;
            small.Add("\"" + text.Text + "\" (" + text.Name + " at " + Show(text.Place) + ") is written "
                + text.Size.ToString("0.#", CultureInfo.InvariantCulture) + " pixels high on the " + display.Name);
        }
        return small;
    }

    /// <summary>How far (display pixels) a text written on a plate a finger taps (a button's face, a tile that is itself a button) keeps inside its edges.</summary>
    public const float TileMargin = 3f;

    /// <summary>The share of a text's ink another text may lie over before the two read as one.</summary>
    public const float CoveredShare = 0.2f;

    /// <summary>The least gap between two texts side by side on one line, as a share of the smaller one's height, that a reader sees as a space.</summary>
    public const float SpaceShare = 0.12f;

    // Two texts on one line (their inks level over most of the lower one) with less than a space between them read as one word.
    private static bool RunTogether(Rect a, Rect b)
    {
        var level = MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y);
        var height = MathF.Min(a.Height, b.Height);
        var gap = MathF.Max(a.X, b.X) - MathF.Min(a.Right, b.Right);
        return level >= 0.6f * height && gap < SpaceShare * height && gap > -0.5f * MathF.Min(a.Width, b.Width);
    }

    // How much of the smaller of two boxes the other covers.
    private static float Share(Rect a, Rect b)
    {
        var over = a.Intersect(b);
        return over.Width <= 0f || over.Height <= 0f ? 0f : over.Width * over.Height / MathF.Max(1f, MathF.Min(a.Width * a.Height, b.Width * b.Height));
    }

    private static bool Overlaps(Rect a, Rect b) => a.Right > b.X && a.X < b.Right && a.Bottom > b.Y && a.Y < b.Bottom;

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 1f && inner.Y >= outer.Y - 1f && inner.Right <= outer.Right + 1f && inner.Bottom <= outer.Bottom + 1f;

    // The share of the pixels of an area (every second row and column) that differ between two pictures.
    private static float Changed(PixelBuffer a, PixelBuffer b, Rect area)
    {
        var (changed, all) = (0, 0);
        for (var y = Math.Max(0, (int)area.Y); y < Math.Min(a.Height, (int)MathF.Ceiling(area.Bottom)); y += 2)
        {
            for (var x = Math.Max(0, (int)area.X); x < Math.Min(a.Width, (int)MathF.Ceiling(area.Right)); x += 2)
            {
                all++;
                var (p, q) = (a[x, y], b[x, y]);
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.1f)
                    changed++;
            }
        }
        return all == 0 ? 0f : changed / (float)all;
    }

    /// <summary>Everything the display draws that the check looks at, in drawing order.</summary>
    public static List<Drawn> Walk(Display display)
    {
        var drawn = new List<Drawn>();
        foreach (var layer in display.Layers)
        {
            switch (layer)
            {
                case Panel panel:
                    foreach (var document in panel.Documents.OrderBy(d => d.SortingOrder))
                    {
                        if (document.Visible)
                            WalkElement(document.Root, panel.ScaleOf(document), Vector2.Zero, 1f, drawn);
                    }
                    break;
                case Canvas canvas when canvas.IsActiveAndEnabled && !canvas.IsWorldSpace:
                    WalkCanvas(canvas, canvas.SceneObject, r => canvas.CanvasToPixels(r), 1f, drawn, root: true);
                    break;
                case WorldLayer world when world.IsActiveAndEnabled && world.Camera is { IsActiveAndEnabled: true } camera:
                    foreach (var canvas in WorldCanvases(world, camera, display))
                        WalkCanvas(canvas, canvas.SceneObject, r => WorldRect(canvas, camera, display, r), 1f, drawn, root: true);
                    break;
            }
        }
        return drawn;
    }

    // The sprites of the display's world layers, each where its quad lies in display pixels (a sprite shrunk to nothing lies nowhere).
    private static List<Drawn> WorldSprites(Display display)
    {
        var drawn = new List<Drawn>();
        foreach (var world in display.Layers.OfType<WorldLayer>())
        {
            if (!world.IsActiveAndEnabled || world.Camera is not { IsActiveAndEnabled: true } camera)
                continue;
            foreach (var sprite in world.SceneObject.GetComponentsInChildren<SpriteRenderer>())
            {
                if (!sprite.IsActiveAndEnabled || sprite.Sprite == null || sprite.Color.A <= 0.3f)
                    continue;
                var matrix = sprite.Transform.LocalToWorldMatrix;
                var b = sprite.Bounds;
                var corners = new[] { new Vector2(b.X, b.Y), new Vector2(b.Right, b.Y), new Vector2(b.X, b.Bottom), new Vector2(b.Right, b.Bottom) }
                    .Select(c => camera.WorldToScreenPoint(Vector3.Transform(new Vector3(c, 0f), matrix)))
                    .Select(p => new Vector2(p.X, display.Height - p.Y)).ToList();
                var min = corners.Aggregate(Vector2.Min);
                var max = corners.Aggregate(Vector2.Max);
                drawn.Add(new Drawn(Path(sprite.SceneObject), new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y), sprite.SceneObject) { Show = on => sprite.Enabled = on });
            }
        }
        return drawn;
    }

    private static string Show(Rect r) =>
        string.Create(CultureInfo.InvariantCulture, $"{r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}");

    // A text and a control of one element's tree (a label on its own button, a plate and its caption) belong together.
    private static bool Related(object a, object b) => (a, b) switch
    {
        (SceneObject x, SceneObject y) => IsUnder(x, y) || IsUnder(y, x),
        (VisualElement x, VisualElement y) => IsUnder(x, y) || IsUnder(y, x),
        _ => false,
    };

    private static bool IsUnder(SceneObject node, SceneObject ancestor)
    {
        for (var at = node; at != null; at = at.Parent)
        {
            if (ReferenceEquals(at, ancestor))
                return true;
        }
        return false;
    }

    private static bool IsUnder(VisualElement node, VisualElement ancestor)
    {
        for (var at = node; at != null; at = at.Parent)
        {
            if (ReferenceEquals(at, ancestor))
                return true;
        }
        return false;
    }

    private static Rect Grown(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    private static void WalkElement(VisualElement element, float scale, Vector2 offset, float opacity, List<Drawn> drawn, Rect? mask = null, (Rect Place, object Node)? plate = null,
        (string Name, Rect At)? clip = null)
    {
        var style = element.ResolvedStyle;
        if (!style.Display)
            return;
        opacity *= style.Opacity;
        offset += new Vector2(style.TranslateX, style.TranslateY);
        var box = element.Layout;
        var place = new Rect((box.X + offset.X) * scale, (box.Y + offset.Y) * scale, box.Width * scale, box.Height * scale);
        if (style.Visible && opacity > 0.3f && place.Width > 0f && place.Height > 0f)
        {
            var set = element.Style.IsSet(StyleProperty.Visible);
            var was = element.Style.Visible;
            void Show(bool on)
            {
                if (!on)
                    element.Style.Visible = false;
                else if (set)
                    element.Style.Visible = was;
                else
                    element.Style.Unset(StyleProperty.Visible);
            }
            if (style.BackgroundColor.A * opacity >= 0.5f || element is ImageElement { Sprite: not null } && opacity >= 0.5f)
            {
                drawn.Add(new Drawn(Name(element), place, element) { Show = Show });
                plate = (place, element);
            }
            if (element is Label label && !string.IsNullOrWhiteSpace(label.Text) && style.Color.A * opacity > 0.3f)
            {
                var layout = label.CurrentLayout();
                var origin = new Vector2(box.X + offset.X + style.PaddingLeft, box.Y + offset.Y + style.PaddingTop);
                if (Ink(layout, g => (origin + g) * scale, out var size) is { } ink)
                    drawn.Add(new Drawn(Name(element), ink, element)
                    {
                        Text = label.Text, Size = size, Box = BoxOf(ink, plate?.Place), Plate = plate?.Node, PlateAt = plate?.Place, BrokenWords = layout.BrokenWords, Lines = layout.LineCount, Mask = mask, Clip = clip,
                        Show = Show,
                    });
            }
        }
        if (style.OverflowHidden)
        {
            mask = mask is { } outer ? outer.Intersect(place) : place;
            // A scrolled list shows part of a row on purpose; any other panel that hides what overflows it hides words.
            clip = element is ScrollView || element.Parent is ScrollView || clip is { Name: "" } ? ("", place) : (Name(element), clip is { } inner ? inner.At.Intersect(place) : place);
        }
        foreach (var child in element.Children)
            WalkElement(child, scale, offset, opacity, drawn, mask, plate, clip);
    }

    // The box a person reads a text in: its ink, with the plate it is written on when that plate is its own (small).
    private static Rect BoxOf(Rect ink, Rect? plate)
    {
        if (plate is not { } under || under.Width * under.Height > 16f * ink.Width * ink.Height
            || under.X > ink.X + 1f || under.Y > ink.Y + 1f || under.Right < ink.Right - 1f || under.Bottom < ink.Bottom - 1f)
            return ink;
        return under;
    }

    private static string Name(VisualElement element) =>
        element.GetType().Name + (string.IsNullOrEmpty(element.Name) ? "" : " \"" + element.Name + "\"");

    private static void WalkCanvas(Canvas canvas, SceneObject node, Func<Rect, Rect> toPixels, float alpha, List<Drawn> drawn, bool root, Rect? mask = null, (Rect Place, object Node)? plate = null,
        bool tile = false, bool pressed = false)
    {
        if (!node.ActiveInHierarchy || node.Transform is not RectTransform rect)
            return;
        // A plate drawn in a tapped object (a button's face under the button) is a button's plate.
        pressed |= node.GetComponent<ClickableComponent>() != null;
        if (!root && node.GetComponent<Canvas>() is { Display: not null } or { IsWorldSpace: true })
            return;
        if (node.GetComponent<CanvasGroup>() is { Enabled: true } group)
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        var bounds = rect.CanvasBounds();
        foreach (var graphic in node.GetComponents<Graphic>())
        {
            if (!graphic.Enabled || alpha * graphic.Color.A <= 0.3f)
                continue;
            switch (graphic)
            {
                case CanvasText text when !string.IsNullOrWhiteSpace(text.Text):
                    var layout = text.CurrentLayout();
                    // Glyphs are laid out from the rectangle's top left, y downwards; the canvas counts y upwards. A
                    // turned text (a name up a card's edge) is followed through its turn.
                    var matrix = rect.CanvasMatrix();
                    var local = rect.Rect;
                    Func<Vector2, Vector2> glyphAt = matrix.M12 == 0f && matrix.M21 == 0f
                        ? g => Corner(toPixels(new Rect(bounds.X + g.X, bounds.Bottom - g.Y, 0f, 0f)))
                        : g => Corner(toPixels(At(Vector2.Transform(new Vector2(local.Left + g.X, local.Bottom - g.Y), matrix))));
                    if (Ink(layout, glyphAt, out var size) is { } ink)
                        drawn.Add(new Drawn(Path(node), ink, node)
                        {
                            Text = text.Text, Size = size, Box = BoxOf(ink, plate?.Place), Plate = plate?.Node, BrokenWords = layout.BrokenWords, Lines = layout.LineCount, Mask = mask,
                            PlateAt = plate?.Place, Inset = tile ? TileMargin : -2f, Show = on => text.Enabled = on,
                        });
                    break;
                case Image image when alpha * graphic.Color.A >= 0.5f:
                    var place = toPixels(bounds);
                    drawn.Add(new Drawn(Path(node), place, node) { Show = on => image.Enabled = on });
                    plate = (place, node);
                    tile = pressed;
                    break;
            }
        }
        if (node.GetComponent<Mask>() is { Enabled: true })
            mask = mask is { } outer ? outer.Intersect(toPixels(bounds)) : toPixels(bounds);
        foreach (var child in node.Children)
            WalkCanvas(canvas, child, toPixels, alpha, drawn, root: false, mask, plate, tile, pressed);
    }

    private static Vector2 Corner(Rect r) => new(r.X, r.Y);

    private static Rect At(Vector2 point) => new(point.X, point.Y, 0f, 0f);

    private static string Path(SceneObject node)
    {
        var names = new List<string>();
        for (var at = node; at != null && names.Count < 4; at = at.Parent)
            names.Add(at.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>The box around the ink of a layout's glyphs, and the largest glyph size in display pixels; none without glyphs.</summary>
    private static Rect? Ink(TextLayout layout, Func<Vector2, Vector2> toPixel, out float size)
    {
        size = 0f;
        Vector2? min = null, max = null;
        foreach (var glyph in layout.Glyphs)
        {
            var metrics = glyph.Face.GetGlyph(glyph.Codepoint);
            if (!metrics.Present || metrics.Width <= 0f || metrics.Height <= 0f)
                continue;
            var k = glyph.Size / glyph.Face.BaseSize;
            size = MathF.Max(size, Vector2.Distance(toPixel(glyph.Position), toPixel(glyph.Position + new Vector2(0f, glyph.Size))));
            var a = toPixel(glyph.Position + new Vector2(metrics.OffsetX, metrics.OffsetY) * k);
            var b = toPixel(glyph.Position + new Vector2(metrics.OffsetX + metrics.Width, metrics.OffsetY + metrics.Height) * k);
            var low = Vector2.Min(a, b);
            var high = Vector2.Max(a, b);
            min = min is { } m ? Vector2.Min(m, low) : low;
            max = max is { } n ? Vector2.Max(n, high) : high;
        }
        return min is { } from && max is { } to ? new Rect(from.X, from.Y, to.X - from.X, to.Y - from.Y) : null;
    }

    // The world layer's canvases in its drawing order: by sorting order, then farthest first.
    private static IEnumerable<Canvas> WorldCanvases(WorldLayer world, Camera camera, Display display) =>
        world.SceneObject.GetComponentsInChildren<Canvas>().Where(c => c.IsWorldSpace && c.IsActiveAndEnabled)
            .Select((c, i) => (Canvas: c, Index: i, Depth: camera.WorldToViewportPoint(c.CanvasToWorld(c.RectTransform.Size / 2f)).Z))
            .OrderBy(e => e.Canvas.WorldSortingOrder).ThenByDescending(e => e.Depth).ThenBy(e => e.Index).Select(e => e.Canvas);

    // A rectangle of a world-space canvas (canvas units, y upwards) as the display pixels it covers.
    private static Rect WorldRect(Canvas canvas, Camera camera, Display display, Rect bounds)
    {
        Vector2 Pixel(float x, float y)
        {
            var screen = camera.WorldToScreenPoint(canvas.CanvasToWorld(new Vector2(x, y)));
            return new Vector2(screen.X, display.Height - screen.Y);
        }
        var a = Pixel(bounds.X, bounds.Y);
        var b = Pixel(bounds.Right, bounds.Bottom);
        var c = Pixel(bounds.X, bounds.Bottom);
        var d = Pixel(bounds.Right, bounds.Y);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
