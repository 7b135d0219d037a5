using System.Collections;

namespace Tavlora.Core.Utils;

/// <summary>List helpers, among them the synchronised shuffle and the rotation that lockstep code relies on.</summary>
public static class IListExtensions
{
    /// <summary>Shuffles in place with synchronised draws: exactly count - 1 draws, bounds count down to 2.</summary>
    /// <remarks>
    /// Every device of a room runs exactly these steps with the same generator state; any other draw count
    /// would shift every later synchronised draw of the match.
    /// </remarks>
    public static void GameplaySyncedShuffle<T>(this IList<T> list) => ShuffleDown(list, RandomUtil.GetSyncedInt);

    /// <summary>The same shuffle with local, unsynchronised draws.</summary>
    public static void SimpleShuffle<T>(this IList<T> list) => ShuffleDown(list, RandomUtil.GetInt);

    /// <summary>A new list with the elements rotated left by <paramref name="n"/> (negative rotates right).</summary>
    public static List<T> ShiftOrder<T>(this IList<T> list, int n)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (n == 0 || list.Count == 0)
            return [.. list];
        var count = list.Count;
        var start = TrueModulo(n, count);
        var result = new List<T>(count);
        for (var i = 0; i < count; i++)
            result.Add(list[(start + i) % count]);
        return result;
    }

    /// <summary>The remainder of <paramref name="value"/> by <paramref name="modulo"/>, non-negative for a positive modulo.</summary>
    public static int TrueModulo(int value, int modulo)
    {
        var r = value % modulo;
        return r < 0 ? r + modulo : r;
    }

    /// <summary>Adds the item at the end unless the list already contains it.</summary>
    public static void AddUnique<T>(this IList<T> list, T item)
    {
        if (!list.Contains(item))
            list.Add(item);
    }

    /// <summary>A new array of the elements followed by <paramref name="value"/>; a null array counts as empty.</summary>
    public static T[] Append<T>(this T[]? array, T value) => [.. array ?? [], value];

    /// <summary>Calls the action on each element; nothing when either is null.</summary>
    public static void RunInEach<T>(this IEnumerable<T>? sequence, Action<T>? action)
    {
        if (sequence == null || action == null)
            return;
        foreach (var item in sequence)
            action(item);
    }

    /// <summary>Calls the action on each element with its position; nothing when either is null.</summary>
    public static void RunInEach<T>(this IEnumerable<T>? sequence, Action<T, int>? action)
    {
        if (sequence == null || action == null)
            return;
        var index = 0;
        foreach (var item in sequence)
            action(item, index++);
    }

    /// <summary>Position of the first element that is the same object as <paramref name="value"/>, or -1.</summary>
    public static int GetIndex(this IEnumerable sequence, object? value) =>
        sequence.GetIndex((item, _) => ReferenceEquals(item, value));

    /// <summary>Position of the first element the predicate accepts, or -1.</summary>
    public static int GetIndex(this IEnumerable sequence, Func<object?, bool> predicate) =>
        sequence.GetIndex((item, _) => predicate(item));

    /// <summary>Position of the first element the predicate accepts (given the position), or -1.</summary>
    public static int GetIndex(this IEnumerable sequence, Func<object?, int, bool> predicate)
    {
        var index = 0;
        foreach (var item in sequence)
        {
            if (predicate(item, index))
                return index;
            index++;
        }

        return -1;
    }

    /// <summary>The element type of the sequence object's run-time type, or null.</summary>
    public static Type? GetEnumerableType(this IEnumerable sequence) => sequence.GetType().GetEnumerableType();

    /// <summary>The element type of the first generic sequence interface of <paramref name="type"/>, or null.</summary>
    public static Type? GetEnumerableType(this Type type)
    {
        if (type.IsInterface && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IEnumerable<>))
            return type.GetGenericArguments()[0];
        foreach (var candidate in type.GetInterfaces())
        {
            if (candidate.IsGenericType && candidate.GetGenericTypeDefinition() == typeof(IEnumerable<>))
                return candidate.GetGenericArguments()[0];
        }

        return null;
    }

    /// <summary>A shallow copy of the list.</summary>
    public static List<T> CastAndCloneList<T>(this IList<T> list) => [.. list];

    /// <summary>A new array of <paramref name="type"/> holding the elements that fit, else the fallback's value, else a neutral value.</summary>
    public static Array CastAndCloneArray(this Array array, Type type, Func<object?, int, object?>? fallback = null)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentNullException.ThrowIfNull(type);
        var result = Array.CreateInstance(type, array.Length);
        for (var i = 0; i < array.Length; i++)
        {
            var value = array.GetValue(i);
            if (value != null && type.IsAssignableFrom(value.GetType()))
            {
                result.SetValue(value, i);
                continue;
            }

            var substitute = fallback?.Invoke(value, i);
            if (substitute != null && type.IsAssignableFrom(substitute.GetType()))
                result.SetValue(substitute, i);
            else if (type != typeof(string))
                result.SetValue(type.GetDefaultValue(), i);
        }

        return result;
    }

    /// <summary>The 32-bit sum with wrap-around; 0 when empty.</summary>
    public static int GetIntSum(this IEnumerable<int> sequence)
    {
        var sum = 0;
        foreach (var item in sequence)
            sum = unchecked(sum + item);
        return sum;
    }

    /// <summary>The single-precision sum, added in order; 0 when empty.</summary>
    public static float GetFloatSum(this IEnumerable<float> sequence)
    {
        var sum = 0f;
        foreach (var item in sequence)
            sum += item;
        return sum;
    }

    private static void ShuffleDown<T>(IList<T> list, Func<int, int> draw)
    {
        ArgumentNullException.ThrowIfNull(list);
        var n = list.Count;
        if (n < 2)
            return;
        while (true)
        {
            var k = draw(n);
            var atK = list[k];
            var last = list[n - 1];
            list[k] = last;
            list[n - 1] = atK;
            if (n <= 2)
                return;
            n--;
        }
    }
}
