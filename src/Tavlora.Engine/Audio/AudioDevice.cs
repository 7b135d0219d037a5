using Tavlora.Engine.Diagnostics;
using Rl = Raylib_cs.Raylib;

namespace Tavlora.Engine.Audio;

/// <summary>
/// The audio output. Opened on first use when one exists; without a device (or with
/// <c>TAVLORA_AUDIO=off</c>) the engine runs silent: sources keep time and report playing as if heard.
/// </summary>
public static class AudioDevice
{
    // Frames of a stream's clip per half of its buffer: about 0.17 s of music at 48 kHz (a third of a second at the rate
    // of the clips made in code), well past an idle window's frame of 0.1 s and a slow frame of a busy machine.
    internal const int StreamBufferFrames = 8192;

    private static readonly object Gate = new();
    private static bool _tried;
    private static bool _open;
    private static bool _toldNoOutput;
    private static readonly List<AudioSource> Sources = [];
    private static readonly HashSet<AudioSource> Streams = [];

    /// <summary>True when sound is really played.</summary>
    public static bool IsAvailable
    {
        get
        {
            EnsureOpen();
            return _open;
        }
    }

    /// <summary>Opens the device once; failure leaves the engine silent and is logged.</summary>
    public static void EnsureOpen()
    {
        lock (Gate)
        {
            if (_tried)
                return;
            _tried = true;
            if (string.Equals(Environment.GetEnvironmentVariable("TAVLORA_AUDIO"), "off", StringComparison.OrdinalIgnoreCase))
            {
                Log.Info("audio: off by setting; running silent");
                return;
            }
            if (!HasOutput())
            {
                // A sound server may come later (one started for this process): the next use looks again. A machine
                // without sound is an ordinary one, so this is said as information, once.
                _tried = false;
                if (!_toldNoOutput)
                    Log.Info("audio: no output device; running silent");
                _toldNoOutput = true;
                return;
            }
            try
            {
                Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
                Rl.InitAudioDevice();
                _open = Rl.IsAudioDeviceReady();
                // Streams are fed once a frame: buffers that outlast an idle window's slow frames (10 a second)
                // keep a clip from stuttering.
                if (_open)
                    Rl.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            }
            catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
            {
                _open = false;
            }
            if (_open)
                Log.Info("audio: output open");
            else
                Log.Warning("audio: no output device; running silent");
        }
    }

    // On Linux the sound libraries are only worth opening when a sound card or a sound server is there:
    // probing them without one leaves the native audio libraries in a state that can bring the process down.
    private static bool HasOutput()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*p").Any())
            return true;
        // A server named by PULSE_SERVER: "unix:/path" (or a bare path) must be there; a network address is tried.
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 } server)
        {
            var socket = server.StartsWith("unix:", StringComparison.Ordinal) ? server["unix:".Length..] : server;
            return !socket.StartsWith('/') || File.Exists(socket);
        }
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>
    /// Closes the output (the window's end): every source lets go of its native stream and keeps time silently;
    /// the next use opens the output anew when there is one.
    /// </summary>
    public static void Close()
    {
        lock (Gate)
        {
            foreach (var source in Streams.ToArray())
                source.CloseStream();
            Streams.Clear();
            if (_open)
            {
                Rl.CloseAudioDevice();
                Log.Info("audio: closed");
            }
            _open = false;
            _tried = false;
        }
    }

    /// <summary>Advances the playing sources that no main loop plays (a loop advances its own each frame).</summary>
    public static void Update(float unscaledDelta) => Update(null, unscaledDelta);

    private static void Update(Loop.MainLoop? loop, float unscaledDelta)
    {
        AudioSource[] sources;
        lock (Gate)
            sources = [.. Sources.Where(s => s.Owner == loop)];
        foreach (var source in sources)
            source.Tick(unscaledDelta);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Loop.MainLoop, object> Hooked = [];

    internal static void Register(AudioSource source)
    {
        // Sources keep time on the loop that plays them.
        source.Owner = Loop.MainLoop.Current;
        if (source.Owner is { } loop)
        {
            lock (Gate)
            {
                if (!Hooked.TryGetValue(loop, out _))
                {
                    Hooked.Add(loop, new object());
                    loop.On(Loop.FramePhase.Update, () => Update(loop, loop.Time.UnscaledDeltaTime), 110);
                }
            }
        }
        lock (Gate)
        {
            if (!Sources.Contains(source))
                Sources.Add(source);
        }
    }

    internal static void Opened(AudioSource source)
    {
        lock (Gate)
            Streams.Add(source);
    }

    internal static void Closed(AudioSource source)
    {
        lock (Gate)
            Streams.Remove(source);
    }

    internal static void Unregister(AudioSource source)
    {
        lock (Gate)
            Sources.Remove(source);
    }
}
