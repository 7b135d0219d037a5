/*
 * Covers pool views from binding to sent actions: how they mirror their pool, rank among each
 * other, place HUDs and time highlights, and how gestures on an interactive pool reach the room.
 * The Fixture deals three cards to p1 and uses a RecordingMatchRoom, whose actions list the tests
 * read. In action tests, Hand builds the view with its widgets and marks their actions as awaited
 * by the rules, then Touch focuses a piece before a click, double click or fling. That order
 * matters: a widget needs its block before its action id can be read, and the id must be awaited
 * before a gesture can send anything.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>Pool views following their pools, their priority, HUDs, highlights, and the pool actions of interactive pools.</summary>
public class PoolViewTests : IsolatedTest
{
    /// <summary>A condition true for the pieces whose value is in a set.</summary>
    private sealed class ValueIs(params int[] values) : ConditionNode
    {
        /// <summary>
        /// The count lets a test tell a refusal made before the condition ran from a condition that
        /// ran and gave false.
        /// </summary>
        public int evaluations;

        protected override bool InternalEvalCondition(ContextData context)
        {
            evaluations++;
            // A context without a piece, or a piece whose value is not an integer, gives false and
            // is still counted.
            return context.PieceController?.GetCustomValue("value") is int v && values.Contains(v);
        }
    }

    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            // The template must be in place before a view binds, since the cards it shows are
            // created from the piece type.
            World.PieceType.template = new TemplateComponent<VisualPresenter>(new CardPresenter());
            World.PieceType.Refresh();
            World.PieceBlock.pieceType = World.PieceType;
            World.Controller.room = Room;
            World.Controller.turnListener = new GameTurnListener(World.Controller);
            // The pieces h0, h1 and h2 carry the values 0, 1 and 2, which ValueIs tests against.
            for (var i = 0; i < 3; i++)
                World.AddPiece(World.HandOf("p1"), "h" + i, i, "card");
        }

        public RulesWorld World { get; } = new(players: 2);
        public RecordingMatchRoom Room { get; } = new();
        public TablePresenter Table { get; } = new() { ownerId = "p1", tableId = "p1", activeStateName = "Default" };

        public T View<T>(PoolBlock block, string owner, int priority = 0) where T : BasePoolPresenter, new()
        {
            var view = new T { PoolNode = block, table = Table, states = ["Default"], PriorityOrder = priority, block = World.Scope.AddBlock(new StructureBlock { title = block.title }) };
            // The owner in the creation history selects which player's pool the view binds to.
            // This and the layout are set before Bind, which fills the view at once.
            view.creationHistory = new CreationHistory(CreationRule.OnePerPlayer, owner);
            if (view is PoolPresenter laid)
                laid.layout = new PoolHorizontalLayoutBlock();
            view.Bind();
            return view;
        }

        /// <summary>The rules now await these actions from p1.</summary>
        public void Await(params string[] actions) =>
            World.Controller.turnListener!.activeActions = actions.Select(a => GameTurnListener.convertActionOwner(a, "p1")).ToList();

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_view_follows_its_pools_pieces_and_order_and_lets_leaving_pieces_go()
    {
        using var f = new Fixture();
        var hand = f.World.HandOf("p1");
        var view = f.View<PoolPresenter>(f.World.Hand, "p1");
        Assert.Equal(["h0", "h1", "h2"], view.pieces.Select(p => p.Uid));
        Assert.All(view.pieces, p => Assert.Same(view, p.Pool));

        // The reference is taken before the removal, because afterwards the view's list no longer
        // holds the piece.
        var leaving = (PiecePresenter)view.pieces[1];
        hand.RemovePiece(hand.GetPieces()[1]);
        Assert.Equal(["h0", "h2"], view.pieces.Select(p => p.Uid));
        Assert.Null(leaving.pool);
        // A piece that leaves without a new pool is not dropped on the spot: it gets a target 10
        // units along z to glide away to.
        Assert.Equal(new Vector3(0f, 0f, 10f), leaving.TargetPosition);

        // Reversing the raw list raises no event, so the order event is triggered by hand; on it
        // the view takes the pool's current order.
        hand.GetPieces().Reverse();
        hand.OnPieceOrderUpdated.Trigger();
        Assert.Equal(["h2", "h0"], view.pieces.Select(p => p.Uid));
    }

    [Fact]
    public void The_highest_priority_view_on_the_state_wins_and_the_latest_among_equals()
    {
        using var f = new Fixture();
        var low = f.View<PoolPresenter>(f.World.Hand, "p1", priority: 0);
        var first = f.View<PoolPresenter>(f.World.Hand, "p1", priority: 2);
        var second = f.View<PoolPresenter>(f.World.Hand, "p1", priority: 2);
        Assert.Equal((false, false, true), (low.isTopPriorityOnState, first.isTopPriorityOnState, second.isTopPriorityOnState));
        // The table's active state is Default, so a view listed only under Zoom stops competing
        // and the earlier view of equal priority takes over without a new Bind.
        second.states = ["Zoom"];
        Assert.True(first.isTopPriorityOnState);
    }

    [Fact]
    public void Without_a_pool_block_the_view_warns_and_stays_empty()
    {
        using var log = Log.Capture();
        // PoolNode is left unset, so Bind has no pool to follow: it logs a message with the
        // block's title and does not throw.
        var view = new PoolPresenter { block = new StructureBlock { title = "Hand" } };
        view.Bind();
        Assert.Empty(view.pieces);
        Assert.Contains(log.Entries, e => e.Message == "presenter: Hand - missing PoolNode or wrong type");
    }

    /// <summary>
    /// At scale 0 the HUD sits at 1.15, half the piece's depth of 2 plus 0.15; at scale 1 it sits
    /// on the anchor at 3. The bottom side mirrors the top anchor to -3. The left side also uses
    /// 1.15, although the piece is only 1 wide.
    /// </summary>
    [Theory]
    [InlineData(Direction.Top, 0f, 0f, 0f, 1.15f)]
    [InlineData(Direction.Top, 1f, 0f, 0f, 3f)]
    [InlineData(Direction.Bottom, 1f, 0f, 0f, -3f)]
    [InlineData(Direction.Left, 0f, -1.15f, 0f, 0f)]
    public void A_hud_sits_between_the_pieces_edge_and_its_anchor_by_the_hud_scale(Direction side, float scale, float x, float y, float z)
    {
        var pool = new PoolPresenter { PieceHudScale = scale };
        var piece = new PiecePresenter { size = new Vector2(1f, 2f), topHudPosition = new Vector3(0f, 0f, 3f) };
        Assert.Equal(new Vector3(x, y, z), pool.HudPosition(piece, side));
    }

    [Fact]
    public void A_hud_picture_goes_to_one_piece_or_all_and_its_side_stays_for_later_layouts()
    {
        var pool = new PoolPresenter { layout = new PoolHorizontalLayoutBlock(), hasPieceHud = true };
        for (var i = 0; i < 3; i++)
            pool.pieces.Add(new PiecePresenter { uid = "c" + i, size = Vector2.One });
        var picture = new Sprite(Texture.White);

        // The first argument counts pieces from one, and zero means all of them. With three
        // pieces, 4 addresses none and changes nothing, while 3 is the last piece.
        pool.SetPieceHudImage(4, picture, "", 1, 1);
        Assert.All(pool.pieces, p => Assert.Null(p.Hud));
        pool.SetPieceHudImage(3, picture, "x2", 1, 1);
        Assert.Equal([false, false, true], pool.pieces.Select(p => p.Hud is IconTextPieceWidget));
        // The kind of widget follows the text: with "x2" it was an icon with text, and with an
        // empty text it is a plain image, which also replaces the widget already on the third
        // piece.
        pool.SetPieceHudImage(0, picture, "", 1, 1);
        Assert.All(pool.pieces, p => Assert.IsType<ImagePieceWidget>(p.Hud));
        pool.UpdatePoolLayout();
        Assert.All(pool.pieces, p => Assert.Equal(Direction.Bottom, p.HudPlacement));
    }

    [Fact]
    public async Task A_timed_highlight_ends_after_its_game_time()
    {
        using var pump = new FramePump(TimeSpan.FromMilliseconds(100));
        using var f = new Fixture();
        var view = f.View<PoolPresenter>(f.World.Hand, "p1");
        var piece = f.World.HandOf("p1").GetPieces()[0];
        // The highlight is started through the pump, so its time is counted in frames of 100 ms.
        // After 14 frames, 1.4 seconds, it is still lit; after 17 frames, 1.7 seconds, the limit
        // of 1.5 has passed.
        var lit = pump.Run(() => view.HighlightPieceWithTimer(piece, 1.5f));
        pump.Step(14);
        Assert.True(view.pieces[0].VisualSelected);
        pump.Step(3);
        await lit;
        Assert.False(view.pieces[0].VisualSelected);
    }

    // ---- interactive pools and their actions ----

    [Fact]
    public void Ending_the_tables_selection_mode_deselects_the_pieces_of_its_pools()
    {
        using var f = new Fixture();
        var (view, _) = Hand(f, RPCActionType.OneTap);
        // The table reaches its pool views through the presenters of its states, so the view has
        // to be listed there for the deselection to find it.
        f.Table.states.Add(new TableStateData { stateName = "Default", presenters = [view] });
        view.pieces[1].Selected = true;
        // Turning the mode on keeps an existing selection; only turning it off clears it.
        f.Table.IsSelectingPieceAction = true;
        Assert.True(view.pieces[1].Selected);
        f.Table.IsSelectingPieceAction = false;
        Assert.All(view.pieces, p => Assert.False(p.Selected));
    }


    /// <summary>
    /// Gives p1's hand one button widget for each listed type, titled Play0, Play1 and so on, which
    /// makes the action ids Play0#PoolAction and onward. The ids are awaited last, because they are
    /// derived from the block titles.
    /// </summary>
    private static (InteractablePoolPresenter view, PoolButtonWidget[] widgets) Hand(Fixture f, params RPCActionType[] types)
    {
        var view = f.View<InteractablePoolPresenter>(f.World.Hand, "p1");
        var widgets = types.Select((t, i) => new PoolButtonWidget { actionType = t, block = f.World.Scope.AddBlock(new WidgetBlock { title = "Play" + i }) }).ToArray();
        view.SetActions(widgets);
        f.Await(widgets.Select(w => w.GetActionId()!).ToArray());
        return (view, widgets);
    }

    /// <summary>
    /// Starts a touch on the piece, which gives it the focus. In that step the widgets test their
    /// permission and take the piece into their payload, so a gesture has to follow a touch.
    /// </summary>
    private static PiecePresenter Touch(InteractablePoolPresenter view, int index)
    {
        var piece = (PiecePresenter)view.pieces[index];
        piece.OnTouchBegan();
        return piece;
    }

    /// <summary>
    /// The kinds are created by reflection, so each needs a parameterless constructor.
    /// </summary>
    [Theory]
    [InlineData(typeof(PoolButtonWidget), 3.5f)]
    [InlineData(typeof(PoolSwipeButtonWidget), 3.5f)]
    [InlineData(typeof(PoolTargetButtonWidget), 3.5f)]
    [InlineData(typeof(PoolSelectValueActionWidget), 2.9f)]
    public void A_pool_action_widget_keeps_its_kinds_width_to_height_ratio(Type kind, float aspect) =>
        Assert.Equal(aspect, ((BasePoolActionWidget)Activator.CreateInstance(kind)!).GetContentAspectRatio());

    /// <summary>
    /// A generic widget answers both gestures. In the last row the generic and the one-tap widget
    /// both answer a tap, so the choice is open and nothing is sent, while a double tap has only
    /// the generic one to answer it and sends Play0.
    /// </summary>
    [Theory]
    [InlineData(new[] { RPCActionType.OneTap }, true, false)]
    [InlineData(new[] { RPCActionType.DoubleTap }, false, true)]
    [InlineData(new[] { RPCActionType.Generic }, true, true)]
    [InlineData(new[] { RPCActionType.Generic, RPCActionType.OneTap }, false, true)]
    public void Taps_and_double_taps_send_the_pool_action_of_the_widget_that_answers_them(RPCActionType[] types, bool tapSends, bool doubleTapSends)
    {
        using var f = new Fixture();
        var (view, _) = Hand(f, types);
        Touch(view, 1).OnClick();
        Assert.Equal(tapSends ? ["Play0#PoolAction"] : [], f.Room.actions.Select(a => a.action));

        // The record is emptied and the piece touched again, because a sent action ends the focus.
        f.Room.actions.Clear();
        Touch(view, 1).OnDoubleClick();
        Assert.Equal(doubleTapSends ? ["Play0#PoolAction"] : [], f.Room.actions.Select(a => a.action));
    }

    [Fact]
    public void A_fling_sends_what_a_double_tap_would_and_a_sent_action_ends_the_focus()
    {
        using var f = new Fixture();
        var (view, _) = Hand(f, RPCActionType.DoubleTap);
        var piece = Touch(view, 0);
        // The velocity points straight along z, so it counts as a forward fling, and the widget
        // for double taps answers it.
        piece.dragVelocity = new Vector3(0f, 0f, 0.5f);
        piece.SendFlying();
        var (action, data, _) = Assert.Single(f.Room.actions);
        Assert.Equal(("Play0#PoolAction", "p1", "h0"), (action, data!.playerId, ((PieceRpcData)data).piece.pieceId));
        Assert.False(piece.focused);
    }

    [Fact]
    public void Widgets_act_only_while_the_rules_await_their_action_from_this_views_player()
    {
        using var f = new Fixture();
        var (view, _) = Hand(f, RPCActionType.OneTap);
        // Awaiting nothing replaces the list that Hand has just set with an empty one. View and
        // widget stay fully set up, so only the rules can be holding the tap back.
        f.Await();
        Touch(view, 0).OnClick();
        Assert.Empty(f.Room.actions);
    }

    [Fact]
    public void A_disabled_piece_sends_nothing_and_its_focus_test_fails_without_evaluating()
    {
        using var f = new Fixture();
        var (view, widgets) = Hand(f, RPCActionType.Generic);
        // The condition would accept all three pieces, so a refusal can come only from the
        // disabled flag, and the count of 0 shows it was never asked.
        var condition = new ValueIs(0, 1, 2);
        widgets[0].condNode = condition;
        var piece = (PiecePresenter)view.pieces[0];
        piece.disabled = true;
        var seen = new List<bool>();
        widgets[0].PiecePermissionChanged.subscribe += (allowed, _) => seen.Add(allowed);
        piece.OnTouchBegan();
        piece.OnClick();
        // Only the touch reports a permission, once and as false; the click after it adds no
        // second report.
        Assert.Equal([false], seen);
        Assert.Equal((0, false), (condition.evaluations, widgets[0].IsEnabled));
        Assert.Empty(f.Room.actions);
    }

    [Fact]
    public void The_permission_test_without_focus_evaluates_every_piece_and_refuses_other_payloads()
    {
        using var f = new Fixture();
        var (_, widgets) = Hand(f, RPCActionType.Generic);
        var condition = new ValueIs(2);
        var raised = 0;
        widgets[0].PiecePermissionChanged.subscribe += (_, _) => raised++;
        // No piece is focused, so the condition is tried on the pieces of the pool: 0 and 1 fail
        // and 2 passes, which takes three evaluations. The permission event belongs to the focus
        // test and is not raised here.
        Assert.True(widgets[0].IsActionAllowed("x", new ContextData((StartNode?)null), condition, null));
        Assert.Equal((3, 0), (condition.evaluations, raised));
        // The payload is a plain GameRpcData that names no piece, so it is refused whatever the
        // condition says.
        Assert.False(widgets[0].IsActionAllowed("x", null, condition, new GameRpcData("p1")));
    }

    /// <summary>
    /// A piece without an owner, or one owned by neutral, acts for the owner of the table it lies
    /// on. A piece with a player as its owner keeps that player even on another one's table.
    /// </summary>
    [Theory]
    [InlineData("neutral", "p2", "p2")]
    [InlineData(null, "p2", "p2")]
    [InlineData("p1", "p2", "p1")]
    public void A_pool_action_acts_for_the_pieces_owner_or_for_the_tables_owner_for_a_neutral_piece(string? owner, string tableOwner, string acting)
    {
        var widget = new PoolButtonWidget();
        var piece = new PiecePresenter { controller = new PieceController { uniqueId = "c1", ownerId = owner }, table = new TablePresenter { ownerId = tableOwner } };
        Assert.Equal(acting, widget.GetPoolActionData(piece).playerId);
    }

    [Fact]
    public void A_swipe_offset_is_zero_inside_the_dead_zone()
    {
        var pool = new PoolPresenter();
        var piece = new PiecePresenter { pool = pool, size = new Vector2(0.6f, 0.8f), LocalPosition = new Vector3(0.1f, 0f, -0.5f) };
        var swipe = new PoolSwipeButtonWidget();
        Assert.True(swipe.SetTargetData(piece));
        // Each axis is judged by itself: 0.1 on x lies inside the dead zone and becomes 0, while
        // -0.5 on z lies outside, passes unreduced and becomes the Y of the offset.
        Assert.Equal(new Vector2(0f, -0.5f), swipe.rpcData.offset);
    }

    [Fact]
    public void With_two_open_actions_for_a_piece_a_tap_waits_and_each_widgets_own_button_or_selector_sends_its_action()
    {
        using var pump = new FramePump();
        using var f = new Fixture();
        var view = f.View<InteractablePoolPresenter>(f.World.Hand, "p1");
        var scene = new Tavlora.Engine.Scenes.SceneObject("actions", new Tavlora.Engine.Canvas.RectTransform());
        // The widget comes from a scene template with a child button, because the test clicks that
        // button through the widget. The block is set after instantiation and before the action id
        // is read.
        PoolButtonWidget Button(string title)
        {
            var made = new Tavlora.Engine.Scenes.Template(title).WithTransform<Tavlora.Engine.Canvas.RectTransform>().With<PoolButtonWidget>()
                .WithChild(new Tavlora.Engine.Scenes.Template("Button").WithTransform<Tavlora.Engine.Canvas.RectTransform>().With<GameButtonComponent>()).Instantiate(scene);
            var widget = made.GetComponent<PoolButtonWidget>()!;
            widget.block = f.World.Scope.AddBlock(new WidgetBlock { title = title });
            return widget;
        }
        var play = Button("Play");
        var keep = Button("Keep");
        // The value range is part of the template, so the widget already has it when it is
        // instantiated.
        var count = new Tavlora.Engine.Scenes.Template("Count").WithTransform<Tavlora.Engine.Canvas.RectTransform>().With<PoolSelectValueActionWidget>(w => (w.minValue, w.maxValue) = (1, 6))
            .WithChild(new Tavlora.Engine.Scenes.Template("Selector").WithTransform<Tavlora.Engine.Canvas.RectTransform>().With<Tavlora.Core.App.Generic.Core.Components.ScrollSelectorComponent>())
            .Instantiate<PoolSelectValueActionWidget>(scene);
        count.block = f.World.Scope.AddBlock(new WidgetBlock { title = "Count" });
        var scroll = count.SceneObject.GetComponentInChildren<Tavlora.Core.App.Generic.Core.Components.ScrollSelectorComponent>()!;
        view.SetActions([play, keep, count]);
        f.Await(play.GetActionId()!, keep.GetActionId()!, count.GetActionId()!);

        // The payload record is the widget's own and is refilled at the next focus, so each send is read at once.
        var sent = new List<string>();
        void Read()
        {
            // Reads the latest recorded send. Only a payload with a number gets the "=" part,
            // which is how the selector's action is told from those of the buttons.
            var (action, data, _) = f.Room.actions[^1];
            sent.Add(action + ":" + ((PieceRpcData)data!).piece.pieceId + (data is IntValueRpcData v ? "=" + v.value.ToString(System.Globalization.CultureInfo.InvariantCulture) : ""));
        }
        // Several widgets are open for this piece, so the tap cannot choose one and sends nothing.
        // The focus stays, so the click on Keep below still sends for h1 without a new touch.
        Touch(view, 1).OnClick();
        Assert.Empty(f.Room.actions);
        keep.button!.OnClicked.Trigger();
        Read();
        // The send from Keep ended the focus, so the next piece has to be touched before Play can
        // send for it.
        Touch(view, 2);
        play.button!.OnClicked.Trigger();
        Read();
        Touch(view, 0);
        Assert.Same(scroll, count.scrollSelector);
        // The option arrives as the text 4 and is sent as an integer in the payload.
        scroll.OnOptionSelect.Trigger("4");
        Read();
        Assert.Equal(["Keep#PoolAction:h1", "Play#PoolAction:h2", "Count#PoolAction:h0=4"], sent);
    }

    [Fact]
    public void A_value_selector_clamps_the_offered_default_but_sends_the_given_one_until_chosen()
    {
        var selector = new PoolSelectValueActionWidget();
        // The lower end of 5 lies above the upper end of 3 and is brought down to it, which leaves
        // 3 as the only value on offer. The payload keeps the given default of 1, since nothing
        // has been chosen yet.
        selector.SetOptionRange(5, 1, 3);
        Assert.Equal(((3, 3, 3), 1), (selector.offered, selector.rpcData.value));
    }

    [Fact]
    public void A_drop_target_accepts_only_its_listed_pools_and_a_tap_on_an_offered_pool_sends_the_move_then_its_click()
    {
        using var f = new Fixture();
        var hand = f.View<InteractablePoolPresenter>(f.World.Hand, "p1");
        var table = f.View<PoolPresenter>(f.World.Table, "neutral");
        var drop = new PoolTargetButtonWidget { actionType = RPCActionType.Generic, block = f.World.Scope.AddBlock(new WidgetBlock { title = "Drop" }), table = f.Table };
        hand.SetActions([drop]);
        f.Await("Drop#PoolAction");
        // Without listed pools the widget refuses the table's view, even though its action is
        // awaited.
        Assert.False(drop.SetTargetData(table));

        drop.PoolTargets = [f.World.Table];
        // Focusing a card marks the listed pool's view as a possible target, and only then does a
        // click on that view stand for a drop.
        Touch(hand, 0);
        Assert.True(table.CanBeTarget);
        table.OnClick();
        // One click sends two actions, and their order matters: the move comes first, then the
        // pool's own click.
        Assert.Equal(["Drop#PoolAction", "Table#OnClick"], f.Room.actions.Select(a => a.action));
        // The recorded text of the move names both the target pool and the card, so the payload
        // carries the whole move.
        Assert.Contains("Table", f.Room.actions[0].text, StringComparison.Ordinal);
        Assert.Contains("h0", f.Room.actions[0].text, StringComparison.Ordinal);
    }
}
