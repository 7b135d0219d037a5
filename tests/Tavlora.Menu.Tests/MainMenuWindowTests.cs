using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Widgets.Tabs;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The application in a window, started on its first days with a day pass and a rating due, driven only by touches
/// injected into the window: the welcome overlay, the tabs and the header's layouts, the countdown, the header
/// following a drag, and the rating dialog.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class MainMenuWindowTests
{
    private static readonly Color HeaderColour = Color.FromBytes(250, 180, 40);
    // The pages tint the moving background below the screen.
    private static readonly Color GamesColour = Color.FromBytes(39, 152, 106);
    // The pages tint the moving background below the screen.
    private static readonly Color LobbyColour = Color.FromBytes(107, 66, 175);
    private static readonly Color StoreAreaColour = Color.FromBytes(230, 80, 150);
    private static readonly Color ButtonColour = Color.FromBytes(235, 240, 250);

    [Fact]
    public async Task Touches_hide_the_welcome_switch_tabs_and_header_layouts_drag_the_header_and_answer_the_rating()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(new MenuSetup { FirstLaunch = true, FinishedFirstMatch = true, DayPass = TimeSpan.FromMinutes(10) }, window: true);
        var main = app.Main!;
        var root = main.root;
        var header = root.Q<HeaderElement>("header")!;
        var wallet = header.userWallet!;
        var scale = app.Displays.Phone.Width / AppCore.Phone!.ScreenPanel!.Root.Layout.Width;
        (int X, int Y) Pixel(Vector2 at) => ((int)at.X, (int)at.Y);
        bool Shows(Vector2 at, Color colour, int tolerance = 10)
        {
            var (x, y) = Pixel(at);
            return app.Displays.Phone.ReadPixels().IsNear(x, y, colour, tolerance);
        }

        // The welcome overlay of the Games tab covers the page; a tap hides it.
        app.StepUntil(() => main.welcomeTutorial!.Style.Display && header.hasUpdatedOnce, "the welcome overlay");
        // Between the "what should I play" button and the Games grid: the page itself.
        var content = new Vector2(app.Displays.Phone.Width / 2f, app.Displays.Phone.Height * 0.215f);
        app.Frames(3);
        Assert.False(Shows(content, GamesColour), app.Failure("the overlay does not cover the page"));
        app.Tap(content);
        Assert.False(main.welcomeTutorial!.Style.Display);
        // The page may still be fading in from the overlay's hiding for a few frames.
        for (var i = 0; i < 60 && !Shows(content, GamesColour); i++)
            app.Frame();
        Assert.True(Shows(content, GamesColour), app.Failure("the Games page after the overlay"));

        // The wallet shows the day pass and its countdown runs.
        app.StepUntil(() => wallet.timerLabel!.Text.Length > 0, "the countdown");
        var counted = wallet.timerLabel!.Text;
        app.StepUntil(() => wallet.timerLabel.Text != counted, "the countdown to move", seconds: 5);
        Assert.Matches("^0[89]m[0-5][0-9]s$", wallet.timerLabel.Text);

        // The Lobby button switches the page; this first change without an overlay starts the popups: the rating is due.
        app.Tap(app.At(root.Q<SimpleTabButton>("lobby-button")!));
        app.StepUntil(() => main.tabSystem!.currentTab!.GetTabName() == "Lobby", "the Lobby page");
        app.StepUntil(() => ModalDialog.IsAnyOpen, "the rating dialog");
        var dialog = ModalDialog.Open[0];
        app.Frames(3);
        var dialogScale = app.Displays.Phone.Width / dialog.Button1.Panel!.Root.Layout.Width;
        app.Tap(dialog.Button1.worldBound.Center * dialogScale);
        app.StepUntil(() => !dialog.IsOpen, "the dialog to close");
        Assert.False(AppLocal.Instance.LocalUser!.hasRatedUs);
        Assert.True(main.automaticPopups!.IsCompleted);
        app.Frames(3);
        Assert.True(root.Q<SimpleTabButton>("lobby-button")!.ClassListContains(TabButton.SelectedClass));
        // Below the Lobby tab's buttons, public rooms and missions, the page's own colour.
        Assert.True(Shows(new Vector2(app.Displays.Phone.Width / 2f, app.Displays.Phone.Height * 0.86f), LobbyColour), app.Failure("the Lobby page"));

        // The Store button swaps the header's buttons for the store area.
        // The button's face beside its glyph.
        var settings = (header.settingsButton!.worldBound.Position + new Vector2(3f, header.settingsButton.worldBound.Height / 2f)) * scale;
        Assert.True(Shows(settings, ButtonColour, 16), app.Failure("the settings button"));
        app.Tap(app.At(root.Q<SimpleTabButton>("store-button")!));
        app.StepUntil(() => header.type == HeaderElement.ScreenType.Store && header.storeContainer!.Style.Display, "the store layout");
        app.Frames(3);
        // The area's face beside its title (its balance counters sit on the right).
        var storeArea = (header.storeContainer!.worldBound.Position + new Vector2(4f, header.storeContainer.worldBound.Height / 2f)) * scale;
        Assert.True(Shows(storeArea, StoreAreaColour), app.Failure("the store area"));
        Assert.False(header.settingsButton!.Style.Display);
        Assert.False(Shows(settings, ButtonColour, 16), app.Failure("the settings button under the store layout"));

        // Back on Games, a drag up in the page slides the header up; a tab change puts it back.
        app.Tap(app.At(root.Q<SimpleTabButton>("games-button")!));
        app.StepUntil(() => main.tabSystem!.currentTab!.GetTabName() == "Games" && header.type == HeaderElement.ScreenType.Games, "the Games page");
        app.Frames(3);
        var height = header.container!.Layout.Height * scale;
        var underBar = new Vector2(app.At(header.container).X, height - 6);
        Assert.True(Shows(underBar, HeaderColour), app.Failure("the header at rest"));
        app.Displays.Input.InjectDrag(app.Displays.ToWindow(app.Displays.Phone, content), app.Displays.ToWindow(app.Displays.Phone, content - new Vector2(0, 60)), steps: 6);
        app.Frames(12);
        Assert.InRange(header.ContainerTop, -header.container.Layout.Height, -30f);
        Assert.True(Shows(underBar, GamesColour), app.Failure("the page under the slid header"));
        // The mouse wheel over the list scrolls it on as a drag does, and back to its top.
        var list = root.Query<HeaderSyncScrollView>().ToList().First(l => l.ResolvedStyle.Display && l.worldBound.Contains(content / scale));
        var dragged = list.scrollOffset.Y;
        app.Displays.Input.InjectScroll(new Vector2(0f, -2f));
        app.Frames(6);
        Assert.True(list.scrollOffset.Y >= dragged + 2 * ScrollView.WheelStep - 1f, app.Failure("the list at " + list.scrollOffset.Y + " after the wheel, " + dragged + " before"));
        app.Displays.Input.InjectScroll(new Vector2(0f, 20f));
        app.Frames(6);
        Assert.Equal(0f, list.scrollOffset.Y);
        app.Tap(app.At(root.Q<SimpleTabButton>("lobby-button")!));
        app.StepUntil(() => main.tabSystem!.currentTab!.GetTabName() == "Lobby", "the Lobby page");
        app.Frames(3);
        Assert.Equal(0f, header.ContainerTop);
        Assert.True(Shows(underBar, HeaderColour), app.Failure("the header back at rest"));
    }
}
