using Tavlora.Engine.Diagnostics;

namespace Tavlora.Engine.Audio;

/// <summary>
/// One voice stream of the sound server's simple API, recorded or played in 16-bit mono samples; what fails is
/// logged under the stream's name. It is used from one thread at a time.
/// </summary>
internal sealed unsafe class PulseStream : IDisposable
{
    private readonly string _what;
    private IntPtr _handle;

    private PulseStream(IntPtr handle, string what)
    {
        _handle = handle;
        _what = what;
    }

    /// <summary>How long a sample written now takes to be heard; zero when unknown.</summary>
    public TimeSpan Latency
    {
        get
        {
            if (_handle == IntPtr.Zero)
                return TimeSpan.Zero;
            int error;
            var microseconds = PulseAudio.SimpleGetLatency(_handle, &error);
            return microseconds == ulong.MaxValue ? TimeSpan.Zero : TimeSpan.FromMicroseconds(microseconds);
        }
    }

    /// <summary>The stream, named <paramref name="what"/> in the log; null (logged) when the server refuses it.</summary>
    public static PulseStream? Open(string? server, int direction, string? device, int sampleRate, PulseAudio.BufferAttr attributes, string what)
    {
        var handle = PulseAudio.OpenStream(server, direction, device, "voice", sampleRate, attributes, out var problem);
        if (handle == IntPtr.Zero)
        {
            Log.Warning("audio: " + what + " cannot be opened: " + problem);
            return null;
        }
        return new PulseStream(handle, what);
    }

    /// <summary>Fills <paramref name="frame"/> with the next recorded samples; false once the stream has failed or was closed.</summary>
    public bool Read(Span<short> frame)
    {
        fixed (short* samples = frame)
            return Transfer(&PulseAudio.SimpleRead, samples, frame.Length);
    }

    /// <summary>Queues the samples for playing, waiting while the stream is full; false once the stream has failed or was closed.</summary>
    public bool Write(ReadOnlySpan<short> samples)
    {
        fixed (short* data = samples)
            return Transfer(&PulseAudio.SimpleWrite, data, samples.Length);
    }

    public void Dispose()
    {
        if (_handle == IntPtr.Zero)
            return;
        PulseAudio.SimpleFree(_handle);
        _handle = IntPtr.Zero;
    }

    /// <summary>Reads or writes <paramref name="count"/> samples by <paramref name="call"/>; a failure is logged and ends in false.</summary>
    private bool Transfer(delegate*<IntPtr, void*, nuint, int*, int> call, short* samples, int count)
    {
        if (_handle == IntPtr.Zero)
            return false;
        int error;
        if (call(_handle, samples, (nuint)(count * 2), &error) >= 0)
            return true;
        Log.Warning("audio: " + _what + " stopped: " + PulseAudio.ErrorText(error));
        return false;
    }
}
