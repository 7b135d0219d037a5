using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Games.App.Games.Cards.Climbing;
using Tavlora.Games.Tests.App.Games.Cards.Climbing;

namespace Tavlora.App.Tests;

/// <summary>The shipped climbing game from the catalogue: boot, the record picked into a room, three bots in two teams, the first trick.</summary>
[Collection(AppStartCollection.Name)]
public sealed class ClimbingAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_climbing_fills_three_bots_in_two_teams_and_the_first_trick_is_played()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null);
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == ClimbingGame.Id)), "climbing is in the visible catalogue");
        // The target score's stepper shows the value it stands at, in the shipped words.
        Assert.Equal(["Target score: 200", "Target score: 500", "Target score: 1000"], device.On(() => ClimbingGame.Targets.Select(t =>
            new Tavlora.Core.App.Generic.Core.App.LocalizedString("climbing_target", t.ToString(System.Globalization.CultureInfo.InvariantCulture)).value).ToList()));

        shell.PlayCatalogueGameWithBots(device, ClimbingGame.Id);
        // The room's stepper stood at the default target, which the match plays to.
        Assert.Equal(ClimbingGame.DefaultTarget, device.On(() =>
            AppRoom.Instance.gameSetup.GetCustomRulesData().configData!.Single(f => f.fieldName == ClimbingGame.kTarget).GetValue()));

        var me = device.PlayerId;
        string Phase() => device.On(() => Neutral(ClimbingGame.kPhase));
        var (players, bots, teams, hand, popups) = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            var scope = controller.gameGraphs!.scopeEngine!;
            var hand = scope.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == ClimbingGame.kHand).GetPool(me)!.GetPieces().Count;
            var popups = scope.GetBlocksOfType<WidgetBlock>().Where(b => b.title is ClimbingGame.kMahjongPopup or ClimbingGame.kDragonPopup).SelectMany(b => b.GetAllPresenters()).Count();
            return (controller.playerDatas.Count, controller.playerDatas.Count(p => p.isBot), controller.teamDatas.Select(t => t.playerIds.Count).ToList(), hand, popups);
        });
        Assert.Equal((4, 3), (players, bots));
        Assert.Equal([2, 2], teams);
        Assert.Equal(8, hand);
        Assert.Equal(2 * players, popups);
        Assert.Equal(ClimbingGame.kGrand, Phase());

        // The person declines the grand call; the bots have declined theirs: fourteen cards each, the mah jong's holder leads.
        device.Harness.Run(() => AppRoom.Instance.gameController!.rpcHandler!.SendPlayerAction(ClimbingGame.kPassButton + "#OnClick", new PresenterRpcData(me, ClimbingGame.kPassButton)));
        shell.StepUntil(() => Phase() == ClimbingGame.kPlay, "the play phase");
        // Whoever leads, the first trick is played out by the bots and the person, who leads its lowest card and passes
        // over a play unless a wish binds it, honouring the wish by the rules' own combinations whatever the table's kind.
        var combos = new ClimbingCombos();
        var sent = 0;
        var state = "";
        var frames = 0;
        try
        {
            shell.StepUntil(() => device.On(() =>
            {
                var controller = AppRoom.Instance.gameController!;
                using var _ = controller.Activate();
                if (++frames % 30 == 0)
                    state = "me=" + me + " queue=" + AppRoom.Instance.gameRPCHandler?.QueueCount + "\n" + ClimbingPerson.State(controller)
                    + "\nmoves " + string.Join(" ", controller.rpcHandler!.GetHistory().Select(a => a!.actionId + "/" + a.data?.playerId));
                if (WonCards() > 0)
                    return true;
                if (AppRoom.Instance.gameRPCHandler is not { QueueCount: 0 } || !PersonView.AtRest(controller))
                    return false;
                // The person acts again only once its last move came back from the room: a move of another's arriving
                // meanwhile would have it act on a hand its tap has not changed yet and tap twice.
                if (ClimbingPerson.MovesOf(controller, me) < sent)
                    return false;
                var (what, card) = ClimbingPerson.Next(controller, me, combos);
                // Over a play on the table the person passes unless a wish binds it: the first trick needs no more.
                if (what is ClimbingPerson.Kind.Tap or ClimbingPerson.Kind.Play && ClimbingPerson.Text(controller, ClimbingGame.kTableKind).Length > 0
                    && !ClimbingPerson.WishBinds(controller, me, combos))
                    what = ClimbingPerson.Kind.Pass;
                if (what == ClimbingPerson.Kind.Nothing)
                    return false;
                sent = ClimbingPerson.MovesOf(controller, me) + 1;
                Act(controller, me, what, card);
                return false;
            }), "the first trick taken", 360);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + "\n" + state, e);
        }
        Assert.True(device.On(WonCards) > 0);
    }

    private static void Act(GameController c, string me, ClimbingPerson.Kind what, Tavlora.Core.Table.Pieces.PieceController? card)
    {
        var handler = c.rpcHandler!;
        switch (what)
        {
            case ClimbingPerson.Kind.Pass:
                handler.SendPlayerAction(ClimbingGame.kPassButton + "#OnClick", new PresenterRpcData(me, ClimbingGame.kPassButton));
                break;
            case ClimbingPerson.Kind.Play:
                handler.SendPlayerAction(ClimbingGame.kPlayButton + "#OnClick", new PresenterRpcData(me, ClimbingGame.kPlayButton));
                break;
            case ClimbingPerson.Kind.Tap:
                handler.SendPlayerAction(ClimbingGame.kCard + "#PoolAction", new PieceRpcData(me, new PieceRpcInfo(card!)));
                break;
            case ClimbingPerson.Kind.Wish:
                handler.SendPlayerAction(ClimbingGame.kMahjongPopup + "#OnClick", new ValueAndLabelRpcData(me, "", 9, "9"));
                break;
            case ClimbingPerson.Kind.Dragon:
                ClimbingPerson.Own<Tichu_DragonPopup>(c, ClimbingGame.kDragonPopup, me).TriggerRpcB();
                break;
        }
    }

    private static int WonCards()
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        return controller.playerDatas.Sum(p => controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == ClimbingGame.kWon).GetPool(p.id)!.GetPieces().Count);
    }

    private static string Neutral(string name)
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        return Convert.ToString(controller.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }
}
