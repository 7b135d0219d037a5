using System.Diagnostics;
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Engine.Loop;
using Tavlora.Server;

namespace Tavlora.Bench.Sheets;

/// <summary>
/// "sheet-frames [--mib N]": a main loop on the machine's clock loads an ordinary sheet of N MiB (8 by default)
/// from the local services through the address path and reports its frames while the sheet downloads, parses
/// and becomes rows: how many, the longest, the 99th percentile, and the time until the rows are ready.
/// </summary>
internal static class SheetFrames
{
    public static int Run(string[] args)
    {
        var mib = 8;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--mib")
                mib = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else
            {
                Console.Error.WriteLine("Usage: sheet-frames [--mib N]");
                return 2;
            }
        }

        var folder = Path.Combine(Path.GetTempPath(), "tavlora-sheet-frames-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "sheet.csv"), SheetParseBenchmark.Ordinary(mib << 20));
            var server = ServerHost.StartAsync(new ServerSettings { RunRelay = false, HttpUrls = "http://127.0.0.1:0", ContentPath = folder }).GetAwaiter().GetResult();
            try
            {
                var url = new Uri(new Uri(server.FunctionsAddress!), "content/sheet.csv").AbsoluteUri;
                for (var run = 0; run < 3; run++)
                    Report(run, Load(url));
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
        return 0;
    }

    private static (List<double> Frames, double Total, int Rows) Load(string url)
    {
        var loop = new MainLoop(new SystemClock());
        Task<Row[]?>? load = null;
        var total = Stopwatch.StartNew();
        loop.Run(() => load = GoogleCSVReader.PopulateObjectsFromURL(url, () => new Row()));
        var frames = new List<double>();
        while (!load!.IsCompleted)
        {
            var frame = Stopwatch.StartNew();
            loop.RunFrame();
            frames.Add(frame.Elapsed.TotalMilliseconds);
            Thread.Sleep(1);
        }
        return (frames, total.Elapsed.TotalMilliseconds, load.GetAwaiter().GetResult()?.Length ?? -1);
    }

    private static void Report(int run, (List<double> Frames, double Total, int Rows) result)
    {
        var sorted = result.Frames.Order().ToList();
        double At(double share) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(share * sorted.Count))];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "run {0}: {1} rows ready after {2:F0} ms; {3} frames, longest {4:F2} ms, p99 {5:F2} ms, p50 {6:F2} ms",
            run, result.Rows, result.Total, sorted.Count, sorted.Count == 0 ? 0 : sorted[^1], At(0.99), At(0.5)));
    }

    private sealed class Row : ICsvData
    {
        private string? _key;

        public bool VerifyHeaders(IReadOnlyList<string> headers) => headers.Contains("key");

        public bool LoadFromCSVRow(IReadOnlyDictionary<string, string> data) => (_key = data.GetValueOrDefault("key")) != null;
    }
}
