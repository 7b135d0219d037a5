using Newtonsoft.Json.Linq;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The store's own handling of setting values, handed to a <see cref="IDefinitionValueCodec"/> for the parts of its values.</summary>
public sealed class DefinitionValues
{
    private readonly Func<object?, Type, string, JToken?>? _save;
    private readonly Func<JToken, Type, string, object?>? _load;

    internal DefinitionValues(Func<object?, Type, string, JToken?>? save, Func<JToken, Type, string, object?>? load)
    {
        _save = save;
        _load = load;
    }

    /// <summary>The stored form of a part declared as <paramref name="type"/> (none for none), as the store writes a setting.</summary>
    public JToken? Save(object? value, Type type, string where) =>
        (_save ?? throw new InvalidOperationException("The definition is being read, not written"))(value, type, where);

    /// <summary>A part declared as <paramref name="type"/> read from its stored form, as the store reads a setting.</summary>
    public object? Load(JToken token, Type type, string where) =>
        (_load ?? throw new InvalidOperationException("The definition is being written, not read"))(token, type, where);

    /// <summary>Whether a setting declared as <paramref name="type"/> can be stored.</summary>
    public static bool IsStorable(Type type) => GameGraphsStore.IsStorableSetting(type);

    /// <summary>Whether <paramref name="type"/> is a plain value: a number, flag, text, enumeration, vector or colour.</summary>
    public static bool IsPlain(Type type) => GameGraphsStore.IsPlainSetting(type);

    /// <summary>
    /// Whether two values hold the same content: plain values equal, blocks of a definition the same block, other
    /// objects of one type whose fields hold the same content (followed a few levels deep), delegates the same method.
    /// </summary>
    public static bool SameContent(object? a, object? b) => GameGraphsStore.HoldSameContent(a, b);
}
