using Newtonsoft.Json.Linq;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards;

/// <summary>
/// Pictures the games draw for themselves (<see cref="DrawnSprites"/>) in stored definitions: by the set and the
/// name they are drawn under, for a set that names its pictures (<see cref="DrawnSprites.RegisterSet"/>).
/// </summary>
public sealed class DrawnPictureCodec : IDefinitionValueCodec
{
    /// <summary>The one codec.</summary>
    public static DrawnPictureCodec Instance { get; } = new();

    private DrawnPictureCodec()
    {
    }

    /// <inheritdoc />
    public string Tag => "picture";

    /// <inheritdoc />
    public bool Handles(Type type) => type == typeof(Sprite);

    /// <inheritdoc />
    public JToken Save(object value, Type type, DefinitionValues values, string where) =>
        DrawnSprites.Identify((Sprite)value) is { } known
            ? new JArray(known.Set, known.Name)
            : throw new InvalidOperationException(where + ": the picture " + ((Sprite)value).Name + " is of no set that names its pictures");

    /// <inheritdoc />
    public object? Load(JToken token, Type type, DefinitionValues values, string where) =>
        token is JArray { Count: 2 } named && (string?)named[0] is { } set && (string?)named[1] is { } name
            ? DrawnSprites.Resolve(set, name) ?? throw new InvalidDataException(where + ": the set " + set + " has no picture " + name)
            : throw new InvalidDataException(where + " is not a picture's set and name");
}
