using System.Diagnostics;
using System.Globalization;
using Tavlora.App;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Engine.Device;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Hosting;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Server;

namespace Tavlora.Bench.App;

/// <summary>
/// The application in this process, as its executable starts it (local services, window, device), walked from the
/// menu to a room's lobby and into a match; prints the share of a core the process takes while each stands idle.
/// Runs in a child process of "app-idle", once without and once with the TV.
/// </summary>
internal static class AppIdleScenes
{
    public static int Run(string label, IdleScenes scenes)
    {
        var settings = Tavlora.App.Program.EmbeddedServices();
        var local = ServerHost.StartAsync(settings).GetAwaiter().GetResult();
        var stopped = false;
        try
        {
            using var window = new WindowHost(new WindowOptions());
            window.SkipUnchangedFrames = true;
            using var displays = new DisplaySystem(window.Loop, DisplaySettings.From(DeviceSettings.Default), window);
            var services = new AppServices(settings.Relay.Address, local.Relay?.Port ?? 0, local.FunctionsAddress, Cloud: () => LocalCloud.Configure(local));
            var device = AppStart.Start(window.Loop, displays, services, new DevicePrefsStore(DeviceSettings.Default));
            var loop = window.Loop;

            RunUntil(window, () => device.Core?.state is AppState { IsLoaded: true } && device.Phone?.GetTopView() is { HasView: true }, "the menu");
            loop.Run(() =>
            {
                if (scenes.Quality is { } quality)
                    AppLocal.Instance.LocalSettings?.SetQuality((QualityEnum)quality, false);
                // Without the moving background, as the menus were before it.
                if (!scenes.Background)
                {
                    foreach (var background in loop.Scenes.ActiveScene.RootObjects.Select(o => o.GetComponent<AppMovingBg>()).OfType<AppMovingBg>().ToList())
                        background.SceneObject.Destroy();
                }
            });
            if (scenes.Menus)
                Measure(window, label + " menu", scenes);

            // A pick the room loses (it happens now and then on the room's first message) is said and made again.
            for (var attempt = 1; !Pick(window, loop, scenes.Game); attempt++)
            {
                if (attempt == 3)
                    throw new TimeoutException("the room's lobby was not reached: " + Describe(loop));
                Console.WriteLine(label + ": the room did not take the pick of " + scenes.Game + "; picking it again");
            }
            if (scenes.Menus)
                Measure(window, label + " lobby", scenes);

            if (!On(loop, () => AppRoom.Instance.CallStartGame()))
                throw new InvalidOperationException("the match could not start");
            RunUntil(window, () => On(loop, () => AppCore.State is GameState { IsLoaded: true }), "the match");
            // A loaded match may still be dealing (the gem mine's 47 cards go to the mine one by one, for some
            // seconds): the settling starts once its rules wait for a player, so the deal is not measured as idle.
            var dealing = Stopwatch.StartNew();
            var resting = RunWhile(window, () => On(loop, () => AppCore.State?.GameController?.turingMachine?.IsOnlyWaitingRPCs != true), RestTimeout);
            if (scenes.Detail || !resting)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{label + " " + scenes.Game,-14} {(resting ? "the rules wait for a player" : "the rules are still busy")} {dealing.Elapsed.TotalSeconds:F1} s after the match loaded"));
            Measure(window, label + " " + scenes.Game, scenes);
            // The close as the application makes it: the device, the window, then the local services.
            var closing = Stopwatch.StartNew();
            Tavlora.App.Program.Close(loop);
            var deviceClosed = closing.Elapsed;
            window.Dispose();
            var windowClosed = closing.Elapsed;
            local.StopAsync().GetAwaiter().GetResult();
            stopped = true;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label + " " + scenes.Game,-14} closed in {closing.Elapsed.TotalSeconds:F2} s: the device {deviceClosed.TotalSeconds:F2} s, the window {(windowClosed - deviceClosed).TotalSeconds:F2} s, the services {(closing.Elapsed - windowClosed).TotalSeconds:F2} s"));
            return 0;
        }
        finally
        {
            if (!stopped)
                local.StopAsync().GetAwaiter().GetResult();
        }
    }

    internal static T On<T>(Tavlora.Engine.Loop.MainLoop loop, Func<T> read)
    {
        T value = default!;
        loop.Run(() => value = read());
        return value;
    }

    /// <summary>Picks the idle match's game from the catalogue; true once the room has it (within twenty seconds).</summary>
    internal static bool Pick(WindowHost window, Tavlora.Engine.Loop.MainLoop loop, string gameId)
    {
        Task<bool>? picked = null;
        loop.Run(() =>
        {
            var game = AppGames.VisibleGames.FirstOrDefault(g => g.id == gameId)
                ?? throw new InvalidOperationException(gameId + " is not in the catalogue");
            picked = game.TrySelectToGame();
        });
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed < TimeSpan.FromSeconds(20) && !window.ShouldClose)
        {
            if (picked!.IsCompleted && !picked.Result)
                throw new InvalidOperationException(gameId + " could not be picked");
            if (picked.IsCompleted && On(loop, () => AppRoom.IsInRoom && AppRoom.Instance.gameSetup.gameId == gameId))
                return true;
            window.RunFrame();
        }
        return false;
    }

    private static string Describe(Tavlora.Engine.Loop.MainLoop loop) => On(loop, () =>
        $"state {AppCore.State?.GetType().Name}, in a room {AppRoom.IsInRoom}, the room's game {(AppRoom.IsInRoom ? AppRoom.Instance.gameSetup.gameId : "-")}");

    internal static void RunUntil(WindowHost window, Func<bool> done, string what)
    {
        var wall = Stopwatch.StartNew();
        while (!done())
        {
            if (window.ShouldClose || wall.Elapsed > TimeSpan.FromMinutes(2))
                throw new TimeoutException(what + " was not reached: " + Describe(window.Loop));
            window.RunFrame();
        }
    }

    /// <summary>Runs frames for the settling time, then reports the process's processor time over the measured seconds.</summary>
    private static void Measure(WindowHost window, string what, IdleScenes scenes)
    {
        RunFor(window, TimeSpan.FromSeconds(scenes.SettleSeconds));
        using var process = Process.GetCurrentProcess();
        var displays = DisplaySystem.Current!;
        var cpu0 = process.TotalProcessorTime;
        var (frames0, shown0) = (window.Loop.Time.FrameCount, window.ShownFrames);
        var (phone0, partial0, tv0, tvPartial0) = (displays.Phone.RenderCount, displays.Phone.PartialRenderCount, displays.Tv.RenderCount, displays.Tv.PartialRenderCount);
        var pixels0 = displays.Phone.PartialRenderPixels;
        var wall = Stopwatch.StartNew();
        using var segments = new FrameSegments(window.Loop);
        var threads = new ThreadTimes();
        // With --detail: the parts drawn by the frames that changed without a slow step, which keep the window awake.
        var awake = new Dictionary<string, int>(StringComparer.Ordinal);
        var pending = 0;
        // With --detail: the scene objects those frames moved, by their path.
        var moved = new Dictionary<string, int>(StringComparer.Ordinal);
        var poses = new Dictionary<Tavlora.Engine.Scenes.SceneObject, System.Numerics.Matrix4x4>();
        var (phoneAt, tvAt) = (displays.Phone.RenderCount, displays.Tv.RenderCount);
        var measured = Stopwatch.StartNew();
        while (measured.Elapsed < TimeSpan.FromSeconds(scenes.Seconds) && !window.ShouldClose)
        {
            window.RunFrame();
            if (window.Loop.Time.HasWorkPending)
                pending++;
            var awoken = scenes.Detail && !window.Loop.Time.HasSlowChange;
            var drawn = new List<string>(2);
            if (awoken && displays.Phone.RenderCount != phoneAt)
                drawn.Add(Where(displays.Phone.LastRegions));
            if (awoken && displays.Tv.RenderCount != tvAt)
                drawn.Add("TV " + Where(displays.Tv.LastRegions));
            if (drawn.Count > 0)
            {
                var where = string.Join(", ", drawn);
                awake[where] = awake.GetValueOrDefault(where) + 1;
            }
            if (scenes.Detail)
                poses = NoteMoved(window.Loop, poses, drawn.Count > 0 ? moved : null);
            (phoneAt, tvAt) = (displays.Phone.RenderCount, displays.Tv.RenderCount);
        }
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpu0;
        var elapsed = wall.Elapsed;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-14} {cpu.TotalSeconds,6:F2} s of processor time in {elapsed.TotalSeconds:F1} s = {100 * cpu / elapsed,5:F1} % of one core"));
        // What the frames did meanwhile: how many ran, how many were shown, how often each display drew.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-14} frames {window.Loop.Time.FrameCount - frames0} run, {window.ShownFrames - shown0} shown; phone drawn {displays.Phone.RenderCount - phone0} ({displays.Phone.PartialRenderCount - partial0} in part, {(displays.Phone.PartialRenderPixels - pixels0) / Math.Max(1, displays.Phone.PartialRenderCount - partial0)} pixels each), TV drawn {displays.Tv.RenderCount - tv0} ({displays.Tv.PartialRenderCount - tvPartial0} in part){(displays.TvConnected ? (displays.Tv.IsActive ? "" : " (TV connected, not on)") : " (no TV)")}"));
        Console.WriteLine($"{what,-14} threads: {threads.Report(elapsed)}");
        if (!scenes.Detail)
            return;
        if (displays.Phone.LastRegions is { } last)
            Console.WriteLine($"{what,-14} last drawn in part: {string.Join(" ", last.Select(r => $"{r.X},{r.Y} {r.Width}x{r.Height}"))}");
        Console.WriteLine($"{what,-14} ms a frame: {segments.Report(window.Loop.Time.FrameCount - frames0)}");
        Console.WriteLine($"{what,-14} frames with work pending {pending}; drawn without a slow step: {string.Join("; ", awake.OrderByDescending(p => p.Value).Take(6).Select(p => $"{p.Value}x {p.Key}"))}");
        Console.WriteLine($"{what,-14} moved by those frames: {string.Join("; ", moved.OrderByDescending(p => p.Value).Take(8).Select(p => $"{p.Value}x {p.Key}"))}");
        displays.Phone.SaveScreenshot(Path.Combine(Path.GetTempPath(), "app-idle " + what.Trim() + ".png"));
    }

    private static string Where(IReadOnlyList<Tavlora.Engine.Graphics.Rect>? parts) =>
        parts is null ? "whole" : string.Join(" ", parts.Select(r => $"{r.X},{r.Y} {r.Width}x{r.Height}"));

    /// <summary>
    /// The local pose of every active scene object; counts into <paramref name="moved"/>, when given, the path of each
    /// whose pose differs from <paramref name="before"/>.
    /// </summary>
    private static Dictionary<Tavlora.Engine.Scenes.SceneObject, System.Numerics.Matrix4x4> NoteMoved(Tavlora.Engine.Loop.MainLoop loop,
        Dictionary<Tavlora.Engine.Scenes.SceneObject, System.Numerics.Matrix4x4> before, Dictionary<string, int>? moved)
    {
        var now = new Dictionary<Tavlora.Engine.Scenes.SceneObject, System.Numerics.Matrix4x4>();
        var stack = new Stack<Tavlora.Engine.Scenes.SceneObject>(loop.Scenes.ActiveScene.RootObjects);
        while (stack.TryPop(out var item))
        {
            if (!item.ActiveInHierarchy)
                continue;
            var pose = item.Transform.LocalMatrix;
            now[item] = pose;
            if (moved != null && before.TryGetValue(item, out var was) && was != pose)
            {
                var path = item.Name;
                for (var parent = item.Parent; parent != null; parent = parent.Parent)
                    path = parent.Name + "/" + path;
                moved[path] = moved.GetValueOrDefault(path) + 1;
            }
            foreach (var child in item.Children)
                stack.Push(child);
        }
        return now;
    }

    /// <summary>How long a loaded match is given to come to rest (its rules waiting for a player) before the settling.</summary>
    private static readonly TimeSpan RestTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Runs frames while <paramref name="busy"/> holds, for at most <paramref name="limit"/>; false when it still held then.</summary>
    private static bool RunWhile(WindowHost window, Func<bool> busy, TimeSpan limit)
    {
        var wall = Stopwatch.StartNew();
        while (busy())
        {
            if (window.ShouldClose || wall.Elapsed > limit)
                return false;
            window.RunFrame();
        }
        return true;
    }

    internal static void RunFor(WindowHost window, TimeSpan time)
    {
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed < time && !window.ShouldClose)
            window.RunFrame();
    }
}

/// <summary>
/// What one child of "app-idle" measures: the match of <see cref="Game"/>, and first the menu and the room's lobby when
/// <see cref="Menus"/>; at a quality level (0-2) when given, with or without the menus' moving background; with
/// <see cref="Detail"/> also where the frames spend their time and what they drew last.
/// </summary>
internal sealed record IdleScenes(string Game, bool Menus, int? Quality, bool Background, bool Detail, int SettleSeconds, int Seconds);
