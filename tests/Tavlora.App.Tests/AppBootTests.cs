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

    private static (int ExitCode, string Output) RunApp(string home, params string[] args) =>
        AppProcess.Run(home, TimeSpan.FromSeconds(90), args);
}
