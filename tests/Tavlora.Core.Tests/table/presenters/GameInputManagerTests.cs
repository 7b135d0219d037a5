/*
 * Tests how GameInputManager turns touches into presenter hooks: taps, double taps, drags,
 * stacking order and blocking. TouchTable is the shared fixture, also used by other tests here: it
 * injects touches at table coordinates and steps one frame for each, so timing is counted in
 * frames. HookPresenter records the hooks it receives in order, and most tests compare that list
 * or the manager's touchTargets. Presenters are hit through their colliders, so their place and
 * height decide who gets a touch.
 */
using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Physics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

/// <summary>A presenter that writes down its hooks.</summary>
internal sealed class HookPresenter : InputPresenter
{
    public readonly List<string> hooks = new();
    public bool takesRays = true;
    public bool passes;
    public Vector3 releaseVelocity;

    public override bool raycastActive => takesRays;

    public override bool passesTouches => passes;

    public override void OnTouchBegan() => hooks.Add("began");

    public override void OnClick() => hooks.Add("click");

    public override void OnDoubleClick() => hooks.Add("double");

    /// <summary>
    /// The velocity is read inside the hook, as a presenter flung on release would read it.
    /// </summary>
    public override void OnRelease()
    {
        hooks.Add("release");
        releaseVelocity = GetDragVelocity();
    }

    public override void OnDragBegan(Vector3 pos) => hooks.Add("drag");

    public override void OnDragRelease() => hooks.Add("drop");

    public override void OnLostFocus() => hooks.Add("lost");

}

/// <summary>A windowless phone whose world is filmed from 10 above the origin, showing 10 units top to bottom, with a game input manager.</summary>
internal sealed class TouchTable : IDisposable
{
    // 812 pixels for 10 units.
    public const float PixelsPerUnit = 81.2f;

    /// <summary>
    /// Set up before anything else and disposed last, so the isolation spans the fixture's whole
    /// life.
    /// </summary>
    private readonly IDisposable _isolation = DetachedItems.Isolate();

    /// <summary>
    /// The loop is made current before the displays, the world and the manager are created. The
    /// closing step gives them one frame before the first touch.
    /// </summary>
    public TouchTable()
    {
        Pump.Loop.MakeCurrentForThread();
        Displays = new DisplaySystem(Pump.Loop);
        World = WorldLayer.Create("world", Displays.Phone);
        Manager = new SceneObject("input").AddComponent<GameInputManager>(m =>
        {
            m.cam = World.Camera;
            m.display = Displays.Phone;
        });
        Pump.Step();
    }

    public FramePump Pump { get; } = new();

    public DisplaySystem Displays { get; }

    public WorldLayer World { get; }

    public GameInputManager Manager { get; }

    /// <summary>A presenter with a flat 1 x 1 collider at a table point and height.</summary>
    public HookPresenter Presenter(string name, float x, float z, float height = 0f, float size = 1f)
    {
        var item = new SceneObject(name);
        item.AddComponent<BoxCollider>(c => c.Size = new Vector3(size, 0f, size));
        item.Transform.Position = new Vector3(x, height, z);
        return item.AddComponent<HookPresenter>();
    }

    /// <summary>The display pixel of a table point.</summary>
    public static Vector2 Pixel(float x, float z) => new(187.5f + x * PixelsPerUnit, 406f - z * PixelsPerUnit);

    /// <summary>
    /// Each touch call takes exactly one frame. Table z grows upwards and pixel y downwards, so the
    /// point (1, 1) becomes pixel (187.5 + 81.2, 406 - 81.2) = (268.7, 324.8).
    /// </summary>
    public void Down(float x, float z, int id = 0) => Frame(() => Displays.Input.InjectTouchDown(Pixel(x, z), id));

    public void Move(float x, float z, int id = 0) => Frame(() => Displays.Input.InjectTouchMove(Pixel(x, z), id));

    public void Up(float x, float z, int id = 0) => Frame(() => Displays.Input.InjectTouchUp(Pixel(x, z), id));

    public void Hold(int frames)
    {
        for (var i = 0; i < frames; i++)
            Pump.Step();
    }

    public void Tap(float x, float z)
    {
        Down(x, z);
        Up(x, z);
    }

    /// <summary>
    /// The touch is injected before the step, so that very frame handles it.
    /// </summary>
    private void Frame(Action inject)
    {
        inject();
        Pump.Step();
    }

    public void Dispose()
    {
        Displays.Dispose();
        Pump.Dispose();
        _isolation.Dispose();
    }
}

public sealed class GameInputManagerTests : IDisposable
{
    private readonly TouchTable _table = new();

    public void Dispose() => _table.Dispose();

    [Fact]
    public void While_the_shown_tables_interface_blocks_touches_no_touch_reaches_the_table()
    {
        var piece = _table.Presenter("piece", 0f, 0f);
        var shown = new TablePresenter();
        // The manager asks the table it is given here whether the interface blocks. The same tap
        // is then tried with the blocker on and off.
        _table.Manager.table = shown;

        shown.SetHudBlockerState(true);
        _table.Tap(0f, 0f);
        Assert.Empty(piece.hooks);

        shown.SetHudBlockerState(false);
        _table.Tap(0f, 0f);
        Assert.Contains("began", piece.hooks);
    }

    [Fact]
    public void A_tap_a_double_tap_and_a_touch_on_empty_space_reach_the_presenter_under_the_finger()
    {
        var card = _table.Presenter("card", 1, 1);

        _table.Tap(1, 1);

        Assert.Equal(["began", "click", "release"], card.hooks);
        Assert.Same(card, GameInputManager.lastTouchData.mainTarget);
        Assert.True(card.onFocus);
        Assert.False(_table.Manager.HasActiveTouches);

        _table.Hold(10);
        // This touch starts 12 frames after the first one: down, up, ten held frames, then down
        // again. A shift of 0.1 units still counts as the same spot, and the double click replaces
        // the click.
        _table.Tap(1.1f, 1);
        Assert.Equal(["began", "click", "release", "began", "double", "release"], card.hooks);

        // A start 0.31 s after the last one is no longer a double tap.
        _table.Hold(18);
        _table.Tap(1, 1);
        // The release comes after the click, so the click is the last hook but one.
        Assert.Equal("click", card.hooks[^2]);

        // Focus outlasts the release and ends only when a touch lands elsewhere, here on empty
        // space.
        _table.Tap(-2, -2);
        Assert.Equal("lost", card.hooks[^1]);
        Assert.False(card.onFocus);
    }

    [Fact]
    public void A_touch_that_moves_past_a_fifth_of_the_presenter_drags_and_its_release_is_no_tap()
    {
        var card = _table.Presenter("card", 0, 0);

        _table.Down(0, 0);
        // The presenter is 1 unit wide, so a drag starts beyond 0.2: a move of 0.1 is still a
        // possible tap, 0.3 is a drag.
        _table.Move(0.1f, 0);
        Assert.DoesNotContain("drag", card.hooks);
        _table.Move(0.3f, 0);
        Assert.Equal(InputPresenterState.Dragging, card.inputState);
        _table.Up(0.3f, 0);

        Assert.Equal(["began", "drag", "drop", "release"], card.hooks);
        Assert.Equal(InputPresenterState.Idle, card.inputState);
        Assert.True(card.onFocus);
    }

    [Fact]
    public void The_highest_presenter_comes_first_one_that_takes_no_rays_hides_all_below_and_one_that_passes_touches_does_not()
    {
        var low = _table.Presenter("low", 0, 0);
        // Shifted by 0.2 it still covers the finger at 0, so both presenters are hit and height
        // alone settles the order.
        var high = _table.Presenter("high", 0.2f, 0, height: 1f);

        _table.Down(0, 0);
        Assert.Equal([high, low], _table.Manager.touchTargets[0].targets);
        _table.Up(0, 0);
        Assert.Equal("click", high.hooks[1]);
        Assert.Empty(low.hooks);

        high.takesRays = false;
        _table.Down(0, 0);
        Assert.Empty(_table.Manager.touchTargets[0].targets);
        _table.Up(0, 0);

        // A presenter that passes touches is not hit: the finger reaches the one below it.
        high.passes = true;
        _table.Down(0, 0);
        Assert.Equal([low], _table.Manager.touchTargets[0].targets);
        _table.Up(0, 0);
        Assert.Equal("click", low.hooks[1]);
    }

    [Fact]
    public void A_finger_that_lifts_over_a_presenter_it_did_not_press_is_no_tap_and_brings_no_velocity()
    {
        // The card takes no rays as the finger goes down (it is still settling in its pool), and does as it lifts:
        // a velocity measured from wherever its last touch left it would fling it off the table.
        var card = _table.Presenter("card", 1, 1);
        card.takesRays = false;
        _table.Down(1, 1);
        card.takesRays = true;
        _table.Up(1, 1);

        Assert.Equal(["release"], card.hooks);
        Assert.Equal(Vector3.Zero, card.releaseVelocity);
        Assert.Equal(InputPresenterState.Idle, card.inputState);
    }

    /// <summary>
    /// The reordering needs at least three presenters and a long enough hold. Two stacked
    /// presenters, or only 10 held frames, leave the owner in front.
    /// </summary>
    [Theory]
    [InlineData(3, 15, "second")]
    [InlineData(2, 15, "owner")]
    [InlineData(3, 10, "owner")]
    public void An_owner_held_over_a_stack_moves_behind_the_second_presenter(int stacked, int heldFrames, string first)
    {
        // The owner stands highest, but its centre is farther from the finger than the second's.
        var owner = _table.Presenter("owner", 0.4f, 0, height: 2f);
        var second = _table.Presenter("second", 0f, 0, height: 1f);
        if (stacked == 3)
            _table.Presenter("third", 0f, 0, height: 0f);

        _table.Down(0, 0);
        _table.Hold(heldFrames);

        Assert.Equal(first, _table.Manager.touchTargets[0].targets[0].Name);
        // Only the order of the targets changes; the touch still belongs to the owner.
        Assert.Same(owner, _table.Manager.touchTargets[0].mainTarget);
        Assert.NotNull(second);
    }

    [Fact]
    public void A_blocker_tells_every_owner_it_lost_its_touch_and_input_comes_back_when_the_blockers_go()
    {
        var card = _table.Presenter("card", 0, 0);
        var blocker = new SceneObject("menu").AddComponent<HookPresenter>();
        _table.Down(0, 0);
        _table.Move(0.5f, 0);
        Assert.Equal(InputPresenterState.Dragging, card.inputState);

        _table.Manager.Disable(blocker);
        // Disabling twice with the same blocker counts once, so the single Enable below is enough
        // to bring input back.
        _table.Manager.Disable(blocker);

        Assert.Equal("lost", card.hooks[^1]);
        Assert.Equal(InputPresenterState.Idle, card.inputState);
        Assert.False(_table.Manager.HasActiveTouches);
        Assert.False(_table.Manager.IsInputOn);
        _table.Manager.Enable(blocker);
        Assert.True(_table.Manager.IsInputOn);

        // A blocker switched off without a word stops blocking within one 200 ms wait.
        _table.Manager.Disable(blocker);
        blocker.SceneObject.SetActive(false);
        _table.Hold(14);
        Assert.True(_table.Manager.IsInputOn, $"{_table.Manager.disableBehaviours.Count} {_table.Manager.verificationTask?.Status}");
        // Once no blocker is left, the task that watches them is cleared as well.
        Assert.Null(_table.Manager.verificationTask);
    }
}

public sealed class BlockInputPresenterTests : IDisposable
{
    private readonly TouchTable _table = new();

    public void Dispose() => _table.Dispose();

    [Fact]
    public void A_blocking_area_takes_its_references_size_and_keeps_the_touch_from_what_lies_below()
    {
        var below = _table.Presenter("below", 0, 0);
        var reference = Engine.Canvas.Canvas.CreateElement("reference", Engine.Canvas.Canvas.Create("hud", null).RectTransform);
        reference.SizeDelta = new Vector2(300, 120);
        var area = new SceneObject("blocker");
        area.AddComponent<BoxCollider>();
        area.Transform.Position = new Vector3(0, 1, 0);
        // The collider is flat in its own x and y, so the area is turned to lie across the table
        // and face the camera.
        area.Transform.Rotation = Camera.TopDown;
        var blocker = area.AddComponent<BlockInputPresenter>(b => b.sizeReference = reference);
        blocker.Show();

        Assert.Equal(new Vector3(300, 120, 0), blocker.boxCollider!.Size);
        // The copied 300 by 120 would dwarf the table, so a small area that still covers the
        // finger's whole path replaces it.
        blocker.boxCollider.Size = new Vector3(2, 2, 0);
        _table.Tap(0, 0);
        _table.Down(0.2f, 0);
        // The move of 0.7 is more than a fifth of the area's width of 2, enough for a drag
        // elsewhere, yet the blocker stays in focus and does not start one.
        _table.Move(0.9f, 0);

        Assert.Empty(below.hooks);
        Assert.Equal(InputPresenterState.OnFocus, blocker.inputState);
    }
}
