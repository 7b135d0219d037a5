using System.Diagnostics;

namespace Tavlora.Testing;

/// <summary>
/// Makes sure an X display exists for tests that open a real window: uses DISPLAY when it is set,
/// otherwise starts a private Xvfb for the test process.
/// </summary>
public static class DisplayServer
{
    private static readonly object Gate = new();
    private static Process? _xvfb;
    private static string? _display;

    /// <summary>True when a display is available (an existing one or our own Xvfb).</summary>
    public static bool EnsureAvailable()
    {
        lock (Gate)
        {
            if (_display != null)
                return true;
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing))
            {
                _display = existing;
                return true;
            }
            var xvfb = FindOnPath("Xvfb");
            if (xvfb == null)
                return false;
            for (var number = 90 + Environment.ProcessId % 50; number < 250; number++)
            {
                if (File.Exists($"/tmp/.X{number}-lock") && LockHolderAlive($"/tmp/.X{number}-lock"))
                    continue;
                var info = new ProcessStartInfo(xvfb, $":{number} -screen 0 1920x1080x24 -nolisten tcp")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                };
                var process = Process.Start(info);
                if (process == null)
                    continue;
                if (WaitForSocket(number, process))
                {
                    _xvfb = process;
                    _display = $":{number}";
                    Environment.SetEnvironmentVariable("DISPLAY", _display);
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                    return true;
                }
                try { process.Kill(); } catch (InvalidOperationException) { }
            }
            return false;
        }
    }

    private static bool WaitForSocket(int number, Process process)
    {
        var socket = $"/tmp/.X11-unix/X{number}";
        for (var i = 0; i < 100; i++)
        {
            if (process.HasExited)
                return false;
            if (File.Exists(socket))
                return true;
            Thread.Sleep(50);
        }
        return false;
    }

    // A lock left by an Xvfb that was killed names a process that no longer exists; Xvfb replaces such a lock itself.
    private static bool LockHolderAlive(string lockFile)
    {
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (IOException)
        {
            return true;
        }
    }

    private static void Stop()
    {
        try { _xvfb?.Kill(); } catch (InvalidOperationException) { }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path))
                return path;
        }
        return null;
    }
}
