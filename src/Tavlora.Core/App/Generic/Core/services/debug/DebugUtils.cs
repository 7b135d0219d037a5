using System.Globalization;
using System.Runtime.CompilerServices;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.App.Generic.Core.Services.Debug;

/// <summary>A step tracer for the log: each step names its call site, how often that site ran, and the running step number.</summary>
public static class DebugUtils
{
    private static Counters Of => AppDevice.Current.Scoped<Counters>();

    /// <summary>Steps traced so far on this device.</summary>
    public static int stepCount => Of.stepCount;

    /// <summary>Calls per call site (member, line and file).</summary>
    public static IReadOnlyDictionary<string, int> xTimes => Of.xTimes;

    /// <summary>Logs a step with <paramref name="message"/> ("Null" for none).</summary>
    public static void Step(object? message, [CallerMemberName] string membName = "", [CallerFilePath] string filePath = "", [CallerLineNumber] int lineNumber = 0) =>
        Step(message?.ToString() ?? "Null", membName, filePath, lineNumber);

    /// <summary>Logs a step with <paramref name="message"/>.</summary>
    public static void Step(string? message, [CallerMemberName] string membName = "", [CallerFilePath] string filePath = "", [CallerLineNumber] int lineNumber = 0)
    {
        var counters = Of;
        var fileName = Path.GetFileNameWithoutExtension(filePath.Replace('\\', '/'));
        var line = lineNumber.ToString(CultureInfo.InvariantCulture);
        var key = string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", membName, line, filePath);
        int count, step;
        lock (counters)
        {
            count = counters.xTimes.GetValueOrDefault(key) + 1;
            counters.xTimes[key] = count;
            step = ++counters.stepCount;
        }
        var text = string.Format(CultureInfo.InvariantCulture, "<b>{0}</b>:<b>{1}</b> - Member: <b>{2}</b>", fileName, line, membName);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}{1} Repeat call count: <b>{2}</b> - Step: <b>{3}</b>",
            message == null ? "" : message + "\n", text, count, step));
    }

    private sealed class Counters
    {
        public readonly Dictionary<string, int> xTimes = new(StringComparer.Ordinal);
        public int stepCount;
    }
}
