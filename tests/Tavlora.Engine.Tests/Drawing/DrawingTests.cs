/*
 * Draws canvases and UI panels on real displays and checks the pixels that come out. A test builds
 * its scene, calls DrawPhone to run one frame and read it back, then samples points worked out
 * from the layout. Canvas tests count y upwards and go through Near, which flips it; panel tests
 * count y downwards and ask the pixel buffer directly. The window and its host are shared through
 * the fixture, while each test has its own display system, which Dispose releases before the
 * window is cleaned.
 */
using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.UI;
using Tavlora.Testing;

namespace Tavlora.Engine.Tests.Drawing;

[Collection(WindowCollection.Name)]
public sealed partial class DrawingTests : IDisposable
{
    /// <summary>
    /// Three different channel values, none of them 0 or 1, so a swapped or dropped channel would
    /// show.
    /// </summary>
    private static readonly Color Tint = new(0.2f, 0.8f, 0.4f);
    private readonly WindowFixture _window;
    private readonly WindowHost _host;
    private readonly DisplaySystem _displays;

    /// <summary>
    /// xUnit creates a new instance for each test, so displays are not carried over from one test
    /// to the next, although the host is.
    /// </summary>
    public DrawingTests(WindowFixture window)
    {
        _window = window;
        _host = window.Host;
        _displays = new DisplaySystem(_host.Loop, window: _host);
    }

    /// <summary>
    /// The display system is built on the host's loop and window, so it goes before the fixture
    /// cleans up.
    /// </summary>
    public void Dispose()
    {
        _displays.Dispose();
        _window.Clean();
    }

    /// <summary>
    /// Constant pixel size makes one canvas unit one display pixel, so the numbers in the tests
    /// serve both as layout and as sample positions.
    /// </summary>
    private Engine.Canvas.Canvas PixelCanvas(Display display, int sortOrder = 0)
    {
        var canvas = Engine.Canvas.Canvas.Create("canvas", display, sortOrder);
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        return canvas;
    }

    /// <summary>
    /// With both anchors and the pivot at zero, the position is the distance between the
    /// bottom-left corners of box and parent, and SizeDelta is the plain size. A box at (50, 60) of
    /// size (40, 30) covers x 50 to 90 and y 60 to 90.
    /// </summary>
    private static RectTransform Box(RectTransform parent, Vector2 bottomLeft, Vector2 size)
    {
        var box = Engine.Canvas.Canvas.CreateElement("box", parent);
        box.AnchorMin = box.AnchorMax = box.Pivot = Vector2.Zero;
        box.SizeDelta = size;
        box.AnchoredPosition = bottomLeft;
        return box;
    }

    /// <summary>
    /// Changes made to the scene since the last call show only after the frame run here. Each call
    /// moves the host on by one frame, which matters to tests that count partial renders.
    /// </summary>
    private PixelBuffer DrawPhone()
    {
        _host.RunFrame();
        return _displays.Phone.ReadPixels();
    }

    // Pixels are read with y downwards; the canvas counts y upwards from the bottom.
    private static bool Near(PixelBuffer pixels, int x, int yUp, Color color) => pixels.IsNear(x, pixels.Height - 1 - yUp, color, 6);

    /// <summary>
    /// The box covers x 50 to 90 and y 60 to 90. The samples lie well inside it, one pixel in from
    /// its corner, and two pixels beyond its left and top edges, so a shift of a few pixels fails.
    /// </summary>
    [Fact]
    public void ATintedImageLandsAtItsAnchoredPosition()
    {
        var canvas = PixelCanvas(_displays.Phone);
        var box = Box(canvas.RectTransform, new Vector2(50, 60), new Vector2(40, 30));
        box.SceneObject.AddComponent<Image>(i => { i.Sprite = new Sprite(Texture.White); i.Color = Tint; });
        // Anchors and position are left at their defaults, which put the element in the middle of
        // its parent, near (187, 406).
        var centred = Engine.Canvas.Canvas.CreateElement("centred", canvas.RectTransform);
        centred.SizeDelta = new Vector2(20, 20);
        centred.SceneObject.AddComponent<Image>(i => i.Color = Color.Red);

        var pixels = DrawPhone();

        // The sample positions below hold only for a display of this size.
        Assert.Equal((375, 812), (pixels.Width, pixels.Height));
        Assert.True(Near(pixels, 70, 75, Tint), $"inside is {pixels[70, pixels.Height - 76]}");
        Assert.True(Near(pixels, 51, 61, Tint));
        Assert.True(Near(pixels, 48, 75, Color.Black));
        Assert.True(Near(pixels, 70, 92, Color.Black));
        Assert.True(Near(pixels, 187, 406, Color.Red));
    }

    [Fact]
    public void ATurnedElementDrawsTurnedAndAMirroredOneDrawsMirrored()
    {
        var canvas = PixelCanvas(_displays.Phone);
        var turned = Box(canvas.RectTransform, new Vector2(100, 500), new Vector2(100, 100));
        // Moving the pivot to the centre changes what the position refers to, so the position is
        // set again to the box's centre: (100, 500) plus half the size is (150, 550).
        turned.Pivot = new Vector2(0.5f, 0.5f);
        turned.AnchoredPosition = new Vector2(150, 550);
        // An eighth of a full turn, 45 degrees, stands the square on its corner.
        turned.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        turned.SceneObject.AddComponent<Image>(i => i.Color = Tint);
        var mirrored = Box(canvas.RectTransform, new Vector2(100, 100), new Vector2(100, 100));
        mirrored.Pivot = new Vector2(0.5f, 0.5f);
        mirrored.AnchoredPosition = new Vector2(150, 150);
        // The mirroring runs about the centred pivot, so the box still covers x 100 to 200 and
        // only its content changes sides.
        mirrored.LocalScale = new Vector3(-1f, 1f, 1f);
        mirrored.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = Color.Red;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0.5f;
        });

        var pixels = DrawPhone();

        // The diamond reaches past the upright square's sides, and leaves the corners of its bounds empty.
        Assert.True(Near(pixels, 150 + 64, 550, Tint), $"the diamond's tip is {pixels[214, pixels.Height - 551]}");
        // Half the diagonal of a 100-pixel square is about 70.7, so 64 from the centre is inside
        // the diamond but outside the upright square, which ends at 50.
        Assert.True(Near(pixels, 150, 550 + 64, Tint));
        // This point is 60 away on both axes; the diamond holds only points whose two distances
        // add up to at most 70.7.
        Assert.True(Near(pixels, 150 - 60, 550 - 60, Color.Black), "a corner of the bounds is drawn");
        // The fill that grows from the left grows from the right once mirrored.
        Assert.True(Near(pixels, 180, 150, Color.Red), $"the right half is {pixels[180, pixels.Height - 151]}, the left {pixels[120, pixels.Height - 151]}");
        // The fill covers half the width, x 150 to 200 after mirroring, so the left half must be
        // empty.
        Assert.True(Near(pixels, 120, 150, Color.Black), $"the left half is {pixels[120, pixels.Height - 151]}");
    }

    [Fact]
    public void TextIsDrawnInsideItsRectangleWithColourTags()
    {
        var canvas = PixelCanvas(_displays.Phone);
        var box = Box(canvas.RectTransform, new Vector2(10, 700), new Vector2(300, 60));
        box.SceneObject.AddComponent<CanvasText>(t =>
        {
            t.Text = "Tavlora <color=#FF0000>red</color>";
            t.FontSize = 40;
            t.Color = Color.White;
        });

        var pixels = DrawPhone();

        // The box's top is at 760 counted upwards, which is row 52 counted downwards.
        var area = new Rect(10, 812 - 760, 300, 60);
        // The wide tolerance also takes in blended pixels at glyph edges, and the counts are lower
        // limits because the exact number depends on the glyph shapes.
        Assert.True(pixels.Count(area, Color.White, 60) > 100, "white glyph pixels");
        Assert.True(pixels.Count(area, Color.Red, 60) > 30, "red glyph pixels");
        // The box starts at row 52, so ink in the first 40 rows would mean that the text had left
        // its box.
        Assert.Equal(0, pixels.Count(new Rect(0, 0, 375, 40), Color.White, 60));
    }

    [Fact]
    public void AHalfTurnTagDrawsEachGlyphUpsideDownInItsPlace()
    {
        var canvas = PixelCanvas(_displays.Phone);
        // The same glyph is drawn twice, in boxes covering y 600 to 700 and 450 to 550, so the
        // upright one gives the measure for the turned one.
        foreach (var (y, text) in new[] { (600, "T"), (450, "<rotate=-180>T</rotate>") })
        {
            Box(canvas.RectTransform, new Vector2(10, y), new Vector2(100, 100)).SceneObject.AddComponent<CanvasText>(t =>
            {
                t.Text = text;
                t.FontSize = 80;
                t.Color = Color.White;
            });
        }
        var pixels = DrawPhone();

        // A T has its bar at the top: its upper half holds more ink than its lower half, and the turned one the other way.
        int Ink(int yUp, int height) => pixels.Count(new Rect(10, 812 - yUp - height, 100, height), Color.White, 80);
        // Each box is split at its middle, 650 and 500. The bands are 50 high and are named by
        // their lower edge, counted upwards.
        var (upright, turned) = ((Top: Ink(650, 50), Bottom: Ink(600, 50)), (Top: Ink(500, 50), Bottom: Ink(450, 50)));
        Assert.True(upright.Top > upright.Bottom * 1.5, "upright T: " + upright);
        Assert.True(turned.Bottom > turned.Top * 1.5, "turned T: " + turned);
        // A glyph with half of it cut away could still pass the ratio above. Keeping the total ink
        // within 20 percent of the upright glyph rules that out.
        Assert.InRange(turned.Top + turned.Bottom, (upright.Top + upright.Bottom) * 0.8, (upright.Top + upright.Bottom) * 1.2);
    }

    [Fact]
    public void AnUnderlineTagDrawsOneLineUnderItsWordsAndTheSpaceBetweenThemButNotTheTagItself()
    {
        var canvas = PixelCanvas(_displays.Phone);
        // The second text has the same letters without tags and serves as the baseline. The last
        // letter of the first text stands outside the tag.
        foreach (var (y, text) in new[] { (600, "<u>i i</u> i"), (450, "i i i") })
        {
            Box(canvas.RectTransform, new Vector2(10, y), new Vector2(300, 100)).SceneObject.AddComponent<CanvasText>(t =>
            {
                t.Text = text;
                t.FontSize = 60;
                t.Color = Color.White;
            });
        }
        var pixels = DrawPhone();

        // The longest run of ink along a row of the box: a letter's stem alone, or a line under several.
        int LongestRun(int yUp)
        {
            var longest = 0;
            // Rows count downwards, so the box from 600 to 700 is scanned from row 112 up to, but
            // not including, row 212.
            for (var row = 812 - yUp - 100; row < 812 - yUp; row++)
            {
                var run = 0;
                for (var x = 10; x < 310; x++)
                {
                    // A pixel without ink sets the run back to zero, so separate letters in one
                    // row do not add up.
                    run = pixels.IsNear(x, row, Color.White, 80) ? run + 1 : 0;
                    // Updated at each pixel and not when a run ends, so a run that reaches the
                    // right edge counts as well.
                    longest = Math.Max(longest, run);
                }
            }
            return longest;
        }
        int Ink(int yUp) => pixels.Count(new Rect(10, 812 - yUp - 100, 300, 100), Color.White, 80);
        var (underlined, plain) = (LongestRun(600), LongestRun(450));
        // In the plain text a run is no wider than one letter's stroke, while the line crosses two
        // letters and the space between them.
        Assert.True(underlined > plain * 3, $"the longest row of ink: underlined {underlined}, plain {plain}");
        // The line adds ink under two letters and a space, and the tags add none: no more than the line's own ink.
        Assert.InRange(Ink(600) - Ink(450), underlined, underlined * 6);
    }

    /// <summary>
    /// Checks that the outline and the face are both visible: an outline painted over the letters
    /// would leave too little white, and a missing one no red.
    /// </summary>
    [Fact]
    public void OutlinedTextDraws()
    {
        var canvas = PixelCanvas(_displays.Phone);
        Box(canvas.RectTransform, new Vector2(10, 600), new Vector2(300, 80)).SceneObject.AddComponent<CanvasText>(t =>
        {
            t.Text = "Outline";
            t.FontSize = 48;
            t.Color = Color.White;
            t.OutlineColor = Color.Red;
            t.OutlineWidth = 3;
        });
        var pixels = DrawPhone();

        // The box's top is at 680 counted upwards, which is row 132 counted downwards.
        var text = new Rect(10, 812 - 680, 300, 80);
        Assert.True(pixels.Count(text, Color.Red, 60) > 200, "outline pixels");
        Assert.True(pixels.Count(text, Color.White, 60) > 100, "fill pixels");
    }

    /// <summary>
    /// One material goes through three states: keyword off, keyword on, and replaced by a copy with
    /// the keyword off. The green count in the same area tells whether the underlay was drawn.
    /// </summary>
    [Fact]
    public void AFontMaterialColoursTheFaceAndItsUnderlayOnlyWhileTheUnderlayKeywordIsOn()
    {
        var canvas = PixelCanvas(_displays.Phone);
        var material = new Tavlora.Engine.Rendering.Material("text", CanvasText.kFaceColor, CanvasText.kUnderlayColor);
        material.SetColor(CanvasText.kFaceColor, Color.Red);
        // The underlay colour is set from the start, so its absence in the first frame can only
        // come from the keyword.
        material.SetColor(CanvasText.kUnderlayColor, Color.Green);
        var text = Box(canvas.RectTransform, new Vector2(10, 600), new Vector2(300, 80)).SceneObject.AddComponent<CanvasText>(t =>
        {
            t.Text = "Underlay";
            t.FontSize = 48;
            t.Color = Color.White;
            t.FontMaterial = material;
        });
        var area = new Rect(10, 812 - 680, 300, 80);

        var plain = DrawPhone();
        Assert.True(plain.Count(area, Color.Red, 60) > 100, "face pixels in the material's colour");
        // The text's own colour is white, so no white pixel may remain once the material makes the
        // face red.
        Assert.Equal(0, plain.Count(area, Color.White, 60));
        Assert.Equal(0, plain.Count(area, Color.Green, 60));

        // The keyword changes on the material the text already holds. The text is not assigned
        // anything, so the next frame has to notice the change by itself.
        material.EnableKeyword(CanvasText.kUnderlayOn);
        Assert.True(DrawPhone().Count(area, Color.Green, 60) > 50, "underlay pixels");
        // A copy keeps the keyword and the colours; turning it off in the copy leaves the text's own material on.
        var copy = material.Clone();
        copy.DisableKeyword(CanvasText.kUnderlayOn);
        Assert.True(material.IsKeywordEnabled(CanvasText.kUnderlayOn));
        Assert.Equal(Color.Green, copy.GetColor(CanvasText.kUnderlayColor));
        // Switching to the copy must remove the underlay already on the display, so this also
        // checks that the old pixels are cleared.
        text.FontMaterial = copy;
        Assert.Equal(0, DrawPhone().Count(area, Color.Green, 60));
    }

    /// <summary>
    /// The mask covers 100 by 100, and its child is 300 wide and lies at y 20 to 70, so it sticks
    /// out on the right only.
    /// </summary>
    [Fact]
    public void AMaskClipsItsChildren()
    {
        var canvas = PixelCanvas(_displays.Phone);
        var mask = Box(canvas.RectTransform, new Vector2(0, 0), new Vector2(100, 100));
        mask.SceneObject.AddComponent<Image>();
        // The mask's image still gives the shape but is not drawn itself, which is why the part of
        // the mask above the child must be black.
        mask.SceneObject.AddComponent<Mask>(m => m.ShowGraphic = false);
        var wide = Box(mask, new Vector2(0, 20), new Vector2(300, 50));
        wide.SceneObject.AddComponent<Image>(i => i.Color = Color.Red);

        var pixels = DrawPhone();

        Assert.True(Near(pixels, 50, 40, Color.Red));
        // Two pixels inside the mask's right edge, so a mask that cuts too early fails here.
        Assert.True(Near(pixels, 98, 40, Color.Red));
        // Inside the child but beyond the mask's edge at 100.
        Assert.True(Near(pixels, 150, 40, Color.Black));
        Assert.True(Near(pixels, 50, 90, Color.Black));
    }

    [Fact]
    public void A_mask_with_a_disc_sprite_or_round_corners_clips_its_children_to_that_shape()
    {
        var canvas = PixelCanvas(_displays.Phone);
        // A disc sprite kept square in a wide box, over a red child filling the box; beside it a plain box with round corners.
        var round = Box(canvas.RectTransform, new Vector2(0, 0), new Vector2(160, 100));
        // Keeping the aspect fits the square sprite into 160 by 100 as a 100-pixel disc from x 30
        // to 130. The clip has to follow that drawn shape and not the box.
        round.SceneObject.AddComponent<Image>(i => { i.Sprite = new Sprite(Texture.Disc); i.PreserveAspect = true; });
        round.SceneObject.AddComponent<Mask>(m => m.ShowGraphic = false);
        Box(round, new Vector2(0, 0), new Vector2(160, 100)).SceneObject.AddComponent<Image>(i => i.Color = Color.Red);
        var rounded = Box(canvas.RectTransform, new Vector2(200, 0), new Vector2(100, 100));
        // No sprite here: the corner radius alone has to shape the mask.
        rounded.SceneObject.AddComponent<Image>(i => i.CornerRadius = 30f);
        rounded.SceneObject.AddComponent<Mask>(m => m.ShowGraphic = false);
        Box(rounded, new Vector2(0, 0), new Vector2(100, 100)).SceneObject.AddComponent<Image>(i => i.Color = Color.Green);
        // A turned-off mask clips nothing.
        var off = Box(canvas.RectTransform, new Vector2(0, 200), new Vector2(100, 100));
        off.SceneObject.AddComponent<Image>(i => i.Sprite = new Sprite(Texture.Disc));
        // The component is set up first and then switched off through the returned reference, so
        // it is present on the element but disabled.
        off.SceneObject.AddComponent<Mask>(m => m.ShowGraphic = false).Enabled = false;
        Box(off, new Vector2(0, 0), new Vector2(100, 100)).SceneObject.AddComponent<Image>(i => i.Color = Color.Blue);

        var pixels = DrawPhone();

        // The disc of diameter 100 stands in the middle of the 160-wide box: its middle and its edges' middles are red,
        // the corners of its square and the sides of the box beside it are not drawn.
        Assert.True(Near(pixels, 80, 50, Color.Red), $"middle {pixels[80, pixels.Height - 51]} green {pixels[250, pixels.Height - 51]} blue {pixels[50, pixels.Height - 251]}");
        // The samples at x 33 and 127 are three pixels inside the disc's edges, those at y 4 and
        // 96 four pixels.
        Assert.True(Near(pixels, 33, 50, Color.Red) && Near(pixels, 127, 50, Color.Red) && Near(pixels, 80, 4, Color.Red) && Near(pixels, 80, 96, Color.Red));
        // The point (34, 4) is 46 from the centre on both axes, about 65 away, beyond the radius
        // of 50. The points at x 10 and 150 lie in the box but beside the disc's square.
        foreach (var (x, y) in new[] { (34, 4), (126, 4), (34, 96), (126, 96), (10, 50), (150, 50) })
            Assert.True(Near(pixels, x, y, Color.Black), $"({x}, {y}) outside the disc is {pixels[x, pixels.Height - 1 - y]}");
        // Round corners: the corner pixel is left, the middle of an edge is drawn.
        Assert.True(Near(pixels, 250, 50, Color.Green) && Near(pixels, 201, 50, Color.Green) && Near(pixels, 250, 98, Color.Green), $"{pixels[250, pixels.Height - 51]} {pixels[201, pixels.Height - 51]} {pixels[250, pixels.Height - 99]}");
        // The corner's circle has its centre 30 pixels in on both axes. A sample at (2, 2) within
        // the box is about 39.6 from it, beyond the radius of 30.
        foreach (var (x, y) in new[] { (202, 2), (298, 2), (202, 98), (298, 98) })
            Assert.True(Near(pixels, x, y, Color.Black), $"the corner ({x}, {y}) is {pixels[x, pixels.Height - 1 - y]}");
        // These two corners would be cut off if the disc still clipped.
        Assert.True(Near(pixels, 2, 202, Color.Blue) && Near(pixels, 98, 298, Color.Blue));
    }

    [Fact]
    public void SlicedAndFilledImages()
    {
        // Builds an 8 by 8 texture with a red frame two pixels wide around a green middle of 4 by
        // 4.
        var pixels8 = new List<Color>();
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                pixels8.Add(x < 2 || y < 2 || x >= 6 || y >= 6 ? Color.Red : Color.Green);
        // The border matches the width of the red frame, so slicing keeps the frame apart from the
        // stretched middle.
        var sprite = new Sprite(Texture.FromPixels("frame", 8, 8, pixels8), border: new Vector4(2, 2, 2, 2));
        var canvas = PixelCanvas(_displays.Phone);
        Box(canvas.RectTransform, new Vector2(0, 0), new Vector2(100, 100)).SceneObject
            .AddComponent<Image>(i => { i.Sprite = sprite; i.Type = ImageType.Sliced; });
        // No fill method is given, so this also checks the default, which fills from the left.
        Box(canvas.RectTransform, new Vector2(200, 0), new Vector2(100, 100)).SceneObject
            .AddComponent<Image>(i => { i.Color = Color.Blue; i.Type = ImageType.Filled; i.FillAmount = 0.5f; });
        Box(canvas.RectTransform, new Vector2(200, 200), new Vector2(100, 100)).SceneObject
            .AddComponent<Image>(i => { i.Color = Color.Yellow; i.Type = ImageType.Filled; i.FillMethod = FillMethod.Radial360; i.FillAmount = 0.25f; });

        var pixels = DrawPhone();

        Assert.True(Near(pixels, 50, 50, Color.Green), $"centre is {pixels[50, pixels.Height - 51]}");
        Assert.True(Near(pixels, 0, 50, Color.Red));
        // Tells slicing from plain stretching: stretched to 100 pixels the frame would be 25 wide
        // and this point red, while sliced it stays 2 wide.
        Assert.True(Near(pixels, 20, 50, Color.Green));
        Assert.True(Near(pixels, 220, 50, Color.Blue));
        // Half of the width from x 200 to 300 is filled, so blue ends at 250.
        Assert.True(Near(pixels, 280, 50, Color.Black));
        Assert.True(Near(pixels, 280, 280, Color.Yellow), "the first quarter (top right) is filled");
        // The top-left and bottom-right quarters are the neighbours of the filled one. Their being
        // empty shows both where the sweep starts and where it stops.
        Assert.True(Near(pixels, 220, 280, Color.Black));
        Assert.True(Near(pixels, 280, 220, Color.Black));
    }

    /// <summary>
    /// Three boxes side by side or stacked check a scaled border, a horizontal gradient and a
    /// vertical one in a single frame.
    /// </summary>
    [Fact]
    public void A_sliced_border_shrinks_or_grows_by_its_pixels_per_unit_and_gradients_run_between_their_colours()
    {
        // The same red frame around a green middle as in the plain slicing test, so the two
        // results can be compared.
        var pixels8 = new List<Color>();
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                pixels8.Add(x < 2 || y < 2 || x >= 6 || y >= 6 ? Color.Red : Color.Green);
        var sprite = new Sprite(Texture.FromPixels("frame", 8, 8, pixels8), border: new Vector4(2, 2, 2, 2));
        var canvas = PixelCanvas(_displays.Phone);
        // A multiplier of 0.1 draws the 2-pixel border 20 pixels wide.
        Box(canvas.RectTransform, new Vector2(0, 0), new Vector2(100, 100)).SceneObject
            .AddComponent<Image>(i => { i.Sprite = sprite; i.Type = ImageType.Sliced; i.PixelsPerUnitMultiplier = 0.1f; });
        // The first colour belongs to the left edge when the gradient is horizontal; without that
        // flag, as in the next box, it belongs to the bottom.
        Box(canvas.RectTransform, new Vector2(200, 0), new Vector2(100, 100)).SceneObject
            .AddComponent<Image>(i => { i.UseGradient = true; i.GradientHorizontal = true; i.GradientFirst = Color.Red; i.GradientSecond = Color.Blue; });
        Box(canvas.RectTransform, new Vector2(200, 200), new Vector2(100, 100)).SceneObject
            .AddComponent<Image>(i => { i.UseGradient = true; i.GradientFirst = Color.Red; i.GradientSecond = Color.Blue; });

        var pixels = DrawPhone();

        // At x 10 the point is inside a border of 20 pixels. With the unscaled border of 2 it
        // would be green.
        Assert.True(Near(pixels, 10, 50, Color.Red), $"inside the grown border is {pixels[10, pixels.Height - 51]}");
        Assert.True(Near(pixels, 50, 50, Color.Green));
        Assert.True(Near(pixels, 200, 50, Color.Red) && Near(pixels, 299, 50, Color.Blue), "left to right");
        Assert.True(Near(pixels, 250, 200, Color.Red) && Near(pixels, 250, 299, Color.Blue), "bottom to top");
        // Pixel 250 is centred half a pixel past the exact middle, which shifts the blend by only
        // about half a percent, well inside the tolerance.
        Assert.True(Near(pixels, 250, 250, Color.Lerp(Color.Red, Color.Blue, 0.5f)), $"the middle is {pixels[250, pixels.Height - 251]}");
    }

    /// <summary>
    /// Draws three bars upright first, then turns, doubles and shifts them, so each new position is
    /// checked against a known starting one.
    /// </summary>
    [Fact]
    public void PanelElementsDrawRotatedScaledAndShiftedAboutTheirCentre()
    {
        var panel = new Panel(_displays.Phone, new PanelSettings());
        var document = new Document();
        // Each bar spans x 87 to 287, which puts its centre at x 187, and is 20 high.
        VisualElement Bar(string name, float top, Color color)
        {
            var bar = new VisualElement(name) { Style = { Position = Position.Absolute, Left = 87f, Top = top, Width = 200f, Height = 20f, BackgroundColor = color } };
            document.Root.Add(bar);
            return bar;
        }
        var turned = Bar("turned", 200f, Color.Green);
        var grown = Bar("grown", 500f, Color.Blue);
        var moved = Bar("moved", 700f, Color.Red);
        // A child at the bar's left end, given no shift of its own, shows whether a parent's shift
        // carries over.
        var rider = new VisualElement("rider") { Style = { Position = Position.Absolute, Left = 0f, Top = 0f, Width = 10f, Height = 20f, BackgroundColor = Color.Yellow } };
        moved.Add(rider);
        panel.Add(document);
        try
        {
            var pixels = DrawPhone();
            // Confirms the starting state: the bar reaches x 100 and nothing green lies above it,
            // so the later checks cannot pass by accident.
            Assert.True(pixels.IsNear(100, 210, Color.Green, 6) && !pixels.IsNear(187, 150, Color.Green, 6));

            // Turned about (187, 210), the bar becomes 20 wide and spans y 110 to 310.
            turned.Style.Rotate = 90f;
            // Doubled about (187, 510), the bar covers x -13 to 387 and y 490 to 530, partly off
            // the display.
            grown.Style.Scale = 2f;
            // The bar moves from x 87 to 287 to x 7 to 207, and its child to x 7 to 17.
            moved.Style.TranslateX = -80f;
            pixels = DrawPhone();
            Assert.True(pixels.IsNear(187, 150, Color.Green, 6), $"above the turned bar's centre is {pixels[187, 150]}");
            Assert.False(pixels.IsNear(100, 210, Color.Green, 6), "the turned bar left its upright place");
            // The first point lies left of the old bar and the second above it, so both width and
            // height must have grown about the centre.
            Assert.True(pixels.IsNear(20, 515, Color.Blue, 6) && pixels.IsNear(187, 492, Color.Blue, 6), $"the grown bar is {pixels[20, 515]}");
            Assert.True(pixels.IsNear(20, 710, Color.Red, 6) && !pixels.IsNear(280, 710, Color.Red, 6), "the bar moved left");
            Assert.True(pixels.IsNear(12, 710, Color.Yellow, 6), $"its child moved with it: {pixels[12, 710]}");
            // Picking has to find the child where it is drawn, not where layout put it. The pixel
            // position is multiplied by the panel's scale before it is handed to Pick.
            Assert.Same(rider, panel.Pick(new System.Numerics.Vector2(12, 710) * panel.Scale));
        }
        finally
        {
            panel.Close();
        }
    }

    /// <summary>
    /// The shape's points count from the element's own corner. A point at (x, y) in the box is
    /// inside the triangle when x / 200 + y / 100 is below 1, and the samples below are chosen on
    /// either side of that line.
    /// </summary>
    [Fact]
    public void AClipShapeKeepsChildrenInsideItsOutlineNotOnlyInsideTheBox()
    {
        var panel = new Panel(_displays.Phone, new PanelSettings());
        var document = new Document();
        // The upper-left half of a 200 by 100 box at (50, 100): a triangle.
        var masked = new VisualElement("masked")
        {
            Style = { Position = Position.Absolute, Left = 50f, Top = 100f, Width = 200f, Height = 100f, OverflowHidden = true },
            ClipShape = [new Vector2(0f, 0f), new Vector2(200f, 0f), new Vector2(0f, 100f)],
        };
        masked.Add(new VisualElement("top") { Style = { Position = Position.Absolute, Left = 0f, Top = 0f, Width = 200f, Height = 50f, BackgroundColor = Color.Red } });
        // A textured child and a nested masked one: the mask holds across texture changes and nesting.
        masked.Add(new ImageElement(new Sprite(Texture.White)) { Tint = Color.Blue, Style = { Position = Position.Absolute, Left = 0f, Top = 50f, Width = 200f, Height = 50f } });
        // The inner shape is a strip 40 wide. Its yellow child is 200 wide, so yellow beyond the
        // strip would mean that the nested mask was ignored.
        var inner = new VisualElement("inner")
        {
            Style = { Position = Position.Absolute, Left = 0f, Top = 0f, Width = 200f, Height = 100f, OverflowHidden = true },
            ClipShape = [new Vector2(0f, 0f), new Vector2(40f, 0f), new Vector2(40f, 100f), new Vector2(0f, 100f)],
        };
        inner.Add(new VisualElement("yellow") { Style = { Position = Position.Absolute, Left = 0f, Top = 0f, Width = 200f, Height = 30f, BackgroundColor = Color.Yellow } });
        masked.Add(inner);
        document.Root.Add(masked);
        // A sibling added after the masked element, outside its box, shows that clipping stops
        // where the element ends.
        document.Root.Add(new VisualElement("after") { Style = { Position = Position.Absolute, Left = 270f, Top = 100f, Width = 50f, Height = 50f, BackgroundColor = Color.Green } });
        panel.Add(document);
        try
        {
            var pixels = DrawPhone();
            // In the box this is (100, 35), and 0.5 plus 0.35 is 0.85, so inside.
            Assert.True(pixels.IsNear(150, 135, Color.Red, 6), $"inside the shape: {pixels[150, 135]}");
            // In the box this is (185, 40), and 0.925 plus 0.4 is above 1, so outside.
            Assert.False(pixels.IsNear(235, 140, Color.Red, 30), $"inside the box, outside the shape: {pixels[235, 140]}");
            Assert.True(pixels.IsNear(70, 175, Color.Blue, 6), $"the image inside the shape: {pixels[70, 175]}");
            Assert.False(pixels.IsNear(200, 175, Color.Blue, 30), $"the image outside the shape: {pixels[200, 175]}");
            Assert.True(pixels.IsNear(70, 110, Color.Yellow, 6), $"inside both shapes: {pixels[70, 110]}");
            // At (70, 10) in the box the point is past the strip's edge at 40, so the red below
            // the yellow must show.
            Assert.True(pixels.IsNear(120, 110, Color.Red, 6), $"inside the outer shape only: {pixels[120, 110]}");
            Assert.True(pixels.IsNear(295, 125, Color.Green, 6), $"drawn after the mask ended: {pixels[295, 125]}");

            // Without the shape the box alone clips.
            masked.ClipShape = null;
            pixels = DrawPhone();
            // The same point that the triangle cut off above: the red child reaches it once only
            // the box clips.
            Assert.True(pixels.IsNear(235, 140, Color.Red, 6), $"the box alone: {pixels[235, 140]}");
        }
        finally
        {
            panel.Close();
        }
    }

    [Fact]
    public void A_text_field_keeps_a_text_longer_than_its_box_on_one_line_showing_its_end_cut_at_the_left_edge()
    {
        var panel = new Panel(_displays.Phone, new PanelSettings());
        var document = new Document();
        var field = new TextField("field") { Style = { Position = Position.Absolute, Left = 100f, Top = 200f, Width = 120f, Height = 40f, Color = Color.White, FontSize = 24f } };
        document.Root.Add(field);
        panel.Add(document);
        try
        {
            field.value = "short";
            var pixels = DrawPhone();
            // Tells whether a region holds at least one whitish pixel; the right and bottom limits
            // are not included. It captures the pixels variable itself, so after the later
            // assignment the same function searches the new frame.
            bool Ink(int left, int right, int top, int bottom)
            {
                for (var x = left; x < right; x++)
                    for (var y = top; y < bottom; y++)
                        if (pixels.IsNear(x, y, Color.White, 120))
                            return true;
                return false;
            }
            Assert.True(Ink(100, 130, 200, 230), "a short text starts at the left edge");
            // Stops short text from being aligned to the right, which would also show its end at
            // the right edge.
            Assert.False(Ink(180, 220, 200, 240), "a short text ends before the right edge");

            // At this font size 36 characters are far wider than the 120-pixel box, so the field
            // must choose which part to show.
            field.value = "abcdefghijklmnopqrstuvwxyz0123456789";
            pixels = DrawPhone();
            Assert.True(Ink(200, 220, 200, 230), "the end of a long text shows at the right edge");
            // Looks from just above the box's lower edge to well below it, where a wrapped second
            // line would appear.
            Assert.False(Ink(100, 220, 232, 300), "a long text stays on one line");
            // The hidden beginning of the text would spill out here if the field only shifted it
            // without clipping.
            Assert.False(Ink(40, 100, 190, 240), "a long text is cut at the left edge");
            Assert.False(Ink(220, 300, 190, 240), "a long text stays inside the right edge");
        }
        finally
        {
            panel.Close();
        }
    }

    /// <summary>
    /// Goes through a move, a change of order and a change of text on one panel. Each step builds
    /// on the frame before it, so the steps cannot be rearranged without changing what they check.
    /// </summary>
    [Fact]
    public void AChangedFrameRedrawsOnlyWhatChangedAndLeavesTheRestAsItWas()
    {
        var panel = new Panel(_displays.Phone, new PanelSettings());
        var document = new Document();
        // This local function hides the class's canvas helper of the same name and places a
        // 40-pixel panel element by its top-left corner, y downwards.
        VisualElement Box(float left, float top, Color color)
        {
            var box = new VisualElement { Style = { Position = Position.Absolute, Left = left, Top = top, Width = 40f, Height = 40f, BackgroundColor = color } };
            document.Root.Add(box);
            return box;
        }
        var still = Box(20f, 20f, Color.Green);
        var moving = Box(100f, 100f, Color.Red);
        var label = new Label("text") { Style = { Position = Position.Absolute, Left = 20f, Top = 300f, Width = 200f, Height = 40f, Color = Color.White, FontSize = 30f } };
        document.Root.Add(label);
        panel.Add(document);
        try
        {
            DrawPhone();
            // The count is taken after the first frame, so how that frame was drawn does not
            // matter.
            var partial = _displays.Phone.PartialRenderCount;

            moving.Style.Left = 200f;
            var pixels = DrawPhone();
            // Exactly one more partial render shows that the move did not cause a full redraw.
            Assert.Equal(partial + 1, _displays.Phone.PartialRenderCount);
            Assert.True(pixels.IsNear(220, 120, Color.Red, 6), $"the new place: {pixels[220, 120]}");
            // The old box was centred on (120, 120); redrawing only the new place would leave it
            // behind.
            Assert.False(pixels.IsNear(120, 120, Color.Red, 30), $"the old place is cleared: {pixels[120, 120]}");
            Assert.True(pixels.IsNear(40, 40, Color.Green, 6), $"what did not change is kept: {pixels[40, 40]}");

            // A change of order over the same boxes counts too: the red box now lies under the green one.
            moving.Style.Left = 30f;
            moving.Style.Top = 30f;
            // The move is drawn by itself first, so that the change of order is the only
            // difference in the next frame.
            DrawPhone();
            // The first child is drawn first, so the red box goes beneath the green one.
            document.Root.Insert(0, moving);
            pixels = DrawPhone();
            // Green covers 20 to 60 and red 30 to 70 on both axes. The point (45, 45) lies in
            // both, while (65, 65) lies in red alone.
            Assert.True(pixels.IsNear(45, 45, Color.Green, 6), $"the overlap after the reorder: {pixels[45, 45]}");
            Assert.True(pixels.IsNear(65, 65, Color.Red, 6), $"the red box's own part: {pixels[65, 65]}");

            // Text that changes leaves none of the old text behind.
            label.Text = "";
            pixels = DrawPhone();
            // Scans the label's whole 200 by 40 box at every second pixel, since leftover ink
            // could be anywhere in it.
            for (var x = 20; x < 220; x += 2)
                for (var y = 300; y < 340; y += 2)
                    Assert.False(pixels.IsNear(x, y, Color.White, 80), $"old text left at ({x}, {y}): {pixels[x, y]}");
        }
        finally
        {
            panel.Close();
        }
    }

    /// <summary>
    /// Checks three things about one frame: that it was drawn in part, that the parts are small and
    /// separate, and that the result matches a full drawing.
    /// </summary>
    [Fact]
    public void ChangesFarApartAreRedrawnEachInItsOwnPartAndTheFrameIsAsIfDrawnWhole()
    {
        // Two shapes in far corners under a translucent page that covers the whole display, a label at the middle.
        var panel = new Panel(_displays.Phone, new PanelSettings());
        var document = new Document();
        // A radius of half the side makes the 40-pixel square a circle.
        VisualElement Disc(float left, float top, Color color)
        {
            var disc = new VisualElement
            {
                Style = { Position = Position.Absolute, Left = left, Top = top, Width = 40f, Height = 40f, BackgroundColor = color, BorderRadius = 20f },
            };
            document.Root.Add(disc);
            return disc;
        }
        var first = Disc(10f, 10f, Color.Red);
        var second = Disc(300f, 740f, Color.Blue);
        // The translucent page makes mistakes visible: a part must be rebuilt from the ground up,
        // because blending the page over pixels that already contain it would give a different
        // colour.
        document.Root.Add(new VisualElement("page")
        {
            Style = { Position = Position.Absolute, Left = 0f, Top = 0f, Width = 375f, Height = 812f, BackgroundColor = Color.Green.WithAlpha(0.5f) },
        });
        document.Root.Add(new Label("Middle") { Style = { Position = Position.Absolute, Left = 100f, Top = 400f, Color = Color.White, FontSize = 30f } });
        panel.Add(document);
        try
        {
            DrawPhone();
            var partial = _displays.Phone.PartialRenderCount;

            // Each disc moves two pixels up or down, so each changed area is about 40 by 42.
            first.Style.Top = 12f;
            second.Style.Top = 738f;
            var pixels = DrawPhone();

            Assert.Equal(partial + 1, _displays.Phone.PartialRenderCount);
            var parts = _displays.Phone.LastRegions!;
            // One rectangle around both discs would span nearly the whole display.
            Assert.Equal(2, parts.Count);
            // The two areas need about 3360 pixels together, and the limit of 5000 leaves room for
            // a margin around each.
            Assert.True(parts.Sum(p => p.Width * p.Height) < 2 * 50 * 50, string.Join(", ", parts));
            AssertSameAsDrawnWhole(pixels);
        }
        finally
        {
            panel.Close();
        }
    }

    /// <summary>
    /// The image is twice as wide as it is high and the boxes are square, so stretching, fitting
    /// and cropping give three different pictures.
    /// </summary>
    [Fact]
    public void ImageClassesStretchFitCropAndTintTheImage()
    {
        // Four columns, two rows: red, white, white, blue.
        var columns = new[] { Color.Red, Color.White, Color.White, Color.Blue };
        // Both rows are the same, so only the horizontal position decides the colour.
        var texels = new List<Color>();
        for (var y = 0; y < 2; y++)
            texels.AddRange(columns);
        var sprite = new Sprite(Texture.FromPixels("columns", 4, 2, texels));
        var panel = new Panel(_displays.Phone, new PanelSettings());
        var document = new Document();
        document.Root.AddStyleSheet(StyleSheet.Parse("images", """
            .image-green { -unity-background-image-tint-color: rgb(50, 213, 136); }
            .stretch-to-fill { -unity-background-scale-mode: stretch-to-fill; }
            .scale-and-crop { -unity-background-scale-mode: scale-and-crop; }
            .scale-to-fit { -unity-background-scale-mode: scale-to-fit; }
            """));
        // Sets position and size directly, and leaves scaling and tint to the classes, so the
        // style sheet alone makes the difference between the images.
        void Image(float left, float top, params string[] classes)
        {
            var image = new ImageElement(sprite) { Style = { Position = Position.Absolute, Left = left, Top = top, Width = 100f, Height = 100f } };
            foreach (var name in classes)
                image.AddToClassList(name);
            document.Root.Add(image);
        }
        Image(0f, 100f, "stretch-to-fill");
        Image(120f, 100f, "scale-to-fit");
        Image(240f, 100f, "scale-and-crop");
        Image(0f, 300f, "scale-and-crop", "image-green");
        panel.Add(document);
        try
        {
            var pixels = DrawPhone();
            // The same colour as in the style sheet, brought from the 0 to 255 range to 0 to 1.
            var green = new Color(50 / 255f, 213 / 255f, 136 / 255f);
            // Stretched over 100 pixels, each column is 25 wide and reaches the top and bottom of
            // the box.
            Assert.True(pixels.IsNear(12, 110, Color.Red, 6) && pixels.IsNear(87, 190, Color.Blue, 6), $"stretched: {pixels[12, 110]}");
            // Fitted, the image is 100 by 50 and lies at y 125 to 175, so rows 110 and 190 fall in
            // the empty bands.
            Assert.True(pixels.IsNear(132, 150, Color.Red, 6) && pixels.IsNear(207, 150, Color.Blue, 6), $"fitted: {pixels[132, 150]}");
            Assert.True(pixels.IsNear(132, 110, Color.Black, 6) && pixels.IsNear(132, 190, Color.Black, 6), $"fitted leaves bands: {pixels[132, 110]}");
            // Cropped, the image grows to 200 by 100 and loses 50 pixels on each side. Only the
            // two white columns remain, each 50 wide.
            Assert.True(pixels.IsNear(265, 110, Color.White, 6) && pixels.IsNear(315, 190, Color.White, 6), $"cropped keeps the middle: {pixels[265, 110]}");
            // The sample falls on a white column, where tinting gives the tint colour itself.
            Assert.True(pixels.IsNear(25, 350, green, 6), $"tinted: {pixels[25, 350]}");
        }
        finally
        {
            panel.Close();
        }
    }

    [Fact]
    public void ContentCallbacksDrawUntexturedMeshesInTheElementsBox()
    {
        var panel = new Panel(_displays.Phone, new PanelSettings());
        var document = new Document();
        var shape = new VisualElement("shape") { Style = { Position = Position.Absolute, Left = 87f, Top = 300f, Width = 200f, Height = 200f } };
        shape.generateVisualContent = context =>
        {
            // Room for three vertices and three indices, which the two loops below fill
            // completely.
            var mesh = context.Allocate(3, 3);
            // Positions count from the element's top-left corner with y downwards, so the right
            // angle is at the box's own corner.
            foreach (var corner in new[] { new System.Numerics.Vector3(0, 0, 0), new System.Numerics.Vector3(200, 0, 0), new System.Numerics.Vector3(0, 200, 0) })
                mesh.SetNextVertex(new Vertex { position = corner, tint = Color.Red });
            // The indices go from top left to bottom left to top right, anticlockwise on the
            // display.
            foreach (var index in new ushort[] { 0, 2, 1 })
                mesh.SetNextIndex(index);
        };
        document.Root.Add(shape);
        panel.Add(document);
        try
        {
            var pixels = DrawPhone();
            // In the box this is (33, 30). The triangle holds points whose coordinates add up to
            // less than 200.
            Assert.True(pixels.IsNear(120, 330, Color.Red, 6), $"inside the triangle is {pixels[120, 330]}");
            // At (173, 180) the point is still in the element's box, so the clear pixel shows that
            // the mesh was drawn and not the box.
            Assert.False(pixels.IsNear(260, 480, Color.Red, 6), "beyond the hypotenuse stays clear");
        }
        finally
        {
            panel.Close();
        }
    }

    /// <summary>
    /// A canvas and a panel share one display, and the panel's sort order is then changed to swap
    /// which of them is on top.
    /// </summary>
    [Fact]
    public void CanvasGroupsFadeAndPanelsDrawBySortOrder()
    {
        var canvas = PixelCanvas(_displays.Phone, sortOrder: 0);
        var faded = Box(canvas.RectTransform, new Vector2(200, 0), new Vector2(50, 50));
        faded.SceneObject.AddComponent<Image>(i => i.Color = Color.White);
        // The group's alpha applies to the image on the same element: white at one half over black
        // gives middle grey.
        faded.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        Box(canvas.RectTransform, new Vector2(0, 0), new Vector2(100, 100)).SceneObject.AddComponent<Image>(i => i.Color = Color.Green);
        var panel = new Panel(_displays.Phone, new PanelSettings(), sortOrder: 10);
        var document = new Document();
        var red = new VisualElement("red");
        red.Style.Position = Position.Absolute;
        red.Style.Left = 0f;
        // Rows 712 to 762 are y 50 to 100 counted upwards, so the red square covers the top-left
        // quarter of the green box.
        red.Style.Top = 812f - 100f;
        red.Style.Width = 50f;
        red.Style.Height = 50f;
        red.Style.BackgroundColor = Color.Red;
        document.Root.Add(red);
        panel.Add(document);

        var pixels = DrawPhone();
        Assert.True(Near(pixels, 25, 75, Color.Red));
        // Outside the red square but inside the green box, so the panel hides only what it covers.
        Assert.True(Near(pixels, 75, 75, Color.Green));
        Assert.True(pixels.IsNear(225, pixels.Height - 26, new Color(0.5f, 0.5f, 0.5f), 8), $"faded is {pixels[225, pixels.Height - 26]}");

        // Below the canvas's order of 0, the panel is now drawn first and the green box covers it.
        panel.SortOrder = -1;
        pixels = DrawPhone();
        Assert.True(Near(pixels, 25, 75, Color.Green));
    }

    /// <summary>
    /// Captures the whole window with the second display connected and again after it is
    /// disconnected.
    /// </summary>
    [Fact]
    public async Task TheSecondDisplayIsAViewportBesideThePhone()
    {
        // Different clear colours tell the two displays apart in the captured window.
        _displays.Phone.ClearColor = Color.Red;
        _displays.Tv.ClearColor = Color.Blue;
        var tvCanvas = PixelCanvas(_displays.Tv);
        // The box ends at 1920 and 1080, so it fills the top-right corner of the second display.
        Box(tvCanvas.RectTransform, new Vector2(1720, 880), new Vector2(200, 200)).SceneObject.AddComponent<Image>(i => i.Color = Color.Yellow);
        _displays.TvConnected = true;
        _displays.Tv.Activate(1920, 1080, 60);
        // One frame runs before the capture is requested, so the newly connected display has been
        // through a frame already.
        _host.RunFrame();
        // The request comes before the frame that serves it. Waiting first would block, since the
        // frames run only when this test calls RunFrame.
        var capture = _host.CaptureFrameAsync();
        _host.RunFrame();
        // The limit turns a capture that never finishes into a failed test instead of a hang.
        var window = await capture.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(_displays.WindowSize, (window.Width, window.Height));
        Assert.True(window.IsNear(100, 400, Color.Red, 6), $"phone is {window[100, 400]}");
        // The phone takes the first 375 columns, so this is 500 pixels into the second display's
        // area.
        Assert.True(window.IsNear(375 + 500, 400, Color.Blue, 6), $"tv is {window[875, 400]}");
        Assert.True(window.IsNear(window.Width - 20, 20, Color.Yellow, 6), $"tv corner is {window[window.Width - 20, 20]}");
        // The display's own buffer keeps its full size, whatever size its picture has in the
        // window.
        var tv = _displays.Tv.ReadPixels();
        Assert.Equal((1920, 1080), (tv.Width, tv.Height));
        Assert.True(tv.IsNear(1900, 20, Color.Yellow, 6));

        // A new GUID in the name keeps runs at the same time from writing to one file.
        var file = Path.Combine(Path.GetTempPath(), $"tavlora-tv-{Guid.NewGuid():N}.png");
        tv.SavePng(file);
        Assert.True(new FileInfo(file).Length > 0);
        File.Delete(file);

        // Disconnecting must shrink the window back to the phone alone. Again a frame runs first,
        // then the capture is requested and served by the next.
        _displays.TvConnected = false;
        _host.RunFrame();
        capture = _host.CaptureFrameAsync();
        _host.RunFrame();
        window = await capture.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal((375, 812), (window.Width, window.Height));
    }
}
