using System.Numerics;

namespace Tavlora.Engine.Rendering;

/// <summary>
/// The parameters a shader draws an object with: named vector properties. A material declares which
/// properties its shader has; setting one it does not have is ignored.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<int, Vector4> _vectors = [];
    private readonly Dictionary<int, Graphics.Texture?> _textures = [];
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _names = [];

    /// <summary>A material whose shader has the vector properties <paramref name="vectorProperties"/> (all zero at first).</summary>
    public Material(string name, params IEnumerable<string> vectorProperties)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        foreach (var property in vectorProperties)
        {
            var id = ShaderProperty.ToId(property);
            _vectors[id] = Vector4.Zero;
            _names[id] = property;
        }
    }

    /// <summary>The shader's vector properties by name with their values, in the order they were declared.</summary>
    public IEnumerable<(string Name, Vector4 Value)> Vectors => _vectors.Select(v => (_names[v.Key], v.Value));

    /// <summary>The shader keywords that are on.</summary>
    public IEnumerable<string> Keywords => _keywords;

    /// <summary>True when a texture property was set.</summary>
    public bool HasTextures => _textures.Count > 0;

    /// <summary>The material's name.</summary>
    public string Name { get; }

    /// <summary>True when the shader has a vector property called <paramref name="name"/>.</summary>
    public bool HasVector(string name) => _vectors.ContainsKey(ShaderProperty.ToId(name));

    /// <summary>The vector property <paramref name="name"/>, zero when the shader has none.</summary>
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(ShaderProperty.ToId(name));

    /// <summary>Sets the vector property <paramref name="name"/> when the shader has it.</summary>
    public void SetVector(string name, Vector4 value)
    {
        var id = ShaderProperty.ToId(name);
        if (_vectors.ContainsKey(id))
            _vectors[id] = value;
    }

    /// <summary>True when the shader has a property called <paramref name="name"/> (floats, integers and colours are vectors).</summary>
    public bool HasProperty(string name) => HasVector(name);

    /// <summary>The float property <paramref name="name"/> (its vector's x), zero when the shader has none.</summary>
    public float GetFloat(string name) => GetVector(name).X;

    /// <summary>Sets the float property <paramref name="name"/> when the shader has it.</summary>
    public void SetFloat(string name, float value) => SetVector(name, new Vector4(value, 0f, 0f, 0f));

    /// <summary>The integer property <paramref name="name"/>, zero when the shader has none.</summary>
    public int GetInt(string name) => (int)MathF.Round(GetVector(name).X);

    /// <summary>Sets the integer property <paramref name="name"/> when the shader has it.</summary>
    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>The colour property <paramref name="name"/>, transparent black when the shader has none.</summary>
    public Graphics.Color GetColor(string name)
    {
        var v = GetVector(name);
        return new Graphics.Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>Sets the colour property <paramref name="name"/> when the shader has it.</summary>
    public void SetColor(string name, Graphics.Color value) => SetVector(name, new Vector4(value.R, value.G, value.B, value.A));

    /// <summary>Sets the colour property of identifier <paramref name="id"/> (see <see cref="ShaderProperty.ToId"/>) when the shader has it.</summary>
    public void SetColor(int id, Graphics.Color value)
    {
        if (_vectors.ContainsKey(id))
            _vectors[id] = new Vector4(value.R, value.G, value.B, value.A);
    }

    /// <summary>The colour property of identifier <paramref name="id"/>, transparent black when the shader has none.</summary>
    public Graphics.Color GetColor(int id)
    {
        var v = _vectors.GetValueOrDefault(id);
        return new Graphics.Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>True when the shader has the property of identifier <paramref name="id"/>.</summary>
    public bool HasVector(int id) => _vectors.ContainsKey(id);

    /// <summary>Turns the shader keyword <paramref name="keyword"/> on (a variant of the shader, such as a text's underlay).</summary>
    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    /// <summary>Turns the shader keyword <paramref name="keyword"/> off.</summary>
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    /// <summary>True when the shader keyword <paramref name="keyword"/> is on.</summary>
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The texture property <paramref name="name"/>, none when nothing was set there.</summary>
    public Graphics.Texture? GetTexture(string name) => _textures.GetValueOrDefault(ShaderProperty.ToId(name));

    /// <summary>Sets the texture property <paramref name="name"/> (none clears it).</summary>
    public void SetTexture(string name, Graphics.Texture? texture) => _textures[ShaderProperty.ToId(name)] = texture;

    /// <summary>A copy with the same properties and values, for a renderer's own instance.</summary>
    public Material Clone() => Clone(Name);

    /// <summary>A copy with the same properties and values under the name <paramref name="name"/>.</summary>
    public Material Clone(string name)
    {
        var copy = new Material(name);
        foreach (var (id, value) in _vectors)
        {
            copy._vectors[id] = value;
            copy._names[id] = _names[id];
        }
        foreach (var (id, texture) in _textures)
            copy._textures[id] = texture;
        copy._keywords.UnionWith(_keywords);
        return copy;
    }
}
