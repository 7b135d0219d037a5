namespace Tavlora.Engine.Audio;

/// <summary>
/// A stream of 16-bit mono samples played as they are written (voice): <see cref="Write"/> blocks while the
/// stream holds its buffer's worth, which paces the writer. It and <see cref="Dispose"/> are called from one thread.
/// </summary>
public sealed class AudioStreamOutput : IDisposable
{
    private readonly PulseStream _stream;

    private AudioStreamOutput(PulseStream stream, int sampleRate)
    {
        _stream = stream;
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>How long a sample written now takes to be heard; zero when unknown.</summary>
    public TimeSpan Latency => _stream.Latency;

    /// <summary>
    /// A stream to the device's output that holds about <paramref name="buffered"/> of sound and asks for more a
    /// frame of <paramref name="frameSamples"/> at a time; null (logged) without a sound server or with the audio off.
    /// <paramref name="server"/> names the sound server (null: the environment's).
    /// </summary>
    public static AudioStreamOutput? Open(int sampleRate, int frameSamples, TimeSpan buffered, string? server = null)
    {
        if (!AudioCapture.HasSoundServer(server))
            return null;
        var target = (uint)(sampleRate * buffered.TotalSeconds) * 2;
        var attributes = new PulseAudio.BufferAttr { MaxLength = uint.MaxValue, TLength = target, PreBuf = uint.MaxValue, MinReq = (uint)(frameSamples * 2), FragSize = uint.MaxValue };
        var stream = PulseStream.Open(server, PulseAudio.DirectionPlayback, null, sampleRate, attributes, "the voice output");
        return stream == null ? null : new AudioStreamOutput(stream, sampleRate);
    }

    /// <summary>Queues the samples for playing, waiting while the stream is full; false once the stream has failed or was closed.</summary>
    public bool Write(ReadOnlySpan<short> samples) => _stream.Write(samples);

    public void Dispose() => _stream.Dispose();
}
