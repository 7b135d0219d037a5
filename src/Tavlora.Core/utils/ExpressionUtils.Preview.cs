/*
 * Turns a condition into rich text for people to read; it is neither parsed nor evaluated here.
 * Operators and flags are swapped for words by plain text replacement, then the letter variables
 * for the caller's names, and the outcome is set between IF and ELSE lines with both results. With
 * the name Score, "A >= 2" reads "Score GREATER THAN OR EQUALS 2".
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Tavlora.Core.Utils;

public static partial class ExpressionUtils
{
    /// <summary>
    /// The pairs run in this order over the same text, so a longer operator must stand before the
    /// one it contains. The coloured words follow =, &lt; and &gt; because their markup holds those
    /// characters.
    /// </summary>
    private static readonly (string Find, string Replace)[] PreviewWords =
    [
        ("&&", "\nAND"),
        ("||", "\nOR"),
        ("==", "EQUALS"),
        ("!=", "NOT EQUALS"),
        (">=", "GREATER THAN OR EQUALS"),
        ("<=", "LESS THAN OR EQUALS"),
        ("=", "EQUALS"),
        (">", "GREATER THAN"),
        ("<", "LESS THAN"),
        ("true", "<color=green>TRUE</color>"),
        ("TRUE", "<color=green>TRUE</color>"),
        ("false", "<color=red>FALSE</color>"),
        ("FALSE", "<color=red>FALSE</color>"),
    ];

    /// <summary>A readable rich-text preview of a condition: the formula in words and both results.</summary>
    public static string BoolExpressionToPreview(string? expression, IList<string>? varNames, string resultTrue, string resultFalse)
    {
        if (string.IsNullOrWhiteSpace(expression))
            return "No expression configured";
        var text = expression;
        foreach (var (find, replace) in PreviewWords)
            text = text.Replace(find, replace, StringComparison.Ordinal);
        if (varNames is { Count: > 0 })
        {
            for (var i = 0; i < varNames.Count; i++)
            {
                var name = varNames[i];
                // The callback inserts the name literally, so a $ in it is not read as a group
                // reference; \b keeps A from matching inside AND.
                text = Regex.Replace(text, @"\b" + GetExpressionVarName(i) + @"\b", _ => name, RegexOptions.CultureInvariant);
            }
        }

        return new StringBuilder()
            .Append("IF ").Append(text).Append('\n')
            .Append("  <color=green>Returns</color> ").Append(resultTrue).Append('\n')
            .Append("ELSE").Append('\n')
            .Append("  <color=red>Returns</color> ").Append(resultFalse).Append('\n')
            .ToString();
    }

    /// <summary>The two results of a condition as one short rich text.</summary>
    public static string BoolExpressionToSimplifyPreview(string resultTrue, string resultFalse) =>
        "<color=green>" + resultTrue + "</color> or <color=red>" + resultFalse + "</color>";
}
