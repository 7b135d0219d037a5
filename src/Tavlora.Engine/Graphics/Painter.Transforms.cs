using System.Numerics;

namespace Tavlora.Engine.Graphics;

public sealed partial class Painter
{
    // Recording: the turns and scales in force, so that an item drawn under them is placed where it lands.
    private readonly Stack<Matrix3x2> _matrices = new();
    private Matrix3x2 _matrix = Matrix3x2.Identity;

    /// <summary>The upright box around <paramref name="bounds"/> carried by <paramref name="matrix"/>; null when it is not a finite one.</summary>
    private static Rect? Transformed(Rect bounds, Matrix3x2 matrix)
    {
        ReadOnlySpan<Vector2> corners =
        [
            Vector2.Transform(new Vector2(bounds.X, bounds.Y), matrix), Vector2.Transform(new Vector2(bounds.Right, bounds.Y), matrix),
            Vector2.Transform(new Vector2(bounds.Right, bounds.Bottom), matrix), Vector2.Transform(new Vector2(bounds.X, bounds.Bottom), matrix),
        ];
        var box = BoundsOf(corners);
        return float.IsFinite(box.X) && float.IsFinite(box.Y) && float.IsFinite(box.Width) && float.IsFinite(box.Height) ? box : null;
    }

    // As Rlgl composes it: a point is moved by `after`, scaled, turned, then moved to `at`, inside the transforms in force.
    private void PushRecordedMatrix(Vector2 at, float degrees, Vector2 scale, Vector2 after)
    {
        _matrices.Push(_matrix);
        _matrix = Matrix3x2.CreateTranslation(after) * Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(degrees * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(at) * _matrix;
    }
}
