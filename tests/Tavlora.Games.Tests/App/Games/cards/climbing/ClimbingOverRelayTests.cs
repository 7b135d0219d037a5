using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Cards.Climbing;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Cards.Climbing.ClimbingPerson;

namespace Tavlora.Games.Tests.App.Games.Cards.Climbing;

/// <summary>The climbing game between two devices and two bots over the relay on loopback, to the end, the devices alike after every frame.</summary>
public sealed class ClimbingOverRelayTests
{
    [Fact]
    public void Two_people_and_two_bots_play_to_the_end_and_every_device_holds_the_same_game_after_every_frame()
    {
        // Compared whenever both devices rest at the same moves: the game, the draws taken from the room's generator
        // (a draw on one device alone shows here before it shows in the cards) and the moves in their order.
        using var match = RelayMatch.StartRules(ClimbingGame.Definition, ["Ana", "Bo"], ["Ana", "Bo"], ["bot1", "bot2"],
            c => State(c) + "\ndraws " + RandomUtil.Count
                + "\nmoves " + string.Join(" ", c.rpcHandler!.GetHistory().Select(a => a!.actionId + "/" + a.data?.playerId))
                + "\n" + c.rpcHandler!.GetGameStateHistoryText());
        // A bot's play is a tap per card and then the play, each after the bot's pause: at a second of device time a
        // frame, a pause passes in a frame or two.
        for (var d = 0; d < match.Devices.Count; d++)
            match.On(d, c => c.clock = new HurriedClock(1));
        var combos = new ClimbingCombos();
        var acted = new int[2];
        match.PlayUntil(() => match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning), (device, c) =>
        {
            // A person acts on what its last move made of the match: while a move of its own is on its way, another
            // player's move arriving shows a table its own has yet to change, and acting on that would send the same
            // tap (or pass) twice.
            var me = match.Devices[device].Player.id!;
            if (!c.GameRunning || MovesOf(c, me) < acted[device])
                return false;
            var (what, card) = Next(c, me, combos);
            if (what == Kind.Nothing)
                return false;
            acted[device]++;
            switch (what)
            {
                case Kind.Pass:
                    c.rpcHandler!.SendPlayerAction(ClimbingGame.kPassButton + "#OnClick", new PresenterRpcData(me, ClimbingGame.kPassButton));
                    break;
                case Kind.Play:
                    c.rpcHandler!.SendPlayerAction(ClimbingGame.kPlayButton + "#OnClick", new PresenterRpcData(me, ClimbingGame.kPlayButton));
                    break;
                case Kind.Tap:
                    c.rpcHandler!.SendPlayerAction(ClimbingGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(me, new PieceRpcInfo(card!)));
                    break;
                case Kind.Wish:
                    var popup = Own<Tichu_MahjongPopup>(c, ClimbingGame.kMahjongPopup, me);
                    popup.UpdateValues(9, "9");
                    popup.TriggerRpc();
                    break;
                case Kind.Dragon:
                    Own<Tichu_DragonPopup>(c, ClimbingGame.kDragonPopup, me).TriggerRpcB();
                    break;
            }
            return true;
        }, "the match's end on both devices", TimeSpan.FromMinutes(6));

        Assert.True(acted.All(t => t >= 5), "each person acted: " + string.Join(", ", acted));
        Assert.Equal(match.On(0, State), match.On(1, State));
        // Counted in moves, not frames: a loaded machine runs fewer frames while the relay carries a move.
        var compared = match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Where(g => g.Count() == 2).Select(g => g.Key.Key).Distinct().Count();
        Assert.True(compared >= 20, "digests compared at " + compared + " of " + match.Moves(0) + " moves");
    }
}
