/*
 * Checks by pixel that cards, their HUDs, a pool's background and a scroll pool's clipping show up
 * in the right place. A test builds the presenters by hand, parents a pool to the table and a card
 * to the pool, then draws and compares single pixels with the solid colours of its sprites. The
 * table's centre is at pixel (187, 406) and z grows up the screen. OnPhoneTable owns the window
 * for most tests; the scroll test opens its own, which also gives it frames, the camera and the
 * input manager. All share the screen collection, so xUnit does not run them in parallel.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>Card views drawn as sprites lying on their table in the display's world, in a real window.</summary>
[Collection(ScreenCollection.Name)]
public sealed class TableSpriteDrawingTests
{
    internal static readonly Color Felt = PhoneTableWindow.Felt;

    internal static Sprite Solid(string name, Color colour) => PhoneTableWindow.Solid(name, colour);

    [Fact]
    public void A_card_draws_where_it_lies_shows_its_back_when_turned_and_goes_with_its_pool()
    {
        OnPhoneTable("cards", (draw, table) =>
        {
            var pool = new PoolPresenter { name = "Hand", table = table };
            pool.SetParent(table.tableObject);
            var card = new CardPresenter
            {
                name = "c1",
                table = table,
                pool = pool,
                size = new Vector2(1f, 1f),
                frontImage = Solid("front", Color.Red),
                backImage = Solid("back", Color.Blue),
            };
            card.SetParent(pool);
            pool.pieces.Add(card);
            // One unit right of the table's centre and two away from the player: 81.2 pixels a unit.
            card.LocalPosition = new Vector3(1f, 0.1f, 2f);
            card.OnStateChanged();

            var pixels = draw();
            // A unit is 81.2 pixels and y runs down the image, so the card at x = 1, z = 2 has its
            // middle at 187 + 81 = 268 and 406 - 162 = 244.
            var (x, y) = (187 + 81, 406 - 162);
            Assert.True(pixels.IsNear(x, y, Color.Red), $"the card's face shows {pixels[x, y]}");
            Assert.True(pixels.IsNear(x - 60, y, Felt), $"left of the card is {pixels[x - 60, y]}");

            card.showBack = true;
            card.OnStateChanged();
            pixels = draw();
            Assert.True(pixels.IsNear(x, y, Color.Blue), $"the turned card shows {pixels[x, y]}");

            pool.SceneObject.SetActive(false);
            pixels = draw();
            Assert.True(pixels.IsNear(x, y, Felt), $"with its pool off the card still shows {pixels[x, y]}");
        });
    }

    [Fact]
    public void A_cards_hud_widget_draws_over_the_card_follows_it_on_the_table_and_hides_with_it()
    {
        OnPhoneTable("hud", (draw, table) =>
        {
            var gold = Color.FromBytes(230, 180, 20);
            var pool = new PoolPresenter { name = "Hand", table = table };
            pool.SetParent(table.tableObject);
            var card = new CardPresenter { name = "c1", table = table, pool = pool, size = new Vector2(1f, 1f), frontImage = Solid("front", Color.Red) };
            // Outside the pool's own list: a pool without a layout takes no HUD of its own.
            card.SetParent(pool);
            card.LocalPosition = new Vector3(1f, 0.1f, 2f);
            card.UpdateBodyCanvasSize(1f);
            // A picture on the left half of the HUD: the card's right half stays visible beside it.
            var widget = new ImagePieceWidget { name = "HUD" };
            card.Hud = widget;
            var icon = Tavlora.Engine.Canvas.Canvas.CreateElement("icon", widget.Rect!);
            // Anchors from (0, 0) to (0.5, 1) with no extra size make the icon exactly the left
            // half of the HUD, whatever size the HUD gets.
            icon.AnchorMin = Vector2.Zero;
            icon.AnchorMax = new Vector2(0.5f, 1f);
            icon.SizeDelta = Vector2.Zero;
            widget.iconImage = icon.SceneObject.AddComponent<Tavlora.Engine.Canvas.Image>();
            widget.Setup(Solid("gold", gold));
            widget.Show();
            card.OnStateChanged();

            var pixels = draw();
            var (x, y) = (187 + 81, 406 - 162);
            // The card reaches about 41 pixels to each side of its middle, so 20 pixels left and
            // right fall in the middle of its halves: gold on the left, the bare red face on the
            // right.
            Assert.True(pixels.IsNear(x - 20, y, gold), $"the HUD over the card shows {pixels[x - 20, y]}");
            Assert.True(pixels.IsNear(x + 20, y, Color.Red), $"the card beside the HUD shows {pixels[x + 20, y]}");

            // Moved and turned a half, the picture lies on the card's other side at its new place.
            card.LocalPosition = new Vector3(-1f, 0.1f, 1f);
            // No OnStateChanged follows this move and turn, so the draw itself has to bring the
            // HUD along. Half a turn swaps left and right, which is why gold is now expected at x
            // + 20.
            card.rotationY = 180f;
            pixels = draw();
            (x, y) = (187 - 81, 406 - 81);
            Assert.True(pixels.IsNear(x + 20, y, gold), $"the HUD on the moved, turned card shows {pixels[x + 20, y]}");
            Assert.True(pixels.IsNear(x - 20, y, Color.Red), $"the moved card beside its HUD shows {pixels[x - 20, y]}");
            Assert.True(pixels.IsNear(187 + 81 - 20, 406 - 162, Felt), $"the card's old place shows {pixels[187 + 61, 406 - 162]}");

            pool.SceneObject.SetActive(false);
            pixels = draw();
            Assert.True(pixels.IsNear(x + 20, y, Felt), $"with its pool off the HUD still shows {pixels[x + 20, y]}");
        });
    }

    /// <summary>
    /// The side is given twice: as the Direction passed to the pool and as the unit step on the
    /// table it should mean, across for x and along for z. Top is (0, 1) and Right is (1, 0).
    /// </summary>
    [Theory]
    [InlineData(Direction.Top, 0f, 1f)]
    [InlineData(Direction.Right, 1f, 0f)]
    public void A_pool_lays_a_cards_hud_beyond_the_side_it_names_whatever_the_cards_turn(Direction side, float across, float along)
    {
        OnPhoneTable("hud side", (draw, table) =>
        {
            var gold = Color.FromBytes(230, 180, 20);
            var pool = new PoolPresenter { name = "Hand", table = table };
            pool.SetParent(table.tableObject);
            var card = new CardPresenter { name = "c1", table = table, pool = pool, size = new Vector2(1f, 1f), frontImage = Solid("front", Color.Red) };
            card.SetParent(pool);
            card.LocalPosition = new Vector3(0f, 0.1f, 1f);
            // With a quarter turn, a HUD placed along the card's own axes would land on a
            // neighbouring side, and the gold check below would fail.
            card.rotationY = 90f;
            card.UpdateBodyCanvasSize(1f);
            var widget = new ImagePieceWidget { name = "HUD" };
            card.Hud = widget;
            var icon = Tavlora.Engine.Canvas.Canvas.CreateElement("icon", widget.Rect!).Stretch();
            widget.iconImage = icon.SceneObject.AddComponent<Tavlora.Engine.Canvas.Image>();
            widget.Setup(Solid("gold", gold));
            // At HUD scale 0 the HUD lies the margin beyond the card's edge: its middle 0.65 units from the card's.
            pool.UpdatePieceHud(card, side);
            card.OnStateChanged();

            var pixels = draw();
            // The card's half size of 0.5 and a further 0.15 make 0.65. From the card at z = 1,
            // Top probes (0, 1.65) and Right probes (0.65, 1) in x and z.
            var at = PhoneTableWindow.Pixel(card.LocalPosition + new Vector3(across, 0f, along) * 0.65f);
            Assert.True(pixels.IsNear((int)at.X, (int)at.Y, gold), $"the HUD beyond the card's side shows {pixels[(int)at.X, (int)at.Y]}");
            var middle = PhoneTableWindow.Pixel(card.LocalPosition - new Vector3(across, 0f, along) * 0.3f);
            Assert.True(pixels.IsNear((int)middle.X, (int)middle.Y, Color.Red), $"the card's far half shows {pixels[(int)middle.X, (int)middle.Y]}");
        });
    }

    [Fact]
    public void A_pools_background_lies_under_its_cards_fitted_inside_the_pool_with_its_aspect_kept_and_goes_when_the_pool_hides()
    {
        OnPhoneTable("background", (draw, table) =>
        {
            var gold = Color.FromBytes(230, 180, 20);
            var pool = new PoolWithBGPresenter { name = "Board", table = table, size = new Vector2(2f, 2f), position = new Vector3(0f, 0f, 2f) };
            pool.SetParent(table.tableObject);
            // A picture twice as wide as it is high: 2 by 1 units in the 2 by 2 pool.
            pool.SetBackground(new Sprite(Texture.FromPixels("gold", 2, 1, [gold, gold])));
            var card = new CardPresenter { name = "c1", table = table, pool = pool, size = new Vector2(0.5f, 0.5f), frontImage = Solid("front", Color.Red) };
            card.SetParent(pool);
            pool.pieces.Add(card);
            card.LocalPosition = new Vector3(0.5f, 0.1f, 0f);
            card.OnStateChanged();

            var pixels = draw();
            var row = 406 - 162;
            // 40 pixels left is about x = -0.5: on the picture and clear of the card, which covers
            // x from 0.25 to 0.75. 41 pixels right is the card's middle.
            Assert.True(pixels.IsNear(187 - 40, row, gold), $"the background shows {pixels[187 - 40, row]}");
            Assert.True(pixels.IsNear(187 + 41, row, Color.Red), $"the card over it shows {pixels[187 + 41, row]}");
            // 60 pixels is about 0.74 units, beyond the picture's half height of 0.5 yet within
            // the pool's half height of 1. A picture stretched to fill the pool would show gold
            // here.
            Assert.True(pixels.IsNear(187, row - 60, Felt), $"above the kept aspect is {pixels[187, row - 60]}");

            pool.HidePool();
            pixels = draw();
            Assert.True(pixels.IsNear(187 - 40, row, Felt), $"the hidden pool's background still shows {pixels[187 - 40, row]}");
        });
    }

    [Fact]
    public void A_scroll_pool_draws_only_what_lies_in_its_viewport_and_a_card_leaving_it_is_drawn_whole_again()
    {
        using var window = new PhoneTableWindow("scroll clip");
        var table = window.Table;
        table.activeStateName = "Default";
        // The viewport: two units wide around x = 0, from z = 0.4 to 1.6; the row of cards reaches past it.
        var pool = new ScrollPoolPresenter { name = "Row", table = table, blockVerticalMovement = true, states = ["Default"] };
        pool.SetParent(table.tableObject);
        var area = table.tableSize;
        // Centre and size go in as fractions of the table, with tableSize.Y as its depth along z.
        // Centre 1 and depth 1.2 give 1 - 0.6 = 0.4 to 1 + 0.6 = 1.6.
        pool.SetTransformData(new ContainerTransformData(0f, 1f / area.Y, 0f, 2f / area.X, 1.2f / area.Y, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter));
        var cards = new List<CardPresenter>();
        for (var i = 0; i < 5; i++)
        {
            var card = new CardPresenter { name = "c" + i, table = table, pool = pool, size = new Vector2(0.8f, 0.8f), DefaultSize = new Vector2(0.8f, 0.8f), frontImage = Solid("c" + i, Color.Red) };
            card.SetParent(pool);
            pool.pieces.Add(card);
            card.OnStateChanged();
            cards.Add(card);
        }
        // The pool is on screen before its cards arrive.
        window.Frames(2);
        // The first list holds the pieces that left the pool and the second those that came; the
        // removal at the end of the test fills them the other way round.
        pool.UpdatedPieces([], [.. cards]);
        // The places asked for are x = -0.9, -0.15, 0.6, 1.35 and 2.1. The checks below sort the
        // cards by their actual Position and do not rely on these numbers.
        for (var i = 0; i < cards.Count; i++)
            cards[i].LocalPosition = cards[i].TargetPosition = new Vector3(-0.9f + 0.75f * i, 0.1f, 0f);
        window.FramesUntil(() => cards.All(c => !c.IsGoingToTarget), "the row laid out");
        var pixels = window.Draw();

        bool Inside(float x) => x > -0.95f && x < 0.95f;
        // The viewport ends at x = 1 and a card reaches 0.4 units to each side, so beyond 1.4 it
        // lies wholly outside; 1.45 leaves a little to spare. A card between 0.95 and 1.45 gets no
        // colour check.
        var outside = cards.Where(c => !Inside(c.Position.X) && MathF.Abs(c.Position.X) > 1.45f).ToList();
        // Without a card on each side of the border the checks below would pass without testing
        // anything, and outside[0] is needed later.
        Assert.NotEmpty(outside);
        Assert.Contains(cards, c => Inside(c.Position.X));
        foreach (var card in cards)
        {
            var at = card.Position with { Y = 0f };
            if (Inside(at.X))
                Assert.True(PhoneTableWindow.Near(pixels, at, Color.Red), $"{card.name} in the viewport at {at} is not drawn");
            else if (outside.Contains(card))
                Assert.True(PhoneTableWindow.Near(pixels, at, Felt), $"{card.name} scrolled out to {at} is drawn");
        }
        // A finger reaches the cards it sees, not those scrolled out of the viewport.
        var camera = window.Display.screenCam.camera!;
        var input = window.Display.inputManager!;
        foreach (var card in cards.Where(c => Inside(c.Position.X)).Take(1).Concat(outside))
        {
            var screen = camera.WorldToScreenPoint(card.WorldPosition);
            var hit = input.RaycastPresenter(new Vector2(screen.X, screen.Y), new TouchData(new GameTouch(0, TouchPhase.Began, new Vector2(screen.X, screen.Y), new Vector2(screen.X, screen.Y)), TouchState.TouchBegin, camera));
            Assert.True(Inside(card.Position.X) == hit.Contains(card), $"{card.name} at {card.Position} under a finger at {screen}: {string.Join(", ", hit.Select(h => h.name))}");
        }

        var leaving = outside[0];
        pool.pieces.Remove(leaving);
        pool.UpdatedPieces([leaving], []);
        // It glides off the table, its drawing no longer clipped to the viewport.
        window.Draw();
        // A null region means the card is drawn uncut. The first card stays in the pool and must
        // keep its region, which shows that clipping did not simply end for the whole pool.
        Assert.Null(leaving.WorldRenderer!.CutoutRegion);
        Assert.NotNull(cards[0].WorldRenderer!.CutoutRegion);
    }

    /// <summary>Runs <paramref name="body"/> with a phone window showing one table, and a call that draws it and reads its pixels.</summary>
    internal static void OnPhoneTable(string title, Action<Func<PixelBuffer>, TablePresenter> body)
    {
        using var window = new PhoneTableWindow(title);
        // The draw call and the table belong to the window, which is disposed when the body
        // returns or throws, so a body must not keep either of them.
        body(window.Draw, window.Table);
    }
}
