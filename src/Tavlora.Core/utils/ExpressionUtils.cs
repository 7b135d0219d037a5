using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using NCalc;
using NCalc.Handlers;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Utils;

/// <summary>Spreadsheet-style formulas of game definitions: evaluation, validation, script rewriting and previews.</summary>
/// <remarks>
/// Variables are positional: the value at position i is visible as the letter with code 65 + i ("A", "B", ...)
/// and as "V" followed by i + 1 ("V1", "V2", ...). Besides the evaluator's own functions, formulas may call
/// AND(...), OR(...) and INT(x). Evaluation never changes the caller's values.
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
            var evaluator = Bind(expression, values);
            return Convert.ToBoolean(evaluator.Evaluate(), CultureInfo.InvariantCulture);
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
            var result = Bind(expression, values).Evaluate();
            return DataUtils.IsNumeric(result) ? DataUtils.NumericToInt(result) : result;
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
            var evaluator = NewEvaluator(text);
            if (evaluator.HasErrors())
                return ValidationBloc.Error("Expression error: " + evaluator.Error?.Message);
            used = evaluator.GetParameterNames();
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

    private static Expression NewEvaluator(string text)
    {
        ScriptBudget.Default.CheckFormula(text);
        return new Expression(text, CultureInfo.InvariantCulture) { Options = ExpressionOptions.IgnoreCaseAtBuiltInFunctions };
    }

    private static Expression Bind(string expression, IList values)
    {
        ArgumentNullException.ThrowIfNull(expression);
        ArgumentNullException.ThrowIfNull(values);
        var evaluator = NewEvaluator(expression);
        for (var i = 0; i < values.Count; i++)
        {
            // Bound as a float for the evaluator only; the caller's exact value stays where it is.
            var value = values[i] is FixedPoint exact ? (float)exact : values[i];
            evaluator.Parameters[GetExpressionVarName(i)] = value;
            evaluator.Parameters["V" + (i + 1).ToString(CultureInfo.InvariantCulture)] = value;
        }

        evaluator.EvaluateFunction += SpreadsheetFunctions;
        return evaluator;
    }

    private static void SpreadsheetFunctions(string name, FunctionEventArgs args)
    {
        var parameters = args.Parameters;
        switch (name.ToUpperInvariant())
        {
            case "AND":
                args.Result = Enumerable.Range(0, parameters.Count).All(i => Convert.ToBoolean(parameters.Evaluate(i), CultureInfo.InvariantCulture));
                break;
            case "OR":
                args.Result = Enumerable.Range(0, parameters.Count).Any(i => Convert.ToBoolean(parameters.Evaluate(i), CultureInfo.InvariantCulture));
                break;
            case "INT" when parameters.Count == 1:
                args.Result = (int)Math.Floor(Convert.ToDouble(parameters.Evaluate(0), CultureInfo.InvariantCulture));
                break;
        }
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
