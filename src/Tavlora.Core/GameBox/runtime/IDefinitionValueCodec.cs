using Newtonsoft.Json.Linq;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// A kind of setting that a later subsystem defines (a presenter template, a picture drawn in code): how a block's
/// setting of that kind is written into a stored definition and read back (<see cref="GameGraphsStore.RegisterValueCodec"/>).
/// </summary>
/// <remarks>A value of the kind held by a setting of the general object type is stored with the codec's <see cref="Tag"/>.</remarks>
public interface IDefinitionValueCodec
{
    /// <summary>The name that marks the codec's values in settings of the general object type.</summary>
    string Tag { get; }

    /// <summary>Whether settings declared as <paramref name="type"/> (or values of that type) are this codec's.</summary>
    bool Handles(Type type);

    /// <summary>The stored form of <paramref name="value"/> (never none) for a setting declared as <paramref name="type"/>.</summary>
    /// <exception cref="InvalidOperationException">The value cannot be stored; the message starts with <paramref name="where"/>.</exception>
    JToken Save(object value, Type type, DefinitionValues values, string where);

    /// <summary>The value of a setting declared as <paramref name="type"/> from its stored form.</summary>
    /// <exception cref="InvalidDataException">The stored form cannot be read; the message starts with <paramref name="where"/>.</exception>
    object? Load(JToken token, Type type, DefinitionValues values, string where);
}
