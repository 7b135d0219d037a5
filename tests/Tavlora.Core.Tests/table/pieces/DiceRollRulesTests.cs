/*
 * Builds a small rules graph that waits for die rolls and checks which faces it takes from whom.
 * RollGame chains Start, "Wait" and "Done", with "Take" and its "Rolled" trace hanging under the
 * wait, so each accepted roll leaves a "Rolled" entry before the wait lets "Done" through. Two
 * tests push payloads straight into a device's rpcHandler and settle the match after each one. The
 * third taps a real die presenter, steps its physics and lets the face travel over a relay.
 * Results are read from each match's trace, and the tests with two devices also compare state
 * dumps to show that both ended alike.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Blocks;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Core.Tests.Net;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>A die's roll as the rules receive it on every device: the face and the sender are checked alike everywhere.</summary>
public sealed class DiceRollRulesTests
{
    /// <summary>Traces the face taken and who rolled it.</summary>
    public sealed class FaceTrace : GenericStepNode
    {
        /// <summary>
        /// An entry reads title=value@player, for example "Rolled=3@p1". A payload that is missing
        /// or of another type is traced as -1, which no accepted face can equal, so it fails the
        /// comparison instead of throwing here.
        /// </summary>
        public override void Execute(ContextData context) =>
            Trace.Add(Controller!, title + "=" + ((context.GameRpcData as IntValueRpcData)?.value ?? -1).ToString(CultureInfo.InvariantCulture) + "@" + context.PlayerId);
    }

    /// <summary>True for the match's first player only.</summary>
    public sealed class FirstSeat : ConditionNode
    {
        /// <summary>
        /// The null check comes first because two nulls compare equal: without it an action with no
        /// player would pass when no controller is set.
        /// </summary>
        protected override bool InternalEvalCondition(ContextData context) =>
            context.PlayerId != null && string.Equals(context.PlayerId, Controller?.playerDatas[0].id, StringComparison.Ordinal);
    }

    /// <summary>One die in a neutral tray; the rules wait for one roll of the tray's "Roll" widget from the first player.</summary>
    private static GameGraphs RollGame() => RollGame(1);

    /// <summary>
    /// The number of rolls is the total the wait takes before the flow moves on: with 1 the first
    /// accepted roll leads to "Done", with 2 the flow stays in the wait after the first.
    /// </summary>
    private static GameGraphs RollGame(int rolls)
    {
        var game = new GameGraphsBuilder("roll");
        var type = game.Scope.AddBlock(new PieceTypeBlock { title = "Die", template = new TemplateComponent<VisualPresenter>(new DicePresenter()) });
        var dice = game.Scope.AddBlock(new PieceBlock { title = "Dice", pieceType = type, amount = 0 });
        var tray = game.Scope.AddBlock(new StockedPoolBlock { title = "Tray", pieceType = type });
        // The die enters through the tray's stock under the id "die", the id the test payloads
        // name; the piece block itself has an amount of 0.
        tray.stock.Add(() => (PieceController)dice.CreateEntity("die"));
        var roll = game.Scope.AddBlock(new WidgetBlock { title = "Roll" });
        tray.actionWidgetsBlocks = [roll];
        var wait = game.Flow.Add<PlayerActionContext>("Wait", w => { w.countType = PlayerActionCount.Total; w.actionCount = rolls; });
        game.Flow.Condition(wait, game.Flow.Add<FirstSeat>("First"), "condition");
        // The tests reach this node as "Roll#PoolAction", the widget's title joined to the action
        // name, so renaming the widget block means changing those strings too.
        var take = game.Flow.Add<ActionRpcNode>("Take", a => { a.visualBlock = roll; a.actionName = BasePoolActionWidget.kPoolAction; });
        game.Flow.Children(wait, take);
        game.Flow.Chain(take, game.Flow.Add<FaceTrace>("Rolled"));
        // "Done" follows the wait itself, not "Take", so it is traced once, when the wait has all
        // its rolls, and not after each roll.
        game.Flow.Chain(game.Flow.Start, wait, game.Flow.Add<TraceStep>("Done"));
        return game.Build();
    }

    [Fact]
    public async Task Every_device_refuses_a_face_outside_one_to_six_and_a_player_the_roll_is_not_awaited_from_and_takes_one_face()
    {
        var match = await MatchHarness.Start(2, RollGame, "p1", "p2");
        match.Settle();
        Assert.True(match[0].turnListener!.IsWaitingForActionAndPlayer("Roll#PoolAction", "p1"));
        Assert.False(match[0].turnListener!.IsWaitingForActionAndPlayer("Roll#PoolAction", "p2"));

        // A payload naming a die the match does not have, or no piece at all, is a roll of the tray all the same.
        (int device, string player, int face, string? die)[] sends =
            [(1, "p2", 4, "die"), (0, "p1", 7, "die"), (0, "p1", 0, "die"), (0, "p1", -3, "die"), (0, "p1", 9, "gone"), (0, "p1", 12, null), (0, "p1", 3, "die"), (0, "p1", 5, "die")];
        // The first send has a valid face but comes from p2, so only the sender check can refuse
        // it. The next five come from p1 with faces 7, 0, -3, 9 and 12, all outside one to six.
        // Face 3 is taken and completes the wait, so the valid 5 that follows finds no roll
        // awaited.
        foreach (var (device, player, face, die) in sends)
        {
            var payload = new IntValueRpcData(player, die == null ? default : new PieceRpcInfo("Dice", die, "Tray", PoolBlock.kNeutralOwner), face, 0);
            match[device].rpcHandler!.SendPlayerAction("Roll#PoolAction", payload);
            // Settling after each send lets one payload run its full course before the next goes
            // out; otherwise the late 5 could meet a wait that is still open.
            match.Settle();
        }

        Assert.Equal(["Rolled=3@p1", "Done"], Trace.Of(match[0]));
        // The trace above is read from the first device only; the equal dumps extend the result to
        // the second.
        Assert.Equal(MatchHarness.Dump(match[0]), MatchHarness.Dump(match[1]));
    }

    [Fact]
    public async Task A_second_roll_with_the_same_face_is_a_roll_of_its_own_not_the_first_taken_back()
    {
        var match = await MatchHarness.Start(1, () => RollGame(2), "p1", "p2");
        match.Settle();
        for (var i = 0; i < 2; i++)
        {
            // Both payloads are equal in every field, so only their being separate sends tells
            // them apart. If the second were dropped as a repeat or cancelled the first, the wait
            // for two would not finish and "Done" would be missing.
            match[0].rpcHandler!.SendPlayerAction("Roll#PoolAction", new IntValueRpcData("p1", new PieceRpcInfo("Dice", "die", "Tray", PoolBlock.kNeutralOwner), 4, 0));
            match.Settle();
        }

        Assert.Equal(["Rolled=4@p1", "Rolled=4@p1", "Done"], Trace.Of(match[0]));
    }

    [Fact]
    public async Task A_tapped_die_s_face_goes_over_the_relay_and_both_devices_apply_it()
    {
        await using var harness = RoomHarness.Start();
        var devices = MatchOverRelayTests.InOneRoom(harness, "Ana", "Bo");
        var controllers = MatchOverRelayTests.StartMatch(harness, devices, RollGame);
        var thrower = devices[0];
        var owner = thrower.PlayerIds[0];
        harness.StepUntil(() => controllers[0].turnListener!.IsWaitingForActionAndPlayer("Roll#PoolAction", owner), "the roll awaited from the first player");

        // The thrower's view: its table with the tray and the die, the tray's widget the "Roll" block of its own definition.
        var (tray, die) = thrower.Device.Run(() =>
        {
            var match = controllers[0];
            // The match is made active for the whole set-up, and again around each physics step
            // below; both run inside the thrower's device.
            using var active = match.Activate();
            var display = new GameDisplayController { displayData = new DisplayData(1080, 2340, true) };
            display.screenCam.position = new Vector3(0f, 30f, 0f);
            var table = display.CreateTableTemplate();
            table.Setup(new TableBlock(), display, owner, owner, [], GameOrientation.Portrait);
            var tray = new DiceSpacePresenter { table = table, size = new Vector2(10f, 8f) };
            tray.ResetPositions();
            tray.SetActions([new IntActionWidget { block = (WidgetBlock)match.gameGraphs!.scopeEngine!.pools.Single(p => p.title == "Tray").actionWidgetsBlocks[0]! }]);
            var die = new DicePresenter { DefaultSize = new Vector2(0.8f, 0.8f) };
            die.Setup(match.gameGraphs.scopeEngine.GetPieceBlock("Dice")!.GetPiece("die"), tray, table, match);
            tray.pieces.Add(die);
            die.trayPosition = new Vector3(0f, 0.4f, 0f);
            die.OnClick();
            return (tray, die);
        });
        Assert.True(die.IsRolling);
        // Each poll of this condition advances the tray by one physics step, so the die moves only
        // while the harness is stepping.
        harness.StepUntil(() => thrower.Device.Run(() =>
        {
            using var active = controllers[0].Activate();
            tray.Physics.Step();
            return !die.IsRolling;
        }), "the die at rest");

        // The wait covers both controllers because the thrower may finish before the relay has
        // brought the face to the other device.
        harness.StepUntil(() => controllers.All(c => Trace.Of(c).Contains("Done")), "the face applied on both devices");
        // The test does not choose the face: it reads what the throw gave, checks the range, then
        // expects that same number in both traces.
        var face = die.result;
        Assert.InRange(face, 1, 6);
        Assert.All(controllers, c => Assert.Equal(["Rolled=" + face.ToString(CultureInfo.InvariantCulture) + "@" + owner, "Done"], Trace.Of(c)));
        Assert.Equal(MatchHarness.Dump(controllers[0]), MatchHarness.Dump(controllers[1]));
    }
}
