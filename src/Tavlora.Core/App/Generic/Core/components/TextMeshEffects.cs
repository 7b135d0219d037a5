/*
 * Deforms a label's glyphs just before they are drawn. While enabled, a TextMeshEffect listens to
 * the label's GlyphStage: Stage loads the placed glyphs into its GlyphMesh as quads, the
 * subclass's Deform changes vertices and colours, and WriteBack stores the differences on the
 * glyphs. The mesh is reused but refilled at each stage, so no deformation adds up from draw to
 * draw. The effects are a perspective squeeze, a matrix applied to each character, and a wave with
 * curve offsets and gradient colours.
 */
using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// The quads of a label's glyphs for one draw: four vertices per character (bottom-left, top-left, top-right,
/// bottom-right, y up) with a colour each, built fresh from the laid-out glyphs and written back to them as how far each
/// corner moved and the colour it takes.
/// </summary>
public sealed class GlyphMesh
{
    /// <summary>
    /// Only the first characterCount * 4 entries are valid. Load grows the arrays but doesn't
    /// shrink them, so a shorter text leaves old vertices at the end; loop by characterCount, not
    /// by Length.
    /// </summary>
    public Vector3[] vertices = [];
    public Color[] colors = [];
    public int characterCount;
    /// <summary>
    /// Sizes as loaded, kept so that WriteBack can work out where each corner stood before the
    /// effect moved it.
    /// </summary>
    private float[] _heights = [];
    private float[] _widths = [];

    public Vector3 boundsCenter;
    public Vector3 boundsExtents;

    public void Load(List<PlacedGlyph> glyphs)
    {
        characterCount = glyphs.Count;
        if (vertices.Length < characterCount * 4)
        {
            vertices = new Vector3[characterCount * 4];
            colors = new Color[characterCount * 4];
            _heights = new float[characterCount];
            _widths = new float[characterCount];
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < characterCount; i++)
        {
            var glyph = glyphs[i];
            // The width is the distance to the next glyph on the same line: glyphs at X 10 and 22
            // give 12. The last glyph of a line, or one whose successor isn't further right, takes
            // half its size instead.
            var width = i + 1 < characterCount && glyphs[i + 1].Line == glyph.Line && glyphs[i + 1].Position.X > glyph.Position.X
                ? glyphs[i + 1].Position.X - glyph.Position.X
                : glyph.Size * 0.5f;
            var left = glyph.Position.X;
            // Placed glyphs have y down and the mesh has y up, hence the minus: a Y of 30 and a
            // size of 20 give a top of -30 and a bottom of -50.
            var top = -glyph.Position.Y;
            var bottom = top - glyph.Size;
            vertices[i * 4] = new Vector3(left, bottom, 0f);
            vertices[i * 4 + 1] = new Vector3(left, top, 0f);
            vertices[i * 4 + 2] = new Vector3(left + width, top, 0f);
            vertices[i * 4 + 3] = new Vector3(left + width, bottom, 0f);
            for (var v = 0; v < 4; v++)
                colors[i * 4 + v] = glyph.Color;
            _heights[i] = glyph.Size;
            _widths[i] = width;
            min = Vector2.Min(min, new Vector2(left, bottom));
            max = Vector2.Max(max, new Vector2(left + width, top));
        }
        // With no glyphs, min and max still hold their extreme starting values, which would make
        // the bounds meaningless.
        if (characterCount == 0)
            min = max = Vector2.Zero;
        boundsCenter = new Vector3((min + max) / 2f, 0f);
        // Extents are half sizes: a text from X 10 to 110 has its centre at 60 and an extent of
        // 50.
        boundsExtents = new Vector3((max - min) / 2f, 0f);
    }

    /// <summary>
    /// Expects the list given to Load with its positions unchanged, because each corner's move is
    /// measured against the glyph's present position.
    /// </summary>
    public void WriteBack(List<PlacedGlyph> glyphs)
    {
        for (var i = 0; i < characterCount && i < glyphs.Count; i++)
        {
            var glyph = glyphs[i];
            var left = glyph.Position.X;
            var top = -glyph.Position.Y;
            var bottom = top - _heights[i];
            var right = left + _widths[i];
            glyphs[i] = glyph with
            {
                Corners = new GlyphCorners(
                    Moved(i * 4, left, bottom), Moved(i * 4 + 1, left, top), Moved(i * 4 + 2, right, top), Moved(i * 4 + 3, right, bottom),
                    colors[i * 4], colors[i * 4 + 1], colors[i * 4 + 2], colors[i * 4 + 3]),
            };
        }
    }

    // How far a vertex moved from where it was loaded, in display pixels with y down.
    private Vector2 Moved(int index, float x, float y) => new(vertices[index].X - x, -(vertices[index].Y - y));
}

/// <summary>The base of the text effects: each draw, the label's glyphs become a fresh mesh the effect changes and writes back.</summary>
public abstract class TextMeshEffect : Behaviour
{
    public CanvasText? m_TextComponent;
    protected readonly GlyphMesh mesh = new();

    protected abstract void Deform(GlyphMesh glyphs);

    protected override void Awake() => m_TextComponent ??= GetComponent<CanvasText>();

    protected override void OnEnable()
    {
        // OnDisable unhooks from whatever label the field holds by then, so the label must not be
        // swapped while the effect is enabled.
        if (m_TextComponent != null)
            m_TextComponent.GlyphStage += Stage;
    }

    protected override void OnDisable()
    {
        if (m_TextComponent != null)
            m_TextComponent.GlyphStage -= Stage;
    }

    /// <summary>Runs the effect on a copy of laid-out glyphs, as the label does before it draws.</summary>
    public void Stage(List<PlacedGlyph> glyphs)
    {
        mesh.Load(glyphs);
        // Deform can therefore count on at least one character.
        if (mesh.characterCount == 0)
            return;
        Deform(mesh);
        mesh.WriteBack(glyphs);
    }
}

/// <summary>Squeezes a text toward its right end, as if seen at an angle.</summary>
public sealed class TextForcedPerspective : TextMeshEffect
{
    public bool m_forceUpdate;
    public bool _oldEnable;
    public bool enable = true;
    public bool _oldDirectionRight;
    public bool directionRight = true;
    public float _oldHeightOffset;
    public float heightOffset;
    public float _oldScale;
    public float cameraDistance = 15f;
    public float _oldCameraDistance;
    public float scale = 0.5f;

    public bool ParametersHaveChanged()
    {
        var changed = enable != _oldEnable || directionRight != _oldDirectionRight || heightOffset != _oldHeightOffset || scale != _oldScale
            || cameraDistance != _oldCameraDistance;
        if (!changed)
            return false;
        _oldHeightOffset = heightOffset;
        _oldEnable = enable;
        _oldDirectionRight = directionRight;
        _oldScale = scale;
        return true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_forceUpdate = true;
        ParametersHaveChanged();
    }

    /// <summary>Where the perspective moves a vertex of the current mesh.</summary>
    public Vector3 CalculatePerspective(Vector3 position)
    {
        var left = mesh.boundsCenter.X - mesh.boundsExtents.X;
        var width = 2f * mesh.boundsExtents.X;
        // The vertex's place across the text, 0 at the left edge and 1 at the right. A text
        // without width gets 0, which avoids a division by zero and leaves the vertex where it is.
        var u = width > 0f ? (position.X - left) / width : 0f;
        var middle = mesh.boundsCenter.Y;
        // The height above or below the middle shrinks from full size at the left to scale at the
        // right. With a middle of -20, a scale of 0.5 and no offset, a vertex at Y 0 moves to -5
        // halfway across and to -10 at the right edge.
        return new Vector3(position.X, middle + (position.Y - middle) * (1f - u * (1f - scale)) + u * heightOffset, position.Z);
    }

    protected override void Deform(GlyphMesh glyphs)
    {
        // A scale of 1 leaves the glyphs as loaded, whatever heightOffset holds.
        if (scale == 1f)
            return;
        for (var i = 0; i < glyphs.characterCount * 4; i++)
            glyphs.vertices[i] = CalculatePerspective(glyphs.vertices[i]);
    }
}

/// <summary>Moves every character by one matrix, about its mid-baseline point.</summary>
public sealed class TextMatrix4x4 : TextMeshEffect
{
    public Matrix4x4 _oldMatrix;
    public bool _oldEnable;
    public Matrix4x4 matrix = Matrix4x4.Identity;
    public bool enable = true;

    /// <summary>
    /// Compares with the last recorded values and records the new ones, so asking uses the change
    /// up: a second call in a row returns false.
    /// </summary>
    public bool ParametersHaveChanged()
    {
        if (matrix == _oldMatrix && enable == _oldEnable)
            return false;
        _oldMatrix = matrix;
        _oldEnable = enable;
        return true;
    }

    public Matrix4x4 ComputeTransformationMatrix(Vector3 charMidBaselinePos, float zeroToOnePos, GlyphMesh textInfo, int charIdx)
    {
        var translation = Matrix4x4.CreateTranslation(charMidBaselinePos);
        // Row vectors: the matrix acts first, then the move to the character's place.
        return enable ? matrix * translation : translation;
    }

    protected override void Deform(GlyphMesh glyphs)
    {
        ParametersHaveChanged();
        for (var c = 0; c < glyphs.characterCount; c++)
        {
            var bl = glyphs.vertices[c * 4];
            var br = glyphs.vertices[c * 4 + 3];
            // The middle of the bottom edge is the pivot. For a glyph from X 10 to 22 with its
            // bottom at -50 it is (16, -50); a matrix that doubles X and Y takes the corner (22,
            // -30) to (6, 20) from the pivot, then (12, 40), and back to (28, -10).
            var mid = (bl + br) / 2f;
            // The share runs from 0 for the first character to 1 for the last; a single character
            // gets 0 to avoid dividing by zero.
            var transform = ComputeTransformationMatrix(mid, glyphs.characterCount > 1 ? c / (float)(glyphs.characterCount - 1) : 0f, glyphs, c);
            // The pivot is subtracted here and added back by the transform, so with enable off the
            // two cancel out and the vertex stays put.
            for (var v = 0; v < 4; v++)
                glyphs.vertices[c * 4 + v] = Vector3.Transform(glyphs.vertices[c * 4 + v] - mid, transform);
        }
    }
}

/// <summary>A wave, a curve offset and gradient colours run over the glyphs of a text every frame.</summary>
public sealed class TextGlyphAnimation : TextMeshEffect
{
    public enum Type
    {
        x = 0,
        y = 1,
    }

    public enum typeCurve
    {
        Scale = 0,
        Position = 1,
    }

    public Vector3 DirectionAnimation = new(0f, 1f, 0f);
    public bool Animation;
    public float VelocityAnimation = 2f;
    public float ForceAnimation = 10f;
    public float SpaceBetwenWaves = 0.01f;
    public Type WavesSpaceDirection = Type.y;
    /// <summary>
    /// A constant zero curve adds no offset, so the curve has no effect until one is assigned.
    /// </summary>
    public Curve Curve = Curve.Constant(0f);
    public typeCurve TypeCurve = typeCurve.Scale;
    public float CurvePosition = 1f;
    public float CurveForce = 1f;
    public Gradient GradienColor = new((0f, Color.White), (1f, Color.White));
    public float GradientPosition = 1f;
    public float animValue;

    // Mesh units are display pixels here; the offsets are scaled from the label's units of a hundredth.
    protected override void Deform(GlyphMesh glyphs)
    {
        var time = Loop.Time.ElapsedSeconds;
        var n = glyphs.characterCount;
        if (Animation)
        {
            for (var i = 0; i < n * 4; i++)
            {
                var vertex = glyphs.vertices[i];
                var c = WavesSpaceDirection == Type.x ? vertex.X : vertex.Y;
                // The phase joins place and time: spacing sets how much it differs between
                // vertices, velocity how fast it runs. At Y -50, one second and the default
                // settings it is -0.5 + 2 = 1.5.
                var a = WavesSpaceDirection is Type.x or Type.y ? c * SpaceBetwenWaves + time * VelocityAnimation : 1f;
                var w = MathF.Sin(a) * ForceAnimation * 100f;
                animValue = w;
                // The push grows with the vertex's distance from Y 0, where nothing moves. A phase
                // of 1.5 with a force of 10 gives w of about 997.5, so a vertex at Y -50 shifts by
                // about -49.9 along the direction.
                glyphs.vertices[i] = vertex + vertex.Y * 0.001f * w * DirectionAnimation;
            }
        }
        // Both values feed on their own previous result from vertex to vertex, so the loop order
        // is part of the look. With 4 characters and CurvePosition 1, the first character's
        // vertices get -1, -1.25, -1.3125 and about -1.328. They start again from 0 at each draw.
        var tc = 0f;
        var tg = 0f;
        var tint = m_TextComponent?.Color ?? Color.White;
        for (var i = 0; i < n; i++)
        {
            for (var v = 0; v < 4; v++)
            {
                var index = i * 4 + v;
                var vertex = glyphs.vertices[index];
                tc = (tc + i) / n - CurvePosition;
                // Position shifts each vertex by the curve alone, Scale also in proportion to its
                // Y. With a curve value and force of 1, a vertex at Y -50 moves by 10 under
                // Position and by -5 under Scale.
                var g = TypeCurve switch
                {
                    typeCurve.Position => Curve.Evaluate(tc) * CurveForce * 10f,
                    typeCurve.Scale => vertex.Y * 0.001f * Curve.Evaluate(tc) * CurveForce * 100f,
                    _ => 1f,
                };
                glyphs.vertices[index] = vertex + g * DirectionAnimation;
                tg = (tg + i) / n - GradientPosition;
                var colour = GradienColor.Evaluate(tg);
                // The gradient times the label's colour, alpha included, replaces the colour
                // loaded from the glyph, so colours set on single glyphs don't survive this
                // effect.
                glyphs.colors[index] = new Color(Byte(colour.R * tint.R), Byte(colour.G * tint.G), Byte(colour.B * tint.B), Byte(colour.A * tint.A));
            }
        }
    }

    // Colours are stored as 8-bit values.
    private static float Byte(float channel) => MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f) / 255f;
}
