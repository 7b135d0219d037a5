/*
 * Converts a Material to a JSON object and back, so that its name, vector properties and keywords
 * survive storage. Save and Load mirror each other: the key names and the x, y, z, w order written
 * by one are what the other reads, so change them together. Both put the caller's where text at
 * the front of their errors; Save throws InvalidOperationException, Load InvalidDataException. The
 * codec holds no state between calls.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Rendering;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>
/// Materials in stored definitions (a transition's cover, say): <c>{"name", "vectors": {property: [x, y, z, w]},
/// "keywords": [keyword]}</c>, the keywords in ordinal order. A material with textures is code's and cannot be stored.
/// </summary>
public sealed class MaterialCodec : IDefinitionValueCodec
{
    /// <summary>The one codec.</summary>
    public static MaterialCodec Instance { get; } = new();

    private MaterialCodec()
    {
    }

    /// <inheritdoc />
    public string Tag => "material";

    /// <inheritdoc />
    public bool Handles(Type type) => type == typeof(Material);

    /// <inheritdoc />
    public JToken Save(object value, Type type, DefinitionValues values, string where)
    {
        var material = (Material)value;
        if (material.HasTextures)
            throw new InvalidOperationException(where + ": the material " + material.Name + " has textures, which a definition cannot hold");
        var vectors = new JObject();
        foreach (var (name, vector) in material.Vectors)
            vectors[name] = new JArray(vector.X, vector.Y, vector.Z, vector.W);
        var stored = new JObject { ["name"] = material.Name, ["vectors"] = vectors };
        // Sorting by ordinal value makes the output independent of the order in which the material
        // lists its keywords and of the culture.
        var keywords = material.Keywords.Order(StringComparer.Ordinal).ToList();
        if (keywords.Count > 0)
            stored["keywords"] = new JArray(keywords);
        return stored;
    }

    /// <inheritdoc />
    public object? Load(JToken token, Type type, DefinitionValues values, string where)
    {
        if (token is not JObject stored || stored["name"] is not JValue { Type: JTokenType.String } name)
            throw new InvalidDataException(where + " is not a material");
        // Only an absent key counts as no vectors; an explicit JSON null arrives as a JValue and
        // is rejected.
        var vectors = stored["vectors"] switch
        {
            null => new JObject(),
            JObject set => set,
            _ => throw new InvalidDataException(where + ".vectors is not a set of properties"),
        };
        var material = new Material((string)name!, vectors.Properties().Select(p => p.Name));
        foreach (var (property, vector) in vectors)
        {
            // Integers are accepted beside floats because JSON writes whole numbers without a
            // point: [1, 0, 0.5, 1] passes, while [1, 0, 0.5] or a quoted "1" fails.
            if (vector is not JArray { Count: 4 } channels || channels.Any(c => c.Type is not (JTokenType.Float or JTokenType.Integer)))
                throw new InvalidDataException(where + ".vectors." + property + " is not four numbers");
            material.SetVector(property, new Vector4((float)channels[0], (float)channels[1], (float)channels[2], (float)channels[3]));
        }
        // The whole list is checked before the first keyword is enabled; an absent key or an empty
        // array enables none.
        foreach (var keyword in stored["keywords"] switch
        {
            null => [],
            JArray items when items.All(i => i.Type == JTokenType.String) => items.Select(i => (string)i!),
            _ => throw new InvalidDataException(where + ".keywords is not a list of words"),
        })
            material.EnableKeyword(keyword);
        return material;
    }
}
