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
        _world.Pump.Step(120);
        Assert.Equal((0f, "Container"), (countdown.speed, holder.GetChild(0).Name));
        Assert.Equal("Waiting for the other players", countdown.waitingTextHolder!.localizedText!.key);

        countdown.StartCountdown();
        var words = new List<string>();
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
    public void Backgrounds_show_without_a_state_and_the_menu_one_follows_the_quality()
    {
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
        Assert.Equal((false, true), (menu.lowQuality.ActiveSelf, menu.highQuality.ActiveSelf));
    }

    [Fact]
    public void Holds_taps_pointer_moves_and_back_reach_the_listeners()
    {
        var controls = _world.Box("controls").AddComponent<GameplayControls>();
        var seen = new List<string>();
        GameplayControls.TouchBegan += _ => seen.Add("began");
        GameplayControls.HoldTouchTriggered += _ => seen.Add("hold");
        GameplayControls.TouchReleased += _ => seen.Add("released");
        GameplayControls.OnBackPressed += () => seen.Add("back");
        var positions = new List<Vector2>();
        GameplayControls.PointerPositionChanged += positions.Add;
        var input = _world.Displays.Input;

        input.InjectTouchDown(new Vector2(100, 100));
        _world.Pump.Step(40);
        input.InjectTouchUp(new Vector2(100, 100));
        _world.Pump.Step(2);
        input.InjectTap(new Vector2(120, 100));
        _world.Pump.Step(4);
        input.InjectKeyPress(Key.Escape);
        _world.Pump.Step();
        GameplayControls.SimulateBack();
        Assert.Equal(["began", "hold", "released", "began", "released", "back", "back"], seen);
        Assert.Contains(new Vector2(120, 100), positions);

        controls.Enabled = false;
        input.InjectKeyPress(Key.Escape);
        _world.Pump.Step();
        Assert.Equal(7, seen.Count);
    }
}
