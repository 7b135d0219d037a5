namespace Tavlora.Server.Identity;

/// <summary>
/// Counts attempts per key (an address, a client) and holds a key back once it makes more than it may within a
/// window: for a back-off that starts at <paramref name="firstBackOff"/> and doubles with each further hold, up to
/// <paramref name="maxBackOff"/>. A key that stays quiet for a whole window starts afresh.
/// </summary>
public sealed class AttemptThrottle(int allowed, TimeSpan window, TimeSpan firstBackOff, TimeSpan maxBackOff, TimeProvider clock)
{
    // Keys are dropped once quiet, so that a flood of new keys holds no more than its window's worth.
    private const int SweepEvery = 1024;

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private int _sinceSweep;

    /// <summary>How long the key is held back now; zero when it may try.</summary>
    public TimeSpan HeldFor(string key)
    {
        lock (_gate)
        {
            var now = clock.GetUtcNow();
            return _entries.TryGetValue(key, out var entry) && entry.HeldUntil > now ? entry.HeldUntil - now : TimeSpan.Zero;
        }
    }

    /// <summary>Counts an attempt of the key; how long it is held back after it (zero: it may go on).</summary>
    public TimeSpan Count(string key)
    {
        lock (_gate)
        {
            var now = clock.GetUtcNow();
            Sweep(now);
            if (!_entries.TryGetValue(key, out var entry))
                _entries[key] = entry = new Entry();
            if (entry.HeldUntil > now)
                return entry.HeldUntil - now;
            while (entry.Attempts.Count > 0 && entry.Attempts.Peek() <= now - window)
                entry.Attempts.Dequeue();
            if (entry.Attempts.Count == 0 && entry.HeldUntil <= now - window)
                entry.Holds = 0;
            entry.Attempts.Enqueue(now);
            if (entry.Attempts.Count <= allowed)
                return TimeSpan.Zero;
            var backOff = TimeSpan.FromTicks(Math.Min(maxBackOff.Ticks, firstBackOff.Ticks << Math.Min(entry.Holds, 30)));
            entry.Holds++;
            entry.HeldUntil = now + backOff;
            entry.Attempts.Clear();
            return backOff;
        }
    }

    /// <summary>Forgets the key's attempts (a sign-in that succeeded).</summary>
    public void Clear(string key)
    {
        lock (_gate)
            _entries.Remove(key);
    }

    private void Sweep(DateTimeOffset now)
    {
        if (++_sinceSweep < SweepEvery)
            return;
        _sinceSweep = 0;
        foreach (var key in _entries.Where(e => e.Value.HeldUntil <= now - window && (e.Value.Attempts.Count == 0 || e.Value.Attempts.Last() <= now - window)).Select(e => e.Key).ToList())
            _entries.Remove(key);
    }

    private sealed class Entry
    {
        public Queue<DateTimeOffset> Attempts { get; } = new();

        public DateTimeOffset HeldUntil { get; set; } = DateTimeOffset.MinValue;

        public int Holds { get; set; }
    }
}
