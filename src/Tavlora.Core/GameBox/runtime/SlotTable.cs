namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// A table keyed by object identity whose order is its slot order: a new entry takes the slot most recently
/// freed by a removal, otherwise a new slot after the last.
/// </summary>
/// <remarks>Every device makes the same registrations and removals in the same order, so every device walks it alike.</remarks>
internal sealed class SlotTable<TKey, TValue> where TKey : class
{
    private readonly List<(TKey? key, TValue? value)> _slots = new();
    private readonly Stack<int> _free = new();

    public int Count { get; private set; }

    public bool Contains(TKey key) => IndexOf(key) >= 0;

    public void Add(TKey key, TValue value)
    {
        if (Contains(key))
            throw new ArgumentException("The callback is already registered", nameof(key));
        if (_free.Count > 0)
            _slots[_free.Pop()] = (key, value);
        else
            _slots.Add((key, value));
        Count++;
    }

    public bool Remove(TKey key)
    {
        var index = IndexOf(key);
        if (index < 0)
            return false;
        _slots[index] = (null, default);
        _free.Push(index);
        Count--;
        return true;
    }

    /// <summary>A snapshot of the live entries in slot order.</summary>
    public List<(TKey key, TValue value)> Entries()
    {
        var list = new List<(TKey, TValue)>(Count);
        foreach (var (key, value) in _slots)
            if (key != null)
                list.Add((key, value!));
        return list;
    }

    private int IndexOf(TKey key)
    {
        for (var i = 0; i < _slots.Count; i++)
            if (ReferenceEquals(_slots[i].key, key))
                return i;
        return -1;
    }
}
