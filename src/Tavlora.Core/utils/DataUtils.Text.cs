using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Tavlora.Core.Utils;

public static partial class DataUtils
{
    private const string RegexSpecials = "^$.|?*+()[]{}";

    /// <summary>The date-time's own fields as "yyyy-MM-ddTHH:mm:ssZ"; no conversion to UTC is made.</summary>
    public static string ToIsoString(DateTime dateTime) =>
        dateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>Whole seconds from 1970-01-01 00:00 to the date-time's own fields, truncated toward zero.</summary>
    public static int Epoch(DateTime dateTime) =>
        unchecked((int)((dateTime.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerSecond));

    /// <summary>The text with its first character upper-cased; the empty text for null.</summary>
    public static string Capitalize(string? text)
    {
        if (text == null)
            return string.Empty;
        if (text.Length < 2)
            return text.ToUpperInvariant();
        return char.ToUpperInvariant(text[0]) + text[1..];
    }

    /// <summary>The text with the last occurrence of <paramref name="find"/> replaced.</summary>
    public static string ReplaceLast(string text, string find, string replacement)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentException.ThrowIfNullOrEmpty(find);
        var at = text.LastIndexOf(find, StringComparison.Ordinal);
        return at < 0 ? text : string.Concat(text.AsSpan(0, at), replacement, text.AsSpan(at + find.Length));
    }

    /// <summary>The text with the range [start, end) replaced; start is raised to 0 and end lowered to the length.</summary>
    public static string ReplaceSubstring(string text, int start, int end, string replacement)
    {
        ArgumentNullException.ThrowIfNull(text);
        start = Math.Max(start, 0);
        end = Math.Min(end, text.Length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(start, text.Length);
        return string.Concat(text.AsSpan(0, start), replacement, text.AsSpan(Math.Max(end, start)));
    }

    /// <summary>Replaces every <paramref name="character"/> outside parentheses by <paramref name="replacement"/>.</summary>
    public static string ReplceNonNested(string text, char character, string replacement)
    {
        ArgumentNullException.ThrowIfNull(text);
        var builder = new StringBuilder(text.Length);
        var depth = 0;
        foreach (var c in text)
        {
            if (c == '(')
                depth++;
            else if (c == ')')
                depth--;
            if (c == character && depth == 0)
                builder.Append(replacement);
            else
                builder.Append(c);
        }

        return builder.ToString();
    }

    /// <summary>Puts a backslash before each regular-expression special character.</summary>
    public static string regexEscape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var builder = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c == '\\' || RegexSpecials.Contains(c, StringComparison.Ordinal))
                builder.Append('\\');
            builder.Append(c);
        }

        return builder.ToString();
    }

    /// <summary>A deep copy of the serialisable members of <paramref name="value"/>, made through JSON.</summary>
    public static T? Clone<T>(T value) =>
        JsonConvert.DeserializeObject<T>(JsonConvert.SerializeObject(value));
}
