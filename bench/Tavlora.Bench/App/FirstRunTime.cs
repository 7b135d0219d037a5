/*
 * Measures two stretches of a new player's first session by stepping frames until a condition on
 * the application's state holds. RunAsync starts the application on an in-memory store, waits for
 * the first onboarding page, skips ahead to the game suggestions and clicks one. Each stretch is a
 * difference of the shared frame counter plus a stopwatch reading, printed by Report. Application
 * state is read and changed inside harness.Run.
 */
using System.Diagnostics;
using Tavlora.App;
using Tavlora.App.Tests;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Engine.Displays;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Testing;

namespace Tavlora.Bench.App;

/// <summary>
/// "first-run": a new device in the onboarding group, headless on fresh in-process services. Times its start to the
/// first onboarding page drawn, and the tic-tac-toe thumbnail's tap to a playable match against the bot (frames of
/// 1/60 s and wall time).
/// </summary>
internal static class FirstRunTime
{
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length > 0)
        {
            Console.Error.WriteLine("Usage: first-run");
            return 2;
        }
        await using var shell = await ShellDevices.Start();
        var harness = shell.Frames.Add("new");
        using var displays = new DisplaySystem(harness.Loop);
        var store = new MemoryPrefsStore();
        store.SetInt("abTestsurveyOnboarding", 0);
        var services = shell.Services;

        // The baseline is taken once the services and the device exist, so their setup is in
        // neither figure.
        var frames = shell.Frames.Frame;
        var wall = Stopwatch.StartNew();
        AppStart.Start(harness.Loop, displays, new AppServices("127.0.0.1", services.Relay!.Port, services.FunctionsAddress, Cloud: () => LocalCloud.Configure(services)), store);
        // The right view on top is not enough: the page must also have a laid-out width, its swipe
        // manager one update behind it and the loader gone, or the clock would stop too early.
        shell.StepUntil(() => harness.Run(() => AppCore.Phone?.GetTopView() is OnboView { screen: OnboUIScreen { swipeManager: { } swipe } screen }
            && screen.root.Layout.Width > 0 && swipe.hasUpdatedOnce && !AppLoader.IsLoading), "the first onboarding page", 120);
        Report("fresh start to the first onboarding page", shell.Frames.Frame - frames, wall.Elapsed);

        // Straight to the suggestions as a new player; the tap is the thumbnail's own click.
        var game = harness.Run(() =>
        {
            var screen = (OnboUIScreen)((OnboView)AppCore.Phone!.GetTopView()!).screen!;
            screen.AdvanceAStep();
            screen.AdvanceAStep();
            screen.NewToGamesClick();
            return screen.gameSuggestions.Select(t => t.Game).First(g => g?.id == "tictactoe")!;
        });
        // Both measures restart here, which keeps the steps through onboarding out of the tap's
        // time.
        frames = shell.Frames.Frame;
        wall.Restart();
        harness.Run(() => ((OnboUIScreen)((OnboView)AppCore.Phone!.GetTopView()!).screen!).gameSuggestions.First(t => ReferenceEquals(t.Game, game)).Element.SendEvent(new Tavlora.Engine.UI.ClickEvent()));
        // A loaded state alone would end the wait while game calls were still queued or the loader
        // was up.
        shell.StepUntil(() => harness.Run(() => AppCore.State is GameState { IsLoaded: true } state && state.GameController?.turingMachine?.arrivedOnAlapOnce == true
            && AppRoom.Instance.gameRPCHandler is { QueueCount: 0 } && !AppLoader.IsLoading), "the first match playable", 120);
        Report("thumbnail tap to a playable match", shell.Frames.Frame - frames, wall.Elapsed);
        harness.Run(() => AppCore.Core?.OnApplicationQuit());
        return 0;
    }

    private static void Report(string what, int frames, TimeSpan wall) =>
        Console.WriteLine(FormattableString.Invariant($"{what}: {frames} frames, {wall.TotalMilliseconds:0} ms"));
}
