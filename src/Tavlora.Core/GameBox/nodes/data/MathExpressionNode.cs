/*
 * Evaluates a user-written formula over a list of inputs and stores the result per thread for the
 * output port. Execute calls CalculateValue, which reads the inputs, parses and evaluates the
 * formula, and turns a decimal result into an integer. Validate is the editing side: it normalises
 * the formula text, checks its syntax, rebuilds the port labels and checks the types of
 * unconnected inputs.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Nodes.Data;

/// <summary>Evaluates a spreadsheet-style formula over its value sources; a number result is kept as an integer.</summary>
/// <remarks>Value i is bound as the letter with code 65 + i and as "V" followed by i + 1. Decimals enter exactly.</remarks>
[CreateNodeMenu("Data/Math Expression")]
public partial class MathExpressionNode : GenericStepNode, IDynamicPortLabel
{
    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None, dynamicPortList: true)]
    public List<DataReference> variables = new();

    /// <summary>
    /// One label per variable, rebuilt by Validate and shown by GetDynamicPortLabelName, which
    /// falls back to a plain numbered name while the two lists differ in length.
    /// </summary>
    public List<string> variableLabels = new();
    public string expressionEval = string.Empty;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public int output;

    public const string koutputValue = "outputValue";

    /// <summary>The debug text of the last run on this device.</summary>
    public string debugString = string.Empty;

    /// <summary>The result stored by the last run in this thread: an integer, a flag or a text; 0 before the first.</summary>
    public object outputValue => ContainsData(koutputValue, null) ? GetDataValue<object?>(koutputValue, null) ?? 0 : 0;

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port) =>
        port.fieldName == "output" && Controller != null ? outputValue : base.GetValueInternal(port);

    /// <inheritdoc/>
    public override string? GetDefaultDescription() => expressionEval;

    /// <inheritdoc/>
    public string GetDynamicPortLabelName(string fieldName, int index) =>
        index >= 0 && index < variableLabels.Count && index < variables.Count
            ? "(" + variableLabels[index] + ") - " + variables[index].GetContext().GetDescription()
            : string.Format(CultureInfo.InvariantCulture, "variable {0}", index);

    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        base.Execute(context);
        SetDataValue(koutputValue, CalculateValue(context), null);
    }

    /// <summary>
    /// The inputs are read outside the try, so only formula failures are logged here. The formula
    /// is parsed anew on each call.
    /// </summary>
    public object? CalculateValue(ContextData context)
    {
        var values = variables.GetInputValues(this, "variables", context);
        try
        {
            var result = Formula.Parse(expressionEval).Evaluate(Formula.Positional(values));
            // Only decimals are truncated, for example 3.5 to 3; flags and texts pass unchanged.
            var value = result is decimal number ? ExpressionUtils.TruncateToInt(number) : result;
            debugString = string.Format(CultureInfo.InvariantCulture, "Result: {0} with variables: {1}", value, Join(values));
            return value;
        }
        catch (FormulaException)
        {
            var message = "Failed to compare the values: " + Join(values);
            Log.Error(message);
            // Rethrowing keeps Execute from storing anything, so the thread's earlier result
            // remains.
            throw;
        }
    }

    private static string Join(object?[] values) =>
        string.Join(", ", values.Select(v => Convert.ToString(v, CultureInfo.InvariantCulture)));

    /// <inheritdoc/>
    public override ValidationBloc Validate()
    {
        // Changes the stored formula: it is put in upper case and an E standing alone becomes V5,
        // the other name of the fifth value. So "a+e" becomes "A+V5".
        if (!string.IsNullOrEmpty(expressionEval))
            expressionEval = StandaloneE().Replace(expressionEval.ToUpperInvariant(), "V5");
        try
        {
            // Only the syntax matters here, so the parsed formula is dropped. On failure the old
            // labels stay.
            Formula.Parse(expressionEval);
        }
        catch (FormulaException failure)
        {
            return ValidationBloc.Error("Expression error: " + failure.Message);
        }
        variableLabels = Enumerable.Range(0, variables.Count).Select(i =>
        {
            var v = "V" + (i + 1).ToString(CultureInfo.InvariantCulture);
            // Index 0 gives "A / V1"; index 4 gives only "V5", matching the replacement of a lone
            // E above.
            return i == 4 ? v : ((char)(65 + i)) + " / " + v;
        }).ToList();
        for (var i = 0; i < variables.Count; i++)
        {
            // A connected input is not type-checked; the first unconnected one that fails decides
            // the outcome.
            if (this.GetInputNodeListPos("variables", i) != null)
                continue;
            var type = variables[i].GetValueType(this);
            if (type == null)
                return ValidationBloc.Error("field type cannot be null");
            if (!IsPlain(type))
                return ValidationBloc.Warning("Field is not a primitive type, it maybe incorrect. " + type.Name);
        }
        return base.Validate();
    }

    /// <summary>
    /// String and decimal are listed because .NET does not count them as primitive types.
    /// </summary>
    private static bool IsPlain(Type type) =>
        type.IsPrimitive || type == typeof(string) || type == typeof(decimal) || type == typeof(FixedPoint);

    /// <summary>
    /// The lookarounds consume no neighbours, so "E+E" becomes "V5+V5", while the E in "EXP" or
    /// "2E3" is left alone.
    /// </summary>
    [GeneratedRegex("(?<=[^a-zA-Z0-9]|^)E(?=[^a-zA-Z0-9]|$)", RegexOptions.CultureInvariant)]
    private static partial Regex StandaloneE();
}
