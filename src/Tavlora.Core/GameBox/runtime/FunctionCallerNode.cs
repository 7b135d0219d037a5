/*
 * Starts a rules function from a step and exposes the results as this node's output values. Setup
 * evaluates the inputs and asks the controller to start the function's thread;
 * SetFunctionOutputValues stores the results in the match data, where GetValueInternal and Cleanup
 * look them up for the current thread. Validate checks that the caller's context and graph kind
 * suit the function.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Calls a rules function: the function runs in a child thread while this thread waits, then its outputs are read here.</summary>
[CreateNodeMenu("Flow/Function/Call Function")]
public sealed class FunctionCallerNode : GenericStepNode
{
    public const string kOutputValues = "kOutputValues";

    public FunctionHeaderNode? functionNode;
    /// <summary>
    /// Order matters: FunctionHeaderNode.SetFunctionInputValues pairs values with its
    /// inputVariables by index and skips nulls, which leaves those locals at their defaults.
    /// </summary>
    public DataReference[] inputs = [];
    public List<string> inputLabels = new();

    /// <summary>The outputs of the last call in this thread, by output name.</summary>
    public Dictionary<string, object?>? OutputValues(string? threadId = null) =>
        GetDataValue<Dictionary<string, object?>?>(kOutputValues, threadId);

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        // With no function or controller no thread is started, and outputs stored earlier stay as
        // they are.
        if (functionNode == null || Controller is not { } controller)
            return;
        var functionContext = ContextData.CreateContextFromSignature(functionNode.RequiredContext, functionNode, context);
        // Evaluated here against the caller's context, not the function's new one.
        var values = inputs.GetInputValues(this, "inputs", context);
        controller.StartFunctionThread(functionNode, functionContext, values);
    }

    /// <inheritdoc/>
    public override void SetFunctionOutputValues(object?[] values, string threadId)
    {
        // Names and values pair by index: outputs "a", "b" with the single value 5 give a = 5, b =
        // null. Surplus values are dropped, and a repeated name keeps its last value.
        var names = functionNode?.outputVariables ?? new List<string>();
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        for (var i = 0; i < names.Count; i++)
            map[names[i]] = i < values.Length ? values[i] : null;
        // The id must be the calling thread's, since later reads here use the current thread's
        // key.
        SetDataValue(kOutputValues, map, threadId);
    }

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        var outputs = OutputValues() ?? new Dictionary<string, object?>();
        // A null output is only logged; it stays in the map, and GetValueInternal returns that
        // null rather than the base value.
        foreach (var (name, value) in outputs)
            if (value == null)
                Log.Warning("The value set on the " + name + " is null, check if the type of the parameter is the correct on node " + BlockName);
        Log.Info("Function " + functionNode?.title + " Outputs: " + string.Join(", ", outputs.Select(o => o.Key + " = " + o.Value)));
        base.Cleanup(context);
    }

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port) =>
        OutputValues() is { } outputs && outputs.TryGetValue(port.fieldName, out var value) ? value : base.GetValueInternal(port);

    /// <inheritdoc/>
    public override ValidationBloc Validate()
    {
        if (functionNode == null)
            return ValidationBloc.Error("No Function Selected");
        // Collects the context fields the function requires that the step before this one doesn't
        // provide; Neutral is never reported.
        var missing = ContextData.GetKeys(functionNode.RequiredContext).Where(f => f != ContextField.Neutral && !GetPrevSignature("previous", this, null).signature.HasFlag(f)).ToList();
        if (missing.Count > 0)
            return ValidationBloc.Error("This function requires " + string.Join(", ", missing) + " Context");
        // Caller and function must both be in bot graphs or both outside them; a mix is refused in
        // either direction.
        var callerIsBot = engine is Tavlora.Core.GameBox.Nodes.BotBox;
        var functionIsBot = functionNode.engine is Tavlora.Core.GameBox.Nodes.BotBox;
        if (callerIsBot && !functionIsBot)
            return ValidationBloc.Error("Cannot call a non bot function");
        if (!callerIsBot && functionIsBot)
            return ValidationBloc.Error("Cannot call a bot function");
        return base.Validate();
    }

    /// <inheritdoc/>
    public override string? GetDefaultDescription() => functionNode == null ? "No Function Selected"
        : "Func " + functionNode.title + " (" + ContextData.GetContextNameForDesigners(functionNode.RequiredContext) + ")\n" + functionNode.GetDescription();
}
