using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>What the drawn-shape elements share: writing a built mesh and the colour precision of its vertices.</summary>
internal static class ShapeMeshes
{
    /// <summary>Writes <paramref name="vertices"/> and <paramref name="indices"/> as the element's mesh.</summary>
    public static void Write(MeshGenerationContext context, Vertex[] vertices, ushort[] indices)
    {
        var mesh = context.Allocate(vertices.Length, indices.Length);
        foreach (var vertex in vertices)
            mesh.SetNextVertex(vertex);
        foreach (var index in indices)
            mesh.SetNextIndex(index);
    }

    /// <summary>A colour at 8 bits a channel (clamped, rounded half to even).</summary>
    public static Color Quantize(Color color)
    {
        static float Channel(float v) => MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven) / 255f;
        return new Color(Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A));
    }
}
