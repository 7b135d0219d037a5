namespace Tavlora.Server;

/// <summary>
/// Counts of what callers did in fixed windows of time (a minute, a day), each key with its own most: a call is
/// counted against all its keys at once, or, when one is at its most, against none.
/// </summary>
public sealed class WindowQuota(TimeProvider time)
{
    /// <summary>Keys kept before the counts of windows gone by are let go.</summary>
    private const int KeptKeys = 100_000;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, (long Window, int Count)> _counts = new(StringComparer.Ordinal);

    /// <summary>Counts one call against every key; false, counting nothing, when a key is at its most in its window.</summary>
    public bool TryCount(params (string Key, TimeSpan Window, int Most)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var seconds = time.GetUtcNow().ToUnixTimeSeconds();
        var windows = keys.Select(k => seconds / Math.Max(1, (long)k.Window.TotalSeconds)).ToArray();
        lock (_gate)
        {
            for (var i = 0; i < keys.Length; i++)
            {
                if (_counts.TryGetValue(keys[i].Key, out var count) && count.Window == windows[i] && count.Count >= keys[i].Most)
                    return false;
            }
            if (_counts.Count > KeptKeys)
                _counts.Clear();
            for (var i = 0; i < keys.Length; i++)
            {
                _counts[keys[i].Key] = _counts.TryGetValue(keys[i].Key, out var count) && count.Window == windows[i]
                    ? (windows[i], count.Count + 1)
                    : (windows[i], 1);
            }
            return true;
        }
    }
}
