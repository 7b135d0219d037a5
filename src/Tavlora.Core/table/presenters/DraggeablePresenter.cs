using System.Numerics;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// An input presenter that moves on the table by itself: it follows the finger while dragged, may be flung on
/// release and then slides to a stop, and glides to <see cref="TargetPosition"/> (taking <see cref="targetForward"/>
/// as its facing) whenever one is set, announcing each arrival once. Motion is per-frame exponential smoothing.
/// </summary>
public class DraggeablePresenter : StructurePresenter
{
    /// <summary>A fling ends when the velocity's length falls below this.</summary>
    public const float kLowSpeed = 0.05f;

    /// <summary>A glide ends when the distance to the target falls below this.</summary>
    public const float kCloseDistance = 0.01f;

    public Vector3 dragOffset;
    public Vector3 flyingVelocity;
    public bool isFlying;
    public bool wasGoingToTarget;
    private bool _isGoingToTarget;
    private Vector3 _targetPosition;

    /// <summary>The facing to take while gliding and on arrival; zero keeps the facing.</summary>
    public Vector3 targetForward;

    /// <summary>Smoothing rate of the glide, per second.</summary>
    public float gotoSpeed = 5f;

    /// <summary>A duration the derived presenters use for their own tweens.</summary>
    public float gotoDuration = 0.1f;

    /// <summary>Fired once on arrival; its subscribers are removed after each firing.</summary>
    public EventTrigger OnArrivedAtTarget { get; } = new();

    public override bool IsGoingToTarget
    {
        get => _isGoingToTarget;
        set => _isGoingToTarget = value;
    }

    /// <summary>The glide goal, local to the parent; setting it starts a glide.</summary>
    public virtual Vector3 TargetPosition
    {
        get => _targetPosition;
        set
        {
            _targetPosition = value;
            IsGoingToTarget = true;
        }
    }

    /// <summary>False makes every glide end on its first frame with a snap to the target.</summary>
    public virtual bool CanAnimate => true;

    /// <summary>The object's local position (its position field while it has no scene object).</summary>
    public virtual Vector3 MotionLocalPosition
    {
        get => IsInScene ? Transform.LocalPosition : localPosition;
        set
        {
            if (IsInScene)
                Transform.LocalPosition = value;
            else
                localPosition = value;
        }
    }

    /// <summary>The object's world position, as the drag moves it.</summary>
    public virtual Vector3 MotionWorldPosition
    {
        get => WorldPosition;
        set
        {
            if (IsInScene)
                Transform.Position = value;
            else
                localPosition = value;
        }
    }

    /// <summary>The object's facing (its forward axis).</summary>
    public Vector3 facing = Vector3.UnitZ;

    /// <summary>The facing as the scene shows it: the object's forward axis turned about the table's normal.</summary>
    public virtual Vector3 Facing
    {
        get => facing;
        set
        {
            facing = value;
            if (IsInScene && value.LengthSquared() > 1e-10f)
                Transform.Rotation = LookRotation(value);
        }
    }

    public float DistanceToTarget => Vector3.Distance(MotionLocalPosition, TargetPosition);

    public virtual bool ShouldSendFlying() => false;

    public virtual void OnArrive()
    {
    }

    /// <summary>Starts a fling at the finger's last movement, scaled to 2 units a frame.</summary>
    public virtual void SendFlying()
    {
        isFlying = true;
        var v = GetDragVelocity();
        flyingVelocity = v.Length() > 1e-5f ? Vector3.Normalize(v) * 2f : Vector3.Zero;
    }

    /// <summary>1000 for a still object; otherwise the angle in degrees between the fling and the world's forward axis.</summary>
    public float GetFlyingAngle()
    {
        var length = flyingVelocity.Length();
        if (length == 0f)
            return 1000f;
        var product = length * Vector3.UnitZ.Length();
        if (product < 1e-15f)
            return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(flyingVelocity, Vector3.UnitZ) / product, -1f, 1f)) * 180f / MathF.PI;
    }

    public override void OnDragging(Vector3 pos)
    {
        var dt = Loop.Time.DeltaTime;
        var goal = pos + dragOffset;
        var current = MotionWorldPosition;
        var d = goal - current;
        var dist = d.Length();
        if (dist > 0.1f)
            Facing = Vector3.Lerp(Facing, new Vector3(d.X / dist, 0f, 1.5f), Clamp01((1f + 9f * dist * dist) * dt));
        MotionWorldPosition = Vector3.Lerp(current, goal, Clamp01(15f * dt));
    }

    public override void OnRelease()
    {
        base.OnRelease();
        if (ShouldSendFlying())
            SendFlying();
    }

    public override void OnIdle()
    {
        if (SkipsIdleMotion)
            return;
        var dt = Loop.Time.DeltaTime;
        if (isFlying)
        {
            MotionLocalPosition += flyingVelocity;
            flyingVelocity = Vector3.Lerp(flyingVelocity, Vector3.Zero, Clamp01(6f * dt));
            var direction = flyingVelocity.Length() > 1e-5f ? Vector3.Normalize(flyingVelocity) : Vector3.Zero;
            Facing = Vector3.Lerp(Facing, direction, Clamp01(3f * dt));
            if (flyingVelocity.Length() < kLowSpeed)
                isFlying = false;
        }
        else if (IsGoingToTarget)
        {
            wasGoingToTarget = true;
            var t = Clamp01(gotoSpeed * dt);
            MotionLocalPosition = Vector3.Lerp(MotionLocalPosition, TargetPosition, t);
            if (targetForward.LengthSquared() >= 1e-10f)
                Facing = Vector3.Lerp(Facing, targetForward, t);
            if (DistanceToTarget < kCloseDistance)
                IsGoingToTarget = false;
        }
        if (wasGoingToTarget && ((!IsGoingToTarget && !isFlying) || !CanAnimate))
            Arrive();
    }

    /// <summary>True when the whole idle step is skipped this frame (a card playing an animation).</summary>
    protected virtual bool SkipsIdleMotion => false;

    private void Arrive()
    {
        wasGoingToTarget = false;
        var target = TargetPosition;
        if (!float.IsNaN(target.X) && !float.IsNaN(target.Y) && !float.IsNaN(target.Z))
            MotionLocalPosition = target;
        if (targetForward.LengthSquared() >= 1e-10f)
            Facing = targetForward;
        OnArrivedAtTarget.Trigger();
        OnArrivedAtTarget.Clear();
        OnArrive();
    }

    private static float Clamp01(float value) => Math.Clamp(value, 0f, 1f);

    // A turn about the table's normal (y) that points the local forward axis along the direction on the table.
    private static Quaternion LookRotation(Vector3 forward)
    {
        var angle = MathF.Atan2(forward.X, forward.Z);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
    }
}
