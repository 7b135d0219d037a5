/*
 * Holds the concrete buttons, from the flat, sliding and picture buttons to icons, tabs and a
 * version for the TV remote. Their redraws call the base first, which gathers parts and, for the
 * button classes, applies state colours, and then set their own sizes, icons, sprites and labels.
 * Some also react to state changes or clicks, either by redrawing or by moving or swapping a part
 * directly. Child components are given their values by the parent's redraw, so a lasting change
 * belongs in the parent's fields. Template parts may be left empty, and the steps that need them
 * are then skipped.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>The flat button, sized in design units, with an optional shadow and surface shine.</summary>
public class SecondaryButtonComponent : ButtonTextComponent
{
    public RectTransform? topInsideContainer;
    /// <summary>
    /// When true and a label exists, the label sizes itself and the width from customWidth is not
    /// applied, whatever controlHorizontalsize says.
    /// </summary>
    public bool fitHorizontalText;
    public bool controlHorizontalsize = true;
    public bool controlVerticallsize = true;
    public bool hasShadow;
    public Image? shadow;
    public RectTransform? container;
    public bool customSize;
    public float customHeight = 32f;
    public float customWidth = 96f;
    public bool hasSurfaceShine;
    public SurfaceShineComponent? surfaceShine;
    public bool overridPPU;
    public float customPPU = 1f;
    public List<Image?> imagesToOverridePPU = [];

    /// <summary>
    /// The default of 32 design units gives 102.4 on the canvas; the default width of 96 gives
    /// 307.2.
    /// </summary>
    public float height => customHeight * AppAssets.kFigmaToCanvasRatio;

    public float width => customWidth * AppAssets.kFigmaToCanvasRatio;

    public override AppText GetTextStyle() => AppTextEnum.buttonSmall;

    /// <summary>
    /// The text is stored first, so the redraw at the end of TintComponent shows the new label and
    /// the new colour together.
    /// </summary>
    public void Setup(LocalizedString? text, AppColor color)
    {
        localizedText = text;
        UpdateImmediately();
        TintComponent(color);
    }

    public void EnableSurfaceShine(bool shouldEnable)
    {
        hasSurfaceShine = shouldEnable;
        // Draws directly, without the active and visible test, so that the shine's object is
        // switched before the next line. The order matters because a BaseComponent drops
        // next-frame requests while its object is inactive.
        UpdateComponent();
        surfaceShine?.UpdateOnNextFrame();
    }

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        // A container assigned in the template wins; the button's own rectangle is only the
        // fallback.
        container ??= Transform as RectTransform;
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        // Only Y is replaced here and only X further down, so switching off control of one
        // direction leaves the template's size for it.
        if (container != null && controlVerticallsize)
            container.SizeDelta = container.SizeDelta with { Y = height };
        // The shadow is derived from the primary colour of the current state, so hovering or
        // pressing darkens it too.
        if (hasShadow && shadow != null)
            shadow.Color = State == ComponentState.Disabled ? AppColor.GetColor(AppColorsEnum.text400) : AppColor.GetDarkerColor(primaryColor);
        if (fitHorizontalText && textComponent != null)
        {
            textComponent.forceHorizontalSize = true;
            if (textComponent.GetComponent<HorizontalOrVerticalLayoutGroup>() is { } layout)
                layout.Padding = new Padding(21, 21, 0, 0);
        }
        else if (container != null && controlHorizontalsize)
        {
            container.SizeDelta = container.SizeDelta with { X = width };
        }
        RaisedButton.Inset(topInsideContainer, RaisedButton.FlatInset(State));
        // A disabled button hides its shine but keeps hasSurfaceShine, so the shine returns with
        // the next redraw in another state.
        surfaceShine?.SceneObject.SetActive(hasSurfaceShine && State != ComponentState.Disabled);
    }

    public override void OnSetState()
    {
        base.OnSetState();
        // Colours, shadow, inset and shine all depend on State, so a state change needs a redraw
        // to show.
        UpdateImmediately();
    }
}

/// <summary>A button whose top slides down onto its bottom while pressed.</summary>
public class TrapezeButton : ButtonTextComponent
{
    public RectTransform? topContainer;
    public RectTransform? bottomContainer;
    public IconComponent? iconComponent;
    public bool showIcon;
    public AppIcon icon;
    /// <summary>
    /// Recorded once in Start from where the container stands. Slides aim at these stored points,
    /// so moving a container later does not change where the top comes to rest.
    /// </summary>
    public Vector2 topPosition;
    public Vector2 bottomPosition;
    public Tween? tweenAnim;

    protected override void Start()
    {
        base.Start();
        if (topContainer != null)
            topPosition = new Vector2(topContainer.LocalPosition.X, topContainer.LocalPosition.Y);
        if (bottomContainer != null)
            bottomPosition = new Vector2(bottomContainer.LocalPosition.X, bottomContainer.LocalPosition.Y);
    }

    public override void OnActiveState() => Slide(topPosition);

    public override void OnPressState() => Slide(bottomPosition);

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (iconComponent == null)
            return;
        iconComponent.SceneObject.SetActive(showIcon);
        // Builds a fresh AppIcon from the enum and size alone; nothing else is taken over from the
        // field.
        iconComponent.SetIcon(new AppIcon(icon.iconEnum, icon.iconSize));
    }

    private void Slide(Vector2 to)
    {
        // Stops the running slide so that two tweens do not write the same position. The new one
        // starts from wherever the top is, which keeps a quick press and release smooth.
        tweenAnim?.Kill();
        if (topContainer == null)
            return;
        // The local copy ties the tween to this container even if the field is assigned another
        // one while it runs.
        var top = topContainer;
        // The target has a Z of 0, so a container with another depth is moved to 0 as it slides.
        tweenAnim = TweenRunner.For(Loop).To(() => top.LocalPosition, v => top.LocalPosition = v, new Vector3(to, 0f), 0.1f).SetEase(Ease.OutCubic);
    }
}

/// <summary>A labelled button with a picture that changes while hovered or pressed and may reach above the button.</summary>
public class ImageButtonTextComponent : ButtonTextComponent
{
    public RectTransform? topInsideContainer;
    public AppImage? imageComponent;
    public RectTransform? imageRect;
    public Sprite? image;
    public Sprite? imageHover;
    public bool reziseImage;
    public float reziseTo = 1.3f;

    public void Setup(Sprite? newImage, LocalizedString? text)
    {
        image = newImage;
        localizedText = text;
        UpdateImmediately();
    }

    public void SetImage(Sprite? newImage)
    {
        image = newImage;
        UpdateImmediately();
    }

    public void SetHoverImage(Sprite? newImage)
    {
        imageHover = newImage;
        UpdateImmediately();
    }

    /// <summary>
    /// A resizeTo of 0 means keep the present factor, so SetReziseImage(false, 0f) turns the
    /// resizing off without losing the value.
    /// </summary>
    public void SetReziseImage(bool resize, float resizeTo)
    {
        reziseImage = resize;
        if (resizeTo != 0f)
            reziseTo = resizeTo;
        UpdateImmediately();
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        RaisedButton.Inset(topInsideContainer, RaisedButton.FlatInset(State));
        // Without a hover picture this passes null, which AppImage ignores when drawing, so the
        // normal picture stays visible while hovered or pressed.
        imageComponent?.SetSprite(State is ComponentState.OnHover or ComponentState.OnPress ? imageHover : image);
        if (imageRect == null)
            return;
        if (reziseImage)
        {
            // The anchor is a fraction of the parent's height: with 1.3 the top anchor lies 30
            // percent above the button's upper edge, while the pivot sits at the image's bottom.
            imageRect.Pivot = imageRect.Pivot with { Y = 0f };
            imageRect.AnchorMax = imageRect.AnchorMax with { Y = reziseTo };
        }
        else
        {
            imageRect.AnchorMax = imageRect.AnchorMax with { Y = 1f };
        }
    }

    /// <summary>
    /// Draws without the active and visible test of UpdateImmediately, so the hover picture changes
    /// at once; isDirty is left as it was.
    /// </summary>
    public override void OnSetState() => UpdateComponent();
}

/// <summary>A square button showing one icon.</summary>
public class IconButtonComponent : ButtonComponent
{
    public RectTransform? topInsideContainer;
    public IconComponent? iconComponent;
    public bool hasCustomNeutralColor;
    public AppColor customNeutralColor = AppColorsEnum.white100;
    public AppIcon icon = AppIconEnum.star_solid;
    public RectTransform? container;

    public float height => GetComponentSize();

    public float width => GetComponentSize();

    /// <summary>
    /// Takes effect in the states other than Disabled, since neutralColor checks for that one
    /// first.
    /// </summary>
    public override Color NeutralColor => hasCustomNeutralColor ? customNeutralColor.color : base.NeutralColor;

    /// <summary>The icon's size, doubled with an inner area, plus 12.8.</summary>
    public float GetComponentSize() => icon.size * (topInsideContainer != null ? 2f : 1f) + 12.8f;

    public void SetIcon(AppIcon newIcon)
    {
        icon = newIcon;
        UpdateImmediately();
    }

    /// <summary>
    /// Keeps only which icon newIcon names; its own size is replaced by the given one.
    /// </summary>
    public void SetIcon(AppIcon newIcon, AppIconSize size)
    {
        icon = new AppIcon(newIcon.iconEnum, size);
        UpdateImmediately();
    }

    public void SetNeutralColor(AppColor neutral)
    {
        customNeutralColor = neutral;
        hasCustomNeutralColor = true;
        UpdateImmediately();
    }

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        container ??= Transform as RectTransform;
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        // The button follows its icon: a size of 40 gives 40 × 2 + 12.8 = 92.8 with an inner area
        // and 52.8 without.
        var side = GetComponentSize();
        if (container != null)
            container.SizeDelta = new Vector2(side, side);
        RaisedButton.Inset(topInsideContainer, RaisedButton.FlatInset(State));
        iconComponent?.SetIcon(icon);
        // Icon buttons click with the bank's second sound; a bank with fewer keeps the sound already chosen.
        if (buttonSFX is { SoundEffects.Count: >= 2 } bank)
            soundData = bank.SoundEffects[1];
    }
}

/// <summary>A menu icon that swaps between two sprites with each click.</summary>
public class MenuIconButtonComponent : ButtonComponent
{
    public Image? image;
    public Sprite? activeSprite;
    public Sprite? defaultSprite;
    public bool _clicked;

    public bool Clicked
    {
        get => _clicked;
        set
        {
            // Setting the present value again does nothing, so the template's sprite stays until
            // the first real change.
            if (_clicked == value)
                return;
            _clicked = value;
            ShowSprite();
        }
    }

    public void ToggleButton()
    {
        _clicked = !_clicked;
        ShowSprite();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        ToggleButton();
    }

    private void ShowSprite()
    {
        if (image != null)
            image.Sprite = _clicked ? activeSprite : defaultSprite;
    }
}

/// <summary>A text tab with an underline; each click flips its selection and raises its id.</summary>
public class TextUnderlineButton : ButtonComponent
{
    public LocalizedString? buttonText;
    public TextComponent? txtComponent;
    public RectTransform? underlineRect;
    public ButtonColorEnum selectedColor = ButtonColorEnum.blue;
    public ButtonColorEnum baseColor;
    public bool isHidingObject;
    public SceneObject? objectToHide;
    public bool isSelected;
    public string id = "";
    public EventTrigger<string> OnClickedWithId = new();

    public SceneObject? ObjectToHide => objectToHide;

    protected override void Awake()
    {
        base.Awake();
        // HandleSelection returns to this colour on deselecting, so a buttonColor set later lasts
        // only until the next selection change.
        baseColor = buttonColor;
        // Whether the id is raised is settled here: an id that is still empty gets no
        // subscription. The text raised is read at click time, so a non-empty id may be changed
        // later.
        if (!string.IsNullOrEmpty(id))
            OnClicked += RaiseId;
    }

    protected override void OnDestroy()
    {
        OnClicked -= RaiseId;
        base.OnDestroy();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        HandleSelection();
    }

    /// <summary>
    /// Flips the selection and updates the label, underline and linked object directly. The new
    /// buttonColor is only stored here and shows at the button's next redraw.
    /// </summary>
    public void HandleSelection()
    {
        isSelected = !isSelected;
        buttonColor = isSelected ? selectedColor : baseColor;
        if (txtComponent != null)
        {
            txtComponent.textStyle.overrideStyle = isSelected;
            txtComponent.textStyle.o_styles = isSelected ? FontStyles.Bold : FontStyles.Normal;
            // The label must be redrawn before TextWidth is read below, so that the underline is
            // as wide as the text in its new weight.
            txtComponent.UpdateImmediately();
            if (underlineRect != null)
                underlineRect.SizeDelta = underlineRect.SizeDelta with { X = txtComponent.TextWidth };
        }
        underlineRect?.SceneObject.SetActive(isSelected);
        // The linked object is visible while the tab is selected and hidden otherwise; without
        // isHidingObject it is left alone.
        if (isHidingObject)
            objectToHide?.SetActive(isSelected);
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        txtComponent?.SetTextNotLocalized(buttonText?.value ?? "");
    }

    private void RaiseId() => OnClickedWithId.Trigger(id);
}

/// <summary>A tab header: a label as wide as its text, underlined while its tab is active.</summary>
public class TabComponent : ButtonTextComponent
{
    public const float TabHeight = 108.8f;

    public SceneObject? underlineObj;
    public CanvasText? internalText;
    public RectTransform? container;
    public bool isTabActive;

    public float height => TabHeight;

    public float width => GetComponentWidth();

    /// <summary>
    /// Measures the label and returns 0 when there is none. Reading it, or width, also changes the
    /// container, as the next steps show.
    /// </summary>
    public float GetComponentWidth()
    {
        if (internalText == null)
            GetRequiredComponents();
        // Widens the container before measuring, because the tab's default style wraps and an old,
        // narrower width could break the line. The 1000 stays until a caller sets the final width,
        // as UpdateComponent does.
        if (container != null)
            container.SizeDelta = container.SizeDelta with { X = 1000f };
        return internalText?.CurrentLayout().Extent.X ?? 0f;
    }

    public void SetTabActive(bool active)
    {
        isTabActive = active;
        UpdateImmediately();
    }

    public override AppText GetTextStyle() => AppTextEnum.bodyLarge_medium;

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        // Replaces a container set in the template with the tab's own rectangle; the label is
        // searched for among inactive objects too.
        container = Transform as RectTransform;
        internalText = GetComponentInChildren<CanvasText>(includeInactive: true);
    }

    public override void UpdateComponent()
    {
        // The base call sets style and text, so it has to run before the width is measured.
        base.UpdateComponent();
        // The width is computed before the assignment, so the final size overwrites the temporary
        // 1000.
        if (container != null)
            container.SizeDelta = new Vector2(GetComponentWidth(), TabHeight);
        underlineObj?.SetActive(isTabActive);
    }
}

/// <summary>An icon with a label beside it, both in one colour.</summary>
public class IconTextComponent : ClickableComponent
{
    public IconComponent? iconComponent;
    public TextComponent? textComponent;
    public AppColor color = AppColorsEnum.text500;
    public AppIcon icon = AppIconEnum.star_solid;
    public LocalizedString? text;

    public void Setup(AppIcon newIcon, LocalizedString? newText)
    {
        icon = newIcon;
        text = newText;
        UpdateImmediately();
    }

    /// <summary>
    /// Stores the colour without drawing; icon and label take it when UpdateComponent next runs.
    /// </summary>
    public override void TintComponent(Color value)
    {
        base.TintComponent(value);
        color = new AppColor(value);
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        // Without an icon the method ends here, and the label is not updated either.
        if (iconComponent == null)
            return;
        iconComponent.SetIcon(icon, color);
        if (textComponent == null)
            return;
        textComponent.textColor = color;
        textComponent.SetText(text ?? new LocalizedString(""));
        // Runs after SetText so that the preferred width belongs to the new text; the height is
        // kept.
        if (textComponent.Transform is RectTransform rect)
            rect.SizeDelta = rect.SizeDelta with { X = textComponent.GetTextPreferredValues().X };
    }
}

/// <summary>An icon button the TV remote can select; selected, it turns yellow and lights its highlight.</summary>
public class SelectableIconButtonComponent : SelectableCompoment
{
    public IconButtonComponent? iconButton;
    public Image? highlight;
    public ButtonColorEnum baseColor;

    protected override void Awake()
    {
        base.Awake();
        // Read once in Awake, as the colour to return to when the selection ends.
        if (iconButton != null)
            baseColor = iconButton.buttonColor;
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (highlight != null)
            highlight.Color = AppColor.GetColor(isSelected ? AppColorsEnum.yellow : AppColorsEnum.white100);
        if (iconButton != null)
        {
            // Writes the inner button's named colour only; if that button has a custom colour, its
            // GetPrimaryColor goes on using that.
            iconButton.buttonColor = isSelected ? ButtonColorEnum.yellow : baseColor;
            // Changing the field does not redraw the inner button by itself, hence this call.
            iconButton.UpdateImmediately();
        }
    }
}
