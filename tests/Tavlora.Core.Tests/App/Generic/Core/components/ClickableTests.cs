/*
 * Drives clickable components with the simulated phone pointer of a PointerWorld and checks what
 * they report. Each test builds its component with Make, sends touches through Touch or Press, or
 * calls the click handler directly, and then reads the state, the counted events and the effects
 * that the current haptics device has played. The world owns the frame pump, so stepping the pump
 * between a touch down and a touch up sets how long the press is held. Several expectations are
 * running totals over a whole test, which makes the order of the presses part of the check.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.Net;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Device;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Input;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>Clickables driven by the engine's pointer router: states, the click rule, payloads, holds, forwarding, the shake.</summary>
[Collection(RoomCollection.Name)]
public sealed class ClickableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every test gets its own
    /// world and Dispose ends it.
    /// </summary>
    private readonly PointerWorld _world = new();

    public void Dispose() => _world.Dispose();

    private FramePump _pump => _world.Pump;

    private T Make<T>(RectTransform? parent = null)
        where T : ClickableComponent, new() => _world.Make<T>(parent);

    private void Touch(TouchPhase phase, Vector2? at = null) => _world.Touch(phase, at);

    private void Press(TimeSpan held) => _world.Press(held);

    [Fact]
    public void Only_a_release_within_a_quarter_second_of_the_press_is_a_click()
    {
        var button = Make<ClickableComponent>();
        var clicks = 0;
        button.OnClicked += () => clicks++;
        var states = new List<ComponentState>();
        Touch(TouchPhase.Began);
        states.Add(button.State);
        // A quarter second exactly still counts, while the 0.26 s press below does not, so two
        // presses leave one click.
        _pump.Step(TimeSpan.FromSeconds(0.25));
        Touch(TouchPhase.Ended);
        states.Add(button.State);
        Press(TimeSpan.FromSeconds(0.26));
        Assert.Equal(1, clicks);
        Assert.Equal([ComponentState.OnPress, ComponentState.Active], states);

        // A click that did not start with a press here is ignored.
        button.ClickStartTime = DateTime.MinValue;
        // The handler is called directly, with no touch down before it, so the MinValue start
        // stays in place and marks that no press was recorded.
        button.OnPointerClick(_world.Displays.Phone.Pointers.Get(0)!);
        Assert.Equal(1, clicks);
        // One effect for three attempts: the late release and the click without a press stay
        // silent too.
        Assert.Single(HapticsDevice.Current.Played);
    }

    [Fact]
    public void Disabled_clickables_only_stamp_the_press_and_highlighted_ones_end_active()
    {
        var button = Make<ClickableComponent>();
        var hooks = 0;
        button.OnClicked += () => hooks++;
        button.SetState(ComponentState.Disabled);
        Press(TimeSpan.FromSeconds(0.1));
        Assert.Equal((ComponentState.Disabled, 0), (button.State, hooks));
        // The press time is recorded even though the disabled button kept its state and raised no
        // click.
        Assert.NotEqual(DateTime.MinValue, button.ClickStartTime);

        button.State = ComponentState.Highlighted;
        Touch(TouchPhase.Began);
        Assert.Equal(ComponentState.OnPress, button.State);
        Touch(TouchPhase.Ended);
        // A pointer move after the release must not bring the earlier Highlighted state back.
        Touch(TouchPhase.Moved, new Vector2(300, 300));
        Assert.Equal(ComponentState.Active, button.State);
    }

    [Fact]
    public void Payload_clicks_carry_their_value_and_vibrate_only_for_listeners_of_the_plain_event()
    {
        var number = Make<IntClickable>();
        var got = new List<int>();
        number.OnClicked += got.Add;
        // A full second is well past the quarter-second limit of the plain click, yet the payload
        // event still delivers the initial value 0.
        Press(TimeSpan.FromSeconds(1));
        Assert.Equal([0], got);
        Assert.Empty(HapticsDevice.Current.Played);

        // The next click has to carry 7. The cast below reaches the base class's plain event,
        // which the payload event of the same name hides, and a listener there is what brings the
        // vibration.
        number.UpdateIntValue(7);
        ((ClickableComponent)number).OnClicked += () => { };
        Press(TimeSpan.FromSeconds(0.1));
        Assert.Equal([0, 7], got);
        Assert.Single(HapticsDevice.Current.Played);
    }

    [Fact]
    public void Clicks_pass_on_to_the_nearest_clickable_above_unless_kept()
    {
        var outer = Make<ClickableComponent>();
        var inner = Make<ClickableComponent>((RectTransform)outer.Transform);
        var outerClicks = 0;
        outer.OnClicked += () => outerClicks++;
        // MaxValue puts the outer start time later than any release, and the click passed up from
        // the inner one must still be counted.
        outer.ClickStartTime = DateTime.MaxValue;
        Press(TimeSpan.FromSeconds(0.1));
        Assert.Equal(1, outerClicks);
        // With this off the inner clickable keeps its click, so the outer count stays at 1.
        inner.AllowClicksBellow = false;
        Press(TimeSpan.FromSeconds(0.1));
        Assert.Equal(1, outerClicks);
    }

    [Fact]
    public void A_held_press_starts_its_hold_once_and_reports_every_frame()
    {
        var hold = Make<ClickAndHoldComponent<string>>();
        hold.ClickParam = "piece";
        var starts = new List<string>();
        var pressing = new List<int>();
        var releases = 0;
        var clicks = new List<string>();
        hold.OnHoldStart += starts.Add;
        hold.OnClicked += clicks.Add;
        hold.WhilePressing += pressing.Add;
        hold.OnRelease += () => releases++;
        Touch(TouchPhase.Began);
        // Thirty held frames give thirty WhilePressing reports but a single hold start. The frame
        // stepped after the release adds no further report.
        _pump.Step(30);
        Touch(TouchPhase.Ended);
        _pump.Step();
        // A press that became a hold ends without a tap.
        Assert.Empty(clicks);
        Assert.Equal(["piece"], starts);
        Assert.Equal(30, pressing.Count);
        Assert.True(pressing[^1] > pressing[0]);
        Assert.Equal(1, releases);
        Assert.False(hold.isHolding);
    }

    [Fact]
    public void A_second_tap_on_a_disabled_player_ends_its_shake()
    {
        var player = Make<PlayerSelectionComponent>();
        player.SetState(ComponentState.Disabled);
        // Get returns null while pointer 0 does not exist yet; ProcessHover then creates it by
        // hovering.
        var data = _world.Displays.Phone.Pointers.Get(0) ?? ProcessHover();
        player.OnPointerClick(data);
        var shake = player.shakeTween;
        Assert.NotNull(shake);
        // The second click completes the running shake instead of starting another. The field is
        // checked for null after one more frame.
        player.OnPointerClick(data);
        Assert.True(shake!.IsComplete);
        _pump.Step();
        Assert.Null(player.shakeTween);
    }

    private PointerEventData ProcessHover()
    {
        _world.Displays.Phone.Pointers.Hover(PointerWorld.Inside);
        return _world.Displays.Phone.Pointers.Get(0)!;
    }
}
