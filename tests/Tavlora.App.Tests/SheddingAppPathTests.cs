using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Cards.Shedding;

namespace Tavlora.App.Tests;

/// <summary>The shipped shedding game from the catalogue: boot, the record picked into a room, two bots, the deal, the person's first turn.</summary>
[Collection(AppStartCollection.Name)]
public sealed class SheddingAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_shedding_fills_two_bots_deals_five_each_and_the_person_takes_its_first_turn()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null);
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == SheddingGame.Id)), "shedding is in the visible catalogue");

        shell.PlayCatalogueGameWithBots(device, SheddingGame.Id);

        var me = device.PlayerId;
        var (players, bots) = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            return (controller.playerDatas.Count, controller.playerDatas.Count(p => p.isBot));
        });
        Assert.Equal((3, 2), (players, bots));

        // The deal: five cards each and one turned up (each player's banner announced them).
        shell.StepUntil(() => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            return Neutral(controller, SheddingGame.kPlaying) is true && Pool(controller, SheddingGame.kDiscard).Count == 1
                && controller.playerDatas.All(p => Pool(controller, SheddingGame.kHand, p.id!).Count == SheddingGame.HandSize);
        }), "the deal", 240);

        // The bots play until the person is on turn; it plays a card of the suit or rank on top, or draws, and the turn moves on.
        var acted = false;
        // The person acts once on each match it sees (see PersonView).
        string? actedOn = null;
        // What the person's moves leave in its hand: an ace plays again, so a turn can play a card and draw one.
        var expected = SheddingGame.HandSize;
        shell.StepUntil(() => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            var current = Convert.ToString(Neutral(controller, SheddingGame.kCurrent), CultureInfo.InvariantCulture);
            if (acted && current != me)
                return true;
            if (current != me || !PersonView.AtRest(controller))
                return false;
            var seen = PersonView.Text(controller, SheddingGame.kCurrent, SheddingGame.kPhase, SheddingGame.kSuit, SheddingGame.kRank, SheddingGame.kStack);
            if (seen == actedOn)
                return false;
            actedOn = seen;
            var phase = Convert.ToString(Neutral(controller, SheddingGame.kPhase), CultureInfo.InvariantCulture);
            if (phase == SheddingGame.kChoose)
            {
                controller.rpcHandler!.SendPlayerAction(SelectOptionsPopup.kSelectOptionAction, new StringValueRpcData(me, null, SheddingSuits.Hearts));
                return false;
            }
            var suit = Convert.ToString(Neutral(controller, SheddingGame.kSuit), CultureInfo.InvariantCulture);
            var rank = DataUtils.ToInt(Neutral(controller, SheddingGame.kRank));
            var stack = DataUtils.ToInt(Neutral(controller, SheddingGame.kStack));
            var card = Pool(controller, SheddingGame.kHand, me).FirstOrDefault(c =>
            {
                var (s, r) = (DataUtils.ToInt(c.GetCustomValue("suit")), DataUtils.ToInt(c.GetCustomValue("rank")));
                return stack > 0 ? r == SheddingGame.Seven : SheddingSuits.OfCardSuit(s) == suit || r == rank;
            });
            if (card == null)
                controller.rpcHandler!.SendPlayerAction(SheddingGame.kDraw + "#" + PopupWidgetPresenter.kOnClick, new GameRpcData { playerId = me });
            else
                controller.rpcHandler!.SendPlayerAction(SheddingGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(me, new PieceRpcInfo(card)));
            expected += card == null ? Math.Max(stack, 1) : -1;
            acted = true;
            return false;
        }), "the person's first turn taken", 240);
        // The cards played or drawn reach their pools when their moves have ended, some frames after the turn moved on.
        shell.StepUntil(() => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            return Pool(controller, SheddingGame.kHand, me).Count == expected;
        }), "the person's hand changed by its turn to " + expected + " cards", 60);
    }

    private static List<PieceController> Pool(Tavlora.Core.GameBox.Runtime.GameController controller, string pool, string owner = PoolBlock.kNeutralOwner) =>
        controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool).GetPool(owner)!.GetPieces().ToList();

    private static object? Neutral(Tavlora.Core.GameBox.Runtime.GameController controller, string name) =>
        controller.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
}
