/*
 * Runs the fuzz targets through Fuzzer with fixed budgets and seeds and fails on any reported
 * failure. Each test also requires both accepted and refused inputs, since a run in which a
 * decoder refuses everything, or accepts everything, would prove little.
 */
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Testing.Fuzz;

namespace Tavlora.Core.Tests.Fuzz;

/// <summary>A fixed budget of seeded mutants per decoder: every one is decoded or cleanly refused.</summary>
public sealed class DecoderFuzzTests
{
    private const int Budget = 4000;

    public static TheoryData<string> Decoders => ["value encoding", "NRBF reader", "LZ4 envelope"];

    [Theory]
    [MemberData(nameof(Decoders))]
    public void Mutated_encodings_are_decoded_or_cleanly_refused(string decoder)
    {
        using FuzzTarget target = decoder switch
        {
            "value encoding" => new ValueEncodingFuzzTarget(),
            "NRBF reader" => new NrbfReaderFuzzTarget(),
            _ => new Lz4EnvelopeFuzzTarget(),
        };

        // The fixed seed makes a failing run repeatable.
        var report = Fuzzer.Run(target, Budget, seed: 37);

        Assert.True(report.FailureCount == 0, report.Describe());
        // Seeds and regressions are run in addition to the budget, so the total shows that none
        // were skipped.
        Assert.Equal(Budget + target.Seeds.Count + target.Regressions.Count, report.Inputs);
        Assert.True(report.Accepted > target.Seeds.Count && report.Refused > 0, $"{report.Accepted} accepted, {report.Refused} refused");
    }
}

[Collection(ShellCollection.Name)]
public sealed class SheetFuzzTests
{
    [Fact]
    public void Mutated_sheets_load_their_keyed_rows_or_are_refused()
    {
        // Declared before the target, so it is disposed after it and the localization scope
        // outlasts the target's work.
        using var scope = new LocalizationScope();
        using var target = new SheetFuzzTarget();

        var report = Fuzzer.Run(target, 1500, seed: 37);

        Assert.True(report.FailureCount == 0, report.Describe());
        Assert.True(report.Accepted > 0 && report.Refused > 0, $"{report.Accepted} accepted, {report.Refused} refused");
    }
}
