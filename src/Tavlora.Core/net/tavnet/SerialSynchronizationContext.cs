using System.Collections.Concurrent;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Net.Tavnet;

/// <summary>
/// Runs posted callbacks one at a time, in the order posted, on pool threads: the relay link's stand-in for a
/// main loop when it is given none (tools, tests of the link alone). Each callback runs in the flow that
/// posted it (its async-local state, the log capture it wrote under), as a thread-pool item would.
/// </summary>
internal sealed class SerialSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State, ExecutionContext? Flow)> _queue = new();
    private int _draining;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state, ExecutionContext.Capture()));
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
    }

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("The relay link's loop only takes posted work.");

    public override SynchronizationContext CreateCopy() => this;

    private static void Run((SendOrPostCallback Callback, object? State) work) => work.Callback(work.State);

    private void Drain()
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            while (true)
            {
                while (_queue.TryDequeue(out var work))
                {
                    try
                    {
                        if (work.Flow == null)
                            work.Callback(work.State);
                        else
                            ExecutionContext.Run(work.Flow, static w => Run(((SendOrPostCallback, object?))w!), (work.Callback, work.State));
                    }
                    catch (Exception failure)
                    {
                        Log.Exception(failure, "[TAVNET] A callback failed");
                    }
                }
                Volatile.Write(ref _draining, 0);
                if (_queue.IsEmpty || Interlocked.CompareExchange(ref _draining, 1, 0) != 0)
                    return;
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
