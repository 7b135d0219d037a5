using System.Text;

namespace Tavlora.Core.Utils;

/// <summary>Data helpers: the escaped key format, digests, base64url, numeric conversion and text surgery.</summary>
/// <remarks>
/// The escaped key format and the 32-bit digest are read by other devices and by stored data; both must stay
/// bit for bit as they are.
/// </remarks>
public static partial class DataUtils
{
    private const string NullWord = "null";

    /// <summary>Joins <paramref name="parts"/> with <paramref name="separator"/>, escaping it (and nulls) inside parts.</summary>
    public static string joinEscaped(string?[] parts, string separator)
    {
        ArgumentNullException.ThrowIfNull(parts);
        CheckSeparator(separator);
        var escape = EscapeFor(separator);
        var doubled = escape + escape;
        var escapedSeparator = escape + separator;
        var builder = new StringBuilder();
        for (var i = 0; i < parts.Length; i++)
        {
            if (i > 0)
                builder.Append(separator);
            var part = parts[i];
            if (part == null)
                builder.Append(escape).Append(NullWord);
            else
                builder.Append(part.Replace(escape, doubled, StringComparison.Ordinal)
                    .Replace(separator, escapedSeparator, StringComparison.Ordinal));
        }

        return builder.ToString();
    }

    /// <summary>Splits a text made by <see cref="joinEscaped"/> back into its parts, nulls included.</summary>
    public static string?[] splitEscaped(string text, string separator)
    {
        ArgumentNullException.ThrowIfNull(text);
        CheckSeparator(separator);
        var escape = EscapeFor(separator);
        var escapeChar = escape[0];
        var pieces = new List<string?>();
        var pieceStart = 0;
        var i = 0;
        while (i <= text.Length - separator.Length)
        {
            if (string.CompareOrdinal(text, i, separator, 0, separator.Length) == 0 && EscapeRunBefore(text, i, escapeChar) % 2 == 0)
            {
                pieces.Add(Unescape(text[pieceStart..i], separator, escape));
                i += separator.Length;
                pieceStart = i;
            }
            else
            {
                i++;
            }
        }

        pieces.Add(Unescape(text[pieceStart..], separator, escape));
        return pieces.ToArray();
    }

    private static string EscapeFor(string separator) => separator.Contains('_', StringComparison.Ordinal) ? "-" : "_";

    private static void CheckSeparator(string separator)
    {
        ArgumentNullException.ThrowIfNull(separator);
        if (separator.Length == 0)
            throw new ArgumentException("The separator must not be empty.", nameof(separator));
    }

    private static int EscapeRunBefore(string text, int position, char escape)
    {
        var run = 0;
        for (var j = position - 1; j >= 0 && text[j] == escape; j--)
            run++;
        return run;
    }

    private static string? Unescape(string piece, string separator, string escape)
    {
        if (piece.Length == escape.Length + NullWord.Length && piece.StartsWith(escape, StringComparison.Ordinal) && piece.EndsWith(NullWord, StringComparison.Ordinal))
            return null;
        return piece.Replace(escape + separator, separator, StringComparison.Ordinal)
            .Replace(escape + escape, escape, StringComparison.Ordinal);
    }
}
