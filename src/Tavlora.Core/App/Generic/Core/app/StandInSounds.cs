using Tavlora.Core.Utils;
using Tavlora.Engine.Audio;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// The sound effects the application makes for itself where no recording ships, one small family per
/// <see cref="SoundKind"/>: each kind sounds like what it stands for, a few variants apart so that repeats do not
/// drone, short, and is made the first time a device plays it. Records and banks of them are what templates hold.
/// </summary>
public static class StandInSounds
{
    private static readonly AudioClip[][] Variants = [.. Enum.GetValues<SoundKind>().Select(Make)];

    /// <summary>The sample rate of every sound made here.</summary>
    public const int Rate = SoundSynth.Rate;

    /// <summary>The clip variants of <paramref name="kind"/>.</summary>
    public static IReadOnlyList<AudioClip> Clips(SoundKind kind) => Variants[(int)kind];

    /// <summary>A sound record named <paramref name="name"/> that sounds as <paramref name="kind"/>, at the kind's volume and pitch spread.</summary>
    public static SfxData Sound(string name, SoundKind kind)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var (volume, spread) = Level(kind);
        return new SfxData(name, volume, [.. Clips(kind)]) { PitchDistortion = new RangedFloat(-spread, spread) };
    }

    /// <summary>A bank of the named sounds, in the order given.</summary>
    public static SoundBank Bank(params (string Name, SoundKind Kind)[] sounds) =>
        new() { SoundEffects = [.. sounds.Select(s => Sound(s.Name, s.Kind))] };

    // The record's volume (before the effects' maximum) and how far its pitch may stray: noises a little, figures not at all.
    private static (float Volume, float Spread) Level(SoundKind kind) => kind switch
    {
        SoundKind.Tap => (0.45f, 0.06f),
        SoundKind.Click => (0.5f, 0.04f),
        SoundKind.Slap => (0.85f, 0.06f),
        SoundKind.Rattle => (0.8f, 0.08f),
        SoundKind.Knock => (0.5f, 0.05f),
        SoundKind.Sparkle => (0.55f, 0.03f),
        SoundKind.Whoosh => (0.55f, 0.05f),
        SoundKind.Whirr => (0.6f, 0.03f),
        SoundKind.Thud => (0.8f, 0.04f),
        SoundKind.Rise => (0.9f, 0f),
        SoundKind.Fall => (0.8f, 0f),
        _ => (0.65f, 0f),
    };

    private static AudioClip[] Make(SoundKind kind)
    {
        var (length, count) = Shape(kind);
        return [.. Enumerable.Range(0, count).Select(v =>
        {
            var name = kind.ToString().ToLowerInvariant() + "-" + (v + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return AudioClip.FromSamples(name, SoundSynth.Rate, SoundSynth.Samples(length), () => Samples(kind, v));
        })];
    }

    // Each kind's length in seconds and how many variants it has.
    private static (float Length, int Variants) Shape(SoundKind kind) => kind switch
    {
        SoundKind.Tap => (0.08f, 3),
        SoundKind.Click => (0.06f, 2),
        SoundKind.Slap => (0.16f, 3),
        SoundKind.Rattle => (0.22f, 3),
        SoundKind.Knock => (0.12f, 2),
        SoundKind.Chime => (0.9f, 1),
        SoundKind.Sparkle => (0.4f, 2),
        SoundKind.Whoosh => (0.35f, 2),
        SoundKind.Whirr => (0.9f, 1),
        SoundKind.Thud => (0.3f, 1),
        SoundKind.Fanfare => (1.1f, 1),
        SoundKind.Rise => (1.0f, 1),
        SoundKind.Fall => (1.1f, 1),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>The samples (mono, at <see cref="Rate"/>) that variant <paramref name="variant"/> of <paramref name="kind"/> plays.</summary>
    public static short[] Samples(SoundKind kind, int variant)
    {
        var (length, count) = Shape(kind);
        ArgumentOutOfRangeException.ThrowIfNegative(variant);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(variant, count);
        var synth = new SoundSynth(length, 7919 * ((int)kind + 1) + variant);
        var lean = 1f + 0.04f * variant;
        switch (kind)
        {
            case SoundKind.Tap:
                synth.Note(0f, 950f * lean, 0.8f, 0.07f, 0.001f, 0.012f, (2.1f, 0.3f)).Noise(0f, 0.25f, 0.02f, 800f, 4000f, 0.0005f, 0.004f);
                return synth.Render(0.5f);
            case SoundKind.Click:
                synth.Noise(0f, 0.6f, 0.01f, 2500f, 9000f, 0.0003f, 0.002f).Note(0f, 2200f * lean, 0.6f, 0.05f, 0.0005f, 0.008f, (3f, 0.2f));
                return synth.Render(0.6f);
            case SoundKind.Slap:
                // The card's face hits the felt: a broad crack over a short, low thump.
                synth.Noise(0f, 1f, 0.15f, 500f * lean, 6000f, 0.0008f, 0.022f).Glide(0f, 180f * lean, 90f, 0.5f, 0.1f, 0.001f, 0.03f);
                return synth.Render(0.9f);
            case SoundKind.Rattle:
            {
                // Three or four hard knocks of bone on bone in quick, uneven succession.
                float[] hits = variant switch { 0 => [0f, 0.045f, 0.1f, 0.16f], 1 => [0f, 0.06f, 0.11f], _ => [0f, 0.035f, 0.09f, 0.14f] };
                for (var i = 0; i < hits.Length; i++)
                {
                    var level = 1f - 0.18f * i;
                    synth.Noise(hits[i], level, 0.03f, 1800f, 8000f, 0.0003f, 0.004f)
                        .Note(hits[i], (3100f + 420f * ((i + variant) % 3)) * lean, 0.5f * level, 0.04f, 0.0005f, 0.01f, (1.47f, 0.6f));
                }
                return synth.Render(0.85f);
            }
            case SoundKind.Knock:
                synth.Note(0f, 320f * lean, 0.9f, 0.11f, 0.001f, 0.025f, (1.93f, 0.4f)).Noise(0f, 0.3f, 0.03f, 150f, 1500f, 0.001f, 0.008f);
                return synth.Render(0.6f);
            case SoundKind.Chime:
                Bell(synth, 0f, SoundSynth.Midi(81), 0.8f, 0.4f);
                Bell(synth, 0.16f, SoundSynth.Midi(88), 0.7f, 0.32f);
                return synth.Render(0.7f);
            case SoundKind.Sparkle:
                for (var i = 0; i < 3; i++)
                    Bell(synth, 0.05f * i, SoundSynth.Midi(91 + 4 * i + variant), 0.6f - 0.1f * i, 0.16f - 0.03f * i);
                return synth.Render(0.6f);
            case SoundKind.Whoosh:
                // Noise that brightens and fades as air rushing past.
                for (var i = 0; i < 6; i++)
                    synth.Noise(0.04f * i, 0.3f + 0.1f * MathF.Sin(i / 5f * MathF.PI), 0.12f, 300f + 350f * i * lean, 900f + 600f * i, 0.03f, 0.05f);
                return synth.Render(0.55f);
            case SoundKind.Whirr:
                synth.Noise(0f, 0.6f, 0.88f, 200f, 1400f, 0.015f, 2f);
                for (var h = 1; h <= 6; h++)
                    synth.Note(0f, 110f * h, 0.35f / h, 0.88f, 0.015f, 2f);
                synth.Tremolo(24f, 0.6f);
                return synth.Render(0.65f);
            case SoundKind.Thud:
                synth.Glide(0f, 95f, 45f, 1f, 0.28f, 0.002f, 0.08f).Noise(0f, 0.4f, 0.08f, 60f, 700f, 0.001f, 0.02f);
                return synth.Render(0.85f);
            case SoundKind.Fanfare:
                // Two short calls on the fifth below, then the chord held.
                foreach (var (at, note, hold) in new[] { (0f, 67f, 0.12f), (0.14f, 67f, 0.12f), (0.3f, 72f, 0.75f), (0.3f, 76f, 0.75f), (0.3f, 79f, 0.75f) })
                    synth.Note(at, SoundSynth.Midi(note), 0.6f, hold, 0.02f, hold * 1.5f, (2f, 0.5f), (3f, 0.3f), (4f, 0.15f));
                return synth.Render(0.8f);
            case SoundKind.Rise:
                // Up a major arpeggio to the octave, the last note ringing.
                foreach (var (at, note, hold) in new[] { (0f, 72f, 0.2f), (0.14f, 76f, 0.2f), (0.28f, 79f, 0.2f), (0.42f, 84f, 0.55f) })
                    synth.Note(at, SoundSynth.Midi(note), 0.7f, hold, 0.005f, hold, (3f, 0.11f), (5f, 0.04f));
                return synth.Render(0.85f);
            case SoundKind.Fall:
                // Down a minor figure, slower, the last note low and long.
                foreach (var (at, note, hold) in new[] { (0f, 67f, 0.24f), (0.2f, 63f, 0.24f), (0.4f, 60f, 0.24f), (0.6f, 55f, 0.48f) })
                    synth.Note(at, SoundSynth.Midi(note), 0.7f, hold, 0.01f, hold, (3f, 0.11f), (5f, 0.04f));
                return synth.Render(0.8f);
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    // A struck bell: a fundamental with its inharmonic partials.
    private static void Bell(SoundSynth synth, float at, float frequency, float amplitude, float decay) =>
        synth.Note(at, frequency, amplitude, decay * 2.2f, 0.002f, decay, (2.76f, 0.35f), (5.4f, 0.12f));
}
