using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tavlora.Core.Net.Tavnet;
using Tavlora.Server.Relay;

namespace Tavlora.Bench.Relay;

/// <summary>
/// Load generator for the room relay: rooms x devices on loopback, all connecting at once, each device sending room
/// messages at a set rate for a bounded time; prints delivered messages per second, delivery latency percentiles,
/// client errors and the relay's resident memory per connection.
/// </summary>
/// <remarks>
/// Usage: relay-load [--rooms N] [--devices M] [--rate R per device per second] [--seconds S] [--size BYTES]
/// [--server PATH to start that relay build (Tavlora.Server.dll) in its own process on loopback, paced as by default]
/// [--port P to load a relay already running] [--server-pid PID to read that relay's memory, idle and loaded]
/// [--compare PATH to another relay build: each round loads both builds one after the other, each first every other round]
/// [--rounds N of such pairs, 3 by default; the medians close the run] [--mosquitto: the same load on Debian's
/// mosquitto in its own process, each device an MQTT client publishing to and subscribed to its room's topic]. Without --server or --port the relay runs
/// unpaced in this process. On a shared machine only figures of one run compare: a pair's two builds meet the same
/// neighbours, and the medians over several pairs are steadier than any one of them. The devices are lean asynchronous clients of
/// the wire protocol, so the figures are the relay's own. An error is a device that could not connect or join, or
/// whose connection failed before the run ended.
/// </remarks>
internal static partial class RelayLoad
{
    private const int MaxConnections = 10_000;
    private const int MaxSeconds = 60;

    /// <summary>The runtime's switch that runs socket continuations on the socket engine's threads.</summary>
    private const string InlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    public static async Task<int> RunAsync(string[] args)
    {
        // The devices' reads go on where the socket engine saw them complete, so that on a busy machine the load
        // generator is not the one that falls behind. A relay started here does not inherit it: it decides for itself.
        var ownSwitch = Environment.GetEnvironmentVariable(InlineCompletions) == null;
        if (ownSwitch)
            Environment.SetEnvironmentVariable(InlineCompletions, "1");
        var options = Options.Parse(args);
        if (options.Rooms * options.Devices > MaxConnections || options.Seconds > MaxSeconds || options.Size < 16)
        {
            Console.Error.WriteLine($"At most {MaxConnections} devices, {MaxSeconds} s, and messages of 16 bytes or more.");
            return 2;
        }
        if (options.Compare != null)
            return await CompareAsync(options, ownSwitch);
        return (await RunOnceAsync(options, options.Server, ownSwitch)).Passed ? 0 : 1;
    }

    /// <summary>Loads the two builds in turn, round after round, and closes with each one's medians.</summary>
    private static async Task<int> CompareAsync(Options options, bool ownSwitch)
    {
        if (options.Server == null)
        {
            Console.Error.WriteLine("--compare needs --server: the build it is compared with.");
            return 2;
        }
        var builds = (string[])[options.Compare!, options.Server];
        var results = builds.ToDictionary(b => b, _ => new List<Result>(), StringComparer.Ordinal);
        for (var round = 1; round <= options.Rounds; round++)
        {
            // Each build goes first every other round, so that a machine growing busier or quieter favours neither.
            foreach (var build in round % 2 == 1 ? builds : builds.Reverse())
            {
                Console.WriteLine($"--- round {round} of {options.Rounds}: {build}");
                results[build].Add(await RunOnceAsync(options, build, ownSwitch));
            }
        }
        Console.WriteLine($"=== medians over {options.Rounds} rounds (p50 ms, p99 ms, client errors, deliveries/s, relay cpu s, " +
                          "KiB per connection idle / active)");
        foreach (var build in builds)
        {
            var runs = results[build];
            Console.WriteLine($"{build}: p50 {Median(runs, r => r.P50Ms):F2}  p99 {Median(runs, r => r.P99Ms):F2}  " +
                              $"errors {Median(runs, r => r.Errors):F0}  {Median(runs, r => r.DeliveriesPerSecond):F0}/s  " +
                              $"cpu {Median(runs, r => r.RelayCpuSeconds):F1}  " +
                              $"{Median(runs, r => r.IdleKiBPerConnection):F1} / {Median(runs, r => r.ActiveKiBPerConnection):F1} KiB; " +
                              $"p99 by round {string.Join(" ", runs.Select(r => r.P99Ms.ToString("F0", CultureInfo.InvariantCulture)))}");
        }
        var newer = results[options.Server];
        var older = results[options.Compare!];
        var better = newer.Zip(older).Count(pair => pair.First.P99Ms < pair.Second.P99Ms);
        Console.WriteLine($"p99 of {options.Server} below {options.Compare} in {better} of {options.Rounds} rounds");
        return results.Values.All(runs => runs.All(r => r.Passed)) ? 0 : 1;
    }

    private static double Median(List<Result> runs, Func<Result, double> figure)
    {
        var sorted = runs.Select(figure).Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>One load run against the build at <paramref name="serverPath"/>, the relay at --port, or one in this process.</summary>
    private static async Task<Result> RunOnceAsync(Options options, string? serverPath, bool ownSwitch)
    {
        RelayServer? relay = null;
        Process? server = null;
        var port = options.Port;
        var serverPid = options.ServerPid;
        if (options.Mosquitto)
        {
            (server, port) = await StartMosquittoAsync();
            serverPid = server.Id;
        }
        else if (serverPath != null)
        {
            (server, port) = await StartServerAsync(serverPath, ownSwitch);
            serverPid = server.Id;
        }
        else if (port == 0)
        {
            relay = new RelayServer(new RelaySettings
            {
                Port = 0, MaxFramesPerSecond = 0, MaxBytesPerSecond = 0, MaxConnections = MaxConnections + 16,
            });
            relay.Start();
            port = relay.Port;
        }
        try
        {
            return await LoadAsync(options, port, serverPid, relay != null);
        }
        finally
        {
            await StopRelayAsync(relay, server);
        }
    }

    /// <summary>Stops the relay the bench ran in its own process, or the relay process it started.</summary>
    private static async Task StopRelayAsync(RelayServer? relay, Process? server)
    {
        if (relay != null)
            await relay.StopAsync();
        if (server != null)
        {
            server.Kill();
            await server.WaitForExitAsync();
            server.Dispose();
        }
    }

    private static async Task<Result> LoadAsync(Options options, int port, int serverPid, bool inProcess)
    {
        var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var serverBefore = serverPid != 0 ? ReadRssKiB(serverPid) : 0;
        var serverCpuBefore = serverPid != 0 ? ReadCpuSeconds(serverPid) : 0;
        var ownCpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var count = options.Rooms * options.Devices;
        var errors = new ErrorCount();
        // Every device connects and joins at once, as a crowd does when a relay comes back.
        var joining = Enumerable.Range(0, count).Select(async index =>
        {
            LoadDevice? device = null;
            try
            {
                device = await LoadDevice.ConnectAsync(options.Mosquitto, port, clock, index, options.Size, errors);
                await device.JoinAsync("L" + (index / options.Devices).ToString("D4", CultureInfo.InvariantCulture));
                return device;
            }
            catch (Exception failure) when (failure is SocketException or IOException or EndOfStreamException
                                                or TimeoutException)
            {
                errors.Add((device == null ? "connect: " : "join: ") + failure.GetType().Name);
                device?.Dispose();
                return null;
            }
        }).ToArray();
        var connectClock = Stopwatch.StartNew();
        var devices = (await Task.WhenAll(joining)).OfType<LoadDevice>().ToList();
        Console.WriteLine($"relay-load: {options.Rooms} rooms x {options.Devices} devices, {options.Rate} msg/s each, " +
                          $"{options.Seconds} s, {options.Size}-byte messages, relay on 127.0.0.1:{port}" +
                          (serverPid != 0 ? $" (process {serverPid})" : "") + "; " +
                          $"{devices.Count} of {count} joined at once in {connectClock.Elapsed.TotalSeconds:F2} s");
        long serverIdle = 0;
        if (serverPid != 0)
        {
            // Let the relay settle, then read what the idle connections cost it.
            await Task.Delay(2000);
            serverIdle = ReadRssKiB(serverPid);
        }

        var started = clock.Elapsed;
        long serverLoaded = 0;
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(options.Seconds)))
        {
            var sending = Task.WhenAll(devices.Select(d => d.SendAtRateAsync(options.Rate, stop.Token)));
            if (serverPid != 0)
            {
                // The loaded figure is read three quarters into the run, with every queue and buffer in use.
                await Task.Delay(TimeSpan.FromSeconds(options.Seconds * 0.75));
                serverLoaded = ReadRssKiB(serverPid);
            }
            await sending;
        }
        var sendTime = clock.Elapsed - started;
        var serverCpu = serverPid != 0 ? ReadCpuSeconds(serverPid) - serverCpuBefore : 0;
        var ownCpu = (Process.GetCurrentProcess().TotalProcessorTime - ownCpuBefore).TotalSeconds;
        var sent = devices.Sum(d => d.Sent);
        var expected = devices.GroupBy(d => d.Room).Sum(g => (long)g.Sum(d => d.Sent) * g.Count());
        using (var drain = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
        {
            while (devices.Sum(d => (long)d.Delivered) < expected && !drain.IsCancellationRequested)
                await Task.Delay(20);
        }
        var last = devices.Count == 0 ? 0 : devices.Max(d => d.LastDeliveryTicks);
        var elapsed = TimeSpan.FromSeconds((double)last / Stopwatch.Frequency) - started;
        var heapAfter = GC.GetTotalMemory(forceFullCollection: true);

        var latencies = devices.SelectMany(d => d.LatencyTicks).Order().ToArray();
        var delivered = devices.Sum(d => (long)d.Delivered);
        var acks = devices.Sum(d => (long)d.Acks);
        foreach (var device in devices)
            device.Dispose();
        Console.WriteLine($"sent {sent} in {sendTime.TotalSeconds:F2} s ({sent / sendTime.TotalSeconds:F0} msg/s offered)");
        Console.WriteLine($"delivered {delivered} of {expected} ({delivered / Math.Max(0.001, elapsed.TotalSeconds):F0} deliveries/s), " +
                          (options.Mosquitto ? "no acknowledgements at quality of service 0" : $"acks {acks} of {sent + devices.Count}"));
        Console.WriteLine($"latency ms: p50 {Ms(latencies, 0.50)}  p90 {Ms(latencies, 0.90)}  p99 {Ms(latencies, 0.99)}  " +
                          $"p99.9 {Ms(latencies, 0.999)}  max {Ms(latencies, 1.0)}");
        Console.WriteLine($"errors: {errors.Total}{errors.Describe()}");
        Console.WriteLine($"cpu from connect to the end of sending: load generator {ownCpu:F1} s" +
                          (serverPid != 0 ? $", relay process {serverCpu:F1} s" : "") +
                          $"; machine load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        if (inProcess)
            Console.WriteLine($"in-process managed heap: {heapBefore / 1048576.0:F1} MiB before, {heapAfter / 1048576.0:F1} MiB " +
                              $"with every device connected (relay and devices); process {ReadStatus(Environment.ProcessId)}");
        double idlePerConnection = 0, activePerConnection = 0;
        if (serverPid != 0 && devices.Count > 0)
        {
            idlePerConnection = (double)(serverIdle - serverBefore) / devices.Count;
            activePerConnection = (double)(serverLoaded - serverBefore) / devices.Count;
            Console.WriteLine($"relay process {serverPid}: {serverBefore} KiB resident before, {serverIdle} KiB idle with " +
                              $"{devices.Count} connected, {serverLoaded} KiB under load; {ReadStatus(serverPid)}");
            Console.WriteLine($"resident memory per connection: {PerConnection(serverIdle - serverBefore, devices.Count)} KiB idle, " +
                              $"{PerConnection(serverLoaded - serverBefore, devices.Count)} KiB active");
        }
        return new Result(delivered == expected && errors.Total == 0, TicksToMs(latencies, 0.50), TicksToMs(latencies, 0.99),
            errors.Total, delivered / Math.Max(0.001, elapsed.TotalSeconds), serverCpu, idlePerConnection, activePerConnection);
    }

    /// <summary>The figures of one load run that a comparison takes its medians of.</summary>
    private sealed record Result(bool Passed, double P50Ms, double P99Ms, int Errors, double DeliveriesPerSecond,
        double RelayCpuSeconds, double IdleKiBPerConnection, double ActiveKiBPerConnection);

    private static string PerConnection(long kib, int connections) =>
        ((double)kib / connections).ToString("F1", CultureInfo.InvariantCulture);

    /// <summary>Starts the relay build in its own process on a free loopback port; returns once it takes connections.</summary>
    /// <remarks>
    /// The relay's log lines go to <paramref name="log"/> when given, and are dropped otherwise. With
    /// <paramref name="openFiles"/> the relay's process may open that many files at most (its shell's open-file limit).
    /// </remarks>
    private static async Task<(Process Process, int Port)> StartServerAsync(string path, bool withoutSwitch, int maxConnections = MaxConnections + 16,
        Action<string>? log = null, int openFiles = 0)
    {
        var port = FreePort();
        var start = new ProcessStartInfo(openFiles > 0 ? "/bin/sh" : "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (withoutSwitch)
            start.Environment.Remove(InlineCompletions);
        if (openFiles > 0)
        {
            // The shell lowers its limit and becomes the relay, so the process started is the relay's own.
            foreach (var argument in (string[])["-c", "ulimit -n " + openFiles.ToString(CultureInfo.InvariantCulture) + " && exec dotnet \"$@\"", "relay"])
                start.ArgumentList.Add(argument);
        }
        foreach (var argument in (string[])[Path.GetFullPath(path), "--RunFunctions=false", "--Http:Urls=http://127.0.0.1:0", "--Relay:Address=127.0.0.1",
                     "--Relay:Port=" + port.ToString(CultureInfo.InvariantCulture),
                     "--Relay:MaxConnections=" + maxConnections.ToString(CultureInfo.InvariantCulture)])
            start.ArgumentList.Add(argument);
        return (await StartedAsync(start, path, port, log), port);
    }

    /// <summary>Debian's mosquitto on a free loopback port (anonymous, no persistence, no small-packet delay).</summary>
    private static async Task<(Process Process, int Port)> StartMosquittoAsync()
    {
        var port = FreePort();
        var config = Path.Combine(Path.GetTempPath(), "tavlora-relay-load-mosquitto.conf");
        File.WriteAllText(config, "listener " + port.ToString(CultureInfo.InvariantCulture) +
                                  " 127.0.0.1\nallow_anonymous true\npersistence false\nset_tcp_nodelay true\nmax_connections -1\nlog_type error\n");
        var start = new ProcessStartInfo("mosquitto")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(config);
        return (await StartedAsync(start, "mosquitto", port), port);
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Starts the process and returns once its port takes connections.</summary>
    private static async Task<Process> StartedAsync(ProcessStartInfo start, string name, int port, Action<string>? log = null)
    {
        var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start " + name);
        // The server's own log is not part of the figures; it is drained so that the process never blocks on it.
        process.OutputDataReceived += (_, line) => { if (line.Data != null) log?.Invoke(line.Data); };
        process.ErrorDataReceived += (_, line) => { if (line.Data != null) log?.Invoke(line.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return process;
            }
            catch (SocketException) when (waited.Elapsed < TimeSpan.FromSeconds(20))
            {
                if (process.HasExited)
                    throw new InvalidOperationException($"{name} ended at its start with exit code {process.ExitCode}.");
                await Task.Delay(100);
            }
        }
    }

    private static string Ms(long[] sorted, double quantile) =>
        sorted.Length == 0 ? "-" : TicksToMs(sorted, quantile).ToString("F2", CultureInfo.InvariantCulture);

    private static double TicksToMs(long[] sorted, double quantile)
    {
        if (sorted.Length == 0)
            return double.NaN;
        var index = (int)Math.Min(sorted.Length - 1, Math.Ceiling(quantile * sorted.Length) - 1);
        return sorted[Math.Max(0, index)] * 1000.0 / Stopwatch.Frequency;
    }

    private static long ReadRssKiB(int pid)
    {
        var path = $"/proc/{pid}/status";
        if (!File.Exists(path))
            return 0;
        var line = File.ReadAllLines(path).FirstOrDefault(l => l.StartsWith("VmRSS", StringComparison.Ordinal));
        return line == null ? 0 : long.Parse(line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }

    /// <summary>User and system processor time of the process, from its stat line.</summary>
    private static double ReadCpuSeconds(int pid)
    {
        var path = $"/proc/{pid}/stat";
        if (!File.Exists(path))
            return 0;
        var text = File.ReadAllText(path);
        // The fields after the command's closing parenthesis: state is the first, utime the 12th, stime the 13th.
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    private static string ReadStatus(int pid)
    {
        var path = $"/proc/{pid}/status";
        if (!File.Exists(path))
            return "memory not readable here";
        var lines = File.ReadAllLines(path).Where(l => l.StartsWith("VmRSS", StringComparison.Ordinal)
                                                       || l.StartsWith("VmHWM", StringComparison.Ordinal));
        return string.Join(", ", lines.Select(l => string.Join(' ', l.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries))));
    }

    private sealed record Options(int Rooms, int Devices, int Rate, int Seconds, int Size, int Port, int ServerPid, string? Server,
        string? Compare, int Rounds, bool Mosquitto)
    {
        public static Options Parse(string[] args)
        {
            var values = new Dictionary<string, int>(StringComparer.Ordinal)
            {
                ["--rooms"] = 50, ["--devices"] = 4, ["--rate"] = 20, ["--seconds"] = 10, ["--size"] = 64,
                ["--port"] = 0, ["--server-pid"] = 0, ["--rounds"] = 3,
            };
            string? server = null;
            string? compare = null;
            var mosquitto = false;
            for (var i = 0; i < args.Length; i += 2)
            {
                if (string.Equals(args[i], "--mosquitto", StringComparison.Ordinal))
                {
                    mosquitto = true;
                    i--;
                    continue;
                }
                if (i + 1 == args.Length)
                    throw new ArgumentException("No value for " + args[i]);
                if (string.Equals(args[i], "--server", StringComparison.Ordinal))
                {
                    server = args[i + 1];
                    continue;
                }
                if (string.Equals(args[i], "--compare", StringComparison.Ordinal))
                {
                    compare = args[i + 1];
                    continue;
                }
                if (!values.ContainsKey(args[i]))
                    throw new ArgumentException("Unknown option " + args[i]);
                values[args[i]] = int.Parse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture);
            }
            return new Options(values["--rooms"], values["--devices"], values["--rate"], values["--seconds"],
                values["--size"], values["--port"], values["--server-pid"], server, compare, Math.Max(1, values["--rounds"]), mosquitto);
        }
    }

    /// <summary>Client errors of a run, by kind.</summary>
    private sealed class ErrorCount
    {
        private readonly Dictionary<string, int> _kinds = new(StringComparer.Ordinal);

        public int Total
        {
            get
            {
                lock (_kinds)
                    return _kinds.Values.Sum();
            }
        }

        public void Add(string kind)
        {
            lock (_kinds)
                _kinds[kind] = _kinds.GetValueOrDefault(kind) + 1;
        }

        public string Describe()
        {
            lock (_kinds)
                return _kinds.Count == 0 ? "" : " (" + string.Join(", ", _kinds.Select(k => $"{k.Key}: {k.Value}")) + ")";
        }
    }

    /// <summary>One device: a reader that times every delivery and a paced sender; the wire dialect is its kind's.</summary>
    private abstract class LoadDevice : IDisposable
    {
        private readonly TcpClient _client;
        private readonly Stopwatch _clock;
        private readonly int _index;
        private readonly int _size;
        private readonly List<long> _latencies = [];
        private readonly List<long> _sentAt = [];
        private readonly ErrorCount _errors;
        private volatile bool _disposed;
        private int _delivered;
        private int _acks;
        private long _lastDelivery;

        protected LoadDevice(TcpClient client, Stopwatch clock, int index, int size, ErrorCount errors)
        {
            _errors = errors;
            _client = client;
            Stream = client.GetStream();
            _clock = clock;
            _index = index;
            _size = size;
        }

        protected NetworkStream Stream { get; }

        protected TaskCompletionSource Joined { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public int Sent { get; private set; }

        public string Room { get; protected set; } = "";

        public int Delivered => Volatile.Read(ref _delivered);

        public int Acks => Volatile.Read(ref _acks);

        public long LastDeliveryTicks => Volatile.Read(ref _lastDelivery);

        /// <summary>Whether each delivery's send time is kept beside its latency (<see cref="Deliveries"/>).</summary>
        public bool KeepSendTimes { get; set; }

        /// <summary>Every delivery's send time and latency, in ticks of the run's clock; only with <see cref="KeepSendTimes"/>.</summary>
        public IReadOnlyList<(long SentAt, long Latency)> Deliveries
        {
            get
            {
                lock (_latencies)
                    return [.. _sentAt.Zip(_latencies)];
            }
        }

        public IReadOnlyList<long> LatencyTicks
        {
            get
            {
                lock (_latencies)
                    return _latencies.ToArray();
            }
        }

        public static async Task<LoadDevice> ConnectAsync(bool mqtt, int port, Stopwatch clock, int index, int size, ErrorCount errors,
            CancellationToken cancellation = default)
        {
            var client = new TcpClient { NoDelay = true };
            try
            {
                await client.ConnectAsync(IPAddress.Loopback, port, cancellation);
            }
            catch
            {
                client.Dispose();
                throw;
            }
            LoadDevice device = mqtt ? new MqttDevice(client, clock, index, size, errors) : new RelayDevice(client, clock, index, size, errors);
            _ = Task.Run(device.ReadLoopAsync);
            return device;
        }

        /// <summary>Joins the room of the code; returns once the other side has said so.</summary>
        public abstract Task JoinAsync(string code);

        /// <summary>The bytes that carry one room message on the wire.</summary>
        protected abstract byte[] Frame(byte[] message);

        /// <summary>Reads one packet and reports it through <see cref="Deliver"/>, <see cref="Ack"/> or <see cref="Joined"/>.</summary>
        protected abstract Task ReadPacketAsync();

        public async Task SendAtRateAsync(int rate, CancellationToken stop)
        {
            // One message every 1/rate seconds, each device at its own phase so that the load is even; the
            // generator wakes only when a message is due, so its own cost stays small next to the relay's.
            var interval = Stopwatch.Frequency / (double)rate;
            var first = _clock.ElapsedTicks + (long)(interval * ((_index * 0.618034) % 1.0));
            try
            {
                for (var next = 0; !stop.IsCancellationRequested; next++)
                {
                    var wait = first + (long)(next * interval) - _clock.ElapsedTicks;
                    if (wait > 0)
                        await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency), stop);
                    await Stream.WriteAsync(Frame(Message(Sent)), stop);
                    Sent++;
                }
            }
            catch (OperationCanceledException)
            {
                // The run's time is up.
            }
            catch (Exception failure) when (failure is IOException or SocketException or ObjectDisposedException)
            {
                _errors.Add("send: " + failure.GetType().Name);
            }
        }

        public void Dispose()
        {
            _disposed = true;
            _client.Dispose();
        }

        protected void Ack() => Interlocked.Increment(ref _acks);

        /// <summary>A room message came: its latency is read from the send time at its start.</summary>
        protected void Deliver(ReadOnlySpan<byte> message)
        {
            if (message.Length >= sizeof(long))
            {
                var sentAt = BinaryPrimitives.ReadInt64LittleEndian(message);
                var latency = _clock.ElapsedTicks - sentAt;
                lock (_latencies)
                {
                    _latencies.Add(latency);
                    if (KeepSendTimes)
                        _sentAt.Add(sentAt);
                }
                Volatile.Write(ref _lastDelivery, _clock.ElapsedTicks);
            }
            Interlocked.Increment(ref _delivered);
        }

        private byte[] Message(int sequence)
        {
            var message = new byte[_size];
            BinaryPrimitives.WriteInt64LittleEndian(message, _clock.ElapsedTicks);
            BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(8), _index);
            BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(12), sequence);
            return message;
        }

        private async Task ReadLoopAsync()
        {
            try
            {
                while (true)
                    await ReadPacketAsync();
            }
            catch (Exception failure) when (failure is IOException or EndOfStreamException or ObjectDisposedException
                                                or SocketException)
            {
                // A connection that ends before the run does is an error; after it, the run is over.
                if (!_disposed && Joined.Task.IsCompletedSuccessfully)
                    _errors.Add("connection lost: " + failure.GetType().Name);
                Joined.TrySetException(failure);
            }
        }
    }

    /// <summary>A device speaking the relay's protocol: one join, room messages in LZ4 envelopes, acknowledgements.</summary>
    /// <remarks>It reads what has come in one go and takes the frames from there, so that its own reads stay few.</remarks>
    private sealed class RelayDevice(TcpClient client, Stopwatch clock, int index, int size, ErrorCount errors)
        : LoadDevice(client, clock, index, size, errors)
    {
        private byte[] _buffer = new byte[4096];
        private int _start;
        private int _end;

        public override async Task JoinAsync(string code)
        {
            Room = code;
            await Stream.WriteAsync(Protocol.Frame(new ToServer_JoinRoom(code)));
            await Joined.Task.WaitAsync(TimeSpan.FromSeconds(10));
        }

        protected override byte[] Frame(byte[] message) => Protocol.Frame(new ToServer_SendMessage(Lz4Envelope.Wrap(message)));

        protected override async Task ReadPacketAsync()
        {
            await FillAsync(4);
            var length = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(_start));
            await FillAsync(4 + length);
            var packet = _buffer.AsSpan(_start + 4, length);
            switch (Protocol.PeekType(packet))
            {
                case PacketType.ToClient_Stablished:
                    Joined.TrySetResult();
                    break;
                case PacketType.ToClient_Ack:
                    Ack();
                    break;
                case PacketType.ToClient_ReceiveMessage:
                    Deliver(Lz4Envelope.TryUnwrap(packet[2..], out var message, out _) ? message : []);
                    break;
            }
            _start += 4 + length;
            if (_start == _end)
                _start = _end = 0;
        }

        /// <summary>Reads until <paramref name="count"/> bytes from the start are in the buffer.</summary>
        private async Task FillAsync(int count)
        {
            if (_end - _start >= count)
                return;
            if (_buffer.Length - _start < count)
            {
                var buffer = count > _buffer.Length ? new byte[count] : _buffer;
                _buffer.AsSpan(_start, _end - _start).CopyTo(buffer);
                _end -= _start;
                _start = 0;
                _buffer = buffer;
            }
            while (_end - _start < count)
            {
                var read = await Stream.ReadAsync(_buffer.AsMemory(_end));
                if (read == 0)
                    throw new EndOfStreamException();
                _end += read;
            }
        }
    }

    /// <summary>
    /// A device of the same load on an MQTT broker (3.1.1, quality of service 0): it subscribes to its room's topic
    /// and publishes there, and the broker hands every message to each subscriber, the sender included, as the relay
    /// does. No acknowledgements at this quality of service.
    /// </summary>
    private sealed class MqttDevice(TcpClient client, Stopwatch clock, int index, int size, ErrorCount errors)
        : LoadDevice(client, clock, index, size, errors)
    {
        private const byte ConnAck = 0x20, Publish = 0x30, SubAck = 0x90;

        private readonly byte[] _header = new byte[2];
        private readonly byte[] _lengthByte = new byte[1];
        private readonly TaskCompletionSource _connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private byte[] _buffer = new byte[1024];
        private byte[] _topic = [];

        public override async Task JoinAsync(string code)
        {
            Room = code;
            _topic = Encoding.ASCII.GetBytes("room/" + code);
            var id = Encoding.ASCII.GetBytes("d" + Guid.NewGuid().ToString("N"));
            // CONNECT: protocol "MQTT" level 4, a clean session, no keep-alive, the client id.
            await Stream.WriteAsync(Packet(0x10, [0, 4, (byte)'M', (byte)'Q', (byte)'T', (byte)'T', 4, 0x02, 0, 0, .. Text(id)]));
            await _connected.Task.WaitAsync(TimeSpan.FromSeconds(10));
            // SUBSCRIBE: packet id 1, the room's topic at quality of service 0.
            await Stream.WriteAsync(Packet(0x82, [0, 1, .. Text(_topic), 0]));
            await Joined.Task.WaitAsync(TimeSpan.FromSeconds(10));
        }

        protected override byte[] Frame(byte[] message) => Packet(Publish, [.. Text(_topic), .. message]);

        protected override async Task ReadPacketAsync()
        {
            await Stream.ReadExactlyAsync(_header);
            var length = _header[1] & 0x7F;
            for (var shift = 7; (_header[1] & 0x80) != 0; shift += 7)
            {
                await Stream.ReadExactlyAsync(_lengthByte);
                _header[1] = _lengthByte[0];
                length |= (_lengthByte[0] & 0x7F) << shift;
            }
            if (length > _buffer.Length)
                _buffer = new byte[length];
            await Stream.ReadExactlyAsync(_buffer.AsMemory(0, length));
            switch (_header[0] & 0xF0)
            {
                case ConnAck:
                    _connected.TrySetResult();
                    break;
                case SubAck:
                    Joined.TrySetResult();
                    break;
                case Publish:
                    var topicLength = BinaryPrimitives.ReadUInt16BigEndian(_buffer);
                    Deliver(_buffer.AsSpan(2 + topicLength, length - 2 - topicLength));
                    break;
            }
        }

        private static byte[] Text(byte[] text) => [(byte)(text.Length >> 8), (byte)text.Length, .. text];

        private static byte[] Packet(byte type, byte[] body)
        {
            var length = new List<byte>();
            var rest = body.Length;
            do
            {
                var digit = (byte)(rest % 128);
                rest /= 128;
                length.Add(rest > 0 ? (byte)(digit | 0x80) : digit);
            }
            while (rest > 0);
            return [type, .. length, .. body];
        }
    }
}
