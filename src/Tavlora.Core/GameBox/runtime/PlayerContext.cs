namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A context node whose children run for one player.</summary>
public abstract class PlayerContext : ContextNode<PlayerContextData>
{
    /// <inheritdoc/>
    public override ContextSignature GetStepSignature(FlowNode? target, FlowNode[]? stack) =>
        PlayerContextData.DefaultSignature(ConnectedStartNode);
}
