using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Dice.FiveDice;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Dice.FiveDice.FiveDiceWindowTests;

namespace Tavlora.Games.Tests.App.Games.Dice.FiveDice;

/// <summary>The five-dice game between two devices and a bot over the relay on loopback, to the end, the devices alike after every frame (the dice thrown in a tray where the roller's own table is shown).</summary>
public sealed class FiveDiceOverRelayTests
{
    [Fact]
    public void Two_people_and_a_bot_roll_hold_and_write_to_the_end_and_every_device_holds_the_same_game_after_every_frame()
    {
        using var match = RelayMatch.StartRules(FiveDiceGame.Definition, ["Ana", "Bo"], ["Ana", "Bo"], ["bot"],
            c => string.Join("\n", State(c)) + "\n" + c.rpcHandler!.GetGameStateHistoryText());
        var once = new ActOnce();
        var holds = 0;
        var throws = 0;
        match.PlayUntil(() => match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning), (device, c) =>
        {
            var me = match.Devices[device].Player.id!;
            // A roll under way: the dice it freed are thrown in the tray of the roller's own table and land one by one.
            // A device that shows no table of its person's own sends the faces its tray would.
            if (DataUtils.ToInt(Neutral(c, FiveDiceGame.kRolls)) > 0 && Pool(c, FiveDiceGame.kDice) is var freed
                && freed.Where(d => DataUtils.ToInt(d.GetCustomValue("face")) == 0).ToList() is { Count: > 0 } unthrown)
            {
                if ((string?)Neutral(c, FiveDiceGame.kCurrent) != me || freed.Any(d => d.presenters.OfType<FiveDiceDie>().Any(v => v.table?.ownerId == me))
                    || !once.Take(device, c, me, string.Join("\n", State(c))))
                    return false;
                foreach (var die in unthrown)
                {
                    throws++;
                    c.rpcHandler!.SendPlayerAction(FiveDiceGame.kThrow + "#" + BasePoolActionWidget.kPoolAction, new IntValueRpcData(me, new PieceRpcInfo(die), Drawn(die), 0));
                }
                return true;
            }
            if ((string?)Neutral(c, FiveDiceGame.kCurrent) != me || Neutral(c, FiveDiceGame.kRunning) is false || !once.Take(device, c, me, string.Join("\n", State(c))))
                return false;
            var rolls = DataUtils.ToInt(Neutral(c, FiveDiceGame.kRolls));
            var dice = Pool(c, FiveDiceGame.kDice);

            // A person rolls, holds the dice showing the first die's face after the first roll, rolls again and
            // writes the suggested box, as the taps on the button, the dice and the sheet do.
            if (rolls == 1 && dice.FirstOrDefault(d => d.GetCustomValue("held") is not true && Equals(d.GetCustomValue("face"), dice[0].GetCustomValue("face"))) is { } hold)
            {
                holds++;
                c.rpcHandler!.SendPlayerAction(FiveDiceGame.kDie + "#" + BasePoolActionWidget.kPoolAction, new IntValueRpcData(me, new PieceRpcInfo(hold), DataUtils.ToInt(hold.GetCustomValue("face")), 0));
                return true;
            }
            if (rolls < 2)
            {
                OwnOn<ButtonWidget>(c, FiveDiceGame.kRoll, me).OnClicked();
                return true;
            }
            var box = new FiveDiceSheetAnalysis(c, me).Suggested() ?? throw new InvalidOperationException("the sheet suggests no box after " + rolls + " rolls");
            Assert.Equal(Sheet(c, me).Where(b => b.GetCustomValue("written") is not true).Max(b => DataUtils.ToInt(b.GetCustomValue("offer"))), DataUtils.ToInt(box.GetCustomValue("offer")));
            c.rpcHandler!.SendPlayerAction(FiveDiceGame.kBox + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(me, new PieceRpcInfo(box)));
            return true;
        }, "the match's end on both devices", TimeSpan.FromMinutes(8));

        Assert.True(holds >= 13, "the people held dice " + holds + " times");
        // One person's device shows the person's own table: its rolls were thrown in its tray there.
        Assert.Contains(match.On(0, c => Pool(c, FiveDiceGame.kDice).SelectMany(d => d.presenters.OfType<FiveDiceDie>()).ToList()), v => v.collisionHistory.Count > 0);
        Assert.Equal(match.On(0, c => State(c)), match.On(1, c => State(c)));
        Assert.All(match.On(0, c => c.playerDatas.Select(p => Sheet(c, p.id!).Count(b => b.GetCustomValue("written") is true)).ToList()), n => Assert.Equal(13, n));
        var compared = match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Count(g => g.Count() == 2);
        Assert.True(compared >= 5, "digests compared on " + compared + " frames");
    }

    [Fact]
    public void The_rules_draw_the_faces_of_a_roll_alike_everywhere_and_a_throw_naming_another_face_is_refused_on_every_device()
    {
        using var match = RelayMatch.StartRules(FiveDiceGame.Definition, ["Ana", "Bo"], ["Ana", "Bo"], [], c => string.Join("\n", State(c)));
        var forged = 0;
        bool Thrown(int device) => match.On(device, c => DataUtils.ToInt(Neutral(c, FiveDiceGame.kRolls)) == 1
            && Pool(c, FiveDiceGame.kDice).All(d => DataUtils.ToInt(d.GetCustomValue("face")) != 0) && RelayMatch.AtRest(c));
        match.PlayUntil(() => forged > 0 && Thrown(0) && Thrown(1), (device, c) =>
        {
            var me = match.Devices[device].Player.id!;
            if ((string?)Neutral(c, FiveDiceGame.kCurrent) != me)
                return false;
            var rolls = DataUtils.ToInt(Neutral(c, FiveDiceGame.kRolls));
            if (rolls == 0 && forged == 0)
            {
                OwnOn<ButtonWidget>(c, FiveDiceGame.kRoll, me).OnClicked();
                return true;
            }
            var unthrown = Pool(c, FiveDiceGame.kDice).Where(d => DataUtils.ToInt(d.GetCustomValue("face")) == 0).ToList();
            if (rolls != 1 || unthrown.Count == 0)
                return false;
            // The roller's device names a face of its own for every die of the roll, each one the rules did not draw.
            foreach (var die in forged == 0 ? unthrown : [])
            {
                forged++;
                Assert.InRange(Drawn(die), 1, 6);
                c.rpcHandler!.SendPlayerAction(FiveDiceGame.kThrow + "#" + BasePoolActionWidget.kPoolAction, new IntValueRpcData(me, new PieceRpcInfo(die), Drawn(die) % 6 + 1, 0));
            }
            // A device that shows no table of its person's own throws as its tray would, with the faces drawn.
            if (unthrown.Any(d => d.presenters.OfType<FiveDiceDie>().Any(v => v.table?.ownerId == me)))
                return forged > 0;
            foreach (var die in unthrown)
                c.rpcHandler!.SendPlayerAction(FiveDiceGame.kThrow + "#" + BasePoolActionWidget.kPoolAction, new IntValueRpcData(me, new PieceRpcInfo(die), Drawn(die), 0));
            return true;
        }, "the first roll thrown on both devices", TimeSpan.FromMinutes(3));

        Assert.Equal(FiveDiceGame.DiceCount, forged);
        for (var device = 0; device < 2; device++)
            Assert.All(match.On(device, c => Pool(c, FiveDiceGame.kDice).Select(d => (DataUtils.ToInt(d.GetCustomValue("face")), Drawn(d))).ToList()), d => Assert.Equal(d.Item2, d.Item1));
        Assert.Equal(match.On(0, c => State(c)), match.On(1, c => State(c)));
    }

    private static int Drawn(PieceController die) => DataUtils.ToInt(die.GetCustomValue(nameof(FiveDiceDie.drawn)));

    private static T OwnOn<T>(GameController c, string block, string player) where T : VisualPresenter =>
        c.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
            .First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);
}
