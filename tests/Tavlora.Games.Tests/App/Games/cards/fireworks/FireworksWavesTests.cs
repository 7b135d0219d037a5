/*
 * Feeds invented clock readings to WaveTimerStep and counts the events that come back, then checks
 * that the wave state belongs to one device scope. Both tests work inside DetachedItems.Isolate,
 * because a clock already set going elsewhere would shift the first wave.
 */
using Tavlora.Engine.Loop;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.Games.Tests.App.Games.Cards.Fireworks;

/// <summary>The waves of fireworks cards: one timer per device, stepped by the cards with the device's clock.</summary>
public sealed class FireworksWavesTests
{
    /// <summary>
    /// The first reading only starts the clock, however large it is, so 5000, 5010, 5020 gives no
    /// wave. From 100, nothing is due at 129.9 but one wave is at 130.1, and repeating 130.1 adds
    /// none.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100.0, 129.9 }, 0)]
    [InlineData(new[] { 100.0, 130.1 }, 1)]
    [InlineData(new[] { 100.0, 130.1, 130.1, 130.2 }, 1)]
    [InlineData(new[] { 100.0, 130.1, 160.0, 160.3 }, 2)]
    [InlineData(new[] { 5000.0, 5010.0, 5020.0 }, 0)]
    public void The_first_step_sets_the_clock_going_and_a_wave_comes_once_per_interval(double[] steps, int waves)
    {
        using var _ = DetachedItems.Isolate();
        var seen = 0;
        HanabiCardPresenter.hanaCardEvent.subscribe += _ => seen++;
        foreach (var now in steps)
            HanabiCardPresenter.WaveTimerStep(now);
        Assert.Equal(waves, seen);
    }

    [Fact]
    public void Each_device_has_its_own_waves_shared_by_its_cards()
    {
        HanabiCardPresenter.Waves first, again, other;
        using (DetachedItems.Isolate())
        {
            first = HanabiCardPresenter.DeviceWaves;
            again = HanabiCardPresenter.DeviceWaves;
        }
        using (DetachedItems.Isolate())
            other = HanabiCardPresenter.DeviceWaves;
        Assert.Same(first, again);
        Assert.NotSame(first, other);
    }
}
