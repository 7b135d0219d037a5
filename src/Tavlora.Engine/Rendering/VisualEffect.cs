using System.Numerics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Rendering;

/// <summary>
/// A visual effect played on request with named parameters (floats, integers and vectors) that its template maps onto
/// what it draws, over a particle emitter: <see cref="Play"/> starts the emitter and <see cref="Stop"/> stops it. A
/// parameter written before the effect plays is kept, so the effect starts with the values it was given.
/// </summary>
public sealed class VisualEffect : Scenes.Behaviour
{
    private readonly Dictionary<string, Vector4> _parameters = new(StringComparer.Ordinal);

    /// <summary>The emitter the effect drives; none draws nothing.</summary>
    public ParticleEmitter? emitter;

    /// <summary>Maps a parameter written (its name and value) onto the effect's emitter or anything else it draws.</summary>
    public Action<VisualEffect, string>? parameterChanged;

    /// <summary>How many particles the emitter bursts at each play, beside what it emits while playing.</summary>
    public int burstCount;

    /// <summary>
    /// Gives an effect with no emitter one that bursts <paramref name="count"/> particles of <paramref name="colour"/>
    /// at each play (on a canvas element drawn by the canvas), and returns the emitter.
    /// </summary>
    public ParticleEmitter AddBurst(int count, Color colour)
    {
        emitter ??= Canvas.ParticleGraphic.AddBurstEmitter(SceneObject);
        emitter.StartColor = colour;
        emitter.EndColor = colour.WithAlpha(0f);
        burstCount = count;
        return emitter;
    }

    /// <summary>How many times the effect was played.</summary>
    public int PlayCount { get; private set; }

    /// <summary>True from a play until the next stop.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The names of the parameters written so far, in the order first written.</summary>
    public IEnumerable<string> ParameterNames => _parameters.Keys;

    public bool HasParameter(string name) => _parameters.ContainsKey(name);

    public float GetFloat(string name) => _parameters.GetValueOrDefault(name).X;

    public int GetInt(string name) => (int)MathF.Round(_parameters.GetValueOrDefault(name).X);

    public Vector2 GetVector2(string name)
    {
        var v = _parameters.GetValueOrDefault(name);
        return new Vector2(v.X, v.Y);
    }

    public Vector4 GetVector4(string name) => _parameters.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => Set(name, new Vector4(value, 0f, 0f, 0f));

    public void SetInt(string name, int value) => Set(name, new Vector4(value, 0f, 0f, 0f));

    public void SetVector2(string name, Vector2 value) => Set(name, new Vector4(value.X, value.Y, 0f, 0f));

    public void SetVector4(string name, Vector4 value) => Set(name, value);

    /// <summary>Starts the effect (its emitter emits).</summary>
    public void Play()
    {
        PlayCount++;
        IsPlaying = true;
        emitter?.Play();
        if (burstCount > 0)
            emitter?.Burst(burstCount);
    }

    /// <summary>Stops the effect; <paramref name="clear"/> also removes what it drew.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        emitter?.Stop(clear);
    }

    private void Set(string name, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _parameters[name] = value;
        parameterChanged?.Invoke(this, name);
    }
}
