/*
 * Plays one whole two-person match with both sides scripted by SheddingRules.Next. The callback
 * given to PlayUntil reads a device's own match, picks that person's move and sends it as a player
 * action through the rpcHandler, until neither controller's game is running. The final checks then
 * compare both devices' state texts and confirm that enough digests were gathered in pairs.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Cards.Shedding;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Kit.MatchReading;
using static Tavlora.Games.Tests.App.Games.Cards.Shedding.SheddingRules;

namespace Tavlora.Games.Tests.App.Games.Cards.Shedding;

/// <summary>The shedding game between two devices over the relay on loopback, to the end, the devices alike after every frame.</summary>
public sealed class SheddingOverRelayTests
{
    [Fact]
    public void Two_people_play_until_a_hand_is_empty_and_every_device_holds_the_same_match_after_every_frame()
    {
        using var match = RelayMatch.StartRules(SheddingGame.Definition, ["Ana", "Bo"], ["Ana", "Bo"], [],
            c => State(c) + "\n" + c.rpcHandler!.GetGameStateHistoryText());
        var acts = new int[2];
        // A person acts once on each match it sees, not again on an action that left the match as it was.
        var once = new ActOnce();
        match.PlayUntil(() => match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning), (device, c) =>
        {
            var me = match.Devices[device].Player.id!;
            // Next comes first so that Take is asked only when this person has something to do.
            if (Next(c, me) is not { } next || !once.Take(device, c, me, State(c)))
                return false;
            acts[device]++;
            // The suit is tested first because, while a suit is to be chosen, Next returns a null
            // Card with Draw false, and the last branch would be handed that null card.
            if (next.Suit is { } suit)
                c.rpcHandler!.SendPlayerAction(SelectOptionsPopup.kSelectOptionAction, new StringValueRpcData(me, null, suit));
            else if (next.Draw)
                c.rpcHandler!.SendPlayerAction(DrawAction, new GameRpcData { playerId = me });
            else
                c.rpcHandler!.SendPlayerAction(PlayAction, new PieceRpcData(me, new PieceRpcInfo(next.Card!)));
            return true;
        }, "the match's end on both devices", TimeSpan.FromMinutes(6));

        Assert.Equal(match.On(0, c => State(c)), match.On(1, c => State(c)));
        var winner = match.On(0, c => Text(c, SheddingGame.kWinner));
        Assert.Empty(match.On(0, c => Pool(c, SheddingGame.kHand, winner)));
        Assert.True(acts.All(n => n >= 1), "each person acted: " + string.Join(", ", acts));
        // Only a frame and key with exactly two digests counts, so one gathered from a single
        // device does not pass as a comparison.
        var compared = match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Count(g => g.Count() == 2);
        Assert.True(compared > 10, "digests compared on " + compared + " frames");
    }
}
