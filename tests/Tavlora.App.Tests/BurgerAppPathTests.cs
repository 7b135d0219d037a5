using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Burger;

namespace Tavlora.App.Tests;

/// <summary>
/// The shipped burger game from the catalogue: boot, the record picked into a room, a bot, the sticker drawer showing
/// the dealt stickers and one applied from it, a commit on the table, the results on phone and TV.
/// </summary>
[Collection(AppStartCollection.Name)]
public sealed class BurgerAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_burger_from_the_catalogue_serves_a_stack_against_a_bot_and_the_results_end_the_match_on_phone_and_tv()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null, tv: true);
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == BurgerGame.Id)), "burger is in the visible catalogue");

        shell.PlayCatalogueGameWithBots(device, BurgerGame.Id);

        var me = device.PlayerId;
        var (players, bots) = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            return (controller.playerDatas.Count, controller.playerDatas.Count(p => p.isBot));
        });
        Assert.True(players >= 2 && bots >= 1, players + " players, " + bots + " bots");

        // The person stacks the market's first card on the first stack and serves it at three, as the taps send.
        var commits = (Phone: false, Tv: false);
        var results = (Phone: false, Tv: false);
        // The person acts once on each match it sees, and once its last action came back: acting on every delivered
        // action (a bot's, its own tap's second) or on a match the bot's move changed while its own was on its way would
        // act twice on one match and fill the room with refused copies.
        string? seen = null;
        var own = 0;
        var drawerShown = false;
        var applied = "";
        var stuck = false;
        List<string>? names = null;
        List<string>? avatars = null;
        shell.StepUntil(() => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            foreach (var shown in AnimationsUtils.Presenters(controller)?.Values.Where(a => !a.isDestroyed) ?? [])
            {
                var main = shown.display?.displayData.mainDisplay == true;
                if (shown is RUV_PileCommit { playerId: var owner } && owner == me)
                    commits = main ? (true, commits.Tv) : (commits.Phone, true);
                if (shown is RUV_ResultsAnimation board)
                {
                    results = main ? (true, results.Tv) : (results.Phone, true);
                    (names, avatars) = (board.names, board.avatars);
                }
            }
            if (applied.Length > 0 && controller.GetPlayer(me)!.GetValue(BurgerGame.kSticker) as string == applied)
                stuck = true;
            if (!controller.GameRunning)
                return true;
            var data = controller.gameGraphs!.scopeEngine!.dataRepoBlock!;
            if (Text(data.GetDataFieldValue(DataRepoScope.Neutral, BurgerGame.kCurrent, null)) != me || controller.turingMachine?.IsOnlyWaitingRPCs != true
                || seen == Seen(controller, me) || Own(controller, me) < own)
                return false;
            seen = Seen(controller, me);
            own = Own(controller, me) + 1;
            var stack = Pool(controller, BurgerGame.kStack1, me);
            var drawer = controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == BurgerGame.kInventory).GetAllPresenters()
                .OfType<StickerInventory>().First(d => d.OwnerId == me);
            var held = controller.GetPlayer(me)!.GetValue(BurgerGame.kStickers) is System.Collections.IEnumerable list ? list.Cast<object?>().Select(o => o as string ?? "").ToList() : [];
            drawerShown |= held.Count > 0 && drawer.currentStickerIds.SequenceEqual(held) && drawer.stickerQueue.First().currentSticker == held[0];
            // Before the first serving, the drawer's first sticker goes on it.
            if (applied.Length == 0 && drawerShown && stack.Count >= BurgerGame.MinServe && Text(data.GetDataFieldValue(DataRepoScope.Neutral, BurgerGame.kPhase, null)) == BurgerGame.kTake)
            {
                applied = drawer.stickerQueue.First().currentSticker;
                drawer.stickerQueue.First().OnClicked();
                return false;
            }
            // While the pet blocks the first stack, the card goes on the second and nothing is served.
            var blocked = DataUtils.ToInt(controller.GetPlayer(me)!.GetValue(BurgerGame.kBlocked)) == 1;
            if (Text(data.GetDataFieldValue(DataRepoScope.Neutral, BurgerGame.kPhase, null)) == BurgerGame.kPlace)
                Button(controller, blocked ? BurgerGame.kPut2 : BurgerGame.kPut1, me).OnClicked();
            else if (stack.Count >= BurgerGame.MinServe && !blocked)
                Button(controller, BurgerGame.kServe1, me).OnClicked();
            else
                controller.rpcHandler!.SendPlayerAction(BurgerGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(me, new PieceRpcInfo(Pool(controller, BurgerGame.kMarket)[0])));
            return false;
        }), "the match's end", 300);

        Assert.True(drawerShown, "the drawer showed the dealt stickers");
        Assert.True(stuck, "the drawer's sticker " + applied + " went on the next commit");
        Assert.True(commits.Phone && commits.Tv, "the person's commit played on the phone and the TV: " + commits);
        Assert.True(results.Phone && results.Tv, "the results played on the phone and the TV: " + results);
        // The results name the players and carry their avatars.
        var (nickname, avatar) = device.On(() => (AppRoom.Instance.gameController!.GetPlayer(me)!.nickname, AppRoom.Instance.gameController!.GetPlayer(me)!.avatarImageName));
        Assert.Equal(players, names!.Count);
        var at = names.IndexOf(nickname!);
        Assert.True(at >= 0, "the person is named: " + string.Join(", ", names));
        Assert.False(string.IsNullOrEmpty(avatar));
        Assert.Equal(avatar, avatars![at]);
        Assert.Equal(BurgerGame.Rounds, device.On(() => DataUtils.ToInt(AppRoom.Instance.gameController!.data!.GetValue(BurgerGame.kRound))));
    }

    // What the person's moves change: the round, whose turn and its phase, the person's stacks, hand and sticker, the market.
    private static string Seen(Tavlora.Core.GameBox.Runtime.GameController controller, string me)
    {
        var data = controller.gameGraphs!.scopeEngine!.dataRepoBlock!;
        var player = controller.GetPlayer(me)!;
        var stickers = player.GetValue(BurgerGame.kStickers) is System.Collections.IEnumerable list ? string.Join(" ", list.Cast<object?>()) : "";
        return string.Join("\n",
            string.Join(" ", new[] { BurgerGame.kRound, BurgerGame.kCurrent, BurgerGame.kPhase }.Select(n => Text(data.GetDataFieldValue(DataRepoScope.Neutral, n, null)))),
            string.Join(" | ", new[] { BurgerGame.kHold, BurgerGame.kStack1, BurgerGame.kStack2 }.Select(p => string.Join(" ", Pool(controller, p, me).Select(c => c.uniqueId)))),
            string.Join(" ", Pool(controller, BurgerGame.kMarket).Select(c => c.uniqueId)),
            Text(player.GetValue(BurgerGame.kSticker)) + " | " + stickers);
    }

    // The person's actions the device has applied, refused ones included.
    private static int Own(Tavlora.Core.GameBox.Runtime.GameController controller, string me) =>
        controller.rpcHandler!.GetHistory().Count(a => a?.data?.playerId == me);

    private static string? Text(object? value) => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture);

    private static List<PieceController> Pool(Tavlora.Core.GameBox.Runtime.GameController controller, string pool, string owner = PoolBlock.kNeutralOwner) =>
        [.. controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool).GetPool(owner)!.GetPieces()];

    private static ButtonWidget Button(Tavlora.Core.GameBox.Runtime.GameController controller, string block, string player) =>
        controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == block).GetAllPresenters()
            .OfType<ButtonWidget>().First(b => b.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);
}
