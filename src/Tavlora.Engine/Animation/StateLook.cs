using System.Numerics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Animation;

/// <summary>
/// What an animation state shows on its object over the state's length, drawn without a clip file: a pop (the object
/// scales up and back), a sway (it rocks about its pivot), an entrance (it slides in from an offset or fades in), a
/// shake or a dim (a loss), a tint it passes through, and a burst of particles at the state's start. Every look
/// returns its object to rest at the state's end, so a state that holds its last frame leaves the object as it was.
/// </summary>
public sealed record StateLook
{
    /// <summary>The scale the object reaches half-way through (1: none).</summary>
    public float Scale { get; init; } = 1f;

    /// <summary>How far the object rocks either way, in degrees.</summary>
    public float Degrees { get; init; }

    /// <summary>How many times it rocks over the state.</summary>
    public int Swings { get; init; } = 2;

    /// <summary>The offset the object slides in from (canvas units on a canvas, world units in the world).</summary>
    public Vector3 From { get; init; }

    /// <summary>How far the object shakes either way.</summary>
    public Vector3 ShakeBy { get; init; }

    /// <summary>The alpha the object starts at when it fades in, or dims to half-way through.</summary>
    public float Alpha { get; init; } = 1f;

    /// <summary>True when the object fades in from <see cref="Alpha"/>; false when it dims to it and comes back.</summary>
    public bool FadesIn { get; init; }

    /// <summary>True when a hidden object (alpha 0 at rest) shows half-way through and hides again: a colour fade.</summary>
    public bool Reveals { get; init; }

    /// <summary>A colour the object passes through half-way, or none.</summary>
    public Color? Tint { get; init; }

    /// <summary>How many particles burst from the object when the state starts.</summary>
    public int Particles { get; init; }

    /// <summary>The burst's colour.</summary>
    public Color ParticleColor { get; init; } = Color.White;

    /// <summary>Scales up to <paramref name="scale"/> and back: a gain, a new piece, a count that changed.</summary>
    public static StateLook Pop(float scale = 1.3f) => new() { Scale = scale };

    /// <summary>Rocks by <paramref name="degrees"/> either way, <paramref name="swings"/> times: a wave or a flourish.</summary>
    public static StateLook Sway(float degrees = 12f, int swings = 2) => new() { Degrees = degrees, Swings = swings };

    /// <summary>Slides in from <paramref name="from"/>, fading in from nothing.</summary>
    public static StateLook SlideIn(Vector3 from) => new() { From = from, Alpha = 0f, FadesIn = true };

    /// <summary>Fades in from nothing.</summary>
    public static StateLook FadeIn() => new() { Alpha = 0f, FadesIn = true };

    /// <summary>Shakes by <paramref name="amount"/> either way: a loss or a refusal.</summary>
    public static StateLook Shake(Vector3 amount) => new() { ShakeBy = amount };

    /// <summary>Dims to <paramref name="alpha"/> and back, shrinking a little: a loss.</summary>
    public static StateLook Dim(float alpha = 0.3f) => new() { Alpha = alpha, Scale = 0.85f };

    /// <summary>Shows a hidden object half-way through and hides it again.</summary>
    public static StateLook Reveal() => new() { Reveals = true };

    /// <summary>Passes through <paramref name="tint"/>.</summary>
    public static StateLook Flash(Color tint) => new() { Tint = tint };

    /// <summary>Bursts <paramref name="count"/> particles of <paramref name="colour"/> and pops a little.</summary>
    public static StateLook Burst(int count, Color colour) => new() { Particles = count, ParticleColor = colour, Scale = 1.15f };

    /// <summary>The object's pose at <paramref name="t"/>, the share of the state gone (0 to 1).</summary>
    public LookPose At(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var bump = MathF.Sin(MathF.PI * t);
        var fading = 1f - t;
        var eased = 1f - fading * fading * fading;
        var scale = 1f + (Scale - 1f) * bump;
        var degrees = Degrees * MathF.Sin(2f * MathF.PI * Swings * t) * fading;
        var offset = From * (1f - eased) + ShakeBy * (MathF.Sin(2f * MathF.PI * 5f * t) * fading);
        var alpha = FadesIn ? Alpha + (1f - Alpha) * eased : 1f - (1f - Alpha) * bump;
        return new LookPose(scale, offset, degrees, Math.Clamp(alpha, 0f, 1f), Tint, Tint == null ? 0f : bump, Reveals ? bump : 0f);
    }
}

/// <summary>
/// An object's pose under a look: its scale factor, offset, turn (degrees), alpha factor, a tint's share, and how far
/// a hidden object shows (its alpha goes that share of the way from its rest to full).
/// </summary>
public readonly record struct LookPose(float Scale, Vector3 Offset, float Degrees, float Alpha, Color? Tint, float TintAmount, float Reveal = 0f)
{
    public static readonly LookPose Rest = new(1f, Vector3.Zero, 0f, 1f, null, 0f);
}
