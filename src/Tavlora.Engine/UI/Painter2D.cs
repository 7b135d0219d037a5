/*
 * Records polygon paths as coloured fills and rasterises them on the CPU. The path calls build the
 * current set of subpaths, Fill stores a copy of that set with its colour and rule, and
 * SaveToImage replays the stored fills oldest first, so later ones blend over earlier ones.
 * SaveToTexture goes through SaveToImage. Starting a new path drops the subpaths but keeps the
 * stored fills, so they accumulate for the painter's lifetime and saving does not consume them.
 */
using System.Numerics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.UI;

/// <summary>How a filled path decides what is inside.</summary>
public enum FillRule
{
    NonZero,
    OddEven,
}

/// <summary>
/// A 2D vector painter: paths of straight segments filled with a colour by the non-zero (or odd-even) rule,
/// rendered on the CPU into an image (4 samples per pixel row) that can be saved as a texture.
/// </summary>
public sealed class Painter2D
{
    private readonly List<List<Vector2>> _paths = [];
    /// <summary>
    /// Holds copies of the point lists, so drawing on after a fill cannot alter it.
    /// </summary>
    private readonly List<(List<List<Vector2>> Paths, Color Color, FillRule Rule)> _fills = [];
    /// <summary>
    /// Null when no subpath is open; the next LineTo then starts one at its own point.
    /// </summary>
    private List<Vector2>? _current;

    /// <summary>
    /// Read when Fill is called, so a change affects only later fills.
    /// </summary>
    public Color fillColor { get; set; } = Color.White;

    public void BeginPath()
    {
        _paths.Clear();
        _current = null;
    }

    public void MoveTo(Vector2 point)
    {
        _current = [point];
        _paths.Add(_current);
    }

    public void LineTo(Vector2 point)
    {
        if (_current == null)
            MoveTo(point);
        else
            _current.Add(point);
    }

    public void ClosePath()
    {
        // Repeats the first point. Filling joins last to first anyway, and the extra zero-length
        // edge is skipped there.
        if (_current is { Count: > 0 })
            _current.Add(_current[0]);
        _current = null;
    }

    /// <summary>Fills the current path with <see cref="fillColor"/>.</summary>
    public void Fill(FillRule rule = FillRule.NonZero) =>
        _fills.Add((_paths.Select(p => new List<Vector2>(p)).ToList(), fillColor, rule));

    /// <summary>The fills so far as an image of <paramref name="width"/> by <paramref name="height"/> pixels (y downwards).</summary>
    public PixelBuffer SaveToImage(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var pixels = new Color[width * height];
        const int samples = 4;
        var crossings = new List<(float X, int Winding)>();
        foreach (var (paths, color, rule) in _fills)
        {
            for (var y = 0; y < height; y++)
            {
                var coverage = new float[width];
                for (var s = 0; s < samples; s++)
                {
                    // Samples at the centres of four equal strips: y + 0.125, 0.375, 0.625 and
                    // 0.875.
                    var sy = y + (s + 0.5f) / samples;
                    crossings.Clear();
                    foreach (var path in paths)
                    {
                        for (var i = 0; i < path.Count; i++)
                        {
                            var a = path[i];
                            // The modulo joins the last point to the first, so an unclosed subpath
                            // fills as if closed.
                            var b = path[(i + 1) % path.Count];
                            // The range is half-open so that a vertex shared by two edges running
                            // the same way counts once. Skipping level edges also keeps the
                            // division below from being by zero.
                            if (a.Y == b.Y || sy < MathF.Min(a.Y, b.Y) || sy >= MathF.Max(a.Y, b.Y))
                                continue;
                            var x = a.X + (sy - a.Y) * (b.X - a.X) / (b.Y - a.Y);
                            crossings.Add((x, b.Y > a.Y ? 1 : -1));
                        }
                    }
                    // The running winding sum describes the span between neighbouring crossings
                    // only when they are in x order.
                    crossings.Sort((p, q) => p.X.CompareTo(q.X));
                    var winding = 0;
                    for (var c = 0; c < crossings.Count - 1; c++)
                    {
                        winding += crossings[c].Winding;
                        // Where two nested squares run the same way, the inner winding is 2:
                        // NonZero fills it, OddEven leaves a hole.
                        var inside = rule == FillRule.NonZero ? winding != 0 : (winding & 1) != 0;
                        if (!inside)
                            continue;
                        // Span ends round to whole pixels, so crossings at 1.3 and 3.6 cover
                        // pixels 1 to 3; partial coverage comes only from differences between the
                        // sample rows.
                        var from = Math.Max(0, (int)MathF.Round(crossings[c].X));
                        var to = Math.Min(width, (int)MathF.Round(crossings[c + 1].X));
                        for (var x = from; x < to; x++)
                            coverage[x] += 1f / samples;
                    }
                }
                for (var x = 0; x < width; x++)
                {
                    if (coverage[x] <= 0f)
                        continue;
                    var alpha = color.A * MathF.Min(1f, coverage[x]);
                    ref var pixel = ref pixels[y * width + x];
                    // Source-over blending with unpremultiplied colours, hence the division by
                    // outA: white at alpha 0.5 over opaque black gives opaque mid-grey.
                    var outA = alpha + pixel.A * (1f - alpha);
                    // A fully transparent result would otherwise divide zero by zero.
                    pixel = outA <= 0f
                        ? Color.Clear
                        : new Color((color.R * alpha + pixel.R * pixel.A * (1f - alpha)) / outA, (color.G * alpha + pixel.G * pixel.A * (1f - alpha)) / outA,
                            (color.B * alpha + pixel.B * pixel.A * (1f - alpha)) / outA, outA);
                }
            }
        }
        // Four bytes per pixel in red, green, blue, alpha order, top row first.
        var bytes = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var (r, g, b, a) = pixels[i].ToBytes();
            (bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]) = (r, g, b, a);
        }
        return new PixelBuffer(width, height, bytes);
    }

    /// <summary>The fills as a texture named <paramref name="name"/> (needs the window).</summary>
    public Texture SaveToTexture(string name, int width, int height)
    {
        var image = SaveToImage(width, height);
        var colors = new Color[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                colors[y * width + x] = image[x, y];
        return Texture.FromPixels(name, width, height, colors);
    }
}
