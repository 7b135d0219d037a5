/*
 * Pins down the behaviour of the collection helpers: rotation, modulo, tie-breaking, set-like
 * comparison, array edits, lookups, lazy dictionary adds, casting and sums. Tests build small
 * literal inputs and compare whole results, so a change in an edge case shows up as a different
 * sequence. Where a helper tolerates bad input, the test opens a log capture first and then checks
 * both the returned value and the logged message. Several messages are matched by text, so
 * rewording one in the helpers breaks a test here.
 */
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.Utils;

public sealed class CollectionHelpersTests
{
    /// <summary>
    /// Position i of the result holds the original element at (i + n) modulo the length. With four
    /// items, 6 becomes 2 and the result starts at "c", while -1 becomes 3 and it starts at "d".
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "b", "c", "d", "a" })]
    [InlineData(-1, new[] { "d", "a", "b", "c" })]
    [InlineData(4, new[] { "a", "b", "c", "d" })]
    [InlineData(-8, new[] { "a", "b", "c", "d" })]
    [InlineData(0, new[] { "a", "b", "c", "d" })]
    [InlineData(6, new[] { "c", "d", "a", "b" })]
    public void ShiftOrder_rotates_a_copy(int n, string[] expected)
    {
        string[] original = ["a", "b", "c", "d"];
        var shifted = original.ShiftOrder(n);
        Assert.Equal(expected, shifted);
        // The source must stay untouched, since the shift returns a new sequence.
        Assert.Equal(["a", "b", "c", "d"], original);
        // An empty source has length zero, so it must be handled before any modulo by the length.
        Assert.Empty(Array.Empty<int>().ShiftOrder(3));
    }

    /// <summary>
    /// C#'s % keeps the sign of the dividend: -5 % 4 is -1, which has to be raised by 4 to give 3.
    /// An exact multiple such as -4 must stay 0 and not become 4.
    /// </summary>
    [Theory]
    [InlineData(-1, 4, 3)]
    [InlineData(9, 4, 1)]
    [InlineData(-4, 4, 0)]
    [InlineData(-5, 4, 3)]
    public void TrueModulo_is_never_negative(int value, int modulo, int expected)
    {
        Assert.Equal(expected, IListExtensions.TrueModulo(value, modulo));
    }

    [Fact]
    public void MaxBy_and_MinBy_break_ties_towards_the_later_element()
    {
        (int Key, string Name)[] items = [(1, "a"), (3, "b"), (3, "c")];
        // Calling through the class name avoids LINQ's method of the same name, which returns the
        // first of equal maxima. Here both "b" and "c" have key 3 and the later one wins.
        Assert.Equal("c", MyCollections.MaxBy(items, i => i.Key).Name);
        (int Key, string Name)[] low = [(2, "a"), (1, "b"), (1, "c")];
        Assert.Equal("c", MyCollections.MinBy(low, i => i.Key).Name);
        using var log = Log.Capture();
        // An empty source of a reference type gives null plus an error entry, not an exception.
        Assert.Null(MyCollections.MaxBy(Array.Empty<string>(), s => s.Length));
        Assert.True(log.Contains("MaxBy Caused: source collection is null or empty", LogLevel.Error));
    }

    [Fact]
    public void ContentsMatch_ignores_order_and_multiplicity()
    {
        // Null counts as an empty collection, so it matches an empty one but not one with
        // elements.
        Assert.True(MyCollections.ContentsMatch<string>(null, []));
        Assert.False(MyCollections.ContentsMatch(["a"], null));
        // Both sides have three elements and the same distinct values, which is enough for a match
        // although "a" and "b" occur a different number of times. The next case has equal distinct
        // values too, but two elements against three, so the size still matters.
        Assert.True(MyCollections.ContentsMatch(["a", "a", "b"], ["a", "b", "b"]));
        Assert.False(MyCollections.ContentsMatch(["a", "b"], ["a", "b", "b"]));
        var map = new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 };
        Assert.True(map.ContentsMatchKeys(["y", "x"]));
        Assert.True(map.ContentsMatchValues([2, 1]));
        Assert.True(((Dictionary<string, int>?)null).ContentsMatchKeys([]));
    }

    [Fact]
    public void Array_surgery_logs_bad_indices_and_returns_the_array()
    {
        int[] array = [1, 2, 3];
        // Inserting opens a slot holding the default value, here 0. An index equal to the length
        // is valid and appends the slot.
        Assert.Equal([1, 2, 3, 0], array.InsertAt(3));
        Assert.Equal([0, 1, 2, 3], array.InsertAt(0));
        Assert.Equal([1, 3], array.RemoveAt(1));
        using var log = Log.Capture();
        Assert.Same(array, array.RemoveAt(3));
        Assert.Same(array, array.InsertAt(-1));
        Assert.Same(array, array.InsertAt(4));
        // The two entries come from RemoveAt(3) and InsertAt(4): removal accepts indices up to
        // length - 1, insertion up to the length itself.
        Assert.Equal(2, log.Count("Index exceeds array length. Array is not modified"));
        Assert.Equal(1, log.Count("Index is less than zero. Array is not modified"));
        Assert.Equal([5], ((int[]?)null).Append(5));
    }

    [Fact]
    public void Positions_and_lookups()
    {
        int[] five = [0, 0, 0, 0, 0];
        // The given index is wrapped, not advanced: -1 becomes 4 and 12 becomes 12 - 10 = 2 for
        // five elements.
        Assert.Equal(4, five.NextIndexInCircle(-1));
        Assert.Equal(0, new[] { 1 }.NextIndexInCircle(17));
        Assert.Equal(2, five.NextIndexInCircle(12));
        using (var log = Log.Capture())
        {
            Assert.Equal(-1, Array.Empty<int>().NextIndexInCircle(0));
            Assert.Equal(-1, ((IEnumerable<string>?)null).IndexOfItem("x"));
            Assert.True(log.Contains("IndexOfItem Caused: source collection is null", LogLevel.Error));
        }

        // Building the strings at run time gives two equal but distinct objects, which literals
        // would not, as equal literals share one instance.
        var text = new string('a', 2);
        object[] boxed = [new string('a', 2), text];
        // GetIndex compares references here and so skips the equal string at 0, while IndexOfItem
        // compares by value and stops there.
        Assert.Equal(1, boxed.GetIndex((object)text));
        Assert.Equal(0, boxed.IndexOfItem(text));
        Assert.Equal(1, new string?[] { "x", null }.IndexOfItem(null));
        Assert.Equal(2, new[] { 5, 6, 7 }.FirstIndex(v => v > 6));
        Assert.Equal(1, new[] { 5, 6, 5 }.LastIndex(v => v == 6));
        Assert.Equal(-1, new[] { 5 }.FirstIndex(v => v > 6));
    }

    [Fact]
    public void GetOrAdd_only_calls_the_factory_for_a_missing_key()
    {
        var map = new Dictionary<string, List<int>>();
        var calls = 0;
        var first = map.GetOrAdd("k", _ => { calls++; return [1]; });
        var again = map.GetOrAdd("k", _ => { calls++; return [2]; });
        Assert.Same(first, again);
        // The second call finds the key, so its factory must not run and the first list is
        // returned.
        Assert.Equal(1, calls);
        Assert.Empty(map.GetOrAddDefault("new"));
        // The extra argument reaches the factory beside the key: 1 + 2 = 3.
        Assert.Equal(3, new Dictionary<int, int>().GetOrAdd(1, (k, a) => k + a, 2));
    }

    [Fact]
    public void Null_tolerant_actions_do_nothing_for_null()
    {
        var seen = new List<string>();
        ((IEnumerable<string>?)null).RunInEach(seen.Add);
        new[] { "a" }.RunInEach((Action<string>?)null);
        new[] { "a", "b" }.RunInEach((s, i) => seen.Add(s + i));
        new Dictionary<string, int> { ["k"] = 4 }.RunInEachValue(v => seen.Add("v" + v));
        // The exact list also proves that the two calls with a null source or a null action added
        // nothing.
        Assert.Equal(["a0", "b1", "v4"], seen);
    }

    [Fact]
    public void CastAndCloneArray_keeps_fitting_elements_and_fills_the_rest()
    {
        object?[] mixed = [1, "text", null];
        // Elements that are not of the target type become its default: "text" and null turn into
        // 0.
        Assert.Equal(new[] { 1, 0, 0 }, (int[])mixed.CastAndCloneArray(typeof(int)));
        Assert.Equal(new string?[] { null, "text", null }, (string?[])mixed.CastAndCloneArray(typeof(string)));
        // The fallback sees only elements that don't fit, with their index. The 1 is kept (the
        // fallback would give 0), "text" gives its length 4, and null at index 2 gives 20.
        var withFallback = (int[])mixed.CastAndCloneArray(typeof(int), (v, i) => v is string s ? s.Length : i * 10);
        Assert.Equal([1, 4, 20], withFallback);
    }

    [Fact]
    public void Sums_wrap_and_keep_single_precision()
    {
        // Integer overflow wraps to the smallest value instead of throwing.
        Assert.Equal(int.MinValue, new[] { int.MaxValue, 1 }.GetIntSum());
        Assert.Equal(0, Array.Empty<int>().GetIntSum());
        // Compared without tolerance: adding in single precision rounds exactly to 0.3f.
        Assert.Equal(0.3f, new[] { 0.1f, 0.2f }.GetFloatSum());
    }

    [Fact]
    public void Local_shuffles_keep_every_element()
    {
        var list = Enumerable.Range(0, 30).ToList();
        list.Shuffle();
        // Sorting before comparing checks that nothing was lost or duplicated, and avoids random
        // failures by not asserting on the new order.
        Assert.Equal(Enumerable.Range(0, 30), list.Order());
        list.SimpleShuffle();
        Assert.Equal(Enumerable.Range(0, 30), list.Order());
        Assert.Contains(list.GetRandom(), list);
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().GetRandom());
    }

    [Fact]
    public void Small_conveniences()
    {
        var list = new List<int> { 1 };
        list.AddUnique(1);
        list.AddUnique(2);
        Assert.Equal([1, 2], list);
        // The swap changes the list itself and returns it, so the clone below is compared with [2,
        // 1].
        Assert.Equal([2, 1], list.SwapInPlace(0, 1));
        Assert.Equal([0, 2, 4], new int[3].FillBy(i => i * 2));
        Assert.True(((int[]?)null).IsNullOrEmpty());
        Assert.True(new List<int>().IsNullOrEmpty());
        Assert.True(Enumerable.Empty<int>().IsNullOrEmpty());
        Assert.Equal([7], 7.SingleToEnumerable());
        Assert.Equal(typeof(int), new List<int>().GetEnumerableType());
        Assert.Null(typeof(object).GetEnumerableType());
        var copy = list.CastAndCloneList();
        Assert.NotSame(list, copy);
        Assert.Equal(list, copy);
    }
}
