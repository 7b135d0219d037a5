namespace Tavlora.Engine.Diagnostics;

/// <summary>
/// The process-wide log. Lines go to standard error and to every registered sink; any thread may write.
/// </summary>
/// <remarks>
/// It lives beside the relay protocol so that the services log without the engine, and keeps the engine's
/// namespace so that every caller reads it as before.
/// </remarks>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogEntry>[] _sinks = [];

    /// <summary>Lowest level written to standard error (sinks always see every line).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Writes an informational line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message, null);

    /// <summary>Writes a warning.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    /// <summary>Writes an error.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>Writes an error caused by <paramref name="exception"/>.</summary>
    public static void Exception(Exception exception, string? message = null) =>
        Write(LogLevel.Error, message ?? exception.Message, exception);

    /// <summary>Adds a sink that sees every line; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
            _sinks = [.. _sinks, sink];
        return new Removal(sink);
    }

    /// <summary>Collects every line written until the result is disposed (for tests and diagnostics).</summary>
    public static LogCapture Capture() => new();

    /// <summary>Writes a line at <paramref name="level"/>.</summary>
    public static void Write(LogLevel level, string message, Exception? exception)
    {
        var entry = new LogEntry(level, message, exception);
        if (level >= ConsoleLevel)
        {
            var text = exception == null ? message : $"{message}\n{exception}";
            Console.Error.WriteLine($"[{level}] {text}");
        }
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try
            {
                sink(entry);
            }
            catch (Exception sinkFailure)
            {
                Console.Error.WriteLine($"[Error] log sink failed: {sinkFailure.Message}");
            }
        }
    }

    private sealed class Removal(Action<LogEntry> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
                _sinks = _sinks.Where(s => s != sink).ToArray();
        }
    }
}
