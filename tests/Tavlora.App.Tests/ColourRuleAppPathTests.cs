/*
 * Starts a test shell with one device, launches the colour-rule game from the catalogue with bots,
 * and asserts on a single snapshot of the running match. Application state is read inside
 * device.On, and the snapshot hands back only counts, numbers and a flag, so no block or widget is
 * touched once the match's activation has ended. The listing is checked before play, so a missing
 * catalogue entry fails with its own message.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Games.App.Games.Cards.ColourRule;

namespace Tavlora.App.Tests;

/// <summary>The shipped colour-rule game from the catalogue: boot, the record picked into a room, bots filling seats, the canvas rule shown.</summary>
[Collection(AppStartCollection.Name)]
public sealed class ColourRuleAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_the_colour_rule_game_from_the_catalogue_fills_a_bot_and_shows_the_canvas_rule()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null);
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == ColourRuleGame.Id)), "the colour-rule game is in the visible catalogue");

        shell.PlayCatalogueGameWithBots(device, ColourRuleGame.Id);

        var me = device.PlayerId;
        var (players, bots, hand, palette, rule, shown) = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            // Keeps the match activated until the lambda returns, so the block lookups and the
            // rule read below run within it.
            using var _ = controller.Activate();
            var scope = controller.gameGraphs!.scopeEngine!;
            var pools = scope.GetBlocksOfType<ListPoolBlock>();
            // Single throws if the title is missing or doubled; creationHistory then selects the
            // canvas created for this player among the block's presenters.
            var canvas = scope.GetBlocksOfType<WidgetBlock>().Single(b => b.title == ColourRuleGame.kCanvasRule).GetAllPresenters().OfType<CanvasReferenceWidget>()
                .First(p => p.creationHistory.GetFirstOf(Tavlora.Core.Table.Presenters.CreationRule.OnePerPlayer) == me);
            return (controller.playerDatas.Count, controller.playerDatas.Count(p => p.isBot),
                pools.Single(b => b.title == ColourRuleGame.kHand).GetPool(me)!.GetPieces().Count,
                pools.Single(b => b.title == ColourRuleGame.kPalette).GetPool(me)!.GetPieces().Count,
                (canvas.ruleIndex, Convert.ToInt32(scope.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, ColourRuleGame.kRule, null), System.Globalization.CultureInfo.InvariantCulture)), canvas.isOpen);
        });
        Assert.Equal(ColourRuleGame.Id, device.On(() => AppRoom.Instance.gameSetup.gameId));
        Assert.True(players >= 2 && bots >= 1, players + " players, " + bots + " bots");
        // Seven in hand and one on the palette (a card may have gone to the canvas), the canvas widget open on the match's rule.
        Assert.InRange(hand + palette, 7, 8);
        // Item1 is the index held by the canvas widget, Item2 the match's neutral rule field.
        Assert.Equal(rule.Item2, rule.Item1);
        Assert.True(shown, "the canvas rule is open");
    }
}
