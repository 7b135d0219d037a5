using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Party.PartyCards;

namespace Tavlora.App.Tests;

/// <summary>The shipped party cards game from the catalogue: boot, the record picked into a room, a bot in the other seat, the first card on the phone.</summary>
[Collection(AppStartCollection.Name)]
public sealed class PartyCardsAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_party_cards_from_the_catalogue_fills_a_bot_and_shows_the_first_card()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null);
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == PartyCardsGame.Id)), "party cards is in the visible catalogue");

        shell.PlayCatalogueGameWithBots(device, PartyCardsGame.Id);

        var me = device.PlayerId;
        shell.StepUntil(() => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            return Card(controller, me) is { } card && card.message.StartsWith("partycards_card_", StringComparison.Ordinal);
        }), "the first card on the person's phone");
        var (players, bots, current, message) = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            var repo = controller.gameGraphs!.scopeEngine!.dataRepoBlock!;
            return (controller.playerDatas.Count, controller.playerDatas.Count(p => p.isBot),
                repo.GetDataFieldValue(DataRepoScope.Neutral, PartyCardsGame.kCurrent, null) as string,
                repo.GetDataFieldValue(DataRepoScope.Neutral, PartyCardsGame.kMessage, null) as string);
        });
        Assert.Equal(PartyCardsGame.Id, device.On(() => AppRoom.Instance.gameSetup.gameId));
        Assert.Equal((2, 1), (players, bots));
        Assert.Equal(me, current);
        Assert.Equal(message, device.On(() => Card(AppRoom.Instance.gameController!, me)!.message));
    }

    private static ZADIV_TV_Message? Card(Tavlora.Core.GameBox.Runtime.GameController controller, string player) =>
        controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == PartyCardsGame.kCard).GetAllPresenters()
            .OfType<ZADIV_TV_Message>().FirstOrDefault(w => w.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);
}
