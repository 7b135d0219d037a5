/*
 * Places seven stock widgets on one off-table canvas and checks by counting pixels that each draws
 * the values set on it. The constructor builds the window, the display system, the canvas and a
 * small two-player match, and Dispose takes them down. Place creates a widget from its registered
 * kind and Put lays it out and sets it up. Draw then runs frames and reads the pixels back, and
 * Area turns the shares used for placing into the pixel rectangle to count in. Widgets must be
 * placed before they are given values, and frames must run before their pixels are read.
 */
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Gameplay.Tests.Controls;
using Tavlora.Testing;

namespace Tavlora.Gameplay.Tests.Displays;

/// <summary>
/// The stock display widgets and badges placed on a table's canvas in the window (Xvfb when there is no display),
/// as a match creates them from their registered templates: each makes its own parts and draws what it is given.
/// </summary>
[Collection(ScreensCollection.Name)]
public sealed partial class StockWidgetDrawingTests : IDisposable
{
    /// <summary>
    /// Test colours for sprites and tints. Several widgets share a colour, so a count means
    /// something only within one widget's area, where the colours being told apart must stay
    /// clearly different.
    /// </summary>
    private static readonly Color Orange = new(1f, 0.5f, 0f);
    private static readonly Color Magenta = new(1f, 0f, 1f);
    private static readonly Color Teal = new(0f, 0.6f, 0.6f);
    private static readonly Color Violet = new(0.45f, 0.1f, 0.75f);

    private readonly WindowHost _host;
    private readonly DisplaySystem _displays;
    private readonly Engine.Canvas.Canvas _canvas;
    /// <summary>
    /// The one block that every widget made by Place is attached to.
    /// </summary>
    private readonly WidgetBlock _block;

    /// <summary>
    /// Order matters here: the display server must be up before the window opens, the displays need
    /// the window's loop, and the canvas needs the displays' phone display. The player ids p1 and
    /// p2 are the ones the test later passes as owners.
    /// </summary>
    public StockWidgetDrawingTests()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        _host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "stock widgets" });
        _displays = new DisplaySystem(_host.Loop, new DisplaySettings(), _host);
        _host.Loop.MakeCurrentForThread();
        _canvas = Engine.Canvas.Canvas.Create("table", _displays.Phone);
        // Keeps the canvas in plain pixels, in step with Area, which multiplies shares by the same
        // 375 by 812 as the window size above.
        _canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var graphs = new GameGraphs { id = "stock-widgets", GameName = "Stock Widgets" };
        var scope = new ScopeEngine { graphs = graphs };
        // The graphs and the scope point at each other, so both links have to be set by hand.
        graphs.scopeEngine = scope;
        _block = scope.AddBlock(new WidgetBlock { title = "Widget" });
        var controller = new GameController { gameGraphs = graphs };
        controller.playerDatas.Add(new PlayerData { id = "p1", nickname = "Ana" });
        controller.playerDatas.Add(new PlayerData { id = "p2", nickname = "Ben" });
        controller.turnListener = new GameTurnListener(controller);
        // This is static state that outlives the test instance, which is why Dispose sets it back
        // to null.
        GameController.ActiveController = controller;
    }

    /// <summary>
    /// The displays were built on the host and its loop, so they are disposed before it.
    /// </summary>
    public void Dispose()
    {
        GameController.ActiveController = null;
        _displays.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The array must hold width times height colours, here 4 × 4 = 16.
    /// </summary>
    private static Sprite Solid(string name, Color colour) => new(Texture.FromPixels(name, 4, 4, Enumerable.Repeat(colour, 16).ToArray()));

    /// <summary>A widget of the registered kind placed over a share of the display given from its bottom left.</summary>
    private T Place<T>(float x, float y, float width, float height, string? owner = null) where T : WidgetPresenter
    {
        // Kinds is looked up by the plain type name, so a kind registered under another name fails
        // here, before anything is drawn.
        var widget = (T)DisplaysModule.Kinds[typeof(T).Name]();
        widget.name = typeof(T).Name;
        widget.block = _block;
        // The owner is recorded before Put runs the widget's setup. Without an owner the creation
        // history is left as the template made it.
        if (owner != null)
            widget.creationHistory = new CreationHistory(CreationRule.OnePerPlayer, owner);
        return Put(widget, x, y, width, height);
    }

    /// <summary>A widget set up on the table over a share of the display given from its bottom left.</summary>
    private T Put<T>(T widget, float x, float y, float width, float height) where T : WidgetPresenter
    {
        // Turns a bottom-left corner into an offset between centres: x 0.05 with width 0.4 gives
        // 0.05 + 0.2 - 0.5 = -0.25, a quarter of the display left of the middle.
        widget.SetTransformData(new ContainerTransformData(x + width / 2f - 0.5f, y + height / 2f - 0.5f, 0f, width, height, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter));
        // The widget joins the canvas before its fields and parts are set up.
        widget.PutUnder(_canvas.SceneObject);
        widget.OnFieldsSetup();
        widget.SetupRequiredComponents();
        return widget;
    }

    /// <summary>
    /// Runs the frames first, so that changes made since the last call are in the pixels returned.
    /// </summary>
    private PixelBuffer Draw(int frames = 3)
    {
        for (var i = 0; i < frames; i++)
            _host.RunFrame();
        return _displays.Phone.ReadPixels();
    }

    /// <summary>
    /// Pixels are counted from the top while shares are given from the bottom, so y is flipped. For
    /// y 0.7 and height 0.12 the top edge is (1 - 0.7 - 0.12) × 812, about 146.
    /// </summary>
    private static Rect Area(float x, float y, float width, float height) => new(x * 375f, (1f - y - height) * 812f, width * 375f, height * 812f);

    private static Color Palette(AppColorsEnum colour) => AppColor.GetColor(colour);

    [Fact]
    public void Each_stock_widget_makes_its_parts_on_the_table_and_draws_what_it_is_given()
    {
        // The seven areas do not overlap, so a colour counted in one cannot come from a neighbour.
        // Keep them apart when adding a widget.
        var list = Place<ImageListWidget>(0.05f, 0.86f, 0.4f, 0.1f);
        var toggle = Place<ImageToggleWidget>(0.55f, 0.86f, 0.4f, 0.1f);
        var message = Place<ActionMessageWidget>(0.05f, 0.7f, 0.9f, 0.12f);
        var rank = Place<RankPlayerWidget>(0.05f, 0.45f, 0.25f, 0.2f, "p1");
        var mini = Place<MiniPlayerWidget>(0.375f, 0.45f, 0.25f, 0.2f, "p2");
        var condition = Place<ConditionPlayerWidget>(0.7f, 0.45f, 0.25f, 0.2f, "p1");
        var owner = Place<SimpleOwnerWidget>(0.05f, 0.15f, 0.3f, 0.2f);
        Draw(2);
        var empty = Draw();
        // Baseline for the message panel: its area is nearly free of white before ShowMessage, so
        // the large white count later has to come from the panel.
        Assert.True(empty.Count(Area(0.05f, 0.7f, 0.9f, 0.12f), Palette(AppColorsEnum.white100), 10) < 100);

        list.title = "Gems";
        list.AddImage(Solid("gem", Teal));
        list.AddImage(Solid("gem2", Teal));
        toggle.imageIfTrue = Solid("yes", Magenta);
        toggle.imageIfFalse = Solid("no", Orange);
        toggle.Toggle = true;
        message.ShowMessage("Pass", "Ana", Solid("face", Orange), null, true);
        rank.playerImage = Solid("rank face", Violet);
        rank.showRank = true;
        rank.playerRank = 2;
        rank.showCardsInHand = true;
        rank.cardsInHand = 5;
        mini.BackgroundColor = Teal;
        mini.OutlineHightlightColor = Magenta;
        mini.playerImage = Solid("mini face", Orange);
        mini.ToggleHighlight(true);
        condition.ConditionColor = Palette(AppColorsEnum.green);
        condition.IsConditionActive = true;
        owner.PlayerColor = new AppColor(AppColorsEnum.blue);
        owner.Points = 7;
        owner.PlayerId = "p1";
        // The message panel slides in over 0.2 s on the window's clock.
        for (var frame = 0; frame < 600 && !message.isOpen; frame++)
            _host.RunFrame();
        var pixels = Draw();

        Assert.True(list.titleLabel != null && list.imagesList != null, "the image list made no parts");
        // Counts in the lower 0.07 of the widget's 0.1 height, leaving its top strip out.
        Assert.True(pixels.Count(Area(0.05f, 0.86f, 0.4f, 0.07f), Teal, 12) > 300, "the image list shows no images");
        Assert.True(pixels.Count(Area(0.55f, 0.86f, 0.4f, 0.1f), Magenta, 12) > 500, "the toggle does not show its true side");
        // The false side must be wholly absent, not just outnumbered, so even one orange pixel
        // fails.
        Assert.Equal(0, pixels.Count(Area(0.55f, 0.86f, 0.4f, 0.1f), Orange, 12));
        Assert.True(message.isOpen);
        Assert.True(pixels.Count(Area(0.05f, 0.7f, 0.9f, 0.12f), Palette(AppColorsEnum.white100), 10) > 2000, "the message panel did not slide in");
        Assert.True(pixels.Count(Area(0.05f, 0.7f, 0.9f, 0.12f), Orange, 12) > 100, "the message shows no avatar");
        Assert.True(pixels.Count(Area(0.05f, 0.7f, 0.9f, 0.12f), Palette(AppColorsEnum.red), 12) > 50, "the negation mark is not shown");
        // The rank number 2 is shown as an ordinal, so the text is compared along with its sign.
        Assert.Equal("2º", rank.rankNumber!.Text);
        Assert.True(pixels.Count(Area(0.05f, 0.45f, 0.25f, 0.2f), Palette(AppColorsEnum.yellow), 12) > 200, "the rank badge shows no rank marker");
        Assert.True(pixels.Count(Area(0.05f, 0.45f, 0.25f, 0.2f), Violet, 12) > 300, "the rank badge shows no avatar");
        Assert.True(pixels.Count(Area(0.375f, 0.45f, 0.25f, 0.2f), Orange, 12) > 300, "the mini badge shows no avatar");
        Assert.True(pixels.Count(Area(0.375f, 0.45f, 0.25f, 0.2f), Magenta, 12) > 100, "the mini badge's rank icon is not lit");
        Assert.True(pixels.Count(Area(0.7f, 0.45f, 0.25f, 0.2f), Palette(AppColorsEnum.green), 12) > 300, "the condition badge's tag is not tinted");
        Assert.True(pixels.Count(Area(0.7f, 0.45f, 0.25f, 0.2f), Palette(AppColorsEnum.red), 12) > 100, "the condition badge shows no mark");
        Assert.Equal("7", owner.pointsText!.Text);
        Assert.True(pixels.Count(Area(0.05f, 0.15f, 0.3f, 0.2f), Palette(AppColorsEnum.blue), 12) > 300, "the owner badge shows no points holder in the player's colour");

        // The toggle's other side, and the condition switched off again.
        toggle.Toggle = false;
        condition.IsConditionActive = false;
        pixels = Draw();
        Assert.True(pixels.Count(Area(0.55f, 0.86f, 0.4f, 0.1f), Orange, 12) > 500, "the toggle does not show its false side");
        // The same area held over 300 green pixels while the condition was active, so zero proves
        // the tint is gone.
        Assert.Equal(0, pixels.Count(Area(0.7f, 0.45f, 0.25f, 0.2f), Palette(AppColorsEnum.green), 12));
    }
}
