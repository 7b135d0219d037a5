using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Tavlora.Core.Cloud;

namespace Tavlora.Bench.Sheets;

/// <summary>The published-sheet parser on the sheets that once took time growing with header length times rows,
/// the same shapes with a header at the bound, and an ordinary sheet as large as a download may be.</summary>
/// <remarks>A refused sheet returns -1: it is refused at its header row, before the rows are read.</remarks>
[MemoryDiagnoser]
[Config(typeof(Short))]
public class SheetParseBenchmark
{
    private sealed class Short : ManualConfig
    {
        public Short() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(2).WithIterationCount(5));
    }

    private string _sheet = "";

    private CSVParsedData _parsed;

    /// <summary>hN-rM: a header cell of N characters (first, or second after a short one) over M one-cell rows;
    /// h100k-r20k is the 136 KiB sheet and h500k-r250k the 976 KiB one; ordinary-8MiB: seven languages, quoted cells.</summary>
    [Params("h100k-r20k", "h500k-r250k", "h500k-second-r250k", "h1024-r20k", "h1024-r250k", "ordinary-8MiB")]
    public string Sheet { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _sheet = Sheet switch
        {
            "h100k-r20k" => LongHeader(100_000, 20_000, second: false),
            "h500k-r250k" => LongHeader(500_000, 250_000, second: false),
            "h500k-second-r250k" => LongHeader(500_000, 250_000, second: true),
            "h1024-r20k" => LongHeader(GoogleCSVReader.MaxHeaderLength, 20_000, second: false),
            "h1024-r250k" => LongHeader(GoogleCSVReader.MaxHeaderLength, 250_000, second: false),
            _ => Ordinary(8 << 20),
        };
        try
        {
            _parsed = GoogleCSVReader.ParseCSVFast(_sheet);
        }
        catch (SheetFormatException)
        {
            _parsed = new CSVParsedData([], []);
        }
    }

    [Benchmark]
    public int Parse()
    {
        try
        {
            return GoogleCSVReader.ParseCSVFast(_sheet).rows.Count;
        }
        catch (SheetFormatException)
        {
            return -1;
        }
    }

    /// <summary>The rows made into objects (the part done on the main loop), each reading its first cell.</summary>
    [Benchmark]
    public int Rows() => GoogleCSVReader.PopulateObjects(_parsed, static () => new FirstCell())?.Length ?? -1;

    private sealed class FirstCell : Tavlora.Core.App.Generic.Core.App.ICsvData
    {
        private string? _value;

        public bool VerifyHeaders(IReadOnlyList<string> headers) => true;

        public bool LoadFromCSVRow(IReadOnlyDictionary<string, string> data)
        {
            foreach (var pair in data)
            {
                _value = pair.Value;
                break;
            }
            return _value != null;
        }
    }

    /// <summary>One long header cell and one short cell per row (the long header first or second).</summary>
    internal static string LongHeader(int headerLength, int rows, bool second)
    {
        var text = new StringBuilder(headerLength + rows * 4);
        text.Append(second ? "k," : "").Append('h', headerLength).Append('\n');
        for (var i = 0; i < rows; i++)
            text.Append(i % 100).Append('\n');
        return text.ToString();
    }

    /// <summary>A localisation sheet of seven languages, with quoted cells, just under <paramref name="length"/> characters (all ASCII).</summary>
    internal static string Ordinary(int length)
    {
        var random = new Random(7);
        string[] words = ["play", "room", "card", "your turn", "score", "team", "draw", "\"win, lose\"", "dice", "\"say \"\"hi\"\"\""];
        var text = new StringBuilder(length + 256);
        text.Append("key,en,pt-br,es,fr,de,it,nl\n");
        for (var row = 0; text.Length < length - 512; row++)
        {
            text.Append("text_").Append(row);
            for (var column = 0; column < 7; column++)
            {
                text.Append(',');
                for (var w = random.Next(1, 5); w > 0; w--)
                    text.Append(words[random.Next(words.Length)]).Append(w > 1 ? " " : "");
            }
            text.Append('\n');
        }
        return text.ToString();
    }
}
