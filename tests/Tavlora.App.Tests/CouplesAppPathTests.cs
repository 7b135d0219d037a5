using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Couples;

namespace Tavlora.App.Tests;

/// <summary>The shipped couples quiz from the catalogue: boot, the record picked into a room, bots in the other seats, the person's answer, the first reveal.</summary>
[Collection(AppStartCollection.Name)]
public sealed class CouplesAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_the_couples_quiz_fills_bots_answers_and_reaches_the_first_reveal()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null);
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
        device.On(() =>
        {
            Reveal()!.ClickAction();
            return true;
        });
        shell.StepUntil(() => device.On(() => Match(c => Convert.ToInt32(c.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(Tavlora.Core.GameBox.Model.DataRepoScope.Neutral, CouplesGame.kRound, null), System.Globalization.CultureInfo.InvariantCulture)) == 2),
            "the second question");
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

    private static VovResultsAnimation? Reveal() =>
        Tavlora.Engine.Loop.MainLoop.Current!.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<VovResultsAnimation>()).FirstOrDefault(s => !s.isDestroyed && !s.isCleanedUp);
}
