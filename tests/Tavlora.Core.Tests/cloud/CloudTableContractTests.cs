using System.Globalization;
using Newtonsoft.Json.Linq;
using Tavlora.Core.Cloud;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>What the record layer relies on of a table, on the local record store and on the emulated table service alike.</summary>
public sealed class CloudTableContractTests(CloudBackends backends) : IClassFixture<CloudBackends>
{
    private async Task<ICloudTable> Table(string backend) => (await backends.Client(backend)).OpenTable("Tavlora-prod");

    private static string Item(string pk, string sk, string members = "") =>
        "{\"pk\":\"" + pk + "\",\"sk\":\"" + sk + "\"" + (members.Length > 0 ? "," + members : "") + "}";

    private static async Task<List<string>> All(ICloudTable table, string pk, string? prefix, bool backwards)
    {
        var items = new List<string>();
        string? token = null;
        do
        {
            var page = await table.Query(pk, prefix, backwards, token);
            items.AddRange(page.Items);
            token = page.NextToken;
        }
        while (token != null);
        return items;
    }

    private static string Sk(string json) => (string)JObject.Parse(json)["sk"]!;

    [NeedsServiceTheory("moto_server")]
    [MemberData(nameof(CloudBackends.TableNames), MemberType = typeof(CloudBackends))]
    public async Task Items_keep_every_kind_of_member_and_numbers_exactly(string backend)
    {
        var table = await Table(backend);
        const string members = "\"text\":\"héllo \\\"q\\\"\",\"big\":12345678901234567890.125,\"small\":-0.000001,\"int\":7,"
            + "\"yes\":true,\"no\":false,\"nothing\":null,\"list\":[1,\"a\",[true],{\"k\":2.5}],\"map\":{\"inner\":{\"deep\":\"x\"},\"empty\":{}},\"none\":[]";
        await table.PutItem(Item("kinds#1", "user", members));
        var read = JObject.Parse((await table.GetItem("kinds#1", "user"))!, new JsonLoadSettings());
        var expected = JObject.Parse(Item("kinds#1", "user", members));
        Assert.Equal(expected.Properties().Select(p => p.Name).Order(StringComparer.Ordinal), read.Properties().Select(p => p.Name).Order(StringComparer.Ordinal));
        foreach (var name in new[] { "text", "yes", "no", "nothing", "list", "map", "none" })
            Assert.True(JToken.DeepEquals(expected[name], read[name]), name + ": " + read[name]);
        // Numbers come back as the same decimal value, also beyond what a double holds.
        var reader = new Newtonsoft.Json.JsonTextReader(new StringReader((await table.GetItem("kinds#1", "user"))!)) { FloatParseHandling = Newtonsoft.Json.FloatParseHandling.Decimal };
        var exact = JObject.Load(reader);
        Assert.Equal(12345678901234567890.125m, exact["big"]!.Value<decimal>());
        Assert.Equal(-0.000001m, exact["small"]!.Value<decimal>());
        Assert.Equal(7m, exact["int"]!.Value<decimal>());
    }

    [NeedsServiceTheory("moto_server")]
    [MemberData(nameof(CloudBackends.TableNames), MemberType = typeof(CloudBackends))]
    public async Task Conditional_puts_write_only_when_the_stored_item_is_as_expected(string backend)
    {
        var table = await Table(backend);
        async Task<string?> Holder() => (string?)JObject.Parse((await table.GetItem("t", "s"))!)["userId"];
        Assert.False(await table.PutItemIfAttribute(Item("t", "s", "\"userId\":\"a\""), "userId", null));
        Assert.Null(await table.GetItem("t", "s"));
        Assert.True(await table.PutItemIfAbsent(Item("t", "s", "\"userId\":\"a\"")));
        Assert.False(await table.PutItemIfAbsent(Item("t", "s", "\"userId\":\"b\"")));
        Assert.False(await table.PutItemIfAttribute(Item("t", "s", "\"userId\":\"b\""), "userId", null));
        Assert.False(await table.PutItemIfAttribute(Item("t", "s", "\"userId\":\"b\""), "userId", "b"));
        Assert.Equal("a", await Holder());
        Assert.True(await table.PutItemIfAttribute(Item("t", "s", "\"userId\":null"), "userId", "a"));
        Assert.True(await table.PutItemIfAttribute(Item("t", "s", "\"userId\":\"b\""), "userId", null));
        Assert.Equal("b", await Holder());
    }

    [NeedsServiceTheory("moto_server")]
    [MemberData(nameof(CloudBackends.TableNames), MemberType = typeof(CloudBackends))]
    public async Task Put_replaces_get_misses_and_delete_removes(string backend)
    {
        var table = await Table(backend);
        Assert.Null(await table.GetItem("p", "missing"));
        await table.DeleteItem("p", "missing");
        await table.PutItem(Item("p", "s", "\"a\":1,\"b\":2"));
        await table.PutItem(Item("p", "s", "\"a\":3"));
        var read = JObject.Parse((await table.GetItem("p", "s"))!);
        Assert.Equal(3, (int)read["a"]!);
        Assert.Null(read["b"]);
        await table.DeleteItem("p", "s");
        Assert.Null(await table.GetItem("p", "s"));
    }

    [NeedsServiceTheory("moto_server")]
    [MemberData(nameof(CloudBackends.TableNames), MemberType = typeof(CloudBackends))]
    public async Task Queries_match_the_partition_and_sort_key_prefix_in_byte_order(string backend)
    {
        var table = await Table(backend);
        foreach (var sk in new[] { "info#b", "info#a", "info#é", "info#B", "other#a", "info" })
            await table.PutItem(Item("boards", sk));
        await table.PutItem(Item("boards2", "info#a"));
        Assert.Equal(["info#B", "info#a", "info#b", "info#é"], (await All(table, "boards", "info#", false)).Select(Sk));
        Assert.Equal(["info#é", "info#b", "info#a", "info#B"], (await All(table, "boards", "info#", true)).Select(Sk));
        Assert.Equal(6, (await All(table, "boards", null, false)).Count);
        Assert.Empty(await All(table, "nobody", null, false));
    }

    [NeedsServiceTheory("moto_server")]
    [MemberData(nameof(CloudBackends.TableNames), MemberType = typeof(CloudBackends))]
    public async Task Queries_over_several_pages_return_every_item_once_in_order(string backend)
    {
        var table = await Table(backend);
        var filler = new string('x', 300 * 1024);
        for (var i = 0; i < 8; i++)
            await table.PutItem(Item("big", "n#" + i.ToString(CultureInfo.InvariantCulture), "\"data\":\"" + filler + "\""));
        var first = await table.Query("big", null, false, null);
        Assert.NotNull(first.NextToken);
        Assert.InRange(first.Items.Count, 1, 7);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "n#" + i), (await All(table, "big", "n#", false)).Select(Sk));
        Assert.Equal(Enumerable.Range(0, 8).Reverse().Select(i => "n#" + i), (await All(table, "big", null, true)).Select(Sk));
    }

    [NeedsServiceTheory("moto_server")]
    [MemberData(nameof(CloudBackends.TableNames), MemberType = typeof(CloudBackends))]
    public async Task Oversized_items_and_empty_keys_are_refused(string backend)
    {
        var table = await Table(backend);
        await Assert.ThrowsAnyAsync<Exception>(() => table.PutItem(Item("p", "huge", "\"data\":\"" + new string('x', 401 * 1024) + "\"")));
        await Assert.ThrowsAnyAsync<Exception>(() => table.PutItem(Item("p", "")));
        await Assert.ThrowsAnyAsync<Exception>(() => table.PutItem("{\"pk\":\"p\"}"));
        await Assert.ThrowsAnyAsync<Exception>(() => table.GetItem("p", ""));
        Assert.Null(await table.GetItem("p", "huge"));
    }

    [NeedsServiceTheory("moto_server")]
    [MemberData(nameof(CloudBackends.TableNames), MemberType = typeof(CloudBackends))]
    public async Task Counters_start_from_zero_make_missing_maps_and_add_up(string backend)
    {
        var table = await Table(backend);
        await table.IncrementCounter("records", "game#1", ["plays"], 1);
        await table.IncrementCounter("records", "game#1", ["plays"], 2);
        await table.IncrementCounter("records", "game#1", ["records", "wins"], 5);
        await table.IncrementCounter("records", "game#1", ["records", "wins"], -1);
        await table.IncrementCounter("records", "game#1", ["records", "losses"], 1);
        await table.IncrementCounter("records", "game#1", ["a", "b", "c"], 4);
        var item = JObject.Parse((await table.GetItem("records", "game#1"))!);
        Assert.Equal(3, (int)item["plays"]!);
        Assert.Equal(4, (int)item["records"]!["wins"]!);
        Assert.Equal(1, (int)item["records"]!["losses"]!);
        Assert.Equal(4, (int)item["a"]!["b"]!["c"]!);

        await table.PutItem(Item("records", "game#2", "\"name\":\"text\""));
        await Assert.ThrowsAnyAsync<Exception>(() => table.IncrementCounter("records", "game#2", ["name"], 1));
    }

    [NeedsServiceTheory("moto_server")]
    [MemberData(nameof(CloudBackends.TableNames), MemberType = typeof(CloudBackends))]
    public async Task A_number_is_raised_only_on_an_existing_item_and_only_upwards(string backend)
    {
        var table = await Table(backend);
        Assert.False(await table.RaiseNumber("best", "none", ["scores", "g"], 5));
        Assert.Null(await table.GetItem("best", "none"));

        await table.PutItem(Item("best", "u", "\"name\":\"kept\""));
        Assert.True(await table.RaiseNumber("best", "u", ["scores", "g"], 5));
        Assert.False(await table.RaiseNumber("best", "u", ["scores", "g"], 5));
        Assert.False(await table.RaiseNumber("best", "u", ["scores", "g"], 4));
        Assert.True(await table.RaiseNumber("best", "u", ["scores", "h"], 18446744073709551615));
        Assert.True(await table.RaiseNumber("best", "u", ["scores", "g"], 6));
        var item = JObject.Parse((await table.GetItem("best", "u"))!);
        Assert.Equal("kept", (string?)item["name"]);
        Assert.Equal(6UL, (ulong)item["scores"]!["g"]!);
        Assert.Equal(ulong.MaxValue, (ulong)item["scores"]!["h"]!);

        await table.PutItem(Item("best", "text", "\"scores\":{\"g\":\"high\"}"));
        await Assert.ThrowsAnyAsync<Exception>(() => table.RaiseNumber("best", "text", ["scores", "g"], 1));
    }
}
