using BenchmarkDotNet.Running;
using Tavlora.Bench.Relay;

namespace Tavlora.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        // "relay-load ..." runs the relay's load generator; anything else goes to BenchmarkDotNet.
        if (args.Length > 0 && string.Equals(args[0], "relay-load", StringComparison.Ordinal))
            return RelayLoad.RunAsync(args[1..]).GetAwaiter().GetResult();
        // "records ..." measures the record table back ends.
        if (args.Length > 0 && string.Equals(args[0], "records", StringComparison.Ordinal))
            return Cloud.RecordLoad.RunAsync(args[1..]).GetAwaiter().GetResult();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
