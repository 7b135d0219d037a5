using System.Diagnostics;
using System.Globalization;

namespace Tavlora.Bench.App;

/// <summary>
/// "app-start [--runs N] [--first-run] [--app PATH]": starts the application with --until-menu N times (5 by
/// default) under the current DISPLAY, on its embedded local services, in a home whose first run is done (a fresh
/// home each time with --first-run), and prints the median time from the process start to each phase of the start
/// (as its log says it), the wall time, the processor time and the peak resident memory.
/// </summary>
internal static class AppStartTime
{
    /// <summary>The phases, by the log line that ends each.</summary>
    private static readonly (string Phase, string Line)[] Phases =
    [
        ("local services up", "[RELAY] Listening"),
        ("window open", "Window opened"),
        ("boot state", "State Boot started"),
        ("menu state", "State App started"),
        ("menu shown", "The menu is open"),
    ];

    public static int Run(string[] args)
    {
        var runs = 5;
        var firstRun = false;
        string? app = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 50:
                    runs = n;
                    i++;
                    break;
                case "--first-run":
                    firstRun = true;
                    break;
                case "--app" when i + 1 < args.Length:
                    app = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("Usage: app-start [--runs N (1-50)] [--first-run] [--app PATH-TO-Tavlora.App.dll]");
                    return 2;
            }
        }
        app ??= AppIdle.FindApp();
        if (app == null || !File.Exists(app))
        {
            Console.Error.WriteLine("Tavlora.App.dll not found; build src/Tavlora.App or pass --app");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("app-start needs a display: run it under Xvfb (xvfb-run, or DISPLAY=:N with Xvfb :N)");
            return 2;
        }
        var home = NewHome(firstRun);
        var marks = Phases.Select(_ => new List<double>()).ToArray();
        var walls = new List<double>();
        var cpus = new List<double>();
        long peak = 0;
        try
        {
            for (var run = 0; run < runs; run++)
            {
                if (firstRun && run > 0)
                {
                    Directory.Delete(home, true);
                    home = NewHome(true);
                }
                var before = ChildrenCpuSeconds();
                var (seen, wall, exit, runPeak) = StartOnce(app, home);
                var cpu = ChildrenCpuSeconds() - before;
                if (exit != 0)
                {
                    Console.Error.WriteLine($"run {run + 1}: exit code {exit} (3: the menu did not open in time)");
                    return 1;
                }
                for (var p = 0; p < Phases.Length; p++)
                {
                    if (seen[p] is { } at)
                        marks[p].Add(at);
                }
                walls.Add(wall);
                cpus.Add(cpu);
                peak = Math.Max(peak, runPeak);
                Console.WriteLine($"run {run + 1}: {wall:F2} s wall, {cpu:F2} s cpu");
            }
        }
        finally
        {
            try
            {
                Directory.Delete(home, true);
            }
            catch (IOException)
            {
            }
        }
        Console.WriteLine($"app-start: {runs} runs {(firstRun ? "of a first start" : "after the first run")}, medians from the process start:");
        var previous = 0.0;
        for (var p = 0; p < Phases.Length; p++)
        {
            if (marks[p].Count == 0)
            {
                Console.WriteLine($"  {Phases[p].Phase,-18} (not reached)");
                continue;
            }
            var at = Median(marks[p]);
            Console.WriteLine($"  {Phases[p].Phase,-18} {at:F3} s  (+{at - previous:F3} s)");
            previous = at;
        }
        Console.WriteLine($"  {"process ended",-18} {Median(walls):F3} s wall, {Median(cpus):F2} s cpu, peak resident {peak / 1024.0:F0} MiB; " +
                          $"machine load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        return 0;
    }

    private static string NewHome(bool firstRun)
    {
        var home = Path.Combine(Path.GetTempPath(), $"tavlora-start-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(home, "persistent"));
        // A first start is pinned to the first-run group that opens the menu's welcome screen.
        File.WriteAllText(Path.Combine(home, "persistent", "settings.json"), firstRun
            ? """{"version":1,"values":{"abTestsurveyOnboarding":0}}"""
            : """{"version":1,"values":{"DoneOnboarding":"1"}}""");
        return home;
    }

    private static (double?[] Seen, double Wall, int Exit, long PeakKiB) StartOnce(string app, string home)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { app, "--frames", "3000", "--until-menu" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["TAVLORA_HOME"] = home;
        info.Environment["TAVLORA_AUDIO"] = "off";
        var seen = new double?[Phases.Length];
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the application did not start");
        void Mark(string? line)
        {
            if (line == null)
                return;
            var at = clock.Elapsed.TotalSeconds;
            lock (seen)
            {
                for (var p = 0; p < Phases.Length; p++)
                {
                    if (seen[p] == null && line.Contains(Phases[p].Line, StringComparison.Ordinal))
                        seen[p] = at;
                }
            }
        }
        process.OutputDataReceived += (_, e) => Mark(e.Data);
        process.ErrorDataReceived += (_, e) => Mark(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        long peak = 0;
        // The peak is read while the process runs: once it has ended its status is gone.
        while (!process.WaitForExit(TimeSpan.FromMilliseconds(50)))
        {
            peak = Math.Max(peak, PeakKiB(process.Id));
            if (clock.Elapsed > TimeSpan.FromSeconds(120))
            {
                process.Kill(entireProcessTree: true);
                return (seen, clock.Elapsed.TotalSeconds, -1, peak);
            }
        }
        process.WaitForExit();
        return (seen, clock.Elapsed.TotalSeconds, process.ExitCode, peak);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>Processor time of the ended (waited-for) children of this process, from its stat line.</summary>
    private static double ChildrenCpuSeconds()
    {
        var text = File.ReadAllText("/proc/self/stat");
        // After the command's closing parenthesis: state is field 3; cutime and cstime are fields 16 and 17.
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[13], CultureInfo.InvariantCulture) + long.Parse(fields[14], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>The peak resident memory of a running process, in KiB; 0 once it is gone.</summary>
    private static long PeakKiB(int pid)
    {
        try
        {
            var line = File.ReadAllLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmHWM", StringComparison.Ordinal));
            return line == null ? 0 : long.Parse(line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
