namespace Tavlora.Engine.Diagnostics;

/// <summary>One line written to the log, with the exception behind it when there is one.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception);
