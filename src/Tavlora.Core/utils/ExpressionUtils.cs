using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Utils;

/// <summary>Spreadsheet-style formulas of game definitions: evaluation, validation, script rewriting and previews.</summary>
/// <remarks>
/// Variables are positional: the value at position i is visible as the letter with code 65 + i ("A", "B", ...)
/// and as "V" followed by i + 1 ("V1", "V2", ...). The grammar and functions are those of <see cref="Formula"/>;
/// evaluation never changes the caller's values.
/// </remarks>
public static partial class ExpressionUtils
{
    /// <summary>The letter name of position <paramref name="index"/> (0 gives "A").</summary>
    public static string GetExpressionVarName(int index) => ((char)(65 + index)).ToString();

    /// <summary>Evaluates a boolean formula over <paramref name="values"/>.</summary>
    /// <remarks>A failure is logged with the values and raised again.</remarks>
    public static bool EvalBoolExpression(string expression, IList values)
    {
        try
        {
            return Formula.Flag(Bind(expression, values), "the condition");
        }
        catch (Exception failure)
        {
            LogFailure(values, failure);
            throw;
        }
    }

    /// <summary>Evaluates a formula over <paramref name="values"/>; a numeric result is truncated to a 32-bit integer.</summary>
    /// <remarks>A failure is logged with the values and raised again.</remarks>
    public static object? EvalExpression(string expression, IList values)
    {
        try
        {
            var result = Bind(expression, values);
            return result is decimal number ? TruncateToInt(number) : result;
        }
        catch (Exception failure)
        {
            LogFailure(values, failure);
            throw;
        }
    }

    /// <summary>Checks a formula for the game editor: empty, unparsable, or using more or fewer variables than declared.</summary>
    public static ValidationBloc ValidateExpression(string? expression, IList? declared)
    {
        if (string.IsNullOrWhiteSpace(expression))
            return ValidationBloc.Error("Empty expression");
        var text = StandaloneE().Replace(expression.ToUpperInvariant(), "V5");
        List<string> used;
        try
        {
            used = NewEvaluator(text).GetVariableNames();
        }
        catch (Exception parseFailure)
        {
            return ValidationBloc.Error("Expression error: " + string.Join(", ", ParseMessages(parseFailure)));
        }

        var u = used.Distinct(StringComparer.Ordinal).Count();
        var d = declared?.Count ?? 0;
        if (d < u)
            return ValidationBloc.Error("Don't have every variable declared");
        if (u >= d)
            return new ValidationBloc(NodeStatus.OK);
        return ValidationBloc.Warning("Isn't using all declared variables");
    }

    /// <summary>A new array of the values in the forms formulas compare: decimals as floats, numeric texts as integers.</summary>
    public static object?[] CleanVariablesValues(object?[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var cleaned = new object?[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            cleaned[i] = values[i] switch
            {
                null => null,
                FixedPoint exact => (float)exact,
                string text => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : text,
                float or double or decimal or bool or DateTime => values[i],
                var other => other.GetHashCode(),
            };
        }

        return cleaned;
    }

    /// <summary>A number truncated toward zero to a 32-bit integer, wrapping as the integer operations do.</summary>
    public static int TruncateToInt(decimal number)
    {
        var whole = decimal.Truncate(number);
        return whole >= long.MinValue && whole <= long.MaxValue ? unchecked((int)(long)whole) : unchecked((int)(long)(whole % 4294967296m));
    }

    private static Formula NewEvaluator(string text)
    {
        ScriptBudget.Default.CheckFormula(text);
        return Formula.Parse(text);
    }

    private static object? Bind(string expression, IList values)
    {
        ArgumentNullException.ThrowIfNull(expression);
        ArgumentNullException.ThrowIfNull(values);
        return NewEvaluator(expression).Evaluate(Formula.Positional(values));
    }

    private static IEnumerable<string> ParseMessages(Exception failure)
    {
        for (var current = failure; current != null; current = current.InnerException)
            yield return current.Message;
    }

    private static void LogFailure(IList? values, Exception failure)
    {
        var texts = values == null ? [] : values.Cast<object?>().Select(v => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "null");
        Log.Exception(failure, "Failed to compare the values: " + string.Join(", ", texts));
    }

    [GeneratedRegex("(?<![A-Za-z0-9])E(?![A-Za-z0-9])", RegexOptions.CultureInvariant)]
    private static partial Regex StandaloneE();
}
