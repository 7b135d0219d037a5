/*
 * Plays one whole match on two devices, with a person on each and two bots, and checks that both
 * devices hold the same game. PlayUntil hands a device's controller to a callback, which reads the
 * neutral variables to decide whether that person must answer a call, make one or play a card, and
 * returns true when it acted. State turns a game into text with three uses: part of what
 * StartRules is given for comparing devices, the key ActOnce gets for the current position, and
 * the comparison at the end. The reading helpers come from the rules tests through the static
 * using.
 */
using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.TrickBluff;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Cards.TrickBluff.TrickBluffRulesTests;

namespace Tavlora.Games.Tests.App.Games.Cards.TrickBluff;

/// <summary>The bluff game between two devices and two bots over the relay on loopback, to the end, the devices alike after every frame.</summary>
public sealed class TrickBluffOverRelayTests
{
    [Fact]
    public void Two_people_on_opposite_sides_and_two_bots_play_to_twelve_and_every_device_holds_the_same_game_after_every_frame()
    {
        // The action history is joined to the state, so two devices that reached an equal position
        // by different actions still give different texts.
        using var match = RelayMatch.StartRules(TrickBluffGame.Definition, ["Ana", "Bo"], ["Ana", "Bo"], ["bot1", "bot2"],
            c => string.Join("\n", State(c)) + "\n" + c.rpcHandler!.GetGameStateHistoryText());
        // A person acts once on each match it sees: an answer's tap sends two actions, of which only the first moves the match.
        var once = new ActOnce();
        var (plays, calls, answers) = (new int[2], new int[2], new int[2]);
        match.PlayUntil(() => match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning), (device, c) =>
        {
            var me = match.Devices[device].Player.id!;
            // Only a stored false stops here; a null goes on to the phase checks.
            if (Neutral(c, TrickBluffGame.kRunning) is false)
                return false;
            var side = c.GetPlayer(me)!.GetValue<int>(TrickBluffGame.kSide);
            var phase = (string?)Neutral(c, TrickBluffGame.kPhase);
            if (phase == TrickBluffGame.kCall && Int(c, TrickBluffGame.kAnswering) == side)
            {
                // Answered through the popup's own buttons: Ana accepts, Bo raises while he may, else runs.
                if (!once.Take(device, c, me, string.Join("\n", State(c))))
                    return false;
                answers[device]++;
                // The proposed worth climbs 3, 6, 9, 12: with 9 proposed Bo still raises, with 12
                // no raise is left and he runs.
                var option = device == 0 ? TrickBluffGame.kAccept : Int(c, TrickBluffGame.kProposed) < 12 ? TrickBluffGame.kRaise : TrickBluffGame.kRun;
                Option(c, option, me).OnClicked();
                return true;
            }
            // Take comes last in the condition, so a position is not used up while it is someone
            // else's turn.
            if (phase != TrickBluffGame.kPlay || (string?)Neutral(c, TrickBluffGame.kCurrent) != me || !once.Take(device, c, me, string.Join("\n", State(c))))
                return false;
            // Ana calls on her first turn of a hand when her side may.
            if (device == 0 && Int(c, TrickBluffGame.kRaiser) != side && Int(c, TrickBluffGame.kValue) < 12 && Pool(c, TrickBluffGame.kHand, me).Count == TrickBluffGame.HandSize)
            {
                // A full hand means she has played no card in this hand yet. Once her call is
                // accepted her side is the raiser, so the next visit falls through to playing a
                // card.
                calls[device]++;
                c.rpcHandler!.SendPlayerAction(TrickBluffGame.kCallButton + "#" + ClickableWidget.kOnClick, new PresenterRpcData(me, TrickBluffGame.kCallButton));
                return true;
            }
            plays[device]++;
            c.rpcHandler!.SendPlayerAction(TrickBluffGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(me, new PieceRpcInfo(Pool(c, TrickBluffGame.kHand, me)[0])));
            return true;
        }, "the match's end on both devices", TimeSpan.FromMinutes(5));

        // Without these floors the match could end with the people hardly acting, and equal
        // devices would then prove little.
        Assert.True(plays.All(p => p >= 3) && calls[0] >= 1, "plays " + string.Join(", ", plays) + ", calls " + calls[0]);
        Assert.True(answers.Sum() >= 1, "a person answered a call");
        Assert.Equal(match.On(0, c => State(c)), match.On(1, c => State(c)));
        Assert.True(match.On(0, c => Math.Max(Int(c, TrickBluffGame.kScoreA), Int(c, TrickBluffGame.kScoreB))) >= TrickBluffGame.Target);
        // Partners sit apart: the four seats alternate the sides.
        Assert.Equal([1, 2, 1, 2], match.On(0, c => c.playerDatas.OrderBy(p => p.GetValue<int>(TrickBluffGame.kSeat)).Select(p => p.GetValue<int>(TrickBluffGame.kSide)).ToList()));
        // A frame counts when both devices left a digest under the same frame and key; the floor
        // of 20 keeps the test from passing with next to nothing compared.
        var compared = match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Count(g => g.Count() == 2);
        Assert.True(compared >= 20, "digests compared on " + compared + " frames");
    }

    /// <summary>
    /// The block has a button for each player, told apart by the player id in its creation history,
    /// so the tap comes from the right person's popup.
    /// </summary>
    private static ButtonWidget Option(GameController c, string block, string player) =>
        c.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<ButtonWidget>()
            .First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);

    /// <summary>What decides the match, as text: the variables, the hands, the trick, the turned card and the played cards.</summary>
    internal static List<string> State(GameController device)
    {
        // A variable missing from this list can differ between devices without State showing it.
        // The invariant culture keeps the text free of the machine's settings, and a null value
        // gives just "name=".
        var lines = new List<string>();
        foreach (var name in new[] { TrickBluffGame.kPhase, TrickBluffGame.kCurrent, TrickBluffGame.kValue, TrickBluffGame.kProposed, TrickBluffGame.kRaiser,
            TrickBluffGame.kAnswering, TrickBluffGame.kChallenger, TrickBluffGame.kScoreA, TrickBluffGame.kScoreB, TrickBluffGame.kTricksA, TrickBluffGame.kTricksB,
            TrickBluffGame.kTrumpRank, TrickBluffGame.kHands, TrickBluffGame.kWinner })
            lines.Add(name + "=" + Convert.ToString(Neutral(device, name), CultureInfo.InvariantCulture));
        foreach (var player in device.playerDatas)
        {
            // Ids are written in pool order, so the same cards in another order count as a
            // difference.
            lines.Add("hand " + player.id + ": " + string.Join(" ", Pool(device, TrickBluffGame.kHand, player.id!).Select(p => p.uniqueId)));
            lines.Add("played " + player.id + ": " + string.Join(" ", Pool(device, TrickBluffGame.kPlayed, player.id!).Select(p => p.uniqueId)));
        }
        lines.Add("trick: " + string.Join(" ", Pool(device, TrickBluffGame.kTrickPool).Select(p => p.uniqueId)));
        lines.Add("turned: " + string.Join(" ", Pool(device, TrickBluffGame.kTurned).Select(p => p.uniqueId)));
        return lines;
    }
}
