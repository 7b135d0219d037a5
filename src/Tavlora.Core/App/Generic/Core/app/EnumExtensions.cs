
namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>Positions and localised names of enumeration values.</summary>
public static class EnumExtensions
{
    // The glyph tables of icon enumerations, each registered once by the module that owns it.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> GlyphTables = new();

    /// <summary>Makes <paramref name="table"/> the glyph table of <typeparamref name="T"/>; a second table for the same type is refused.</summary>
    public static void RegisterGlyphs<T>(IReadOnlyDictionary<T, string> table)
        where T : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(table);
        if (!GlyphTables.TryAdd(typeof(T), table))
            throw new InvalidOperationException($"The glyphs of {typeof(T).Name} are already registered.");
    }

    /// <summary>The glyph text of an icon value; the empty text when its table is not there yet or has no entry for it.</summary>
    public static string GetUnicode<T>(this T iconEnum)
        where T : struct, Enum =>
        GlyphTables.TryGetValue(typeof(T), out var table) && ((IReadOnlyDictionary<T, string>)table).TryGetValue(iconEnum, out var glyph)
            ? glyph
            : string.Empty;

    /// <summary>One localised string per value, in ascending unsigned order, keyed by the value's name (through <paramref name="adjust"/> when given).</summary>
    public static LocalizedString[] GetLocalizedStrings<T>(Func<string, string>? adjust = null)
        where T : struct, Enum =>
        Enum.GetNames<T>().Select(name => new LocalizedString(adjust == null ? name : adjust(name))).ToArray();

    /// <summary>The position of the value among the enumeration's values in ascending unsigned order; -1 when it is not one.</summary>
    public static int Index<T>(this T value)
        where T : struct, Enum => Array.IndexOf(Enum.GetValues<T>(), value);
}
