using System.Runtime.ExceptionServices;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>The shared operations of the loading contract: one load at a time, shared by every caller, started again after a failure.</summary>
/// <remarks>
/// The loading screen only watches a load: a failed load stays failed (not loaded), is reported by the loading
/// screen, and the next <see cref="Load"/> or <see cref="WaitLoading"/> starts it again. A waiter whose load fails
/// receives that failure instead of waiting for ever.
/// </remarks>
public static class ILoadExtensions
{
    /// <summary>Starts the load when it never ran or failed (or always, with <paramref name="force"/>) and returns the shared task of the current load.</summary>
    public static Task Load(this ILoad load, bool force = false, bool loadingScreen = false)
    {
        ArgumentNullException.ThrowIfNull(load);
        lock (load)
        {
            if (force || load._loadingTaskTracker.ShouldStart())
            {
                var tracker = new UniTracker(load._Load(force));
                load._loadingTaskTracker = tracker;
                if (loadingScreen)
                    AppLoader.Load(Awaitable(tracker), load.GetType().Name).LogAndForget();
            }
            return Awaitable(load._loadingTaskTracker!);
        }
    }

    /// <summary>The tracker's task, carrying the failure also once the tracker has ended (its own task then reads as success).</summary>
    internal static Task Awaitable(UniTracker tracker) =>
        tracker.HasFailed() ? Task.FromException(tracker.Error ?? new InvalidOperationException("The tracked work failed.")) : tracker.Task;

    /// <summary>Starts the load when needed and completes once it has succeeded; fails with the load's failure when the load it follows fails.</summary>
    public static async Task WaitLoading(this ILoad load)
    {
        ArgumentNullException.ThrowIfNull(load);
        if (load._loadingTaskTracker.ShouldStart())
            _ = load.Load();
        while (true)
        {
            var tracker = load._loadingTaskTracker;
            if (tracker.HasSucceeded())
                return;
            if (tracker.HasFailed())
                ExceptionDispatchInfo.Throw(tracker!.Error ?? new InvalidOperationException($"Loading {load.GetType().Name} failed"));
            if (tracker == null || !tracker.HasStarted())
            {
                _ = load.Load();
                continue;
            }
            try
            {
                await tracker.Task;
            }
            catch (Exception)
            {
                // Read again: a forced load may have replaced the failed one.
            }
        }
    }

    /// <summary>Like <see cref="WaitLoading"/>, but gives up after <paramref name="timeoutSecs"/> seconds of frame time; true when the load had succeeded.</summary>
    public static async Task<bool> WaitLoadingWithTimeout(this ILoad load, float timeoutSecs)
    {
        ArgumentNullException.ThrowIfNull(load);
        var waiting = load.WaitLoading();
        var delay = MainLoop.Current is { } loop
            ? Awaitables.Delay(timeoutSecs, false, default, loop)
            : Task.Delay(TimeSpan.FromSeconds(timeoutSecs));
        await Task.WhenAny(waiting, delay);
        if (waiting.IsFaulted)
            _ = waiting.Exception;
        if (load._loadingTaskTracker.HasSucceeded())
            return true;
        Log.Error("Loading " + load.GetType().Name + " timed out");
        return false;
    }

    /// <summary>Forgets the state of the load and loads the system again.</summary>
    public static Task ResetLoading(this ILoad load)
    {
        ArgumentNullException.ThrowIfNull(load);
        lock (load)
            load._loadingTaskTracker = new UniTracker();
        return load.Load();
    }
}
