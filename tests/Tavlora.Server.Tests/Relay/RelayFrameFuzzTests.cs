using Tavlora.Testing.Fuzz;

namespace Tavlora.Server.Tests.Relay;

/// <summary>The fuzz run watches the process-wide log for the relay's own errors, so it runs alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RelayFuzzCollection
{
    public const string Name = "Relay fuzz";
}

[Collection(RelayFuzzCollection.Name)]
public sealed class RelayFrameFuzzTests
{
    [Fact]
    public void Mutated_frame_streams_are_served_or_dropped_and_the_relay_keeps_serving()
    {
        using var target = new RelayFrameFuzzTarget();

        var report = Fuzzer.Run(target, 2000, seed: 37);
        target.Probe();

        Assert.True(report.FailureCount == 0, report.Describe());
        Assert.True(report.Accepted > 0 && report.Refused > 0, $"{report.Accepted} accepted, {report.Refused} refused");
    }
}
