using System.Globalization;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Games.App.Games.Cards.Duel;
using Tavlora.Games.Tests.App.Games.Kit;

namespace Tavlora.Games.Tests.App.Games.Cards.Duel;

/// <summary>The duel between two devices over the relay on loopback, to the end, the devices alike after every frame.</summary>
public sealed class DuelOverRelayTests
{
    [Fact]
    public void Two_people_duel_to_the_end_and_both_devices_hold_the_same_match_after_every_frame()
    {
        using var match = RelayMatch.StartRules(DuelGame.Definition, ["Ana", "Bo"], ["Ana", "Bo"], [],
            c => string.Join("\n", State(c)) + "\n" + c.rpcHandler!.GetGameStateHistoryText(), tv: true);
        var chosen = new int[2];
        // A person chooses once a round: while its card is on its way the other's may arrive, and the same card sent
        // again would take the choice back.
        var once = new ActOnce();
        match.PlayUntil(() => match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning), (device, c) =>
        {
            var me = match.Devices[device].Player.id!;
            if (DuelRules.Neutral(c, DuelGame.kChoosing) is not true || DuelRules.Pool(c, DuelGame.kChosen, me).Count > 0 || !once.Take(device, c, me, string.Join("\n", State(c))))
                return false;
            // The person taps a card of its hand: Ana the first, Bo the last.
            var hand = DuelRules.Pool(c, DuelGame.kHand, me);
            var card = device == 0 ? hand[0] : hand[^1];
            chosen[device]++;
            c.rpcHandler!.SendPlayerAction(DuelGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(me, new PieceRpcInfo(card)));
            return true;
        }, "the match's end on both devices", TimeSpan.FromMinutes(5));

        Assert.Equal(match.On(0, c => State(c)), match.On(1, c => State(c)));
        // The host's TV names the two sides by nickname (their ids are the room's), as the badges do.
        Assert.Equal(["Ana", "Bo"], match.On(0, c => c.gameGraphs!.scopeEngine!.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.WidgetBlock>().SelectMany(b => b.GetAllPresenters())
            .OfType<DudovuviStatsBlocWidget>().Select(w => w.PlayerNickname).Distinct().Order().ToList()));
        Assert.Equal(["Ana", "Bo"], match.On(0, c => c.gameGraphs!.scopeEngine!.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.WidgetBlock>().Single(b => b.title == DuelGame.kBadge)
            .GetAllPresenters().OfType<DudovuviPlayerStatsWidget>().Select(w => w.PlayerNickname).Distinct().Order().ToList()));
        var rounds = match.On(0, c => DuelRules.Int(c, DuelGame.kRound));
        Assert.True(chosen.All(n => n >= rounds), "each person chose every round: " + string.Join(", ", chosen));
        Assert.NotEqual("", match.On(0, c => (string?)DuelRules.Neutral(c, DuelGame.kWinner)));
        var compared = match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Count(g => g.Count() == 2);
        // The devices rest between the duel's animations only, at least once a round.
        Assert.True(compared >= rounds, "digests compared on " + compared + " frames in " + rounds + " rounds");
    }

    /// <summary>What decides the duel, as text: the round, the sides, each player's values and piles.</summary>
    internal static List<string> State(GameController device)
    {
        var lines = new List<string>();
        foreach (var name in new[] { DuelGame.kRound, DuelGame.kChoosing, DuelGame.kRunning, DuelGame.kWinner, DuelGame.kGreen, DuelGame.kOrange, "greenHealth", "orangeHealth", "greenAmmo", "orangeAmmo" })
            lines.Add(name + "=" + Convert.ToString(DuelRules.Neutral(device, name), CultureInfo.InvariantCulture));
        foreach (var player in device.playerDatas)
        {
            var id = player.id!;
            lines.Add(id + ": health " + DuelRules.Player(device, id, DuelGame.kHealth) + " ammo " + DuelRules.Player(device, id, DuelGame.kAmmo));
            foreach (var pool in new[] { DuelGame.kDeck, DuelGame.kHand, DuelGame.kChosen, DuelGame.kDiscard })
                lines.Add(id + " " + pool + ": " + string.Join(" ", DuelRules.Pool(device, pool, id).Select(p => p.uniqueId)));
        }
        return lines;
    }
}
