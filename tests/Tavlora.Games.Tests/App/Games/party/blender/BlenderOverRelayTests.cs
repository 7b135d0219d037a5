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
        var seen = new[] { -1, -1 };
        var durians = 0;
        match.PlayUntil(() => match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning), (device, c) =>
        {
            var me = ids[device];
            if (Text(c, BlenderGame.kCurrent) != me || Text(c, BlenderGame.kRunning) != "True" || seen[device] == c.rpcHandler!.RpcCount)
                return false;
            seen[device] = c.rpcHandler.RpcCount;
            acted[device]++;
            var phase = Text(c, BlenderGame.kPhase);
            // Hit by a durian: the first blender; with a token in hand: Ana's first blender, Bo's second.
            if (phase == BlenderGame.kDurianPhase)
            {
                Own<ButtonWidget>(c, BlenderGame.kEmpty1, me).OnClicked();
                return true;
            }
            if (phase == BlenderGame.kPlace)
            {
                Own<ButtonWidget>(c, device == 0 ? BlenderGame.kPut1 : BlenderGame.kPut2, me).OnClicked();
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
            // Ana takes the market's first token, durians included; Bo its last that is no durian.
            var market = Pool(c, BlenderGame.kMarket);
            var pick = device == 0 ? market[0] : market.LastOrDefault(p => Fruit(p) != BlenderFaces.kDurian) ?? market[^1];
            if (Fruit(pick) == BlenderFaces.kDurian)
                durians++;
            c.rpcHandler.SendPlayerAction(BlenderGame.kToken + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(me, new PieceRpcInfo(pick)));
            return true;
        }, "the match's end on both devices", TimeSpan.FromMinutes(5));

        Assert.True(acted.All(a => a >= 5), "each person played: " + string.Join(", ", acted));
        Assert.Equal(match.On(0, State), match.On(1, State));
        Assert.True(match.On(0, c => ids.Sum(p => Int(c, p, BlenderGame.kBlends))) >= 1, "juices were blended");
        var compared = match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Count(g => g.Count() == 2);
        Assert.True(compared > 100, "digests compared on " + compared + " frames");
        Assert.All(match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Where(g => g.Count() == 2), g => Assert.Single(g.Select(d => d.Digest).Distinct()));
    }

    private static bool Blendable(Tavlora.Core.GameBox.Runtime.GameController c, string player, string pool)
    {
        var have = Pool(c, pool, player).Select(Fruit).ToList();
        return Pool(c, BlenderGame.kMenu).Select(p => (string)p.GetCustomValue(BlenderGame.kRecipe)!)
            .Any(r => r.Split(',').GroupBy(f => f).All(g => have.Count(h => h == g.Key) >= g.Count()));
    }
}
