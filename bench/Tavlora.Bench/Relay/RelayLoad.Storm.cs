using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Tavlora.Server.Relay;

namespace Tavlora.Bench.Relay;

/// <summary>
/// The relay's connection storm: rooms already playing keep sending while a crowd of further devices connects and
/// joins at once; prints the playing rooms' delivery latency before, during and after the storm, and what became of
/// the arrivals (joined, refused, timed out).
/// </summary>
/// <remarks>
/// Usage: relay-storm [--playing N devices in playing rooms, 200] [--devices M a room, 4] [--arriving K, 2000]
/// [--rate R messages a second for each playing device, 5] [--size BYTES, 100] [--seconds S of sending, 20]
/// [--storm-at T seconds into the sending, 5] [--arrival-timeout T seconds an arrival may take to connect, 30]
/// [--server PATH to start that relay build (Tavlora.Server.dll) in its own process, with its own pacing and its
/// open-file limit] [--relay-files N: that relay's process may open N files at most, to see a storm past what it can
/// take] [--port P to load a relay already running]. Without --server or --port the relay runs unpaced in
/// this process. A delivery counts in the window its message was sent in; "during" runs from the first arrival's
/// connect to the last arrival's end (joined or failed). The run passes when every playing device stayed connected,
/// every message reached its room and the p99 during the storm stayed under a second. On a bigger machine:
/// --playing 10000 --arriving 10000 --server ... (each side then needs that many open files).
/// </remarks>
internal static partial class RelayLoad
{
    private const int MaxStormConnections = 30_000;
    private static readonly TimeSpan StormTarget = TimeSpan.FromSeconds(1);

    public static async Task<int> RunStormAsync(string[] args)
    {
        var ownSwitch = Environment.GetEnvironmentVariable(InlineCompletions) == null;
        if (ownSwitch)
            Environment.SetEnvironmentVariable(InlineCompletions, "1");
        var options = StormOptions.Parse(args);
        if (options.Playing < options.Devices || options.Devices < 1 || options.Arriving < 0
            || options.Playing + options.Arriving > MaxStormConnections || options.Seconds > MaxSeconds * 2
            || options.StormAt >= options.Seconds || options.Size < 16 || options.Rate < 1 || (options.RelayFiles > 0 && options.Server == null))
        {
            Console.Error.WriteLine($"At least one room of playing devices, at most {MaxStormConnections} devices in all, " +
                                    $"{MaxSeconds * 2} s of sending with the storm inside it, a rate of 1 or more, messages of 16 bytes or more " +
                                    "and --relay-files only with --server.");
            return 2;
        }
        var connections = options.Playing + options.Arriving + 16;
        var relayLog = new ConcurrentQueue<string>();
        RelayServer? relay = null;
        Process? server = null;
        var port = options.Port;
        if (options.Server != null)
            (server, port) = await StartServerAsync(options.Server, ownSwitch, connections, relayLog.Enqueue, options.RelayFiles);
        else if (port == 0)
        {
            relay = new RelayServer(new RelaySettings { Port = 0, MaxFramesPerSecond = 0, MaxBytesPerSecond = 0, MaxConnections = connections });
            relay.Start();
            port = relay.Port;
        }
        try
        {
            return await StormAsync(options, port, server?.Id ?? 0, relayLog) ? 0 : 1;
        }
        finally
        {
            await StopRelayAsync(relay, server);
        }
    }

    private static async Task<bool> StormAsync(StormOptions options, int port, int serverPid, ConcurrentQueue<string> relayLog)
    {
        var clock = Stopwatch.StartNew();
        var errors = new ErrorCount();
        var playing = (await Task.WhenAll(Enumerable.Range(0, options.Playing / options.Devices * options.Devices)
            .Select(index => ArriveAsync(port, clock, index, options.Size, "P" + (index / options.Devices).ToString("D5", CultureInfo.InvariantCulture),
                errors, TimeSpan.FromSeconds(options.ArrivalTimeout))))).Select(a => a.Device).OfType<LoadDevice>().ToList();
        foreach (var device in playing)
            device.KeepSendTimes = true;
        Console.WriteLine($"relay-storm: {playing.Count} playing devices in rooms of {options.Devices} ({options.Rate} msg/s each, " +
                          $"{options.Size}-byte messages, {options.Seconds} s), {options.Arriving} arriving {options.StormAt} s in; " +
                          $"relay on 127.0.0.1:{port}" + (serverPid != 0 ? $" (process {serverPid})" : " (in this process, unpaced)"));
        if (errors.Total > 0)
            Console.WriteLine($"playing devices that could not join: {errors.Total}{errors.Describe()}");
        var rssBefore = serverPid != 0 ? ReadRssKiB(serverPid) : 0;

        var arrivalErrors = new ErrorCount();
        var arrivals = new List<LoadDevice>();
        long stormStart, stormEnd;
        TimeSpan allJoined;
        var sendingStart = clock.ElapsedTicks;
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(options.Seconds)))
        {
            var sending = Task.WhenAll(playing.Select(d => d.SendAtRateAsync(options.Rate, stop.Token)));
            await Task.Delay(TimeSpan.FromSeconds(options.StormAt));
            stormStart = clock.ElapsedTicks;
            // The crowd connects at once, each in a room of its own kind, and stays connected to the end.
            var arriving = Enumerable.Range(0, options.Arriving).Select(index => ArriveAsync(port, clock, options.Playing + index, options.Size,
                "A" + (index / options.Devices).ToString("D5", CultureInfo.InvariantCulture), arrivalErrors, TimeSpan.FromSeconds(options.ArrivalTimeout))).ToArray();
            var outcomes = await Task.WhenAll(arriving);
            arrivals.AddRange(outcomes.Select(o => o.Device).OfType<LoadDevice>());
            stormEnd = outcomes.Length == 0 ? stormStart : outcomes.Max(o => o.EndTicks);
            allJoined = TimeSpan.FromSeconds((double)(stormEnd - stormStart) / Stopwatch.Frequency);
            if (!stop.IsCancellationRequested)
                Console.WriteLine($"storm: {arrivals.Count} of {options.Arriving} arrivals joined, the last one ended {allJoined.TotalSeconds:F2} s after the first connect");
            else
                Console.WriteLine($"storm: it outlasted the sending ({allJoined.TotalSeconds:F2} s); {arrivals.Count} of {options.Arriving} joined");
            await sending;
        }
        var rssAfter = serverPid != 0 ? ReadRssKiB(serverPid) : 0;
        var expected = playing.GroupBy(d => d.Room).Sum(g => (long)g.Sum(d => d.Sent) * g.Count());
        using (var drain = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
        {
            while (playing.Sum(d => (long)d.Delivered) < expected && !drain.IsCancellationRequested)
                await Task.Delay(20);
        }
        var delivered = playing.Sum(d => (long)d.Delivered);
        var deliveries = playing.SelectMany(d => d.Deliveries).ToArray();
        foreach (var device in playing.Concat(arrivals))
            device.Dispose();

        Console.WriteLine($"playing rooms: delivered {delivered} of {expected}; errors {errors.Total}{errors.Describe()}");
        Console.WriteLine("latency ms of the playing rooms, by when the message was sent:");
        double duringP99 = double.NaN;
        foreach (var (name, from, to) in new[] { ("before", sendingStart, stormStart), ("during", stormStart, stormEnd), ("after", stormEnd, long.MaxValue) })
        {
            var window = deliveries.Where(d => d.SentAt >= from && d.SentAt < to).Select(d => d.Latency).Order().ToArray();
            if (string.Equals(name, "during", StringComparison.Ordinal))
                duringP99 = TicksToMs(window, 0.99);
            Console.WriteLine($"  {name,-6} {window.Length,9} deliveries  p50 {Ms(window, 0.50)}  p99 {Ms(window, 0.99)}  " +
                              $"p99.9 {Ms(window, 0.999)}  max {Ms(window, 1.0)}");
        }
        Console.WriteLine($"arrivals: {arrivals.Count} joined, {arrivalErrors.Total} did not{arrivalErrors.Describe()}; " +
                          $"{arrivals.Count / Math.Max(0.001, allJoined.TotalSeconds):F0} joins/s over the storm");
        if (serverPid != 0)
        {
            Console.WriteLine($"relay process {serverPid}: {rssBefore} KiB resident before the storm, {rssAfter} KiB after it; {ReadStatus(serverPid)}");
            var lines = relayLog.Where(l => l.Contains("refused", StringComparison.Ordinal) || l.Contains("MaxConnections", StringComparison.Ordinal)).ToList();
            Console.WriteLine($"relay log: {lines.Count} lines on refusals or its connection bound" +
                              string.Concat(lines.Distinct(StringComparer.Ordinal).Take(3).Select(l => "\n  " + l)));
        }
        Console.WriteLine($"machine load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        var met = errors.Total == 0 && delivered == expected && !(duringP99 >= StormTarget.TotalMilliseconds);
        Console.WriteLine($"target: the playing rooms' p99 under {StormTarget.TotalMilliseconds:F0} ms while the crowd connects, nothing lost: " +
                          (met ? "met" : "not met"));
        return met;
    }

    /// <summary>Connects one device and joins its room; a failure is counted by kind, and the end time kept either way.</summary>
    private static async Task<(LoadDevice? Device, long EndTicks)> ArriveAsync(int port, Stopwatch clock, int index, int size, string room,
        ErrorCount errors, TimeSpan connectTimeout)
    {
        LoadDevice? device = null;
        try
        {
            using (var limit = new CancellationTokenSource(connectTimeout))
                device = await LoadDevice.ConnectAsync(false, port, clock, index, size, errors, limit.Token);
            await device.JoinAsync(room);
            return (device, clock.ElapsedTicks);
        }
        catch (Exception failure) when (failure is SocketException or IOException or EndOfStreamException or TimeoutException
                                            or OperationCanceledException)
        {
            var kind = failure is SocketException socket ? socket.SocketErrorCode.ToString() : failure.GetType().Name;
            errors.Add((device == null ? "connect: " : "join: ") + kind);
            device?.Dispose();
            return (null, clock.ElapsedTicks);
        }
    }

    private sealed record StormOptions(int Playing, int Devices, int Arriving, int Rate, int Size, int Seconds, int StormAt,
        int ArrivalTimeout, int Port, string? Server, int RelayFiles)
    {
        public static StormOptions Parse(string[] args)
        {
            var values = new Dictionary<string, int>(StringComparer.Ordinal)
            {
                ["--playing"] = 200, ["--devices"] = 4, ["--arriving"] = 2000, ["--rate"] = 5, ["--size"] = 100, ["--seconds"] = 20,
                ["--storm-at"] = 5, ["--arrival-timeout"] = 30, ["--port"] = 0, ["--relay-files"] = 0,
            };
            string? server = null;
            for (var i = 0; i < args.Length; i += 2)
            {
                if (i + 1 == args.Length)
                    throw new ArgumentException("No value for " + args[i]);
                if (string.Equals(args[i], "--server", StringComparison.Ordinal))
                {
                    server = args[i + 1];
                    continue;
                }
                if (!values.ContainsKey(args[i]))
                    throw new ArgumentException("Unknown option " + args[i]);
                values[args[i]] = int.Parse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture);
            }
            return new StormOptions(values["--playing"], values["--devices"], values["--arriving"], values["--rate"], values["--size"],
                values["--seconds"], values["--storm-at"], values["--arrival-timeout"], values["--port"], server, values["--relay-files"]);
        }
    }
}
