namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A context node whose child ports are typed by the context kind it makes.</summary>
public abstract class ContextNode<T> : ContextNode where T : ContextData
{
    [Output(ShowBackingValue.Never, ConnectionType.Override, TypeConstraint.None, dynamicPortList: true)]
    public T[] steps = [];
}
