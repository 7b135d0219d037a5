using System.Diagnostics;
using System.Globalization;
using Tavlora.App;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Hosting;
using Tavlora.Server;
using Tavlora.Testing;

namespace Tavlora.Bench.Utils;

/// <summary>What the window benchmarks share: their options, the display check and their frame-time figures.</summary>
internal static class BenchRun
{
    /// <summary>The frame budget of 60 frames a second, in milliseconds.</summary>
    public const double BudgetMs = 1000.0 / 60.0;

    /// <summary>
    /// Reads "--name N" options with N a positive whole number into <paramref name="values"/> (keyed by name, holding
    /// their defaults); <paramref name="other"/> may take an option of its own at an index and return how many
    /// arguments it used (0: not its). False, with <paramref name="usage"/> printed, on anything else.
    /// </summary>
    public static bool Options(string[] args, string usage, Dictionary<string, int> values, Func<string[], int, int>? other = null)
    {
        for (var i = 0; i < args.Length; i++)
        {
            if (values.ContainsKey(args[i]) && i + 1 < args.Length
                && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                values[args[i]] = n;
                i++;
                continue;
            }
            if (other?.Invoke(args, i) is > 0 and var used)
            {
                i += used - 1;
                continue;
            }
            Console.Error.WriteLine(usage);
            return false;
        }
        return true;
    }

    /// <summary>Whether there is a display to open a window on (Xvfb started when there is none); says so when not.</summary>
    public static bool HasDisplay(string name)
    {
        if (DisplayServer.EnsureAvailable())
            return true;
        Console.Error.WriteLine(name + " needs a display: no X display and no Xvfb to start one");
        return false;
    }

    /// <summary>How long <paramref name="frame"/> takes, in milliseconds.</summary>
    public static double Time(Action frame)
    {
        var started = Stopwatch.GetTimestamp();
        frame();
        return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>The times of <paramref name="frames"/> calls of <paramref name="frame"/>, sorted.</summary>
    public static double[] Measure(int frames, Action frame)
    {
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
            times[i] = Time(frame);
        Array.Sort(times);
        return times;
    }

    /// <summary>The time below which <paramref name="share"/> of the sorted times lie; 0 for no times.</summary>
    public static double At(IReadOnlyList<double> sorted, double share) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, Math.Max(0, (int)Math.Ceiling(share * sorted.Count) - 1))];

    /// <summary>"p50 …, p99 …" of the sorted times, with their mean when asked, and the budget.</summary>
    public static string Percentiles(IReadOnlyList<double> sorted, bool mean = false) => string.Create(CultureInfo.InvariantCulture,
        $"p50 {At(sorted, 0.5):F2} ms, p99 {At(sorted, 0.99):F2} ms{(mean ? string.Create(CultureInfo.InvariantCulture, $", mean {sorted.Average():F2} ms") : "")} (budget {BudgetMs:F1} ms)");

    /// <summary>Prints one line of figures for <paramref name="what"/>: its frame count, p50, p99 and mean.</summary>
    public static void Report(string what, double[] sorted) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}, {sorted.Length} frames: {Percentiles(sorted, mean: true)}"));
}

/// <summary>
/// The local services on loopback with their stores in a temporary folder, and the application started on them by
/// its own start path in a window, past its onboarding; disposing quits the application and removes the folder.
/// </summary>
internal sealed class BenchApp : IDisposable
{
    private readonly string _folder;
    private WindowHost? _host;
    private DisplaySystem? _displays;

    private BenchApp(string folder, LocalServices services)
    {
        _folder = folder;
        Services = services;
    }

    public LocalServices Services { get; }

    /// <summary>The folder the services serve as their content store.</summary>
    public string ContentFolder => Path.Combine(_folder, "content");

    public WindowHost Host => _host ?? throw new InvalidOperationException("the application has not started");

    public DisplaySystem Displays => _displays ?? throw new InvalidOperationException("the application has not started");

    public AppDevice? Device { get; private set; }

    /// <summary>Starts the local services with their stores in a new folder named after <paramref name="name"/>.</summary>
    public static BenchApp StartServices(string name)
    {
        var folder = Directory.CreateTempSubdirectory("tavlora-" + name + "-").FullName;
        var settings = new ServerSettings
        {
            HttpUrls = "http://127.0.0.1:0",
            RecordsPath = Path.Combine(folder, "records.db"),
            DocumentsPath = Path.Combine(folder, "documents.db"),
            ContentPath = Path.Combine(folder, "content"),
            IdentityPath = Path.Combine(folder, "identity.db"),
        };
        settings.Relay.Port = 0;
        return new BenchApp(folder, Task.Run(() => ServerHost.StartAsync(settings)).GetAwaiter().GetResult());
    }

    /// <summary>
    /// Starts the application on the services in a window of the given size, its TV connected when asked, with the
    /// device's stored settings past onboarding and given what <paramref name="prefs"/> adds.
    /// </summary>
    public BenchApp StartApp(string title, int width, int height, bool tv = false, Action<MemoryPrefsStore>? prefs = null)
    {
        var store = new MemoryPrefsStore();
        store.SetInt("DoneOnboarding", 1);
        prefs?.Invoke(store);
        _host = new WindowHost(new WindowOptions { Width = width, Height = height, TargetFrameRate = 0, Title = title });
        _displays = new DisplaySystem(_host.Loop, new DisplaySettings { TvConnected = tv }, _host);
        Device = AppStart.Start(_host.Loop, _displays,
            new AppServices("127.0.0.1", Services.Relay!.Port, Services.FunctionsAddress, Cloud: () => LocalCloud.Configure(Services)), store);
        _host.Loop.MakeCurrentForThread();
        return this;
    }

    /// <summary>One frame without the application's pacing, so its time is the frame's own work.</summary>
    public void Frame()
    {
        Host.Loop.Time.TargetFrameRate = 0;
        Host.RunFrame();
    }

    /// <summary>Frames (paced as the application asks, or <paramref name="unpaced"/>) until done; false once <paramref name="seconds"/> have passed.</summary>
    public bool Until(Func<bool> done, int seconds, bool unpaced = false)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds))
                return false;
            if (unpaced)
                Frame();
            else
                Host.RunFrame();
        }
        return true;
    }

    /// <summary>Quits the application as a device does and clears its scene.</summary>
    public void Quit()
    {
        Device?.Core?.OnApplicationQuit();
        Host.RunFrame();
        foreach (var root in Host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
            root.DestroyImmediate();
        Device = null;
    }

    public void Dispose()
    {
        _displays?.Dispose();
        _host?.Dispose();
        Services.StopAsync().GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
