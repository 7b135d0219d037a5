using System.Globalization;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Nodes.Lua;

/// <summary>
/// Runs a designer's Lua script as a flow step: it reads the inputs, writes numbered outputs and a result, may wait
/// across passes and may send the flow down a numbered output, resuming when the flow comes back.
/// </summary>
/// <remarks>Each thread has its own <see cref="LuaExecution"/> in the node's per-thread data.</remarks>
public sealed class ScriptNode : GenericStepNode, IContextNode
{
    public const string kLuaExecution = "kLuaExecution";
    public const string kOldContext = "kOldContext";
    public const string kOutputs = "kOutputs";
    public const string kResult = "kResult";

    public string source = "print(\"Hello world from lua!\")";

    /// <summary>One value source per input, each also the numbered input port "input i".</summary>
    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None, dynamicPortList: true)]
    public DataReference[] input = [];

    /// <summary>One entry per numbered output "output i": a flow exit and a value port at once.</summary>
    [Output(ShowBackingValue.Never, ConnectionType.Override, TypeConstraint.None, dynamicPortList: true)]
    public ContextData[] output = [];

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public ContextData? result;

    public LuaExecution.CacheBytecode cacheBytecode = LuaExecution.CacheBytecode.Yes;

    public LuaExecution? LuaExecution
    {
        get => GetDataValue<LuaExecution?>(kLuaExecution, null);
        set => SetDataValue(kLuaExecution, value, null);
    }

    public ContextData? OldContext
    {
        get => GetDataValue<ContextData?>(kOldContext, null);
        set => SetDataValue(kOldContext, value, null);
    }

    public object?[]? OutputValues
    {
        get => GetDataValue<object?[]?>(kOutputs, null);
        set => SetDataValue(kOutputs, value, null);
    }

    public object? Result
    {
        get => GetDataValue<object?>(kResult, null);
        set => SetDataValue(kResult, value, null);
    }

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        var execution = LuaExecution;
        if (execution == null)
        {
            execution = new LuaExecution(TuringGraph!, source) { nodeTitle = title };
            LuaExecution = execution;
        }
        if (!execution.IsFinished())
            return;
        execution.Start(context.Copy(), input.GetInputValues(this, "input", context));
        OldContext = context;
    }

    /// <inheritdoc/>
    public override bool ReadyToExecute(ContextData context) => LuaExecution is not { } execution || execution.Process(BlockName);

    /// <inheritdoc/>
    public override StepNode? GetNextStep(ContextData context)
    {
        if (LuaExecution is not { } execution)
            return base.GetNextStep(context);
        var index = execution.PopInvokeOutput();
        if (index < 0)
            return NextStep("next");
        if (index < output.Length)
            return this.GetOutputNodeListPos("output", index) as StepNode;
        Log.Error("Invalid invoke index: " + index.ToString(CultureInfo.InvariantCulture));
        return NextStep("next");
    }

    /// <inheritdoc/>
    public override ContextData? GetNextContextData(ContextData current)
    {
        if (LuaExecution is not { } execution)
            return base.GetNextContextData(current);
        return execution.IsFinished() ? OldContext : execution.context;
    }

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        base.Cleanup(context);
        if (LuaExecution is not { } execution)
            return;
        Result = execution.result;
        OutputValues = execution.GetOutput();
        if (!execution.IsFinished())
            return;
        execution.ClearEverything(cacheBytecode);
        if (cacheBytecode == LuaExecution.CacheBytecode.No)
            RemoveDataValue(kLuaExecution, null);
        RemoveDataValue(kOldContext, null);
    }

    /// <inheritdoc/>
    public override IContextNode? GetContext(FlowNode? target, FlowNode[]? stack)
    {
        var controller = Controller;
        if (controller?.CurrentThread != null && LuaExecution is { } execution && !execution.IsFinished())
            return this;
        return base.GetContext(target, stack);
    }

    /// <summary>The steps after an invoked output see the context that reached the script.</summary>
    ContextSignature IContextNode.GetContextSignature(FlowNode? target, FlowNode[]? stack) =>
        base.GetContext(target, stack)?.GetContextSignature(this, stack) ?? ContextData.DefaultSignature(FlowStartNode);

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port)
    {
        var name = port.fieldName;
        if (name is "next" or "previous")
            return this;
        if (!name.Contains("output", StringComparison.Ordinal))
            return Result;
        var space = name.IndexOf(' ', StringComparison.Ordinal);
        var index = space < 0 ? -1 : int.Parse(name[(space + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (OutputValues is { } outputs && index >= 0 && outputs.Length > index)
            return outputs[index];
        Log.Error("ScriptNode " + title + " didn't set an output for index " + index.ToString(CultureInfo.InvariantCulture));
        return null;
    }
}
