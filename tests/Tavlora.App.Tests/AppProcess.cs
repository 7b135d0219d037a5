using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tavlora.App.Tests;

/// <summary>The built application in a process of its own, with what it prints collected as it prints it.</summary>
internal sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private AppProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The process's id.</summary>
    public int Id => _process.Id;

    /// <summary>Everything printed so far, standard output and the log (standard error) interleaved by line.</summary>
    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    /// <summary>
    /// Starts the application with <paramref name="args"/>; <paramref name="home"/>, when given, becomes its device
    /// folder, and <paramref name="environment"/> sets (or, with null, removes) variables of its environment.
    /// </summary>
    public static AppProcess Start(string? home, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tavlora.App.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (home != null)
        {
            info.Environment["TAVLORA_HOME"] = home;
            PinFirstRunGroup(home);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
                info.Environment.Remove(name);
            else
                info.Environment[name] = value;
        }
        info.ArgumentList.Add(dll);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        return new AppProcess(Process.Start(info) ?? throw new InvalidOperationException("could not start the application"));
    }

    /// <summary>
    /// A fresh device folder gets the first-run group that opens the menu's welcome screen, so that a first start
    /// reaches the menu; the other group plays the first-run game (tested in-process).
    /// </summary>
    private static void PinFirstRunGroup(string home)
    {
        var settings = Path.Combine(home, "persistent", "settings.json");
        if (File.Exists(settings))
            return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
            File.WriteAllText(settings, """{"version":1,"values":{"abTestsurveyOnboarding":0}}""");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be made is the application's to report.
        }
    }

    /// <summary>
    /// Runs the application to its end; gives exit code -1 (and kills it) when it has not ended within
    /// <paramref name="timeout"/>.
    /// </summary>
    public static (int ExitCode, string Output) Run(string? home, TimeSpan timeout, params string[] args) =>
        Run(home, timeout, null, args);

    /// <summary>As <see cref="Run(string?, TimeSpan, string[])"/>, with changes to the environment.</summary>
    public static (int ExitCode, string Output) Run(string? home, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        using var app = Start(home, environment, args);
        return app.WaitForExit(timeout);
    }

    /// <summary>Waits until a printed line contains <paramref name="text"/>; false when the process ended or the time ran out first.</summary>
    public bool WaitForLine(string text, TimeSpan timeout) =>
        SpinWait.SpinUntil(() => Output.Contains(text, StringComparison.Ordinal) || _process.HasExited, timeout)
        && Output.Contains(text, StringComparison.Ordinal);

    /// <summary>Sends the signal <paramref name="name"/> ("INT", "TERM"), as "kill -s NAME" does.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-s", name, _process.Id.ToString(CultureInfo.InvariantCulture)]);
        kill?.WaitForExit();
    }

    /// <summary>Waits for the end; exit code -1 (and the process killed) when it has not ended within <paramref name="timeout"/>.</summary>
    public (int ExitCode, string Output) WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            return (-1, "timed out: " + Output);
        }
        _process.WaitForExit();
        return (_process.ExitCode, Output);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private void Append(string? line)
    {
        if (line == null)
            return;
        lock (_output)
            _output.AppendLine(line);
    }
}
