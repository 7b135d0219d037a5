/*
 * Boots a device in a shell, starts the fireworks game with bots from the catalogue and checks the
 * live match from inside that device. The steps depend on their order: both query blocks read the
 * room's game controller, which the started match provides. Each block runs through the device,
 * activates the controller while it looks up blocks by title, and returns a tuple that the asserts
 * outside compare. The first covers seats, cards and popups, the second the shared views on the
 * person's table.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.App.Tests;

/// <summary>The shipped fireworks game from the catalogue: boot, the record picked into a room, bots filling seats, the match's views.</summary>
[Collection(AppStartCollection.Name)]
public sealed class FireworksAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_fireworks_from_the_catalogue_fills_a_bot_and_reaches_its_cards_and_popups()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null);
        // Checked before the start, so a game missing from the catalogue fails with this message.
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == FireworksGame.Id)), "fireworks is in the visible catalogue");

        shell.PlayCatalogueGameWithBots(device, FireworksGame.Id);

        var me = device.PlayerId;
        var (players, bots, hand, views, popups, faces) = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            // The activation lasts to the end of the lambda, so the lookups below all run inside
            // it.
            using var _ = controller.Activate();
            var scope = controller.gameGraphs!.scopeEngine!;
            var hand = scope.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == FireworksGame.kHand).GetPool(me)!.GetPieces();
            var table = controller.gameDisplays.First(d => d.displayData.mainDisplay).CurrentTable;
            // OfType drops nulls and other presenter types, so a card without a view on this table
            // shortens the list and fails the count of 5 below.
            var views = hand.Select(p => p.GetPresenterIfHasOnTable(table)).OfType<HanabiCardPresenter>().ToList();
            // No filter by table here: the popups of all players count, so two players give 2 * 2
            // = 4.
            var popups = scope.GetBlocksOfType<WidgetBlock>().Where(b => b.title is FireworksGame.kHintPopup or FireworksGame.kGiveUpPopup)
                .SelectMany(b => b.GetAllPresenters()).Count();
            var other = controller.playerDatas.First(p => p.isBot).id!;
            // The bot's cards are looked up on the person's table, since what matters is which
            // side the person sees.
            var faces = scope.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == FireworksGame.kHand).GetPool(other)!.GetPieces()
                .Select(p => p.GetPresenterIfHasOnTable(table)).OfType<HanabiCardPresenter>().Count(c => !c.ShouldShowBack);
            return (controller.playerDatas.Count, controller.playerDatas.Count(p => p.isBot), hand.Count, views, popups, faces);
        });
        Assert.Equal(FireworksGame.Id, device.On(() => AppRoom.Instance.gameSetup.gameId));
        Assert.True(players >= 2 && bots >= 1, players + " players, " + bots + " bots");
        Assert.Equal(5, hand);
        // The person's own cards lie on the person's table showing their backs; a bot's show their faces.
        Assert.Equal(5, views.Count);
        Assert.All(views, v => Assert.True(device.On(() => v.ShouldShowBack)));
        Assert.Equal(5, faces);
        // A hint and a give-up popup for each player of the match.
        Assert.Equal(2 * players, popups);

        // The person's table carries the fireworks views: five dark piles, the eight tokens, three lit lamps, the
        // three-state buttons, a name per player and the discard board wired to the discard pile.
        var (piles, tokens, lamps, buttons, names, boardWired) = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            var scope = controller.gameGraphs!.scopeEngine!;
            var table = controller.gameDisplays.First(d => d.displayData.mainDisplay).CurrentTable;
            // Single throws when a title is missing or used twice; the table filter then leaves
            // out views on other tables.
            List<T> On<T>(string block) where T : Core.Table.Presenters.VisualPresenter =>
                [.. scope.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().SelectMany(p => p.GetPresentersInTree<T>(true)).Where(p => p.table == table)];
            // Lamp blocks are titled by number from 1, one for each life.
            var lamps = Enumerable.Range(1, FireworksGame.Lives).SelectMany(i => On<Hanabi_LampWidget>(FireworksGame.kLamp + i)).ToList();
            // The order here must match the names above; one hint button and one give-up button
            // make the 2 expected.
            return (On<HanabiCentralFireworks>(FireworksGame.kFireworks).Single().fireworksControllers.Count,
                On<Hanabi_HintDisplay>(FireworksGame.kTokens).Single().currentIndex,
                lamps.Count(l => l.state),
                On<ThreeStateButtonWidget>(FireworksGame.kHintButton).Count + On<ThreeStateButtonWidget>(FireworksGame.kGiveUpButton).Count,
                On<HanabiPlayerNames>(FireworksGame.kNames).Single().widgetsList.Count,
                On<HanabiDiscardWidget>(FireworksGame.kDiscardBoard).Single().collectionController != null);
        });
        Assert.Equal((5, 8, 3, 2, players, true), (piles, tokens, lamps, buttons, names, boardWired));
    }
}
