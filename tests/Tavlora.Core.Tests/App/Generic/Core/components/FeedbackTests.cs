/*
 * Tests AppFeedbacks and AppSounds: which haptic effect a pulse plays, when pulses stay silent,
 * how the stored music setting mutes the player, and how banners and opening cubes share one
 * display. The feedback tests start a show inside the pump, keep its task, and step frames until
 * the banner or cube can be found under the canvas. They then tap or close it through OnLoop and
 * check that the task ends and the display's controller is idle again. The settings and the main
 * screen's feedback parent are static, so the constructor sets them anew for each test.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.Net;
using Tavlora.Engine.Device;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>Haptic pulses by type and setting, and the per-display feedback queue: drop, force on top, stop, failures.</summary>
[Collection(RoomCollection.Name)]
public sealed class FeedbackTests : IDisposable
{
    private readonly FramePump _pump = new();
    private readonly Engine.Canvas.Canvas _canvas = Engine.Canvas.Canvas.Create("phone", null);

    /// <summary>
    /// Feedback for the main screen is created under this canvas, which is where Banner and the
    /// tests look for it.
    /// </summary>
    public FeedbackTests()
    {
        AppSounds.LocalSettings = new SettingsData();
        AppFeedbacks.mainScreenFeedback.Parent = _canvas.RectTransform;
    }

    public void Dispose() => _pump.Dispose();

    [Fact]
    public void The_stored_music_setting_mutes_the_sound_player_from_the_start_and_its_setter_rules_it_after()
    {
        var muted = new List<bool>();
        OnLoop(() =>
        {
            // The setting is stored before the player is created, so the first reading shows what
            // the player takes up by itself: music off means muted.
            AppSounds.LocalSettings = new SettingsData { currentMusicSound = false };
            var sounds = new Tavlora.Engine.Scenes.SceneObject("Sounds").AddComponent<AppSounds>();
            muted.Add(sounds.muteMusic);
            // AppCore is given the player before the setter is used; from then on SetMusicSound
            // changes muteMusic in the same call.
            var core = new Tavlora.Engine.Scenes.SceneObject("AppCore").AddComponent<AppCore>(c => c.sounds = sounds);
            try
            {
                AppSounds.LocalSettings.SetMusicSound(true, false);
                muted.Add(sounds.muteMusic);
                AppSounds.LocalSettings.SetMusicSound(false, false);
                muted.Add(sounds.muteMusic);
            }
            finally
            {
                // Both objects go even if a setter throws, so neither outlives this test.
                core.SceneObject.DestroyImmediate();
                sounds.SceneObject.DestroyImmediate();
            }
        });
        Assert.Equal([true, false, true], muted);
    }

    /// <summary>
    /// Custom depends on duration: 1.0 still plays Emphasis and 1.5 plays Constant. The last row
    /// casts the number 9 to the type and expects Emphasis as well.
    /// </summary>
    [Theory]
    [InlineData(FeedbackType.Light, 1f, 0.25f, 0.6f, HapticEffect.LightImpact)]
    [InlineData(FeedbackType.Selection, 1f, 0.25f, 0.6f, HapticEffect.Selection)]
    [InlineData(FeedbackType.Heavy, 1f, 0.25f, 0.6f, HapticEffect.HeavyImpact)]
    [InlineData(FeedbackType.Medium, 1f, 0.25f, 0.6f, HapticEffect.MediumImpact)]
    [InlineData(FeedbackType.Custom, 0.5f, 0.25f, 1.0f, HapticEffect.Emphasis)]
    [InlineData(FeedbackType.Custom, 0.5f, 0.25f, 1.5f, HapticEffect.Constant)]
    [InlineData((FeedbackType)9, 0.5f, 0.25f, 0.2f, HapticEffect.Emphasis)]
    public void Pulses_play_the_effect_of_their_type(FeedbackType type, float intensity, float sharpness, float duration, HapticEffect effect)
    {
        AppFeedbacks.Vibrate(type, intensity, sharpness, duration);
        Assert.Equal(effect, Assert.Single(HapticsDevice.Current.Played).Effect);
    }

    // Three taps, each once the cube takes taps again.
    private void TapOpen(LootBox_Opening opening)
    {
        var cube = opening.Controller!;
        // The loop waits up to 60 frames before each tap, because a tap sent while canClick is
        // false would not be one of the three.
        for (var tap = 0; tap < 3; tap++)
        {
            Assert.True(_pump.StepUntil(() => cube.canClick, 60));
            OnLoop(cube.Tap);
        }
    }

    [Fact]
    public void Pulses_are_silent_with_haptics_off_or_unsupported()
    {
        AppSounds.LocalSettings!.currentHaptic = false;
        AppFeedbacks.Vibrate(FeedbackType.Light, 1f, 0.25f, 0.6f);
        // The setting goes back on before the device is marked unsupported, so each condition has
        // to silence the pulse alone.
        AppSounds.LocalSettings.currentHaptic = true;
        HapticsDevice.Current.IsSupported = false;
        AppFeedbacks.Vibrate(FeedbackType.Light, 1f, 0.25f, 0.6f);
        Assert.Empty(HapticsDevice.Current.Played);
    }

    // Taps and stops arrive inside a frame, as pointer events do.
    private void OnLoop(Action action) => _pump.Run(() =>
    {
        action();
        return Task.CompletedTask;
    });

    /// <summary>
    /// Null when no banner is on the canvas, which the tests use both to wait for one and to prove
    /// it has gone.
    /// </summary>
    private Generic_unlock? Banner() => _canvas.GetComponentInChildren<Generic_unlock>();

    [Fact]
    public void A_banner_waits_for_a_tap_and_a_second_one_is_dropped_after_it()
    {
        var controller = AppFeedbacks.GetFeedbackController(true);
        var first = _pump.Run(() => AppFeedbacks.ShowGainItem(null, 0, new LocalizedString("coins"), true));
        _pump.Step();
        var banner = Banner()!;
        Assert.True(controller.isRunning);
        Assert.True(banner.needsClickToContinue);

        // Asked for while the first banner is up, this one gets no banner of its own in the next
        // five frames, and its task ends once the first is closed. No banner is left a frame
        // later, so it was dropped and not postponed.
        var second = _pump.Run(() => AppFeedbacks.ShowGainItem(null, 3, null, true));
        _pump.Step(5);
        Assert.False(first.IsCompleted);
        Assert.Single(_canvas.GetComponentsInChildren<Generic_unlock>());

        OnLoop(banner.Close);
        Assert.True(_pump.StepUntil(() => first.IsCompleted && second.IsCompleted, 30));
        _pump.Step();
        Assert.Null(Banner());
        Assert.False(controller.isRunning);
        Assert.Empty(controller.feedbacks!);
    }

    [Fact]
    public void A_banner_forced_over_a_cube_shows_at_once_and_the_display_waits_for_both()
    {
        var controller = AppFeedbacks.GetFeedbackController(true);
        // The cube runs this callback once it is opened. Its banner is forced on top, so it
        // appears while the cube is still there; waiting for the cube to end would block both.
        var cube = _pump.Run(() => AppFeedbacks.ShowOpenMagicCube(
            () => AppFeedbacks.ShowGainItem(null, new LocalizedString("prize"), true, forceOnTop: true), true));
        _pump.Step();
        TapOpen(_canvas.GetComponentInChildren<LootBox_Opening>()!);
        Assert.True(_pump.StepUntil(() => Banner() != null, 60));
        // Cube and banner are held by the controller together, in contrast to the dropped second
        // banner of the test before.
        Assert.Equal(2, controller.feedbacks!.Count);

        // Closing what waits for a tap closes both; the controller's task covers the pair.
        OnLoop(() => AppFeedbacks.CloseClickableFeedbacksOnScreen(true));
        Assert.True(_pump.StepUntil(() => cube.IsCompleted && controller.Task.IsCompleted, 30));
        Assert.False(controller.isRunning);
        // Being closed from outside counts as a normal end for the cube's task, not as a
        // cancellation or a fault.
        Assert.True(cube.IsCompletedSuccessfully);
    }

    [Fact]
    public void Stopping_an_idle_display_does_nothing_and_a_failing_cube_closes_before_failing()
    {
        AppFeedbacks.StopAnyFeedbacks();
        // The earlier stop had nothing to end and must not leave a fault behind for whoever waits
        // next.
        Assert.False(AppFeedbacks.WaitCanShowFeedback(true).IsFaulted);

        // The callback throws before it returns any task, so the cube has to deal with a direct
        // exception.
        var cube = _pump.Run(() => AppFeedbacks.ShowOpenMagicCube(() => throw new InvalidOperationException("no prize"), true));
        _pump.Step();
        TapOpen(_canvas.GetComponentInChildren<LootBox_Opening>()!);
        Assert.True(_pump.StepUntil(() => cube.IsCompleted, 60));
        // A task wraps its failure in an AggregateException, so the thrown exception is found one
        // level down.
        Assert.IsType<InvalidOperationException>(cube.Exception!.InnerException);
        _pump.Step();
        Assert.Null(_canvas.GetComponentInChildren<LootBox_Opening>());
        // The failure must not leave the controller running, or the display would still count as
        // busy.
        Assert.False(AppFeedbacks.GetFeedbackController(true).isRunning);
    }
}
