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
            if (StartXvfb(xvfb, "1920x1080x24") is not { } started)
                return false;
            _xvfb = started.Process;
            _display = $":{started.Number}";
            Environment.SetEnvironmentVariable("DISPLAY", _display);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return true;
        }
    }

    /// <summary>
    /// Starts an X server of its own with a screen of the given size, for an application process that must see a
    /// small monitor; null without Xvfb. Disposing it ends the server.
    /// </summary>
    public static PrivateDisplay? StartPrivate(int width, int height)
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null || StartXvfb(xvfb, $"{width}x{height}x24") is not { } started)
            return null;
        return new PrivateDisplay(started.Process, $":{started.Number}");
    }

    /// <summary>An X server started for one test; its name goes into the DISPLAY of the processes it serves.</summary>
    public sealed class PrivateDisplay(Process process, string name) : IDisposable
    {
        public string Name { get; } = name;

        public void Dispose()
        {
            Kill(process);
            process.Dispose();
        }
    }

    private static (Process Process, int Number)? StartXvfb(string xvfb, string screen)
    {
        // Without -noreset the server resets whenever its last client leaves, and a window opened in that
        // moment (the next test, right after one closed its window) fails to connect and takes the process down.
        // Xvfb chooses a free display number itself and reports it once it accepts clients, so two test
        // processes starting at the same moment never end up on one server (one of them killing it under
        // the other). The shell around it ends the server when this process dies without running its exit
        // handlers (a native crash), and the server ends when the shell is killed outright (test runners kill
        // the host's process tree), so no server is left behind.
        var orphanGuard = FindOnPath("setpriv") is { } setpriv ? $"'{setpriv}' --pdeathsig TERM " : "";
        var script = $"{orphanGuard}'{xvfb}' -displayfd 1 -noreset -screen 0 {screen} -nolisten tcp 2>/dev/null & x=$!; " +
                     "trap 'kill $x 2>/dev/null; exit 0' TERM INT; " +
                     $"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done; " +
                     "kill $x 2>/dev/null";
        var info = new ProcessStartInfo("/bin/sh")
        {
            ArgumentList = { "-c", script },
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        var process = Process.Start(info);
        if (process == null)
            return null;
        string? line = null;
        var ready = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            line = process.StandardOutput.ReadLine();
            ready.Set();
        }) { IsBackground = true };
        reader.Start();
        if (!ready.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line, out var number))
        {
            Kill(process);
            return null;
        }
        return (process, number);
    }

    private static void Kill(Process process)
    {
        try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    private static void Stop()
    {
        if (_xvfb != null)
            Kill(_xvfb);
    }

    internal static string? FindOnPath(string name)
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
