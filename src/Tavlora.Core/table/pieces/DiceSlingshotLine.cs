using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// A line between two places on a die's table, with the line material's "_Distance" and "_Speed": the pull line
/// of a slingshot throw, drawn as an engine line renderer under the table's world object. The line's pattern is a
/// row of beads, one every <see cref="BeadSpacing"/>, that runs from its first point toward its last at "_Speed" x
/// <see cref="BeadPace"/> a second and swells more the larger "_Distance" is.
/// </summary>
public sealed class DiceLine
{
    public const string kDistance = "_Distance";
    public const string kSpeed = "_Speed";

    /// <summary>The beads' spacing along the line (table units), how far they run a second at speed 1, and the points the line is drawn through.</summary>
    public const float BeadSpacing = 0.4f;
    public const float BeadPace = 0.3f;
    public const int Points = 33;

    /// <summary>How much thinner the line is between its beads: a share of its width that grows with the distance up to <see cref="MaxPinch"/>.</summary>
    public const float MaxPinch = 0.5f;

    // How far the beads have run (table units), and the line's length, for the width along it.
    private float _run;
    private float _length;

    /// <summary>The line's material: how long the pull is and how fast the line's pattern runs.</summary>
    public readonly Material material = new("DiceLine", kDistance, kSpeed);

    public Color startColor = Color.White.WithAlpha(0.9f);
    public Color endColor = Color.White.WithAlpha(0.35f);

    private readonly TableRenderer<LineRenderer> _line = new();

    /// <summary>The line is drawn.</summary>
    public bool IsShown { get; private set; }

    /// <summary>The line's renderer, once drawn.</summary>
    public LineRenderer? renderer => _line.renderer;

    public float Distance => material.GetVector(kDistance).X;

    public float Speed => material.GetVector(kSpeed).X;

    /// <summary>How much thinner the line is between its beads for a distance.</summary>
    public static float Pinch(float distance) => MaxPinch * Math.Clamp(distance / 4f, 0.25f, 1f);

    /// <summary>The line's width at a share of its length, as a share of the width there without beads.</summary>
    public float WidthAt(float t)
    {
        var phase = (t * _length - _run) / BeadSpacing;
        var bead = 0.5f + 0.5f * MathF.Cos(2f * MathF.PI * (phase - MathF.Floor(phase)));
        return 1f - Pinch(Distance) * (1f - bead);
    }

    /// <summary>
    /// Draws the line under the table's world object from <paramref name="from"/> (point 0) to <paramref name="to"/>
    /// (point 1), table-space, <paramref name="width"/> wide at its start; its beads run on for <paramref name="seconds"/>.
    /// </summary>
    public void Show(SceneObject? tableWorld, string name, Vector3 from, Vector3 to, float width, float distance, float speed, float seconds)
    {
        IsShown = true;
        material.SetVector(kDistance, new Vector4(distance, 0f, 0f, 0f));
        material.SetVector(kSpeed, new Vector4(speed, 0f, 0f, 0f));
        _run = (_run + speed * BeadPace * Math.Max(seconds, 0f)) % BeadSpacing;
        _length = Vector3.Distance(from, to);
        if (_line.Sync(tableWorld, name, true) is not { } line)
            return;
        line.UseWorldSpace = false;
        line.StartWidth = width;
        line.EndWidth = width * 0.4f;
        line.StartColor = startColor;
        line.EndColor = endColor;
        line.SortingOrder = 3;
        line.WidthAlong ??= WidthAt;
        if (line.PositionCount != Points)
            line.PositionCount = Points;
        for (var i = 0; i < Points; i++)
            line.SetPosition(i, Vector3.Lerp(from, to, i / (Points - 1f)));
        _line.Place(Vector3.Zero, Quaternion.Identity);
    }

    public void Hide()
    {
        IsShown = false;
        _line.Hide();
    }

    public void Destroy()
    {
        IsShown = false;
        _line.Destroy();
    }
}

/// <summary>
/// A slingshot band from its own place on the table to the die (plus an offset), kept up each physics step while
/// the die is pulled; its speed grows with the distance (not squared, unlike the die's own pull line).
/// </summary>
public sealed class DiceSlingshotLine
{
    /// <summary>The band's own place, table-space.</summary>
    public Vector3 position;

    /// <summary>Added to the die's place for the band's far end.</summary>
    public Vector3 offset;

    public readonly DiceLine Line = new();

    /// <summary>One physics step of <paramref name="seconds"/>: from its own place to the die's (table space), or hidden while the die is not pulled.</summary>
    public void Step(SceneObject? tableWorld, string name, Vector3 dieOnTable, float width, bool pulled, float seconds)
    {
        if (!pulled)
        {
            if (Line.IsShown)
                Line.Hide();
            return;
        }
        var d = Vector3.Distance(dieOnTable, position);
        Line.Show(tableWorld, name + "Band", position, dieOnTable + offset, width, d, 1f + 9f * MathF.Min(d / 10f, 1f), seconds);
    }
}
