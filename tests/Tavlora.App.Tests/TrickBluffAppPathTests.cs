/*
 * Boots one device, starts the catalogue's bluff game with bots, checks the deal and then plays
 * until the hands counter reaches 2. The opening state is copied out of the controller in one go
 * and asserted afterwards. The play loop then reads the match on every step and acts for the
 * person only when the match is at rest and has changed since the last action. Own, Neutral and
 * Int look up the current device's AppRoom, so they are called inside device.On or Harness.Run.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Cards.TrickBluff;

namespace Tavlora.App.Tests;

/// <summary>The shipped bluff game from the catalogue: boot, the record picked into a room, a bot filling the seat, the first hand played out.</summary>
[Collection(AppStartCollection.Name)]
public sealed class TrickBluffAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_the_bluff_game_fills_a_bot_and_plays_the_first_hand()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null);
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == TrickBluffGame.Id)), "the bluff game is in the visible catalogue");

        shell.PlayCatalogueGameWithBots(device, TrickBluffGame.Id);

        var me = device.PlayerId;
        var (players, bots, hand, turned, trump, teams) = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            // The lookups below run while the controller is activated; the activation ends when
            // this lambda returns.
            using var _ = controller.Activate();
            var scope = controller.gameGraphs!.scopeEngine!;
            var pools = scope.GetBlocksOfType<ListPoolBlock>();
            var widget = scope.GetBlocksOfType<WidgetBlock>().Single(b => b.title == TrickBluffGame.kPool).GetAllPresenters().OfType<TrucPoolWidget>()
                .First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == me);
            // Only plain counts, flags and texts leave the lambda. ToList runs the team query
            // here, while the controller is still active, instead of later in the assertions. The
            // hand is the person's own pool, the turned card lies in the neutral one.
            return (controller.playerDatas.Count, controller.playerDatas.Count(p => p.isBot), pools.Single(b => b.title == TrickBluffGame.kHand).GetPool(me)!.GetPieces().Count,
                pools.Single(b => b.title == TrickBluffGame.kTurned).GetPool(PoolBlock.kNeutralOwner)!.GetPieces().Count, widget.trump?.image != null,
                // Each side is a team of the room, in its colour.
                controller.teamDatas.Select(t => string.Join(",", t.playerIds.Select(id => controller.GetPlayer(id)!.GetValue<int>(TrickBluffGame.kSide)))).ToList());
        });
        Assert.Equal(TrickBluffGame.Id, device.On(() => AppRoom.Instance.gameSetup.gameId));
        Assert.True(players >= 2 && bots >= 1, players + " players, " + bots + " bots");
        Assert.Equal((3, 1), (hand, turned));
        Assert.True(trump, "the turned card shows beside the trick");
        // Teams are sorted first, so their order in the room does not matter. Each text lists the
        // sides of a team's members: one player on side 1 gives "1", while two would give "1,1"
        // and fail.
        Assert.Equal(["1", "2"], teams.Order(StringComparer.Ordinal));

        // The first hand: the person plays its first card on each turn and accepts a call in the popup the rules open on its phone.
        var popupSeen = false;
        // The person acts once on each match it sees (see PersonView): the popup's tap sends two actions, of which only the first moves the match.
        string? actedOn = null;
        shell.StepUntil(() =>
        {
            var (hands, phase, current, answering, side, seen) = device.On(() => (Int(TrickBluffGame.kHands), Neutral(TrickBluffGame.kPhase), Neutral(TrickBluffGame.kCurrent),
                Int(TrickBluffGame.kAnswering), AppRoom.Instance.gameController!.GetPlayer(me)!.GetValue<int>(TrickBluffGame.kSide),
                PersonView.Text(AppRoom.Instance.gameController!, TrickBluffGame.kPhase, TrickBluffGame.kCurrent, TrickBluffGame.kValue, TrickBluffGame.kProposed,
                    TrickBluffGame.kRaiser, TrickBluffGame.kAnswering, TrickBluffGame.kHands)));
            // The counter passing from the first hand to 2 ends the wait, whichever side won and
            // however many tricks it took.
            if (hands >= 2)
                return true;
            // An unchanged view means the last action has not shown its effect yet, so acting
            // again would send it twice. With actedOn still null, the first view at rest is free
            // to act on.
            if (seen == actedOn || !device.On(() => PersonView.AtRest(AppRoom.Instance.gameController!)))
                return false;
            if (phase == TrickBluffGame.kCall && answering == side)
            {
                var popup = device.On(() => Own<TrucDynamicPopupWidget>(TrickBluffGame.kPopup, me));
                // The phase can be reached before the popup shows. Returning without setting
                // actedOn lets the next step try the same view again.
                if (!device.On(() => popup.IsVisible))
                    return false;
                popupSeen = true;
                actedOn = seen;
                device.Harness.Run(() => Own<TrucPopupButton>(TrickBluffGame.kAccept, me).OnClicked());
            }
            else if (phase == TrickBluffGame.kPlay && current == me)
            {
                actedOn = seen;
                device.Harness.Run(() =>
                {
                    var controller = AppRoom.Instance.gameController!;
                    using var _ = controller.Activate();
                    // Index 0 is whatever card is first in the hand at that moment, so the list is
                    // read anew on each turn.
                    var card = controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == TrickBluffGame.kHand).GetPool(me)!.GetPieces()[0];
                    controller.rpcHandler!.SendPlayerAction(TrickBluffGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(me, new PieceRpcInfo(card)));
                });
            }
            return false;
        }, "the first hand played out", 240);
        // Either side may win the hand, so the two scores are added: 0 and 3 count as 3.
        var scored = device.On(() => Int(TrickBluffGame.kScoreA) + Int(TrickBluffGame.kScoreB));
        Assert.True(scored >= 1, "the first hand's points went to a side");
        // Without a popup any point is enough; once a call was accepted, a total of 1 or 2 fails.
        Assert.True(!popupSeen || scored >= 3, "an accepted call raised the hand's worth");
    }

    /// <summary>
    /// Finds the player's own copy of a widget: one block must carry the title, and among its
    /// presenters of type T the one created for that player is taken. A missing block or copy
    /// throws instead of returning null.
    /// </summary>
    private static T Own<T>(string block, string player) where T : VisualPresenter
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        return controller.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
            .First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);
    }

    /// <summary>
    /// Reads a match-wide value as culture-independent text, with an unset value becoming an empty
    /// string.
    /// </summary>
    private static string Neutral(string name)
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        return Convert.ToString(controller.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>
    /// Suits only fields that already hold a whole number: "2" gives 2, while the empty text of an
    /// unset field throws.
    /// </summary>
    private static int Int(string name) => int.Parse(Neutral(name), System.Globalization.CultureInfo.InvariantCulture);
}
