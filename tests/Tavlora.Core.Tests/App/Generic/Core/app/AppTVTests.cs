/*
 * Plugs a simulated TV in and out of a ScreenWorld and follows what AppTV does with its display,
 * its view stack and the current selection. The loop notices a change of Displays.TvConnected some
 * frames later, so tests step until the change event arrives or a frame limit is reached.
 * AppShellHooks supplies static callbacks that the tests replace and put back in finally blocks.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

[Collection(ScreenCollection.Name)]
public sealed class AppTVTests
{
    [Fact]
    public void Connecting_and_disconnecting_the_tv_turns_the_display_on_and_off_behind_the_loading_screen()
    {
        using var world = new ScreenWorld();
        // The local data is loaded before the devices, and the TV is looked at after both.
        world.Run(() => AppLocal.Instance.WaitLoading());
        world.LoadDevices();
        var tv = world.Tv;
        Assert.False(tv.isActive);
        var changes = 0;
        var loadingPeriods = 0;
        var analytics = new List<IReadOnlyDictionary<string, object?>>();
        void Changed() => changes++;
        void Loading() => loadingPeriods++;
        void Sent(string name, string tag, IReadOnlyDictionary<string, object?> p)
        {
            if (name == "ConnectedToTv" && tag == "Lobby")
                analytics.Add(p);
        }
        var tvOpened = 0;
        // Stands in for opening the TV's first screen. It waits two frames on purpose, so the
        // single loading period counted below has to span work that does not finish at once.
        AppShellHooks.HandleTVConnected = async () =>
        {
            tvOpened++;
            await Engine.Loop.Awaitables.Frames(2);
            await tv.GoToView<ScreenA>();
        };
        tv.OnConnectionChange.subscribe += Changed;
        AppLoader.OnStartLoading.subscribe += Loading;
        AppAnalytics.EventSent += Sent;
        try
        {
            // A view is opened while no TV is connected, and 90 frames go by: showing a view alone
            // must not turn the display on.
            world.Run(() => tv.GoToView<ScreenB>());
            world.Pump.Step(90);
            Assert.False(tv.isActive);

            world.Displays.TvConnected = true;
            Assert.True(world.Pump.StepUntil(() => changes == 1, 200));
            Assert.True(tv.isActive);
            Assert.True(world.Displays.Tv.IsActive);
            Assert.Equal((1920, 1080, 60), (world.Displays.Tv.Width, world.Displays.Tv.Height, world.Displays.Tv.RefreshRate));
            // The loop aims at 30 frames a second although the display runs at 60, and it keeps
            // that rate after the disconnect.
            Assert.Equal(30, world.Pump.Loop.Time.TargetFrameRate);
            Assert.Equal(1, loadingPeriods);
            Assert.Single(analytics);
            Assert.Equal(1, tvOpened);
            Assert.True(tv.IsOnView<ScreenA>());
            // ScreenB was opened earlier, so a stack of 1 with ScreenA on view means GoToView
            // replaced it.
            Assert.Equal(1, tv.StackSize);
            Assert.True(tv.GetTopView()!.HasView);
            Assert.True(AppLocal.Instance.LocalPlayer!.hasTwoDisplays);

            // Another view is loaded before the TV goes away, so the stack size of 1 checked
            // afterwards shows what the disconnect leaves.
            world.Run(() => tv.LoadView<ScreenB>());
            world.Displays.TvConnected = false;
            Assert.True(world.Pump.StepUntil(() => changes == 2, 200));
            Assert.False(tv.isActive);
            Assert.Equal(1, tv.StackSize);
            Assert.False(AppLocal.Instance.LocalPlayer!.hasTwoDisplays);
            Assert.Equal(30, world.Pump.Loop.Time.TargetFrameRate);
        }
        finally
        {
            tv.OnConnectionChange.subscribe -= Changed;
            AppLoader.OnStartLoading.subscribe -= Loading;
            AppAnalytics.EventSent -= Sent;
            AppShellHooks.HandleTVConnected = () => Task.CompletedTask;
        }
    }

    [Fact]
    public void Nothing_is_detected_before_the_systems_booted_and_a_tv_present_at_start_is_on_without_turning_on()
    {
        // The first world is disposed at the end of its block, so the two worlds do not overlap.
        using (var world = new ScreenWorld())
        {
            AppShellHooks.AllSystemsBooted = () => false;
            try
            {
                world.LoadDevices();
                world.Displays.TvConnected = true;
                // 180 frames is close to the limit allowed for a detection above, so a TV that was
                // going to be noticed would have been by now.
                world.Pump.Step(180);
                Assert.False(world.Tv.isActive);
            }
            finally
            {
                AppShellHooks.AllSystemsBooted = () => true;
            }
        }

        using var present = new ScreenWorld(tvConnected: true);
        var changes = 0;
        // Subscribed before the devices load, so a change raised during loading would be counted
        // too.
        present.Tv.OnConnectionChange.subscribe += () => changes++;
        present.LoadDevices();
        Assert.True(present.Tv.isActive);
        present.Pump.Step(180);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void Selection_changes_only_for_another_component()
    {
        using var world = new ScreenWorld();
        var first = new Selectable();
        var second = new Selectable();
        world.Tv.ChangeSelection(first);
        // Selecting the same component again is no change, so it is not told to deselect.
        world.Tv.ChangeSelection(first);
        Assert.Equal(0, first.Deselected);
        // Deselecting a component that is not the current one leaves the selection as it is.
        world.Tv.Deselect(second);
        Assert.Same(first, world.Tv.CurrentSelected);
        world.Tv.ChangeSelection(second);
        Assert.Equal(1, first.Deselected);
        world.Tv.Deselect(second);
        Assert.Null(world.Tv.CurrentSelected);
    }

    private sealed class Selectable : AppTV.IDeselectable
    {
        public int Deselected { get; private set; }

        public void Deselect() => Deselected++;
    }
}
