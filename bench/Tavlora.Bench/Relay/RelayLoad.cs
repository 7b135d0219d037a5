using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tavlora.Core.Net.Tavnet;
using Tavlora.Server.Relay;

namespace Tavlora.Bench.Relay;

/// <summary>
/// Load generator for the room relay: rooms x devices on loopback, each device sending room messages at a set
/// rate for a bounded time; prints delivered messages per second, delivery latency percentiles and memory.
/// </summary>
/// <remarks>
/// Usage: relay-load [--rooms N] [--devices M] [--rate R per device per second] [--seconds S] [--size BYTES]
/// [--port P to load a relay already running] [--server-pid PID to read that relay's memory, idle and loaded].
/// The devices are lean asynchronous clients of the wire protocol, so the figures are the relay's own.
/// </remarks>
internal static class RelayLoad
{
    private const int MaxConnections = 10_000;
    private const int MaxSeconds = 60;

    public static async Task<int> RunAsync(string[] args)
    {
        var options = Options.Parse(args);
        if (options.Rooms * options.Devices > MaxConnections || options.Seconds > MaxSeconds || options.Size < 16)
        {
            Console.Error.WriteLine($"At most {MaxConnections} devices, {MaxSeconds} s, and messages of 16 bytes or more.");
            return 2;
        }
        RelayServer? relay = null;
        var port = options.Port;
        if (port == 0)
        {
            relay = new RelayServer(new RelaySettings
            {
                Port = 0, MaxFramesPerSecond = 0, MaxBytesPerSecond = 0, MaxConnections = MaxConnections + 16,
            });
            relay.Start();
            port = relay.Port;
        }
        var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var serverBefore = options.ServerPid != 0 ? ReadRssKiB(options.ServerPid) : 0;
        var clock = Stopwatch.StartNew();
        var devices = new List<LoadDevice>();
        for (var r = 0; r < options.Rooms; r++)
        {
            for (var d = 0; d < options.Devices; d++)
            {
                var device = await LoadDevice.ConnectAsync(port, clock, devices.Count, options.Size);
                await device.JoinAsync("L" + r.ToString("D4", CultureInfo.InvariantCulture));
                devices.Add(device);
            }
        }
        if (options.ServerPid != 0)
        {
            // Let the relay settle, then read what the idle connections cost it.
            await Task.Delay(2000);
            var serverIdle = ReadRssKiB(options.ServerPid);
            Console.WriteLine($"relay process: {(serverIdle - serverBefore) * 1024.0 / devices.Count / 1024:F1} KiB resident " +
                              $"per idle connection ({serverBefore} KiB before, {serverIdle} KiB with {devices.Count} connected)");
        }
        Console.WriteLine($"relay-load: {options.Rooms} rooms x {options.Devices} devices, {options.Rate} msg/s each, " +
                          $"{options.Seconds} s, {options.Size}-byte messages, relay on 127.0.0.1:{port}");

        var started = clock.Elapsed;
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(options.Seconds)))
            await Task.WhenAll(devices.Select(d => d.SendAtRateAsync(options.Rate, stop.Token)));
        var sendTime = clock.Elapsed - started;
        var sent = devices.Sum(d => d.Sent);
        var expected = sent * options.Devices;
        using (var drain = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
        {
            while (devices.Sum(d => d.Delivered) < expected && !drain.IsCancellationRequested)
                await Task.Delay(20);
        }
        var elapsed = TimeSpan.FromSeconds((double)devices.Max(d => d.LastDeliveryTicks) / Stopwatch.Frequency) - started;
        var heapAfter = GC.GetTotalMemory(forceFullCollection: true);

        var latencies = devices.SelectMany(d => d.LatencyTicks).Order().ToArray();
        var delivered = devices.Sum(d => d.Delivered);
        var acks = devices.Sum(d => d.Acks);
        Console.WriteLine($"sent {sent} in {sendTime.TotalSeconds:F2} s ({sent / sendTime.TotalSeconds:F0} msg/s offered)");
        Console.WriteLine($"delivered {delivered} of {expected} ({delivered / elapsed.TotalSeconds:F0} deliveries/s), " +
                          $"acks {acks} of {sent + devices.Count}");
        Console.WriteLine($"latency ms: p50 {Ms(latencies, 0.50)}  p90 {Ms(latencies, 0.90)}  p99 {Ms(latencies, 0.99)}  " +
                          $"p99.9 {Ms(latencies, 0.999)}  max {Ms(latencies, 1.0)}");
        if (relay != null)
            Console.WriteLine($"in-process managed heap: {heapBefore / 1048576.0:F1} MiB before, {heapAfter / 1048576.0:F1} MiB " +
                              $"with every device connected (relay and devices); process {ReadStatus(Environment.ProcessId)}");
        if (options.ServerPid != 0)
            Console.WriteLine($"relay process {options.ServerPid}: {ReadStatus(options.ServerPid)}");

        foreach (var device in devices)
            device.Dispose();
        if (relay != null)
            await relay.StopAsync();
        return delivered == expected ? 0 : 1;
    }

    private static string Ms(long[] sorted, double quantile)
    {
        if (sorted.Length == 0)
            return "-";
        var index = (int)Math.Min(sorted.Length - 1, Math.Ceiling(quantile * sorted.Length) - 1);
        return (sorted[Math.Max(0, index)] * 1000.0 / Stopwatch.Frequency).ToString("F2", CultureInfo.InvariantCulture);
    }

    private static long ReadRssKiB(int pid)
    {
        var path = $"/proc/{pid}/status";
        if (!File.Exists(path))
            return 0;
        var line = File.ReadAllLines(path).FirstOrDefault(l => l.StartsWith("VmRSS", StringComparison.Ordinal));
        return line == null ? 0 : long.Parse(line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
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

    private sealed record Options(int Rooms, int Devices, int Rate, int Seconds, int Size, int Port, int ServerPid)
    {
        public static Options Parse(string[] args)
        {
            var values = new Dictionary<string, int>(StringComparer.Ordinal)
            {
                ["--rooms"] = 50, ["--devices"] = 4, ["--rate"] = 20, ["--seconds"] = 10, ["--size"] = 64,
                ["--port"] = 0, ["--server-pid"] = 0,
            };
            for (var i = 0; i + 1 < args.Length; i += 2)
            {
                if (!values.ContainsKey(args[i]))
                    throw new ArgumentException("Unknown option " + args[i]);
                values[args[i]] = int.Parse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture);
            }
            return new Options(values["--rooms"], values["--devices"], values["--rate"], values["--seconds"],
                values["--size"], values["--port"], values["--server-pid"]);
        }
    }

    /// <summary>One device: a reader that times every delivery and a paced sender.</summary>
    private sealed class LoadDevice : IDisposable
    {
        private readonly TcpClient _client;
        private readonly NetworkStream _stream;
        private readonly Stopwatch _clock;
        private readonly int _index;
        private readonly int _size;
        private readonly List<long> _latencies = [];
        private readonly TaskCompletionSource _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _delivered;
        private int _acks;
        private long _lastDelivery;

        private LoadDevice(TcpClient client, Stopwatch clock, int index, int size)
        {
            _client = client;
            _stream = client.GetStream();
            _clock = clock;
            _index = index;
            _size = size;
            _ = Task.Run(ReadLoopAsync);
        }

        public int Sent { get; private set; }

        public int Delivered => Volatile.Read(ref _delivered);

        public int Acks => Volatile.Read(ref _acks);

        public long LastDeliveryTicks => Volatile.Read(ref _lastDelivery);

        public IReadOnlyList<long> LatencyTicks
        {
            get
            {
                lock (_latencies)
                    return _latencies.ToArray();
            }
        }

        public static async Task<LoadDevice> ConnectAsync(int port, Stopwatch clock, int index, int size)
        {
            var client = new TcpClient { NoDelay = true };
            await client.ConnectAsync(IPAddress.Loopback, port);
            return new LoadDevice(client, clock, index, size);
        }

        public async Task JoinAsync(string code)
        {
            await _stream.WriteAsync(Protocol.Frame(new ToServer_JoinRoom(code)));
            await _joined.Task.WaitAsync(TimeSpan.FromSeconds(10));
        }

        public async Task SendAtRateAsync(int rate, CancellationToken stop)
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(10));
            var due = 0.0;
            var started = _clock.Elapsed;
            try
            {
                while (await timer.WaitForNextTickAsync(stop))
                {
                    var target = (_clock.Elapsed - started).TotalSeconds * rate;
                    var batch = new MemoryStream();
                    var count = 0;
                    while (due < target)
                    {
                        batch.Write(Protocol.Frame(new ToServer_SendMessage(Lz4Envelope.Wrap(Message(Sent + count)))));
                        due += 1;
                        count++;
                    }
                    if (batch.Length > 0)
                        await _stream.WriteAsync(batch.GetBuffer().AsMemory(0, (int)batch.Length));
                    Sent += count;
                }
            }
            catch (OperationCanceledException)
            {
                // The run's time is up.
            }
        }

        public void Dispose() => _client.Dispose();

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
            var header = new byte[4];
            var buffer = new byte[1024];
            try
            {
                while (true)
                {
                    await _stream.ReadExactlyAsync(header);
                    var length = BinaryPrimitives.ReadInt32LittleEndian(header);
                    if (length > buffer.Length)
                        buffer = new byte[length];
                    await _stream.ReadExactlyAsync(buffer.AsMemory(0, length));
                    switch (Protocol.PeekType(buffer.AsSpan(0, length)))
                    {
                        case PacketType.ToClient_Stablished:
                            _joined.TrySetResult();
                            break;
                        case PacketType.ToClient_Ack:
                            Interlocked.Increment(ref _acks);
                            break;
                        case PacketType.ToClient_ReceiveMessage:
                            if (Lz4Envelope.TryUnwrap(buffer.AsSpan(2, length - 2), out var message, out _))
                            {
                                var latency = _clock.ElapsedTicks - BinaryPrimitives.ReadInt64LittleEndian(message);
                                lock (_latencies)
                                    _latencies.Add(latency);
                                Volatile.Write(ref _lastDelivery, _clock.ElapsedTicks);
                            }
                            Interlocked.Increment(ref _delivered);
                            break;
                    }
                }
            }
            catch (Exception failure) when (failure is IOException or EndOfStreamException or ObjectDisposedException)
            {
                // The run is over.
            }
        }
    }
}
