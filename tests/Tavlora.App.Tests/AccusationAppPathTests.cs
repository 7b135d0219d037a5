/*
 * Boots the application's shell with one test device, starts the accusation game from the
 * catalogue with bots in the free seats, and checks the state at the first turn. The test steps
 * the shell until the game is ready, then copies what it needs out of the running controller and
 * asserts on the copies. Game state is read inside device.On with the controller activated,
 * through two helpers: one reads a neutral data field as text, the other finds the strip made for
 * one player.
 */
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Party.Accusation;

namespace Tavlora.App.Tests;

/// <summary>The shipped accusation game from the catalogue: boot, the record picked into a room, bots in the other seats, the first turn's strip.</summary>
[Collection(AppStartCollection.Name)]
public sealed class AccusationAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_accusation_from_the_catalogue_fills_bots_and_reaches_the_first_turn_with_the_accuser_at_the_slot()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null);
        // Checked before playing, so a game missing from the catalogue fails here with its own
        // message.
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == AccusationGame.Id)), "accusation is in the visible catalogue");

        shell.PlayCatalogueGameWithBots(device, AccusationGame.Id);

        var me = device.PlayerId;
        // Both conditions must hold, because the snapshot below indexes the strip's icons and the
        // asserts are about the accuse phase. A strip that does not exist yet fails the pattern
        // and the stepping goes on.
        shell.StepUntil(() => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            return Strip(controller, me) is { icons.Count: 3 } && Neutral(controller, AccusationGame.kPhase) == AccusationGame.kAccuse;
        }), "the person's strip at the first turn");
        // One call takes all the values, so the asserts compare a single moment. ToList runs the
        // query here, while the controller is still active, and not later in the asserts.
        var (players, bots, accuser, atSlot, names) = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            var strip = Strip(controller, me)!;
            return (controller.playerDatas.Count, controller.playerDatas.Count(p => p.isBot), Neutral(controller, AccusationGame.kAccuser),
                strip.icons[AccusationGame.Slot].id, strip.icons.Select(i => (((ZazaAvatarWidget)i.widgetObject).shownName, controller.GetPlayer(i.id)!.nickname)).ToList());
        });
        Assert.Equal(AccusationGame.Id, device.On(() => AppRoom.Instance.gameSetup.gameId));
        // Three players of which two are bots leaves one seat for the person.
        Assert.Equal((3, 2), (players, bots));
        Assert.Equal(me, accuser);
        Assert.Equal(accuser, atSlot);
        // Each icon of the strip names its player by the nickname, never by the id.
        Assert.All(names, n => Assert.False(string.IsNullOrEmpty(n.shownName)));
        Assert.All(names, n => Assert.Equal(n.nickname, n.shownName));
    }

    /// <summary>
    /// A field without a value reads as empty text, so comparing it with a phase is false and does
    /// not throw. The invariant culture keeps numbers the same on every machine.
    /// </summary>
    private static string Neutral(Tavlora.Core.GameBox.Runtime.GameController controller, string name) =>
        Convert.ToString(controller.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null), System.Globalization.CultureInfo.InvariantCulture) ?? "";

    /// <summary>
    /// Exactly one block must carry the carousel's title, or Single throws. That block has a widget
    /// per player, told apart by the player recorded at creation; null means none exists yet for
    /// this player.
    /// </summary>
    private static ZazaPlayerCarouselWidget? Strip(Tavlora.Core.GameBox.Runtime.GameController controller, string player) =>
        controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == AccusationGame.kCarousel).GetAllPresenters()
            .OfType<ZazaPlayerCarouselWidget>().FirstOrDefault(w => w.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);
}
