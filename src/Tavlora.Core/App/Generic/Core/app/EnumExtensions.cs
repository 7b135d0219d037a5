
namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>Positions and localised names of enumeration values.</summary>
public static class EnumExtensions
{
    /// <summary>One localised string per value, in ascending unsigned order, keyed by the value's name (through <paramref name="adjust"/> when given).</summary>
    public static LocalizedString[] GetLocalizedStrings<T>(Func<string, string>? adjust = null)
        where T : struct, Enum =>
        Enum.GetNames<T>().Select(name => new LocalizedString(adjust == null ? name : adjust(name))).ToArray();

    /// <summary>The position of the value among the enumeration's values in ascending unsigned order; -1 when it is not one.</summary>
    public static int Index<T>(this T value)
        where T : struct, Enum => Array.IndexOf(Enum.GetValues<T>(), value);
}
