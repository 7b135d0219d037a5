using System.Diagnostics;
using System.Globalization;

namespace Tavlora.Bench.App;

/// <summary>
/// "app-idle [--seconds S] [--settle S] [--music] [--games [G,G]] [--quality 0|1|2] [--no-background] [--detail]": the
/// application at its menu, in a room's lobby and in a match of each game waiting for the person (onboarding done, in a
/// temporary home, local services on), once without and once with the TV, under the current DISPLAY; prints how much
/// of a core the process uses in each once it has settled, and how many frames it ran, showed and drew meanwhile. The
/// games are hearts, five dice and the settlement game unless --games names others (alone, every shipped game); --quality sets the quality level
/// (the moving background shows many shapes from 1 up, a few at 0); --no-background takes the menus' moving background
/// away, as the menus were before it; --detail adds where the frames spend their time. Its audio is off, unless
/// --music: then it plays its music (and sounds) into a sound server of its own.
/// </summary>
internal static class AppIdle
{
    private const string ChildFlag = "--scenes";
    private const string Usage = "Usage: app-idle [--seconds S] [--settle S] [--music] [--games [G,G]] [--quality 0|1|2] [--no-background] [--detail]";

    public static int Run(string[] args)
    {
        var seconds = 10;
        var settle = 6;
        var music = false;
        var games = new[] { "hearts", "fivedice", "catano" };
        int? quality = null;
        var background = true;
        var detail = false;
        var menus = true;
        string? child = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length && TryPositive(args[i + 1], out var s):
                    seconds = s;
                    i++;
                    break;
                case "--settle" when i + 1 < args.Length && TryPositive(args[i + 1], out var s):
                    settle = s;
                    i++;
                    break;
                case "--games" when i + 1 < args.Length && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal):
                    games = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    break;
                case "--games":
                    // Alone, every shipped game.
                    games = [.. Tavlora.Games.App.Games.ShippedGameFacts.ById.Keys];
                    break;
                case "--quality" when i + 1 < args.Length && args[i + 1] is "0" or "1" or "2":
                    quality = args[++i][0] - '0';
                    break;
                case "--no-background":
                    background = false;
                    break;
                case "--detail":
                    detail = true;
                    break;
                case "--no-menus":
                    menus = false;
                    break;
                case ChildFlag when i + 1 < args.Length:
                    child = args[++i];
                    break;
                case "--music":
                    music = true;
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (child != null)
            return AppIdleScenes.Run(child, new IdleScenes(games[0], menus, quality, background, detail, settle, seconds));
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("app-idle needs a display: run it under Xvfb (xvfb-run, or DISPLAY=:N with Xvfb :N)");
            return 2;
        }
        var sound = music ? Tavlora.Testing.PulseAudioServer.StartAsync().GetAwaiter().GetResult() : null;
        try
        {
            var status = 0;
            foreach (var tv in new[] { false, true })
            {
                for (var g = 0; g < games.Length; g++)
                {
                    // The menu and the lobby are measured once, before the first game's match.
                    string[] options = [.. (g == 0 ? Array.Empty<string>() : ["--no-menus"]), .. (quality is { } q ? ["--quality", q.ToString(CultureInfo.InvariantCulture)] : Array.Empty<string>()),
                        .. (background ? Array.Empty<string>() : ["--no-background"]), .. (detail ? ["--detail"] : Array.Empty<string>()), "--games", games[g]];
                    status |= RunScenes((tv ? "with TV" : "phone") + (music ? " music" : ""), tv, settle, seconds, sound?.Environment, options);
                }
            }
            return status;
        }
        finally
        {
            sound?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunScenes(string label, bool tv, int settle, int seconds, IReadOnlyDictionary<string, string>? sound, string[] options)
    {
        var home = Path.Combine(Path.GetTempPath(), $"tavlora-idle-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(home, "persistent"));
        File.WriteAllText(Path.Combine(home, "persistent", "settings.json"),
            "{\"version\":1,\"values\":{\"DoneOnboarding\":\"1\"" + (tv ? ",\"tv.connected\":1" : "") + "}}");
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                typeof(AppIdle).Assembly.Location, "app-idle", ChildFlag, label,
                "--settle", settle.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var option in options)
            info.ArgumentList.Add(option);
        info.Environment["TAVLORA_HOME"] = home;
        // The scenes run the application's code in this benchmark's process: with the runtime settings the
        // application has (no profile-guided recompiling).
        info.Environment["DOTNET_TieredPGO"] = "0";
        if (sound == null)
            info.Environment["TAVLORA_AUDIO"] = "off";
        else
        {
            foreach (var (name, value) in sound)
                info.Environment[name] = value;
        }
        try
        {
            using var process = Process.Start(info) ?? throw new InvalidOperationException("the scenes did not start");
            process.OutputDataReceived += (_, line) =>
            {
                // The application's own log goes to standard output too; only the figures are printed.
                if (line.Data is { } text && text.StartsWith(label, StringComparison.Ordinal))
                    Console.WriteLine(text);
            };
            var errors = new List<string>();
            process.ErrorDataReceived += (_, line) =>
            {
                if (line.Data is { } text)
                    lock (errors)
                        errors.Add(text);
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
            {
                process.Kill(entireProcessTree: true);
                Console.Error.WriteLine(label + ": the scenes did not end in 5 minutes");
                return 1;
            }
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                Console.Error.WriteLine($"{label}: the scenes ended with exit code {process.ExitCode}");
                lock (errors)
                    foreach (var line in errors.TakeLast(20))
                        Console.Error.WriteLine(line);
                return 1;
            }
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

    private static bool TryPositive(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;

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
