using BenchmarkDotNet.Running;
using Tavlora.Bench.Relay;

namespace Tavlora.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        // "relay-load ..." runs the relay's load generator, "app-idle ..." measures the idle application; anything else goes to BenchmarkDotNet.
        if (args.Length > 0 && string.Equals(args[0], "relay-load", StringComparison.Ordinal))
            return RelayLoad.RunAsync(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && string.Equals(args[0], "app-idle", StringComparison.Ordinal))
            return App.AppIdle.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
