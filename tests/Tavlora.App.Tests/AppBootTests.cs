using System.Diagnostics;
using Newtonsoft.Json.Linq;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

[Collection(WindowCollection.Name)]
public sealed class AppBootTests
{
    [Theory]
    [InlineData(false, "Welcome! Pick a game to start.")]
    [InlineData(true, "Games")]
    public void The_application_boots_from_its_root_object_to_the_menu_and_exits_cleanly(bool doneOnboarding, string shownText)
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        var home = Path.Combine(Path.GetTempPath(), $"tavlora-boot-{Guid.NewGuid():N}");
        try
        {
            if (doneOnboarding)
            {
                Directory.CreateDirectory(Path.Combine(home, "persistent"));
                File.WriteAllText(Path.Combine(home, "persistent", "settings.json"),
                    new JObject { ["version"] = 1, ["values"] = new JObject { ["DoneOnboarding"] = "1" } }.ToString());
            }
            var (exitCode, output) = RunApp(home, "--frames", "1800", "--until-menu");

            Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
            var boot = output.IndexOf("State Boot started", StringComparison.Ordinal);
            var menu = output.IndexOf("State App started", StringComparison.Ordinal);
            Assert.True(boot >= 0 && menu > boot, output);
            Assert.Contains("The menu is open", output, StringComparison.Ordinal);
            Assert.Contains("Shown: " + shownText, output, StringComparison.Ordinal);
            Assert.Contains("[RELAY] Stopped", output, StringComparison.Ordinal);
            Assert.DoesNotContain(output.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal));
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
    }

    private static (int ExitCode, string Output) RunApp(string home, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tavlora.App.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.Environment["TAVLORA_HOME"] = home;
        info.ArgumentList.Add(dll);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the application");
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }
}
