using System.Globalization;
using Tavlora.Core.Tests.Fuzz;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;
using Tavlora.Server.Tests.Relay;
using Tavlora.Testing.Fuzz;

namespace Tavlora.Bench.Fuzz;

/// <summary>
/// The long run of the decoder mutation tests: the same targets as the test suite, with a larger budget.
/// </summary>
/// <remarks>
/// Usage: fuzz [--inputs N per decoder, default 1000000 in all] [--seed S] [--only NAME] [--failures DIR]. Prints,
/// per decoder: inputs, accepted, clean refusals, anything else (must be 0), the slowest input and the largest
/// allocation around one input. Failing inputs are written to DIR as Base64 lines, to become cases of the short run.
/// Exit code 1 when anything else happened.
/// </remarks>
internal static class FuzzRun
{
    private static readonly string[] Names = ["value encoding", "NRBF reader", "LZ4 envelope", "sheet reader", "relay frame reader"];

    public static int Run(string[] args)
    {
        long? perDecoder = null;
        var seed = 37;
        string? only = null;
        string? failuresFolder = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--inputs":
                    perDecoder = long.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--seed":
                    seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--only":
                    only = args[i + 1];
                    break;
                case "--failures":
                    failuresFolder = args[i + 1];
                    break;
                default:
                    Console.Error.WriteLine("Unknown option " + args[i]);
                    return 2;
            }
        }

        var names = only == null ? Names : Names.Where(name => string.Equals(name, only, StringComparison.Ordinal)).ToArray();
        var budget = perDecoder ?? 1_000_000 / Math.Max(1, names.Length);
        Log.ConsoleLevel = (LogLevel)int.MaxValue;
        var home = Path.Combine(Path.GetTempPath(), "tavlora-fuzz-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        DeviceFolders.Current = new DeviceFolders(home);
        var failed = 0L;
        var total = new FuzzReport("all decoders");
        Console.WriteLine("decoder              inputs   accepted  refused  else  slowest (bytes)        largest allocation (bytes)");
        foreach (var name in names)
        {
            using var target = Make(name);
            var report = Fuzzer.Run(target, budget, seed);
            failed += report.FailureCount;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0,-18} {1,9} {2,9} {3,9} {4,5}  {5,8:F2} ms ({6,6})  {7,12:N0} B ({8,6})",
                name, report.Inputs, report.Accepted, report.Refused, report.FailureCount,
                report.Slowest.TotalMilliseconds, report.SlowestInput.Length, report.LargestAllocation, report.LargestAllocationInput.Length));
            foreach (var failure in report.Failures.Take(5))
                Console.WriteLine("  " + failure);
            if (failuresFolder != null && report.Failures.Count > 0)
            {
                Directory.CreateDirectory(failuresFolder);
                File.WriteAllLines(Path.Combine(failuresFolder, name.Replace(' ', '-') + ".txt"),
                    report.Failures.Select(failure => Convert.ToBase64String(failure.Input)));
            }
        }

        try
        {
            Directory.Delete(home, true);
        }
        catch (IOException)
        {
        }

        return failed == 0 ? 0 : 1;
    }

    private static FuzzTarget Make(string name) => name switch
    {
        "value encoding" => new ValueEncodingFuzzTarget(),
        "NRBF reader" => new NrbfReaderFuzzTarget(),
        "LZ4 envelope" => new Lz4EnvelopeFuzzTarget(),
        "sheet reader" => new SheetFuzzTarget(),
        _ => new RelayFrameFuzzTarget(),
    };
}
