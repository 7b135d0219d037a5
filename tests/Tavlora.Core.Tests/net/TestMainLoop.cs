using System.Collections.Concurrent;

namespace Tavlora.Core.Tests.Net;

/// <summary>A main loop for in-process devices: posted work runs only when the test steps a frame.</summary>
internal sealed class TestMainLoop : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly SemaphoreSlim _signal = new(0);

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _signal.Release();
    }

    public override void Send(SendOrPostCallback d, object? state) => Post(d, state);

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work posted so far, and what it posts in turn, on the calling thread.</summary>
    public void RunPending()
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            var budget = 10_000;
            while (budget-- > 0 && _queue.TryDequeue(out var work))
                work.Callback(work.State);
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/> for more work to be posted.</summary>
    public void WaitForWork(TimeSpan timeout) => _signal.Wait(timeout);

    /// <summary>Starts <paramref name="work"/> on this loop and gives its task.</summary>
    public Task<T> Start<T>(Func<Task<T>> work)
    {
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(async _ =>
        {
            try
            {
                result.SetResult(await work());
            }
            catch (Exception e)
            {
                result.SetException(e);
            }
        }, null);
        return result.Task;
    }
}
