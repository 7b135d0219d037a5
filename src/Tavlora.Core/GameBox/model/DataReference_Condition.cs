/*
 * Chooses between two result references by a boolean formula whose operands are the variable
 * references. Setup attaches the owner and fills in a default formula only when there are neither
 * live nor encoded results. GetValue works out the variables first, then evaluates just the chosen
 * result. The live lists are left out of serialization: Serialize turns them into byte arrays and
 * Deserialize rebuilds them, so edits to the lists reach the stored form only through Serialize.
 * Validate gates the reported type, the short description and the subscriptions.
 */
using System.Globalization;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.GameBox.Model;

/// <summary>
/// Evaluates a boolean formula over its variables and gives the value of the first result when it is
/// true, of the second when it is false.
/// </summary>
[Serializable]
public class DataReference_Condition : IDataReference_Context
{
    [NonSerialized]
    public DataReference? dataReference;

    public string? expression = string.Empty;
    public byte[]? serializedVariables;

    [NonSerialized]
    public List<DataReference> variables = new();

    public byte[]? serializedResults;

    [NonSerialized]
    public List<DataReference> results = new();

    public List<DataReference> Variables
    {
        // The new list is stored as well as returned, so what a caller adds to it is kept even
        // when the field was null.
        get => variables ??= new List<DataReference>();
        set => variables = value ?? new List<DataReference>();
    }

    public List<DataReference> Results
    {
        get => results ??= new List<DataReference>();
        set => results = value ?? new List<DataReference>();
    }

    /// <summary>Attaches the owner; a condition without results gets the default variable, formula and results.</summary>
    public void Setup(DataReference dataReference)
    {
        this.dataReference = dataReference;
        results ??= new List<DataReference>();
        variables ??= new List<DataReference>();
        // Stored results not yet decoded count as results: a loaded condition keeps its own formula.
        if (results.Count > 0 || serializedResults is { Length: > 0 })
        {
            return;
        }

        if (variables.Count == 0)
        {
            // The cast relies on a new reference starting out with a constant context; any other
            // default context would throw here.
            var first = new DataReference(typeof(object), ExpressionUtils.GetExpressionVarName(0));
            ((DataReference_Constant)first.GetContext()).SetValueByte(true, typeof(bool));
            variables.Add(first);
        }

        // Variables that were already present are kept, but the formula is replaced. The order of
        // the two results matters, because evaluation takes position 0 for true and 1 for false.
        expression = "A";
        results.Add(CreateResultDR("True", true));
        results.Add(CreateResultDR("False", false));
    }

    /// <summary>A result reference expecting the owner's type; a boolean owner's results are constants.</summary>
    public DataReference CreateResultDR(string label, bool? value)
    {
        var expected = dataReference?.ExpectedValueType ?? typeof(object);
        var result = new DataReference(expected, label);
        // Only a bool or object slot can hold the flag. For an owner expecting an int, the flag is
        // dropped and the result stays as its constructor left it.
        if (value is { } flag && (expected == typeof(bool) || expected == typeof(object)))
        {
            ((DataReference_Constant)result.GetContext()).SetValueByte(flag, typeof(bool));
        }

        return result;
    }

    /// <summary>Evaluates the formula as a boolean and gives the chosen result's value.</summary>
    public object? GetValue(BaseBlock? block, ContextData? context, bool forceArray)
    {
        SynchronisedFormula.EnsureSynchronised(expression);
        // A null entry still contributes a null value, so each value stays at the position of its
        // variable.
        var values = Variables.Select(v => v?.GetValue(block, context, false)).ToList();
        // With a single result stored, a false formula gives position 1, the test 1 < 1 fails and
        // the value is null.
        var position = ExpressionUtils.EvalBoolExpression(expression ?? string.Empty, values) ? 0 : 1;
        return position < Results.Count ? Results[position]?.GetValue(block, context, false) : null;
    }

    /// <summary>
    /// Gives the owner's expected type, not that of either result; an Error status or a missing
    /// owner gives null.
    /// </summary>
    public Type? GetValueType(BaseBlock? node) =>
        Validate().status != NodeStatus.Error ? dataReference?.ExpectedValueType : null;

    public ValidationBloc Validate() => SynchronisedFormula.Validate(expression, Variables);

    public string GetDescription()
    {
        var validation = Validate();
        if (!validation.IsValid)
        {
            return validation.reason;
        }

        return ExpressionUtils.BoolExpressionToSimplifyPreview(Describe(ResultAt(0)), Describe(ResultAt(1)));
    }

    public string GetFullDescription()
    {
        // A preview that throws is logged and shown as "Error", so a bad formula does not break
        // the caller.
        try
        {
            return ExpressionUtils.BoolExpressionToPreview(expression, Variables.Select(Describe).ToList(), Describe(ResultAt(0)), Describe(ResultAt(1)));
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
            return "Error";
        }
    }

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

        // Both results are watched, not just the chosen one, because a change in a variable can
        // switch the choice without the subscriptions being rebuilt.
        foreach (var result in Results)
        {
            listener.AddListener(result, addAsArray);
        }
    }

    public void Serialize()
    {
        serializedVariables = DataReferenceLists.Encode(Variables);
        serializedResults = DataReferenceLists.Encode(Results);
    }

    public void Deserialize()
    {
        // Replaces both lists, so changes not yet serialized are lost.
        Variables = DataReferenceLists.Decode(serializedVariables);
        Results = DataReferenceLists.Decode(serializedResults);
    }

    public string GetLogString() =>
        "Expression: " + expression + "\n"
        + string.Format(CultureInfo.InvariantCulture, "Variables count: {0} - Contains any nulls: {1}", Variables.Count, Variables.Any(v => v is null)) + "\n"
        + string.Format(CultureInfo.InvariantCulture, "Results count: {0} - Contains any nulls: {1}", Results.Count, Results.Any(r => r is null));

    public bool IsUsingPlayerAvatarImage() => false;

    /// <summary>The text of one variable or result reference in a preview.</summary>
    private static string Describe(DataReference? reference)
    {
        if (reference is null)
        {
            Log.Error("err");
            return "Error";
        }

        // A nested condition is only named, which keeps one formula from being expanded inside
        // another.
        var context = reference.GetContext();
        if (context is DataReference_Condition)
        {
            return "Condition";
        }

        if (context is DataReference_Constant constant && constant.GetValue(null, null, false) is Color colour)
        {
            // The tag supplies its own '#', so a leading one is trimmed to avoid doubling it.
            var hex = ColorExtensions.ToHex(colour).TrimStart('#');
            return "<color=#" + hex + ">" + reference.GetDescription() + "</color>";
        }

        return reference.GetDescription();
    }

    /// <summary>
    /// Past the end this gives null, which Describe logs and shows as "Error" instead of throwing.
    /// </summary>
    private DataReference? ResultAt(int position) => position < Results.Count ? Results[position] : null;
}
