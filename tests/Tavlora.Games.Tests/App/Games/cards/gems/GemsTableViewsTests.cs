/*
 * Checks the gem-mining views outside a match, on a harness device whose clock the cases move
 * through Frames. Views are cloned from templates by Made or Animation, fed values directly and
 * read back through the components they drive. Work on them goes through _device.Run, and frames
 * are run between such calls when an animator, an input event or a timed clip has to progress. The
 * badge and banner cases also build a RulesWorld, whose hand pools serve as gem collections, and
 * dispose it at their end.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Input;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Gems;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Cards.Gems;

/// <summary>
/// The gem-mining table's views on a device loop over a small rules world (gem values in the card value
/// "Score"): the badge following its player's pool, the mine's crystals by a table of indices, the background's
/// speeds, the zoom by injected wheel and pinch, the attack marker, the action banner and the banners and card
/// animations.
/// </summary>
public sealed class GemsTableViewsTests : IsolatedTest
{
    private readonly HarnessDevice _device = new("gems-table", new DateTime(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc));

    /// <summary>
    /// Each round moves the clock by 50 ms and then runs one frame, so Frames(16) covers 0.8 s. A
    /// given input state begins its frame first, so that injected events are there when the views
    /// read them.
    /// </summary>
    private void Frames(int count, InputState? input = null)
    {
        for (var i = 0; i < count; i++)
        {
            _device.Clock.Advance(TimeSpan.FromMilliseconds(50));
            if (input != null)
                _device.Run(input.BeginFrame);
            _device.Loop.RunFrame();
        }
    }

    private SceneObject Root() => _device.Run(() => new SceneObject("root", new RectTransform()));

    private T Made<T>(T template, string player = "p1") where T : VisualPresenter => _device.Run(() =>
    {
        var made = (T)template.Instantiate(new SceneObject("root", new RectTransform()).AddComponent<VisualPresenter>());
        made.creationHistory = new CreationHistory(CreationRule.OnePerPlayer, player);
        return made;
    });

    private T Animation<T>(T template) where T : AnimationPresenter => _device.Run(() =>
    {
        var made = (T)template.Instantiate(new SceneObject("root", new RectTransform()).AddComponent<VisualPresenter>());
        return made;
    });

    private RulesWorld World() => _device.Run(() => new RulesWorld(3));

    protected override void Dispose(bool disposing)
    {
        _device.Loop.Release();
        base.Dispose(disposing);
    }

    // A card whose gem value "Score" is set before it joins the pool.
    private static PieceController Card(RulesWorld world, PoolController pool, object? score)
    {
        // The pool's size is part of the id, so equal gems added in a row get distinct ids: two 2s
        // for p2 become c0-p2-2 and c1-p2-2.
        var piece = (PieceController)world.PieceBlock.CreateEntity("c" + pool.GetPieces().Count + "-" + pool.ownerId + "-" + score);
        piece.ownerId = pool.ownerId;
        // Without a score the field is left unset, which gives the missing value of a collection.
        // It is set before AddPiece because a badge following the pool counts a card as it joins.
        if (score != null)
            piece.data.SetValue(GemsGame.kScoreField, score);
        pool.AddPiece(piece);
        return piece;
    }

    private static string Amounts(IEnumerable<ImageIconDisplay> icons) => string.Join(" ", icons.Select(i => i.Amount));

    /// <summary>The "Score" values of a collection and the badge's amounts per icon after counting them.</summary>
    public static TheoryData<object?[], string> Collections => new()
    {
        { [2, 2, 5], "0 2 0 0 1 0 0 0" },
        { [8, 1, 1, 1], "3 0 0 0 0 0 0 1" },
        // Missing, not whole and beyond the icons: logged and skipped; the others stay right.
        { [null, "two", 9, 0, 3], "0 0 1 0 0 0 0 0" },
        { [], "0 0 0 0 0 0 0 0" },
    };

    /// <summary>
    /// Gem n is counted at icon n - 1: 2, 2, 5 gives two at the second icon and one at the fifth.
    /// In the row with null, "two", 9 and 0 those four are skipped and the 3 alone is counted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Collections))]
    public void The_badge_counts_its_players_collection_per_gem_and_shows_only_the_gems_it_holds(object?[] scores, string amounts)
    {
        var world = World();
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        _device.Run(() =>
        {
            // The cards are in the pool before the badge exists, so it has to count what it finds
            // when connected, not just later additions.
            foreach (var score in scores)
                Card(world, world.HandOf("p2"), score);
        });
        var badge = Made(GemsTableTemplates.Badge(), "p2");
        _device.Run(() =>
        {
            badge.CollectionController = (ListPoolBlock)world.Hand;
            badge.PlayerId = "p2";
        });
        Frames(12);
        _device.Run(() =>
        {
            Assert.Equal(amounts, Amounts(badge.icons));
            Assert.Equal(amounts.Split(' ').Select(a => a == "0"), badge.icons.Select(i => i.isHidden));
            Assert.Equal(1, badge.index);
            Assert.Equal("p2", badge.nameText!.GetText());
            Assert.Same(badge.assets[1][0], badge.cartBG!.Sprite);
            // One log entry is expected per card whose score is not an int from 1 to 8: four for
            // the mixed row, none for the others.
            Assert.Equal(scores.Count(s => s is not int v || v is < 1 or > 8), log.Entries.Count(e => e.Message.Contains("not counted", StringComparison.Ordinal)));
            world.Dispose();
        });
    }

    [Fact]
    public void A_badge_whose_player_changes_follows_the_new_pool_only_and_an_uncounted_card_leaving_changes_nothing()
    {
        var world = World();
        var badge = Made(GemsTableTemplates.Badge(), "p1");
        _device.Run(() =>
        {
            Card(world, world.HandOf("p1"), 3);
            // A 12 lies beyond the eight icons and is not counted on joining, so its leaving must
            // not lower an amount either.
            var odd = Card(world, world.HandOf("p1"), 12);
            Card(world, world.HandOf("p2"), 4);
            badge.CollectionController = (ListPoolBlock)world.Hand;
            badge.PlayerId = "p1";
            Assert.Equal("0 0 1 0 0 0 0 0", Amounts(badge.icons));
            world.HandOf("p1").RemovePiece(odd);
            Assert.Equal("0 0 1 0 0 0 0 0", Amounts(badge.icons));

            // Changing the player drops p1's counts and recounts from p2's pool, with no frame in
            // between: the 3 goes and the 4 appears.
            badge.PlayerId = "p2";
            Assert.Equal("0 0 0 1 0 0 0 0", Amounts(badge.icons));
            Card(world, world.HandOf("p1"), 3);
            world.HandOf("p1").RemovePiece(world.HandOf("p1").GetPieces()[0]);
            Card(world, world.HandOf("p2"), 4);
            Assert.Equal("0 0 0 2 0 0 0 0", Amounts(badge.icons));

            // The cards in hand and the uranium marker, shown only outside the player's turn.
            badge.cardsInHand = 5;
            Assert.Equal(("5", true), (badge.cardCount!.GetText(), badge.cardCountImg!.SceneObject.ActiveSelf));
            badge.HasUranium = true;
            Assert.True(badge.HasUranium);
            // The same assignment reads back true before the turn and false during it, so the
            // value read is not simply the one last set.
            badge.myTurn = true;
            badge.HasUranium = true;
            Assert.False(badge.HasUranium);
            world.Dispose();
        });
    }

    /// <summary>Crystals, the mine's index, what each crystal shows (0 hidden, 1 shown, x exploding) and the level written.</summary>
    public static TheoryData<int, int, string, int> Mines => new()
    {
        { 6, 0, "000000", 1 },
        { 3, 4, "110", 1 },
        { 3, 5, "x10", 1 },
        { 6, 364, "111111", 3 },
        { 6, 121, "111110", 2 },
        { 6, 40, "111100", 2 },
        { 6, 13, "111000", 1 },
        // Exploding crystals keep their visibility: here hidden, so none is counted.
        { 6, 26, "xxx000", 1 },
        { 6, 728, "xxxxxx", 1 },
    };

    /// <summary>
    /// Each crystal is one base 3 digit of the index, lowest digit first: 0 hidden, 1 shown, 2
    /// exploding. 5 = 2 + 1 * 3 gives x10, 364 = 1 + 3 + 9 + 27 + 81 + 243 shows all six, and 26 =
    /// 2 + 6 + 18 explodes the first three. The level follows the number shown: up to three give 1,
    /// four or five give 2, six give 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mines))]
    public void The_mine_reads_its_crystals_from_the_index_in_base_3_and_glows_by_the_crystals_shown(int crystals, int index, string shown, int level)
    {
        var mine = Made(new QuartzMineUranium());
        _device.Run(() =>
        {
            mine.bombList = [.. mine.bombList.Take(crystals)];
            mine.MineUraniumIndex = index;
            // The explosion is tested first: an exploding crystal keeps its former visibility, so
            // its own active flag would not reveal the digit 2.
            Assert.Equal(shown, string.Concat(mine.bombList.Select(c => c.explosion!.ActiveSelf ? 'x' : c.SceneObject.ActiveSelf ? '1' : '0')));
            // Levels count from 1 and the table from 0. Hidden and exploding crystals are expected
            // to carry the level's values too.
            var values = Quartz_SetupCrystalShader.Levels[level - 1];
            foreach (var crystal in mine.bombList)
            {
                Assert.Equal(level, crystal.level);
                Assert.Equal(values[2], crystal.crystalBall!.Material!.GetFloat(Quartz_SetupCrystalShader.kSpeed));
                Assert.Equal(values[8], crystal.crystal!.Material!.GetFloat(Quartz_SetupCrystalShader.kGlowFrequency));
            }
        });
    }

    [Fact]
    public void The_special_crystal_explodes_when_the_index_grows_unless_locked_and_otherwise_the_crystals_are_redrawn_under_it()
    {
        var mine = Made(new QuartzMineUranium());
        _device.Run(() =>
        {
            mine.MineUraniumIndex = 1;
            // Showing the special crystal switches off the parent of the ordinary ones; their own
            // flags remain and can still be read through ActiveSelf.
            mine.ShowingLittleGift = true;
            Assert.Equal((true, false), (mine.littleGiftObject!.SceneObject.ActiveSelf, mine.bombParent!.ActiveSelf));
            // 1 to 4 is growth, so the special crystal explodes and the ordinary ones are not
            // redrawn: 4 = 1 + 1 * 3 would have shown the second.
            mine.MineUraniumIndex = 4;
            Assert.True(mine.littleGiftObject.explosion!.ActiveSelf);
            Assert.False(mine.bombList[1].SceneObject.ActiveSelf);
            // 4 to 3 is no growth, so the crystals are redrawn under their inactive parent: 3 = 0
            // + 1 * 3 turns the first off and the second on.
            mine.MineUraniumIndex = 3;
            Assert.Equal((false, true), (mine.bombList[0].SceneObject.ActiveSelf, mine.bombList[1].SceneObject.ActiveSelf));
            mine.ShowingLittleGift = false;
            Assert.Equal((false, false, true), (mine.littleGiftObject.SceneObject.ActiveSelf, mine.littleGiftObject.explosion.ActiveSelf, mine.bombParent.ActiveSelf));
            mine.ShowingLittleGift = true;
            mine.LockExplosion = true;
            // 3 to 9 is growth, but the lock turns it into a redraw: 9 sets the third digit to 1,
            // so the third crystal shows.
            mine.MineUraniumIndex = 9;
            Assert.False(mine.littleGiftObject.explosion.ActiveSelf);
            Assert.True(mine.bombList[2].SceneObject.ActiveSelf);
        });
    }

    /// <summary>
    /// The speed is -0.1 times the intensity for the rows within 1 to 6; 0, 7 and -2 lie outside
    /// and give 0.
    /// </summary>
    [Theory]
    [InlineData(1, -0.1f)]
    [InlineData(3, -0.3f)]
    [InlineData(6, -0.6f)]
    [InlineData(0, 0f)]
    [InlineData(7, 0f)]
    [InlineData(-2, 0f)]
    public void The_background_writes_its_radiation_speed_for_the_intensity_into_its_own_material(int intensity, float speed)
    {
        var template = new QuartzBackgroundController { backgroundMaterial = GemsTableTemplates.RadiationMaterial() };
        var background = Made(template);
        _device.Run(() =>
        {
            background.SetBackgroundSpeed(intensity);
            Assert.Equal(speed, background.radiationImage!.Material!.GetFloat(QuartzBackgroundController.kSpeedProperty), 4);
            // The view writes to a material of its own. Writing to the template's would carry one
            // background's speed to others cloned from it, so the template must still read 0.
            Assert.NotSame(template.backgroundMaterial, background.radiationImage.Material);
            Assert.Equal(0f, template.backgroundMaterial.GetFloat(QuartzBackgroundController.kSpeedProperty));
            Assert.False(background.radiationImage.SceneObject.ActiveSelf);
        });
    }

    [Fact]
    public void The_table_zooms_by_the_wheel_axis_and_by_a_two_finger_pinch_within_its_limits()
    {
        var input = new InputState { ReadDevice = false };
        var content = _device.Run(() => new SceneObject("content", new RectTransform()));
        var zoom = _device.Run(() => Root().AddComponent<ScrollZoom>(z =>
        {
            z.content = (RectTransform)content.Transform;
            z.input = input;
            // At speed 1 the axis value is added to the scale unchanged, so the first scroll gives
            // 1 - 0.3 = 0.7.
            z.zoomSpeed = 1f;
        }));
        float Scale() => _device.Run(() => content.Transform.LocalScale.X);

        input.InjectScroll(new Vector2(0f, -0.3f));
        Frames(1, input);
        Assert.Equal(-0.3f, _device.Run(() => input.GetAxis("Mouse ScrollWheel")), 4);
        Assert.Equal(0.7f, Scale(), 4);
        // 0.7 - 3 = -2.3 lies below the lower limit, so X and Y stop at 0.5; the limit is not
        // applied to Z, which keeps -2.3.
        input.InjectScroll(new Vector2(0f, -3f));
        Frames(1, input);
        Assert.Equal((0.5f, 0.5f, -2.3f), _device.Run(() => (content.Transform.LocalScale.X, content.Transform.LocalScale.Y, content.Transform.LocalScale.Z)));
        Frames(1, input);
        Assert.Equal(0.5f, Scale(), 4);

        // Two fingers 100 px apart move to 300 px apart in two frames: 0.1 + 0.1 larger. One finger alone does nothing.
        input.InjectTouchDown(new Vector2(100f, 100f), 1);
        input.InjectTouchDown(new Vector2(200f, 100f), 2);
        input.InjectTouchMove(new Vector2(50f, 100f), 1);
        input.InjectTouchMove(new Vector2(250f, 100f), 2);
        input.InjectTouchMove(new Vector2(0f, 100f), 1);
        input.InjectTouchMove(new Vector2(300f, 100f), 2);
        // One frame takes the touches down and two take the moves. The gap grows from 100 to 200
        // to 300 px and each 100 px adds 0.1, so 0.5 becomes 0.7.
        Frames(3, input);
        Assert.Equal(0.7f, Scale(), 4);
        input.InjectTouchUp(new Vector2(300f, 100f), 2);
        input.InjectTouchMove(new Vector2(400f, 100f), 1);
        Frames(2, input);
        Assert.Equal(0.7f, Scale(), 4);
        Assert.NotNull(zoom);
    }

    [Fact]
    public void The_attack_marker_takes_the_trigger_of_every_set_and_the_action_banner_anchors_and_shows_its_message()
    {
        var marker = Made(new QuartzAttackWidget());
        var states = new List<string>();
        foreach (var value in new[] { true, true, false, true })
        {
            _device.Run(() => marker.CantAttack = value);
            // The animator needs a frame to enter the state its trigger asks for, so the state is
            // read after it.
            Frames(1);
            states.Add(_device.Run(() => marker.CurrentTrigger + ":" + marker.animator!.Current!.Name));
        }
        Assert.Equal(["Disable:Disabled", "Disable:Disabled", "Enable:Enabled", "Disable:Disabled"], states);

        var banner = Made(new QuartzActionBannerWidget());
        _device.Run(() =>
        {
            // The four numbers are left, right, bottom and top: 0.1 and 0.2 form the lower anchor,
            // 0.9 and 0.8 the upper one.
            banner.TextOffset = new Vector4(0.1f, 0.9f, 0.2f, 0.8f);
            var rect = (RectTransform)banner.bannerMessage!.SceneObject.Transform;
            Assert.Equal((new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.8f)), (rect.AnchorMin, rect.AnchorMax));
            banner.SolidColor = GemsTableTemplates.StashBack;
            Assert.Equal(GemsTableTemplates.StashBack, banner.solidBackground!.Color);
            banner.ShowWithText("quartz_mine");
            Assert.Equal(("quartz_mine", true), (banner.bannerMessage.localizedText!.key, banner.partSys!.IsPlaying));
            banner.Hide();
            Assert.False(banner.partSys.IsPlaying);
        });
    }

    [Fact]
    public void The_banners_show_their_flow_values_and_the_nickname_as_typed()
    {
        var world = World();
        var stash = Animation(Quartz_StashBanner.Template());
        var leaving = Animation(QuartzEndTurn.Template());
        var card = Animation(Quartz_CardBanner.Template());
        _device.Run(() =>
        {
            stash.stashedAmount = 3;
            stash.nickName = "Ana";
            stash.SetupAnimation(false);
            Assert.Equal(("x3", Quartz_StashBanner.kTitle), (stash.cardAmount!.GetText(), stash.title!.localizedText!.key));

            foreach (var score in new[] { 1, 6, 1 })
                Card(world, world.HandOf("p2"), score);
            leaving.collectionPool = world.HandOf("p2");
            leaving.playerId = "p2";
            leaving.SetupAnimation(false);
            Assert.Equal("2 0 0 0 0 1 0 0", Amounts(leaving.ores));
            Assert.Same(leaving.cartAssets[1], leaving.cart!.Sprite);

            card.title = "gem_ruby";
            // The nickname equals the key shown by the action banner; it has to appear as typed
            // and not as that key's translation.
            card.playerNicknameFlow = "quartz_mine";
            card.SetupAnimation(false);
            Assert.Equal("quartz_mine", card.playerNickname!.GetText());
            Assert.Same(card.outlineImg!.Sprite, card.playerImage!.Sprite);
        });
        _device.Run(() => card.PlayAnimation(1f, null));
        // 10 frames are 0.5 s, when the whole title stands; 23 more reach 1.65 s, when it has been
        // cleared.
        Frames(10);
        _device.Run(() => Assert.Equal(card.TitleText, card.myTitle!.Text));
        Frames(23);
        _device.Run(() =>
        {
            Assert.Equal(string.Empty, card.myTitle!.Text);
            card.CleanupAnimation();
            world.Dispose();
        });
        Frames(1);
        _device.Run(() => Assert.Equal(Quartz_CardBanner.kExit, card.mainAnimator!.Current!.Name));
    }

    /// <summary>
    /// With playFirst the flow asks for the drop before any frame; without it the drop begins on
    /// its own during the frames and the flow joins later.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_card_drop_releases_the_flow_after_the_landing_and_the_clip_at_the_speed_of_the_play_it_met(bool playFirst)
    {
        var view = Made(new GemsCardPresenter());
        var drop = Animation(Quartz_CardEnable.Template());
        Task? wait = null;
        _device.Run(() =>
        {
            drop.piece = view;
            drop.SetupAnimation(false);
            Assert.Equal(Quartz_CardEnable.kDropHeight, view.SceneObject.Transform.Position.Y, 1);
            if (playFirst)
                wait = drop.PlayAnimation(1.3f, null);
        });
        Frames(16);
        _device.Run(() =>
        {
            Assert.True(drop.playedAnimation);
            // One clip has been played in either case, at 1.3 when the flow's call came first and
            // at 1 when it had not come yet.
            Assert.Equal([playFirst ? 1.3f : 1f], drop.playedSpeeds);
            wait ??= drop.PlayAnimation(1.3f, null);
            // A late call gets the task of the drop already running, so both orders wait for the
            // same landing.
            Assert.Same(drop.OnCardArrived.Task, wait);
            Assert.False(wait.IsCompleted);
            Assert.True(view.isAnimating);
        });
        // 0.8 s have passed and the flow is still held; 24 more frames reach 2 s, when the landing
        // and the clip are over.
        Frames(24);
        _device.Run(() =>
        {
            Assert.True(wait!.IsCompleted);
            Assert.False(view.isAnimating);
        });
    }

    [Fact]
    public void The_slow_draw_turns_the_card_face_up_and_lets_the_flow_go_after_0_8_s_and_the_card_back_0_3_s_later()
    {
        var view = Made(new GemsCardPresenter());
        var draw = Animation(SlowCardDraw.Template());
        Task? wait = null;
        _device.Run(() =>
        {
            view.showBack = true;
            draw.piece = view;
            draw.SetupAnimation(false);
            Assert.False(view.showBack);
            wait = draw.PlayAnimation(1f, null);
        });
        // 15 frames are 0.75 s, just short of the release at 0.8 s; 2 more make 0.85 s, just past
        // it.
        Frames(15);
        _device.Run(() => Assert.False(wait!.IsCompleted));
        Frames(2);
        _device.Run(() =>
        {
            Assert.True(wait!.IsCompleted);
            // The flow is free while the card is still lifted and marked as animating, so its next
            // step can begin before the card is back.
            Assert.True(view.isAnimating);
            Assert.Equal(SlowCardDraw.kLiftedScale, view.SceneObject.Transform.LocalScale.X, 2);
        });
        // 7 more frames end at 1.2 s, beyond 0.8 + 0.3 = 1.1 s, so the card has returned to scale
        // 1.
        Frames(7);
        _device.Run(() => Assert.Equal((false, 1f), (view.isAnimating, view.SceneObject.Transform.LocalScale.X)));
    }
}
