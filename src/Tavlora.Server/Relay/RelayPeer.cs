using System.Buffers;
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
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
    private const int ReadChunk = 4 * 1024;

    private readonly RelayServer _server;
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly FrameQueue _outgoing;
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
    private readonly byte[] _header = new byte[Protocol.LengthSize];
    private int _headerCount;
    private byte[]? _partial;
    private PooledFrame? _partialOwner;
    private int _partialCount;
    private int _partialTotal;

    public RelayPeer(RelayServer server, TcpClient client, int id)
    {
        _server = server;
        _client = client;
        _stream = client.GetStream();
        _outgoing = new FrameQueue(server.WriterHandOff);
        Id = id;
        ConnectedAt = _lastHeard = server.Time.GetTimestamp();
        RemoteEndPoint = client.Client.RemoteEndPoint;
        _lookups = server.Lookups.For(RemoteEndPoint);
    }

    /// <summary>Where the device connects from.</summary>
    public System.Net.EndPoint? RemoteEndPoint { get; }

    private readonly LookupPacer.Bucket _lookups;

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
    public void Enqueue(byte[] frame) => Enqueue(frame, frame.Length);

    /// <summary>
    /// Queues the first <paramref name="length"/> bytes of <paramref name="frames"/>, which nobody changes any more;
    /// a hold the caller took on their pooled <paramref name="owner"/> passes to the queue (and is released at once
    /// when the frame is not queued).
    /// </summary>
    public void Enqueue(byte[] frames, int length, PooledFrame? owner = null)
    {
        if (Volatile.Read(ref _closed) != 0)
        {
            owner?.Release();
            return;
        }
        var count = Interlocked.Increment(ref _queuedFrames);
        var bytes = Interlocked.Add(ref _queuedBytes, length);
        if (count > _server.Settings.MaxQueuedFrames || bytes > _server.Settings.MaxQueuedBytes)
        {
            if (Interlocked.Exchange(ref _reportedBacklog, 1) == 0)
                Log.Warning($"[RELAY] Connection {Id} falls behind ({count} frames, {bytes} bytes queued); dropping it");
            ThreadPool.UnsafeQueueUserWorkItem(_ => Close(), null);
            owner?.Release();
            return;
        }
        if (!_outgoing.TryWrite(new Outgoing(frames, length, null, owner)))
            owner?.Release();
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
            _outgoing.TryWrite(new Outgoing(RelayServer.AckFrame, RelayServer.AckFrame.Length, _resume.Task));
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
        _outgoing.Complete();
        _server.Leave(this);
    }

    /// <summary>Closes the socket at once and takes the device out of its room.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return;
        _ending = true;
        _closing.Cancel();
        _outgoing.Complete();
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
        var bucket = new TokenBucket(_server.Settings, _server.Time);
        var frames = new List<Received>();
        try
        {
            while (!token.IsCancellationRequested)
            {
                var valid = await ReadFramesAsync(frames, token);
                if (frames.Count > 0)
                    Interlocked.Exchange(ref _lastHeard, _server.Time.GetTimestamp());
                foreach (var (frame, owner) in frames)
                {
                    await bucket.TakeAsync(Protocol.LengthSize + BinaryPrimitives.ReadInt32LittleEndian(frame), token);
                    // A keep-alive is heard (above) and nothing more: no acknowledgement, and a pause holds.
                    if (!_ending && !RelayServer.IsKeepAlive(frame))
                    {
                        Resume();
                        switch (await _server.HandleAsync(this, frame, owner))
                        {
                            case Handled.Pause:
                                AckAndPause();
                                break;
                            case Handled.Done:
                                Enqueue(RelayServer.AckFrame);
                                break;
                        }
                    }
                    owner?.Release();
                }
                frames.Clear();
                if (!valid)
                    return;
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

    /// <summary>
    /// Reads what the device has sent and adds the frames it completes, each in an array of its own (a small one
    /// from the relay's pool) with room for an acknowledgement behind it; false once a frame length is out of bounds
    /// (the frames before it still count).
    /// </summary>
    /// <remarks>
    /// The wait for bytes holds no buffer, so a quiet connection costs none; the bytes that have come are then taken
    /// in one read into a borrowed buffer, however many frames they hold. A frame longer than that read goes on in
    /// its own array, which grows with the bytes that actually arrive. Each call waits for the device once, so its
    /// state lives in a pooled box rather than a new one per frame.
    /// </remarks>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<bool> ReadFramesAsync(List<Received> frames, CancellationToken token)
    {
        if (_partial != null && _partialTotal - _partialCount >= ReadChunk)
        {
            if (_partialCount == _partial.Length)
                Array.Resize(ref _partial, (int)Math.Min(_partialTotal + RelayServer.AckFrame.Length, _partial.Length * 2L));
            var read = await _stream.ReadAsync(_partial.AsMemory(_partialCount, Math.Min(_partial.Length, _partialTotal) - _partialCount), token);
            if (read == 0)
                throw new EndOfStreamException();
            _partialCount += read;
            if (_partialCount == _partialTotal)
                frames.Add(TakeFrame());
            return true;
        }
        // A read of nothing ends once bytes have come (or the stream has ended), without taking any.
        await _client.Client.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None, token);
        var chunk = ArrayPool<byte>.Shared.Rent(ReadChunk);
        var count = await _stream.ReadAsync(chunk.AsMemory(0, ReadChunk), token);
        if (count == 0)
            throw new EndOfStreamException();
        var valid = Split(chunk.AsSpan(0, count), frames);
        // Returned only after a read that completed: one cut short is left to the collector.
        ArrayPool<byte>.Shared.Return(chunk);
        return valid;
    }

    /// <summary>Takes the bytes into the frame under way and the ones after it; false on a frame length out of bounds.</summary>
    private bool Split(ReadOnlySpan<byte> bytes, List<Received> frames)
    {
        while (!bytes.IsEmpty)
        {
            if (_partial == null)
            {
                var take = Math.Min(Protocol.LengthSize - _headerCount, bytes.Length);
                bytes[..take].CopyTo(_header.AsSpan(_headerCount));
                _headerCount += take;
                bytes = bytes[take..];
                if (_headerCount < Protocol.LengthSize)
                    return true;
                var length = BinaryPrimitives.ReadInt32LittleEndian(_header);
                if (!Protocol.IsValidFrameLength(length))
                {
                    Log.Warning($"[RELAY] Connection {Id} sent a frame length of {length}; closing it");
                    return false;
                }
                _partialTotal = Protocol.LengthSize + length;
                var whole = _partialTotal + RelayServer.AckFrame.Length;
                if (whole <= FramePool.ArraySize)
                {
                    _partialOwner = _server.Frames.Rent();
                    _partial = _partialOwner.Bytes;
                }
                else
                {
                    _partial = new byte[whole <= FirstChunk ? whole : FirstChunk];
                }
                _header.CopyTo(_partial, 0);
                _partialCount = Protocol.LengthSize;
            }
            var part = Math.Min(bytes.Length, Math.Min(_partial.Length, _partialTotal) - _partialCount);
            bytes[..part].CopyTo(_partial.AsSpan(_partialCount));
            _partialCount += part;
            bytes = bytes[part..];
            if (_partialCount == _partialTotal)
                frames.Add(TakeFrame());
            else if (_partialCount == _partial.Length)
                Array.Resize(ref _partial, (int)Math.Min(_partialTotal + RelayServer.AckFrame.Length, _partial.Length * 2L));
        }
        return true;
    }

    private Received TakeFrame()
    {
        var frame = new Received(_partial!, _partialOwner);
        _partial = null;
        _partialOwner = null;
        _headerCount = 0;
        return frame;
    }

    /// <summary>A frame as read, its length prefix first, in an array of the relay's pool when it has an owner.</summary>
    private readonly record struct Received(byte[] Bytes, PooledFrame? Owner);

    private async Task WriteLoopAsync()
    {
        var token = _closing.Token;
        // A frame alone in the queue is written straight from itself; a batch buffer is borrowed only while
        // several frames wait together, so an idle or lightly loaded connection holds none.
        byte[]? batch = null;
        var used = 0;
        var reader = _outgoing;
        try
        {
            while (await reader.WaitToReadAsync())
            {
                while (reader.TryRead(out var item))
                {
                    var length = item.Length;
                    Interlocked.Decrement(ref _queuedFrames);
                    Interlocked.Add(ref _queuedBytes, -length);
                    if (used + length > BatchSize)
                    {
                        await FlushAsync(batch, used, token);
                        used = 0;
                    }
                    if (length > BatchSize || (used == 0 && (item.Resume != null || reader.IsEmpty)))
                    {
                        await _stream.WriteAsync(item.Frames.AsMemory(0, length), token);
                    }
                    else
                    {
                        batch ??= ArrayPool<byte>.Shared.Rent(BatchSize);
                        item.Frames.AsSpan(0, length).CopyTo(batch.AsSpan(used));
                        used += length;
                    }
                    // Written, or copied into the batch: this queue is done with the frame.
                    item.Owner?.Release();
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
            // A write cut short may still use the buffer: it is left to the collector then, never returned. The
            // writer may be running on a thread that holds a room's lock, so the connection closes on another.
            ThreadPool.UnsafeQueueUserWorkItem(static peer => peer.Close(), this, preferLocal: false);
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

    /// <summary>
    /// Waits until the connection may make another join or room query: its address's bucket of lookups, shared by
    /// all its connections (<see cref="LookupPacer"/>). Called from the read loop only, so the device's further
    /// frames wait in the socket.
    /// </summary>
    public ValueTask PaceLookupAsync() => _lookups.TakeAsync(_closing.Token);

    /// <summary>Reports the first malformed frame of the connection; later ones are dropped quietly.</summary>
    public void ReportBadFrame(string reason)
    {
        if (_reportedBadFrame)
            return;
        _reportedBadFrame = true;
        Log.Warning($"[RELAY] Connection {Id} sent a frame that was dropped: {reason}");
    }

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
