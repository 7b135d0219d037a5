/*
 * Makes the duel's animations and widgets from their templates on a harness device and checks what
 * they show. Made and Animation instantiate a template under a new root. A test then sets fields
 * inside _device.Run and reads back sprites, colours, labels or the lists of clips and waits that
 * the duel animation keeps. Effects that take time need Frames, which moves the clock and runs the
 * loop, while most checks read the result straight after a change. Tests that need players or
 * piles get a RulesWorld through World, which makes and disposes it on the device.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Duel;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Cards.Duel;

/// <summary>The duel's views on a device loop: the animation's stages, the badges' drawing and popup, the discard views, the end screens.</summary>
public sealed class DuelViewsTests : IsolatedTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's
    /// device. The fixed start time gives each run the same clock.
    /// </summary>
    private readonly HarnessDevice _device = new("duel", new DateTime(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc));

    /// <summary>
    /// The clock moves 50 ms before each frame, so the frame already sees the new time. For
    /// example, 20 frames cover one second and 200 cover ten.
    /// </summary>
    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _device.Clock.Advance(TimeSpan.FromMilliseconds(50));
            _device.Loop.RunFrame();
        }
    }

    /// <summary>
    /// The new root has a RectTransform and a VisualPresenter because the template is instantiated
    /// under a presenter. The copy has the template's own type, so a test can reach its fields
    /// without a cast.
    /// </summary>
    private T Made<T>(T template) where T : VisualPresenter =>
        _device.Run(() => (T)template.Instantiate(new SceneObject("root", new RectTransform()).AddComponent<VisualPresenter>()));

    /// <summary>
    /// Works as Made does, for templates that are animations.
    /// </summary>
    private T Animation<T>(T template) where T : AnimationPresenter =>
        _device.Run(() => (T)template.Instantiate(new SceneObject("root", new RectTransform()).AddComponent<VisualPresenter>()));

    /// <summary>A rules world made on the device, so the device's running match is the world's.</summary>
    private DeviceWorld World(int players) => new(_device, _device.Run(() => new RulesWorld(players)));

    /// <summary>
    /// Lets a using statement dispose the world through device.Run, the same way it was made,
    /// although the test method itself runs outside the device.
    /// </summary>
    private sealed class DeviceWorld(HarnessDevice device, RulesWorld world) : IDisposable
    {
        public RulesWorld Inner => world;

        public void Dispose() => device.Run(world.Dispose);
    }

    protected override void Dispose(bool disposing)
    {
        // The device's loop is released before the base class does its own clean-up.
        _device.Loop.Release();
        base.Dispose(disposing);
    }

    // ---- the duel animation ----

    /// <summary>Each case: left damage, cost, cancelled, heal, ammo buff; the same for the right; the clips each card plays; the waits in ms.</summary>
    public static TheoryData<int[], bool[], string, string, string> Stages => new()
    {
        // Neither card deals damage: stage 0 waits only its start, stage 2 passes; a heal plays.
        { [0, 0, 0, 0], [false, false, true, false, false, false], "animHeal animDespawn", "animDespawn", "300 400 200 400" },
        // Both cancelled: spending for the one with damage, the cancel on both, no attack or buff.
        { [1, 1, 0, 0], [true, true, false, false, false, false], "animSpendAmmo animCancel animDespawn", "animCancel animDespawn", "300 400 200 400 200 400" },
        // Only the right attacks (the left lacks ammunition): the wait uses the left attack's length; both buffs play only ammo.
        { [2, -2, 1, 1], [false, false, false, false, false, true], "animSpendAmmo animNoAmmo animGetHitLeft animDespawn", "animSpendAmmo animAttackRight animAmmo animDespawn", "300 400 200 400 200 500 200 400 200 400" },
        // Both attack together.
        { [1, 1, 1, 1], [false, false, false, false, true, true], "animSpendAmmo animAttackTogetherLeft animAmmo animDespawn", "animSpendAmmo animAttackTogetherRight animAmmo animDespawn", "300 400 200 600 200 400 200 400" },
    };

    /// <summary>
    /// The numbers are the left card's damage and cost, then the right card's. The flags come in
    /// left and right pairs: cancelled, heal, ammunition buff. In the third case the left card has
    /// damage 2 and cost -2, so it plays animNoAmmo and doesn't attack. The right card, with damage
    /// 1 and cost 1, attacks alone, which gives the wait of 500, and its last flag adds animAmmo.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stages))]
    public void The_duel_stages_play_what_the_cards_call_for_and_wait_only_when_they_show_something(int[] numbers, bool[] flags, string left, string right, string waits)
    {
        var duel = Animation(new Dudovuvi_Fullscreen_Duelo());
        Task? play = null;
        _device.Run(() =>
        {
            duel.leftCard_damage = numbers[0];
            duel.leftCard_ammoCost = numbers[1];
            duel.rightCard_damage = numbers[2];
            duel.rightCard_ammoCost = numbers[3];
            (duel.leftCard_wasCanceled, duel.rightCard_wasCanceled) = (flags[0], flags[1]);
            (duel.leftCard_healingBuff, duel.rightCard_healingBuff) = (flags[2], flags[3]);
            (duel.leftCard_ammoBuff, duel.rightCard_ammoBuff) = (flags[4], flags[5]);
            // Setup follows the fields, since it prepares the view from them. The task is kept and
            // not waited for here: it needs the frames that the test runs next, so waiting inside
            // Run would hold up its own completion.
            duel.SetupAnimation(false);
            play = duel.PlayAnimation(1f, null);
        });
        // The longest case, the third, waits 3200 ms in all. These frames cover 10,000 ms, so a
        // task still open afterwards is stuck and not just slow.
        Frames(200);
        Assert.True(play!.IsCompleted, "the animation completed");
        Assert.Equal(left, string.Join(" ", duel.leftPlayed));
        Assert.Equal(right, string.Join(" ", duel.rightPlayed));
        Assert.Equal(waits, string.Join(" ", duel.waits));
        // The last stage is reached in all four cases, also when a stage had nothing to show and
        // was passed over.
        Assert.Equal(Dudovuvi_Fullscreen_Duelo.kLastStage, duel.animStage);
    }

    [Fact]
    public void A_stage_that_fails_is_logged_and_the_animation_completes_so_the_match_goes_on()
    {
        // A template whose left card animator lacks the clips' states.
        var duel = Animation(new Dudovuvi_Fullscreen_Duelo { leftCardAnimator = new Animator() });
        // Held outside the lambda because the task is checked after the frames have run.
        Task? play = null;
        _device.Run(() =>
        {
            // Damage gives the left card a clip to play, and that is where the bare animator
            // fails.
            duel.leftCard_damage = 1;
            duel.SetupAnimation(false);
            play = duel.PlayAnimation(1f, null);
        });
        Frames(40);
        Assert.True(play!.IsCompleted, "the animation completed after the failure");
        // The failure comes in the first stage, so the stage number stays 0, and a clip that
        // couldn't play isn't listed as played.
        Assert.Equal(0, duel.animStage);
        Assert.Empty(duel.leftPlayed);
    }

    /// <summary>
    /// The three interrupting cards have an icon of their own, and the shot and the reload keep the
    /// one already there. The hide swaps the ordinary buff markers for its own pair, and the
    /// calculated shot shows neither pair. The cards with damage and a cost show the short title,
    /// and the two with zeros the expanded one.
    /// </summary>
    [Theory]
    [InlineData(Dudovuvi_Fullscreen_Duelo.kHide, 0, 0, "hide", false, true, false)]
    [InlineData(Dudovuvi_Fullscreen_Duelo.kCalculatedShot, 2, 3, "sniper", false, false, true)]
    [InlineData(Dudovuvi_Fullscreen_Duelo.kPulverize, 1, 2, "pulverize", true, false, true)]
    [InlineData("dudovuviCard_shot", 1, 1, "template", true, false, true)]
    [InlineData("dudovuviCard_reload", 0, 0, "template", true, false, false)]
    public void Setup_picks_the_banner_icon_the_buff_markers_and_the_title_from_the_card(string name, int damage, int cost, string icon, bool markers, bool hideMarkers, bool shortTitle)
    {
        var template = new Sprite(Texture.FromPixels("template-icon", 1, 1, [Color.White]), name: "template-icon");
        var duel = Animation(new Dudovuvi_Fullscreen_Duelo());
        _device.Run(() =>
        {
            // A sprite known to the test goes in before setup, so finding it afterwards shows that
            // setup left the icon alone.
            duel.cancelBanner_green_Icon!.Sprite = template;
            (duel.leftCard_Name, duel.leftCard_damage, duel.leftCard_ammoCost) = (name, damage, cost);
            (duel.rightCard_Name, duel.rightCard_damage, duel.rightCard_wasCanceled) = ("dudovuviCard_shot", 3, true);
            duel.SetupAnimation(false);
            var expected = icon switch
            {
                "hide" => duel.hide_interruptIcon,
                "sniper" => duel.sniper_interruptIcon,
                "pulverize" => duel.pulverize_interruptIcon,
                _ => template,
            };
            Assert.Same(expected, duel.cancelBanner_green_Icon.Sprite);
            Assert.Equal(markers, duel.greenBuff_Ammo!.ActiveSelf && duel.greenBuff_Heal!.ActiveSelf);
            Assert.Equal(hideMarkers, duel.greenBuff_Ammo_Hide!.ActiveSelf && duel.greenBuff_Heal_Hide!.ActiveSelf);
            Assert.Equal(shortTitle, duel.leftCard!.title!.SceneObject.ActiveSelf);
            Assert.Equal(!shortTitle, duel.leftCard.titleExpanded!.SceneObject.ActiveSelf);
            // Green's hit display takes the damage of the card facing it, here the right card's 3,
            // even though that card was cancelled.
            Assert.Equal("-3", duel.greenHitDamageDisplay!.GetText());
            // The minus sign is written for a cost of 0 too, so the hide and the reload read "-0".
            Assert.Equal("-" + cost, duel.greenAmmoSpentDisplay!.GetText());
            // The left card stopped the right one: the green banner says so in words, the orange one is hidden.
            Assert.True(duel.cancelBanner_green!.SceneObject.ActiveSelf && duel.cancelBanner_green_Icon.SceneObject.ActiveSelf);
            // The text names the card that did the stopping first and the stopped card second,
            // both already localized.
            Assert.Equal(new LocalizedString(Dudovuvi_Fullscreen_Duelo.kInterrupt, new LocalizedString(name).value, new LocalizedString("dudovuviCard_shot").value).value,
                duel.cancelBanner_green.GetText());
            Assert.False(duel.cancelBanner_orange!.SceneObject.ActiveSelf || duel.cancelBanner_orange_Icon!.SceneObject.ActiveSelf);
            // An exchange where nothing was stopped shows no banner.
            duel.rightCard_wasCanceled = false;
            // A second setup on the same presenter has to hide the banner that the first one
            // showed, so setup must write both states and not only switch things on.
            duel.SetupAnimation(false);
            Assert.False(duel.cancelBanner_green.SceneObject.ActiveSelf || duel.cancelBanner_green_Icon.SceneObject.ActiveSelf);
        });
    }

    /// <summary>
    /// 0.5 is raised to 1 and 3 is lowered to 1.4. The speed is noted as soon as the animation
    /// starts, so the test runs no frames.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(3f, 1.4f)]
    public void The_play_speed_is_kept_between_1_and_1_4(float speed, float played)
    {
        var duel = Animation(new Dudovuvi_Fullscreen_Duelo());
        _device.Run(() => _ = duel.PlayAnimation(speed, null));
        Assert.Equal([played], duel.playedSpeeds);
    }

    // ---- the badges ----

    [Theory]
    [InlineData("Vavor", 0, 3, 0, 3)]
    [InlineData("", 9, 1, 6, 1)]
    [InlineData("vavor", 4, 0, 4, 0)]
    public void The_badge_fills_its_bars_up_to_the_values_in_its_side_colour(string character, int health, int ammo, int healthBars, int ammoBars)
    {
        var badge = Made(new DudovuviPlayerStatsWidget());
        _device.Run(() =>
        {
            // The name is compared exactly: "Vavor" gives the green side, while "vavor" and an
            // empty name give orange.
            badge.PlayerCharacter = character;
            badge.HealthValue = health;
            badge.AmmoValue = ammo;
            var side = character == "Vavor" ? DuelFaces.Green : DuelFaces.Orange;
            // Health of 9 fills only six bars, but the number beside them isn't capped and reads
            // "09".
            Assert.Equal(healthBars, badge.healthBars.Count(b => b.Color == DuelFaces.Health));
            // Bars past the value are fully transparent, not drawn in a darker colour.
            Assert.All(badge.healthBars.Skip(healthBars), b => Assert.Equal(Color.Clear, b.Color));
            Assert.Equal(ammoBars, badge.ammoBars.Count(b => b.Color == side));
            Assert.Equal(side, badge.nameTag!.Color);
            Assert.Equal(health.ToString("00", System.Globalization.CultureInfo.InvariantCulture), badge.healthDisplay!.GetText());
            // The first avatar belongs to Vavor, and the second serves for the other names tried
            // here.
            Assert.Same(DuelTemplates.Avatars()[character == "Vavor" ? 0 : 1], badge.playerAvatar!.Sprite);
            // Without a player id the black tint waits.
            Assert.All(badge.imagesToTintBlack, i => Assert.NotEqual(Color.Black, i.Color));
            // Setting the id is what applies the tint, so it must work after the character and the
            // values have been set.
            badge.PlayerId = "p1";
            Assert.All(badge.imagesToTintBlack, i => Assert.Equal(Color.Black, i.Color));
        });
    }

    /// <summary>
    /// The popup is made hidden, tried with taps in three states that must not open it, then opened
    /// by a tap in the active state, and last shown by a hold. It is hidden again before the hold,
    /// so that its being visible there can't be left over from the tap.
    /// </summary>
    [Fact]
    public void A_tap_opens_the_players_popup_only_from_the_active_state_and_a_hold_shows_it_until_the_touch_is_released()
    {
        using var world = World(2);
        var popups = world.Inner.Scope.AddBlock(new WidgetBlock { title = "Popup", template = new TemplateComponent<WidgetPresenter>(new DudovuviDiscardPopup()) });
        var badge = Made(new DudovuviPlayerStatsWidget { DiscardPopup = popups });
        DudovuviDiscardPopup? popup = null;
        _device.Run(() =>
        {
            var table = new SceneObject("table").AddComponent<TablePresenter>(t => t.ownerId = "p1");
            badge.table = table;
            // The badge stands on p1's table and shows p2, so its history has two steps, while the
            // popup's has only p2. The badge has to find the popup although the two histories
            // differ.
            badge.creationHistory = new CreationHistory(CreationRule.OnePerPlayer, "p1").NextHistory(CreationRule.OnePerPlayer, "p2");
            popup = (DudovuviDiscardPopup)popups.CreateWidget(table, table.hud.hudContent, new CreationHistory(CreationRule.OnePerPlayer, "p2"), null, null)!;
            // Enters the popup in the block under the id of its own history, so that the badge's
            // search has something to find.
            popups.presenters[popup.creationHistory.GetFullId()] = popup;
            popup.SetTransformData(new ContainerTransformData());
            popup.Hide();
            foreach (var state in new[] { ComponentState.OnPress, ComponentState.OnHover, ComponentState.Disabled })
            {
                badge.clickableComponent!.SetState(state);
                badge.OnClicked();
                Assert.False(popup.IsVisible, "a tap in state " + state + " opened the popup");
            }
            badge.clickableComponent!.SetState(ComponentState.Active);
            // The search gives back the popup made above, not a new one, and the popup is the
            // badge's only child.
            Assert.Same(popup, badge.FindPopup());
            Assert.Same(popup, Assert.Single(badge.children));
            badge.OnClicked();
            Assert.True(popup.IsVisible);
            popup.Hide();
            // A hold: shown without a tooltip, hidden when the touch is released anywhere.
            Assert.True(badge.TryCallTooltip());
            Assert.True(popup.IsVisible && badge.onHold);
            // The release comes from a controls object that has no link to the badge. The context
            // carries no action, so the cancelled phase is what ends the hold.
            new SceneObject("controls").AddComponent<GameplayControls>().OnHoldTouch(new Tavlora.Engine.Input.InputActionContext(null!, Tavlora.Engine.Input.InputActionPhase.Canceled, default));
            Assert.False(popup.IsVisible || badge.onHold);
        });
    }

    // ---- the discard views ----

    private static PieceController Card(RulesWorld world, PoolController pool, string id, string kind) => world.AddPiece(pool, id, 0, kind);

    /// <summary>
    /// Makes a popup that uses the hands of the rules world as its discard piles and groups the
    /// cards by their "label" value. The block, the picture lookup and the field are set before the
    /// pool, so they are in place once there are piles to show.
    /// </summary>
    private DudovuviDiscardPopup BoundPopup(RulesWorld world)
    {
        var block = world.Scope.AddBlock(new WidgetBlock { title = "Popup", template = new TemplateComponent<WidgetPresenter>(new DudovuviDiscardPopup()) });
        var popup = Made(new DudovuviDiscardPopup());
        _device.Run(() =>
        {
            popup.block = block;
            popup.spriteOf = p => DuelFaces.Card(p.GetCustomValue("label") as string);
            popup.fieldToArrange = "label";
            popup.discardListPool = (ListPoolBlock)world.Hand;
        });
        return popup;
    }

    /// <summary>
    /// Six empty labels give five commas, so ",,,,," means that nothing is counted, and "3,1,,,,"
    /// means three cards of the first kind and one of the second.
    /// </summary>
    private static string Labels(List<TextComponent> labels) => string.Join(",", labels.Select(l => l.GetText()));

    /// <summary>
    /// The images are keyed by their position written as text, so image 1 is found under "1".
    /// </summary>
    private static Sprite? Image(ImagesListComponent images, int k) => images.children[k.ToString(System.Globalization.CultureInfo.InvariantCulture)].GetComponent<Image>()!.Sprite;

    /// <summary>
    /// Cards are added to and removed from p1's pile only, and the popup is expected to follow each
    /// change at once, without frames or a refresh by the test.
    /// </summary>
    [Fact]
    public void The_popup_groups_each_pile_by_kind_counts_a_card_once_and_keeps_pictures_and_labels_in_step_when_a_kind_leaves()
    {
        using var world = World(2);
        var popup = BoundPopup(world.Inner);
        _device.Run(() =>
        {
            Assert.Equal(",,,,,", Labels(popup.slotTexts));
            Assert.Equal("player_discard", popup.firstTitle!.localizedText!.key);
            var pile = world.Inner.HandOf("p1");
            var a1 = Card(world.Inner, pile, "a1", "shot");
            Card(world.Inner, pile, "a2", "shot");
            Card(world.Inner, pile, "a3", "shot");
            var b1 = Card(world.Inner, pile, "b1", "reload");
            // a1 is already counted through the pile, so adding it again must leave the count at 3
            // and not make it 4.
            popup.slotsOne.Add(a1);
            Assert.Equal("3,1,,,,", Labels(popup.slotTexts));
            Assert.Same(DuelFaces.Card("reload"), Image(popup.discardHolder!, 1));

            // The most recent kind emptied: its picture back to the empty slot, its label empty.
            pile.RemovePiece(b1);
            Assert.Equal("3,,,,,", Labels(popup.slotTexts));
            Assert.Same(popup.slotSprite, Image(popup.discardHolder!, 1));

            // A kind in the middle emptied, then a new kind: every picture shows one kind, label k counts image k's.
            Card(world.Inner, pile, "c1", "hide");
            Card(world.Inner, pile, "d1", "bandage");
            // The shots hold position 0 with three cards, so the kind leaves only when the third
            // is removed. Hide and bandage then move up to 0 and 1, and the pulverize added
            // afterwards takes 2.
            pile.RemovePiece(a1);
            pile.RemovePiece(pile.GetPieces().First(p => p.uniqueId == "a2"));
            pile.RemovePiece(pile.GetPieces().First(p => p.uniqueId == "a3"));
            Card(world.Inner, pile, "e1", "pulverize");
            Assert.Equal("1,1,1,,,", Labels(popup.slotTexts));
            // The fourth picture must be the empty slot again: a picture left behind by the move
            // would stand there without a count.
            Assert.Equal([DuelFaces.Card("hide"), DuelFaces.Card("bandage"), DuelFaces.Card("pulverize"), popup.slotSprite], Enumerable.Range(0, 4).Select(k => Image(popup.discardHolder!, k)));
            Assert.Equal([0, 1, 2], popup.slotsOne.slots.Select(s => s.position));
            // p2's pile had no cards, so its labels stay empty through all the changes to p1's.
            Assert.Equal(",,,,,", Labels(popup.secondSlotTexts));

            // A seventh kind is left out.
            foreach (var kind in new[] { "k4", "k5", "k6", "k7" })
                Card(world.Inner, pile, kind, kind);
            // Hide, bandage and pulverize hold three slots, so k4, k5 and k6 fill the six and k7
            // finds none free.
            Assert.Equal(6, popup.slotsOne.slots.Count);
            Assert.DoesNotContain(popup.slotsOne.slots, s => s.Kind == "k7");
        });
    }

    /// <summary>
    /// The popup needs two players for its two piles. With one player even the first pile stays
    /// null, so it is never half bound.
    /// </summary>
    [Fact]
    public void With_fewer_than_two_players_the_popup_binds_nothing()
    {
        using var world = World(1);
        var popup = BoundPopup(world.Inner);
        Assert.Null(popup.firstPile);
        Assert.Null(popup.secondPile);
    }

    [Fact]
    public void The_tv_pile_bound_to_a_filled_pile_shows_its_cards_grey_and_an_emptied_kind_disappears()
    {
        using var world = World(2);
        var tv = Made(new VaravuzTvDiscardWidget());
        _device.Run(() =>
        {
            // Both cards lie in the pile before the widget is bound, so the count of 2 must come
            // from reading the pile's contents and not from hearing of cards being added.
            var pile = world.Inner.HandOf("p2");
            Card(world.Inner, pile, "x1", "shot");
            Card(world.Inner, pile, "x2", "shot");
            tv.fieldToArrange = "label";
            tv.spriteOf = p => DuelFaces.Card(p.GetCustomValue("label") as string);
            // The last step of the history names p2, whose pile is the one to show. p1's is empty,
            // so reading the wrong pile would give no count.
            tv.creationHistory = new CreationHistory(CreationRule.Neutral, "neutral").NextHistory(CreationRule.OnePerPlayer, "p2");
            tv.DiscardListPool = (ListPoolBlock)world.Inner.Hand;
            tv.SetTransformData(new ContainerTransformData());
            Assert.Equal("2,,,,,", Labels(tv.slotTexts));
            var later = Card(world.Inner, pile, "y1", "reload");
            // Image 1 belongs to the second kind, the reload. The shots keep image 0 and their
            // count of 2 throughout.
            var first = tv.imageList!.children["1"].GetComponent<OverrideColor>()!;
            // Opaque with no saturation, which is a grey picture. After the removal it is fully
            // transparent and its saturation is back at 1, so the slot holds no grey for later.
            Assert.Equal((1f, 0f), (first.Color.A, first.Saturation));
            pile.RemovePiece(later);
            Assert.Equal((0f, 1f), (first.Color.A, first.Saturation));
            Assert.Equal("2,,,,,", Labels(tv.slotTexts));
        });
    }

    // ---- the intro, the ending and the value tag ----

    [Theory]
    [InlineData(true, false, "Green", "victory", false, "green")]
    [InlineData(false, true, "Draw", "defeat", true, "draw")]
    [InlineData(false, false, "Orange", "defeat", false, "orange")]
    [InlineData(true, false, "green", "victory", false, "draw")]
    public void The_ending_shows_victory_or_defeat_the_draw_mark_and_the_winning_sides_picture(bool winner, bool draw, string background, string shown, bool drawShown, string picture)
    {
        // A draw comes with isWinner false, so it shows the defeat object together with the draw
        // mark. The picture follows the background's name, matched exactly: "green" in small
        // letters gets the draw picture even for a winner.
        var ending = Animation(new Dudovuvi_Fullscreen_Ending());
        _device.Run(() =>
        {
            (ending.isWinner, ending.isDraw, ending.winnerBackground) = (winner, draw, background);
            ending.SetupAnimation(false);
            Assert.Equal(shown == "victory", ending.victoryObj!.ActiveSelf);
            Assert.Equal(shown == "defeat", ending.defeatObj!.ActiveSelf);
            Assert.Equal(drawShown, ending.drawObj!.ActiveSelf);
            var expected = picture switch { "green" => ending.winner_Green, "orange" => ending.winner_Orange, _ => ending.winner_Draw };
            Assert.Same(expected, ending.winnerImageHolder!.Sprite);
        });
    }

    [Fact]
    public void The_intro_shows_a_lone_player_on_both_sides_and_a_value_tag_without_animation_stays_as_made()
    {
        using var world = World(1);
        world.Inner.Controller.playerDatas[0].nickname = "Ana";
        var intro = Animation(new Dudovuvi_Fullscreen_Intro());
        ImageValueComponent? popping = null;
        _device.Run(() =>
        {
            // Setup takes the nicknames from this controller's players, so it must be set first.
            // With one player in the list, both sides show that player.
            intro.gameController = world.Inner.Controller;
            intro.SetupAnimation(false);
            Assert.Equal("Ana", intro.nicknameHolderGreen!.GetText());
            Assert.Equal("Ana", intro.nicknameHolderOrange!.GetText());
            // The flag is set in the callback of AddComponent, before the component starts.
            // Setting it after the call would be too late, as the animated tag below already has
            // scale zero by then.
            var still = new SceneObject("tag", new RectTransform()).AddComponent<ImageValueComponent>(c => c.isAnimated = false);
            Assert.Equal(Vector3.One, still.Transform.LocalScale);
            popping = new SceneObject("pop", new RectTransform()).AddComponent<ImageValueComponent>();
            Assert.Equal(Vector3.Zero, popping.Transform.LocalScale);
        });
        // The pop ends at its own scale.
        Frames(20);
        // The 20 frames cover one second, in which the tag grows from scale zero to one.
        Assert.Equal(Vector3.One, _device.Run(() => popping!.Transform.LocalScale));
    }

    /// <summary>
    /// Two widgets are checked here: the stats block for its bars, its number and its flip, and the
    /// round display for writing to all its labels.
    /// </summary>
    [Fact]
    public void The_stats_block_mirrors_its_layouts_when_asked_and_the_round_display_writes_every_label()
    {
        var bloc = Made(new DudovuviStatsBlocWidget());
        var round = Made(new DudovuviRoundDisplayWidget());
        _device.Run(() =>
        {
            bloc.PlayerCharacter = "Vavor";
            bloc.HealthValue = 2;
            bloc.AmmoValue = 5;
            Assert.Equal(2, bloc.healthBarImgs.Count(b => b.Color == DuelFaces.Health));
            Assert.Equal(5, bloc.ammoBarImgs.Count(b => b.Color == DuelFaces.Green));
            Assert.Equal("05", bloc.ammoDisplay!.GetText());
            Assert.False(bloc.tagLayout!.ReverseArrangement);
            // The life bar is reversed beforehand, while the tag isn't. After the flip the life
            // bar reads false and the tag true, so flipping turns each layout's own arrangement
            // around and doesn't give them all one value.
            bloc.lifeBarLayout!.ReverseArrangement = true;
            bloc.ShouldFlip = true;
            Assert.Equal((false, false, true, true, true), (bloc.lifeBarLayout.ReverseArrangement, bloc.ammoBarLayout!.ReverseArrangement,
                bloc.tagLayout.ReverseArrangement, bloc.healthBarFill!.ReverseArrangement, bloc.ammoBarFill!.ReverseArrangement));
            // A label added after the widget was made has to get the number too, so setting the
            // value must go through the list as it stands at that moment.
            round.roundDisplays.Add(DuelTemplates.Text(round.SceneObject, "Second", Vector2.Zero, Vector2.One));
            round.RoundValue = 7;
            Assert.All(round.roundDisplays, l => Assert.Equal("7", l.GetText()));
        });
    }
}
