using System.Diagnostics;
using Tavlora.Core.Net.Tavnet;

namespace Tavlora.Server.Tests.Relay;

/// <summary>One connection's reader, writer, queue bounds and pacing, over real loopback sockets.</summary>
public sealed class RelayPeerTests : IAsyncLifetime
{
    private readonly RelayFixture _relays = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _relays.DisposeAsync();

    /// <summary>The system clock, moved on by hand when a test jumps ahead, counting every read.</summary>
    private sealed class JumpingTime : TimeProvider
    {
        private long _offset;
        private int _reads;

        public int Reads => Volatile.Read(ref _reads);

        public void Jump(TimeSpan span) => Interlocked.Add(ref _offset, (long)(span.TotalSeconds * TimestampFrequency));

        public void ResetReads() => Interlocked.Exchange(ref _reads, 0);

        public override long GetTimestamp()
        {
            Interlocked.Increment(ref _reads);
            return base.GetTimestamp() + Interlocked.Read(ref _offset);
        }
    }

    private static byte[] Frames(IEnumerable<byte[]> messages) =>
        [.. messages.SelectMany(m => Protocol.Frame(new ToServer_SendMessage(Lz4Envelope.Wrap(m))))];

    private static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public async Task The_queue_bounds_count_only_what_waits_so_steady_traffic_far_past_them_flows()
    {
        var relay = _relays.Start(s =>
        {
            s.MaxQueuedBytes = 64 * 1024;
            s.MaxQueuedFrames = 40;
        });
        await using var talker = await RawRelayClient.ConnectAsync(relay.Port);
        await using var listener = await RawRelayClient.ConnectAsync(relay.Port);
        await talker.JoinAsync("FLOW");
        await listener.JoinAsync("FLOW");

        // 200 messages of 2 KB: six times the byte bound and five times the frame bound in all.
        for (var i = 0; i < 200; i++)
        {
            var message = Noise(2048, i);
            await talker.SendMessageAsync(message);
            Assert.Equal(message, await talker.ReceiveMessageAsync());
            Assert.Equal(message, await listener.ReceiveMessageAsync());
        }
        Assert.Equal(2, relay.ConnectionCount);
    }

    [Fact]
    public async Task A_fast_sender_is_paced_its_burst_stays_capped_after_a_quiet_spell_and_its_wait_does_not_spin()
    {
        var time = new JumpingTime();
        var relay = _relays.Start(s =>
        {
            s.MaxFramesPerSecond = 10;
            s.FrameBurst = 2;
        }, time: time);
        await using var device = await RawRelayClient.ConnectAsync(relay.Port);
        await device.JoinAsync("PACE");
        // A long quiet spell: without the cap, the bucket would now hold thousands of frames.
        time.Jump(TimeSpan.FromMinutes(10));
        time.ResetReads();

        var watch = Stopwatch.StartNew();
        await device.SendRawAsync(Frames(Enumerable.Range(0, 8).Select(i => new[] { (byte)i })));
        for (var i = 0; i < 8; i++)
            Assert.Equal([(byte)i], await device.ReceiveMessageAsync());
        watch.Stop();

        // Two frames pass at once, the other six at 10 a second: at least 0.6 s.
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(0.5), "8 frames took only " + watch.Elapsed);
        // Each held frame waits for its token on one timer: a few clock reads per frame, not a loop of short waits.
        Assert.True(time.Reads < 60, time.Reads + " clock reads for 8 frames");
    }

    /// <summary>
    /// A sender far above one limit, with the other limit off, after a long quiet spell: the first burst passes at
    /// once, the rest at the configured rate, so the whole takes (total - burst) / rate, neither much less (a limit
    /// that does not hold, a burst not capped, a zero rate lifting both limits) nor much more (a refill that does not
    /// come, a wait longer than it must be).
    /// </summary>
    [Theory]
    // Bytes: 40 messages of about 2 KiB at 32 KiB a second past an 8 KiB burst, frames unpaced.
    [InlineData("bytes", 0, 0, 32 * 1024, 8 * 1024, 40, 2000)]
    // Frames: 31 small messages at 40 a second past a burst of one, bytes unpaced.
    [InlineData("frames", 40, 1, 0, 0, 31, 1)]
    public async Task A_sender_above_a_limit_is_held_to_its_rate_within_a_band_and_its_burst_is_cut(
        string limit, int frames, int frameBurst, int bytes, int byteBurst, int count, int size)
    {
        var time = new JumpingTime();
        var relay = _relays.Start(s =>
        {
            s.MaxFramesPerSecond = frames;
            s.FrameBurst = frameBurst;
            s.MaxBytesPerSecond = bytes;
            s.ByteBurst = byteBurst;
        }, time: time);
        await using var device = await RawRelayClient.ConnectAsync(relay.Port);
        await device.JoinAsync("BAND");
        // The join itself took from the bucket; a long quiet spell fills it again, up to its cap only.
        time.Jump(TimeSpan.FromMinutes(10));

        var messages = Enumerable.Range(0, count).Select(i => Noise(size, i)).ToList();
        var stream = Frames(messages);
        var expected = limit == "bytes" ? (stream.Length - byteBurst) / (double)bytes : (count - frameBurst) / (double)frames;
        var watch = Stopwatch.StartNew();
        await device.SendRawAsync(stream);
        foreach (var message in messages)
            Assert.Equal(message, await device.ReceiveMessageAsync());
        watch.Stop();

        Assert.True(watch.Elapsed.TotalSeconds >= expected * 0.9,
            $"{limit}: {count} messages took {watch.Elapsed.TotalSeconds:F2} s, the rate allows no less than {expected:F2} s");
        Assert.True(watch.Elapsed.TotalSeconds <= expected * 1.5 + 0.3,
            $"{limit}: {count} messages took {watch.Elapsed.TotalSeconds:F2} s, the rate asks for {expected:F2} s");
    }

    [Fact]
    public async Task A_rate_of_zero_leaves_a_connection_unpaced()
    {
        var relay = _relays.Start(s =>
        {
            s.MaxFramesPerSecond = 0;
            s.FrameBurst = 0;
        });
        await using var device = await RawRelayClient.ConnectAsync(relay.Port);
        await device.JoinAsync("FREE");

        await device.SendRawAsync(Frames(Enumerable.Range(0, 50).Select(i => new[] { (byte)i })));

        for (var i = 0; i < 50; i++)
            Assert.Equal([(byte)i], await device.ReceiveMessageAsync());
    }

    [Fact]
    public async Task Large_frames_and_many_small_ones_past_a_write_batch_arrive_whole_and_in_order()
    {
        var relay = _relays.Start();
        await using var sender = await RawRelayClient.ConnectAsync(relay.Port);
        await using var peer = await RawRelayClient.ConnectAsync(relay.Port);
        await sender.JoinAsync("BULK");
        await peer.JoinAsync("BULK");

        // Past the 16 KB write batch and around the reader's first 64 KB buffer and its doubling to 128 KB.
        var large = new[] { 20_000, 65_530, 65_536, 100_000, 131_000 }.Select(Noise).ToList();
        var small = Enumerable.Range(0, 1500).Select(i => Noise(30, i)).ToList();
        // Small frames stand before every large one, so a large frame meets a write batch that is not empty.
        var sent = large.SelectMany((message, i) => small.Skip(i * 50).Take(50).Append(message)).ToList();
        sent.AddRange(small.Skip(large.Count * 50));
        sent.Add([0xEE]);
        await sender.SendRawAsync(Frames(sent));

        foreach (var message in sent)
            Assert.Equal(message, await peer.ReceiveMessageAsync());
        foreach (var message in sent)
            Assert.Equal(message, await sender.ReceiveMessageAsync());
        Assert.Equal(2, relay.ConnectionCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(4095)]
    [InlineData(4097)]
    [InlineData(20_000)]
    public async Task Frames_that_come_in_pieces_of_any_size_arrive_whole_and_in_order(int piece)
    {
        var relay = _relays.Start();
        await using var sender = await RawRelayClient.ConnectAsync(relay.Port);
        await using var peer = await RawRelayClient.ConnectAsync(relay.Port);
        await sender.JoinAsync("CUTS");
        await peer.JoinAsync("CUTS");

        // Around the relay's 4 KB read and past it, so a frame starts, ends or runs on at every kind of boundary.
        var sent = new[] { 0, 1, 100, 4090, 4100, 9000, 70_000, 3 }.Select(Noise).ToList();
        var bytes = Frames(sent);
        for (var at = 0; at < bytes.Length; at += piece)
            await sender.SendRawAsync(bytes[at..Math.Min(bytes.Length, at + piece)]);

        foreach (var message in sent)
            Assert.Equal(message, await peer.ReceiveMessageAsync());
        foreach (var message in sent)
            Assert.Equal(message, await sender.ReceiveMessageAsync());
        Assert.Equal(2, relay.ConnectionCount);
    }

    /// <summary>A message that says whose it is in its first bytes; mostly small enough for the relay's pooled arrays.</summary>
    private static byte[] Signed(int room, int device, int sequence)
    {
        var message = Noise(sequence % 50 == 49 ? 2000 : 20 + sequence * 37 % 460, room * 100_000 + device * 1000 + sequence);
        message[0] = (byte)room;
        message[1] = (byte)device;
        BitConverter.TryWriteBytes(message.AsSpan(2), (ushort)sequence);
        return message;
    }

    [Fact]
    public async Task Busy_rooms_each_get_their_own_messages_whole_and_a_paused_device_its_held_ones_unchanged()
    {
        const int Rooms = 6, PerRoom = 3, Messages = 150;
        var relay = _relays.Start();
        var devices = new RawRelayClient[Rooms, PerRoom];
        try
        {
            for (var room = 0; room < Rooms; room++)
            {
                for (var device = 0; device < PerRoom; device++)
                {
                    devices[room, device] = await RawRelayClient.ConnectAsync(relay.Port);
                    await devices[room, device].JoinAsync("BUSY" + room);
                }
            }
            // The frames held for a paused device wait while every room's traffic goes through the relay's arrays.
            var sleeper = devices[0, PerRoom - 1];
            await sleeper.ExpectAsync<ToClient_Ack>(skipAcks: false);
            await sleeper.SendAsync(new ToServer_ConnectionPause());
            await sleeper.ExpectAsync<ToClient_Ack>(skipAcks: false);

            async Task ReceiveRoomAsync(RawRelayClient receiver, int room, int senders)
            {
                var next = new int[PerRoom];
                for (var i = 0; i < senders * Messages; i++)
                {
                    var message = await receiver.ReceiveMessageAsync();
                    Assert.Equal(room, message[0]);
                    var device = message[1];
                    Assert.Equal(Signed(room, device, next[device]++), message);
                }
            }

            var work = new List<Task>();
            for (var room = 0; room < Rooms; room++)
            {
                var senders = room == 0 ? PerRoom - 1 : PerRoom;
                for (var device = 0; device < senders; device++)
                {
                    var (r, d) = (room, device);
                    work.Add(devices[r, d].SendRawAsync(Frames(Enumerable.Range(0, Messages).Select(i => Signed(r, d, i)))));
                    work.Add(ReceiveRoomAsync(devices[r, d], r, senders));
                }
            }
            await Task.WhenAll(work);

            await sleeper.SendAsync(new ToServer_QueryRoom("BUSY0"));
            await ReceiveRoomAsync(sleeper, 0, PerRoom - 1);
        }
        finally
        {
            foreach (var device in devices)
            {
                if (device != null)
                    await device.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task A_device_that_goes_away_in_the_middle_of_a_frame_leaves_its_room()
    {
        var relay = _relays.Start();
        var leaving = await RawRelayClient.ConnectAsync(relay.Port);
        await using var stays = await RawRelayClient.ConnectAsync(relay.Port);
        await leaving.JoinAsync("HALF");
        await stays.JoinAsync("HALF");

        var frame = Protocol.Frame(new ToServer_SendMessage(Lz4Envelope.Wrap(Noise(1000, 1))));
        await leaving.SendRawAsync(frame[..10]);
        await leaving.DisposeAsync();

        Assert.Equal(1, (await stays.ExpectAsync<ToClient_PeerDisconnected>()).clientId);
        Assert.Equal(1, relay.ConnectionCount);
    }

    [Fact]
    public async Task A_device_the_relay_is_disconnecting_has_nothing_more_relayed()
    {
        var relay = _relays.Start(s =>
        {
            s.MaxRoomSize = 2;
            s.MaxQueuedBytes = 1L << 30;
            s.MaxBytesPerSecond = 0;
        });
        await using var first = await RawRelayClient.ConnectAsync(relay.Port);
        await using var second = await RawRelayClient.ConnectAsync(relay.Port);
        await using var talker = await RawRelayClient.ConnectAsync(relay.Port);
        await using var listener = await RawRelayClient.ConnectAsync(relay.Port);
        await using var refused = await RawRelayClient.ConnectAsync(relay.Port);
        await first.JoinAsync("FULL");
        await second.JoinAsync("FULL");
        await listener.JoinAsync("OPEN");
        await listener.ExpectAsync<ToClient_Ack>(skipAcks: false);
        await talker.JoinAsync("BUSY");
        await refused.JoinAsync("BUSY");

        // The refused device reads nothing: once its socket is full, its Disconnect waits in the relay's queue,
        // and the connection stays open while the frames it sent after the refusal arrive.
        for (var i = 0; i < 32; i++)
        {
            var message = Noise(900_000, i);
            await talker.SendMessageAsync(message);
            Assert.Equal(message, await talker.ReceiveMessageAsync());
        }
        await refused.SendRawAsync([
            .. Protocol.Frame(new ToServer_JoinRoom("FULL")),
            .. Protocol.Frame(new ToServer_JoinRoom("OPEN")),
            .. Frames([[1, 2, 3]]),
        ]);

        Assert.Equal(2, (await talker.ExpectAsync<ToClient_PeerDisconnected>()).clientId);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => listener.ReceiveFrameAsync(TimeSpan.FromMilliseconds(500)));
    }

    [Fact]
    public async Task A_paused_device_still_gets_its_disconnect_when_the_relay_stops()
    {
        var relay = _relays.Start(s => s.StopGrace = TimeSpan.FromSeconds(20));
        await using var sleeper = await RawRelayClient.ConnectAsync(relay.Port);
        await sleeper.JoinAsync("NAPS");
        await sleeper.ExpectAsync<ToClient_Ack>(skipAcks: false);
        await sleeper.SendAsync(new ToServer_ConnectionPause());
        await sleeper.ExpectAsync<ToClient_Ack>(skipAcks: false);

        var stopping = relay.StopAsync();

        await sleeper.ExpectAsync<ToClient_Disconnect>(skipAcks: false);
        Assert.True(await sleeper.IsClosedByRelayAsync());
        await stopping.WaitAsync(RawRelayClient.Patience);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Pauses_and_resumes_leave_the_queue_bounds_where_they_were(bool byFrames)
    {
        const int bound = 8;
        var frameLength = Protocol.Frame(new ToClient_ReceiveMessage(Lz4Envelope.Wrap([0]))).Length;
        var relay = _relays.Start(s =>
        {
            s.MaxQueuedFrames = byFrames ? bound : 1000;
            s.MaxQueuedBytes = byFrames ? 1 << 20 : bound * frameLength;
        });
        await using var sleeper = await RawRelayClient.ConnectAsync(relay.Port);
        await using var talker = await RawRelayClient.ConnectAsync(relay.Port);
        await sleeper.JoinAsync("NAPS");
        await talker.JoinAsync("NAPS");
        await talker.ExpectAsync<ToClient_Ack>(skipAcks: false);
        await sleeper.ExpectAsync<ToClient_Ack>(skipAcks: false);

        for (var i = 0; i < 30; i++)
        {
            await sleeper.SendAsync(new ToServer_ConnectionPause());
            await sleeper.ExpectAsync<ToClient_Ack>(skipAcks: false);
            await sleeper.SendAsync(new ToServer_JoinRoom("NAPS"));
            await sleeper.ExpectAsync<ToClient_Stablished>(skipAcks: false);
            await sleeper.ExpectAsync<ToClient_Ack>(skipAcks: false);
        }

        // Exactly as many frames as the bound wait for the paused device: it stays; one more, and it is dropped.
        await sleeper.SendAsync(new ToServer_ConnectionPause());
        await sleeper.ExpectAsync<ToClient_Ack>(skipAcks: false);
        for (var i = 0; i < bound; i++)
        {
            await talker.SendMessageAsync([(byte)i]);
            Assert.Equal([(byte)i], await talker.ReceiveMessageAsync());
            await talker.ExpectAsync<ToClient_Ack>(skipAcks: false);
        }
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => talker.ReceiveFrameAsync(TimeSpan.FromMilliseconds(300)));

        await talker.SendMessageAsync([0xFF]);
        var notices = new List<Packet>();
        Packet packet;
        while ((packet = await talker.ReceiveAsync()) is not ToClient_PeerDisconnected)
            notices.Add(packet);
        Assert.Equal(1, ((ToClient_PeerDisconnected)packet).clientId);
        Assert.True(await sleeper.IsClosedByRelayAsync());
        Assert.IsType<ToClient_ReceiveMessage>(Assert.Single(notices));
    }
}
