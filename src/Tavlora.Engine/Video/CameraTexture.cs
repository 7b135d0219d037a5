using System.Diagnostics;
using System.Text;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Video;

/// <summary>One camera the device offers: a V4L2 device ("/dev/video0") or a picture or video file standing in for one.</summary>
public sealed record CameraDevice(string name, bool isFrontFacing, bool isFile);

/// <summary>
/// A live camera picture: frames read by ffmpeg (started with an argument list, no shell, reading only V4L2
/// devices and files) as raw RGBA at the camera's own size, on a thread of their own; the newest frame is
/// taken on the main loop. A still picture stands in as a camera that shows it over and over.
/// </summary>
public sealed class CameraTexture : IDisposable
{
    /// <summary>The longest side a frame is given; larger pictures are scaled down, proportions kept.</summary>
    public const int MaxSide = 1280;

    private static readonly string[] StillExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".webp"];

    private readonly object _gate = new();
    private readonly CameraDevice _camera;
    private byte[]? _latest;
    private int _width;
    private int _height;
    private int _frameVersion;
    private int _takenVersion;
    private Process? _process;
    private Thread? _reader;
    private volatile bool _stopping;
    private Texture? _texture;

    public CameraTexture(CameraDevice camera, string? ffmpegPath = null)
    {
        _camera = camera ?? throw new ArgumentNullException(nameof(camera));
        FfmpegPath = ffmpegPath;
    }

    /// <summary>The camera's name.</summary>
    public string deviceName => _camera.name;

    /// <summary>The ffmpeg program; found on the PATH when unset.</summary>
    public string? FfmpegPath { get; }

    /// <summary>The capture runs and has given its first frame.</summary>
    public bool isPlaying => isStarted && framesRead > 0;

    /// <summary>The capture was started and not stopped.</summary>
    public bool isStarted { get; private set; }

    /// <summary>The picture's width in pixels; 0 before the first frame.</summary>
    public int width => Volatile.Read(ref _width);

    /// <summary>The picture's height in pixels; 0 before the first frame.</summary>
    public int height => Volatile.Read(ref _height);

    /// <summary>The frames read so far.</summary>
    public int framesRead => Volatile.Read(ref _frameVersion);

    /// <summary>The texture the newest frame is shown in (made at the first frame), or none.</summary>
    public Texture? texture => _texture;

    /// <summary>
    /// The device's cameras: its V4L2 devices, then the picture or video file <paramref name="fileSource"/> names
    /// (a rooted path) as a camera of its own.
    /// </summary>
    public static IReadOnlyList<CameraDevice> devices(string? fileSource)
    {
        var found = new List<CameraDevice>();
        if (OperatingSystem.IsLinux() && Directory.Exists("/dev"))
        {
            foreach (var path in Directory.EnumerateFiles("/dev", "video*").Order(StringComparer.Ordinal))
                found.Add(new CameraDevice(path, false, false));
        }
        if (!string.IsNullOrWhiteSpace(fileSource) && Path.IsPathFullyQualified(fileSource))
            found.Add(new CameraDevice(fileSource, false, true));
        return found;
    }

    /// <summary>Whether the camera can be opened: ffmpeg is there and the device or file can be read.</summary>
    public static bool CanOpen(CameraDevice camera, string? ffmpegPath = null)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var ffmpeg = ffmpegPath ?? VideoPlayer.FindFfmpeg();
        if (ffmpeg == null || !File.Exists(ffmpeg))
            return false;
        try
        {
            using var stream = new FileStream(camera.name, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The arguments ffmpeg is started with for a camera.</summary>
    public static IReadOnlyList<string> DecoderArguments(CameraDevice camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var arguments = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error" };
        if (!camera.isFile)
            arguments.AddRange(["-f", "v4l2", "-i", camera.name]);
        else
        {
            arguments.AddRange(["-protocol_whitelist", "file"]);
            if (IsStill(camera.name))
                arguments.AddRange(["-loop", "1", "-framerate", "15"]);
            else
                arguments.AddRange(["-stream_loop", "-1"]);
            arguments.AddRange(["-re", "-i", "file:" + camera.name]);
        }
        arguments.AddRange([
            "-an", "-vf", $"scale='min({MaxSide},iw)':'min({MaxSide},ih)':force_original_aspect_ratio=decrease",
            "-f", "image2pipe", "-c:v", "pam", "-pix_fmt", "rgba", "pipe:1",
        ]);
        return arguments;
    }

    private static bool IsStill(string path) =>
        StillExtensions.Contains(Path.GetExtension(path).ToLowerInvariant(), StringComparer.Ordinal);

    /// <summary>Starts the capture; false when ffmpeg could not be started.</summary>
    public bool Play()
    {
        if (isStarted)
            return true;
        var ffmpeg = FfmpegPath ?? VideoPlayer.FindFfmpeg();
        if (ffmpeg == null || !File.Exists(ffmpeg))
        {
            Log.Warning("ffmpeg is not installed: the camera " + deviceName + " shows nothing");
            return false;
        }
        var start = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var argument in DecoderArguments(_camera))
            start.ArgumentList.Add(argument);
        try
        {
            _process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("ffmpeg could not start (" + e.Message + "): the camera " + deviceName + " shows nothing");
            return false;
        }
        _stopping = false;
        isStarted = true;
        var process = _process;
        process.ErrorDataReceived += (_, line) =>
        {
            if (!string.IsNullOrWhiteSpace(line.Data))
                Log.Warning("ffmpeg: " + line.Data);
        };
        process.BeginErrorReadLine();
        _reader = new Thread(() => ReadFrames(process)) { IsBackground = true, Name = "camera frames" };
        _reader.Start();
        return true;
    }

    /// <summary>Stops the capture; the last frame stays readable.</summary>
    public void Stop()
    {
        _stopping = true;
        isStarted = false;
        DecoderProcess.End(_process);
        _process = null;
        _reader = null;
    }

    /// <summary>
    /// The newest frame as RGBA bytes, row by row from the top, <see cref="width"/> by <see cref="height"/>; none
    /// before the first frame. Each call gives a copy the caller may change.
    /// </summary>
    public byte[]? GetPixels32()
    {
        lock (_gate)
            return _latest?.ToArray();
    }

    /// <summary>Main loop: writes a frame newer than the one shown into <see cref="texture"/>; true when it did.</summary>
    public bool UpdateTexture(bool mirrored = false)
    {
        byte[] frame;
        int w, h;
        lock (_gate)
        {
            if (_latest == null || _frameVersion == _takenVersion)
                return false;
            _takenVersion = _frameVersion;
            frame = _latest.ToArray();
            w = _width;
            h = _height;
        }
        if (mirrored)
            Mirror(frame, w, h);
        if (_texture == null || _texture.Width != w || _texture.Height != h)
        {
            _texture?.Dispose();
            _texture = Texture.CreateStreaming("camera", w, h);
        }
        _texture.WritePixels(frame);
        return true;
    }

    /// <summary>Turns the frame round its vertical axis in place.</summary>
    public static void Mirror(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
        for (var y = 0; y < height; y++)
            pixels.Slice(y * width, width).Reverse();
    }

    private void ReadFrames(Process process)
    {
        var stream = new BufferedStream(process.StandardOutput.BaseStream, 1 << 16);
        try
        {
            while (!_stopping)
            {
                if (ReadHeader(stream) is not var (w, h) || w <= 0 || h <= 0)
                    return;
                var frame = new byte[w * h * 4];
                stream.ReadExactly(frame);
                lock (_gate)
                {
                    _latest = frame;
                    _width = w;
                    _height = h;
                    _frameVersion++;
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or EndOfStreamException or FormatException)
        {
            // The decoder was stopped, or ended, while a frame was being read.
        }
    }

    /// <summary>One PAM header ("P7" ... "ENDHDR"): the frame's width and height; none at the end of the stream.</summary>
    private static (int width, int height)? ReadHeader(Stream stream)
    {
        var first = ReadLine(stream);
        if (first == null)
            return null;
        if (!string.Equals(first, "P7", StringComparison.Ordinal))
            throw new FormatException("not a PAM frame: " + first);
        int w = 0, h = 0, depth = 0;
        while (ReadLine(stream) is { } line)
        {
            if (string.Equals(line, "ENDHDR", StringComparison.Ordinal))
            {
                if (depth != 4)
                    throw new FormatException("a PAM frame of depth " + depth.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return (w, h);
            }
            var parts = line.Split(' ', 2);
            if (parts.Length != 2 || parts[0] is not ("WIDTH" or "HEIGHT" or "DEPTH"))
                continue;
            var value = int.Parse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture);
            if (value > 16384)
                throw new FormatException("a PAM frame side of " + parts[1]);
            switch (parts[0])
            {
                case "WIDTH": w = value; break;
                case "HEIGHT": h = value; break;
                default: depth = value; break;
            }
        }
        return null;
    }

    private static string? ReadLine(Stream stream)
    {
        var text = new StringBuilder();
        while (true)
        {
            var b = stream.ReadByte();
            if (b < 0)
                return text.Length == 0 ? null : text.ToString();
            if (b == '\n')
                return text.ToString();
            if (text.Length > 64)
                throw new FormatException("a PAM header line is too long");
            text.Append((char)b);
        }
    }

    public void Dispose()
    {
        Stop();
        _texture?.Dispose();
        _texture = null;
    }
}
