using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Testing;
using static Tavlora.Menu.Tests.FirstRunWindowTests;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The first run's own buttons over its match, tapped in the window: "Finish" ends the first-run match and lands on
/// the main screen, from the match and from the question whether to keep playing; its "Tap to continue" stands
/// in the middle.
/// </summary>
[Collection(MenuWindowCollection.Name)]
public sealed class FirstRunFinishWindowTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_tap_on_finish_over_the_first_run_match_or_in_its_youve_got_it_question_ends_it_on_the_main_screen(bool asked)
    {
        await using var run = await FirstRun.Start(group: 0);
        WalkGroupAOnboardingToTictactoe(run);
        var overlay = run.Until(() => !run.PassOverlay() && !TutorialTap(run) && AppCore.State is GameState { IsLoaded: true } state && !AppLoader.IsLoading
            && state.mainGameView?.gameOnboarding is { smallSkipButton: { } skip } o && skip.ResolvedStyle.Display && skip.Layout.Width > 0 ? o : null, "the first-run match with its finish button");
        run.Frames(20);
        var button = overlay.smallSkipActualButton!;
        if (asked)
        {
            // The question comes minutes into the match once the person has played: its time is brought forward.
            overlay.didAtLeastOneAction = true;
            overlay.AskKeepPlaying();
            run.Until(() => overlay.skipGameButton is { } b && b.ResolvedStyle.Display && b.Layout.Width > 0 && b.IsAttachedAndDisplayed, "the question whether to keep playing");
            run.Frames(20);
            Assert.Equal("You've got it!", overlay.stepTitle!.Text);
            button = overlay.skipGameButton!;
        }
        Assert.Equal("Finish", button.Text);
        run.Tap(run.Centre(button));
        run.UntilOnTheMainScreen();
    }

    [Fact]
    public async Task The_first_run_matchs_tap_to_continue_stands_in_the_middle_of_the_phone()
    {
        await using var run = await FirstRun.Start(group: 1);
        var label = run.Until(() => !AppLoader.IsLoading && (AppCore.State as GameState)?.mainGameView?.gameOnboarding is { clickToContinue: { } l, bigClickableArea: { } area }
            && area.IsAttachedAndDisplayed && area.ResolvedStyle.Display && l.Layout.Width > 0 ? l : null, "the first-run match's overlay");
        run.Frames(60);
        Assert.Equal("Tap to continue", label.Text);
        // The white letters of the line, on the dimmed table: as far from the left edge as from the right one.
        var pixels = run.Pixels();
        var box = label.worldBound;
        int left = int.MaxValue, right = -1;
        for (var y = (int)(box.Y * run.Scale) - 6; y < (int)(box.Bottom * run.Scale) + 6; y++)
        {
            for (var x = 0; x < pixels.Width; x++)
            {
                if (pixels.IsNear(x, y, Tavlora.Engine.Graphics.Color.FromBytes(255, 255, 255), 40))
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        }
        var shot = Path.Combine(Path.GetTempPath(), "tavlora-continue-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        pixels.SavePng(shot);
        Assert.True(right > left, "no white letters in the line's box " + box + " (screenshot " + shot + ")");
        Assert.InRange((left + right) / 2f, pixels.Width / 2f - 12, pixels.Width / 2f + 12);
        Assert.True(left > 40, "the line starts at the left edge: " + left);
        File.Delete(shot);
    }

    private static bool TutorialTap(FirstRun run)
    {
        if ((AppCore.State as GameState)?.mainGameView?.gameTutorials is not { IsDestroyed: false } layer || !layer.SceneObject.ActiveInHierarchy)
            return false;
        run.Tap(new Vector2(run.Displays.Phone.Width / 2f, run.Displays.Phone.Height / 2f));
        run.Frames(10);
        return true;
    }
}
