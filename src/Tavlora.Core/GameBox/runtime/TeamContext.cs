namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A context node whose children run for one team.</summary>
public abstract class TeamContext : ContextNode<TeamContextData>
{
    /// <inheritdoc/>
    public override ContextSignature GetStepSignature(FlowNode? target, FlowNode[]? stack) =>
        TeamContextData.DefaultSignature(ConnectedStartNode);
}
