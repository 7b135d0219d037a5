/*
 * Exercises the room layer end to end: devices connect through a relay on loopback, and the tests
 * compare what they believe about players, host, room code and message order. Each test starts its
 * own RoomHarness, and those that need a full room get one from ThreeInOneRoom, where Ana hosts
 * and Bo and Cy join. A test then acts on a device's Connection and calls StepUntil with a
 * condition and a text that names what is awaited, because effects on other devices arrive later.
 * Tests in one xUnit collection do not run in parallel, which matters here because notices and the
 * loading state are reached through static members.
 */
using Tavlora.Testing;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Core.Net.Tavnet;
using Tavlora.Core.Social;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.Net;

/// <summary>Three devices in one room over the real relay on loopback.</summary>
[Collection(RoomCollection.Name)]
public sealed class RoomOverRelayTests : IsolatedTest
{
    /// <summary>
    /// Checks the settled state of a healthy room first, then that messages sent by three devices
    /// in turn reach them in one common order.
    /// </summary>
    [Fact]
    public async Task Three_devices_agree_on_players_host_and_message_order()
    {
        await using var harness = RoomHarness.Start();
        var (a, b, c) = await ThreeInOneRoom(harness);

        Assert.True(a.Connection.IsHost);
        Assert.False(b.Connection.IsHost);
        Assert.False(c.Connection.IsHost);
        // The host is known by its tavnetId, the id of the connection, while PlayerIds holds the
        // lasting player ids; the two must not be mixed when comparing.
        Assert.All(harness.Devices, d => Assert.Equal(a.Player.tavnetId, d.Connection.hostId));
        Assert.All(harness.Devices, d => Assert.Equal(a.PlayerIds, d.PlayerIds));
        Assert.Equal([a.Player.id, b.Player.id, c.Player.id], a.PlayerIds);
        Assert.All(harness.Devices, d => Assert.False(d.Connection.isAlone));

        // Senders receive their own messages too, so each device must end with 3 * 25 = 75. The
        // fields carry sender index and round, which makes every message distinct and any
        // reordering visible.
        const int perDevice = 25;
        for (var i = 0; i < perDevice; i++)
            foreach (var (device, index) in harness.Devices.Select((d, n) => (d, n)))
                device.Connection.SendSyncRPC(SyncRPCType.AskFor_GameStateSync, index, i);
        harness.StepUntil(() => harness.Devices.All(d => d.Received.Count == 3 * perDevice), "every message on every device");

        var order = Texts(a);
        Assert.All(harness.Devices, d => Assert.Equal(order, Texts(d)));
        Assert.All(harness.Devices, d => Assert.True(d.Connection.PendingEchoes <= AppNewConnection.MaxPendingEchoes));
        Assert.True(a.Connection.avgPingCount > 0);

        // The same call travels differently by role. From the host it reaches c as a
        // HostRPCWrapper with the real type in field 0 and "p1" in field 1; from b it arrives as a
        // plain PlayerKicked with "p2" in field 0. No order between the two is asserted.
        a.Connection.SendLobbyRPC(LobbyEventType.PlayerKicked, "p1");
        b.Connection.SendLobbyRPC(LobbyEventType.PlayerKicked, "p2");
        harness.StepUntil(() => c.Lobby.Count == 2, "both lobby messages");
        Assert.Contains(c.Lobby, m => m.Type == LobbyEventType.HostRPCWrapper && Equals(m.Fields[0], LobbyEventType.PlayerKicked) && Equals(m.Fields[1], "p1"));
        Assert.Contains(c.Lobby, m => m.Type == LobbyEventType.PlayerKicked && Equals(m.Fields[0], "p2"));
    }

    /// <summary>
    /// The number is an index into harness.Devices: 1 drops Bo, a guest, and 0 drops Ana, the host.
    /// Only the second case may raise MasterChanged.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public async Task A_dropped_connection_reconnects_silently_and_the_room_agrees_again(int dropped)
    {
        await using var harness = RoomHarness.Start();
        await ThreeInOneRoom(harness);
        var device = harness.Devices[dropped];
        // Kept before the cut, because a changed tavnetId is the sign that the device has
        // reconnected; its player id stays the same.
        var oldNetId = device.Player.tavnetId;
        // ToArray is needed for more than the type: Select is lazy, so without it the handlers
        // would be attached only when the lists are first enumerated, after the host change has
        // already happened.
        var masters = harness.Devices.Select(d =>
        {
            var seen = new List<string>();
            d.Connection.MasterChanged += seen.Add;
            return seen;
        }).ToArray();

        // Cuts the connection underneath the room layer without calling LeaveRoom, so the device
        // experiences a loss and not a wanted departure.
        device.Link!.GetActiveConnection().Disconnect();
        harness.StepUntil(() => device.Player.tavnetId != oldNetId, "the silent reconnect of the dropped device");
        // The device's own new id is not enough. The others must have mapped the same player id to
        // the new tavnetId, and player order and hostId must match again, or the assertions below
        // could read a half-updated room.
        harness.StepUntil(() => harness.Devices.All(d => d.PlayerIds.Length == 3
                && d.Connection.GetPlayer(device.Player.id)?.tavnetId == device.Player.tavnetId
                && d.PlayerIds.SequenceEqual(harness.Devices[0].PlayerIds)
                && d.Connection.hostId == harness.Devices[0].Connection.hostId),
            "every device to know the reconnected device again");

        Assert.All(harness.Devices, d => Assert.Equal(device.Connection.RoomCode, d.Connection.RoomCode));
        var host = Assert.Single(harness.Devices, d => d.Connection.IsHost);
        // A host that drops hears of its successor on its return, like the devices that stayed.
        Assert.All(masters, seen => Assert.Equal(dropped == 0 ? [host.Player.id] : [], seen));
        device.Connection.SendSyncRPC(SyncRPCType.AskFor_GameStateSync, "after");
        harness.StepUntil(() => harness.Devices.All(d => d.Received.Count == 1), "a message after the reconnect");
    }

    /// <summary>
    /// A bad payload must cost only itself: it is logged and dropped on each device, and a valid
    /// message sent after it still arrives.
    /// </summary>
    [Fact]
    public async Task Garbage_from_a_peer_is_skipped_and_the_room_goes_on()
    {
        await using var harness = RoomHarness.Start();
        var (a, b, c) = await ThreeInOneRoom(harness);
        // A bare Manager enters the relay's room without the player handshake of the room layer.
        // It can therefore send raw bytes to the room, yet the player lists stay at three.
        using var intruder = new Manager("127.0.0.1", harness.Relay.Port, a.Device.Loop.SynchronizationContext);
        var joined = a.Device.Start(() => intruder.ConnectRoom(a.Connection.RoomCode!));
        harness.StepUntil(() => joined.IsCompleted, "the intruder's join");
        // Capturing starts after the intruder's join, so the counts below cover just what follows
        // it.
        using var log = Log.Capture();

        // Three kinds of bad input: bytes sent without the serializer, a serialized value that is
        // not an array, and an array with a valid RPCType followed by a number. Three payloads on
        // three devices account for the nine log lines awaited below, six of one kind and three of
        // the other.
        intruder.SendRpc([0xDE, 0xAD, 0xBE, 0xEF]);
        intruder.SendRpc(Tavlora.Core.GameBox.Model.SerializerExtension.Serialize("just a text", null)!);
        intruder.SendRpc(Tavlora.Core.GameBox.Model.SerializerExtension.Serialize(new object?[] { RPCType.LobbyRPC, 12345 }, null)!);
        a.Connection.SendSyncRPC(SyncRPCType.AskFor_GameStateSync, "valid");
        harness.StepUntil(() => harness.Devices.All(d => d.Received.Count == 1)
            && log.Count("Some empty rpc has arrived") >= 6 && log.Count("A room message was refused") >= 3,
            "the garbage refused and the valid message taken on every device");
        Assert.All(harness.Devices, d => Assert.Equal(3, d.PlayerIds.Length));
    }

    /// <summary>
    /// A short pause must keep the connection: the message sent meanwhile is still delivered, and
    /// the unchanged tavnetId shows that no reconnect took place.
    /// </summary>
    [Fact]
    public async Task A_paused_device_resumes_into_its_room()
    {
        await using var harness = RoomHarness.Start();
        var (a, b, _) = await ThreeInOneRoom(harness);
        var netId = b.Player.tavnetId;

        b.Connection.LeaveApplication(false);
        a.Connection.SendSyncRPC(SyncRPCType.AskFor_GameStateSync, "while paused");
        b.Connection.ResumeApplication();
        a.Connection.SendSyncRPC(SyncRPCType.AskFor_GameStateSync, "after");
        harness.StepUntil(() => harness.Devices.All(d => d.Received.Count == 2), "both messages on every device");

        Assert.Equal(netId, b.Player.tavnetId);
        Assert.Equal(a.PlayerIds, b.PlayerIds);
        Assert.False(b.Connection.leavingApp);
    }

    /// <summary>
    /// Either remaining device may become host, so the test asks which one did instead of expecting
    /// b. What it fixes is that both agree and that b hears of exactly one change.
    /// </summary>
    [Fact]
    public async Task The_host_moves_when_the_host_leaves()
    {
        await using var harness = RoomHarness.Start();
        var (a, b, c) = await ThreeInOneRoom(harness);
        var masters = new List<string>();
        b.Connection.MasterChanged += masters.Add;

        await a.Connection.LeaveRoom(false);
        harness.StepUntil(() => b.Connection.hostId != a.Player.tavnetId && c.Connection.hostId == b.Connection.hostId
                && b.PlayerIds.Length == 2 && c.PlayerIds.Length == 2, "the new host on both remaining devices");

        // The departed device is still in harness.Devices, so Skip(1) limits this to b and c; a is
        // checked on its own below.
        Assert.Single(harness.Devices.Skip(1), d => d.Connection.IsHost);
        var host = b.Connection.IsHost ? b : c;
        // MasterChanged reports the player id of the new host, not its tavnetId.
        Assert.Equal(host.Player.id, Assert.Single(masters));
        Assert.Equal(b.PlayerIds, c.PlayerIds);
        Assert.DoesNotContain(a.Player.id, b.PlayerIds);
        Assert.Null(a.Connection.RoomCode);
        Assert.False(a.Connection.IsHost);
    }

    [Fact]
    public async Task After_a_relay_restart_every_device_is_offered_its_room_and_the_room_gathers_again()
    {
        await using var harness = RoomHarness.Start();
        var (a, _, _) = await ThreeInOneRoom(harness);
        // Read now, because RoomCode becomes null once the room is given up.
        var code = a.Connection.RoomCode!;
        using (var recorder = harness.RecordNotices())
        {
            // The new relay starts once the devices gave the room up: a device whose disconnect notice was cut off
            // by the closing socket would otherwise re-join the new relay silently.
            await harness.Relay.StopAsync();
            harness.StepUntil(() => harness.Devices.All(d => d.Connection.RoomCode == null), "every device to leave the lost room");
            harness.StartRelayAgain();
            var notices = recorder.Notices;
            Assert.Equal(3, notices.Count);
            Assert.All(notices, n => Assert.Equal(("reconnect_confirmation", code), (n.Text.key, n.Text.arguments[0])));
            // Both sides are sorted by name, since the order in which the devices show their
            // notices is not fixed. This proves one notice per device and not three on a single
            // one.
            Assert.Equal(harness.Devices.Select(d => d.Device.Name).Order(), recorder.Shown.Select(s => s.Device.Device.Name).Order());

            // Accepting re-joins: the first device back hosts the room again and the others enter through it.
            recorder.AcceptAll();
            harness.StepUntil(() => harness.Devices.All(d => d.Connection.RoomCode == code && d.Connection.roomEnteredTriggered
                    && d.PlayerIds.Length == 3 && !d.Connection.isConnecting && d.PlayerIds.SequenceEqual(harness.Devices[0].PlayerIds)),
                "every device back in its room with three players");
        }

        // The first device back becomes host, and that need not be Ana, so the host is looked up
        // rather than assumed.
        var host = Assert.Single(harness.Devices, d => d.Connection.IsHost);
        Assert.All(harness.Devices, d => Assert.Equal(host.Player.tavnetId, d.Connection.hostId));
        Assert.All(harness.Devices, d => Assert.False(d.Connection.isAlone));
        Assert.Equal(3, harness.Devices.Select(d => d.Player.tavnetId).Distinct().Count());
        // Nothing was sent before the restart, so 5 rounds from 3 devices give exactly 15 messages
        // on each.
        for (var i = 0; i < 5; i++)
            foreach (var device in harness.Devices)
                device.Connection.SendSyncRPC(SyncRPCType.AskFor_GameStateSync, device.Player.id, i);
        harness.StepUntil(() => harness.Devices.All(d => d.Received.Count == 15), "every message after the restart on every device");
        Assert.All(harness.Devices, d => Assert.Equal(Texts(a), Texts(d)));
    }

    [Fact]
    public async Task A_device_that_leaves_on_purpose_is_offered_nothing()
    {
        await using var harness = RoomHarness.Start();
        var (a, _, _) = await ThreeInOneRoom(harness);
        var notices = new List<ActionNotification>();
        void Shown(ActionNotification n) => notices.Add(n);
        // The event is static and outlives the test. A named local function lets the finally block
        // remove the same handler even when an assertion throws; otherwise it would keep receiving
        // notices from later tests.
        AppNotifications.ActionShown += Shown;
        try
        {
            await a.Connection.LeaveRoom(false);
            harness.StepUntil(() => !a.Link!.IsConnected, "the closed link");
            // One more step after the link has closed gives a late notice the chance to appear
            // before the list is checked.
            harness.Step();
            Assert.Empty(notices);
        }
        finally
        {
            AppNotifications.ActionShown -= Shown;
        }
    }

    /// <summary>
    /// Only the owner of a player may change it. The rule is tried at both ends: in the sending
    /// call on b, and in the receivers when the message is sent without that call.
    /// </summary>
    [Fact]
    public async Task A_device_cannot_update_another_devices_player()
    {
        await using var harness = RoomHarness.Start();
        var (a, b, c) = await ThreeInOneRoom(harness);
        using var log = Log.Capture();

        var forged = new NewHashtable { ["id"] = c.Player.id, ["nickname"] = "Mallory", ["isStreamer"] = true };
        // Refused on the sending device itself, which is why the warning can be checked at once
        // without stepping the harness.
        b.Connection.BroadcastPlayerUpdateCustom(c.Player.id, forged);
        Assert.True(log.Contains("another device owns it", LogLevel.Warning));

        // Goes around the sender's check by sending the raw connection message, so the receivers
        // have to refuse it. The count of at least 3 below includes b, which gets its own message
        // back.
        b.Connection.SendConnectionRPC(ConnectionRpc.UpdatePlayer, forged, b.Player.tavnetId);
        // The permitted update is sent after the forged one and acts as a marker: when it shows on
        // each device, the absence of the forged values means refusal and not just delay.
        var own = new NewHashtable { ["id"] = b.Player.id, ["nickname"] = "Bea" };
        b.Connection.SendConnectionRPC(ConnectionRpc.UpdatePlayer, own, b.Player.tavnetId);
        harness.StepUntil(() => harness.Devices.All(d => d.Connection.GetPlayer(b.Player.id)?.nickname == "Bea"), "b's own update");

        Assert.All(harness.Devices, d => Assert.NotEqual("Mallory", d.Connection.GetPlayer(c.Player.id)?.nickname));
        Assert.All(harness.Devices, d => Assert.False(d.Connection.GetPlayer(c.Player.id)!.isStreamer));
        Assert.True(log.Count("Refused an update of player " + c.Player.id) >= 3);
    }

    [Fact]
    public async Task A_join_that_the_relay_never_answers_fails_without_holding_the_loading_screen()
    {
        await using var harness = RoomHarness.Start();
        var lonely = harness.AddDevice("Lonely");
        // Far shorter than the wait for a host's answer. The final assertion relies on this: the
        // failure must come from the connection attempt, before EnterRoomTimeout could have run
        // out.
        lonely.JoinTimeout = TimeSpan.FromSeconds(1);
        await harness.Relay.StopAsync();
        var started = DateTime.UtcNow;

        var (joined, isHost) = harness.Run(lonely, () => lonely.Connection.JoinRoom("WXYZ"));

        Assert.False(joined);
        Assert.False(isHost);
        Assert.False(lonely.Connection.isConnecting);
        Assert.False(lonely.Device.Run(() => AppLoader.IsLoading));
        Assert.True(DateTime.UtcNow - started < lonely.Connection.EnterRoomTimeout);
    }

    /// <summary>
    /// Here the relay answers but nobody in the room does. A plain join must give up and show a
    /// notice with the room code, while a rejoin to the same room must succeed with the guest as
    /// its only player.
    /// </summary>
    [Fact]
    public async Task A_join_that_no_host_answers_fails_with_the_retry_notice_and_a_rejoin_enters_alone()
    {
        await using var harness = RoomHarness.Start();
        var guest = harness.AddDevice("Guest");
        // Takes the first place in the relay's room without speaking the room protocol, so the
        // guest finds the room occupied but gets no answer.
        using var silentHost = new Manager("127.0.0.1", harness.Relay.Port, guest.Device.Loop.SynchronizationContext);
        var hostAnswer = guest.Device.Start(() => silentHost.ConnectRoom("MUTE"));
        harness.StepUntil(() => hostAnswer.IsCompleted, "the silent host's join");
        guest.Connection.EnterRoomTimeout = TimeSpan.FromSeconds(1);
        guest.Connection.RejoinWatchTimeout = TimeSpan.FromSeconds(1);
        using (var recorder = harness.RecordNotices())
        {
            Assert.Equal((false, false), harness.Run(guest, () => guest.Connection.JoinRoom("MUTE")));
            var notices = recorder.Notices;
            Assert.Equal(("error_joining", "MUTE"), (Assert.Single(notices).Text.key, notices[0].Text.arguments[0]));
            Assert.Null(guest.Connection.RoomCode);
            Assert.False(guest.Device.Run(() => AppLoader.IsLoading));

            // Raised so that the entry timeout cannot end the rejoin first; RejoinWatchTimeout
            // stays at one second.
            guest.Connection.EnterRoomTimeout = TimeSpan.FromSeconds(20);
            Assert.True(harness.Run(guest, () => guest.Connection.ReconnectRoom("MUTE")));
            Assert.Equal("MUTE", guest.Connection.RoomCode);
            Assert.Equal([guest.Player.id], guest.PlayerIds);
            // Entering alone does not make the guest host, as the silent peer is still connected
            // to that room.
            Assert.False(guest.Connection.IsHost);
        }
    }

    /// <summary>
    /// Both calls start before either has finished. Run in sequence, each enters an empty room as
    /// its host, giving (true, true) twice, and the device ends in the room asked for last.
    /// </summary>
    [Fact]
    public async Task Joins_started_together_run_one_after_the_other()
    {
        await using var harness = RoomHarness.Start();
        var device = harness.AddDevice("Twice");

        var first = device.Device.Start(() => device.Connection.JoinRoom("AAAA"));
        var second = device.Device.Start(() => device.Connection.JoinRoom("BBBB"));
        harness.StepUntil(() => first.IsCompleted && second.IsCompleted, "both joins");

        // Both tasks are complete by now, so awaiting them only yields the result or rethrows a
        // failure.
        Assert.Equal((true, true), await first);
        Assert.Equal((true, true), await second);
        Assert.Equal("BBBB", device.Connection.RoomCode);
        Assert.Equal([device.Player.id], device.PlayerIds);
        Assert.True(device.Connection.IsHost);
    }

    [Fact]
    public async Task A_rejoin_as_first_device_keeps_the_players_who_join_meanwhile()
    {
        await using var harness = RoomHarness.Start();
        var a = harness.AddDevice("Ana");
        var b = harness.AddDevice("Bo");
        var started = DateTime.UtcNow;

        Assert.True(harness.Run(a, () => a.Connection.ReconnectRoom("QK7D")));
        // The rejoin must return before its watch time is over, so that Bo's join can fall within
        // that time. The player list on Ana must then contain Bo and not be reset to her alone.
        Assert.True(DateTime.UtcNow - started < a.Connection.RejoinWatchTimeout);
        Assert.Equal((true, false), harness.Run(b, () => b.Connection.JoinRoom("QK7D")));
        harness.Step();

        Assert.Equal([a.Player.id, b.Player.id], a.PlayerIds);
        Assert.Equal(a.PlayerIds, b.PlayerIds);
    }

    [Fact]
    public async Task The_relay_tells_whether_a_room_still_has_devices()
    {
        await using var harness = RoomHarness.Start();
        var (a, b, c) = await ThreeInOneRoom(harness);
        var code = a.Connection.RoomCode!;

        Assert.True(harness.Run(c, () => c.Connection.DoesRoomExist(code)));
        Assert.False(harness.Run(c, () => c.Connection.DoesRoomExist("NOPE")));
        foreach (var device in harness.Devices)
            await device.Connection.LeaveRoom(false);
        // The relay may notice the departures later than the devices finish leaving, so the
        // question is asked only once its room count is zero.
        harness.StepUntil(() => harness.Relay.RoomCount == 0, "the room to empty");
        Assert.False(harness.Run(a, () => a.Connection.DoesRoomExist(code)));
        await harness.Relay.StopAsync();
        // An unreachable relay also yields false instead of an exception, so false alone does not
        // prove that a room is empty.
        Assert.False(harness.Run(b, () => b.Connection.DoesRoomExist(code)));
    }

    /// <summary>
    /// Both ids are 0 before a join, so comparing them alone would find 0 equal to 0 and call the
    /// device host; IsHost must still be false.
    /// </summary>
    [Fact]
    public async Task Before_the_first_join_no_device_is_host()
    {
        await using var harness = RoomHarness.Start();
        var device = harness.AddDevice("Fresh");

        Assert.Equal((ushort)0, device.Connection.hostId);
        Assert.Equal((ushort)0, device.Player.tavnetId);
        Assert.False(device.Connection.IsHost);
    }

    /// <summary>
    /// Joins run one at a time, which fixes the player order as Ana, Bo, Cy and makes Ana host.
    /// Tests rely on both, and on the devices having the same order in harness.Devices.
    /// </summary>
    private static async Task<(RoomDevice A, RoomDevice B, RoomDevice C)> ThreeInOneRoom(RoomHarness harness)
    {
        var a = harness.AddDevice("Ana");
        var b = harness.AddDevice("Bo");
        var c = harness.AddDevice("Cy");
        Assert.True(harness.Run(a, () => a.Connection.CreateRoom()));
        var code = a.Connection.RoomCode!;
        Assert.Equal((true, false), harness.Run(b, () => b.Connection.JoinRoom(code)));
        Assert.Equal((true, false), harness.Run(c, () => c.Connection.JoinRoom(code)));
        // A finished join only speaks for the joining device; the others may still have to hear of
        // Cy.
        harness.StepUntil(() => harness.Devices.All(d => d.PlayerIds.Length == 3), "three players on every device");
        await Task.CompletedTask;
        return (a, b, c);
    }

    /// <summary>
    /// Turns each received message into one string so that whole histories can be compared: fields
    /// 2 and 7 become "2:7", and a null field becomes an empty piece.
    /// </summary>
    private static string[] Texts(RoomDevice device) =>
        [.. device.Received.Select(f => string.Join(":", f.Select(v => v?.ToString())))];
}
