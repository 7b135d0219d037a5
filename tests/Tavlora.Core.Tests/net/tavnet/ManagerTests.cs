/*
 * Drives a real Manager against a scripted relay on loopback, where the test itself accepts each
 * connection, reads the packets and sends the answers. A test starts an operation, accepts the
 * link, expects its packets, replies and then reads the events from the probe. A join is awaited
 * after the relay's answer, because its task waits for that answer. Where a packet must have no
 * visible effect, a room message is sent behind it: packets are handled in order, so once its
 * event arrives the earlier one has been dealt with.
 */
using Tavlora.Core.Net.Tavnet;
using Tavlora.Testing;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.Net.Tavnet;

public sealed class ManagerTests : IDisposable
{
    private readonly ScriptedRelay _relay = new();
    private readonly ManagerProbe _probe;

    /// <summary>
    /// The relay's field initializer has already run here, so its port is known before the probe is
    /// built.
    /// </summary>
    public ManagerTests() => _probe = new ManagerProbe(_relay.Port);

    private Manager Manager => _probe.Manager;

    public void Dispose()
    {
        // The probe goes first: a relay closed under a living Manager would look like a lost
        // connection and start a reconnect.
        _probe.Dispose();
        _relay.Dispose();
    }

    [Fact]
    public async Task Every_sent_packet_is_held_until_an_acknowledgement_releases_the_oldest()
    {
        var join = Manager.ConnectRoom("ABCD");
        var link = await _relay.AcceptAsync();
        Assert.Equal("ABCD", (await link.ExpectAsync<ToServer_JoinRoom>()).roomCode);
        await link.SendAsync(new ToClient_Stablished(2, 1));
        Assert.Equal((2, 1), await join);

        Manager.SendRpc([1, 2, 3]);
        Manager.PauseConnection();
        // The leading zero is the envelope's header for a message too short to compress.
        Assert.Equal([0x00, 1, 2, 3], (await link.ExpectAsync<ToServer_SendMessage>()).data);
        await link.ExpectAsync<ToServer_ConnectionPause>();
        var connection = Manager.GetActiveConnection();
        // The three held packets are the join, the message and the pause, none of them
        // acknowledged yet.
        Assert.Equal(3, connection.UnackedCount);

        await link.SendAsync(new ToClient_Ack());
        // An acknowledgement raises no event, so this message marks the point where it has been
        // handled and the count can be read.
        await link.DeliverAsync([9]);
        Assert.Equal("rpc 09", await _probe.NextAsync());
        Assert.Equal(2, connection.UnackedCount);
        // The join, being the oldest, is gone. Popping hands out the rest from oldest to newest
        // and empties the queue, which sets up the acknowledgement with nothing held.
        Assert.Equal(new[] { (byte)PacketType.ToServer_SendMessage, (byte)PacketType.ToServer_ConnectionPause },
            connection.PopUnackedMessages().Select(p => p[0]));

        // An acknowledgement with nothing held changes nothing.
        await link.SendAsync(new ToClient_Ack());
        await link.DeliverAsync([10]);
        Assert.Equal("rpc 0A", await _probe.NextAsync());
        Assert.Equal(0, connection.UnackedCount);
    }

    [Fact]
    public async Task Relay_events_reach_the_subscribers_in_the_order_read()
    {
        var join = Manager.ConnectRoom("EVTS");
        var link = await _relay.AcceptAsync();
        await link.ExpectAsync<ToServer_JoinRoom>();
        await link.SendAsync(new ToClient_Stablished(3, 1));
        await join;

        await link.DeliverAsync([1]);
        await link.SendAsync(new ToClient_PeerDisconnected(1));
        await link.SendAsync(new ToClient_NewHost(2));
        await link.DeliverAsync(new byte[600]);

        Assert.Equal("rpc 01", await _probe.NextAsync());
        Assert.Equal("peerDisconnected 1", await _probe.NextAsync());
        Assert.Equal("newHost 2", await _probe.NextAsync());
        // The probe writes two hex digits per byte, so 600 zero bytes become 1200 zeros.
        Assert.Equal("rpc " + new string('0', 1200), await _probe.NextAsync());
    }

    [Fact]
    public async Task A_silent_reconnect_joins_the_room_again_resends_the_held_packets_and_tells_the_connection()
    {
        var join = Manager.ConnectRoom("QK7D");
        var link = await _relay.AcceptAsync();
        await link.ExpectAsync<ToServer_JoinRoom>();
        await link.SendAsync(new ToClient_Stablished(2, 1));
        // This releases the join, so the message sent next is the one packet still held when the
        // link closes.
        await link.SendAsync(new ToClient_Ack());
        await join;
        Manager.SendRpc([7]);
        await link.ExpectAsync<ToServer_SendMessage>();

        link.Close();

        // The join was acknowledged, so only the fresh join brings the device back into its room.
        var second = await _relay.AcceptAsync();
        Assert.Equal("QK7D", (await second.ExpectAsync<ToServer_JoinRoom>()).roomCode);
        // The fresh join has to go out before the held message, since the new connection is in no
        // room until then.
        Assert.Equal([0x00, 7], (await second.ExpectAsync<ToServer_SendMessage>()).data);
        await second.SendAsync(new ToClient_Stablished(4, 3));
        // The first join is long complete, so the answer to this one is reported as an event
        // carrying the new ids, client 4 and host 3.
        Assert.Equal("onReconnected 4 3", await _probe.NextAsync());
        Assert.Equal("QK7D", Manager.RoomCode);
    }

    [Fact]
    public async Task A_join_still_held_at_the_loss_is_sent_once_and_completes_the_pending_join()
    {
        var join = Manager.ConnectRoom("HOLD");
        var link = await _relay.AcceptAsync();
        await link.ExpectAsync<ToServer_JoinRoom>();

        link.Close();

        var second = await _relay.AcceptAsync();
        Assert.Equal("HOLD", (await second.ExpectAsync<ToServer_JoinRoom>()).roomCode);
        await second.SendAsync(new ToClient_Stablished(1, 1));
        Assert.Equal((1, 1), await join);
        // One held packet means the old join was reused; a fresh join added to it would have made
        // two. The answer completes the pending task, so no onReconnected follows.
        Assert.Equal(1, Manager.GetActiveConnection().UnackedCount);
        Assert.True(await _probe.StaysQuietAsync(TimeSpan.FromMilliseconds(300)));
    }

    [Fact]
    public async Task The_third_loss_without_a_frame_between_ends_the_link_once()
    {
        // Sending opens a connection by itself, without a join. The message stays unacknowledged,
        // so it turns up again on every new link.
        Manager.SendRpc([1]);
        for (var loss = 0; loss < 3; loss++)
        {
            var link = await _relay.AcceptAsync();
            Assert.Equal([0x00, 1], (await link.ExpectAsync<ToServer_SendMessage>()).data);
            link.Close();
        }

        Assert.Equal("onDisconnected", await _probe.NextAsync());
        // After the third loss no fourth connection may arrive, and the end is reported a single
        // time.
        Assert.True(await _relay.StaysQuietAsync(TimeSpan.FromMilliseconds(500)));
        Assert.True(await _probe.StaysQuietAsync(TimeSpan.FromMilliseconds(100)));
        Assert.False(Manager.IsConnected);
    }

    [Fact]
    public async Task A_frame_between_losses_starts_the_count_again()
    {
        Manager.SendRpc([1]);
        var first = await _relay.AcceptAsync();
        first.Close();
        var second = await _relay.AcceptAsync();
        await second.ExpectAsync<ToServer_SendMessage>();
        // Any frame from the relay will do here. It clears the one loss counted so far, so the two
        // closes below make two instead of the three that would end the link.
        await second.SendAsync(new ToClient_NewHost(1));
        Assert.Equal("newHost 1", await _probe.NextAsync());
        second.Close();
        (await _relay.AcceptAsync()).Close();

        // Two losses since the last frame: still repaired silently.
        var fourth = await _relay.AcceptAsync();
        Assert.Equal([0x00, 1], (await fourth.ExpectAsync<ToServer_SendMessage>()).data);
        Assert.True(await _probe.StaysQuietAsync(TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public async Task An_invalid_frame_length_ends_the_connection_and_reconnects()
    {
        using var log = Log.Capture();
        Manager.SendRpc([1]);
        var link = await _relay.AcceptAsync();
        await link.ExpectAsync<ToServer_SendMessage>();

        // These four bytes are a frame length with no body behind them, so the refusal must come
        // from the length alone.
        await link.SendRawAsync(BitConverter.GetBytes(1_000_000));

        var second = await _relay.AcceptAsync();
        await second.ExpectAsync<ToServer_SendMessage>();
        Assert.True(log.Contains("[TAVNET] Malicious or invalid message 1000000", LogLevel.Error));
        Assert.True(log.Contains("[TAVNET] Reconnect attempt"));
    }

    [Fact]
    public async Task Frames_that_do_not_decode_and_refused_envelopes_are_dropped_and_the_link_goes_on()
    {
        using var log = Log.Capture();
        Manager.SendRpc([1]);
        var link = await _relay.AcceptAsync();
        await link.ExpectAsync<ToServer_SendMessage>();

        // A frame is a four-byte little-endian length, then a two-byte packet type and the body.
        // The first has no room for a type, the second has the unknown type 5, and the third has
        // type 10 with a body of one byte.
        await link.SendRawAsync([0, 0, 0, 0]);
        await link.SendRawAsync([2, 0, 0, 0, 5, 0]);
        await link.SendRawAsync([3, 0, 0, 0, 10, 0, 1]);
        // This envelope claims 4,294,967,295 + 2 bytes and the next has an unsupported version,
        // which gives the two dropped messages counted below.
        await link.SendAsync(new ToClient_ReceiveMessage([0xC0, 0xFF, 0xFF, 0xFF, 0xFF, 0x10, 0x61]));
        await link.SendAsync(new ToClient_ReceiveMessage([0x01, 0x61]));
        await link.DeliverAsync([0x42]);

        Assert.Equal("rpc 42", await _probe.NextAsync());
        Assert.True(log.Contains("Data length is less than 2 bytes : 0"));
        Assert.True(log.Contains("Unknown packet type: 5", LogLevel.Error));
        Assert.Equal(2, log.Count("[TAVNET] Dropped a room message"));
    }

    [Fact]
    public async Task A_join_without_an_answer_fails_and_a_late_answer_changes_nothing()
    {
        Manager.JoinTimeout = TimeSpan.FromMilliseconds(300);
        var join = Manager.ConnectRoom("LATE");
        var link = await _relay.AcceptAsync();
        await link.ExpectAsync<ToServer_JoinRoom>();

        var failure = await Assert.ThrowsAsync<TimeoutException>(() => join);
        Assert.Equal("Too long to connect", failure.Message);
        // The timeout fails the join's task but leaves the connection open.
        Assert.True(Manager.IsConnected);

        await link.SendAsync(new ToClient_Stablished(1, 1));
        await link.DeliverAsync([5]);
        // Reading the message as the very first event shows that the late answer raised none, not
        // even onReconnected.
        Assert.Equal("rpc 05", await _probe.NextAsync());
    }

    [Fact]
    public async Task A_resume_joins_again_and_its_answer_changes_nothing()
    {
        // There is no connection yet, so this does nothing: the first packet the relay reads below
        // is the join for RSME, not NONE.
        Manager.ResumeConnection("NONE");
        var join = Manager.ConnectRoom("RSME");
        var link = await _relay.AcceptAsync();
        await link.ExpectAsync<ToServer_JoinRoom>();
        await link.SendAsync(new ToClient_Stablished(2, 1));
        await join;

        Manager.ResumeConnection("RSME");
        Assert.Equal("RSME", (await link.ExpectAsync<ToServer_JoinRoom>()).roomCode);
        // No join is pending and no link was lost, so this answer neither completes a task nor
        // raises onReconnected.
        await link.SendAsync(new ToClient_Stablished(2, 1));
        await link.DeliverAsync([6]);
        Assert.Equal("rpc 06", await _probe.NextAsync());
    }

    [Fact]
    public async Task The_relay_s_disconnect_ends_the_link_without_a_reconnect()
    {
        Manager.SendRpc([1]);
        var link = await _relay.AcceptAsync();
        await link.ExpectAsync<ToServer_SendMessage>();

        // The disconnect packet makes the difference: a close without it is treated as a loss and
        // repaired.
        await link.SendAsync(new ToClient_Disconnect());
        link.Close();

        Assert.Equal("onDisconnected", await _probe.NextAsync());
        Assert.True(await _relay.StaysQuietAsync(TimeSpan.FromMilliseconds(500)));
        Assert.True(await _probe.StaysQuietAsync(TimeSpan.FromMilliseconds(100)));
    }

    [Fact]
    public async Task Leaving_the_room_closes_the_link_and_reports_it_once()
    {
        var join = Manager.ConnectRoom("BYE1");
        var link = await _relay.AcceptAsync();
        await link.ExpectAsync<ToServer_JoinRoom>();
        await link.SendAsync(new ToClient_Stablished(1, 1));
        await join;

        Manager.DisconnectRoom();

        Assert.Equal("onDisconnected", await _probe.NextAsync());
        Assert.Null(Manager.RoomCode);
        Assert.True(await _relay.StaysQuietAsync(TimeSpan.FromMilliseconds(300)));

        // The next operation opens a new connection; pause and resume need one.
        Manager.PauseConnection();
        Assert.False(Manager.IsConnected);
        // RoomCode is null by now, so the new link starts with this message and no join. That it
        // is the first packet also shows the pause was not kept for later, and an empty message
        // travels as an empty envelope.
        Manager.SendRpc([]);
        var next = await _relay.AcceptAsync();
        Assert.Empty((await next.ExpectAsync<ToServer_SendMessage>()).data);
    }

    [Fact]
    public async Task A_redirect_moves_the_join_to_the_named_relay()
    {
        using var other = new ScriptedRelay();
        var join = Manager.ConnectRoom("MOVE");
        var link = await _relay.AcceptAsync();
        await link.ExpectAsync<ToServer_JoinRoom>();

        // The pending join outlives the move: the second relay's answer completes the same task,
        // and neither a disconnect nor a reconnect is reported.
        await link.SendAsync(new ToClient_RedirectServer("127.0.0.1", other.Port));

        var moved = await other.AcceptAsync();
        Assert.Equal("MOVE", (await moved.ExpectAsync<ToServer_JoinRoom>()).roomCode);
        await moved.SendAsync(new ToClient_Stablished(2, 1));
        Assert.Equal((2, 1), await join);
        Assert.True(await _probe.StaysQuietAsync(TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public void Messages_longer_than_a_frame_can_carry_are_refused_before_sending()
    {
        Assert.Throws<ArgumentException>(() => Manager.SendRpc(new byte[Lz4Envelope.MaxMessageLength + 1]));
        // The length is checked before a connection is opened, so a refused message leaves no link
        // behind.
        Assert.False(Manager.IsConnected);
    }
}
