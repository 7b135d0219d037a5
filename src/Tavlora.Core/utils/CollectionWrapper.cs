namespace Tavlora.Core.Utils;

/// <summary>One array wrapped in an object, so that it can be stored where only objects fit.</summary>
public sealed class CollectionWrapper<T> : CollectionWrapperBase
{
    public T[] Value = [];
}
