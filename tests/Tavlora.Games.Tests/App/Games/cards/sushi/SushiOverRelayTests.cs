using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Games.App.Games.Cards.Sushi;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Cards.Sushi.SushiRules;

namespace Tavlora.Games.Tests.App.Games.Cards.Sushi;

/// <summary>The sushi game between two devices and a bot over the relay on loopback, to the end, the devices alike after every frame.</summary>
public sealed class SushiOverRelayTests
{
    [Fact]
    public void Two_people_and_a_bot_draft_three_rounds_and_every_device_holds_the_same_game_after_every_frame()
    {
        using var match = RelayMatch.StartRules(SushiGame.Definition, ["Ana", "Bo"], ["Ana", "Bo"], ["bot"],
            c => string.Join("\n", State(c)) + "\n" + c.rpcHandler!.GetGameStateHistoryText());
        var picks = new int[2];
        // A person picks once per turn: a turn is known by the round and the cards left in the hand.
        var sent = new HashSet<(int Device, int Round, int Left, int Picked)>();
        var boards = new HashSet<(int Device, int Round)>();
        bool Done()
        {
            // The scoreboards are hurried as a touch would, and counted per device and round.
            for (var d = 0; d < 2; d++)
            {
                var device = d;
                match.On(d, c =>
                {
                    if (Scoreboard(c) is { } board)
                    {
                        board.hasSkipped = true;
                        boards.Add((device, Tavlora.Core.Utils.DataUtils.ToInt(Neutral(c, SushiGame.kRound))));
                    }
                    return 0;
                });
            }
            return match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning);
        }
        match.PlayUntil(Done, (device, c) =>
        {
            var me = match.Devices[device].Player.id!;
            var hand = Pool(c, SushiGame.kHand, me);
            var picked = Int(c, SushiGame.kPicked, me);
            if (Neutral(c, SushiGame.kPicking) is not true || picked >= Int(c, SushiGame.kNeeds, me)
                || !sent.Add((device, Tavlora.Core.Utils.DataUtils.ToInt(Neutral(c, SushiGame.kRound)), hand.Count, picked)))
                return false;
            // Ana takes the first card of her hand, Bo the last; a second pick takes the next one.
            var card = device == 0 ? hand[picked] : hand[^(1 + picked)];
            c.rpcHandler!.SendPlayerAction(SushiGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(me, new PieceRpcInfo(card)));
            picks[device]++;
            return true;
        }, "the match's end on both devices", TimeSpan.FromMinutes(5));

        Assert.True(picks.All(p => p >= 27), "each person picked every turn: " + string.Join(", ", picks));
        Assert.Equal(6, boards.Count);
        Assert.Equal(match.On(0, c => State(c)), match.On(1, c => State(c)));
        Assert.Equal(3, match.On(0, c => Tavlora.Core.Utils.DataUtils.ToInt(Neutral(c, SushiGame.kRound))));
        var compared = match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Count(g => g.Count() == 2);
        Assert.True(compared > 100, "digests compared on " + compared + " frames");
    }
}
