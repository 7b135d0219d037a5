namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// A small mono synthesiser for the sounds the application makes for itself: decaying notes with partials,
/// filtered noise bursts and pitch glides mixed into one buffer. The same description always gives the same samples.
/// </summary>
internal sealed class SoundSynth
{
    /// <summary>The rate of every sound made here.</summary>
    public const int Rate = 22050;

    private readonly float[] _mix;
    private readonly Random _noise;
    private readonly bool _loop;

    /// <param name="seconds">The length of the sound.</param>
    /// <param name="seed">The seed of its noise.</param>
    /// <param name="loop">True for a loop, whose tails carry into its start; otherwise what runs past the end is faded out there.</param>
    public SoundSynth(float seconds, int seed, bool loop = false)
    {
        _mix = new float[Samples(seconds)];
        _noise = new Random(seed);
        _loop = loop;
    }

    /// <summary>How many samples <paramref name="seconds"/> take.</summary>
    public static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));

    private static int Index(float seconds) => Math.Max(0, (int)MathF.Round(seconds * Rate));

    /// <summary>The frequency of a MIDI note (69 is A at 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>
    /// A note from <paramref name="start"/> seconds: a sine of <paramref name="frequency"/> and its
    /// <paramref name="partials"/> (amplitude of the 2nd, 3rd... harmonic, or of the ratio given with it), rising
    /// over <paramref name="attack"/> seconds and falling by 1/e every <paramref name="decay"/> seconds, cut after
    /// <paramref name="length"/> seconds with a short release.
    /// </summary>
    public SoundSynth Note(float start, float frequency, float amplitude, float length, float attack = 0.003f, float decay = 0.2f,
        params (float Ratio, float Amplitude)[] partials)
    {
        var first = Index(start);
        var count = Fit(first, Samples(length));
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)Rate;
            var envelope = Envelope(i, count, amplitude, attack, decay);
            var phase = 2f * MathF.PI * frequency * t;
            var value = MathF.Sin(phase);
            foreach (var (ratio, level) in partials)
                value += level * MathF.Sin(phase * ratio);
            Add(first + i, value * envelope);
        }
        return this;
    }

    /// <summary>
    /// A burst of noise from <paramref name="start"/> seconds, kept between <paramref name="low"/> and
    /// <paramref name="high"/> Hz by one-pole filters, with the same envelope as a note.
    /// </summary>
    public SoundSynth Noise(float start, float amplitude, float length, float low, float high, float attack = 0.001f, float decay = 0.05f)
    {
        var first = Index(start);
        var count = Fit(first, Samples(length));
        var lowPass = Coefficient(high);
        var highPass = Coefficient(low);
        float smooth = 0f, floor = 0f;
        for (var i = 0; i < count; i++)
        {
            var white = (float)(_noise.NextDouble() * 2.0 - 1.0);
            smooth += lowPass * (white - smooth);
            floor += highPass * (smooth - floor);
            Add(first + i, (smooth - floor) * 2f * Envelope(i, count, amplitude, attack, decay));
        }
        return this;
    }

    /// <summary>A sine gliding from <paramref name="from"/> to <paramref name="to"/> Hz over its length, with a note's envelope.</summary>
    public SoundSynth Glide(float start, float from, float to, float amplitude, float length, float attack = 0.005f, float decay = 0.2f)
    {
        var first = Index(start);
        var count = Fit(first, Samples(length));
        var phase = 0f;
        for (var i = 0; i < count; i++)
        {
            phase += 2f * MathF.PI * (from + (to - from) * i / count) / Rate;
            Add(first + i, MathF.Sin(phase) * Envelope(i, count, amplitude, attack, decay));
        }
        return this;
    }

    /// <summary>Multiplies what is mixed so far by a tremolo of <paramref name="rate"/> Hz and <paramref name="depth"/> (0..1).</summary>
    public SoundSynth Tremolo(float rate, float depth)
    {
        for (var i = 0; i < _mix.Length; i++)
            _mix[i] *= 1f - depth * 0.5f * (1f + MathF.Sin(2f * MathF.PI * rate * i / Rate));
        return this;
    }

    /// <summary>The mix scaled so that its loudest sample reaches <paramref name="peak"/> (0..1), as 16-bit samples.</summary>
    public short[] Render(float peak)
    {
        var loudest = 0f;
        foreach (var value in _mix)
            loudest = MathF.Max(loudest, MathF.Abs(value));
        var scale = loudest > 0f ? peak / loudest * short.MaxValue : 0f;
        var samples = new short[_mix.Length];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = (short)Math.Clamp(MathF.Round(_mix[i] * scale), short.MinValue, short.MaxValue);
        return samples;
    }

    // Up over the attack, down by 1/e every decay, and out over a short release at the end of the length.
    private static float Envelope(int i, int count, float amplitude, float attack, float decay)
    {
        var t = i / (float)Rate;
        var envelope = amplitude * MathF.Min(1f, t / MathF.Max(attack, 1e-4f)) * MathF.Exp(-t / decay);
        var release = Math.Min(count / 4, Samples(0.05f));
        return i > count - release ? envelope * (count - i) / release : envelope;
    }

    // A sound that is not a loop ends with the buffer.
    private int Fit(int first, int count) => _loop ? count : Math.Max(0, Math.Min(count, _mix.Length - first));

    private void Add(int index, float value) => _mix[index % _mix.Length] += value;

    private static float Coefficient(float frequency) => 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(frequency, 1f, Rate / 2f) / Rate);
}
