/*
 * Seeds extra hair parts, starts the application on them and drives it frame by frame from this
 * one method, waiting on conditions rather than on fixed delays. The picture files and catalogue
 * records go in after the services start and before the application does, so the part catalogue is
 * complete at startup. The local functions Main, Editor and Filled are the conditions being
 * polled, and they read the live UI state again on every call. The exit code is 2 for bad options
 * or no display, 1 when a wait runs out, and 0 after the last tap.
 */
using System.Diagnostics;
using System.Globalization;
using Tavlora.Bench.Utils;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;
using Tavlora.Server.Records;

namespace Tavlora.Bench.Menu;

/// <summary>
/// "avatar-editor [--parts N] [--runs R]": the application started by its own start path in a window (under Xvfb when
/// there is no display) on a catalogue with N more hair parts, each with its own picture (every third one locked);
/// opens the avatar editor and taps the hair category R times (the face in between), printing per tap the frames
/// and seconds until the grid holds every cached hair part drawn on the mannequin, and the frame times meanwhile
/// against the 16.7 ms budget (after the idle editor's frames, for comparison).
/// </summary>
internal static class AvatarEditorTime
{
    public static int Run(string[] args)
    {
        var options = new Dictionary<string, int> { ["--parts"] = 60, ["--runs"] = 5 };
        if (!BenchRun.Options(args, "Usage: avatar-editor [--parts N] [--runs R]", options))
            return 2;
        var (parts, runs) = (options["--parts"], options["--runs"]);
        if (!BenchRun.HasDisplay("avatar-editor"))
            return 2;
        using var app = BenchApp.StartServices("avatar-editor");
        var folder = Path.Combine(app.ContentFolder, "prod", "assets", "avatarParts", "hair");
        for (var i = 0; i < parts; i++)
        {
            // Zero-padded to three digits, so part 7 is "bench_007". The same name serves as the
            // picture's file prefix and as the record's s3FileName, and the two must agree.
            var name = "bench_" + i.ToString("D3", CultureInfo.InvariantCulture);
            foreach (var (suffix, _) in Tavlora.Server.Content.AvatarPartPictures.Qualities)
                File.Copy(Path.Combine(folder, "afro_" + suffix + ".png"), Path.Combine(folder, name + "_" + suffix + ".png"), overwrite: true);
            // Remainder 2 picks i = 2, 5, 8 and so on: of the default 60 parts, 20 are "store" and
            // 40 "unlocked".
            var unlockedFrom = i % 3 == 2 ? "store" : "unlocked";
            app.Services.Records!.Put(SqliteRecordStore.SeedTable,
                $$"""{"pk":"avatarParts","sk":"avatar#hair-{{name}}","name":"{{name}}","bodyPart":"hair","isUnlockedByDefault":false,"s3FileName":"{{name}}","order":{{i + 10}},"genre":0,"unlockedFrom":"{{unlockedFrom}}","hidden":false}""");
        }
        // The preferences carry one id in both places, the auth id and the stored user, and mark
        // that user's onboarding as done.
        app.StartApp("avatar-editor", 375, 812, prefs: store =>
        {
            store.SetString(PlayerPrefsService.kAuthId, "bench-user");
            store.SetString("dbLocal_User", """{"id":"bench-user","finishedFirstMatch":false,"doneOnboarding":true}""");
        });
        var host = app.Host;
        // Searches the whole view stack, so it still finds the main screen while another view lies
        // on top of it; Editor below looks at the top view alone.
        MainUIScreen? Main() => AppCore.Phone?.stack?.OfType<MainView>().FirstOrDefault()?.view as MainUIScreen;
        if (!app.Until(() => Main()?.tabSystem?.currentTab != null && AppCore.State is { IsLoaded: true } && !AppLoader.IsLoading, 120))
        {
            Console.Error.WriteLine("avatar-editor: the main screen did not open");
            return 1;
        }
        AppCore.Phone!.GoToView<EditAvatarPopup>().LogAndForget();
        EditAvatarUIPopup? Editor() => AppCore.Phone!.GetTopView()?.view as EditAvatarUIPopup;
        if (!app.Until(() => Editor() is { gridFilled: true, storeInfoLoaded: true } e && !e.isDirty, 120))
        {
            Console.Error.WriteLine("avatar-editor: the editor did not open");
            return 1;
        }
        var editor = Editor()!;
        for (var i = 0; i < 60; i++)
            host.RunFrame();
        // The expected tile count comes from the avatar service and not from --parts, because the
        // catalogue also holds parts that were not added here.
        var cached = Tavlora.Core.Economy.AvatarService.GetAvailablePartsForType(Tavlora.Core.Economy.AvatarPartEnum.hair, []).Count;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"avatar-editor: {cached} cached hair parts, {runs} taps"));
        BenchRun.Report("the editor idle on the face", BenchRun.Measure(120, app.Frame));
        // Counting tiles is not enough: each must be attached, updated once, no longer dirty, and
        // have a finished picture load. Checking the selected part first keeps the face grid from
        // passing as a filled hair grid.
        bool Filled() =>
            editor.selectedPart == Tavlora.Core.Economy.AvatarPartEnum.hair && editor.gridFilled && !editor.isDirty
            && editor.avatarPartElements.Count == cached
            && editor.avatarPartElements.All(t => t.Parent != null && t.hasUpdatedOnce && !t.IsDirty() && t.itemDrawer!.dataTracker is { } d && d.HasCompleted());
        for (var run = 0; run < runs; run++)
        {
            // Going back to the face makes the following hair tap a real change of category, so
            // every run starts from the same state.
            editor.root.Q("face-button")!.SendEvent(new ClickEvent());
            if (!app.Until(() => editor.selectedPart == Tavlora.Core.Economy.AvatarPartEnum.face && editor.gridFilled && !editor.isDirty, 60))
                return 1;
            for (var i = 0; i < 30; i++)
                host.RunFrame();
            var times = new List<double>();
            // Started before the event is sent, so work done inside the click handler counts
            // towards the seconds, though not towards the frame times.
            var tapped = Stopwatch.StartNew();
            editor.root.Q("hair-button")!.SendEvent(new ClickEvent());
            while (!Filled())
            {
                if (tapped.Elapsed > TimeSpan.FromSeconds(60))
                {
                    Console.Error.WriteLine("avatar-editor: the hair grid did not fill");
                    return 1;
                }
                times.Add(BenchRun.Time(app.Frame));
            }
            var seconds = tapped.Elapsed.TotalSeconds;
            times.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"tap {run + 1}: {cached} tiles drawn in {times.Count} frames, {seconds:F2} s; frame {BenchRun.Percentiles(times)}"));
        }
        app.Quit();
        return 0;
    }
}
