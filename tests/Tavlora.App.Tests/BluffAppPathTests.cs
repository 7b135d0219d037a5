/*
 * Plays the catalogue's bluff game on one booted device against two bots and checks that all 52
 * cards are still in hands or pile after the first call. The shell is stepped until a predicate
 * holds; the second predicate also plays the person's part, sending an action whenever its turn
 * comes up. Pool and Neutral read the running controller by the names BluffGame declares. The
 * stages build on each other: room, deal, call, count.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Utils;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Bluff;

namespace Tavlora.App.Tests;

/// <summary>The shipped bluff game from the catalogue: boot, the record picked into a room, two bots, the deal, the first call resolved.</summary>
[Collection(AppStartCollection.Name)]
public sealed class BluffAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_bluff_fills_two_bots_deals_every_card_and_the_first_call_is_resolved()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null);
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == BluffGame.Id)), "bluff is in the visible catalogue");

        shell.PlayCatalogueGameWithBots(device, BluffGame.Id);

        var me = device.PlayerId;
        var (players, bots) = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            return (controller.playerDatas.Count, controller.playerDatas.Count(p => p.isBot));
        });
        Assert.Equal((3, 2), (players, bots));

        // The deal: all 52 cards in the hands.
        shell.StepUntil(() => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            return controller.playerDatas.Sum(p => Pool(controller, BluffGame.kHand, p.id!).Count) == 52;
        }), "the deal", 240);

        // The first call: the person, on turn, picks one card and calls it; the bots play theirs; the challenge wait ends it.
        // The person acts once on each match it sees (see PersonView).
        string? actedOn = null;
        // Runs on every step: it ends the wait once kTurns reaches 1, and otherwise may send one
        // action for the person.
        shell.StepUntil(() => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            if (DataUtils.ToInt(Neutral(controller, BluffGame.kTurns)) >= 1)
                return true;
            // The last clause compares the match as seen now with the one last acted on, so steps
            // that pass before an action takes effect do not send it again.
            if (Convert.ToString(Neutral(controller, BluffGame.kCurrent), System.Globalization.CultureInfo.InvariantCulture) == me
                && Convert.ToString(Neutral(controller, BluffGame.kPhase), System.Globalization.CultureInfo.InvariantCulture) == BluffGame.kPlay
                && PersonView.AtRest(controller)
                && PersonView.Text(controller, BluffGame.kCurrent, BluffGame.kPhase, BluffGame.kCalled, BluffGame.kTurns) is var seen && seen != actedOn)
            {
                actedOn = seen;
                // One call takes two passes: with kChosen empty the first hand card is sent, and
                // once a card lies there the call button is pressed.
                if (Pool(controller, BluffGame.kChosen, me).Count == 0)
                    controller.rpcHandler!.SendPlayerAction(BluffGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(me, new PieceRpcInfo(Pool(controller, BluffGame.kHand, me)[0])));
                else
                    controller.rpcHandler!.SendPlayerAction(BluffGame.kCallButton + "#" + ClickableWidget.kOnClick, new PresenterRpcData(me, BluffGame.kCallButton));
            }
            return false;
        }), "the first call resolved", 240);
        // Hands and pile are summed together, so the check holds whichever player the pile went
        // to.
        Assert.Equal(52, device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            return controller.playerDatas.Sum(p => Pool(controller, BluffGame.kHand, p.id!).Count) + Pool(controller, BluffGame.kPile, PoolBlock.kNeutralOwner).Count;
        }));
    }

    /// <summary>
    /// Single throws unless exactly one pool block has this title; the list is a snapshot, so later
    /// moves do not alter it.
    /// </summary>
    private static List<PieceController> Pool(GameController controller, string pool, string owner) =>
        controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool).GetPool(owner)!.GetPieces().ToList();

    /// <summary>
    /// The value comes back untyped, so callers convert it: ToInt for the turn counter, invariant
    /// text for the player and phase.
    /// </summary>
    private static object? Neutral(GameController controller, string name) =>
        controller.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
}
