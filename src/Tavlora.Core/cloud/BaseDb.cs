using System.Collections.Concurrent;

namespace Tavlora.Core.Cloud;

/// <summary>
/// Saving of cloud records (current minimal form: records are kept in the process, newest last, and the
/// <see cref="Saved"/> event lets a store or a test see each one).
/// </summary>
public static class BaseDb
{
    private static readonly ConcurrentQueue<object> Records = new();

    /// <summary>Raised with every saved record.</summary>
    public static event Action<object>? Saved;

    /// <summary>Stores the record.</summary>
    public static Task Save(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        Records.Enqueue(record);
        Saved?.Invoke(record);
        return Task.CompletedTask;
    }

    /// <summary>The saved records of one kind, oldest first.</summary>
    public static List<T> All<T>() => Records.OfType<T>().ToList();
}
