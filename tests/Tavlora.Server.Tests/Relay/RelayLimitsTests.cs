/*
 * Sets one tight limit per test on a relay from RelayFixture and watches its effect through
 * RawRelayClient connections. The tests cover silent connections, a crowd beyond the connection
 * cap, paced bytes and paced room queries; the last of these runs on the default settings. Several
 * of them depend on real time, so the intervals have to stay well apart from each other. The
 * fixture stops the relays after each test.
 */
using System.Net;
using System.Net.Sockets;
using Tavlora.Core.Net.Tavnet;

namespace Tavlora.Server.Tests.Relay;

/// <summary>The relay's time-outs, its connection cap and its byte pacing, over loopback.</summary>
public sealed class RelayLimitsTests : IAsyncLifetime
{
    private readonly RelayFixture _relays = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _relays.DisposeAsync();

    [Fact]
    public async Task Connections_that_do_not_join_or_fall_silent_are_closed_and_talking_ones_stay()
    {
        var relay = _relays.Start(s =>
        {
            s.HandshakeTimeout = TimeSpan.FromMilliseconds(300);
            s.IdleTimeout = TimeSpan.FromMilliseconds(900);
        });
        await using var neverJoins = await RawRelayClient.ConnectAsync(relay.Port);
        await using var fallsSilent = await RawRelayClient.ConnectAsync(relay.Port);
        await using var talks = await RawRelayClient.ConnectAsync(relay.Port);
        await fallsSilent.JoinAsync("IDLE");
        await talks.JoinAsync("IDLE");

        // Awaited first because it should end after about 300 ms, which leaves the talking device
        // time to start sending before its own 900 ms run out.
        Assert.True(await neverJoins.IsClosedByRelayAsync());

        // The talking device keeps sending, well inside the idle time-out, until the silent one is gone.
        using var talking = new CancellationTokenSource();
        var chatter = Task.Run(async () =>
        {
            while (!talking.IsCancellationRequested)
            {
                await talks.SendMessageAsync([1]);
                await Task.Delay(100);
            }
        });
        Assert.True(await fallsSilent.IsClosedByRelayAsync());
        // The sender is stopped and awaited before the next message, so two writes never overlap
        // on the stream and a failed send surfaces here.
        await talking.CancelAsync();
        await chatter;

        await talks.SendMessageAsync([2]);
        // The device also receives its own earlier messages and news of its peer, so this reads
        // past them until a message starting with 2 arrives, which shows that the connection still
        // works both ways.
        while (await talks.ReceiveAsync() is not ToClient_ReceiveMessage { } received
               || !Lz4Envelope.TryUnwrap(received.data, out var message, out _) || message[0] != 2)
        {
        }
        // The two closed connections must be gone from the relay's count as well, leaving the
        // talking one.
        Assert.Equal(1, relay.ConnectionCount);
    }

    [Fact]
    public async Task Thousands_of_sockets_that_never_join_do_not_keep_a_device_out()
    {
        var relay = _relays.Start(s =>
        {
            s.MaxConnections = 32;
            // Far longer than the test, so the handshake time-out cannot be what makes room for
            // the new device.
            s.HandshakeTimeout = TimeSpan.FromMinutes(5);
        });
        await using var member = await RawRelayClient.ConnectAsync(relay.Port);
        await member.JoinAsync("CROWD");

        var idle = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 2000; i++)
            {
                var socket = new TcpClient();
                // Listed before connecting, so the finally block disposes the socket even when the
                // connect fails.
                idle.Add(socket);
                await socket.ConnectAsync(IPAddress.Loopback, relay.Port);
            }

            await using var device = await RawRelayClient.ConnectAsync(relay.Port);
            // Client id 2 with host 1 shows that the first member kept its place in the room
            // through the crowd of 2000 sockets.
            Assert.Equal((2, 1), await device.JoinAsync("CROWD"));
            await device.SendMessageAsync([7]);
            Assert.Equal([7], await member.ReceiveMessageAsync());
            Assert.Equal([7], await device.ReceiveMessageAsync());
            Assert.True(relay.ConnectionCount <= 32);
        }
        finally
        {
            foreach (var socket in idle)
                socket.Dispose();
        }
    }

    [Fact]
    public async Task Paced_bytes_are_all_delivered_in_order()
    {
        var relay = _relays.Start(s =>
        {
            s.MaxBytesPerSecond = 64 * 1024;
            s.ByteBurst = 16 * 1024;
        });
        await using var sender = await RawRelayClient.ConnectAsync(relay.Port);
        await using var reader = await RawRelayClient.ConnectAsync(relay.Port);
        await sender.JoinAsync("BYTES");
        await reader.JoinAsync("BYTES");

        // Frames larger than the burst still pass, one burst at a time.
        var sizes = new[] { 8 * 1024, 20 * 1024, 1, 12 * 1024, 8 * 1024 };
        // The messages add up to 48 KiB and one byte, three times the burst, so pacing has to set
        // in. Random bytes barely compress, which keeps the wrapped frames about as large as the
        // messages.
        for (var i = 0; i < sizes.Length; i++)
        {
            var message = new byte[sizes[i]];
            new Random(i).NextBytes(message);
            await sender.SendMessageAsync(message);
        }

        for (var i = 0; i < sizes.Length; i++)
        {
            var expected = new byte[sizes[i]];
            // The same seed produces the same bytes again, so the sent messages need not be kept.
            new Random(i).NextBytes(expected);
            Assert.Equal(expected, await reader.ReceiveMessageAsync());
        }
    }

    [Fact]
    public async Task A_connections_room_queries_and_joins_are_paced_so_it_cannot_sweep_the_codes()
    {
        var relay = _relays.Start();
        await using var sweeper = await RawRelayClient.ConnectAsync(relay.Port);
        // The remainder and quotient by 34 make 200 different codes: 0 uses symbols 0 and 0, 199
        // uses symbols 29 and 5.
        var codes = Enumerable.Range(0, 200).Select(i => "Q" + Tavlora.Shared.Net.RoomCode.Alphabet[i % 34] + Tavlora.Shared.Net.RoomCode.Alphabet[i / 34]);
        // Written in one go, so the relay has the queries waiting and its pacing, not the sender,
        // decides how many are answered.
        await sweeper.SendRawAsync([.. codes.SelectMany(c => Protocol.Frame(new ToServer_QueryRoom(c)))]);
        var answered = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (clock.Elapsed < TimeSpan.FromSeconds(1))
            {
                // Each read may wait only for what is left of the second; running out of it is the
                // normal end of the loop and is caught below.
                if (Protocol.Decode(await sweeper.ReceiveFrameAsync(TimeSpan.FromSeconds(1) - clock.Elapsed)) is ToClient_RoomInfo)
                    answered++;
            }
        }
        catch (OperationCanceledException)
        {
        }
        // The burst at once, then a few a second.
        Assert.InRange(answered, 20, 30);
    }
}
