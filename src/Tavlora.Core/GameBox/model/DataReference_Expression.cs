/*
 * Computes a value from a formula text and an ordered list of nested DataReference objects.
 * GetValue has SynchronisedFormula check the text, reads the variables in list order and passes
 * both to ExpressionUtils, while Validate decides whether GetValueType and AddListeners do
 * anything. The live list is excluded from serialization, so Serialize must run before the object
 * is stored and Deserialize after it is loaded.
 */
using System.Globalization;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Model;

/// <summary>
/// Evaluates a formula over an ordered list of variables, each a value source, bound as A, B, … and
/// V1, V2, …; a numeric result is truncated to a 32-bit integer.
/// </summary>
[Serializable]
public class DataReference_Expression : IDataReference_Context
{
    [NonSerialized]
    public DataReference? dataReference;

    public string? expression;
    public byte[]? serializedVariables;

    [NonSerialized]
    public List<DataReference> variables = new();

    public List<DataReference> Variables
    {
        // Formatter-based deserialization skips field initializers and can leave the list null, so
        // the getter creates an empty one on demand.
        get => variables ??= new List<DataReference>();
        set => variables = value ?? new List<DataReference>();
    }

    public void Setup(DataReference dataReference)
    {
        this.dataReference = dataReference;
        variables ??= new List<DataReference>();
    }

    /// <summary>Evaluates every variable, then the formula; formulas that read device-local values are refused.</summary>
    public object? GetValue(BaseBlock? block, ContextData? context, bool forceArray)
    {
        // Comes before the reads, so a refused formula stops here with no variable evaluated.
        SynchronisedFormula.EnsureSynchronised(expression);
        // A null entry yields a null value but keeps its place: with the second entry null, the
        // third is still bound as C.
        var values = Variables.Select(v => v?.GetValue(block, context, false)).ToList();
        return ExpressionUtils.EvalExpression(expression ?? string.Empty, values);
    }

    /// <summary>
    /// The type is the owner's expected type, not one worked out from the formula.
    /// </summary>
    public Type? GetValueType(BaseBlock? node) =>
        Validate().status != NodeStatus.Error ? dataReference?.ExpectedValueType : null;

    public string GetDescription() => "Expression";

    public string GetFullDescription() => "Custom expression";

    public ValidationBloc Validate() => SynchronisedFormula.Validate(expression, Variables);

    public bool IsValidExpression() => !string.IsNullOrWhiteSpace(expression) && Variables.Count > 0;

    public void SetExpression(string? text) => expression = text;

    public void AddListeners(DataReferenceListener listener, bool addAsArray)
    {
        if (Validate().status == NodeStatus.Error)
        {
            return;
        }

        foreach (var variable in Variables)
        {
            listener.AddListener(variable, addAsArray);
        }
    }

    public void Serialize()
    {
        serializedVariables = DataReferenceLists.Encode(Variables);
    }

    public void Deserialize()
    {
        Variables = DataReferenceLists.Decode(serializedVariables);
    }

    public string GetLogString() =>
        "Expression: " + expression + "\n"
        + string.Format(CultureInfo.InvariantCulture, "Variables count: {0} - Contains any nulls: {1}", Variables.Count, Variables.Any(v => v is null));

    public bool IsUsingPlayerAvatarImage() => false;
}
