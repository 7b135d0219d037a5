using System.Diagnostics;
using System.Globalization;

namespace Tavlora.Bench.App;

/// <summary>
/// "app-idle [--seconds S] [--app PATH]": runs the application at its menu (onboarding done, in a temporary home)
/// under the current DISPLAY and reports how much of a core it uses once it has settled.
/// </summary>
internal static class AppIdle
{
    public static int Run(string[] args)
    {
        var seconds = 10;
        string? app = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s > 0:
                    seconds = s;
                    i++;
                    break;
                case "--app" when i + 1 < args.Length:
                    app = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("Usage: app-idle [--seconds S] [--app PATH-TO-Tavlora.App.dll]");
                    return 2;
            }
        }
        app ??= FindApp();
        if (app == null || !File.Exists(app))
        {
            Console.Error.WriteLine("Tavlora.App.dll not found; build src/Tavlora.App or pass --app");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("app-idle needs a display: run it under Xvfb (xvfb-run, or DISPLAY=:N with Xvfb :N)");
            return 2;
        }
        var home = Path.Combine(Path.GetTempPath(), $"tavlora-idle-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(home, "persistent"));
        File.WriteAllText(Path.Combine(home, "persistent", "settings.json"), """{"version":1,"values":{"DoneOnboarding":"1"}}""");
        const int settleSeconds = 4;
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { app, "--frames", ((settleSeconds + seconds + 5) * 60).ToString(CultureInfo.InvariantCulture) },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["TAVLORA_HOME"] = home;
        info.Environment["TAVLORA_AUDIO"] = "off";
        try
        {
            using var process = Process.Start(info) ?? throw new InvalidOperationException("the application did not start");
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            Thread.Sleep(TimeSpan.FromSeconds(settleSeconds));
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            process.Refresh();
            var cpu = process.TotalProcessorTime - cpu0;
            var elapsed = wall.Elapsed;
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Console.WriteLine($"idle menu: {cpu.TotalSeconds:F2} s of processor time in {elapsed.TotalSeconds:F1} s = {100 * cpu / elapsed:F1} % of one core");
            return 0;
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

    internal static string? FindApp()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            // The published (ahead-of-time compiled) application is the one a user runs; a newer build wins over it.
            var published = Path.Combine(folder.FullName, "artifacts", "app", "Tavlora.App.dll");
            foreach (var configuration in new[] { "Release", "Debug" })
            {
                var candidate = Path.Combine(folder.FullName, "src", "Tavlora.App", "bin", configuration, "net10.0", "Tavlora.App.dll");
                if (File.Exists(candidate))
                    return File.Exists(published) && File.GetLastWriteTimeUtc(published) >= File.GetLastWriteTimeUtc(candidate) ? published : candidate;
            }
            if (File.Exists(published))
                return published;
        }
        return null;
    }
}
