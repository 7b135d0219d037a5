/*
 * Exercises the safe variable, list, map and event through a log of what their listeners hear. A
 * listener added inside the safe context is a safe one and is called first; one added through
 * Outside is a normal one and runs outside the context. Each test opens one context, subscribes
 * listeners that write short codes through Hear, makes changes and compares the log with the
 * expected order. The log is cleared after subscribing where the replay of existing contents is
 * not under test.
 */
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.Tests.App.Games.Kit;

/// <summary>The containers' changes and the order in which their safe and normal listeners hear of them.</summary>
/// <remarks>The safe context is per thread: every test opens its own, on the thread that runs it.</remarks>
public sealed class SafeContainerTests
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so the log starts
    /// empty.
    /// </summary>
    private readonly List<string> _heard = [];

    /// <summary>
    /// The "!" marks a call made outside the safe context. "N+x1!" is thus a normal listener,
    /// running outside, that heard of x being added at index 1.
    /// </summary>
    private void Hear(string what) => _heard.Add(what + (Safe.IsInsideContext ? "" : "!"));

    /// <summary>Adds a listener as the views do: outside the safe context.</summary>
    private static void Outside(Action add)
    {
        // ContextExit takes away one level only, so the caller must have exactly one context open.
        // With two open, the listener would still be added inside and count as a safe one.
        using (new Safe.ContextExit())
            add();
    }

    /// <summary>
    /// The caller must already hold a safe context, since the first three listeners count as safe
    /// ones only if they are added inside it.
    /// </summary>
    private Safe.List<string> ListOf(params string[] items)
    {
        var list = new Safe.List<string>();
        foreach (var item in items)
            list.Add(item);
        list.OnAdd += (x, i) => Hear("S+" + x + i);
        list.OnMove += (x, i) => Hear("S>" + x + i);
        list.OnRemove += (x, i) => Hear("S-" + x + i);
        Outside(() =>
        {
            list.OnAdd += (x, i) => Hear("N+" + x + i);
            list.OnMove += (x, i) => Hear("N>" + x + i);
            list.OnRemove += (x, i) => Hear("N-" + x + i);
        });
        // Adding to OnAdd replays the elements already in the list, so the log now holds "S+a0"
        // and the like. Without the clear these would precede the changes under test.
        _heard.Clear();
        return list;
    }

    [Fact]
    public void A_var_notifies_safe_then_normal_listeners_only_on_a_change_and_replays_on_add()
    {
        using var context = new Safe.ContextEnter();
        var v = new Safe.Var<int>(5);
        v.OnChange += x => Hear("S" + x);
        Outside(() => v.OnChange += x => Hear("N" + x));
        // Setting the value it already has raises nothing: S5 and N5! in the log come from the
        // replay at subscription, and only Set(6) adds S6 and N6!.
        v.Set(5);
        v.Set(6);
        Assert.Equal(["S5", "N5!", "S6", "N6!"], _heard);
        Assert.True(v.Equals(6));
        Assert.Equal(Safe.OutsideContextMessage, Assert.Throws<InvalidOperationException>(() => Outside(() => v.Set(7))).Message);
        Assert.Equal(6, v.Get());
    }

    [Fact]
    public void Modify_sets_a_changed_copy_of_a_structure_but_not_an_entity_changed_in_place()
    {
        using var context = new Safe.ContextEnter();
        var point = new Safe.Var<Plain>(new Plain { a = 1 });
        var holder = new Safe.Var<Holder>(new Holder());
        point.OnChange += p => Hear("point" + p.a);
        holder.OnChange += _ => Hear("holder");
        _heard.Clear();
        // The lambda changes a copy, which then differs from the stored value, so it is set and
        // reported. A Holder is a reference: after its inner value becomes 9 it is still the same
        // object, so the outer variable sees no change.
        point.Modify((ref Plain p) => p.a = 2);
        holder.Modify((ref Holder h) => h.value.Set(9));
        Assert.Equal(["point2"], _heard);
        Assert.Equal(9, holder.Get().value.Get());
    }

    /// <summary>
    /// Each row starts from a, b, c at 0, 1, 2. Moves are reported from the highest index down,
    /// with the new index: inserting x at 1 gives c3, then b2. In removeAll, a goes first, which
    /// moves c from 2 to 1, so c is removed as "c1"; normal listeners hear of the first removal
    /// before the second begins. Set and clear, by contrast, finish all safe calls before the
    /// normal ones.
    /// </summary>
    public static TheoryData<string, string[]> ListChanges => new()
    {
        { "insert", ["S+x1", "N+x1!", "S>c3", "S>b2", "N>c3!", "N>b2!"] },
        { "removeAt", ["S-a0", "N-a0!", "S>c1", "S>b0", "N>c1!", "N>b0!"] },
        { "removeAtOut", [] },
        { "setSame", [] },
        { "set", ["S-b1", "S+y1", "N-b1!", "N+y1!"] },
        { "clear", ["S-c2", "S-b1", "S-a0", "N-c2!", "N-b1!", "N-a0!"] },
        { "removeAll", ["S-a0", "N-a0!", "S>c1", "S>b0", "N>c1!", "N>b0!", "S-c1", "N-c1!"] },
    };

    [Theory]
    [MemberData(nameof(ListChanges))]
    public void List_changes_raise_their_kinds_in_order(string change, string[] expected)
    {
        using var context = new Safe.ContextEnter();
        var list = ListOf("a", "b", "c");
        switch (change)
        {
            case "insert": list.Insert(1, "x"); break;
            case "removeAt": list.RemoveAt(0); break;
            case "removeAtOut": list.RemoveAt(3); break;
            case "setSame": list[1] = "b"; break;
            case "set": list[1] = "y"; break;
            case "clear": list.Clear(); break;
            case "removeAll": list.RemoveAll(s => s != "b"); break;
        }
        Assert.Equal(expected, _heard);
    }

    [Fact]
    public void List_refuses_bad_indexes_and_changes_outside_the_context_before_changing_anything()
    {
        using var context = new Safe.ContextEnter();
        var list = ListOf("a", "b", "c");
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Insert(4, "x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => list[3] = "x");
        // Inside the context RemoveAt(3) on three elements does nothing, so an exception here
        // shows that the context is checked before the index.
        Assert.Throws<InvalidOperationException>(() => Outside(() => list.RemoveAt(3)));
        Assert.False(list.Remove("zz"));
        Assert.Equal(["a", "b", "c"], list);
        Assert.Empty(_heard);
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var _ in list)
                list.Add("d");
        });
    }

    [Fact]
    public void A_new_add_listener_hears_every_element_and_a_twice_added_listener_stays_once_after_one_removal()
    {
        using var context = new Safe.ContextEnter();
        var list = ListOf("a", "b", "c");
        // A named local function gives equal delegates each time, so the removal below finds it; a
        // lambda written out again would not match.
        void Listener(string x, int i) => Hear(x + i);
        list.OnAdd += Listener;
        Assert.Equal(["a0", "b1", "c2"], _heard);
        list.OnAdd += Listener;
        list.OnAdd -= Listener;
        _heard.Clear();
        list.Add("d");
        // The new listener was added inside the context, so it runs after the earlier safe
        // listener and before the normal one.
        Assert.Equal(["S+d3", "d3", "N+d3!"], _heard);
    }

    [Fact]
    public void A_listener_failure_reaches_the_caller_with_the_change_kept_and_the_depth_restored()
    {
        using var context = new Safe.ContextEnter();
        var v = new Safe.Var<int>(1);
        // Subscribing replays the current value 1 at once, so the listener must throw for 2 only,
        // or the subscription itself would fail.
        Outside(() => v.OnChange += x =>
        {
            if (x == 2)
                throw new InvalidOperationException("view failed");
        });
        Assert.Equal("view failed", Assert.Throws<InvalidOperationException>(() => v.Set(2)).Message);
        Assert.Equal(2, v.Get());
        // The failing listener ran outside the context; depth 1 shows that the test's own context
        // was put back on the way out.
        Assert.Equal(1, Safe.Depth);
    }

    [Fact]
    public void Map_keeps_insertion_order_through_replacements_and_deletions()
    {
        using var context = new Safe.ContextEnter();
        var map = new Safe.Map<string, int>();
        map["k1"] = 1;
        map["k2"] = 2;
        map["k3"] = 3;
        map.OnSet += (k, v) => Hear("S=" + k + v);
        map.OnDelete += (k, v) => Hear("S~" + k + v);
        Outside(() =>
        {
            map.OnSet += (k, v) => Hear("N=" + k + v);
            map.OnDelete += (k, v) => Hear("N~" + k + v);
        });
        // Only OnSet replays, in insertion order, and each listener hears the whole map when it
        // subscribes. "S=k11" is key k1 with value 1.
        Assert.Equal(["S=k11", "S=k22", "S=k33", "N=k11!", "N=k22!", "N=k33!"], _heard);
        _heard.Clear();

        // Writing the same value raises nothing. Replacing 1 by 10 reports a deletion with the old
        // value and then a set, yet k1 keeps its place; only a real deletion, as of k2, sends the
        // key to the end when it is set again.
        map["k1"] = 1;
        map["k1"] = 10;
        map.Delete("k2");
        map.Delete("absent");
        map["k2"] = 20;
        Assert.Equal(["S~k11", "S=k110", "N~k11!", "N=k110!", "S~k22", "N~k22!", "S=k220", "N=k220!"], _heard);
        Assert.Equal(["k1", "k3", "k2"], map.Keys);
        // Reading a missing key gives the default value and does not add the key.
        Assert.Equal(0, map["absent"]);
        Assert.False(map.ContainsKey("absent"));

        _heard.Clear();
        map.Clear();
        // The map clears in insertion order, unlike the list, which clears from its last element
        // down.
        Assert.Equal(["S~k110", "S~k33", "S~k220", "N~k110!", "N~k33!", "N~k220!"], _heard);
    }

    [Fact]
    public void An_event_needs_no_context_and_runs_its_normal_listeners_outside_it()
    {
        using var context = new Safe.ContextEnter();
        var e = new Safe.Event<string>();
        e.OnInvoke += x => Hear("S" + x);
        Outside(() =>
        {
            e.OnInvoke += x => Hear("N" + x);
            e.Invoke("out");
        });
        e.Invoke("in");
        // No entry precedes "Sout!", so an event replays nothing on subscription. Invoked outside,
        // even its safe listener runs outside; invoked inside, only the normal one does.
        Assert.Equal(["Sout!", "Nout!", "Sin", "Nin!"], _heard);
    }
}
