/*
 * Holds three integers as an immutable value, compared component by component; its operators build
 * a new vector.
 */
namespace Tavlora.Engine.Mathematics;

/// <summary>A 3D vector of 32-bit integers.</summary>
public readonly record struct Vector3Int(int X, int Y, int Z)
{
    public static readonly Vector3Int Zero = new(0, 0, 0);
    public static readonly Vector3Int One = new(1, 1, 1);

    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    /// <summary>
    /// Components may go negative: (1, 2, 3) - (3, 2, 1) gives (-2, 0, 2).
    /// </summary>
    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
}
