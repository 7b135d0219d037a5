using System.Collections.Concurrent;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Engine.Loop;

/// <summary>
/// Resumes awaits on the main loop: work posted from any thread runs in the loop's continuation phase
/// (and again at the end of the frame), on the main thread.
/// </summary>
public sealed class MainLoopSynchronizationContext : SynchronizationContext
{
    private const int MaxPassesPerDrain = 16;
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    internal MainLoopSynchronizationContext(MainLoop loop) => Loop = loop;

    /// <summary>The loop this context resumes work on.</summary>
    public MainLoop Loop { get; }

    /// <summary>Callbacks waiting for the next drain.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>The last frame in which queued callbacks ran (a room message, a finished load), or -1.</summary>
    internal int LastDrainedFrame { get; private set; } = -1;

    /// <summary>Raised on the posting thread after work was posted (a stepping test wakes on it instead of polling).</summary>
    public event Action? Posted;

    /// <inheritdoc />
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
        Posted?.Invoke();
    }

    /// <summary>Runs inline on the main thread; from another thread, posts and blocks until the loop has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Loop.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure != null)
            throw new InvalidOperationException("A callback sent to the main loop failed.", failure);
    }

    /// <inheritdoc />
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs what is queued, including what those callbacks queue in turn, for a bounded number of passes so that
    /// a task that yields forever cannot hold the frame.
    /// </summary>
    internal void Drain()
    {
        if (!_queue.IsEmpty)
            LastDrainedFrame = Loop.Time.FrameCount;
        for (var pass = 0; pass < MaxPassesPerDrain && !_queue.IsEmpty; pass++)
        {
            var count = _queue.Count;
            for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
            {
                try
                {
                    item.Callback(item.State);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"A continuation on the main loop failed: {e.Message}");
                }
            }
        }
    }
}
