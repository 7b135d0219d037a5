/*
 * Checks how slot pool views create slots, seat pieces on them and choose target slots, and how a
 * single slot view sizes and lights itself. The pool tests go through Fixture, which joins a rules
 * world to a loopback room, binds a view to the world's table pool and adds pieces to that pool,
 * so seating happens through the view's own reaction to the model. Seated then turns the result
 * into one string to compare. Slot positions passed to the view's methods count from 1, while
 * indexes into its slots list count from 0. The slot view tests at the end set slots up directly,
 * mostly with null collaborators.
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
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>Slot views and slot pool views: sizes, sprites and glow; slot sources, owner matching, disabled slots, taps and targets.</summary>
public sealed class SlotPoolTests : IsolatedTest
{
    /// <summary>
    /// Holds one match seen from the table of p1. World and Hub are created by their property
    /// initializers, which run before the constructor body, so the body can already use them.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Numbers the pieces x0, x1 and so on in order of creation. A number is not reused after a
        /// removal, so the fifth piece is x4 even when x3 has gone.
        /// </summary>
        private int _pieces;

        public Fixture()
        {
            World.PieceType.template = new TemplateComponent<VisualPresenter>(new PiecePresenter());
            // Refresh follows the template assignment, so that the piece type is refreshed with
            // the PiecePresenter template already in place.
            World.PieceType.Refresh();
            World.PieceBlock.pieceType = World.PieceType;
            World.Controller.room = Hub.Join("p1");
            Hub.StartMatch();
            World.Controller.turnListener = new GameTurnListener(World.Controller);
        }

        public RulesWorld World { get; } = new(players: 3);
        public LoopbackRoom Hub { get; } = new();
        public TablePresenter Table { get; } = new() { ownerId = "p1", tableId = "p1", activeStateName = "Default" };

        public SlotPoolPresenter View(SlotsSource sourceType, int passes, params string[] source) => View(sourceType, passes, source, null);

        /// <summary>
        /// The callback runs once the view is configured but before Bind, which lets a test record
        /// settings while there are no slots yet.
        /// </summary>
        public SlotPoolPresenter View(SlotsSource sourceType, int passes, string[] source, Action<SlotPoolPresenter>? before)
        {
            var view = new SlotPoolPresenter
            {
                PoolNode = World.Table,
                table = Table,
                states = ["Default"],
                block = World.Scope.AddBlock(new StructureBlock { title = "Slots" }),
                layout = new PoolHorizontalLayoutBlock(),
                sourceType = sourceType,
                source = source,
                slotsPerSource = passes,
                slotTemplate = () => new SlotPresenter { size = new Vector2(1f, 1f) },
            };
            view.creationHistory = new CreationHistory(CreationRule.Neutral, PoolBlock.kNeutralOwner);
            before?.Invoke(view);
            view.Bind();
            return view;
        }

        /// <summary>
        /// The owner is set before the piece enters the pool, because a view already bound seats
        /// the piece on arrival and may choose the slot by owner.
        /// </summary>
        public PieceController Add(string? owner)
        {
            var piece = (PieceController)World.PieceBlock.CreateEntity("x" + _pieces++.ToString(System.Globalization.CultureInfo.InvariantCulture));
            piece.ownerId = owner;
            World.TablePool.AddPiece(piece);
            return piece;
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Lists the uid on each slot in slot order, with a dash for an empty one: "-,x0" means the
    /// first slot is free and x0 lies on the second.
    /// </summary>
    private static string Seated(SlotPoolPresenter view) => string.Join(",", view.slots.Select(s => s.PieceOnTop?.Uid ?? "-"));

    [Fact]
    public void Player_list_slots_are_made_pass_by_pass_and_pieces_go_to_their_owners_first_free_slot()
    {
        using var f = new Fixture();
        var view = f.View(SlotsSource.FromPlayerList, 2, "p1", "p2", "p3");
        // Three names times two passes make six slots, and the whole list is repeated rather than
        // each name doubled. The slots of p2 are therefore at indexes 1 and 4, which is where its
        // two pieces land.
        Assert.Equal("p1,p2,p3,p1,p2,p3", string.Join(",", view.slots.Select(s => s.OwnerId)));
        Assert.Equal(6, view.slots.Select(s => s.Uid).Distinct().Count());

        f.Add("p2");
        f.Add("p2");
        Assert.Equal("-,x0,-,-,x1,-", Seated(view));
        // The count follows the six slots, not the two pieces lying on them.
        Assert.Equal(6, view.PieceCount);
        // A seated piece aims for its slot's own target, raised by 0.1.
        Assert.Equal(view.slots[1].TargetPosition + new Vector3(0f, 0.1f, 0f), view.pieces[0].TargetPosition);
    }

    [Fact]
    public void Disabled_states_recorded_before_the_slots_hold_over_rebuilds_and_owner_slots_fill_in_pool_order()
    {
        using var f = new Fixture();
        // The range is inclusive and counts from 1, so 2 to 3 disables indexes 1 and 2. It is
        // recorded before Bind and must still apply once the four slots are made.
        var view = f.View(SlotsSource.FromOwnerPlayer, 4, [], v => v.SetDisableAtRange(true, 2, 3));
        Assert.Equal([false, true, true, false], view.slots.Select(s => s.disabled));
        // Only two of the four slots are enabled and the first two pieces take them, so the third
        // has nowhere to go; the adds run under a log capture for that reason. The piece of p2 is
        // seated too, as this source does not match slots to the piece's owner.
        using (var log = Log.Capture())
        {
            f.Add("p1");
            f.Add("p2");
            f.Add(null);
        }
        Assert.Equal("x0,-,-,x1", Seated(view));
        Assert.Equal(2, view.ValidSlotsCount);

        // The rebuild has to restore both the disabled flags and the seating, with no new call to
        // disable or add anything.
        view.ResetSlots();
        Assert.Equal([false, true, true, false], view.slots.Select(s => s.disabled));
        Assert.Equal("x0,-,-,x1", Seated(view));
    }

    [Fact]
    public void Slots_without_owner_take_the_first_pieces_and_a_piece_beyond_them_is_warned_about()
    {
        using var f = new Fixture();
        var view = f.View(SlotsSource.NoOwner, 3);
        using var log = Log.Capture();
        for (var i = 0; i < 4; i++)
            f.Add("p1");
        Assert.Equal("x0,x1,x2", Seated(view));
        // The fourth piece, x3, meets three full slots. This count of exactly one has to be read
        // before x4 is added below, since that piece also arrives with the slots full.
        Assert.Single(log.Entries, e => e.Message == "No suitable slot was found when adding piece!");

        f.World.TablePool.RemovePiece(f.World.TablePool.GetPieces()[3]);
        Assert.Contains(log.Entries, e => e.Message == "Removed a presenter that had no slot!");
        f.Add("p1");
        // With x0 gone the pool holds x1, x2 and x4, and the view seats them afresh from the first
        // slot, so x4 gets a place it could not have on arrival.
        f.World.TablePool.RemovePiece(f.World.TablePool.GetPieces()[0]);
        Assert.Equal("x1,x2,x4", Seated(view));
    }

    [Fact]
    public void Pieces_already_in_the_pool_are_seated_when_the_view_binds_without_warnings()
    {
        using var f = new Fixture();
        // Added before the view exists, in the opposite order to the source list, so the expected
        // "x1,x0" shows seating by owner and not by arrival.
        f.Add("p2");
        f.Add("p1");
        using var log = Log.Capture();
        var view = f.View(SlotsSource.FromPlayerList, 1, "p1", "p2");
        Assert.Equal("x1,x0", Seated(view));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Disabling_every_slot_stops_the_view_being_a_target()
    {
        using var f = new Fixture();
        var view = f.View(SlotsSource.NoOwner, 5);
        // A target action is registered first and CanBeTarget checked as true, so that the later
        // false results can be put down to the disabled slots.
        view.isTargetForActions.Add(new PoolTargetButtonWidget());
        Assert.True(view.CanBeTarget);
        // Position 0 stands for all slots at once, not for the first one, which is position 1.
        view.SetDisableAt(true, 0);
        Assert.All(view.slots, s => Assert.True(s.disabled));
        Assert.False(view.CanBeTarget);
        // Position 9 lies beyond the five slots, so nothing is enabled and the view remains no
        // target.
        view.SetDisableAt(false, 9);
        Assert.False(view.CanBeTarget);
        view.EnableAllSlots();
        Assert.Equal(5, view.ValidSlotsCount);
    }

    /// <summary>
    /// Disabled positions count from 1 and the expected index from 0, with -1 for no slot. In the
    /// second row the slot of p1 is itself disabled and still returned, whereas the sources without
    /// named owners skip the disabled first slot and give index 1. A player missing from the list
    /// gets none.
    /// </summary>
    [Theory]
    [InlineData(SlotsSource.FromPlayerList, new[] { "p2", "p1" }, new[] { 1 }, "p1", 1)]
    [InlineData(SlotsSource.FromPlayerList, new[] { "p2", "p1" }, new[] { 2 }, "p1", 1)]
    [InlineData(SlotsSource.FromPlayerList, new[] { "p2" }, new int[0], "p1", -1)]
    [InlineData(SlotsSource.FromTeamList, new[] { "blue", "red" }, new int[0], "p1", 1)]
    [InlineData(SlotsSource.NoOwner, new string[0], new[] { 1 }, "p1", 1)]
    [InlineData(SlotsSource.FromOwnerPlayer, new string[0], new[] { 1 }, "p1", 1)]
    public void The_target_slot_of_a_player(SlotsSource sourceType, string[] source, int[] disabled, string player, int expected)
    {
        using var f = new Fixture();
        // Sources without a list get two passes, so that a second slot remains when the first is
        // disabled.
        var passes = sourceType is SlotsSource.NoOwner or SlotsSource.FromOwnerPlayer ? 2 : 1;
        var view = f.View(sourceType, passes, source);
        foreach (var position in disabled)
            view.SetDisableAt(true, position);
        var slot = view.GetTargetSlot(f.World.Controller.GetPlayer(player));
        Assert.Equal(expected, slot == null ? -1 : view.slots.IndexOf(slot));
    }

    [Fact]
    public void A_drop_on_a_slot_pool_targets_the_slot_of_the_tables_owner_and_none_while_every_slot_is_disabled()
    {
        using var f = new Fixture();
        var view = f.View(SlotsSource.FromPlayerList, 1, "p2", "p1");
        var drop = new PoolTargetButtonWidget { block = f.World.Scope.AddBlock(new WidgetBlock { title = "Drop" }), table = f.Table, _PoolTargets = [f.World.Table] };
        Assert.True(drop.SetTargetData(view));
        // The table belongs to p1, who is second in the source, hence index 1.
        Assert.Same(view.slots[1], drop.GetCurrentTargetPresenter());
        Assert.Same(view.slots[1], drop.GetCurrentTargetObject());

        view.SetDisableAt(true, 0);
        // The refused call must also clear the target set by the earlier successful one.
        Assert.False(drop.SetTargetData(view));
        Assert.Null(drop.GetCurrentTargetPresenter());
    }

    [Fact]
    public void A_tap_on_a_piece_in_an_enabled_slot_sends_a_generic_action_at_once_and_a_disabled_slot_ignores_it()
    {
        using var f = new Fixture();
        var view = f.View(SlotsSource.NoOwner, 2);
        var widget = new PoolButtonWidget { actionType = RPCActionType.Generic, block = f.World.Scope.AddBlock(new WidgetBlock { title = "Play" }), table = f.Table };
        view.SetActions([widget]);
        f.Add("p1");
        f.Add("p1");
        // Disabling waits until both pieces are seated, because a disabled slot is passed over
        // when pieces are placed and slots[1] would stay empty.
        view.SetDisableAt(true, 2);
        var inDisabled = (PiecePresenter)view.slots[1].PieceOnTop!;
        inDisabled.OnClick();
        // The disabled slot is tapped first, while nothing has been delivered, so an empty list
        // proves that the tap was ignored.
        Assert.Empty(f.Hub.Delivered);

        ((PiecePresenter)view.slots[0].PieceOnTop!).OnClick();
        Assert.Equal([widget.GetActionId()!], f.Hub.Delivered.Select(a => a.actionId));
        Assert.Same(widget, view.firstActiveAction);
    }

    [Fact]
    public void A_reaction_on_a_slot_pool_lies_on_the_huds_of_the_players_slots()
    {
        using var f = new Fixture();
        var view = f.View(SlotsSource.FromPlayerList, 2, "p1", "p2");
        // The reaction is parented to a slot's Hud, so each slot needs one before SetupAnimation
        // runs.
        foreach (var slot in view.slots)
            slot.Hud = new ImagePieceWidget();
        var block = f.World.Scope.AddBlock(new ReactionBlock { title = "Wow", template = new TemplateComponent<AnimationPresenter>(new SimpleReaction("Wow", null)) });

        var reaction = block.SetupAnimation(view, "p2")!;
        // The p2 slots are the second and the fourth; the last one made stays under the pool's key.
        Assert.Same(view.slots[3].Hud, reaction.parentObject);
        Assert.Same(reaction, block.presenters![ReactionBlock.GetKeyForStructure(view)]);
        // The source names only p1 and p2, so p3 has no slot to carry a reaction and gets null.
        Assert.Null(block.SetupAnimation(view, "p3"));
    }

    [Fact]
    public void Hud_widgets_are_shown_and_hidden_by_position()
    {
        using var f = new Fixture();
        var view = f.View(SlotsSource.NoOwner, 3);
        f.Add("p1");
        foreach (var slot in view.slots)
            slot.Hud = new ImagePieceWidget();
        var pieceHud = new ImagePieceWidget();
        view.pieces[0].Hud = pieceHud;
        // The end of the range may exceed the three slots: 1 to 9 simply covers them all, and the
        // Hud of the seated piece is hidden along with them.
        view.SetPieceWidgetAtRange(false, 1, 9);
        Assert.All(view.slots, s => Assert.True(s.Hud!.hidden));
        Assert.True(pieceHud.hidden);
        // With hidePieceWidget set, showing position 1 brings back the Hud of that slot but leaves
        // the one on its piece hidden.
        view.hidePieceWidget = true;
        view.ShowPieceWidgetAt(1);
        Assert.Equal((false, true, true), (view.slots[0].Hud!.hidden, pieceHud.hidden, view.slots[1].Hud!.hidden));
        view.HidePieceWidgetAt(1);
        Assert.True(view.slots[0].Hud!.hidden);
    }
}

/// <summary>The slot view: its size under a slot pool view or alone, the piece fitted on it, sprites and glow.</summary>
public sealed class SlotViewTests : IsolatedTest
{
    [Fact]
    public void A_slot_takes_the_pools_slot_size_keeping_its_height_and_never_grows_past_it()
    {
        var slot = new SlotPresenter { size = new Vector2(2f, 3f) };
        slot.Setup(null, new SlotPoolPresenter { slotMaxSize = new Vector2(2f, 4f) }, null, null, null);
        // The slot keeps its height of 3 and takes the pool's proportions of 2 to 4, so its width
        // becomes 3 * 2 / 4 = 1.5.
        Assert.Equal((new Vector2(1.5f, 3f), new Vector2(1.5f, 3f)), (slot.StartingDefaultSize, slot.CurrentSize));
        // Doubling 1.5 by 3 would give 3 by 6, which is held at the pool's maximum of 2 by 4. The
        // slot without a pool below ignores the factor and stays at scale 1.
        slot.UpdateSize(2f);
        Assert.Equal(new Vector2(2f, 4f), slot.CurrentSize);

        var alone = new SlotPresenter { size = new Vector2(2f, 3f) };
        alone.Setup(null, null, null, null, null);
        alone.UpdateSize(2f);
        Assert.Equal((1f, new Vector2(2f, 3f)), (alone.pieceScale, alone.CurrentSize));
    }

    [Fact]
    public void The_piece_on_a_slot_is_scaled_to_fit_inside_it()
    {
        var slot = new SlotPresenter { size = new Vector2(3f, 3f) };
        slot.Setup(null, null, null, null, null);
        var piece = new PiecePresenter { size = new Vector2(2f, 2f) };
        // The piece is put on before UpdateSize, which then scales it: 3 / 2 = 1.5 fills the slot.
        slot.PieceOnTop = piece;
        slot.UpdateSize(1f);
        Assert.Equal(1.5f, piece.pieceScale);
        Assert.False(slot.isEmpty);
    }

    /// <summary>
    /// Hiding wins over both sprites; otherwise exactly one shows, chosen by Disabled.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, false, false)]
    public void Its_sprite_or_disabled_sprite_shows_unless_hidden(bool hide, bool disabled, bool sprite, bool disabledSprite)
    {
        var slot = new SlotPresenter { hideSlotSprite = hide };
        slot.Setup(null, null, null, null, null);
        slot.Disabled = disabled;
        Assert.Equal((sprite, disabledSprite), (slot.slotSpriteShown, slot.disabledSpriteShown));
    }

    [Fact]
    public void An_open_listened_action_for_its_owner_selects_the_slot_and_lights_its_hud_and_the_glow_follows()
    {
        using var world = new RulesWorld();
        world.Controller.turnListener = new GameTurnListener(world.Controller);
        var controller = new SlotController();
        controller.Setup("slot_0", "p2");
        var slot = new SlotPresenter();
        var hud = new PieceWidget();
        // The null entry ahead of the real listener has to be tolerated when the slot looks
        // through its listeners.
        slot.Setup(controller, null, null, world.Scope.AddBlock(new StructureBlock { title = "Slots" }), [null, new RpcListener { actionId = "Place" }]);
        slot.Hud = hud;
        // The same action is open, but for p1 while the slot belongs to p2, so the listener's
        // action id alone is not enough to select it.
        world.Controller.turnListener.activeActions = [GameTurnListener.convertActionOwner("Place", "p1")];
        slot.OnUpdateListener();
        Assert.False(slot.selected);
        world.Controller.turnListener.activeActions = [GameTurnListener.convertActionOwner("Place", "p2")];
        slot.OnUpdateListener();
        // Selection and the Hud's highlight change with OnUpdateListener, whereas the glow waits
        // for OnStateChanged.
        Assert.Equal((true, true, false), (slot.selected, hud.highlighted, slot.glowShown));
        slot.OnStateChanged();
        Assert.True(slot.glowShown);
    }
}
