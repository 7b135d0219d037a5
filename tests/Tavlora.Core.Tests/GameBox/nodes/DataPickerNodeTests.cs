/*
 * Checks how DataPickerNode filters, orders, selects and reduces a collection with expressions
 * written as text. Pick does the work for most tests: it builds a one-player game around a picker,
 * feeds it items and variables through ports, runs it and returns the picker's output. The inputs
 * cover records, a single value and a pool of pieces. The last test needs no game and calls the
 * static rewriting of item paths directly.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Tests.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Nodes;

public class DataPickerNodeTests
{
    private static GameData Record(string name, object level)
    {
        var record = new GameData();
        record.SetValue("name", name);
        record.SetValue("level", level);
        return record;
    }

    /// <summary>
    /// Bob and dee share level 7, which lets the queries tell distinct values from plain counts and
    /// shows how ties are ordered.
    /// </summary>
    private static readonly List<GameData> Heroes = [Record("ann", 3), Record("bob", 7), Record("cy", 5), Record("dee", 7)];

    /// <summary>
    /// Variables are reached in expressions by letter, the first one as A. The picker gets one
    /// DataReference per variable before its ports are listed, so that port i belongs to variable
    /// i.
    /// </summary>
    private static async Task<object?> Pick(object? items, Action<DataPickerNode> configure, params object?[] variables)
    {
        var game = new GameGraphsBuilder("pick");
        var picker = game.Flow.Add<DataPickerNode>("Pick", p =>
        {
            p.variables = variables.Select(_ => new DataReference(typeof(object), "v")).ToList();
            configure(p);
        });
        game.Flow.Connect(game.Flow.Add<ValueNode>("Items", v => v.produced = items), "value", picker, "items");
        var ports = game.Flow.ListInputs(picker, "variables", variables.Length);
        for (var i = 0; i < variables.Length; i++)
        {
            // The local copy gives each lambda its own value; the loop counter is one variable
            // shared by the iterations.
            var value = variables[i];
            game.Flow.Add<ValueNode>("V" + i, v => v.produced = value).GetPort("value")!.Connect(ports[i]);
        }
        // The roll step keeps the thread waiting after the picker has run, so exactly one thread
        // is left for Single to find below.
        game.Flow.Chain(game.Flow.Start, picker, game.Flow.Add<RollStep>("Hold"));
        var match = await MatchHarness.Start(1, game.Build);
        match.Settle();
        using var _ = match[0].Activate();
        match[0].CurrentThread = match[0].Threads.Single();
        return picker.outputValue;
    }

    /// <summary>
    /// A is 4, so "item.level &gt; A" keeps 7, 5 and 7: count 3, sum 19. With no match, COUNT, MIN
    /// and MAX give 0 while FIRST gives null. Ties keep their source order when ascending (cy, bob,
    /// dee) and the reverse when descending (dee, bob, cy), so dee is both the ascending last and
    /// the descending first. In the last row a single = compares, and 7 / 2 + 0.25 ends as the
    /// whole number 3.
    /// </summary>
    public static TheoryData<string, string, DataPickerOutput, bool, bool, object?> Queries => new()
    {
        { "item.level > A", "item.name", DataPickerOutput.COUNT, false, false, 3 },
        { "item.level > A", "item.level", DataPickerOutput.SUM, false, false, 19 },
        { "item.level > 100", "item.level", DataPickerOutput.MIN, false, false, 0 },
        { "item.level > 100", "item.level", DataPickerOutput.MAX, false, false, 0 },
        { "item.level > 100", "item.level", DataPickerOutput.FIRST, false, false, null },
        { "true", "item.level", DataPickerOutput.DISTINCTCOUNT, false, false, 3 },
        { "false", "item.level", DataPickerOutput.COUNT, false, false, 0 },
        { "item.level >= A", "item.name", DataPickerOutput.FIRST, true, true, "dee" },
        { "item.level >= A", "item.name", DataPickerOutput.LAST, true, false, "dee" },
        { "item.level = 7 && item.level > A", "item.level / 2 + 0.25", DataPickerOutput.FIRST, false, false, 3 },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public async Task Queries_filter_order_select_and_reduce(string where, string select, DataPickerOutput output, bool orderBy, bool descending, object? expected) =>
        Assert.Equal(expected, await Pick(Heroes, p =>
        {
            p.where = where;
            p.select = select;
            p.outputOperation = output;
            p.orderBy = orderBy;
            p.orderByField = "item.level";
            p.descending = descending;
        }, 4));

    /// <summary>
    /// With no output operation set, the result is the list of selected values in source order:
    /// ann's 3, then cy's 5.
    /// </summary>
    [Fact]
    public async Task A_single_value_is_a_one_item_collection_and_a_list_keeps_its_values()
    {
        Assert.Equal(1, await Pick(9, p => { p.where = "item > 3"; p.select = "item"; p.outputOperation = DataPickerOutput.COUNT; }));
        Assert.Equal(new List<object?> { 3, 5 }, await Pick(Heroes, p => { p.where = "item.level < 7"; p.select = "item.level"; }));
    }

    /// <summary>
    /// The weights act as 1.5, 2.5 and 0.5, and the bound 1.5 itself passes the filter. The sum is
    /// 3 and not 4, which fits fractions being dropped per item: 1 + 2.
    /// </summary>
    [Fact]
    public async Task Pieces_of_a_pool_are_queried_by_their_custom_values_with_exact_decimals()
    {
        var pool = new ListPoolController();
        foreach (var (id, weight) in new[] { ("a", 1500L), ("b", 2500L), ("c", 500L) })
        {
            var piece = new PieceController();
            piece.Setup(id, null, new Dictionary<string, object?> { ["weight"] = new FixedPoint(weight) }, null, null, null);
            _ = pool.AddPiece(piece);
        }
        Assert.Equal(3, await Pick(pool, p => { p.where = "item.weight >= 1.5"; p.select = "item.weight"; p.outputOperation = DataPickerOutput.SUM; }));
    }

    /// <summary>
    /// Both uses of item.a become item1 and yield one binding, whereas a bare item becomes
    /// itemSource and adds none to the list.
    /// </summary>
    [Fact]
    public void A_path_written_twice_binds_one_variable()
    {
        Assert.Equal("item1 + item1 * itemSource", DataPickerNode.ReplaceItemValues("item.a + item.a * item", out var bindings));
        Assert.Equal([("a", "item1")], bindings);
    }
}
