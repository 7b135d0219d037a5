using System.Text.RegularExpressions;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Model;

/// <summary>
/// Keeps value-source formulas to what every device computes alike: functions that give random numbers,
/// the date or the time, or other device-local values, are refused.
/// </summary>
internal static partial class SynchronisedFormula
{
    /// <summary>The refused function names, compared ignoring letter case.</summary>
    public static readonly string[] DeviceLocalFunctions =
    {
        "RAND", "RANDOM", "RANDBETWEEN", "RANDARRAY", "NOW", "TODAY", "DATE", "TIME", "DATETIME", "GUID", "NEWID",
    };

    /// <summary>Raises when the formula calls a device-local function.</summary>
    public static void EnsureSynchronised(string? formula)
    {
        if (FindDeviceLocalCall(formula) is { } name)
        {
            var message = "Formula refused: " + name + " gives device-local values: " + formula;
            Log.Error(message);
            throw new InvalidOperationException(message);
        }
    }

    /// <summary>The formula's validation, with a device-local function as an error.</summary>
    public static ValidationBloc Validate(string? formula, List<DataReference> variables)
    {
        if (FindDeviceLocalCall(formula) is { } name)
        {
            return ValidationBloc.Error("Expression error: " + name + " gives device-local values");
        }

        return ExpressionUtils.ValidateExpression(formula, variables);
    }

    private static string? FindDeviceLocalCall(string? formula)
    {
        if (string.IsNullOrEmpty(formula))
        {
            return null;
        }

        foreach (Match match in FunctionCall().Matches(formula))
        {
            var name = match.Groups[1].Value;
            if (DeviceLocalFunctions.Contains(name, StringComparer.OrdinalIgnoreCase))
            {
                return name;
            }
        }

        return null;
    }

    [GeneratedRegex(@"(?<![A-Za-z0-9_.])([A-Za-z_][A-Za-z0-9_]*)\s*\(")]
    private static partial Regex FunctionCall();
}
