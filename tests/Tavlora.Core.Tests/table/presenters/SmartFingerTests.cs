/*
 * Moves a SmartFinger over a small SmartTable and checks how taps, holds and drags select, sweep,
 * carry and play cards, and then how raw touches are routed to that finger. Fixture lays four
 * cards in a hand at z = -5 with the table pool at z = 5, so a drag towards positive z carries a
 * card from the hand to the table. Gesture plays a whole touch frame by frame, and Selected and
 * Sent show what came of it. Plays are only recorded, so the hand keeps its four cards through
 * each test.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

/// <summary>A finger on a hand of four cards laid in a line below the table pool; plays are pairs summing to ten.</summary>
public class SmartFingerTests : IsolatedTest
{
    /// <summary>
    /// Seconds in one frame at 60 frames a second. Table and finger are given the same value, so
    /// hold times and motion advance together.
    /// </summary>
    private const float Frame = 1f / 60;

    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Hand = World.HandOf("p1");
            foreach (var (value, i) in new[] { 1, 9, 4, 6 }.Select((v, i) => (v, i)))
                World.AddPiece(Hand, "c" + i, value, "card");
            // PoolOrder keeps the cards in the order they were added, and the region must be
            // interactable for the finger to take them.
            HandRegion = new SmartRegion
            {
                controller = Hand,
                position = new Vector3(0f, 0f, -5f),
                config = new SmartRegion.Config { form = SmartRegion.Form.Linear, size = new Vector2(10f, 4f), presentation = SmartRegion.Presentation.VisibleAndInteractable, sortingRule = SmartRegion.SortingRule.PoolOrder },
            };
            Table.AddRegion(HandRegion);
            Table.AddRegion(new SmartRegion { controller = World.TablePool, position = new Vector3(0f, 0f, 5f), config = new SmartRegion.Config { size = new Vector2(10f, 4f) } });
            foreach (var piece in Hand.GetPieces())
                Table.TrackPiece(piece);
            // Takes the place of a hit test: the first card within half a unit across and one unit
            // along z of its layout position. Height is ignored, and a miss gives null.
            Table.PickPiece = at => HandRegion.pieces.FirstOrDefault(p => MathF.Abs(p.layoutPosition.X - at.X) < 0.5f && MathF.Abs(p.layoutPosition.Z - at.Z) < 1f);
            // With the values 1, 9, 4 and 6 the only plays are c0 with c1 and c2 with c3, which
            // the tests below rely on.
            var run = new LuaExecution(World.Flow, """
                local function sum(p) local s = 0 for i = 1, #p do s = s + p[i].value end return s end
                return { MaxSize = 2, IsValid = function(p) return sum(p) == 10 end, IsPartial = function(p) return sum(p) < 10 end, Feedback = function() return "Ten" end }
                """);
            run.Start(new ContextData(null), []);
            run.Process(string.Empty);
            var analysis = new SmartAnalysis
            {
                algorithm = new SmartAnalysis.Algorithm.LuaScripted(run, "p1"),
                playerId = "p1",
                sourcePool = Hand,
                targetPool = World.TablePool,
                domain = Hand.GetPieces(),
            };
            // Writes the play down and moves nothing, as in Standard:c2,c3, with the cards in the
            // order they were handed over.
            analysis.execute = (_, pieces, how) => Sent.Add(how + ":" + string.Join(",", pieces.Select(p => p.uniqueId)));
            Table.AddAnalysis(analysis);
            // Steps the table once before a test reads layout positions through At.
            Table.Step(Frame);
        }

        public RulesWorld World { get; } = new(players: 2);
        public PoolController Hand { get; }
        public SmartTable Table { get; } = new() { ownerId = "p1" };
        public SmartRegion HandRegion { get; }
        public List<string> Sent { get; } = new();

        /// <summary>
        /// Counts by place in the hand, which matches the card names as long as no card leaves the
        /// pool.
        /// </summary>
        public SmartPiece Piece(int i) => Table.GetSmartPiece(Hand.GetPieces()[i])!;

        public Vector3 At(int i) => Piece(i).layoutPosition;

        public string[] Selected => [.. Table.SelectedPieces.Select(p => p.controller!.uniqueId!)];

        /// <summary>A finger lands at a point, stays for a while, moves to another point over some frames, and is lifted.</summary>
        public SmartFinger Gesture(Vector3 from, float holdSeconds, Vector3? to = null, int moveFrames = 5, bool lift = true)
        {
            var finger = Table.finger = new SmartFinger(Table, from);
            // A hold of 0 skips this loop entirely, but the move frames below still run.
            for (var t = 0f; t < holdSeconds; t += Frame)
                Frames(finger, from);
            // Without a target the finger stays where it landed for the move frames too, so a 0.1
            // s tap really lasts about 0.18 s.
            var end = to ?? from;
            for (var i = 1; i <= moveFrames; i++)
                Frames(finger, Vector3.Lerp(from, end, i / (float)moveFrames));
            // With lift off the finger stays on the table, so the test can refresh it further and
            // finish it itself.
            if (lift)
            {
                finger.Finish();
                Table.finger = null;
            }
            return finger;
        }

        /// <summary>
        /// The table steps first, so the finger meets the cards where this frame has put them.
        /// </summary>
        private void Frames(SmartFinger finger, Vector3 at)
        {
            Table.Step(Frame);
            finger.Refresh(at, Frame);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_short_tap_selects_a_piece_and_a_second_one_deselects_it_while_a_long_hold_on_it_sweeps_instead()
    {
        using var f = new Fixture();
        f.Gesture(f.At(2), 0.1f);
        Assert.Equal(["c2"], f.Selected);
        f.Gesture(f.At(2), 0.1f);
        Assert.Empty(f.Selected);

        f.Gesture(f.At(2), 0.1f);
        // The hold passes the tap time, so the selected card is swept instead of toggled and is
        // still selected after the finish.
        var held = f.Gesture(f.At(2), 0.5f, lift: false);
        Assert.Equal(SmartFinger.State.Sweeping, held.state);
        held.Finish();
        Assert.Equal(["c2"], f.Selected);
    }

    [Theory]
    [InlineData(0.05f, SmartFinger.State.Handling)]
    [InlineData(0.3f, SmartFinger.State.Sweeping)]
    public void From_an_unselected_piece_a_quick_drag_carries_and_a_slow_start_sweeps(float hold, SmartFinger.State expected)
    {
        using var f = new Fixture();
        // Only the time before the move differs between the two cases. The last refresh takes both
        // fingers to the same point, 1.5 units out.
        var finger = f.Gesture(f.At(1), hold, f.At(1) + new Vector3(0f, 0f, 0.5f), moveFrames: 2, lift: false);
        finger.Refresh(f.At(1) + new Vector3(0f, 0f, 1.5f), Frame);
        Assert.Equal(expected, finger.state);
    }

    [Fact]
    public void Sweeping_across_the_hand_takes_the_piece_under_the_finger_and_puts_back_the_one_it_took()
    {
        using var f = new Fixture();
        f.Gesture(f.At(3), 0.1f);
        // Holding c0 takes it into the selection beside c3. Moving on to c1 puts c0 back and takes
        // c1, while c3, selected by its own tap, is left alone.
        var finger = f.Gesture(f.At(0), 0.3f, lift: false);
        Assert.Equal(SmartFinger.State.Sweeping, finger.state);
        f.Table.Step(Frame);
        finger.Refresh(f.At(1), Frame);
        Assert.Equal(["c3", "c1"], f.Selected);
        Assert.Same(f.Piece(1), finger.sweepingPiece);
        Assert.True(f.Table.IsSweeping(f.HandRegion));
        finger.Finish();
        Assert.Null(finger.sweepingPiece);
    }

    [Fact]
    public void A_carried_pair_lifted_over_the_table_is_played_and_anywhere_else_the_selection_just_drops()
    {
        using var f = new Fixture();
        f.Gesture(f.At(0), 0.1f);
        // c0 and c1 do make ten, but three units from the hand is z = -2, still short of the
        // table, so the drop only clears the selection.
        f.Gesture(f.At(1), 0.05f, f.At(1) + new Vector3(0f, 0f, 3f), moveFrames: 3);
        Assert.Empty(f.Selected);
        Assert.Empty(f.Sent);

        f.Gesture(f.At(2), 0.1f);
        // The same gesture ending in the middle of the table plays 4 + 6, with the tapped card
        // listed before the dragged one.
        f.Gesture(f.At(3), 0.05f, new Vector3(0f, 0f, 5f), moveFrames: 6);
        Assert.Equal(["Standard:c2,c3"], f.Sent);
        Assert.Empty(f.Selected);
    }

    [Theory]
    [InlineData(0f, 1.5f, SmartFinger.State.Handling)] // a flick along the piece's forward axis
    [InlineData(1.5f, 0f, SmartFinger.State.Sweeping)] // sideways, still in the hand
    public void A_swept_piece_flicked_outward_starts_carrying_and_a_sideways_move_keeps_sweeping(float dx, float dz, SmartFinger.State expected)
    {
        using var f = new Fixture();
        // The finger is on the table plane, under the pieces raised by the selection.
        var landing = f.At(0) with { Y = 0f };
        var finger = f.Gesture(landing, 0.3f, lift: false);
        Assert.Equal(SmartFinger.State.Sweeping, finger.state);
        f.Table.Step(Frame);
        finger.Refresh(landing + new Vector3(dx, 0f, dz), Frame);
        Assert.Equal(expected, finger.state);
        // A finger that starts carrying lets go of its swept piece, so the two states never
        // overlap here.
        Assert.Equal(expected == SmartFinger.State.Sweeping, finger.sweepingPiece != null);
    }

    [Fact]
    public void A_carried_hand_fans_out_from_the_trailing_point_to_the_finger_fifteen_degrees_apart()
    {
        using var f = new Fixture();
        // Two taps select c0 and c1, and the quick drag from c2 adds the third. The first card
        // follows the trailing point and the last one the finger.
        f.Gesture(f.At(0), 0.1f);
        f.Gesture(f.At(1), 0.1f);
        var under = f.At(2) + new Vector3(0f, 0f, 2f);
        var finger = f.Gesture(f.At(2), 0.05f, under, moveFrames: 3, lift: false);
        Assert.Equal(SmartFinger.State.Handling, finger.state);
        var held = f.Table.SelectedPieces;
        Assert.Equal(3, held.Count);
        Assert.Equal((finger.traillingPosition.X, finger.traillingPosition.Z), (held[0].movingPosition.X, held[0].movingPosition.Z));
        Assert.Equal((finger.position.X, finger.position.Z), (held[2].movingPosition.X, held[2].movingPosition.Z));

        // Two seconds with the finger held still, so the turning has come to rest before the
        // angles are read.
        for (var i = 0; i < 120; i++)
        {
            f.Table.Step(Frame);
            finger.Refresh(under, Frame);
        }
        // Turns each card's forward axis by its rotation and reads the heading in the table plane,
        // in degrees. The three cards stand at -22.5, -7.5 and 7.5, so the fan is not centred on
        // zero.
        var turns = held.Select(p => MathF.Round(MathF.Atan2(Vector3.Transform(Vector3.UnitZ, p.movingRotation).X, Vector3.Transform(Vector3.UnitZ, p.movingRotation).Z) * 180f / MathF.PI, 1)).ToArray();
        Assert.Equal([-22.5f, -7.5f, 7.5f], turns);
        finger.Finish();
    }

    [Fact]
    public void A_held_piece_switches_on_its_select_and_drag_looks_and_keeps_its_holding_spot_under_the_finger()
    {
        using var f = new Fixture();
        var piece = f.Piece(0);
        (piece.onSelect, piece.onDrag) = (new BeTweenSwitch(), new BeTweenSwitch());
        // The spot lies half a unit along z from the card's centre, so the card must come to rest
        // with its centre half a unit behind the finger.
        piece.holdingSpot = new Vector3(0f, 0f, 0.5f);
        var under = f.At(0) + new Vector3(0f, 0f, 3f);
        var finger = f.Gesture(f.At(0), 0.05f, under, moveFrames: 3, lift: false);
        for (var i = 0; i < 90; i++)
        {
            f.Table.Step(Frame);
            finger.Refresh(under, Frame);
        }
        Assert.True(piece.onSelect.on && piece.onDrag.on);
        Assert.Equal(under.X, piece.position.X, 2);
        Assert.Equal(under.Z - 0.5f, piece.position.Z, 2);

        finger.Finish();
        // Both switches go off with the finish, so no look stays on after the finger is gone.
        Assert.False(piece.onSelect.on || piece.onDrag.on);
    }

    [Fact]
    public void Touching_an_empty_spot_tries_the_selection_there_and_always_clears_it()
    {
        using var f = new Fixture();
        f.Gesture(f.At(0), 0.1f);
        f.Gesture(f.At(2), 0.1f);
        // 1 + 4 is 5, so nothing is sent, yet the selection is cleared all the same.
        f.Gesture(new Vector3(3f, 0f, 5f), 0.1f);
        Assert.Empty(f.Sent);
        Assert.Empty(f.Selected);

        f.Gesture(f.At(0), 0.1f);
        f.Gesture(f.At(1), 0.1f);
        // The finger is not lifted, which shows that the play is sent on touching the spot and
        // does not wait for the release.
        var finger = f.Gesture(new Vector3(3f, 0f, 5f), 0f, lift: false);
        Assert.Equal(["Standard:c0,c1"], f.Sent);
        Assert.Empty(f.Selected);
        Assert.Equal(SmartFinger.State.Tapping, finger.state);
    }
}

/// <summary>Touches routed to the finger of a smart table.</summary>
public class SmartTouchRoutingTests : IsolatedTest
{
    [Fact]
    public void The_first_touch_lands_moves_and_lifts_the_finger_and_a_touch_of_another_finger_changes_nothing()
    {
        using var world = new RulesWorld(players: 2);
        var table = new SmartTable { ownerId = "p1" };
        var region = new SmartRegion { controller = world.TablePool, config = new SmartRegion.Config { size = new Vector2(4f, 4f) } };
        table.AddRegion(region);
        // One table unit is 100 screen pixels, so a touch at 500 lands at x = 5.
        Vector3 ToTable(Vector2 screen) => new(screen.X / 100f, 0f, screen.Y / 100f);
        Tavlora.Engine.Input.Touch Touch(int id, float x, Tavlora.Engine.Input.TouchPhase phase) => new(id, new Vector2(x, 0f), phase);

        table.RouteTouches([Touch(7, 500, Tavlora.Engine.Input.TouchPhase.Began)], ToTable, 0.016f);
        var first = table.finger!;
        Assert.Equal(new Vector3(5f, 0f, 0f), first.position);
        // Touch 8 did not land the finger, so its move, and its end further down, must leave both
        // position and finger as they are.
        table.RouteTouches([Touch(8, 100, Tavlora.Engine.Input.TouchPhase.Moved)], ToTable, 0.016f);
        Assert.Equal(new Vector3(5f, 0f, 0f), first.position);
        table.RouteTouches([Touch(7, 100, Tavlora.Engine.Input.TouchPhase.Moved)], ToTable, 0.016f);
        Assert.Equal(new Vector3(1f, 0f, 0f), first.position);
        table.RouteTouches([Touch(8, 100, Tavlora.Engine.Input.TouchPhase.Ended)], ToTable, 0.016f);
        Assert.Same(first, table.finger);
        // The ending touch still moves the finger, to 150 / 100 = 1.5, before the table lets go of
        // it. The finger kept in first is what makes that last position readable.
        table.RouteTouches([Touch(7, 150, Tavlora.Engine.Input.TouchPhase.Ended)], ToTable, 0.016f);
        Assert.Null(table.finger);
        Assert.Equal(new Vector3(1.5f, 0f, 0f), first.position);
    }
}
