using System.Numerics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Rendering;

/// <summary>
/// A line through a list of points (world points, or points in the object's space when
/// <see cref="UseWorldSpace"/> is false), its width and colour going from the start values to the end values.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private readonly List<Vector3> _positions = [];

    /// <summary>True: the points are world points; false: they move with the object.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool IsLoop { get; set; }

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>
    /// Multiplies the width at each share of the line's length (0 at its first point, 1 at its last); none keeps the
    /// width going straight from the start width to the end width. A line of more points follows it more finely.
    /// </summary>
    public Func<float, float>? WidthAlong { get; set; }

    /// <summary>Sets both widths.</summary>
    public float WidthMultiplier
    {
        set => StartWidth = EndWidth = value;
    }

    /// <summary>How many points the line has; setting it drops points or adds points at the origin.</summary>
    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value < _positions.Count)
                _positions.RemoveRange(value, _positions.Count - value);
            while (_positions.Count < value)
                _positions.Add(Vector3.Zero);
        }
    }

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    /// <summary>Replaces every point.</summary>
    public void SetPositions(params IEnumerable<Vector3> positions)
    {
        _positions.Clear();
        _positions.AddRange(positions);
    }

    internal override void Draw(WorldView view)
    {
        var count = _positions.Count + (IsLoop && _positions.Count > 2 ? 1 : 0);
        if (count < 2)
            return;
        var points = new Vector3[count];
        var widths = new float[count];
        var colors = new Color[count];
        for (var i = 0; i < count; i++)
        {
            var point = _positions[i % _positions.Count];
            points[i] = UseWorldSpace ? point : Transform.TransformPoint(point);
            var t = (float)i / (count - 1);
            widths[i] = (StartWidth + (EndWidth - StartWidth) * t) * (WidthAlong?.Invoke(t) ?? 1f);
            colors[i] = Color.Lerp(StartColor, EndColor, t);
        }
        view.DrawStrip(points, widths, colors);
    }
}
