/*
 * Pins the seeded number generator to exact sequences and to the number of samples that each kind
 * of draw takes. Both matter, because one extra or missing sample shifts every later value for
 * that seed. The tests therefore check Samples, often followed by one more Next to prove the
 * position in the sequence.
 */
using Tavlora.Core.Utils;

namespace Tavlora.Core.Tests.Utils;

/// <summary>Golden sequences computed by a separate implementation of the generator.</summary>
public sealed class SubtractiveGeneratorTests
{
    /// <summary>
    /// The sign of the seed is dropped, so 5 and -5 agree. int.MinValue has no positive counterpart
    /// and behaves as int.MaxValue, which differs from seed 0 in the third value.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1559595546, 1755192844, 1649316166, 1198642031, 442452829 })]
    [InlineData(42, new[] { 1434747710, 302596119, 269548474, 1122627734, 361709742 })]
    [InlineData(5, new[] { 726643700, 610783965, 564707973, 1342984399, 995276750 })]
    [InlineData(-5, new[] { 726643700, 610783965, 564707973, 1342984399, 995276750 })]
    [InlineData(int.MaxValue, new[] { 1559595546, 1755192844, 1649316172, 1198642031, 442452829 })]
    [InlineData(int.MinValue, new[] { 1559595546, 1755192844, 1649316172, 1198642031, 442452829 })]
    [InlineData(123456789, new[] { 1091672793, 381850644, 1335622286, 865414785, 1968738143 })]
    public void Next_follows_the_seeded_sequence(int seed, int[] expected)
    {
        var generator = new SubtractiveGenerator(seed);
        Assert.Equal(expected, expected.Select(_ => generator.Next()).ToArray());
    }

    [Fact]
    public void Ranges_scale_one_sample_each()
    {
        var generator = new SubtractiveGenerator(12345);
        Assert.Equal([0, 0, 4, 3, 4], Enumerable.Range(0, 5).Select(_ => generator.Next(6)).ToArray());
        Assert.Equal([5, 1, 5, 2, 4], Enumerable.Range(0, 5).Select(_ => generator.Next(1, 7)).ToArray());
        Assert.Equal(10, generator.Samples);
    }

    [Fact]
    public void Mixed_draws_consume_exact_sample_counts()
    {
        var generator = new SubtractiveGenerator(7);
        Assert.Equal(822959691, generator.Next());
        Assert.Equal(87, generator.Next(100));
        Assert.Equal(16, generator.Next(-50, 50));
        Assert.Equal(112231157, generator.Next(int.MinValue, int.MaxValue));
        // The first three draws take one sample each and the full int range takes two, which makes
        // 5.
        Assert.Equal(5, generator.Samples);
        Assert.Equal(1452062818, generator.Next());
    }

    [Fact]
    public void Large_ranges_take_two_samples()
    {
        var generator = new SubtractiveGenerator(99);
        // This range is wider than int.MaxValue, so one sample cannot cover it and four draws use
        // 8.
        int[] draws = [.. Enumerable.Range(0, 4).Select(_ => generator.Next(int.MinValue, int.MaxValue))];
        Assert.Equal([-958527985, 2078407143, 1939438417, 566162861], draws);
        Assert.Equal(8, generator.Samples);
    }

    [Fact]
    public void Empty_ranges_still_consume_a_sample()
    {
        var generator = new SubtractiveGenerator(1);
        Assert.Equal(0, generator.Next(0));
        Assert.Equal(7, generator.Next(7, 7));
        Assert.Equal(2, generator.Samples);
        // This is the third sample, since the two empty ranges used one each although their
        // results were already fixed.
        Assert.Equal(1002897798, generator.Next());
    }

    [Fact]
    public void Bad_bounds_are_refused_before_drawing()
    {
        var generator = new SubtractiveGenerator(0);
        Assert.Throws<ArgumentOutOfRangeException>(() => generator.Next(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => generator.Next(5, 4));
        Assert.Equal(0, generator.Samples);
        // The first value for seed 0 is still unused after the refused calls.
        Assert.Equal(1559595546, generator.Next());
    }

    [Fact]
    public void Sample_scale_is_the_exact_reciprocal()
    {
        // The bits are compared because a tolerance would hide a last-place difference, and that
        // could change a scaled draw.
        Assert.Equal(0x3E00000000200000L, BitConverter.DoubleToInt64Bits(1.0 / int.MaxValue));
    }

    [Fact]
    public void Unseeded_generators_differ_between_calls()
    {
        var firsts = Enumerable.Range(0, 8).Select(_ => SubtractiveGenerator.CreateUnseeded().Next()).Distinct().Count();
        // Some of the eight may coincide. The test fails only if they are all equal.
        Assert.True(firsts > 1);
    }
}
