/*
 * Starts a faces match against one bot from the catalogue and checks that each board follows the
 * right player's order. The test polls Board until both of the person's sorted face lists exist,
 * then takes names, orders and the hidden face out of the device in one read. Numbered builds the
 * expected names from an order string without the widget, and the two are compared as joined
 * strings.
 */
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Party.Faces;

namespace Tavlora.App.Tests;

/// <summary>The shipped faces game from the catalogue: boot, the record picked into a room, a bot in the other seat, the boards.</summary>
[Collection(AppStartCollection.Name)]
public sealed class FacesAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_faces_from_the_catalogue_fills_a_bot_and_reaches_both_boards()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null);
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == FacesGame.Id)), "faces is in the visible catalogue");

        shell.PlayCatalogueGameWithBots(device, FacesGame.Id);

        var me = device.PlayerId;
        shell.StepUntil(() => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            var board = Board(controller, me);
            // A board not yet made gives null and keeps the wait going; both lists must exist
            // because the later read uses them unchecked.
            return board?.facesSorted1 != null && board.facesSorted2 != null;
        }), "the person's boards numbered");
        // The person's question popup holds a button per question.
        Assert.Equal(FacesCharacters.Traits.Length, device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            // A missing button list counts as zero, so it fails the comparison with the number of
            // traits rather than throwing.
            return controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == FacesGame.kQuestions).GetAllPresenters()
                .OfType<Tavlora.Gameplay.App.Generic.Gameplay.Controls.ChoicesPopupWidget>()
                .Single(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == me).buttons?.Count ?? 0;
        }));
        var (players, bots, own, other, hidden, order, otherOrder) = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            var board = Board(controller, me)!;
            var bot = controller.playerDatas.First(p => p.isBot).id!;
            // Only the first twenty faces are named, to match the twenty names that Numbered
            // builds.
            string Names(IEnumerable<DoviVavFaceButton> faces) => string.Join(",", faces.Take(20).Select(f => f.SceneObject.Name));
            return (controller.playerDatas.Count, controller.playerDatas.Count(p => p.isBot), Names(board.facesSorted1!), Names(board.facesSorted2!),
                board.playerHiddenFace, controller.GetPlayer(me)!.GetValue<string>(FacesGame.kOrder), controller.GetPlayer(bot)!.GetValue<string>(FacesGame.kOrder));
        });
        Assert.Equal(FacesGame.Id, device.On(() => AppRoom.Instance.gameSetup.gameId));
        Assert.Equal((2, 1), (players, bots));
        // The own board is numbered by the person's order, the other by the bot's; the hand holds a face of the other board.
        Assert.Equal(Numbered(order), own);
        Assert.Equal(Numbered(otherOrder), other);
        // The hidden face is only held to the board's index range, both ends included.
        Assert.InRange(hidden, 0, 19);
    }

    /// <summary>
    /// Starts from Face0 to Face19 and lets Apply rearrange that list in place, so the result is
    /// the names as the order puts them. A result other than null from Apply fails the test here,
    /// before any board is compared.
    /// </summary>
    private static string Numbered(string? order)
    {
        var faces = Enumerable.Range(0, 20).Select(t => "Face" + t).ToList();
        Assert.Null(FaceTexts.Apply(faces, order));
        return string.Join(",", faces);
    }

    /// <summary>
    /// The caller must already have activated the controller. Gives null while no board has been
    /// created for the player, and throws if the block's title is missing or used twice.
    /// </summary>
    private static DoviVavFacesWidget? Board(Tavlora.Core.GameBox.Runtime.GameController controller, string player) =>
        controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == FacesGame.kBoard).GetAllPresenters()
            .OfType<DoviVavFacesWidget>().FirstOrDefault(w => w.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);
}
