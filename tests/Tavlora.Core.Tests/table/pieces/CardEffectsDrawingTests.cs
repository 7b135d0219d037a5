/*
 * Draws cards and a token in a real phone-sized window and reads single pixels to see whether an
 * effect is there. Each test places its pieces by table coordinates, changes their state, lets
 * frames run, and compares chosen points with the felt or the effect's colour. The points lie just
 * inside or outside a known edge, so moving or resizing a piece means working them out again.
 * Effects that take time are awaited with FramesUntil before the next picture.
 */
using System.Numerics;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>The looks that lie around a card on its table: glow, trail, sparks, the drag arrow, the shadow and a token's highlight.</summary>
[Collection(ScreenCollection.Name)]
public sealed class CardEffectsDrawingTests
{
    /// <summary>
    /// Pixels equal to this mean that nothing is drawn over the table there.
    /// </summary>
    private static readonly Color Felt = PhoneTableWindow.Felt;

    /// <summary>
    /// Builds a red card of one unit square in a pool of its own. The pool and the card must both
    /// be parented and the card listed in the pool's pieces; OnStateChanged comes last so that the
    /// look is built from the finished set-up.
    /// </summary>
    private static (PoolPresenter pool, CardPresenter card) CardOn(TablePresenter table, Vector3 at)
    {
        var pool = new PoolPresenter { name = "Hand", table = table };
        pool.SetParent(table.tableObject);
        var card = new CardPresenter { name = "c1", table = table, pool = pool, size = new Vector2(1f, 1f), frontImage = PhoneTableWindow.Solid("front", Color.Red) };
        card.SetParent(pool);
        pool.pieces.Add(card);
        card.LocalPosition = at;
        card.OnStateChanged();
        return (pool, card);
    }

    [Fact]
    public void A_highlighted_or_selected_card_glows_in_its_colour_leaves_a_trail_as_it_moves_and_sheds_sparks_until_it_stops_glowing()
    {
        using var window = new PhoneTableWindow("card glow");
        var (_, card) = CardOn(window.Table, new Vector3(-1f, 0.1f, 2f));
        // Just outside the card's right edge, inside the glow's reach.
        var rim = new Vector3(-0.45f, 0f, 2f);
        var pixels = window.Draw();
        // The card spans x from -1.5 to -0.5, so the rim point lies 0.05 outside it. This first
        // check makes the later colours there count as glow.
        Assert.True(PhoneTableWindow.Near(pixels, rim, Felt), $"a plain card glows {pixels[(int)PhoneTableWindow.Pixel(rim).X, (int)PhoneTableWindow.Pixel(rim).Y]}");

        var green = Color.FromBytes(62, 186, 52);
        var yellow = Color.FromBytes(255, 231, 62);
        // The middle row sets both states and expects yellow, so selection wins over highlighting.
        foreach (var (highlighted, selected, colour) in new[] { (true, false, green), (true, true, yellow), (false, true, yellow) })
        {
            card.Highlighted = highlighted;
            card.selected = selected;
            card.OnStateChanged();
            pixels = window.Draw();
            var p = PhoneTableWindow.Pixel(rim);
            Assert.True(PhoneTableWindow.Near(pixels, rim, colour), $"highlighted {highlighted}, selected {selected}: the rim shows {pixels[(int)p.X, (int)p.Y]}");
            var under = PhoneTableWindow.Pixel(new Vector3(-1f, 0f, 2f));
            // The glow must lie under the card: its centre has to stay red while the rim is
            // coloured.
            Assert.True(PhoneTableWindow.Near(pixels, new Vector3(-1f, 0f, 2f), Color.Red), $"highlighted {highlighted}, selected {selected}: the card shows {pixels[(int)under.X, (int)under.Y]}");
        }
        Assert.True(card.TrailParticles is { IsPlaying: true }, "the sparks play while the card glows");

        // Glowing, the card slides two units right: its trail lies over the felt it crossed (kept long enough to see
        // however slowly the window draws).
        card.trailTime = 2f;
        // Twenty steps of 0.1 take the card from x = -1 to x = 1. A frame is run after each, so
        // that the trail gets points along the way and not one jump.
        for (var step = 1; step <= 20; step++)
        {
            card.LocalPosition = new Vector3(-1f + step * 0.1f, 0.1f, 2f);
            window.Frames(1);
        }
        pixels = window.Draw();
        // The card now spans 0.5 to 1.5, so this point is well clear of it and its glow, and only
        // the trail can colour it.
        var crossed = new Vector3(-0.2f, 0f, 2f);
        var c = PhoneTableWindow.Pixel(crossed);
        Assert.False(PhoneTableWindow.Near(pixels, crossed, Felt), $"no trail over the crossed felt: {pixels[(int)c.X, (int)c.Y]}");

        card.selected = false;
        card.Highlighted = false;
        card.OnStateChanged();
        window.Frames(1);
        Assert.False(card.TrailParticles!.IsPlaying, "the sparks stop with the glow");
        // The trail outlives the glow and fades over trailTime, so the felt can be checked only
        // once no more than one point is left.
        window.FramesUntil(() => card.TrailRenderer is not { PositionCount: > 1 }, "the trail fades");
        pixels = window.Draw();
        Assert.True(PhoneTableWindow.Near(pixels, crossed, Felt), $"the trail stays after the glow: {pixels[(int)c.X, (int)c.Y]}");
        // With the card's right edge now at 1.5, this is the same 0.05 outside it as the rim point
        // was at the start.
        Assert.True(PhoneTableWindow.Near(pixels, new Vector3(1.55f, 0f, 2f), Felt), "the glow stays after the card stopped glowing");
    }

    [Fact]
    public void The_drag_arrow_lies_from_the_card_to_its_target_and_goes_when_the_drag_lets_go()
    {
        using var window = new PhoneTableWindow("card arrow");
        var (_, card) = CardOn(window.Table, new Vector3(-1f, 0.1f, 1f));
        var target = new PoolPresenter { name = "Target", table = window.Table, position = new Vector3(1f, 0f, 1f) };
        target.SetParent(window.Table.tableObject);
        // Midway between the card at x = -1 and the target at x = 1.
        var between = new Vector3(0f, 0f, 1f);
        // Half a unit to the side of that line, which an arrow drawn too wide would cover.
        var beside = new Vector3(0f, 0f, 1.5f);

        Assert.NotNull(card.targetArrowHelper);
        card.targetArrowHelper!.color = Color.Blue;
        card.targetArrowHelper!.SetTarget(card, target);
        var pixels = window.Draw();
        var arrow = Color.Blue;
        Assert.True(PhoneTableWindow.Near(pixels, between, arrow), "the arrow lies between the card and its target");
        Assert.True(PhoneTableWindow.Near(pixels, beside, Felt), "the arrow is a bar, not a sheet");
        // The length is measured flat along the table: counting the card's height of 0.1 would
        // give 2.002.
        Assert.Equal(2f, card.targetArrowHelper.distance, 3);

        // Pointing across: toward a target straight away from the player.
        target.position = new Vector3(-1f, 0f, 3f);
        // SetTarget isn't called again; the arrow has to follow the moved target by itself when
        // the window draws.
        pixels = window.Draw();
        Assert.True(PhoneTableWindow.Near(pixels, new Vector3(-1f, 0f, 2f), arrow), "the turned arrow lies toward its new target");
        Assert.True(PhoneTableWindow.Near(pixels, between, Felt), "the turned arrow left its old line");

        card.OnDragRelease();
        pixels = window.Draw();
        Assert.True(PhoneTableWindow.Near(pixels, new Vector3(-1f, 0f, 2f), Felt), "the arrow stays after the drag let go");
    }

    [Fact]
    public void A_pieces_shadow_sinks_away_while_a_finger_holds_it_and_comes_back_when_it_loses_the_focus()
    {
        using var window = new PhoneTableWindow("piece shadow");
        var (_, card) = CardOn(window.Table, new Vector3(0f, 0.1f, 1f));
        card.pieceShadow = new PieceShadow { color = Color.Black };
        // Below the card on screen: the sunk shadow reaches there, the resting one does not.
        var below = new Vector3(0f, 0f, 0.3f);
        var pixels = window.Draw();
        Assert.True(PhoneTableWindow.Near(pixels, below, Felt), "the resting shadow reaches far below the card");
        // The card's near edge is at z = 0.5, so the resting shadow must show at 0.45 but not at
        // 0.3.
        Assert.True(PhoneTableWindow.Near(pixels, new Vector3(0f, 0f, 0.45f), Felt) is false, "the resting shadow peeks out under the card");

        // The finger stays down through the next picture, since the shadow is sunk only while the
        // piece is held.
        window.Down(new Vector3(0f, 0f, 1f));
        window.FramesUntil(() => card.pieceShadow._selected, "the shadow sinks");
        pixels = window.Draw();
        Assert.True(IsDarkerThanFelt(pixels, below), "the sunk shadow shows below the card");

        // Focus is lost without any finger being lifted, so this path has to restore the shadow on
        // its own.
        card.OnLostFocus();
        window.FramesUntil(() => !card.pieceShadow._selected, "the shadow comes back");
        pixels = window.Draw();
        Assert.True(PhoneTableWindow.Near(pixels, below, Felt), "the shadow came back under the card");
    }

    [Fact]
    public void A_tokens_highlight_takes_its_own_material_and_draws_the_tokens_shape_in_its_colour()
    {
        using var window = new PhoneTableWindow("token highlight");
        var world = window.Table.worldObject!;
        var token = new SceneObject("token");
        token.SetParent(world, worldPositionStays: false);
        var tokenLook = token.AddComponent<SpriteRenderer>();
        // The left pixel is opaque and the right one clear, which gives the shape two halves that
        // can be told apart.
        tokenLook.Sprite = new Sprite(Texture.FromPixels("ring", 2, 1, [Color.White, Color.White.WithAlpha(0f)]));
        // The token is switched off so that it draws nothing itself; its renderer serves only as
        // the source of the shape.
        token.SetActive(false);

        var father = new Material("Highlight", TokenHighlight.kSprite);
        var glow = new SceneObject("token highlight");
        glow.SetParent(world, worldPositionStays: false);
        glow.Transform.LocalPosition = new Vector3(0f, 0.2f, 1f);
        glow.Transform.LocalRotation = Camera.TopDown;
        var look = glow.AddComponent<SpriteRenderer>();
        // A solid sprite to begin with: if the token's shape weren't copied, the right half would
        // come out blue as well.
        look.Sprite = PhoneTableWindow.Solid("blank", Color.White);
        look.Size = new Vector2(2f, 1f);
        look.Color = Color.Blue;
        var highlight = glow.AddComponent<TokenHighlight>(h =>
        {
            h.spriteToCopy = tokenLook;
            h.fatherMaterial = father;
        });
        var pixels = window.Draw();

        Assert.NotNull(highlight.material);
        // The highlight must work on a material of its own, because changes made to the shared
        // father would reach other users of it.
        Assert.NotSame(father, highlight.material);
        Assert.Same(highlight.material, look.Material);
        Assert.True(PhoneTableWindow.Near(pixels, new Vector3(-0.5f, 0f, 1f), Color.Blue), "the highlight shows the token's shape in its colour");
        // The highlight is two units wide around x = 0, so x = -0.5 falls in the opaque half and x
        // = 0.5 in the clear one.
        Assert.True(PhoneTableWindow.Near(pixels, new Vector3(0.5f, 0f, 1f), Felt), "the highlight covers what the token's shape leaves clear");
    }

    /// <summary>
    /// Compares only the green channel, with a margin of 0.1. Another colour low in green would
    /// pass too, so the point must lie off the card.
    /// </summary>
    private static bool IsDarkerThanFelt(PixelBuffer pixels, Vector3 at)
    {
        var p = PhoneTableWindow.Pixel(at);
        var seen = pixels[(int)p.X, (int)p.Y];
        return seen.G < Felt.G - 0.1f;
    }
}
