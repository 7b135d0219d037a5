namespace Tavlora.Engine.Loop;

/// <summary>
/// Frame-based waits for async code on the main loop. Each takes the loop to wait on, or the current one
/// (<see cref="MainLoop.Current"/>) when none is given.
/// </summary>
/// <remarks>
/// Waits complete in the loop's continuation phase (end-of-frame waits at the end of the frame), and code
/// that awaited them on the loop resumes there, on the main thread. No wait completes in the frame that
/// started it except <see cref="WaitUntil"/> on an already true condition and <see cref="EndOfFrame"/>.
/// </remarks>
public static class Awaitables
{
    /// <summary>Completes in the continuation phase of the next frame.</summary>
    public static Task NextFrame(CancellationToken cancellation = default, MainLoop? loop = null) =>
        Resolve(loop).WaitNextFrame(cancellation);

    /// <summary>
    /// Completes in the continuation phase of the next frame, as <see cref="NextFrame"/>, for work done a step a frame
    /// (rows built one by one): the next frame comes at the window's full pace even while the screen stands still.
    /// </summary>
    public static Task NextWorkFrame(CancellationToken cancellation = default, MainLoop? loop = null)
    {
        var target = Resolve(loop);
        target.Time.NoteWorkPending();
        return target.WaitNextFrame(cancellation);
    }

    /// <summary>Completes after <paramref name="frames"/> frames (at once for 0 or less).</summary>
    public static async Task Frames(int frames, CancellationToken cancellation = default, MainLoop? loop = null)
    {
        var target = Resolve(loop);
        for (var i = 0; i < frames; i++)
            await target.WaitNextFrame(cancellation);
    }

    /// <summary>Completes at the end of the current frame: after drawing, before deferred destroys.</summary>
    public static Task EndOfFrame(CancellationToken cancellation = default, MainLoop? loop = null) =>
        Resolve(loop).WaitEndOfFrame(cancellation);

    /// <summary>Completes once <paramref name="delay"/> of scaled time (or real time, with <paramref name="unscaled"/>) has passed.</summary>
    /// <remarks>Scaled time stands still while the time scale is 0. The wait always lasts at least one frame.</remarks>
    public static Task Delay(TimeSpan delay, bool unscaled = false, CancellationToken cancellation = default, MainLoop? loop = null) =>
        Resolve(loop).WaitDelay(delay, unscaled, cancellation);

    /// <summary>Completes once <paramref name="seconds"/> of scaled (or real, with <paramref name="unscaled"/>) time have passed.</summary>
    public static Task Delay(float seconds, bool unscaled = false, CancellationToken cancellation = default, MainLoop? loop = null) =>
        Delay(TimeSpan.FromSeconds(float.IsFinite(seconds) ? seconds : 0f), unscaled, cancellation, loop);

    /// <summary>Completes once <paramref name="condition"/> is true: tested now, then once per frame in the continuation phase.</summary>
    /// <remarks>An exception thrown by the condition fails the task.</remarks>
    public static Task WaitUntil(Func<bool> condition, CancellationToken cancellation = default, MainLoop? loop = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Resolve(loop).WaitUntil(condition, cancellation);
    }

    /// <summary>Completes once <paramref name="condition"/> is false, tested like <see cref="WaitUntil"/>.</summary>
    public static Task WaitWhile(Func<bool> condition, CancellationToken cancellation = default, MainLoop? loop = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Resolve(loop).WaitUntil(() => !condition(), cancellation);
    }

    /// <summary>Completes when every task has completed.</summary>
    public static Task WhenAll(params IEnumerable<Task> tasks) => Task.WhenAll(tasks);

    /// <summary>Completes with every result when every task has completed.</summary>
    public static Task<T[]> WhenAll<T>(params IEnumerable<Task<T>> tasks) => Task.WhenAll(tasks);

    /// <summary>Completes with the first task to complete.</summary>
    public static Task<Task> WhenAny(params IEnumerable<Task> tasks) => Task.WhenAny(tasks);

    /// <summary>Completes with the first task to complete.</summary>
    public static Task<Task<T>> WhenAny<T>(params IEnumerable<Task<T>> tasks) => Task.WhenAny(tasks);

    /// <summary>
    /// A completion source whose awaiters never run inside the call that completes it; awaiters on the main
    /// loop resume there.
    /// </summary>
    public static TaskCompletionSource<T> CompletionSource<T>() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>A completion source without a result, like <see cref="CompletionSource{T}"/>.</summary>
    public static TaskCompletionSource CompletionSource() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Awaiting the result continues on the main thread: at once when already there, otherwise at the loop's
    /// next drain of posted work.
    /// </summary>
    public static MainThreadAwaitable SwitchToMainThread(MainLoop? loop = null) => new(Resolve(loop));

    private static MainLoop Resolve(MainLoop? loop) => loop ?? MainLoop.Require();
}
