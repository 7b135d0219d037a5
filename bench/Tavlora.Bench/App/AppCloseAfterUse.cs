/*
 * Measures how long the application takes to close after a session of use. Run is the parent: it
 * starts one sound server and one shared game server, then has RunChild launch a new process for
 * each scene, one after another. The child comes back in through app-close with ChildFlag, which
 * leads to RunScene, where the application is started, used and closed inside that process. The
 * two sides share only the command line, the environment and standard output: the child prints the
 * moment of the request and its own split of the close, and the parent adds the time until the
 * process was gone.
 */
using System.Diagnostics;
using System.Globalization;
using Tavlora.App;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Engine.Device;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Hosting;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Server;

namespace Tavlora.Bench.App;

/// <summary>
/// "app-close --after-use [--runs N]": the application in a process of its own (local services, its own sound
/// server) used as a person uses it before closing: the settings changed, a room made, voice on, a match of hearts
/// played for a while, and then closed in the lobby with voice on, in the match, or at the menu after leaving the
/// room; once on its own embedded services and once on a shared server (another process's, as --server gives); prints
/// the time the close takes, split into the device, the window and the local services, and until the process ended.
/// </summary>
internal static class AppCloseAfterUse
{
    /// <summary>
    /// AppClose.Run takes this flag only when two more arguments follow it, the stop and the
    /// server, so both are passed even when the server is empty.
    /// </summary>
    public const string ChildFlag = "--close-scene";
    private static readonly string[] Stops = ["lobby", "match", "menu"];
    /// <summary>
    /// The child writes this followed by the UTC ticks of the request, and the parent parses all
    /// that follows as one integer, so nothing else may be added to that line.
    /// </summary>
    private const string ClosingLine = "closing at ";

    public static int Run(int runs)
    {
        // Checked before any server is started, so returning here leaves nothing to stop or
        // delete.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("app-close needs an X display: run it under Xvfb (xvfb-run, or DISPLAY=:N with Xvfb :N)");
            return 2;
        }
        var status = 0;
        var sound = Tavlora.Testing.PulseAudioServer.StartAsync().GetAwaiter().GetResult();
        var data = Path.Combine(Path.GetTempPath(), $"tavlora-close-server-{Guid.NewGuid():N}");
        // Port 0 lets the system choose a free port, so the address can only be read once the host
        // has started.
        var settings = new ServerSettings
        {
            HttpUrls = "http://127.0.0.1:0",
            RunBroker = true,
            BrokerPort = 0,
            RecordsPath = Path.Combine(data, "records.db"),
            DocumentsPath = Path.Combine(data, "documents.db"),
            ContentPath = Path.Combine(data, "content"),
            IdentityPath = Path.Combine(data, "identity.db"),
            QuotasPath = Path.Combine(data, "quotas.db"),
        };
        settings.Relay.Port = 0;
        var shared = ServerHost.StartAsync(settings).GetAwaiter().GetResult();
        try
        {
            var address = new Uri(shared.FunctionsAddress!);
            // Null makes the child run its own embedded services; the host:port form sends it to
            // the shared server. Two servers, three stops and 3 runs make 18 child processes, and
            // one failure among them turns the whole status to 1 without ending the others.
            foreach (var server in new[] { null, address.Host + ":" + address.Port.ToString(CultureInfo.InvariantCulture) })
                foreach (var stop in Stops)
                    for (var run = 0; run < runs; run++)
                        status |= RunChild(stop, server, sound.Environment);
        }
        finally
        {
            // The server stops before its data folder is deleted, as its databases lie there. A
            // folder that can't be deleted only stays behind in the temporary directory.
            shared.StopAsync().GetAwaiter().GetResult();
            sound.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return status;
    }

    private static int RunChild(string stop, string? server, IReadOnlyDictionary<string, string> sound)
    {
        var home = Path.Combine(Path.GetTempPath(), $"tavlora-close-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(home, "persistent"));
        // With onboarding marked as done the child opens at the menu, which is the first thing
        // RunScene waits for.
        File.WriteAllText(Path.Combine(home, "persistent", "settings.json"), """{"version":1,"values":{"DoneOnboarding":"1","tv.connected":1}}""");
        var info = new ProcessStartInfo("dotnet") { ArgumentList = { typeof(AppCloseAfterUse).Assembly.Location, "app-close", ChildFlag, stop, server ?? "" }, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["TAVLORA_HOME"] = home;
        foreach (var (name, value) in sound)
            info.Environment[name] = value;
        try
        {
            using var process = Process.Start(info) ?? throw new InvalidOperationException("the scene did not start");
            var errors = new List<string>();
            long? closingAt = null;
            process.OutputDataReceived += (_, line) =>
            {
                // A null line marks the end of the stream. Of the rest only two kinds matter, the
                // closing moment and the "after use" figures; the application's own log is
                // dropped.
                if (line.Data is not { } text)
                    return;
                if (text.StartsWith(ClosingLine, StringComparison.Ordinal))
                    closingAt = long.Parse(text[ClosingLine.Length..], CultureInfo.InvariantCulture);
                else if (text.StartsWith("after use", StringComparison.Ordinal))
                    Console.WriteLine(text + (server != null ? " (shared server)" : ""));
            };
            process.ErrorDataReceived += (_, line) =>
            {
                // The handler runs on another thread than the one that reads the list below, hence
                // the lock on both sides.
                if (line.Data is { } text)
                    lock (errors)
                        errors.Add(text);
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
            {
                process.Kill(entireProcessTree: true);
                Console.Error.WriteLine($"after use, {stop}: the scene did not end in 5 minutes");
                return 1;
            }
            // The wait with a time limit can return before the redirected output has been handled;
            // this one also waits for the end of both streams, so closingAt and the errors are
            // complete when read.
            process.WaitForExit();
            // Wall-clock UTC is used because a stopwatch can't be carried from one process to
            // another. A difference of 25,000,000 ticks prints as 2.50 s. A child that failed
            // before its close printed no moment, and gets no figure.
            if (closingAt is { } at)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"after use, closed {"in the " + stop,-10} the process ended {TimeSpan.FromTicks(process.ExitTime.ToUniversalTime().Ticks - at).TotalSeconds:F2} s after the request"));
            if (process.ExitCode == 0)
                return 0;
            Console.Error.WriteLine($"after use, {stop}: the scene ended with exit code {process.ExitCode}");
            lock (errors)
                foreach (var line in errors.TakeLast(20))
                    Console.Error.WriteLine(line);
            return 1;
        }
        finally
        {
            try
            {
                Directory.Delete(home, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>One use and close in this process; the close is timed as the application makes it.</summary>
    public static int RunScene(string stop, string server)
    {
        var settings = Tavlora.App.Program.EmbeddedServices();
        LocalServices? local = null;
        AppServices services;
        // An empty server, or one that does not split into host and port, leads to the embedded
        // services. In the shared case local stays null, and there is nothing for this process to
        // stop.
        if (server.Length > 0 && Tavlora.Shared.Net.ServiceDescription.TrySplitAddress(server, out var host, out var port))
        {
            var shared = Tavlora.Core.Net.SharedServer.Reach(host, port).GetAwaiter().GetResult();
            services = new AppServices(shared.RelayHost, shared.RelayPort, shared.FunctionsAddress, Cloud: () => LocalCloud.UseSharedServer(shared));
        }
        else
        {
            local = ServerHost.StartAsync(settings).GetAwaiter().GetResult();
            services = new AppServices(settings.Relay.Address, local.Relay?.Port ?? 0, local.FunctionsAddress, Cloud: () => LocalCloud.Configure(local));
        }
        var stopped = false;
        try
        {
            using var window = new WindowHost(new WindowOptions());
            window.SkipUnchangedFrames = true;
            using var displays = new DisplaySystem(window.Loop, DisplaySettings.From(DeviceSettings.Default), window);
            var device = AppStart.Start(window.Loop, displays, services, new DevicePrefsStore(DeviceSettings.Default));
            var loop = window.Loop;
            AppIdleScenes.RunUntil(window, () => device.Core?.state is AppState { IsLoaded: true } && device.Phone?.GetTopView() is { HasView: true }, "the menu");

            // The settings changed as the settings screen changes them: saved at once.
            loop.Run(() =>
            {
                AppLocal.Instance.LocalSettings?.SetQuality(QualityEnum.Medium, true);
                AppLocal.Instance.LocalSettings?.SetLanguage(AppLanguage.Portuguese, true);
            });
            AppIdleScenes.RunFor(window, TimeSpan.FromSeconds(2));
            // Each pick waits up to twenty seconds for the room to have the game; the second is
            // made only when the first returned false.
            if (!AppIdleScenes.Pick(window, loop, "hearts") && !AppIdleScenes.Pick(window, loop, "hearts"))
                throw new TimeoutException("the room's lobby was not reached");
            // Voice needs the lobby's room code, so it comes after the pick.
            loop.Run(() => AppVoiceChat.Instance.ChangeConnection(true, AppRoom.Instance.Lobby.roomCode, null));
            AppIdleScenes.RunUntil(window, () => AppIdleScenes.On(loop, () => AppVoiceChat.Instance.IsConnected()), "voice");
            AppIdleScenes.RunFor(window, TimeSpan.FromSeconds(3));
            // The stops build on each other: "lobby" skips both blocks, "match" takes this one,
            // and "menu" takes both.
            if (stop != "lobby")
            {
                if (!AppIdleScenes.On(loop, () => AppRoom.Instance.CallStartGame()))
                    throw new InvalidOperationException("the match could not start");
                AppIdleScenes.RunUntil(window, () => AppIdleScenes.On(loop, () => AppCore.State is GameState { IsLoaded: true }), "the match");
                AppIdleScenes.RunFor(window, TimeSpan.FromSeconds(8));
            }
            if (stop == "menu")
            {
                // The host stops the match, back in the lobby, and leaves the room from there.
                loop.Run(() => AppRoom.Instance.StopMatch());
                AppIdleScenes.RunUntil(window, () => AppIdleScenes.On(loop, () => AppCore.State is AppState { IsLoaded: true }), "the lobby again");
                AppIdleScenes.RunFor(window, TimeSpan.FromSeconds(2));
                loop.Run(GameMenu.LeaveRoom);
                // The lobby is an AppState too, so only having left the room tells the menu from
                // it.
                AppIdleScenes.RunUntil(window, () => AppIdleScenes.On(loop, () => !AppRoom.IsInRoom && AppCore.State is AppState { IsLoaded: true }), "the menu again");
                AppIdleScenes.RunFor(window, TimeSpan.FromSeconds(3));
            }
            // Printed right before the stopwatch starts, so the parent's figure and the split
            // below count from the same moment.
            Console.WriteLine(ClosingLine + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture));
            var closing = Stopwatch.StartNew();
            Tavlora.App.Program.Close(loop);
            var deviceClosed = closing.Elapsed;
            // Disposed by hand so that its time can be read; the using declaration covers the
            // paths that throw earlier.
            window.Dispose();
            var windowClosed = closing.Elapsed;
            local?.StopAsync().GetAwaiter().GetResult();
            stopped = true;
            // As the application ends its Main: the device's settings written.
            DeviceSettings.Default.Save();
            // The readings are cumulative, so each part is a difference: 0.40, 0.55 and 1.25 s
            // give 0.40 for the device, 0.15 for the window and 0.70 for the services. The last
            // part also holds the saving of the settings, which with a shared server is nearly all
            // of it.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"after use, closed {"in the " + stop,-10} in {closing.Elapsed.TotalSeconds:F2} s: the device {deviceClosed.TotalSeconds:F2} s, the window {(windowClosed - deviceClosed).TotalSeconds:F2} s, the services {(closing.Elapsed - windowClosed).TotalSeconds:F2} s"));
            return 0;
        }
        finally
        {
            // Reached with stopped still false only when something threw before the embedded
            // services had been stopped.
            if (!stopped && local != null)
                local.StopAsync().GetAwaiter().GetResult();
        }
    }
}
