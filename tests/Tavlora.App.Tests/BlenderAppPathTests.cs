/*
 * Plays the opening of the blender game on a booted device with at least one bot, from the
 * catalogue to the first fruit in a blender. Device.On runs each read or action for the device,
 * and Match inside it activates the room's game controller for that one call. Between them,
 * StepUntil advances the shell until the game reaches the state the next step needs. Pool, Text
 * and Views find pools, data fields and presenters by the titles of their blocks.
 */
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Party.Blender;

namespace Tavlora.App.Tests;

/// <summary>The shipped blender game from the catalogue: boot, the record picked into a room, a bot, the market on the table, the person's first take and put.</summary>
[Collection(AppStartCollection.Name)]
public sealed class BlenderAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_blender_from_the_catalogue_sees_the_market_against_a_bot_and_puts_a_taken_fruit_into_a_blender()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null);
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == BlenderGame.Id)), "blender is in the visible catalogue");

        shell.PlayCatalogueGameWithBots(device, BlenderGame.Id);

        var me = device.PlayerId;
        shell.StepUntil(() => device.On(() => Match(c => Pool(c, BlenderGame.kMarket).Count == BlenderGame.MarketSize)), "the market dealt");
        // All four values are read in one call, so they describe the same moment of the game.
        var (players, bots, shown, overview) = device.On(() => Match(c =>
        {
            var table = c.GetDisplayController(true)!.CurrentTable;
            var market = Pool(c, BlenderGame.kMarket);
            // The overview counts pieces by kind, so its amounts are summed: the total must equal
            // the market's size, as must the number of tokens shown on the table.
            var entries = Views<TokenOverviewWidget>(c, BlenderGame.kOverview).First(v => ReferenceEquals(v.table, table)).pieceAmounts.Sum(e => e.amount);
            return (c.playerDatas.Count, c.playerDatas.Count(p => p.isBot), market.Count(p => p.GetPresenterIfHasOnTable(table) is TokenPresenter), entries);
        }));
        Assert.True(players >= 2 && bots >= 1, players + " players, " + bots + " bots");
        Assert.Equal(BlenderGame.MarketSize, shown);
        Assert.Equal(BlenderGame.MarketSize, overview);

        // The person's turn: the market's first fruit into the hand, then into the second blender, as the taps send.
        shell.StepUntil(() => device.On(() => Match(c => Text(c, BlenderGame.kCurrent) == me && c.turingMachine?.IsOnlyWaitingRPCs == true)), "the person's turn", 300);
        var fruit = device.On(() => Match(c =>
        {
            // The first token that is not a durian, which need not be the first in the market.
            var token = Pool(c, BlenderGame.kMarket).First(p => (string?)p.GetCustomValue(BlenderGame.kFruit) != BlenderFaces.kDurian);
            // Sends the player action directly instead of tapping the token, so this step does not
            // depend on where the token is drawn.
            c.rpcHandler!.SendPlayerAction(BlenderGame.kToken + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(me, new PieceRpcInfo(token)));
            return token;
        }));
        shell.StepUntil(() => device.On(() => Match(c => Text(c, BlenderGame.kPhase) == BlenderGame.kPlace)), "the fruit in hand");
        device.On(() => Match(c =>
        {
            // The button is created once per player, so several share this block; the creation
            // history picks the one made for this person.
            Views<Tavlora.Gameplay.App.Generic.Gameplay.Controls.ButtonWidget>(c, BlenderGame.kPut2).First(b => b.creationHistory.GetLastOf(CreationRule.OnePerPlayer) == me).OnClicked();
            return true;
        }));
        shell.StepUntil(() => device.On(() => Match(c => Pool(c, BlenderGame.kBlender2, me).Contains(fruit))), "the fruit in the blender");
        var row = device.On(() => Match(c => Views<DezezUzaPlayerBlendersWidget>(c, BlenderGame.kBlenders).First(b => b.creationHistory.GetLastOf(CreationRule.OnePerPlayer) == me).mirror2.Shown()));
        // The whole row is compared: the taken fruit must be there, and nothing else beside it.
        Assert.Equal([fruit.uniqueId!], row);
    }

    private static string? Text(Tavlora.Core.GameBox.Runtime.GameController c, string name) =>
        Convert.ToString(c.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The controller is active only until this returns, so a read must hand back finished results.
    /// A lazy query would run after the deactivation, which is why Pool and Views copy into lists.
    /// Call it inside device.On, so that AppRoom.Instance is looked up for that device.
    /// </summary>
    private static T Match<T>(Func<Tavlora.Core.GameBox.Runtime.GameController, T> read)
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        return read(controller);
    }

    /// <summary>
    /// Single throws when no pool block, or more than one, has the title. Without an owner it reads
    /// the neutral pool; a player's id gives that player's own, as for the second blender.
    /// </summary>
    private static List<PieceController> Pool(Tavlora.Core.GameBox.Runtime.GameController c, string pool, string owner = PoolBlock.kNeutralOwner) =>
        [.. c.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool).GetPool(owner)!.GetPieces()];

    private static List<T> Views<T>(Tavlora.Core.GameBox.Runtime.GameController c, string block) where T : VisualPresenter =>
        [.. c.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()];
}
