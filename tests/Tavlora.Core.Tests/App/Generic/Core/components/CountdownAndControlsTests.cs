/*
 * Covers the start countdown, the drifting and quality-dependent backgrounds, and the events
 * GameplayControls raises from input. Every test puts its component on a box of the PointerWorld
 * and steps the world's pump, since the texts, drift and holds under test advance with frames.
 * Input is injected into the displays' input source rather than sent to the component, so the last
 * test covers the way from a raw touch or key to the listeners.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Tests.Net;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Input;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>The start countdown, the menu and loading backgrounds, and the input bridge's events.</summary>
[Collection(RoomCollection.Name)]
public sealed class CountdownAndControlsTests : IDisposable
{
    private readonly PointerWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// CanvasText goes on first, so it is already on the node when the TextComponent is added.
    /// </summary>
    private TextComponent Label(string name)
    {
        var node = _world.Box(name);
        node.AddComponent<CanvasText>();
        return node.AddComponent<TextComponent>();
    }

    [Fact]
    public void The_countdown_waits_paused_then_says_ready_set_go_and_ends_with_its_clip()
    {
        var holder = _world.Box("countdown");
        var countdown = new FullscreenGameCountdown { textHolder = Label("big"), waitingTextHolder = Label("caption") };
        countdown.OnSetup(holder);
        // The 120 frames pass without StartCountdown, showing that the countdown does not begin by
        // itself: the speed stays 0 and the caption keeps its waiting text.
        _world.Pump.Step(120);
        Assert.Equal((0f, "Container"), (countdown.speed, holder.GetChild(0).Name));
        Assert.Equal("Waiting for the other players", countdown.waitingTextHolder!.localizedText!.key);

        countdown.StartCountdown();
        var words = new List<string>();
        // The limit of 300 frames ends the loop if the countdown never finishes. A word is noted
        // when it differs from the last one, so frames repeating it add nothing, while a word
        // coming back later would show up as an extra entry.
        for (var i = 0; i < 300 && !countdown.Played.IsCompleted; i++)
        {
            _world.Pump.Step();
            var key = countdown.textHolder!.localizedText!.key;
            if (words.Count == 0 || words[^1] != key)
                words.Add(key);
        }
        Assert.Equal(["Ready", "Set", "Go!"], words);
        Assert.True(countdown.Played.IsCompletedSuccessfully);
        Assert.Equal(1, countdown.restarts);
    }

    [Fact]
    public void The_backgrounds_shapes_drift_up_in_a_few_whole_unit_steps_a_second_each_told_as_a_slow_change()
    {
        var layer = _world.Box("layer");
        var shape = _world.Box("shape", (RectTransform)layer.Transform).Transform as RectTransform;
        layer.AddComponent<DriftingShapes>(d => d.shapes = [shape!]);
        _world.Pump.Step();
        // Measured after the first frame, so whatever happens at start is not counted as drift.
        var start = shape!.AnchoredPosition.Y;

        var steps = new List<float>();
        for (var frame = 0; frame < 120; frame++)
        {
            var before = shape.AnchoredPosition.Y;
            _world.Pump.Step();
            // The exact comparison is meant: it separates frames with a step from frames where the
            // shape stood still, and the slow-change flag has to agree with it in both cases.
            if (shape.AnchoredPosition.Y != before)
            {
                Assert.True(_world.Pump.Loop.Time.HasSlowChange, $"the step at frame {frame} is a slow change");
                steps.Add(shape.AnchoredPosition.Y - before);
            }
            else
                Assert.False(_world.Pump.Loop.Time.HasSlowChange);
        }

        // Two seconds: four steps of whole units, eight units up in all.
        Assert.Equal(4, steps.Count);
        // A step equal to its own rounding is a whole number of units; the four of them add up to
        // the 8 checked next.
        Assert.All(steps, s => Assert.Equal(MathF.Round(s), s));
        Assert.Equal(start + 8f, shape.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Backgrounds_show_without_a_state_and_the_menu_one_follows_the_quality()
    {
        // The level is set before the background exists, so its first frame has to read the
        // current level rather than wait for a change.
        AppQuality.SetLevel(0);
        var menu = _world.Box("menu").AddComponent<AppMovingBg>(b =>
        {
            b.highQuality = new SceneObject("high");
            b.lowQuality = new SceneObject("low");
        });
        var loading = _world.Box("loading").AddComponent<LoadingBg>();
        _world.Pump.Step();
        Assert.Equal((true, true, true, false), (menu.SceneObject.ActiveSelf, loading.isVisible, menu.lowQuality!.ActiveSelf, menu.highQuality!.ActiveSelf));
        AppQuality.SetLevel(2);
        // No frame is stepped after SetLevel, so the swap between the two nodes happens within
        // that call.
        Assert.Equal((false, true), (menu.lowQuality.ActiveSelf, menu.highQuality.ActiveSelf));
    }

    [Fact]
    public void Holds_taps_pointer_moves_and_back_reach_the_listeners()
    {
        var controls = _world.Box("controls").AddComponent<GameplayControls>();
        var seen = new List<string>();
        // The events are static, so listeners attach to the class and not to the component created
        // above.
        GameplayControls.TouchBegan += _ => seen.Add("began");
        GameplayControls.HoldTouchTriggered += _ => seen.Add("hold");
        GameplayControls.TouchReleased += _ => seen.Add("released");
        GameplayControls.OnBackPressed += () => seen.Add("back");
        var positions = new List<Vector2>();
        GameplayControls.PointerPositionChanged += positions.Add;
        var input = _world.Displays.Input;

        input.InjectTouchDown(new Vector2(100, 100));
        // Forty frames in one place are enough to trigger the hold, whereas the tap injected later
        // is released too early for one.
        _world.Pump.Step(40);
        input.InjectTouchUp(new Vector2(100, 100));
        _world.Pump.Step(2);
        input.InjectTap(new Vector2(120, 100));
        _world.Pump.Step(4);
        input.InjectKeyPress(Key.Escape);
        _world.Pump.Step();
        // SimulateBack reports at once, with no frame after it, and adds the second "back" to the
        // one from the Escape key.
        GameplayControls.SimulateBack();
        Assert.Equal(["began", "hold", "released", "began", "released", "back", "back"], seen);
        Assert.Contains(new Vector2(120, 100), positions);

        controls.Enabled = false;
        input.InjectKeyPress(Key.Escape);
        _world.Pump.Step();
        // Disabled controls ignore the key: the list stays at the seven entries compared above.
        Assert.Equal(7, seen.Count);
    }
}
