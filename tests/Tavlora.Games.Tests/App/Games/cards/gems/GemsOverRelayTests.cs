/*
 * Runs one match on two devices joined by a relay, with a scripted choice for each person and a
 * bot as the third player. PlayUntil calls the script with a device and its controller; the script
 * maps the current phase to one action and sends it through that device's rpcHandler. The two
 * people follow different habits, so that more of the rules are reached. At the end the states of
 * both devices, their badges and their mine index are compared, and the digests gathered on the
 * way are counted.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Cards.Gems;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Cards.Gems.GemsRules;

namespace Tavlora.Games.Tests.App.Games.Cards.Gems;

/// <summary>The gem-mining game between two devices and a bot over the relay on loopback, to the end, the devices alike after every frame.</summary>
public sealed class GemsOverRelayTests
{
    [Fact]
    public void Two_people_and_a_bot_mine_to_the_end_and_every_device_holds_the_same_game_after_every_frame()
    {
        // The text made here describes a device's whole match: the variables and pools from State,
        // followed by the state history.
        using var match = RelayMatch.StartRules(GemsGame.Definition, ["Ana", "Bo"], ["Ana", "Bo"], ["bot"],
            c => string.Join("\n", State(c)) + "\n" + c.rpcHandler!.GetGameStateHistoryText());
        // The banners and card animations hold the flow in game time: every device runs four times as fast.
        foreach (var device in match.Devices)
            device.Device.Run(() => device.Device.Loop.Time.TimeScale = 4f);
        var sent = new HashSet<(int Device, string State)>();
        var moves = new int[2];
        var robs = 0;
        match.PlayUntil(() => match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning), (device, c) =>
        {
            var me = match.Devices[device].Player.id!;
            var (phase, current, target) = (Text(c, GemsGame.kPhase), Text(c, GemsGame.kCurrent), Text(c, GemsGame.kTarget));
            // One action per state the person sees: the state names the turn, the mine and the pools that change.
            var seen = string.Join("|", phase, current, target, Pool(c, GemsGame.kMine).Count, Pool(c, GemsGame.kCollection, me).Count, Pool(c, GemsGame.kStash, me).Count);
            // Add returns false for a state this device has already answered, so an action still
            // on its way is not sent twice. The next one goes out once the phase, a player or a
            // pool count has changed.
            if (!sent.Add((device, seen)))
                return false;
            var collection = GemsRules.Gems(c, GemsGame.kCollection, me);
            // The gem value worth most as a group, count times value: three gems of 2 make 6 and
            // lose to a single 7. An empty collection gives 0, so the result is of use only in the
            // store phase.
            var best = collection.GroupBy(v => v).OrderByDescending(g => g.Count() * g.Key).Select(g => g.Key).FirstOrDefault();
            (string Action, GameRpcData Data)? act = null;
            if (phase == GemsGame.kPhaseTurn && current == me)
            {
                // Ana stores as soon as she holds a pair, Bo only a triple.
                var store = collection.GroupBy(v => v).Any(g => g.Count() >= (device == 0 ? 2 : 3));
                var button = store ? GemsGame.kStoreButton : GemsGame.kMineButton;
                act = (button + "#OnClick", new PresenterRpcData(me, button));
            }
            else if (phase == GemsGame.kPhaseChoose && current == me)
            {
                // Ana takes the first card offered and Bo the second; the remainder brings Bo back
                // to the first when only one is offered.
                var pool = Pool(c, GemsGame.kChoice, me);
                act = (GemsGame.kChoicePopup + "#" + Quartz_MayIHelpPopup.kSendPiece, new PieceRpcData(me, new PieceRpcInfo(pool[device % pool.Count])));
            }
            else if (phase == GemsGame.kPhaseLast && current == me)
            {
                act = (GemsGame.kOneCardPopup + "#" + Quartz_MayIHelpPopupOneCardLeft.kSendToCollection, new PieceRpcData(me, default));
            }
            else if (phase == GemsGame.kPhaseStore && current == me)
            {
                act = (GemsGame.kCollectionPopup + "#" + PopupWidgetPresenter.kOnClick, new ValueAndLabelRpcData(me, null, best, null));
            }
            else if (phase == GemsGame.kPhaseRob && current == me)
            {
                // Whom to rob: Ana the first player with gems, Bo the last.
                var targets = c.playerDatas.Select(p => p.id!).Where(p => p != me && Pool(c, GemsGame.kCollection, p).Count > 0).ToList();
                act = (GemsGame.RobAction, new PresenterWithLastIdRpcData(me, GemsGame.kRobButton, device == 0 ? targets[0] : targets[^1]));
                robs++;
            }
            else if ((phase == GemsGame.kPhaseSteal && current == me) || (phase == GemsGame.kPhaseCounter && target == me))
            {
                // The loser depends on the phase: the thief takes from the target, and in a
                // counter the target takes from the thief. The value asked for is the one the
                // loser holds most of, whatever its worth.
                var from = phase == GemsGame.kPhaseSteal ? target : Text(c, GemsGame.kStealer);
                var value = GemsRules.Gems(c, GemsGame.kCollection, from).GroupBy(v => v).OrderByDescending(g => g.Count()).Select(g => g.Key).First();
                act = (GemsGame.kStealPopup + "#" + QuartzStealPopup.kTakeCollumn, new IntValueRpcData(me, default, value, 0));
            }
            // No branch matched, so this person has nothing to decide in the present phase.
            if (act is not { } a)
                return false;
            c.rpcHandler!.SendPlayerAction(a.Action, a.Data);
            moves[device]++;
            return true;
        }, "the match's end on both devices", TimeSpan.FromMinutes(5));

        Assert.True(moves.All(m => m >= 10), "each person acted: " + string.Join(", ", moves) + ", choosing whom to rob " + robs + " times");
        Assert.Equal(match.On(0, c => State(c)), match.On(1, c => State(c)));
        Assert.Empty(match.On(0, c => Pool(c, GemsGame.kMine)));
        // Each device's badges counted every player's collection as its pool ended, and its mine shows the same index.
        for (var device = 0; device < 2; device++)
        {
            // Distinct merges presenters that show the same thing, so one that lags behind leaves
            // an extra line and fails the comparison. A collection of 2, 2, 5 is expected as the
            // counts 0,2,0,0,1,0,0,0 for values 1 to 8.
            var (badges, expected, mines) = match.On(device, c => (
                c.gameGraphs!.scopeEngine!.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.VisualBlock>().Single(b => b.title == GemsGame.kBadge).GetAllPresenters()
                    .OfType<QuartzCollectionDisplay>().Select(b => b.playerId + " " + string.Join(",", b.icons.Select(i => i.Amount))).Distinct().Order(StringComparer.Ordinal).ToList(),
                c.playerDatas.Select(p => p.id + " " + string.Join(",", Enumerable.Range(1, 8).Select(v => GemsRules.Gems(c, GemsGame.kCollection, p.id!).Count(g => g == v))))
                    .Order(StringComparer.Ordinal).ToList(),
                c.gameGraphs!.scopeEngine!.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.VisualBlock>().Single(b => b.title == GemsGame.kMineUranium).GetAllPresenters()
                    .OfType<QuartzMineUranium>().Select(m => m.MineUraniumIndex).Distinct().ToList()));
            Assert.Equal(expected, badges);
            Assert.Equal([match.On(device, c => Int(c, GemsGame.kMineIndex))], mines);
        }
        // Counts the frame and key pairs for which exactly two digests were gathered. Without this
        // check a match in which hardly anything was compared would pass as well.
        var compared = match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Count(g => g.Count() == 2);
        Assert.True(compared > 100, "digests compared on " + compared + " frames");
    }
}
