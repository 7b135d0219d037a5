using System.Diagnostics;
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Tavlora.Bench.App;

/// <summary>
/// "app-close [--runs N] [--settle S] [--after-use]": the built application in a process of its own (local services on, a
/// temporary home) closed at its menu and in a match (the first run's game), by SIGTERM and by its window's close
/// request (WM_DELETE_WINDOW, as a window manager's close button sends it), N times each; prints the time from the
/// request to the end of the process, and whether the run was marked as ended cleanly in its saved settings. With
/// --after-use, the close after a session of use instead (<see cref="AppCloseAfterUse"/>).
/// </summary>
internal static class AppClose
{
    public static int Run(string[] args)
    {
        var runs = 3;
        var settle = 4;
        var afterUse = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == AppCloseAfterUse.ChildFlag && i + 2 < args.Length)
                return AppCloseAfterUse.RunScene(args[i + 1], args[i + 2]);
            if (args[i] == "--after-use")
            {
                afterUse = true;
                continue;
            }
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
                runs = n;
            else if (args[i] == "--settle" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s > 0)
                settle = s;
            else
            {
                Console.Error.WriteLine("Usage: app-close [--runs N] [--settle S] [--after-use]");
                return 2;
            }
            i++;
        }
        if (afterUse)
            return AppCloseAfterUse.Run(runs);
        if (AppIdle.FindApp() is not { } app)
        {
            Console.Error.WriteLine("app-close: the application is not built (dotnet build Tavlora.slnx -c Release)");
            return 2;
        }
        using var screen = Tavlora.Testing.XScreen.OpenCurrent();
        if (screen == null)
        {
            Console.Error.WriteLine("app-close needs an X display: run it under Xvfb (xvfb-run, or DISPLAY=:N with Xvfb :N)");
            return 2;
        }
        var status = 0;
        foreach (var inMatch in new[] { false, true })
        {
            foreach (var byWindow in new[] { false, true })
            {
                var times = new List<double>();
                var unclean = 0;
                for (var run = 0; run < runs; run++)
                {
                    var (seconds, clean) = CloseOnce(app, screen, inMatch, byWindow, settle);
                    if (seconds is { } taken)
                        times.Add(taken);
                    else
                        status = 1;
                    if (!clean)
                        unclean++;
                }
                times.Sort();
                var label = (inMatch ? "match" : "menu") + ", " + (byWindow ? "window's close" : "SIGTERM");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{label,-22} closed in {(times.Count == 0 ? "-" : string.Join(" ", times.Select(t => t.ToString("F2", CultureInfo.InvariantCulture))))} s"
                    + $" (median {(times.Count == 0 ? double.NaN : times[times.Count / 2]):F2} s){(unclean > 0 ? $"; {unclean} not marked as ended cleanly" : "")}"));
            }
        }
        return status;
    }

    /// <summary>One start and close; the seconds from the request to the process's end (null when it did not end in 30 s) and whether it saved a clean end.</summary>
    private static (double? Seconds, bool Clean) CloseOnce(string app, Tavlora.Testing.XScreen screen, bool inMatch, bool byWindow, int settle)
    {
        var home = Path.Combine(Path.GetTempPath(), $"tavlora-close-{Guid.NewGuid():N}");
        var settings = Path.Combine(home, "persistent", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        // Past the first run the menu opens; the first run's other group plays its game first.
        File.WriteAllText(settings, inMatch ? """{"version":1,"values":{"abTestsurveyOnboarding":1}}""" : """{"version":1,"values":{"DoneOnboarding":"1"}}""");
        var info = new ProcessStartInfo("dotnet") { ArgumentList = { app }, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["TAVLORA_HOME"] = home;
        info.Environment["TAVLORA_AUDIO"] = "off";
        var ready = inMatch ? "State Game started" : "State App started";
        var reached = new ManualResetEventSlim();
        try
        {
            using var process = Process.Start(info) ?? throw new InvalidOperationException("the application did not start");
            // The log goes to either stream.
            void Read(object _, DataReceivedEventArgs line)
            {
                if (line.Data?.Contains(ready, StringComparison.Ordinal) == true)
                    reached.Set();
            }
            process.OutputDataReceived += Read;
            process.ErrorDataReceived += Read;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!reached.Wait(TimeSpan.FromMinutes(2)))
            {
                process.Kill(entireProcessTree: true);
                Console.Error.WriteLine($"app-close: \"{ready}\" was not reached");
                return (null, false);
            }
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            var asked = Stopwatch.StartNew();
            if (byWindow)
            {
                if (!screen.RequestClose(process.Id))
                    Console.Error.WriteLine("app-close: the application's window was not found");
            }
            else
            {
                using var kill = Process.Start("kill", ["-s", "TERM", process.Id.ToString(CultureInfo.InvariantCulture)]);
                kill?.WaitForExit();
            }
            if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                process.Kill(entireProcessTree: true);
                Console.Error.WriteLine("app-close: the application did not end within 30 s of the request");
                return (null, false);
            }
            var taken = asked.Elapsed.TotalSeconds;
            process.WaitForExit();
            var clean = JObject.Parse(File.ReadAllText(settings))["values"]?["AppQualityCrashed"]?.ToString() == "0";
            return (taken, clean);
        }
        finally
        {
            try
            {
                Directory.Delete(home, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
