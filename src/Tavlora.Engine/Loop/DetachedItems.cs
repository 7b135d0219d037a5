namespace Tavlora.Engine.Loop;

/// <summary>
/// The items of code that runs outside every main loop (tools, tests that drive systems by hand): the
/// process's own set, or the set a flow isolated for itself with <see cref="Isolate"/>.
/// </summary>
public static class DetachedItems
{
    private static readonly ItemStore Process = new();
    private static readonly AsyncLocal<ItemStore?> Flow = new();

    /// <summary>The items of the calling flow: its isolated set, else the process's.</summary>
    public static ItemStore Current => Flow.Value ?? Process;

    /// <summary>
    /// Gives the calling flow (and the awaits and tasks it starts) a set of its own until the result is
    /// disposed: loop-less code there shares nothing with other flows.
    /// </summary>
    public static IDisposable Isolate()
    {
        var previous = Flow.Value;
        Flow.Value = new ItemStore();
        return new Restore(previous);
    }

    private sealed class Restore(ItemStore? previous) : IDisposable
    {
        public void Dispose() => Flow.Value = previous;
    }
}

/// <summary>A set of items, one per type, made on first use.</summary>
public sealed class ItemStore
{
    private readonly Dictionary<Type, object> _items = [];

    /// <summary>The item of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T Item<T>(Func<T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        lock (_items)
        {
            if (_items.TryGetValue(typeof(T), out var item))
                return (T)item;
            var made = create();
            _items[typeof(T)] = made;
            return made;
        }
    }
}
