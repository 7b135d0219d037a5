namespace Tavlora.Core.Cloud;

/// <summary>
/// A cloud record kept in memory once fetched: one cache per record class and device, in the order ids entered it;
/// an id whose record does not exist is remembered as missing. Nothing is evicted.
/// </summary>
/// <remarks>The cache is used from the main loop; a failed fetch or delete leaves it as it was.</remarks>
public abstract class BaseCachedDb<T> : BaseDb<T>
    where T : BaseCachedDb<T>, new()
{
    private static OrderedDictionary<string, T?> Cache => AppDatabase.Instance.RecordCache<CacheHolder>().Records;

    /// <summary>The cached record, fetched first when the cache has no entry.</summary>
    public static new Task<T?> GetById(string? id) => GetById(id, false);

    /// <summary>The cached record, fetched first when absent or when <paramref name="force"/> is set; none for none.</summary>
    public static async Task<T?> GetById(string? id, bool force)
    {
        if (id == null)
            return null;
        if (force || !Cache.ContainsKey(id))
            Cache[id] = await BaseDb<T>.GetById(id);
        return Cache[id];
    }

    /// <summary>The family's records, each also put into the cache (items that did not read stay none in the list and out of the cache).</summary>
    public static new async Task<List<T?>> GetAll(string? startAt = null, int limit = -1)
    {
        var list = await BaseDb<T>.GetAll(startAt, limit);
        foreach (var record in list)
        {
            if (record?.Id is { } id)
                Cache[id] = record;
        }
        return list;
    }

    /// <summary>The cache entry of <paramref name="id"/>; false when the cache has none (an id remembered as missing gives true and none).</summary>
    protected static bool TryGetCached(string id, out T? record) => Cache.TryGetValue(id, out record);

    /// <summary>Puts <paramref name="record"/> into the cache under <paramref name="id"/>, replacing an earlier entry.</summary>
    protected static void PutInCache(string id, T? record) => Cache[id] = record;

    /// <summary>The cached records that are not none, in the cache's order.</summary>
    public static List<T> GetAllInCache() => Cache.Values.OfType<T>().ToList();

    /// <summary>Deletes the item, then drops the cache entry.</summary>
    public override async Task Delete()
    {
        await DeleteDynamo();
        if (Id != null)
            Cache.Remove(Id);
    }

    private sealed class CacheHolder
    {
        public readonly OrderedDictionary<string, T?> Records = new(StringComparer.Ordinal);
    }
}
