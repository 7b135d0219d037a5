using System.Buffers.Binary;
using System.Diagnostics;
using Tavlora.Core.Net.Tavnet;

namespace Tavlora.Server.Tests.Relay;

/// <summary>
/// The relay connection's reading, writing, holding and pacing where a slip would lose or stall a frame, each
/// over a loopback socket.
/// </summary>
public sealed class RelayPeerFaultTests : IAsyncLifetime
{
    private readonly RelayFixture _relays = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _relays.DisposeAsync();

    private static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Frames(IEnumerable<byte[]> messages) =>
        [.. messages.SelectMany(m => Protocol.Frame(new ToServer_SendMessage(Lz4Envelope.Wrap(m))))];

    /// <summary>
    /// Mixes of frame sizes around the 16 KB write batch, queued for a device that has stopped reading: some ahead
    /// of its pause's acknowledgement (batched with it), some held behind it. All arrive, in order, on one connection.
    /// </summary>
    [Fact]
    public async Task Frames_queued_around_a_pause_in_any_mix_of_sizes_arrive_whole_and_in_order()
    {
        var mixes = new (string What, int[] Sizes)[]
        {
            ("small ones around one past the batch", [100, 100, 20_000, 100]),
            ("one past the batch behind a nearly full batch", [16_000, 20_000, 50]),
            ("two past the batch", [40_000, 40_000]),
            ("many small ones", [.. Enumerable.Repeat(300, 120)]),
        };
        var relay = _relays.Start(s => s.MaxBytesPerSecond = 0);
        for (var m = 0; m < mixes.Length; m++)
        {
            var (what, sizes) = mixes[m];
            var room = "MIX" + (char)('A' + m);
            await using var sleeper = await RawRelayClient.ConnectAsync(relay.Port, receiveBuffer: 4096);
            await using var talker = await RawRelayClient.ConnectAsync(relay.Port);
            await sleeper.JoinAsync(room);
            await talker.JoinAsync(room);
            await talker.ExpectAsync<ToClient_Ack>(skipAcks: false);
            await sleeper.ExpectAsync<ToClient_Ack>(skipAcks: false);

            // The sleeper reads nothing for a while: past what the sockets hold, what the room says queues at the
            // relay, ahead of the pause.
            var filler = Enumerable.Range(0, 96).Select(i => Noise(64 * 1024, i)).ToList();
            var ahead = sizes.Select((size, i) => Noise(size, 1000 + i)).ToList();
            var behind = sizes.Select((size, i) => Noise(size, 2000 + i)).ToList();
            await talker.SendRawAsync(Frames(filler.Concat(ahead)));
            foreach (var message in filler.Concat(ahead))
                Assert.Equal(message, await talker.ReceiveMessageAsync());
            await sleeper.SendAsync(new ToServer_ConnectionPause());
            await Task.Delay(100);
            await talker.SendRawAsync(Frames(behind));
            foreach (var message in behind)
                Assert.Equal(message, await talker.ReceiveMessageAsync());

            foreach (var message in filler.Concat(ahead))
            {
                var received = await sleeper.ReceiveMessageAsync();
                Assert.True(message.SequenceEqual(received), what + ": a frame ahead of the pause");
            }
            await sleeper.ExpectAsync<ToClient_Ack>(skipAcks: false);
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => sleeper.ReceiveFrameAsync(TimeSpan.FromMilliseconds(200)));
            await sleeper.SendAsync(new ToServer_QueryRoom(room));
            foreach (var message in behind)
            {
                var received = await sleeper.ReceiveMessageAsync();
                Assert.True(message.SequenceEqual(received), what + ": a frame held by the pause");
            }
            await sleeper.ExpectAsync<ToClient_RoomInfo>();
        }
    }

    /// <summary>Frames just under and over each doubling of the reader's frame array, each arriving within one read.</summary>
    [Fact]
    public async Task Frames_around_each_doubling_of_the_read_array_complete_within_one_read()
    {
        var relay = _relays.Start(s => (s.MaxBytesPerSecond, s.ByteBurst) = (0, 4 << 20));
        await using var sender = await RawRelayClient.ConnectAsync(relay.Port);
        await using var peer = await RawRelayClient.ConnectAsync(relay.Port);
        await sender.JoinAsync("GROW");
        await peer.JoinAsync("GROW");

        const int Overhead = 32;
        foreach (var doubling in new[] { 64 * 1024, 128 * 1024, 256 * 1024, 512 * 1024 })
        {
            foreach (var size in new[] { doubling - Overhead, doubling + Overhead })
            {
                // One write of the frame and a small one behind it: the relay reads both at once.
                var sent = new[] { Noise(size, size), [0x5A] };
                await sender.SendRawAsync(Frames(sent));
                foreach (var message in sent)
                {
                    var received = await peer.ReceiveMessageAsync();
                    Assert.True(message.SequenceEqual(received), size + " bytes");
                }
            }
        }
    }

    /// <summary>A device that trickles one frame byte by byte has sent nothing whole: it is closed at the idle time-out.</summary>
    [Fact]
    public async Task A_device_trickling_one_frame_is_closed_at_the_idle_time_out()
    {
        var relay = _relays.Start(s => s.IdleTimeout = TimeSpan.FromMilliseconds(600));
        await using var trickler = await RawRelayClient.ConnectAsync(relay.Port);
        await trickler.JoinAsync("DRIP");
        var frame = Protocol.Frame(new ToServer_SendMessage(Lz4Envelope.Wrap(Noise(500, 1))));
        using var stop = new CancellationTokenSource();
        var dripping = Task.Run(async () =>
        {
            try
            {
                for (var i = 0; i < frame.Length - 1 && !stop.IsCancellationRequested; i++)
                {
                    await trickler.SendRawAsync(frame[i..(i + 1)]);
                    await Task.Delay(50);
                }
            }
            catch (IOException)
            {
                // Closed by the relay.
            }
        });
        var clock = Stopwatch.StartNew();
        Assert.True(await trickler.IsClosedByRelayAsync(TimeSpan.FromSeconds(10)));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "closed after " + clock.Elapsed);
        await stop.CancelAsync();
        await dripping;
    }

    /// <summary>
    /// A throttled device whose bucket has partly refilled waits only for the rest: the second frame, sent half an
    /// interval after the first, passes one interval after it, not more.
    /// </summary>
    [Theory]
    [InlineData("frames", 4, 1, 0, 0, 1)]
    [InlineData("bytes", 0, 0, 4000, 1000, 1000)]
    public async Task A_partly_refilled_bucket_holds_the_next_frame_only_for_what_it_lacks(string limit, int frames, int frameBurst, int bytes, int byteBurst, int size)
    {
        var relay = _relays.Start(s =>
        {
            (s.MaxFramesPerSecond, s.FrameBurst) = (frames, frameBurst);
            (s.MaxBytesPerSecond, s.ByteBurst) = (bytes, byteBurst);
        });
        await using var device = await RawRelayClient.ConnectAsync(relay.Port);
        await device.JoinAsync("PACE");
        await device.ExpectAsync<ToClient_Ack>(skipAcks: false);
        // A quiet spell fills the bucket again after the join.
        await Task.Delay(600);

        // The envelope's few bytes over the size are what the byte bucket counts: the message is a little smaller.
        var message = Noise(limit == "bytes" ? size - Protocol.Frame(new ToServer_SendMessage(Lz4Envelope.Wrap([]))).Length : size, 1);
        var clock = Stopwatch.StartNew();
        await device.SendRawAsync(Frames([message]));
        await device.ReceiveMessageAsync();
        var first = clock.Elapsed;
        await Task.Delay(125 - (int)Math.Min(125, first.TotalMilliseconds));
        await device.SendRawAsync(Frames([message]));
        await device.ReceiveMessageAsync();
        var second = clock.Elapsed;
        // One interval (250 ms) after the first; waiting for a whole bucket more would take 500 ms.
        Assert.True(second >= TimeSpan.FromMilliseconds(200), $"{limit}: the second frame passed after {second.TotalMilliseconds:F0} ms");
        Assert.True(second < TimeSpan.FromMilliseconds(420), $"{limit}: the second frame passed after {second.TotalMilliseconds:F0} ms");
    }
}

/// <summary>Bare frame headers claiming the largest length; measured across the process, so run alone.</summary>
[Collection(RelayFuzzCollection.Name)]
public sealed class RelayClaimedLengthTests : IAsyncLifetime
{
    private readonly RelayFixture _relays = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _relays.DisposeAsync();

    [Fact]
    public async Task A_bare_header_claiming_the_largest_length_costs_the_first_chunk_not_the_claim()
    {
        var relay = _relays.Start();
        var header = new byte[Protocol.LengthSize];
        BinaryPrimitives.WriteInt32LittleEndian(header, Protocol.MaxFrameLength);
        var devices = new List<RawRelayClient>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                var warm = await RawRelayClient.ConnectAsync(relay.Port);
                await warm.JoinAsync("CLAIM");
                devices.Add(warm);
            }
            var before = GC.GetTotalAllocatedBytes(precise: true);
            for (var i = 0; i < 40; i++)
            {
                var device = await RawRelayClient.ConnectAsync(relay.Port);
                devices.Add(device);
                await device.SendRawAsync(header);
            }
            await Task.Delay(500);
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            // 64 KB each is the design; the claim would be 40 MB.
            Assert.True(allocated < 12L << 20, $"40 bare headers cost {allocated} bytes");
            Assert.Equal(44, relay.ConnectionCount);
        }
        finally
        {
            foreach (var device in devices)
                await device.DisposeAsync();
        }
    }

    /// <summary>
    /// A message broadcast while one member's connection is closing: the closed member lets go of the pooled frame
    /// once, and the frame stays out of the pool while another member's queue still holds it (or that device would be
    /// sent another message's bytes).
    /// </summary>
    [Fact]
    public async Task A_frame_broadcast_as_a_member_closes_stays_out_of_the_pool_while_another_member_holds_it()
    {
        var server = new Tavlora.Server.Relay.RelayServer(new Tavlora.Server.Relay.RelaySettings());
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        using var closingEnd = new System.Net.Sockets.TcpClient();
        using var waitingEnd = new System.Net.Sockets.TcpClient();
        await closingEnd.ConnectAsync(System.Net.IPAddress.Loopback, port);
        using var closingSide = await listener.AcceptTcpClientAsync();
        await waitingEnd.ConnectAsync(System.Net.IPAddress.Loopback, port);
        using var waitingSide = await listener.AcceptTcpClientAsync();
        // Neither connection's writer runs: what is queued for the waiting member stays queued.
        var closing = new Tavlora.Server.Relay.RelayPeer(server, closingSide, 1);
        var waiting = new Tavlora.Server.Relay.RelayPeer(server, waitingSide, 2);
        var room = new Tavlora.Server.Relay.RelayRoom("RACE");
        lock (room.Gate)
        {
            room.Add(closing);
            room.Add(waiting);
        }

        var frame = server.Frames.Rent();
        Task closed;
        lock (room.Gate)
        {
            // The closing connection is marked closed at once, and waits for the room to leave it.
            closed = Task.Run(closing.Close);
            Assert.True(SpinWait.SpinUntil(() => closing.IsClosed, TimeSpan.FromSeconds(10)));
            room.Deliver(frame.Bytes, 16, waiting, 16, frame);
        }
        await closed;
        frame.Release();

        var next = server.Frames.Rent();
        Assert.NotSame(frame, next);
        next.Release();
    }
}

