/*
 * Tests the text input, the progress bar and the show-or-hide wrapper, each placed in a
 * ControlsWorld. Input events are triggered by hand on the widget's inner parts, and the results
 * are read from the recorded actions, positions, fill amounts and hidden flags.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Gameplay.Tests.Controls;

public sealed class InputWidgetTests : IDisposable
{
    private readonly ControlsWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_submitted_text_is_sent_once_and_the_send_button_sends_it_again_but_never_an_empty_one()
    {
        var input = _world.Add<InputTextWidget>("Guess", "p3");
        // Nothing has been typed yet, so the send button has no text to send.
        _world.Run(() => input.sendButton!.OnClicked.Trigger());
        Assert.Empty(_world.SentIds);

        _world.Run(() => input.input!.OnSubmit.Trigger("otter"));
        // The submit already sent the text, and the widget keeps it, so the button sends the same
        // word a second time.
        _world.Run(() => input.sendButton!.OnClicked.Trigger());
        Assert.Equal(["Guess#OnClick", "Guess#OnClick"], _world.SentIds);
        Assert.All(_world.Room.Sent, s =>
        {
            var data = Assert.IsType<StringValueRpcData>(s.Data);
            Assert.Equal(("p3", "Guess", "otter"), (data.playerId, data.presenterTitle, data.stringValue));
        });
        Assert.Equal("button_send", _world.Run(() => input.sendLabel!.localizedText!.key));

        // A change event replaces the kept text even without a submit, so the old word must not go
        // out again.
        _world.Run(() => input.input!.OnChange.Trigger(""));
        _world.Run(() => input.sendButton!.OnClicked.Trigger());
        Assert.Equal(2, _world.SentIds.Count);
    }

    [Fact]
    public void The_input_rises_by_half_the_keyboard_offset_and_returns_when_the_keyboard_hides()
    {
        var input = _world.Add<InputTextWidget>("Guess", "p1");
        _world.Run(() => input.input!.OnKeyboardStateChanged.Trigger(true));
        _world.Run(() => input.input!.OnOffsetFromKeyboard.Trigger(300f));
        Assert.True(input.keyboardActive);
        // Half of the 300 offset is 150.
        Assert.Equal(150f, _world.Run(() => input.inputContainer!.LocalPosition.Y), 3);
        // Hiding the keyboard alone brings the container back to 0; no new offset event is needed.
        _world.Run(() => input.input!.OnKeyboardStateChanged.Trigger(false));
        Assert.Equal(0f, _world.Run(() => input.inputContainer!.LocalPosition.Y));
    }

    [Fact]
    public void The_bar_closes_a_tenth_of_the_gap_each_frame()
    {
        var bar = _world.Add<ProgressBarWidget>("Bar", null, b =>
        {
            b.minValue = 0f;
            b.maxValue = 10f;
        });
        _world.Run(() => bar.currentValue = 5f);
        _world.Step();
        // The target is 5 / 10 = 0.5 and the bar starts at 0, so one frame moves it 0.1 × 0.5 =
        // 0.05.
        Assert.Equal(0.05f, _world.Run(() => bar.fill!.FillAmount), 4);
        // Each frame leaves nine tenths of the gap, so the bar only approaches its target; after
        // 120 more frames the rest is far below the checked precision.
        _world.Step(120);
        Assert.Equal(0.5f, _world.Run(() => bar.fill!.FillAmount), 3);
        // Values outside the range are clamped: 25 of 10 ends at a full bar and -5 at an empty
        // one.
        _world.Run(() => bar.currentValue = 25f);
        _world.Step(200);
        Assert.Equal(1f, _world.Run(() => bar.fill!.FillAmount), 3);
        _world.Run(() => bar.currentValue = -5f);
        _world.Step(200);
        Assert.Equal(0f, _world.Run(() => bar.fill!.FillAmount), 3);
    }

    [Theory]
    [InlineData(3f, 3f, 1f)]
    [InlineData(4f, 3f, 1f)]
    [InlineData(2f, 3f, 0f)]
    public void A_bar_whose_range_is_empty_is_full_from_its_top_and_empty_below(float current, float bound, float fraction)
    {
        // With equal bounds the range is zero, and a plain division would give NaN for 3 of 3; the
        // result must be 1 at or above the bound and 0 below it.
        var value = ProgressBarWidget.Fraction(current, bound, bound);
        Assert.False(float.IsNaN(value));
        Assert.Equal(fraction, value);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]
    public void Show_if_hides_the_wrapper_and_its_child_when_it_equals_is_false(bool showIf, bool isFalse, bool hidden)
    {
        var inner = _world.Add<ProgressBarWidget>("Inner", null);
        var wrapper = _world.Add<ShowHideWidget>("Wrap", null, w =>
        {
            w.InitialState = true;
            w.IsFalse = isFalse;
            w.child = inner;
        });
        // Starts from the opposite value, which must show the wrapper, so the next assignment is a
        // real change. The wrapper hides exactly when ShowIf equals IsFalse.
        _world.Run(() => wrapper.ShowIf = !showIf);
        Assert.False(wrapper.hidden);
        _world.Run(() => wrapper.ShowIf = showIf);
        Assert.Equal((hidden, hidden), (wrapper.hidden, inner.hidden));
        Assert.Same(wrapper.childHolder, inner.parent);

        // Binding the same child again must keep it, not destroy it as a replaced one.
        _world.Run(() => wrapper.child = inner);
        Assert.False(inner.IsDestroyed);
    }
}
