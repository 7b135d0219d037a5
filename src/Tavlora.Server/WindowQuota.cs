using Microsoft.Data.Sqlite;

namespace Tavlora.Server;

/// <summary>
/// Counts of what callers did in fixed windows of time (a minute, a day), each key with its own most: a call is
/// counted against all its keys at once, or, when one is at its most, against none.
/// </summary>
/// <remarks>
/// With a file, the counts of windows of an hour or longer (those that bound a day) are kept there as they change and
/// read back at start, so that a restart does not give every caller its day afresh. A full table lets go the counts
/// of the windows that end first (those already over before any), never all of them.
/// </remarks>
public sealed class WindowQuota
{
    /// <summary>Keys kept at most, unless the quota is made with another bound.</summary>
    public const int DefaultKeptKeys = 100_000;

    /// <summary>The shortest window whose counts are kept in the file.</summary>
    public static readonly TimeSpan KeptInFile = TimeSpan.FromHours(1);

    private readonly Lock _gate = new();
    private readonly Dictionary<string, (long Ends, int Count)> _counts = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private readonly int _keptKeys;
    private readonly string? _connectionString;

    /// <summary>
    /// A quota on <paramref name="time"/>'s clock, its day counts kept in the SQLite file <paramref name="path"/>
    /// (none: in memory only), holding at most <paramref name="keptKeys"/> keys.
    /// </summary>
    public WindowQuota(TimeProvider time, string? path = null, int keptKeys = DefaultKeptKeys)
    {
        ArgumentNullException.ThrowIfNull(time);
        ArgumentOutOfRangeException.ThrowIfLessThan(keptKeys, 1);
        _time = time;
        _keptKeys = keptKeys;
        if (string.IsNullOrEmpty(path))
            return;
        _connectionString = SqliteFiles.Prepare(path, "CREATE TABLE IF NOT EXISTS counts (key TEXT PRIMARY KEY, ends INTEGER NOT NULL, count INTEGER NOT NULL) WITHOUT ROWID;");
        Load();
    }

    /// <summary>Counts one call against every key; false, counting nothing, when a key is at its most in its window.</summary>
    public bool TryCount(params (string Key, TimeSpan Window, int Most)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var now = _time.GetUtcNow().ToUnixTimeSeconds();
        var ends = keys.Select(k =>
        {
            var length = Math.Max(1, (long)k.Window.TotalSeconds);
            return ((now / length) + 1) * length;
        }).ToArray();
        lock (_gate)
        {
            for (var i = 0; i < keys.Length; i++)
            {
                if (_counts.TryGetValue(keys[i].Key, out var count) && count.Ends == ends[i] && count.Count >= keys[i].Most)
                    return false;
            }
            if (_counts.Count + keys.Length > _keptKeys)
                DropOldest(now, keys.Length);
            List<(string Key, long Ends, int Count)>? kept = null;
            for (var i = 0; i < keys.Length; i++)
            {
                var next = _counts.TryGetValue(keys[i].Key, out var count) && count.Ends == ends[i] ? (ends[i], count.Count + 1) : (ends[i], 1);
                _counts[keys[i].Key] = next;
                if (_connectionString != null && keys[i].Window >= KeptInFile)
                    (kept ??= []).Add((keys[i].Key, next.Item1, next.Item2));
            }
            if (kept != null)
                Keep(kept);
            return true;
        }
    }

    /// <summary>
    /// Takes back one call counted by <see cref="TryCount"/> against the keys (one that did nothing after all), in
    /// windows not yet over.
    /// </summary>
    public void Uncount(params (string Key, TimeSpan Window, int Most)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var now = _time.GetUtcNow().ToUnixTimeSeconds();
        lock (_gate)
        {
            List<(string Key, long Ends, int Count)>? kept = null;
            foreach (var (key, window, _) in keys)
            {
                if (!_counts.TryGetValue(key, out var count) || count.Ends <= now || count.Count <= 0)
                    continue;
                _counts[key] = (count.Ends, count.Count - 1);
                if (_connectionString != null && window >= KeptInFile)
                    (kept ??= []).Add((key, count.Ends, count.Count - 1));
            }
            if (kept != null)
                Keep(kept);
        }
    }

    /// <summary>
    /// Makes room for <paramref name="needed"/> keys: lets go the counts of windows that are over, then, while still
    /// too many, a tenth of the table at a time from the windows that end first. Under the lock.
    /// </summary>
    private void DropOldest(long now, int needed)
    {
        var dropped = _counts.Where(c => c.Value.Ends <= now).Select(c => c.Key).ToList();
        foreach (var key in dropped)
            _counts.Remove(key);
        if (_counts.Count + needed > _keptKeys)
        {
            var more = _counts.Count + needed - _keptKeys + (_keptKeys / 10);
            var oldest = _counts.OrderBy(c => c.Value.Ends).Take(more).Select(c => c.Key).ToList();
            foreach (var key in oldest)
                _counts.Remove(key);
            dropped.AddRange(oldest);
        }
        if (_connectionString == null || dropped.Count == 0)
            return;
        using var connection = SqliteFiles.Open(_connectionString);
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM counts WHERE key = $key";
        var parameter = command.Parameters.Add("$key", SqliteType.Text);
        foreach (var key in dropped)
        {
            parameter.Value = key;
            command.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>Writes the counts to the file. Under the lock.</summary>
    private void Keep(List<(string Key, long Ends, int Count)> counts)
    {
        using var connection = SqliteFiles.Open(_connectionString!);
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO counts (key, ends, count) VALUES ($key, $ends, $count) ON CONFLICT(key) DO UPDATE SET ends = excluded.ends, count = excluded.count";
        var (key, ends, count) = (command.Parameters.Add("$key", SqliteType.Text), command.Parameters.Add("$ends", SqliteType.Integer), command.Parameters.Add("$count", SqliteType.Integer));
        foreach (var kept in counts)
        {
            (key.Value, ends.Value, count.Value) = (kept.Key, kept.Ends, kept.Count);
            command.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>Reads the counts of the windows not yet over from the file, the newest first, and forgets the others there.</summary>
    private void Load()
    {
        var now = _time.GetUtcNow().ToUnixTimeSeconds();
        using var connection = SqliteFiles.Open(_connectionString!);
        using (var forget = connection.CreateCommand())
        {
            forget.CommandText = "DELETE FROM counts WHERE ends <= $now";
            forget.Parameters.AddWithValue("$now", now);
            forget.ExecuteNonQuery();
        }
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT key, ends, count FROM counts ORDER BY ends DESC LIMIT $kept";
        read.Parameters.AddWithValue("$kept", _keptKeys);
        using var rows = read.ExecuteReader();
        while (rows.Read())
            _counts[rows.GetString(0)] = (rows.GetInt64(1), rows.GetInt32(2));
    }
}
