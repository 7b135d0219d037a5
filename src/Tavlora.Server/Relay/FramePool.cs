using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tavlora.Server.Relay;

/// <summary>
/// The arrays that small received frames are read into, used again once every device the frame was queued for has
/// written it, so that a relay under load allocates next to nothing per message. One pool per relay.
/// </summary>
/// <remarks>
/// A frame goes back only after the last write of it that completed. A frame left in the queue of a connection that
/// closed, or whose write failed or was cut short, never goes back (the collector takes it), so no array can be
/// written into while a socket may still read from it. The pool keeps a bounded number of free arrays.
/// </remarks>
internal sealed class FramePool
{
    /// <summary>The size of every pooled array; a frame that needs more (with its acknowledgement) is not pooled.</summary>
    public const int ArraySize = 512;

    private const int MaxKept = 4096;

    private readonly ConcurrentQueue<PooledFrame> _free = new();
    private int _kept;

    /// <summary>A frame held once, by the caller.</summary>
    public PooledFrame Rent()
    {
        if (!_free.TryDequeue(out var frame))
            return new PooledFrame(this);
        Interlocked.Decrement(ref _kept);
        frame.HeldOnce();
        return frame;
    }

    internal void Return(PooledFrame frame)
    {
        if (Interlocked.Increment(ref _kept) > MaxKept)
        {
            Interlocked.Decrement(ref _kept);
            return;
        }
        _free.Enqueue(frame);
    }
}

/// <summary>An array of the pool with the count of those who still need it: the reader and each queue it is in.</summary>
internal sealed class PooledFrame(FramePool pool)
{
    private int _holders = 1;

    public byte[] Bytes { get; } = new byte[FramePool.ArraySize];

    public void Hold() => Interlocked.Increment(ref _holders);

    /// <summary>One holder is done with the frame; the last one gives it back to the pool.</summary>
    public void Release()
    {
        var left = Interlocked.Decrement(ref _holders);
        Debug.Assert(left >= 0, "A pooled frame was released more often than it was held.");
        if (left == 0)
            pool.Return(this);
    }

    internal void HeldOnce() => Volatile.Write(ref _holders, 1);
}
