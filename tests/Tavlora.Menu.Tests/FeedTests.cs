/*
 * Checks the Games page at two levels. The first two tests call FeedTab.ArrangeGrid directly with
 * made-up games and a seeded Random, so a failing order can be repeated. The others start a
 * MenuApp, act on its elements, and step frames with StepUntil or Frames before asserting, because
 * the page catches up over later frames and not within the call. Feed hands them the tab once its
 * grid is drawn, and Shown reads which tiles are displayed. These tests write to static state such
 * as the webhook address and the room, and sharing one xUnit collection keeps them from running in
 * parallel with each other.
 */
using System.Net;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Feed;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The Games page: the grid's order for catalogues of several sizes (a seeded generator standing for the local one),
/// and in a started application the grid, the search after the typing pauses, the suggestion posted to a loopback
/// webhook, and the suggestions popup's lists and selection.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class FeedTests
{
    /// <summary>
    /// Ids follow the index ("g0", "g1", ...), so tests can name a game by its place in the
    /// catalogue. The status matters because a "Beta" game is never promoted.
    /// </summary>
    private static List<GameInfo> Catalogue(int count, string status = "Live") =>
        Enumerable.Range(0, count).Select(i => new GameInfo { id = "g" + i, productionStatus = status }).ToList();

    /// <summary>
    /// The second number is (size - 1) / 7 in whole numbers: 14 gives 13 / 7 = 1, 15 gives 14 / 7 =
    /// 2 and 60 gives 59 / 7 = 8. The sizes sit on both sides of each step.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(7, 0)]
    [InlineData(8, 1)]
    [InlineData(14, 1)]
    [InlineData(15, 2)]
    [InlineData(21, 2)]
    [InlineData(22, 3)]
    [InlineData(60, 8)]
    public void The_grid_holds_every_game_once_promoting_one_in_seven_less_one_at_matching_parity(int size, int promotions)
    {
        // The rules have to hold for any shuffle, so each size runs with twenty fixed seeds, and
        // the spacing check's message names the seed.
        for (var seed = 0; seed < 20; seed++)
        {
            var games = Catalogue(size);
            var random = new Random(seed);
            var last = size > 2 ? "g2" : null;
            // "g2" is both the last played game and a favourite. It may take only one cell, so
            // "g4" is expected at index 2, straight after it.
            var favourites = size > 4 ? new List<GameInfo> { games[4], games[2] } : [];
            var grid = FeedTab.ArrangeGrid(games, "g0", last, favourites, random.Next);

            // Comparing sorted ids ignores the order but fails on a missing game as well as on one
            // placed twice.
            Assert.Equal(games.Select(g => g.id).Order(), grid.Select(c => c.Game.id).Order());
            Assert.Equal(("g0", true), (grid[0].Game.id, grid[0].Big));
            if (last != null)
                Assert.Equal((last, false), (grid[1].Game.id, grid[1].Big));
            if (size > 4)
                Assert.Equal(("g4", false), (grid[2].Game.id, grid[2].Big));
            // Index 0 is left out: the highlight is big too, but does not count as a promotion.
            var promoted = grid.Select((c, at) => (c.Big, at)).Where(c => c.Big && c.at > 0).Select(c => c.at).ToList();
            Assert.Equal(promotions, promoted.Count);
            // The k-th promoted game: after at least six small ones (fewer when fewer remain), at a position of the parity of k + 1.
            for (var k = 0; k < promoted.Count; k++)
            {
                var at = promoted[k];
                // Walks back from the promoted cell to the nearest big one, so this is the length
                // of the unbroken run of small cells just before it.
                var smallBefore = grid.Take(at).Reverse().TakeWhile(c => !c.Big).Count();
                var smallAfter = grid.Skip(at + 1).Count(c => !c.Big);
                Assert.True(smallBefore >= Math.Min(6, smallAfter) || smallAfter == 0, $"size {size}, seed {seed}: promoted at {at}");
                // Before promotion k stand k + 1 big cells, so this parity means an even number of
                // small ones, which fills rows of two. For example, the highlight at 0 and six
                // small games put the first promotion at 7 (odd), and six more put the second at
                // 14 (even).
                if (smallAfter > 0)
                    Assert.Equal((k + 1) % 2, at % 2);
            }
        }
    }

    [Fact]
    public void A_last_played_favourite_shows_once_betas_are_never_promoted_and_an_invisible_highlight_features_nothing()
    {
        var games = Catalogue(15);
        // "g5" is passed as last played and as a favourite. It keeps the last-played cell, and the
        // next favourite, "g7", moves up behind it.
        var grid = FeedTab.ArrangeGrid(games, "g0", "g5", [games[5], games[7]], new Random(3).Next);
        Assert.Equal(["g0", "g5", "g7"], grid.Take(3).Select(c => c.Game.id));
        Assert.Single(grid, c => c.Game.id == "g5");

        // Thirty live games would give (30 - 1) / 7 = 4 promotions, so having no big cell here
        // comes from the status and not from the size.
        var betas = Catalogue(30, "Beta");
        Assert.DoesNotContain(FeedTab.ArrangeGrid(betas, null, null, [], new Random(1).Next), c => c.Big);

        // No game has the id "missing", so nothing is moved to the front and the five games keep
        // their catalogue order.
        var unfeatured = FeedTab.ArrangeGrid(Catalogue(5), "missing", null, [], new Random(1).Next);
        Assert.Equal(["g0", "g1", "g2", "g3", "g4"], unfeatured.Select(c => c.Game.id));
        Assert.DoesNotContain(unfeatured, c => c.Big);
    }

    /// <summary>
    /// Waits until the tab accepts searches and has no redraw pending. Reading tiles or typing
    /// earlier would meet a half-built grid.
    /// </summary>
    private static FeedTab Feed(MenuApp app)
    {
        var feed = app.Main!.root.Q<FeedTab>("games-tab")!;
        app.StepUntil(() => feed.readyToSearch && !feed.IsDirty(), "the grid");
        return feed;
    }

    /// <summary>
    /// A search hides tiles and leaves them in gameItems, so the displayed ones are what the player
    /// sees, in grid order.
    /// </summary>
    private static List<string?> Shown(FeedTab feed) => feed.gameItems.Where(t => t.Style.Display).Select(t => t.game?.id).ToList();

    [Fact]
    public async Task The_grid_features_the_highlight_and_a_search_filters_it_once_the_typing_pauses()
    {
        await using var app = MenuApp.Start(new MenuSetup());
        var feed = Feed(app);
        Assert.Equal(AppGames.VisibleGames.Count, feed.gameItems.Count);
        Assert.Equal(("catano", true), (feed.gameItems[0].game!.id, feed.gameItems[0].bigVersion));
        Assert.Equal(feed.gameItems.Count, feed.gamesContainer!.childCount);
        Assert.False(feed.searchingForTitle!.Style.Display);

        // Two keystrokes and a third soon after: nothing changes until half a second after the last, then the full text filters.
        var all = Shown(feed);
        feed.searchBar!.SetValue("co", true);
        app.Frames(2);
        feed.searchBar.SetValue("con", true);
        app.Frames(2);
        feed.searchBar.SetValue("conn", true);
        // Taken from the loop's own clock right after the last keystroke, the moment from which
        // the pause is measured.
        var typed = app.Loop.Time.UnscaledElapsed;
        // 300 ms is well inside the half-second pause, so the grid must still be whole here.
        app.StepUntil(() => app.Loop.Time.UnscaledElapsed - typed > TimeSpan.FromMilliseconds(300), "a short pause");
        Assert.Equal(all, Shown(feed));
        app.StepUntil(() => Shown(feed).Count < all.Count, "the filter");
        // Shows that each keystroke restarts the pause: a timer running from "co" would have
        // filtered too early.
        Assert.True(app.Loop.Time.UnscaledElapsed - typed >= FeedTab.SearchPause);
        Assert.Equal(["connectfour"], Shown(feed));
        Assert.True(feed.searchingForTitle.Style.Display);
        Assert.Equal("Searching for “conn”", feed.searchingForTitle.Text);
        // No webhook is set on this device: nothing to send a suggestion to, so the question does not show either.
        Assert.False(feed.didntFoundContainer!.Style.Display);
        Assert.False(feed.didntFoundButton!.Style.Display);
        // The flag is set on hidden tiles as well, not just on the one match.
        Assert.All(feed.gameItems, t => Assert.True(t.onSearch));

        feed.searchBar.SetValue("", true);
        app.StepUntil(() => Shown(feed).Count == all.Count && !feed.searchingForTitle.Style.Display, "the whole grid again");
        Assert.False(feed.gameItems[0].onSearch);
    }

    [Fact]
    public async Task A_suggestion_reaches_the_webhook_with_its_text_and_one_the_webhook_refuses_keeps_the_search()
    {
        using var listener = new HttpListener();
        var port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var posts = new List<(string Query, string Body)>();
        // The serving task reads this variable for each answer, so changing it later in the test
        // changes the reply to the next post.
        var status = 204;
        var serving = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    // Stopping the listener makes the pending GetContextAsync throw, which is how
                    // this loop normally ends.
                    return;
                }
                using var reader = new StreamReader(context.Request.InputStream);
                var body = await reader.ReadToEndAsync();
                // The post is recorded before the answer goes out, so it is already in the list
                // when the application learns the result. The lock is needed because this task
                // runs beside the test's own thread.
                lock (posts)
                    posts.Add((context.Request.Url!.Query, body));
                context.Response.StatusCode = status;
                context.Response.Close();
            }
        });
        await using var app = MenuApp.Start(new MenuSetup
        {
            Prepare = () =>
            {
                DiscordMessageSender.discordTavloraWebook = $"http://127.0.0.1:{port}/api/webhooks/1/token";
                // The channel comes back in the posted address as "?thread_id=42".
                DiscordMessageSender.discordSuggestionChannel = "42";
            },
        });
        var notices = new List<string>();
        var errors = new List<string>();
        app.Loop.Run(() =>
        {
            AppNotifications.NotificationShown += text => notices.Add(text.value);
            AppNotifications.ErrorShown += text => errors.Add(text.value);
        });
        var feed = Feed(app);
        feed.searchBar!.SetValue("Chess", true);
        var label = feed.didntFoundButton!.Q<Tavlora.Core.App.Generic.Core.UIComponents.LocalizedLabel>("button-label")!;
        // The label is waited for along with the two elements, since its text is asserted on the
        // next line.
        app.StepUntil(() => feed.didntFoundButton.Style.Display && feed.didntFoundContainer!.Style.Display && label.Text.Length > 0, "the suggestion button");
        Assert.Equal("Suggest “Chess” to us", label.Text);

        feed.didntFoundButton.ClickMethod();
        app.StepUntil(() => feed.suggestionSending is { IsCompleted: true }, "the suggestion");
        Assert.Equal(["Thanks! We got your suggestion."], notices);
        lock (posts)
        {
            var (query, body) = Assert.Single(posts);
            Assert.Equal("?thread_id=42", query);
            Assert.Contains("{\"content\":\"[PROD " + AppVersion.Version + "]: Sugestão: Chess\"}", body, StringComparison.Ordinal);
        }
        // A successful post empties the search, which also hides the question. The refused post
        // below must leave the text alone.
        app.StepUntil(() => !feed.IsDirty() && !feed.didntFoundContainer!.Style.Display, "the search cleared");
        Assert.Equal("", feed.searchValue);

        // A refused post says so and keeps the text to send again.
        status = 500;
        feed.searchBar.SetValue("Go", true);
        app.StepUntil(() => feed.didntFoundContainer!.Style.Display, "the second search");
        feed.didntFoundButton.ClickMethod();
        app.StepUntil(() => feed.suggestionSending is { IsCompleted: true }, "the refused suggestion");
        Assert.Equal(["Your suggestion could not be sent. Try again later."], errors);
        // Still the one notice from the first post: a refusal raises an error and no thanks.
        Assert.Single(notices);
        Assert.Equal("Go", feed.searchValue);
        listener.Stop();
        // Awaiting the task brings out any exception the server met along the way.
        await serving;
    }

    [Fact]
    public async Task The_suggestions_popup_lists_the_visible_solo_games_and_a_thumbnail_makes_its_game_the_rooms()
    {
        await using var app = MenuApp.Start(new MenuSetup());
        var events = new List<string>();
        app.Loop.Run(() => AppAnalytics.EventSent += (name, _, data) =>
        {
            // A missing gameId becomes an empty string between two spaces, hence the double space
            // in "RecommendGameFor  Solo" below.
            if (name is "RecommendGameFor" or "ChoseGameFromRecommendation")
                events.Add(name + " " + (data.GetValueOrDefault("gameId") ?? "") + " " + data["SuggestionState"]);
        });
        var feed = Feed(app);
        feed.gameSuggestionElement!.ClickMethod();
        app.StepUntil(() => app.Top is GameUISuggestions { popup: { } frame } && !frame.IsDirty(), "the suggestions popup");
        var popup = (GameUISuggestions)app.Top!;
        app.StepUntil(() => !popup.isDirty, "its first draw");
        Assert.Equal((true, false, false), (popup.firstQuestionContainer!.Style.Display, popup.soloContainer!.Style.Display, popup.friendsContainer!.Style.Display));
        Assert.True(popup.recommendOption!.Style.Display);

        popup.aloneOption!.ClickMethod();
        // The state, the page's display and its thumbnails are all waited for, because the list is
        // read immediately afterwards.
        app.StepUntil(() => popup.currentState == GameUISuggestions.SuggestionState.Solo && popup.soloContainer.Style.Display
            && popup.soloGamesContainer!.childCount > 0, "the solo page");
        var thumbs = popup.soloGamesContainer!.Children.OfType<MiniThumbElement>().ToList();
        Assert.Equal(["tictactoe", "connectfour", "catano"], thumbs.Select(t => t.game!.id));
        Assert.All(thumbs, t => Assert.False(t.bigVersion));
        Assert.Equal(["RecommendGameFor  Solo"], events);

        // Two quick taps: two reports, one selection, then the Lobby tab with the game.
        thumbs[1].OnGameClicked();
        thumbs[1].OnGameClicked();
        app.StepUntil(() => app.Top is MainUIScreen main && main.tabSystem!.currentTab!.GetTabName() == "Lobby"
            && AppRoom.Instance.gameSetup.gameId == "connectfour", "the Lobby tab with the game");
        Assert.Equal(["RecommendGameFor  Solo", "ChoseGameFromRecommendation connectfour Solo", "ChoseGameFromRecommendation connectfour Solo"], events);
        // The selection ends a step after the Lobby tab opened: then the popup takes a new one again.
        app.StepUntil(() => popup.selectGameTracker == null, "the selection ended");

        // The recommended game: one of the main recommendations becomes the room's game.
        events.Clear();
        feed.gameSuggestionElement.ClickMethod();
        // Requires a different instance from the first popup, so the page closed earlier cannot
        // satisfy the wait.
        app.StepUntil(() => app.Top is GameUISuggestions { popup: { } frame } again && again != popup && !frame.IsDirty() && !again.isDirty, "the popup again");
        ((GameUISuggestions)app.Top!).recommendOption!.ClickMethod();
        app.StepUntil(() => app.Top is MainUIScreen && events.Count == 1 && !AppLoader.IsLoading, "the recommended game");
        // Splits into name, game id and state, for example "ChoseGameFromRecommendation",
        // "connectfour", "Recommendation".
        var chosen = Assert.Single(events).Split(' ');
        Assert.Equal(("ChoseGameFromRecommendation", "Recommendation"), (chosen[0], chosen[2]));
        // Which game is picked is not fixed, so the test checks that it belongs to the configured
        // list and then that the room follows that same id.
        Assert.Contains(chosen[1], AppConfig.LoadOrCreateServerConfig().recommended!.mainRecommended!);
        app.StepUntil(() => AppRoom.Instance.gameSetup.gameId == chosen[1], "the room's game");
    }

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port. HttpListener needs a definite
    /// number in its prefix, and the socket is closed on return so that the listener can bind to
    /// it.
    /// </summary>
    private static int FreePort()
    {
        using var socket = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
