/*
 * Builds in code the child objects of the duel's full screens, badges, blocks and discard piles,
 * and stores them in the fields of their views. Each Build method takes one view, adds parts under
 * its SceneObject through Box, Picture, Text and the row helpers, and places them by anchor shares
 * of the parent from 0 to 1. Sprites, sprite lists and animators the view already holds are kept,
 * but the fields for parts are overwritten. A second build would add a second set of children, so
 * the caller checks first, as VaravuzTvDiscardWidget does by building only while its imageList is
 * null.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Games.App.Games.Cards.Duel;

/// <summary>
/// The duel's templates as code: the parts each view names, made as child objects when a copy first joins a scene
/// and no authored template gave them, and the pictures they show.
/// </summary>
public static class DuelTemplates
{
    /// <summary>The dark backdrop of the full-screen animations and the popup.</summary>
    public static readonly Color Backdrop = Color.FromBytes(20, 18, 30, 230);

    /// <summary>The colour of a badge's and a block's plate.</summary>
    public static readonly Color BadgePlate = Color.FromBytes(40, 36, 56);

    /// <summary>
    /// Length of the health and ammunition rows in both the player badge and the stats block. The
    /// views receive lists of exactly this many images, so an index into them must stay within 0 to
    /// 5.
    /// </summary>
    public const int Bars = 6;

    // ---- parts ----

    public static SceneObject Box(SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var box = ControlParts.Box(parent, name);
        // The cast throws if the box carries another kind of transform. Only the anchors are set
        // here: (0.06, 0.38) to (0.44, 0.68), for example, spans 38% of the parent's width and 30%
        // of its height.
        var rect = (RectTransform)box.Transform;
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        return box;
    }

    /// <summary>
    /// Made with raycasts off, so that decoration does not catch clicks meant for something else. A
    /// caller that needs clicks turns RaycastTarget on again afterwards, as the badge's plate and
    /// the popup's close area do.
    /// </summary>
    public static Image Picture(SceneObject parent, string name, Color colour, Vector2 min, Vector2 max, Sprite? sprite = null) =>
        ControlParts.Child<Image>(parent, name, i =>
        {
            // A null sprite falls back to the rounded square, so a part made without a picture
            // shows as a plain tinted plate until its view gives it one.
            i.Sprite = sprite ?? Kit.Shapes.Get(Kit.ShapeKind.RoundedSquare);
            i.Color = colour;
            i.RaycastTarget = false;
        }, min, max);

    public static TextComponent Text(SceneObject parent, string name, Vector2 min, Vector2 max, float size = 24f)
    {
        var label = ControlParts.Label(parent, name, min, max);
        // The mesh can be missing, in which case only the style below carries the size and the
        // raycast setting, and the white colour is not applied.
        if (label.textMesh != null)
        {
            label.textMesh.RaycastTarget = false;
            label.textMesh.Color = Color.White;
            label.textMesh.FontSize = size;
        }
        // The same look is repeated in the style through its override switches; each value goes
        // with its own switch, so changing one without the other leaves the pair out of step.
        var style = label.textStyle;
        style.overrideSize = true;
        // The style takes whole sizes, so a fraction is cut off: 18.9 would become 18. With
        // reduceSizeIfNeeded on, the size is an upper limit for long single-line texts.
        style.o_size = (int)size;
        style.reduceSizeIfNeeded = true;
        style.overrideWrapping = true;
        style.o_wrapping = TextWrapRule.SingleLine;
        style.overrideAlignment = true;
        style.o_alignment = AppTextAlignment.Center;
        style.ignoreRaycastTarget = true;
        // Handed back only when every override is set, so the label gets the complete style in one
        // assignment.
        label.textStyle = style;
        label.hasCustomColor = true;
        return label;
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A row of <paramref name="count"/> bar images between the anchors, under a horizontal layout.</summary>
    private static (HorizontalLayoutGroup Layout, List<Image> Bars) BarRow(SceneObject parent, string name, Vector2 min, Vector2 max, int count)
    {
        // Unlike AnchoredBars, the bars here get full-size anchors and leave their place to the
        // layout group, which shares out the width with a spacing of 2.
        var holder = Box(parent, name, min, max);
        var layout = holder.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 2f;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = true;
        });
        var bars = new List<Image>();
        for (var k = 0; k < count; k++)
            bars.Add(Picture(holder, "Bar" + k.ToString(System.Globalization.CultureInfo.InvariantCulture), Color.White, Vector2.Zero, Vector2.One));
        // Arranged only after the loop, because the layout can place just the children that exist
        // by then.
        layout.Arrange();
        return (layout, bars);
    }

    /// <summary>A row of <paramref name="count"/> bar images between the anchors, each an equal share.</summary>
    private static List<Image> AnchoredBars(SceneObject parent, string name, Vector2 min, Vector2 max, int count)
    {
        var holder = Box(parent, name, min, max);
        var bars = new List<Image>();
        for (var k = 0; k < count; k++)
        {
            // The cast comes before the division, as whole numbers would give 0 for every k below
            // count. A count of 0 skips the loop and yields an empty list.
            var x = (float)k / count;
            // Each bar is drawn in by 0.01 of the holder at both ends, leaving gaps of 0.02. With
            // 6 bars, bar 1 runs from about 0.177 to 0.323. From 50 bars on, the insets would use
            // up the whole share.
            bars.Add(Picture(holder, "Bar" + k.ToString(System.Globalization.CultureInfo.InvariantCulture), Color.White, V(x + 0.01f, 0f), V(x + 1f / count - 0.01f, 1f)));
        }
        return bars;
    }

    /// <summary>An image list of <paramref name="slots"/> slot images side by side, each with its colour override.</summary>
    private static ImagesListComponent Slots(SceneObject parent, string name, Vector2 min, Vector2 max, int slots, float emptyAlpha)
    {
        var holder = Box(parent, name, min, max);
        for (var k = 0; k < slots; k++)
        {
            var x = (float)k / slots;
            // The picture takes the upper three quarters of the holder's anchors, from 0.25 to 1,
            // and leaves 0 to 0.25 free for the counts that SlotLabels puts over the same
            // rectangle.
            var slot = Picture(holder, "Slot" + k.ToString(System.Globalization.CultureInfo.InvariantCulture), Color.White, V(x + 0.01f, 0.25f), V(x + 1f / slots - 0.01f, 1f), DuelFaces.Slot());
            slot.SceneObject.AddComponent<OverrideColor>(o =>
            {
                // A new material for each slot rather than one for the row, so that one slot's
                // alpha and saturation can change without touching its neighbours.
                o.FatherMaterial = new Material("duel-slot", "_Color", "_Saturation");
                // The starting alpha decides how an unused slot looks: the popup passes 1 and
                // shows it, the TV pile passes 0 and keeps it invisible.
                o.color = Color.White.WithAlpha(emptyAlpha);
            });
        }
        // Added last, when the slot children are already under the holder.
        return holder.AddComponent<ImagesListComponent>();
    }

    private static List<TextComponent> SlotLabels(SceneObject parent, string name, Vector2 min, Vector2 max, int slots)
    {
        var holder = Box(parent, name, min, max);
        var labels = new List<TextComponent>();
        for (var k = 0; k < slots; k++)
        {
            var x = (float)k / slots;
            // Label k covers the full share of slot k without the picture's inset, so its centred
            // text stands in the middle of that slot. This holds only if both calls get the same
            // anchors and the same number of slots.
            labels.Add(Text(holder, "Count" + k.ToString(System.Globalization.CultureInfo.InvariantCulture), V(x, 0f), V(x + 1f / slots, 0.25f), 18f));
        }
        return labels;
    }

    /// <summary>The picture of a duel card's kind, by its name key.</summary>
    public static Sprite? CardSprite(Tavlora.Core.Table.Pieces.PieceController piece) =>
        DudovuviDiscardSlots.MainSprite(piece) ?? DuelFaces.Card(piece.GetCustomValue(nameof(DuelCardPresenter.nameKey)) as string);

    /// <summary>The per-character pictures: the two avatars, ammunition icons and discard icons.</summary>
    public static List<Sprite?> Avatars() => [DuelFaces.Disc("vavor", DuelFaces.Green), DuelFaces.Disc("duduvi", DuelFaces.Orange)];

    /// <summary>
    /// Both entries show the same picture, yet the list keeps two so that it can be indexed like
    /// Avatars and DiscardIcons, where the vavor entry comes first and the duduvi entry second.
    /// </summary>
    public static List<Sprite?> AmmoIcons() => [DuelFaces.Disc("ammo", Color.White), DuelFaces.Disc("ammo", Color.White)];

    /// <summary>
    /// The order must match Avatars: index 0 is vavor in green, index 1 is duduvi in orange.
    /// Swapping one list alone would mix up the characters.
    /// </summary>
    public static List<Sprite?> DiscardIcons() => [DuelFaces.Plate("discard-vavor", DuelFaces.Green), DuelFaces.Plate("discard-duduvi", DuelFaces.Orange)];

    // ---- the duel animation ----

    public static void BuildDuel(Dudovuvi_Fullscreen_Duelo duel)
    {
        var root = duel.SceneObject;
        Picture(root, "Backdrop", Backdrop, V(0f, 0.2f), V(1f, 0.8f));
        // Each side gets an animator of its own, so the two cards can be in different states at
        // once. Both must exist before the Card calls, which pass them on to the motion
        // components.
        duel.leftCardAnimator ??= CardAnimator(duel);
        duel.rightCardAnimator ??= CardAnimator(duel);
        // The right half mirrors the left: 0.06 to 0.44 becomes 0.56 to 0.94, and the motion's
        // direction turns from 1 to -1. A change to one side's anchors needs its mirror on the
        // other.
        duel.leftCard = Card(root, "LeftCard", V(0.06f, 0.38f), V(0.44f, 0.68f), duel.leftCardAnimator, 1f);
        duel.rightCard = Card(root, "RightCard", V(0.56f, 0.38f), V(0.94f, 0.68f), duel.rightCardAnimator, -1f);
        duel.cancelBanner_green = Text(root, "GreenBanner", V(0.02f, 0.7f), V(0.48f, 0.76f), 16f);
        duel.cancelBanner_orange = Text(root, "OrangeBanner", V(0.52f, 0.7f), V(0.98f, 0.76f), 16f);
        duel.cancelBanner_green_Icon = Picture(root, "GreenBannerIcon", Color.White, V(0.2f, 0.76f), V(0.3f, 0.79f));
        duel.cancelBanner_orange_Icon = Picture(root, "OrangeBannerIcon", Color.White, V(0.7f, 0.76f), V(0.8f, 0.79f));
        // Drawn discs stand in only where the view has no icon yet, so icons that were set
        // beforehand survive the build.
        duel.hide_interruptIcon ??= DuelFaces.Disc("hide", DuelFaces.Of(Dudovuvi_Fullscreen_Duelo.kHide));
        duel.sniper_interruptIcon ??= DuelFaces.Disc("sniper", DuelFaces.Of(Dudovuvi_Fullscreen_Duelo.kCalculatedShot));
        duel.pulverize_interruptIcon ??= DuelFaces.Disc("pulverize", DuelFaces.Of(Dudovuvi_Fullscreen_Duelo.kPulverize));
        duel.greenHitDamageDisplay = Text(root, "GreenHit", V(0.06f, 0.3f), V(0.25f, 0.36f), 22f);
        duel.greenAmmoSpentDisplay = Text(root, "GreenAmmo", V(0.25f, 0.3f), V(0.44f, 0.36f), 22f);
        duel.orangeHitDamageDisplay = Text(root, "OrangeHit", V(0.75f, 0.3f), V(0.94f, 0.36f), 22f);
        duel.orangeAmmoSpentDisplay = Text(root, "OrangeAmmo", V(0.56f, 0.3f), V(0.75f, 0.36f), 22f);
        // The scene object is stored instead of the image, so the view can switch the whole mark
        // on or off. The buff and its Hide twin at half alpha share one rectangle and would
        // overlap if both showed; this method does not choose between them.
        duel.greenBuff_Heal = Picture(root, "GreenHeal", DuelFaces.Health, V(0.1f, 0.22f), V(0.2f, 0.28f)).SceneObject;
        duel.greenBuff_Ammo = Picture(root, "GreenAmmoBuff", DuelFaces.Green, V(0.3f, 0.22f), V(0.4f, 0.28f)).SceneObject;
        duel.greenBuff_Heal_Hide = Picture(root, "GreenHealHide", DuelFaces.Health.WithAlpha(0.5f), V(0.1f, 0.22f), V(0.2f, 0.28f)).SceneObject;
        duel.greenBuff_Ammo_Hide = Picture(root, "GreenAmmoHide", DuelFaces.Green.WithAlpha(0.5f), V(0.3f, 0.22f), V(0.4f, 0.28f)).SceneObject;
        duel.orangeBuff_Heal = Picture(root, "OrangeHeal", DuelFaces.Health, V(0.6f, 0.22f), V(0.7f, 0.28f)).SceneObject;
        duel.orangeBuff_Ammo = Picture(root, "OrangeAmmoBuff", DuelFaces.Orange, V(0.8f, 0.22f), V(0.9f, 0.28f)).SceneObject;
        duel.orangeBuff_Heal_Hide = Picture(root, "OrangeHealHide", DuelFaces.Health.WithAlpha(0.5f), V(0.6f, 0.22f), V(0.7f, 0.28f)).SceneObject;
        duel.orangeBuff_Ammo_Hide = Picture(root, "OrangeAmmoHide", DuelFaces.Orange.WithAlpha(0.5f), V(0.8f, 0.22f), V(0.9f, 0.28f)).SceneObject;
    }

    private static Animator CardAnimator(Dudovuvi_Fullscreen_Duelo duel)
    {
        // Filled from the duel's clips as they are at this moment. A clip replaced on the duel
        // later does not enter the animator, and a new clip has to be added to this array before
        // the cards can play it.
        var animator = new Animator();
        foreach (var clip in new[]
        {
            duel.animSpendAmmo, duel.animCancel, duel.animNoAmmo, duel.animAttackLeft, duel.animAttackRight, duel.animAttackTogetherLeft,
            duel.animAttackTogetherRight, duel.animGetHitLeft, duel.animGetHitRight, duel.animAmmo, duel.animHeal, duel.animDespawn,
        })
            animator.AddState(clip);
        return animator;
    }

    private static CardAndTextDisplay Card(SceneObject parent, string name, Vector2 min, Vector2 max, Animator animator, float direction)
    {
        var holder = Box(parent, name, min, max);
        var card = Picture(holder, "Card", Color.White, V(0.15f, 0.2f), V(0.85f, 1f));
        // Keeps the card's proportions inside its box, which is stretched with the screen by its
        // anchors.
        card.PreserveAspect = true;
        var view = holder.AddComponent<CardAndTextDisplay>(c =>
        {
            c.card = card;
            // Both titles lie in the same strip below the picture, from 0 to 0.18 of the holder,
            // and differ only in size, 18 against 22; showing both at once would print one over
            // the other.
            c.title = Text(holder, "Title", V(0f, 0f), V(1f, 0.18f), 18f);
            c.titleExpanded = Text(holder, "TitleExpanded", V(0f, 0f), V(1f, 0.18f), 22f);
        });
        // Drives the same picture the display shows, so the motion moves the card while the holder
        // and its titles keep their anchors.
        holder.AddComponent<DuelCardMotion>(m =>
        {
            m.animator = animator;
            m.picture = card;
            m.direction = direction;
        });
        return view;
    }

    /// <summary>
    /// A value tag under <paramref name="parent"/> over the share from <paramref name="min"/> to <paramref name="max"/>:
    /// the icon beside the value, popping in and rising as it is made.
    /// </summary>
    public static ImageValueComponent ValueTag(SceneObject parent, string name, Vector2 min, Vector2 max, Sprite? icon, string value)
    {
        var root = Box(parent, name, min, max);
        // Covers the whole tag; the icon then takes the share up to 0.4 of the width and the value
        // the share from 0.4 to 0.96, so they never overlap.
        Picture(root, "Plate", TagPlate, Vector2.Zero, Vector2.One);
        var image = Picture(root, "Icon", Color.White, V(0.06f, 0.15f), V(0.4f, 0.85f), icon);
        image.PreserveAspect = true;
        var label = Text(root, "Value", V(0.4f, 0f), V(0.96f, 1f), 22f);
        var tag = root.AddComponent<ImageValueComponent>(t =>
        {
            t.iconImage = image;
            t.textComponent = label;
        });
        // Called only once the image and the label are wired in, since Setup gets nothing but the
        // icon and the value and has to find its parts on the component.
        tag.Setup(icon, value);
        return tag;
    }

    /// <summary>A value tag's plate, and the icons of health and of ammunition.</summary>
    public static readonly Color TagPlate = Color.FromBytes(90, 70, 120);

    /// <summary>
    /// Shares its colour with the heal marks of the duel screen, so a change to DuelFaces.Health
    /// alters both.
    /// </summary>
    public static Sprite HealthIcon() => DuelFaces.Disc("health", DuelFaces.Health);

    /// <summary>
    /// Uses the same name and colour as the entries of AmmoIcons, which keeps ammunition looking
    /// alike on tags, badges and blocks.
    /// </summary>
    public static Sprite AmmoIcon() => DuelFaces.Disc("ammo", Color.White);

    // ---- the other full screens ----

    public static void BuildIntro(Dudovuvi_Fullscreen_Intro intro)
    {
        var root = intro.SceneObject;
        Picture(root, "Backdrop", Backdrop, V(0f, 0.3f), V(1f, 0.7f));
        // The side plates are scenery and are not stored; only the icons and names placed inside
        // their bounds go to the view, which has to fill them.
        Picture(root, "GreenSide", DuelFaces.Green, V(0.04f, 0.35f), V(0.46f, 0.65f));
        Picture(root, "OrangeSide", DuelFaces.Orange, V(0.54f, 0.35f), V(0.96f, 0.65f));
        intro.iconHolderGreen = Picture(root, "GreenIcon", Color.White, V(0.1f, 0.45f), V(0.4f, 0.62f));
        intro.iconHolderOrange = Picture(root, "OrangeIcon", Color.White, V(0.6f, 0.45f), V(0.9f, 0.62f));
        intro.nicknameHolderGreen = Text(root, "GreenName", V(0.04f, 0.37f), V(0.46f, 0.44f));
        intro.nicknameHolderOrange = Text(root, "OrangeName", V(0.54f, 0.37f), V(0.96f, 0.44f));
        // The screen lasts 1.2 seconds, unless the presenter brings its own animator.
        Timed(intro, 1.2f);
    }

    public static void BuildDuelIntro(Dudovuvi_Fullscreen_DuelIntro intro)
    {
        var root = intro.SceneObject;
        Picture(root, "Backdrop", Backdrop, V(0f, 0.42f), V(1f, 0.58f));
        // The title fills exactly the backdrop's band, 0.42 to 0.58, and is set here for good,
        // which is why no field keeps it.
        Text(root, "Title", V(0f, 0.42f), V(1f, 0.58f), 36f).SetText(new LocalizedString("dudovuvi_duel"));
        Timed(intro, 0.8f);
    }

    public static void BuildEnding(Dudovuvi_Fullscreen_Ending ending)
    {
        var root = ending.SceneObject;
        Picture(root, "Backdrop", Backdrop, V(0f, 0.25f), V(1f, 0.75f));
        // The three result pictures are only fallbacks for unset sprites; the holder below starts
        // as a plain white plate and does not pick a winner by itself.
        ending.winner_Green ??= DuelFaces.Plate("winner-green", DuelFaces.Green);
        ending.winner_Orange ??= DuelFaces.Plate("winner-orange", DuelFaces.Orange);
        ending.winner_Draw ??= DuelFaces.Plate("winner-draw", Color.FromBytes(150, 150, 160));
        ending.winnerImageHolder = Picture(root, "Winner", Color.White, V(0.2f, 0.4f), V(0.8f, 0.7f));
        // Victory and defeat occupy the same rectangle, so all result texts start switched off and
        // the view turns on the one it needs. The draw text has its own strip just below, from
        // 0.26 to 0.3.
        ending.victoryObj = Hidden(Text(root, "Victory", V(0f, 0.3f), V(1f, 0.38f), 32f), "dudovuvi_victory");
        ending.defeatObj = Hidden(Text(root, "Defeat", V(0f, 0.3f), V(1f, 0.38f), 32f), "dudovuvi_defeat");
        ending.drawObj = Hidden(Text(root, "DrawMark", V(0f, 0.26f), V(1f, 0.3f), 24f), "dudovuvi_draw");
        Timed(ending, 2.5f);
    }

    private static SceneObject Hidden(TextComponent label, string key)
    {
        // The text is set while the object is still active; the scene object is then returned,
        // because switching it on is all the view has left to do.
        label.SetText(new LocalizedString(key));
        label.SceneObject.SetActive(false);
        return label.SceneObject;
    }

    /// <summary>A main state of <paramref name="seconds"/> that swells the screen a little and whose end completes the animation.</summary>
    private static void Timed(AnimationPresenter presenter, float seconds)
    {
        // An animator already on the presenter wins: neither the main animation's name nor the
        // completion event is set then, so that animator has to bring its own way to finish.
        if (presenter.GetComponent<AnimatorComponent>() != null)
            return;
        // Must equal the name of the state added below, or the presenter would ask for a state the
        // animator does not have.
        presenter.MainAnimationName = "main";
        var animator = new Animator();
        // The event sits at the state's full length, so a call with 0.8 reports completion at 0.8
        // seconds. Using nameof keeps the event tied to the method when it is renamed.
        animator.AddState(new AnimatorState("main", seconds) { Look = StateLook.Pop(1.1f) }).AddEvent(seconds, nameof(AnimationPresenter.OnAnimationComplete));
        presenter.SceneObject.AddComponent(new AnimatorComponent { Animator = animator });
    }

    // ---- widgets ----

    public static void BuildPlayerStats(DudovuviPlayerStatsWidget badge)
    {
        var root = badge.SceneObject;
        // An empty list counts as not given and is replaced by the drawn pictures; a null list
        // would throw here, so the view must start with an empty one.
        badge.characterAvatars = badge.characterAvatars.Count > 0 ? badge.characterAvatars : Avatars();
        badge.characterAmmo = badge.characterAmmo.Count > 0 ? badge.characterAmmo : AmmoIcons();
        badge.characterDiscard = badge.characterDiscard.Count > 0 ? badge.characterDiscard : DiscardIcons();
        var plate = Picture(root, "Plate", BadgePlate, Vector2.Zero, Vector2.One);
        // Picture turned raycasts off, and the clickable component on this plate needs them to
        // receive clicks on the badge.
        plate.RaycastTarget = true;
        badge.clickableComponent = plate.SceneObject.AddComponent<ClickableComponent>();
        badge.altBG = Picture(root, "AltBG", Color.FromBytes(60, 56, 80), V(0.02f, 0.04f), V(0.98f, 0.96f)).SceneObject;
        badge.altBgOutline = Picture(root, "AltBGOutline", Color.White, V(0f, 0f), V(1f, 0.04f));
        // The outline gets a holder of its own along the edge from 0.96 to 1, opposite the AltBG
        // outline's strip from 0 to 0.04.
        var outline = Box(root, "ButtonOutlineHolder", V(0f, 0.96f), V(1f, 1f));
        badge.buttonOutline = Picture(outline, "ButtonOutline", Color.White, Vector2.Zero, Vector2.One);
        badge.playerAvatar = Picture(root, "Avatar", Color.White, V(0.02f, 0.1f), V(0.3f, 0.9f));
        // The shade spans the whole name line, and the tag, nickname and ready mark divide that
        // line: 0.31 to 0.34, 0.35 to 0.87 and 0.88 to 0.97. Widening one means moving the next.
        badge.imagesToTintBlack = [Picture(root, "Shade", Color.White, V(0.31f, 0.72f), V(0.98f, 0.96f))];
        badge.nameTag = Picture(root, "NameTag", Color.White, V(0.31f, 0.72f), V(0.34f, 0.96f));
        badge.nicknameComponent = Text(root, "Nickname", V(0.35f, 0.72f), V(0.87f, 0.96f), 16f);
        // The row is 0.46 of the badge wide, so each of the 6 bars has a share of about 0.077
        // before its gaps. The numbers stand to the right of the rows, from 0.8 on.
        badge.healthBars = AnchoredBars(root, "HealthBars", V(0.32f, 0.44f), V(0.78f, 0.64f), Bars);
        badge.ammoBars = AnchoredBars(root, "AmmoBars", V(0.32f, 0.16f), V(0.78f, 0.36f), Bars);
        badge.healthDisplay = Text(root, "Health", V(0.8f, 0.4f), V(0.98f, 0.68f), 16f);
        badge.ammoDisplay = Text(root, "Ammo", V(0.8f, 0.12f), V(0.98f, 0.4f), 16f);
        badge.ammoIcon = Picture(root, "AmmoIcon", Color.White, V(0.76f, 0.16f), V(0.8f, 0.36f));
        badge.discard = Picture(root, "Discard", Color.White, V(0.02f, 0.02f), V(0.12f, 0.3f));
        badge.secondDiscard = Picture(root, "SecondDiscard", Color.White, V(0.18f, 0.02f), V(0.28f, 0.3f));
        // The ready mark ends the nickname's line, clear of the avatar.
        var ready = ControlParts.Image(root, "Ready", V(0.88f, 0.74f), V(0.97f, 0.94f));
        // Reuses the image made just above as its holder, so the component and the picture live on
        // one scene object.
        badge.readyIndicator = ready.SceneObject.AddComponent<ReadyIndicatorComponent>(r =>
        {
            r.imageHolder = ready;
            r.readySprite = DuelFaces.Disc("ready", Color.FromBytes(90, 220, 90));
        });
    }

    public static void BuildStatsBloc(DudovuviStatsBlocWidget bloc)
    {
        var root = bloc.SceneObject;
        bloc.characterAmmo = bloc.characterAmmo.Count > 0 ? bloc.characterAmmo : AmmoIcons();
        Picture(root, "Plate", BadgePlate, Vector2.Zero, Vector2.One);
        var tag = Box(root, "Tag", V(0.02f, 0.7f), V(0.98f, 0.98f));
        // The layout controls its children's width and height, so the full-size anchors given to
        // the parts of this row are only placeholders. The life and ammunition rows work the same
        // way.
        bloc.tagLayout = tag.AddComponent<HorizontalLayoutGroup>(g => { g.ChildControlWidth = true; g.ChildControlHeight = true; g.ChildForceExpandWidth = true; g.ChildForceExpandHeight = true; });
        bloc.tagBG = Picture(tag, "TagBG", Color.White, Vector2.Zero, Vector2.One);
        bloc.nickname = Text(tag, "Nickname", Vector2.Zero, Vector2.One, 16f);
        var life = Box(root, "Life", V(0.02f, 0.38f), V(0.98f, 0.66f));
        bloc.lifeBarLayout = life.AddComponent<HorizontalLayoutGroup>(g => { g.ChildControlWidth = true; g.ChildControlHeight = true; g.ChildForceExpandWidth = true; g.ChildForceExpandHeight = true; });
        // A nested row: the bars have their own layout inside the life row, so the outer layout
        // treats all six as a single child beside the number.
        var (healthFill, healthBars) = BarRow(life, "HealthFill", Vector2.Zero, Vector2.One, Bars);
        bloc.healthBarFill = healthFill;
        bloc.healthBarImgs = healthBars;
        bloc.healthDisplay = Text(life, "Health", Vector2.Zero, Vector2.One, 16f);
        var ammo = Box(root, "Ammo", V(0.02f, 0.04f), V(0.98f, 0.32f));
        bloc.ammoBarLayout = ammo.AddComponent<HorizontalLayoutGroup>(g => { g.ChildControlWidth = true; g.ChildControlHeight = true; g.ChildForceExpandWidth = true; g.ChildForceExpandHeight = true; });
        // Made before the bars and the value because a layout group lines up its children in their
        // order: icon, bars, number.
        bloc.ammoIcon = Picture(ammo, "AmmoIcon", Color.White, Vector2.Zero, Vector2.One);
        var (ammoFill, ammoBars) = BarRow(ammo, "AmmoFill", Vector2.Zero, Vector2.One, Bars);
        bloc.ammoBarFill = ammoFill;
        bloc.ammoBarImgs = ammoBars;
        bloc.ammoDisplay = Text(ammo, "AmmoValue", Vector2.Zero, Vector2.One, 16f);
        // The outer rows are arranged last, when all their children exist; a child added after
        // this point would need another Arrange.
        bloc.tagLayout.Arrange();
        bloc.lifeBarLayout.Arrange();
        bloc.ammoBarLayout.Arrange();
    }

    public static void BuildRoundDisplay(DudovuviRoundDisplayWidget round)
    {
        var root = round.SceneObject;
        Picture(root, "Plate", BadgePlate, Vector2.Zero, Vector2.One);
        Text(root, "Label", V(0f, 0f), V(0.6f, 1f), 20f).SetText(new LocalizedString("dudovuvi_round"));
        // The view expects a list, so the single number is wrapped in one; the label before it is
        // fixed text and is not stored.
        round.roundDisplays = [Text(root, "Round", V(0.6f, 0f), V(1f, 1f), 24f)];
    }

    public static void BuildDiscardPopup(DudovuviDiscardPopup popup)
    {
        var root = popup.SceneObject;
        var canvas = root.AddComponent<LocalCanvas>();
        canvas.sortingLayerName = "HUD";
        popup.slotSprite ??= DuelFaces.Slot();
        // Set without a check, unlike the slot sprite, so it replaces any function the popup had.
        // CardSprite tries the piece's main picture first and then the face for its name key.
        popup.spriteOf = CardSprite;
        // Fully transparent but the size of the whole popup, so it can catch clicks anywhere. The
        // panel, slots and texts above are made with raycasts off, so a click on them reaches this
        // area too.
        var area = Picture(root, "CloseArea", Color.Clear, Vector2.Zero, Vector2.One);
        area.RaycastTarget = true;
        popup.clickHandler = area.SceneObject.AddComponent<ClickableComponent>();
        popup.bgOutline = Picture(root, "Outline", Color.White, V(0.03f, 0.29f), V(0.97f, 0.71f));
        // The backdrop's colour is slightly see-through, 230 of 255, so its alpha is raised to 1
        // here. The panel lies 0.01 inside the outline on all four sides.
        Picture(root, "Panel", Backdrop with { A = 1f }, V(0.04f, 0.3f), V(0.96f, 0.7f));
        popup.firstTitle = Text(root, "FirstTitle", V(0.06f, 0.62f), V(0.94f, 0.68f), 18f);
        popup.discardHolder = Slots(root, "FirstPile", V(0.06f, 0.5f), V(0.94f, 0.62f), DudovuviDiscardSlots.kMaxSlots, 1f);
        // Takes the same anchors as the pile before it: of the height from 0.5 to 0.62, the counts
        // use 0.5 to 0.53 and the pictures the rest.
        popup.slotTexts = SlotLabels(root, "FirstCounts", V(0.06f, 0.5f), V(0.94f, 0.62f), DudovuviDiscardSlots.kMaxSlots);
        popup.secondTitle = Text(root, "SecondTitle", V(0.06f, 0.43f), V(0.94f, 0.49f), 18f);
        popup.secondDiscardHolder = Slots(root, "SecondPile", V(0.06f, 0.31f), V(0.94f, 0.43f), DudovuviDiscardSlots.kMaxSlots, 1f);
        popup.secondSlotTexts = SlotLabels(root, "SecondCounts", V(0.06f, 0.31f), V(0.94f, 0.43f), DudovuviDiscardSlots.kMaxSlots);
    }

    public static void BuildTvDiscard(VaravuzTvDiscardWidget widget)
    {
        var root = widget.SceneObject;
        widget.slotSprite ??= DuelFaces.Slot();
        // The widget copies this function, the image list and the labels into its slots once, when
        // it binds to its pile, so they have to be in place before that.
        widget.spriteOf = CardSprite;
        // Alpha 0 matches the widget's emptied look, so a slot that has never held a card and one
        // that has been emptied are equally invisible.
        widget.imageList = Slots(root, "Pile", Vector2.Zero, Vector2.One, DudovuviDiscardSlots.kMaxSlots, 0f);
        widget.slotTexts = SlotLabels(root, "Counts", Vector2.Zero, Vector2.One, DudovuviDiscardSlots.kMaxSlots);
    }
}
