/*
 * Tests the hold-to-confirm button, the sliding switch and the timer-locked button on a manual
 * clock of 60 frames a second. Each test puts one widget in a fresh ControlsWorld, changes its
 * state directly, steps game time and then reads the fill, position, lock or sent actions. Because
 * time passes only through the steps, the checks can sit close to either side of a deadline.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Engine.Device;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Gameplay.Tests.Controls;

public sealed class LongPressButtonTests : IDisposable
{
    private readonly ControlsWorld _world = new();

    /// <summary>
    /// The sound settings are put in place on the device before a test makes its button.
    /// </summary>
    public LongPressButtonTests() => _world.Run(() => AppSounds.LocalSettings = new Core.Net.SettingsData());

    public void Dispose() => _world.Dispose();

    private LongPressButtonWidget Button(Action<LongPressButtonWidget>? bind = null) => _world.Add("Confirm", "p1", bind);

    /// <summary>
    /// Sets the inner button's state directly, so no pointer input is involved; release means going
    /// back to Active.
    /// </summary>
    private void Press(LongPressButtonWidget b, bool down) => _world.Run(() => b.button!.State = down ? ComponentState.OnPress : ComponentState.Active);

    private float Fill(LongPressButtonWidget b) => _world.Run(() => b.imageFill!.FillAmount);

    /// <summary>
    /// Lists every effect played so far, so a test can also show that one was never played.
    /// </summary>
    private List<HapticEffect> Haptics() => _world.Run(() => HapticsDevice.Current.Played.Select(p => p.Effect).ToList());

    [Fact]
    public void Releasing_early_sends_nothing_and_the_fill_drains_within_a_quarter_second()
    {
        var button = Button();
        Press(button, true);
        _world.StepSeconds(0.6);
        // A hold of 0.6 seconds fills about 0.6, in line with a default hold time of one second;
        // the range allows for a few frames either way.
        Assert.InRange(Fill(button), 0.5f, 0.7f);
        Press(button, false);
        _world.StepSeconds(0.25);
        Assert.Equal(0f, Fill(button));
        Assert.Empty(_world.SentIds);
        // The heavy effect belongs to a completed hold, so an early release must leave only the
        // light one.
        Assert.DoesNotContain(HapticEffect.HeavyImpact, Haptics());
        Assert.Contains(HapticEffect.LightImpact, Haptics());
    }

    [Fact]
    public void A_full_hold_sends_once_and_a_new_hold_needs_the_finger_lifted()
    {
        var button = Button();
        Press(button, true);
        // The extra 0.05 seconds, three frames, carries the hold safely past its end.
        _world.StepSeconds(1.05);
        Assert.Equal(["Confirm#OnClick", "Confirm#OnClickWithLastId"], _world.SentIds);
        Assert.Single(Haptics(), HapticEffect.HeavyImpact);
        Assert.True(button.haventLetGo);

        // The finger stays down for longer than another whole hold, which must neither refill the
        // button nor send again.
        _world.StepSeconds(1.5);
        Assert.Equal(0f, Fill(button));
        Assert.Equal(2, _world.SentIds.Count);

        Press(button, false);
        // The frame between release and press lets the widget run once with the finger lifted.
        _world.Step();
        Press(button, true);
        _world.StepSeconds(1.05);
        Assert.Equal(4, _world.SentIds.Count);
    }

    /// <summary>
    /// Each row gives the widget's override, the block's tooltip and the text shown. The override
    /// wins over the tooltip, and the tap text hold_to_confirm is the last resort.
    /// </summary>
    public static TheoryData<string, string, string> Hints => new()
    {
        { "", "", "hold_to_confirm" },
        { "", "Keep pressing", "Keep pressing" },
        { "Hold it", "Keep pressing", "Hold it" },
    };

    [Theory]
    [MemberData(nameof(Hints))]
    public void A_quick_tap_shows_the_widgets_override_the_blocks_tooltip_or_the_tap_text(string widgetOverride, string blockTooltip, string shown)
    {
        var button = Button(b =>
        {
            b.TooltipOverride = widgetOverride;
            ((WidgetBlock)b.block!).tooltip = new LocalizedString(blockTooltip);
        });
        Press(button, true);
        // Five frames are about 0.08 seconds, far short of a full hold, so the release counts as a
        // tap.
        _world.Step(5);
        Press(button, false);
        Assert.Equal(shown, button.shownHint);
    }

    [Fact]
    public void A_button_no_longer_waited_for_becomes_disabled_and_its_hold_stops()
    {
        var button = Button(b => b.autoDisable = true);
        // The action has to be open for p1 before the press, since an autoDisable button that is
        // not awaited would be disabled.
        _world.Open(("Confirm#OnClick", ["p1"]));
        Press(button, true);
        _world.StepSeconds(0.3);
        Assert.True(button.isHolding);
        _world.CloseAll();
        Assert.Equal(ComponentState.Disabled, _world.Run(() => button.button!.State));
        Assert.False(button.isHolding);
        // The interrupted hold must also put the button's scale back to normal.
        Assert.Equal(1f, _world.Run(() => button.Transform.LocalScale.X));
    }
}

public sealed class SlideAndTimerButtonTests : IDisposable
{
    private readonly ControlsWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_knob_slides_to_the_bound_position_and_back_in_half_a_second_each()
    {
        var slide = _world.Add<SlideButtonWidget>("Mode", "p1");
        float X() => _world.Run(() => slide.body!.LocalPosition.X);
        _world.Run(() => slide.State = true);
        _world.StepSeconds(0.25);
        // Halfway through the half second the knob should be near 0, the middle of its path from
        // -40 to 40.
        Assert.InRange(X(), -10f, 10f);
        _world.StepSeconds(0.3);
        Assert.Equal(40f, X(), 3);
        _world.Run(() => slide.State = false);
        _world.StepSeconds(0.55);
        Assert.Equal(-40f, X(), 3);
    }

    [Fact]
    public void A_timer_locks_the_button_until_it_runs_out_and_only_a_longer_timer_restarts_it()
    {
        var timer = _world.Add<DisabledTimerButtonWidget>("Wait", "p1");
        _world.Run(() => timer.TimerLength = 10);
        _world.StepSeconds(3);
        // A shorter length is ignored while the timer runs: it still reports 10 and, as the steps
        // below show, still ends after 10 seconds.
        _world.Run(() => timer.TimerLength = 5);
        Assert.Equal(10, timer.TimerLength);
        _world.Run(timer.Disable);
        // Calls the click handler itself, so the inner button's state cannot be what stops the
        // action.
        _world.Run(() => timer.OnClicked());
        Assert.Empty(_world.SentIds);
        // 3 + 6.9 = 9.9 seconds is just before the end; the next 0.4 takes the total to 10.3, just
        // past it.
        _world.StepSeconds(6.9);
        Assert.True(timer.stateLocked);
        _world.StepSeconds(0.4);
        Assert.False(timer.stateLocked);
        // The button comes back as Active although Disable was called during the lock.
        Assert.Equal(ComponentState.Active, _world.Run(() => timer.button!.State));

        _world.Run(() => timer.TimerLength = 0);
        _world.Run(() => timer.TimerLength = 10);
        Assert.True(timer.stateLocked && timer.TimerRunning);
        Assert.Equal(1f, timer.imageSaturation);
    }
}
