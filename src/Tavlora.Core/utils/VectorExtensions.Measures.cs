/*
 * Converts vectors between float, integer, 2D and 3D forms, snaps them to steps, and measures
 * them: means, nearest points, differences and component tests. The methods share no state and
 * hand back new values; SnapPosition is the exception, writing to its argument after passing the
 * node's position through the Vector3 form of SnapValue. Rounding and snapping are delegated to
 * MyMath, so a change there reaches these methods too. The scene forms of To first read positions
 * through Transform, then subtract as the vector forms do.
 */
using System.Numerics;
using Tavlora.Engine.Mathematics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Utils;

public static partial class VectorExtensions
{
    /// <summary>
    /// Drops Z, so a trip to 2D and back loses depth: (3, 4, 5) becomes (3, 4), and ToVector3 then
    /// gives (3, 4, 0).
    /// </summary>
    public static Vector2 ToVector2(this Vector3 v) => new(v.X, v.Y);
    public static Vector2 ToVector2(this Vector2Int v) => new(v.X, v.Y);
    public static Vector3 ToVector3(this Vector2 v) => new(v.X, v.Y, 0f);
    public static Vector3 ToVector3(this Vector3Int v) => new(v.X, v.Y, v.Z);
    /// <summary>
    /// Goes through MyMath.RoundToInt per component instead of a cast, which would just cut off the
    /// fraction and turn 2.9 into 2.
    /// </summary>
    public static Vector2Int ToVector2Int(this Vector2 v) => new(MyMath.RoundToInt(v.X), MyMath.RoundToInt(v.Y));
    public static Vector3Int ToVector3Int(this Vector3 v) => new(MyMath.RoundToInt(v.X), MyMath.RoundToInt(v.Y), MyMath.RoundToInt(v.Z));

    /// <summary>
    /// One step size serves both axes, yet the components are snapped independently, so x has no
    /// influence on y.
    /// </summary>
    public static Vector2 SnapValue(this Vector2 v, float snapValue) =>
        new(MyMath.Snap(v.X, snapValue), MyMath.Snap(v.Y, snapValue));

    public static Vector3 SnapValue(this Vector3 v, float snapValue) =>
        new(MyMath.Snap(v.X, snapValue), MyMath.Snap(v.Y, snapValue), MyMath.Snap(v.Z, snapValue));

    /// <summary>
    /// Overwrites the node's position with the snapped one and returns nothing; a caller that needs
    /// the old position must save it first.
    /// </summary>
    public static void SnapPosition(this Transform t, float snapValue) => t.Position = t.Position.SnapValue(snapValue);
    /// <summary>
    /// Stays a float vector, unlike ToVector2Int, so the result can go straight into further vector
    /// arithmetic.
    /// </summary>
    public static Vector2 SnapToOne(this Vector2 v) => new(MyMath.Round(v.X), MyMath.Round(v.Y));
    public static Vector3 SnapToOne(this Vector3 v) => new(MyMath.Round(v.X), MyMath.Round(v.Y), MyMath.Round(v.Z));

    /// <summary>The component-wise mean, summed in index order; zero for a null or empty array.</summary>
    public static Vector2 AverageVector(this Vector2[]? vectors)
    {
        // An empty array has to leave here: with a length of 0 the division below would be 0f / 0,
        // giving NaN components.
        if (vectors == null || vectors.Length == 0)
            return Vector2.Zero;
        float x = 0f, y = 0f;
        foreach (var v in vectors)
        {
            x += v.X;
            y += v.Y;
        }
        // The int length is converted to float, so nothing is truncated: (1, 2) and (2, 4) sum to
        // (3, 6) and give (1.5, 3).
        return new Vector2(x / vectors.Length, y / vectors.Length);
    }

    /// <summary>The component-wise mean, summed in index order; zero for a null or empty array.</summary>
    public static Vector3 AverageVector(this Vector3[]? vectors)
    {
        // Zero is also a legitimate mean, so a caller that must tell "no data" from "centred on
        // the origin" has to check the array itself.
        if (vectors == null || vectors.Length == 0)
            return Vector3.Zero;
        float x = 0f, y = 0f, z = 0f;
        foreach (var v in vectors)
        {
            x += v.X;
            y += v.Y;
            z += v.Z;
        }
        return new Vector3(x / vectors.Length, y / vectors.Length, z / vectors.Length);
    }

    /// <summary>True when every component is within <paramref name="threshold"/> of <paramref name="compared"/>'s (inclusive).</summary>
    public static bool Approximately(this Vector2 v, Vector2 compared, float threshold) =>
        MathF.Abs(v.X - compared.X) <= threshold && MathF.Abs(v.Y - compared.Y) <= threshold;

    /// <summary>True when every component is within <paramref name="threshold"/> of <paramref name="compared"/>'s (inclusive).</summary>
    public static bool Approximately(this Vector3 v, Vector3 compared, float threshold) =>
        MathF.Abs(v.X - compared.X) <= threshold && MathF.Abs(v.Y - compared.Y) <= threshold
        && MathF.Abs(v.Z - compared.Z) <= threshold;

    /// <summary>The element nearest to <paramref name="position"/>; the first of equally near ones; zero for none.</summary>
    public static Vector3 GetClosest(this Vector3 position, IEnumerable<Vector3> others)
    {
        // A null sequence throws here, whereas AverageVector accepts a null array and returns
        // zero.
        ArgumentNullException.ThrowIfNull(others);
        var result = Vector3.Zero;
        var best = float.PositiveInfinity;
        foreach (var e in others)
        {
            var dx = position.X - e.X;
            var dy = position.Y - e.Y;
            var dz = position.Z - e.Z;
            // Squared distances rank like real ones and spare a square root: from the origin, (3,
            // 4, 0) scores 25 and beats (0, 0, 6) with 36.
            var d = dx * dx + dy * dy + dz * dz;
            // The strict test keeps the earlier element on a tie. It also passes over a distance
            // that is NaN or has overflowed to infinity, so a sequence of nothing else returns
            // zero, as an empty one does.
            if (d < best)
            {
                best = d;
                result = e;
            }
        }
        return result;
    }

    /// <summary>The element nearest to <paramref name="position"/> (see the other form).</summary>
    public static Vector3 GetClosest(this IEnumerable<Vector3> others, Vector3 position) => position.GetClosest(others);

    /// <summary>
    /// The result keeps its length and is not a unit direction: from (1, 2) to (4, 6) it is (3, 4),
    /// 5 long.
    /// </summary>
    public static Vector2 To(this Vector2 source, Vector2 destination) => destination - source;
    public static Vector3 To(this Vector3 source, Vector3 destination) => destination - source;
    public static Vector4 To(this Vector4 source, Vector4 destination) => destination - source;
    /// <summary>
    /// Subtracts world positions, so the result is along the world axes and not the source's own
    /// rotated ones.
    /// </summary>
    public static Vector3 To(this SceneObject source, SceneObject destination) => destination.Transform.Position - source.Transform.Position;
    public static Vector3 To(this SceneObject source, Component destination) => destination.Transform.Position - source.Transform.Position;
    public static Vector3 To(this SceneObject source, Vector3 destination) => destination - source.Transform.Position;
    public static Vector3 To(this Component source, SceneObject destination) => destination.Transform.Position - source.Transform.Position;
    public static Vector3 To(this Component source, Component destination) => destination.Transform.Position - source.Transform.Position;
    public static Vector3 To(this Component source, Vector3 destination) => destination - source.Transform.Position;
    public static Vector3 To(this Vector3 source, SceneObject destination) => destination.Transform.Position - source;
    public static Vector3 To(this Vector3 source, Component destination) => destination.Transform.Position - source;

    /// <summary>
    /// A negative component with a fractional exponent gives NaN, as MathF.Pow does, and an
    /// exponent of 0 gives 1.
    /// </summary>
    public static Vector2 Pow(this Vector2 v, float exponent) => new(MathF.Pow(v.X, exponent), MathF.Pow(v.Y, exponent));

    public static Vector3 Pow(this Vector3 v, float exponent) =>
        new(MathF.Pow(v.X, exponent), MathF.Pow(v.Y, exponent), MathF.Pow(v.Z, exponent));

    public static Vector4 Pow(this Vector4 v, float exponent) =>
        new(MathF.Pow(v.X, exponent), MathF.Pow(v.Y, exponent), MathF.Pow(v.Z, exponent), MathF.Pow(v.W, exponent));

    /// <summary>
    /// Multiplies component by component and is no dot product: (2, 3) by (4, 5) gives (8, 15).
    /// </summary>
    public static Vector2 ScaleBy(this Vector2 v, Vector2 right) => v * right;
    public static Vector3 ScaleBy(this Vector3 v, Vector3 right) => v * right;
    public static Vector4 ScaleBy(this Vector4 v, Vector4 right) => v * right;

    /// <summary>True when any component is NaN.</summary>
    public static bool CheckForNaN(this Vector3 v) => float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z);

    /// <summary>True when any component is positive or negative infinity.</summary>
    public static bool CheckForInfinity(this Vector3 v) =>
        float.IsInfinity(v.X) || float.IsInfinity(v.Y) || float.IsInfinity(v.Z);
}
