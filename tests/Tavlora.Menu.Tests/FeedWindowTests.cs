using System.Net;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Feed;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The application in a window, driven only by injected touches and typed keys: the Games page shows its grid,
/// typed text filters it once the typing pauses, the search goes to a loopback webhook as a suggestion with its
/// notice, a thumbnail opens the game page, and the suggestions button, "alone" and a solo game land on the Lobby
/// tab with that game.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class FeedWindowTests
{
    // The pages tint the moving background below the screen.
    private static readonly Color GamesColour = Color.FromBytes(39, 152, 106);
    private static readonly Color ThumbColour = Color.FromBytes(40, 82, 109);

    [Fact]
    public async Task Touches_and_keys_search_the_grid_send_a_suggestion_open_a_game_and_play_a_suggested_one()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        using var listener = new HttpListener();
        var port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var bodies = new List<string>();
        var serving = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                try
                {
                    var context = await listener.GetContextAsync();
                    using var reader = new StreamReader(context.Request.InputStream);
                    var body = await reader.ReadToEndAsync();
                    lock (bodies)
                        bodies.Add(body);
                    context.Response.StatusCode = 204;
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    return;
                }
            }
        });
        await using var app = MenuApp.Start(new MenuSetup
        {
            Prepare = () => DiscordMessageSender.discordTavloraWebook = $"http://127.0.0.1:{port}/api/webhooks/1/token",
        }, window: true);
        var phone = AppCore.Phone!;
        bool Shows(Vector2 at, Color colour, int tolerance = 12) => app.Displays.Phone.ReadPixels().IsNear((int)at.X, (int)at.Y, colour, tolerance);
        var notices = new List<string>();
        app.Loop.Run(() => AppNotifications.NotificationShown += text => notices.Add(text.value));

        // The grid: the featured game across the page, the others two a row.
        var feed = app.Main!.root.Q<FeedTab>("games-tab")!;
        app.StepUntil(() => feed.readyToSearch && !feed.IsDirty() && feed.gameItems.All(t => t.hasUpdatedOnce && !t.IsDirty()), "the grid");
        app.Frames(20);
        var featured = feed.gameItems[0];
        Assert.True(featured.worldBound.Width > feed.gameItems[1].worldBound.Width * 1.8f);
        // The grid's order varies: a small thumbnail wholly above the tab bar shows its picture, not the page behind it.
        MiniThumbElement Visible() => feed.gameItems.Skip(1).First(t => t.Style.Display && t.worldBound.Top * app.Scale > 150f
            && t.worldBound.Bottom * app.Scale < app.Displays.Phone.Height - 80f);
        Assert.False(Shows(app.At(Visible()), GamesColour), app.Failure("a thumbnail"));
        var ludo = feed.gameItems.Single(t => t.game!.id == "ludo");

        // Typed text filters the grid once the typing pauses.
        var field = feed.searchBar!.Field!;
        app.TapOn(field);
        app.Displays.Input.InjectText("Lu");
        app.Frames(3);
        app.Displays.Input.InjectText("do");
        var typed = app.Loop.Time.UnscaledElapsed;
        app.Frames(3);
        Assert.All(feed.gameItems, t => Assert.True(t.Style.Display));
        app.StepUntil(() => feed.gameItems.Count(t => t.Style.Display) == 1 && !feed.IsDirty(), "the filter");
        Assert.True(app.Loop.Time.UnscaledElapsed - typed >= FeedTab.SearchPause);
        Assert.Equal("Ludo", feed.searchValue);
        app.Frames(20);
        Assert.True(Shows(app.At(ludo), ThumbColour, 40) || !Shows(app.At(ludo), GamesColour), app.Failure("the one game found"));

        // The search goes to the developers; the notice says it arrived and the whole grid comes back.
        app.StepUntil(() => feed.didntFoundButton!.Style.Display && !feed.didntFoundButton.IsDirty(), "the suggestion button");
        app.Frames(10);
        app.TapOn(feed.didntFoundButton!);
        app.StepUntil(() => notices.Contains("Thanks! We got your suggestion.") && feed.gameItems.All(t => t.Style.Display), "the suggestion's notice");
        lock (bodies)
            Assert.Contains(bodies, b => b.Contains("]: Sugestão: Ludo\"", StringComparison.Ordinal));

        // A thumbnail opens its game's page: one of the small ones wholly above the tab bar.
        app.Frames(20);
        var tapped = Visible().game!.id;
        app.TapUntil(() => feed.gameItems.Single(t => t.game!.id == tapped),
            () => app.Top is GameUIDetails, "the game page to open");
        app.StepUntil(() => app.Top is GameUIDetails page && page.Game?.id == tapped && !page.popupBackground!.IsDirty(), "the game page");
        var opened = (GameUIDetails)app.Top!;
        app.Frames(10);
        app.Tap(new Vector2(app.Displays.Phone.Width / 2f, (opened.popupBackground!.Q("bg-container")!.worldBound.Bottom * app.Scale + app.Displays.Phone.Height) / 2f));
        app.StepUntil(() => app.Top is MainUIScreen, "the page to close");

        // The suggestions button, "alone" and a solo game: the Lobby tab with that game.
        app.Frames(20);
        app.TapOn(feed.gameSuggestionElement!);
        app.StepUntil(() => app.Top is GameUISuggestions { popup: { } frame } && !frame.IsDirty(), "the suggestions popup");
        var suggestions = (GameUISuggestions)app.Top!;
        app.Frames(20);
        app.TapOn(suggestions.aloneOption!);
        app.StepUntil(() => suggestions.soloContainer!.Style.Display && suggestions.soloGamesContainer!.Children.OfType<MiniThumbElement>().Any()
            && suggestions.popup!.showing && !suggestions.popup.IsDirty(), "the solo games");
        app.Frames(40);
        var tictactoe = suggestions.soloGamesContainer!.Children.OfType<MiniThumbElement>().Single(t => t.game!.id == "tictactoe");
        app.TapOn(tictactoe);
        app.StepUntil(() => app.Top is MainUIScreen main && main.tabSystem!.currentTab!.GetTabName() == "Lobby"
            && AppRoom.IsInRoom && AppRoom.Instance.gameSetup.gameId == "tictactoe", "the Lobby tab with the game");
        listener.Stop();
        await serving;
    }

    private static int FreePort()
    {
        using var socket = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
