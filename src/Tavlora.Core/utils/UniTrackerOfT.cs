using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Utils;

/// <summary>One asynchronous piece of work and how far it got: started, ended, failed, its value or its error.</summary>
/// <remarks>
/// A tracker is never restarted: its holder asks <see cref="UniTrackerExtensions.ShouldStart{T}"/> and stores a
/// new tracker for new work. Any number of callers may await <see cref="Task"/>; while the work runs they get its
/// value or its error, afterwards the stored value at once (a failure is then read through
/// <see cref="UniTrackerExtensions.HasFailed{T}"/>). Trackers have no lock: make, test and finish them on one thread.
/// </remarks>
public class UniTracker<T> : IUniTracker
{
    internal bool _hasStarted;
    internal bool _hasFailed;
    internal bool _hasCompleted;
    internal T result = default!;
    internal Exception? error;
    internal IUniTracker? child;
    internal TaskCompletionSource<T>? completionSource;

    /// <summary>An empty tracker: nothing started.</summary>
    public UniTracker()
    {
    }

    /// <summary>A running tracker over <paramref name="task"/>; an already ended task is tracked to its end before this returns.</summary>
    public UniTracker(Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        completionSource = new TaskCompletionSource<T>();
        _hasStarted = true;
        _hasFailed = false;
        _hasCompleted = false;
        _ = _track(task);
    }

    /// <summary>A new empty tracker.</summary>
    public static UniTracker<T> Empty => new();

    /// <summary>A new tracker that counts as finished with success, with the default value.</summary>
    public static UniTracker<T> Completed => new() { _hasStarted = true, _hasCompleted = true };

    /// <summary>The awaitable of the tracker (see the remarks of the class).</summary>
    public Task<T> Task
    {
        get
        {
            if (completionSource != null)
                return completionSource.Task;
            if (child != null)
                return child.asyncTask.Then(() => System.Threading.Tasks.Task.FromResult(result));
            return System.Threading.Tasks.Task.FromResult(result);
        }
    }

    /// <summary>The value the work ended with: the default while it runs and after a failure.</summary>
    public T Value => result;

    /// <summary>The tracker's task as a plain task.</summary>
    public Task asyncTask => Task;

    /// <summary>The error the work ended with, or null.</summary>
    public Exception? Error => error;

    public static implicit operator UniTracker<T>(Task<T> task) => new(task);

    /// <inheritdoc />
    public virtual UniTracker<Y> Extend<Y>(Task<Y> task)
    {
        WarnWhenFinished();
        if (child != null)
            return child.Extend(task);
        var extension = new UniTracker<Y>(task);
        child = extension;
        return extension;
    }

    /// <inheritdoc />
    public virtual UniTracker Extend(Task task)
    {
        WarnWhenFinished();
        if (child != null)
            return child.Extend(task);
        var extension = new UniTracker(task);
        child = extension;
        return extension;
    }

    /// <summary>A new tracker that runs <paramref name="task"/> with this tracker's value once it succeeds.</summary>
    public UniTracker<Y> Then<Y>(Func<T, Task<Y>> task) => new(Task.Then(task));

    /// <summary>A new tracker that runs <paramref name="task"/> with this tracker's value once it succeeds.</summary>
    public UniTracker Then(Func<T, Task> task) => new(Task.Then(task));

    /// <summary>A new tracker that runs <paramref name="task"/> with the error when this tracker's task fails.</summary>
    public UniTracker<Y> Catch<Y>(Func<Exception, Task<Y>> task) => new(Task.Catch(task));

    /// <summary>A new tracker that runs <paramref name="task"/> with the error when this tracker's task fails.</summary>
    public UniTracker Catch(Func<Exception, Task> task) => new(Task.Catch(task));

    /// <summary>A new tracker that runs <paramref name="task"/> with the value and the error once this tracker's task ends.</summary>
    public UniTracker<Y> Finally<Y>(Func<T, Exception?, Task<Y>> task) => new(Task.Finally(task));

    /// <summary>A new tracker that runs <paramref name="task"/> with the value and the error once this tracker's task ends.</summary>
    public UniTracker Finally(Func<T, Exception?, Task> task) => new(Task.Finally(task));

    private void WarnWhenFinished()
    {
        if (this.HasCompleted())
            Log.Warning("Trying to extend a finisehd task");
    }

    private async Task _track(Task<T> task)
    {
        try
        {
            result = await task;
            if (child != null)
                await child.asyncTask;
            _hasCompleted = true;
            completionSource?.TrySetResult(result);
        }
        catch (Exception failure)
        {
            _hasFailed = true;
            _hasCompleted = true;
            error = failure;
            result = default!;
            try
            {
                if (child != null)
                    await child.asyncTask;
            }
            catch (Exception extensionFailure)
            {
                // The tracker has already failed with its own error; its waiters still get that one.
                Log.Exception(extensionFailure, "A tracked task's extension failed after the task itself had failed");
            }

            if (completionSource != null)
            {
                completionSource.TrySetException(failure);
                // The tracker keeps the failure (Error, HasFailed); when no waiter ever took the task, its fault is
                // not reported again as an unobserved one.
                _ = completionSource.Task.Exception;
            }
        }
        finally
        {
            completionSource = null;
        }
    }
}
