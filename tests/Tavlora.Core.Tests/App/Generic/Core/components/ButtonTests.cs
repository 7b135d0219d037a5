/*
 * Exercises buttons and toggles through real touches as well as direct calls. PointerWorld makes
 * the controls, feeds them presses, touches and hovers, and owns the pump that steps the frames.
 * The colour tests set a state and read the images, while the sound and toggle tests check which
 * gestures count and how often. Toggle builds the switch most of the toggle tests use, and its x
 * offset lets two stand side by side for a drag.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Tests.Net;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>Button colours by state, tints as button colours, click sounds, and toggles flipped by touch, drag and click.</summary>
[Collection(RoomCollection.Name)]
public sealed class ButtonTests : IDisposable
{
    private readonly PointerWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static Color C(AppColorsEnum entry) => AppColor.GetColor(entry);

    /// <summary>
    /// Columns are the button colour and state, then the expected primary, neutral and text
    /// colours. Disabled overrides the button's own colour, so green turns to text300, and the
    /// out-of-range value 42 falls back to blue.
    /// </summary>
    [Theory]
    [InlineData(ButtonColorEnum.gray, ComponentState.Active, AppColorsEnum.text300, AppColorsEnum.white100, AppColorsEnum.text500)]
    [InlineData(ButtonColorEnum.red, ComponentState.OnPress, AppColorsEnum.red500, AppColorsEnum.white100, AppColorsEnum.text500)]
    [InlineData(ButtonColorEnum.white, ComponentState.OnHover, AppColorsEnum.white50, AppColorsEnum.white100, AppColorsEnum.text500)]
    [InlineData(ButtonColorEnum.black, ComponentState.Highlighted, AppColorsEnum.text500, AppColorsEnum.white100, AppColorsEnum.text500)]
    [InlineData(ButtonColorEnum.green, ComponentState.Disabled, AppColorsEnum.text300, AppColorsEnum.text200, AppColorsEnum.text400)]
    [InlineData((ButtonColorEnum)42, ComponentState.Active, AppColorsEnum.blue, AppColorsEnum.white100, AppColorsEnum.text500)]
    public void Parts_take_the_colours_of_the_state(ButtonColorEnum colour, ComponentState state, AppColorsEnum primary, AppColorsEnum neutral, AppColorsEnum text)
    {
        var parts = new[] { "primary", "neutral", "text", "darker" }.Select(n => _world.Box(n).GetComponent<Image>()!).ToArray();
        var button = _world.Make<ButtonComponent>(configure: b =>
        {
            b.buttonColor = colour;
            b.primaryColorObjs = [parts[0]];
            b.neutralColorObjs = [parts[1]];
            // A null entry sits beside the real part, so colouring has to step over gaps in the
            // list.
            b.textColorObjs = [parts[2], null];
            b.darkerColorObjs = [parts[3]];
        });
        button.State = state;
        // Applies the colours now, so the asserts need no frames.
        button.UpdateImmediately();
        Assert.Equal((C(primary), C(neutral), C(text)), (parts[0].Color, parts[1].Color, parts[2].Color));
        // The darker part has no colour of its own and is derived from the primary one.
        Assert.Equal(AppColor.GetDarkerColor(C(primary)), parts[3].Color);
    }

    [Fact]
    public void Tints_pick_a_button_colour_or_a_custom_one_that_darkens_when_pressed()
    {
        var button = _world.Make<ButtonComponent>();
        // text500 is recognised as the black button's colour. text300 is not matched to a button
        // colour, although gray shows it when active, so it becomes a custom colour.
        button.TintComponent(C(AppColorsEnum.text500));
        Assert.Equal((false, ButtonColorEnum.black), (button.HasCustomColor, button.buttonColor));
        button.TintComponent(C(AppColorsEnum.text300));
        Assert.True(button.HasCustomColor);

        button.TintComponent(new Color(0.5f, 0.5f, 0.5f, 1f));
        button.State = ComponentState.OnPress;
        var pressed = button.primaryColor;
        // Pressing takes red and green from 0.5 to 0.4 but blue only to 0.45, and leaves alpha at
        // 1.
        Assert.Equal((0.4f, 0.4f, 0.45f, 1f), (pressed.R, pressed.G, pressed.B, pressed.A));
    }

    [Fact]
    public void The_click_sound_is_chosen_once_and_plays_even_for_a_long_press()
    {
        var bank = new SoundBank { SoundEffects = [new SfxData("tap", 1f), new SfxData("pop", 1f)] };
        var button = _world.Make<ButtonComponent>(configure: b => b.buttonSFX = bank);
        var clicks = 0;
        button.OnClicked += () => clicks++;
        // Half a second is too long to count as a click, yet the sound has already been picked
        // from the bank. That pick stays: the later SetSoundName does not replace "tap", and the
        // short press raises the click count to 1.
        _world.Press(TimeSpan.FromSeconds(0.5));
        Assert.Equal((0, "tap"), (clicks, button.soundData.name));
        button.SetSoundName("pop");
        _world.Press(TimeSpan.FromSeconds(0.1));
        Assert.Equal((1, "tap"), (clicks, button.soundData.name));
    }

    /// <summary>
    /// The label objects are supplied before the toggle is used. With swipe on, a touch flips it on
    /// entering; with swipe off, only a completed click does.
    /// </summary>
    private ToggleComponent Toggle(bool swipe, float x = 0f) => _world.Make<ToggleComponent>(configure: t =>
    {
        t.swipeOnHover = swipe;
        t.textOn = new Engine.Scenes.SceneObject("on", new RectTransform());
        t.textOff = new Engine.Scenes.SceneObject("off", new RectTransform());
    }, x: x);

    [Fact]
    public void A_hovering_mouse_flips_nothing_while_a_tap_flips_once_and_a_drag_flips_each_toggle_it_enters()
    {
        var first = Toggle(swipe: true);
        var second = Toggle(swipe: true, x: 150);
        // A pointer that hovers without pressing must not flip the toggle, even with swipeOnHover
        // set.
        _world.Displays.Phone.Pointers.Hover(PointerWorld.Inside);
        _world.Pump.Step();
        Assert.False(first.IsOn);

        _world.Press(TimeSpan.FromSeconds(0.1));
        Assert.True(first.IsOn);

        // The touch begins on the first toggle, which was on and goes off, then enters the second
        // at x = 200 and turns it on. Lifting the finger there must not flip it back.
        _world.Touch(TouchPhase.Began);
        _world.Touch(TouchPhase.Moved, new Vector2(200, 762));
        _world.Touch(TouchPhase.Ended, new Vector2(200, 762));
        Assert.Equal((false, true), (first.IsOn, second.IsOn));
    }

    [Fact]
    public void Without_swiping_only_the_click_flips_and_setup_places_the_knob_at_once()
    {
        var toggle = Toggle(swipe: false);
        var knob = Engine.Canvas.Canvas.CreateElement("knob", (RectTransform)toggle.Transform);
        var onPlace = Engine.Canvas.Canvas.CreateElement("onPlace", (RectTransform)toggle.Transform);
        onPlace.LocalPosition = new Vector3(40, 0, 0);
        toggle.stateSlider = knob;
        toggle.stateSliderOnPos = onPlace;
        toggle.stateSliderOffPos = Engine.Canvas.Canvas.CreateElement("offPlace", (RectTransform)toggle.Transform);

        // The touch alone leaves the toggle off; the flip comes with the release that completes
        // the click.
        _world.Touch(TouchPhase.Began);
        Assert.False(toggle.IsOn);
        _world.Touch(TouchPhase.Ended);
        Assert.True(toggle.IsOn);

        toggle.SetupToogle(true, new LocalizedString("on"), new LocalizedString("off"), AppColorsEnum.green, AppColorsEnum.red);
        Assert.Equal(new Vector3(40, 0, 0), knob.LocalPosition);
        // The knob must still be in place after a few frames, which rules out a slide left running
        // from the click before.
        _world.Pump.Step(3);
        Assert.Equal(new Vector3(40, 0, 0), knob.LocalPosition);

        // Null labels are accepted here. Setting the toggle off first makes the next call a real
        // change, and that one slides over several frames instead of jumping.
        toggle.SetupToogle(false, null, null, AppColorsEnum.green, AppColorsEnum.red);
        toggle.Toggle(true);
        Assert.True(_world.Pump.StepUntil(() => knob.LocalPosition.X > 39.9f, 60), "the knob did not slide to the on place");
    }

    [Fact]
    public void A_disabled_game_toggle_ignores_code_flips_and_a_plain_one_takes_them()
    {
        var game = _world.Make<GameToggleComponent>(configure: t => t.textOn = new Engine.Scenes.SceneObject("on", new RectTransform()));
        var plain = Toggle(swipe: true, x: 150);
        // Both are disabled, but only the game toggle refuses to be flipped from code.
        game.State = ComponentState.Disabled;
        plain.State = ComponentState.Disabled;
        game.Toggle(true);
        plain.Toggle(true);
        Assert.Equal((false, true), (game.IsOn, plain.IsOn));
    }
}
