/*
 * Shows the state of a duel: a full badge for a player, a compact stats block and the round
 * number. The setters store their value and, except for the badge's DiscardPopup, redraw the whole
 * widget, so values may arrive in any order. A value that comes before the parts exist is only
 * kept; OnEnteredScene has DuelTemplates build the parts and then redraws. The badge also finds
 * and opens its player's discard popup, and listens for the touch release only while a hold lasts.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Games.App.Games.Cards.Duel;

/// <summary>The drawing shared by the duel's stats widgets: bars filled up to a value, numbers of two digits.</summary>
public static class DuelBars
{
    /// <summary>Bar k takes <paramref name="colour"/> while k is below <paramref name="value"/>, else turns fully transparent.</summary>
    public static void Fill(IReadOnlyList<Image>? bars, int value, Color colour)
    {
        if (bars == null)
            return;
        for (var k = 0; k < bars.Count; k++)
        {
            // With value 3 and five bars, bars 0 to 2 are coloured and bars 3 and 4 cleared. A
            // value of zero or less clears them all, and one above the number of bars fills them
            // all without an error.
            if (bars[k] != null)
                bars[k].Color = k < value ? colour : Color.Clear;
        }
    }

    /// <summary>A value of at least two digits: 7 shows "07".</summary>
    public static string TwoDigits(int value) => value.ToString("00", CultureInfo.InvariantCulture);
}

/// <summary>
/// A player's badge in the duel: the character's avatar, the nickname, health and ammunition as bars and numbers,
/// and either the ready mark or the two sides' discard pictures. A tap opens the player's discard popup; a hold
/// shows it until the touch is released.
/// </summary>
public class DudovuviPlayerStatsWidget : WidgetPresenter
{
    /// <summary>
    /// This list and the two after it are indexed by Characters.Index of the player's character; an
    /// index outside a list shows no picture.
    /// </summary>
    public List<Sprite?> characterAvatars = [];
    public List<Sprite?> characterAmmo = [];
    public List<Sprite?> characterDiscard = [];
    public Color vavorColor = DuelFaces.Green;
    public Color duduviColor = DuelFaces.Orange;
    public Color healthColor = DuelFaces.Health;
    /// <summary>
    /// Painted black at the end of a redraw, and only once the player id is set.
    /// </summary>
    public List<Image> imagesToTintBlack = [];
    public TextComponent? nicknameComponent;
    public TextComponent? healthDisplay;
    public TextComponent? ammoDisplay;
    public Image? playerAvatar;
    public Image? ammoIcon;
    public Image? nameTag;
    public Image? altBgOutline;
    public Image? discard;
    public Image? buttonOutline;
    public Image? secondDiscard;
    public List<Image> healthBars = [];
    public List<Image> ammoBars = [];
    public SceneObject? altBG;
    public ReadyIndicatorComponent? readyIndicator;
    public ClickableComponent? clickableComponent;

    /// <summary>The discard popup, found at the first opening.</summary>
    public WidgetPresenter? discardWidget;

    /// <summary>The popup is open because of a hold.</summary>
    public bool onHold;

    private string _character = "";
    private string? _playerId;
    private string _nickname = "";
    private bool _ready;
    private int _ammo;
    private int _health;
    private bool _tablePlayer;
    /// <summary>
    /// The part whose click event this widget has joined. It guards against joining twice and lets
    /// OnDestroy leave the same object even if clickableComponent has since been replaced.
    /// </summary>
    private ClickableComponent? _subscribedClick;

    public override float contentAspect => 2.05f;

    [VisualField] public string PlayerCharacter { get => _character; set { _character = value ?? ""; Redraw(); } }
    [VisualField] public string? PlayerId { get => _playerId; set { _playerId = value; Redraw(); } }
    [VisualField] public string PlayerNickname { get => _nickname; set { _nickname = value ?? ""; Redraw(); } }
    [VisualField] public bool IsReady { get => _ready; set { _ready = value; Redraw(); } }
    /// <summary>
    /// The old value is read before it is overwritten, because Changed needs both to work out the
    /// difference.
    /// </summary>
    [VisualField] public int AmmoValue { get => _ammo; set { var before = _ammo; _ammo = value; Redraw(); Changed(ref _ammoSet, before, value, DuelTemplates.AmmoIcon()); } }
    [VisualField] public int HealthValue { get => _health; set { var before = _health; _health = value; Redraw(); Changed(ref _healthSet, before, value, DuelTemplates.HealthIcon()); } }
    [VisualField] public bool IsTablePlayer { get => _tablePlayer; set { _tablePlayer = value; Redraw(); } }

    /// <summary>The tag of the last change of health or ammunition, popped over the badge; none before one.</summary>
    public ImageValueComponent? changeTag;

    /// <summary>
    /// These turn true at the first value each receives, so an opening health going from 0 to 10
    /// pops no "+10" tag.
    /// </summary>
    private bool _healthSet;
    private bool _ammoSet;

    // After its first value, a change of health or ammunition pops a tag of the difference over the badge, in place of the last one.
    private void Changed(ref bool set, int before, int value, Sprite icon)
    {
        // The flag is set before the early return, so a first value arriving before the badge is
        // built still counts as the first, and the next change can pop a tag.
        var first = !set;
        set = true;
        if (first || before == value || !HasSceneObject || playerAvatar == null)
            return;
        // Health and ammunition share this one tag, so when both change together only the later
        // change stays visible. The check skips a tag that its own timer has already destroyed.
        if (changeTag is { IsDestroyed: false } old)
            old.SceneObject.Destroy();
        var change = value - before;
        // The sign is written by hand, so Abs drops the number's own: 5 to 3 is a change of -2 and
        // shows "-2", while 3 to 5 shows "+2". Zero cannot reach this line, as equal values have
        // returned above.
        var text = (change > 0 ? "+" : "-") + Math.Abs(change).ToString(CultureInfo.InvariantCulture);
        changeTag = DuelTemplates.ValueTag(SceneObject, "ChangeTag", new Vector2(0.5f, 0.3f), new Vector2(0.78f, 0.62f), icon, text);
        // The callback keeps this tag rather than reading the field, which may hold a newer tag
        // when the time is up; reading the field would cut the newer tag short.
        var tag = changeTag;
        TweenRunner.For(Loop).Play(new Sequence().AppendInterval(TagSeconds).AppendCallback(() =>
        {
            if (tag is { IsDestroyed: false })
                tag.SceneObject.Destroy();
        }));
    }

    /// <summary>How long a change's tag stays over the badge.</summary>
    public const float TagSeconds = 1.6f;

    /// <summary>The block of the per-player popup showing this player's discards (stored, no redraw).</summary>
    [VisualField] public VisualBlock? DiscardPopup { get; set; }

    protected override void OnInstantiated()
    {
        // Drops the parts and the running state so that OnEnteredScene can build and subscribe
        // afresh. The sprite lists, the colours and the player's values stay as they were set.
        base.OnInstantiated();
        imagesToTintBlack = [];
        nicknameComponent = healthDisplay = ammoDisplay = null;
        playerAvatar = ammoIcon = nameTag = altBgOutline = discard = buttonOutline = secondDiscard = null;
        healthBars = [];
        ammoBars = [];
        altBG = null;
        changeTag = null;
        _healthSet = _ammoSet = false;
        readyIndicator = null;
        clickableComponent = null;
        discardWidget = null;
        onHold = false;
        _subscribedClick = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (ControlParts.NeedsParts(this, playerAvatar))
            DuelTemplates.BuildPlayerStats(this);
        // Comes after the building step so that a clickable part made there is joined too. Without
        // the second test, entering the scene again would run OnClicked twice for one tap.
        if (clickableComponent != null && _subscribedClick == null)
        {
            _subscribedClick = clickableComponent;
            _subscribedClick.OnClicked.subscribe += OnClicked;
        }
        // Draws the values that were set while there were no parts to show them.
        Redraw();
    }

    private void Redraw()
    {
        // The avatar stands for the whole set of parts: while it is missing, setters only store
        // their values.
        if (playerAvatar == null)
            return;
        var i = Characters.Index(_character);
        // Any character not read as Vavor takes the duduvi colour.
        var side = Characters.Of(_character) == Character.Vavor ? vavorColor : duduviColor;
        // The ready mark and the two discard pictures exclude each other: IsTablePlayer shows the
        // pictures, otherwise the mark shows.
        Show(readyIndicator, !_tablePlayer);
        Show(discard, _tablePlayer);
        Show(secondDiscard, _tablePlayer);
        readyIndicator?.UpdateReadyState(_ready);
        playerAvatar.Sprite = At(characterAvatars, i);
        if (ammoIcon != null)
            ammoIcon.Sprite = At(characterAmmo, i);
        if (discard != null)
            discard.Sprite = At(characterDiscard, i);
        // The other side's picture: 1 - i turns index 0 into 1 and 1 into 0. An index of 2 would
        // give -1, which At answers with no picture.
        if (secondDiscard != null)
            secondDiscard.Sprite = At(characterDiscard, 1 - i);
        foreach (var tinted in new[] { ammoIcon, nameTag, altBgOutline, buttonOutline })
        {
            if (tinted != null)
                tinted.Color = side;
        }
        DuelBars.Fill(healthBars, _health, healthColor);
        DuelBars.Fill(ammoBars, _ammo, side);
        nicknameComponent?.SetTextNotLocalized(_nickname);
        healthDisplay?.SetText(new LocalizedString(DuelBars.TwoDigits(_health)));
        ammoDisplay?.SetText(new LocalizedString(DuelBars.TwoDigits(_ammo)));
        // Without a player id the backgrounds keep their present visibility and nothing is tinted
        // black, though everything above has already been drawn.
        if (string.IsNullOrEmpty(_playerId))
            return;
        altBG?.SetActive(!_tablePlayer);
        // The outline's parent is switched, not the outline, so whatever else lies under that
        // parent appears and disappears with it.
        if (buttonOutline is { HasSceneObject: true } && buttonOutline.SceneObject.Parent is { } outlineParent)
            outlineParent.SetActive(_tablePlayer);
        // Has to come after the side colours, so that an image listed here ends up black even if
        // it was tinted above.
        foreach (var image in imagesToTintBlack)
            image.Color = Color.Black;
    }

    private static Sprite? At(List<Sprite?> sprites, int i) => i >= 0 && i < sprites.Count ? sprites[i] : null;

    private static void Show(Component? part, bool shown)
    {
        if (part is { HasSceneObject: true })
            part.SceneObject.SetActive(shown);
    }

    /// <summary>The popup of this widget's player, found once on the widget's table and kept among the widget's children.</summary>
    public WidgetPresenter? FindPopup()
    {
        // Returns the popup already found, or null when no popup block has been given.
        if (discardWidget != null || DiscardPopup == null)
            return discardWidget;
        // The popup block makes one popup per player, so the owner in this widget's own creation
        // history picks the one belonging to the same player.
        var owner = creationHistory.GetLastOf(CreationRule.OnePerPlayer);
        // A search that finds nothing leaves the field null, so the next tap or hold searches
        // again.
        discardWidget = DiscardPopup.GetPresentersByTable(table, CreationRule.OnePerPlayer, owner).OfType<WidgetPresenter>().FirstOrDefault();
        if (discardWidget != null && !children.Contains(discardWidget))
            children.Add(discardWidget);
        return discardWidget;
    }

    /// <summary>A tap on the badge opens the popup, unless the clickable part is pressed, hovered or disabled.</summary>
    public void OnClicked()
    {
        if (clickableComponent == null || clickableComponent.State != ComponentState.Active)
            return;
        FindPopup()?.Show();
    }

    /// <summary>A hold shows the popup until the touch is released; no tooltip opens.</summary>
    public override bool TryCallTooltip()
    {
        // A repeated call during the same hold must not subscribe again, since EndHold removes the
        // handler only once.
        if (!onHold)
        {
            onHold = true;
            GameplayControls.TouchReleased += OnTouchReleased;
        }
        FindPopup()?.Show();
        // The hold counts as handled even when no popup was found.
        return true;
    }

    private void OnTouchReleased(InputActionContext context)
    {
        // Uses the popup already found instead of searching for one: if the hold found none, there
        // is nothing to hide.
        EndHold();
        discardWidget?.Hide();
    }

    private void EndHold()
    {
        // onHold is true exactly while the release handler is subscribed, so release, disable and
        // destroy can each call this in any order and only the first has an effect.
        if (!onHold)
            return;
        onHold = false;
        GameplayControls.TouchReleased -= OnTouchReleased;
    }

    protected override void OnDisable()
    {
        // Closes the popup whether a tap or a hold opened it, so it does not stay open without its
        // badge. The hold ends too, as its release would otherwise reach a disabled widget.
        if (discardWidget is { IsVisible: true })
            discardWidget.Hide();
        EndHold();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        EndHold();
        // The click subscription outlasts disabling and is given up only here; clearing the field
        // afterwards makes a second pass harmless.
        if (_subscribedClick != null)
            _subscribedClick.OnClicked.subscribe -= OnClicked;
        _subscribedClick = null;
        base.OnDestroy();
    }
}

/// <summary>A compact block of one side's bars and numbers, which can be mirrored.</summary>
public class DudovuviStatsBlocWidget : WidgetPresenter
{
    public HorizontalLayoutGroup? lifeBarLayout;
    public HorizontalLayoutGroup? ammoBarLayout;
    public HorizontalLayoutGroup? tagLayout;
    public HorizontalLayoutGroup? healthBarFill;
    public HorizontalLayoutGroup? ammoBarFill;
    public TextComponent? nickname;
    public TextComponent? healthDisplay;
    public TextComponent? ammoDisplay;
    public List<Sprite?> characterAmmo = [];
    public Color vavorColor = DuelFaces.Green;
    public Color duduviColor = DuelFaces.Orange;
    public Color healthColor = DuelFaces.Health;
    public Image? tagBG;
    public Image? ammoIcon;
    public List<Image> healthBarImgs = [];
    public List<Image> ammoBarImgs = [];

    private string _character = "";
    private string _nickname = "";
    private bool _flip;
    private int _ammo;
    private int _health;

    public override float contentAspect => 1.36f;

    [VisualField] public string PlayerCharacter { get => _character; set { _character = value ?? ""; Redraw(); } }
    [VisualField] public string PlayerNickname { get => _nickname; set { _nickname = value ?? ""; Redraw(); } }
    [VisualField] public bool ShouldFlip { get => _flip; set { _flip = value; Redraw(); } }
    [VisualField] public int AmmoValue { get => _ammo; set { _ammo = value; Redraw(); } }
    [VisualField] public int HealthValue { get => _health; set { _health = value; Redraw(); } }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        // Forgets the parts so that OnEnteredScene can build new ones; the ammunition sprites,
        // colours and player values are kept.
        lifeBarLayout = ammoBarLayout = tagLayout = healthBarFill = ammoBarFill = null;
        nickname = healthDisplay = ammoDisplay = null;
        tagBG = ammoIcon = null;
        healthBarImgs = [];
        ammoBarImgs = [];
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (ControlParts.NeedsParts(this, tagBG))
            DuelTemplates.BuildStatsBloc(this);
        Redraw();
    }

    protected override void OnEnable()
    {
        // Redraw does nothing while the widget is inactive, so values set in the meantime are
        // drawn here.
        base.OnEnable();
        Redraw();
    }

    private void Redraw()
    {
        // Here the gate is being active in the scene, not one particular part as in the player's
        // badge, so each part below is checked for null on its own.
        if (!IsInScene || !SceneObject.ActiveInHierarchy)
            return;
        var i = Characters.Index(_character);
        var side = Characters.Of(_character) == Character.Vavor ? vavorColor : duduviColor;
        if (ammoIcon != null)
        {
            ammoIcon.Sprite = i < characterAmmo.Count ? characterAmmo[i] : null;
            ammoIcon.Color = side;
        }
        if (tagBG != null)
            tagBG.Color = side;
        DuelBars.Fill(healthBarImgs, _health, healthColor);
        DuelBars.Fill(ammoBarImgs, _ammo, side);
        nickname?.SetTextNotLocalized(_nickname);
        healthDisplay?.SetText(new LocalizedString(DuelBars.TwoDigits(_health)));
        ammoDisplay?.SetText(new LocalizedString(DuelBars.TwoDigits(_ammo)));
        if (!_flip)
            return;
        // Mirroring reverses the tag and the two bar fills, while the layouts holding the life and
        // ammunition bars are set to plain order.
        foreach (var layout in new[] { lifeBarLayout, ammoBarLayout })
            Reverse(layout, false);
        foreach (var layout in new[] { tagLayout, healthBarFill, ammoBarFill })
            Reverse(layout, true);
    }

    private static void Reverse(HorizontalLayoutGroup? layout, bool reverse)
    {
        if (layout == null)
            return;
        // The flag has to be set before Arrange, which lays the children out by it.
        layout.ReverseArrangement = reverse;
        layout.Arrange();
    }
}

/// <summary>The round number, written into each of its labels.</summary>
public class DudovuviRoundDisplayWidget : WidgetPresenter
{
    public List<TextComponent> roundDisplays = [];

    private int _round;

    public override float contentAspect => 3.63f;

    [VisualField]
    public int RoundValue
    {
        get => _round;
        set
        {
            _round = value;
            Redraw();
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        // Emptied so that the count test in OnEnteredScene builds the labels; a single label
        // already in the list would prevent that.
        roundDisplays = [];
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (roundDisplays.Count == 0)
            DuelTemplates.BuildRoundDisplay(this);
        Redraw();
    }

    private void Redraw()
    {
        // With no labels yet the loop does nothing and the round is only stored. The number is not
        // padded: round 7 is written as "7", unlike the two-digit health and ammunition.
        foreach (var label in roundDisplays)
            label.SetText(new LocalizedString(_round.ToString(CultureInfo.InvariantCulture)));
    }
}
