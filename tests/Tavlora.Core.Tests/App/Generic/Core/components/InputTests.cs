/*
 * Exercises text entry from the bare editing core up to the search bar, feeding characters and
 * keys by hand instead of using a real keyboard. The Input helpers build a small tree of field,
 * typed text, background and icon in a PointerWorld, wire it to the component and step one frame.
 * The tests then subscribe to events, drive the input and compare what was raised with the visible
 * state. The world is new for each case, but the measured keyboard height is static and has to be
 * reset.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Tests.Net;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Device;
using Tavlora.Engine.Input;
using InputState = Tavlora.Core.App.Generic.Core.Components.InputState;
using Tavlora.Engine.Text;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>The editing core, the input's states, events and pulses, the keyboard measure with an injected keyboard, and the search bar.</summary>
[Collection(RoomCollection.Name)]
public sealed class InputTests : IDisposable
{
    private readonly PointerWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_editing_core_types_at_its_caret_within_its_limit_and_masks_a_password()
    {
        var core = new TextEditCore { MaxLength = 5 };
        core.Insert("abd");
        core.MoveCaret(-1);
        // The line break is dropped, so only "c" goes in before "d" and the caret ends at 3.
        core.Insert("c\n");
        Assert.Equal(("abcd", 3), (core.Text, core.Caret));
        // Four of the five places are taken, so "x" fits at the caret and "y" and "z" are
        // discarded.
        core.Insert("xyz");
        Assert.Equal("abcxd", core.Text);
        core.MoveCaretToStart();
        // Nothing stands left of the caret at the start, so Backspace reports false, while Delete
        // removes the "a" to its right. Four characters remain, hence four stars.
        Assert.False(core.Backspace());
        Assert.True(core.Delete());
        Assert.Equal(("bcxd", "****"), (core.Text, core.Shown(password: true)));
    }

    /// <summary>
    /// The setup callback receives the base type even for a search bar, so a caller that sets
    /// search bar members has to cast.
    /// </summary>
    private InputComponent Input(Action<InputComponent>? setup = null, bool search = false)
        => search ? Input<SearchBar>(setup) : Input<InputComponent>(setup);

    private T Input<T>(Action<InputComponent>? setup)
        where T : InputComponent, new()
    {
        var node = _world.Box("input");
        var textNode = _world.Box("typed", (RectTransform)node.Transform);
        var typed = textNode.AddComponent<CanvasText>();
        node.AddComponent<InputField>(f => f.textComponent = typed);
        var background = _world.Box("bg", (RectTransform)node.Transform).AddComponent<AppImage>();
        var iconNode = _world.Box("icon", (RectTransform)node.Transform);
        iconNode.AddComponent<CanvasText>();
        var icon = iconNode.AddComponent<IconComponent>();
        // References are set inside the AddComponent callback, with the caller's setup last so
        // that it can override the defaults, such as showIcon.
        var input = node.AddComponent<T>(i =>
        {
            i.backgroundContainer = background;
            i.iconComponent = icon;
            i.showIcon = true;
            setup?.Invoke(i);
        });
        _world.Pump.Step();
        return input;
    }

    [Fact]
    public void Typing_raises_changes_with_a_pulse_and_the_state_follows_the_text()
    {
        var input = Input();
        var changes = new List<string>();
        input.OnChange += changes.Add;
        var focus = new List<bool>();
        input.OnSelectionChange += focus.Add;
        input.SetInputOnFocus();
        Assert.Equal((InputState.Active, false), (input.inputState, input.iconComponent!.SceneObject.ActiveSelf));
        // The count taken before typing is the index of the next pulse, so pulses played earlier
        // don't affect the check.
        var pulses = HapticsDevice.Current.Played.Count;
        input.InputField!.Feed("a", _ => false);
        Assert.Equal(["a"], changes);
        Assert.Equal(HapticEffect.Selection, HapticsDevice.Current.Played[pulses].Effect);
        Assert.Equal(InputDataState.Saved, input.dataState);
        // Backspace removes the only character, and an emptied field goes back to Clean.
        input.InputField.Feed("", k => k == Key.Backspace);
        Assert.Equal(InputDataState.Clean, input.dataState);

        var submitted = new List<string>();
        input.OnSubmit += submitted.Add;
        // Enter submits the text and also ends the focus, which gives the closing false in the
        // focus list.
        input.InputField.Feed("go", k => k == Key.Enter);
        Assert.Equal(["go"], submitted);
        Assert.Equal([true, false], focus);
        Assert.False(input.IsFocused);

        input.inputState = InputState.Error;
        input.UpdateImmediately();
        Assert.Equal((AppIconEnum.warning_solid, AppColor.GetColor(AppColorsEnum.red)), (input.iconComponent.icon.iconEnum, input.backgroundContainer!.color.color));
    }

    [Fact]
    public void Setup_without_an_icon_keeps_the_earlier_one_and_passwords_are_masked()
    {
        var input = Input(i => i.isPassword = true);
        input.SetupInput("name", AppColorsEnum.blue, "secret", AppIconEnum.star_solid);
        // This overload passes no icon and a null value: the star stays, while the value becomes
        // empty.
        input.SetupInput(new LocalizedString("label"), AppColorsEnum.white100, null);
        Assert.Equal((AppIconEnum.star_solid, true, ""), (input.inputIcon.iconEnum, input.showIcon, input.Value));
        input.SetValue("pw");
        Assert.Equal("**", input.InputField!.textComponent!.Text);
    }

    /// <summary>
    /// With the container 500 up and 40 of spacing, a keyboard of 700 lifts it by 700 - (500 - 40)
    /// = 240. A measure of 250 isn't above 300, so 800 is used in its place: 800 - 460 = 340.
    /// </summary>
    [Theory]
    [InlineData(700f, 240f)]
    [InlineData(250f, 340f)]
    public void The_keyboard_lifts_the_container_by_what_it_covers(float keyboard, float offset)
    {
        var screen = _world.Displays.Phone.Size.Y;
        var input = Input(i => i.spacingFromKeyboard = 40f);
        var container = (RectTransform)input.Transform;
        // The numbers are written for a screen 2000 high, and this factor brings them to the test
        // display's height.
        var scale = screen / 2000f;
        container.AnchoredPosition = new Vector2(0f, 500f * scale);
        input.spacingFromKeyboard *= scale;
        // The height is static and outlives one input, so a value measured by an earlier case
        // could otherwise be reused here.
        InputComponent.keyboardHeight = 0f;
        var keys = OnScreenKeyboard.For(_world.Pump.Loop);
        // The injected measure returns the height left visible above the keyboard, not the
        // keyboard's own height.
        keys.VisibleFrameHeight = h => h - keyboard * scale;
        var lifts = new List<float>();
        input.OnOffsetFromKeyboard += lifts.Add;
        var states = new List<bool>();
        input.OnKeyboardStateChanged += states.Add;
        keys.Visible = true;
        _world.Pump.Loop.Run(input.UpdateComponent);
        _world.Pump.Loop.Run(input.UpdateComponent);
        Assert.True(_world.Pump.StepUntil(() => lifts.Count > 0, 200));
        // The extra 80 steps give a second report time to arrive, so the Single check shows that
        // the lift is announced once despite two updates.
        _world.Pump.Step(80);
        var lift = Assert.Single(lifts);
        // A 2000-pixel screen scaled to the test display: 500 above the bottom, 40 apart.
        var expected = (keyboard > 300f ? keyboard : 800f) - (500f - 40f);
        Assert.Equal(expected * scale, lift, 1);
        Assert.Equal(offset, expected);
        keys.Visible = false;
        input.UpdateComponent();
        Assert.Equal([true, false], states);
        Assert.False(input.isKeyboardOffset);
        keys.VisibleFrameHeight = null;
    }

    [Fact]
    public void The_search_bar_narrows_while_focused_and_cancel_clears_it()
    {
        var holder = Engine.Canvas.Canvas.CreateElement("holder", _world.Canvas.RectTransform);
        var cancel = _world.Make<ClickableComponent>();
        var clear = _world.Make<ClickableComponent>(x: 120f);
        var bar = (SearchBar)Input(i => { ((SearchBar)i).holder = holder; ((SearchBar)i).cancelButton = cancel; ((SearchBar)i).cleanArea = clear; }, search: true);
        bar.SetInputOnFocus();
        Assert.Equal((0.8f, true), (holder.AnchorMax.X, cancel.SceneObject.ActiveSelf));
        bar.InputField!.Feed("cats", _ => false);
        Assert.True(clear.SceneObject.ActiveSelf);
        // Cancel restores the full width, hides its own button, empties the text and drops the
        // focus at once; the clear area is checked two frames later.
        cancel.OnClicked.Trigger();
        Assert.Equal((1f, false, "", false), (holder.AnchorMax.X, cancel.SceneObject.ActiveSelf, bar.Value, bar.IsFocused));
        _world.Pump.Step(2);
        Assert.False(clear.SceneObject.ActiveSelf);
    }
}
