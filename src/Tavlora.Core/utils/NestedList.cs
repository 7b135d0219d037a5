namespace Tavlora.Core.Utils;

/// <summary>One list wrapped in a value, so that a list of lists can be stored.</summary>
public struct NestedList<T>
{
    public List<T> list;

    /// <summary>Number of elements of the list.</summary>
    public readonly int Count => list.Count;

    /// <summary>Reads or writes element <paramref name="key"/> of the list.</summary>
    public readonly T this[int key]
    {
        get => list[key];
        set => list[key] = value;
    }
}
