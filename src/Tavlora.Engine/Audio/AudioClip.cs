using Tavlora.Engine.Diagnostics;
using Rl = Raylib_cs.Raylib;

namespace Tavlora.Engine.Audio;

/// <summary>
/// A sound with its length, played through an <see cref="AudioSource"/>: a file (wav, ogg, mp3, flac), samples
/// made in code, or silence that only keeps time.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<short[]>? _samples;
    private readonly Lazy<byte[]>? _once;
    private readonly Lazy<byte[]>? _round;

    private AudioClip(string name, string? path, float length, int sampleRate = 0, Lazy<short[]>? samples = null)
    {
        Name = name;
        Path = path;
        Length = length;
        if (samples == null)
            return;
        _samples = samples;
        _once = new Lazy<byte[]>(() => WaveFile(_samples.Value, sampleRate, 2 * AudioDevice.StreamBufferFrames));
        _round = new Lazy<byte[]>(() => WaveFile(_samples.Value, sampleRate, 0));
    }

    public string Name { get; }

    /// <summary>The file; null for a clip made in code.</summary>
    public string? Path { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>True when the clip is heard (a file or samples), false for a silent one.</summary>
    public bool IsAudible => Path != null || _samples != null;

    /// <summary>
    /// The samples of a clip made in code as a 16-bit mono wave file in memory that never moves (the native stream
    /// reads it in place while it plays), for playing once or round in a loop; made the first time it is asked
    /// for; null for a file or a silent clip.
    /// </summary>
    internal byte[]? Wave(bool loop) => (loop ? _round : _once)?.Value;

    /// <summary>Reads a clip's length from its file; null (logged) when the file is missing or unreadable.</summary>
    public static AudioClip? Load(string path, string? name = null)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"audio clip not found: {path}");
            return null;
        }
        var wave = Rl.LoadWave(path);
        try
        {
            if (!Rl.IsWaveValid(wave) || wave.SampleRate == 0)
            {
                Log.Warning($"audio clip unreadable: {path}");
                return null;
            }
            return new AudioClip(name ?? System.IO.Path.GetFileNameWithoutExtension(path), path,
                (float)wave.SampleCount / wave.SampleRate);
        }
        finally
        {
            Rl.UnloadWave(wave);
        }
    }

    /// <summary>A clip of silence that only keeps time (for tests and placeholders).</summary>
    public static AudioClip Silent(string name, float length) => new(name, null, length);

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> mono samples at <paramref name="sampleRate"/> made by
    /// <paramref name="render"/>, which runs once, the first time the clip is played on a device (never without one).
    /// </summary>
    public static AudioClip FromSamples(string name, int sampleRate, int sampleCount, Func<short[]> render)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleCount);
        ArgumentNullException.ThrowIfNull(render);
        return new AudioClip(name, null, (float)sampleCount / sampleRate, sampleRate, new Lazy<short[]>(() =>
        {
            var samples = render();
            if (samples.Length != sampleCount)
                throw new InvalidOperationException($"the clip {name} rendered {samples.Length} samples instead of {sampleCount}");
            return samples;
        }));
    }

    // A RIFF wave file of 16-bit mono PCM on the pinned heap, with silence after the samples for playing once: a
    // stream stops itself as soon as it has taken in its last frames, cutting off the two halves of its buffer still
    // to be heard, and that is then the silence.
    private static byte[] WaveFile(short[] samples, int sampleRate, int silence)
    {
        const int header = 44;
        var frames = samples.Length + silence;
        var bytes = GC.AllocateArray<byte>(header + frames * 2, pinned: true);
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[40..], frames * 2);
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan()).CopyTo(span[header..]);
        return bytes;
    }
}
