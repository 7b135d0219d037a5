using System.Numerics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Rendering;

/// <summary>
/// A simple particle emitter: while playing it emits <see cref="EmissionRate"/> particles a second (and
/// <see cref="Burst"/> adds some at once) from its object's position, each flying in a direction drawn from its
/// own seeded generator at <see cref="StartSpeed"/> for <see cref="Lifetime"/> seconds of game time, its colour
/// going from <see cref="StartColor"/> to <see cref="EndColor"/>. Particles are squares (or the sprite) facing the camera.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    /// <summary>How many custom data streams a particle carries.</summary>
    public const int CustomDataStreams = 2;

    private readonly List<Particle> _particles = [];
    private readonly Func<float, Vector4>?[] _customData = new Func<float, Vector4>?[CustomDataStreams];
    private Random _random = new(1);
    private float _owed;

    /// <summary>Seeds the emitter's generator (the same seed gives the same particles).</summary>
    public int Seed
    {
        set => _random = new Random(value);
    }

    public bool IsPlaying { get; private set; }

    /// <summary>True while playing or while particles remain.</summary>
    public bool IsAlive => IsPlaying || _particles.Count > 0;

    /// <summary>Starts emitting on the first frame (also when the emitter is enabled).</summary>
    public bool PlayOnAwake { get; set; }

    public float EmissionRate { get; set; } = 10f;

    public float Lifetime { get; set; } = 1f;

    public float StartSpeed { get; set; } = 1f;

    /// <summary>World units.</summary>
    public float StartSize { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Added to every particle's velocity each second.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>The particle picture; null draws plain squares.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Most particles alive at once.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>How many particles are alive.</summary>
    public int ParticleCount => _particles.Count;

    public void Play() => IsPlaying = true;

    /// <summary>
    /// Gives every particle the custom data stream <paramref name="stream"/> (0 or 1): its value over the particle's
    /// life, from the share of its life gone (0 to 1); none clears the stream, whose values then read zero.
    /// </summary>
    public void SetCustomData(int stream, Func<float, Vector4>? overLifetime)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(stream);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(stream, CustomDataStreams);
        _customData[stream] = overLifetime;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the value of custom data stream <paramref name="stream"/> of every live
    /// particle, oldest first, and returns how many there are.
    /// </summary>
    public int GetCustomParticleData(List<Vector4> into, int stream)
    {
        ArgumentNullException.ThrowIfNull(into);
        ArgumentOutOfRangeException.ThrowIfNegative(stream);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(stream, CustomDataStreams);
        into.Clear();
        var data = _customData[stream];
        foreach (var particle in _particles)
            into.Add(data == null ? Vector4.Zero : data(Lifetime > 0f ? Math.Clamp(particle.Age / Lifetime, 0f, 1f) : 1f));
        return into.Count;
    }

    /// <summary>Stops emitting; <paramref name="clear"/> also removes the particles alive.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        _owed = 0f;
        if (clear)
            _particles.Clear();
    }

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Burst(int count)
    {
        for (var i = 0; i < count && _particles.Count < MaxParticles; i++)
            _particles.Add(new Particle(Transform.Position, RandomDirection() * StartSpeed, 0f));
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake)
            Play();
    }

    protected override void Update()
    {
        var dt = Loop.Time.DeltaTime;
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            var age = p.Age + dt;
            if (age >= Lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }
            var velocity = p.Velocity + Gravity * dt;
            _particles[i] = new Particle(p.Position + velocity * dt, velocity, age);
        }
        if (!IsPlaying)
            return;
        _owed += EmissionRate * dt;
        var due = (int)_owed;
        _owed -= due;
        Burst(due);
    }

    internal override void Draw(WorldView view)
    {
        foreach (var particle in _particles)
        {
            var t = Lifetime > 0f ? particle.Age / Lifetime : 1f;
            var color = Color.Lerp(StartColor, EndColor, t);
            var centre = view.ToPixel(particle.Position);
            var half = StartSize * view.PixelsPerUnit(particle.Position) / 2f;
            var rect = new Rect(centre.X - half, centre.Y - half, half * 2f, half * 2f);
            if (Sprite != null)
                view.Painter.DrawSprite(Sprite, rect, color);
            else
                view.Painter.FillRect(rect, color);
        }
    }

    private Vector3 RandomDirection()
    {
        var direction = new Vector3((float)_random.NextDouble() * 2f - 1f, (float)_random.NextDouble() * 2f - 1f, (float)_random.NextDouble() * 2f - 1f);
        return direction.LengthSquared() > 1e-6f ? Vector3.Normalize(direction) : Vector3.UnitY;
    }

    /// <summary>The particles alive, oldest first.</summary>
    internal IReadOnlyList<Particle> Live => _particles;

    internal readonly record struct Particle(Vector3 Position, Vector3 Velocity, float Age);
}
