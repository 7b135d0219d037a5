using System.Numerics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Rendering;

/// <summary>
/// Shader values a renderer draws with on top of its materials, without copying them: named vectors (floats and
/// colours are vectors too) and sprites. A renderer takes a copy of the block it is given.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<int, Vector4> _vectors = [];
    private readonly Dictionary<int, Sprite?> _sprites = [];

    /// <summary>True when nothing is set.</summary>
    public bool IsEmpty => _vectors.Count == 0 && _sprites.Count == 0;

    public void SetVector(string name, Vector4 value) => _vectors[ShaderProperty.ToId(name)] = value;

    public void SetFloat(string name, float value) => SetVector(name, new Vector4(value, 0f, 0f, 0f));

    public void SetColor(string name, Color color) => SetVector(name, new Vector4(color.R, color.G, color.B, color.A));

    /// <summary>Sets a texture property (such as "_MainTex") to a sprite; null clears what the renderer shows.</summary>
    public void SetSprite(string name, Sprite? sprite) => _sprites[ShaderProperty.ToId(name)] = sprite;

    public bool HasVector(string name) => _vectors.ContainsKey(ShaderProperty.ToId(name));

    public bool HasSprite(string name) => _sprites.ContainsKey(ShaderProperty.ToId(name));

    /// <summary>The vector <paramref name="name"/>, zero when not set.</summary>
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(ShaderProperty.ToId(name));

    public float GetFloat(string name) => GetVector(name).X;

    public Color GetColor(string name)
    {
        var v = GetVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(ShaderProperty.ToId(name));

    /// <summary>Removes every value.</summary>
    public void Clear()
    {
        _vectors.Clear();
        _sprites.Clear();
    }

    /// <summary>Replaces this block's values with those of <paramref name="other"/>.</summary>
    public void CopyFrom(MaterialPropertyBlock other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Clear();
        foreach (var (id, value) in other._vectors)
            _vectors[id] = value;
        foreach (var (id, sprite) in other._sprites)
            _sprites[id] = sprite;
    }

    internal bool TryGetVector(int id, out Vector4 value) => _vectors.TryGetValue(id, out value);

    internal bool TryGetSprite(int id, out Sprite? sprite) => _sprites.TryGetValue(id, out sprite);
}
