/*
 * Checks what the blender game's presenters show while a match runs in a CodeGameWindow. Most
 * tests fetch a presenter through BlenderFixture or MarketToken, change a pool, a property or a
 * piece's value, let a few frames pass where the view needs them, and compare what is drawn or
 * played. Reads and changes of presenters go through the window's On, which runs them against the
 * live game. Two tests need no window: one counts pictures on a bare definition, the other feeds
 * colour indexes to the colour functions.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Party.Blender;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.Blender.BlenderFixture;

namespace Tavlora.Games.Tests.App.Games.Party.Blender;

/// <summary>The blender game's views on a running match: tokens, the overview, the badges and blenders, the popup, the screens and the background.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class BlenderViewsTests
{
    private static CodeGameWindow Start() => CodeGameWindow.Start(Registered, 21, ["me", "p2"], [], null, new HurriedClock());

    /// <summary>
    /// Only pieces that have a TokenPresenter on the phone's current table count; OfType also drops
    /// the nulls of pieces without one. First throws when no market token passes the filter.
    /// </summary>
    private static TokenPresenter MarketToken(CodeGameWindow w, Func<PieceController, bool>? which = null) => w.On(() =>
        Pool(w.Controller, BlenderGame.kMarket).Where(which ?? (_ => true)).Select(p => p.GetPresenterIfHasOnTable(w.Phone.CurrentTable)).OfType<TokenPresenter>().First());

    [Fact]
    public void A_token_writes_its_states_into_its_shader_glow_and_shadow_and_a_touch_plays_its_sound_unless_disabled_and_bounces_always()
    {
        using var w = Start();
        var token = MarketToken(w);
        // disabled, selected, visually selected, focused: "Enabled", "Highlighted", the glow, the shadow sunk.
        (bool, bool, bool, bool, int, int, bool)[] cases =
        [
            (false, false, false, false, 1, 0, false),
            (false, false, true, false, 1, 1, false),
            (true, false, true, false, 0, 0, false),
            (true, true, false, false, 0, 1, false),
            (false, false, false, true, 1, 0, true),
        ];
        // The rows pin how the flags combine. Disabling switches off "Enabled" and cancels a
        // visual selection (third row), yet a real selection still highlights a disabled token
        // (fourth row). Focus lights the glow and sinks the shadow without highlighting.
        foreach (var (disabled, selected, visual, focus, enabled, highlighted, glowing) in cases)
        {
            w.On(() =>
            {
                (token.disabled, token.selected, token.visualSelect, token.onFocus) = (disabled, selected, visual, focus);
                // The four flags are set together before this call, so the shader and the glow are
                // brought up to date for the full combination of the row.
                token.OnStateChanged();
                return 0;
            });
            // The shadow is waited for before the material is read, as it may need frames to
            // follow the focus.
            w.FramesUntil(() => w.On(() => token.pieceShadow!._selected) == focus, "the shadow moved");
            Assert.Equal((enabled, highlighted, glowing), w.On(() => (token.tokenMaterial!.GetInt(TokenPresenter.kEnabled), token.tokenMaterial.GetInt(TokenPresenter.kHighlighted), token.glow!.active)));
            if (glowing)
                Assert.Same(token.mainImage!.Texture, w.On(() => token.glow!.material!.GetTexture(TokenPresenter.kGlowSprite)));
        }

        var sounds = new List<(string?, float)>();
        w.On(() =>
        {
            // A recorder takes the place of the sound player and keeps the clip's name and its
            // cooldown, which is what the last check compares.
            token.playSound = (s, _, cooldown) => sounds.Add((s.name, cooldown));
            (token.disabled, token.onFocus) = (true, false);
            token.OnTouchBegan();
            return 0;
        });
        // The bounce needs frames to move the scale away from one; the same touch must leave the
        // sound list empty, as the token is disabled.
        w.Frames(5);
        Assert.Empty(sounds);
        Assert.NotEqual(System.Numerics.Vector3.One, w.On(() => token.spriteAnchor.localScale));
        w.On(() =>
        {
            token.disabled = false;
            token.OnTouchBegan();
            return 0;
        });
        // Exactly one entry: the disabled touch added nothing, and the enabled one played the
        // selection sound once.
        Assert.Equal([(TokenPresenter.kSelectedSound, TokenPresenter.kSoundCooldown)], sounds);
    }

    [Fact]
    public void A_new_main_image_shows_at_once_on_the_token_and_its_shadow()
    {
        using var w = Start();
        var token = MarketToken(w);
        var other = BlenderFaces.Token(BlenderFaces.kDurian);
        // The picture is changed on the piece and not on the presenter, and no frames are
        // requested before the check, so the token and its shadow must both follow the value
        // directly.
        w.On(() =>
        {
            token.controller!.SetCustomValue(TokenPresenter.kMainImage, other);
            return 0;
        });
        Assert.Equal((other, other), w.On(() => (token.spriteRenderer!.sprite, token.shadowSprite!.sprite)));
    }

    [Fact]
    public void The_overview_counts_the_market_per_picture_follows_each_token_and_a_destroyed_one_hears_nothing()
    {
        using var w = Start();
        var c = w.Controller;
        // Picks the overview that belongs to the phone's table, since the block may have
        // presenters on other tables.
        var overview = w.On(() => Views<TokenOverviewWidget>(c, BlenderGame.kOverview).First(v => ReferenceEquals(v.table, w.Phone.CurrentTable)));
        int[] Counts() => w.On(() => overview.pieceAmounts.Select(e => e.amount).ToArray());
        // Recounts the market independently of the widget, matching by sprite reference, so pieces
        // count together only when they share the very same sprite object.
        int[] Expected() => w.On(() => overview.spritesList.Select(s => Pool(c, BlenderGame.kMarket).Count(p => ReferenceEquals(p.pieceBlock!.GetMainSprite(), s))).ToArray());
        // Every picture of the game's sets, durian included, in order; a picture missing from the market counts 0.
        Assert.Equal([.. BlenderFaces.Fruits.Select(f => BlenderFaces.Token(f.Name)), BlenderFaces.Token(BlenderFaces.kDurian)], w.On(() => overview.spritesList));
        Assert.Equal(Expected(), Counts());
        Assert.Equal(BlenderGame.MarketSize, Counts().Sum());
        var before = Counts();
        Lay(c, BlenderGame.kMarket, "neutral", "kiwi");
        w.Frames(3);
        // The kiwi's picture stands at index 2, so only that count grows by one and the others
        // must stay as they were.
        Assert.Equal(before.Select((n, i) => i == 2 ? n + 1 : n), Counts());

        // Kept by reference: after the widget is destroyed, a recount that assigned a new
        // collection would fail the Same check.
        var shown = w.On(() => overview.pieceAmounts);
        w.On(() =>
        {
            overview.DestroyObject();
            return 0;
        });
        Lay(c, BlenderGame.kMarket, "neutral", "banana");
        w.Frames(3);
        Assert.Same(shown, w.On(() => overview.pieceAmounts));
    }

    [Fact]
    public void Two_piece_sets_of_one_picture_give_one_overview_entry()
    {
        var definition = BlenderGame.Definition();
        var scope = definition.scopeEngine!;
        var market = scope.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.ListPoolBlock>().Single(b => b.title == BlenderGame.kMarket);
        var kiwis = scope.GetBlocksOfType<BlenderPieceBlock>().First(p => p.picture == "token:kiwi");
        // Adds a second set with the kiwi's picture and type under another title, so the market
        // now meets that picture twice.
        scope.pieces = [.. scope.GetBlocksOfType<BlenderPieceBlock>(), new BlenderPieceBlock { title = "MoreKiwis", pieceType = kiwis.pieceType, picture = kiwis.picture }];
        // One entry per fruit plus one for the durian; the added set must not raise the count,
        // because entries are made per picture and not per set.
        Assert.Equal(BlenderFaces.Fruits.Length + 1, TokenOverviewWidget.Pictures(market).Count);
    }

    [Fact]
    public void Blenders_follow_their_pools_a_destroyed_badge_hears_nothing_and_the_avatar_is_set_up_once()
    {
        using var w = Start();
        var c = w.Controller;
        var blenders = w.On(() => Own<DezezUzaPlayerBlendersWidget>(c, BlenderGame.kBlenders, "me"));
        var badge = w.On(() => Own<DezezUzaPlayerWidget>(c, BlenderGame.kBadge, "me"));
        Lay(c, BlenderGame.kBlender1, "me", "kiwi", "orange");
        w.Frames(3);
        // The pool keeps the order of laying, so index 0 is the kiwi and index 1 the orange.
        var (kiwi, orange) = w.On(() => (Pool(c, BlenderGame.kBlender1, "me")[0], Pool(c, BlenderGame.kBlender1, "me")[1]));
        // The wide blenders and the badge mirror the same pool separately, so each must list both
        // tokens in pool order.
        Assert.Equal([kiwi.uniqueId!, orange.uniqueId!], w.On(() => blenders.mirror1.Shown()));
        Assert.Equal([kiwi.uniqueId!, orange.uniqueId!], w.On(() => badge.mirror1.Shown()));
        // A token moved to the second blender leaves the first row and ends the second.
        Lay(c, BlenderGame.kBlender2, "me", "banana");
        w.On(() =>
        {
            kiwi.SendToPool(PoolBlock(c, BlenderGame.kBlender2).GetPool("me")!).LogAndForget();
            return 0;
        });
        w.Frames(3);
        Assert.Equal([orange.uniqueId!], w.On(() => blenders.mirror1.Shown()));
        // The banana was laid there first, so the kiwi has to come after it as the last token
        // shown.
        Assert.Equal(kiwi.uniqueId, w.On(() => blenders.mirror2.Shown()[^1]));

        w.On(() =>
        {
            badge.DestroyObject();
            return 0;
        });
        Lay(c, BlenderGame.kBlender1, "me", "strawberry");
        w.Frames(3);
        // The destroyed badge's mirror has let go of its controller, while the living widget goes
        // on following: the orange and the new strawberry make 2.
        Assert.Null(w.On(() => badge.mirror1.controller));
        Assert.Equal(2, w.On(() => blenders.mirror1.Shown().Count));

        w.On(() =>
        {
            // Two updates in a row stand for repeated layout passes; the run counter must still
            // read 1, as the avatar's setup may not be repeated.
            blenders.UpdateTransformState();
            blenders.UpdateTransformState();
            return 0;
        });
        Assert.Equal(1, w.On(() => blenders.avatarRuns));
    }

    /// <summary>A colour index: the phone badge's blender backgrounds and outline, the TV badge's outline.</summary>
    public static TheoryData<int, int, AppColorsEnum, AppColorsEnum?> Colours => new()
    {
        { 0, 0, AppColorsEnum.blue100, AppColorsEnum.blue },
        { 1, 1, AppColorsEnum.green100, AppColorsEnum.green },
        { 2, 2, AppColorsEnum.red100, AppColorsEnum.red },
        { 3, 3, AppColorsEnum.yellow100, AppColorsEnum.yellow },
        { 5, 1, AppColorsEnum.blue100, null },
    };

    /// <summary>
    /// Indexes 0 to 3 each have their own colours. For 5 the three functions part ways: the
    /// background comes round to entry 1, as 5 % 4 does, the phone outline is blue100, and the TV
    /// outline, null in the data, is the colour passed in.
    /// </summary>
    [Theory]
    [MemberData(nameof(Colours))]
    public void A_colour_index_picks_the_badges_colours(int index, int background, AppColorsEnum phoneOutline, AppColorsEnum? tvOutline)
    {
        // Four different colours, so that a wrong pick cannot match by chance.
        Color[] given = [Color.FromBytes(1, 2, 3), Color.FromBytes(4, 5, 6), Color.FromBytes(7, 8, 9), Color.FromBytes(10, 11, 12)];
        Assert.Equal(given[background], DezezUzaColours.PhoneBackground(index, given[0], given[1], given[2], given[3]));
        Assert.Equal(AppColor.GetColor(phoneOutline), DezezUzaColours.PhoneOutline(index));
        Assert.Equal(tvOutline is { } tv ? AppColor.GetColor(tv) : given[0], DezezUzaColours.TvOutline(index, given[0]));
    }

    [Fact]
    public void The_phone_badge_paints_its_colour_and_the_popup_keeps_only_the_last_blenders_sized_to_its_holder()
    {
        using var w = Start();
        var c = w.Controller;
        var badge = w.On(() => Own<DezezUzaPlayerWidget>(c, BlenderGame.kBadge, "me"));
        w.On(() =>
        {
            // Uses an index beyond the four colours to show that the badge itself follows the
            // functions above: the second background and the blue100 outline.
            badge.PlayerColorInt = 5;
            return 0;
        });
        Assert.Equal((badge.color2, AppColor.GetColor(AppColorsEnum.blue100)), w.On(() => (badge.blender1bg!.Color, badge.ownerImageComponent!.normalBgOutline)));

        var popup = w.On(() => Own<DezezUzaDurianPopUp>(c, BlenderGame.kDurianPopup, "me"));
        // Both are created under the popup, so the first one's absence later is due to the second
        // assignment and not to its never having been a child.
        var (first, second) = w.On(() => ((WidgetPresenter)BlenderTemplates.Blenders().Instantiate(popup), (WidgetPresenter)BlenderTemplates.Blenders().Instantiate(popup)));
        w.On(() =>
        {
            popup.Blenders = first;
            popup.Blenders = second;
            return 0;
        });
        Assert.DoesNotContain(first, w.On(() => popup.children));
        Assert.Contains(second, w.On(() => popup.children));
        // Whatever size the instance had, being given to the popup must leave it at the template's
        // blender size.
        Assert.Equal(BlenderTemplates.BlendersSize, w.On(() => ((Tavlora.Engine.Canvas.RectTransform)second.SceneObject.Transform).Rect.Size));
    }

    [Fact]
    public void The_screens_count_their_stars_copy_or_write_their_blend_colours_fall_back_on_their_texts_and_play_their_sounds()
    {
        using var w = Start();
        var display = w.Phone;
        // Injects the named values into a new instance of the template, then gives it a display
        // before setting it up. Names left out keep the template's own values.
        T Play<T>(T template, params (string, object?)[] values) where T : AnimationPresenter => w.On(() =>
        {
            var screen = (T)AnimationsUtils.CreateAnimationAndInjectFields(display.ScreenHolder!.parent, template, [], values.Select(v => new KeyValuePair<string, object?>(v.Item1, v.Item2)));
            screen.SetDisplayController(display);
            screen.SetupAnimation(false);
            return screen;
        });
        int Stars(DezezUza_Banner_Blend banner)
        {
            // Setting Lerp to 1 jumps to the end of the star count, and one frame lets the
            // controller apply it.
            w.On(() => banner.estrelasController!.Lerp = 1f);
            w.Frames(1);
            return w.On(() => banner.estrelasController!.estrelasShown);
        }
        // The two amounts lie beyond both ends of what is shown: 0 stars acquired still shows 1,
        // and 12 shows 9.
        var red = Play(BlenderTemplates.BannerBlend(), ("starsAcquired", 0), ("BlendColor", "#FF0000"));
        var green = Play(BlenderTemplates.BannerBlend(), ("starsAcquired", 12), ("BlendColor", "#00FF00"));
        Assert.Equal((1, 9), (Stars(red), Stars(green)));
        // Each banner must have its own material, or the green one would recolour the red one
        // while both are on screen.
        Assert.NotSame(w.On(() => red.mistureba!.Material), w.On(() => green.mistureba!.Material));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), w.On(() => red.mistureba!.Material!.GetColor(DezezUzaScreen.kBlendColor)));

        var template = BlenderTemplates.FullscreenBlend();
        var full = Play(template, ("Fruit_A_Color", "#0000FF"), ("BlendColor", "#FFFF00"));
        // The fullscreen screen differs from the banners: the colour given to the instance is
        // found on the template's own material.
        Assert.Equal(new Color(0f, 0f, 1f, 1f), template.blend_Material!.GetColor("_Color_A"));
        w.On(() =>
        {
            full.CleanupAnimation();
            return 0;
        });
        // Cleanup clears the fruit's colour to transparent black but leaves the blend colour at
        // the yellow it was given.
        Assert.Equal((new Color(0f, 0f, 0f, 0f), new Color(1f, 1f, 0f, 1f)), w.On(() => (full.Fruit_A_Color, full.BlendColor)));

        // No texts are passed in, so both holders must show their default wording.
        var durian = Play(BlenderTemplates.BannerDurianed());
        Assert.Equal(("Got Durianed!", "Durianed!"), w.On(() => (durian.bannerTextHolder!.GetText(), durian.textHolder!.GetText())));
        (DezezUzaScreen Screen, Action Event, string Sound)[] events =
        [
            (red, red.PlayBlendAudio, DezezUzaScreen.kBlendSound),
            (full, full.PlayBlendSound, DezezUzaScreen.kBlendSound),
            (durian, durian.PlayDurianAudio, DezezUzaScreen.kDurianSound),
            (durian, durian.PlaySlapAudio, DezezUzaScreen.kSlapSound),
            (durian, durian.PlayBlendAudio, DezezUzaScreen.kBlendSound),
        ];
        foreach (var (screen, play, sound) in events)
        {
            // Emptied first, because the same durian screen serves three rows and would otherwise
            // still hold the sound of the row before.
            screen.soundsPlayed.Clear();
            w.On(() =>
            {
                // A silent player is enough, since the check reads the screen's own list of sounds
                // and not what the player received.
                screen.playSound = (_, _, _) => { };
                play();
                return 0;
            });
            Assert.Equal([sound], screen.soundsPlayed);
        }
        w.On(() =>
        {
            red.ResetStars();
            return 0;
        });
        // Resetting goes down to 0, below the single star that the smallest result shows.
        Assert.Equal(0, w.On(() => red.estrelasController!.estrelasShown));
    }

    [Fact]
    public void The_background_takes_the_table_owners_colour_and_shows_the_pair_of_a_colour_index()
    {
        // The person sits second: green.
        using var w = CodeGameWindow.Start(Registered, 22, ["p2", "me"], [], null, new HurriedClock());
        var background = w.On(() => (DezezUzaBackground)w.Phone.CurrentTable!.background!);
        // Waits until the background has taken over the owner's index, as its colour before that
        // says nothing about the seat.
        w.FramesUntil(() => w.On(() => background.followedIndex) == 1, "the owner's colour");
        Assert.Equal(BlenderFaces.PlayerColours[1], w.On(() => background.backgroundImageColor!.Color));
        // Indexes 0 to 3 select their own pair of colour and pattern. 7 falls back to pair 0 and
        // does not wrap round to 3, unlike the badge's background.
        foreach (var (index, pair) in new[] { (0, 0), (1, 1), (2, 2), (3, 3), (7, 0) })
        {
            w.On(() =>
            {
                background.ChangeBackgorundColor(index);
                return 0;
            });
            // One frame passes before the colour and pattern are read, so both are compared after
            // the change has been applied.
            w.Frames(1);
            Assert.Equal((BlenderFaces.PlayerColours[pair], BlenderFaces.Pattern(pair)), w.On(() => (background.backgroundImageColor!.Color, background.backgroundPattern!.Sprite)));
        }
    }
}
