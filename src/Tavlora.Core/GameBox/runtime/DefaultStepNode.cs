using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A step with one "previous" input and one "next" output, with an optional node-action listener.</summary>
public abstract class DefaultStepNode : StepNode
{
    public const string kHandler = "kHandler";
    public const string kActionId = "kActionId";

    /// <summary>Whether the step listens for node actions addressed to its activation.</summary>
    public virtual bool HasInternalRPC => false;

    /// <summary>Handles a node action for this activation; true consumes it.</summary>
    public virtual bool HandleRPC(ContextData context, GameRpcData? data, string? threadId) => true;

    /// <inheritdoc/>
    public override bool WaitRpc => HasInternalRPC;

    /// <inheritdoc/>
    public override StepNode? GetNextStepInternal(ContextData context) => NextStep("next");

    /// <inheritdoc/>
    public override IContextNode? GetContext(FlowNode? target, FlowNode[]? stack) => GetPrevContext("previous", target, stack);

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port) => port.fieldName == "next" ? this : null;

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        if (!HasInternalRPC)
            return;
        var controller = Controller;
        var handler = new FlowEventHandler(this, context, NodeId, controller?.CurrentThread);
        SetDataValue(kHandler, handler, null);
        controller?.rpcHandler?.AddRpcListener(handler.Callback);
    }

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        base.Cleanup(context);
        if (!HasInternalRPC)
            return;
        if (GetDataValue<FlowEventHandler?>(kHandler, null) is { } handler)
            Controller?.rpcHandler?.RemoveRpcListener(handler.Callback);
        RemoveDataValue(kHandler, null);
        RemoveDataValue(kActionId, null);
    }
}
