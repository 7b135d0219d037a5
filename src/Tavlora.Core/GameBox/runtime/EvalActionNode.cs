namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Base of steps that act on an evaluated list of players.</summary>
public abstract class EvalActionNode : GenericStepNode<EvalContextData>
{
    /// <inheritdoc/>
    public override bool RequiredContextSignature(ContextField signature) => signature.HasValue(ContextField.PlayerList);
}
