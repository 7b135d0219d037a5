namespace Tavlora.Engine.Audio;

/// <summary>
/// The device's microphone as 16-bit mono samples, read a frame at a time. <see cref="Read"/> blocks until a
/// frame has been recorded; it and <see cref="Dispose"/> are called from one thread (the one that reads).
/// </summary>
public sealed class AudioCapture : IDisposable
{
    private readonly PulseStream _stream;

    private AudioCapture(PulseStream stream, int sampleRate, int frameSamples)
    {
        _stream = stream;
        SampleRate = sampleRate;
        FrameSamples = frameSamples;
    }

    public int SampleRate { get; }

    /// <summary>The samples of one frame.</summary>
    public int FrameSamples { get; }

    /// <summary>The audio was switched off for this process (<c>TAVLORA_AUDIO=off</c>): nothing is recorded or played.</summary>
    public static bool SwitchedOff => PulseAudio.SwitchedOff;

    /// <summary>
    /// The microphone's source: the one the sound server records from, when it is not the monitor of an output;
    /// null without one, without a server or with the audio switched off. <paramref name="server"/> names the
    /// sound server (null: the environment's).
    /// </summary>
    public static string? FindMicrophone(string? server = null) =>
        Probe(server) is { Length: > 0 } source && !source.EndsWith(".monitor", StringComparison.Ordinal) ? source : null;

    /// <summary>Whether a sound server answers (none is started for it), so that sound can be played.</summary>
    public static bool HasSoundServer(string? server = null) => Probe(server) != null;

    /// <summary>The microphone, recorded in frames of <paramref name="frameSamples"/>; null (logged) when there is none.</summary>
    public static AudioCapture? Open(int sampleRate, int frameSamples, string? server = null)
    {
        if (FindMicrophone(server) is not { } source)
            return null;
        var frameBytes = (uint)(frameSamples * 2);
        var attributes = new PulseAudio.BufferAttr { MaxLength = uint.MaxValue, TLength = uint.MaxValue, PreBuf = uint.MaxValue, MinReq = uint.MaxValue, FragSize = frameBytes };
        var stream = PulseStream.Open(server, PulseAudio.DirectionRecord, source, sampleRate, attributes, "the microphone");
        return stream == null ? null : new AudioCapture(stream, sampleRate, frameSamples);
    }

    /// <summary>Fills <paramref name="frame"/> with the next recorded samples; false once the stream has failed or was closed.</summary>
    public bool Read(Span<short> frame) => _stream.Read(frame);

    public void Dispose() => _stream.Dispose();

    /// <summary>The source recordings take (empty: none); null without a sound server or with the audio switched off.</summary>
    private static string? Probe(string? server)
    {
        if (PulseAudio.SwitchedOff)
            return null;
        try
        {
            return PulseAudio.DefaultSource(server, TimeSpan.FromSeconds(3));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
