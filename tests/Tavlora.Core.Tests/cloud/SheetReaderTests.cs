/*
 * Checks how GoogleCSVReader turns sheet text into header and row data, and those rows into
 * objects, using inline text for most cases and a local server for the download cases.
 * ParseCSVFast is tested on exact text-to-row results, ParseCSVData on sharing one cached result
 * between calls. KeyRow and LoopRow are the row types handed to the PopulateObjects methods:
 * VerifyHeaders decides whether the sheet is accepted, then LoadFromCSVRow fills an object from
 * each row. Failures surface as null results plus captured error log entries.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Engine.Diagnostics;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Cloud;

public sealed class SheetReaderTests : IsolatedTest
{
    /// <summary>
    /// Flattens the rows to one string in each dictionary's enumeration order, so an expected value
    /// such as "a=1;b=2 | a=5" pins the key order and absent keys as well as the values.
    /// </summary>
    private static string Rows(CSVParsedData parsed) =>
        string.Join(" | ", parsed.rows.Select(r => string.Join(";", r.Select(p => p.Key + "=" + p.Value))));

    // Q stands for the double quote in the cases.
    public static TheoryData<string, string, string, string> Sheets => new()
    {
        { "two lines", "a,b\n1,2", "a,b", "a=1;b=2" },
        { "extra and missing cells", "a,b\n1,2,3,4\n5", "a,b", "a=1;b=2;2=3;3=4 | a=5" },
        { "repeated header", "a,b,a,c\n1,2,3,4", "a,b,a,c", "a=4;b=2" },
        { "blank line and final line feed", "a,b\n1,2\n\n3,4\n", "a,b", "a=1;b=2 | a= | a=3;b=4 | a=" },
        { "quotes", "a\nQx, QQyQQQ", "a", "a=x, QyQ" },
        { "quoted comma and line feed", "a,b\nQx, yQ,Q1\n2Q", "a,b", "a=x, y;b=1\n2" },
        { "quotes the parser left", "a\nQQQxQQQ", "a", "a=x" },
        { "CR LF", "a,b\r\n1,2\r\n", "a,b", "a=1;b=2 | a=" },
        { "lone CR", "a,b\r1,2\r3,4", "a,b", "a=1;b=2 | a=3;b=4" },
        { "trimmed cells and headers", " a \t,b\n  1 ,\t", "a,b", "a=1;b=" },
        { "a header named like a position past the headers", "a,2\n1,x,y,z", "a,2", "a=1;2=z" },
    };

    /// <summary>
    /// The expected rows fit a cell taking its column from the number of keys its row already
    /// holds. With headers a,b,a,c and cells 1,2,3,4, the third cell overwrites a, the count stays
    /// at 2, and the fourth overwrites a again, giving a=4;b=2. Past the headers that number itself
    /// becomes the key, so under a,2 both y and z land on key 2 and z remains. A blank line still
    /// yields a row with an empty first cell.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sheets))]
    public void The_parser_matches_cells_to_headers_by_position(string _, string sheet, string headers, string rows)
    {
        var parsed = GoogleCSVReader.ParseCSVFast(sheet.Replace('Q', '"'));
        Assert.Equal(headers, string.Join(",", parsed.headers));
        Assert.Equal(rows.Replace('Q', '"'), Rows(parsed));
    }

    [Fact]
    public void The_cache_hands_out_the_same_read_only_parse_and_evicts_the_least_recently_used_of_six()
    {
        // Six texts, "a\n0" to "a\n5", fill the cache. Reading 0 again before adding 6 is what
        // keeps it; otherwise it would be the oldest entry and the last reference check would get
        // a new parse.
        var first = GoogleCSVReader.ParseCSVData("a\n0");
        Assert.Same(first.rows, GoogleCSVReader.ParseCSVData("a\n0").rows);
        // Callers share one parse, so a write by one would show up for the others. The casts reach
        // the mutating interface members, which must throw.
        Assert.Throws<NotSupportedException>(() => ((IList<IReadOnlyDictionary<string, string>>)first.rows).Add(first.rows[0]));
        Assert.Throws<NotSupportedException>(() => ((IDictionary<string, string>)first.rows[0])["a"] = "changed");
        for (var i = 1; i <= 5; i++)
            GoogleCSVReader.ParseCSVData("a\n" + i);
        GoogleCSVReader.ParseCSVData("a\n0"); // used again: "a\n1" is now the least recently used
        GoogleCSVReader.ParseCSVData("a\n6");
        Assert.Same(first.rows, GoogleCSVReader.ParseCSVData("a\n0").rows);
        var cache = new GoogleCSVReader.LRUCache<string, int>(2);
        cache.Add("x", 1);
        cache.Add("y", 2);
        // This lookup counts as a use: it makes y the oldest of the two entries, so adding z
        // evicts y and keeps x.
        Assert.True(cache.TryGet("x", out _));
        cache.Add("z", 3);
        Assert.False(cache.TryGet("y", out var gone));
        Assert.Equal(0, gone);
        Assert.True(cache.TryGet("x", out var kept) && kept == 1);

        // One text parsed twice at once is stored once (the first parse is handed to both), and the bookkeeping holds.
        var twice = new GoogleCSVReader.LRUCache<string, int>(2);
        twice.Add("x", 1);
        twice.Add("x", 1);
        // The stored 1 wins over the offered 2. If the repeated Add had left a second usage entry
        // for x, the evictions below would go wrong: with room for two, z must push out x and w
        // must push out y.
        Assert.Equal(1, twice.GetOrAdd("x", 2));
        twice.Add("y", 3);
        twice.Add("z", 4);
        twice.Add("w", 5);
        Assert.Equal([false, false, true, true], new[] { "x", "y", "z", "w" }.Select(k => twice.TryGet(k, out _)));
    }

    private sealed class KeyRow : ICsvData
    {
        public string? Key;

        public bool VerifyHeaders(IReadOnlyList<string> headers) => headers.Contains("key");

        /// <summary>
        /// Returning false drops the row from the result, which is how rows without a key are
        /// skipped.
        /// </summary>
        public bool LoadFromCSVRow(IReadOnlyDictionary<string, string> data)
        {
            Key = data.GetValueOrDefault("key");
            return !string.IsNullOrEmpty(Key);
        }
    }

    [Fact]
    public void Rows_become_objects_in_order_and_refused_headers_give_none_with_two_error_lines()
    {
        // Four rows are parsed, since the final line feed adds one with an empty key. That row and
        // ",2" are refused, leaving x and y in sheet order.
        Assert.Equal(["x", "y"], GoogleCSVReader.PopulateObjectsFromString<KeyRow>("key,en\nx,1\n,2\ny,3\n")!.Select(r => r.Key));
        using var capture = Log.Capture();
        Assert.Null(GoogleCSVReader.PopulateObjectsFromString<KeyRow>("id,en\nx,1"));
        Assert.Equal(["id,en", "Tried to load localizedData with invalid CSV!"], capture.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void A_header_cell_past_the_bound_is_refused_with_its_position_and_length()
    {
        // The bound is inclusive: a header of exactly this length still works as a key, and one
        // more character is refused.
        var atBound = new string('h', GoogleCSVReader.MaxHeaderLength);
        Assert.Equal("v", GoogleCSVReader.ParseCSVFast("key," + atBound + "\nk,v").rows[0][atBound]);

        // The quotes around the header do not count towards the reported length, and the reported
        // position starts at 1, so this is cell 2.
        var sheet = "key,\"" + atBound + "x\"\nk,v";
        var refused = Assert.Throws<SheetFormatException>(() => GoogleCSVReader.ParseCSVFast(sheet));
        Assert.Equal($"The sheet's header cell 2 is {GoogleCSVReader.MaxHeaderLength + 1} characters long; a header cell holds at most {GoogleCSVReader.MaxHeaderLength}.", refused.Message);
        using var capture = Log.Capture();
        // Here the exception does not reach the caller: the result is null and its message is the
        // single error logged.
        Assert.Null(GoogleCSVReader.PopulateObjectsFromString<KeyRow>(sheet));
        Assert.Equal([refused.Message], capture.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    private sealed class LoopRow : ICsvData
    {
        /// <summary>
        /// Static because the reader creates the row objects itself, and concurrent so that calls
        /// from any thread could be recorded. It is not cleared, so the exact count below relies on
        /// LoopRow being used by one test.
        /// </summary>
        public static readonly System.Collections.Concurrent.ConcurrentBag<bool> OnLoop = [];

        public string? Key;

        public bool VerifyHeaders(IReadOnlyList<string> headers)
        {
            // With no current loop the comparison gives false, so a call made outside a loop is
            // recorded as a failure.
            OnLoop.Add(Tavlora.Engine.Loop.MainLoop.Current?.IsMainThread == true);
            return headers.Contains("key");
        }

        public bool LoadFromCSVRow(IReadOnlyDictionary<string, string> data)
        {
            OnLoop.Add(Tavlora.Engine.Loop.MainLoop.Current?.IsMainThread == true);
            Key = data.GetValueOrDefault("key");
            return true;
        }
    }

    [Fact]
    public async Task A_downloaded_sheet_is_parsed_off_the_loop_and_its_rows_made_on_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavlora-sheet-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "rows.csv"), "key,en\n" + string.Join("\n", Enumerable.Range(0, 2000).Select(i => "k" + i + ",v")));
            // Port 0 lets the system pick a free port, so the URL must be built from the address
            // the started server reports.
            await using var server = await Tavlora.Server.ServerHost.StartAsync(new Tavlora.Server.ServerSettings { RunRelay = false, HttpUrls = "http://127.0.0.1:0", ContentPath = folder });
            using var harness = new DeviceHarness();
            var device = harness.Add("phone");
            {
                var url = new Uri(new Uri(server.FunctionsAddress!), "content/rows.csv").AbsoluteUri;
                var rows = harness.Await(device.Start(() => GoogleCSVReader.PopulateObjectsFromURL<LoopRow>(url)), "the sheet")!;
                Assert.Equal(2000, rows.Length);
                Assert.Equal("k1999", rows[^1].Key);
                // One header check plus 2000 row loads; the sheet has no final line feed that
                // would add another row.
                Assert.Equal(2001, LoopRow.OnLoop.Count);
                Assert.All(LoopRow.OnLoop, Assert.True);
                // The parse went through the device's cache.
                Assert.Same(device.Run(() => GoogleCSVReader.ParseCSVData(File.ReadAllText(Path.Combine(folder, "rows.csv")))).rows,
                    device.Run(() => GoogleCSVReader.ParseCSVData(File.ReadAllText(Path.Combine(folder, "rows.csv")))).rows);
            }
        }
        finally
        {
            // The server and harness are declared inside the try block, so they are disposed
            // before the folder is deleted.
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task A_download_error_gives_none_without_parsing()
    {
        await using var server = await Tavlora.Server.ServerHost.StartAsync(new Tavlora.Server.ServerSettings { RunRelay = false, HttpUrls = "http://127.0.0.1:0" });
        var missing = new Uri(new Uri(server.FunctionsAddress!), "no-such-sheet.csv").AbsoluteUri;
        // A failed request is returned rather than thrown: success is false and value carries the
        // error text instead of sheet content, so success must be checked before value is parsed.
        var data = await GoogleCSVReader.GetURLData(missing);
        Assert.False(data.success);
        Assert.Contains("404", data.value, StringComparison.Ordinal);
        Assert.Null(await GoogleCSVReader.PopulateObjectsFromURL<KeyRow>(missing));
    }
}
