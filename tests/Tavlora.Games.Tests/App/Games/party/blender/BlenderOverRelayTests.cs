using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Blender;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.Blender.BlenderFixture;

namespace Tavlora.Games.Tests.App.Games.Party.Blender;

/// <summary>The blender game between two devices and a bot over the relay on loopback, to the end, the devices alike after every frame.</summary>
public sealed class BlenderOverRelayTests
{
    [Fact]
    public void Two_people_and_a_bot_take_blend_and_throw_durians_to_the_end_and_every_device_holds_the_same_game_after_every_frame()
    {
        using var match = RelayMatch.StartRules(Registered, ["Ana", "Bo"], ["Ana", "Bo"], ["bot"], State, tv: true);
        var ids = new[] { match.Devices[0].Player.id!, match.Devices[1].Player.id! };
        var acted = new[] { 0, 0 };
        // A person acts once on each match it sees, and once its last action came back: acting on every delivered action
        // (a bot's, a clock's, its own tap's second) or on a match another's move changed while its own was on its way
        // would act twice on one match and fill the room with refused copies.
        var once = new ActOnce();
        var durians = 0;
        try
        {
        match.PlayUntil(() => match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning), (device, c) =>
        {
            var me = ids[device];
            // The person acts once the rules wait for actions again (after the screens of the last one).
            if (Text(c, BlenderGame.kCurrent) != me || Text(c, BlenderGame.kRunning) != "True" || !once.May(device, c, me, State(c))
                || c.turingMachine?.IsOnlyWaitingRPCs != true)
                return false;
            once.Acted(device, c, me, State(c));
            acted[device]++;
            var phase = Text(c, BlenderGame.kPhase);
            // Hit by a durian: the first blender. A token in hand goes where the recipes want it most.
            if (phase == BlenderGame.kDurianPhase)
            {
                Own<ButtonWidget>(c, BlenderGame.kEmpty1, me).OnClicked();
                return true;
            }
            if (phase == BlenderGame.kPlace)
            {
                var held = Fruit(Pool(c, BlenderGame.kHold, me).Single());
                var second = Missing(c, me, BlenderGame.kBlender2, held) > Missing(c, me, BlenderGame.kBlender1, held);
                Own<ButtonWidget>(c, second ? BlenderGame.kPut2 : BlenderGame.kPut1, me).OnClicked();
                return true;
            }
            foreach (var (pool, button) in new[] { (BlenderGame.kBlender1, BlenderGame.kBlend1), (BlenderGame.kBlender2, BlenderGame.kBlend2) })
            {
                if (Blendable(c, me, pool))
                {
                    Own<ButtonWidget>(c, button, me).OnClicked();
                    return true;
                }
            }
            // Ana throws the first durian she sees; both take the fruit the recipes want most.
            var market = Pool(c, BlenderGame.kMarket);
            var pick = device == 0 && durians == 0 ? market.FirstOrDefault(p => Fruit(p) == BlenderFaces.kDurian) : null;
            if (pick != null)
                durians++;
            pick ??= market.Where(p => Fruit(p) != BlenderFaces.kDurian)
                .OrderByDescending(p => Math.Max(Missing(c, me, BlenderGame.kBlender1, Fruit(p)), Missing(c, me, BlenderGame.kBlender2, Fruit(p)))).FirstOrDefault() ?? market[0];
            c.rpcHandler!.SendPlayerAction(BlenderGame.kToken + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(me, new PieceRpcInfo(pick)));
            return true;
        }, "the match's end on both devices", TimeSpan.FromMinutes(5));
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(match.On(0, State) + "\nacted " + string.Join(", ", acted) + " open " + string.Join(";", Enumerable.Range(0, 2).Select(d => match.On(d, c =>
                string.Join(",", c.turnListener?.GetPlayersForAction(BlenderGame.kEmpty1 + "#" + ClickableWidget.kOnClick) ?? []) + " waiting " + c.turingMachine?.IsOnlyWaitingRPCs
                + " popups " + string.Join(",", Views<DezezUzaDurianPopUp>(c, BlenderGame.kDurianPopup).Select(v => v.creationHistory.GetLastOf(CreationRule.OnePerPlayer) + ":" + v.IsVisible))
                + " screens " + string.Join(",", (AnimationsUtils.Presenters(c)?.Values.ToList() ?? []).Select(a => a.GetType().Name + ":" + a.display?.displayData.mainDisplay + ":" + a.isSetup + ":" + a.isCleanedUp + ":" + a.isDestroyed + ":" + a.IsActive + ":" + a.mainAnimator?.Current?.Name + "@" + a.mainAnimator?.Time))))), e);
        }

        Assert.True(acted.All(a => a >= 5), "each person played: " + string.Join(", ", acted));
        Assert.Equal(match.On(0, State), match.On(1, State));
        Assert.True(match.On(0, c => ids.Sum(p => Int(c, p, BlenderGame.kBlends))) >= 1, "juices were blended");
        var compared = match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Count(g => g.Count() == 2);
        Assert.True(compared > 100, "digests compared on " + compared + " frames");
        Assert.All(match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Where(g => g.Count() == 2), g => Assert.Single(g.Select(d => d.Digest).Distinct()));
    }

    private static int Missing(Tavlora.Core.GameBox.Runtime.GameController c, string player, string pool, string fruit)
    {
        var have = Pool(c, pool, player).Count(p => Fruit(p) == fruit);
        return Pool(c, BlenderGame.kMenu).Sum(p => Math.Max(0, ((string)p.GetCustomValue(BlenderGame.kRecipe)!).Split(',').Count(f => f == fruit) - have));
    }

    private static bool Blendable(Tavlora.Core.GameBox.Runtime.GameController c, string player, string pool)
    {
        var have = Pool(c, pool, player).Select(Fruit).ToList();
        return Pool(c, BlenderGame.kMenu).Select(p => (string)p.GetCustomValue(BlenderGame.kRecipe)!)
            .Any(r => r.Split(',').GroupBy(f => f).All(g => have.Count(h => h == g.Key) >= g.Count()));
    }
}
