/*
 * Checks the state a CardPresenter computes, without drawing: which side is active, part colours,
 * shader values, sound calls and size. Most tests set fields on a card and call OnStateChanged,
 * which carries them over to the parts. Those about turning, gliding or sound also need a
 * FramePump, made before the card, whose steps move time on.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>The card's side, flip, glow and tint colours, shader values, sounds and aspect.</summary>
public class CardViewTests : IsolatedTest
{
    /// <summary>
    /// Only the proportions matter, so a rectangle of the wanted size on the white texture will do.
    /// </summary>
    private static Sprite Sprite(int width, int height) => new(Texture.White, new Rect(0f, 0f, width, height));

    /// <summary>
    /// A null tableOwner leaves the card with no table at all, which is not the same as a table
    /// owned by someone else.
    /// </summary>
    private static CardPresenter Card(string owner, string? tableOwner)
    {
        var card = new CardPresenter { frontImage = Sprite(100, 150), backImage = Sprite(100, 150), size = new Vector2(2f, 3f) };
        card.controller = new PieceController { uniqueId = "c1", ownerId = owner };
        card.table = tableOwner == null ? null : new TablePresenter { ownerId = tableOwner };
        return card;
    }

    /// <summary>
    /// The card belongs to p1, so p1's table shows the face. Another owner's table, or none, shows
    /// the back, and ForceShowBack overrides even the owner's view.
    /// </summary>
    [Theory]
    [InlineData("p1", false, false)]
    [InlineData("p2", false, true)]
    [InlineData(null, false, true)]
    [InlineData("p1", true, true)]
    public void A_private_back_shows_the_face_only_on_the_owners_table_and_turns_at_once(string? tableOwner, bool forced, bool back)
    {
        using var pump = new FramePump();
        var card = Card("p1", tableOwner);
        card.showBackPrivate = true;
        card.OnStateChanged();
        if (forced)
            card.ForceShowBack = true;
        Assert.Equal(back, card.ShouldShowBack);
        Assert.Equal((back, !back), (card.backSpriteRenderer!.active, card.spriteRenderer!.active));
        // No flip tween may exist: an animated turn would leave the wrong side visible for a
        // while.
        Assert.Null(card.FlipTween);
    }

    [Fact]
    public void A_card_turning_face_up_while_gliding_into_a_shown_pool_flips_on_arrival()
    {
        using var pump = new FramePump();
        var pool = new PoolPresenter();
        pool.SetTransformData(new Tavlora.Core.GameBox.Blocks.ContainerTransformData { size = Vector2.One });
        var card = Card("p1", "p1");
        card.showBack = true;
        card.OnStateChanged();
        // Finishes the first turn at once, so the card starts the glide truly back up.
        card.InstantFlip();
        card.pool = pool;
        card.TargetPosition = new Vector3(0f, 0f, 3f);
        card.showBack = false;
        card.OnStateChanged();
        // The state already says face up, but the card is still three units from its target, so
        // the back has to stay.
        Assert.True(card.backSpriteRenderer!.active);

        // The bound of 200 keeps a card that never arrives from hanging the test; the assertion
        // below would then fail.
        for (var i = 0; i < 200 && card.IsGoingToTarget; i++)
            card.Glide(0.05f);
        pump.Step(20);
        Assert.Equal((false, true), (card.backSpriteRenderer.active, card.spriteRenderer!.active));
    }

    /// <summary>
    /// The first row shows selected winning over highlighted, the last shows special winning over
    /// selected.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, 255, 231, 62)]
    [InlineData(false, true, false, 62, 186, 52)]
    [InlineData(true, false, true, 255, 143, 0)]
    public void The_glow_takes_the_default_colour_of_its_state(bool selected, bool highlighted, bool special, int r, int g, int b)
    {
        var card = Card("p1", "p1");
        card.highlightEffect = new CardPart();
        (card.selected, card.Highlighted, card.isSpecial) = (selected, highlighted, special);
        card.OnStateChanged();
        Assert.True(card.highlightEffect.active);
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, 1f), card.highlightEffect.color);
    }

    [Fact]
    public void Shader_values_follow_disabled_and_tint_and_reach_the_other_renderers()
    {
        var card = Card("p1", "p1");
        var other = new CardPart { material = new Material("card", CardPresenter.kEnabled, CardPresenter.kTint, CardPresenter.kTintColor) };
        card.otherObjectsToApplyShader.Add(other);
        card.disabled = true;
        card.tintColor = new Color(0.5f, 0f, 0f, 1f);
        card.OnStateChanged();
        var shown = card.currentRenderer!;
        Assert.Same(card.spriteRenderer, shown);
        // Enabled is 0 because the card is disabled, and tint is 1 because a tint colour is set.
        Assert.Equal((0f, 1f), (shown.shaderValues[CardPresenter.kEnabled].X, shown.shaderValues[CardPresenter.kTint].X));
        Assert.Equal(new Vector4(0.5f, 0f, 0f, 1f), other.material.GetVector(CardPresenter.kTintColor));

        // A default colour counts as no tint, which lets the special state's own tint through.
        card.tintColor = default;
        card.isSpecial = true;
        card.OnStateChanged();
        Assert.Equal(new Vector4(1f, 240f / 255f, 160f / 255f, 1f), shown.shaderValues[CardPresenter.kTintColor]);
    }

    /// <summary>
    /// The pump's step is the time between the two pool changes: 0.2 s falls within the 300 ms and
    /// is silenced, 0.4 s does not.
    /// </summary>
    [Theory]
    [InlineData(0.2, 1)]
    [InlineData(0.4, 2)]
    public void Two_pool_changes_play_the_place_sound_once_within_300_ms(double apart, int plays)
    {
        using var pump = new FramePump(TimeSpan.FromSeconds(apart));
        var card = Card("p1", "p1");
        card.soundbank = new SoundBank { SoundEffects = [new SfxData("PlaceCard", 1f)] };
        var played = 0;
        // The callback stands in for playback, so a play is counted without any audio.
        card.playSoundSyncFinish = (_, _) => played++;
        card.pool = new PoolPresenter();
        card.SetTransformData(new Tavlora.Core.GameBox.Blocks.ContainerTransformData { size = Vector2.One });
        pump.Step();
        card.SetupOnNewPool(null);
        pump.Step();
        card.SetupOnNewPool(null);
        Assert.Equal(plays, played);
    }

    [Fact]
    public void A_wide_face_gives_the_card_its_aspect_and_a_missing_back_changes_nothing()
    {
        var card = new CardPresenter { size = new Vector2(2f, 3f) };
        // The card's own backImage is never set, so this 2:1 sprite must not change the size.
        card.PieceFieldValueChanged("backImage", Sprite(100, 50));
        Assert.Equal(new Vector2(2f, 3f), card.DefaultSize);
        card.frontImage = Sprite(200, 100);
        card.PieceFieldValueChanged("frontImage", card.frontImage);
        // The face is 200 by 100, a ratio of 2, so the width of 2 is kept and the height drops
        // from 3 to 1.
        Assert.Equal(new Vector2(2f, 1f), card.DefaultSize);
        Assert.Equal(1f, card.spriteRenderer!.localScale.X, 4);
    }

    [Fact]
    public void An_animated_flip_squashes_the_card_swaps_sides_and_grows_back()
    {
        using var pump = new FramePump();
        var card = Card("p1", "p1");
        card.gotoDuration = 0.1f;
        card.OnStateChanged();
        card.Flip();
        pump.Step(4);
        // Caught in mid-turn, the piece must be narrower than full width; the upper bound of 0.99
        // rules out a flip that hasn't begun.
        Assert.InRange(card.piece.localScale.X, 0f, 0.99f);
        pump.Step(20);
        // The card began face up, so a single flip ends with the back active and the width at
        // exactly 1 again.
        Assert.Equal((1f, true, false), (card.piece.localScale.X, card.backSpriteRenderer!.active, card.spriteRenderer!.active));
    }
}
