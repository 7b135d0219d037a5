using System.Globalization;

namespace Tavlora.Bench.App;

/// <summary>
/// The processor time of this process's threads, grouped by their names (a pool's numbered threads together), from
/// /proc: where an idle application's time goes besides its main loop (the software renderer, the compiler, pools).
/// </summary>
internal sealed class ThreadTimes
{
    private readonly Dictionary<int, (string Group, long Ticks)> _start = Read();

    /// <summary>The main thread first, then each group with time since this was made, most first, as "name 1.2 %".</summary>
    public string Report(TimeSpan elapsed)
    {
        var main = Environment.ProcessId;
        var byGroup = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (id, (group, ticks)) in Read())
        {
            var spent = ticks - (_start.TryGetValue(id, out var before) ? before.Ticks : 0);
            if (spent <= 0)
                continue;
            var name = id == main ? "main" : group;
            byGroup[name] = byGroup.GetValueOrDefault(name) + spent;
        }
        // The clock ticks of /proc are hundredths of a second.
        var seconds = Math.Max(elapsed.TotalSeconds, 0.001);
        return string.Join(", ", byGroup.OrderBy(g => g.Key == "main" ? 0 : 1).ThenByDescending(g => g.Value)
            .Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Key} {g.Value / seconds:F1} %")));
    }

    private static Dictionary<int, (string, long)> Read()
    {
        var threads = new Dictionary<int, (string, long)>();
        foreach (var folder in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var id = int.Parse(Path.GetFileName(folder), CultureInfo.InvariantCulture);
                var stat = File.ReadAllText(Path.Combine(folder, "stat"));
                var open = stat.IndexOf('(', StringComparison.Ordinal);
                var close = stat.LastIndexOf(')');
                // A thread's name, its number cut off: "llvmpipe-3" and ".NET TP Worker" count with their kind.
                var group = stat[(open + 1)..close].TrimEnd('-', '0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
                // After the name's closing parenthesis: the state is the first field, utime the 12th, stime the 13th.
                var fields = stat[(close + 2)..].Split(' ');
                threads[id] = (group, long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                // The thread ended while it was read.
            }
        }
        return threads;
    }
}
