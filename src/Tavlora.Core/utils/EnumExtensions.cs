namespace Tavlora.Core.Utils;

/// <summary>Positions of enumeration values.</summary>
public static class EnumExtensions
{
    /// <summary>The position of the value among the enumeration's values in ascending unsigned order; -1 when it is not one.</summary>
    public static int Index<T>(this T value)
        where T : struct, Enum => Array.IndexOf(Enum.GetValues<T>(), value);
}
