using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Tweens;

/// <summary>A colour gradient: colour keys at times in [0, 1], blended linearly or held until the next key.</summary>
public sealed class Gradient
{
    private readonly (float Time, Color Color)[] _keys;

    public Gradient(params (float Time, Color Color)[] keys)
    {
        _keys = [.. keys.OrderBy(k => k.Time)];
    }

    /// <summary>When true each key's colour holds until the next key instead of blending.</summary>
    public bool Fixed { get; set; }

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<(float Time, Color Color)> Keys => _keys;

    /// <summary>Replaces the colour (alpha included) of the key at <paramref name="index"/>, keeping its time.</summary>
    public void SetKeyColor(int index, Color color)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _keys.Length);
        _keys[index] = (_keys[index].Time, color);
    }

    /// <summary>A two-key gradient from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Gradient Between(Color from, Color to) => new((0f, from), (1f, to));

    /// <summary>The colour at <paramref name="t"/> (clamped to [0, 1]).</summary>
    public Color Evaluate(float t)
    {
        if (_keys.Length == 0)
            return Color.White;
        t = Math.Clamp(t, 0f, 1f);
        if (t <= _keys[0].Time)
            return _keys[0].Color;
        for (var i = 1; i < _keys.Length; i++)
        {
            var (time, color) = _keys[i];
            if (t > time)
                continue;
            var previous = _keys[i - 1];
            if (Fixed)
                return t == time ? color : previous.Color;
            var span = time - previous.Time;
            return span <= 0f ? color : Color.Lerp(previous.Color, color, (t - previous.Time) / span);
        }
        return _keys[^1].Color;
    }
}
