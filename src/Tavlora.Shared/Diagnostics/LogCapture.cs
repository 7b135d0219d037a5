namespace Tavlora.Engine.Diagnostics;

/// <summary>Lines the opening flow wrote to the log while the capture is open.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = [];
    private bool _closed;

    internal LogCapture(LogCapture? outer) => Outer = outer;

    /// <summary>The capture that was open in the flow when this one opened; it sees this one's lines too.</summary>
    internal LogCapture? Outer { get; }

    /// <summary>A copy of the lines collected so far.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
                return _entries.ToArray();
        }
    }

    /// <summary>True when a collected line at <paramref name="level"/> or above contains <paramref name="text"/>.</summary>
    public bool Contains(string text, LogLevel level = LogLevel.Info) =>
        Entries.Any(e => e.Level >= level && e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>How many collected lines contain <paramref name="text"/>.</summary>
    public int Count(string text) => Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        lock (_entries)
            _closed = true;
        Log.EndCapture(this);
    }

    internal void Add(LogEntry entry)
    {
        lock (_entries)
        {
            if (!_closed)
                _entries.Add(entry);
        }
    }
}
