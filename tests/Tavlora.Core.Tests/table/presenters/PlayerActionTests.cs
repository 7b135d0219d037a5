/*
 * Covers how a presenter turns a method marked with PlayerAction into a message for the match.
 * TriggerActionRpc looks the action up by name on the presenter's type, builds the payload by
 * calling the method, and sends it under the block title and the action name. The first test reads
 * the result from a loopback room; the second sends actions through a relay between two devices
 * and compares the state both end up in. The small presenters at the top supply the marked
 * methods.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Core.Tests.Net;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

public class TapPresenter : StructurePresenter
{
    /// <summary>
    /// Counts payload builds, which shows that one trigger calls the method exactly once.
    /// </summary>
    public int built;

    [PlayerAction("OnClick")]
    public GameRpcData GetClickData()
    {
        built++;
        return new StringValueRpcData("p1", "Board", "tap");
    }

    /// <summary>
    /// Marked, but its return type is not GameRpcData, so the action is sent without data and the
    /// text "on" goes nowhere.
    /// </summary>
    [PlayerAction("OnToggle")]
    public string NotAPayload() => "on";
}

/// <summary>
/// Declares nothing itself, so its actions are found only if the lookup includes methods inherited
/// from the base class.
/// </summary>
public class LongTapPresenter : TapPresenter
{
}

/// <summary>
/// Shares the action name OnClick with TapPresenter but has another payload; a lookup remembered by
/// name alone would mix the two up.
/// </summary>
public class CountPresenter : StructurePresenter
{
    [PlayerAction("OnClick")]
    public GameRpcData Count() => new StringValueRpcData("p2", "Board", "count");
}

/// <summary>A board that rolls for one player: both of its actions carry the value last set.</summary>
public class RollPresenter : StructurePresenter
{
    /// <summary>
    /// Both fields are read when the action is triggered, so they have to be set before that.
    /// </summary>
    public string? player;
    public int value;

    [PlayerAction("RollA")]
    public GameRpcData RollA() => new IntValueRpcData { playerId = player, value = value };

    [PlayerAction("RollB")]
    public GameRpcData RollB() => new IntValueRpcData { playerId = player, value = value };
}

public class PlayerActionTests : IsolatedTest
{
    [Fact]
    public void Marked_payload_methods_send_under_the_block_title_and_a_miss_sends_nothing()
    {
        using var world = new RulesWorld(players: 2);
        var hub = new LoopbackRoom();
        world.Controller.room = hub.Join("p1");
        hub.StartMatch();
        var board = world.Scope.AddBlock(new StructureBlock { title = "Board" });
        var tap = new LongTapPresenter { block = board };
        var count = new CountPresenter { block = board };

        Assert.Equal("Board#OnClick", tap.GetActionRpcId("OnClick"));
        tap.TriggerActionRpc("OnClick");
        count.TriggerActionRpc("OnClick");
        tap.TriggerActionRpc("OnToggle");
        // An unknown action sends nothing and does not throw, on the first call as on a repeated
        // one.
        tap.TriggerActionRpc("Missing");
        tap.TriggerActionRpc("Missing");
        // Without a block the bare name goes through the current match.
        using (world.Controller.Activate())
            new TapPresenter().TriggerActionRpc("OnClick");

        // Four messages from six calls on the presenters with a block and one without: the two
        // misses are absent, and the last id has no title prefix.
        Assert.Equal(["Board#OnClick", "Board#OnClick", "Board#OnToggle", "OnClick"], hub.Delivered.Select(a => a.actionId));
        Assert.Equal(["tap", "count"], hub.Delivered.Take(2).Select(a => ((StringValueRpcData)a.data!).stringValue));
        Assert.Null(hub.Delivered[2].data);
        // OnToggle and the misses never reach GetClickData, and the presenter without a block is
        // another instance with its own count.
        Assert.Equal(1, tap.built);
    }

    [Fact]
    public async Task Over_the_real_relay_an_action_triggered_on_one_device_applies_on_both()
    {
        // Each device builds its own graph from this function. The action names must equal the
        // block title, a # and the marked name, or the steps would wait for ids that nobody sends.
        static GameGraphs Rolls()
        {
            var game = new GameGraphsBuilder("board-rolls");
            game.Scope.AddBlock(new StructureBlock { title = "Board" });
            var rollA = game.Flow.Add<RollStep>("RollA", r => r.actionName = "Board#RollA");
            var rollB = game.Flow.Add<RollStep>("RollB", r => r.actionName = "Board#RollB");
            game.Flow.Chain(game.Flow.Start, rollA, rollB, game.Flow.Add<TraceStep>("Done"));
            return game.Build();
        }

        var harness = RoomHarness.Start();
        try
        {
            var devices = MatchOverRelayTests.InOneRoom(harness, "Ana", "Bo");
            var controllers = MatchOverRelayTests.StartMatch(harness, devices, Rolls);
            // Runs on the chosen device's loop with its controller active, and takes the board
            // from that device's own graph. Single throws unless there is exactly one such block.
            void Trigger(int device, string action, int value) => devices[device].Device.Run(() =>
            {
                using var _ = controllers[device].Activate();
                var board = controllers[device].gameGraphs!.scopeEngine!.baseBlocks.OfType<StructureBlock>().Single();
                new RollPresenter { block = board, player = devices[device].Player.id, value = value }.TriggerActionRpc(action);
            });

            Trigger(0, "RollA", 3);
            // The second roll is sent only after both devices have handled the first, which keeps
            // the expected order fixed.
            harness.StepUntil(() => controllers.All(c => c.rpcHandler!.RpcCount == 1), "the first roll on both devices");
            Trigger(1, "RollB", 5);
            // No threads left means the flow has run through both rolls and the final step.
            harness.StepUntil(() => controllers.All(c => c.Threads.Count == 0), "the match's end on both devices");

            Assert.All(controllers, c => Assert.Equal(["RollA=3", "RollB=5", "Done"], Trace.Of(c)));
            // Equal traces could still hide differing state, so the full dumps are compared as
            // well.
            Assert.Equal(MatchHarness.Dump(controllers[0]), MatchHarness.Dump(controllers[1]));
        }
        finally
        {
            await harness.DisposeAsync();
        }
    }
}
