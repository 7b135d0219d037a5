using System.Diagnostics;

namespace Tavlora.Testing;

/// <summary>
/// A private PulseAudio daemon with a null sink (what is played lands on its monitor, which a test records) and,
/// when asked, a pipe source that stands for a microphone a test feeds. Processes reach it through
/// <see cref="Environment"/>; the test process itself through <see cref="UseInThisProcess"/>.
/// </summary>
public sealed class PulseAudioServer : IAsyncDisposable
{
    /// <summary>The rate of the sink, the source and every recording.</summary>
    public const int SampleRate = 48000;

    /// <summary>The null sink everything plays into.</summary>
    public const string SinkName = "tavlora_sink";

    /// <summary>The pipe source a test writes a microphone's samples to.</summary>
    public const string SourceName = "tavlora_mic";

    private readonly Process _process;
    private readonly string _folder;
    private FileStream? _microphone;

    private PulseAudioServer(Process process, string folder, bool withSource)
    {
        _process = process;
        _folder = folder;
        MicrophonePipe = withSource ? Path.Combine(folder, "mic") : null;
    }

    /// <summary>The daemon's address, as PULSE_SERVER takes it.</summary>
    public string ServerAddress => "unix:" + Path.Combine(_folder, "native");

    /// <summary>The pipe the microphone's mono 16-bit samples are written to; null without a source.</summary>
    public string? MicrophonePipe { get; private set; }

    /// <summary>Plugs the pipe source in now (as a headset plugged in while the application runs) and makes it the default source.</summary>
    public async Task AddMicrophoneAsync()
    {
        if (MicrophonePipe != null)
            throw new InvalidOperationException("This daemon has its microphone already.");
        var pipe = Path.Combine(_folder, "mic");
        var rate = SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (await PactlAsync("load-module", "module-pipe-source", "source_name=" + SourceName, "file=" + pipe, "format=s16le", "rate=" + rate, "channels=1") != 0
            || await PactlAsync("set-default-source", SourceName) != 0)
            throw new InvalidOperationException("The microphone could not be plugged in.");
        MicrophonePipe = pipe;
    }

    /// <summary>The variables that point a child process (and its libpulse) at this daemon.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["PULSE_SERVER"] = ServerAddress,
        ["PULSE_SINK"] = SinkName,
        ["PULSE_SOURCE"] = SourceName,
    };

    /// <summary>
    /// Starts the daemon and returns once it answers. <paramref name="withMicrophone"/> adds the pipe source and
    /// makes it the default source.
    /// </summary>
    public static async Task<PulseAudioServer> StartAsync(bool withMicrophone = false)
    {
        var program = ServiceProcess.Find("pulseaudio") ?? throw new InvalidOperationException("pulseaudio is not installed.");
        var folder = Directory.CreateTempSubdirectory("tavlora-pulse-").FullName;
        var script = new System.Text.StringBuilder()
            .Append("load-module module-native-protocol-unix auth-anonymous=1 socket=").AppendLine(Path.Combine(folder, "native"))
            .Append("load-module module-null-sink sink_name=").Append(SinkName).Append(" rate=").Append(SampleRate).AppendLine(" channels=2")
            .Append("set-default-sink ").AppendLine(SinkName);
        if (withMicrophone)
        {
            script.Append("load-module module-pipe-source source_name=").Append(SourceName).Append(" file=").Append(Path.Combine(folder, "mic"))
                .Append(" format=s16le rate=").Append(SampleRate).AppendLine(" channels=1")
                .Append("set-default-source ").AppendLine(SourceName);
        }
        var config = Path.Combine(folder, "default.pa");
        await File.WriteAllTextAsync(config, script.ToString());
        var info = ServiceProcess.Guarded(program, ["-n", "-F", config, "--daemonize=no", "--exit-idle-time=-1", "--disable-shm=yes", "--log-target=stderr"]);
        info.Environment["HOME"] = folder;
        info.Environment["XDG_RUNTIME_DIR"] = folder;
        info.Environment["PULSE_RUNTIME_PATH"] = folder;
        var process = await ServiceProcess.Spawner.Start(info) ?? throw new InvalidOperationException("pulseaudio did not start.");
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) log.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) log.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new PulseAudioServer(process, folder, withMicrophone);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            if (await server.PactlAsync("info") == 0 && (!withMicrophone || File.Exists(server.MicrophonePipe)))
                return server;
            await Task.Delay(100);
        }
        await server.DisposeAsync();
        throw new InvalidOperationException("pulseaudio did not come up: " + string.Join("\n", log.TakeLast(10)));
    }

    /// <summary>Points this test process's own audio (the engine's, in process) at the daemon.</summary>
    /// <remarks>The native sound libraries read the process's own environment, which .NET's variables do not change.</remarks>
    public void UseInThisProcess()
    {
        foreach (var (name, value) in Environment)
        {
            System.Environment.SetEnvironmentVariable(name, value);
            if (!OperatingSystem.IsWindows())
                _ = NativeEnvironment.setenv(name, value, 1);
        }
    }

    /// <summary>Starts recording the sink's monitor: what every client of the daemon plays from now on.</summary>
    public Task<Recording> RecordAsync() => Recording.StartAsync(this);

    /// <summary>Writes mono 16-bit samples into the microphone pipe, as a microphone would deliver them.</summary>
    public async Task FeedMicrophoneAsync(ReadOnlyMemory<short> samples, CancellationToken cancellation = default)
    {
        var pipe = MicrophonePipe ?? throw new InvalidOperationException("This daemon was started without a microphone.");
        _microphone ??= new FileStream(pipe, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1, useAsync: false);
        var bytes = new byte[samples.Length * 2];
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.Span).CopyTo(bytes);
        await _microphone.WriteAsync(bytes, cancellation);
        await _microphone.FlushAsync(cancellation);
    }

    /// <summary>
    /// Feeds the microphone as a live one delivers: chunk <c>i</c> (from <paramref name="chunk"/>) is written once
    /// the chunks before it have had their time, until <paramref name="cancellation"/> ends the feed (which then
    /// ends without an error). <paramref name="written"/>, when given, hears when each chunk went in.
    /// </summary>
    public async Task FeedMicrophoneLiveAsync(Func<int, short[]> chunk, CancellationToken cancellation, Action<int, TimeSpan>? written = null)
    {
        var clock = Stopwatch.StartNew();
        var due = TimeSpan.Zero;
        try
        {
            for (var i = 0; !cancellation.IsCancellationRequested; i++)
            {
                var samples = chunk(i);
                if (due > clock.Elapsed)
                    await Task.Delay(due - clock.Elapsed, cancellation);
                await FeedMicrophoneAsync(samples, cancellation);
                written?.Invoke(i, Elapsed);
                due += TimeSpan.FromSeconds(samples.Length / (double)SampleRate);
            }
        }
        catch (OperationCanceledException)
        {
            // The feed ends when the test says so.
        }
    }

    /// <summary>The time on one clock shared by the feeds and the recordings of every daemon of this process.</summary>
    public static TimeSpan Elapsed => Shared.Elapsed;

    private static readonly Stopwatch Shared = Stopwatch.StartNew();

    /// <summary>Runs pactl against the daemon and returns its exit code.</summary>
    public async Task<int> PactlAsync(params string[] arguments)
    {
        var info = new ProcessStartInfo(ServiceProcess.Find("pactl") ?? "pactl", arguments) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["PULSE_SERVER"] = ServerAddress;
        using var pactl = await ServiceProcess.Spawner.Start(info) ?? throw new InvalidOperationException("pactl did not start.");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await pactl.StandardOutput.ReadToEndAsync(timeout.Token);
        await pactl.WaitForExitAsync(timeout.Token);
        return pactl.ExitCode;
    }

    /// <summary>Stops the daemon and removes its folder.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_microphone != null)
            await _microphone.DisposeAsync();
        await ServiceProcess.StopAsync(_process);
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A socket file still held; the temporary folder goes with the machine.
        }
    }

    /// <summary>A running record of the sink's monitor, mixed down to mono.</summary>
    public sealed class Recording : IAsyncDisposable
    {
        private readonly Process _parec;
        private readonly List<short> _samples = [];
        private readonly List<(int Count, TimeSpan At)> _arrivals = [];
        private readonly Task _reader;

        private Recording(Process parec)
        {
            _parec = parec;
            _reader = Task.Run(ReadAsync);
        }

        /// <summary>The mono samples recorded so far, at <see cref="SampleRate"/>.</summary>
        public short[] Samples
        {
            get
            {
                lock (_samples)
                    return [.. _samples];
            }
        }

        /// <summary>
        /// When sample <paramref name="index"/> reached this process (on <see cref="PulseAudioServer.Elapsed"/>'s
        /// clock); null when it has not yet. Later than its playing by the recorder's own latency (20 ms at most).
        /// </summary>
        public TimeSpan? ArrivalOf(int index)
        {
            lock (_samples)
            {
                foreach (var (count, at) in _arrivals)
                {
                    if (count > index)
                        return at;
                }
                return null;
            }
        }

        /// <summary>How many samples are recorded so far: a mark for <see cref="Since"/>.</summary>
        public int Count
        {
            get
            {
                lock (_samples)
                    return _samples.Count;
            }
        }

        /// <summary>The samples recorded from the mark <paramref name="start"/> on.</summary>
        public short[] Since(int start)
        {
            lock (_samples)
            {
                start = Math.Clamp(start, 0, _samples.Count);
                return [.. _samples.GetRange(start, _samples.Count - start)];
            }
        }

        /// <summary>How long the recording is so far.</summary>
        public TimeSpan Length => TimeSpan.FromSeconds(Samples.Length / (double)SampleRate);

        internal static async Task<Recording> StartAsync(PulseAudioServer server)
        {
            var info = ServiceProcess.Guarded(ServiceProcess.Find("parec") ?? throw new InvalidOperationException("parec is not installed (pulseaudio-utils)."),
                ["-d", SinkName + ".monitor", "--raw", "--format=s16le", "--rate=" + SampleRate, "--channels=1", "--latency-msec=20"]);
            info.Environment["PULSE_SERVER"] = server.ServerAddress;
            var parec = await ServiceProcess.Spawner.Start(info) ?? throw new InvalidOperationException("parec did not start.");
            parec.ErrorDataReceived += static (_, _) => { };
            parec.BeginErrorReadLine();
            return new Recording(parec);
        }

        /// <summary>Waits until <paramref name="condition"/> holds of the samples so far, or the time-out passes; returns whether it held.</summary>
        public async Task<bool> WaitForAsync(Func<short[], bool> condition, TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < deadline)
            {
                if (condition(Samples))
                    return true;
                await Task.Delay(50);
            }
            return condition(Samples);
        }

        private async Task ReadAsync()
        {
            var stream = _parec.StandardOutput.BaseStream;
            var buffer = new byte[4096];
            var carry = -1;
            int read;
            while ((read = await stream.ReadAsync(buffer)) > 0)
            {
                lock (_samples)
                {
                    for (var i = 0; i < read; i++)
                    {
                        if (carry < 0)
                        {
                            carry = buffer[i];
                            continue;
                        }
                        _samples.Add((short)(carry | (buffer[i] << 8)));
                        carry = -1;
                    }
                    _arrivals.Add((_samples.Count, Elapsed));
                }
            }
        }

        /// <summary>Stops recording.</summary>
        public async ValueTask DisposeAsync()
        {
            try
            {
                if (!_parec.HasExited)
                    _parec.Kill(true);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            await _reader.ConfigureAwait(false);
            _parec.Dispose();
        }
    }
}

internal static partial class NativeEnvironment
{
    [System.Runtime.InteropServices.LibraryImport("libc", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    internal static partial int setenv(string name, string value, int overwrite);
}

/// <summary>Measures of recorded sound: loudness over a span and the strength of one frequency in it.</summary>
public static class AudioSignal
{
    /// <summary>The root mean square of <paramref name="samples"/> from <paramref name="start"/> for <paramref name="count"/> samples, 0..1.</summary>
    public static double Rms(ReadOnlySpan<short> samples, int start = 0, int count = -1)
    {
        if (count < 0)
            count = samples.Length - start;
        if (count <= 0)
            return 0;
        double sum = 0;
        foreach (var s in samples.Slice(start, count))
            sum += (double)s * s;
        return Math.Sqrt(sum / count) / short.MaxValue;
    }

    /// <summary>The amplitude (0..1) of <paramref name="frequency"/> Hz in the span, by the Goertzel filter.</summary>
    public static double ToneLevel(ReadOnlySpan<short> samples, double frequency, int sampleRate = PulseAudioServer.SampleRate)
    {
        if (samples.Length == 0)
            return 0;
        var coefficient = 2 * Math.Cos(2 * Math.PI * frequency / sampleRate);
        double previous = 0, beforePrevious = 0;
        foreach (var s in samples)
        {
            var current = s / (double)short.MaxValue + coefficient * previous - beforePrevious;
            beforePrevious = previous;
            previous = current;
        }
        var power = previous * previous + beforePrevious * beforePrevious - coefficient * previous * beforePrevious;
        return 2 * Math.Sqrt(Math.Max(0, power)) / samples.Length;
    }

    /// <summary>The loudest frequency of <paramref name="candidates"/> in the span.</summary>
    public static double LoudestOf(ReadOnlySpan<short> samples, IEnumerable<double> candidates, int sampleRate = PulseAudioServer.SampleRate)
    {
        var best = 0.0;
        var bestLevel = -1.0;
        foreach (var f in candidates)
        {
            var level = ToneLevel(samples, f, sampleRate);
            if (level > bestLevel)
                (best, bestLevel) = (f, level);
        }
        return best;
    }

    /// <summary>
    /// The chunks of <paramref name="samples"/> played over and over, <paramref name="chunkSamples"/> at a time (a
    /// tone of a whole number of cycles loops without a seam), for <see cref="PulseAudioServer.FeedMicrophoneLiveAsync"/>.
    /// </summary>
    public static Func<int, short[]> Looped(short[] samples, int chunkSamples = PulseAudioServer.SampleRate / 50)
    {
        var chunks = samples.Length / chunkSamples;
        return i => samples[(i % chunks * chunkSamples)..((i % chunks + 1) * chunkSamples)];
    }

    /// <summary>A sine tone of <paramref name="frequency"/> Hz, <paramref name="milliseconds"/> long, at <paramref name="amplitude"/> (0..1).</summary>
    public static short[] Tone(double frequency, int milliseconds, double amplitude = 0.5, int sampleRate = PulseAudioServer.SampleRate)
    {
        var samples = new short[sampleRate * milliseconds / 1000];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = (short)(Math.Sin(2 * Math.PI * frequency * i / sampleRate) * amplitude * short.MaxValue);
        return samples;
    }
}
