/*
 * Runs the standard in-game button, from its bound properties to its look, its taps and its
 * cool-down. Setters store a value and pass it on if the button part exists; AttachParts sends
 * stored values once it does. OnUpdateListener asks whether the rules wait for a click action, and
 * UpdateVisualState combines that with the cool-down to enable, disable, show or hide the button.
 * These paths meet in UpdateDisabledVisual, which sets the label's fade and the image. OnClicked
 * passes a tap to the base class, directly or after the chooser, and may start the cool-down that
 * closes the button for a time.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Controls;

/// <summary>
/// The standard in-game button: label in the match language, image, colours, a cool-down in game time after a
/// tap, the shared-device chooser, and showing or enabling itself while the rules wait for its actions.
/// </summary>
/// <remarks>
/// Three enabled states live on its component: Active, Disabled and locked (<see cref="Disable"/>: taps are
/// ignored and the turn listener never re-enables it) and Disabled unlocked (<see cref="SoftDisable"/>).
/// </remarks>
public class ButtonWidget : ClickableWidget
{
    public const float DefaultAspect = 3.5f;

    /// <summary>The in-game button component.</summary>
    public GameButtonComponent? button;

    /// <summary>
    /// Set by Disable and cleared by both Enable and SoftDisable. While it is true, OnClicked
    /// returns at once and UpdateVisualState leaves the enabled state alone.
    /// </summary>
    public bool stateLocked;
    /// <summary>
    /// True from the start of CoolDown until its delay ends; it makes the button count as closed
    /// even while the rules wait for it.
    /// </summary>
    public bool presenterOnCooldown;
    /// <summary>
    /// The last answer OnUpdateListener got from the rules, kept so that the start and end of a
    /// cool-down can work out the state again without asking.
    /// </summary>
    public bool isWaitingDefaultOrLastId;
    public Color originalTextColor = Color.White;

    /// <summary>The image saturation the disabled look gave: 0 while disabled, unless the image is the face.</summary>
    public float imageSaturation = 1f;

    /// <summary>
    /// The button whose StateChanged event holds this widget's handler. Comparing it with the
    /// current button keeps a repeated start from subscribing twice.
    /// </summary>
    private GameButtonComponent? _stateSubscribed;
    /// <summary>
    /// The image colour blend in progress, advanced by Update; null when no blend is running.
    /// </summary>
    private ColorTransition? _colorTransition;

    private bool _autoHides;
    private bool _autoDisable;
    private LocalizedString? _buttonText;
    private List<string>? _localizedParts;
    private Color _buttonColor;
    private Color _backgroundColor;
    private bool _useSliced;
    private float _sliceMultiplier;
    private bool _useImageAsButton;
    private Sprite? _image;
    private bool _overrideImageColor;
    private AppColor _imageColor;
    private AppColor _textColor;
    private AppText _textStyle;
    private Vector2 _horizontalTextOffset;
    private Vector2 _verticalTextOffset;
    private string _soundName = string.Empty;

    public override ClickableComponent? clickableComponent => button;

    public override bool listensToActions => autoHides || autoDisable;

    /// <summary>
    /// Zero means no aspect was bound and gives 3.5, a button 350 wide for a height of 100.
    /// </summary>
    public override float contentAspect => aspectRatio == 0f ? DefaultAspect : aspectRatio;

    [VisualField]
    public bool autoHides
    {
        get => _autoHides;
        set => _autoHides = value;
    }

    [VisualField]
    public bool autoDisable
    {
        get => _autoDisable;
        set => _autoDisable = value;
    }

    [VisualField]
    public float aspectRatio { get; set; }

    [VisualField]
    public string ButtonSoundName
    {
        get => _soundName;
        set
        {
            _soundName = value ?? string.Empty;
            button?.SetSoundName(_soundName);
        }
    }

    [VisualField]
    public virtual LocalizedString? buttonText
    {
        get => _buttonText;
        set
        {
            _buttonText = value;
            UpdateText();
        }
    }

    [VisualField]
    public List<string>? LocalizedParts
    {
        get => _localizedParts;
        set
        {
            _localizedParts = value;
            UpdateText();
        }
    }

    [VisualField]
    public Color buttonColor
    {
        get => _buttonColor;
        set
        {
            _buttonColor = value;
            // A colour left unbound arrives as all zeros: the button keeps its own palette colour instead of vanishing.
            if (button == null || value == default)
                return;
            // A palette colour leaves the custom flag false, and any other colour sets it. The
            // flag and the colour are stored on the button before it is tinted.
            button.HasCustomColor = !AppColor.IsAValidAppColor(value);
            button.customColor = value;
            button.TintComponent(value);
        }
    }

    [VisualField]
    public Color backgroundColor
    {
        get => _backgroundColor;
        set
        {
            // Adds the squares of the four channels, so only a colour with all of them near zero
            // is taken as unbound and ignored, keeping the earlier one. Opaque black passes, as
            // its alpha alone makes the sum 1.
            if (value.R * value.R + value.G * value.G + value.B * value.B + value.A * value.A < 1e-10f)
                return;
            _backgroundColor = value;
            if (button == null)
                return;
            button.customBackgroundColor = true;
            button.backgroundColor = value;
            button.UpdateOnNextFrame();
        }
    }

    [VisualField]
    public bool UseSliced
    {
        get => _useSliced;
        set
        {
            _useSliced = value;
            button?.SetImageType(value ? ImageType.Sliced : ImageType.Simple);
            // The scale depends on this flag as well as on the multiplier, so it has to be sent
            // again whenever the flag changes.
            ApplySliceScale();
        }
    }

    [VisualField]
    public float SliceMultiplier
    {
        get => _sliceMultiplier;
        set
        {
            _sliceMultiplier = value;
            ApplySliceScale();
        }
    }

    /// <summary>The slice scale the image is drawn with: the multiplier when it is set and the image is sliced.</summary>
    public float AppliedSliceScale => _sliceMultiplier != 0f && _useSliced ? _sliceMultiplier : 1f;

    [VisualField]
    public bool UseImageAsButton
    {
        get => _useImageAsButton;
        set
        {
            _useImageAsButton = value;
            ApplyImage();
        }
    }

    [VisualField]
    public Sprite? image
    {
        get => _image;
        set
        {
            _image = value;
            ApplyImage();
        }
    }

    /// <summary>
    /// Setting this redraws nothing; ApplyImage reads it when it next runs, for instance after a
    /// change of state.
    /// </summary>
    [VisualField]
    public Sprite? DisabledImage { get; set; }

    [VisualField]
    public bool OverrideImageColor
    {
        get => _overrideImageColor;
        set
        {
            _overrideImageColor = value;
            if (value)
                ApplyImageColor();
        }
    }

    /// <summary>
    /// Length of the image colour blend in seconds; zero or less changes the colour at once.
    /// </summary>
    [VisualField]
    public float ImageColorTransition { get; set; }

    [VisualField]
    public AppColor ImageColor
    {
        get => _imageColor;
        set
        {
            _imageColor = value;
            if (_overrideImageColor)
                ApplyImageColor();
        }
    }

    [VisualField]
    public AppText TextStyle
    {
        get => _textStyle;
        set
        {
            _textStyle = value;
            if (button?.textComponent is { } label)
            {
                label.textStyle = value;
                label.UpdateOnNextFrame();
            }
        }
    }

    [VisualField]
    public AppColor TextColor
    {
        get => _textColor;
        set
        {
            _textColor = value;
            // An unset colour is not sent to the label, which then takes the button's palette
            // colour in OnSetState.
            if (!value.Equals(default(AppColor)))
                button?.textComponent?.TintComponent(value.color);
        }
    }

    [VisualField]
    public Vector2 HorizontalTextOffset
    {
        get => _horizontalTextOffset;
        set
        {
            _horizontalTextOffset = value;
            if (button != null)
                button.textHorizontalOffset = value;
        }
    }

    [VisualField]
    public Vector2 VerticalTextOffset
    {
        get => _verticalTextOffset;
        set
        {
            _verticalTextOffset = value;
            if (button != null)
                button.textVerticalOffset = value;
        }
    }

    [VisualField]
    public float disableDelay { get; set; }

    [VisualField]
    public bool UseSharedPopUp { get; set; }

    /// <summary>
    /// Only references to parts are dropped. The bound values stay in their fields, so AttachParts
    /// can give them to newly built parts.
    /// </summary>
    protected override void ForgetParts()
    {
        button = null;
        _stateSubscribed = null;
        _colorTransition = null;
    }

    protected override void BuildParts()
    {
        button = ControlParts.Button(SceneObject);
        // BuildFace lays out the plates of the button just made, so it has to come second.
        // Subclasses override it to choose another face, or none.
        BuildFace(button);
    }

    /// <summary>
    /// Gives the face's layout to a kit button kind: the tertiary button, whose face sinks toward its base and whose
    /// base slides under it while hovered, pressed or disabled. It keeps the widget's size (the table places it).
    /// </summary>
    protected virtual void BuildFace(GameButtonComponent made) =>
        ControlParts.Face<TertiaryButtonComponent>(made, face =>
        {
            face.controlHorizontalSize = false;
            face.topContainer = made.topContainer;
            face.backContainer = made.backContainer;
        });

    protected override void AttachParts()
    {
        base.AttachParts();
        if (button == null)
            return;
        // What was bound before the parts existed reaches them now.
        button.SetSoundName(_soundName);
        // Going through the property runs its setter again, which could only store the value while
        // there was no button. The same holds for the background colour below.
        if (_buttonColor != default)
            buttonColor = _buttonColor;
        if (_backgroundColor != default)
            backgroundColor = _backgroundColor;
        button.SetImageType(_useSliced ? ImageType.Sliced : ImageType.Simple);
        ApplySliceScale();
        button.textHorizontalOffset = _horizontalTextOffset;
        button.textVerticalOffset = _verticalTextOffset;
        if (!_textColor.Equals(default(AppColor)))
            button.textComponent?.TintComponent(_textColor.color);
        UpdateText();
        ApplyImage();
        if (_overrideImageColor)
            ApplyImageColor();
    }

    public override void OnSetAndStarted()
    {
        base.OnSetAndStarted();
        // Runs only when the button differs from the one already subscribed to: the handler leaves
        // the earlier button, if there is one, and joins the new one.
        if (button != null && !ReferenceEquals(button, _stateSubscribed))
        {
            if (_stateSubscribed != null)
                _stateSubscribed.StateChanged.subscribe -= UpdateDisabledVisual;
            _stateSubscribed = button;
            button.StateChanged.subscribe += UpdateDisabledVisual;
        }
        // Asks the rules at once, so the button starts in the right state instead of waiting for
        // the next turn update.
        OnUpdateListener();
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        UpdateText();
    }

    /// <summary>Gives the button its label: the key of <see cref="buttonText"/> in the match's language, with <see cref="LocalizedParts"/>.</summary>
    public void UpdateText()
    {
        if (button == null)
            return;
        // The language is read from the match at each call, so UpdatePresenter also brings the
        // label up to date after it changes. Without a match it is null.
        var language = block?.Controller?.SelectedGameLanguage;
        var parts = _localizedParts is { Count: > 0 } given ? given.ToArray() : [];
        button.SetText(new LocalizedString(_buttonText?.key ?? string.Empty, language, parts));
    }

    /// <summary>Shows the image, or the disabled image while disabled; none hides it.</summary>
    public void ApplyImage()
    {
        if (button == null)
            return;
        // Without an image there is nothing to scale or tint, so the method ends here, first
        // hiding a sprite the button may still show.
        if (_image == null)
        {
            if (button.sprite != null)
                button.HideImage();
            return;
        }
        // The disabled image needs both a bound sprite and a button in the Disabled state;
        // otherwise the normal image is used, even on a disabled button.
        var shown = DisabledImage != null && button.State == ComponentState.Disabled ? DisabledImage : _image;
        button.SetImage(shown, _useImageAsButton);
        ApplySliceScale();
        // OnSetState works out the saturation and this step puts it on the image, provided the
        // holder has an OverrideColor to take it.
        if (button.imageHolder?.GetComponent<OverrideColor>() is { } tint)
            tint.Saturation = imageSaturation;
    }

    /// <summary>Draws the image's borders at the slice scale (see <see cref="AppliedSliceScale"/>).</summary>
    private void ApplySliceScale() => button?.SetImageMultiplier(AppliedSliceScale);

    private void ApplyImageColor()
    {
        if (_image == null || button == null)
            return;
        var target = _imageColor.color;
        // A blend moves on only through Update, so a widget that is outside the scene or inactive
        // takes the final colour at once. A blend still running is dropped, or it would later
        // overwrite that colour.
        if (!IsInScene || !SceneObject.ActiveInHierarchy || ImageColorTransition <= 0f)
        {
            _colorTransition = null;
            button.SetImageColor(target);
            return;
        }
        // Starts from the colour on screen, so a new target chosen halfway through a blend carries
        // on from there without a jump.
        _colorTransition = new ColorTransition(button.imageColor, target, ImageColorTransition);
    }

    protected override void Update()
    {
        base.Update();
        if (_colorTransition is not { } transition || button == null)
            return;
        // Moves the blend on by this frame's time and draws the result. The last step returns the
        // exact target colour, after which the blend is let go.
        var (colour, done) = transition.Advance(Loop.Time.DeltaTime);
        button.SetImageColor(colour);
        if (done)
            _colorTransition = null;
    }

    public override void TableSelectionChanged()
    {
        base.TableSelectionChanged();
        // The button gives way while the table is selecting a piece action; without a table it is
        // shown.
        if (table?.IsSelectingPieceAction == true)
            Hide();
        else
            Show();
        // Comes after the plain show or hide because it may overrule it: an auto-hiding button
        // that is not awaited disappears again.
        OnUpdateListener();
    }

    public override void OnUpdateListener()
    {
        base.OnUpdateListener();
        // With no match to ask, the last answer and the current look are kept.
        if (block?.Controller == null)
            return;
        isWaitingDefaultOrLastId = IsWaitingForOwner(kOnClick) || IsWaitingForOwner(kOnClickWithLastId);
        UpdateVisualState();
    }

    /// <summary>Enables or shows the button while it is open (waited for and not cooling down), and the reverse.</summary>
    public void UpdateVisualState()
    {
        // A button that is awaited but cooling down is closed. With autoDisable it is then
        // disabled but stays visible; with only autoHides it disappears. While locked, the
        // autoDisable branch is skipped, so nothing here undoes Disable, though autoHides may
        // still show or hide the button.
        var open = !presenterOnCooldown && isWaitingDefaultOrLastId;
        if (autoDisable && !stateLocked)
        {
            if (open)
                Enable();
            else
                SoftDisable();
        }
        else if (autoHides)
        {
            if (open)
                Show();
            else
                Hide();
        }
        // SoftDisable does not refresh the look itself, so this call does it for that path.
        UpdateDisabledVisual();
    }

    /// <summary>
    /// Serves both as the StateChanged handler and as the refresh other methods call. Without a
    /// button the state compares as not disabled.
    /// </summary>
    public virtual void UpdateDisabledVisual() => OnSetState(button?.State == ComponentState.Disabled);

    public virtual void OnSetState(bool disabled)
    {
        // A bound text colour is the label's own; without one the label takes the button's palette colour for its state.
        originalTextColor = button?.textComponent == null ? Color.White
            : !_textColor.Equals(default(AppColor)) ? _textColor.color with { A = 1f }
            : button.GetTextColor() with { A = 1f };
        FadeColorDisabledButton(originalTextColor, disabled);
        // A disabled button's image loses its colour, unless the image is the face itself.
        // ApplyImage has to follow, as it puts this value on the image and chooses between the
        // normal and the disabled sprite.
        imageSaturation = disabled && !_useImageAsButton ? 0f : 1f;
        ApplyImage();
    }

    /// <summary>The label in its colour, faded while disabled; a label already so is left as it is (no redraw).</summary>
    public virtual void FadeColorDisabledButton(Color originalTextColor, bool disabled)
    {
        if (button?.textComponent is not { } label)
            return;
        // The alpha is replaced, not multiplied, so repeated calls while disabled stay at 0.4
        // instead of fading further.
        var faded = originalTextColor with { A = disabled ? 0.4f : 1f };
        if (!label.hasCustomColor && label.textColor.color == faded)
            return;
        label.TintComponent(faded);
    }

    [VisualAction]
    public virtual void Disable()
    {
        button?.SetState(ComponentState.Disabled);
        // The lock is what sets this apart from SoftDisable: turn updates cannot enable the button
        // again until Enable or SoftDisable is called.
        stateLocked = true;
        UpdateDisabledVisual();
    }

    [VisualAction]
    public virtual void Enable()
    {
        button?.SetState(ComponentState.Active);
        // Also lifts the lock, so turn updates control the button again if autoDisable is set.
        stateLocked = false;
        UpdateDisabledVisual();
    }

    /// <summary>
    /// Disables without a lock and clears an earlier one, so the next update that finds the button
    /// open may enable it. The look is left to the caller or the StateChanged handler.
    /// </summary>
    public virtual void SoftDisable()
    {
        button?.SetState(ComponentState.Disabled);
        stateLocked = false;
    }

    public override void Show()
    {
        base.Show();
        UpdateDisabledVisual();
    }

    public override void Hide()
    {
        base.Hide();
        UpdateDisabledVisual();
    }

    [VisualAction]
    public void SetTextAndImage(string text, Sprite? newImage)
    {
        // The string converts to a LocalizedString, whose key UpdateText then shows in the match's
        // language.
        buttonText = text;
        image = newImage;
        UpdateDisabledVisual();
    }

    [VisualAction]
    public void SetImage(Sprite? newImage) => image = newImage;

    [VisualAction]
    public void SetText(string text)
    {
        buttonText = text;
        UpdateDisabledVisual();
    }

    [VisualAction]
    public void SetColor(Color color)
    {
        buttonColor = color;
        UpdateDisabledVisual();
    }

    /// <summary>The tap: nothing while locked; the shared-device chooser when several local players could act; then the cool-down.</summary>
    public override void OnClicked()
    {
        if (stateLocked)
            return;
        // The chooser opens only when more than one local player could make this tap; with one or
        // none, the tap goes straight to the base class.
        if (UseSharedPopUp && block?.Controller is { } match && match.GetConflictingPlayersForAction(kOnClick, block).Length > 1)
            OpenChooser(match);
        else
            base.OnClicked();
        // The cool-down counts from the tap itself, so it runs even while the chooser is still
        // open. A delay of zero or less means none.
        if (disableDelay > 0f)
            CoolDown().LogAndForget();
    }

    private void OpenChooser(Core.GameBox.Runtime.GameController match)
    {
        void Chosen(PlayerData player)
        {
            // The chosen player is stored before the tap is passed on, so the base class finds it
            // in place. A missing id becomes an empty string. The call goes straight to the base
            // tap and so does not open the chooser again.
            specificPlayerId = player.id ?? string.Empty;
            base.OnClicked();
        }

        OpenSharedPopup(match.GetDisplayController(true), Chosen);
    }

    /// <summary>Opens the shared-device chooser on the phone over the match's main display, not waiting for it.</summary>
    protected virtual void OpenSharedPopup(GameDisplayController? display, Action<PlayerData> chosen)
    {
        // Without a phone display nobody can be asked, so the tap ends in a warning and the chosen
        // callback is not called.
        if (AppCore.Phone is not { } phone)
        {
            Engine.Diagnostics.Log.Warning("No phone display to ask which player pressed " + name);
            return;
        }
        phone.GoToView<SharedActionPopupData>(display!, chosen).LogAndForget();
    }

    private async Task CoolDown()
    {
        // The flag is set before the refresh so that the button closes at once, and cleared before
        // the second refresh so that it can open again if the rules still wait for it.
        presenterOnCooldown = true;
        UpdateVisualState();
        await Awaitables.Delay(disableDelay);
        presenterOnCooldown = false;
        // The widget may have been destroyed during the delay, and then its parts must not be
        // touched.
        if (!IsDestroyed)
            UpdateVisualState();
    }

    protected override void OnDestroy()
    {
        // The event would otherwise keep a reference to the destroyed widget and go on calling it.
        if (_stateSubscribed != null)
            _stateSubscribed.StateChanged.subscribe -= UpdateDisabledVisual;
        _stateSubscribed = null;
        base.OnDestroy();
    }
}

/// <summary>A linear colour blend advanced by frame time.</summary>
public sealed class ColorTransition(Color from, Color to, float seconds)
{
    /// <summary>
    /// Share of the blend already done, from 0 at the start to 1 at the end.
    /// </summary>
    private float _fraction;

    public (Color Colour, bool Done) Advance(float deltaSeconds)
    {
        // The length must be above zero, which ApplyImageColor makes sure of before creating a
        // blend. With 0.5 seconds and frames of 0.1, each call adds 0.2, so red going from 0 to 1
        // is first drawn at 0.2. The clamp keeps a long frame from overshooting the target.
        _fraction = Math.Clamp(_fraction + deltaSeconds / seconds, 0f, 1f);
        // Returns the target itself rather than a computed value, so the blend ends on the exact
        // colour without rounding error.
        if (_fraction >= 1f)
            return (to, true);
        var t = _fraction;
        return (new Color(from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t, from.B + (to.B - from.B) * t, from.A + (to.A - from.A) * t), false);
    }
}
