/*
 * Holds the waits that resume async code at set points of a frame. Callers add an entry under a
 * lock and get its task. The continuation phase completes frame, delay and condition entries that
 * are due, and the end of the frame completes the others, each then draining the synchronization
 * context so that posted continuations run in that same phase. Both passes swap the list out
 * before walking it, so resumed code can add new waits meanwhile.
 */
namespace Tavlora.Engine.Loop;

public sealed partial class MainLoop
{
    private readonly object _waitsGate = new();
    /// <summary>
    /// Until a pass returns its emptied list, this field and the spare refer to the same list, so
    /// CheckFrameWaits must not be re-entered from a condition or a resumed awaiter.
    /// </summary>
    private List<FrameWait> _frameWaits = [];
    private List<FrameWait> _spareFrameWaits = [];
    private List<TaskCompletionSource> _endOfFrameWaits = [];
    private List<TaskCompletionSource> _spareEndOfFrameWaits = [];

    /// <summary>A task that completes in the continuation phase of the next frame.</summary>
    internal Task WaitNextFrame(CancellationToken cancellation) =>
        AddFrameWait(new FrameWait(WaitKind.NextFrame, FrameAfterNow(), default, null, cancellation));

    /// <summary>A task that completes at the end of the current frame (or of the next one, between frames).</summary>
    internal Task WaitEndOfFrame(CancellationToken cancellation)
    {
        if (cancellation.IsCancellationRequested)
            return Task.FromCanceled(cancellation);
        var source = new TaskCompletionSource();
        if (cancellation.CanBeCanceled)
            cancellation.Register(static s => ((TaskCompletionSource)s!).TrySetCanceled(), source);
        lock (_waitsGate)
            _endOfFrameWaits.Add(source);
        return source.Task;
    }

    /// <summary>A task that completes at the first continuation phase, after this frame, at which the delay has passed.</summary>
    internal Task WaitDelay(TimeSpan delay, bool unscaled, CancellationToken cancellation)
    {
        // The due time is fixed here on the chosen clock. With 20 ms frames, a 50 ms delay started
        // at 2.00 s is due at 2.05 s and completes in the third frame, at 2.06 s. A zero or
        // negative delay still waits for the next frame.
        var now = unscaled ? Time.UnscaledElapsed : Time.Elapsed;
        var kind = unscaled ? WaitKind.UnscaledDelay : WaitKind.ScaledDelay;
        return AddFrameWait(new FrameWait(kind, FrameAfterNow(), now + delay, null, cancellation));
    }

    /// <summary>A task that completes once <paramref name="condition"/> is true, testing it now and then once per frame.</summary>
    internal Task WaitUntil(Func<bool> condition, CancellationToken cancellation)
    {
        if (cancellation.IsCancellationRequested)
            return Task.FromCanceled(cancellation);
        // The first test runs inside the caller's call, and an exception becomes a failed task
        // instead of being thrown at the caller.
        try
        {
            if (condition())
                return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
        return AddFrameWait(new FrameWait(WaitKind.Condition, FrameAfterNow(), default, condition, cancellation));
    }

    /// <summary>
    /// A wait started in frame 10 gets 11, so the continuation phase of frame 10 passes over it
    /// even if that phase has yet to run.
    /// </summary>
    private int FrameAfterNow() => Time.FrameCount + 1;

    private Task AddFrameWait(FrameWait wait)
    {
        if (wait.Cancellation.IsCancellationRequested)
            return Task.FromCanceled(wait.Cancellation);
        // Cancelling completes the task at once on the cancelling thread; the entry stays listed
        // until the next check drops it.
        if (wait.Cancellation.CanBeCanceled)
            wait.Registration = wait.Cancellation.Register(static s => ((FrameWait)s!).Source.TrySetCanceled(), wait);
        lock (_waitsGate)
            _frameWaits.Add(wait);
        return wait.Source.Task;
    }

    private void RunContinuations()
    {
        CheckFrameWaits();
        SynchronizationContext.Drain();
    }

    private void CheckFrameWaits()
    {
        List<FrameWait> current;
        lock (_waitsGate)
        {
            current = _frameWaits;
            _frameWaits = _spareFrameWaits;
        }
        var frame = Time.FrameCount;
        List<FrameWait>? keep = null;
        foreach (var wait in current)
        {
            if (wait.Source.Task.IsCompleted)
                continue;
            // The frame is compared first, so a condition already tested when its wait began is
            // not polled again in that frame.
            if (frame < wait.FirstFrame || !IsDue(wait))
            {
                (keep ??= []).Add(wait);
                continue;
            }
            wait.Registration.Dispose();
            // This runs outside the lock because awaiters may resume inside the call.
            wait.Source.TrySetResult();
        }
        current.Clear();
        lock (_waitsGate)
        {
            // Waits added while checking went to the fresh list; the undue ones go before them.
            if (keep != null)
                _frameWaits.InsertRange(0, keep);
            _spareFrameWaits = current;
        }
    }

    private bool IsDue(FrameWait wait)
    {
        switch (wait.Kind)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.ScaledDelay:
                return Time.Elapsed >= wait.Due;
            case WaitKind.UnscaledDelay:
                return Time.UnscaledElapsed >= wait.Due;
            default:
                try
                {
                    return wait.Condition!();
                }
                catch (Exception e)
                {
                    wait.Registration.Dispose();
                    wait.Source.TrySetException(e);
                    // The task has already failed, so false merely keeps the entry until the next
                    // pass discards it as completed.
                    return false;
                }
        }
    }

    private void RunEndOfFrameWaits()
    {
        List<TaskCompletionSource> current;
        lock (_waitsGate)
        {
            current = _endOfFrameWaits;
            _endOfFrameWaits = _spareEndOfFrameWaits;
        }
        foreach (var source in current)
            source.TrySetResult();
        current.Clear();
        lock (_waitsGate)
            _spareEndOfFrameWaits = current;
        SynchronizationContext.Drain();
    }

    private enum WaitKind
    {
        NextFrame,
        ScaledDelay,
        UnscaledDelay,
        Condition,
    }

    private sealed class FrameWait(WaitKind kind, int firstFrame, TimeSpan due, Func<bool>? condition, CancellationToken cancellation)
    {
        public WaitKind Kind { get; } = kind;
        public int FirstFrame { get; } = firstFrame;
        public TimeSpan Due { get; } = due;
        public Func<bool>? Condition { get; } = condition;
        public CancellationToken Cancellation { get; } = cancellation;
        public CancellationTokenRegistration Registration { get; set; }
        public TaskCompletionSource Source { get; } = new();
    }
}
