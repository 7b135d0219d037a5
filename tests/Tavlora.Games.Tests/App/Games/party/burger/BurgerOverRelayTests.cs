using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Burger;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.Burger.BurgerFixture;

namespace Tavlora.Games.Tests.App.Games.Party.Burger;

/// <summary>
/// The burger game between two devices and a bot over the relay on loopback, to the end, stickers applied from the
/// drawers and picked in the popups, the devices alike after every frame.
/// </summary>
public sealed class BurgerOverRelayTests
{
    [Fact]
    public void Two_people_and_a_bot_stack_and_serve_eight_rounds_and_every_device_holds_the_same_game_after_every_frame()
    {
        using var match = RelayMatch.StartRules(Registered, ["Ana", "Bo"], ["Ana", "Bo"], ["bot"], State, tv: true);
        var ids = new[] { match.Devices[0].Player.id!, match.Devices[1].Player.id! };
        var acted = new[] { 0, 0 };
        // A person acts once on each match it sees, and once its last action came back: acting on every delivered action
        // (a bot's, a clock's, its own tap's second) or on a match another's move changed while its own was on its way
        // would act twice on one match and fill the room with refused copies.
        var once = new ActOnce();
        var stickers = new[] { 0, 0 };
        match.PlayUntil(() => match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning), (device, c) =>
        {
            var me = ids[device];
            if (Text(c, BurgerGame.kRunning) != "True" || !once.May(device, c, me, State(c)))
                return false;
            // An offer is picked off turn too: Ana takes the first option, Bo the last.
            if (Strings(c, me, BurgerGame.kOffer).Count == 3)
            {
                once.Acted(device, c, me, State(c));
                var popup = Views<ChangeStickerPopup>(c, BurgerGame.kSwapPopup).First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == me);
                popup.stickerOptions[device == 0 ? 0 : 2].OnClicked();
                stickers[device]++;
                return true;
            }
            if (Text(c, BurgerGame.kCurrent) != me)
                return false;
            once.Acted(device, c, me, State(c));
            acted[device]++;
            // Each keeps to a stack, the other one while the pet blocks it.
            var own = Int(c, me, BurgerGame.kBlocked) == device + 1 ? 1 - device : device;
            var stack = own == 0 ? BurgerGame.kStack1 : BurgerGame.kStack2;
            if (Text(c, BurgerGame.kPhase) == BurgerGame.kPlace)
            {
                Own(c, own == 0 ? BurgerGame.kPut1 : BurgerGame.kPut2, me).OnClicked();
                return true;
            }
            // Ana serves her first stack at three, Bo his second at four; each takes the market's first or last card.
            if (Pool(c, stack, me).Count >= 3 + device && Strings(c, me, BurgerGame.kSticker).FirstOrDefault() is null or "" && Strings(c, me, BurgerGame.kStickers).Count > 0)
            {
                // The drawer's last sticker shown goes on the serving.
                var drawer = Views<StickerInventory>(c, BurgerGame.kInventory).First(d => d.OwnerId == me);
                drawer.stickerQueue.Last(b => b.currentSticker.Length > 0).OnClicked();
                stickers[device]++;
                return true;
            }
            if (Pool(c, stack, me).Count >= 3 + device)
            {
                Own(c, own == 0 ? BurgerGame.kServe1 : BurgerGame.kServe2, me).OnClicked();
                return true;
            }
            var market = Pool(c, BurgerGame.kMarket);
            c.rpcHandler!.SendPlayerAction(BurgerGame.kCard + "#" + BasePoolActionWidget.kPoolAction,
                new PieceRpcData(me, new PieceRpcInfo(device == 0 ? market[0] : market[^1])));
            return true;
        }, "the match's end on both devices", TimeSpan.FromMinutes(5));

        Assert.True(acted.All(a => a >= 8), "each person played every turn: " + string.Join(", ", acted));
        Assert.True(stickers.All(s => s >= 2), "each person applied and picked stickers: " + string.Join(", ", stickers));
        Assert.Equal(match.On(0, State), match.On(1, State));
        Assert.True(match.On(0, c => ids.Sum(p => Int(c, p, BurgerGame.kServed) + Int(c, p, BurgerGame.kLost))) >= 3, "stacks were served");
        var compared = match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Count(g => g.Count() == 2);
        Assert.True(compared > 100, "digests compared on " + compared + " frames");
        Assert.All(match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Where(g => g.Count() == 2), g => Assert.Single(g.Select(d => d.Digest).Distinct()));
    }

    private static ButtonWidget Own(Tavlora.Core.GameBox.Runtime.GameController c, string block, string player) =>
        Views<ButtonWidget>(c, block).First(b => b.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);
}
