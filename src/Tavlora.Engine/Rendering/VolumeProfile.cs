namespace Tavlora.Engine.Rendering;

/// <summary>
/// A named list of post-processing effects a volume applies. Of its effects a world layer draws the soft lights
/// (<see cref="VolumeEffect.Light"/>) of the volumes in its camera's stack; the other kinds are carried so that
/// screens can copy, switch and inspect them.
/// </summary>
public sealed class VolumeProfile(string name)
{
    private readonly List<VolumeEffect> _effects = [];

    public string Name { get; set; } = name;

    /// <summary>The effects in order.</summary>
    public IReadOnlyList<VolumeEffect> Effects => _effects;

    /// <summary>Appends an effect.</summary>
    public VolumeEffect Add(VolumeEffect effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        _effects.Add(effect);
        return effect;
    }

    /// <summary>A profile of the same name with a copy of each effect, in order.</summary>
    public VolumeProfile Clone()
    {
        var copy = new VolumeProfile(Name);
        foreach (var effect in _effects)
            copy.Add(effect.Clone());
        return copy;
    }
}

/// <summary>One post-processing effect of a profile: its kind, whether it is active, and its named values.</summary>
public sealed class VolumeEffect(string kind)
{
    /// <summary>
    /// A soft light over what the world drew: brightest at its centre ("X", "Y", "Z", world units), fading out to the
    /// edge of the world area "Width" by "Depth" (along x and z; none or not positive: the camera's whole view), in the
    /// colour "R", "G", "B" (0 to 1, white when unset) at the centre's strength "Intensity" (0 to 1, a half when unset).
    /// </summary>
    public const string Light = "Light";

    public string Kind { get; } = kind;

    public bool Active { get; set; } = true;

    /// <summary>The effect's values by name, in the order they were set.</summary>
    public Dictionary<string, float> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>The value set under <paramref name="name"/>; <paramref name="fallback"/> when unset or not a number.</summary>
    public float Value(string name, float fallback) =>
        Values.TryGetValue(name, out var value) && float.IsFinite(value) ? value : fallback;

    /// <summary>A copy with the same kind, activity and values.</summary>
    public VolumeEffect Clone()
    {
        var copy = new VolumeEffect(Kind) { Active = Active };
        foreach (var (key, value) in Values)
            copy.Values[key] = value;
        return copy;
    }
}
