using Tavlora.Engine.Loop;

namespace Tavlora.Testing;

/// <summary>Steps a frame pump until something holds, waking on work posted to its loop instead of polling.</summary>
public static class FramePumpWaits
{
    private static readonly TimeSpan WaitSlice = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds; between frames with nothing posted it waits for work
    /// from outside the loop (sockets, pool threads). Fails after <paramref name="timeout"/> of real time.
    /// </summary>
    public static void StepUntil(this FramePump pump, Func<bool> done, string what, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(pump);
        ArgumentNullException.ThrowIfNull(done);
        using var limit = new CancellationTokenSource(timeout ?? DeviceHarness.Generous);
        // Not disposed: a thread that read the handler before it was removed may still wake it after the wait ended.
        var posted = new SemaphoreSlim(0);
        void Wake()
        {
            if (posted.CurrentCount == 0)
                posted.Release();
        }
        var context = pump.Loop.SynchronizationContext;
        context.Posted += Wake;
        try
        {
            while (!done())
            {
                if (limit.IsCancellationRequested)
                    throw new TimeoutException("Timed out waiting for " + what);
                pump.Step();
                if (!done() && context.PendingCount == 0)
                    posted.Wait(WaitSlice);
            }
        }
        finally
        {
            context.Posted -= Wake;
        }
    }
}
