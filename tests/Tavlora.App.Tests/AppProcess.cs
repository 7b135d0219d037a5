using System.Diagnostics;

namespace Tavlora.App.Tests;

/// <summary>Runs the built application in its own process and collects what it printed.</summary>
internal static class AppProcess
{
    /// <summary>
    /// Runs the application with <paramref name="args"/>; <paramref name="home"/>, when given, becomes its device
    /// folder. Gives exit code -1 when it has not ended within <paramref name="timeout"/>.
    /// </summary>
    public static (int ExitCode, string Output) Run(string? home, TimeSpan timeout, params string[] args) =>
        Run(home, timeout, null, args);

    /// <summary>
    /// As <see cref="Run(string?, TimeSpan, string[])"/>; once the application has printed a line containing
    /// <c>signal.When</c>, it is sent the signal <c>signal.Name</c> (as "kill -s NAME" would).
    /// </summary>
    public static (int ExitCode, string Output) Run(string? home, TimeSpan timeout, (string When, string Name)? signal, params string[] args)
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
            info.Environment["TAVLORA_HOME"] = home;
        info.ArgumentList.Add(dll);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the application");
        // The log is written to the error output, so that is where the signal's cue is looked for.
        var stderr = signal is { } send ? ReadSignalling(process, send) : process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }

    private static async Task<string> ReadSignalling(Process process, (string When, string Name) signal)
    {
        var output = new System.Text.StringBuilder();
        var sent = false;
        while (await process.StandardError.ReadLineAsync() is { } line)
        {
            output.AppendLine(line);
            if (sent || !line.Contains(signal.When, StringComparison.Ordinal))
                continue;
            sent = true;
            using var kill = Process.Start("kill", ["-s", signal.Name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            output.AppendLine("(sent " + signal.Name + ")");
        }
        return output.ToString();
    }
}
