using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Utils;

/// <summary>Sequence, list, array and dictionary conveniences.</summary>
/// <remarks>
/// Misuse these helpers can name is logged as an error and answered with a neutral value. <see cref="MaxBy"/>
/// and <see cref="MinBy"/> break ties towards the later element (unlike the framework's); where the framework's
/// versions are also in scope, call them as <c>MyCollections.MaxBy(...)</c>. Shuffle and GetRandom draw locally.
/// </remarks>
public static class MyCollections
{
    /// <summary>True for null or no element.</summary>
    public static bool IsNullOrEmpty<T>(this IEnumerable<T>? sequence) => sequence == null || !sequence.Any();

    /// <summary>True for null or count 0.</summary>
    public static bool IsNullOrEmpty<T>(this IList<T>? list) => list == null || list.Count == 0;

    /// <summary>True for null or length 0.</summary>
    public static bool IsNullOrEmpty<T>(this T[]? array) => array == null || array.Length == 0;

    /// <summary>False for null or no element.</summary>
    public static bool NotNullOrEmpty<T>(this IEnumerable<T>? sequence) => !sequence.IsNullOrEmpty();

    /// <summary>False for null or count 0.</summary>
    public static bool NotNullOrEmpty<T>(this IList<T>? list) => !list.IsNullOrEmpty();

    /// <summary>False for null or length 0.</summary>
    public static bool NotNullOrEmpty<T>(this T[]? array) => !array.IsNullOrEmpty();

    /// <summary>Same count and every element of the first found in the second; multiplicity is not compared.</summary>
    public static bool ContentsMatch<T>(this IEnumerable<T>? first, IEnumerable<T>? second)
    {
        var firstEmpty = first.IsNullOrEmpty();
        var secondEmpty = second.IsNullOrEmpty();
        if (firstEmpty || secondEmpty)
            return firstEmpty && secondEmpty;
        var firstList = first!.ToList();
        var secondList = second!.ToList();
        return firstList.Count == secondList.Count && firstList.All(secondList.Contains);
    }

    /// <summary><see cref="ContentsMatch{T}"/> of the dictionary's keys and <paramref name="check"/>.</summary>
    public static bool ContentsMatchKeys<K, V>(this IDictionary<K, V>? dictionary, IEnumerable<K>? check) =>
        dictionary == null ? check.IsNullOrEmpty() : dictionary.Keys.ContentsMatch(check);

    /// <summary><see cref="ContentsMatch{T}"/> of the dictionary's values and <paramref name="check"/>.</summary>
    public static bool ContentsMatchValues<K, V>(this IDictionary<K, V>? dictionary, IEnumerable<V>? check) =>
        dictionary == null ? check.IsNullOrEmpty() : dictionary.Values.ContentsMatch(check);

    /// <summary>The value under the key, storing <paramref name="value"/> first when the key is missing.</summary>
    public static V GetOrAdd<K, V>(this IDictionary<K, V> dictionary, K key, V value)
    {
        if (!dictionary.ContainsKey(key))
            dictionary[key] = value;
        return dictionary[key];
    }

    /// <summary>The value under the key, storing the factory's value first when the key is missing.</summary>
    public static V GetOrAdd<K, V>(this IDictionary<K, V> dictionary, K key, Func<V> factory)
    {
        if (!dictionary.ContainsKey(key))
            dictionary[key] = factory();
        return dictionary[key];
    }

    /// <summary>The value under the key, storing the factory's value for the key first when it is missing.</summary>
    public static V GetOrAdd<K, V>(this IDictionary<K, V> dictionary, K key, Func<K, V> factory)
    {
        if (!dictionary.ContainsKey(key))
            dictionary[key] = factory(key);
        return dictionary[key];
    }

    /// <summary>The value under the key, storing the factory's value for the key and argument first when it is missing.</summary>
    public static V GetOrAdd<K, V, A>(this IDictionary<K, V> dictionary, K key, Func<K, A, V> factory, A factoryArgument)
    {
        if (!dictionary.ContainsKey(key))
            dictionary[key] = factory(key, factoryArgument);
        return dictionary[key];
    }

    /// <summary>The value under the key, storing a new <typeparamref name="V"/> first when it is missing.</summary>
    public static V GetOrAddDefault<K, V>(this IDictionary<K, V> dictionary, K key)
        where V : new() => dictionary.GetOrAdd(key, static () => new V());

    /// <summary>Calls the action on each element and returns the sequence.</summary>
    public static IEnumerable<T> ForEach<T>(this IEnumerable<T> sequence, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        foreach (var item in sequence)
            action(item);
        return sequence;
    }

    /// <summary>Calls the action on each element with its position and returns the sequence.</summary>
    public static IEnumerable<T> ForEach<T>(this IEnumerable<T> sequence, Action<T, int> action)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        var index = 0;
        foreach (var item in sequence)
            action(item, index++);
        return sequence;
    }

    /// <summary>Calls the function on each element, dropping its results, and returns the sequence.</summary>
    public static IEnumerable<T> ForEach<T, R>(this IEnumerable<T> sequence, Func<T, R> function) =>
        sequence.ForEach(item => { function(item); });

    /// <summary>Calls the function on each element with its position, dropping its results, and returns the sequence.</summary>
    public static IEnumerable<T> ForEach<T, R>(this IEnumerable<T> sequence, Func<T, int, R> function) =>
        sequence.ForEach((item, index) => { function(item, index); });

    /// <summary>The lowest index whose element satisfies the predicate, or -1.</summary>
    public static int FirstIndex<T>(this IList<T> list, Func<T, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var i = 0; i < list.Count; i++)
        {
            if (predicate(list[i]))
                return i;
        }

        return -1;
    }

    /// <summary>The first position, in enumeration order, whose element satisfies the predicate, or -1.</summary>
    public static int FirstIndex<T>(this IEnumerable<T> sequence, Func<T, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        var index = 0;
        foreach (var item in sequence)
        {
            if (predicate(item))
                return index;
            index++;
        }

        return -1;
    }

    /// <summary>The highest index whose element satisfies the predicate, or -1.</summary>
    public static int LastIndex<T>(this IList<T> list, Func<T, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (predicate(list[i]))
                return i;
        }

        return -1;
    }

    /// <summary>Position of the first element equal to the item (same object, both null, or equal), or -1.</summary>
    public static int IndexOfItem<T>(this IEnumerable<T>? sequence, T item)
    {
        if (sequence == null)
        {
            Log.Error("IndexOfItem Caused: source collection is null");
            return -1;
        }

        var index = 0;
        foreach (var element in sequence)
        {
            if (ReferenceEquals(element, item) || (element == null && item == null) || (element != null && element.Equals(item)))
                return index;
            index++;
        }

        return -1;
    }

    /// <summary>The element with the largest key; ties go to the later element.</summary>
    public static T? MaxBy<T, TKey>(this IEnumerable<T>? sequence, Func<T, TKey> selector) =>
        Fold(sequence, selector, keepWhen: 1, "MaxBy Caused: source collection is null or empty");

    /// <summary>The element with the smallest key; ties go to the later element.</summary>
    public static T? MinBy<T, TKey>(this IEnumerable<T>? sequence, Func<T, TKey> selector) =>
        Fold(sequence, selector, keepWhen: -1, "MinBy Caused: source collection is null or empty");

    /// <summary>The position wrapped into the array; -1 (logged) for a null or empty array.</summary>
    public static int NextIndexInCircle<T>(this T[]? array, int desiredPosition)
    {
        if (array == null || array.Length == 0)
        {
            Log.Error("NextIndexInCircle Caused: source array is null or empty");
            return -1;
        }

        var length = array.Length;
        return length == 1 ? 0 : ((desiredPosition % length) + length) % length;
    }

    /// <summary>A new array with a default slot at <paramref name="index"/>; the same array (logged) for a bad index.</summary>
    public static T[] InsertAt<T>(this T[] array, int index)
    {
        if (index < 0)
        {
            Log.Error("Index is less than zero. Array is not modified");
            return array;
        }

        if (index > array.Length)
        {
            Log.Error("Index exceeds array length. Array is not modified");
            return array;
        }

        var result = new T[array.Length + 1];
        Array.Copy(array, 0, result, 0, index);
        Array.Copy(array, index, result, index + 1, array.Length - index);
        return result;
    }

    /// <summary>A new array without the slot at <paramref name="index"/>; the same array (logged) for a bad index.</summary>
    public static T[] RemoveAt<T>(this T[] array, int index)
    {
        if (index < 0)
        {
            Log.Error("Index is less than zero. Array is not modified");
            return array;
        }

        if (index >= array.Length)
        {
            Log.Error("Index exceeds array length. Array is not modified");
            return array;
        }

        var result = new T[array.Length - 1];
        Array.Copy(array, 0, result, 0, index);
        Array.Copy(array, index + 1, result, index, array.Length - index - 1);
        return result;
    }

    /// <summary>Exchanges two array elements.</summary>
    public static void Swap<T>(this T[] array, int a, int b) => (array[a], array[b]) = (array[b], array[a]);

    /// <summary>Exchanges two list elements and returns the list.</summary>
    public static IList<T> SwapInPlace<T>(this IList<T> list, int index1, int index2)
    {
        var second = list[index2];
        var first = list[index1];
        list[index1] = second;
        list[index2] = first;
        return list;
    }

    /// <summary>Writes factory(i) into every position i and returns the list.</summary>
    public static IList<T> FillBy<T>(this IList<T> list, Func<int, T> factory)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var i = 0; i < list.Count; i++)
            list[i] = factory(i);
        return list;
    }

    /// <summary>Writes factory(i) into every position i and returns the array.</summary>
    public static T[] FillBy<T>(this T[] array, Func<int, T> factory)
    {
        ArgumentNullException.ThrowIfNull(array);
        for (var i = 0; i < array.Length; i++)
            array[i] = factory(i);
        return array;
    }

    /// <summary>Shuffles in place with local draws, from the front, and returns the list.</summary>
    public static IList<T> Shuffle<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var i = 0; i < list.Count - 1; i++)
            list.SwapInPlace(i, Random.Shared.Next(i, list.Count));
        return list;
    }

    /// <summary>A local random element of the sequence.</summary>
    public static T GetRandom<T>(this IEnumerable<T> sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        return sequence.ElementAt(Random.Shared.Next(0, sequence.Count()));
    }

    /// <summary>A local random element of the list.</summary>
    public static T GetRandom<T>(this IList<T> list) => list[Random.Shared.Next(0, list.Count)];

    /// <summary>A local random element of the array.</summary>
    public static T GetRandom<T>(this T[] array) => array[Random.Shared.Next(0, array.Length)];

    /// <summary>A sequence of exactly <paramref name="source"/>.</summary>
    public static IEnumerable<T> SingleToEnumerable<T>(this T source)
    {
        yield return source;
    }

    private static T? Fold<T, TKey>(IEnumerable<T>? sequence, Func<T, TKey> selector, int keepWhen, string failure)
    {
        using var walk = sequence?.GetEnumerator();
        if (walk == null || !walk.MoveNext())
        {
            Log.Error(failure);
            return default;
        }

        var comparer = Comparer<TKey>.Default;
        var running = walk.Current;
        while (walk.MoveNext())
        {
            var next = walk.Current;
            if (Math.Sign(comparer.Compare(selector(running), selector(next))) != keepWhen)
                running = next;
        }

        return running;
    }
}
