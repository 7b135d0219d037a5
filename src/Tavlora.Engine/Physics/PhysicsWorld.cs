using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tavlora.Engine.Physics;

/// <summary>
/// A rigid-body simulation advanced in fixed steps on the main loop (single-threaded): boxes that fall, tumble,
/// bounce and rest. What it decides stays on the device that runs it; nothing synchronised reads it.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly World _world = new();
    private readonly Dictionary<RigidBody, PhysicsBody> _bodies = [];
    private float _accumulated;

    public PhysicsWorld()
    {
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        _world.AllowDeactivation = false;
    }

    /// <summary>The duration of one step, in seconds.</summary>
    public float FixedStep { get; set; } = 1f / 60f;

    /// <summary>At most this many steps run in one <see cref="Advance"/>, so that a long frame does not stall the next.</summary>
    public int MaxStepsPerAdvance { get; set; } = 8;

    public Vector3 Gravity
    {
        get => ToVector(_world.Gravity);
        set => _world.Gravity = ToJ(value);
    }

    /// <summary>Raised after every step with its duration.</summary>
    public event Action<float>? Stepped;

    /// <summary>A box of <paramref name="size"/> (full extents); a static one never moves.</summary>
    public PhysicsBody CreateBox(Vector3 size, bool isStatic = false)
    {
        var body = _world.CreateRigidBody();
        body.AddShape(new BoxShape(size.X, size.Y, size.Z));
        if (isStatic)
            body.MotionType = MotionType.Static;
        var wrapped = new PhysicsBody(body, this);
        _bodies[body] = wrapped;
        body.BeginCollide += arbiter =>
        {
            var other = ReferenceEquals(arbiter.Body1, body) ? arbiter.Body2 : arbiter.Body1;
            wrapped.RaiseContact(_bodies.GetValueOrDefault(other));
        };
        return wrapped;
    }

    /// <summary>Removes a body from the simulation.</summary>
    public void Remove(PhysicsBody body)
    {
        if (_bodies.Remove(body.Body))
            _world.Remove(body.Body);
    }

    /// <summary>Runs as many fixed steps as <paramref name="deltaTime"/> holds (carrying the rest over); returns how many ran.</summary>
    public int Advance(float deltaTime)
    {
        _accumulated += MathF.Max(0f, deltaTime);
        var steps = 0;
        while (_accumulated >= FixedStep && steps < MaxStepsPerAdvance)
        {
            Step();
            _accumulated -= FixedStep;
            steps++;
        }
        if (steps == MaxStepsPerAdvance)
            _accumulated = 0f;
        return steps;
    }

    /// <summary>Runs one fixed step now.</summary>
    public void Step()
    {
        _world.Step(FixedStep, multiThread: false);
        foreach (var body in _bodies.Values)
            body.ClampSpin();
        Stepped?.Invoke(FixedStep);
    }

    public void Dispose() => _world.Dispose();

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static Vector3 ToVector(JVector v) => new(v.X, v.Y, v.Z);
}

/// <summary>One body of a <see cref="PhysicsWorld"/>: its pose and motion, whether the simulation moves it, its bounce and its contacts.</summary>
public sealed class PhysicsBody
{
    internal PhysicsBody(RigidBody body, PhysicsWorld world)
    {
        Body = body;
        World = world;
    }

    internal RigidBody Body { get; }

    public PhysicsWorld World { get; }

    /// <summary>Raised when a contact with another body begins (none: a body of no wrapper).</summary>
    public event Action<PhysicsBody?>? ContactBegan;

    public Vector3 Position
    {
        get => PhysicsWorld.ToVector(Body.Position);
        set => Body.Position = PhysicsWorld.ToJ(value);
    }

    public Quaternion Rotation
    {
        get
        {
            var q = Body.Orientation;
            return new Quaternion(q.X, q.Y, q.Z, q.W);
        }
        set => Body.Orientation = new JQuaternion(value.X, value.Y, value.Z, value.W);
    }

    public Vector3 Velocity
    {
        get => PhysicsWorld.ToVector(Body.Velocity);
        set => Body.Velocity = PhysicsWorld.ToJ(value);
    }

    public Vector3 AngularVelocity
    {
        get => PhysicsWorld.ToVector(Body.AngularVelocity);
        set => Body.AngularVelocity = PhysicsWorld.ToJ(value);
    }

    public float Mass => Body.Mass;

    /// <summary>The fastest the body may spin, in radians a second.</summary>
    public float MaxAngularVelocity { get; set; } = 7f;

    /// <summary>A kinematic body keeps its pose (and its velocities, unless set) whatever touches it.</summary>
    public bool IsKinematic
    {
        get => Body.MotionType == MotionType.Kinematic;
        set
        {
            if (Body.MotionType == MotionType.Static)
                return;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value)
            {
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
            }
        }
    }

    /// <summary>The share of linear and angular velocity lost each step.</summary>
    public (float Linear, float Angular) Damping
    {
        get => Body.Damping;
        set => Body.Damping = value;
    }

    /// <summary>Bounciness, 0 to 1.</summary>
    public float Restitution
    {
        get => Body.Restitution;
        set => Body.Restitution = Math.Clamp(value, 0f, 1f);
    }

    public float Friction
    {
        get => Body.Friction;
        set => Body.Friction = value;
    }

    /// <summary>A change of momentum at the centre of mass.</summary>
    public void ApplyImpulse(Vector3 impulse) => Body.ApplyImpulse(PhysicsWorld.ToJ(impulse), wakeup: true);

    /// <summary>A change of angular momentum: the angular velocity changes by the world inverse inertia times it.</summary>
    public void ApplyTorqueImpulse(Vector3 impulse)
    {
        var local = Vector3.Transform(impulse, Quaternion.Inverse(Rotation));
        var inverse = Body.InverseInertia;
        var spin = new Vector3(
            inverse.M11 * local.X + inverse.M12 * local.Y + inverse.M13 * local.Z,
            inverse.M21 * local.X + inverse.M22 * local.Y + inverse.M23 * local.Z,
            inverse.M31 * local.X + inverse.M32 * local.Y + inverse.M33 * local.Z);
        AngularVelocity += Vector3.Transform(spin, Rotation);
        ClampSpin();
    }

    internal void ClampSpin()
    {
        var spin = AngularVelocity;
        var speed = spin.Length();
        if (speed > MaxAngularVelocity && speed > 0f)
            AngularVelocity = spin * (MaxAngularVelocity / speed);
    }

    internal void RaiseContact(PhysicsBody? other) => ContactBegan?.Invoke(other);
}
