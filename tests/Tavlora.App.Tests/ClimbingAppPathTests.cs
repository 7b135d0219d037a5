using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Games.App.Games.Cards.Climbing;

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

        shell.PlayCatalogueGameWithBots(device, ClimbingGame.Id);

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
        // Whoever leads, the first trick is played out by the bots and the person (the person passes or leads its lowest card).
        shell.StepUntil(() =>
        {
            var (current, kind, won) = device.On(() => (Neutral(ClimbingGame.kCurrent), Neutral(ClimbingGame.kTableKind), WonCards()));
            if (won > 0)
                return true;
            if (device.On(() => Neutral(ClimbingGame.kPhase) == ClimbingGame.kWishing && Neutral(ClimbingGame.kChooser) == me))
                device.Harness.Run(() => AppRoom.Instance.gameController!.rpcHandler!.SendPlayerAction(ClimbingGame.kMahjongPopup + "#OnClick", new ValueAndLabelRpcData(me, "", 9, "9")));
            else if (current == me && device.On(() => Neutral(ClimbingGame.kPhase) == ClimbingGame.kPlay && AppRoom.Instance.gameRPCHandler is { QueueCount: 0 }))
                device.Harness.Run(() => ActAsPerson(me, kind));
            return false;
        }, "the first trick taken", 240);
        Assert.True(device.On(WonCards) > 0);
    }

    private static int WonCards()
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        return controller.playerDatas.Sum(p => controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == ClimbingGame.kWon).GetPool(p.id)!.GetPieces().Count);
    }

    // The move count each person last acted at, and when: a move that has not landed after three seconds is sent again
    // (one sent a moment before the rules turned to the person is not taken).
    private static readonly Dictionary<string, (int Count, long At)> Acted = new(StringComparer.Ordinal);

    // The person leads its lowest card (picked, then played) or passes on a trick, honouring a wish it can; a wish
    // popup is answered.
    private static void ActAsPerson(string me, string kind)
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        var handler = controller.rpcHandler!;
        var count = handler.RpcCount;
        if (Acted.TryGetValue(me, out var last) && last.Count == count && System.Diagnostics.Stopwatch.GetElapsedTime(last.At) < TimeSpan.FromSeconds(3))
            return;
        Acted[me] = (count, System.Diagnostics.Stopwatch.GetTimestamp());
        var hand = controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == ClimbingGame.kHand).GetPool(me)!.GetPieces();
        static int Rank(Tavlora.Core.Table.Pieces.PieceController p) => Convert.ToInt32(p.GetCustomValue("rank"), System.Globalization.CultureInfo.InvariantCulture);
        // A wish binds: the wished rank is led, or played over a single, a pair or a triple, when the hand holds enough of it.
        var wish = int.TryParse(Neutral(ClimbingGame.kWish), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var w) ? w : 0;
        var value = int.TryParse(Neutral(ClimbingGame.kTableValue), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
        var wished = wish > 0 && (kind.Length == 0 || wish * 2 > value) ? hand.Where(p => Rank(p) == wish).ToList() : [];
        // The phoenix stands in for a missing card of a pair or a triple.
        var phoenix = hand.FirstOrDefault(p => Convert.ToInt32(p.GetCustomValue("special"), System.Globalization.CultureInfo.InvariantCulture) == 3);
        var need = kind switch { "" or "single" => 1, "pair" => 2, "triple" => 3, _ => 0 };
        if (need > 1 && wished.Count == need - 1 && phoenix != null)
            wished.Add(phoenix);
        List<Tavlora.Core.Table.Pieces.PieceController> chosen;
        if (need > 0 && wished.Count >= need)
            chosen = wished.Take(need).ToList();
        else if (kind.Length > 0)
        {
            handler.SendPlayerAction(ClimbingGame.kPassButton + "#OnClick", new PresenterRpcData(me, ClimbingGame.kPassButton));
            return;
        }
        else
            chosen = [hand.OrderBy(Rank).First()];
        // One tap a move: a card picked that is not chosen is put back, a chosen one picked, then the play.
        var tap = hand.FirstOrDefault(p => p.GetCustomValue("picked") is true && !chosen.Contains(p)) ?? chosen.FirstOrDefault(p => p.GetCustomValue("picked") is not true);
        if (tap != null)
            handler.SendPlayerAction(ClimbingGame.kCard + "#PoolAction", new PieceRpcData(me, new PieceRpcInfo(tap)));
        else
            handler.SendPlayerAction(ClimbingGame.kPlayButton + "#OnClick", new PresenterRpcData(me, ClimbingGame.kPlayButton));
    }

    private static string Neutral(string name)
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        return Convert.ToString(controller.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }
}
