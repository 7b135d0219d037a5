using System.Text;
using Tavlora.Core.Net.Tavnet;

namespace Tavlora.Server.Tests.Relay;

public sealed class RelayServerTests : IAsyncLifetime
{
    private readonly RelayFixture _relays = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _relays.DisposeAsync();

    [Fact]
    public async Task A_join_is_answered_with_the_exact_frames()
    {
        var relay = _relays.Start();
        await using var device = await RawRelayClient.ConnectAsync(relay.Port);

        await device.SendRawAsync(Convert.FromHexString("06000000000041424344"));

        Assert.Equal("08000100" + "0100", Convert.ToHexString(await device.ReceiveFrameAsync()));
        Assert.Equal("0D00", Convert.ToHexString(await device.ReceiveFrameAsync()));
    }

    [Fact]
    public async Task Three_devices_share_one_host_and_see_every_message_in_one_order()
    {
        var relay = _relays.Start();
        var devices = new List<RawRelayClient>();
        for (var i = 0; i < 3; i++)
            devices.Add(await RawRelayClient.ConnectAsync(relay.Port));
        try
        {
            var joins = new List<(ushort ClientId, ushort HostId)>();
            foreach (var device in devices)
                joins.Add(await device.JoinAsync("QK7D"));
            Assert.Equal([(1, 1), (2, 1), (3, 1)], joins.Select(j => ((int)j.ClientId, (int)j.HostId)));

            const int perDevice = 25;
            await Task.WhenAll(devices.Select((device, d) => Task.Run(async () =>
            {
                for (var m = 0; m < perDevice; m++)
                    await device.SendMessageAsync(Encoding.UTF8.GetBytes($"device {d} message {m}"));
            })));

            var seen = await Task.WhenAll(devices.Select(async device =>
            {
                var messages = new List<string>();
                var acks = 0;
                // One acknowledgement follows the join's answer, one each message.
                while (messages.Count < 3 * perDevice || acks < perDevice + 1)
                {
                    var packet = await device.ReceiveAsync(skipAcks: false);
                    if (packet is ToClient_Ack)
                        acks++;
                    else
                    {
                        var received = Assert.IsType<ToClient_ReceiveMessage>(packet);
                        Assert.True(Lz4Envelope.TryUnwrap(received.data, out var message, out _));
                        messages.Add(Encoding.UTF8.GetString(message));
                    }
                }
                Assert.Equal(perDevice + 1, acks);
                return messages;
            }));

            Assert.Equal(seen[0], seen[1]);
            Assert.Equal(seen[0], seen[2]);
            for (var d = 0; d < 3; d++)
            {
                var own = seen[0].Where(m => m.StartsWith($"device {d} ", StringComparison.Ordinal)).ToList();
                Assert.Equal(Enumerable.Range(0, perDevice).Select(m => $"device {d} message {m}"), own);
            }
        }
        finally
        {
            foreach (var device in devices)
                await device.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_host_moves_to_the_oldest_device_when_the_host_leaves()
    {
        var relay = _relays.Start();
        await using var first = await RawRelayClient.ConnectAsync(relay.Port);
        await using var second = await RawRelayClient.ConnectAsync(relay.Port);
        await using var third = await RawRelayClient.ConnectAsync(relay.Port);
        await first.JoinAsync("HOST");
        await second.JoinAsync("HOST");
        await third.JoinAsync("HOST");

        first.Vanish();

        foreach (var device in new[] { second, third })
        {
            Assert.Equal(1, (await device.ExpectAsync<ToClient_PeerDisconnected>()).clientId);
            Assert.Equal(2, (await device.ExpectAsync<ToClient_NewHost>()).clientId);
        }

        await third.SendAsync(new ToServer_LeaveRoom());
        Assert.Equal(3, (await second.ExpectAsync<ToClient_PeerDisconnected>()).clientId);
        await second.SendMessageAsync("still here"u8.ToArray());
        Assert.Equal("still here"u8.ToArray(), await second.ReceiveMessageAsync());

        // A newcomer is given a fresh id and the current host.
        await using var fourth = await RawRelayClient.ConnectAsync(relay.Port);
        Assert.Equal((4, 2), await fourth.JoinAsync("HOST"));
    }

    public static TheoryData<string, byte[]> DroppedFrames => new()
    {
        { "empty frame", Convert.FromHexString("00000000") },
        { "one byte", Convert.FromHexString("0100000008") },
        { "undefined type 5", Convert.FromHexString("020000000500") },
        { "a relay-to-device type", Convert.FromHexString("06000000080005000100") },
        { "a join without a code", Convert.FromHexString("020000000000") },
        { "a join with an overlong code", Protocol.Frame(new ToServer_JoinRoom(new string('X', 65))) },
    };

    [Theory]
    [MemberData(nameof(DroppedFrames))]
    public async Task A_malformed_frame_is_acknowledged_and_dropped_without_disturbing_the_room(string name, byte[] frame)
    {
        var relay = _relays.Start();
        await using var sender = await RawRelayClient.ConnectAsync(relay.Port);
        await using var peer = await RawRelayClient.ConnectAsync(relay.Port);
        await sender.JoinAsync("BADF");
        await peer.JoinAsync("BADF");

        await sender.SendRawAsync(frame);
        await sender.SendMessageAsync(Encoding.UTF8.GetBytes(name));

        Assert.IsType<ToClient_Ack>(await sender.ReceiveAsync(skipAcks: false));
        Assert.Equal(name, Encoding.UTF8.GetString(await peer.ReceiveMessageAsync()));
        Assert.Equal(name, Encoding.UTF8.GetString(await sender.ReceiveMessageAsync()));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1_000_000)]
    [InlineData(int.MaxValue)]
    public async Task An_invalid_frame_length_closes_only_that_connection(int length)
    {
        var relay = _relays.Start();
        await using var attacker = await RawRelayClient.ConnectAsync(relay.Port);
        await using var other = await RawRelayClient.ConnectAsync(relay.Port);
        await using var neighbour = await RawRelayClient.ConnectAsync(relay.Port);
        await attacker.JoinAsync("EVIL");
        await other.JoinAsync("EVIL");
        await neighbour.JoinAsync("NICE");

        // In the same write as a good frame: what came before the bad length is still carried.
        await attacker.SendRawAsync([.. Protocol.Frame(new ToServer_SendMessage(Lz4Envelope.Wrap("last"u8.ToArray()))),
            .. BitConverter.GetBytes(length)]);

        Assert.True(await attacker.IsClosedByRelayAsync());
        Assert.Equal("last"u8.ToArray(), await other.ReceiveMessageAsync());
        Assert.Equal(1, (await other.ExpectAsync<ToClient_PeerDisconnected>()).clientId);
        await neighbour.SendMessageAsync("fine"u8.ToArray());
        Assert.Equal("fine"u8.ToArray(), await neighbour.ReceiveMessageAsync());
    }

    [Fact]
    public async Task The_largest_frame_is_carried_whole()
    {
        var relay = _relays.Start();
        await using var sender = await RawRelayClient.ConnectAsync(relay.Port);
        await using var peer = await RawRelayClient.ConnectAsync(relay.Port);
        await sender.JoinAsync("BIG1");
        await peer.JoinAsync("BIG1");
        var message = new byte[Lz4Envelope.MaxMessageLength];
        new Random(7).NextBytes(message);

        var frame = Protocol.Frame(new ToServer_SendMessage(Lz4Envelope.Wrap(message)));
        Assert.Equal(1_000_000, frame.Length);
        await sender.SendRawAsync(frame);

        Assert.Equal(message, await peer.ReceiveMessageAsync());
    }

    [Fact]
    public async Task A_full_room_refuses_the_join_with_a_disconnect()
    {
        var relay = _relays.Start(s => s.MaxRoomSize = 2);
        await using var first = await RawRelayClient.ConnectAsync(relay.Port);
        await using var second = await RawRelayClient.ConnectAsync(relay.Port);
        await using var third = await RawRelayClient.ConnectAsync(relay.Port);
        await first.JoinAsync("FULL");
        await second.JoinAsync("FULL");

        await third.SendAsync(new ToServer_JoinRoom("FULL"));

        await third.ExpectAsync<ToClient_Disconnect>();
        Assert.True(await third.IsClosedByRelayAsync());
    }

    [Fact]
    public async Task A_paused_device_gets_the_room_s_frames_in_order_once_it_speaks_again()
    {
        var relay = _relays.Start();
        await using var sleeper = await RawRelayClient.ConnectAsync(relay.Port);
        await using var talker = await RawRelayClient.ConnectAsync(relay.Port);
        await sleeper.JoinAsync("NAPS");
        await talker.JoinAsync("NAPS");
        await sleeper.ExpectAsync<ToClient_Ack>(skipAcks: false);
        await sleeper.SendAsync(new ToServer_ConnectionPause());
        await sleeper.ExpectAsync<ToClient_Ack>(skipAcks: false);

        for (var i = 0; i < 3; i++)
            await talker.SendMessageAsync([(byte)i]);
        for (var i = 0; i < 3; i++)
            Assert.Equal([(byte)i], await talker.ReceiveMessageAsync());
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => sleeper.ReceiveFrameAsync(TimeSpan.FromMilliseconds(300)));

        await sleeper.SendAsync(new ToServer_JoinRoom("NAPS"));

        for (var i = 0; i < 3; i++)
            Assert.Equal([(byte)i], await sleeper.ReceiveMessageAsync());
        Assert.Equal((1, 1), await sleeper.ExpectAsync<ToClient_Stablished>() is var s ? (s.clientId, s.hostId) : default);
    }

    [Fact]
    public async Task A_device_that_falls_too_far_behind_is_dropped_and_the_room_goes_on()
    {
        var relay = _relays.Start(s => s.MaxQueuedFrames = 50);
        await using var sleeper = await RawRelayClient.ConnectAsync(relay.Port);
        await using var talker = await RawRelayClient.ConnectAsync(relay.Port);
        await sleeper.JoinAsync("SLOW");
        await talker.JoinAsync("SLOW");
        await sleeper.SendAsync(new ToServer_ConnectionPause());

        // The talker takes in its echoes as it goes, so only the sleeper's queue grows.
        var echoes = new List<byte>();
        var notices = new List<Packet>();
        for (var i = 0; i < 60; i++)
        {
            await talker.SendMessageAsync([(byte)i]);
            while (echoes.Count <= i)
            {
                var packet = await talker.ReceiveAsync();
                if (packet is ToClient_ReceiveMessage received)
                    echoes.Add(received.data[1]);
                else
                    notices.Add(packet);
            }
        }

        Assert.True(await sleeper.IsClosedByRelayAsync());
        Assert.Equal(Enumerable.Range(0, 60).Select(i => (byte)i), echoes);
        while (notices.Count < 2)
            notices.Add(await talker.ReceiveAsync());
        Assert.Equal(1, Assert.IsType<ToClient_PeerDisconnected>(notices[0]).clientId);
        Assert.Equal(2, Assert.IsType<ToClient_NewHost>(notices[1]).clientId);
    }

    [Fact]
    public async Task A_device_over_its_frame_rate_is_slowed_down_not_cut_short()
    {
        var relay = _relays.Start(s =>
        {
            s.MaxFramesPerSecond = 50;
            s.FrameBurst = 3;
        });
        await using var device = await RawRelayClient.ConnectAsync(relay.Port);
        await device.JoinAsync("RATE");

        for (var i = 0; i < 20; i++)
            await device.SendMessageAsync([(byte)i]);

        for (var i = 0; i < 20; i++)
            Assert.Equal([(byte)i], await device.ReceiveMessageAsync());
    }

    [Fact]
    public async Task Stopping_tells_every_device_and_the_port_can_be_served_again()
    {
        var relay = _relays.Start();
        var port = relay.Port;
        await using var device = await RawRelayClient.ConnectAsync(port);
        await device.JoinAsync("STOP");

        await relay.StopAsync();

        await device.ExpectAsync<ToClient_Disconnect>();
        Assert.True(await device.IsClosedByRelayAsync());
        Assert.Equal(0, relay.ConnectionCount);

        var again = _relays.Start(s => s.Port = port);
        await using var back = await RawRelayClient.ConnectAsync(again.Port);
        Assert.Equal((1, 1), await back.JoinAsync("STOP"));
    }

    [Fact]
    public async Task Rooms_are_independent_and_codes_are_compared_exactly()
    {
        var relay = _relays.Start();
        await using var upper = await RawRelayClient.ConnectAsync(relay.Port);
        await using var lower = await RawRelayClient.ConnectAsync(relay.Port);
        Assert.Equal((1, 1), await upper.JoinAsync("ABCD"));
        Assert.Equal((1, 1), await lower.JoinAsync("abcd"));
        Assert.Equal(2, relay.RoomCount);

        await upper.SendMessageAsync("A"u8.ToArray());
        await lower.SendMessageAsync("a"u8.ToArray());

        Assert.Equal("A"u8.ToArray(), await upper.ReceiveMessageAsync());
        Assert.Equal("a"u8.ToArray(), await lower.ReceiveMessageAsync());
    }
}
