/*
 * Checks the static random helper, whose synced draws come from one seeded generator and whose
 * local draws and code strings must not disturb it. Every synced test calls SetSeed first, because
 * the generator and its Count are static state that outlives a test. Exact expected numbers then
 * show how far the sequence has moved.
 */
using Tavlora.Core.Utils;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Utils;

public sealed class RandomUtilTests : IsolatedTest
{
    [Fact]
    public void SetSeed_restarts_the_synced_sequence_and_the_count()
    {
        RandomUtil.SetSeed(42);
        Assert.Equal(42, RandomUtil.GetSeed());
        Assert.Equal(1434747710, RandomUtil.GetSyncedInt());
        Assert.Equal(1, RandomUtil.Count);
        RandomUtil.SetSeed(12345);
        Assert.Equal(0, RandomUtil.Count);
        Assert.Equal(0, RandomUtil.GetSyncedInt(6));
        Assert.Equal(0, RandomUtil.GetSyncedInt(6));
        // Three draws are thrown away to reach the sixth sample, where the range 1 to 7 gives 5.
        // SubtractiveGeneratorTests pins the same run for seed 12345.
        RandomUtil.GetSyncedInt(6);
        RandomUtil.GetSyncedInt(6);
        RandomUtil.GetSyncedInt(6);
        Assert.Equal(5, RandomUtil.GetSyncedInt(1, 7));
        Assert.Equal(6, RandomUtil.Count);
    }

    [Fact]
    public void A_failed_synced_draw_is_counted_but_draws_nothing()
    {
        RandomUtil.SetSeed(0);
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomUtil.GetSyncedInt(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomUtil.GetSyncedInt(3, 2));
        Assert.Equal(2, RandomUtil.Count);
        Assert.Equal(0, RandomUtil.SharedSamples);
        // This is the first value for seed 0, so the two refused calls raised Count to 2 without
        // using a sample.
        Assert.Equal(1559595546, RandomUtil.GetSyncedInt());
    }

    [Fact]
    public void Local_draws_leave_the_synced_generator_alone()
    {
        RandomUtil.SetSeed(0);
        for (var i = 0; i < 20; i++)
        {
            Assert.InRange(RandomUtil.GetInt(10), 0, 9);
            // The upper bound is exclusive, so 2 is the highest result for -3 to 3.
            Assert.InRange(RandomUtil.GetInt(-3, 3), -3, 2);
            Assert.InRange(RandomUtil.GetFloat(), 0f, 1f);
        }

        Assert.Equal(0, RandomUtil.Count);
        Assert.Equal(1559595546, RandomUtil.GetSyncedInt());
    }

    [Fact]
    public void Codes_use_their_alphabets()
    {
        for (var i = 0; i < 50; i++)
        {
            var code = RandomUtil.AlphaNumericReadable(4);
            Assert.Equal(4, code.Length);
            Assert.DoesNotContain('O', code);
            Assert.DoesNotContain('0', code);
        }

        Assert.Matches("^[0-9]{6}$", RandomUtil.Numeric(6));
        Assert.Matches("^[A-Z]{5}$", RandomUtil.Alphabetic(5));
        Assert.Matches("^[A-Z0-9]{8}$", RandomUtil.AlphaNumeric(8));
        Assert.Equal("", RandomUtil.AlphaNumeric(0));
        // A negative length gives an empty string, as zero does, and does not throw.
        Assert.Equal("", RandomUtil.FromString("ab", -1));
    }

    [Fact]
    public void RandomFromList_of_an_empty_list_is_the_default()
    {
        Assert.Null(RandomUtil.RandomFromList(new List<string>()));
        Assert.Equal("only", RandomUtil.RandomFromList(["only"]));
    }
}
