/*
 * Edits chosen components of a vector and leaves the others as they were. The vector forms are
 * pure: they return a new value, and the caller's vector stays unchanged unless the result is
 * stored. The Transform forms return nothing and change the node, each by reading Position,
 * handing it to the Vector3 method of the same name and assigning the result. A change to a
 * Vector3 form therefore changes the matching node form as well, and the clamping forms share one
 * private helper.
 */
using System.Numerics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Utils;

/// <summary>
/// One-line operations on 2D, 3D and 4D vectors and on scene nodes' world positions: replacing, offsetting,
/// clamping and negating components here; conversions, snapping and measures in the other part.
/// </summary>
/// <remarks>The node forms read the node's world position, change it and write it back as its world position.</remarks>
public static partial class VectorExtensions
{
    /// <summary>
    /// Calling this without using the result does nothing, since the vector is passed by value.
    /// </summary>
    public static Vector2 SetX(this Vector2 v, float x) => new(x, v.Y);
    public static Vector2 SetY(this Vector2 v, float y) => new(v.X, y);
    public static Vector3 SetX(this Vector3 v, float x) => new(x, v.Y, v.Z);
    public static Vector3 SetY(this Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 SetZ(this Vector3 v, float z) => new(v.X, v.Y, z);
    public static Vector3 SetXY(this Vector3 v, float x, float y) => new(x, y, v.Z);
    public static Vector3 SetXZ(this Vector3 v, float x, float z) => new(x, v.Y, z);
    public static Vector3 SetYZ(this Vector3 v, float y, float z) => new(v.X, y, z);
    /// <summary>
    /// The inner call is made on a Vector3 and so binds to the vector form, not back to this
    /// method.
    /// </summary>
    public static void SetX(this Transform t, float x) => t.Position = t.Position.SetX(x);
    public static void SetY(this Transform t, float y) => t.Position = t.Position.SetY(y);
    public static void SetZ(this Transform t, float z) => t.Position = t.Position.SetZ(z);
    /// <summary>
    /// Both components go into a single assignment, so the node does not pass through a position
    /// with x changed and y still old, as SetX followed by SetY would make it.
    /// </summary>
    public static void SetXY(this Transform t, float x, float y) => t.Position = t.Position.SetXY(x, y);
    public static void SetXZ(this Transform t, float x, float z) => t.Position = t.Position.SetXZ(x, z);
    public static void SetYZ(this Transform t, float y, float z) => t.Position = t.Position.SetYZ(y, z);

    public static Vector2 OffsetX(this Vector2 v, float x) => new(v.X + x, v.Y);
    public static Vector2 OffsetY(this Vector2 v, float y) => new(v.X, v.Y + y);
    public static Vector2 OffsetXY(this Vector2 v, float x, float y) => new(v.X + x, v.Y + y);
    public static Vector3 OffsetX(this Vector3 v, float x) => new(v.X + x, v.Y, v.Z);
    public static Vector3 OffsetY(this Vector3 v, float y) => new(v.X, v.Y + y, v.Z);
    public static Vector3 OffsetZ(this Vector3 v, float z) => new(v.X, v.Y, v.Z + z);
    public static Vector3 OffsetXY(this Vector3 v, float x, float y) => new(v.X + x, v.Y + y, v.Z);
    /// <summary>
    /// The 2D offset maps straight across, x to x and y to y, leaving depth alone.
    /// </summary>
    public static Vector3 OffsetXY(this Vector3 v, Vector2 offset) => v.OffsetXY(offset.X, offset.Y);
    public static Vector3 OffsetXZ(this Vector3 v, float x, float z) => new(v.X + x, v.Y, v.Z + z);
    /// <summary>
    /// The offset's Y moves z here, as on a ground plane: (10, 20, 30) with offset (1, 2) gives
    /// (11, 20, 32).
    /// </summary>
    public static Vector3 OffsetXZ(this Vector3 v, Vector2 offset) => v.OffsetXZ(offset.X, offset.Y);
    public static Vector3 OffsetYZ(this Vector3 v, float y, float z) => new(v.X, v.Y + y, v.Z + z);
    /// <summary>
    /// Both offset components shift by one axis, X moving y and Y moving z: (10, 20, 30) with
    /// offset (1, 2) gives (10, 21, 32).
    /// </summary>
    public static Vector3 OffsetYZ(this Vector3 v, Vector2 offset) => v.OffsetYZ(offset.X, offset.Y);
    /// <summary>
    /// Treats the 2D offset as lying in the xy plane; for the other planes call OffsetXZ or
    /// OffsetYZ.
    /// </summary>
    public static Vector3 Offset(this Vector3 v, Vector2 offset) => v.OffsetXY(offset);
    /// <summary>
    /// Adds to the current position, so repeated calls accumulate, where repeating SetX with the
    /// same value changes nothing more.
    /// </summary>
    public static void OffsetX(this Transform t, float x) => t.Position = t.Position.OffsetX(x);
    public static void OffsetY(this Transform t, float y) => t.Position = t.Position.OffsetY(y);
    public static void OffsetZ(this Transform t, float z) => t.Position = t.Position.OffsetZ(z);
    public static void OffsetXY(this Transform t, float x, float y) => t.Position = t.Position.OffsetXY(x, y);
    public static void OffsetXY(this Transform t, Vector2 offset) => t.Position = t.Position.OffsetXY(offset);
    public static void OffsetXZ(this Transform t, float x, float z) => t.Position = t.Position.OffsetXZ(x, z);
    public static void OffsetXZ(this Transform t, Vector2 offset) => t.Position = t.Position.OffsetXZ(offset);
    public static void OffsetYZ(this Transform t, float y, float z) => t.Position = t.Position.OffsetYZ(y, z);
    public static void OffsetYZ(this Transform t, Vector2 offset) => t.Position = t.Position.OffsetYZ(offset);

    /// <summary>x made <paramref name="min"/> when below it, else <paramref name="max"/> when above it (min is tested first).</summary>
    public static Vector2 ClampX(this Vector2 v, float min, float max) => new(Clamp(v.X, min, max), v.Y);
    public static Vector2 ClampY(this Vector2 v, float min, float max) => new(v.X, Clamp(v.Y, min, max));
    public static Vector3 ClampX(this Vector3 v, float min, float max) => new(Clamp(v.X, min, max), v.Y, v.Z);
    public static Vector3 ClampY(this Vector3 v, float min, float max) => new(v.X, Clamp(v.Y, min, max), v.Z);
    public static Vector3 ClampZ(this Vector3 v, float min, float max) => new(v.X, v.Y, Clamp(v.Z, min, max));
    /// <summary>
    /// Limits the world x once, at the time of the call; later movement can leave the range again.
    /// </summary>
    public static void ClampX(this Transform t, float min, float max) => t.Position = t.Position.ClampX(min, max);
    public static void ClampY(this Transform t, float min, float max) => t.Position = t.Position.ClampY(min, max);
    public static void ClampZ(this Transform t, float min, float max) => t.Position = t.Position.ClampZ(min, max);

    /// <summary>
    /// Negating twice restores the value, so this is a toggle and does not force a sign: -3 becomes
    /// 3, then -3.
    /// </summary>
    public static Vector2 InvertX(this Vector2 v) => new(-v.X, v.Y);
    public static Vector2 InvertY(this Vector2 v) => new(v.X, -v.Y);
    public static Vector3 InvertX(this Vector3 v) => new(-v.X, v.Y, v.Z);
    public static Vector3 InvertY(this Vector3 v) => new(v.X, -v.Y, v.Z);
    public static Vector3 InvertZ(this Vector3 v) => new(v.X, v.Y, -v.Z);
    /// <summary>
    /// Mirrors the node's place across the world plane x = 0, not around its parent; rotation and
    /// scale are not touched here.
    /// </summary>
    public static void InvertX(this Transform t) => t.Position = t.Position.InvertX();
    public static void InvertY(this Transform t) => t.Position = t.Position.InvertY();
    public static void InvertZ(this Transform t) => t.Position = t.Position.InvertZ();

    /// <summary>
    /// Both bounds are inclusive: within 0 to 10, -3 gives 0, 12 gives 10 and 10 stays. Swapped
    /// bounds do not throw as Math.Clamp would: with min 10 and max 0, 5 gives 10 but 20 gives 0.
    /// NaN fails both tests and comes back unchanged.
    /// </summary>
    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
}
