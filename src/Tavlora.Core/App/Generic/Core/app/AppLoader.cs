namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>The loading screen (current minimal form: it counts the tasks that keep it up).</summary>
public static class AppLoader
{
    private static int _running;

    /// <summary>True while at least one task passed to <see cref="Load"/> is running.</summary>
    public static bool IsLoading => Volatile.Read(ref _running) > 0;

    /// <summary>Shows the loading screen while <paramref name="task"/> runs; the result ends with it.</summary>
    public static async Task Load(Task task, string reason)
    {
        ArgumentNullException.ThrowIfNull(task);
        Interlocked.Increment(ref _running);
        try
        {
            await task;
        }
        finally
        {
            Interlocked.Decrement(ref _running);
        }
    }
}
