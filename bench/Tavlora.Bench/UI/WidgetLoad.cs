/*
 * Loads the phone and TV from asset files on disk, then drives their real widgets frame by frame
 * and prints timings. Run parses the arguments, opens the window and calls Devices, which must
 * finish first because Place adds to each device's screen panel. Burst then raises notices from a
 * worker while this thread runs the frames, and History times a long chat list on the phone. The
 * steps share one window loop, which is current for this thread from before the devices are built
 * until the cleanup in Run releases it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets;
using Tavlora.Core.App.Generic.Core.Widgets.Chat;
using Tavlora.Core.App.Generic.Core.Widgets.Notification;
using Tavlora.Core.Social;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;
using Tavlora.Testing;

namespace Tavlora.Bench.UI;

/// <summary>
/// "widgets [--notices N] [--messages M]": in a real window (Xvfb when there is no display), N notices raised in a
/// burst from a worker thread on the phone and the TV (plain, two-button and repeats), with the frame times until
/// both stacks are empty again and how many display draws redrew only the changed part; the window skips unchanged
/// frames as the application's does; then a chat history of M messages rebuilt and scrolled to the newest.
/// </summary>
internal static class WidgetLoad
{
    private const double FrameBudgetMs = 1000.0 / 60.0;

    /// <summary>
    /// Read and parsed once, when the type is initialised, so a missing file surfaces as a type
    /// initialisation error rather than at the first Place call.
    /// </summary>
    private static readonly StyleSheet CoreSheet =
        StyleSheet.Parse("core", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Core", "Interface", "Core_Style.css")));

    public static int Run(string[] args)
    {
        var notices = 200;
        var messages = 150;
        // Takes name and value in pairs, and a repeated option keeps its last value. A lone
        // trailing argument never enters the loop, so "--notices 50 --messages" is caught by the
        // odd-length check after it.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (!int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value <= 0)
                return Usage();
            switch (args[i])
            {
                case "--notices": notices = value; break;
                case "--messages": messages = value; break;
                default: return Usage();
            }
        }
        if (args.Length % 2 != 0)
            return Usage();
        if (!DisplayServer.EnsureAvailable())
        {
            Console.Error.WriteLine("widgets needs a display: no X display and no Xvfb to start one");
            return 2;
        }
        // Set before the window and devices exist, so preferences read or written during the run
        // go to this store.
        PlayerPrefsService.Store = new MemoryPrefsStore();
        using var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "widgets" });
        // As the application runs it: a frame that would look like the one on screen is not drawn again.
        host.SkipUnchangedFrames = true;
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = true }, host);
        host.Loop.MakeCurrentForThread();
        try
        {
            var (phone, tv) = Devices(host, displays);
            var phoneHost = Place(host, phone, new ScreenNotification(), h => h.Setup(phone));
            var tvHost = Place(host, tv, new ScreenNotification(), h => h.Setup(tv));
            Burst(host, notices, phoneHost, tvHost);
            History(host, phone, messages);
            return 0;
        }
        finally
        {
            // The array copy is needed because destroying a root changes the collection being
            // walked. This runs while the loop is still current and before the using declarations
            // dispose the displays and then the window.
            foreach (var root in host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
                root.DestroyImmediate();
            host.Loop.Release();
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("Usage: widgets [--notices N] [--messages M]");
        return 2;
    }

    private static void Burst(WindowHost host, int count, ScreenNotification phoneHost, ScreenNotification tvHost)
    {
        var idle = new List<double>();
        for (var i = 0; i < 60; i++)
        {
            var frame = Stopwatch.StartNew();
            host.RunFrame();
            idle.Add(frame.Elapsed.TotalMilliseconds);
        }
        // Percentile expects ascending values.
        idle.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"idle frame before the burst (unchanged frames are skipped): p50 {Percentile(idle, 0.50):F2} ms, p99 {Percentile(idle, 0.99):F2} ms"));
        var raised = 0;
        // Runs off the loop's thread while the main thread keeps drawing, so the notices arrive in
        // the middle of frames as they would from background work.
        var worker = Task.Run(() =>
        {
            for (var i = 0; i < count; i++)
            {
                var onPhone = i % 2 == 0;
                switch (i % 3)
                {
                    case 0:
                        AppNotifications.ShowNotification("notice " + i, (Tavlora.Engine.Graphics.Sprite?)null, onPhone);
                        break;
                    case 1:
                        AppNotifications.ShowActionNotification("ask " + i, null, "yes", () => { }, "no", () => { }, true, onPhone, false, false);
                        break;
                    default:
                        // Repeats the text of the plain notice two steps back. Stepping by two
                        // keeps the parity, so it lands on the same device: i = 5 raises "notice
                        // 3" on the TV, where i = 3 had put it.
                        AppNotifications.ShowNotification("notice " + (i - 2), (Tavlora.Engine.Graphics.Sprite?)null, onPhone);
                        break;
                }
                Interlocked.Increment(ref raised);
            }
        });
        var frames = new List<double>();
        var shown = new List<double>();
        // The counters are running totals that already include the idle frames, so this baseline
        // is subtracted at the end.
        var drawn = Draws(phoneHost, tvHost);
        var clock = Stopwatch.StartNew();
        // The time limit ends the loop even if a stack never empties or the worker fails and
        // leaves the raised count short; the report then covers the frames run so far.
        while (clock.Elapsed < TimeSpan.FromSeconds(120))
        {
            var before = host.ShownFrames;
            var frame = Stopwatch.StartNew();
            host.RunFrame();
            frames.Add(frame.Elapsed.TotalMilliseconds);
            // The counter moves only when a frame was really shown, which separates drawn frames
            // from skipped ones.
            if (host.ShownFrames != before)
                shown.Add(frames[^1]);
            // Empty holders alone prove nothing, since they are also empty before the first notice
            // appears. The worker must have finished, and more than ten frames must have run,
            // before emptiness counts as settled.
            if (worker.IsCompleted && Volatile.Read(ref raised) == count && frames.Count > 10
                && phoneHost.notificationsHolder!.childCount == 0 && tvHost.notificationsHolder!.childCount == 0)
                break;
        }
        // Must come before the sort below, because the number after # is the frame's position in
        // time.
        var slowest = string.Join(", ", frames.Select((f, i) => (f, i)).OrderByDescending(p => p.f).Take(6)
            .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.f:F1} (#{p.i})")));
        frames.Sort();
        shown.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"notices: {count} in a burst on phone and TV, settled after {frames.Count} frames ({clock.Elapsed.TotalSeconds:F1} s); frame p50 {Percentile(frames, 0.50):F2} ms, p99 {Percentile(frames, 0.99):F2} ms, max {frames[^1]:F2} ms, {frames.Count(f => f > FrameBudgetMs)} frames over {FrameBudgetMs:F1} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames shown (not skipped as unchanged): {shown.Count}, p50 {Percentile(shown, 0.50):F2} ms, p99 {Percentile(shown, 0.99):F2} ms; slowest frames: {slowest} ms"));
        var after = Draws(phoneHost, tvHost);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"display draws during the burst: {after.Full - drawn.Full} whole, {after.Partial - drawn.Partial} of the changed part only"));
    }

    /// <summary>
    /// Distinct stops a display shared by two hosts from being counted twice. RenderCount includes
    /// the partial draws, so 50 renders with 12 partial gives 38 whole and 12 partial.
    /// </summary>
    private static (int Full, int Partial) Draws(params ScreenNotification[] hosts)
    {
        var displays = hosts.Select(h => h.Panel!.Display).Distinct().ToList();
        var partial = displays.Sum(d => d.PartialRenderCount);
        return (displays.Sum(d => d.RenderCount) - partial, partial);
    }

    private static void History(WindowHost host, BaseDevice phone, int count)
    {
        var topic = new ChatTopic("BENCH", TopicType.Lobby, () => "me");
        for (var i = 0; i < count; i++)
        {
            // Every fourth message is the user's own and every fifth is long enough to wrap, so
            // rows differ in side and height: message 20 is both, message 7 is a short one from
            // u1.
            topic.messages.Add(new ChatMessageData
            {
                Id = "m" + i, SenderId = i % 4 == 0 ? "me" : "u" + (i % 3), UserName = "user " + (i % 3), IsOwnMessage = i % 4 == 0,
                Message = i % 5 == 0 ? "a much longer message that wraps over more than one line of the history " + i : "message " + i,
            });
        }
        var history = Place(host, phone, new ChatHistory(), h => h.Setup(topic));
        history.Style.Width = 375;
        history.Style.Height = 600;
        // Lets the new size settle so its layout cost stays out of the timing below.
        for (var i = 0; i < 5; i++)
            host.RunFrame();
        var list = history.messageListView!;
        var clock = Stopwatch.StartNew();
        list.Rebuild();
        // The rebuilt list goes through a frame before the scroll is asked for; the second frame
        // then shows the result.
        host.RunFrame();
        list.ScrollToItem(topic.messages.Count);
        host.RunFrame();
        var elapsed = clock.Elapsed;
        // The reported last row falls back to -1 when no row is bound, where Max on an empty list
        // would throw.
        var shown = list.BoundRows.Select(r => r.Index).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"history: {count} messages rebuilt and scrolled to the newest in {elapsed.TotalMilliseconds:F2} ms (two frames), {shown.Count} rows bound, last bound row {shown.DefaultIfEmpty(-1).Max()}"));
    }

    /// <summary>
    /// With the 60 idle frames p50 reads index 30 and p99 index 59, which is the slowest. An empty
    /// list gives 0, which happens for the shown frames if all were skipped.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    /// <summary>
    /// Gives the element a document of its own with the core sheet, and attaches it to the device's
    /// panel before setup runs. The frames afterwards let it be laid out before the caller uses it.
    /// </summary>
    private static T Place<T>(WindowHost host, BaseDevice device, T element, Action<T> setup) where T : VisualElement
    {
        var document = new Document("widgets");
        document.Root.Style.FlexGrow = 1;
        document.Root.AddStyleSheet(CoreSheet);
        device.ScreenPanel!.Add(document);
        document.Root.Add(element);
        setup(element);
        for (var i = 0; i < 4; i++)
            host.RunFrame();
        return element;
    }

    /// <summary>
    /// The order matters: the loader is installed, then markup and sheets are registered under
    /// their keys, and only then are the devices created and loaded.
    /// </summary>
    private static (BaseDevice Phone, BaseDevice Tv) Devices(WindowHost host, DisplaySystem displays)
    {
        var loader = new AssetLoader(new AssetCatalogue());
        AppAssetGroups.Loader = loader;
        AppAssetGroups.ResetGroups();
        CompositeWidgets.RegisterElements(UIMarkup.Registry);
        var assets = Path.Combine(AppContext.BaseDirectory, "assets", "Core");
        foreach (var file in Directory.EnumerateFiles(assets, "*.xml", SearchOption.AllDirectories))
        {
            // Turns a file into its asset path, with forward slashes on each platform and no
            // extension: "Widgets/Chat.xml" becomes "App/Generic/Core/Widgets/Chat".
            var path = "App/Generic/Core/" + Path.GetRelativePath(assets, file).Replace('\\', '/')[..^".xml".Length];
            AddText(loader, RuntimeVisualElement.MarkupKey(path), File.ReadAllText(file));
        }
        // The key keeps the full path, but the file is found by its last segment alone in the
        // Interface folder.
        foreach (var path in StyleUtils.stylePaths.Values.Where(p => p.StartsWith("App/", StringComparison.Ordinal)))
            AddText(loader, StyleUtils.SheetKey(path), File.ReadAllText(Path.Combine(assets, "Interface", Path.GetFileName(path) + ".css")));
        new SceneObject("Loader").AddComponent<AppLoader>();
        var phone = BaseDevice.Create<AppPhone>(displays.Phone);
        var tv = BaseDevice.Create<AppTV>(displays.Tv);
        new SceneObject("AppCore").AddComponent<AppCore>(core =>
        {
            core.updatedOnce = true;
            core.phone = phone;
            core.tv = tv;
        });
        Task? load = null;
        // The loads start inside the loop and need frames to progress, so frames are run until
        // both complete.
        host.Loop.Run(() => load = Task.WhenAll(phone.Load(), tv.Load()));
        for (var i = 0; i < 3000 && !load!.IsCompleted; i++)
            host.RunFrame();
        // Rethrows a failed load here, before the devices are used.
        load!.GetAwaiter().GetResult();
        return (phone, tv);
    }

    private static void AddText(AssetLoader loader, string key, string text) =>
        loader.RegisterBuiltIn(key, new TextAsset(key, Encoding.UTF8.GetBytes(text)), AppAssetGroups.CORE_TAG);
}
