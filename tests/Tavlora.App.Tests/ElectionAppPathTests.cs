/*
 * Takes a device from start to a seated election match with four bots, then checks the first
 * nomination and the news show that follows it. The test steps the shell until a condition holds
 * and reads the match only inside device.On. Select finds one player's nomination picker, Read
 * returns a neutral data field as text, and Tv finds a widget active in the scene; each activates
 * the controller before touching its blocks. The steps depend on their order: the picker must be
 * open before a nominee is chosen, and that nominee's id is what the later banner check matches.
 */
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Party.Election;

namespace Tavlora.App.Tests;

/// <summary>The shipped election game from the catalogue: boot, the record picked into a room, bots filling to five, the first nomination.</summary>
[Collection(AppStartCollection.Name)]
public sealed class ElectionAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_the_election_from_the_catalogue_fills_four_bots_and_nominates_a_chancellor()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null, tv: true);
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == ElectionGame.Id)), "the election is in the visible catalogue");

        shell.PlayCatalogueGameWithBots(device, ElectionGame.Id);

        var me = device.PlayerId;
        Assert.Equal(ElectionGame.Id, device.On(() => AppRoom.Instance.gameSetup.gameId));
        // The person sits first and holds the first presidency: the pick opens on the person's table with a button per other player.
        shell.StepUntil(() => device.On(() => Select(me) is { IsVisible: true, playerButtons.Count: 4 }), "the person's nomination open");
        var (players, bots, president, roleTitle, cardOwners) = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            var cards = controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == ElectionGame.kRoleCard).GetAllPresenters().OfType<RoleDisplayWidget>();
            // ToList runs the card query while the controller is still active; a lazy query would
            // run only in the assertion, after the activation has ended.
            return (controller.playerDatas.Count, controller.playerDatas.Count(p => p.isBot), controller.gameGraphs.scopeEngine.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, ElectionGame.kPresident, null),
                controller.GetPlayer(me)!.GetValue<string>(ElectionGame.kRoleTitle), cards.Where(c => c.SceneObject.ActiveInHierarchy).Select(c => c.Owner).ToList());
        });
        Assert.Equal((5, 4), (players, bots));
        Assert.Equal(me, president);
        Assert.StartsWith("election_role_", roleTitle);
        // Only the person's own role card is on the person's screen.
        Assert.Equal([me], cardOwners);

        var nominee = device.On(() =>
        {
            var select = Select(me)!;
            // Takes the first button that is not disabled; First throws if the picker offers
            // nobody.
            var pick = select.playerButtons.First(b => b.State != ComponentState.Disabled);
            select.SelectPlayer(pick.id);
            return pick.id;
        });
        // Waits for both the chancellor and the vote phase, since either one alone could be seen
        // before the other is set.
        shell.StepUntil(() => device.On(() => Read(ElectionGame.kChancellor) == nominee && Read(ElectionGame.kPhase) == ElectionGame.kVote), "the nomination applied");
        Assert.False(device.On(() => Select(me)!.IsVisible), "the pick closed");

        // The news show on the TV: the ticker runs a flavour of the game, the breaking news of the nomination shows the
        // candidates, the anchor is on the news, and the government's banner is made for both displays with the two candidates.
        (bool Phone, bool Tv) banners = default;
        // The banner flags are kept from step to step, so the two displays need not show theirs at
        // once: a phone banner seen first gives (true, false), and a TV banner seen later
        // completes it even if the phone's has gone. The news has to be up in the very step that
        // ends the wait.
        shell.StepUntil(() => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            var shown = AnimationsUtils.Presenters(controller)?.Values.OfType<Dv_InfoBanner>().Where(b => b.presidentId == me && b.chancellorId == nominee).ToList() ?? [];
            // The phone's banner must also be set up and in candidates mode, while the TV's only
            // has to exist. A banner without a display counts for neither, because null equals
            // neither true nor false.
            banners = (banners.Phone || shown.Any(b => b.display?.displayData.mainDisplay == true && b.isSetup && b.candidatesMode),
                banners.Tv || shown.Any(b => b.display?.displayData.mainDisplay == false));
            // A widget not yet in the scene comes back as null and fails the pattern, so the wait
            // goes on instead of throwing.
            return banners.Phone && banners.Tv && Tv<BreakingNewsWidget>(ElectionGame.kBreakingNewsWidget) is { } news && news.newsObjs[0].ActiveSelf;
        }), "the government's banner and the nomination's news");
        var (flavour, weather, live, newsShown, candidate, anchor, pool) = device.On(() =>
        {
            var ticker = Tv<GcTextWidget>(ElectionGame.kTicker)!;
            var news = Tv<BreakingNewsWidget>(ElectionGame.kBreakingNewsWidget)!;
            var studio = Tv<TvAnchorPresenter>(ElectionGame.kAnchor)!;
            return (ticker.flavorTextComponent!.GetText(), ticker.weatherTextComponent!.GetText(), ticker.LiveContainer!.SceneObject.ActiveSelf,
                news.newsObjs.Select(o => o.ActiveSelf).ToList(), news.avatarsToSet[3].list![0].Sprite, studio.currentSkeleton == studio.luckySkeleton && studio.luckySkeleton!.SceneObject.ActiveSelf,
                ticker.FlavorTextPool?.title);
        });
        // The ticker's pieces came from the pool the definition binds by name.
        Assert.Equal(ElectionGame.kFlavorPool, pool);
        // Text and temperature must come from the same flavour; a text from one entry with the
        // temperature of another fails.
        Assert.Contains(ElectionGame.Flavours, f => f.Text == flavour && f.Temperature == weather);
        Assert.True(live, "the show is live during the vote");
        Assert.Equal([true, false, false], newsShown);
        Assert.NotNull(candidate);
        Assert.True(anchor, "the news anchor is on");
    }

    // The TV's view of a block.
    private static T? Tv<T>(string block) where T : WidgetPresenter
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        return controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
            .FirstOrDefault(w => w.IsInScene && w.SceneObject.ActiveInHierarchy);
    }

    private static string? Read(string name)
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        // A field with no value reads as an empty string, and the invariant culture keeps numbers
        // the same on every machine.
        return Convert.ToString(controller.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static PlayerSelectWidget? Select(string player)
    {
        // Gives null until the match and its scope exist, which lets the first wait poll from the
        // moment the game is picked.
        if (AppRoom.Instance.gameController is not { gameGraphs.scopeEngine: { } scope } controller)
            return null;
        using var _ = controller.Activate();
        return scope.GetBlocksOfType<WidgetBlock>().Single(b => b.title == ElectionGame.kNominateSelect).GetAllPresenters()
            .OfType<PlayerSelectWidget>().FirstOrDefault(w => w.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);
    }
}
