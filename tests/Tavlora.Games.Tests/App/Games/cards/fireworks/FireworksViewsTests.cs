/*
 * Exercises fireworks views by building them directly under a bare root, setting their properties
 * and reading back colours, anchors, material values and animator states. xUnit creates a new
 * instance of the class for each test case, so the frame pump and root start fresh and are
 * disposed afterwards. Time moves when a test steps the pump, so a typical test triggers a change,
 * checks what is set at once, steps part of the way to catch a tween between its ends, then steps
 * past the end to check the resting state. The small static tables behind the views are checked
 * first, without stepping.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.Games.Tests.App.Games.Cards.Fireworks;

/// <summary>The fireworks table's views on a manual clock, outside a match: their tables of values, layouts and tweens.</summary>
public sealed class FireworksViewsTests : IDisposable
{
    /// <summary>
    /// One step stands for 50 ms, so a tween's value in an assertion depends on the number of steps
    /// and not on how fast the machine runs.
    /// </summary>
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(50));
    private readonly SceneObject _root;

    public FireworksViewsTests()
    {
        // The root carries a RectTransform with a real size because views placed under it lay
        // themselves out by anchors, which need a parent rectangle to resolve against.
        _root = new SceneObject("root", new RectTransform());
        ((RectTransform)_root.Transform).SizeDelta = new Vector2(400f, 300f);
    }

    public void Dispose() => _pump.Dispose();

    /// <summary>
    /// Rounds up to whole frames so that a wait is not cut short by a partial frame: 1.5 s is 30
    /// frames, and 0.26 s would be 6.
    /// </summary>
    private void Seconds(float seconds) => _pump.Step(frames: (int)MathF.Ceiling(seconds / 0.05f));

    /// <summary>
    /// Tint and index are compared together because the index alone is ambiguous: purple takes the
    /// fallback tint with index 0, the index that white also has.
    /// </summary>
    [Theory]
    [InlineData("white", 1f, 1f, 1f, 0)]
    [InlineData("Green", 0.45f, 1f, 0.45f, 1)]
    [InlineData("RED", 1f, 0.3f, 0.3f, 2)]
    [InlineData("blue", 0.6f, 0.73f, 1f, 3)]
    [InlineData("yellow", 1f, 0.9f, 0.45f, 4)]
    [InlineData("purple", 1f, 0.6f, 0.93f, 0)]
    [InlineData("", 1f, 0.6f, 0.93f, 0)]
    public void The_play_card_colour_table_reads_names_without_regard_to_case(string name, float r, float g, float b, int index) =>
        Assert.Equal((new Color(r, g, b, 1f), index), HanabiPlayCardAnimation.ColourOf(name));

    /// <summary>
    /// Type 7 has no state of its own and is expected to land on the same state as type 1, not on
    /// the fail state of type 0.
    /// </summary>
    [Theory]
    [InlineData(0, HanabiPlayCardAnimation.kFail)]
    [InlineData(1, HanabiPlayCardAnimation.kPlay)]
    [InlineData(2, HanabiPlayCardAnimation.kDiscard)]
    [InlineData(7, HanabiPlayCardAnimation.kPlay)]
    public void A_play_type_picks_its_clip_state(int playType, string state) => Assert.Equal(state, HanabiPlayCardAnimation.StateOf(playType));

    /// <summary>
    /// Entry 2 is the catch-all: besides the counts between 1 and 7 it takes -1 and 9, so a count
    /// out of range still yields a valid index into the holder sprites.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(8, 1)]
    [InlineData(1, 2)]
    [InlineData(7, 2)]
    [InlineData(-1, 2)]
    [InlineData(9, 2)]
    public void The_token_holder_shows_none_all_or_some(int tokens, int entry) => Assert.Equal(entry, Hanabi_HintDisplay.HolderState(tokens));

    /// <summary>
    /// A null look means that the state has no entry in the look table, as for hover and press,
    /// which is different from look 0.
    /// </summary>
    [Theory]
    [InlineData(ComponentState.Highlighted, 0)]
    [InlineData(ComponentState.Active, 1)]
    [InlineData(ComponentState.Disabled, 2)]
    [InlineData(ComponentState.OnHover, null)]
    [InlineData(ComponentState.OnPress, null)]
    public void A_button_state_picks_its_look(ComponentState state, int? look) => Assert.Equal(look, ThreeStateButtonWidget.LookIndex(state));

    /// <summary>
    /// The three rows use colours with indexes 2, 1 and 3, none of them 0, so an effect whose index
    /// was left unset cannot pass for one that was tinted.
    /// </summary>
    [Theory]
    [InlineData(0, "Red", HanabiPlayCardAnimation.kFail, false)]
    [InlineData(1, "green", HanabiPlayCardAnimation.kPlay, true)]
    [InlineData(2, "Blue", HanabiPlayCardAnimation.kDiscard, false)]
    public void The_card_clip_tints_the_glow_and_plays_the_effect_of_its_play_with_the_colour_index(int playType, string colour, string state, bool fireworks)
    {
        var under = VisualPresenter.CreateObject("Screen", null);
        under.PutUnder(_root);
        var face = new Sprite(Texture.White);
        var card = (HanabiPlayCardAnimation)HanabiPlayCardAnimation.Template().Instantiate(under);
        // Face, colour and play type go in before SetupAnimation, which derives the clip state
        // from the play type.
        card.frontSprite = face;
        card.cardColor = colour;
        card.playTypeIndex = playType;
        card.SetupAnimation(false);
        Assert.Equal((state, state, 5, "Default"), (card.playedState, card.mainAnimator!.Current!.Name, card.canvas!.sortingOrder, card.canvas.sortingLayerName));
        // Setup picks the state but leaves the front and both effects hidden; they appear while
        // the clip runs.
        Assert.False(card.frontImage!.SceneObject.ActiveSelf || card.correctCardVFX!.SceneObject.ActiveSelf || card.incorrectCardVFX!.SceneObject.ActiveSelf);
        Assert.Same(face, card.frontImage.Sprite);
        // The returned task is kept and not awaited, since the clip advances when this same test
        // steps the pump; awaiting here would stall.
        var played = card.PlayAnimation(1f, null);

        Seconds(1.5f);
        var (tint, index) = HanabiPlayCardAnimation.ColourOf(colour);
        // Type 1 uses the correct effect, and the fail and discard types share the incorrect one.
        var effect = playType == 1 ? card.correctCardVFX : card.incorrectCardVFX;
        var other = playType == 1 ? card.incorrectCardVFX : card.correctCardVFX;
        Assert.True(card.frontImage.SceneObject.ActiveSelf && effect.SceneObject.ActiveSelf && !other.SceneObject.ActiveSelf);
        Assert.Equal((float)index, effect.GetFloat("Index"));
        // The suit effect belongs to a successful play: for the other types it stays inactive and
        // its index remains 0, although the colour's own index is 2 or 3.
        Assert.Equal((fireworks, fireworks ? index : 0f), (card.suitsVFX!.SceneObject.ActiveSelf, card.suitsVFX.GetFloat("Index")));
        Assert.Equal(tint, card.glowImage!.Color);
        // The two waits add up to 2.5 s, which is past the end of the clip at the requested speed.
        Seconds(1f);
        Assert.True(played.IsCompleted, "the clip's end completes the play");
    }

    [Fact]
    public void The_piles_spread_their_effect_holders_across_the_structure_and_repeated_layouts_do_not_lift_them()
    {
        var piles = new HanabiCentralFireworks();
        piles.PutUnder(_root);
        Assert.Equal(5, piles.fireworksControllers.Count);
        // Holders come in pairs, two for each of the five piles: pile i owns entries 2i and 2i +
        // 1, which share an X and differ in depth.
        Assert.Equal(10, piles.effectHolders.Count);
        // The heights are captured before the first layout, because the layout is expected to
        // place holders at 0.005 above these values; reading them later would include the lift.
        var heights = piles.effectHolders.Select(h => h.LocalPosition.Y).ToArray();
        for (var call = 0; call < 3; call++)
        {
            // Repeating the same size shows that the lift is taken from the original height: after
            // three calls it is still 0.005, not 0.015.
            piles.SetColliderSize(new Vector2(10f, 4f));
            // A width of 10 over five piles gives steps of 2 centred on the middle pile, so pile 0
            // sits at (0 - 2) * 10 / 5 = -4.
            Assert.Equal([-4f, -2f, 0f, 2f, 4f], Enumerable.Range(0, 5).Select(i => piles.effectHolders[2 * i].LocalPosition.X));
            Assert.All(Enumerable.Range(0, 5), i =>
            {
                Assert.Equal(new Vector3(piles.effectHolders[2 * i].LocalPosition.X, heights[2 * i] + 0.005f, -2.4f), piles.effectHolders[2 * i].LocalPosition);
                Assert.Equal(new Vector3(piles.effectHolders[2 * i].LocalPosition.X, heights[2 * i + 1] + 0.005f, 0.4f), piles.effectHolders[2 * i + 1].LocalPosition);
            });
        }
        // No size given: the structure's own.
        piles.SetColliderSize(Vector2.Zero);
        Assert.Equal(piles.size.X * -2f / 5f, piles.effectHolders[0].LocalPosition.X, 4);
    }

    [Fact]
    public void Each_pile_starts_dark_with_its_period_and_a_value_lights_it_and_scrolls_its_digit()
    {
        var piles = new HanabiCentralFireworks();
        piles.PutUnder(_root);
        var periods = new[] { new Vector2(7f, 11f), new Vector2(6f, 9f), new Vector2(5f, 10f), new Vector2(8f, 10f), new Vector2(7f, 8f) };
        for (var i = 0; i < 5; i++)
        {
            var pile = piles.fireworksControllers[i];
            Assert.Equal((periods[i], (float)i, (float)i, 0), (pile.patternEffect!.GetVector2("Period"), pile.patternEffect.GetFloat("Index"), pile.naipeEffect!.GetFloat("Index"), pile.patternEffect.GetInt("Rate")));
            Assert.Equal((0f, 0f), (pile.lightCopy!.GetFloat("_Brightness"), pile.numberCopy!.GetFloat("_Scroll")));
            // Each pile animates its own copy of the light material, so lighting one pile does not
            // write to the material it was copied from.
            Assert.NotSame(pile.lightMaterial, pile.lightCopy);
        }

        var red = piles.fireworksControllers[2];
        piles.SetupEffects(2, 3);
        // No pile has index 9, so this call must change nothing and must not throw; the assertions
        // below would show a stray change.
        piles.SetupEffects(9, 3);
        // The emission rate jumps to the value at once, while brightness and digit are tweened;
        // hence the separate checks at 0.3 s and at 1.5 s.
        Assert.Equal(3, red.patternEffect!.GetInt("Rate"));
        Seconds(0.3f);
        Assert.InRange(red.lightCopy!.GetFloat("_Brightness"), 0.1f, 2.9f);
        Seconds(1.2f);
        Assert.Equal((3f, 3f), (red.lightCopy.GetFloat("_Brightness"), red.numberCopy!.GetFloat("_Scroll")));
        Assert.All(piles.fireworksControllers.Where(c => c != red), c => Assert.Equal(0f, c.lightCopy!.GetFloat("_Brightness")));
        // The lit pile's pattern emits on the engine's particles; the suit effect plays once the digit has scrolled.
        Assert.True(red.patternEffect.IsPlaying && red.patternEffect.emitter!.IsPlaying);
        Assert.True(red.patternEffect.emitter.ParticleCount > 0, "the lit pile's pattern emits nothing");
        Assert.Equal(1, red.naipeEffect!.PlayCount);
        Assert.All(piles.fireworksControllers.Where(c => c != red), c => Assert.False(c.patternEffect!.IsPlaying));

        // The end dims every pile over 0.6 s and leaves the digits where they were.
        piles.DisableAll();
        // As when lighting, the rate changes immediately and the pattern stops, while the
        // brightness is still on its way down.
        Assert.All(piles.fireworksControllers, c => Assert.Equal(0, c.patternEffect!.GetInt("Rate")));
        Assert.False(red.patternEffect.IsPlaying);
        Seconds(0.3f);
        Assert.InRange(red.lightCopy.GetFloat("_Brightness"), 0.1f, 2.9f);
        Seconds(0.4f);
        Assert.Equal((0f, 3f), (red.lightCopy.GetFloat("_Brightness"), red.numberCopy.GetFloat("_Scroll")));
    }

    [Fact]
    public void The_end_scrolls_each_pile_in_turn_while_the_clip_waits_and_counts_the_total_from_nothing_at_every_set_up()
    {
        var end = new Hanabi_EndGameAnimation { whiteAmount = 5, greenAmount = 0, redAmount = 3, blueAmount = 4, yellowAmount = 1 };
        // The view is created directly and so has no animator; it gets a copy of the template's,
        // leaving the template's own speed and state untouched.
        end.mainAnimator = Hanabi_EndGameAnimation.Template().mainAnimator!.Copy();
        Image Strip(string name) => new SceneObject(name, new RectTransform()).AddComponent<Image>();
        end.num = [.. Enumerable.Range(0, 5).Select(i => Strip("num" + i))];
        end.lights = [.. Enumerable.Range(0, 5).Select(i => Strip("light" + i))];
        int[] amounts = [5, 0, 3, 4, 1];
        // The second round reuses the same object after a complete run, which proves that setup
        // restores the strips to their amounts and the score to 0 instead of adding to 13.
        for (var round = 0; round < 2; round++)
        {
            end.OnSetup();
            Assert.Equal(0, end.currentScore);
            // Strips start at their pile's amount and scroll down to 0, the reverse of the total,
            // which counts up.
            Assert.Equal(amounts, end.num.Select(n => (int)n.Material!.GetFloat("_Scroll")));
            Assert.Equal(amounts, end.lights.Select(n => (int)n.Material!.GetFloat("_Brightness")));
            Assert.Equal(0f, end.mat.GetFloat("_Scroll"));

            _pump.Loop.Run(end.DynamicAnimation);
            // Speed 0 holds the clip still while the piles are counted; it returns to 1 once the
            // last pile is done.
            Assert.Equal(0f, end.mainAnimator.speed);
            // Halfway through white's 2.42 s its 5 is counted; white is still scrolling, green not yet.
            Seconds(1.3f);
            Assert.Equal(5, end.currentScore);
            Assert.InRange(end.num[0].Material!.GetFloat("_Scroll"), 0.01f, 4.99f);
            Assert.Equal(0f, end.num[1].Material!.GetFloat("_Scroll") - 0f);
            // The durations checked below sum to about 7.58 s, so 9.3 s in total leaves the last
            // pile finished.
            Seconds(8f);
            Assert.Equal(13, end.currentScore);
            // Number strips expose _Scroll and light strips expose _Brightness, so the property is
            // chosen by what the material has.
            Assert.All(end.num.Concat(end.lights), i => Assert.Equal(0f, i.Material!.GetFloat(i.Material.HasProperty("_Scroll") ? "_Scroll" : "_Brightness")));
            // A pile takes a third of a second per card plus 0.75 s, so 3 cards take 1.75 s; an
            // empty pile takes a flat 0.25 s.
            Assert.Equal([5f / 3f + 0.75f, 0.25f, 1.75f, 4f / 3f + 0.75f, 1f / 3f + 0.75f], end.scrollDurations);
            Assert.Equal(1f, end.mainAnimator.speed);
        }
    }

    /// <summary>
    /// The third row sets the same count again: since it did not rise, it gets the same ease and
    /// coin as a loss.
    /// </summary>
    [Theory]
    [InlineData(3, 4, Ease.InBack, Hanabi_HintDisplay.kHintCoin)]
    [InlineData(4, 3, Ease.OutBack, Hanabi_HintDisplay.kLoseCoin)]
    [InlineData(4, 4, Ease.OutBack, Hanabi_HintDisplay.kLoseCoin)]
    public void The_token_strip_scrolls_to_the_count_and_plays_a_gain_only_when_it_rose(int from, int to, Ease ease, string coin)
    {
        var tokens = new Hanabi_HintDisplay();
        tokens.PutUnder(_root);
        tokens.HintIndex = from;
        // Lets the scroll to the starting count finish, so that the next change begins from rest.
        Seconds(2f);
        tokens.HintIndex = to;
        _pump.Step();
        Assert.Equal((from, to, ease, coin), (tokens.previousIndex, tokens.currentIndex, tokens.lastEase, tokens.lastCoinState));
        Seconds(2f);
        // The strip spans nine slots, for counts 0 to 8, and is shifted by whole slots: a count of
        // 4 gives anchors -4 and 5, and a count of 8 gives 0 and 9.
        Assert.Equal((to - 8f, to + 1f), (tokens.hintScroll!.AnchorMin.Y, tokens.hintScroll.AnchorMax.Y));
        Assert.Same(tokens.holderStates[Hanabi_HintDisplay.HolderState(to)], tokens.scrollHolder!.Sprite);

        // A new count interrupts the scroll still running.
        tokens.HintIndex = 8;
        Seconds(0.5f);
        // Set 0.5 s into the scroll towards 8. If the older tween kept running it would fight the
        // new one, and the strip could come to rest away from the anchors for 0.
        tokens.HintIndex = 0;
        Seconds(2f);
        Assert.Equal((-8f, 1f), (tokens.hintScroll.AnchorMin.Y, tokens.hintScroll.AnchorMax.Y));
        Assert.Same(tokens.holderStates[0], tokens.scrollHolder.Sprite);
    }

    [Fact]
    public void A_lamp_fades_with_its_state_keeps_its_glow_speed_for_a_zero_and_bounces_only_when_lit_and_still()
    {
        var lamp = new Hanabi_LampWidget();
        lamp.PutUnder(_root);
        Assert.NotSame(lamp.waveWarpGlow, lamp.glowMaterial);
        lamp.GlowSpeed = 2f;
        // Zero is ignored and does not stop the glow: the lamp's own copy keeps 2, and the shared
        // source material keeps 1.
        lamp.GlowSpeed = 0f;
        Assert.Equal((2f, 1f), (lamp.glowMaterial!.GetFloat("_Speed"), lamp.waveWarpGlow.GetFloat("_Speed")));

        lamp.LampState = true;
        Seconds(2.1f);
        // Lighting fades the lamp's alpha to 1 and the glow's colour to white; the glow's alpha
        // stays at 0.6 in both states, and black replaces white when unlit.
        Assert.Equal((1f, new Color(1f, 1f, 1f, 0.6f), true), (lamp.mainLamp!.Color.A, lamp.glowingImage!.Color, lamp.additionalLampEffects[0].ActiveSelf));

        lamp.OnClicked();
        var bounce = lamp.bounceTween;
        Assert.NotNull(bounce);
        Seconds(0.3f);
        // A click during a bounce must not start another, so the tween is compared by reference;
        // the field returns to null when the bounce ends.
        lamp.OnClicked();
        Assert.Same(bounce, lamp.bounceTween);
        Seconds(0.6f);
        Assert.Null(lamp.bounceTween);

        lamp.LampState = false;
        Seconds(2.1f);
        Assert.Equal((0f, new Color(0f, 0f, 0f, 0.6f), false), (lamp.mainLamp.Color.A, lamp.glowingImage.Color, lamp.additionalLampEffects[0].ActiveSelf));
        lamp.OnClicked();
        Assert.Null(lamp.bounceTween);
    }

    [Fact]
    public void Outside_a_match_a_three_state_button_keeps_its_look_and_a_name_without_a_player_ignores_turn_updates()
    {
        var button = FireworksTemplates.ThreeStateButton();
        button.PutUnder(_root);
        var face = button.buttonFace!.Sprite;
        button.IsHighlighted = true;
        button.OnUpdateListener();
        // The highlight request is made but does not take effect: the state remains Active and the
        // face sprite is the one captured beforehand.
        Assert.Equal((ComponentState.Active, face), (button.currentState, button.buttonFace.Sprite));

        var name = new HanabiPlayerNameWidget();
        name.PutUnder(_root);
        name.OnUpdateListener();
        Assert.Equal((0, false), (name.state, name.additionalVisualEffects[0].ActiveSelf));
    }

    /// <summary>
    /// The shown component depends on both counts: none gone is Disabled, some gone is Enabled, and
    /// all copies gone is AllDiscarded. Visible circles equal the copies, and white ones equal the
    /// discarded cards, so 2 copies with 1 gone show two circles, one of them white.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "Disabled", new[] { true, true, true }, new[] { false, false, false })]
    [InlineData(3, 1, "Enabled", new[] { true, true, true }, new[] { true, false, false })]
    [InlineData(1, 1, "AllDiscarded", new[] { true, false, false }, new[] { true, false, false })]
    [InlineData(2, 1, "Enabled", new[] { true, true, false }, new[] { true, false, false })]
    [InlineData(2, 2, "AllDiscarded", new[] { true, true, false }, new[] { true, true, false })]
    public void A_discard_item_shows_its_copies_gone_against_the_copies_in_the_deck(int copies, int discarded, string shown, bool[] circles, bool[] white)
    {
        var item = DiscardItem.Create(_root, "Item", FireworksFaces.Of(0), copies, Vector2.Zero, Vector2.One);
        item.Setup(3);
        for (var i = 0; i < discarded; i++)
            item.CardAmount = item.cardAmount + 1;
        Assert.Equal([shown], item.components.Where(c => c.ActiveSelf).Select(c => c.Name));
        var all = new[] { item.circle1!, item.circle2!, item.circle3! };
        Assert.Equal(circles, all.Select(c => c.SceneObject.ActiveSelf));
        Assert.Equal(white, all.Select(c => c.Color == Color.White));
        Assert.Equal("3", item.enabledText!.text);
        Assert.Equal(FontName.Mogra, item.disabledText!.textStyle.customFont);
    }

    [Fact]
    public void The_board_zooms_out_of_its_corner_over_the_shade_and_a_tap_during_the_zoom_turns_it_back()
    {
        var board = new HanabiDiscardWidget();
        board.PutUnder(_root);
        var container = board.movingContainer!;
        // The resting position and width are read before the first toggle, because the tween moves
        // the container afterwards.
        var (x, w) = (container.LocalPosition.X, container.Size.X);
        Assert.False(board.background!.SceneObject.ActiveSelf);

        board.ToggleZoom();
        // The left edge moves by 0.6 of the width while the right edge stays put: with a width of
        // 100 at X = 0, the zoomed left edge is -60 and the right one stays 100.
        Assert.Equal((x, x + w, x - 0.6f * w, x + w), (board.originalPositionX, board.originalPositionOutX, board.zoomedPositionX, board.zoomedPositionOutX), new Near());
        // Flag, sorting layer and shade switch immediately on the toggle; position, scale and
        // shade opacity follow by tween.
        Assert.Equal((true, "HUD", true), (board.isZoomedOut, board.canvas!.sortingLayerName, board.background.SceneObject.ActiveSelf));
        Seconds(1.6f);
        Assert.Equal(x - 0.6f * w, container.LocalPosition.X, 2);
        Assert.Equal((2.5f, 0.6f), (container.LocalScale.X, board.background.Color.A), new Near());

        board.ToggleZoom();
        // Stops partway through the zoom back, so the next toggle has to reverse a running tween
        // and not start from rest.
        Seconds(0.3f);
        board.ToggleZoom();
        Assert.Equal((true, "HUD"), (board.isZoomedOut, board.canvas.sortingLayerName));
        board.ToggleZoom();
        Assert.Equal((false, "Default"), (board.isZoomedOut, board.canvas.sortingLayerName));
        // Long enough for the reversed zoom to settle, after which the shade is switched off as
        // well as faded.
        Seconds(4.5f);
        Assert.Equal(x, container.LocalPosition.X, 2);
        Assert.Equal(1f, container.LocalScale.X, 3);
        Assert.False(board.background.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_discarded_card_whose_colour_or_value_names_no_item_is_skipped()
    {
        var board = new HanabiDiscardWidget();
        board.PutUnder(_root);
        board.CollectionController = new Core.GameBox.Blocks.ListPoolBlock { title = "Discard" };
        // Takes objects, so that null and unexpected values can be put into the card's data.
        PieceController Card(object? colour, object? value)
        {
            var card = new PieceController();
            card.data.SetValue(HanabiDiscardWidget.kColor, colour);
            card.data.SetValue(HanabiDiscardWidget.kPieceValue, value);
            return card;
        }
        // Two cards count, one yellow 3 and the blue 5. Values must lie in 1 to 5, which rules out
        // 0 and 6, and the text "2" is not accepted as a colour number. The two spellings of
        // yellow leave the item at 1, not 2, so the colour name is matched with regard to case.
        foreach (var card in new[] { Card("Yellow", 3), Card("yellow", 3), Card("Purple", 1), Card("2", 1), Card("Red", 0), Card("Red", 6), Card(null, 2), Card("Blue", 5) })
            board.AddPiece(card);
        Assert.Equal([0, 0, 1, 0, 0], board.yellowRow.Select(i => i.cardAmount));
        Assert.Equal([0, 0, 0, 0, 1], board.blueRow.Select(i => i.cardAmount));
        Assert.All(board.redRow.Concat(board.greenRow).Concat(board.whiteRow), i => Assert.Equal(0, i.cardAmount));
    }

    /// <summary>Floats compared to four decimals.</summary>
    private sealed class Near : IEqualityComparer<(float, float, float, float)>, IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            Close(a.Item1, b.Item1) && Close(a.Item2, b.Item2) && Close(a.Item3, b.Item3) && Close(a.Item4, b.Item4);

        public bool Equals((float, float) a, (float, float) b) => Close(a.Item1, b.Item1) && Close(a.Item2, b.Item2);

        /// <summary>
        /// Equality within a tolerance has no matching hash by value, since two close floats may
        /// hash differently; a constant keeps equal items on equal hashes.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;

        public int GetHashCode((float, float) obj) => 0;

        /// <summary>
        /// The bound is exclusive, and a NaN on either side makes the comparison false, so a broken
        /// layout value cannot pass as near.
        /// </summary>
        private static bool Close(float a, float b) => MathF.Abs(a - b) < 1e-3f;
    }
}
