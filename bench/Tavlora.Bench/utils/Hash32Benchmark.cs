using BenchmarkDotNet.Attributes;
using Tavlora.Core.Utils;

namespace Tavlora.Bench.Utils;

/// <summary>The room-message digest: one pass over the bytes and no allocation.</summary>
[MemoryDiagnoser]
public class Hash32Benchmark
{
    private byte[] _message = [];

    /// <summary>Message sizes from a small action to a state snapshot.</summary>
    [Params(64, 1024, 65536)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _message = new byte[Size];
        new Random(7).NextBytes(_message);
    }

    [Benchmark]
    public uint Hash32() => MurmurHash3.Hash32(_message, 0);

    [Benchmark]
    public uint ComputeHash32() => DataUtils.ComputeHash32(_message, 0);
}
