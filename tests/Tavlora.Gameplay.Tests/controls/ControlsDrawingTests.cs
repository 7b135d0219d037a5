/*
 * Draws stock controls in a real 375 by 812 window and judges them by counting pixels near an
 * expected colour. The constructor opens the window host, then the phone display on the host's
 * loop, then a canvas on that display; each test places its widgets there, runs frames and reads
 * the picture back. Place and Area take the same shares of the display measured from its bottom
 * left, so the numbers that place a widget also select its pixels.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Testing;

namespace Tavlora.Gameplay.Tests.Controls;

/// <summary>The controls' looks in the window (Xvfb when there is no display).</summary>
[Collection(ScreensCollection.Name)]
public sealed class ControlsDrawingTests : IDisposable
{
    private readonly WindowHost _host;
    private readonly DisplaySystem _displays;
    private readonly Engine.Canvas.Canvas _canvas;

    public ControlsDrawingTests()
    {
        // A window cannot be opened without a display, so the test stops here with a clear message
        // before the host is built.
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        _host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "controls" });
        _displays = new DisplaySystem(_host.Loop, new DisplaySettings(), _host);
        // The host's loop is made current on the test's own thread before the canvas and the
        // widgets are created on it.
        _host.Loop.MakeCurrentForThread();
        _canvas = Engine.Canvas.Canvas.Create("table", _displays.Phone);
        _canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
    }

    public void Dispose()
    {
        // The displays were built on the host's loop, so they go before the host, in the reverse
        // order of construction.
        _displays.Dispose();
        _host.Dispose();
    }

    /// <summary>A widget placed over a share of the display given from its bottom left (widgets are placed from the centre).</summary>
    private T Place<T>(T widget, float x, float y, float width, float height) where T : WidgetPresenter
    {
        widget.name = typeof(T).Name;
        // Converts the bottom-left corner to a centre offset: x 0.05 with width 0.4 gives 0.05 +
        // 0.2 - 0.5 = -0.25, a quarter of the display left of the middle.
        widget.SetTransformData(new ContainerTransformData(x + width / 2f - 0.5f, y + height / 2f - 0.5f, 0f, width, height, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter));
        widget.PutUnder(_canvas.SceneObject);
        // The setup calls come after the widget has its transform and its parent; tests reach for
        // inner parts such as the button or the fill only once Place has returned.
        widget.OnFieldsSetup();
        widget.SetupRequiredComponents();
        return widget;
    }

    /// <summary>
    /// Runs the frames first and then reads the phone's pixels, so a change made just before the
    /// call has had that many frames to reach the picture.
    /// </summary>
    private PixelBuffer Draw(int frames = 3)
    {
        for (var i = 0; i < frames; i++)
            _host.RunFrame();
        return _displays.Phone.ReadPixels();
    }

    /// <summary>
    /// Pixel rows count down from the top while shares count up from the bottom, hence the flip: y
    /// 0.6 with height 0.3 starts at (1 - 0.6 - 0.3) × 812 = 81.2 pixels from the top.
    /// </summary>
    private static Rect Area(float x, float y, float width, float height) => new(x * 375f, (1f - y - height) * 812f, width * 375f, height * 812f);

    private static Color Palette(AppColorsEnum colour) => AppColor.GetColor(colour);

    [Fact]
    public void A_sliced_button_image_draws_its_borders_at_the_bound_slice_scale()
    {
        // A 12-pixel picture: a red frame 4 pixels wide around a white middle, sliced at the frame.
        var red = Color.FromBytes(0xE0, 0x20, 0x20);
        var pixels = new Color[12 * 12];
        for (var y = 0; y < 12; y++)
            for (var x = 0; x < 12; x++)
                pixels[y * 12 + x] = x < 4 || y < 4 || x >= 8 || y >= 8 ? red : Color.White;
        var framed = new Sprite(Texture.FromPixels("framed", 12, 12, pixels), border: new Vector4(4, 4, 4, 4));
        (float X, float Multiplier)[] buttons = [(0.05f, 0.25f), (0.55f, 4f)];
        // Both buttons share one picture and one size, so the slice multiplier alone can make
        // their red areas differ; a smaller multiplier is expected to give the thicker frame.
        foreach (var (x, multiplier) in buttons)
        {
            var button = Place(new ButtonWidget(), x, 0.6f, 0.4f, 0.3f);
            button.UseSliced = true;
            button.SliceMultiplier = multiplier;
            button.image = framed;
        }

        var drawn = Draw();
        var thick = drawn.Count(Area(0.05f, 0.6f, 0.4f, 0.3f), red, 12);
        var thin = drawn.Count(Area(0.55f, 0.6f, 0.4f, 0.3f), red, 12);
        Assert.True(thin > 0, "the thin frame is not drawn");
        // The factor of 3 leaves room for blended edge pixels, which the colour tolerance of 12
        // may leave out of either count.
        Assert.True(thick > 3 * thin, $"the frame at scale 0.25 covers {thick} pixels, at scale 4 {thin}");
    }

    [Fact]
    public void Disabled_buttons_grey_their_face_lit_hexagons_turn_yellow_toggles_show_their_side_and_a_hold_fills()
    {
        var enabled = Place(new ButtonWidget(), 0.05f, 0.85f, 0.4f, 0.1f);
        var disabled = Place(new ButtonWidget(), 0.55f, 0.85f, 0.4f, 0.1f);
        var hexagons = Place(new HexagonSelectorButtons { values = [1, 2], labels = ["a", "b"], Collumns = 2 }, 0.05f, 0.55f, 0.9f, 0.2f);
        var on = Place(new ToggleWidget(), 0.05f, 0.4f, 0.4f, 0.08f);
        var off = Place(new ToggleWidget(), 0.55f, 0.4f, 0.4f, 0.08f);
        var hold = Place(new LongPressButtonWidget { holdTime = 1f }, 0.3f, 0.1f, 0.4f, 0.2f);
        // The widgets are drawn in their starting state first, so the changes below act on
        // controls that have already been through frames.
        Draw(2);
        disabled.Disable();
        on.Listener = true;
        hexagons.buttons[0].OnClicked.Trigger();
        // Taken after the state changes but before the press, so the held button's face is still
        // free of its fill and can serve as the baseline.
        var before = Draw();
        var fillArea = Area(0.3f, 0.1f, 0.4f, 0.2f);
        // Setting the inner button's state stands in for a finger going down; the hold then
        // advances with the frames that follow.
        hold.button!.State = ComponentState.OnPress;
        // The hold runs on the window's clock: frames until its fill passes a third, within a bound.
        for (var frame = 0; frame < 600 && hold.imageFill!.FillAmount < 0.35f; frame++)
            _host.RunFrame();
        // One more frame brings the last fill amount into the picture without letting the hold run
        // much further.
        var pixels = Draw(1);

        // The area is about 150 by 81 pixels, some 12,000 in all, so 1000 matching pixels show a
        // painted face and still allow for label, corners and edges.
        Assert.True(pixels.Count(Area(0.05f, 0.85f, 0.4f, 0.1f), Palette(AppColorsEnum.blue), 10) > 1000, "the enabled face is not blue");
        Assert.True(pixels.Count(Area(0.55f, 0.85f, 0.4f, 0.1f), Palette(AppColorsEnum.text300), 10) > 1000, "the disabled face is not grey");
        Assert.Equal(0, pixels.Count(Area(0.55f, 0.85f, 0.4f, 0.1f), Palette(AppColorsEnum.blue), 10));
        Assert.True(pixels.Count(Area(0.05f, 0.55f, 0.45f, 0.2f), Palette(AppColorsEnum.yellow500), 10) > 200, "the lit hexagon has no yellow border");
        // The two hexagons split the selector at x 0.5, so yellow in this right half would mean
        // the unclicked one was lit too.
        Assert.Equal(0, pixels.Count(Area(0.5f, 0.55f, 0.45f, 0.2f), Palette(AppColorsEnum.yellow500), 10));
        Assert.True(pixels.Count(Area(0.05f, 0.4f, 0.4f, 0.08f), Palette(AppColorsEnum.green), 10) > 500, "the switched-on toggle is not green");
        // Unbound, the switched-off toggle keeps its template's off colour.
        Assert.Equal(0, pixels.Count(Area(0.55f, 0.4f, 0.4f, 0.08f), Palette(AppColorsEnum.green), 10));
        Assert.True(hold.imageFill!.FillAmount > 0.3f, $"the hold's fill is {hold.imageFill.FillAmount}");
        // The fill, half-transparent white over the face, lightens the held button.
        var blueFace = Palette(AppColorsEnum.blue);
        // Counts the pixels that were face blue before the press and no longer are, which measures
        // the fill's cover without knowing its blended colour.
        var lighter = before.Count(fillArea, blueFace, 10) - pixels.Count(fillArea, blueFace, 10);
        Assert.True(lighter > 1000, $"the hold's fill covered {lighter} pixels of the face");
    }
}
