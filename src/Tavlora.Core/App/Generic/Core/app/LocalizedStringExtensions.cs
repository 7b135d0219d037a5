using System.Globalization;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>Ordinals, case changes and bare-key lookups over localised strings.</summary>
public static class LocalizedStringExtensions
{
    /// <summary>The ordinal of a rank: "first_rank_index", "second_rank_index", "third_rank_index" or "ordinal_index" with the number.</summary>
    /// <remarks>Below 1 the number itself shows, without an ordinal.</remarks>
    public static LocalizedString AddLocalizedOrdinal(this int num)
    {
        var digits = num.ToString(CultureInfo.InvariantCulture);
        if (num < 1)
            return new LocalizedString(digits);
        if (num % 100 is 11 or 12 or 13)
            return new LocalizedString("ordinal_index", digits);
        var key = (num % 10) switch
        {
            1 => "first_rank_index",
            2 => "second_rank_index",
            3 => "third_rank_index",
            _ => "ordinal_index",
        };
        return new LocalizedString(key, digits);
    }

    /// <summary>The text in upper case, or only its first letter when <paramref name="onlyFirstLetter"/> (the rest in lower case).</summary>
    public static string ToUpper(this LocalizedString localizedString, bool onlyFirstLetter)
    {
        ArgumentNullException.ThrowIfNull(localizedString);
        if (!localizedString.isValid)
            return localizedString;
        var text = localizedString.value;
        if (!onlyFirstLetter)
            return text.ToUpperInvariant();
        return text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..].ToLowerInvariant();
    }

    /// <summary>The text in lower case.</summary>
    public static string ToLower(this LocalizedString localizedString)
    {
        ArgumentNullException.ThrowIfNull(localizedString);
        return localizedString.isValid ? localizedString.value.ToLowerInvariant() : localizedString;
    }

    /// <summary>The text of the bare key <paramref name="self"/>; empty for an empty or blank key.</summary>
    public static string Localize(this string? self) =>
        string.IsNullOrWhiteSpace(self) ? "" : new LocalizedString(self);
}
