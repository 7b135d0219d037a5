/*
 * Draws the winners' banner in a real window and checks pixels on both the phone and the TV
 * display. The displays are set up first, then a banner with two winners is made for each of them
 * from its own template, a few frames are run, and the picture is read back. Sample points inside
 * filled slots must be near white, and points in empty slots must be dark. The class joins a
 * non-parallel collection because it opens a window.
 */
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Testing;

namespace Tavlora.Gameplay.Tests.Displays;

/// <summary>Tests that open a window run alone, one window at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayWindowCollection
{
    /// <summary>
    /// The definition and the test class both refer to this constant, so they cannot drift apart; a
    /// mismatch would lose the no-parallel setting.
    /// </summary>
    public const string Name = "Display widget windows";
}

[Collection(DisplayWindowCollection.Name)]
public class EndScreenDrawingTests
{
    [Fact]
    public void The_winners_banner_shows_a_panel_per_winner_in_portrait_on_the_phone_and_landscape_on_the_tv()
    {
        // The test fails here with a clear message when no display can be reached or started,
        // before a window is attempted.
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        using var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "end screens" });
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = true }, host);
        host.Loop.MakeCurrentForThread();
        // The TV is activated before the loop, which creates a canvas on it and reads its name.
        displays.Tv.Activate(1920, 1080, 60);
        EndScreens.Register();
        var services = new EndOfMatchServices();
        foreach (var (display, key) in new[] { (displays.Phone, GameEndingRoutine.winnerAnimPortraitTemplate), (displays.Tv!, GameEndingRoutine.winnerAnimLandscapeTemplate) })
        {
            var canvas = Canvas.Create("end-" + display.Name, display);
            var controller = new GameDisplayController();
            controller.ScreenHolder!.PutUnder(canvas.SceneObject);
            var banner = services.MakePresenter(key, controller);
            banner.title = "Winner";
            banner.AddWinner(new PlayerData { id = "p1", nickname = "Ana" });
            banner.AddWinner(new PlayerData { id = "p2", nickname = "Ben" });
            // The flag is true only for the TV, matching the landscape template chosen for it.
            banner.SetupAnimation(display == displays.Tv);
        }
        for (var i = 0; i < 3; i++)
            host.RunFrame();

        var white = Tavlora.Core.App.Generic.Core.Components.AppColor.GetColor(Tavlora.Core.App.Generic.Core.Components.AppColorsEnum.white100);
        var phone = displays.Phone.ReadPixels();
        // Slots on the phone are stacked 106 pixels apart: 377, 483, then 589 for the third, which
        // has no winner.
        AssertPanel(phone, 318, 377, white, "the first winner's panel on the phone");
        AssertPanel(phone, 318, 483, white, "the second winner's panel on the phone");
        AssertDark(phone, 318, 589, "the empty third slot on the phone");
        var tv = displays.Tv!.ReadPixels();
        // Slots on the TV lie side by side 432 pixels apart, so the fourth is at 115 + 3 × 432 =
        // 1411.
        AssertPanel(tv, 115, 389, white, "the first winner's panel on the TV");
        AssertPanel(tv, 115 + 432, 389, white, "the second winner's panel on the TV");
        AssertDark(tv, 1411, 389, "the empty fourth slot on the TV");
    }

    /// <summary>
    /// Allows a tolerance of 12 around the expected colour instead of an exact match, and puts the
    /// seen colour into the failure message.
    /// </summary>
    private static void AssertPanel(PixelBuffer pixels, int x, int y, Color expected, string what) =>
        Assert.True(pixels.IsNear(x, y, expected, 12), $"{what} shows {pixels[x, y]}");

    private static void AssertDark(PixelBuffer pixels, int x, int y, string what)
    {
        var seen = pixels[x, y];
        // All three channels must be low; blue may go up to 0.3, a little higher than red and
        // green, so a dark bluish background still passes.
        Assert.True(seen.R < 0.2f && seen.G < 0.2f && seen.B < 0.3f, $"{what} shows {seen}");
    }
}
