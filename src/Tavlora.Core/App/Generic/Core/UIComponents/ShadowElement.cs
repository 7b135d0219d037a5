using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// A soft drop shadow under its content: a rounded rectangle in the element's text colour fading to transparent
/// over a band as wide as its corner radius, enlarged about its centre and shifted by an offset.
/// </summary>
public class ShadowElement : VisualElement
{
    public const int shadowCornerSubdivisions = 3;

    private static readonly ushort[] Indices =
    [
        1, 6, 5, 2, 6, 1, 6, 11, 8, 6, 8, 7, 4, 7, 3, 4, 3, 0, 10, 5, 4, 10, 4, 9, 5, 6, 4, 6, 7, 4,
        2, 12, 6, 12, 13, 6, 13, 11, 6,
        7, 8, 14, 14, 15, 7, 15, 3, 7,
        4, 0, 16, 16, 17, 4, 17, 9, 4,
        5, 10, 18, 18, 19, 5, 19, 1, 5,
    ];

    public int shadowCornerRadius = 10;
    public float shadowScale = 1.1f;
    public int shadowOffsetX;
    public int shadowOffsetY;

    public ShadowElement()
    {
        generateVisualContent += OnGenerateVisualContent;
    }

    /// <summary>The vertices of the last generated mesh.</summary>
    public Vertex[] k_Vertices { get; private set; } = [];

    /// <summary>The mesh's 20 vertices for a content box of <paramref name="w"/> by <paramref name="h"/>.</summary>
    public Vertex[] BuildVertices(float w, float h, Color inner)
    {
        float r = shadowCornerRadius;
        var c = r / 2f;
        var outer = new Color(0f, 0f, 0f, 0f);
        inner = ShapeMeshes.Quantize(inner);
        Vector2 Arc(float cx, float cy, float degrees)
        {
            var radians = degrees * MathF.PI / 180f;
            return new Vector2(cx + r * MathF.Sin(radians), cy - r * MathF.Cos(radians));
        }
        Vector2[] positions =
        [
            new(c, h + c), new(c, -c), new(w - c, -c), new(w - c, h + c),
            new(c, h - c), new(c, c), new(w - c, c), new(w - c, h - c),
            new(w + c, h - c), new(-c, h - c), new(-c, c), new(w + c, c),
            Arc(w - c, c, 30), Arc(w - c, c, 60), Arc(w - c, h - c, 120), Arc(w - c, h - c, 150),
            Arc(c, h - c, 210), Arc(c, h - c, 240), Arc(c, c, 300), Arc(c, c, 330),
        ];
        var centre = new Vector2(w / 2f, h / 2f);
        var vertices = new Vertex[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            var p = positions[i] + new Vector2(shadowOffsetX, shadowOffsetY);
            var solid = i is >= 4 and <= 7;
            if (!solid)
                p = centre + (p - centre) * shadowScale;
            vertices[i] = new Vertex { position = new Vector3(p, 0f), tint = solid ? inner : outer };
        }
        return vertices;
    }

    /// <summary>The triangle indices of the mesh, in drawing order.</summary>
    public static IReadOnlyList<ushort> TriangleIndices => Indices;

    private void OnGenerateVisualContent(MeshGenerationContext context)
    {
        var style = ResolvedStyle;
        var w = Layout.Width - style.PaddingLeft - style.PaddingRight;
        var h = Layout.Height - style.PaddingTop - style.PaddingBottom;
        k_Vertices = BuildVertices(w, h, style.Color);
        ShapeMeshes.Write(context, k_Vertices, Indices);
    }


    /// <summary>The shadow's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("ShadowElement", static () => new ShadowElement(),
                (nameof(shadowCornerRadius), "shadow-corner-radius"), (nameof(shadowScale), "shadow-scale"),
                (nameof(shadowOffsetX), "shadow-offset-x"), (nameof(shadowOffsetY), "shadow-offsety"));
    }
}
