/*
 * Checks the seeded list shuffle that has to come out the same wherever the same seed is used.
 * Each test seeds the shared static generator, shuffles, then looks at both the order and the
 * number of draws taken. The draw count matters as much as the order, because later draws continue
 * from wherever the shuffle left the generator.
 */
using Tavlora.Core.Utils;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Utils;

/// <summary>Orders computed by a separate implementation of the generator and the shuffle.</summary>
public sealed class GameplaySyncedShuffleTests : IsolatedTest
{
    [Fact]
    public void Ten_elements_take_nine_draws_and_land_in_the_golden_order()
    {
        RandomUtil.SetSeed(2024);
        var list = Enumerable.Range(0, 10).ToList();
        list.GameplaySyncedShuffle();
        // A changed order here means that the generator or the swap sequence changed, and devices
        // running different builds would then disagree.
        Assert.Equal([7, 5, 2, 8, 9, 0, 3, 4, 6, 1], list);
        Assert.Equal(9, RandomUtil.Count);
        Assert.Equal(9, RandomUtil.SharedSamples);
    }

    [Fact]
    public void The_shuffle_keeps_the_generator_in_step_for_later_draws()
    {
        RandomUtil.SetSeed(-77);
        var letters = "abcdefg".Select(c => c.ToString()).ToArray();
        letters.GameplaySyncedShuffle();
        Assert.Equal(["a", "b", "e", "d", "f", "c", "g"], letters);
        // Seven letters take six draws, so this is the seventh value of the sequence. One draw too
        // many or too few would change it.
        Assert.Equal(872721850, RandomUtil.GetSyncedInt());
        Assert.Equal(7, RandomUtil.Count);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(5, 4)]
    public void A_list_of_n_takes_n_minus_one_draws(int size, int draws)
    {
        // An empty list must take zero draws, not minus one. The sorted comparison below proves
        // that no element was lost or doubled.
        RandomUtil.SetSeed(3);
        var list = Enumerable.Range(0, size).ToList();
        list.GameplaySyncedShuffle();
        Assert.Equal(draws, RandomUtil.Count);
        Assert.Equal(Enumerable.Range(0, size), list.Order());
    }

    [Fact]
    public void Equal_seeds_give_equal_orders()
    {
        RandomUtil.SetSeed(99);
        var first = Enumerable.Range(0, 52).ToList();
        first.GameplaySyncedShuffle();
        // Seeding again restarts the sequence; without it the second shuffle would carry on after
        // the first one's 51 draws.
        RandomUtil.SetSeed(99);
        var second = Enumerable.Range(0, 52).ToList();
        second.GameplaySyncedShuffle();
        Assert.Equal(first, second);
    }
}
