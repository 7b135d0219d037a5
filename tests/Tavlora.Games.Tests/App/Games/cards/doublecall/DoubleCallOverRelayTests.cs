using Tavlora.Games.App.Games.Cards.DoubleCall;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Cards.DoubleCall.DoubleCallRules;

namespace Tavlora.Games.Tests.App.Games.Cards.DoubleCall;

/// <summary>Double-call between two devices and two bots over the relay on loopback, to the end, the devices alike after every frame.</summary>
public sealed class DoubleCallOverRelayTests
{
    [Fact]
    public void Two_people_and_two_bots_play_until_a_hand_is_empty_and_every_device_holds_the_same_match_after_every_frame()
    {
        using var match = RelayMatch.StartRules(DoubleCallGame.Definition, ["Ana", "Bo"], ["Ana", "Bo"], ["bot1", "bot2"],
            c => State(c) + "\n" + c.rpcHandler!.GetGameStateHistoryText());
        var acted = new int[2];
        // A person acts once on each match it sees, not again on an action that left the match as it was.
        var once = new ActOnce();
        match.PlayUntil(() => match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning), (device, c) =>
        {
            var me = match.Devices[device].Player.id!;
            if (Next(c, me) is not { } next || !once.Take(device, c, me, State(c)))
                return false;
            acted[device]++;
            var (id, data) = Payload(me, next.Action, next.Card);
            c.rpcHandler!.SendPlayerAction(id, data);
            return true;
        }, "the match's end on both devices", TimeSpan.FromMinutes(8));

        Assert.Equal(match.On(0, c => State(c)), match.On(1, c => State(c)));
        var winner = match.On(0, c => Text(c, DoubleCallGame.kWinner));
        Assert.Equal((0, 1), match.On(0, c => (Pool(c, DoubleCallGame.kHand, winner).Count, Player<int>(c, winner, DoubleCallGame.kWon))));
        Assert.True(acted.All(n => n >= 1), "each person acted: " + string.Join(", ", acted));
        // Every card is still in the game: in the deck, the pile, a hand or a staged double.
        var cards = match.On(0, c => Pool(c, DoubleCallGame.kDeck).Count + Pool(c, DoubleCallGame.kDiscard).Count
            + c.playerDatas.Sum(p => Pool(c, DoubleCallGame.kHand, p.id!).Count + Pool(c, DoubleCallGame.kPair, p.id!).Count));
        Assert.Equal(96, cards);
        var compared = match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Count(g => g.Count() == 2);
        Assert.True(compared > 10, "digests compared on " + compared + " frames");
    }
}
