using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tavlora.Bench.Utils;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;

namespace Tavlora.Bench.App;

/// <summary>
/// "menu-frames [--frames N]": the application started by its own start path on local services, in a window
/// (under Xvfb when there is no display), at its main screen; prints the p50 and p99 frame times against the
/// 16.7 ms budget of the idle main screen and of the Games tab scrolled every frame with the header following,
/// on the phone alone and with the TV connected (each in a process of its own). The application paces its frames
/// (60 or 30 a second); the pacing is switched off while measuring, so the times are the frames' own work.
/// </summary>
internal static class MenuFrames
{
    public static int Run(string[] args)
    {
        bool? only = null;
        var options = new Dictionary<string, int> { ["--frames"] = 600 };
        int Only(string[] given, int i)
        {
            if (given[i] != "--only" || i + 1 >= given.Length || given[i + 1] is not ("phone" or "tv"))
                return 0;
            only = given[i + 1] == "tv";
            return 2;
        }
        if (!BenchRun.Options(args, "Usage: menu-frames [--frames N]", options, Only))
            return 2;
        var frames = options["--frames"];
        if (!BenchRun.HasDisplay("menu-frames"))
            return 2;
        if (only is { } tvOnly)
            return RunOnce(frames, tvOnly);
        // One application per process, as on a device.
        foreach (var which in new[] { "phone", "tv" })
        {
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var argument in new[] { typeof(MenuFrames).Assembly.Location, "menu-frames", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--only", which })
                info.ArgumentList.Add(argument);
            using var process = Process.Start(info) ?? throw new InvalidOperationException("the benchmark could not start itself");
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data?.StartsWith("menu-frames", StringComparison.Ordinal) == true)
                    Console.Error.WriteLine(e.Data);
            };
            process.BeginErrorReadLine();
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null)
            {
                if (line.Contains(" ms (budget", StringComparison.Ordinal))
                    Console.WriteLine(line);
            }
            process.WaitForExit();
            if (process.ExitCode != 0)
                return process.ExitCode;
        }
        return 0;
    }

    private static int RunOnce(int frames, bool tv)
    {
        var where = tv ? "phone and TV" : "phone";
        using var app = BenchApp.StartServices("menu-frames").StartApp("menu-frames", tv ? 1280 : 375, 812, tv);
        MainUIScreen? Main() => AppCore.Phone?.stack?.OfType<MainView>().FirstOrDefault()?.view as MainUIScreen;

        // Whatever sits above the main screen (the TV remote on the phone when the TV is on) is closed first.
        var opened = app.Until(() => Main() != null && AppCore.State is { IsLoaded: true } && !AppLoader.IsLoading, 90);
        while (opened && AppCore.Phone!.GetTopView()?.view is not MainUIScreen && AppCore.Phone.StackSize > 1)
        {
            var closing = AppCore.Phone.CloseTopView();
            opened = app.Until(() => closing.IsCompleted, 90);
        }
        if (!opened || !app.Until(() => Main()?.tabSystem?.currentTab != null, 90))
        {
            Console.Error.WriteLine("menu-frames: the main screen did not open on the " + where);
            return 1;
        }
        var main = Main()!;
        var scroll = main.root.Q<HeaderSyncScrollView>("main-scroll-view")!;
        var header = main.root.Q<HeaderElement>("header")!;
        for (var i = 0; i < 240; i++)
            app.Host.RunFrame();

        var idle = BenchRun.Measure(frames, app.Frame);
        var step = 0;
        var lowest = 0f;
        var scrolled = BenchRun.Measure(frames, () =>
        {
            // Down 900 px and back up in 6 px steps, a page of flicks.
            var phase = step++ % 300;
            var offset = 6f * (phase < 150 ? phase : 300 - phase);
            scroll.scrollOffset = new Vector2(0f, offset);
            lowest = Math.Min(lowest, header.ContainerTop);
            app.Frame();
        });
        BenchRun.Report($"idle main screen ({where})", idle);
        BenchRun.Report(string.Create(CultureInfo.InvariantCulture, $"Games tab scrolled, header following ({where}; the bar went down to {lowest:F0} px)"), scrolled);
        app.Quit();
        return 0;
    }
}
