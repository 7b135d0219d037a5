using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Cards.Gems;

namespace Tavlora.App.Tests;

/// <summary>
/// The shipped gem-mining game from the catalogue: boot, the record picked into a room, bots filling seats, the
/// badges and the mine on the person's table, the choice popup shown on the person's turn.
/// </summary>
[Collection(AppStartCollection.Name)]
public sealed class GemsAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_the_gem_mining_game_from_the_catalogue_mines_on_its_turn_and_keeps_a_card_through_the_popup()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null);
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == GemsGame.Id)), "the gem-mining game is in the visible catalogue");

        shell.PlayCatalogueGameWithBots(device, GemsGame.Id);
        Assert.Equal(GemsGame.Id, device.On(() => AppRoom.Instance.gameSetup.gameId));
        var me = device.PlayerId;
        string Neutral(string name) => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            return Convert.ToString(controller.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null), System.Globalization.CultureInfo.InvariantCulture) ?? "";
        });
        T Popup<T>(string block) where T : PopupWidgetPresenter => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            return controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
                .First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == me);
        });
        var (players, bots) = device.On(() => (AppRoom.Instance.gameController!.playerDatas.Count, AppRoom.Instance.gameController!.playerDatas.Count(p => p.isBot)));
        Assert.True(players >= 2 && bots >= 1, players + " players, " + bots + " bots");

        // The bots play until the person is on turn; the person mines and the choice popup opens on its phone with the two cards.
        shell.StepUntil(() => Neutral(GemsGame.kCurrent) == me && Neutral(GemsGame.kPhase) == GemsGame.kPhaseTurn
            && device.On(() => AppRoom.Instance.gameRPCHandler is { QueueCount: 0 }), "the person's turn", 300);
        // The person's table shows a badge per player in seat order, its own badge waiting with the arrow, and the mine.
        var badges = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            return controller.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == GemsGame.kBadge).GetAllPresenters()
                .OfType<QuartzCollectionDisplay>().Where(b => b.table?.ownerId == me).OrderBy(b => b.index).ToList();
        });
        Assert.Equal(device.On(() => AppRoom.Instance.gameController!.playerDatas.Select(p => p.id).ToList()), badges.Select(b => (string?)b.playerId));
        shell.StepUntil(() => device.On(() => badges.All(b => b.IsVisible) && badges.Single(b => b.playerId == me).myTurn), "the badges shown, the person's waiting", 120);
        Assert.True(device.On(() => badges.Single(b => b.playerId == me).turnArrow!.SceneObject.ActiveSelf), "the person's arrow shown");
        var mine = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            return controller.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == GemsGame.kMineUranium).GetAllPresenters()
                .OfType<QuartzMineUranium>().Single(m => m.table?.ownerId == me);
        });
        Assert.True(device.On(() => mine.IsVisible && mine.bombList.Count == GemsTableTemplates.Crystals), "the mine with its crystals shown");
        Assert.Equal(Neutral(GemsGame.kMineIndex), device.On(() => mine.MineUraniumIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        device.Harness.Run(() => AppRoom.Instance.gameController!.rpcHandler!.SendPlayerAction(GemsGame.kMineButton + "#OnClick", new PresenterRpcData(me, GemsGame.kMineButton)));
        var choice = Popup<Quartz_MayIHelpPopup>(GemsGame.kChoicePopup);
        var last = Popup<Quartz_MayIHelpPopupOneCardLeft>(GemsGame.kOneCardPopup);
        shell.StepUntil(() => device.On(() => (choice.IsVisible && choice.cardB != null) || last.IsVisible), "a choice popup shown", 120);
        Assert.True(device.On(() => choice.piecePresA != null && choice.piecePresB != null), "the table's card views lent to the popup");

        // A press of the left button keeps the first card; the popup closes and the card has left the choice pool.
        var kept = device.On(() => choice.cardA!);
        device.Harness.Run(() => choice.clickableComponentA!.OnClicked.Trigger());
        shell.StepUntil(() => device.On(() => !choice.IsVisible && kept.pool?.ownerId != null && kept.pool.block?.title != GemsGame.kChoice), "the card kept", 120);
    }
}
