using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Cloud;

/// <summary>
/// Cloud records of one type (current minimal form: records held in memory, which the application or a test puts
/// there, and the local user's own record).
/// </summary>
public static class BaseDb<T>
    where T : class
{
    private static List<T> Records => DbStateOf.Records;

    /// <summary>The local user's own record of this type, or none.</summary>
    public static T? Local
    {
        get => DbStateOf.Local;
        set => DbStateOf.Local = value;
    }

    /// <summary>Replaces the stored records.</summary>
    public static void SetAll(IEnumerable<T> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        lock (Records)
        {
            Records.Clear();
            Records.AddRange(records);
        }
    }

    /// <summary>The records from position <paramref name="startAt"/> on (none: from the first), at most <paramref name="limit"/> (-1: all).</summary>
    public static Task<List<T>> GetAll(string? startAt, int limit)
    {
        lock (Records)
        {
            var start = int.TryParse(startAt, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 0;
            var slice = Records.Skip(start);
            return Task.FromResult((limit < 0 ? slice : slice.Take(limit)).ToList());
        }
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static DbState DbStateOf => AppDevice.Current.Scoped<DbState>();

    private sealed class DbState
    {
        public List<T> Records = [];
        public T? Local;
    }
}
