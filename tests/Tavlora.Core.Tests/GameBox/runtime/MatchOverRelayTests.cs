using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.Net;

namespace Tavlora.Core.Tests.GameBox.Runtime;

/// <summary>Two devices play one match over the real relay on loopback.</summary>
[Collection(RoomCollection.Name)]
public sealed class MatchOverRelayTests
{
    private static GameGraphs Dice()
    {
        var game = new GameGraphsBuilder("relaydice");
        var loop = game.Flow.Add<ForNode>("Rounds", f => f.count = 2);
        var rollA = game.Flow.Add<RollStep>("RollA", r => r.actionName = "Board#RollA");
        var rollB = game.Flow.Add<RollStep>("RollB", r => r.actionName = "Board#RollB");
        game.Flow.Chain(game.Flow.Start, loop, game.Flow.Add<TraceStep>("Done"));
        game.Flow.Children(loop, rollA);
        game.Flow.Chain(rollA, rollB);
        return game.Build();
    }

    [Fact]
    public async Task Actions_sent_from_both_devices_apply_in_the_relay_order_everywhere()
    {
        await using var harness = RoomHarness.Start();
        var a = harness.AddDevice("Ana");
        var b = harness.AddDevice("Bo");
        Assert.True(harness.Run(() => a.Connection.CreateRoom()));
        Assert.Equal((true, false), harness.Run(() => b.Connection.JoinRoom(a.Connection.RoomCode!)));
        harness.StepUntil(() => harness.Devices.All(d => d.PlayerIds.Length == 2), "both players on both devices");

        var players = a.PlayerIds;
        var controllers = new List<GameController>();
        foreach (var device in new[] { a, b })
        {
            var room = new ConnectionMatchRoom(device.Connection);
            room.StartMatch();
            var controller = new GameController(room);
            controller.Setup(MatchHarness.Snapshot(players), Dice());
            await controller.LoadGame();
            controller.StartGameController();
            controllers.Add(controller);
        }
        void Frame()
        {
            harness.Step();
            foreach (var controller in controllers)
                controller.Update();
        }
        void Until(Func<bool> done)
        {
            var limit = DateTime.UtcNow.AddSeconds(30);
            while (!done() && DateTime.UtcNow < limit)
            {
                Frame();
                harness.Loop.WaitForWork(TimeSpan.FromMilliseconds(5));
            }
        }
        var sent = 0;
        void Send(int device, string action, int value)
        {
            controllers[device].rpcHandler!.SendPlayerAction(action, new IntValueRpcData { playerId = players[device], value = value });
            sent++;
            Until(() => controllers.All(c => c.rpcHandler!.RpcCount == sent));
        }

        Send(0, "Board#RollA", 3);
        Send(1, "Board#RollB", 4);
        Send(0, "Board#Stray", 1);
        Send(1, "Board#RollA", 5);
        Send(0, "Board#RollB", 6);
        Until(() => controllers.All(c => c.Threads.Count == 0));

        Assert.Equal(["RollA=3", "RollB=4", "RollA=5", "RollB=6", "Done"], Trace.Of(controllers[0]));
        Assert.Equal(MatchHarness.Dump(controllers[0]), MatchHarness.Dump(controllers[1]));
    }
}
