/*
 * Checks the nodes that change stored data: combining single values, editing lists, sorting player
 * lists and counting passes. The combine cases call a static method directly, while the others
 * build a one-purpose graph and run it in a match. Edit and Reorder share one order of steps:
 * start the match, write the initial data into the repository, settle so that the node runs, then
 * read the list back. Shuffling is checked through the number of draws taken from the shared
 * random generator.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.GameBox.Nodes;

/// <summary>Tests that count draws of the process's synchronised generator run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SyncedDrawsCollection
{
    /// <summary>
    /// The definition above and the test class below both use this constant, since xUnit ties them
    /// together by name.
    /// </summary>
    public const string Name = "Synchronised draws";
}

/// <summary>
/// The shuffle test compares absolute draw counts of a static generator, so a draw made by a test
/// running in parallel would break it.
/// </summary>
[Collection(SyncedDrawsCollection.Name)]
public class SetterNodeTests
{
    /// <summary>
    /// Numbers subtract the input from the current value (5 - 3 = 2), and an int sum wraps round on
    /// overflow. For strings the input comes first: adding gives "b" + "a" = "ba", and subtracting
    /// removes the current text from the input. A missing current value counts as zero or as no
    /// text. For Bool with Add, and for Absolute, the input simply replaces the current value.
    /// </summary>
    [Theory]
    [InlineData(CustomFieldTypeEnum.Int, SetOperation.Add, "3", 5, "8")]
    [InlineData(CustomFieldTypeEnum.Int, SetOperation.Subtract, "3", 5, "2")]
    [InlineData(CustomFieldTypeEnum.Int, SetOperation.Add, "1", int.MaxValue, "-2147483648")]
    [InlineData(CustomFieldTypeEnum.Int, SetOperation.Add, "4", null, "4")]
    [InlineData(CustomFieldTypeEnum.FixedPoint, SetOperation.Add, "1.5", "2", "3.5")]
    [InlineData(CustomFieldTypeEnum.FixedPoint, SetOperation.Subtract, "0.25", null, "-.25")]
    [InlineData(CustomFieldTypeEnum.String, SetOperation.Add, "b", "a", "ba")]
    [InlineData(CustomFieldTypeEnum.String, SetOperation.Subtract, "ab", "b", "a")]
    [InlineData(CustomFieldTypeEnum.String, SetOperation.Subtract, "ab", null, "ab")]
    [InlineData(CustomFieldTypeEnum.Bool, SetOperation.Add, "true", false, "true")]
    [InlineData(CustomFieldTypeEnum.Int, SetOperation.Absolute, "7", 5, "7")]
    public void Operations_combine_the_input_with_the_current_value(CustomFieldTypeEnum type, SetOperation op, string input, object? current, string expected)
    {
        var definition = new CustomDataDefinition("v", type, (BaseBlock?)null);
        // A fixed-point number cannot be an attribute argument, so it is passed as text and parsed
        // here. Text for the String type is left alone.
        var currentValue = type == CustomFieldTypeEnum.FixedPoint && current is string text ? FixedPoint.Parse(text) : current;
        Assert.Equal(expected, SetDataNode.Combine(op, definition, input, currentValue));
    }

    /// <summary>Runs one list edit on the neutral list "names" holding <paramref name="start"/>, with <paramref name="input"/> on "inputId".</summary>
    private static async Task<List<string>> Edit(OrderManipulation action, string[] start, object? input = null, Action<SetListNode>? configure = null)
    {
        var game = new GameGraphsBuilder("lists");
        game.Variables.neutralData.Add(new CustomDataDefinition("names", CustomFieldTypeEnum.List, (BaseBlock?)null));
        var edit = game.Flow.Add<SetListNode>("Edit", s => { s.scopeOrigin = DataRepoScope.Neutral; s.list = "names"; s.action = action; configure?.Invoke(s); });
        // Without an input the port stays unconnected, which is not the same as connecting a node
        // that produces null.
        if (input != null)
            game.Flow.Connect(game.Flow.Add<ValueNode>("In", v => v.produced = input), "value", edit, "inputId");
        game.Flow.Chain(game.Flow.Start, edit);
        var match = await MatchHarness.Start(1, game.Build, "p1", "p2");
        var repo = match[0].gameGraphs!.scopeEngine!.dataRepoBlock!;
        // Written after the start and before Settle: the repository exists only in the running
        // match, and the edit node has to find the list already filled.
        using (match[0].Activate())
            repo.SetDataFieldValue(DataRepoScope.Neutral, "names", start.Cast<object?>().ToList(), null, null);
        match.Settle();
        using (match[0].Activate())
            return ((System.Collections.IEnumerable)repo.GetDataFieldValue(DataRepoScope.Neutral, "names", null)!).Cast<object?>().Select(o => (string)o!).ToList();
    }

    /// <summary>
    /// Held in a property because a List cannot be an attribute argument. RemoveAllBefore keeps the
    /// named item itself, so "c" leaves "c,d", and an item that is not in the list leaves it
    /// unchanged. AddRange takes a whole list on the same input that otherwise carries one entry.
    /// </summary>
    public static TheoryData<OrderManipulation, string[], object?, string> ListCases => new()
    {
        { OrderManipulation.Reverse, ["a", "b", "c"], null, "c,b,a" },
        { OrderManipulation.Add, ["a"], "a", "a,a" },
        { OrderManipulation.AddUnique, ["a", "b"], "a", "a,b" },
        { OrderManipulation.AddUnique, ["a", "b"], "c", "a,b,c" },
        { OrderManipulation.RemoveFirst, ["a", "b", "a"], "a", "b,a" },
        { OrderManipulation.RemoveLast, ["a", "b", "a"], "a", "a,b" },
        { OrderManipulation.RemoveAllOcurrences, ["a", "b", "a"], "a", "b" },
        { OrderManipulation.RemoveFirst, ["a", "b"], "x", "a,b" },
        { OrderManipulation.RemoveAllBefore, ["a", "b", "c", "d"], "c", "c,d" },
        { OrderManipulation.RemoveAllBefore, ["a", "b", "c", "d"], "a", "a,b,c,d" },
        { OrderManipulation.RemoveAllBefore, ["a", "b"], "x", "a,b" },
        { OrderManipulation.AddRange, ["a"], new List<string> { "b", "c" }, "a,b,c" },
        { OrderManipulation.CleanList, ["a", "b"], null, "" },
    };

    [Theory]
    [MemberData(nameof(ListCases))]
    public async Task List_operations_edit_the_stored_list(OrderManipulation action, string[] start, object? input, string expected) =>
        Assert.Equal(expected, string.Join(",", await Edit(action, start, input)));

    /// <summary>
    /// The offset is taken modulo the length, here 3: 4 acts like 1 and starts the list at "b",
    /// while -1 acts like 2 and starts it at "c".
    /// </summary>
    [Theory]
    [InlineData(-1, "c,a,b")]
    [InlineData(4, "b,c,a")]
    [InlineData(0, "a,b,c")]
    [InlineData(1, "b,c,a")]
    public async Task Offset_rotates_left_by_the_fixed_value(int offset, string expected) =>
        Assert.Equal(expected, string.Join(",", await Edit(OrderManipulation.Offset, ["a", "b", "c"], null, s => s.offset = offset)));

    [Fact]
    public async Task Duplicates_refused_by_add_unique_are_logged_unless_hidden()
    {
        using var log = Log.Capture();
        await Edit(OrderManipulation.AddUnique, ["a"], "a");
        // The logged text is matched as it is written in the node, spelling included, so a change
        // there has to be repeated here.
        Assert.True(log.Contains("Tried to add duplicated entry on list, but bloqued by Add unique", LogLevel.Warning));
    }

    [Fact]
    public async Task Shuffle_takes_one_synchronised_draw_per_item_but_one()
    {
        // Setting the seed also puts the draw count back to zero, so the counts below are exact: 3
        // for four items and 0 for a single one.
        RandomUtil.SetSeed(7);
        var shuffled = await Edit(OrderManipulation.Shuffle, ["a", "b", "c", "d"]);
        Assert.Equal(3, RandomUtil.Count);
        // Sorted before comparing: the test demands that no entry is lost or doubled, not a
        // certain order for this seed.
        Assert.Equal(["a", "b", "c", "d"], shuffled.Order(StringComparer.Ordinal));
        RandomUtil.SetSeed(7);
        await Edit(OrderManipulation.Shuffle, ["a"]);
        Assert.Equal(0, RandomUtil.Count);
    }

    /// <summary>Sorts the player list "order" holding <paramref name="start"/> by the players' "score" (p1 2.5, p2 2, p3 2.5) and "seat" (p1 1, p2 2, p3 3).</summary>
    private static async Task<string> Reorder(string[] start, bool[] ascending, params string[] fields)
    {
        var game = new GameGraphsBuilder("reorder");
        game.Variables.playerData.Add(new CustomDataDefinition("score", CustomFieldTypeEnum.FixedPoint, (BaseBlock?)null));
        game.Variables.playerData.Add(new CustomDataDefinition("seat", CustomFieldTypeEnum.Int, (BaseBlock?)null));
        game.Variables.playerLists.Add("order");
        // Fields and directions are paired by index, the first pair being the main key and later
        // ones breaking ties.
        var sort = game.Flow.Add<ReorderListNode>("Sort", n => { n.scope = ListRepoScope.PlayerList; n.list = "order"; n.fields = [.. fields]; n.isAscending = [.. ascending]; });
        game.Flow.Chain(game.Flow.Start, sort);
        var match = await MatchHarness.Start(1, game.Build, "p1", "p2", "p3");
        var repo = match[0].gameGraphs!.scopeEngine!.dataRepoBlock!;
        using (match[0].Activate())
        {
            foreach (var (id, score, seat) in new[] { ("p1", "2.5", 1), ("p2", "2", 2), ("p3", "2.5", 3) })
            {
                repo.SetDataFieldValue(DataRepoScope.Player, "score", FixedPoint.Parse(score), id, null);
                repo.SetDataFieldValue(DataRepoScope.Player, "seat", seat, id, null);
            }
            // The starting order matters, because players with equal keys keep it.
            repo.SetPlayerList("order", [.. start]);
        }
        match.Settle();
        using (match[0].Activate())
            return string.Join(",", repo.GetPlayerList("order")!);
    }

    /// <summary>
    /// p1 and p3 tie on score. Sorted by score alone they stay as they started, p3 before p1; with
    /// seat ascending as second key p1 moves ahead, and with seat descending p3 does. A player
    /// listed twice also appears twice in the result.
    /// </summary>
    [Theory]
    [InlineData(new[] { "p2", "p3", "p1" }, new[] { false }, new[] { "score" }, "p3,p1,p2")]
    [InlineData(new[] { "p2", "p3", "p1" }, new[] { false, true }, new[] { "score", "seat" }, "p1,p3,p2")]
    [InlineData(new[] { "p1", "p2", "p1" }, new[] { true }, new[] { "score" }, "p2,p1,p1")]
    [InlineData(new[] { "p3", "p2", "p3", "p1" }, new[] { false, false }, new[] { "score", "seat" }, "p3,p3,p1,p2")]
    public async Task Reorder_sorts_stably_key_by_key_and_keeps_every_entry_of_a_player_named_twice(string[] start, bool[] ascending, string[] fields, string expected) =>
        Assert.Equal(expected, await Reorder(start, ascending, fields));

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 0)]
    public async Task A_shared_counter_counts_every_pass_and_reset_sets_it_to_zero(bool reset, int expected)
    {
        var game = new GameGraphsBuilder("count");
        var each = game.Flow.Add<EachPlayerTestNode>("Each");
        var counter = game.Flow.Add<CounterNode>("Count");
        // The same node is added twice as a child, and both passes raise one count, giving 2 and
        // not 1 for each.
        game.Flow.Children(each, counter, counter);
        // The reset is chained behind the loop, so it runs once both passes have been counted and
        // leaves 0.
        if (reset)
            game.Flow.Chain(game.Flow.Start, each, game.Flow.Add<ResetCounter>("Reset", r => r.node = counter));
        else
            game.Flow.Chain(game.Flow.Start, each);
        var match = await MatchHarness.Start(1, game.Build, "p1", "p2");
        match.Settle();
        using var _ = match[0].Activate();
        // The count is stored under the key for no thread, so it has to be read with kNoThread and
        // not with the id of a running thread.
        Assert.Equal(expected, match[0].data!.GetValue<int>(counter.GetDataKey(CounterNode.kCount, GameController.kNoThread)));
    }
}
