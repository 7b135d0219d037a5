using System.Diagnostics;

namespace Tavlora.Testing.Fuzz;

/// <summary>One input that broke a decoder: the bytes and what escaped.</summary>
public sealed record FuzzFailure(byte[] Input, Exception Error)
{
    public override string ToString() => $"{Error.GetType().Name}: {Error.Message} (input {Convert.ToBase64String(Input)})\n{Error}";
}

/// <summary>The figures of one run over one decoder.</summary>
public sealed class FuzzReport(string name)
{
    public string Name { get; } = name;

    public long Inputs { get; internal set; }

    public long Accepted { get; internal set; }

    public long Refused { get; internal set; }

    /// <summary>Inputs that broke the decoder; <see cref="Failures"/> keeps the first of them.</summary>
    public long FailureCount { get; internal set; }

    public List<FuzzFailure> Failures { get; } = [];

    public TimeSpan Slowest { get; internal set; }

    public byte[] SlowestInput { get; internal set; } = [];

    public long LargestAllocation { get; internal set; }

    public byte[] LargestAllocationInput { get; internal set; } = [];

    /// <summary>The first failures, for an assertion message.</summary>
    public string Describe(int count = 3) =>
        $"{Name}: {FailureCount} of {Inputs} inputs failed\n" + string.Join("\n\n", Failures.Take(count));
}

/// <summary>Feeds a decoder its regressions, its seeds and a fixed number of seeded mutants of them.</summary>
/// <remarks>
/// Mutants that the decoder accepts join a small pool that later mutations start from, so the run reaches past
/// the first checks. The run is the same for the same seed and budget.
/// </remarks>
public static class Fuzzer
{
    private const int PoolSize = 512;
    private const int FailuresKept = 64;

    public static FuzzReport Run(FuzzTarget target, long inputs, int seed)
    {
        ArgumentNullException.ThrowIfNull(target);
        var report = new FuzzReport(target.Name);
        var mutator = new FuzzMutator(seed);
        var random = new Random(seed ^ 0x5EED);
        var seeds = target.Seeds;
        var pool = new List<byte[]>(seeds);
        WarmUp(target, seeds);
        foreach (var input in target.Regressions.Concat(seeds))
            Feed(target, report, input);
        for (long i = 0; i < inputs; i++)
        {
            var start = pool[random.Next(pool.Count)];
            var input = mutator.Mutate(start, pool);
            var outcome = Feed(target, report, input);
            target.AfterInput(i);
            if (outcome == FuzzOutcome.Accepted && input.Length < 1 << 16)
            {
                if (pool.Count < seeds.Count + PoolSize)
                    pool.Add(input);
                else
                    pool[seeds.Count + random.Next(PoolSize)] = input;
            }
        }
        return report;
    }

    /// <summary>One untimed pass over the seeds, so that first-use costs do not pass for the slowest input.</summary>
    private static void WarmUp(FuzzTarget target, IReadOnlyList<byte[]> seeds)
    {
        foreach (var input in seeds)
        {
            try
            {
                target.Run(input);
            }
            catch (Exception)
            {
                // Counted when the seed is fed for real.
            }
        }
    }

    private static FuzzOutcome? Feed(FuzzTarget target, FuzzReport report, byte[] input)
    {
        FuzzOutcome? outcome = null;
        var allocatedBefore = Allocated(target);
        var started = Stopwatch.GetTimestamp();
        try
        {
            outcome = target.Run(input);
        }
        catch (Exception failure)
        {
            report.FailureCount++;
            if (report.Failures.Count < FailuresKept)
                report.Failures.Add(new FuzzFailure(input, failure));
        }
        var elapsed = Stopwatch.GetElapsedTime(started);
        var allocated = Allocated(target) - allocatedBefore;
        report.Inputs++;
        if (outcome == FuzzOutcome.Accepted)
            report.Accepted++;
        else if (outcome == FuzzOutcome.Refused)
            report.Refused++;
        if (elapsed > report.Slowest)
        {
            report.Slowest = elapsed;
            report.SlowestInput = input;
        }
        if (allocated > report.LargestAllocation)
        {
            report.LargestAllocation = allocated;
            report.LargestAllocationInput = input;
        }
        return outcome;
    }

    private static long Allocated(FuzzTarget target) =>
        target.CountsAllThreads ? GC.GetTotalAllocatedBytes(false) : GC.GetAllocatedBytesForCurrentThread();
}
