using System.Diagnostics;
using System.Globalization;
using Tavlora.App.Tests;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;

namespace Tavlora.Bench.App;

/// <summary>
/// "two-devices [--taps N]": a standalone server in a process of its own (bound to every address, reached on
/// loopback) and two application devices given only its address. Times the start to a shared room (the server's
/// description read, both devices booted and signed in there, a room made and joined by its code), then a match of
/// N taps (200 by default), host and guest in turn, with each device's frame times.
/// </summary>
internal static class TwoDevices
{
    public static async Task<int> RunAsync(string[] args)
    {
        var taps = 200;
        if (args is ["--taps", var count] && int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            taps = n;
        else if (args.Length > 0)
        {
            Console.Error.WriteLine("Usage: two-devices [--taps N]");
            return 2;
        }
        var actions = Enumerable.Repeat("Board#Tap", taps).ToArray();
        GameGraphs Game() => ShellGame.Taps(ShellGame.GameId, actions);

        var wall = Stopwatch.StartNew();
        await using var server = await StandaloneServer.Start();
        Report("server process up", wall.Elapsed);
        wall.Restart();
        await using var shell = await ShellDevices.OnServer("127.0.0.1", server.HttpPort);
        var host = shell.Add("host", Game);
        var guest = shell.Add("guest", Game);
        Report("two devices booted and signed in on the server", wall.Elapsed);
        // Each device keeps its match snapshot in a folder of its own, as each computer does.
        foreach (var device in new[] { host, guest })
            device.Harness.Run(() => PlayerPrefsService.UseSnapshotFolder(Path.Combine(server.Data, "devices", device.Name)));
        shell.MeetInRoom(host, guest);
        Report("start to a shared room (both in the lobby)", wall.Elapsed);

        wall.Restart();
        shell.StartMatch(host, guest, ShellGame.GameId);
        shell.StepUntil(() => host.IsPlaying && guest.IsPlaying, "the match playable on both");
        Report("match start to playable on both", wall.Elapsed);

        // Both devices run at 60 frames a second of real time, each frame timed on its own, while the taps go round:
        // one device taps, and the next tap comes once both applied it.
        var frameTime = shell.Frames.FrameTime;
        var times = new Dictionary<string, List<double>>(StringComparer.Ordinal) { ["host"] = [], ["guest"] = [] };
        var latencies = new List<double>();
        var frame = new Stopwatch();
        var pace = Stopwatch.StartNew();
        var frames = 0L;
        wall.Restart();
        for (var i = 0; i < taps; i++)
        {
            var tapper = i % 2 == 0 ? host : guest;
            var sent = Stopwatch.StartNew();
            tapper.Harness.Run(() => AppRoom.Instance.gameRPCHandler!.SendPlayerAction("Board#Tap", new GameRpcData { playerId = AppLocal.Instance.LocalPlayer!.id }));
            var target = i + 1;
            while (Actions(host) < target || Actions(guest) < target)
            {
                foreach (var device in new[] { host, guest })
                {
                    frame.Restart();
                    device.Harness.Clock.Advance(frameTime);
                    device.Harness.Loop.RunFrame();
                    times[device.Name].Add(frame.Elapsed.TotalMilliseconds);
                }
                frames++;
                if (sent.Elapsed > TimeSpan.FromSeconds(60))
                    throw new TimeoutException("tap " + target + " did not reach both devices");
                var due = TimeSpan.FromTicks(frameTime.Ticks * frames) - pace.Elapsed;
                if (due > TimeSpan.Zero)
                    Thread.Sleep(due);
            }
            latencies.Add(sent.Elapsed.TotalMilliseconds);
        }
        var match = wall.Elapsed;
        latencies.Sort();
        Console.WriteLine(FormattableString.Invariant($"match of {taps} taps over the server at 60 frames a second: {match.TotalMilliseconds:0} ms; a tap on both devices after p50 {Quantile(latencies, 0.5):0.0} ms, p99 {Quantile(latencies, 0.99):0.0} ms"));
        foreach (var (name, list) in times)
        {
            list.Sort();
            Console.WriteLine(FormattableString.Invariant($"{name} frames: {list.Count}, p50 {Quantile(list, 0.5):0.000} ms, p95 {Quantile(list, 0.95):0.000} ms, p99 {Quantile(list, 0.99):0.000} ms, max {list[^1]:0.000} ms"));
        }
        return 0;
    }

    private static double Quantile(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    private static int Actions(ShellDevice device) => device.On(() => AppRoom.Instance.gameRPCHandler?.RpcCount ?? -1);

    private static void Report(string what, TimeSpan wall) =>
        Console.WriteLine(FormattableString.Invariant($"{what}: {wall.TotalMilliseconds:0} ms"));
}
