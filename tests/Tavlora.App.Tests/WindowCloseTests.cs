using Newtonsoft.Json.Linq;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowCloseTests
{
    /// <summary>
    /// A window manager's close button sends the window WM_DELETE_WINDOW: the application closes as on a quit, at the
    /// menu and in a match (the first run's game), and its settings are saved with the run marked as ended cleanly.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_windows_close_request_closes_the_application_with_its_settings_saved(bool inMatch)
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        var home = Path.Combine(Path.GetTempPath(), $"tavlora-wmclose-{Guid.NewGuid():N}");
        var settings = Path.Combine(home, "persistent", "settings.json");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
            // Past the first run the menu opens; the first run's other group plays its game first.
            File.WriteAllText(settings, inMatch ? """{"version":1,"values":{"abTestsurveyOnboarding":1}}""" : """{"version":1,"values":{"DoneOnboarding":"1"}}""");
            using var app = AppProcess.Start(home, null);
            Assert.True(app.WaitForLine(inMatch ? "State Game started" : "State App started", TimeSpan.FromSeconds(90)), app.Output);
            Assert.True(SpinWait.SpinUntil(() => Crashed(settings) == "1", TimeSpan.FromSeconds(30)), "the run in the foreground: " + app.Output);
            using var screen = XScreen.OpenCurrent();
            Assert.NotNull(screen);
            Assert.True(SpinWait.SpinUntil(() => screen.RequestClose(app.Id), TimeSpan.FromSeconds(30)), "the application's window was not found");
            var asked = app.Output.Length;

            var (exitCode, output) = app.WaitForExit(TimeSpan.FromSeconds(30));

            Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
            Assert.Contains("[RELAY] Stopped", output[asked..], StringComparison.Ordinal);
            Assert.Equal("0", Crashed(settings));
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

    /// <summary>The quality's crash flag as stored: 1 while the application runs in the foreground, 0 once it quit.</summary>
    private static string? Crashed(string settings)
    {
        try
        {
            return File.Exists(settings) && JObject.Parse(File.ReadAllText(settings))["values"] is JObject values ? (string?)values["AppQualityCrashed"] : null;
        }
        catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException)
        {
            // Read while it was being written.
            return null;
        }
    }
}
