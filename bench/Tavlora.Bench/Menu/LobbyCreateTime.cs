/*
 * Times room creation through the real input path: a tap goes in at window coordinates and the
 * lobby header is watched until it shows the code. Run opens the Lobby tab once and then repeats a
 * cycle of waiting for the button, tapping, counting frames and leaving the room. Each cycle
 * depends on the previous room being left, because the button belongs to the tab's out-of-room
 * part. Bad options or no display return 2, and a wait that runs out returns 1.
 */
using System.Diagnostics;
using System.Globalization;
using Tavlora.Bench.Utils;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;

namespace Tavlora.Bench.Menu;

/// <summary>
/// "lobby [--runs N]": the application started by its own start path on local services, in a window (under Xvfb
/// when there is no display), on the Lobby tab out of a room; a tap on "create-room" is injected and the frames and
/// seconds are counted until the header shows the new room's code; the room is then left and the next run starts.
/// Prints each run and the median.
/// </summary>
internal static class LobbyCreateTime
{
    public static int Run(string[] args)
    {
        var options = new Dictionary<string, int> { ["--runs"] = 5 };
        if (!BenchRun.Options(args, "Usage: lobby [--runs N]", options))
            return 2;
        var runs = options["--runs"];
        if (!BenchRun.HasDisplay("lobby"))
            return 2;
        using var app = BenchApp.StartServices("lobby").StartApp("lobby", 375, 812);
        var host = app.Host;
        var displays = app.Displays;
        MainUIScreen? Main() => AppCore.Phone?.GetTopView()?.view as MainUIScreen;
        if (!app.Until(() => Main()?.tabSystem?.currentTab != null && AppCore.State is { IsLoaded: true } && !AppLoader.IsLoading, 90))
        {
            Console.Error.WriteLine("lobby: the main screen did not open");
            return 1;
        }
        var opening = AppCore.Phone!.GoToView<MainView>(MainMenuTab.Lobby);
        // The tab is looked up after the navigation has completed; the pattern also binds it for
        // the rest of the method.
        if (!app.Until(() => opening.IsCompleted, 90) || Main()?.root.Q<LobbyTab>() is not { } tab)
        {
            Console.Error.WriteLine("lobby: the Lobby tab did not open");
            return 1;
        }
        var seconds = new List<double>();
        var frameCounts = new List<int>();
        for (var run = 0; run < runs; run++)
        {
            var button = tab.notInRoom!.Q<AppButton>("create-room")!;
            // A tap lands on whatever is at that point of the screen, so the button must really be
            // drawn and no loader may be active.
            if (!app.Until(() => tab.isOpen && button.IsBeingDrawn() && !AppLoader.IsLoading, 90))
            {
                Console.Error.WriteLine("lobby: the create-room button did not show");
                return 1;
            }
            for (var i = 0; i < 30; i++)
                host.RunFrame();
            // Converts panel units to phone pixels. With a phone 750 pixels wide and a panel 375
            // units wide the scale is 2, and a button centre at (100, 300) becomes (200, 600)
            // before ToWindow maps it into the window.
            var scale = displays.Phone.Width / AppCore.Phone!.ScreenPanel!.Root.Layout.Width;
            displays.Input.InjectTap(displays.ToWindow(displays.Phone, button.worldBound.Center * scale));
            var frames = 0;
            var tapped = Stopwatch.StartNew();
            var header = tab.Q<LobbyHeader>()!;
            // Compares the header with the localized title built from the current connection's
            // code, so text left over from an earlier room does not count as shown.
            bool Shown() => AppCore.Connection?.RoomCode is { Length: > 0 } code && header.IsBeingDrawn()
                            && header.expandableBoxElement?.headerLabel?.Text == new LocalizedString(LobbyHeader.RoomCodeTitle, code).value;
            while (!Shown())
            {
                if (tapped.Elapsed > TimeSpan.FromSeconds(60))
                {
                    Console.Error.WriteLine("lobby: the header did not show the new room's code");
                    return 1;
                }
                // One frame per check, so the count is the number of frames run after the tap
                // until the header matched.
                host.RunFrame();
                frames++;
            }
            seconds.Add(tapped.Elapsed.TotalSeconds);
            frameCounts.Add(frames);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {run + 1}: {frames} frames, {tapped.Elapsed.TotalSeconds:F2} s from the tap to the header's code"));
            var leave = AppCore.Connection!.LeaveRoom(false);
            // Waits for the leave call and for the room state, since the next cycle needs the
            // out-of-room view back.
            if (!app.Until(() => leave.IsCompleted && !AppRoom.IsInRoom, 90))
            {
                Console.Error.WriteLine("lobby: the room was not left");
                return 1;
            }
        }
        // The two lists are sorted separately, so the median frames and median seconds may come
        // from different runs. For 5 runs index 2 is the middle value; for 4 runs it is the upper
        // of the two middle ones.
        seconds.Sort();
        frameCounts.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"create-room tap to the header's code, median of {runs}: {frameCounts[runs / 2]} frames, {seconds[runs / 2]:F2} s"));
        app.Quit();
        return 0;
    }
}
