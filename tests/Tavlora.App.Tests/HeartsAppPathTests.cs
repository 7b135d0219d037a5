using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Cards.Hearts;

namespace Tavlora.App.Tests;

/// <summary>The shipped hearts game from the catalogue: boot, the record picked into a room, three bots, the deal, the first trick.</summary>
[Collection(AppStartCollection.Name)]
public sealed class HeartsAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_hearts_fills_three_bots_deals_thirteen_each_and_the_first_trick_is_taken()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null);
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == HeartsGame.Id)), "hearts is in the visible catalogue");
        // The end score's stepper shows the value it stands at, in the shipped words.
        Assert.Equal(["End score: 50", "End score: 100"], device.On(() => HeartsGame.Targets.Select(t =>
            new Tavlora.Core.App.Generic.Core.App.LocalizedString("hearts_target", t.ToString(System.Globalization.CultureInfo.InvariantCulture)).value).ToList()));

        shell.PlayCatalogueGameWithBots(device, HeartsGame.Id);

        var me = device.PlayerId;
        var (players, bots) = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            return (controller.playerDatas.Count, controller.playerDatas.Count(p => p.isBot));
        });
        Assert.Equal((4, 3), (players, bots));

        // The deal: thirteen cards each (its banners have shown while the match became playable).
        shell.StepUntil(() => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            return controller.playerDatas.All(p => Hand(controller, p.id!).Count == HeartsGame.HandSize);
        }), "the deal", 240);

        // The passing, then the first trick: the person passes its three highest cards, then plays the lowest card
        // it may when on turn (the two of clubs to lead, no heart while another card may go); the bots play theirs.
        // The person acts once on each match it sees (see PersonView).
        string? actedOn = null;
        var passed = false;
        shell.StepUntil(() => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            if (DataUtils.ToInt(Neutral(controller, HeartsGame.kTricks)) >= 1)
                return true;
            var passing = Neutral(controller, HeartsGame.kPassing) is true;
            passed |= passing;
            if ((passing ? Pool(controller, HeartsGame.kPass, me).Count < HeartsGame.PassSize : Convert.ToString(Neutral(controller, HeartsGame.kCurrent), System.Globalization.CultureInfo.InvariantCulture) == me)
                && PersonView.AtRest(controller)
                && PersonView.Text(controller, HeartsGame.kCurrent, HeartsGame.kSuit, HeartsGame.kTricks, HeartsGame.kPassing) + Pool(controller, HeartsGame.kPass, me).Count is var seen && seen != actedOn)
            {
                actedOn = seen;
                var led = DataUtils.ToInt(Neutral(controller, HeartsGame.kSuit));
                var hand = Hand(controller, me);
                int Suit(PieceController c) => DataUtils.ToInt(c.GetCustomValue("suit"));
                int Rank(PieceController c) => DataUtils.ToInt(c.GetCustomValue("rank"));
                var follow = hand.Where(c => Suit(c) == led).ToList();
                var plain = hand.Where(c => Suit(c) != HeartsGame.Hearts && (Suit(c), Rank(c)) != (HeartsGame.Spades, HeartsGame.Queen)).ToList();
                var card = passing ? hand.OrderByDescending(Rank).First()
                    : led == 0 ? hand.Single(c => (Suit(c), Rank(c)) == (HeartsGame.Clubs, 2))
                    : (follow.Count > 0 ? follow : plain.Count > 0 ? plain : hand).OrderBy(Rank).First();
                controller.rpcHandler!.SendPlayerAction(HeartsGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(me, new PieceRpcInfo(card)));
            }
            return false;
        }), "the first trick taken", 240);
        Assert.True(passed, "the hand began with the passing");
        Assert.Equal(4, device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            return controller.playerDatas.Sum(p => Won(controller, p.id!));
        }));
    }

    private static List<PieceController> Pool(Tavlora.Core.GameBox.Runtime.GameController controller, string pool, string player) =>
        controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool).GetPool(player)!.GetPieces().ToList();

    private static List<PieceController> Hand(Tavlora.Core.GameBox.Runtime.GameController controller, string player) =>
        controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == HeartsGame.kHand).GetPool(player)!.GetPieces().ToList();

    private static int Won(Tavlora.Core.GameBox.Runtime.GameController controller, string player) =>
        controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == HeartsGame.kWon).GetPool(player)!.GetPieces().Count;

    private static object? Neutral(Tavlora.Core.GameBox.Runtime.GameController controller, string name) =>
        controller.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
}
