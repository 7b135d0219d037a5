using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Games.App.Games.Cards.Hearts;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Kit.MatchReading;
using static Tavlora.Games.Tests.App.Games.Cards.Hearts.HeartsRules;

namespace Tavlora.Games.Tests.App.Games.Cards.Hearts;

/// <summary>Hearts between two devices and two bots over the relay on loopback, to the end, the devices alike after every frame.</summary>
public sealed class HeartsOverRelayTests
{
    [Fact]
    public void Two_people_and_two_bots_play_to_the_end_score_and_every_device_holds_the_same_match_after_every_frame()
    {
        using var match = RelayMatch.StartRules(HeartsGame.Definition, ["Ana", "Bo"], ["Ana", "Bo"], ["bot1", "bot2"],
            c => State(c) + "\n" + c.rpcHandler!.GetGameStateHistoryText());
        var plays = new int[2];
        // A person acts once on each match it sees, not again on an action that left the match as it was.
        var once = new ActOnce();
        match.PlayUntil(() => match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning), (device, c) =>
        {
            var me = match.Devices[device].Player.id!;
            if (Next(c, me) is not { } card || !once.Take(device, c, me, State(c)))
                return false;
            plays[device]++;
            c.rpcHandler!.SendPlayerAction(HeartsGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(me, new PieceRpcInfo(card)));
            return true;
        }, "the match's end on both devices", TimeSpan.FromMinutes(8));

        Assert.Equal(match.On(0, c => State(c)), match.On(1, c => State(c)));
        var hands = match.On(0, c => Int(c, HeartsGame.kHands));
        Assert.True(plays.All(n => n >= 13 * hands), "each person played every trick: " + string.Join(", ", plays) + " in " + hands + " hands");
        var points = match.On(0, c => c.playerDatas.Select(p => Player(c, p.id!, HeartsGame.kPoints)).ToList());
        Assert.True(points.Max() >= HeartsGame.DefaultTarget && points.Sum() % 26 == 0, string.Join(", ", points));
        var compared = match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Count(g => g.Count() == 2);
        Assert.True(compared > 13 * hands, "digests compared on " + compared + " frames");
    }
}
