/*
 * Drives swipe components with simulated touches and checks the directions they report and where
 * they come to rest. Drag plays a whole gesture through the pointer world, pumping a frame after
 * each phase so that the component sees the touch progress. Tests with motion then pump three more
 * frames, enough because they set lerpSpeed to 1. The tab and slider test calls its components
 * directly instead of dragging.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Tests.Net;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Device;
using Tavlora.Engine.Input;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>Swipes on real drags: thresholds, both axes, easing back or staying, scroll ranges, tab steps and the slider.</summary>
[Collection(RoomCollection.Name)]
public sealed class SwipeTests : IDisposable
{
    private readonly PointerWorld _world = new();

    public void Dispose() => _world.Dispose();

    // A press at the box, a move by (dx, dy) pixels (y down) over a few frames, and a release there.
    private void Drag(float dx, float dy)
    {
        _world.Touch(TouchPhase.Began);
        _world.Pump.Step();
        // The offset grows in quarters, so a 100 pixel drag passes 25, 50, 75 and 100. The release
        // repeats the full offset, which means the last move and the end agree.
        for (var i = 1; i <= 4; i++)
        {
            _world.Touch(TouchPhase.Moved, PointerWorld.Inside + new Vector2(dx, dy) * (i / 4f));
            _world.Pump.Step();
        }
        _world.Touch(TouchPhase.Ended, PointerWorld.Inside + new Vector2(dx, dy));
        _world.Pump.Step();
    }

    /// <summary>
    /// The threshold is inclusive: 100 swipes and 99 does not. Each axis is judged by itself, so
    /// (-120, -130) gives two swipes, horizontal first. As y grows downwards, -130 is Up and 140 is
    /// Down.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, new[] { SwipeDirection.Right })]
    [InlineData(-99f, 0f, new SwipeDirection[0])]
    [InlineData(-120f, -130f, new[] { SwipeDirection.Left, SwipeDirection.Up })]
    [InlineData(0f, 140f, new[] { SwipeDirection.Down })]
    public void Drags_past_the_threshold_swipe_horizontally_then_vertically(float dx, float dy, SwipeDirection[] expected)
    {
        var swipe = _world.Make<SwipableComponent>();
        Assert.Equal(100f, swipe.swipeThreshold);
        var seen = new List<SwipeDirection>();
        swipe.OnSwiped += seen.Add;
        var clicks = 0;
        swipe.OnClicked += () => clicks++;
        Drag(dx, dy);
        Assert.Equal(expected, seen);
        // A drag that stops short of the threshold, like the -99 case, is not taken for a click
        // either.
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_moving_component_follows_eases_back_or_stays_and_keeps_its_fixed_axis()
    {
        var swipe = _world.Make<SwipableComponent>(configure: s => { s.moveWithHorizontalDrag = true; s.lerpSpeed = 1f; });
        var rest = swipe.Transform.LocalPosition;
        // Only horizontal following is switched on, so the -40 is dropped. The component returns
        // to its rest position by default and stays 60 to the right once goesBackAfterSwipe is
        // off.
        Drag(60f, -40f);
        _world.Pump.Step(3);
        Assert.Equal(rest, swipe.Transform.LocalPosition);

        swipe.goesBackAfterSwipe = false;
        Drag(60f, -40f);
        _world.Pump.Step(3);
        Assert.Equal(rest + new Vector3(60f, 0f, 0f), swipe.Transform.LocalPosition);

        var arrived = 0;
        // The start and target both carry a foreign y, 500 and 900, to show that the move ignores
        // them and keeps the resting y. The callback must run exactly once, on arrival.
        swipe.StartMove(new Vector3(0f, 500f, 0f), new Vector3(10f, 900f, 0f), () => arrived++);
        _world.Pump.Step(3);
        Assert.Equal((10f, rest.Y, 1), (swipe.Transform.LocalPosition.X, swipe.Transform.LocalPosition.Y, arrived));

        // This component has no drag direction switched on, so StartMove does nothing for it and
        // its callback is not run. Callers cannot count on the callback in that case.
        var still = _world.Make<SwipableComponent>(x: 200f);
        var never = 0;
        still.StartMove(Vector3.Zero, Vector3.One, () => never++);
        _world.Pump.Step(3);
        Assert.Equal(0, never);
    }

    /// <summary>
    /// Content 300 wide in a frame 100 wide can travel 200. A drop at 230 eases back to 200 and
    /// reports the excess, 30, as delta. The drop at -10 stays where it is, yet still reports Left
    /// with a delta of 10, so a delta above zero does not by itself mean the content moves back.
    /// </summary>
    [Theory]
    [InlineData(150f, 150f, SwipeDirection.Right, 0f)]
    [InlineData(230f, 200f, SwipeDirection.Right, 30f)]
    [InlineData(-10f, -10f, SwipeDirection.Left, 10f)]
    public void Scroll_content_rests_within_its_range_and_eases_back_past_it(float dropAt, float restsAt, SwipeDirection direction, float delta)
    {
        var frame = Engine.Canvas.Canvas.CreateElement("frame", _world.Canvas.RectTransform);
        frame.SizeDelta = new Vector2(100, 100);
        var scroll = _world.Make<SwipableScrollComponent>(configure: s => { s.moveWithHorizontalDrag = true; s.lerpSpeed = 1f; s.visibleFrame = frame; });
        ((RectTransform)scroll.Transform).SizeDelta = new Vector2(300, 100);
        scroll.swipeThreshold = 20f;
        scroll.SetInitialPos(Vector3.Zero);
        var reports = new List<ScrollData>();
        scroll.OnScroll += reports.Add;
        Drag(dropAt, 0f);
        _world.Pump.Step(3);
        Assert.Equal(restsAt, scroll.Transform.LocalPosition.X, 3);
        var report = Assert.Single(reports);
        // The final position in the report is where the finger let go, not where the content
        // settles: 230 rather than 200 in the second case.
        Assert.Equal((direction, delta, dropAt), (report.direction, report.delta, report.finalPos.X));
    }

    [Fact]
    public void Tabs_step_on_horizontal_swipes_with_a_pulse_and_the_slider_starts_at_zero()
    {
        var tabs = _world.Make<TabContentComponent>();
        var steps = new List<string>();
        tabs.OnNextStep += () => steps.Add("next");
        tabs.OnPreviousStep += () => steps.Add("previous");
        // Left means next and Right means previous. The Up swipe between them must cause neither a
        // step nor a haptic pulse, which is why two pulses are expected for three calls.
        tabs.OnSwipe(SwipeDirection.Left);
        tabs.OnSwipe(SwipeDirection.Up);
        tabs.OnSwipe(SwipeDirection.Right);
        Assert.Equal(["next", "previous"], steps);
        Assert.Equal(2, HapticsDevice.Current.Played.Count);

        var box = _world.Box("slider");
        var slider = box.AddComponent<Slider>();
        var component = box.AddComponent<SliderComponent>();
        _world.Pump.Step();
        Assert.Equal((0f, 0f), (component.Value, slider.Value));
        component.SetSliderValue(0.75f);
        Assert.Equal(0.75f, slider.Value);
    }
}
