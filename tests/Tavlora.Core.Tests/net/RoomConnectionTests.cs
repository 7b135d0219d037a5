/*
 * Drives one device's AppNewConnection by hand: a test puts messages in through the send methods
 * or as raw bytes through HandleRpc, calls Update to play a frame, and reads what the room's
 * events delivered. Messages wait in a queue until Update drains it, so an assertion placed before
 * Update checks that nothing was dispatched early. Most tests start from LoadedDevice, which
 * resets the clock and loads the connection; the two tests of the sent-hash table skip loading
 * because they only fill and clear that table.
 */
using Tavlora.Testing;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.Net;

/// <summary>The envelope, alone mode, the per-frame drain and the echo-delay statistics of one device.</summary>
[Collection(RoomCollection.Name)]
public sealed class RoomConnectionTests : IsolatedTest
{
    [Fact]
    public async Task Alone_a_lobby_message_is_dispatched_by_the_next_frame_without_the_relay()
    {
        var device = await LoadedDevice();
        var received = new List<(LobbyEventType, object?[])>();
        device.Room.LobbyRpcReceived += (type, fields) => received.Add((type, fields));

        device.Connection.SendLobbyRPC(LobbyEventType.PlayerKicked, "p1");
        // Sending only queues the message, so the handler has seen nothing until the Update below
        // runs the drain.
        Assert.Empty(received);
        device.Connection.Update(0.016f);

        // A device alone without a room on the relay is its own host: its message comes back wrapped as the host's,
        // so that it acts on it (a request would wait for a host that is not there).
        var (type, fields) = Assert.Single(received);
        Assert.Equal(LobbyEventType.HostRPCWrapper, type);
        // The wrapper's fields are the real event type, then its arguments, then the sender's
        // ushort id, which is 0 for a device that has no relay connection.
        Assert.Equal([LobbyEventType.PlayerKicked, "p1", (ushort)0], fields);
        Assert.False(device.Connection.Tavnet!.IsConnected);
        Assert.Equal(0, device.Connection.ping);
    }

    [Fact]
    public async Task Not_alone_and_outside_a_room_a_message_is_dropped_with_a_warning()
    {
        var device = await LoadedDevice();
        // With the alone flag cleared and no room joined, the message can neither loop back
        // locally nor go out to a relay.
        device.Connection.isAlone = false;
        using var log = Log.Capture();

        device.Connection.SendSyncRPC(SyncRPCType.AskFor_GameStateSync);

        Assert.True(log.Contains("Sending RPC while not connected", LogLevel.Warning));
        // The message must be dropped for good: one left in the queue would be dispatched by a
        // later frame.
        Assert.Equal(0, device.Connection.QueuedMessages);
    }

    [Fact]
    public async Task A_burst_is_drained_at_most_a_thousand_a_frame_in_arrival_order()
    {
        var device = await LoadedDevice();
        var seen = new List<int>();
        device.Room.SyncRpcReceived += (_, fields) => seen.Add((int)fields[0]!);
        // One and a half times the limit of a frame: the first Update takes 1000 and leaves 500
        // for the second.
        for (var i = 0; i < 1500; i++)
            device.Connection.SendSyncRPC(SyncRPCType.AskFor_GameStateSync, i);

        device.Connection.Update(0.016f);
        Assert.Equal(1000, seen.Count);
        device.Connection.Update(0.016f);

        // Comparing with the whole range catches a lost, doubled or reordered message in one
        // assertion.
        Assert.Equal(Enumerable.Range(0, 1500), seen);
    }

    [Fact]
    public async Task Malformed_messages_are_logged_and_skipped_without_ending_the_drain()
    {
        var device = await LoadedDevice();
        var seen = new List<object?[]>();
        device.Room.SyncRpcReceived += (_, fields) => seen.Add(fields);
        var handlerCalls = 0;
        // The counter goes up before the throw, so handlerCalls shows that the handler ran even
        // though it never returns.
        device.Room.LobbyRpcReceived += (_, _) => throw new InvalidOperationException("handler " + ++handlerCalls);
        using var log = Log.Capture();

        // An envelope that ends after its kind, with no event type to dispatch on.
        Feed(device, [RPCType.GameSyncRPC]);
        Feed(device, [RPCType.LobbyRPC, "not an event type"]);
        // A plain number stands where the message kind belongs.
        Feed(device, [3, SyncRPCType.LobbySync]);
        Feed(device, [RPCType.GameplayRPC, "#act", "not bytes"]);
        Feed(device, [RPCType.ConnectionRPC, ConnectionRpc.UpdatePlayer, "not a key form", (ushort)0]);
        // This message is well formed; it is the one that reaches the throwing lobby handler,
        // which proves that a failing subscriber does not stop the drain either.
        Feed(device, [RPCType.LobbyRPC, LobbyEventType.GameSelected, "uno"]);
        device.Connection.HandleRpc([1, 2, 3, 4, 5]);
        // A payload may be only a player action: a value source named by its tag is never made.
        Feed(device, [RPCType.GameplayRPC, "#act", SerializerExtension.Serialize(new DataReference(typeof(int), "n"), null)]);
        // The valid message goes in last, so its arrival shows that the drain got past everything
        // queued before it.
        Feed(device, [RPCType.GameSyncRPC, SyncRPCType.AskFor_GameStateSync, "still here"]);
        device.Connection.Update(0.016f);

        Assert.Equal("still here", Assert.Single(seen)[0]);
        Assert.Equal(1, handlerCalls);
        Assert.Equal(2, log.Count("Some empty rpc has arrived"));
        Assert.True(log.Count("A room message was refused") >= 6);
        Assert.True(log.Count("A room message was refused: The type 'Tavlora.Core.GameBox.Model.DataReference, Tavlora.Core'") >= 1);
    }

    /// <summary>
    /// The delays sit on both sides of each limit: 399 is still Stable and 400 is already Unstable,
    /// so each limit belongs to the worse quality, and likewise at 800 and 1200.
    /// </summary>
    [Theory]
    [InlineData(399, ConnectionQuality.Stable)]
    [InlineData(400, ConnectionQuality.Unstable)]
    [InlineData(799, ConnectionQuality.Unstable)]
    [InlineData(800, ConnectionQuality.Bad)]
    [InlineData(1199, ConnectionQuality.Bad)]
    [InlineData(1200, ConnectionQuality.ReallyBad)]
    public void Echo_delays_map_to_qualities(int delay, ConnectionQuality quality) =>
        Assert.Equal(quality, AppNewConnection.QualityOf(delay));

    [Fact]
    public async Task Echo_statistics_and_quality_tests_follow_the_frame_clock()
    {
        var device = await LoadedDevice();
        var connection = device.Connection;
        foreach (var sample in new[] { 100, 200, 301 })
            connection.CalculatePingAvg(sample);
        // The samples add up to 601, and 601 / 3 is kept as the whole number 200.
        Assert.Equal((200, 3, 100, 301), (connection.avgPing, connection.avgPingCount, connection.minPing, connection.maxPing));

        var tests = new List<ConnectionQuality>();
        connection.OnWifiQuality += tests.Add;
        connection.isAlone = false;
        // 850 falls in the Bad range while the average of 200 would be Stable, so the result below
        // shows that the test reads the latest ping and not the average.
        connection.ping = 850;
        // 2.0 and 1.0 add up to exactly 3 seconds, which is not enough; the extra 0.01 passes the
        // limit and raises one quality test, which also sets the average back to 0.
        connection.Update(2.0f);
        connection.Update(1.0f);
        Assert.Empty(tests);
        connection.Update(0.01f);
        Assert.Equal([ConnectionQuality.Bad], tests);
        Assert.Equal(0, connection.avgPing);
    }

    [Fact]
    public void The_table_of_sent_hashes_stays_bounded()
    {
        var device = new RoomDevice("Echo", null, 1);
        var now = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // All the hashes are remembered at the same instant, so none can expire by age and the
        // count limit alone has to hold the table down.
        for (uint i = 0; i < 5000; i++)
            device.Connection.RememberSent(i, now);
        Assert.Equal(AppNewConnection.MaxPendingEchoes, device.Connection.PendingEchoes);

        // Five minutes later the old entries have expired, and this send clears them out, leaving
        // only its own.
        device.Connection.RememberSent(9999, now.AddMinutes(5));
        Assert.Equal(1, device.Connection.PendingEchoes);
    }

    [Fact]
    public async Task Echoes_taken_on_the_receive_thread_while_sends_fill_the_table_leave_it_whole()
    {
        var device = new RoomDevice("Echo", null, 1);
        var now = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Four times as many bodies as the table holds, so that it keeps overflowing while echoes
        // take entries out.
        var bodies = Enumerable.Range(0, 4 * AppNewConnection.MaxPendingEchoes)
            .Select(i => SerializerExtension.Serialize(new object?[] { i }, null)!).ToArray();
        // The hashes come from the very bytes given to HandleRpc below, so an arriving body can
        // match a remembered send.
        var hashes = bodies.Select(b => DataUtils.ComputeHash32(b, 0)).ToArray();

        var sends = Task.Run(() =>
        {
            for (var round = 0; round < 40; round++)
                foreach (var hash in hashes)
                    device.Connection.RememberSent(hash, now);
        });
        var echoes = Task.Run(() =>
        {
            // Echoes go on for as long as the sends run, which keeps both threads on the table at
            // once.
            while (!sends.IsCompleted)
                foreach (var body in bodies)
                    device.Connection.HandleRpc(body);
        });
        // An exception on either thread surfaces here, and the time limit turns a deadlock into a
        // failure instead of a hang.
        await Task.WhenAll(sends, echoes).WaitAsync(TimeSpan.FromMinutes(2));

        // How many entries remain depends on how the threads interleaved, so only the bounds are
        // checked; the exact check follows once everything old has expired.
        Assert.InRange(device.Connection.PendingEchoes, 0, AppNewConnection.MaxPendingEchoes);
        device.Connection.RememberSent(1, now.AddMinutes(5));
        Assert.Equal(1, device.Connection.PendingEchoes);
    }

    [Fact]
    public async Task Alone_in_a_room_a_player_update_comes_straight_back()
    {
        var device = await LoadedDevice();
        var updates = new List<string>();
        device.Connection.PlayerDataUpdated += (id, _) => updates.Add(id);
        // Without a room the player update goes nowhere, unlike a lobby message, which an alone
        // device dispatches to itself.
        device.Player.BroadcastUpdate(device.Connection);
        device.Connection.Update(0.016f);
        Assert.Empty(updates);

        // The room is set up by hand, with the code before the creation callback; the device stays
        // alone but now counts as being in a room.
        device.Connection.RoomCode = "SOLO";
        device.Connection.OnRoomCreated();

        device.Player.nickname = "Renamed";
        device.Player.BroadcastUpdate(device.Connection);
        device.Connection.Update(0.016f);

        Assert.NotEmpty(updates);
        Assert.All(updates, id => Assert.Equal(device.Player.id, id));
        Assert.True(device.Connection.isAlone);
    }

    private static async Task<RoomDevice> LoadedDevice()
    {
        // The clock is reset before the device is made, so that Load runs without an override.
        AppTime.SetClock(null);
        var device = new RoomDevice("Solo", null, 1);
        await device.Connection.Load();
        return device;
    }

    /// <summary>
    /// Serializes the values as an envelope and hands them over as received bytes, bypassing the
    /// send methods and so allowing shapes those would not build. The message still waits for the
    /// next Update.
    /// </summary>
    private static void Feed(RoomDevice device, object?[] values) =>
        device.Connection.HandleRpc(SerializerExtension.Serialize(values, null)!);
}
