using Tavlora.Engine.Loop;

namespace Tavlora.Engine.Device;

/// <summary>The effects the haptics of a device can play.</summary>
public enum HapticEffect
{
    Selection,
    LightImpact,
    MediumImpact,
    HeavyImpact,
    Emphasis,
    Constant,
}

/// <summary>One haptic effect as played: the effect, and for the pulse and the constant vibration its amplitude,
/// frequency and length in seconds.</summary>
public readonly record struct HapticPlay(HapticEffect Effect, float Amplitude = 0f, float Frequency = 0f, float Seconds = 0f);

/// <summary>
/// The haptics of one device (one per main loop): four presets, an emphasis pulse, a constant vibration and a
/// support test. A desktop cannot vibrate: every effect is only recorded, for tests and logs to read.
/// </summary>
public sealed class HapticsDevice
{
    private readonly List<HapticPlay> _played = [];

    /// <summary>The haptics of the calling code's device.</summary>
    public static HapticsDevice Current =>
        MainLoop.Current is { } loop ? loop.Item(static _ => new HapticsDevice()) : DetachedItems.Current.Item(static () => new HapticsDevice());

    /// <summary>Whether the device reports haptics support (the desktop records effects, so it says yes).</summary>
    public bool IsSupported { get; set; } = true;

    /// <summary>Every effect played so far, oldest first.</summary>
    public IReadOnlyList<HapticPlay> Played => _played;

    public void PlayPreset(HapticEffect preset)
    {
        if (preset is HapticEffect.Emphasis or HapticEffect.Constant)
            throw new ArgumentOutOfRangeException(nameof(preset), preset, "Not a preset.");
        _played.Add(new HapticPlay(preset));
    }

    /// <summary>One emphasis pulse of <paramref name="amplitude"/> and <paramref name="frequency"/> (0 to 1).</summary>
    public void PlayEmphasis(float amplitude, float frequency) =>
        _played.Add(new HapticPlay(HapticEffect.Emphasis, Math.Clamp(amplitude, 0f, 1f), Math.Clamp(frequency, 0f, 1f)));

    /// <summary>A constant vibration of <paramref name="amplitude"/> and <paramref name="frequency"/> for <paramref name="seconds"/>.</summary>
    public void PlayConstant(float amplitude, float frequency, float seconds) =>
        _played.Add(new HapticPlay(HapticEffect.Constant, Math.Clamp(amplitude, 0f, 1f), Math.Clamp(frequency, 0f, 1f), Math.Max(seconds, 0f)));
}
