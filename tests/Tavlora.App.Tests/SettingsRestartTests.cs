using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>
/// The settings a player chooses by taps in the application's window hold after the process ends and starts again:
/// the menu comes up in the chosen language (read on the screen) at the chosen quality.
/// </summary>
[Collection(AppStartCollection.Name)]
public sealed class SettingsRestartTests
{
    [Fact]
    public async Task Spanish_and_low_quality_chosen_by_taps_in_the_settings_are_in_force_after_a_restart_of_the_process()
    {
        var home = Path.Combine(Path.GetTempPath(), $"tavlora-settings-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(Path.Combine(home, "persistent"));
            File.WriteAllText(Path.Combine(home, "persistent", "settings.json"), "{\"version\":1,\"values\":{\"abTestsurveyOnboarding\":0,\"DoneOnboarding\":\"1\"}}");
            var environment = new Dictionary<string, string?> { ["TAVLORA_AUDIO"] = "off" };
            // A twin, a device in this process with the same phone, walks the same screens: where it shows a button
            // is where the process shows it.
            await using var shell = await ShellDevices.Start();
            var twin = shell.Add("twin", null);
            using (var first = ProcessSeat.Start("the first start", home, environment, "--frames", "1000000"))
            {
                first.WaitForLine("Settings applied: language English, quality High", "the first start's settings");
                var person = (twin, first);
                TapOn(shell, person, () => Header()?.settingsButton, "the settings button");
                shell.StepUntil(() => twin.On(() => Settings() is { languageField.hasUpdatedOnce: true, qualityField.hasUpdatedOnce: true } s
                    && !s.popupBackground!.IsDirty()), "the twin's settings");
                // English, Portuguese, Spanish: two taps to the right.
                for (var tap = 0; tap < 2; tap++)
                    TapOn(shell, person, () => Settings()?.languageField?.Q("right-button"), "the language's right arrow");
                Assert.Equal(AppLanguage.Spanish, twin.On(() => AppSounds.LocalSettings!.appLanguage));
                // High, Medium, Low: two taps to the left; Low warns once, and its button closes the warning.
                for (var tap = 0; tap < 2; tap++)
                    TapOn(shell, person, () => Settings()?.qualityField?.Q("left-button"), "the quality's left arrow");
                Assert.Equal(QualityEnum.Low, twin.On(() => AppSounds.LocalSettings!.renderQuality));
                TapOn(shell, person, () => ModalDialog.Open.FirstOrDefault(d => d.Display == twin.Displays.Phone)?.Button1, "the low-quality warning's button");
                // Closed as the window's close button closes it.
                first.App.Signal("TERM");
                var (exitCode, output) = first.App.WaitForExit(TimeSpan.FromSeconds(30));
                Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
            }

            using var next = ProcessSeat.Start("the next start", home, environment, "--frames", "1000000");
            // The quality in force and the language of the menu, as read on the screen.
            next.WaitForLine("Settings applied: language Spanish, quality Low", "the next start's settings");
            var read = "";
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!ScreenText.Holds(read, "JUEGOS") && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                var shown = next.WaitUntilSettled(null, "the menu");
                read = ScreenText.Read(next.Pixels(shown));
            }
            Assert.True(ScreenText.Holds(read, "JUEGOS"), "the menu reads: " + read + "\n" + next.Tail());
            Assert.DoesNotContain("Settings applied: language English", next.App.Output, StringComparison.Ordinal);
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

    private static MainUIScreen? MainScreen() =>
        AppCore.Phone?.stack?.OfType<MainView>().FirstOrDefault()?.view as MainUIScreen;

    private static HeaderElement? Header() => MainScreen()?.root.Q<HeaderElement>("header");

    private static SettingsUIScreen? Settings() => AppCore.Phone?.GetTopView()?.view as SettingsUIScreen;

    /// <summary>
    /// Taps the element on the twin and, at the same place, on the process's window once both held still; waits
    /// until the process's window changed and held still again.
    /// </summary>
    private static void TapOn(ShellDevices shell, (ShellDevice Twin, ProcessSeat App) person, Func<VisualElement?> element, string what)
    {
        var twin = person.Twin;
        shell.StepUntil(() => twin.On(() => element() is { } shown && shown.IsAttachedAndDisplayed && !AppLoader.IsLoading), what, 60);
        shell.Frames.Step(20);
        var at = twin.On(() => element() is { Panel: { } panel } shown
            ? shown.worldBound.Center * (twin.Displays.Phone.Width / panel.Root.Layout.Width)
            : throw new InvalidOperationException(what + " left its panel"));
        twin.Harness.Run(() => twin.Displays.Input.InjectTap(twin.Displays.ToWindow(twin.Displays.Phone, at)));
        shell.Frames.Step(20);
        var before = person.App.WaitUntilSettled(null, "before the tap on " + what);
        person.App.Tap(at);
        try
        {
            person.App.WaitUntilSettled(before, "after the tap on " + what, 15);
        }
        catch (TimeoutException)
        {
            // A busy machine can lose a tap the window takes while it is still laying out: nothing changed, so the
            // person taps once more.
            if (person.App.Differs(before, person.App.Capture(), new Tavlora.Engine.Graphics.Rect(0, 0, 375, 812)))
                throw;
            person.App.Tap(at);
            person.App.WaitUntilSettled(before, "after the second tap on " + what);
        }
    }
}
