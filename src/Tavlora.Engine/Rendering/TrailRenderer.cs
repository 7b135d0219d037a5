using System.Numerics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Rendering;

/// <summary>
/// A trail behind a moving object: while <see cref="Emitting"/>, its world position is recorded each frame (once
/// it moved at least <see cref="MinVertexDistance"/>), and points older than <see cref="Time"/> seconds of game
/// time fade out. The newest end has the start width and colour, the oldest the end ones.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector3 Position, float Born)> _points = [];

    /// <summary>How long a point stays, in seconds.</summary>
    public float Time { get; set; } = 0.5f;

    public bool Emitting { get; set; } = true;

    public float MinVertexDistance { get; set; } = 0.05f;

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>How many points the trail holds now.</summary>
    public int PositionCount => _points.Count;

    public Vector3 GetPosition(int index) => _points[index].Position;

    /// <summary>Forgets every point.</summary>
    public void Clear() => _points.Clear();

    protected override void LateUpdate()
    {
        var now = Loop.Time.ElapsedSeconds;
        _points.RemoveAll(p => now - p.Born > Time);
        if (!Emitting)
            return;
        var position = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, position) >= MinVertexDistance)
            _points.Add((position, now));
    }

    internal override void Draw(WorldView view)
    {
        if (_points.Count < 2)
            return;
        var now = Loop.Time.ElapsedSeconds;
        var points = new Vector3[_points.Count];
        var widths = new float[_points.Count];
        var colors = new Color[_points.Count];
        for (var i = 0; i < _points.Count; i++)
        {
            // Age 0 is the head (start values), age 1 a point about to go (end values).
            var age = Time > 0f ? Math.Clamp((now - _points[i].Born) / Time, 0f, 1f) : 1f;
            points[i] = _points[i].Position;
            widths[i] = StartWidth + (EndWidth - StartWidth) * age;
            colors[i] = Color.Lerp(StartColor, EndColor, age);
        }
        view.DrawStrip(points, widths, colors);
    }
}
