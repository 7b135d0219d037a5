/*
 * Starts a three-player sushi match that waits on its players, fills the pick pools by hand from
 * the deck, and checks what the draft summary of "me" then shows. The widget is checked first
 * through its sprites, texts and visibility, then through the colours of the drawn pixels under
 * the same images. Reads and changes of the match go through window.On, and the summary is set up
 * only after the pools are filled.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Pieces;
using Tavlora.Games.App.Games.Cards.Sushi;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Cards.Sushi.SushiRules;

namespace Tavlora.Games.Tests.App.Games.Cards.Sushi;

/// <summary>The draft summary on the phone of a waiting match, its pick pools filled by hand.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class SushiDraftSummaryTests
{
    [Fact]
    public void Each_row_shows_the_last_pick_its_count_and_the_chopsticks_card_only_when_there_is_one()
    {
        using var window = CodeGameWindow.Start(SushiGame.Definition, 2, ["me", "p2", "p3"], [], null);
        var c = window.Controller;
        var summary = window.On(() => c.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == SushiGame.kDraftSummary)
            .GetAllPresenters().OfType<DraftSummary>().First(p => p.table?.ownerId == "me"));
        Assert.False(window.On(() => summary.IsVisible), "hidden until the picks are shown");
        window.On(() =>
        {
            // The card stays in the deck until it is sent, so each Take must be followed by its
            // SendToPool before the same kind and value is asked for again. First throws when the
            // deck holds no such card.
            PieceController Take(string kind, int value) =>
                Pool(c, SushiGame.kDeck).First(p => Card(p) == (kind, value));
            ListPoolController PoolOf(string pool, string player) =>
                (ListPoolController)c.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool).GetPool(player)!;
            // me: two picks, the last shows; p2: a chopsticks card too; p3: a card whose picture names nothing.
            Take("tempura", 1).SendToPool(PoolOf(SushiGame.kPick, "me"), true);
            Take("maki", 3).SendToPool(PoolOf(SushiGame.kPick, "me"), true);
            Take("sashimi", 1).SendToPool(PoolOf(SushiGame.kPick, "p2"), true);
            Take("nigiri", 2).SendToPool(PoolOf(SushiGame.kChopsticksPick, "p2"), true);
            // Only the picture name is changed: the row must still count the dumpling while its
            // sprite stays null, which reads as "none" below.
            var odd = Take("dumpling", 1);
            odd.SetCustomValue(SushiGame.kDisplaySprite, "no-such-picture");
            odd.SendToPool(PoolOf(SushiGame.kPick, "p3"), true);
            summary.SetupDraft();
            return 0;
        });
        window.Frames(10);
        var pixels = window.Draw();
        var rows = window.On(() => summary.picks.ToList());
        Assert.Equal(3, rows.Count);
        var (sprites, amounts, seconds, secondAmounts) = window.On(() => (
            rows.Select(r => r.sushiChoice!.Sprite?.Name ?? "none").ToArray(),
            rows.Select(r => r.sushiAmount!.GetText() ?? "").ToArray(),
            rows.Select(r => r.secondSushiChoice!.SceneObject.ActiveSelf).ToArray(),
            rows.Select(r => r.secondSushiChoice!.Sprite?.Name ?? "none").ToArray()));
        Assert.Equal([SushiFaces.Name("maki", 3), SushiFaces.Name("sashimi", 1), "none"], sprites);
        // "me" has two cards in the pool yet reads 3, as the shown maki does, so the text follows
        // the last pick and not the size of the pool.
        Assert.Equal(["3", "1", "1"], amounts);
        Assert.Equal([false, true, false], seconds);
        Assert.Equal(SushiFaces.Name("nigiri", 2), secondAmounts[1]);
        // The nigiri has value 2 but its amount reads 1, so the amount is not simply the card's
        // value.
        Assert.Equal("1", window.On(() => rows[1].secondSushiAmount!.GetText()));
        Assert.True(window.On(() => summary.IsVisible));

        // Drawn: me's maki above its pips, p2's nigiri beside its sashimi.
        Vector2 At(Func<Tavlora.Engine.Canvas.Image> image) => window.CanvasPixel(window.On(() => image().SceneObject))!.Value + new Vector2(0f, -6f);
        CodeGameWindow.AssertColour(pixels, At(() => rows[0].sushiChoice!), SushiFaces.Of("maki"), "me's pick", 40);
        CodeGameWindow.AssertColour(pixels, At(() => rows[1].sushiChoice!), SushiFaces.Of("sashimi"), "p2's pick", 40);
        CodeGameWindow.AssertColour(pixels, At(() => rows[1].secondSushiChoice!), SushiFaces.Of("nigiri"), "p2's chopsticks pick", 40);
        // With no sprite to cover it, the plate's own colour must show at the picture's place.
        CodeGameWindow.AssertColour(pixels, At(() => rows[2].sushiChoice!), SushiTemplates.SummaryPlate, "p3's empty picture over the plate", 40);
    }
}
