using System.Collections.Concurrent;
using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Cloud;

/// <summary>
/// Saving of cloud records (current minimal form: records are kept in the process, newest last, and the
/// <see cref="Saved"/> event lets a store or a test see each one).
/// </summary>
public static class BaseDb
{
    private static ConcurrentQueue<object> Records => DbStateOf.Records;

    /// <summary>Raised with every saved record.</summary>
    public static event Action<object>? Saved
    {
        add => DbStateOf.Saved += value;
        remove => DbStateOf.Saved -= value;
    }

    /// <summary>Stores the record.</summary>
    public static Task Save(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        Records.Enqueue(record);
        DbStateOf.Saved?.Invoke(record);
        return Task.CompletedTask;
    }

    /// <summary>The saved records of one kind, oldest first.</summary>
    public static List<T> All<T>() => Records.OfType<T>().ToList();

    /// <summary>The per-device state behind the static fronts.</summary>
    private static DbState DbStateOf => AppDevice.Current.Scoped<DbState>();

    private sealed class DbState
    {
        public Action<object>? Saved;
        public ConcurrentQueue<object> Records = new();
    }
}
