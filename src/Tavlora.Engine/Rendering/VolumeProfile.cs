namespace Tavlora.Engine.Rendering;

/// <summary>
/// A named list of post-processing effects a volume applies. The engine draws no post-processing: a profile
/// only carries its effects so that screens can copy, switch and inspect them.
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
}

/// <summary>One post-processing effect of a profile: its kind, whether it is active, and its named values.</summary>
public sealed class VolumeEffect(string kind)
{
    public string Kind { get; } = kind;

    public bool Active { get; set; } = true;

    /// <summary>The effect's values by name, in the order they were set.</summary>
    public Dictionary<string, float> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>A copy with the same kind, activity and values.</summary>
    public VolumeEffect Clone()
    {
        var copy = new VolumeEffect(Kind) { Active = Active };
        foreach (var (key, value) in Values)
            copy.Values[key] = value;
        return copy;
    }
}
