/*
 * Translates a formula into script syntax by a series of text substitutions, without building a
 * tree. Regex passes rename variables, keywords and operators, each working on the text left by
 * the one before. AND(...) and OR(...) need their matching parenthesis found, so a small scanner
 * locates each call and turns its top-level commas into the operator word.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Tavlora.Core.Utils;

public static partial class ExpressionUtils
{
    /// <summary>Rewrites a formula into the script language's syntax (the condition node compiles it as a function).</summary>
    /// <remarks>
    /// Example: IF(V1=2 &amp;&amp; NOT(V2), V3, 0) becomes ternary(A==2 and not(B), C, 0). AND(...) and OR(...) calls
    /// become parenthesised chains, nested ones included, so the result always parses as a script expression.
    /// </remarks>
    public static string CleanExpression(string expression)
    {
        ArgumentNullException.ThrowIfNull(expression);
        // V1 to V26 map to A to Z through 64 + n, so V3 gives C; V0, V27 and numbers too large for
        // an int stay as written.
        var text = Variable().Replace(expression, m =>
            int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 26
                ? ((char)(64 + n)).ToString()
                : m.Value);
        text = KeywordNot().Replace(text, "not");
        text = KeywordFalse().Replace(text, "false");
        text = KeywordTrue().Replace(text, "true");
        text = CallInt().Replace(text, "tonumber(");
        text = CallIf().Replace(text, "ternary(");
        text = SingleEquals().Replace(text, "==");
        // AND(OR(A,B),C) becomes (OR(A,B) and C) here and ((A or B) and C) after the next line;
        // the added parentheses keep the grouping that the call expressed.
        text = RewriteCalls(text, "AND", " and");
        text = RewriteCalls(text, "OR", " or");
        // The spaces around the operator are consumed with it, so A&&B and A  &&  B both give "A
        // and B".
        text = OperatorAnd().Replace(text, " and ");
        text = OperatorOr().Replace(text, " or ");
        text = OperatorNotEqual().Replace(text, " ~= ");
        return text;
    }

    // Repeats the pass until no call is left: one pass skips calls nested in the content of a rewritten one.
    private static string RewriteCalls(string text, string name, string word)
    {
        string before;
        // Each rewrite removes one occurrence of the name with its parenthesis and adds none, so
        // the loop comes to an end.
        do
        {
            before = text;
            text = RewriteCallsOnce(text, name, word);
        }
        while (!string.Equals(before, text, StringComparison.Ordinal));
        return text;
    }

    private static string RewriteCallsOnce(string text, string name, string word)
    {
        var scan = 0;
        while (scan < text.Length)
        {
            var at = text.IndexOf(name + "(", scan, StringComparison.Ordinal);
            if (at < 0)
                break;
            // Passes over a name that is the tail of a longer one, as OR( is in FLOOR(, or that
            // follows a dot.
            if (at > 0 && IsWordOrDot(text[at - 1]))
            {
                scan = at + 1;
                continue;
            }

            var open = at + name.Length;
            var close = MatchingClose(text, open);
            // A call that is never closed stays as it is, and the search goes on inside it.
            if (close < 0)
            {
                scan = open + 1;
                continue;
            }

            var replacement = "(" + JoinTopLevel(text[(open + 1)..close], word) + ")";
            text = DataUtils.ReplaceSubstring(text, at, close + 1, replacement);
            scan = at + replacement.Length;
        }

        return text;
    }

    // Each comma outside parentheses becomes the word, with a space after it when the formula has none.
    private static string JoinTopLevel(string content, string word)
    {
        var builder = new StringBuilder(content.Length + 8);
        var depth = 0;
        for (var i = 0; i < content.Length; i++)
        {
            var c = content[i];
            if (c == '(')
                depth++;
            else if (c == ')')
                depth--;
            // Commas at a greater depth belong to inner calls: in "A,ternary(B,C,D)" the first
            // comma alone is replaced.
            if (c == ',' && depth == 0)
            {
                builder.Append(word);
                if (i + 1 < content.Length && !char.IsWhiteSpace(content[i + 1]))
                    builder.Append(' ');
            }
            else
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }

    private static int MatchingClose(string text, int open)
    {
        // The index must point at the opening parenthesis, which raises the depth to 1; the
        // closing one that brings it back to 0 is the match.
        var depth = 0;
        for (var i = open; i < text.Length; i++)
        {
            if (text[i] == '(')
                depth++;
            else if (text[i] == ')' && --depth == 0)
                return i;
        }

        return -1;
    }

    private static bool IsWordOrDot(char c) => char.IsAsciiLetterOrDigit(c) || c == '.';

    [GeneratedRegex("(?<![A-Za-z0-9])V([0-9]+)(?![A-Za-z0-9])", RegexOptions.CultureInvariant)]
    private static partial Regex Variable();

    /// <summary>
    /// The lookarounds leave longer words such as NOTE, and names after a dot, untouched.
    /// </summary>
    [GeneratedRegex("(?<![A-Za-z0-9.])NOT(?![A-Za-z0-9])", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase)]
    private static partial Regex KeywordNot();

    [GeneratedRegex("(?<![A-Za-z0-9.])FALSE(?![A-Za-z0-9])", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase)]
    private static partial Regex KeywordFalse();

    [GeneratedRegex("(?<![A-Za-z0-9.])TRUE(?![A-Za-z0-9])", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase)]
    private static partial Regex KeywordTrue();

    [GeneratedRegex(@"(?<![A-Za-z0-9.])INT\s*\(", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase)]
    private static partial Regex CallInt();

    [GeneratedRegex(@"(?<![A-Za-z0-9.])IF\s*\(", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase)]
    private static partial Regex CallIf();

    /// <summary>
    /// Matches a lone = and not the one in ==, !=, &lt;= or &gt;=, whose neighbours fall outside
    /// the lookaround sets: A=2 becomes A==2, A&lt;=2 stays.
    /// </summary>
    [GeneratedRegex(@"(?<=[A-Za-z0-9 )\]])=(?=[A-Za-z0-9 (])", RegexOptions.CultureInvariant)]
    private static partial Regex SingleEquals();

    [GeneratedRegex(@"\s*&&\s*", RegexOptions.CultureInvariant)]
    private static partial Regex OperatorAnd();

    [GeneratedRegex(@"\s*\|\|\s*", RegexOptions.CultureInvariant)]
    private static partial Regex OperatorOr();

    [GeneratedRegex(@"\s*!=\s*", RegexOptions.CultureInvariant)]
    private static partial Regex OperatorNotEqual();
}
