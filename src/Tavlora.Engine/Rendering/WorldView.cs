using System.Numerics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Rendering;

/// <summary>What a renderer draws through: the layer's camera, the display's painter and the conversion between them.</summary>
internal sealed class WorldView(Camera camera, Painter painter)
{
    public Camera Camera { get; } = camera;

    public Painter Painter { get; } = painter;

    /// <summary>A world point as a display pixel (y downwards).</summary>
    public Vector2 ToPixel(Vector3 world)
    {
        var screen = Camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, Painter.Height - screen.Y);
    }

    /// <summary>The distance of a world point in front of the camera.</summary>
    public float Depth(Vector3 world) => Camera.WorldToViewportPoint(world).Z;

    /// <summary>Display pixels per world unit across the view at a world point.</summary>
    public float PixelsPerUnit(Vector3 world) =>
        Vector2.Distance(ToPixel(world), ToPixel(world + Vector3.Transform(Vector3.UnitX, Camera.Transform.Rotation)));

    /// <summary>A world rectangle (x min, z min, x max, z max) at height <paramref name="y"/>, as the display pixels it covers.</summary>
    public Rect ToPixelRect(Vector4 region, float y)
    {
        Span<Vector2> corners =
        [
            ToPixel(new Vector3(region.X, y, region.Y)), ToPixel(new Vector3(region.Z, y, region.Y)),
            ToPixel(new Vector3(region.Z, y, region.W)), ToPixel(new Vector3(region.X, y, region.W)),
        ];
        var min = corners[0];
        var max = corners[0];
        foreach (var corner in corners)
        {
            min = Vector2.Min(min, corner);
            max = Vector2.Max(max, corner);
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Draws a strip of segments through world points, each point with its own width (world units) and colour.</summary>
    public void DrawStrip(ReadOnlySpan<Vector3> points, ReadOnlySpan<float> widths, ReadOnlySpan<Color> colors)
    {
        if (points.Length < 2)
            return;
        var positions = new Vector2[(points.Length - 1) * 4];
        var shades = new Color[positions.Length];
        var indices = new ushort[(points.Length - 1) * 6];
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var a = ToPixel(points[i]);
            var b = ToPixel(points[i + 1]);
            var along = b - a;
            if (along.LengthSquared() < 1e-12f)
                along = Vector2.UnitX;
            var normal = Vector2.Normalize(new Vector2(-along.Y, along.X));
            var halfA = widths[i] * PixelsPerUnit(points[i]) / 2f;
            var halfB = widths[i + 1] * PixelsPerUnit(points[i + 1]) / 2f;
            var k = i * 4;
            positions[k] = a + normal * halfA;
            positions[k + 1] = b + normal * halfB;
            positions[k + 2] = b - normal * halfB;
            positions[k + 3] = a - normal * halfA;
            shades[k] = shades[k + 3] = colors[i];
            shades[k + 1] = shades[k + 2] = colors[i + 1];
            var j = i * 6;
            indices[j] = (ushort)k;
            indices[j + 1] = (ushort)(k + 1);
            indices[j + 2] = (ushort)(k + 2);
            indices[j + 3] = (ushort)k;
            indices[j + 4] = (ushort)(k + 2);
            indices[j + 5] = (ushort)(k + 3);
        }
        Painter.DrawTriangles(positions, shades, indices);
    }
}
