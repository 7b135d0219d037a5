namespace Tavlora.Core.Cloud;

/// <summary>
/// Cloud records of one type (current minimal form: records held in memory, which the application or a test puts
/// there, and the local user's own record).
/// </summary>
public static class BaseDb<T>
    where T : class
{
    private static readonly List<T> Records = [];

    /// <summary>The local user's own record of this type, or none.</summary>
    public static T? Local { get; set; }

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
}
