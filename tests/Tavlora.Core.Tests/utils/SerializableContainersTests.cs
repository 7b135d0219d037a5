/*
 * Checks a dictionary that is saved through two parallel arrays, and the small wrapper types used
 * beside it. OnBeforeSerialize copies the entries into m_keys and m_values, and OnAfterDeserialize
 * rebuilds the map from them and then drops the arrays. The tests call the two hooks by hand, in
 * that order, or fill the arrays directly to imitate loaded data.
 */
using Tavlora.Core.Utils;

namespace Tavlora.Core.Tests.Utils;

public sealed class SerializableContainersTests
{
    [Fact]
    public void A_map_round_trips_through_its_arrays_in_insertion_order()
    {
        var map = new SerializableDictionary<string, int> { ["b"] = 2, ["a"] = 1 };
        map.OnBeforeSerialize();
        Assert.Equal(["b", "a"], map.m_keys!);
        Assert.Equal([2, 1], map.m_values!);
        map.Clear();
        // The stale entry must vanish, which shows that the rebuild replaces the contents and does
        // not merge into them.
        map["stale"] = 9;
        map.OnAfterDeserialize();
        Assert.Equal([new KeyValuePair<string, int>("b", 2), new("a", 1)], map);
        Assert.Null(map.m_keys);
        Assert.Null(map.m_values);
    }

    [Fact]
    public void Repeated_keys_keep_the_last_value_and_unequal_arrays_change_nothing()
    {
        var map = new SerializableDictionary<string, int> { m_keys = ["a", "a"], m_values = [1, 2] };
        map.OnAfterDeserialize();
        Assert.Equal(2, Assert.Single(map).Value);

        var kept = new SerializableDictionary<string, int> { ["x"] = 5 };
        // Two keys against one value cannot be paired, so the map keeps x = 5 and the arrays stay
        // in place.
        kept.m_keys = ["p", "q"];
        kept.m_values = [1];
        kept.OnAfterDeserialize();
        Assert.Equal(5, kept["x"]);
        Assert.NotNull(kept.m_keys);
        Assert.NotNull(kept.m_values);
    }

    [Fact]
    public void An_empty_map_gives_empty_arrays()
    {
        var map = new SerializableDictionary<int, string>();
        map.OnBeforeSerialize();
        Assert.Empty(map.m_keys!);
        Assert.Empty(map.m_values!);
        map.OnAfterDeserialize();
        Assert.Empty(map);
    }

    [Fact]
    public void An_absent_key_stops_the_rebuild_and_keeps_the_arrays()
    {
        // The rebuild adds a = 1, then throws on the null key, so c is not reached and the arrays
        // are not cleared.
        var map = new SerializableDictionary<string, int> { m_keys = ["a", null!, "c"], m_values = [1, 2, 3] };
        Assert.Throws<ArgumentNullException>(map.OnAfterDeserialize);
        Assert.Equal(1, Assert.Single(map).Value);
        Assert.NotNull(map.m_keys);
    }

    [Fact]
    public void The_wrapped_form_stores_fresh_wrappers()
    {
        var map = new SerializableDictionary<string, List<int>, ListStorage> { ["k"] = [1, 2] };
        map.OnBeforeSerialize();
        var stored = Assert.Single(map.m_values!);
        // The wrapper is new but holds the same list instance, so the stored data is not a deep
        // copy.
        Assert.Same(map["k"], stored.data);
        map.OnAfterDeserialize();
        Assert.Equal([1, 2], map["k"]);
    }

    [Fact]
    public void Copying_replaces_every_entry()
    {
        var source = new Dictionary<string, int> { ["a"] = 1 };
        var map = new SerializableDictionary<string, int>(source);
        Assert.Equal(1, map["a"]);
        map.CopyFrom(new Dictionary<string, int>());
        Assert.Empty(map);
    }

    [Fact]
    public void Optional_and_wrappers()
    {
        Optional<int> on = 4;
        Assert.True(on.Enabled);
        Assert.Equal(4, (int)on);
        // Setting value alone does not enable the optional. The conversion then yields null, while
        // Value still returns the held text.
        var off = new Optional<string> { value = "held" };
        Assert.False(off.Enabled);
        Assert.Null((string)off);
        Assert.Equal("held", off.Value);

        var nested = new NestedList<string> { list = ["a"] };
        nested[0] = "b";
        Assert.Equal(1, nested.Count);
        Assert.Equal("b", nested.list[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => nested[3]);
        CollectionWrapperBase wrapper = new CollectionWrapper<int> { Value = [3, 4] };
        Assert.Equal([3, 4], ((CollectionWrapper<int>)wrapper).Value);
    }

    public sealed class ListStorage : SerializableDictionary.Storage<List<int>>;
}
