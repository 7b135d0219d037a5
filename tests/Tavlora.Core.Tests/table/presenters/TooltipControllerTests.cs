/*
 * Exercises the tooltip controller from both ends: direct calls that show and hide by id, and a
 * finger held on an object until its presenter is asked for a tooltip. The controller is reached
 * through a static Instance, so TipPresenter can call back into it while being asked. Each test
 * gets a fresh TouchTable and controller, and Dispose tears the table down again. The safe zone
 * and edge shift are checked as plain calculations with chosen numbers.
 */
using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.Table.Presenters;

/// <summary>A presenter that shows a tooltip of its own when it has a text.</summary>
internal sealed class TipPresenter : VisualPresenter
{
    public string? tip;
    /// <summary>
    /// Counts the questions, including those answered with false, so a test can tell where the
    /// search stopped.
    /// </summary>
    public int asked;

    public override bool TryCallTooltip()
    {
        asked++;
        if (tip == null)
            return false;
        // Needs a live controller, because Instance is dereferenced without a check. The text also
        // serves as the id that the tests read back.
        TooltipController.Instance!.ShowTooltip(tip, new Vector3(1, 2, 3), hideOnRelease: true);
        return true;
    }
}

public sealed class TooltipControllerTests : IDisposable
{
    private readonly TouchTable _table = new();
    private readonly TooltipController _controller;

    /// <summary>
    /// The field initialiser for the table runs before this body, so the table is already set up
    /// when the controller joins the scene.
    /// </summary>
    public TooltipControllerTests() => _controller = new SceneObject("tooltips").AddComponent<TooltipController>();

    public void Dispose() => _table.Dispose();

    [Fact]
    public void One_tooltip_shows_at_a_time_and_only_its_own_id_hides_it()
    {
        _controller.ShowTooltip("first", new Vector3(1, 5, 2), hideOnRelease: false);
        _controller.ShowTooltip("second", Vector3.Zero, hideOnRelease: true);

        // The second call is dropped whole while the first tooltip shows: id, position and release
        // flag stay as they were. The height 5 is flattened to 0.
        Assert.Equal("first", _controller.currentTooltipId);
        Assert.Equal(new Vector3(1, 0, 2), _controller.currentTooltip!.worldPosition);
        Assert.False(_controller.hideOnRelease);
        Assert.True(GameTooltips.showingTooltip);

        _controller.HideTooltipFromId("second");
        Assert.Equal("first", _controller.currentTooltipId);
        _controller.HideTooltipFromId("first");
        Assert.Null(_controller.currentTooltip);
        Assert.False(GameTooltips.showingTooltip);
    }

    [Fact]
    public void The_first_object_that_answers_shows_its_tooltip_and_a_second_controller_goes()
    {
        var silent = new SceneObject("silent").AddComponent<TipPresenter>();
        var talking = new SceneObject("talking").AddComponent<TipPresenter>(p => p.tip = "hello");
        var later = new SceneObject("later").AddComponent<TipPresenter>(p => p.tip = "later");

        _controller.CallFirstTooltip([silent.SceneObject, talking.SceneObject, later.SceneObject]);

        Assert.Equal("hello", _controller.currentTooltipId);
        // The search asks in list order and ends at the first true, so the third presenter is not
        // asked at all.
        Assert.Equal((1, 1, 0), (silent.asked, talking.asked, later.asked));
        var second = new SceneObject("second").AddComponent<TooltipController>();
        // The surplus controller is gone only after a frame has run, hence the step before the
        // check.
        _table.Pump.Step();
        Assert.Same(_controller, TooltipController.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Holding_a_finger_on_a_table_object_shows_its_tooltip_until_the_finger_lifts()
    {
        new SceneObject("controls").AddComponent<Tavlora.Core.App.Generic.Core.Components.GameplayControls>();
        var item = new SceneObject("card");
        item.SetParent(_table.World.SceneObject);
        item.AddComponent<Tavlora.Engine.Physics.BoxCollider>(c => c.Size = new Vector3(1, 0, 1));
        item.Transform.Position = new Vector3(1, 0, 1);
        var card = item.AddComponent<TipPresenter>(p => p.tip = "a card");
        _table.Pump.Step();

        _table.Down(1, 1);
        // The hold time adds up: 10 is too short, and the further 20 takes it past the threshold.
        _table.Hold(10);
        Assert.Null(_controller.currentTooltipId);
        _table.Hold(20);
        Assert.Equal("a card", _controller.currentTooltipId);
        _table.Up(1, 1);

        Assert.Null(_controller.currentTooltip);
        Assert.Equal(1, card.asked);
    }

    /// <summary>
    /// The radius is inclusive: a drift of exactly 20 still counts, 21 does not.
    /// </summary>
    [Theory]
    [InlineData(20f, "shown")]
    [InlineData(21f, "none")]
    public void A_hold_counts_only_within_the_safe_zone(float drift, string expected)
    {
        _controller.holdSafezoneRadius = 20f;
        _controller.initialHoldPosition = new Vector2(100, 100);
        _controller.pointerPosition = new Vector2(100 + drift, 100);

        Assert.Equal(expected == "shown", _controller.TouchInSafezone);
    }

    /// <summary>
    /// Across, the limit is half the area less half the width, 2.2 - 1.6 = 0.6, so x = 2 moves by
    /// -1.4. At the far edge the centre stops at 5 - 0.9 = 4.1, so 4.5 moves by -0.4. At the near
    /// edge y = -6 is left alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0f, 4.5f, 0f, -0.4f)]
    [InlineData(2f, 0f, -1.4f, 0f)]
    [InlineData(-2f, -6f, 1.4f, 0f)]
    public void A_tooltip_near_an_edge_shifts_back_inside_except_from_the_near_edge(float x, float y, float dx, float dy)
    {
        var shift = TooltipPresenter.SafeAreaShift(new Vector2(x, y), new Vector2(3.2f, 0.9f), new Vector2(4.4f, 10f));
        Assert.Equal(dx, shift.X, 4);
        Assert.Equal(dy, shift.Y, 4);
    }
}
