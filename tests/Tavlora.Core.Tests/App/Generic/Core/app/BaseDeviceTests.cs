/*
 * Drives the screen stack of the phone and the TV through a ScreenWorld: opening, covering, going
 * back, closing, orientation, retained-mode documents, the back key, popup taps and the analytics
 * event. Each test builds its own world and calls LoadDevices before it uses a display, then sends
 * navigation calls through world.Run. Some effects, such as deleting a closed view or handling a
 * key, come in later frames, so those tests step world.Pump before they assert. Several tests
 * touch static hooks and events, and they put these back in a finally block.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because AppQuality,
/// AppAnalytics and AppShellHooks hold static state.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class BaseDeviceTests
{
    [Fact]
    public void Navigation_opens_reloads_goes_back_and_closes()
    {
        using var world = new ScreenWorld();
        world.LoadDevices();
        var phone = world.Phone;

        var a = world.Run(() => phone.GoToView<ScreenA>())!;
        Assert.IsType<ScreenA.View>(a.view);
        var aView = (CountingView)a.view!;
        Assert.Equal(1, aView.Opens);

        // The same screen on top is reloaded (deleted and created again), not pushed twice.
        var again = world.Run(() => phone.GoToView<ScreenA>("x"));
        // GoToView hands back the screen object that was already on top and gives it the new
        // arguments, so the stack size stays at 1.
        Assert.Same(a, again);
        Assert.Equal(1, phone.StackSize);
        Assert.Equal(["x"], a.args);
        // aView still refers to the view from the first opening, so this shows that the reload
        // replaced the view while the screen object stayed.
        Assert.True(aView.IsDestroyed);

        var b = world.Run(() => phone.GoToView<ScreenB>())!;
        Assert.Equal(2, phone.StackSize);
        // A covered screen stays on the stack but gives up its view, which is made again when the
        // screen returns to the top.
        Assert.False(a.HasView);

        // Closing takes the screen off at once; the next frame reloads the screen below and deletes the closed view.
        var bView = b.view!;
        world.Run(() => phone.CloseTopView());
        Assert.Equal(1, phone.StackSize);
        world.Pump.StepUntil(() => bView.IsDestroyed && a.HasView, 30);
        Assert.True(bView.IsDestroyed);
        Assert.True(a.HasView);
        Assert.Equal(0, phone.viewsToDeleteCount);

        // A unique screen below the top: going to it closes what lies above.
        world.Run(() => phone.GoToView<UniqueScreen>());
        world.Run(() => phone.GoToView<ScreenB>());
        world.Run(() => phone.GoToView<ScreenA>());
        // The stack is now ScreenA, UniqueScreen, ScreenB, ScreenA. Going to UniqueScreen closes
        // the upper two, which leaves the 2 entries asserted below.
        Assert.Equal(4, phone.StackSize);
        var unique = world.Run(() => phone.GoToView<UniqueScreen>());
        Assert.IsType<UniqueScreen>(unique);
        Assert.Equal(2, phone.StackSize);
        Assert.True(phone.IsOnView<UniqueScreen>());

        // A non-unique screen below is pushed a second time.
        world.Run(() => phone.GoToView<ScreenA>());
        Assert.Equal(3, phone.StackSize);

        // ScreenB is not on the stack at this point (ScreenA, UniqueScreen, ScreenA), so going
        // back to it closes all three and leaves a new ScreenB as the single entry.
        world.Run(() => phone.GoBackToView<ScreenB>());
        Assert.Equal(1, phone.StackSize);
        Assert.True(phone.IsOnView<ScreenB>());

        // The requested screen replaces the whole stack, so the ScreenB opened above does not
        // remain under it.
        world.Run(() => phone.GoToCleanView<ScreenA>());
        Assert.Equal(1, phone.StackSize);
        Assert.True(phone.IsOnView<ScreenA>());

        world.Run(() => phone.CleanHistory(false));
        Assert.Equal(0, phone.StackSize);
    }

    [Fact]
    public void Covered_screens_lose_their_view_unless_kept_and_popups_keep_what_is_below()
    {
        using var world = new ScreenWorld();
        world.LoadDevices();
        var phone = world.Phone;
        var kept = world.Run(() => phone.GoToView<KeptScreen>())!;
        var keptView = kept.view;
        world.Run(() => phone.GoToView<ScreenA>());
        // KeptScreen holds on to the same view while ScreenA covers it, unlike ScreenA in the
        // navigation test, which loses its view when covered.
        Assert.Same(keptView, kept.view);
        var a = phone.GetTopView()!;
        world.Run(() => phone.GoToView<Popup>());
        Assert.True(a.HasView);
        // The first close takes off the popup and the second takes off ScreenA, so KeptScreen is
        // back on top. Its reload comes in a later frame, hence the steps that follow.
        world.Run(() => phone.CloseTopView());
        world.Run(() => phone.CloseTopView());
        world.Pump.Step(5);
        // The kept screen has a custom reload: the same view comes back on top and its reload hook ran.
        Assert.Same(keptView, kept.view);
        Assert.True(((CountingView)keptView!).Reloads >= 1);
        Assert.Equal(1, phone.StackSize);
    }

    [Fact]
    public void CloseAllViewsUntil_stops_only_at_the_exact_class_and_a_display_that_is_off_creates_no_views()
    {
        using var world = new ScreenWorld();
        world.LoadDevices();
        var phone = world.Phone;
        world.Run(() => phone.GoToView<ScreenA>());
        world.Run(() => phone.GoToView<ScreenB>());
        world.Run(() => phone.GoToView<Popup>());
        // With ScreenA, ScreenB and Popup stacked, this closes the popup and stops at ScreenB,
        // which stays open. CloseViewAndAllOnTop below removes ScreenB as well, so ScreenA comes
        // up.
        world.Run(() => phone.CloseAllViewsUntil<ScreenB>());
        Assert.True(phone.IsOnView<ScreenB>());
        world.Run(() => phone.CloseViewAndAllOnTop<ScreenB>());
        Assert.True(phone.IsOnView<ScreenA>());

        Assert.False(world.Tv.isActive);
        // The inactive TV still records the screen on its stack, but the screen gets no view.
        // Closing it therefore queues nothing for deletion, and viewsToDeleteCount stays 0.
        var onTv = world.Run(() => world.Tv.GoToView<ScreenA>())!;
        Assert.Equal(1, world.Tv.StackSize);
        Assert.False(onTv.HasView);
        world.Run(() => world.Tv.CloseTopView());
        Assert.Equal(0, world.Tv.viewsToDeleteCount);
    }

    [Fact]
    public void Canvas_match_follows_the_screen_orientation_and_the_phone_turns_for_landscape_screens()
    {
        using var world = new ScreenWorld();
        world.LoadDevices();
        var phone = world.Phone;
        world.Run(() => phone.GoToView<ScreenA>());
        Assert.Equal(1f, phone.canvasScaler!.MatchWidthOrHeight);
        Assert.Equal(AppPhone.PortraitReference, phone.panelScreenSettings!.ReferenceResolution);

        // Opening a landscape screen changes several settings together: the canvas match goes from
        // 1 to 0.55, the phone leaves portrait, the reference resolution becomes 812 by 375 and
        // the overlay panel takes the same match.
        world.Run(() => phone.GoToView<LandscapeScreen>());
        Assert.Equal(0.55f, phone.canvasScaler.MatchWidthOrHeight);
        Assert.False(world.Displays.Phone.IsPortrait);
        Assert.Equal(new System.Numerics.Vector2(812, 375), phone.panelScreenSettings.ReferenceResolution);
        Assert.Equal(0.55f, phone.panelOverlaySettings!.Match);

        // The TV lays every screen out wide.
        Assert.True(world.Tv.ViewIsWideScreen(new ScreenA()));
    }

    [Fact]
    public void Retained_mode_screens_hide_and_show_together()
    {
        using var world = new ScreenWorld();
        world.LoadDevices();
        var phone = world.Phone;
        var first = (UIView)world.Run(() => phone.GoToView<UiScreen>())!;
        // LoadView adds the second screen while the first keeps its view and its visible document.
        // The later screen gets the higher sorting order.
        var second = (UIView)world.Run(() => phone.LoadView<UiScreen2>())!;
        Assert.True(first.HasView);
        Assert.True(first.screen!.uiDocument.Visible);
        Assert.True(second.screen!.uiDocument.SortingOrder > first.screen.uiDocument.SortingOrder);

        phone.HideIfUIToolkit();
        Assert.False(first.screen.uiDocument.Visible);
        Assert.False(second.screen.uiDocument.Visible);
        Assert.False(phone.showingUIToolkit);

        phone.ShowIfUIToolkit();
        Assert.True(first.screen.uiDocument.Visible);
        Assert.True(second.screen.uiDocument.Visible);

        // A conventional screen on top: nothing is shown, yet the extra elements are visible.
        world.Run(() => phone.LoadView<Popup>());
        phone.HideIfUIToolkit();
        phone.ShowIfUIToolkit();
        // The flag and the documents can differ: showingUIToolkit is true again although this
        // document stays hidden, so the flag alone does not tell whether a document can be seen.
        Assert.False(second.screen.uiDocument.Visible);
        Assert.True(phone.showingUIToolkit);
    }

    [Fact]
    public void A_destroyed_display_leaves_no_handler_on_static_events()
    {
        using var world = new ScreenWorld();
        // This is the baseline for the last checks. The event is static, so a handler left over
        // from another test would make the result below meaningless.
        Assert.False(AppQuality.OnQualityChange.hasSubscribers);
        world.LoadDevices();
        Assert.True(AppQuality.OnQualityChange.hasSubscribers);
        // Both displays are destroyed before the check, since a handler left by either one would
        // keep hasSubscribers true.
        world.Phone.SceneObject.DestroyImmediate();
        world.Tv.SceneObject.DestroyImmediate();
        Assert.False(AppQuality.OnQualityChange.hasSubscribers);
        Assert.DoesNotContain(world.Displays.Phone.Layers, l => l is Engine.UI.Panel);
    }

    [Fact]
    public void The_back_key_closes_the_top_screen_or_asks_the_state_for_its_main_screen()
    {
        using var world = new ScreenWorld();
        world.LoadDevices();
        var asked = new List<bool>();
        // The hook is static and records each request for a main screen. The finally block sets it
        // to a handler that does nothing, so later tests do not write to this list.
        AppShellHooks.GoToMainViewForThisState = main =>
        {
            asked.Add(main);
            return Task.CompletedTask;
        };
        try
        {
            world.Run(() => world.Phone.GoToView<ScreenA>());
            world.Run(() => world.Phone.GoToView<Popup>());
            // The first Escape finds the popup above ScreenA, so it closes the popup and does not
            // call the hook.
            world.Displays.Input.InjectKeyPress(Engine.Input.Key.Escape);
            world.Pump.Step(3);
            Assert.True(world.Phone.IsOnView<ScreenA>());
            Assert.Empty(asked);

            // The second Escape finds ScreenA alone on the stack. The screen stays open and the
            // hook is called once, with true.
            world.Displays.Input.InjectKeyPress(Engine.Input.Key.Escape);
            world.Pump.Step(3);
            Assert.Equal(1, world.Phone.StackSize);
            Assert.Equal([true], asked);
        }
        finally
        {
            AppShellHooks.GoToMainViewForThisState = _ => Task.CompletedTask;
        }
    }

    [Fact]
    public void A_popup_closes_from_its_close_button_or_its_background()
    {
        using var world = new ScreenWorld();
        world.LoadDevices();
        var phone = world.Phone;
        world.Run(() => phone.GoToView<ScreenA>());
        // The popup is opened again for each of the two taps, one on its close button and one on
        // its background. The positions are in phone pixels, and ToWindow converts them to the
        // window coordinates that the input takes.
        foreach (var pixel in new[] { new System.Numerics.Vector2(40, 780), new System.Numerics.Vector2(300, 100) })
        {
            world.Run(() => phone.GoToView<ButtonPopup>());
            world.Pump.Step(2);
            Assert.True(phone.IsOnView<ButtonPopup>());
            world.Displays.Input.InjectTap(world.Displays.ToWindow(world.Displays.Phone, pixel));
            world.Pump.Step(4);
            Assert.True(phone.IsOnView<ScreenA>(), $"a tap at {pixel} did not close the popup");
        }
    }

    [Fact]
    public void Opening_a_screen_reports_it_to_analytics()
    {
        using var world = new ScreenWorld();
        world.LoadDevices();
        var names = new List<string>();
        // Other events may pass through EventSent too, so this keeps the StateOpen ones and
        // collects their StateName. The final check also fails if the screen is reported twice.
        void Sent(string name, string tag, IReadOnlyDictionary<string, object?> parameters)
        {
            if (name == "StateOpen")
                names.Add((string)parameters["StateName"]!);
        }
        AppAnalytics.EventSent += Sent;
        try
        {
            world.Run(() => world.Phone.GoToView<ScreenB>());
        }
        finally
        {
            AppAnalytics.EventSent -= Sent;
        }
        Assert.Equal(["ScreenB"], names);
    }
}
