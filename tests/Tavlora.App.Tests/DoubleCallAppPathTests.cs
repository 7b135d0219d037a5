/*
 * Plays the opening of a double-call match on one device: seats three bots, waits for the deal,
 * then draws a card as the person and waits for the turn to move on. The steps depend on their
 * order, because the draw is sent only once the match is waiting on the person. Progress is polled
 * with StepUntil, and the waits read the match through Pool and Neutral after activating its
 * controller.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Cards.DoubleCall;

namespace Tavlora.App.Tests;

/// <summary>The shipped double-call game from the catalogue: boot, the record picked into a room, three bots, the deal, the person's first turn.</summary>
[Collection(AppStartCollection.Name)]
public sealed class DoubleCallAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_double_call_fills_three_bots_deals_seven_each_and_the_person_takes_a_turn()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null);
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == DoubleCallGame.Id)), "double-call is in the visible catalogue");
        Assert.Equal("Double Call", device.On(() => new LocalizedString("game_" + DoubleCallGame.Id).value));

        shell.PlayCatalogueGameWithBots(device, DoubleCallGame.Id);

        var me = device.PlayerId;
        var (players, bots) = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            return (controller.playerDatas.Count, controller.playerDatas.Count(p => p.isBot));
        });
        Assert.Equal((4, 3), (players, bots));

        // The deal: seven cards each, one turned up (its banners have shown while the match became playable).
        shell.StepUntil(() => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            // Both halves must hold in the same poll, so a half-finished deal, with one hand still
            // short or no card turned up, keeps the wait going.
            return controller.playerDatas.All(p => Pool(controller, DoubleCallGame.kHand, p.id!).Count == DoubleCallGame.HandSize)
                && Pool(controller, DoubleCallGame.kDiscard).Count == 1;
        }), "the deal", 240);

        // The person's first turn: it draws a card, and the turn passes on.
        shell.StepUntil(() => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            // Being the current player is not enough: the state machine must also be waiting only
            // for RPCs, so the draw is not sent while it is still busy. A null machine compares
            // unequal to true and counts as not ready.
            return Neutral(controller, DoubleCallGame.kCurrent) as string == me && controller.turingMachine?.IsOnlyWaitingRPCs == true;
        }), "the person on turn", 240);
        var before = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            // Counted in the same call that sends the draw, and before it, so the drawn card
            // cannot slip into the baseline.
            var held = Pool(controller, DoubleCallGame.kHand, me).Count;
            controller.rpcHandler!.SendPlayerAction(DoubleCallGame.kDraw + "#" + PopupWidgetPresenter.kOnClick, new PresenterRpcData(me, DoubleCallGame.kDraw));
            return held;
        });
        shell.StepUntil(() => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            // With 7 cards held before, this needs 8 in hand and another player on turn; the extra
            // card alone does not end the wait.
            return Pool(controller, DoubleCallGame.kHand, me).Count == before + 1 && Neutral(controller, DoubleCallGame.kCurrent) as string != me;
        }), "the person's draw", 240);
    }

    /// <summary>
    /// Single throws unless exactly one list pool has the title. Hands are looked up by player id,
    /// while the discard relies on the neutral default owner.
    /// </summary>
    private static List<PieceController> Pool(Tavlora.Core.GameBox.Runtime.GameController controller, string pool, string owner = PoolBlock.kNeutralOwner) =>
        controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool).GetPool(owner)!.GetPieces().ToList();

    private static object? Neutral(Tavlora.Core.GameBox.Runtime.GameController controller, string name) =>
        controller.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
}
