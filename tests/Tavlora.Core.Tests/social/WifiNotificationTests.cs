/*
 * Follows one notice through its whole life: created with a live AppCore.Connection, shown for a
 * set time, then destroyed. The connection must be in place before the component is added, because
 * the component listens to it from then on. Work on the notice runs inside the pump's loop, while
 * the pump's steps in between let its time pass.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Social;

/// <summary>The timed notice component and its variant that follows the room connection's quality.</summary>
public sealed class WifiNotificationTests : IDisposable
{
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(100));

    public void Dispose() => _pump.Dispose();

    private sealed class Indicator : WifiNotification
    {
        /// <summary>
        /// Records each quality received, so that an unchanged list after destruction proves the
        /// notice no longer listens.
        /// </summary>
        public List<ConnectionQuality> Heard { get; } = [];

        public override void UpdateQuality(ConnectionQuality quality) => Heard.Add(quality);
    }

    [Fact]
    public void A_quality_notice_hears_the_connection_from_its_creation_to_its_destruction_and_hides_after_its_time()
    {
        AppNewConnection? connection = null;
        Indicator? indicator = null;
        _pump.Loop.Run(() =>
        {
            var room = AppRoom.Instance;
            connection = new AppNewConnection(AppLocal.Instance, room, () => new Tavlora.Core.Net.Tavnet.Manager("127.0.0.1", 9, new SynchronizationContext()));
            AppCore.Connection = connection;
            indicator = new SceneObject("wifi", new RectTransform()).AddComponent<Indicator>();
            connection.OnWifiQuality.Trigger(ConnectionQuality.Bad);
        });
        Assert.Equal([ConnectionQuality.Bad], indicator!.Heard);
        Assert.Equal((3000, false), (indicator.showDurationMs, indicator.showing));

        Task? shown = null;
        _pump.Loop.Run(() =>
        {
            // Shortened from the default 3000 ms, which is asserted above, to five frames of 100
            // ms.
            indicator.showDurationMs = 500;
            indicator.showing = true;
            shown = indicator.Show();
        });
        // Three frames are 300 ms of the 500, so the notice must still be up.
        _pump.Step(3);
        Assert.True(indicator.SceneObject.ActiveSelf);
        _pump.StepUntil(() => shown!.IsCompleted, "the notice's time");
        Assert.False(indicator.SceneObject.ActiveSelf);
        Assert.False(indicator.showing);

        _pump.Loop.Run(() =>
        {
            indicator.SceneObject.DestroyImmediate();
            // Stable differs from the Bad already heard, so a listener left behind would show up
            // as a second entry.
            connection!.OnWifiQuality.Trigger(ConnectionQuality.Stable);
            // Hiding a destroyed notice does nothing.
            indicator.Hide();
        });
        Assert.Equal([ConnectionQuality.Bad], indicator.Heard);
    }
}
