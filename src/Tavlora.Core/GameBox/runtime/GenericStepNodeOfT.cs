namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A default step whose ports are typed by the kind of context flowing along them.</summary>
public abstract class GenericStepNode<T> : DefaultStepNode where T : ContextData
{
    [PrevStep(NNode.TypeConstraint.None, NNode.ConnectionType.Multiple)]
    public T? previous;

    [NextStep(NNode.TypeConstraint.None, NNode.ConnectionType.Override)]
    public T? next;
}
