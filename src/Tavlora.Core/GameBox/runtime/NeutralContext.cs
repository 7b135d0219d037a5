namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Runs its step chains with an empty context.</summary>
[CreateNodeMenu("Flow/Context/Neutral Context")]
public sealed class NeutralContext : ContextNode<ContextData>
{
    /// <inheritdoc/>
    public override ContextSignature GetStepSignature(FlowNode? target, FlowNode[]? stack) => new(ConnectedStartNode, ContextField.Neutral);

    /// <inheritdoc/>
    public override ContextData? GetStepContextData(ContextData current) => new(current.startNode);

    /// <inheritdoc/>
    public override string? GetDefaultDescription() =>
        "Clears context to neutral, which means that no information is passed to the next node.";
}
