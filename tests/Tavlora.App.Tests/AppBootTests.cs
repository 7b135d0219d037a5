/*
 * Runs the application as a separate process on a temporary home directory and judges it by its
 * exit code, its output and the files it leaves. Each test first makes sure of a display, seeds
 * settings.json before the start where it needs a certain first-run state, and deletes its home in
 * a finally block. Runs that end by themselves go through RunApp; tests that interrupt or kill the
 * application start it with AppProcess.Start, wait for "State App started" and then send a signal.
 * Some tests start the application again on the same home, because they check what one run leaves
 * for the next.
 */
using System.Diagnostics;
using Newtonsoft.Json.Linq;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not overlap with the other
/// window tests.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AppBootTests
{
    /// <summary>
    /// The two flags are crossed to show that they act independently: onboarding decides the page
    /// shown, the TV flag decides the gallery. For example (true, false) seeds DoneOnboarding "1"
    /// and no tv.connected, and expects the Games tab and no gallery line.
    /// </summary>
    [Theory]
    [InlineData(false, false, "Onboarding, page 0")]
    [InlineData(true, false, "MainView, tab Games")]
    [InlineData(false, true, "Onboarding, page 0")]
    [InlineData(true, true, "MainView, tab Games")]
    public void The_application_boots_from_its_root_object_to_the_menu_and_exits_cleanly(bool doneOnboarding, bool tvConnected, string shownText)
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        var home = Path.Combine(Path.GetTempPath(), $"tavlora-boot-{Guid.NewGuid():N}");
        try
        {
            var values = new JObject();
            if (doneOnboarding)
                values["DoneOnboarding"] = "1";
            else
                values["abTestsurveyOnboarding"] = 0; // the first-run group that opens the onboarding pages (the other plays the first-run game)
            if (tvConnected)
                values["tv.connected"] = 1;
            // WriteAllText does not create directories, so the folder must exist before the
            // settings are seeded.
            Directory.CreateDirectory(Path.Combine(home, "persistent"));
            File.WriteAllText(Path.Combine(home, "persistent", "settings.json"), new JObject { ["version"] = 1, ["values"] = values }.ToString());
            var (exitCode, output) = RunApp(home, "--frames", "1800", "--until-menu");

            Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
            var boot = output.IndexOf("State Boot started", StringComparison.Ordinal);
            var menu = output.IndexOf("State App started", StringComparison.Ordinal);
            // IndexOf gives -1 for a missing line, so this one check covers presence and order:
            // boot at 10 and menu at -1 fails as well.
            Assert.True(boot >= 0 && menu > boot, output);
            Assert.Contains("The menu is open", output, StringComparison.Ordinal);
            Assert.Contains("Shown: " + shownText, output, StringComparison.Ordinal);
            // A second display connected at start shows its gallery from the start, also during the first run.
            Assert.Equal(tvConnected, output.Contains("Shown on the TV: Game gallery", StringComparison.Ordinal));
            Assert.Contains("[RELAY] Stopped", output, StringComparison.Ordinal);
            // Only a line that begins with the tag counts, not the same text in the middle of a
            // message.
            Assert.DoesNotContain(output.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal));
        }
        finally
        {
            // An exception leaving this block would replace that of a failed assert, so an
            // IOException, such as from a file still in use, is swallowed and the directory stays
            // behind.
            try
            {
                Directory.Delete(home, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void Ctrl_C_and_SIGTERM_close_the_application_promptly_with_its_settings_saved_and_services_stopped(string signal)
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        var home = Path.Combine(Path.GetTempPath(), $"tavlora-signal-{Guid.NewGuid():N}");
        var shot = Path.Combine(home, "last.png");
        try
        {
            // Before, the in-process web host took the signal and waited for a main loop that never returned.
            using var app = AppProcess.Start(home, null, "--screenshot", shot);
            Assert.True(app.WaitForLine("State App started", TimeSpan.FromSeconds(60)), app.Output);
            // Taken before the signal, so that the slice checked below holds only what was printed
            // afterwards; a relay stop logged earlier would not count.
            var signalled = app.Output.Length;
            app.Signal(signal);
            // This limit is what "promptly" means here: 30 seconds from the signal to the end of
            // the process.
            var (exitCode, output) = app.WaitForExit(TimeSpan.FromSeconds(30));

            Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
            Assert.Contains("[RELAY] Stopped", output[signalled..], StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(home, "persistent", "settings.json")), "the settings were saved");
            // Length throws when the file does not exist, so a missing screenshot fails the test
            // just as an empty one does.
            Assert.True(new FileInfo(shot).Length > 0, "the screenshot of the last frame was written");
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

    [Fact]
    public void Closing_the_application_waits_for_its_user_to_be_stored_offline()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        var home = Path.Combine(Path.GetTempPath(), $"tavlora-close-{Guid.NewGuid():N}");
        var records = Path.Combine(home, "persistent", Tavlora.App.LocalCloud.RecordsFile);
        // Reads the user's connection status straight from the records database, without going
        // through the application. The result is null when the file, the row or the field is
        // missing. Read-only mode keeps the check from creating or changing anything, and without
        // pooling the file is closed again on return.
        string? Status()
        {
            if (!File.Exists(records))
                return null;
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + records + ";Mode=ReadOnly;Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            // The pattern matches any user id, since the test does not know the one this start
            // made. A body of {"connectionStatus":"offline"} gives "offline".
            command.CommandText = "SELECT body FROM items WHERE sk = 'user' AND pk LIKE 'user#%'";
            return command.ExecuteScalar() is string body ? JObject.Parse(body)["connectionStatus"]?.ToString() : null;
        }
        try
        {
            using var app = AppProcess.Start(home, null);
            Assert.True(app.WaitForLine("State App started", TimeSpan.FromSeconds(60)), app.Output);
            // The interrupt closes the application as its window's close button does; the saves still scheduled are
            // written at once, not after their delay.
            var closing = System.Diagnostics.Stopwatch.StartNew();
            app.Signal("INT");
            var (exitCode, output) = app.WaitForExit(TimeSpan.FromSeconds(30));
            // Read before the asserts and the database query, so it covers only the time from the
            // signal to the exit.
            var closed = closing.Elapsed;

            Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
            // The process has ended by now, so only a status that reached the disk can be found.
            Assert.Equal("offline", Status());
            // The bound is the application's own save delay, so it follows when that constant
            // changes. A shutdown that sat out the full delay would reach it and fail.
            Assert.True(closed < TimeSpan.FromSeconds(Tavlora.Core.Cloud.BaseDb<Tavlora.Core.Account.User>.SaveDelaySeconds),
                "closing waited " + closed + ", as long as a scheduled save's delay: " + output);
        }
        finally
        {
            // Pooled SQLite connections keep their files open, so they are released before the
            // directory is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(home, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public void A_fresh_start_and_the_next_one_on_the_local_services_log_no_error_warning_or_stack_trace()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        var home = Path.Combine(Path.GetTempPath(), $"tavlora-clean-{Guid.NewGuid():N}");
        try
        {
            // Both starts share one home: the first begins with nothing stored, the second with
            // what the first left behind.
            foreach (var start in (string[])["first", "second"])
            {
                var (exitCode, output) = RunApp(home, "--frames", "1800", "--until-menu");

                Assert.True(exitCode == 0, $"{start} start: exit code {exitCode}: {output}");
                // Nothing a player could act on goes wrong on a normal start, so nothing is said above an info line.
                var noise = output.Split('\n').Where(l => l.StartsWith("[Error]", StringComparison.Ordinal)
                                                           || l.StartsWith("[Warning]", StringComparison.Ordinal)
                                                           || l.TrimStart().StartsWith("at ", StringComparison.Ordinal)).ToList();
                // Stack frames are matched after trimming because .NET prints them indented, as in
                // "   at Type.Method()", while the log tags must stand at the start of the line.
                // The message lists the offending lines, not just their number.
                Assert.True(noise.Count == 0, $"{start} start:\n" + string.Join('\n', noise));
                Assert.Contains("The menu is open", output, StringComparison.Ordinal);
            }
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

    [Fact]
    public void A_first_start_that_opens_the_first_run_game_ends_there_with_until_menu()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        var home = Path.Combine(Path.GetTempPath(), $"tavlora-firstgame-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(Path.Combine(home, "persistent"));
            // The first-run group that plays the first-run game before the menu.
            File.WriteAllText(Path.Combine(home, "persistent", "settings.json"), """{"version":1,"values":{"abTestsurveyOnboarding":1}}""");
            // The options are those of the boot test, but the seeded group is 1 where that test
            // seeds 0, so the run is expected to end at the first-run game and not at the menu.
            var (exitCode, output) = RunApp(home, "--frames", "1800", "--until-menu");

            Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
            Assert.Contains("The first run's game is open (the menu follows it)", output, StringComparison.Ordinal);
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

    [Fact]
    public void A_run_killed_at_high_quality_is_followed_by_a_start_at_medium()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        var home = Path.Combine(Path.GetTempPath(), $"tavlora-quality-{Guid.NewGuid():N}");
        var settings = Path.Combine(home, "persistent", "settings.json");
        // Reads the settings while the application may be writing them. A missing file, a
        // half-written one or one without values all give an empty object, so a polling caller
        // sees null and tries again.
        JObject Values()
        {
            try
            {
                return File.Exists(settings) && JObject.Parse(File.ReadAllText(settings))["values"] is JObject values ? values : [];
            }
            catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException)
            {
                // Read while it was being written: asked again.
                return [];
            }
        }
        // Null means the flag has not been stored; otherwise it is the text "1" or "0".
        string? Crashed() => (string?)Values()["AppQualityCrashed"];
        // The settings record is a string that itself holds JSON, so it is parsed a second time.
        // The quality in it may be a number or an enum name, and both come out as a number:
        // {"renderQuality":1} gives 1. Without a record or the field the result is null.
        int? Quality() => Values()["kSettingsData"] is { Type: JTokenType.String } record && JObject.Parse((string)record!)["renderQuality"] is { } quality
            ? quality.Type == JTokenType.Integer ? (int)quality : (int)Enum.Parse<Tavlora.Core.App.Generic.Core.App.QualityEnum>((string)quality!)
            : null;
        try
        {
            // A using block, not a declaration, so this process is disposed of before the next one
            // starts on the same home.
            using (var first = AppProcess.Start(home, null))
            {
                Assert.True(first.WaitForLine("State App started", TimeSpan.FromSeconds(60)), first.Output);
                // No stored settings record yet: the desktop's own class, high, is in force.
                Assert.True(SpinWait.SpinUntil(() => Crashed() == "1" && (Quality() ?? 2) == 2, TimeSpan.FromSeconds(30)),
                    $"the run at high quality in the foreground: flag {Crashed()}, quality {Quality()}");
                // Killed in the foreground, as a crash ends it: nothing of the application runs any more.
                first.Signal("KILL");
                // A killed process cannot shut down in order, so no exit code is checked; the wait
                // only makes sure it is gone before its settings are read.
                first.WaitForExit(TimeSpan.FromSeconds(30));
            }
            // Checked between the two runs, because the next start and its clean end change the
            // flag. It must have survived the kill for that start to find it.
            Assert.Equal("1", Crashed());

            using var next = AppProcess.Start(home, null);
            Assert.True(next.WaitForLine("State App started", TimeSpan.FromSeconds(60)), next.Output);
            // Polled, because the lowered level is read from a file that the other process writes
            // in its own time.
            Assert.True(SpinWait.SpinUntil(() => Quality() == 1, TimeSpan.FromSeconds(30)), $"the next start's quality {Quality()}: {next.Output}");
            next.Signal("INT");
            var (exitCode, output) = next.WaitForExit(TimeSpan.FromSeconds(30));
            Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
            // The clean end resets the flag but keeps the lowered level, which sets it apart from
            // the killed run.
            Assert.Equal(("0", 1), (Crashed(), Quality()));

            // The lowered level is the application's own record: the start after a clean end applies it again.
            using var third = AppProcess.Start(home, null);
            Assert.True(third.WaitForLine("Settings applied: language English, quality Medium", TimeSpan.FromSeconds(60)), third.Output);
            third.Signal("INT");
            third.WaitForExit(TimeSpan.FromSeconds(30));
            // The flag was "0" at this start, so the level must stay at 1: neither lowered once
            // more nor raised back to high.
            Assert.Equal(1, Quality());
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

    /// <summary>
    /// For runs that end by themselves, limited to 90 seconds. It hands back the output with the
    /// exit code so that a failed assert can quote what the application printed.
    /// </summary>
    private static (int ExitCode, string Output) RunApp(string home, params string[] args) =>
        AppProcess.Run(home, TimeSpan.FromSeconds(90), args);
}
