/*
 * Stores the friends' user records and a local user that names them, then opens and closes that
 * user's own profile once per run. The friendship is written from both sides before the
 * application starts: each friend's record names the user, and the user's preferences name each
 * friend. Run then pumps frames until the local function Drawn accepts both lists, and goes back
 * to the main screen between openings. Exit code 2 means bad options or no display, and 1 a wait
 * that ran out.
 */
using System.Diagnostics;
using System.Globalization;
using Tavlora.Bench.Utils;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;
using Tavlora.Server.Records;

namespace Tavlora.Bench.Menu;

/// <summary>
/// "profile [--friends N] [--runs R]": the application started by its own start path in a window (under Xvfb when
/// there is no display) whose local user names N friends stored on the local services; opens the own profile R times
/// and prints, per opening, the frames and seconds until the friends' tiles and every visible game's mastery row are
/// drawn, and the p50 and p99 frame times meanwhile against the 16.7 ms budget.
/// </summary>
internal static class ProfileOpening
{
    public static int Run(string[] args)
    {
        var options = new Dictionary<string, int> { ["--friends"] = 200, ["--runs"] = 5 };
        if (!BenchRun.Options(args, "Usage: profile [--friends N] [--runs R]", options))
            return 2;
        var (friends, runs) = (options["--friends"], options["--runs"]);
        if (!BenchRun.HasDisplay("profile"))
            return 2;
        using var app = BenchApp.StartServices("profile");
        const string userId = "bench-user";
        // Numbers are padded to four digits, giving "friend-0000" to "friend-0199" for the default
        // 200. The ids are distinct, so the tile count can be compared directly with the friend
        // count.
        var ids = Enumerable.Range(0, friends).Select(i => "friend-" + i.ToString("D4", CultureInfo.InvariantCulture)).ToList();
        foreach (var id in ids)
            app.Services.Records!.Put(SqliteRecordStore.SeedTable, $$$"""{"pk":"user#{{{id}}}","sk":"user","uid":"{{{id}}}","nickname":"{{{id}}}","friendIds":{"{{{userId}}}":true},"friendInvites":{}}""");
        // Yields the inside of a JSON object, such as "friend-0000":true,"friend-0001":true. With
        // no friends it is empty and the object around it stays valid.
        var named = string.Join(",", ids.Select(id => "\"" + id + "\":true"));
        app.StartApp("profile", 375, 812, prefs: store =>
        {
            store.SetString(PlayerPrefsService.kAuthId, userId);
            // In this raw string three braces open an interpolation, so the four before "named"
            // are one literal brace and the opening three. Of the five after it, three close the
            // interpolation and two close the friendIds object and the user.
            store.SetString("dbLocal_User", $$$"""{"id":"{{{userId}}}","finishedFirstMatch":false,"doneOnboarding":true,"friendIds":{{{{named}}}}}""");
        });
        var host = app.Host;
        MainUIScreen? Main() => AppCore.Phone?.stack?.OfType<MainView>().FirstOrDefault()?.view as MainUIScreen;
        if (!app.Until(() => Main()?.tabSystem?.currentTab != null && AppCore.State is { IsLoaded: true } && !AppLoader.IsLoading, 120))
        {
            Console.Error.WriteLine("profile: the main screen did not open");
            return 1;
        }
        for (var i = 0; i < 120; i++)
            host.RunFrame();
        // Taken once after startup has settled; it is the number of mastery rows that Drawn waits
        // for.
        var games = Tavlora.Core.Cloud.AppGames.VisibleGames.Count;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"profile: {friends} friends, {games} visible games, {runs} openings"));
        for (var run = 0; run < runs; run++)
        {
            var times = new List<double>();
            var opened = Stopwatch.StartNew();
            var open = MenuSeams.OpenProfile(AppCore.Phone!, AppLocal.Instance.LocalUser!, AppLocal.Instance.LocalProfile);
            // The checks run from cheap to costly and each relies on the one before: the popup and
            // its finished tasks come first, then the children are listed. Both counts must match
            // exactly, each tile must have its user, and nothing may still be dirty, so rows that
            // exist but await an update do not end the timing.
            bool Drawn() =>
                open.IsCompleted && AppCore.Phone!.GetTopView()?.view is ProfileUIPopup { friendsTask.IsCompleted: true, masteriesTask.IsCompleted: true } popup
                && popup.friendsContainer!.expandableContainer!.Children.OfType<ProfileFriendElement>().ToList() is { } tiles
                && tiles.Count == friends && tiles.All(t => t.user != null && !t.IsDirty())
                && popup.mastersContainer!.expandableContainer!.Children.OfType<GameMasteryElement>().ToList() is { } rows
                && rows.Count == games && rows.All(r => r.hasUpdatedOnce && !r.IsDirty());
            // The stopwatch has run since before the profile was requested, so the seconds include
            // the opening call, while the list holds just the frames pumped here.
            while (!Drawn())
            {
                if (opened.Elapsed > TimeSpan.FromSeconds(60))
                {
                    Console.Error.WriteLine("profile: the lists did not fill");
                    return 1;
                }
                times.Add(BenchRun.Time(app.Frame));
            }
            var seconds = opened.Elapsed.TotalSeconds;
            times.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"opening {run + 1}: both lists drawn in {times.Count} frames, {seconds:F2} s; frame {BenchRun.Percentiles(times)}"));
            var top = AppCore.Phone!.GetTopView()!.view!;
            top.GoBack();
            // The main screen must be on top again before the next opening, so that the old
            // popup's filled lists cannot satisfy the next wait.
            if (!app.Until(() => AppCore.Phone!.GetTopView()?.view is MainUIScreen, 120))
                return 1;
            for (var i = 0; i < 30; i++)
                host.RunFrame();
        }
        app.Quit();
        return 0;
    }
}
