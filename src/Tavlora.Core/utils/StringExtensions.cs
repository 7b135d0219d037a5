using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Tavlora.Core.Utils;

/// <summary>Text tests and case, ordinal and search conversions; culture-independent.</summary>
public static partial class StringExtensions
{
    /// <summary>Whether the text is null or empty.</summary>
    public static bool IsNullOrEmpty(this string? text) => string.IsNullOrEmpty(text);

    /// <summary>Whether the text has at least one character.</summary>
    public static bool NotNullOrEmpty(this string? text) => !string.IsNullOrEmpty(text);

    /// <summary>Whether the text is null, empty or only white space.</summary>
    public static bool IsNullEmptyOrWhiteSpace(this string? text) => string.IsNullOrWhiteSpace(text);

    /// <summary>Whether a non-blank text contains <paramref name="searchValue"/> under <paramref name="comparison"/>.</summary>
    public static bool IsValidSearch(this string? text, string searchValue, StringComparison comparison) =>
        !string.IsNullOrWhiteSpace(text) && text.Contains(searchValue, comparison);

    /// <summary>The number followed by "st", "nd", "rd" or "th" (11th, 12th, 13th).</summary>
    public static string GetOrdinalSuffix(this int number)
    {
        var text = number.ToString(CultureInfo.InvariantCulture);
        if (number % 100 is 11 or 12 or 13)
            return text + "th";
        return text + (number % 10) switch
        {
            1 => "st",
            2 => "nd",
            3 => "rd",
            _ => "th",
        };
    }

    /// <summary>Words split at spaces, "-" and "_", each capitalised unless written in capitals, joined without spaces.</summary>
    public static string ToCamelCase(this string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var words = message.Replace('-', ' ').Replace('_', ' ').Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var builder = new StringBuilder(message.Length);
        foreach (var word in words)
        {
            if (string.Equals(word, word.ToUpperInvariant(), StringComparison.Ordinal))
                builder.Append(word);
            else
                builder.Append(char.ToUpperInvariant(word[0])).Append(word[1..].ToLowerInvariant());
        }

        return builder.ToString();
    }

    /// <summary>Spaces put between the words of a camel-case text, first letter upper-cased: "HTMLParser" gives "HTML Parser".</summary>
    public static string SplitCamelCase(this string? text)
    {
        if (string.IsNullOrEmpty(text))
            return text!;
        var split = LowerAfterUpperRun().Replace(text, "$1 $2");
        split = UpperAfterLower().Replace(split, "$1 $2");
        return char.ToUpperInvariant(split[0]) + split[1..];
    }

    /// <summary>The text without accents and without anything but ASCII letters and digits, lower-cased.</summary>
    public static string Sanitize(this string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var builder = new StringBuilder(input.Length);
        foreach (var c in input.Normalize(NormalizationForm.FormD))
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark && char.IsAsciiLetterOrDigit(c))
                builder.Append(char.ToLowerInvariant(c));
        }

        return builder.ToString();
    }

    [GeneratedRegex(@"(\P{Ll})(\P{Ll}\p{Ll})", RegexOptions.CultureInvariant)]
    private static partial Regex LowerAfterUpperRun();

    [GeneratedRegex(@"(\p{Ll})(\P{Ll})", RegexOptions.CultureInvariant)]
    private static partial Regex UpperAfterLower();
}
