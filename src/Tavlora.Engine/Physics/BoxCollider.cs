using System.Numerics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Physics;

/// <summary>
/// A box in its object's local space (a centre and a size, scaled, turned and moved with the object) that rays
/// cast through <see cref="Physics"/> hit while the collider is enabled and its object active. A size of 0 on an
/// axis makes a flat box that still catches rays crossing it.
/// </summary>
public sealed class BoxCollider : Behaviour
{
    /// <summary>The box's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The box's full size in the object's local space.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The world-space box around the collider (axis-aligned, holding its turned corners).</summary>
    public Bounds Bounds
    {
        get
        {
            Span<Vector3> corners = stackalloc Vector3[8];
            var half = Size / 2f;
            var matrix = Transform.LocalToWorldMatrix;
            for (var i = 0; i < 8; i++)
            {
                var corner = Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                corners[i] = Vector3.Transform(corner, matrix);
            }
            return Bounds.Enclosing(corners);
        }
    }

    /// <summary>Where the ray first meets the box within <paramref name="maxDistance"/>; null when it does not.</summary>
    public RaycastHit? Raycast(Ray ray, float maxDistance)
    {
        if (ray.Direction == Vector3.Zero)
            return null;
        var toLocal = Transform.WorldToLocalMatrix;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.Transform(ray.Origin + ray.Direction, toLocal) - origin;
        var min = Center - Size / 2f;
        var max = Center + Size / 2f;
        var near = float.NegativeInfinity;
        var far = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis])
                    return null;
                continue;
            }
            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far)
                return null;
        }
        // A ray starting inside the box hits it where it starts.
        var distance = MathF.Max(near, 0f);
        if (far < 0f || distance > maxDistance)
            return null;
        return new RaycastHit(this, ray.GetPoint(distance), distance);
    }

    protected override void OnEnable() => Physics.Colliders(Loop).Add(this);

    protected override void OnDisable() => Physics.Colliders(Loop).Remove(this);
}
