using System.Threading.Tasks.Sources;

namespace Tavlora.Server.Relay;

/// <summary>
/// What a connection's writer has to write: the first bytes of an array (held in the relay's pool when
/// <paramref name="Owner"/> is set, and released once written), and what to wait for after it.
/// </summary>
internal readonly record struct Outgoing(byte[] Frames, int Length, Task? Resume, PooledFrame? Owner = null);

/// <summary>
/// The frames waiting for one connection's writer: many threads queue, one writer takes them in order.
/// </summary>
/// <remarks>
/// While the relay is quiet, a writer that waits goes on on the thread that queues the next frame: the frame is
/// written at once by the thread that delivered it, with no hand-over. Once hand-overs to the thread pool are slow
/// (see <see cref="WriterHandOff"/>), the writer is handed to the pool instead and by its turn finds several frames
/// waiting, which it writes at once, so a busy relay makes fewer writes, not more. The queuing thread may hold a
/// room's lock, so the writer takes none of the relay's. The queue holds little while empty (an idle connection is
/// mostly this and its socket), and gives back the room a burst made it take once it has drained.
/// </remarks>
internal sealed class FrameQueue(WriterHandOff handOff) : IValueTaskSource<bool>
{
    /// <summary>Entries past which a drained queue gives its room back.</summary>
    private const int KeptCapacity = 64;

    private readonly Queue<Outgoing> _items = new();
    private ManualResetValueTaskSourceCore<bool> _signal;
    private bool _waiting;
    private bool _completed;
    private int _deepest;
    private long _handedAt;

    /// <summary>Queues the entry; false once the queue is completed (the entry is dropped).</summary>
    public bool TryWrite(Outgoing item)
    {
        lock (_items)
        {
            if (_completed)
                return false;
            _items.Enqueue(item);
            if (_items.Count > _deepest)
                _deepest = _items.Count;
            if (!_waiting)
                return true;
            _waiting = false;
        }
        var handed = handOff.ShouldHandOff();
        _handedAt = handed ? handOff.Now() : 0;
        _signal.RunContinuationsAsynchronously = handed;
        _signal.SetResult(true);
        return true;
    }

    /// <summary>No more entries: the writer takes what is queued, then its wait ends with false.</summary>
    public void Complete()
    {
        lock (_items)
        {
            if (_completed)
                return;
            _completed = true;
            if (!_waiting)
                return;
            _waiting = false;
        }
        _handedAt = 0;
        _signal.RunContinuationsAsynchronously = true;
        _signal.SetResult(false);
    }

    /// <summary>True once an entry waits, false once the queue is completed and drained. One writer only.</summary>
    public ValueTask<bool> WaitToReadAsync()
    {
        lock (_items)
        {
            if (_items.Count > 0)
                return new ValueTask<bool>(true);
            if (_completed)
                return new ValueTask<bool>(false);
            _signal.Reset();
            _waiting = true;
            return new ValueTask<bool>(this, _signal.Version);
        }
    }

    public bool TryRead(out Outgoing item)
    {
        lock (_items)
        {
            if (!_items.TryDequeue(out item))
                return false;
            if (_items.Count == 0 && _deepest > KeptCapacity)
            {
                _items.TrimExcess();
                _deepest = 0;
            }
            return true;
        }
    }

    public bool IsEmpty
    {
        get
        {
            lock (_items)
                return _items.Count == 0;
        }
    }

    bool IValueTaskSource<bool>.GetResult(short token)
    {
        // The writer resumes here: a hand-over's time tells how busy the pool is.
        if (_handedAt != 0)
        {
            handOff.Observe(handOff.Now() - _handedAt);
            _handedAt = 0;
        }
        return _signal.GetResult(token);
    }

    ValueTaskSourceStatus IValueTaskSource<bool>.GetStatus(short token) => _signal.GetStatus(token);

    void IValueTaskSource<bool>.OnCompleted(Action<object?> continuation, object? state, short token,
        ValueTaskSourceOnCompletedFlags flags) => _signal.OnCompleted(continuation, state, token, flags);
}

/// <summary>
/// Whether writers are handed to the thread pool: once the hand-overs sampled lately took longer than half a
/// millisecond on average, the relay is busy and every writer is handed over (and batches what gathers
/// meanwhile); while it is quiet, writers go on where the frame was queued, and one wake in
/// <see cref="SampleEvery"/> is still handed over to keep the measure current. One per relay.
/// </summary>
internal sealed class WriterHandOff(TimeProvider time)
{
    private const int SampleEvery = 16;

    private readonly long _slow = time.TimestampFrequency / 2000;
    private long _averageTicks;
    private int _wakes;

    public long Now() => time.GetTimestamp();

    public bool ShouldHandOff() =>
        Volatile.Read(ref _averageTicks) > _slow || Interlocked.Increment(ref _wakes) % SampleEvery == 0;

    /// <summary>Takes in one hand-over's time; the average leans an eighth towards each new one.</summary>
    public void Observe(long ticks)
    {
        var average = Volatile.Read(ref _averageTicks);
        Volatile.Write(ref _averageTicks, average + (ticks - average) / 8);
    }
}
