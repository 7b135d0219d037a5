using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Couples;

namespace Tavlora.App.Tests;

/// <summary>
/// The shipped couples quiz from the catalogue, with the TV: boot, the record picked into a room, bots in the other
/// seats, the TV's banner naming whom the player answers with under the couple's heart, the person's answer, the
/// first reveal on the phone and on the TV.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CouplesAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_the_couples_quiz_fills_bots_answers_and_reaches_the_first_reveal()
    {
        Assert.True(Tavlora.Testing.DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        // The device is headless; the window gives the thread the drawing context its phone and TV are drawn with.
        using var window = new Tavlora.Engine.Hosting.WindowHost(new Tavlora.Engine.Hosting.WindowOptions { Width = 64, Height = 64, TargetFrameRate = 0, Title = "couples" });
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null, tv: true);
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == CouplesGame.Id)), "the couples quiz is in the visible catalogue");

        shell.PlayCatalogueGameWithBots(device, CouplesGame.Id);

        var me = device.PlayerId;
        shell.StepUntil(() => device.On(() => Match(c => c.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(Tavlora.Core.GameBox.Model.DataRepoScope.Neutral, CouplesGame.kAnswering, null) is true)),
            "the first question open");
        var (players, bots, couples, partnerIsBot) = device.On(() => Match(c =>
        {
            var team = c.GetTeam(me)!;
            return (c.playerDatas.Count, c.playerDatas.Count(p => p.isBot), c.teamDatas.Count(t => !t.isSpectator && t.playerIds.Count == 2),
                c.GetPlayer(team.playerIds.Single(p => p != me))!.isBot);
        }));
        Assert.Equal(CouplesGame.Id, device.On(() => AppRoom.Instance.gameSetup.gameId));
        Assert.Equal((4, 3, 2, true), (players, bots, couples, partnerIsBot));

        // The TV's banner: the announced player, "is answering with" and the partner's name, the couple's heart drawn.
        var (partnerName, words, heart, band) = device.On(() => Match(c =>
        {
            var banner = Views<TvAnnouncement>(c, CouplesGame.kAnnouncement).Single();
            var partner = c.GetTeam(banner.id!)!.playerIds.Single(p => p != banner.id);
            var icon = banner.coupleIcon!.SceneObject;
            var box = icon.GetComponentInParent<Tavlora.Engine.Canvas.Canvas>()!.PixelRect((Tavlora.Engine.Canvas.RectTransform)icon.Transform);
            return (Tavlora.Core.GameBox.Runtime.GameController.GetNickname(partner)!, new Tavlora.Core.App.Generic.Core.App.LocalizedString("couples_tv_answering").value, box,
                banner.announcementText!.SceneObject);
        }));
        TvReads(shell, device, "the banner on the TV", band, words + " " + partnerName);
        var tv = device.On(() => device.Displays.DrawNow(device.Displays.Tv));
        var red = tv.Count(heart, Tavlora.Games.App.Games.Cards.Hearts.HeartsTemplates.SuitColour(4), 40);
        Assert.True(red > heart.Width * heart.Height / 12, "the couple's heart at " + heart + " draws " + red + " red pixels");

        // The person answers through its own button; the bots answer too and the reveal comes up with a row per couple.
        // Its two couple buttons show its own avatar and its partner's.
        var (mine, partners) = device.On(() => Match(c =>
        {
            var partner = c.GetTeam(me)!.playerIds.Single(p => p != me);
            return (Own(c, CouplesGame.kMyselfButton, me).ownerImage!.Sprite == VovResolutionComponent.Avatar(me),
                Own(c, CouplesGame.kYouButton, me).ownerImage!.Sprite == VovResolutionComponent.Avatar(partner));
        }));
        Assert.True(mine && partners, "the buttons show the person's and the partner's avatars");
        device.On(() => Match(c =>
        {
            Own(c, CouplesGame.kMyselfButton, me).OnClicked();
            return true;
        }));
        shell.StepUntil(() => device.On(() => Reveal() is { couplesResults.Count: 2 }), "the first reveal");
        Assert.Equal(VovResolutionComponent.kMyself, device.On(() => Match(c => c.GetPlayer(me)!.GetValue<string>(CouplesGame.kAnswer))));
        shell.StepUntil(() => device.On(() => Reveal() is { isDone: true }), "the first reveal done", 120);
        // The reveal's cards play on the TV too: its end button is drawn there.
        var next = device.On(() => Reveals().SingleOrDefault(r => r.SceneObject.GetComponentInParent<Tavlora.Engine.Canvas.Canvas>()?.Display == device.Displays.Tv)?.action?.SceneObject);
        Assert.True(next != null, "no reveal plays on the TV");
        TvReads(shell, device, "the reveal on the TV", next!, device.On(() => new Tavlora.Core.App.Generic.Core.App.LocalizedString("couples_reveal_next").value));
        device.On(() =>
        {
            Reveal()!.ClickAction();
            return true;
        });
        shell.StepUntil(() => device.On(() => Match(c => Convert.ToInt32(c.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(Tavlora.Core.GameBox.Model.DataRepoScope.Neutral, CouplesGame.kRound, null), System.Globalization.CultureInfo.InvariantCulture)) == 2),
            "the second question");
    }

    /// <summary>Steps until the line of a canvas element of the TV, read, holds <paramref name="words"/>.</summary>
    private static void TvReads(ShellDevices shell, ShellDevice device, string what, Tavlora.Engine.Scenes.SceneObject line, string words)
    {
        var read = "";
        var frames = 0;
        try
        {
            shell.StepUntil(() => frames++ % 10 == 0 && Tavlora.Testing.ScreenText.Holds(read = device.On(() =>
            {
                var pixels = device.Displays.DrawNow(device.Displays.Tv);
                var box = line.GetComponentInParent<Tavlora.Engine.Canvas.Canvas>()!.PixelRect((Tavlora.Engine.Canvas.RectTransform)line.Transform);
                return Tavlora.Testing.ScreenText.ReadLine(pixels, new Tavlora.Engine.Graphics.Rect(box.X - 4, box.Y - 4, box.Width + 8, box.Height + 8), 1, grey: true);
            }), words), what, 120);
        }
        catch (TimeoutException e)
        {
            var picture = Path.Combine(Path.GetTempPath(), "couples-tv-" + Guid.NewGuid().ToString("N")[..8] + ".png");
            device.On(() => device.Displays.DrawNow(device.Displays.Tv)).SavePng(picture);
            throw new TimeoutException(e.Message + ": it reads \"" + read + "\" in " + picture, e);
        }
    }

    private static CoupleSelect Own(Tavlora.Core.GameBox.Runtime.GameController c, string block, string me) =>
        Views<CoupleSelect>(c, block).First(b => b.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == me);

    private static T Match<T>(Func<Tavlora.Core.GameBox.Runtime.GameController, T> read)
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        return read(controller);
    }

    private static List<T> Views<T>(Tavlora.Core.GameBox.Runtime.GameController c, string block) where T : VisualPresenter =>
        [.. c.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()];

    private static IEnumerable<VovResultsAnimation> Reveals() =>
        Tavlora.Engine.Loop.MainLoop.Current!.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<VovResultsAnimation>()).Where(s => !s.isDestroyed && !s.isCleanedUp);

    /// <summary>The reveal on the device's phone.</summary>
    private static VovResultsAnimation? Reveal() =>
        Reveals().FirstOrDefault(r => r.SceneObject.GetComponentInParent<Tavlora.Engine.Canvas.Canvas>()?.Display != Tavlora.Engine.Displays.DisplaySystem.Current?.Tv);
}
