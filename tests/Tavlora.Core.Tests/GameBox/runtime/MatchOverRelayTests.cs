/*
 * Plays a small dice match on several devices that share one room and checks that they all apply
 * the same actions in the same order. Play builds the fixture in a fixed sequence: start the
 * harness, join the devices into a room, then start one GameController per device from the same
 * player list. The tests send one action at a time and step the harness until every controller has
 * counted it, then compare traces and dumps. Both tests must hold the lease that Play returns,
 * because disposing it shuts the harness down.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Tests.GameBox.Runtime;

/// <summary>Devices, each on its own main loop and clock, play one match over the real relay on loopback.</summary>
public sealed class MatchOverRelayTests
{
    /// <summary>
    /// Builds a fresh graph on every call, and StartMatch calls it once per device, so no node
    /// object is shared between devices. RollA and RollB run inside the loop and Done follows it,
    /// so two rounds trace 2 * 2 + 1 = 5 entries.
    /// </summary>
    private static GameGraphs Dice(int rounds = 2)
    {
        var game = new GameGraphsBuilder("relaydice");
        var loop = game.Flow.Add<ForNode>("Rounds", f => f.count = rounds);
        var rollA = game.Flow.Add<RollStep>("RollA", r => r.actionName = "Board#RollA");
        var rollB = game.Flow.Add<RollStep>("RollB", r => r.actionName = "Board#RollB");
        game.Flow.Chain(game.Flow.Start, loop, game.Flow.Add<TraceStep>("Done"));
        game.Flow.Children(loop, rollA);
        game.Flow.Chain(rollA, rollB);
        return game.Build();
    }

    /// <summary>The devices of <paramref name="names"/> in one room, the first its host, every one knowing every player.</summary>
    internal static RoomDevice[] InOneRoom(RoomHarness harness, params string[] names)
    {
        // ToArray runs AddDevice once per name; a lazy sequence would add the devices again each
        // time it was enumerated.
        var devices = names.Select(harness.AddDevice).ToArray();
        // The host has to create the room first, since the guests join with the RoomCode read from
        // its connection.
        Assert.True(harness.Run(devices[0], () => devices[0].Connection.CreateRoom()));
        foreach (var guest in devices.Skip(1))
            Assert.Equal((true, false), harness.Run(guest, () => guest.Connection.JoinRoom(devices[0].Connection.RoomCode!)));
        // A finished join covers only the joining device. StartMatch takes the host's PlayerIds
        // for all devices, so the player lists must be complete before anyone goes on.
        harness.StepUntil(() => harness.Devices.All(d => d.PlayerIds.Length == names.Length), "every player on every device");
        return devices;
    }

    /// <summary>Each device builds the match from the same snapshot on its own loop, updated in its frames; digests are compared after every frame.</summary>
    internal static GameController[] StartMatch(RoomHarness harness, RoomDevice[] devices, Func<GameGraphs> definition,
        Action<GameRoomSync>? adjust = null)
    {
        // The host's list seeds every snapshot, so the players have the same order in each
        // device's match.
        var players = devices[0].PlayerIds;
        return devices.Select(device =>
        {
            // Setup, loading and start all happen on the device's own loop. Setup needs the
            // adjusted snapshot, and the load is awaited before the controller starts.
            var controller = harness.Run(device, async () =>
            {
                var room = new ConnectionMatchRoom(device.Connection);
                room.StartMatch();
                var controller = new GameController(room);
                var snapshot = MatchHarness.Snapshot(players);
                adjust?.Invoke(snapshot);
                controller.Setup(snapshot, definition());
                await controller.LoadGame();
                controller.StartGameController();
                return controller;
            });
            // Registered only after the controller has started, so no frame updates a match that
            // is still loading.
            device.Device.Loop.On(FramePhase.Update, controller.Update, 10);
            device.Device.Digest = () => Digest(controller);
            return controller;
        }).ToArray();
    }

    /// <summary>
    /// The match digest keyed by how far the device got: the applied actions and the nodes waiting (two devices
    /// there must hold equal data); none while actions wait in the queue.
    /// </summary>
    private static (string Key, string Digest)? Digest(GameController controller)
    {
        // The pattern also fails for a null handler, so a device without one gives no digest, just
        // like a device with queued actions.
        if (controller.rpcHandler is not { QueueCount: 0 } handler)
            return null;
        var text = handler.GetLocalSyncData().GetSyncHashValue();
        // Cuts the text just behind its last ']': "[a]xyz" gives the key "[a]" and the digest
        // "xyz". Without a ']' LastIndexOf returns -1, the cut falls at 0 and the whole text
        // becomes the digest under an empty key.
        var split = text.LastIndexOf(']') + 1;
        return (text[..split], text[split..]);
    }

    [Fact]
    public void Actions_sent_from_both_devices_apply_in_the_relay_order_everywhere()
    {
        using var _ = Play(2, out var harness, out var devices, out var controllers);
        var players = devices[0].PlayerIds;
        var sent = 0;
        void Send(int device, string action, int value)
        {
            // The action goes out on the sender's own loop, with the sender's player id at the
            // same index as its device.
            devices[device].Device.Run(() =>
                controllers[device].rpcHandler!.SendPlayerAction(action, new IntValueRpcData { playerId = players[device], value = value }));
            sent++;
            // Waiting for the exact count before the next Send fixes the order of actions, so the
            // expected trace below is deterministic.
            harness.StepUntil(() => controllers.All(c => c.rpcHandler!.RpcCount == sent), $"action {sent} on every device");
        }

        Send(0, "Board#RollA", 3);
        Send(1, "Board#RollB", 4);
        // No step in the graph has this action name. It still raises RpcCount to 3 on both
        // devices, but leaves no entry in the trace, which holds four rolls for five sent actions.
        Send(0, "Board#Stray", 1);
        Send(1, "Board#RollA", 5);
        Send(0, "Board#RollB", 6);
        harness.StepUntil(() => controllers.All(c => c.Threads.Count == 0), "the match's end on every device");

        Assert.Equal(["RollA=3", "RollB=4", "RollA=5", "RollB=6", "Done"], Trace.Of(controllers[0]));
        Assert.Equal(MatchHarness.Dump(controllers[0]), MatchHarness.Dump(controllers[1]));
        // Digest may return null, so a run could pass without comparing anything; this proves that
        // at least one comparison took place.
        Assert.True(harness.Frames.Comparisons > 0);
    }

    [Fact]
    public void Four_devices_and_a_tv_play_a_match_to_its_end_each_on_its_own_loop_and_clock()
    {
        using var _ = Play(4, out var harness, out var devices, out var controllers);
        var players = devices[0].PlayerIds;

        // The host's device also drives a TV display; the other devices never see it.
        var host = devices[0].Device;
        // Declared after the lease, so it is disposed first, while the host's loop still belongs
        // to a live harness.
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = true });
        var tv = host.Run(() => BaseDevice.Create<AppTV>(displays.Tv));
        // Instance is read inside Run because it resolves per device: the host finds its TV, and
        // the others find null.
        Assert.Same(tv, host.Run(() => AppTV.Instance));
        Assert.All(devices.Skip(1), d => Assert.Null(d.Device.Run(() => AppTV.Instance)));

        var sent = 0;
        for (var round = 0; round < 3; round++)
        {
            foreach (var action in new[] { "Board#RollA", "Board#RollB" })
            {
                // Six actions among four devices are sent by 0, 1, 2, 3, 0, 1, so each device
                // sends at least once.
                var mover = sent % devices.Length;
                // The value is drawn on the mover and travels inside the action, so the other
                // devices receive the number instead of drawing their own.
                devices[mover].Device.Run(() => controllers[mover].rpcHandler!.SendPlayerAction(action,
                    new IntValueRpcData { playerId = players[mover], value = RandomUtil.GetSyncedInt(1, 7) }));
                sent++;
                harness.StepUntil(() => controllers.All(c => c.rpcHandler!.RpcCount == sent), $"action {sent} on every device");
            }
        }
        harness.StepUntil(() => controllers.All(c => c.Threads.Count == 0), "the match's end on every device");

        var trace = Trace.Of(controllers[0]);
        // Three rounds of two rolls plus the closing Done make 7.
        Assert.Equal(7, trace.Count);
        Assert.Equal("Done", trace[^1]);
        Assert.All(controllers, c => Assert.Equal(trace, Trace.Of(c)));
        Assert.All(controllers, c => Assert.Equal(MatchHarness.Dump(controllers[0]), MatchHarness.Dump(c)));
        Assert.True(harness.Frames.Comparisons > 0);

        // Nothing leaked between the devices: each has its own room, user, active match and clock.
        var seen = devices.Select(d => d.Device.Run(() => (AppRoom.Instance, AppLocal.Instance.LocalPlayer!.id, GameController.ActiveController, AppDevice.Current))).ToArray();
        Assert.Equal(devices.Select(d => d.Room), seen.Select(s => s.Item1));
        Assert.Equal(devices.Select(d => d.Player.id), seen.Select(s => s.id));
        Assert.Equal(4, seen.Select(s => s.Item4).Distinct().Count());
        Assert.Equal(4, devices.Select(d => d.Device.Clock).Distinct().Count());
        // A device's clock may lag behind the harness, for instance when it joined later, but it
        // can't be ahead of the frames stepped so far.
        Assert.All(devices, d => Assert.True(d.Device.Clock.Now > TimeSpan.Zero && d.Device.Clock.Now <= harness.Frames.Frame * harness.Frames.FrameTime));
    }

    private static RoomHarnessLease Play(int count, out RoomHarness harness, out RoomDevice[] devices, out GameController[] controllers)
    {
        harness = RoomHarness.Start();
        // Only four names exist, so a count above 4 would still give four devices.
        devices = InOneRoom(harness, [.. new[] { "Ana", "Bo", "Cy", "Di" }.Take(count)]);
        // The rounds match what the callers send: 2 rounds take four rolls, 3 rounds take six. A
        // different number would leave the match waiting for a roll, or end it early.
        controllers = StartMatch(harness, devices, () => Dice(count == 2 ? 2 : 3));
        return new RoomHarnessLease(harness);
    }

    private sealed class RoomHarnessLease(RoomHarness harness) : IDisposable
    {
        /// <summary>
        /// Blocks until the asynchronous disposal is done, so that synchronous tests can hold the
        /// harness in a using declaration.
        /// </summary>
        public void Dispose() => harness.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
