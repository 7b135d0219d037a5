using Tavlora.Core.Account;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>Letting tasks run unawaited without losing their failures, swallowing failures, and task state tests.</summary>
/// <remarks>
/// A failure handed here is written to the error log and reported to crash reporting. Cancellations count as
/// failures. Nothing here switches threads or takes locks.
/// </remarks>
public static class AsyncTaskExtensions
{
    private static readonly Func<Exception, Task> ReportHandler = ReportAndWait;

    /// <summary>Awaits <paramref name="task"/> and swallows its failure, reporting it unless <paramref name="log"/> is false.</summary>
    public static async Task IgnoreError(this Task task, bool log = true)
    {
        try
        {
            await task;
        }
        catch (Exception failure)
        {
            if (log)
                Report(failure);
        }
    }

    /// <summary>Awaits <paramref name="task"/>; its result, or the default value after a failure (reported unless <paramref name="log"/> is false).</summary>
    public static async Task<T?> IgnoreError<T>(this Task<T> task, bool log = true)
    {
        try
        {
            return await task;
        }
        catch (Exception failure)
        {
            if (log)
                Report(failure);
            return default;
        }
    }

    /// <summary>Lets <paramref name="task"/> run; a failure goes to the error log and crash reporting.</summary>
    public static void LogAndForget(this Task? task)
    {
        if (task == null || task.IsCompletedSuccessfully)
            return;
        _ = task.Catch(ReportHandler);
    }

    /// <summary>Lets <paramref name="task"/> run and drops its result; a failure goes to the error log and crash reporting.</summary>
    public static void LogAndForget<T>(this Task<T>? task) => LogAndForget((Task?)task);

    /// <summary>True when the task is no longer pending; an absent task counts as succeeded.</summary>
    public static bool HasCompleted(this Task? task) => task == null || task.IsCompleted;

    /// <summary>True when the task succeeded; an absent task counts as succeeded.</summary>
    public static bool HasSucceeded(this Task? task) => task == null || task.IsCompletedSuccessfully;

    /// <summary>True when the task failed.</summary>
    public static bool HasFailed(this Task? task) => task is { IsFaulted: true };

    /// <summary>True when the task was cancelled.</summary>
    public static bool HasCanceled(this Task? task) => task is { IsCanceled: true };

    /// <summary>True when the task is no longer pending.</summary>
    public static bool HasCompleted<T>(this Task<T>? task) => HasCompleted((Task?)task);

    /// <summary>True when the task succeeded.</summary>
    public static bool HasSucceeded<T>(this Task<T>? task) => HasSucceeded((Task?)task);

    /// <summary>True when the task failed.</summary>
    public static bool HasFailed<T>(this Task<T>? task) => HasFailed((Task?)task);

    /// <summary>True when the task was cancelled.</summary>
    public static bool HasCanceled<T>(this Task<T>? task) => HasCanceled((Task?)task);

    /// <summary>True when the source's task is no longer pending.</summary>
    public static bool HasCompleted(this TaskCompletionSource source) => source.Task.IsCompleted;

    /// <summary>True when the source's task succeeded.</summary>
    public static bool HasSucceeded(this TaskCompletionSource source) => source.Task.IsCompletedSuccessfully;

    /// <summary>True when the source's task failed.</summary>
    public static bool HasFailed(this TaskCompletionSource source) => source.Task.IsFaulted;

    /// <summary>True when the source's task was cancelled.</summary>
    public static bool HasCanceled(this TaskCompletionSource source) => source.Task.IsCanceled;

    /// <summary>True when the source's task is no longer pending.</summary>
    public static bool HasCompleted<T>(this TaskCompletionSource<T> source) => source.Task.IsCompleted;

    /// <summary>True when the source's task succeeded.</summary>
    public static bool HasSucceeded<T>(this TaskCompletionSource<T> source) => source.Task.IsCompletedSuccessfully;

    /// <summary>True when the source's task failed.</summary>
    public static bool HasFailed<T>(this TaskCompletionSource<T> source) => source.Task.IsFaulted;

    /// <summary>True when the source's task was cancelled.</summary>
    public static bool HasCanceled<T>(this TaskCompletionSource<T> source) => source.Task.IsCanceled;

    /// <summary>The given source while it is pending, else a new one; a token cancels the returned source.</summary>
    /// <remarks>Every call with a token adds one registration to it; an already cancelled token cancels at once.</remarks>
    public static TaskCompletionSource NewIfFinished(this TaskCompletionSource? source, CancellationToken ct = default)
    {
        var chosen = source == null || source.Task.IsCompleted ? new TaskCompletionSource() : source;
        if (ct.CanBeCanceled)
            ct.Register(() => chosen.TrySetCanceled());
        return chosen;
    }

    /// <summary>The given source while it is pending, else a new one; a token cancels the returned source.</summary>
    /// <remarks>Every call with a token adds one registration to it; an already cancelled token cancels at once.</remarks>
    public static TaskCompletionSource<T> NewIfFinished<T>(this TaskCompletionSource<T>? source, CancellationToken ct = default)
    {
        var chosen = source == null || source.Task.IsCompleted ? new TaskCompletionSource<T>() : source;
        if (ct.CanBeCanceled)
            ct.Register(() => chosen.TrySetCanceled());
        return chosen;
    }

    private static void Report(Exception failure)
    {
        Log.Exception(failure);
        AppAnalytics.LogException(failure).LogAndForget();
    }

    private static Task ReportAndWait(Exception failure)
    {
        Log.Exception(failure);
        return AppAnalytics.LogException(failure);
    }
}
