/*
 * Drives the five-dice game on a simulated device, from the booted catalogue to the first landed
 * roll. One test starts the shell, adds a person's device and starts the game with bots, then
 * checks the players, score sheets, dice and turn. It then clicks the person's own roll button and
 * steps the shell until the roll is counted and each die has a face. The order matters: the click
 * needs the turn to be the person's, and the views are compared only once the faces are in. State
 * is read inside `device.On`, with the match's controller activated wherever its blocks are
 * reached.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Games.App.Games.Dice.FiveDice;

namespace Tavlora.App.Tests;

/// <summary>The shipped five-dice game from the catalogue: boot, the record picked into a room (a bot takes the free seat), the sheets dealt, the first roll thrown in the tray.</summary>
[Collection(AppStartCollection.Name)]
public sealed class FiveDiceAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_the_five_dice_game_from_the_catalogue_deals_the_sheet_and_rolls_with_the_button()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null);
        // Checked before the name is read, because `First` on the next line would throw on a
        // missing game instead of giving this message.
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == FiveDiceGame.Id)), "the five-dice game is in the visible catalogue");
        Assert.Equal("Five Dice", device.On(() => AppGames.VisibleGames.First(g => g.id == FiveDiceGame.Id).nickName.value));

        shell.PlayCatalogueGameWithBots(device, FiveDiceGame.Id);

        var me = device.PlayerId;
        var (players, bots, sheets, current, dice) = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            // The activation lasts until this delegate returns, so each later delegate that
            // reaches the blocks activates the controller again.
            using var _ = controller.Activate();
            var scope = controller.gameGraphs!.scopeEngine!;
            var pools = scope.GetBlocksOfType<ListPoolBlock>();
            // Adds up the pieces in one player's own pools of the upper and lower sheet; the two
            // together must come to 13. `Single` throws if a block title is missing or used twice.
            int Sheet(string id) => pools.Single(b => b.title == FiveDiceGame.kUpperSheet).GetPool(id)!.GetPieces().Count
                + pools.Single(b => b.title == FiveDiceGame.kLowerSheet).GetPool(id)!.GetPieces().Count;
            return (controller.playerDatas.Count, controller.playerDatas.Count(p => p.isBot), controller.playerDatas.Select(p => Sheet(p.id!)).ToList(),
                (string?)scope.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, FiveDiceGame.kCurrent, null),
                pools.Single(b => b.title == FiveDiceGame.kDice).GetPool(Tavlora.Core.GameBox.Blocks.PoolBlock.kNeutralOwner)!.GetPieces().Count);
        });
        Assert.Equal(FiveDiceGame.Id, device.On(() => AppRoom.Instance.gameSetup.gameId));
        Assert.True(players == 2 && bots == 1, players + " players, " + bots + " bots");
        Assert.All(sheets, n => Assert.Equal(13, n));
        Assert.Equal(FiveDiceGame.DiceCount, dice);
        Assert.Contains(current, device.On(() => AppRoom.Instance.gameController!.playerDatas.Select(p => p.id).ToList()));
        // The roll below is made with this person's button, so the opening turn has to be theirs
        // and not the bot's.
        Assert.Equal(me, current);

        // The person's roll button rolls the five dice on the running application's table.
        device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            // The block has a button per player, so the person's is found by the player id in its
            // creation history. `OnClicked` is called directly, with no tap on the screen
            // involved.
            controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == FiveDiceGame.kRoll).GetAllPresenters()
                .OfType<Tavlora.Gameplay.App.Generic.Gameplay.Controls.ButtonWidget>().First(p => p.creationHistory.GetFirstOf(Tavlora.Core.Table.Presenters.CreationRule.OnePerPlayer) == me).OnClicked();
            return true;
        });
        shell.StepUntil(() => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            // `Convert.ToInt32` turns a null object into 0, so an unset counter just keeps the
            // wait going.
            return Convert.ToInt32(controller.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, FiveDiceGame.kRolls, null), System.Globalization.CultureInfo.InvariantCulture) == 1;
        }), "the first roll");

        // The roll frees the five dice; each is thrown in the tray of the person's table and its face comes back from the relay.
        shell.StepUntil(() => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            // A face of 0 means the die has no result yet. `All` would also hold for an empty
            // pool, which the dice count asserted earlier rules out at the start.
            return controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == FiveDiceGame.kDice)
                .GetPool(Tavlora.Core.GameBox.Blocks.PoolBlock.kNeutralOwner)!.GetPieces().All(d => Convert.ToInt32(d.GetCustomValue("face"), System.Globalization.CultureInfo.InvariantCulture) != 0);
        }), "the five dice thrown");
        var thrown = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            // Pairs each die's stored face with its view on the person's own table; the view is
            // null if that table shows none.
            return controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == FiveDiceGame.kDice)
                .GetPool(Tavlora.Core.GameBox.Blocks.PoolBlock.kNeutralOwner)!.GetPieces()
                .Select(d => (face: Convert.ToInt32(d.GetCustomValue("face"), System.Globalization.CultureInfo.InvariantCulture),
                    view: d.presenters.OfType<FiveDiceDie>().FirstOrDefault(v => v.table?.ownerId == me))).ToList();
        });
        Assert.All(thrown, t =>
        {
            // A null view fails here, which makes the `!` on the next line sound.
            Assert.IsType<FiveDiceTray>(t.view?.Pool);
            // A face alone is not enough: the die must have recorded a collision, and its view
            // must show the stored value, so a stored 4 with a view result of 2 fails.
            Assert.NotEmpty(t.view!.collisionHistory);
            Assert.Equal(t.face, t.view.result);
        });
    }
}
