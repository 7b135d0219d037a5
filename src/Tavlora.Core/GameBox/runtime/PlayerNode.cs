namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Base of plain steps that need a player in their context.</summary>
public abstract class PlayerNode : GenericStepNode<PlayerContextData>
{
    /// <inheritdoc/>
    public override bool RequiredContextSignature(ContextField signature) => signature.HasValue(ContextField.PlayerId);
}
