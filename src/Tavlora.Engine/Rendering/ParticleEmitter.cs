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
    private readonly List<Particle> _particles = [];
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

    private readonly record struct Particle(Vector3 Position, Vector3 Velocity, float Age);
}
