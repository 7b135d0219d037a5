/*
 * Stores leaderboard records, starts the application, registers a matching game and then opens and
 * closes that game's page once per run. The records are put in before the application starts,
 * while the game is added afterwards on the application's loop, since it goes into live objects.
 * Run pumps the frames itself, so the page fills only as the wait loops advance. Seconds and frame
 * counts are kept per run, while the frame times of all runs go into one list. A missing display
 * or bad option returns 2 and a wait that runs out returns 1.
 */
using System.Diagnostics;
using System.Globalization;
using Tavlora.Bench.Utils;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;
using Tavlora.Server.Records;

namespace Tavlora.Bench.Menu;

/// <summary>
/// "game-page [--runs N] [--entries N]": the application started by its own start path on local services, in a window
/// (under Xvfb when there is no display), with a game whose leaderboard holds 100 entries in the local record store;
/// from the main screen, opens the game page through the menu's seam and counts the frames and seconds until the
/// leaderboard list holds every row, with the p50 and p99 frame times meanwhile (budget 16.7 ms).
/// </summary>
internal static class GamePageTime
{
    /// <summary>
    /// Ties three things together: the partition key of the leaderboard records, the catalogue
    /// entry and the registered game graphs.
    /// </summary>
    private const string GameId = "benchpage";

    public static int Run(string[] args)
    {
        var options = new Dictionary<string, int> { ["--runs"] = 5, ["--entries"] = 100 };
        if (!BenchRun.Options(args, "Usage: game-page [--runs N] [--entries N]", options))
            return 2;
        var (runs, entries) = (options["--runs"], options["--entries"]);
        if (!BenchRun.HasDisplay("game-page"))
            return 2;
        using var app = BenchApp.StartServices("game-page");
        for (var i = 0; i < entries; i++)
        {
            // Scores rise by 7 and so never repeat: entry 0 has 1000 and entry 99 has 1693. In the
            // sort key the score is padded to 20 digits, the longest a ulong can be, so that text
            // order equals numeric order.
            var score = (ulong)(1000 + i * 7);
            var player = "player" + i.ToString(CultureInfo.InvariantCulture);
            app.Services.Records!.Put(SqliteRecordStore.SeedTable,
                $$"""{"pk":"gameLeaderBoard#{{GameId}}","sk":"{{score.ToString("D20", CultureInfo.InvariantCulture)}}#{{player}}","gameId":"{{GameId}}","name":"{{player}}","score":{{score}},"avatarInfos":[{"playerId":"{{player}}","avatarSprite":""}]}""");
        }
        app.StartApp("game-page", 375, 812);
        var host = app.Host;
        host.Loop.Run(() =>
        {
            AppGames.Instance.BuiltInGames.Add(new GameInfo { id = GameId, productionStatus = "Live", minPlayers = 2, maxPlayers = 4, minTimeExpected = 20, maxTimeExpected = 40 });
            GameGraphs.Register(new GameGraphs { id = GameId, GameName = "Bench page" });
        });
        MainUIScreen? Main() => AppCore.Phone?.stack?.OfType<MainView>().FirstOrDefault()?.view as MainUIScreen;
        if (!app.Until(() => Main()?.tabSystem?.currentTab != null && AppCore.State is { IsLoaded: true } && !AppLoader.IsLoading, 90, unpaced: true))
        {
            Console.Error.WriteLine("game-page: the main screen did not open");
            return 1;
        }
        // Lets the work left over from startup run out before the first opening is timed.
        for (var i = 0; i < 120; i++)
            host.RunFrame();
        var game = AppGames.GetGameById(GameId)!;
        var frameCounts = new List<int>();
        var seconds = new List<double>();
        var times = new List<double>();
        for (var run = 0; run < runs; run++)
        {
            var phone = AppCore.Phone!;
            var frames = 0;
            // Taken before the page is requested, so the opening call itself is part of the
            // seconds; the stopwatch below serves the 90 second limit.
            var started = Stopwatch.GetTimestamp();
            host.Loop.Run(() => MenuSeams.OpenGamePage(phone, game)).LogAndForget();
            var clock = Stopwatch.StartNew();
            // Needs the details page on top, its leaderboard created, and a row count exactly
            // equal to the number of stored entries.
            while (!(phone.GetTopView()?.view is GameUIDetails { leaderBoards: { } list } && list.currentElements.Count == entries))
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(90))
                {
                    Console.Error.WriteLine("game-page: the leaderboard did not fill");
                    return 1;
                }
                times.Add(BenchRun.Time(app.Frame));
                frames++;
            }
            seconds.Add(Stopwatch.GetElapsedTime(started).TotalSeconds);
            frameCounts.Add(frames);
            var closing = phone.CloseTopView();
            // Both conditions matter before the next run: if the old page were still on top with
            // its full list, the next wait would end at once with zero frames.
            if (!app.Until(() => closing.IsCompleted && phone.GetTopView()?.view is MainUIScreen, 90, unpaced: true))
            {
                Console.Error.WriteLine("game-page: the page did not close");
                return 1;
            }
            for (var i = 0; i < 30; i++)
                host.RunFrame();
        }
        // Sorted for the percentiles. The per-run lists stay unsorted, so their printed values
        // follow the order of the runs.
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"game page to a {entries}-entry leaderboard, {runs} runs: frames {string.Join("/", frameCounts)}, seconds {string.Join("/", seconds.Select(s => s.ToString("F2", CultureInfo.InvariantCulture)))}; frames meanwhile {BenchRun.Percentiles(times)}"));
        app.Quit();
        return 0;
    }
}
