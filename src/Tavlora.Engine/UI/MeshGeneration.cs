using System.Numerics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.UI;

/// <summary>A corner of a generated mesh: its position in the element's own box (panel units) and its colour.</summary>
public struct Vertex
{
    public Vector3 position;
    public Color tint;
}

/// <summary>The room of one allocation: write every vertex and index in order.</summary>
public sealed class MeshWriteData
{
    private readonly Vertex[] _vertices;
    private readonly ushort[] _indices;
    private int _vertex;
    private int _index;

    internal MeshWriteData(int vertexCount, int indexCount)
    {
        _vertices = new Vertex[vertexCount];
        _indices = new ushort[indexCount];
    }

    public int vertexCount => _vertices.Length;

    public void SetNextVertex(Vertex vertex) => _vertices[_vertex++] = vertex;

    public void SetNextIndex(ushort index)
    {
        if (index >= _vertices.Length)
            throw new ArgumentOutOfRangeException(nameof(index), "the index names no allocated vertex");
        _indices[_index++] = index;
    }

    internal void Draw(Painter painter, Rect box, float scale, float opacity)
    {
        var positions = new Vector2[_vertices.Length];
        var colors = new Color[_vertices.Length];
        for (var i = 0; i < _vertices.Length; i++)
        {
            positions[i] = new Vector2(box.X + _vertices[i].position.X * scale, box.Y + _vertices[i].position.Y * scale);
            colors[i] = _vertices[i].tint.WithAlpha(_vertices[i].tint.A * opacity);
        }
        painter.DrawTriangles(positions, colors, _indices.AsSpan(0, _index - _index % 3));
    }
}

/// <summary>What a content callback receives: the element being drawn and room for untextured meshes.</summary>
public sealed class MeshGenerationContext
{
    private readonly List<MeshWriteData> _meshes = [];

    internal MeshGenerationContext(VisualElement element)
    {
        visualElement = element;
    }

    public VisualElement visualElement { get; }

    internal IReadOnlyList<MeshWriteData> Meshes => _meshes;

    /// <summary>Room for <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/> indices (three per triangle).</summary>
    public MeshWriteData Allocate(int vertexCount, int indexCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(vertexCount, ushort.MaxValue + 1);
        ArgumentOutOfRangeException.ThrowIfNegative(indexCount);
        var mesh = new MeshWriteData(vertexCount, indexCount);
        _meshes.Add(mesh);
        return mesh;
    }
}
