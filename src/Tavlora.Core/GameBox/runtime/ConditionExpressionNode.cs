using System.Globalization;
using MoonSharp.Interpreter;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Evaluates a designer's boolean expression over a row of inputs, compiled once to a Lua function.</summary>
/// <remarks>The Lua runs in the definition's sandbox (<see cref="LuaSandbox"/>): no io, os, load or debug, and
/// within the match's script budget.</remarks>
public sealed class ConditionExpressionNode : ConditionNode, IDynamicPortLabel
{
    private const string TernarySource = "local function ternary(cond, T, F) if cond then return T else return F end end\n";

    /// <summary>The inputs, one per numbered input port "variables i".</summary>
    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None, dynamicPortList: true)]
    public DataReference[] variables = [];

    /// <summary>The expression in the designers' spreadsheet-style syntax.</summary>
    public string? expressionEval;

    /// <summary>The compiled function, kept after the first evaluation.</summary>
    public Closure? expresionFunc;

    public List<string> variableLabels = new();

    private LuaSandbox? _sandbox;

    // The text last produced by cleaning; cleaning it again would rewrite operators twice ("~=" into "~==").
    private string? _cleaned;

    /// <inheritdoc/>
    protected override bool InternalEvalCondition(ContextData context)
    {
        var args = ExpressionUtils.CleanVariablesValues(variables.GetInputValues(this, "variables", context));
        if (expresionFunc == null || _sandbox == null)
            Compile(args.Length);
        DynValue result;
        try
        {
            result = _sandbox!.Call(DynValue.NewClosure(expresionFunc!), args.Select(ToLua).ToArray());
        }
        catch (ScriptBudgetException)
        {
            // The interpreter stopped mid-run; the next evaluation compiles into a new one.
            expresionFunc = null;
            _sandbox = null;
            throw;
        }
        catch (Exception)
        {
            Log.Error("Failed to compare the values: " + string.Join(", ", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture))));
            throw;
        }
        return result.Type switch
        {
            DataType.Nil or DataType.Void => false,
            DataType.Boolean => result.Boolean,
            DataType.Tuple => result.Tuple.Length > 0 && result.Tuple[0].CastToBool(),
            _ => true,
        };
    }

    private void Compile(int count)
    {
        Clean();
        var budget = Controller?.scriptBudget ?? ScriptBudget.Default;
        budget.CheckFormula(expressionEval);
        var names = Enumerable.Range(0, count).Select(ParameterName);
        var source = "return function(" + string.Join(",", names) + ") return " + expressionEval + " end";
        if (source.Contains("ternary(", StringComparison.Ordinal))
            source = TernarySource + source;
        _sandbox = new LuaSandbox(BlockName, budget);
        // A condition of a flow graph is judged on every device alike, so its draws come from the room's
        // generator; one of a bot graph runs on the host alone and draws locally.
        _sandbox.UseGenerator(engine is TuringBox { runsOnHostAlone: true } ? RandomUtil.GetInt : RandomUtil.GetSyncedInt);
        expresionFunc = _sandbox.DoString(source).Function;
        variableLabels = new List<string>();
    }

    /// <summary>The parameter name of input <paramref name="i"/>: A to Z, then "V" and i + 1.</summary>
    public static string ParameterName(int i) =>
        i < 26 ? ((char)('A' + i)).ToString() : "V" + (i + 1).ToString(CultureInfo.InvariantCulture);

    private static DynValue ToLua(object? value) => value switch
    {
        null => DynValue.Nil,
        bool b => DynValue.NewBoolean(b),
        int i => DynValue.NewNumber(i),
        long l => DynValue.NewNumber(l),
        float f => DynValue.NewNumber(f),
        double d => DynValue.NewNumber(d),
        decimal m => DynValue.NewNumber((double)m),
        string s => DynValue.NewString(s),
        _ => DynValue.NewString(Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty),
    };

    /// <inheritdoc/>
    public override string? GetDefaultDescription() => expressionEval + "?";

    /// <inheritdoc/>
    public override ValidationBloc Validate()
    {
        Clean();
        for (var i = 0; i < variables.Length; i++)
        {
            var connected = GetPort(NodeExtensions.ListPortName("variables", i)) is { IsConnected: true };
            if (!connected && variables[i]?.HasType(this) != true)
                return ValidationBloc.Error("field type cannot be null");
        }
        return base.Validate();
    }

    /// <summary>Rewrites the expression into Lua syntax once; a text that is already the cleaned form stays as it is.</summary>
    private void Clean()
    {
        if (expressionEval == null || string.Equals(expressionEval, _cleaned, StringComparison.Ordinal))
            return;
        expressionEval = ExpressionUtils.CleanExpression(expressionEval);
        _cleaned = expressionEval;
    }

    public string GetDynamicPortLabelName(string fieldName, int index)
    {
        if (fieldName != "variables")
            return string.Format(CultureInfo.InvariantCulture, "{0} {1}", fieldName, index);
        if (index < 0 || index >= variableLabels.Count)
            return string.Format(CultureInfo.InvariantCulture, "variable {0}", index);
        return index < variables.Length && variables[index] is { } source ? source.Label ?? "null" : "null";
    }
}
