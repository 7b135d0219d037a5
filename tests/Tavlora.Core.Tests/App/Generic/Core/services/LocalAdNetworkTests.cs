/*
 * Plays two ads of the local network in a screen world, the first to its end and the second closed
 * early, and checks what each reports and leaves on the overlay. Each ad is loaded through the
 * network's callback, shown on the phone's overlay panel and timed by stepping the pump, so the
 * waits are counted in frames. Loading, showing and closing run inside the pump's loop.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.Services;

/// <summary>The local network's ad on the phone's overlay: its length, its countdown and its early close.</summary>
[Collection(ScreenCollection.Name)]
public sealed class LocalAdNetworkTests
{
    /// <summary>
    /// Rounds up to whole frames so that at least the asked time passes; with a frame of 16 ms, 500
    /// ms is 31.25 frames and becomes 32.
    /// </summary>
    private static void StepFor(ScreenWorld world, int milliseconds) =>
        world.Pump.Step((int)Math.Ceiling(milliseconds / world.Pump.FrameTime.TotalMilliseconds));

    [Fact]
    public void An_ad_covers_the_phone_for_its_length_and_earns_its_reward_only_at_the_end()
    {
        using var world = new ScreenWorld();
        world.LoadDevices();
        PlayerPrefsService.Store.SetInt(LocalAdNetwork.SecondsKey, 3);
        var network = new LocalAdNetwork { Overlay = () => world.Phone.OverlayPanel };
        LocalAd Load()
        {
            LocalAd? delivered = null;
            world.Pump.Loop.Run(() => network.Load("unit", true, new Dictionary<string, string>(), (ad, _) => delivered = (LocalAd?)ad));
            return delivered!;
        }

        var watched = Load();
        var events = new List<string>();
        watched.RewardEarned += () => events.Add("reward");
        watched.FullScreenContentClosed += () => events.Add("closed");
        world.Pump.Loop.Run(watched.Show);
        var cover = Assert.IsType<Document>(watched.Cover);
        Assert.Contains(cover, world.Phone.OverlayPanel!.Documents);
        Assert.Equal("3", cover.Root.Q<Label>("ad-countdown")!.Text);
        // After 1.1 of the 3 seconds 1.9 remain, shown rounded up as 2. The next 2.1 bring the
        // total to 3.2, past the end.
        StepFor(world, 1100);
        Assert.Equal("2", cover.Root.Q<Label>("ad-countdown")!.Text);
        Assert.Empty(events);
        StepFor(world, 2100);
        Assert.Equal(["reward", "closed"], events);
        Assert.DoesNotContain(cover, world.Phone.OverlayPanel.Documents);
        Assert.False(watched.CanShow);

        // A shown ad cannot be shown again, so the early close needs a freshly loaded one.
        var closedEarly = Load();
        var early = new List<string>();
        closedEarly.RewardEarned += () => early.Add("reward");
        closedEarly.FullScreenContentClosed += () => early.Add("closed");
        world.Pump.Loop.Run(closedEarly.Show);
        StepFor(world, 500);
        world.Pump.Loop.Run(closedEarly.Close);
        world.Pump.Step(2);
        Assert.Equal(["closed"], early);
        Assert.Null(network.Playing);
        Assert.DoesNotContain(world.Phone.OverlayPanel.Documents, d => d.Root.Q<Label>("ad-countdown") != null);
    }
}
