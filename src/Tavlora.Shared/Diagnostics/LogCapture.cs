namespace Tavlora.Engine.Diagnostics;

/// <summary>Lines collected from the log while the capture is open.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = [];
    private readonly IDisposable _registration;

    internal LogCapture() => _registration = Log.AddSink(Add);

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

    public void Dispose() => _registration.Dispose();

    private void Add(LogEntry entry)
    {
        lock (_entries)
            _entries.Add(entry);
    }
}
