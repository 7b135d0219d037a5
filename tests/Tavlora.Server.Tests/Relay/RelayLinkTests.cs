/*
 * Drives the application's Manager, wrapped in DeviceProbe, against relays started by
 * RelayFixture. A test gathers devices in a room through JoinAsync, disturbs the room or sends
 * into it, then reads events and messages from the probes in the order they are expected. Since
 * the helper joins devices one after another, devices[i] holds client id i + 1 and devices[0] is
 * the host, and the tests use those numbers directly. Disposal closes the devices before it stops
 * the relays.
 */
using System.Text;

namespace Tavlora.Server.Tests.Relay;

/// <summary>The application's relay link against the real relay, over loopback.</summary>
public sealed class RelayLinkTests : IAsyncLifetime
{
    private readonly RelayFixture _relays = new();
    private readonly List<DeviceProbe> _devices = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var device in _devices)
            device.Dispose();
        await _relays.DisposeAsync();
    }

    [Fact]
    public async Task Three_devices_agree_on_the_host_and_on_one_order_of_all_their_messages()
    {
        var relay = _relays.Start();
        var devices = await JoinAsync(relay.Port, "ORDR", 3);

        const int each = 10;
        for (var m = 0; m < each; m++)
        {
            for (var d = 0; d < devices.Count; d++)
                devices[d].Manager.SendRpc(Encoding.UTF8.GetBytes($"{d}:{m}"));
        }

        var seen = await Task.WhenAll(devices.Select(d => d.MessagesAsync(3 * each)));
        // The first device's sequence is the reference: the others must match it exactly, whatever
        // way the three senders were interleaved.
        var order = seen[0].Select(Encoding.UTF8.GetString).ToList();
        Assert.All(seen, messages => Assert.Equal(order, messages.Select(Encoding.UTF8.GetString)));
        // Within the common order each sender's messages must also keep their sending order, so
        // device 0 yields 0:0, 0:1 and so on to 0:9.
        for (var d = 0; d < devices.Count; d++)
            Assert.Equal(Enumerable.Range(0, each).Select(m => $"{d}:{m}"), order.Where(t => t.StartsWith($"{d}:", StringComparison.Ordinal)));
        foreach (var device in devices)
            await device.AllAcknowledgedAsync();
    }

    [Fact]
    public async Task A_dropped_device_reconnects_silently_rejoins_and_its_held_message_reaches_everyone()
    {
        var relay = _relays.Start();
        var devices = await JoinAsync(relay.Port, "DROP", 3);

        Assert.True(relay.DropConnection("DROP", 2));
        // Sent right after the drop, without waiting for the reconnect, so the link has to hold
        // the message until it is back in the room.
        devices[1].Manager.SendRpc("after the drop"u8.ToArray());

        // Ids 1 to 3 were already given out, so the device returns as client 4, while the others
        // see client 2 leave and the host stays 1.
        Assert.Equal("onReconnected 4 1", await devices[1].NextEventAsync());
        Assert.Equal("peerDisconnected 2", await devices[0].NextEventAsync());
        Assert.Equal("peerDisconnected 2", await devices[2].NextEventAsync());
        foreach (var device in devices)
            Assert.Equal("after the drop"u8.ToArray(), await device.NextMessageAsync());
        await devices[1].AllAcknowledgedAsync();
    }

    [Fact]
    public async Task An_envelope_that_claims_gigabytes_is_dropped_by_every_device_and_the_rooms_go_on()
    {
        var relay = _relays.Start();
        var devices = await JoinAsync(relay.Port, "HUGE", 2);
        var neighbours = await JoinAsync(relay.Port, "CALM", 2);
        await using var attacker = await RawRelayClient.ConnectAsync(relay.Port);
        await attacker.JoinAsync("HUGE");

        // Sent without Lz4Envelope.Wrap, so the bytes reach the devices as they stand. The valid
        // message that follows must be the first one each device hands out.
        await attacker.SendAsync(new ToServer_SendMessage([0xC0, 0xFF, 0xFF, 0xFF, 0xFF, 0x10, 0x61]));
        await attacker.SendMessageAsync([1]);
        // A second room on the same relay shows that the trouble stays within the first.
        neighbours[0].Manager.SendRpc([2]);

        foreach (var device in devices)
            Assert.Equal([1], await device.NextMessageAsync());
        foreach (var device in neighbours)
            Assert.Equal([2], await device.NextMessageAsync());
    }

    [Fact]
    public async Task The_host_moves_when_the_host_leaves()
    {
        var relay = _relays.Start();
        var devices = await JoinAsync(relay.Port, "MOVE", 3);

        devices[0].Manager.DisconnectRoom();

        Assert.Equal("onDisconnected", await devices[0].NextEventAsync());
        foreach (var device in devices.Skip(1))
        {
            // The departure has to be reported before the new host, and client 2 takes over as the
            // lowest id left.
            Assert.Equal("peerDisconnected 1", await device.NextEventAsync());
            Assert.Equal("newHost 2", await device.NextEventAsync());
        }
    }

    [Fact]
    public async Task After_a_restart_of_the_relay_the_devices_are_told_and_can_gather_again()
    {
        var relay = _relays.Start();
        var port = relay.Port;
        var devices = await JoinAsync(port, "BOOT", 2);

        await relay.StopAsync();
        // Each device must have noticed the loss before the new relay starts, so the joins below
        // begin from a disconnected state.
        foreach (var device in devices)
            Assert.Equal("onDisconnected", await device.NextEventAsync());

        // The same port is needed because the devices' Managers were created with it.
        _relays.Start(s => s.Port = port);
        // The devices join in reverse order: the new relay numbers from 1 again, so the former
        // client 2 is now client 1 and host.
        Assert.Equal((1, 1), await devices[1].Manager.ConnectRoom("BOOT"));
        Assert.Equal((2, 1), await devices[0].Manager.ConnectRoom("BOOT"));
        devices[0].Manager.SendRpc([42]);
        Assert.Equal([42], await devices[1].NextMessageAsync());
    }

    [Fact]
    public async Task A_device_sent_to_another_instance_joins_the_room_there()
    {
        using var redis = await LoopbackProcess.StartRedisAsync();
        try
        {
            var home = _relays.Start(s => s.Redis = redis.EndPoint);
            var elsewhere = _relays.Start(s => s.Redis = redis.EndPoint);
            var owner = Device(home.Port);
            Assert.Equal((1, 1), await owner.Manager.ConnectRoom("FARR"));

            var visitor = Device(elsewhere.Port);
            // A room opened on the second relay would have given (1, 1); id 2 with host 1 means
            // that the visitor reached the owner's room.
            Assert.Equal((2, 1), await visitor.Manager.ConnectRoom("FARR"));
            visitor.Manager.SendRpc([1]);

            Assert.Equal([1], await owner.NextMessageAsync());
            Assert.Equal([1], await visitor.NextMessageAsync());
            Assert.Equal(0, elsewhere.RoomCount);
        }
        finally
        {
            // Stops the relays while Redis is still running, since the using above ends it on
            // leaving the method, before the test's own DisposeAsync.
            await _relays.DisposeAsync();
        }
    }

    private DeviceProbe Device(int port)
    {
        var device = new DeviceProbe(port);
        // Registered before any connect, so the probe is disposed even when joining fails.
        _devices.Add(device);
        return device;
    }

    private async Task<List<DeviceProbe>> JoinAsync(int port, string code, int count)
    {
        var devices = new List<DeviceProbe>();
        for (var i = 0; i < count; i++)
        {
            var device = Device(port);
            // Holds only for a code whose room is still empty, and needs the joins to be awaited
            // one by one.
            Assert.Equal(((ushort)(i + 1), (ushort)1), await device.Manager.ConnectRoom(code));
            devices.Add(device);
        }
        return devices;
    }
}
