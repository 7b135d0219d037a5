using System.Diagnostics;

namespace Tavlora.App.Tests;

/// <summary>Runs the built application in its own process and collects what it printed.</summary>
internal static class AppProcess
{
    /// <summary>
    /// Runs the application with <paramref name="args"/>; <paramref name="home"/>, when given, becomes its device
    /// folder. Gives exit code -1 when it has not ended within <paramref name="timeout"/>.
    /// </summary>
    public static (int ExitCode, string Output) Run(string? home, TimeSpan timeout, params string[] args)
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
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }
}
