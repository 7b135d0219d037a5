namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The static form of a context: the fields present at a place of the graph and the start node.</summary>
public readonly record struct ContextSignature(StartNode? startNode, ContextField signature)
{
    /// <summary>A copy with the field added.</summary>
    public ContextSignature AddValue(ContextField field) => this with { signature = signature | field };
}
