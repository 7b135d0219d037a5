namespace Tavlora.Core.Utils;

/// <summary>State tests of trackers, continuation combinators on tasks, and queue draining.</summary>
/// <remarks>
/// A combinator's handler runs when the awaited task ends, before the combinator returns when it has already
/// ended. Any error, cancellation included, counts as a failure; an error raised by the handler or by the task it
/// returns fails the combined task.
/// </remarks>
public static class UniTrackerExtensions
{
    /// <summary>True when the tracker is present and was given work (or made finished).</summary>
    public static bool HasStarted<T>(this UniTracker<T>? tracker) => tracker != null && tracker._hasStarted;

    /// <summary>True when the tracker has started and its work has ended.</summary>
    public static bool HasCompleted<T>(this UniTracker<T>? tracker) =>
        tracker != null && tracker._hasStarted && (tracker._hasCompleted || tracker.completionSource == null);

    /// <summary>True when the tracker's work ended with success.</summary>
    public static bool HasSucceeded<T>(this UniTracker<T>? tracker) => tracker.HasCompleted() && !tracker!._hasFailed;

    /// <summary>True when the tracker's work ended with an error.</summary>
    public static bool HasFailed<T>(this UniTracker<T>? tracker) => tracker.HasCompleted() && tracker!._hasFailed;

    /// <summary>
    /// Waits for the tracker's work and gives its value, or fails with its error: also when the work had already
    /// ended when this was called, which <see cref="UniTracker{T}.Task"/> then no longer tells.
    /// </summary>
    public static async Task<T> Outcome<T>(this UniTracker<T> tracker)
    {
        ArgumentNullException.ThrowIfNull(tracker);
        var value = await tracker.Task;
        if (tracker.HasFailed())
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(tracker.Error ?? new InvalidOperationException("The tracked work failed."));
        return value;
    }

    /// <summary>True when new work should replace the tracker: it is absent, empty or failed.</summary>
    public static bool ShouldStart<T>(this UniTracker<T>? tracker) =>
        tracker == null || !tracker._hasStarted || tracker.HasFailed();

    /// <summary>Runs <paramref name="newTask"/> with the value once <paramref name="waitedTask"/> succeeds.</summary>
    public static async Task<Y> Then<T, Y>(this Task<T> waitedTask, Func<T, Task<Y>> newTask)
    {
        var value = await waitedTask;
        return await newTask(value);
    }

    /// <summary>Runs <paramref name="newTask"/> with the value once <paramref name="waitedTask"/> succeeds.</summary>
    public static async Task Then<T>(this Task<T> waitedTask, Func<T, Task> newTask)
    {
        var value = await waitedTask;
        await newTask(value);
    }

    /// <summary>Calls <paramref name="newTask"/> with the value once <paramref name="waitedTask"/> succeeds.</summary>
    public static async Task Then<T>(this Task<T> waitedTask, Action<T> newTask)
    {
        var value = await waitedTask;
        newTask(value);
    }

    /// <summary>Runs <paramref name="newTask"/> once <paramref name="waitedTask"/> succeeds.</summary>
    public static async Task<Y> Then<Y>(this Task waitedTask, Func<Task<Y>> newTask)
    {
        await waitedTask;
        return await newTask();
    }

    /// <summary>Runs <paramref name="newTask"/> once <paramref name="waitedTask"/> succeeds.</summary>
    public static async Task Then(this Task waitedTask, Func<Task> newTask)
    {
        await waitedTask;
        await newTask();
    }

    /// <summary>Calls <paramref name="newTask"/> once <paramref name="waitedTask"/> succeeds.</summary>
    public static async Task Then(this Task waitedTask, Action newTask)
    {
        await waitedTask;
        newTask();
    }

    /// <summary>Runs <paramref name="newTask"/> with the error when <paramref name="waitedTask"/> fails; the default value otherwise.</summary>
    public static async Task<Y> Catch<T, Y>(this Task<T> waitedTask, Func<Exception, Task<Y>> newTask)
    {
        try
        {
            await waitedTask;
            return default!;
        }
        catch (Exception failure)
        {
            return await newTask(failure);
        }
    }

    /// <summary>Runs <paramref name="newTask"/> with the error when <paramref name="waitedTask"/> fails.</summary>
    public static Task Catch<T>(this Task<T> waitedTask, Func<Exception, Task> newTask) =>
        ((Task)waitedTask).Catch(newTask);

    /// <summary>Calls <paramref name="newTask"/> with the error when <paramref name="waitedTask"/> fails.</summary>
    public static Task Catch<T>(this Task<T> waitedTask, Action<Exception> newTask) =>
        ((Task)waitedTask).Catch(newTask);

    /// <summary>Runs <paramref name="newTask"/> with the error when <paramref name="waitedTask"/> fails; the default value otherwise.</summary>
    public static async Task<Y> Catch<Y>(this Task waitedTask, Func<Exception, Task<Y>> newTask)
    {
        try
        {
            await waitedTask;
            return default!;
        }
        catch (Exception failure)
        {
            return await newTask(failure);
        }
    }

    /// <summary>Runs <paramref name="newTask"/> with the error when <paramref name="waitedTask"/> fails.</summary>
    public static async Task Catch(this Task waitedTask, Func<Exception, Task> newTask)
    {
        try
        {
            await waitedTask;
        }
        catch (Exception failure)
        {
            await newTask(failure);
        }
    }

    /// <summary>Calls <paramref name="newTask"/> with the error when <paramref name="waitedTask"/> fails.</summary>
    public static async Task Catch(this Task waitedTask, Action<Exception> newTask)
    {
        try
        {
            await waitedTask;
        }
        catch (Exception failure)
        {
            newTask(failure);
        }
    }

    /// <summary>Runs <paramref name="newTask"/> with the value and the error once <paramref name="waitedTask"/> ends.</summary>
    public static async Task<Y> Finally<T, Y>(this Task<T> waitedTask, Func<T, Exception?, Task<Y>> newTask)
    {
        var (value, failure) = await Settle(waitedTask);
        return await newTask(value, failure);
    }

    /// <summary>Runs <paramref name="newTask"/> with the value and the error once <paramref name="waitedTask"/> ends.</summary>
    public static async Task Finally<T>(this Task<T> waitedTask, Func<T, Exception?, Task> newTask)
    {
        var (value, failure) = await Settle(waitedTask);
        await newTask(value, failure);
    }

    /// <summary>Runs <paramref name="newTask"/> with the error (or null) once <paramref name="waitedTask"/> ends.</summary>
    public static async Task<Y> Finally<Y>(this Task waitedTask, Func<Exception?, Task<Y>> newTask)
    {
        var failure = await Settle(waitedTask);
        return await newTask(failure);
    }

    /// <summary>Runs <paramref name="newTask"/> with the error (or null) once <paramref name="waitedTask"/> ends.</summary>
    public static async Task Finally(this Task waitedTask, Func<Exception?, Task> newTask)
    {
        var failure = await Settle(waitedTask);
        await newTask(failure);
    }

    /// <summary>Takes every item from the front of <paramref name="queue"/> in turn; true when at least one was taken.</summary>
    public static bool Process<T>(Queue<T>? queue, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (queue == null)
            return false;
        var any = false;
        while (queue.TryDequeue(out var item))
        {
            any = true;
            action(item);
        }

        return any;
    }

    private static async Task<(T Value, Exception? Failure)> Settle<T>(Task<T> task)
    {
        try
        {
            return (await task, null);
        }
        catch (Exception failure)
        {
            return (default!, failure);
        }
    }

    private static async Task<Exception?> Settle(Task task)
    {
        try
        {
            await task;
            return null;
        }
        catch (Exception failure)
        {
            return failure;
        }
    }
}
