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
/// A writer that waits goes on on the thread pool, never on the thread that queued the frame (which may hold a
/// room's lock): under load the writer then finds several frames waiting and writes them at once, so a busy relay
/// makes fewer writes, not more. The queue holds little while empty (an idle connection is mostly this and its
/// socket), and gives back the room a burst made it take once it has drained.
/// </remarks>
internal sealed class FrameQueue : IValueTaskSource<bool>
{
    /// <summary>Entries past which a drained queue gives its room back.</summary>
    private const int KeptCapacity = 64;

    private readonly Queue<Outgoing> _items = new();
    private ManualResetValueTaskSourceCore<bool> _signal = new() { RunContinuationsAsynchronously = true };
    private bool _waiting;
    private bool _completed;
    private int _deepest;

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

    bool IValueTaskSource<bool>.GetResult(short token) => _signal.GetResult(token);

    ValueTaskSourceStatus IValueTaskSource<bool>.GetStatus(short token) => _signal.GetStatus(token);

    void IValueTaskSource<bool>.OnCompleted(Action<object?> continuation, object? state, short token,
        ValueTaskSourceOnCompletedFlags flags) => _signal.OnCompleted(continuation, state, token, flags);
}
