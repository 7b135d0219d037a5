/*
 * Plays a bot-only hearts match on a phone with a TV until the first heart is broken, then checks
 * that the banner comes up on the TV and later goes. Polling goes through the device, first for
 * the match's broken flag and then for its clock. The end is checked twice, in the presenters'
 * state and in the TV's drawn pixels, so a banner that is inactive but still painted also fails.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Hosting;
using Tavlora.Games.App.Games.Cards.Hearts;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>Hearts with the TV beside the phone: the banner of the first heart plays and leaves both displays.</summary>
[Collection(AppStartCollection.Name)]
public sealed class HeartsBannerTvTests
{
    [Fact]
    public async Task The_hearts_broken_banner_plays_and_leaves_the_TV()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var shell = await ShellDevices.Start();
        // The device is headless; the window gives the thread its drawing context, with which the TV is drawn.
        using var window = new WindowHost(new WindowOptions { Width = 64, Height = 64, TargetFrameRate = 0, Title = "hearts tv" });
        var device = shell.Add("person", null, tv: true);
        shell.PlayCatalogueGameWithBots(device, HeartsGame.Id);
        var me = device.PlayerId;
        // Hands the person's own seat to a bot, so the match reaches the first heart without card
        // taps.
        device.Harness.Run(() => AppCore.Connection!.SendLobbyRPC(LobbyEventType.ChangePlayerControl, new ChangePlayerControlData { playerTarget = me, isBot = true }.Serialize()));
        shell.Frames.FrameTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 5);
        // Looks at both displays; a missing controller or presenter list counts as no banner.
        bool Banner() => device.On(() => AnimationsUtils.Presenters(AppRoom.Instance.gameController)?.Values.OfType<Copas_Fullscreen_Heart>().Any(p => p.IsActiveInScene) == true);
        // An unset flag or a missing controller reads as not broken.
        bool Broken() => device.On(() => AppRoom.Instance.gameController is { } c && c.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, HeartsGame.kBroken, null) is true);
        shell.StepUntil(() =>
        {
            device.TapEndScreens();
            return Broken();
        }, "the first heart", 300);
        // No frame is stepped since the flag was seen, so the banner must already be active on the
        // display that is not the main one.
        Assert.True(device.On(() => AnimationsUtils.Presenters(AppRoom.Instance.gameController)?.Values.OfType<Copas_Fullscreen_Heart>()
            .Any(p => p.IsActiveInScene && p.displayController?.displayData.mainDisplay == false) == true), "the TV shows no banner at the first heart");
        // The banner plays for its clip's length and goes: twenty seconds later no banner is up.
        var start = device.On(() => AppDevice.Current.Clock.UtcNow);
        // Measured on the device's clock, not the test machine's.
        shell.StepUntil(() => device.On(() => AppDevice.Current.Clock.UtcNow) - start > TimeSpan.FromSeconds(20), "twenty seconds of the match", 120);
        Assert.False(Banner(), "the hearts banner is still up 20 s after the first heart: "
            + device.On(() => string.Join(", ", AnimationsUtils.Presenters(AppRoom.Instance.gameController)!.Where(p => p.Value is Copas_Fullscreen_Heart { IsActiveInScene: true })
                .Select(p => p.Key + " on " + p.Value.displayController?.Title))));
        var tv = device.On(() => device.Displays.DrawNow(device.Displays.Tv));
        // Fewer than 50 matching pixels are tolerated, so a few stray ones do not fail the test.
        Assert.True(MatchWindow.Count(tv, HeartsTemplates.Band, 10) < 50, "the TV still draws the banner's band");
    }
}
