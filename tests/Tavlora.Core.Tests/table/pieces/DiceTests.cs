/*
 * Exercises dice presenters and their tray, from single calculations up to full throws. The early
 * tests call the face, rest, contact and pull methods on bare presenters with no table behind
 * them. The later ones use TrayWithDie, which sets a die in a tray over a rules world and a room
 * that records sent actions, and ThrowToRest, which taps the die and steps the tray's physics
 * until it stops. A throw ends by turning the die to its decided face and sending it through the
 * tray's integer widget. After that the die stays disabled until the rules open a new roll, an
 * order several tests depend on.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>Dice in their tray: the face read, the rest count, contacts, pulls, the tray's sizing and a real throw.</summary>
public sealed class DiceTests : IsolatedTest
{
    [Theory]
    [InlineData(0f, 0f, 0f, 5)]
    [InlineData(90f, 0f, 0f, 6)]
    [InlineData(-90f, 0f, 0f, 1)]
    [InlineData(0f, 0f, 90f, 4)]
    [InlineData(0f, 0f, -90f, 3)]
    [InlineData(180f, 0f, 0f, 2)]
    public void The_face_pointing_up_is_the_result(float x, float y, float z, int face)
    {
        const float toRadians = MathF.PI / 180f;
        // The call takes yaw, pitch and roll, so y goes before x. A turn of 90 degrees about x
        // brings the die's -Z side up and reads 6, the opposite turn brings +Z up and reads 1;
        // unturned, +Y is up and reads 5. Opposite faces add up to seven.
        var turn = Quaternion.CreateFromYawPitchRoll(y * toRadians, x * toRadians, z * toRadians);
        Assert.Equal(face, DicePresenter.FaceUp(turn));
    }

    [Fact]
    public void A_die_rests_after_five_slow_steps_in_a_row_and_a_fast_step_starts_the_count_again()
    {
        var die = new DicePresenter { IsRolling = true };
        for (var i = 0; i < 4; i++)
            die.RestCheck(0.001f);
        // Four slow steps are one short of rest, and this fast one clears them. The next four make
        // eight slow steps in all yet the die still rolls, because only an unbroken run of five
        // counts.
        die.RestCheck(1f);
        Assert.Equal(0, die.framesStopped);
        for (var i = 0; i < 4; i++)
            die.RestCheck(0.001f);
        Assert.True(die.IsRolling);
        die.RestCheck(0.001f);
        Assert.False(die.IsRolling);
        Assert.Equal(die.DecidedFace(), die.result);
        // No simulation ran here, so the rotation can only match the result because coming to rest
        // also turns the die to show its decided face.
        Assert.Equal(die.result, DicePresenter.FaceUp(die.trayRotation));
    }

    [Fact]
    public void Any_landing_turns_to_show_the_decided_face_and_the_face_is_the_same_for_the_same_roll()
    {
        const float quarter = MathF.PI / 2f;
        // All 36 pairs of landed and wanted face are tried, including those where both are the
        // same and the turn must keep the face up.
        for (var landed = 1; landed <= 6; landed++)
        {
            for (var face = 1; face <= 6; face++)
            {
                var landing = LandingWithUp(landed, quarter);
                Assert.Equal(landed, DicePresenter.FaceUp(landing));
                Assert.Equal(face, DicePresenter.FaceUp(DicePresenter.TurnFaceUp(landing, landed, face)));
            }
        }
        // The seed is set once and the first list is completed before the second is computed.
        // Equal lists therefore mean a face follows from the seed, the die's id and its roll
        // count, and that asking for it again does not draw a new number.
        Tavlora.Core.Utils.RandomUtil.SetSeed(1234);
        var faces = Enumerable.Range(0, 60).Select(n => new DicePresenter { Uid = "die", rollActionCount = n }.DecidedFace()).ToList();
        Assert.Equal(faces, Enumerable.Range(0, 60).Select(n => new DicePresenter { Uid = "die", rollActionCount = n }.DecidedFace()));
        Assert.Equal(6, faces.Distinct().Count());
    }

    /// <summary>
    /// Gives a landing with the wanted face up and a sideways heading, so that TurnFaceUp is tested
    /// on dice that do not lie square to the axes.
    /// </summary>
    private static Quaternion LandingWithUp(int face, float quarter)
    {
        // A turn about y first (any heading), then the one that brings the face's axis up.
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var axis = DicePresenter.FaceAxis(face);
        var dot = Vector3.Dot(axis, Vector3.UnitY);
        // An axis already pointing up or straight down has a zero cross product with the up axis,
        // and normalizing that gives NaN. Those two cases get no turn and a half turn. The four
        // side faces take a quarter turn about the cross product: for +X that is +Z, which carries
        // +X to +Y.
        var up = dot > 0.99f ? Quaternion.Identity
            : dot < -0.99f ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, 2f * quarter)
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)), quarter);
        // The right-hand factor acts on a vector first, so the face is brought up and then spun
        // about the up axis, which leaves it up. Swapping the factors would turn the side faces
        // away from up.
        return heading * up;
    }

    /// <summary>
    /// The argument is the speed squared, so 60, 20, 5 and 0.5 stand for speeds of about 7.7, 4.5,
    /// 2.2 and 0.7. The slowest contact gives no vibration at all.
    /// </summary>
    [Theory]
    [InlineData(60f, FeedbackType.Heavy)]
    [InlineData(20f, FeedbackType.Medium)]
    [InlineData(5f, FeedbackType.Light)]
    [InlineData(0.5f, null)]
    public void A_contact_vibrates_by_how_fast_the_die_goes(float squaredSpeed, FeedbackType? expected) =>
        Assert.Equal(expected, DicePresenter.ContactFeedback(squaredSpeed).type);

    /// <summary>
    /// The cases fit 2 + 0.8 × length with a limit of 10: length 5 gives 6, length 12 would give
    /// 11.6 and is held at 10, and a pull of no length still has strength 2.
    /// </summary>
    [Theory]
    [InlineData(5f, 6f)]
    [InlineData(12f, 10f)]
    [InlineData(0f, 2f)]
    public void A_pull_is_stronger_the_longer_it_is_up_to_the_most(float length, float strength) =>
        Assert.Equal(strength, new DicePresenter().PullStrength(length), 4);

    [Fact]
    public void A_finger_pulled_beyond_the_radius_leaves_the_die_on_its_circle()
    {
        var die = new DicePresenter { isDragging = true, pullTouchPosition = new Vector3(20f, 0f, 0f) };
        // The die approaches its place step by step, so 200 steps, a little over three seconds,
        // let it settle before its distance is measured.
        for (var i = 0; i < 200; i++)
            die.PullStep(1f / 60f);
        Assert.Equal(die.PullRadius(), die.trayPosition.Length(), 3);
        // The finger is 20 units away, far enough for the pull to reach its greatest strength.
        Assert.Equal(10f, die.forceMagnitude);
    }

    [Fact]
    public void A_tray_scales_to_its_area_sets_its_ceiling_and_gives_each_die_its_home()
    {
        var display = new GameDisplayController { displayData = new DisplayData(1080, 2340, true) };
        display.screenCam.position = new Vector3(0f, 30f, 0f);
        var table = display.CreateTableTemplate();
        table.Setup(new TableBlock(), display, "p1", "p1", [], GameOrientation.Portrait);
        var tray = new DiceSpacePresenter { table = table, size = new Vector2(10f, 8f) };
        tray.ResetPositions();
        Assert.Equal(0.4f, tray.scale, 4);
        Assert.Equal(5.6f, tray.ceilingHeight, 4);
        Assert.Equal(7.2f, tray.trayLocalPosition.Y, 4);

        // Pool is assigned by hand because this die skips Setup. As the only die in the tray it
        // gets the middle as its home, raised above the floor.
        var die = new DicePresenter { DefaultSize = new Vector2(1f, 1.2f), modelLocalScale = new Vector3(1f, 0.5f, 1f), Pool = tray };
        tray.pieces.Add(die);
        tray.UpdatePoolLayout();
        Assert.Equal(new Vector3(0f, 0.6f, 0f), die.TargetPosition);
    }

    /// <summary>A die of player p1's hand lying in a tray on p1's table, the tray's first integer widget titled "Roll" (or none).</summary>
    private static (DiceSpacePresenter tray, DicePresenter die, RecordingMatchRoom room) TrayWithDie(RulesWorld world, bool withWidget = true)
    {
        var room = new RecordingMatchRoom();
        world.Controller.room = room;
        // A listener the world already has is kept, so whatever is registered with it stays in
        // place.
        world.Controller.turnListener ??= new GameTurnListener(world.Controller);
        var display = new GameDisplayController { displayData = new DisplayData(1080, 2340, true) };
        display.screenCam.position = new Vector3(0f, 30f, 0f);
        var table = display.CreateTableTemplate();
        table.Setup(new TableBlock(), display, "p1", "p1", [], GameOrientation.Portrait);
        var tray = new DiceSpacePresenter { table = table, size = new Vector2(10f, 8f) };
        tray.ResetPositions();
        if (withWidget)
            tray.SetActions([new IntActionWidget { block = world.Scope.AddBlock(new WidgetBlock { title = "Roll" }) }]);
        var piece = world.AddPiece(world.HandOf("p1"), "die", 0, "die");
        var die = new DicePresenter { DefaultSize = new Vector2(0.8f, 0.8f) };
        die.Setup(piece, tray, table, world.Controller);
        tray.pieces.Add(die);
        // The die is placed by hand after Setup, giving each throw a known start in the middle of
        // the tray.
        die.trayPosition = new Vector3(0f, 0.4f, 0f);
        return (tray, die, room);
    }

    /// <summary>
    /// Taps the die and steps until it rests, with a limit of 1800 steps so that a die that never
    /// settles fails the last assert instead of hanging the run. The first assert catches a tap the
    /// die refused, as a disabled die does. Callers must make sure the die can be thrown.
    /// </summary>
    private static void ThrowToRest(DiceSpacePresenter tray, DicePresenter die)
    {
        die.OnClick();
        Assert.True(die.IsRolling);
        for (var i = 0; i < 60 * 30 && die.IsRolling; i++)
            tray.Physics.Step();
        Assert.False(die.IsRolling);
    }

    [Fact]
    public async Task A_tapped_die_tumbles_in_its_tray_comes_to_rest_and_sends_its_face_for_the_tables_owner()
    {
        using var world = new RulesWorld(players: 2);
        var (tray, die, room) = TrayWithDie(world);

        ThrowToRest(tray, die);

        Assert.True(die.ResultTask!.IsCompletedSuccessfully);
        Assert.InRange(await die.ResultTask, 1, 6);
        Assert.Single(die.collisionHistory);
        // The simulation does not pick the number: the face is decided from the roll, and the
        // landing is turned to show it.
        Assert.Equal(die.DecidedFace(), die.result);
        Assert.True(die.vfxManager.glow, "the resting die celebrates its face");
        Assert.True(die.Disabled, "a die that sent its face stays dim until the next roll");
        Assert.True(die.vfxManager.disable);
        var (id, data, _) = Assert.Single(room.actions);
        Assert.Equal("Roll#PoolAction", id);
        var payload = Assert.IsType<Tavlora.Core.GameBox.Model.IntValueRpcData>(data);
        Assert.Equal((die.result, "p1"), (payload.value, payload.playerId));
    }

    [Fact]
    public void Faces_of_two_dice_sent_one_after_the_other_go_out_each_with_its_own_die_and_face()
    {
        using var world = new RulesWorld(players: 2);
        var (tray, die, room) = TrayWithDie(world);
        var second = new DicePresenter { DefaultSize = new Vector2(0.8f, 0.8f) };
        second.Setup(world.AddPiece(world.HandOf("p1"), "die2", 0, "die"), tray, tray.table, world.Controller);
        tray.pieces.Add(second);

        // The widget keeps one payload: the second face, sent while the first is still on its way, must not overwrite it.
        Assert.True(tray.SendResult(die, 3));
        Assert.True(tray.SendResult(second, 5));

        // Both actions are read only after the second send. Had they shared one payload object,
        // the list would show ("die2", 5) twice.
        Assert.Equal([("die", 3), ("die2", 5)], room.actions.Select(a => a.data).Cast<Tavlora.Core.GameBox.Model.IntValueRpcData>().Select(p => (p.piece.pieceId, p.value)));
    }

    [Fact]
    public void Dice_copied_from_one_template_glow_dim_and_draw_each_with_a_look_of_its_own()
    {
        var template = new DicePresenter();
        var first = (DicePresenter)template.Instantiate(null);
        var second = (DicePresenter)template.Instantiate(null);

        first.vfxManager.result = 4;
        first.vfxManager.TurnOn();
        first.vfxManager.DisableTintOn();

        // The template is checked as well as the sibling, since a part shared by reference would
        // carry the glow to both.
        Assert.False(second.vfxManager.glow || second.vfxManager.disable || template.vfxManager.glow, "a die's glow or dimmed look reached another die");
        Assert.NotSame(first.shadow, second.shadow);
        Assert.NotSame(first.Line, second.Line);
    }

    [Fact]
    public void A_resting_die_takes_its_placement_turned_about_the_up_axis_only_inside_its_tray_and_a_rolling_one_once_it_rests()
    {
        using var world = new RulesWorld(players: 2);
        var (tray, die, _) = TrayWithDie(world);
        ThrowToRest(tray, die);
        var face = die.result;
        static float Degrees(float d) => d * MathF.PI / 180f;
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared with 1.
        bool Lies(int shown, float heading) => MathF.Abs(Quaternion.Dot(die.trayRotation, DicePresenter.RestingTurn(shown, heading))) > 0.9999f;

        // Its tray placed as a container places it: the die lies in the tray's middle, its face still up.
        tray.SetTransformData(new ContainerTransformData(0.1f, -0.2f, 0f, 0.5f, 0.4f, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter));
        Assert.True(Lies(face, 0f), $"the die lies {die.trayRotation} after its tray's placement");
        Assert.Equal(new Vector3(0f, 0.8f, 0f), die.trayPosition);

        // A placement that would tilt it, sink it below the floor and put it beyond the walls: it keeps its face up,
        // takes the heading alone, and stays inside the tray at its resting height.
        var tilted = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Degrees(30f)) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, Degrees(70f));
        die.SetTransformData(new ContainerTransformData(3f, -4f, -2f, 1f, 1f, tilted.X, tilted.Y, tilted.Z, tilted.W, AnchorPosition.MiddleCenter));
        Assert.Equal(face, DicePresenter.FaceUp(die.trayRotation));
        Assert.True(Vector3.Dot(Vector3.Transform(DicePresenter.FaceAxis(face), die.trayRotation), Vector3.UnitY) > 0.9999f, "the face lies exactly up");
        Assert.InRange(die.trayPosition.X, 0f, tray.size.X / 2f);
        // Depth in the tray runs along Z while the size keeps it in Y, so with a depth of 8 the
        // die's Z must lie between -4 and 0.
        Assert.InRange(-die.trayPosition.Z, 0f, tray.size.Y / 2f);
        Assert.Equal(0.8f, die.trayPosition.Y);

        // Rolling, the die keeps to its body; the placement given meanwhile is taken once it rests.
        die.Disabled = false;
        die.sentThisRoll = false;
        die.OnClick();
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Degrees(90f));
        die.SetTransformData(new ContainerTransformData(0f, 0f, 0f, 1f, 1f, heading.X, heading.Y, heading.Z, heading.W, AnchorPosition.MiddleCenter));
        Assert.True(die.IsRolling);
        for (var i = 0; i < 60 * 30 && die.IsRolling; i++)
            tray.Physics.Step();
        // The placement turns about its own Z axis; Heading translates that into the angle about
        // the tray's up axis, which is what the resting die takes.
        Assert.True(Lies(die.result, DicePresenter.Heading(heading)), "at rest the die takes the placement's heading");
        Assert.Equal(new Vector3(0f, 0.8f, 0f), die.trayPosition);
    }

    [Fact]
    public void A_die_sends_one_face_per_opened_roll_and_stays_dim_until_its_own_face_has_been_applied()
    {
        using var world = new RulesWorld(players: 2);
        var (tray, die, room) = TrayWithDie(world);
        var listener = world.Controller.turnListener!;
        var handler = world.Controller.rpcHandler!;
        // Tells the listener, as the waiting rules would, that "Roll#PoolAction" is awaited from
        // p1. Calling it again before the die's own face is applied counts as the same roll.
        void OpenRoll() => listener.UpdateListenerFromActionContext("Wait", new Dictionary<string, List<string>> { ["Roll#PoolAction"] = ["p1"] });
        // The recording room delivers nothing back, so the test queues an action itself and then
        // runs the queue to have it applied.
        void Apply(string actionId, GameRpcData? payload)
        {
            handler.QueueAction(actionId, payload);
            handler.WaitingActions();
        }

        OpenRoll();
        Assert.False(die.Disabled);
        ThrowToRest(tray, die);
        Assert.True(die.Disabled);

        // Another player's action applied while the roll is still open does not open a new one.
        Apply("Other#PoolAction", new IntValueRpcData { playerId = "p2" });
        OpenRoll();
        Assert.True(die.Disabled);
        die.OnClick();
        Assert.False(die.IsRolling);

        var (id, data, _) = Assert.Single(room.actions);
        // The recorded action is fed back unchanged, so the die can recognise its own face. This
        // has to come before OpenRoll, or the roll would still count as the old one.
        Apply(id, data);
        OpenRoll();
        Assert.False(die.Disabled, "once its face is applied, a roll awaited again is a new one");
        Assert.False(die.vfxManager.disable);
        ThrowToRest(tray, die);
        Assert.Equal(2, room.actions.Count);
    }

    [Fact]
    public void A_tray_without_an_integer_widget_sends_nothing_and_its_die_can_be_thrown_again()
    {
        using var world = new RulesWorld(players: 2);
        var (tray, die, room) = TrayWithDie(world, withWidget: false);

        ThrowToRest(tray, die);
        Assert.Empty(room.actions);
        // Nothing was sent, so there is no face to wait for and the die must not stay dim;
        // otherwise it could never be thrown again.
        Assert.False(die.Disabled);
        die.OnClick();
        Assert.True(die.IsRolling);
    }

    [Fact]
    public void A_throw_under_way_when_the_tray_is_resized_ends_without_a_face_and_the_die_can_be_thrown_again()
    {
        using var world = new RulesWorld(players: 2);
        var (tray, die, room) = TrayWithDie(world);
        die.OnClick();
        // One step puts the throw under way, so the reset below meets a moving die.
        tray.Physics.Step();
        var simulation = tray.Physics;

        tray.ResetPositions();
        Assert.Same(simulation, tray.Physics);
        Assert.True(die.IsRolling, "the same size keeps the simulation and the throw");

        // A changed size ends the throw without sending a face. Since nothing was sent the die
        // stays enabled, and the next throw gives the single recorded action.
        tray.size = new Vector2(12f, 9f);
        tray.ResetPositions();
        Assert.False(die.IsRolling);
        Assert.Empty(room.actions);
        ThrowToRest(tray, die);
        Assert.Single(room.actions);
    }

    [Fact]
    public void A_released_pull_throws_the_die_away_from_the_finger_and_a_pull_away_from_home_does_not_start()
    {
        using var world = new RulesWorld(players: 2);
        var (tray, die, _) = TrayWithDie(world);
        // A target only 0.1 away from the die is enough to count as still gliding.
        die.TargetPosition = die.trayPosition + new Vector3(0.1f, 0f, 0f);
        // The drag takes a world position, so the tray's own position is added to the die's place
        // inside it.
        die.OnDragBegan(tray.TrayWorldPosition + die.trayPosition);
        Assert.False(die.isDragging, "a die still gliding home cannot be pulled");

        die.TargetPosition = die.trayPosition;
        die.OnDragBegan(tray.TrayWorldPosition + die.trayPosition);
        die.pullTouchPosition = die.trayPosition + new Vector3(3f, 0f, 0f);
        // Half a second of steps lets the pull build up while the finger stays 3 units to the
        // right; the release must then send the die to the left, towards negative X.
        for (var i = 0; i < 30; i++)
            die.PhysicsStep(1f / 60f);
        Assert.True(die.Line.IsShown);
        die.OnDragRelease();

        Assert.True(die.IsRolling);
        Assert.False(die.Line.IsShown);
        Assert.True(die.body!.Velocity.X < -1f, $"the die flies away from the finger: {die.body.Velocity}");
    }
}
