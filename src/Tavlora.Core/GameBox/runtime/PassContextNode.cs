namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A context node whose children run in the node's own context.</summary>
public abstract class PassContextNode : ContextNode
{
    [Output(ShowBackingValue.Never, ConnectionType.Override, TypeConstraint.None, dynamicPortList: true)]
    public ContextData[] steps = [];

    /// <inheritdoc/>
    public override ContextData? GetStepContextData(ContextData current) => current;

    /// <inheritdoc/>
    public override ContextSignature GetStepSignature(FlowNode? target, FlowNode[]? stack) =>
        GetPrevSignature("previous", target, stack);
}
