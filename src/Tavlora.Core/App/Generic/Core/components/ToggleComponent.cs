using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// The on/off switch: a knob that slides between two resting places, labels, background and icon that follow
/// the value, and <see cref="OnToggle"/> raised with the requested new value.
/// </summary>
/// <remarks>
/// With <see cref="swipeOnHover"/> a finger flips every toggle it presses or drags into; a mouse that only
/// hovers flips nothing, and a click flips the toggle unless its press already did.
/// </remarks>
public class ToggleComponent : ClickableComponent, IPoolingObject
{
    public bool swipeOnHover = true;
    public RectTransform? stateSlider;
    public Transform? stateSliderOnPos;
    public Transform? stateSliderOffPos;
    public float sliderOffset;
    public bool showingSliderIcon = true;
    public IconComponent? adjacentIcon;
    public HexagonImageComponent? sliderIcon;
    public SceneObject? textOn;
    public SceneObject? textOff;
    public Component? background;
    public AppColor backgroundOnColor = AppColorsEnum.green;
    public AppColor backgroundOffColor = AppColorsEnum.text300;
    public AppIcon onIcon = AppIconEnum.correct_solid;
    public AppIcon offIcon = AppIconEnum.xmark_solid;
    public TextComponent? onText;
    public TextComponent? offText;
    public Tween? moveTween;
    public bool IsOn;
    public EventTrigger<bool> OnToggle = new();

    /// <summary>Set by game views: true while a finger drags a piece, when entering a toggle must not flip it.</summary>
    public Func<bool>? isDraggingPiece;

    // The press on this toggle, or the drag into it, already flipped it: the click that ends it does not.
    private bool _flippedThisPress;

    public bool Disabled => State == ComponentState.Disabled;

    public override bool isReadyToUpdate => textOn != null;

    public void SetState(bool value)
    {
        IsOn = value;
        UpdateOnNextFrame();
    }

    public void SetupToogle(bool value, LocalizedString? textOnLabel, LocalizedString? textOffLabel, AppColor onColor, AppColor offColor)
    {
        IsOn = value;
        UpdateOnNextFrame();
        onText?.SetText(textOnLabel ?? new LocalizedString(""));
        offText?.SetText(textOffLabel ?? new LocalizedString(""));
        backgroundOnColor = onColor;
        backgroundOffColor = offColor;
        moveTween?.Kill();
        moveTween = null;
        if (stateSlider != null && (IsOn ? stateSliderOnPos : stateSliderOffPos) is { } rest)
            stateSlider.LocalPosition = rest.LocalPosition;
        UpdateOnNextFrame();
    }

    public virtual void Toggle(bool flag)
    {
        IsOn = flag;
        UpdateOnNextFrame();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        _flippedThisPress = false;
        base.OnPointerDown(eventData);
        if (swipeOnHover && State != ComponentState.Disabled)
            FlipBySwipe();
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        // Only a pointer that is pressed (a finger, a held mouse) swipes across toggles.
        if (swipeOnHover && State != ComponentState.Disabled && eventData.RawPointerPress != null && eventData.RawPointerPress != SceneObject)
            FlipBySwipe();
    }

    public virtual async Task UpdateFinished() => await Task.CompletedTask;

    public virtual Task SwipeTween()
    {
        moveTween?.Kill();
        moveTween = null;
        var rest = IsOn ? stateSliderOnPos : stateSliderOffPos;
        if (stateSlider == null || rest == null)
            return Task.CompletedTask;
        var slider = stateSlider;
        var tween = TweenRunner.For(Loop).To(() => slider.LocalPosition, v => slider.LocalPosition = v, rest.LocalPosition, 0.5f)
            .SetEase(Ease.InOutCubic);
        moveTween = tween;
        return tween.Completion;
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        SwipeTween().LogAndForget();
        textOn?.SetActive(IsOn);
        textOff?.SetActive(!IsOn);
        onText?.UpdateImmediately();
        offText?.UpdateImmediately();
        var icon = IsOn ? onIcon : offIcon;
        var colour = IsOn ? backgroundOnColor : backgroundOffColor;
        if (showingSliderIcon && sliderIcon != null)
            sliderIcon.SetIcon(new AppIcon(icon.iconEnum, icon.iconSize) { _unicode = icon._unicode }, colour);
        else
            adjacentIcon?.SetIcon(new AppIcon(icon.iconEnum, icon.iconSize) { _unicode = icon._unicode });
        if (!Disabled)
            TintPart(background, colour);
        UpdateFinished().LogAndForget();
    }

    public virtual void OnPoolCreate()
    {
    }

    public virtual void OnPoolGet()
    {
    }

    public virtual void OnPoolRelease()
    {
        moveTween?.Kill();
        moveTween = null;
    }

    public virtual void OnPoolDestroy()
    {
    }

    protected override void Awake()
    {
        base.Awake();
        OnClicked += OnToggleClicked;
        OnToggle += Toggle;
    }

    protected override void OnDestroy()
    {
        OnClicked -= OnToggleClicked;
        OnToggle -= Toggle;
        moveTween?.Kill();
        base.OnDestroy();
    }

    /// <summary>Tints a part: a kit component through its own tint, a graphic directly.</summary>
    protected static void TintPart(Component? part, AppColor color)
    {
        switch (part)
        {
            case BaseComponent { IsDestroyed: false } component:
                component.TintComponent(color);
                break;
            case Graphic { IsDestroyed: false } graphic:
                graphic.Color = color.color;
                break;
        }
    }

    private void OnToggleClicked()
    {
        if (!swipeOnHover || !_flippedThisPress)
            OnToggle.Trigger(!IsOn);
        _flippedThisPress = false;
    }

    private void FlipBySwipe()
    {
        if (isDraggingPiece?.Invoke() == true)
            return;
        _flippedThisPress = true;
        OnToggle.Trigger(!IsOn);
    }
}

/// <summary>The switch of game views, with colours of its own for the inside, the labels and the disabled look.</summary>
public class GameToggleComponent : ToggleComponent
{
    public Component? inside;
    public AppColor backgroundDisabledColor = AppColorsEnum.text300;
    public AppColor insideDisabledColor = AppColorsEnum.text200;
    public AppColor insideOnColor = AppColorsEnum.white100;
    public AppColor insideOffColor = AppColorsEnum.white100;
    public AppColor textOnColor = AppColorsEnum.white100;
    public AppColor textOffColor = AppColorsEnum.text500;
    public AppColor textDisabledColor = AppColorsEnum.text400;

    public override void Toggle(bool flag)
    {
        if (Disabled)
            return;
        base.Toggle(flag);
    }

    public override void OnSetState()
    {
        base.OnSetState();
        UpdateImmediately();
    }

    public override Task UpdateFinished()
    {
        UpdateColors();
        return Task.CompletedTask;
    }

    public override Task SwipeTween()
    {
        UpdateColors();
        return base.SwipeTween();
    }

    private void UpdateColors()
    {
        TintPart(inside, IsOn ? insideOnColor : insideOffColor);
        TintPart(sliderIcon, IsOn ? backgroundOnColor : backgroundOffColor);
        TintPart(onText, textOnColor);
        TintPart(offText, textOffColor);
        if (!Disabled)
            return;
        TintPart(background, backgroundDisabledColor);
        TintPart(sliderIcon, backgroundDisabledColor);
        TintPart(inside, insideDisabledColor);
        TintPart(onText, textDisabledColor);
        TintPart(offText, textDisabledColor);
        sliderIcon?.UpdateImmediately();
    }
}
