namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// The process-wide registry of screen creations in progress, keyed by the descriptor's type and the display's
/// type: a descriptor registers before it instantiates its template and completes the registration when done.
/// </summary>
/// <remarks>All callers run on the main loop; the list is changed between waits without a lock.</remarks>
public readonly record struct ScreenCreationTask(TaskCompletionSource<bool>? initTask, Type screenType, BaseDevice? device)
{
    internal static List<ScreenCreationTask> screenTasks => ScreenTasksStateOf.screenTasks;

    /// <summary>The key text: the screen type's full name, "_", the display type's full name.</summary>
    public string hashId => Hash(screenType, device);

    /// <summary>True when (<paramref name="type"/>, <paramref name="otherDevice"/>) has this record's key.</summary>
    public bool CompareHash(Type type, BaseDevice? otherDevice) => string.Equals(hashId, Hash(type, otherDevice), StringComparison.Ordinal);

    /// <summary>True when a matching registration exists and its task has not succeeded.</summary>
    public static bool IsScreenOfTypeBeingCreated(Type screenType, BaseDevice? device)
    {
        var record = Find(screenType, device);
        return record != null && record.Value.initTask is { } source && !source.Task.IsCompletedSuccessfully;
    }

    /// <summary>Completes when the matching registration, if any, has completed.</summary>
    public static Task WaitForScreenCreation(Type screenType, BaseDevice? device)
    {
        var record = Find(screenType, device);
        return record?.initTask is { } source && !source.Task.IsCompletedSuccessfully ? source.Task : Task.CompletedTask;
    }

    /// <summary>Waits for a matching registration to complete, then registers a new one.</summary>
    public static async Task CreateInitTaskForScreenType(Type screenType, BaseDevice? device)
    {
        var existing = Find(screenType, device);
        if (existing != null)
        {
            await WaitForScreenCreation(screenType, device);
            screenTasks.Remove(existing.Value);
        }
        screenTasks.Add(new ScreenCreationTask(new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously), screenType, device));
    }

    /// <summary>Completes and removes every matching registration; nothing when none is registered.</summary>
    public static void CompleteTaskForScreenType(Type screenType, BaseDevice? device)
    {
        var matching = screenTasks.Where(r => r.CompareHash(screenType, device)).ToList();
        if (!matching.Exists(r => r.initTask != null))
            return;
        foreach (var record in matching)
        {
            record.initTask?.TrySetResult(true);
            screenTasks.Remove(record);
        }
    }

    private static ScreenCreationTask? Find(Type screenType, BaseDevice? device)
    {
        foreach (var record in screenTasks)
        {
            if (record.CompareHash(screenType, device))
                return record;
        }
        return null;
    }

    private static string Hash(Type type, BaseDevice? device) => type.FullName + "_" + device?.GetType().FullName;

    /// <summary>The per-device state behind the static fronts.</summary>
    private static ScreenTasksState ScreenTasksStateOf => AppDevice.Current.Scoped<ScreenTasksState>();

    private sealed class ScreenTasksState
    {
        public List<ScreenCreationTask> screenTasks = [];
    }
}
