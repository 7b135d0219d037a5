namespace Tavlora.Core.Utils;

/// <summary>Null-tolerant per-pair actions over key-value collections.</summary>
public static class ICollectionExtensions
{
    /// <summary>Calls the action on each pair in enumeration order; nothing when either is null.</summary>
    public static void RunInEach<K, V>(this ICollection<KeyValuePair<K, V>>? collection, Action<KeyValuePair<K, V>>? action)
    {
        if (collection == null || action == null)
            return;
        foreach (var pair in collection)
            action(pair);
    }

    /// <summary>Calls the action on each pair with its position; nothing when either is null.</summary>
    public static void RunInEach<K, V>(this ICollection<KeyValuePair<K, V>>? collection, Action<KeyValuePair<K, V>, int>? action)
    {
        if (collection == null || action == null)
            return;
        var index = 0;
        foreach (var pair in collection)
            action(pair, index++);
    }

    /// <summary>Calls the action on each pair's value; nothing when either is null.</summary>
    public static void RunInEachValue<K, V>(this ICollection<KeyValuePair<K, V>>? collection, Action<V>? action)
    {
        if (action == null)
            return;
        collection.RunInEach(pair => action(pair.Value));
    }
}
