/*
 * Shows small pieces of a game table: the last play, a pool's piece count, a card with title and
 * body, an icon with an amount, and a ready mark. The widgets keep their settings in fields, so a
 * value may be set before the scene parts exist; setters reach the parts through null checks.
 * OnInstantiated or ForgetParts drops the part references, and OnEnteredScene or BuildParts makes
 * the parts. The counter redraws from its pool's change event, the rest from setters and direct
 * calls. Running tweens are held in fields so they can be killed before a replacement starts and
 * on destruction.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Controls;

/// <summary>The last play: who made it (their avatar) and its value, as text or as a picture.</summary>
public class LastPlayWidget : WidgetPresenter
{
    public const string kZero = "0";

    public AppImage? avatarImage;
    public AppImage? imageIconUI;
    public AppImage? spriteHolder;
    public Image? avatarMask;
    public TextComponent? lastCardNumber;
    public SceneObject? avatarBG;

    /// <summary>The avatar image name shown; none before a play with a player.</summary>
    public string? shownAvatar;

    private string _points = string.Empty;
    private string _lastTurnPlayerId = string.Empty;
    private bool _hideOn0OrString;
    private bool _hideAvatarBG;
    private Sprite? _spriteValue;
    private Sprite? _iconImage;

    public override bool listensToActions => false;

    public override float contentAspect => 1.6f;

    /// <summary>
    /// A null is stored as an empty string here and in LastTurnPlayerId, so UpdatePresenter can
    /// test lengths and compare without null checks.
    /// </summary>
    [VisualField]
    public string Points { get => _points; set { _points = value ?? string.Empty; Redraw(); } }

    [VisualField]
    public string LastTurnPlayerId { get => _lastTurnPlayerId; set { _lastTurnPlayerId = value ?? string.Empty; Redraw(); } }

    /// <summary>
    /// The icon goes straight to its image because UpdatePresenter does not draw it; the field
    /// keeps the sprite for OnEnteredScene when the image is not made yet.
    /// </summary>
    [VisualField]
    public Sprite? IconImage { get => _iconImage; set { _iconImage = value; imageIconUI?.SetSprite(value); } }

    [VisualField]
    public bool HideOn0OrString { get => _hideOn0OrString; set { _hideOn0OrString = value; Redraw(); } }

    [VisualField]
    public bool HideAvatarBG { get => _hideAvatarBG; set { _hideAvatarBG = value; Redraw(); } }

    [VisualField]
    public Sprite? SpriteValue { get => _spriteValue; set { _spriteValue = value; Redraw(); } }

    /// <summary>
    /// Sets the part references back to null, which reopens the guard in OnEnteredScene so that
    /// this instance makes its own parts.
    /// </summary>
    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        avatarImage = imageIconUI = spriteHolder = null;
        avatarMask = null;
        lastCardNumber = null;
        avatarBG = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        // The number label is made last and serves as the sign that the parts exist; entering a
        // scene again then adds no second set.
        if (lastCardNumber != null)
            return;
        avatarBG = ControlParts.Box(SceneObject, "AvatarBackground");
        avatarMask = ControlParts.Child<Image>(avatarBG, "Mask", null, Vector2.Zero, new Vector2(0.4f, 1f));
        avatarImage = ControlParts.Image(SceneObject, "Avatar", Vector2.Zero, new Vector2(0.4f, 1f));
        imageIconUI = ControlParts.Image(SceneObject, "Icon", new Vector2(0.4f, 0f), new Vector2(0.6f, 1f));
        // The value picture and the number label take the same rectangle, so only one may be
        // active at a time; UpdatePresenter sees to that.
        spriteHolder = ControlParts.Image(SceneObject, "Value", new Vector2(0.6f, 0f), Vector2.One);
        lastCardNumber = ControlParts.Label(SceneObject, "Number", new Vector2(0.6f, 0f), Vector2.One);
        // A sprite set before the image existed was only stored, so it is applied now.
        imageIconUI.SetSprite(_iconImage);
    }

    /// <summary>Redraws now, hidden or not: the redraw itself decides whether the widget shows.</summary>
    private void Redraw() => UpdatePresenter();

    /// <summary>Draws the player's avatar picture once it is there, unless another player's play came meanwhile.</summary>
    private async Task ShowAvatar(Tavlora.Core.Net.PlayerData player)
    {
        // The name is taken before the wait, since shownAvatar may have moved on to a later play
        // by the time the picture arrives.
        var name = player.avatarImageName;
        var picture = await MenuDisconnectElement.AvatarPicture(player);
        // The test compares avatar names, not players: a late picture is dropped when the name has
        // changed, but kept when the newer player uses the same one.
        if (picture != null && avatarImage != null && string.Equals(name, shownAvatar, StringComparison.Ordinal))
            avatarImage.SetSprite(picture);
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        // With the flag on, either condition hides the widget: points "0" from player "p1" hide
        // it, and so do points "7" with no player. Points "7" from "p1" show it.
        if (_hideOn0OrString && (_points == kZero || _lastTurnPlayerId.Length == 0))
            Hide();
        else
            Show();
        // A sprite value wins over the text: the picture is active when there is a sprite, the
        // number when there is none.
        spriteHolder?.SceneObject.SetActive(_spriteValue != null);
        if (_spriteValue != null)
            spriteHolder?.SetSprite(_spriteValue);
        lastCardNumber?.SceneObject.SetActive(_spriteValue == null);
        // The mark is added to whatever the points are, so "7" reads "7!" and empty points leave
        // just "!".
        lastCardNumber?.SetText(LocalizedString.Plain(_points + "!"));
        avatarBG?.SetActive(!_hideAvatarBG);
        // With no player the avatar picture, its scale and the mask stay as the previous play left
        // them.
        if (_lastTurnPlayerId.Length == 0)
            return;
        // This must be set before ShowAvatar starts, because ShowAvatar checks its picture's name
        // against it after the wait.
        shownAvatar = GameController.GetPlayerAvatar(_lastTurnPlayerId);
        if (GameController.ActiveController?.GetPlayer(_lastTurnPlayerId) is { } player)
            ShowAvatar(player).LogAndForget();
        // Without its background the avatar is drawn half as large again, and the mask below is
        // turned off with it.
        if (avatarImage != null)
            avatarImage.Transform.LocalScale = new Vector3(_hideAvatarBG ? 1.5f : 1f);
        if (avatarMask != null)
            avatarMask.Enabled = !_hideAvatarBG;
    }
}

/// <summary>A live count of a list pool's pieces, pulsing bigger the further the count is under its threshold.</summary>
public class PoolPieceCounterWidget : WidgetPresenter
{
    /// <summary>
    /// The floor keeps the scale above zero when the count is far over the threshold, where the
    /// formula would turn negative.
    /// </summary>
    public const float MinimumPeak = 0.15f;

    public RectTransform? content;
    public TextComponent? text;
    public TextComponent? complementaryText;
    public int counterValue;
    public PoolController? pool;

    /// <summary>
    /// The running pulse, kept so that a new count or the widget's destruction can stop it.
    /// </summary>
    private Sequence? _pulse;
    private ListPoolBlock? _target;

    [VisualField]
    public int CounterThreshold { get; set; }

    [VisualField]
    public bool CountUp { get; set; }

    [VisualField]
    public bool CountDown { get; set; }

    /// <summary>
    /// Read by SetupPool alone, so it has to be set before TargetPoolBlock; a later change takes
    /// effect when the block is assigned again.
    /// </summary>
    [VisualField]
    public bool TargetIsNeutral { get; set; }

    /// <summary>
    /// When false, UpdateCount still refreshes counterValue but neither pulses nor writes the
    /// texts.
    /// </summary>
    [VisualField]
    public bool AlwaysShow { get; set; }

    /// <summary>
    /// Assigning a block moves the subscription to that block's pool, and assigning null ends it.
    /// </summary>
    [VisualField]
    public ListPoolBlock? TargetPoolBlock
    {
        get => _target;
        set
        {
            _target = value;
            SetupPool();
        }
    }

    /// <summary>The highest scale of the pulse: 1.8 with no threshold, larger under it, smaller over it, never below 0.15.</summary>
    public static float PulsePeak(int threshold, int count) =>
        threshold == 0 ? 1.8f : Math.Max(MinimumPeak, 1.8f + Math.Min((threshold - count) * 0.15f, 1.5f));

    /// <summary>The key of the words after a count.</summary>
    public static string WordsFor(int count) => count > 1 ? "cards_left" : count == 1 ? "card_left" : "no_cards_left";

    /// <summary>The peak of the last pulse started.</summary>
    public float lastPeak;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        content = null;
        text = null;
        complementaryText = null;
        pool = null;
        _pulse = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        // The count label stands for the whole set of parts, so they are made once.
        if (text != null)
            return;
        var box = ControlParts.Box(SceneObject, "Content");
        content = (RectTransform)box.Transform;
        text = ControlParts.Label(box, "Count", new Vector2(0f, 0.4f), Vector2.One);
        complementaryText = ControlParts.Label(box, "Words", Vector2.Zero, new Vector2(1f, 0.4f));
    }

    private void SetupPool()
    {
        // The old pool is released first, so the widget is never subscribed to two pools and stops
        // counting when the new target is null or has no list pool.
        Unsubscribe();
        if (_target == null)
            return;
        // A neutral target uses the shared neutral owner. Otherwise the owner is the first id that
        // a one-per-player rule left in this widget's creation history, and it may be empty.
        var owner = TargetIsNeutral ? PoolBlock.kNeutralOwner : ClickableWidget.FirstIdOf(creationHistory, CreationRule.OnePerPlayer);
        if (_target.GetPool(owner) is not ListPoolController list)
        {
            Log.Warning("The pool block " + _target.title + " has no list pool for " + (owner.Length == 0 ? "no owner" : owner) + "; " + name + " counts nothing");
            return;
        }
        pool = list;
        // Subscribing takes no count by itself: counterValue keeps its old number until the pool's
        // next change or a direct call to UpdateCount.
        pool.OnPiecesChanged.subscribe += UpdateCount;
    }

    /// <summary>Takes the pool's count and, when shown, pulses and writes it.</summary>
    public void UpdateCount()
    {
        if (pool == null)
            return;
        counterValue = pool.GetPieces().Count;
        if (!AlwaysShow)
            return;
        Pulse();
        text?.SetTextNotLocalized(counterValue.ToString(CultureInfo.InvariantCulture));
        // The words follow the count: 3 gives "cards_left", 1 gives "card_left" and 0 gives
        // "no_cards_left".
        complementaryText?.SetText(new LocalizedString(WordsFor(counterValue)));
    }

    private void Pulse()
    {
        // Changes can come faster than a pulse ends; without the kill two sequences would drive
        // the same scale.
        _pulse?.Kill();
        _pulse = null;
        // With threshold 5, a count of 2 gives 1.8 + 3 * 0.15 = 2.25. The gain is capped at 1.5,
        // so 10 or more under the threshold gives 3.3, and 11 or more over it gives the floor of
        // 0.15. The peak is recorded even when there is no content to scale.
        lastPeak = PulsePeak(CounterThreshold, counterValue);
        if (content == null)
            return;
        var runner = TweenRunner.For(Loop);
        var peak = new Vector3(lastPeak);
        var target = content;
        _pulse = runner.Sequence();
        // The steps run one after another: 0.4 s up to the peak, 0.9 s back to normal size, 0.3 s
        // of rest and a last 0.4 s at normal size, 2 s in all.
        _pulse.Append(target.TweenScale(peak, 0.4f).SetEase(Ease.OutExpo))
            .Append(target.TweenScale(Vector3.One, 0.9f).SetEase(Ease.InExpo))
            .AppendInterval(0.3f)
            .Append(target.TweenScale(Vector3.One, 0.4f).SetEase(Ease.OutBack));
    }

    /// <summary>
    /// Clears the pool as well, so a second call does nothing and UpdateCount returns early while
    /// no pool is attached.
    /// </summary>
    private void Unsubscribe()
    {
        if (pool != null)
            pool.OnPiecesChanged.subscribe -= UpdateCount;
        pool = null;
    }

    /// <summary>
    /// The pool can outlive the widget, so its event must let go of UpdateCount, and the pulse must
    /// stop before the scaled object goes.
    /// </summary>
    protected override void OnDestroy()
    {
        _pulse?.Kill();
        Unsubscribe();
        base.OnDestroy();
    }
}

/// <summary>A clickable card with a title and a body; a click sends the clickable widget's two actions.</summary>
public class TitleAndBodyTextCard : ClickableWidget
{
    public ClickableComponent? click;
    public TextComponent? titleComponent;
    public TextComponent? bodyComponent;
    public AppImage? TitleBackground;
    public AppImage? BodyBackground;
    public AspectRatioFitter? fitter;

    private string _title = string.Empty;
    private string _body = string.Empty;
    /// <summary>
    /// Each offset is a start and end pair along one axis, not a point: X is the lower anchor and Y
    /// the upper one. The default 0 to 1 fills the background.
    /// </summary>
    private Vector2 _bodyVertical = new(0f, 1f);
    private Vector2 _bodyHorizontal = new(0f, 1f);
    private float _aspect;
    private AppColor _titleColor = AppColorsEnum.white100;
    private AppColor _bodyColor = AppColorsEnum.white100;
    private Sprite? _bodySprite;
    private AppText _titleStyle;
    private AppText _bodyStyle;

    public override ClickableComponent? clickableComponent => click;

    /// <summary>
    /// Once the image exists the getter reports its live colour, which may differ from the stored
    /// one; the stored colour answers before that and is applied in AttachParts.
    /// </summary>
    [VisualField]
    public AppColor TitleBGColor { get => TitleBackground?.color ?? _titleColor; set { _titleColor = value; TitleBackground?.SetImageColor(value); } }

    [VisualField]
    public AppColor BodyBGColor { get => BodyBackground?.color ?? _bodyColor; set { _bodyColor = value; BodyBackground?.SetImageColor(value); } }

    [VisualField]
    public Sprite? BodySprite { get => _bodySprite; set { _bodySprite = value; BodyBackground?.SetSprite(value); } }

    [VisualField]
    public string TitleText { get => _title; set { _title = value ?? string.Empty; ApplyTexts(); } }

    [VisualField]
    public string BodyText { get => _body; set { _body = value ?? string.Empty; ApplyTexts(); } }

    [VisualField]
    public AppText TitleStyle { get => _titleStyle; set { _titleStyle = value; Restyle(titleComponent, value); } }

    [VisualField]
    public AppText BodyStyle { get => _bodyStyle; set { _bodyStyle = value; Restyle(bodyComponent, value); } }

    [VisualField]
    public Vector2 BodyVerticalOffset { get => _bodyVertical; set { _bodyVertical = value; PlaceBody(value); } }

    [VisualField]
    public Vector2 BodyHorizontalOffset { get => _bodyHorizontal; set { _bodyHorizontal = value; PlaceBody(value); } }

    [VisualField]
    public float AspectRatio
    {
        get => _aspect;
        set
        {
            _aspect = value;
            // Zero means no fixed shape: it is stored, but the fitter is left as it is. Any other
            // value turns on the fitter, which BuildParts leaves off.
            if (value != 0f && fitter != null)
            {
                fitter.Enabled = true;
                fitter.Mode = AspectMode.FitInParent;
                fitter.AspectRatio = value;
            }
        }
    }

    /// <summary>
    /// Drops the references only; the stored texts, colours, sprite and offsets stay, so
    /// AttachParts can put them on newly made parts.
    /// </summary>
    protected override void ForgetParts()
    {
        click = null;
        titleComponent = bodyComponent = null;
        TitleBackground = BodyBackground = null;
        fitter = null;
    }

    protected override void BuildParts()
    {
        // The body takes the lower three quarters and the title the upper quarter. Each label is a
        // child of its background, so hiding the background hides the text too.
        BodyBackground = ControlParts.Image(SceneObject, "BodyBackground", Vector2.Zero, new Vector2(1f, 0.75f));
        bodyComponent = ControlParts.Label(BodyBackground.SceneObject, "Body");
        TitleBackground = ControlParts.Image(SceneObject, "TitleBackground", new Vector2(0f, 0.75f), Vector2.One);
        titleComponent = ControlParts.Label(TitleBackground.SceneObject, "Title");
        click = SceneObject.AddComponent<ClickableComponent>();
        fitter = SceneObject.AddComponent<AspectRatioFitter>();
        fitter.Enabled = false;
    }

    protected override void AttachParts()
    {
        base.AttachParts();
        TitleBackground?.SetImageColor(_titleColor);
        BodyBackground?.SetImageColor(_bodyColor);
        BodyBackground?.SetSprite(_bodySprite);
        ApplyTexts();
        // The argument only has to be non-zero to pass the guard in PlaceBody; the anchors come
        // from the stored offsets.
        PlaceBody(Vector2.One);
        // Assigning the property to its own stored value runs the setter again, now that there is
        // a fitter to configure.
        AspectRatio = _aspect;
    }

    private void ApplyTexts()
    {
        titleComponent?.SetText(new LocalizedString(_title));
        bodyComponent?.SetText(new LocalizedString(_body));
        // An empty text takes its background away too, so a card with only a title shows no empty
        // body plate.
        TitleBackground?.SceneObject.SetActive(_title.Length > 0);
        BodyBackground?.SceneObject.SetActive(_body.Length > 0);
    }

    private static void Restyle(TextComponent? label, AppText style)
    {
        if (label == null)
            return;
        label.textStyle = style;
        label.UpdateImmediately();
    }

    /// <summary>Anchors the body label from the horizontal and vertical offsets, unless the value set is zero.</summary>
    private void PlaceBody(Vector2 set)
    {
        // Checks only the pair just set: a zero pair would give both anchors of that axis the same
        // place and squeeze the label to nothing, so the label stays where it was.
        if (set.LengthSquared() < 1e-10f || bodyComponent?.Transform is not RectTransform rect)
            return;
        // Horizontal (0.1, 0.9) with vertical (0, 1) gives anchors (0.1, 0) and (0.9, 1). The zero
        // SizeDelta then makes the label exactly as large as that area.
        rect.AnchorMin = new Vector2(_bodyHorizontal.X, _bodyVertical.X);
        rect.AnchorMax = new Vector2(_bodyHorizontal.Y, _bodyVertical.Y);
        rect.SizeDelta = Vector2.Zero;
    }
}

/// <summary>An icon with an amount badge that pops in and out.</summary>
public class ImageIconDisplay : BaseComponent
{
    public AppImage? mainIcon;
    public AppImage? secondaryIcon;
    public TextComponent? iconAmount;
    public bool showTextOnOne;
    /// <summary>
    /// Read when SetupIcon runs, so a change made later shows only after the next SetupIcon.
    /// </summary>
    public float outlineWidth = 0.275f;

    public int amount;
    public bool isShowingAmount;
    /// <summary>
    /// Changed only when a pop finishes, not when it starts; it begins true so that the first
    /// amount worth showing pops the icon in.
    /// </summary>
    public bool isHidden = true;
    public bool isShowingSecondIcon;

    private Tween? _main;
    private Tween? _secondary;

    public int Amount
    {
        get => amount;
        set
        {
            amount = value;
            // An amount of 1 counts only with showTextOnOne. Without it, 3 writes "3" and pops a
            // hidden icon in, while 1 or 0 clears the text and pops a shown icon out.
            isShowingAmount = value > 1 || (value == 1 && showTextOnOne);
            iconAmount?.SetTextNotLocalized(isShowingAmount ? value.ToString(CultureInfo.InvariantCulture) : string.Empty);
            // The whole icon comes and goes, not just the number. A new amount set during the
            // pop-in finds isHidden still true and starts the pop again.
            if (isShowingAmount && isHidden)
                ShowIcon();
            else if (!isShowingAmount && !isHidden)
                HideIcon(false);
        }
    }

    public void SetupIcon(Sprite? mainImage, Sprite? secondaryImage, Color outlineColor)
    {
        mainIcon?.SetSprite(mainImage);
        secondaryIcon?.SetSprite(secondaryImage);
        iconAmount?.SetOutline(outlineColor, outlineWidth);
    }

    public void ShowIcon() => Pop(1f, () => isHidden = false);

    /// <summary>
    /// The object is destroyed only after the shrink has finished, so that the animation can be
    /// seen.
    /// </summary>
    public void HideIcon(bool destroyOnComplete) => Pop(0f, () =>
    {
        isHidden = true;
        if (destroyOnComplete)
            SceneObject.Destroy();
    });

    private void Pop(float end, Action done)
    {
        _main?.Kill();
        _main = null;
        // With no icon to animate the end step runs at once, so isHidden and a requested
        // destruction do not depend on the picture.
        if (mainIcon == null)
        {
            done();
            return;
        }
        var icon = mainIcon.Transform;
        var runner = TweenRunner.For(Loop);
        var sequence = runner.Sequence();
        // The icon swells to 1.2 in 0.1 s, then goes to its end scale in 0.325 s while the punch
        // turns it; the end step runs after 0.425 s.
        sequence.Append(icon.TweenScale(new Vector3(1.2f), 0.1f).SetEase(Ease.OutCubic))
            .Append(icon.TweenScale(new Vector3(end), 0.325f).SetEase(Ease.OutCubic))
            .Join(RotationPunch(icon, 0.325f))
            .OnComplete(done);
        _main = sequence;
    }

    public void ToggleSecondaryIcon()
    {
        // Without a second picture nothing happens, and isShowingSecondIcon is not flipped either.
        if (secondaryIcon?.sprite == null)
            return;
        isShowingSecondIcon = !isShowingSecondIcon;
        secondaryIcon.SceneObject.SetActive(isShowingSecondIcon);
        _secondary?.Kill();
        var icon = secondaryIcon.Transform;
        var sequence = TweenRunner.For(Loop).Sequence();
        sequence.Append(icon.TweenScale(new Vector3(1.2f), 0.325f).SetEase(Ease.OutCubic))
            .Join(RotationPunch(icon, 0.325f))
            .Append(icon.TweenScale(new Vector3(0.9f), 0.2f).SetEase(Ease.InBack));
        _secondary = sequence;
    }

    /// <summary>A punch of 45 degrees about the screen axis, two swings, elasticity 0.15.</summary>
    private static Tween RotationPunch(Transform icon, float seconds)
    {
        // The tween drives this local angle in degrees, starting from zero, and not the icon's own
        // rotation.
        var angle = Vector3.Zero;
        return TweenRunner.For(icon.SceneObject.Loop).Punch(() => angle, v =>
        {
            angle = v;
            // Only Z is used, turned from degrees to radians: 45 becomes about 0.785. The result
            // replaces the icon's rotation rather than adding to it.
            icon.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v.Z * MathF.PI / 180f);
        }, new Vector3(0f, 0f, 45f), seconds, 2, 0.15f).SetEase(Ease.InOutCubic);
    }

    protected override void OnDestroy()
    {
        _main?.Kill();
        _secondary?.Kill();
        base.OnDestroy();
    }
}

/// <summary>The ready mark of a player badge: it pops when ready, and hides (or shows its not-ready picture) otherwise.</summary>
public class ReadyIndicatorComponent : BaseComponent
{
    public AppImage? imageHolder;
    /// <summary>
    /// Shapes the slow return from double to normal size in UpdateReadyState.
    /// </summary>
    public Curve animCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);
    public bool useAditionalSprite;
    public Sprite? readySprite;
    public Sprite? notReadySprite;

    private Tween? _animation;

    public void UpdateReadyState(bool ready)
    {
        // A ready pulse still running is stopped first, so it cannot go on scaling the mark after
        // the state has changed.
        _animation?.Kill();
        _animation = null;
        if (imageHolder == null)
            return;
        // There is no check for an unchanged state, so each call with true plays the pop again.
        if (ready)
        {
            imageHolder.SetImageEnable(true);
            imageHolder.SetSprite(readySprite);
            var mark = imageHolder.Transform;
            var sequence = TweenRunner.For(Loop).Sequence();
            // The mark jumps to double size in 0.2 s and settles back over 1 s.
            sequence.Append(mark.TweenScale(new Vector3(2f), 0.2f).SetEase(Ease.OutBack))
                .Append(mark.TweenScale(Vector3.One, 1f).SetEase(animCurve));
            _animation = sequence;
            return;
        }
        // Not ready has two looks: a picture of its own when the flag is set, otherwise no image.
        if (useAditionalSprite)
        {
            imageHolder.SetSprite(notReadySprite);
            imageHolder.SetImageEnable(true);
        }
        else
        {
            imageHolder.SetImageEnable(false);
        }
    }

    protected override void OnDestroy()
    {
        _animation?.Kill();
        base.OnDestroy();
    }
}
