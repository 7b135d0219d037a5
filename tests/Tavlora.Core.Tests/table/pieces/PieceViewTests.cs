/*
 * Tests PiecePresenter, and DicePresenter for the size contract, by setting fields directly,
 * calling one step such as Glide or UpdateSize by hand and reading the resulting state. Where time
 * matters, Glide gets an explicit delta or a FramePump steps the frames, so results do not hang on
 * the wall clock. SpeedPool supplies pools with a chosen transition time, table and offscreen
 * setting. The speed factor AnimSpeed is static and grows with pool changes, so exact speeds hold
 * only when a test starts from a fresh isolated state.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>The piece view's moves between pools, its glide, size, drop preview, turns, fields and tooltip.</summary>
public class PieceViewTests : IsolatedTest
{
    /// <summary>
    /// The transition time sits on the pool controller, while table and hiding sit on the view. One
    /// id serves as table id and owner, so two SpeedPools with different ids lie on different
    /// tables.
    /// </summary>
    private sealed class SpeedPool : PoolPresenter
    {
        public SpeedPool(int transitionMs, string tableId, bool hides = false)
        {
            poolController = new ListPoolController { animationDurationMs = transitionMs };
            table = new TablePresenter { tableId = tableId, ownerId = tableId };
            HideOffscreenAnimations = hides;
        }
    }

    /// <summary>
    /// Duration is twice the transition time in seconds. The speeds fit a whole-number division of
    /// 500 by the milliseconds: 100 gives 5 and 300 gives 1, not 1.67. Zero gives 500 instead of
    /// dividing by zero, and at 1000, where the quotient would be 0, the speed stays at 0.5 so the
    /// piece still moves.
    /// </summary>
    [Theory]
    [InlineData(100, 5f, 0.2f)]
    [InlineData(300, 1f, 0.6f)]
    [InlineData(0, 500f, 0f)]
    [InlineData(1000, 0.5f, 2f)]
    public void A_pools_transition_time_gives_its_entry_speed_and_duration_and_a_slow_pool_still_arrives(int ms, float speed, float duration)
    {
        var pool = new SpeedPool(ms, "p1");
        pool.SetupAnimationSpeed();
        Assert.Equal((speed, duration), (pool.animationSpeed, pool.animationDuration));
    }

    /// <summary>
    /// On the same table the hiding flag has no effect, and the 100 ms pool gives speed 5 and
    /// duration 0.2. Between tables p1 and p2 a flag on either side turns the move into speed 100
    /// and duration 0; with no flag the normal values stay.
    /// </summary>
    [Theory]
    [InlineData("p1", false, false, 5f, 0.2f)]
    [InlineData("p1", true, false, 5f, 0.2f)]
    [InlineData("p2", true, false, 100f, 0f)]
    [InlineData("p2", false, true, 100f, 0f)]
    [InlineData("p2", false, false, 5f, 0.2f)]
    public void A_move_between_tables_is_instant_when_either_view_hides_offscreen_moves(string toTable, bool fromHides, bool toHides, float speed, float duration)
    {
        var from = new SpeedPool(100, "p1", fromHides);
        var to = new SpeedPool(100, toTable, toHides);
        var view = new PiecePresenter { pool = to };
        view.SetupOnNewPool(from);
        Assert.Equal((speed, duration), (view.gotoSpeed, view.gotoDuration));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Through_the_piece_contract_sizes_can_be_set_and_the_hud_anchors_and_transform_read(bool die)
    {
        IPiecePresenter view = die ? new DicePresenter { DefaultSize = new System.Numerics.Vector2(2f, 3f) } : new PiecePresenter { DefaultSize = new System.Numerics.Vector2(2f, 3f) };
        if (!die)
            view.UpdateSize(2f);
        // The scale is read back because only the plain piece was given 2. Writing CurrentSize
        // divides by it: at scale 2, setting 8 by 6 stores a default size of 4 by 3.
        var scale = view.PieceScale;
        Assert.Equal(new System.Numerics.Vector2(2f, 3f) * scale, view.CurrentSize);
        view.CurrentSize = new System.Numerics.Vector2(8f, 6f);
        Assert.Equal(new System.Numerics.Vector2(8f, 6f) / scale, view.defaultSize);
        view.defaultSize = new System.Numerics.Vector2(1f, 1f);
        Assert.Equal(new System.Numerics.Vector2(scale, scale), view.CurrentSize);
        Assert.Null(view.Transform);
        if (view is PiecePresenter piece)
            Assert.Equal((piece.Position + piece.topHudPosition, piece.Position + piece.leftHudPosition), (view.TopHudPosition, view.LeftHudPosition));
    }

    [Fact]
    public void Pool_changes_speed_up_later_moves_to_one_and_a_half_on_this_device_only()
    {
        var pool = new SpeedPool(100, "p1");
        var view = new PiecePresenter { pool = pool };
        view.SetupOnNewPool(null);
        Assert.Equal(5f, view.gotoSpeed);
        // The first change ran at the plain speed of 5. Six hundred more are enough to reach the
        // ceiling of 1.5, which makes the 100 ms pool run at 5 × 1.5 = 7.5.
        for (var i = 0; i < 600; i++)
            view.SetupOnNewPool(null);
        Assert.Equal(1.5f, PiecePresenter.AnimSpeed);
        Assert.Equal(7.5f, view.gotoSpeed, 4);

        // A new isolation scope reads the static factor as 1 again, so the gain belongs to the
        // scope that earned it.
        using var other = DetachedItems.Isolate();
        Assert.Equal(1f, PiecePresenter.AnimSpeed);
    }

    [Fact]
    public void A_view_glides_to_its_target_arrives_once_and_a_released_view_goes_back_to_the_object_pool()
    {
        using var world = new RulesWorld(players: 2);
        // The piece builds its view from the template on its block's piece type, so all of this
        // must be in place before GetNewPresenter is called.
        world.PieceType.template = new TemplateComponent<VisualPresenter>(new PiecePresenter());
        world.PieceType.Refresh();
        world.PieceBlock.pieceType = world.PieceType;
        var piece = world.AddPiece(world.HandOf("p1"), "c1", 1, "one");
        var view = (PiecePresenter)piece.GetNewPresenter(null, new TablePresenter());
        view.pool = new PoolPresenter();
        view.gotoSpeed = 10f;
        view.TargetPosition = new Vector3(0f, 0f, 1f);
        var arrivals = 0;
        view.OnArrivedAtTarget.subscribe += () => arrivals++;

        view.Glide(0.05f);
        // The step covers delta times speed of the way, 0.05 × 10 = 0.5. From the starting z of
        // -10 to the target at 1 that is half of 11, so z becomes -4.5.
        Assert.Equal(new Vector3(0f, 0f, -10f + 11f * 0.5f), view.LocalPosition);
        // Halving the gap each time would never close it fully, so the exact equality below also
        // relies on a snap at the end. The arrival count of 1 shows that steps after arrival raise
        // nothing more.
        for (var i = 0; i < 40; i++)
            view.Glide(0.05f);
        Assert.Equal((new Vector3(0f, 0f, 1f), 1, false), (view.LocalPosition, arrivals, view.IsGoingToTarget));
        Assert.Contains(view, piece.presenters);

        // A released view is still moved by Glide; after these steps it is no longer among its
        // piece's presenters.
        view.SetReleasePosition(null);
        for (var i = 0; i < 40; i++)
            view.Glide(0.05f);
        Assert.DoesNotContain(view, piece.presenters);
    }

    /// <summary>
    /// The target is half as large as the dragged piece, so the full fit is 0.5. The rows fit a
    /// straight line from 0.5 at distance 1 to 1 at distance 10: at 5.5, halfway, the scale is
    /// 0.75, and at 12 it stays 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(5.5f, 0.75f, false)]
    [InlineData(12f, 1f, false)]
    public void Dragging_toward_a_target_shrinks_to_its_fit_and_snaps_on_it_within_a_unit(float distance, float scale, bool snapped)
    {
        var hand = new PoolPresenter();
        var discard = new PoolPresenter { position = new Vector3(distance, 0f, 0f) };
        var dragged = new PiecePresenter { pool = hand, size = new Vector2(2f, 2f) };
        var target = new PiecePresenter { pool = discard, size = new Vector2(1f, 1f) };
        var action = new PoolTargetButtonWidget { targetObjCache = target, targetPiecePresenterCache = target };
        dragged.ShowTargetFeedback(true, action);
        Assert.Equal(scale, dragged.bodyScale.X, 4);
        // A snapped body hovers one unit above the target on y instead of lying in its plane.
        Assert.Equal(snapped, dragged.bodyWorldPosition == new Vector3(distance, 1f, 0f));
    }

    [Theory]
    [InlineData(60f, true)]
    [InlineData(61f, false)]
    [InlineData(0f, true)]
    public void A_fling_within_sixty_degrees_of_forward_raises_the_flying_event(float degrees, bool flies)
    {
        var view = new PiecePresenter();
        var flown = 0;
        view.OnFlyingEvent.subscribe += _ => flown++;
        var radians = degrees * MathF.PI / 180f;
        // The angle is measured from the z axis, with sine on x and cosine on z. The length stays
        // 0.3 in each row, so only the direction decides; 60 degrees itself still counts.
        view.dragVelocity = new Vector3(MathF.Sin(radians), 0f, MathF.Cos(radians)) * 0.3f;
        view.SendFlying();
        Assert.Equal(flies ? 1 : 0, flown);
    }

    [Fact]
    public void A_turn_lands_on_the_rotation_after_one_tween_update_and_is_announced_once()
    {
        using var pump = new FramePump();
        var view = new PiecePresenter();
        var turned = 0;
        view.OnRotate.subscribe += _ => turned++;
        view.Rotate(90);
        // More frames are pumped than the turn needs, so a repeated announcement would push the
        // count above 1.
        pump.Step(3);
        Assert.Equal((90f, 1), (view.rotationY, turned));
    }

    [Fact]
    public async Task A_nudge_goes_out_and_back_holding_the_glide_until_it_ends()
    {
        using var pump = new FramePump();
        var view = new PiecePresenter { LocalPosition = new Vector3(1f, 0f, 0f) };
        view.TargetPosition = new Vector3(5f, 0f, 0f);
        // The task is kept and awaited only later, because its frames pass when the pump steps;
        // awaiting it here would leave nobody to step them.
        var nudge = view.AskForAttentionFeedback(Direction.Left, 0.5f, 1f);
        pump.Step(12);
        Assert.True(view.isAnimating);
        // A glide toward x = 5 would carry the view above 1. Staying within 0.5 to 1 shows that
        // Glide gives way while isAnimating is set.
        view.Glide(0.1f);
        Assert.InRange(view.LocalPosition.X, 0.5f, 1f);
        pump.Step(20);
        await nudge;
        Assert.Equal((1f, false), (view.LocalPosition.X, view.isAnimating));
    }

    [Fact]
    public void Field_presenters_of_active_objects_are_named_by_object_and_place_and_bound_to_their_field()
    {
        using var pump = new FramePump();
        var view = new PiecePresenter();
        static TextPresenter Field(string objectName)
        {
            var holder = new Tavlora.Engine.Scenes.SceneObject(objectName, new Tavlora.Engine.Canvas.RectTransform());
            holder.AddComponent<Tavlora.Engine.Canvas.CanvasText>();
            return holder.AddComponent<TextPresenter>();
        }
        var fields = new[] { "Score", "Name", "Score", "Hidden" }.Select(Field).ToList();
        fields[3].SceneObject.SetActive(false);
        view.fieldPresenterChildren.AddRange(fields);
        // Numbers count per object name from zero, and equal names come out together: both Score
        // entries precede Name although Name was added between them. The inactive object gets no
        // entry.
        view.UpdateFieldPresentersCache();
        Assert.Equal(["Score #0", "Score #1", "Name #0"], view.pieceFieldPresenters.Select(f => f.fieldPresenterNickname));

        var piece = new PieceController { uniqueId = "c1" };
        // The definition ties the nickname Score #1 to the data field points. That is fields[2],
        // the second Score, so fields[0] stays empty.
        piece.pieceFieldPresenters.Add(new CustomFieldPresenterDefinition("Score #1", null, "points"));
        piece.data.SetValue("points", 7);
        view.Setup(piece, null, null, null);
        Assert.Equal(("7", ""), (fields[2].label!.Text, fields[0].text));
        piece.SetCustomValue("points", 9);
        Assert.Equal("9", fields[2].label!.Text);
        // Cleanup ends the binding: the later value of 11 no longer reaches the label, which keeps
        // 9.
        view.Cleanup();
        piece.SetCustomValue("points", 11);
        Assert.Equal("9", fields[2].label!.Text);
    }

    [Fact]
    public void Sizing_sets_the_collider_and_the_hud_canvas_and_announces_it()
    {
        var view = new PiecePresenter { size = new Vector2(2f, 3f), hudCanvasSize = new Vector2(200f, 130f) };
        view.Setup(null, null, null, null);
        var sized = 0;
        view.OnSizeUpdatedEvent.subscribe += _ => sized++;
        view.UpdateSize(0.5f);
        // Width and depth are the size times the scale, 2 × 0.5 and 3 × 0.5, with a thin height on
        // y. The canvas shrinks by the same factor, from 200 by 130 to 100 by 65.
        Assert.Equal(new Vector3(1f, 0.01f, 1.5f), view.colliderBox);
        Assert.Equal(new Vector2(100f, 65f), view.hudCanvasSize);
        Assert.Equal((0.02f, new Vector3(0.5f), 1), (view.hudCanvasScale, view.bodyScale, sized));
        // An infinite scale is ignored, and the last valid one stays.
        view.UpdateSize(float.PositiveInfinity);
        Assert.Equal(new Vector3(0.5f), view.bodyScale);
    }

    [Fact]
    public void A_piece_tooltip_prefers_the_override_and_sits_above_the_piece()
    {
        using var world = new RulesWorld(players: 2);
        world.PieceBlock.tooltip = new LocalizedString("card_tooltip");
        var piece = world.AddPiece(world.HandOf("p1"), "c1", 1, "one");
        var view = new PiecePresenter { size = new Vector2(1f, 2f) };
        view.Setup(piece, null, null, null);
        view.LocalPosition = new Vector3(1f, 0f, 0f);

        piece.tooltipOverride = "Play me";
        Assert.True(view.TryCallTooltip());
        // The override wins over the block's localized tooltip. The anchor lies beyond the piece's
        // upper edge on z: half of the depth of 2, plus 0.1.
        Assert.Equal(("Play me", new Vector3(1f, 0f, 1.1f)), (PieceTooltips.Last!.Value.text, PieceTooltips.Last.Value.anchor));
        Assert.False(new PiecePresenter().TryCallTooltip());
    }
}
