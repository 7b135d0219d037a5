/*
 * Checks how the creation of screens is kept from overlapping, and how views open and redraw.
 * ScreenCreationTask holds registrations in a shared list: a caller waits while one for the same
 * screen type and display is pending, then adds its own, and completing removes it. The later
 * tests reach this through GoToView and CreateView, using small screens whose templates are slow
 * or absent.
 */
using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

[Collection(ScreenCollection.Name)]
public sealed class ScreenCreationTaskTests
{
    [Fact]
    public void Registrations_are_keyed_by_screen_type_and_display_type()
    {
        using var world = new ScreenWorld();
        var type = typeof(ScreenA);
        // Completing a type that was never registered does nothing.
        ScreenCreationTask.CompleteTaskForScreenType(type, world.Phone);
        Assert.False(ScreenCreationTask.IsScreenOfTypeBeingCreated(type, world.Phone));

        var phone = ScreenCreationTask.CreateInitTaskForScreenType(type, world.Phone);
        var tv = ScreenCreationTask.CreateInitTaskForScreenType(type, world.Tv);
        // Phone and TV do not block each other, so both registrations finish at once for the same
        // screen type.
        Assert.True(phone.IsCompleted && tv.IsCompleted);
        Assert.True(ScreenCreationTask.IsScreenOfTypeBeingCreated(type, world.Phone));
        Assert.True(ScreenCreationTask.IsScreenOfTypeBeingCreated(type, world.Tv));

        // Two more callers wait on the pending phone registration, then both register; they wait on the loop, as
        // screens do, so their registrations come one after the other.
        Task[] waiting = [];
        world.Pump.Run(() =>
        {
            waiting = [ScreenCreationTask.CreateInitTaskForScreenType(type, world.Phone), ScreenCreationTask.CreateInitTaskForScreenType(type, world.Phone)];
            return Task.CompletedTask;
        });
        Assert.All(waiting, w => Assert.False(w.IsCompleted));
        ScreenCreationTask.CompleteTaskForScreenType(type, world.Phone);
        Assert.True(world.Pump.StepUntil(() => waiting.All(w => w.IsCompleted)));
        // Completing the first registration releases both waiters, so two entries now exist for
        // the phone.
        Assert.Equal(2, ScreenCreationTask.screenTasks.Count(r => r.CompareHash(type, world.Phone)));
        ScreenCreationTask.CompleteTaskForScreenType(type, world.Phone);
        // One completion removes both entries, while the TV entry remains.
        Assert.Equal(0, ScreenCreationTask.screenTasks.Count(r => r.CompareHash(type, world.Phone)));
        Assert.True(ScreenCreationTask.WaitForScreenCreation(type, world.Phone).IsCompleted);
        Assert.True(ScreenCreationTask.IsScreenOfTypeBeingCreated(type, world.Tv));
    }

    [Fact]
    public void A_template_that_never_loads_leaves_no_view_and_blocks_nothing()
    {
        using var world = new ScreenWorld();
        world.LoadDevices();
        var missing = world.Run(() => world.Phone.GoToView<MissingScreen>())!;
        Assert.False(missing.HasView);
        Assert.Equal(1, world.Phone.StackSize);
        // A registration left behind here would make later creations of this type wait without
        // end.
        Assert.False(ScreenCreationTask.IsScreenOfTypeBeingCreated(typeof(MissingScreen), world.Phone));
        // Reloading and deleting must also finish on a screen that has no view.
        world.Run(() => missing.ReloadView(world.Phone.screensParent));
        world.Run(() => missing.DeleteView());
    }

    [Fact]
    public void A_second_creation_of_the_same_type_waits_and_gets_no_view()
    {
        using var world = new ScreenWorld();
        world.LoadDevices();
        world.Register<SlowScreen.View>(SlowScreen.Key);
        var first = new SlowScreen { device = world.Phone };
        var second = new SlowScreen { device = world.Phone };
        // Both calls start together, and the slow open keeps the first one pending while the
        // second arrives.
        world.Run(() => Task.WhenAll(first.CreateView(world.Phone.screensParent), second.CreateView(world.Phone.screensParent)));
        Assert.True(first.HasView);
        Assert.False(second.HasView);

        // A view that exists is opened again, not instantiated again.
        var view = (CountingView)first.view!;
        world.Run(() => first.CreateView(world.Phone.screensParent));
        Assert.Same(view, first.view);
        // One open came from the creation and one from the repeated call, on the same view
        // instance.
        Assert.Equal(2, view.Opens);
    }

    [Fact]
    public void A_view_redraws_at_most_once_every_two_frames_and_never_before_it_opened()
    {
        using var world = new ScreenWorld();
        world.LoadDevices();
        var a = world.Run(() => world.Phone.GoToView<ScreenA>())!;
        var view = (CountingView)a.view!;
        // Lets the redraws caused by opening settle, so that the count starts from a steady value.
        world.Pump.Step(3);
        var start = view.Redraws;
        view.SetAsDirty();
        world.Pump.Step();
        view.SetAsDirty();
        world.Pump.Step();
        // The second request falls in the frame after a redraw. It is held back, not lost: the
        // total is start + 1 after two frames and start + 2 after the third.
        Assert.Equal(start + 1, view.Redraws);
        world.Pump.Step();
        Assert.Equal(start + 2, view.Redraws);
        world.Pump.Step(4);
        Assert.Equal(start + 2, view.Redraws);

        // Added straight to a scene object, this view never goes through opening, so marking it
        // dirty draws nothing.
        var unopened = new Engine.Scenes.SceneObject("x").AddComponent<ScreenA.View>();
        unopened.SetAsDirty();
        world.Pump.Step(3);
        Assert.Equal(0, unopened.Redraws);
    }

    private sealed class SlowScreen : BaseViewData
    {
        public const string Key = "screens/slow";

        public override AssetReference GetTemplateReference() => new(Key);

        public sealed class View : CountingView
        {
            public override async Task OnScreenOpen()
            {
                // Waiting a frame before the base call stretches the opening, which makes the
                // overlap in the test certain and not a matter of timing.
                await Engine.Loop.Awaitables.NextFrame();
                await base.OnScreenOpen();
            }
        }
    }

    private sealed class MissingScreen : BaseViewData
    {
        /// <summary>
        /// No template is registered under this key in the test, so loading it yields no view.
        /// </summary>
        public override AssetReference GetTemplateReference() => new("screens/missing");
    }
}
