using System.Buffers;
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Channels;
using Tavlora.Shared.Net.Tavnet;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Server.Relay;

/// <summary>
/// One device's connection to the relay: reads its frames in order, hands them to the server, and writes the
/// frames queued for it. The queue is bounded: a device that cannot keep up is dropped, never waited for.
/// </summary>
internal sealed class RelayPeer
{
    private const int BatchSize = 16 * 1024;
    private const int FirstChunk = 64 * 1024;

    private readonly RelayServer _server;
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly Channel<Outgoing> _outgoing =
        Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _closing = new();
    private readonly object _pauseGate = new();
    private TaskCompletionSource? _resume;
    private int _queuedFrames;
    private long _queuedBytes;
    private int _closed;
    private int _reportedBacklog;
    private volatile bool _ending;
    private bool _reportedBadFrame;
    private long _lastHeard;
    private volatile bool _joined;

    public RelayPeer(RelayServer server, TcpClient client, int id)
    {
        _server = server;
        _client = client;
        _stream = client.GetStream();
        Id = id;
        ConnectedAt = _lastHeard = server.Time.GetTimestamp();
    }

    /// <summary>When the connection was taken, on the server's clock.</summary>
    public long ConnectedAt { get; }

    /// <summary>When the device last sent a frame, on the server's clock.</summary>
    public long LastHeard => Interlocked.Read(ref _lastHeard);

    /// <summary>Whether the device has asked to join a room on this connection (its handshake is done).</summary>
    public bool HasJoined => _joined;

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>Marks the handshake as done.</summary>
    public void Joined() => _joined = true;

    /// <summary>The server's own number for the connection (for logs).</summary>
    public int Id { get; }

    /// <summary>The room the device is in, or null; changed under the room's lock.</summary>
    public RelayRoom? Room { get; private set; }

    /// <summary>The device's client id in its room; 0 outside a room.</summary>
    public ushort ClientId { get; private set; }

    /// <summary>Ends when the connection is closed and its writer has finished.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    public void Start()
    {
        var writer = Task.Run(WriteLoopAsync);
        var reader = Task.Run(ReadLoopAsync);
        Completion = Task.WhenAll(reader, writer);
    }

    public void JoinedRoom(RelayRoom room, ushort clientId)
    {
        Room = room;
        ClientId = clientId;
    }

    public void LeftRoom()
    {
        Room = null;
        ClientId = 0;
    }

    /// <summary>Queues a frame; a device whose queue is full is dropped (asynchronously, never under a room's lock).</summary>
    public void Enqueue(byte[] frame)
    {
        if (Volatile.Read(ref _closed) != 0)
            return;
        var frames = Interlocked.Increment(ref _queuedFrames);
        var bytes = Interlocked.Add(ref _queuedBytes, frame.Length);
        if (frames > _server.Settings.MaxQueuedFrames || bytes > _server.Settings.MaxQueuedBytes)
        {
            if (Interlocked.Exchange(ref _reportedBacklog, 1) == 0)
                Log.Warning($"[RELAY] Connection {Id} falls behind ({frames} frames, {bytes} bytes queued); dropping it");
            ThreadPool.UnsafeQueueUserWorkItem(_ => Close(), null);
            return;
        }
        _outgoing.Writer.TryWrite(new Outgoing(frame, null));
    }

    /// <summary>
    /// Acknowledges the pause and holds the frames for this device from here on until it sends anything again.
    /// </summary>
    /// <remarks>
    /// The acknowledgement and the hold are one queue entry, so nothing the room says after the acknowledgement
    /// slips out before the hold. A paused device's link is kept quiet; what its room says meanwhile waits,
    /// bounded like any queue.
    /// </remarks>
    private void AckAndPause()
    {
        lock (_pauseGate)
        {
            if (_resume != null)
            {
                Enqueue(RelayServer.AckFrame);
                return;
            }
            _resume = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Interlocked.Increment(ref _queuedFrames);
            Interlocked.Add(ref _queuedBytes, RelayServer.AckFrame.Length);
            _outgoing.Writer.TryWrite(new Outgoing(RelayServer.AckFrame, _resume.Task));
        }
    }

    /// <summary>Tells the device that the relay ends the link, writes what is queued, then closes.</summary>
    public void SendDisconnectAndClose()
    {
        if (_ending)
            return;
        _ending = true;
        Enqueue(Protocol.Frame(new ToClient_Disconnect()));
        Resume();
        _outgoing.Writer.TryComplete();
        _server.Leave(this);
    }

    /// <summary>Closes the socket at once and takes the device out of its room.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return;
        _ending = true;
        _closing.Cancel();
        _outgoing.Writer.TryComplete();
        Resume();
        try
        {
            _client.Close();
        }
        catch (Exception)
        {
            // Already gone.
        }
        _server.Forget(this);
    }

    private void Resume()
    {
        lock (_pauseGate)
        {
            _resume?.TrySetResult();
            _resume = null;
        }
    }

    private async Task ReadLoopAsync()
    {
        var token = _closing.Token;
        var header = new byte[Protocol.LengthSize];
        var bucket = new TokenBucket(_server.Settings, _server.Time);
        try
        {
            while (!token.IsCancellationRequested)
            {
                await _stream.ReadExactlyAsync(header, token);
                var length = BinaryPrimitives.ReadInt32LittleEndian(header);
                if (!Protocol.IsValidFrameLength(length))
                {
                    Log.Warning($"[RELAY] Connection {Id} sent a frame length of {length}; closing it");
                    return;
                }
                var packet = await ReadPacketAsync(length, token);
                Interlocked.Exchange(ref _lastHeard, _server.Time.GetTimestamp());
                await bucket.TakeAsync(Protocol.LengthSize + length, token);
                if (_ending)
                    continue;
                Resume();
                switch (await _server.HandleAsync(this, packet))
                {
                    case Handled.Pause:
                        AckAndPause();
                        break;
                    case Handled.Done:
                        Enqueue(RelayServer.AckFrame);
                        break;
                }
            }
        }
        catch (Exception failure) when (failure is IOException or EndOfStreamException or OperationCanceledException
                                            or ObjectDisposedException or SocketException)
        {
            // The device went away or the connection was closed here.
        }
        catch (Exception failure)
        {
            Log.Exception(failure, $"[RELAY] Connection {Id} failed");
        }
        finally
        {
            Close();
        }
    }

    /// <summary>Reads one packet, growing its buffer with the bytes that actually arrive.</summary>
    private async Task<byte[]> ReadPacketAsync(int length, CancellationToken token)
    {
        var packet = new byte[Math.Min(length, FirstChunk)];
        var count = 0;
        while (count < length)
        {
            if (count == packet.Length)
                Array.Resize(ref packet, (int)Math.Min(length, packet.Length * 2L));
            var read = await _stream.ReadAsync(packet.AsMemory(count, packet.Length - count), token);
            if (read == 0)
                throw new EndOfStreamException();
            count += read;
        }
        return packet;
    }

    private async Task WriteLoopAsync()
    {
        var token = _closing.Token;
        // A frame alone in the queue is written straight from itself; a batch buffer is borrowed only while
        // several frames wait together, so an idle or lightly loaded connection holds none.
        byte[]? batch = null;
        var used = 0;
        var reader = _outgoing.Reader;
        try
        {
            while (await reader.WaitToReadAsync(token))
            {
                while (reader.TryRead(out var item))
                {
                    var frame = item.Frame;
                    Interlocked.Decrement(ref _queuedFrames);
                    Interlocked.Add(ref _queuedBytes, -frame.Length);
                    if (used + frame.Length > BatchSize)
                    {
                        await FlushAsync(batch, used, token);
                        used = 0;
                    }
                    if (frame.Length > BatchSize || (used == 0 && (item.Resume != null || !reader.TryPeek(out _))))
                    {
                        await _stream.WriteAsync(frame, token);
                    }
                    else
                    {
                        batch ??= ArrayPool<byte>.Shared.Rent(BatchSize);
                        frame.CopyTo(batch, used);
                        used += frame.Length;
                    }
                    if (item.Resume != null)
                    {
                        await FlushAsync(batch, used, token);
                        used = 0;
                        ReturnBatch(ref batch);
                        await item.Resume.WaitAsync(token);
                    }
                }
                await FlushAsync(batch, used, token);
                used = 0;
                ReturnBatch(ref batch);
            }
        }
        catch (Exception failure) when (failure is IOException or OperationCanceledException
                                            or ObjectDisposedException or SocketException)
        {
            // Closed here or by the device.
        }
        finally
        {
            // A write cut short may still use the buffer: it is left to the collector then, never returned.
            Close();
        }
    }

    private static void ReturnBatch(ref byte[]? batch)
    {
        if (batch == null)
            return;
        ArrayPool<byte>.Shared.Return(batch);
        batch = null;
    }

    private async ValueTask FlushAsync(byte[]? batch, int used, CancellationToken token)
    {
        if (used > 0)
            await _stream.WriteAsync(batch.AsMemory(0, used), token);
    }

    /// <summary>Reports the first malformed frame of the connection; later ones are dropped quietly.</summary>
    public void ReportBadFrame(string reason)
    {
        if (_reportedBadFrame)
            return;
        _reportedBadFrame = true;
        Log.Warning($"[RELAY] Connection {Id} sent a frame that was dropped: {reason}");
    }

    private readonly record struct Outgoing(byte[] Frame, Task? Resume);

    /// <summary>
    /// Paces a connection's frames and bytes: a burst of each, then the configured rates; the rest waits in the
    /// socket. A frame larger than the byte burst passes once the burst is full again. A zero rate lifts only its
    /// own limit.
    /// </summary>
    /// <remarks>
    /// Timers count whole milliseconds, so a wait shorter than one is not slept: the frame passes at once and the
    /// bucket goes into debt by that little, which the next wait pays back. The rates hold on average, a throttled
    /// frame waits no longer than it must, and the loop never spins.
    /// </remarks>
    private sealed class TokenBucket(RelaySettings settings, TimeProvider time)
    {
        private const double ShortestSleep = 0.001;

        private double _frames = settings.FrameBurst;
        private double _bytes = settings.ByteBurst;
        private long _last = time.GetTimestamp();

        public async ValueTask TakeAsync(int size, CancellationToken token)
        {
            var frameRate = settings.MaxFramesPerSecond;
            var byteRate = settings.MaxBytesPerSecond;
            if (frameRate <= 0 && byteRate <= 0)
                return;
            var bytesNeeded = Math.Min(size, (double)settings.ByteBurst);
            while (true)
            {
                var now = time.GetTimestamp();
                var seconds = time.GetElapsedTime(_last, now).TotalSeconds;
                _last = now;
                _frames = Math.Min(settings.FrameBurst, _frames + seconds * frameRate);
                _bytes = Math.Min(settings.ByteBurst, _bytes + seconds * byteRate);
                var frameWait = frameRate <= 0 || _frames >= 1 ? 0 : (1 - _frames) / frameRate;
                var byteWait = byteRate <= 0 || _bytes >= bytesNeeded ? 0 : (bytesNeeded - _bytes) / byteRate;
                var wait = Math.Max(frameWait, byteWait);
                if (wait < ShortestSleep)
                {
                    if (frameRate > 0)
                        _frames -= 1;
                    if (byteRate > 0)
                        _bytes -= size;
                    return;
                }
                await Task.Delay(TimeSpan.FromSeconds(wait), time, token);
            }
        }
    }
}
