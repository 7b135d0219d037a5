using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tavlora.App;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Server;
using Tavlora.Testing;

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
    private const double BudgetMs = 1000.0 / 60.0;

    public static int Run(string[] args)
    {
        var frames = 600;
        bool? only = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                frames = n;
                i++;
                continue;
            }
            if (args[i] == "--only" && i + 1 < args.Length && args[i + 1] is "phone" or "tv")
            {
                only = args[++i] == "tv";
                continue;
            }
            Console.Error.WriteLine("Usage: menu-frames [--frames N]");
            return 2;
        }
        if (!DisplayServer.EnsureAvailable())
        {
            Console.Error.WriteLine("menu-frames needs a display: no X display and no Xvfb to start one");
            return 2;
        }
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
        var folder = Directory.CreateTempSubdirectory("tavlora-menu-frames-").FullName;
        var settings = new ServerSettings
        {
            HttpUrls = "http://127.0.0.1:0",
            RecordsPath = Path.Combine(folder, "records.db"),
            DocumentsPath = Path.Combine(folder, "documents.db"),
            ContentPath = Path.Combine(folder, "content"),
            IdentityPath = Path.Combine(folder, "identity.db"),
        };
        settings.Relay.Port = 0;
        var services = Task.Run(() => ServerHost.StartAsync(settings)).GetAwaiter().GetResult();
        var where = tv ? "phone and TV" : "phone";
        try
        {
            var store = new MemoryPrefsStore();
            store.SetInt("DoneOnboarding", 1);
            using var host = new WindowHost(new WindowOptions { Width = tv ? 1280 : 375, Height = 812, TargetFrameRate = 0, Title = "menu-frames" });
            using var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = tv }, host);
            var device = AppStart.Start(host.Loop, displays,
                new AppServices("127.0.0.1", services.Relay!.Port, services.FunctionsAddress, Cloud: () => LocalCloud.Configure(services)), store);
            host.Loop.MakeCurrentForThread();
            MainUIScreen? Main() => AppCore.Phone?.stack?.OfType<MainView>().FirstOrDefault()?.view as MainUIScreen;
            var clock = Stopwatch.StartNew();
            bool Waited(Func<bool> done)
            {
                while (!done())
                {
                    if (clock.Elapsed > TimeSpan.FromSeconds(90))
                        return false;
                    host.RunFrame();
                }
                return true;
            }

            // Whatever sits above the main screen (the TV remote on the phone when the TV is on) is closed first.
            var opened = Waited(() => Main() != null && AppCore.State is { IsLoaded: true } && !AppLoader.IsLoading);
            while (opened && AppCore.Phone!.GetTopView()?.view is not MainUIScreen && AppCore.Phone.StackSize > 1)
            {
                var closing = AppCore.Phone.CloseTopView();
                opened = Waited(() => closing.IsCompleted);
            }
            if (!opened || !Waited(() => Main()?.tabSystem?.currentTab != null))
            {
                Console.Error.WriteLine("menu-frames: the main screen did not open on the " + where);
                return 1;
            }
            var main = Main()!;
            var scroll = main.root.Q<HeaderSyncScrollView>("games-scroll")!;
            var header = main.root.Q<HeaderElement>("header")!;
            for (var i = 0; i < 240; i++)
                host.RunFrame();

            void Frame()
            {
                host.Loop.Time.TargetFrameRate = 0;
                host.RunFrame();
            }

            var idle = Measure(frames, Frame);
            var step = 0;
            var lowest = 0f;
            var scrolled = Measure(frames, () =>
            {
                // Down 900 px and back up in 6 px steps, a page of flicks.
                var phase = step++ % 300;
                var offset = 6f * (phase < 150 ? phase : 300 - phase);
                scroll.scrollOffset = new Vector2(0f, offset);
                lowest = Math.Min(lowest, header.ContainerTop);
                Frame();
            });
            Report($"idle main screen ({where})", idle);
            Report($"Games tab scrolled, header following ({where}; the bar went down to {lowest:F0} px)", scrolled);
            device.Core?.OnApplicationQuit();
            host.RunFrame();
            foreach (var root in host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
                root.DestroyImmediate();
            return 0;
        }
        finally
        {
            services.StopAsync().GetAwaiter().GetResult();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static double[] Measure(int frames, Action frame)
    {
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var started = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
        Array.Sort(times);
        return times;
    }

    private static void Report(string what, double[] sorted)
    {
        double At(double share) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}, {sorted.Length} frames: p50 {At(0.5):F2} ms, p99 {At(0.99):F2} ms, mean {sorted.Average():F2} ms (budget {BudgetMs:F1} ms)"));
    }
}
