using System.Globalization;
using System.Net.Sockets;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Social;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Loop;

namespace Tavlora.App;

/// <summary>
/// What the application checks before it opens its window, so that a missing display, an unusable data folder or a
/// second copy on the same folder is said in one line instead of a stack trace or not at all.
/// </summary>
internal static class StartupChecks
{
    /// <summary>The file a running application holds locked in its persistent folder.</summary>
    public const string LockFileName = ".tavlora.lock";

    /// <summary>Null when a window can be opened, otherwise the line to print.</summary>
    public static string? DisplayProblem() =>
        WindowHost.DisplayProblem() is { } problem
            ? $"Tavlora needs a display ({problem}). Without a screen, run it under Xvfb: xvfb-run -a dotnet run --project src/Tavlora.App"
            : null;

    /// <summary>
    /// Makes sure the persistent folder exists. Returns the line to print and false when it cannot be made; a folder
    /// that exists but cannot be written is only warned about (the application runs, but saves nothing).
    /// </summary>
    public static bool PrepareHome(out string? error)
    {
        error = null;
        var folder = DeviceFolders.Current.PersistentDataPath;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"Tavlora cannot create its data folder {folder}: {e.Message} (set TAVLORA_HOME to a folder it may write)";
            return false;
        }
        var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}");
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Tavlora cannot write to its data folder {folder} ({e.Message}): settings and progress will not be saved.");
        }
        return true;
    }

    /// <summary>
    /// Locks the persistent folder for this process; when another process holds it, warns that both would share one
    /// settings file and one player id. Dispose the result when the application ends.
    /// </summary>
    public static IDisposable? LockHome()
    {
        var folder = DeviceFolders.Current.PersistentDataPath;
        try
        {
            return new FileStream(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            Log.Warning($"Another Tavlora is running with the data folder {folder}: both share one settings file and one player id. " +
                        "Give each its own folder with TAVLORA_HOME.");
        }
        catch (UnauthorizedAccessException)
        {
            // A folder that cannot be written was warned about already.
        }
        return null;
    }

    /// <summary>
    /// Tries the relay given on the command line; when it does not answer, says so once in the log and in the app,
    /// then tries again with a growing pause (1 s, 2 s, 4 s ... at most a minute) until it answers or the application
    /// closes, and says when it answers again.
    /// </summary>
    public static void WarnIfRelayDoesNotAnswer(MainLoop loop, string host, int port)
    {
        _ = Task.Run(async () =>
        {
            var target = host + ":" + port.ToString(CultureInfo.InvariantCulture);
            for (var attempt = 0; !loop.QuitRequested; attempt++)
            {
                var reason = await TryRelay(host, port);
                if (reason == null)
                {
                    if (attempt > 0)
                        Log.Info($"The relay {target} answers again");
                    return;
                }
                var pause = TimeSpan.FromSeconds(Math.Min(60, 1 << Math.Min(attempt, 6)));
                if (attempt == 0)
                {
                    Log.Warning($"The relay {target} does not answer ({reason}): rooms cannot be created or joined until it does.");
                    loop.Post(() => AppNotifications.ShowError(new LocalizedString("error_relay_unreachable", target)));
                }
                Log.Info($"The relay {target} is tried again in {pause.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
                await Task.Delay(pause);
            }
        });
    }

    /// <summary>Why the relay does not take a connection, or null when it does.</summary>
    private static async Task<string?> TryRelay(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await client.ConnectAsync(host, port, timeout.Token);
            return null;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return e is OperationCanceledException ? "no answer within 5 s" : e.Message;
        }
    }
}
