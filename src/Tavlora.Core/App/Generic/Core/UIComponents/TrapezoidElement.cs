/*
 * Draws a four-cornered shape as two rings of four vertices, an opaque-to-transparent fringe
 * around a fill, and can let each corner drift over time. A repaint calls Generate, which has
 * BuildVertices compute the resting corners, advance the drift once, then place and tint both
 * rings before ShapeMeshes writes them with the shared index list. Corners are numbered 0 top
 * left, 1 top right, 2 bottom right, 3 bottom left, and the rates, offsets, timers and vertex
 * groups all rely on that order. While any rate is positive, UpdateElement asks for the next
 * repaint, so drift speed follows the number of builds.
 */
using System.Numerics;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// A filled four-cornered shape inside its rectangle: each corner pulled inward by its offsets, an optional
/// four-corner gradient, a thin soft fringe outside the edges, and corners that may drift between random nearby
/// positions ("wiggle") on every repaint.
/// </summary>
public class TrapezoidElement : RuntimeVisualElement
{
    /// <summary>
    /// Distance in pixels, on each axis, by which the fringe's outer ring lies outside the fill's
    /// corners.
    /// </summary>
    public const float FringeWidth = 0.45f;

    /// <summary>
    /// Ten triangles: the first eight join outer corners 0 to 3 to inner corners 4 to 7, two for
    /// each edge, and the last two (4, 5, 7 and 5, 6, 7) fill the middle. They depend on the fringe
    /// being written at group 0 and the fill at group 4.
    /// </summary>
    private static readonly ushort[] Indices = [0, 1, 4, 1, 5, 4, 1, 2, 5, 2, 6, 5, 2, 3, 6, 3, 7, 6, 3, 0, 7, 0, 4, 7, 4, 5, 7, 5, 6, 7];

    public Color color = Color.White;
    public GradientOrientation gradientOrientation = GradientOrientation.None;
    public Color gradientColor = Color.FromBytes(64, 48, 32);
    public float offsetTopLeftX;
    public float offsetTopLeftY = 6f;
    public float topLeftWiggleRate;
    public float offsetTopRightX;
    public float offsetTopRightY;
    public float topRightWiggleRate;
    public float offsetBottomRightX;
    public float offsetBottomRightY;
    public float bottomRightWiggleRate;
    public float offsetBottomLeftX;
    public float offsetBottomLeftY;
    public float bottomLeftWiggleRate;

    /// <summary>
    /// Per corner, the drift runs from the last offset to the current one as its timer goes from 0
    /// to 1. The three arrays stay null until the first BuildVertices, which creates them together.
    /// </summary>
    private Vector3[]? lastVerticesOffset;
    private Vector3[]? currentVerticesOffset;
    private float[]? timeOnLerpPerVertice;
    private readonly Vector3[] baseOffsets = new Vector3[4];
    private bool setupAnims;

    public TrapezoidElement()
    {
        generateVisualContent += Generate;
    }

    public override bool hasVisualTree => false;

    public bool hasWiggle => Rates.Any(r => r > 0f);

    /// <summary>The vertices of the last generated mesh: the fringe's outer corners 0 to 3, the fill's 4 to 7.</summary>
    public Vertex[] LastVertices { get; private set; } = [];

    /// <summary>
    /// Builds a new array on each read, in corner order, so methods that need several rates read it
    /// once into a local.
    /// </summary>
    private float[] Rates => [topLeftWiggleRate, topRightWiggleRate, bottomRightWiggleRate, bottomLeftWiggleRate];

    /// <summary>The drift factor of a shape of average side <paramref name="size"/>: 1 px up to 5 px from 30 px on.</summary>
    public static float SizeFunction(float size) => size <= 1f ? 1f : size >= 30f ? 5f : 1f + (size - 1f) / 29f * 4f;

    /// <summary>Builds the 8 vertices for the element's rectangle, advancing the wiggle by one step.</summary>
    public Vertex[] BuildVertices()
    {
        // Mesh positions are in the element's own box: its size, from its own origin.
        var rect = this.GetRectGivenVisualTreeSetup();
        var (x, y, w, h) = (0f, 0f, rect.Width, rect.Height);
        // Positive offsets pull a corner inward, so they are added at the left and top and
        // subtracted at the right and bottom: with a width of 100 and offsetTopRightX of 10, that
        // corner rests at x = 90.
        baseOffsets[0] = new Vector3(x + offsetTopLeftX, y + offsetTopLeftY, 0);
        baseOffsets[1] = new Vector3(x + w - offsetTopRightX, y + offsetTopRightY, 0);
        baseOffsets[2] = new Vector3(x + w - offsetBottomRightX, y + h - offsetBottomRightY, 0);
        baseOffsets[3] = new Vector3(x + offsetBottomLeftX, y + h - offsetBottomLeftY, 0);
        var vertices = new Vertex[8];
        if (currentVerticesOffset == null)
        {
            currentVerticesOffset = new Vector3[4];
            lastVerticesOffset = new Vector3[4];
            timeOnLerpPerVertice = new float[4];
        }
        // Must run once and before both SetVertices calls: fringe and fill then read the same
        // drift and the fringe keeps its width. Each call of BuildVertices therefore moves the
        // animation on, even outside a repaint.
        UpdateVerticesAnimation();
        SetVertices(0, new Vector2(-FringeWidth, -FringeWidth), new Vector2(FringeWidth, FringeWidth), vertices);
        // The outer ring has the fill's colour at alpha 0, so the edge fades out across the fringe
        // without changing hue.
        ApplyGradient(0, color.WithAlpha(0f), vertices);
        SetVertices(4, Vector2.Zero, Vector2.Zero, vertices);
        ApplyGradient(4, color, vertices);
        LastVertices = vertices;
        return vertices;
    }

    public static IReadOnlyList<ushort> TriangleIndices => Indices;

    /// <summary>
    /// Writes four positions from group onward, combining the two offsets into one per corner. It
    /// reads the resting corners, so BuildVertices has to fill those first.
    /// </summary>
    public void SetVertices(int group, Vector2 topLeft, Vector2 bottomRight, Vertex[] vertices)
    {
        var rates = Rates;
        vertices[group].position = SetVertice(new Vector2(topLeft.X, topLeft.Y), 0, rates[0] > 0f);
        vertices[group + 1].position = SetVertice(new Vector2(bottomRight.X, topLeft.Y), 1, rates[1] > 0f);
        vertices[group + 2].position = SetVertice(new Vector2(bottomRight.X, bottomRight.Y), 2, rates[2] > 0f);
        vertices[group + 3].position = SetVertice(new Vector2(topLeft.X, bottomRight.Y), 3, rates[3] > 0f);
    }

    public Vector3 SetVertice(Vector2 offset, int corner, bool wiggles)
    {
        var position = baseOffsets[corner] + new Vector3(offset, 0f);
        if (wiggles && currentVerticesOffset != null)
        {
            // Squaring the timer makes the drift start slowly and speed up: at 0.5 the corner has
            // covered 0.25 of the way. The cap keeps it from passing its target.
            var t = MathF.Min(timeOnLerpPerVertice![corner] * timeOnLerpPerVertice[corner], 1f);
            position += lastVerticesOffset![corner] + (currentVerticesOffset[corner] - lastVerticesOffset[corner]) * t;
        }
        return position;
    }

    public void ApplyGradient(int group, Color c, Vertex[] vertices)
    {
        // The gradient colour is a per-channel shift, not an end colour: red 0.5 with a shift of
        // 0.25 gives 0.75 for plus and 0.25 for minus. Alpha comes from c alone, which keeps the
        // fringe transparent.
        var plus = ShapeMeshes.Quantize(new Color(c.R + gradientColor.R, c.G + gradientColor.G, c.B + gradientColor.B, c.A));
        var minus = ShapeMeshes.Quantize(new Color(c.R - gradientColor.R, c.G - gradientColor.G, c.B - gradientColor.B, c.A));
        var same = ShapeMeshes.Quantize(c);
        // The tuple is in corner order. Vertical has minus on both top corners and plus on both
        // bottom ones; the diagonals shift two opposite corners and leave the others unchanged.
        var (tl, tr, br, bl) = gradientOrientation switch
        {
            GradientOrientation.Vertical => (minus, minus, plus, plus),
            GradientOrientation.ReverseVertical => (plus, plus, minus, minus),
            GradientOrientation.Horizontal => (minus, plus, plus, minus),
            GradientOrientation.ReverseHorizontal => (plus, minus, minus, plus),
            GradientOrientation.DiagonalTopLeft => (plus, same, minus, same),
            GradientOrientation.DiagonalTopRight => (minus, same, plus, same),
            _ => (same, same, same, same),
        };
        vertices[group].tint = tl;
        vertices[group + 1].tint = tr;
        vertices[group + 2].tint = br;
        vertices[group + 3].tint = bl;
    }

    public void UpdateVerticesAnimation()
    {
        var rates = Rates;
        for (var k = 0; k < 4; k++)
        {
            if (rates[k] > 0f)
                UpdateVerticeTimerDirection(k, rates[k]);
        }
        // Runs once, so corners that wiggle from the start get a target at once instead of waiting
        // a full timer cycle. A corner whose rate turns positive later rests until its timer first
        // passes 1.
        if (!setupAnims)
        {
            setupAnims = true;
            for (var k = 0; k < 4; k++)
            {
                if (rates[k] > 0f)
                    currentVerticesOffset![k] = new Vector3(GetRandomOffset(rates[k]), 0f);
            }
        }
        if (rates.Any(r => r > 0f))
            SetAsDirty();
    }

    public void UpdateVerticeTimerDirection(int corner, float rate)
    {
        var step = (Panel?.Loop ?? MainLoop.Current)?.Time.FixedDeltaTime ?? 0.02f;
        // With a step of 0.02 the timer gains 0.06 a build, so it passes 1 on the 17th build and a
        // new target is drawn.
        timeOnLerpPerVertice![corner] += 3f * step;
        if (timeOnLerpPerVertice[corner] > 1f)
        {
            timeOnLerpPerVertice[corner] = 0f;
            // The reached target becomes the new start before it is overwritten; in the other
            // order the corner would jump to the new target.
            lastVerticesOffset![corner] = currentVerticesOffset![corner];
            currentVerticesOffset[corner] = new Vector3(GetRandomOffset(rate), 0f);
        }
    }

    /// <summary>A random drift of up to the size factor, scaled by the strength (local draws, never the room's).</summary>
    public Vector2 GetRandomOffset(float strength)
    {
        var size = (Layout.Width + Layout.Height) / 2f;
        var k = SizeFunction(size);
        var u = RandomUtil.GetFloat();
        var v = RandomUtil.GetFloat();
        var direction = new Vector2(u - 0.5f, v - 0.5f);
        // Normalising a vector of length zero would give NaN, so a draw at the very centre means
        // no drift. Any other draw keeps only its direction.
        direction = direction.Length() <= 0.00001f ? Vector2.Zero : Vector2.Normalize(direction);
        // The length is fixed by strength and size: strength 10 on a shape averaging 30 px or more
        // gives 0.5 * 5 = 2.5 px. From strength 20 on, the clamp holds it at the full size factor.
        return direction * (Math.Clamp(strength * 0.05f, 0f, 1f) * k);
    }

    protected override void UpdateElement()
    {
        if (!hasWiggle)
            return;
        MarkDirtyRepaint();
        SetAsDirty();
    }

    private void Generate(MeshGenerationContext context)
    {
        var vertices = BuildVertices();
        ShapeMeshes.Write(context, vertices, Indices);
    }


    /// <summary>The shape's markup attributes (named as its fields).</summary>
    public static class MarkupData
    {
        /// <summary>
        /// The first name of each pair follows the field through nameof, while the second is the
        /// text documents use; renaming a field leaves existing markup valid.
        /// </summary>
        public static void Register(MarkupRegistry registry) =>
            registry.Register("TrapezoidElement", static () => new TrapezoidElement(),
                (nameof(color), "color"), (nameof(gradientOrientation), "gradientOrientation"), (nameof(gradientColor), "gradientColor"),
                (nameof(offsetTopLeftX), "offsetTopLeftX"), (nameof(offsetTopLeftY), "offsetTopLeftY"), (nameof(topLeftWiggleRate), "topLeftWiggleRate"),
                (nameof(offsetTopRightX), "offsetTopRightX"), (nameof(offsetTopRightY), "offsetTopRightY"), (nameof(topRightWiggleRate), "topRightWiggleRate"),
                (nameof(offsetBottomRightX), "offsetBottomRightX"), (nameof(offsetBottomRightY), "offsetBottomRightY"),
                (nameof(bottomRightWiggleRate), "bottomRightWiggleRate"), (nameof(offsetBottomLeftX), "offsetBottomLeftX"),
                (nameof(offsetBottomLeftY), "offsetBottomLeftY"), (nameof(bottomLeftWiggleRate), "bottomLeftWiggleRate"));
    }
}
