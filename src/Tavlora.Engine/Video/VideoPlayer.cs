using System.Diagnostics;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Video;

/// <summary>
/// Plays a silent video into a texture of <see cref="FrameWidth"/> by <see cref="FrameHeight"/> pixels. Frames
/// come from ffmpeg run as a child process (given an argument list, no shell; reading only the file, http and
/// https protocols and the connections under them), which scales the picture to cover the frame, crops what
/// overflows and writes raw RGBA frames at the video's own pace. Without ffmpeg the player shows a still and
/// says so in the log.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public const int FrameWidth = 640;
    public const int FrameHeight = 360;
    public const int FrameBytes = FrameWidth * FrameHeight * 4;

    /// <summary>The protocols ffmpeg may open: files, http and https (with the tcp and tls connections they run on).</summary>
    public const string ProtocolWhitelist = "file,http,https,tcp,tls";

    /// <summary>The colour of the still shown where no video can be decoded.</summary>
    public static readonly Color StillColor = Color.FromBytes(24, 28, 36);

    private readonly object _gate = new();
    private byte[] _latest = new byte[FrameBytes];
    private bool _fresh;
    private bool _firstFrame;
    private Process? _process;
    private Thread? _reader;
    private volatile bool _stopping;

    /// <summary>The video's address: an http or https URL or a file path.</summary>
    public string? Url { get; set; }

    public bool IsLooping { get; set; } = true;

    /// <summary>The ffmpeg program; found on the PATH when unset.</summary>
    public string? FfmpegPath { get; set; }

    /// <summary>The texture frames are written into once playing.</summary>
    public Texture? TargetTexture { get; set; }

    /// <summary>Preparing: the decoder runs but has not given its first frame.</summary>
    public bool IsPreparing { get; private set; }

    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The player shows a still because nothing can decode the video.</summary>
    public bool ShowsStill { get; private set; }

    /// <summary>How many frames were written into the target.</summary>
    public int FramesShown { get; private set; }

    /// <summary>Raised on the main loop once the first frame (or the still) is ready.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>The ffmpeg program on the PATH, or none.</summary>
    public static string? FindFfmpeg()
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, "ffmpeg");
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>Whether the address is one the player opens: an absolute http or https URL, or a rooted file path.</summary>
    public static bool IsPlayableAddress(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            || Path.IsPathFullyQualified(url) && !url.Contains("://", StringComparison.Ordinal));

    /// <summary>The arguments ffmpeg is started with for an address.</summary>
    public static IReadOnlyList<string> DecoderArguments(string url, bool loop)
    {
        var arguments = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error", "-protocol_whitelist", ProtocolWhitelist };
        if (loop)
            arguments.AddRange(["-stream_loop", "-1"]);
        arguments.AddRange([
            "-re", "-i", Path.IsPathFullyQualified(url) ? "file:" + url : url, "-an",
            "-vf", $"scale={FrameWidth}:{FrameHeight}:force_original_aspect_ratio=increase,crop={FrameWidth}:{FrameHeight}",
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        ]);
        return arguments;
    }

    /// <summary>Starts decoding; <see cref="Prepared"/> follows with the first frame, or at once with a still when there is no decoder.</summary>
    /// <exception cref="ArgumentException">The address is neither an http(s) URL nor a file path.</exception>
    public void Prepare()
    {
        if (!IsPlayableAddress(Url))
            throw new ArgumentException($"The video address {Url} is neither an http(s) URL nor a file path.");
        StopDecoder();
        IsPrepared = false;
        _firstFrame = false;
        var ffmpeg = FfmpegPath ?? FindFfmpeg();
        if (ffmpeg == null || !File.Exists(ffmpeg))
        {
            Log.Warning($"ffmpeg is not installed: the video {Url} shows a still");
            ShowStill();
            return;
        }
        var start = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var argument in DecoderArguments(Url!, IsLooping))
            start.ArgumentList.Add(argument);
        try
        {
            _process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"ffmpeg could not start ({e.Message}): the video {Url} shows a still");
            ShowStill();
            return;
        }
        _stopping = false;
        IsPreparing = true;
        var process = _process;
        _process.ErrorDataReceived += (_, line) =>
        {
            if (!string.IsNullOrWhiteSpace(line.Data))
                Log.Warning("ffmpeg: " + line.Data);
        };
        _process.BeginErrorReadLine();
        _reader = new Thread(() => ReadFrames(process)) { IsBackground = true, Name = "video frames" };
        _reader.Start();
    }

    private void ShowStill()
    {
        ShowsStill = true;
        var still = new byte[FrameBytes];
        var (r, g, b, a) = StillColor.ToBytes();
        for (var i = 0; i < still.Length; i += 4)
        {
            still[i] = r;
            still[i + 1] = g;
            still[i + 2] = b;
            still[i + 3] = a;
        }
        lock (_gate)
        {
            _latest = still;
            _fresh = true;
        }
        IsPrepared = true;
        Prepared?.Invoke(this);
    }

    private void ReadFrames(Process process)
    {
        var stream = process.StandardOutput.BaseStream;
        var buffer = new byte[FrameBytes];
        try
        {
            while (!_stopping)
            {
                var filled = 0;
                while (filled < FrameBytes)
                {
                    var read = stream.Read(buffer, filled, FrameBytes - filled);
                    if (read <= 0)
                        return;
                    filled += read;
                }
                lock (_gate)
                {
                    (_latest, buffer) = (buffer, _latest);
                    _fresh = true;
                    _firstFrame = true;
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The decoder was stopped while a frame was being read.
        }
    }

    public void Play() => IsPlaying = true;

    public void Pause() => IsPlaying = false;

    protected override void Update() => Pump();

    /// <summary>The per-frame step: reports the first frame, and writes the newest frame into the target while playing.</summary>
    public void Pump()
    {
        bool first;
        lock (_gate)
            first = IsPreparing && _firstFrame;
        if (first)
        {
            IsPreparing = false;
            IsPrepared = true;
            Prepared?.Invoke(this);
        }
        if (!IsPlaying || TargetTexture is not { IsDisposed: false } target)
            return;
        lock (_gate)
        {
            if (!_fresh)
                return;
            _fresh = false;
            target.WritePixels(_latest);
        }
        FramesShown++;
    }

    private void StopDecoder()
    {
        _stopping = true;
        IsPreparing = false;
        IsPlaying = false;
        DecoderProcess.End(_process);
        _process = null;
        _reader = null;
    }

    protected override void OnDestroy() => StopDecoder();
}
