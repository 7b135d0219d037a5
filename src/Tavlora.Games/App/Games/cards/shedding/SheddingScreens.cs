/*
 * Draws the short animated overlays that a shedding card game plays for its events: a forced draw,
 * a seven played or answered, a skip, a suit choice, a change of direction. The screens share one
 * path: OnInstantiated clears a new copy's part references, OnEnteredScene has BuildParts make the
 * pictures and labels once, and OnSetup writes the flow fields into those parts. OnSetup passes
 * over parts that are null, so it shows something only after the build. Screens with several clip
 * states choose one in GetAnimationName, and the names must match the states SheddingTemplates
 * adds. Suit colours come from SheddingSuits, which also tints labels. Part corners are fractions
 * with y growing upwards.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Cards.Shedding;

/// <summary>
/// The shedding game's screens share this: the parts are made when a copy first joins a scene, its labels drawing
/// with the template's text material (each label taking its own copy once it is coloured).
/// </summary>
public abstract class SheddingScreen : AnimationPresenter
{
    /// <summary>The text material the template's labels draw with ("_FaceColor", "_UnderlayColor").</summary>
    public Material? fontMaterial;

    /// <summary>The labels whose material is their own copy.</summary>
    protected HashSet<CanvasText> ownMaterials = [];

    /// <summary>Whether the parts were made.</summary>
    protected bool built;

    protected SheddingScreen(string template)
        : base(template, null)
    {
        // Each clip that SheddingTemplates makes contains this state, so the name holds for all
        // the screens; those with further states override GetAnimationName to pick among them.
        MainAnimationName = SheddingTemplates.kShow;
    }

    /// <summary>
    /// Puts a new copy back into the unbuilt state, so that its first entry into a scene makes
    /// parts of its own instead of writing to those of the instance it came from.
    /// </summary>
    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        // A new set is assigned rather than the old one cleared, so a set that another instance
        // may still hold keeps its entries. An entry left over here would make TintLabel skip the
        // clone and colour a shared material.
        ownMaterials = [];
        built = false;
        ForgetParts();
    }

    /// <summary>
    /// Builds on the first entry only. A copy that leaves a scene and enters again keeps its parts,
    /// because the flag goes back to false only in OnInstantiated.
    /// </summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (built)
            return;
        // Set before the build, so that an entry raised while BuildParts is running would not make
        // the parts a second time.
        built = true;
        BuildParts(SceneObject);
    }

    /// <summary>Drops the template's part references in a new copy: its own parts are made in its scene.</summary>
    protected abstract void ForgetParts();

    /// <summary>
    /// Makes the screen's pictures and labels under the root and stores the ones OnSetup needs in
    /// fields. It runs once per copy, so parts that show only in some cases are made hidden here
    /// and turned on in OnSetup.
    /// </summary>
    protected abstract void BuildParts(SceneObject root);

    /// <summary>
    /// Makes a label through SheddingTemplates.Text and gives it the screen's text material. Labels
    /// made with SheddingTemplates.Text directly would miss that material, and TintLabel only logs
    /// a warning for a label without one.
    /// </summary>
    protected TextComponent Label(SceneObject root, string name, Vector2 min, Vector2 max)
    {
        var label = SheddingTemplates.Text(root, name, min, max);
        // The labels of a screen share this one material object. Colouring it directly would
        // recolour all of them, which is why TintLabel clones it for a label first and records the
        // label in ownMaterials.
        if (label.textMesh != null)
            label.textMesh.FontMaterial = fontMaterial;
        return label;
    }

    /// <summary>
    /// Accepts a null part and does nothing then, so callers can pass fields that are not built yet
    /// or the result of a lookup that found no part.
    /// </summary>
    protected static void Show(SceneObject? part, bool shown = true) => part?.SetActive(shown);

    /// <summary>
    /// Leaves the parts, the built flag and the owned materials in place, so the same copy can be
    /// set up again without a rebuild.
    /// </summary>
    public override void OnCleanup()
    {
    }
}

/// <summary>A player must draw cards: the avatar, the name, "Comprou N cartas!", the count and up to four card pictures.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class MauMau_Banner_DrawCards : SheddingScreen
{
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? playerSprite;
    [AnimationField(AnimationFieldSource.FromFlow)] public string? playerName;
    [AnimationField(AnimationFieldSource.FromFlow)] public string? displayText1 = "Comprou";
    [AnimationField(AnimationFieldSource.FromFlow)] public string? displayText2 = "cartas!";
    /// <summary>
    /// Drives three things in OnSetup: the count label, the number inside the sentence, and how
    /// many card pictures are turned on.
    /// </summary>
    [AnimationField(AnimationFieldSource.FromFlow)] public int cardsToBuy = 2;

    /// <summary>
    /// The fields from here to card4 are null until BuildParts has run, and OnSetup checks each one
    /// before it writes.
    /// </summary>
    public Image? iconHolder;
    public TextComponent? nameHolder;
    public TextComponent? textHolder;
    public TextComponent? cardCount;
    public SceneObject? card1;
    public SceneObject? card2;
    public SceneObject? card3;
    public SceneObject? card4;

    public MauMau_Banner_DrawCards()
        : base(nameof(MauMau_Banner_DrawCards))
    {
    }

    protected override void ForgetParts()
    {
        iconHolder = null;
        nameHolder = textHolder = cardCount = null;
        card1 = card2 = card3 = card4 = null;
    }

    /// <summary>
    /// Lays out one band: the avatar at the left, the name above the sentence in the middle, and
    /// the count above the row of card pictures at the right.
    /// </summary>
    protected override void BuildParts(SceneObject root)
    {
        SheddingTemplates.Picture(root, "Band", SheddingTemplates.BannerBand, new Vector2(0f, 0.4f), new Vector2(1f, 0.6f));
        iconHolder = SheddingTemplates.Picture(root, "Icon", Color.White, new Vector2(0.03f, 0.42f), new Vector2(0.2f, 0.58f));
        iconHolder.PreserveAspect = true;
        nameHolder = Label(root, "Name", new Vector2(0.22f, 0.52f), new Vector2(0.7f, 0.59f));
        textHolder = Label(root, "Text", new Vector2(0.22f, 0.42f), new Vector2(0.7f, 0.51f));
        cardCount = Label(root, "CardCount", new Vector2(0.72f, 0.52f), new Vector2(0.97f, 0.59f));
        var cards = new SceneObject[4];
        for (var i = 0; i < 4; i++)
        {
            // Each card is 0.05 wide and starts 0.06 after the one before, which leaves a gap of
            // 0.01. The first spans 0.73 to 0.78 and the fourth 0.91 to 0.96, just inside the
            // count label's right edge at 0.97.
            var x = 0.73f + i * 0.06f;
            cards[i] = SheddingTemplates.Picture(root, "Card" + (i + 1).ToString(CultureInfo.InvariantCulture), Color.White, new Vector2(x, 0.42f), new Vector2(x + 0.05f, 0.5f)).SceneObject;
            // Hidden from the start, because OnSetup only turns cards on and never off.
            cards[i].SetActive(false);
        }
        (card1, card2, card3, card4) = (cards[0], cards[1], cards[2], cards[3]);
    }

    public override void OnSetup()
    {
        if (iconHolder != null)
            iconHolder.Sprite = playerSprite;
        nameHolder?.SetTextNotLocalized(playerName ?? string.Empty);
        // Formatted once with the invariant culture, so the count label and the sentence show the
        // same digits whatever the device's language.
        var count = cardsToBuy.ToString(CultureInfo.InvariantCulture);
        cardCount?.SetTextNotLocalized(count);
        // With the initial texts and a count of 2 this gives "Comprou 2 cartas!". A null text
        // joins as an empty string, and the spaces around the number stay.
        textHolder?.SetTextNotLocalized(displayText1 + " " + count + " " + displayText2);
        // The tests add up instead of excluding one another: a count of 3 passes the first three
        // and shows cards 1 to 3. Above 4 the row stays at four pictures while the labels give the
        // full number, and at 0 no card is turned on.
        if (cardsToBuy >= 1)
            Show(card1);
        if (cardsToBuy >= 2)
            Show(card2);
        if (cardsToBuy >= 3)
            Show(card3);
        if (cardsToBuy >= 4)
            Show(card4);
    }
}

/// <summary>The screens that show one player's avatar: <see cref="MauMau_Fullscreen_Alone"/> and <see cref="MauMau_Fullscreen_Protect"/>.</summary>
public abstract class SheddingPlayerScreen : SheddingScreen
{
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? playerIcon;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's templates know it by.")]
    public Image? playerIcon_Holder;

    protected SheddingPlayerScreen(string template)
        : base(template)
    {
    }

    /// <summary>
    /// Enough for both subclasses, as the avatar is the one part they keep a reference to; the band
    /// and the title are not touched after the build.
    /// </summary>
    protected override void ForgetParts() => playerIcon_Holder = null;

    /// <summary>
    /// Makes the whole layout for both subclasses, which differ only in the band's colour and the
    /// title. The title is written here and not in OnSetup because it is the same on each showing.
    /// </summary>
    protected void BuildShared(SceneObject root, Color band, string title)
    {
        SheddingTemplates.Picture(root, "Band", band, new Vector2(0f, 0.36f), new Vector2(1f, 0.64f));
        playerIcon_Holder = SheddingTemplates.Picture(root, "PlayerIcon", Color.White, new Vector2(0.35f, 0.45f), new Vector2(0.65f, 0.62f));
        // Keeps the avatar's proportions, since the holder's rectangle need not match the shape of
        // the sprite it is given.
        playerIcon_Holder.PreserveAspect = true;
        Label(root, "Title", new Vector2(0.05f, 0.37f), new Vector2(0.95f, 0.44f)).SetTextNotLocalized(title);
    }

    /// <summary>
    /// The avatar is the only thing that changes between showings. A null icon is passed on as it
    /// is, which clears a sprite left from an earlier set-up.
    /// </summary>
    public override void OnSetup()
    {
        if (playerIcon_Holder != null)
            playerIcon_Holder.Sprite = playerIcon;
    }
}

/// <summary>A player is down to one card.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class MauMau_Fullscreen_Alone : SheddingPlayerScreen
{
    public MauMau_Fullscreen_Alone()
        : base(nameof(MauMau_Fullscreen_Alone))
    {
    }

    protected override void BuildParts(SceneObject root) => BuildShared(root, SheddingTemplates.AloneBand, "1");
}

/// <summary>A player answered a seven with a seven.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class MauMau_Fullscreen_Protect : SheddingPlayerScreen
{
    public MauMau_Fullscreen_Protect()
        : base(nameof(MauMau_Fullscreen_Protect))
    {
    }

    protected override void BuildParts(SceneObject root) => BuildShared(root, SheddingTemplates.ProtectBand, "7");
}

/// <summary>A seven was played: the attacker's and the defender's avatars and names.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class MauMau_Fullscreen_Attack : SheddingScreen
{
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? AttackerAvatar;
    [AnimationField(AnimationFieldSource.FromFlow)] public string? AttackerName;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? DefenderAvatar;
    [AnimationField(AnimationFieldSource.FromFlow)] public string? DefenderName;

    /// <summary>
    /// Number 1 is the attacker, on the left, and number 2 the defender, on the right; BuildParts
    /// and OnSetup both rely on this pairing.
    /// </summary>
    public Image? avatar1Holder;
    public Image? avatar2Holder;
    public TextComponent? avatarName1Holder;
    public TextComponent? avatarName2Holder;

    public MauMau_Fullscreen_Attack()
        : base(nameof(MauMau_Fullscreen_Attack))
    {
    }

    protected override void ForgetParts()
    {
        avatar1Holder = avatar2Holder = null;
        avatarName1Holder = avatarName2Holder = null;
    }

    protected override void BuildParts(SceneObject root)
    {
        SheddingTemplates.Picture(root, "Band", SheddingTemplates.AttackBand, new Vector2(0f, 0.36f), new Vector2(1f, 0.64f));
        avatar1Holder = SheddingTemplates.Picture(root, "Avatar1", Color.White, new Vector2(0.05f, 0.46f), new Vector2(0.35f, 0.62f));
        avatar2Holder = SheddingTemplates.Picture(root, "Avatar2", Color.White, new Vector2(0.65f, 0.46f), new Vector2(0.95f, 0.62f));
        avatar1Holder.PreserveAspect = avatar2Holder.PreserveAspect = true;
        avatarName1Holder = Label(root, "Name1", new Vector2(0.02f, 0.38f), new Vector2(0.4f, 0.45f));
        avatarName2Holder = Label(root, "Name2", new Vector2(0.6f, 0.38f), new Vector2(0.98f, 0.45f));
        // Fixed text between the two avatars, so no reference to the label is kept.
        Label(root, "Seven", new Vector2(0.4f, 0.44f), new Vector2(0.6f, 0.56f)).SetTextNotLocalized("7");
    }

    public override void OnSetup()
    {
        if (avatar1Holder != null)
            avatar1Holder.Sprite = AttackerAvatar;
        if (avatar2Holder != null)
            avatar2Holder.Sprite = DefenderAvatar;
        // A missing name is written as empty text, so a name from an earlier set-up does not stay
        // on the screen.
        avatarName1Holder?.SetTextNotLocalized(AttackerName ?? string.Empty);
        avatarName2Holder?.SetTextNotLocalized(DefenderName ?? string.Empty);
    }
}

/// <summary>
/// A player draws: with a stack of sevens "+N" over the card pictures; without one, the single draw between the
/// player whose card lies on top and the drawer. The suit on top colours the pictures and the label's face.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class MauMau_Fullscreen_BuyCard : SheddingScreen
{
    /// <summary>
    /// Must equal the second state that SheddingTemplates.BuyCard puts in the clip; that template
    /// takes the name from this constant, so the two change together.
    /// </summary>
    public const string kDrawOneCard = "DrawOneCard";

    /// <summary>The text materials' face and underlay colour properties.</summary>
    public static readonly int FaceColor = ShaderProperty.ToId(CanvasText.kFaceColor);
    /// <summary>
    /// Both ids are looked up once and shared: SheddingSuits.TintLabel uses them for each label it
    /// colours, including the one on the skip screen.
    /// </summary>
    public static readonly int UnderlayColor = ShaderProperty.ToId(CanvasText.kUnderlayColor);

    [AnimationField(AnimationFieldSource.FromFlow)] public string? CardColor;
    /// <summary>
    /// Selects the mode of the whole screen: 1 or more is a stack of sevens, 0 or less the single
    /// draw. GetAnimationName and OnSetup both test it and must agree on that border, or the clip
    /// would not fit the parts shown.
    /// </summary>
    [AnimationField(AnimationFieldSource.FromFlow)] public int StackCount;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? CardPlayer;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? TargetPlayer;

    public TextComponent? mainText;
    public TextComponent? secondText;
    public Image? playerIcon;
    public Image? targetIcon;
    public SceneObject? buyEffect;
    public SceneObject? buyoneEffect;
    /// <summary>
    /// The pictures that take the suit's colour. The background shade is left out, so it keeps its
    /// own dark colour.
    /// </summary>
    public Image[] imgs = [];

    /// <summary>
    /// The colours used in the latest set-up; OnSetup assigns both on each run, with the grey pair
    /// when the suit is unknown.
    /// </summary>
    public Color _cardColor;
    public Color _cardUnderlineColor;

    public MauMau_Fullscreen_BuyCard()
        : base(nameof(MauMau_Fullscreen_BuyCard))
    {
    }

    protected override void ForgetParts()
    {
        mainText = secondText = null;
        playerIcon = targetIcon = null;
        buyEffect = buyoneEffect = null;
        imgs = [];
    }

    /// <summary>
    /// Makes both modes' parts at once, in two full-size boxes: BuyEffect holds the "+N" label,
    /// BuyOneEffect the two avatars and "+1". Switching a box on or off therefore switches all of
    /// its mode's parts.
    /// </summary>
    protected override void BuildParts(SceneObject root)
    {
        SheddingTemplates.Picture(root, "Shade", SheddingTemplates.Shade, Vector2.Zero, Vector2.One);
        var card = SheddingTemplates.Picture(root, "Card", Color.White, new Vector2(0.3f, 0.4f), new Vector2(0.7f, 0.62f));
        var band = SheddingTemplates.Picture(root, "Band", Color.White, new Vector2(0f, 0.34f), new Vector2(1f, 0.38f));
        imgs = [card, band];
        buyEffect = SheddingTemplates.Box(root, "BuyEffect", Vector2.Zero, Vector2.One);
        mainText = Label(buyEffect, "MainText", new Vector2(0.3f, 0.45f), new Vector2(0.7f, 0.57f));
        buyoneEffect = SheddingTemplates.Box(root, "BuyOneEffect", Vector2.Zero, Vector2.One);
        // The stack mode is the state the build leaves behind, which is why OnSetup's stack branch
        // writes only the text and toggles no box.
        buyoneEffect.SetActive(false);
        playerIcon = SheddingTemplates.Picture(buyoneEffect, "PlayerIcon", Color.White, new Vector2(0.05f, 0.45f), new Vector2(0.28f, 0.57f));
        targetIcon = SheddingTemplates.Picture(buyoneEffect, "TargetIcon", Color.White, new Vector2(0.72f, 0.45f), new Vector2(0.95f, 0.57f));
        playerIcon.PreserveAspect = targetIcon.PreserveAspect = true;
        secondText = Label(buyoneEffect, "SecondText", new Vector2(0.3f, 0.45f), new Vector2(0.7f, 0.57f));
        secondText.SetTextNotLocalized("+1");
    }

    /// <summary>
    /// A StackCount of 4 plays "Show" with the label "+4"; a StackCount of 0 plays "DrawOneCard"
    /// with the fixed "+1".
    /// </summary>
    public override string GetAnimationName() => StackCount > 0 ? MainAnimationName : kDrawOneCard;

    public override void OnSetup()
    {
        if (StackCount < 1)
        {
            if (playerIcon != null)
                playerIcon.Sprite = CardPlayer;
            if (targetIcon != null)
                targetIcon.Sprite = TargetPlayer;
            // The two main labels have the same rectangle, so the stack box has to go before the
            // single-draw box appears, or the texts would overlap.
            Show(buyEffect, false);
            Show(buyoneEffect);
        }
        else
        {
            mainText?.SetTextNotLocalized("+" + StackCount.ToString(CultureInfo.InvariantCulture));
        }
        // TryColours overwrites both fields even when it returns false, leaving default colours in
        // them, so the grey pair must be assigned afterwards. This covers a null suit too.
        if (!SheddingSuits.TryColours(CardColor, out _cardColor, out _cardUnderlineColor))
            (_cardColor, _cardUnderlineColor) = (SheddingSuits.GreyCard, SheddingSuits.GreyUnderline);
        // Only the label of the active mode is tinted. Passing ownMaterials lets a repeated set-up
        // recolour the clone the label already has instead of cloning again.
        SheddingSuits.TintLabel(StackCount < 1 ? secondText : mainText, _cardColor, _cardUnderlineColor, ownMaterials);
        SheddingSuits.Paint(imgs, _cardColor);
    }
}

/// <summary>A jack chose the suit: that suit's overlay.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class MauMau_Fullscreen_Color : SheddingScreen
{
    /// <summary>
    /// Compared exactly with the lower-case names in SheddingSuits; any other text, such as
    /// "Spades" or the initial "Red", selects no overlay.
    /// </summary>
    [AnimationField(AnimationFieldSource.FromFlow)] public string? SelectedColor = "Red";

    public SceneObject? overlay_Azul;
    public SceneObject? overlay_Verde;
    public SceneObject? overlay_Vermelho;
    public SceneObject? overlay_Amarelo;

    public MauMau_Fullscreen_Color()
        : base(nameof(MauMau_Fullscreen_Color))
    {
    }

    /// <summary>
    /// OverlayOf returns these references, so clearing them keeps a new copy from turning on an
    /// overlay that belongs to another instance.
    /// </summary>
    protected override void ForgetParts() => overlay_Azul = overlay_Verde = overlay_Vermelho = overlay_Amarelo = null;

    protected override void BuildParts(SceneObject root)
    {
        SceneObject Overlay(string name, string suit)
        {
            // The result can be ignored because the four calls below pass only suit constants, for
            // which TryColours returns true.
            SheddingSuits.TryColours(suit, out var card, out _);
            var overlay = SheddingTemplates.Picture(root, name, card, new Vector2(0f, 0.35f), new Vector2(1f, 0.65f)).SceneObject;
            // The four overlays cover the same rectangle, so they all start hidden and OnSetup
            // turns on the one that was chosen.
            overlay.SetActive(false);
            return overlay;
        }
        overlay_Azul = Overlay("Overlay_Azul", SheddingSuits.Spades);
        overlay_Verde = Overlay("Overlay_Verde", SheddingSuits.Clubs);
        overlay_Vermelho = Overlay("Overlay_Vermelho", SheddingSuits.Hearts);
        overlay_Amarelo = Overlay("Overlay_Amarelo", SheddingSuits.Diamonds);
    }

    /// <summary>The overlay that shows a suit; none for any other text.</summary>
    public SceneObject? OverlayOf(string? suit) => suit switch
    {
        SheddingSuits.Spades => overlay_Azul,
        SheddingSuits.Hearts => overlay_Vermelho,
        SheddingSuits.Clubs => overlay_Verde,
        SheddingSuits.Diamonds => overlay_Amarelo,
        _ => null,
    };

    /// <summary>
    /// Turns on at most one overlay; when OverlayOf finds none, Show receives null and nothing
    /// changes.
    /// </summary>
    public override void OnSetup() => Show(OverlayOf(SelectedColor));
}

/// <summary>The screens that paint arrows and their underlays in the suit's colours.</summary>
public abstract class SheddingArrowScreen : SheddingScreen
{
    [AnimationField(AnimationFieldSource.FromFlow)] public string? CardColor = "Red";

    /// <summary>
    /// Index 0 is the upper arrow and index 1 the lower one, in both arrays. The reverse screen
    /// works out each arrow's direction from this order.
    /// </summary>
    public Image[] reverseImgs = [];
    public Image[] reverseUnderlays = [];

    /// <summary>
    /// Kept between set-ups, because PaintArrows paints with the earlier values when the text names
    /// no suit. Subclasses read them after PaintArrows.
    /// </summary>
    public Color _cardColor;
    public Color _cardUnderlineColor;

    protected SheddingArrowScreen(string template)
        : base(template)
    {
    }

    /// <summary>
    /// Subclasses with parts of their own override this and must call the base, or a copy would go
    /// on painting arrows that are not its own.
    /// </summary>
    protected override void ForgetParts()
    {
        reverseImgs = [];
        reverseUnderlays = [];
    }

    /// <summary>Two arrows across the band, each over its underlay.</summary>
    protected void BuildArrows(SceneObject root)
    {
        // Each underlay reaches 0.02 further than its arrow to the left, to the right and below:
        // the upper pair spans 0.08 to 0.92 against 0.1 to 0.9, with bottoms at 0.53 and 0.55.
        // That margin is where the darker colour shows.
        var under1 = SheddingTemplates.Picture(root, "Underlay1", Color.White, new Vector2(0.08f, 0.53f), new Vector2(0.92f, 0.6f));
        var under2 = SheddingTemplates.Picture(root, "Underlay2", Color.White, new Vector2(0.08f, 0.4f), new Vector2(0.92f, 0.47f));
        var arrow1 = SheddingTemplates.Picture(root, "Arrow1", Color.White, new Vector2(0.1f, 0.55f), new Vector2(0.9f, 0.61f));
        var arrow2 = SheddingTemplates.Picture(root, "Arrow2", Color.White, new Vector2(0.1f, 0.42f), new Vector2(0.9f, 0.48f));
        reverseUnderlays = [under1, under2];
        reverseImgs = [arrow1, arrow2];
    }

    /// <summary>Chooses the suit's colours (a text that is no suit keeps the current ones) and paints the arrows.</summary>
    protected void PaintArrows()
    {
        // The colours go into locals first, since TryColours sets its outputs to default values on
        // failure; writing straight to the fields would lose the colours to be kept.
        if (SheddingSuits.TryColours(CardColor, out var card, out var underline))
            (_cardColor, _cardUnderlineColor) = (card, underline);
        SheddingSuits.Paint(reverseImgs, _cardColor);
        SheddingSuits.Paint(reverseUnderlays, _cardUnderlineColor);
    }
}

/// <summary>An ace: its player plays again.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class MauMau_Fullscreen_PlayAgain : SheddingArrowScreen
{
    [AnimationField(AnimationFieldSource.FromFlow)] public string? playerName;
    /// <summary>
    /// A name and not a sprite, unlike the other screens' avatars; OnSetup looks the sprite up in
    /// AppAssets.
    /// </summary>
    [AnimationField(AnimationFieldSource.FromFlow)] public string? playerImgName;

    public Image? playerIconHolder;
    public TextComponent? playerNameHolder;

    public MauMau_Fullscreen_PlayAgain()
        : base(nameof(MauMau_Fullscreen_PlayAgain))
    {
    }

    protected override void ForgetParts()
    {
        base.ForgetParts();
        playerIconHolder = null;
        playerNameHolder = null;
    }

    protected override void BuildParts(SceneObject root)
    {
        SheddingTemplates.Picture(root, "Band", SheddingTemplates.Shade, new Vector2(0f, 0.3f), new Vector2(1f, 0.7f));
        BuildArrows(root);
        playerIconHolder = SheddingTemplates.Picture(root, "PlayerIcon", Color.White, new Vector2(0.4f, 0.61f), new Vector2(0.6f, 0.69f));
        playerIconHolder.PreserveAspect = true;
        playerNameHolder = Label(root, "PlayerName", new Vector2(0.05f, 0.31f), new Vector2(0.95f, 0.39f));
    }

    public override void OnSetup()
    {
        PaintArrows();
        // Without an AppAssets instance the holder gets a null sprite, so the screen can still be
        // set up when no assets are loaded.
        if (playerIconHolder != null)
            playerIconHolder.Sprite = AppAssets.HasInstance ? AppAssets.Instance.GetSpriteFromName(playerImgName) : null;
        playerNameHolder?.SetTextNotLocalized(playerName ?? string.Empty);
    }
}

/// <summary>A nine reversed the direction: the arrows turn clockwise or counter-clockwise.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class MauMau_Fullscreen_Reverse : SheddingArrowScreen
{
    public const string kReverse = "Reverse";
    public const string kReverseCounterClockwise = "ReverseCounterClockwise";

    /// <summary>
    /// True means clockwise. It picks the clip state and, in OnSetup, which way each arrow points.
    /// </summary>
    [AnimationField(AnimationFieldSource.FromFlow)] public bool Direction;

    public MauMau_Fullscreen_Reverse()
        : base(nameof(MauMau_Fullscreen_Reverse))
    {
    }

    /// <summary>How far the arrows slide in along the way play goes, in canvas units.</summary>
    public const float SlideUnits = 80f;

    /// <summary>The upper arrow's and the lower arrow's heads.</summary>
    public Image[] reverseHeads = [];

    /// <summary>
    /// The base call clears the arrows and this one the heads made under them, so both are dropped
    /// together.
    /// </summary>
    protected override void ForgetParts()
    {
        base.ForgetParts();
        reverseHeads = [];
    }

    protected override void BuildParts(SceneObject root)
    {
        SheddingTemplates.Picture(root, "Band", SheddingTemplates.Shade, new Vector2(0f, 0.35f), new Vector2(1f, 0.65f));
        // Has to come before the heads, which are made from reverseImgs; with that array still
        // empty there would be no heads.
        BuildArrows(root);
        reverseHeads = [.. reverseImgs.Select(arrow =>
        {
            // The head is a child of its arrow, so it is mirrored and slides along with it. It
            // sits at the arrow's right end, centred at 0.98, and its rectangle is 2.2 times the
            // arrow's height (-0.6 to 1.6).
            var head = SheddingTemplates.Picture(arrow.SceneObject, "Head", Color.White, new Vector2(0.93f, -0.6f), new Vector2(1.03f, 1.6f));
            head.Sprite = Kit.Shapes.Get(Kit.ShapeKind.Square);
            head.PreserveAspect = true;
            // An eighth of a turn stands the square on a corner, so that one corner points along
            // the arrow.
            head.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
            return head;
        })];
    }

    /// <summary>The play goes on in the state of the direction set up: the arrows point and slide the way play goes.</summary>
    public override string GetAnimationName() => Direction ? kReverse : kReverseCounterClockwise;

    public override void OnSetup()
    {
        PaintArrows();
        // The heads are in neither of the arrays that PaintArrows covers, so they are painted
        // here, after it has settled the colour.
        SheddingSuits.Paint(reverseHeads, _cardColor);
        // Clockwise the upper arrow points right and the lower one left; counter-clockwise the other way about.
        for (var i = 0; i < reverseImgs.Length; i++)
        {
            // Gives 1 for right and -1 for left. With Direction true, index 0 gets 1 and index 1
            // gets -1; with Direction false, index 0 gets -1 and index 1 gets 1. The two arrows
            // thus always point opposite ways.
            var towards = (i == 0) == Direction ? 1f : -1f;
            var arrow = reverseImgs[i].SceneObject;
            // A negative x scale mirrors the arrow, which moves its head from the right end to the
            // left.
            arrow.Transform.LocalScale = new Vector3(towards, 1f, 1f);
            // Each arrow has an animator of its own, as the two slide in opposite directions. An
            // existing component is reused, so a repeated set-up does not add a second one.
            var slide = arrow.GetComponent<AnimatorComponent>() ?? arrow.AddComponent<AnimatorComponent>();
            // The offset is opposite to the pointing direction: an arrow pointing right starts at
            // -80 and moves right into its place, one pointing left starts at +80.
            var go = new AnimatorState("Slide", SheddingTemplates.ShowSeconds) { Look = StateLook.SlideIn(new Vector3(-towards * SlideUnits, 0f, 0f)) };
            slide.Animator = new Animator();
            slide.Animator.AddState(go);
            slide.Animator.Play(go.Name);
        }
        mainAnimator?.Play(GetAnimationName());
    }
}

/// <summary>
/// A nine reversed the direction, the newer look: two arrows in the card colour, of which the one against the new
/// direction fades to the underline colour when the clip calls <see cref="AnimEvent_TintUnderline"/>.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class MauMau_Fullscreen_ReverseNEW : SheddingScreen
{
    /// <summary>
    /// Both names must be states of the clip from SheddingTemplates.ReverseNew. Only these two
    /// states carry the fade event; its "Show" state does not.
    /// </summary>
    public const string kClockwise = "ReverseNewClockwise";
    public const string kCounterClockwise = "ReverseNewCounterClockwise";
    /// <summary>
    /// The clip raises the event at 0.4 seconds, so the fade ends at about 0.6, within the state's
    /// 0.9 seconds.
    /// </summary>
    public const float TintSeconds = 0.2f;

    [AnimationField(AnimationFieldSource.FromFlow)] public string? CardColor = "Red";
    [AnimationField(AnimationFieldSource.FromFlow)] public bool Direction;

    public Image? upperArrow;
    public Image? downArrow;

    public Color _cardColor;
    public Color _cardUnderlineColor;

    /// <summary>The running fade of an arrow, if any.</summary>
    public Tween? tint;

    public MauMau_Fullscreen_ReverseNEW()
        : base(nameof(MauMau_Fullscreen_ReverseNEW))
    {
    }

    protected override void ForgetParts()
    {
        upperArrow = downArrow = null;
        // Only lets go of the reference and does not kill the tween, which may be running for
        // another instance.
        tint = null;
    }

    protected override void BuildParts(SceneObject root)
    {
        SheddingTemplates.Picture(root, "Band", SheddingTemplates.Shade, new Vector2(0f, 0.35f), new Vector2(1f, 0.65f));
        upperArrow = SheddingTemplates.Picture(root, "UpperArrow", Color.White, new Vector2(0.1f, 0.53f), new Vector2(0.9f, 0.6f));
        downArrow = SheddingTemplates.Picture(root, "DownArrow", Color.White, new Vector2(0.1f, 0.4f), new Vector2(0.9f, 0.47f));
    }

    public override string GetAnimationName() => Direction ? kClockwise : kCounterClockwise;

    public override void OnSetup()
    {
        // Ties the clip's event name to this copy's method. The template adds the event under the
        // same nameof, so renaming the method keeps both sides in step.
        mainAnimator?.Bind(nameof(AnimEvent_TintUnderline), AnimEvent_TintUnderline);
        if (SheddingSuits.TryColours(CardColor, out var card, out var underline))
            (_cardColor, _cardUnderlineColor) = (card, underline);
        // Both arrows start each showing in the full card colour, which also undoes the fade that
        // an earlier showing left on one of them.
        SheddingSuits.Paint([upperArrow, downArrow], _cardColor);
    }

    /// <summary>The clip's event: the arrow against the direction fades to the underline colour.</summary>
    public void AnimEvent_TintUnderline()
    {
        // Clockwise play fades the lower arrow and counter-clockwise play the upper one, so the
        // arrow that keeps the card colour shows the new direction.
        var arrow = Direction ? downArrow : upperArrow;
        if (arrow == null)
            return;
        // Stops an earlier fade first, so that two tweens do not write to an arrow's colour at the
        // same time.
        tint?.Kill();
        tint = arrow.TweenColor(_cardUnderlineColor, TintSeconds).SetEase(Ease.OutCubic);
    }

    protected override void OnDestroy()
    {
        // Ends a fade that is still running, so it does not go on changing an arrow after its
        // screen is gone.
        tint?.Kill();
        base.OnDestroy();
    }
}

/// <summary>An eight skipped a player: "SKIPPED!" in the suit's colours over the skipped player's avatar.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class MauMau_Fullscreen_Skip : SheddingArrowScreen
{
    [AnimationField(AnimationFieldSource.FromFlow)] public string? Text = "SKIPPED!";
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? SkippedPlayer;

    public Image? playerIconHolder;
    public TextComponent? textHolder;

    public MauMau_Fullscreen_Skip()
        : base(nameof(MauMau_Fullscreen_Skip))
    {
    }

    protected override void ForgetParts()
    {
        base.ForgetParts();
        playerIconHolder = null;
        textHolder = null;
    }

    protected override void BuildParts(SceneObject root)
    {
        SheddingTemplates.Picture(root, "Band", SheddingTemplates.Shade, new Vector2(0f, 0.3f), new Vector2(1f, 0.7f));
        BuildArrows(root);
        playerIconHolder = SheddingTemplates.Picture(root, "PlayerIcon", Color.White, new Vector2(0.4f, 0.61f), new Vector2(0.6f, 0.69f));
        playerIconHolder.PreserveAspect = true;
        textHolder = Label(root, "Text", new Vector2(0.05f, 0.31f), new Vector2(0.95f, 0.39f));
    }

    public override void OnSetup()
    {
        // Comes first because it sets the two colour fields that the label is tinted with on the
        // next line.
        PaintArrows();
        // The label gets its own copy of the text material on the first set-up; later set-ups
        // recolour that copy.
        SheddingSuits.TintLabel(textHolder, _cardColor, _cardUnderlineColor, ownMaterials);
        textHolder?.SetTextNotLocalized(Text ?? string.Empty);
        if (playerIconHolder != null)
            playerIconHolder.Sprite = SkippedPlayer;
    }
}
