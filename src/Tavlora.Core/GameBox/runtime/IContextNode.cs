namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A node that opens a context: a context node or a start node.</summary>
public interface IContextNode
{
    ContextData? GetNextContextData(ContextData current);

    ContextSignature GetContextSignature(FlowNode? target, FlowNode[]? stack);

    IContextNode? GetContext(FlowNode? target, FlowNode[]? stack);
}
