/*
 * Runs one Lua loop in a bare MoonSharp interpreter and in the sandbox, so the ratio to the
 * baseline is the price of metering. Setup evaluates the chunk once on each side and keeps the
 * function it returns; the benchmarks call only that function.
 */
using BenchmarkDotNet.Attributes;
using MoonSharp.Interpreter;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Bench.GameBox.Runtime;

/// <summary>What metering costs a script: a 10000-pass loop in the metered sandbox against a bare interpreter.</summary>
[MemoryDiagnoser]
public class LuaSandboxBenchmark
{
    /// <summary>
    /// Both sides must return 29998: 1428 full cycles of 21, plus 1 + 2 + 3 + 4.
    /// </summary>
    private const string Loop = "return function() local n = 0 for i = 1, 10000 do n = n + i % 7 end return n end";

    private Script _bare = null!;
    private DynValue _bareLoop = null!;
    private LuaSandbox _sandbox = null!;
    private DynValue _meteredLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bare = new Script(CoreModules.Preset_HardSandbox);
        _bareLoop = _bare.DoString(Loop);
        _sandbox = new LuaSandbox("Bench#Loop");
        _meteredLoop = _sandbox.DoString(Loop);
    }

    [Benchmark(Baseline = true)]
    public double Bare() => _bare.Call(_bareLoop).Number;

    [Benchmark]
    public double Metered() => _sandbox.Call(_meteredLoop).Number;
}
