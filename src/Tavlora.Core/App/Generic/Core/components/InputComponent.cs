using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>Whether an input holds text and whether it was evaluated.</summary>
public enum InputDataState
{
    Clean = 0,
    Dirty = 1,
    Saved = 2,
}

/// <summary>The look an input takes: idle, focused, wrong or right.</summary>
public enum InputState
{
    Idle = 0,
    Active = 1,
    Error = 2,
    Correct = 3,
}

/// <summary>
/// The kit's one-line text input over the engine's input field: a placeholder label, a background and icon coloured
/// by state, haptic ticks while typing, events for focus and text, and the measure of the on-screen keyboard that
/// tells the screen how far to lift the input's container.
/// </summary>
public class InputComponent : ClickableComponent, IPoolingObject
{
    public const int kMaxKeyboardAttempts = 10;
    public const int kKeyboardWaitMs = 100;

    public bool isLocalized = true;
    public LocalizedString? localizedText;
    public string text = "";
    public AppText inputTextStyle = new(AppTextEnum.bodyMedium_medium);
    public bool showIcon;
    public AppIcon inputIcon = AppIconEnum.info_circle_solid;
    public AppColor borderColor = AppColorsEnum.white100;
    public AppImage? backgroundContainer;
    public TextComponent? placeholderText;
    public IconComponent? iconComponent;
    public InputField? InputField;
    public CanvasText? inputFieldText;
    public float spacingFromKeyboard;
    public RectTransform? container;
    public bool isPassword;
    public EventTrigger<float> OnOffsetFromKeyboard = new();
    public InputDataState dataState;
    public InputState inputState;
    public bool keyboardWasActive;
    public bool isKeyboardOffset;
    public EventTrigger<bool> OnSelectionChange = new();
    public EventTrigger<string> OnChange = new();
    public EventTrigger<string> OnEndEdit = new();
    public EventTrigger<string> OnSubmit = new();
    public EventTrigger<bool> OnKeyboardStateChanged = new();

    /// <summary>The keyboard height once measured, shared by every input of the device.</summary>
    public static float keyboardHeight
    {
        get => AppDevice.Current.Scoped<KeyboardMeasure>().Height;
        set => AppDevice.Current.Scoped<KeyboardMeasure>().Height = value;
    }

    public string Value
    {
        get => InputField?.text ?? "";
        set
        {
            if (InputField != null)
                InputField.text = value ?? "";
        }
    }

    public bool IsFocused => InputField?.isFocused ?? false;

    private float ScreenHeight => (Transform as RectTransform)?.Canvas?.Display?.Size.Y ?? 0f;

    private OnScreenKeyboard Keyboard => OnScreenKeyboard.For(Loop);

    /// <summary>15 % of the screen height in pixels.</summary>
    public float negligeableHeight => ScreenHeight * 0.15f;

    public void SetValue(string? value)
    {
        Value = value ?? "";
        UpdateImmediately();
    }

    public void SetupInput(string label, AppColor border, string? value, AppIcon? icon = null)
    {
        text = label ?? "";
        isLocalized = false;
        Setup(border, value, icon);
    }

    public void SetupInput(LocalizedString label, AppColor border, string? value, AppIcon? icon = null)
    {
        localizedText = label;
        isLocalized = true;
        Setup(border, value, icon);
    }

    private void Setup(AppColor border, string? value, AppIcon? icon)
    {
        borderColor = border;
        Value = value ?? "";
        if (icon is { } given)
        {
            showIcon = true;
            inputIcon = given;
        }
        UpdateImmediately();
    }

    public void SetInputOnFocus()
    {
        InputField?.ActivateInputField();
    }

    public void UnsetInputOnFocus() => InputField?.DeactivateInputField();

    public virtual void OnSelect(string? value)
    {
        AppFeedbacks.Vibrate(FeedbackType.Light, 1f, 0.25f, 0.6f);
        inputState = InputState.Active;
        if (InputField?.placeholder is { } shown)
            shown.Enabled = false;
        OnSelectionChange.Trigger(true);
        UpdateImmediately();
    }

    public virtual void OnDeselect(string? value)
    {
        AppFeedbacks.Vibrate(FeedbackType.Light, 1f, 0.25f, 0.6f);
        inputState = InputState.Idle;
        OnSelectionChange.Trigger(false);
        UpdateImmediately();
    }

    private void OnValueChanged(string value)
    {
        AppFeedbacks.Vibrate(FeedbackType.Selection, 1f, 0.25f, 0.6f);
        dataState = InputDataState.Dirty;
        OnChange.Trigger(value);
        UpdateImmediately();
    }

    private void OnSubmitInternal(string value)
    {
        AppFeedbacks.Vibrate(FeedbackType.Selection, 1f, 0.25f, 0.6f);
        dataState = InputDataState.Dirty;
        OnSubmit.Trigger(value);
        UpdateImmediately();
    }

    private void RaiseEndEdit(string value) => OnEndEdit.Trigger(value);

    public virtual void SetIcon()
    {
        if (iconComponent == null)
            return;
        iconComponent.SceneObject.SetActive(inputState != InputState.Active);
        switch (inputState)
        {
            case InputState.Correct:
                iconComponent.SetIcon(AppIconEnum.correct_solid, AppColorsEnum.green);
                break;
            case InputState.Error:
                iconComponent.SetIcon(AppIconEnum.warning_solid, AppColorsEnum.red);
                break;
            default:
                iconComponent.SetIcon(inputIcon, AppColorsEnum.text300);
                break;
        }
    }

    public override void TintComponent(Color color)
    {
        base.TintComponent(color);
        borderColor = new AppColor(color);
        UpdateOnNextFrame();
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        var value = Value;
        if (placeholderText != null)
        {
            placeholderText.SetText(isLocalized && localizedText != null ? localizedText : new LocalizedString(text));
            placeholderText.SceneObject.SetActive(string.IsNullOrEmpty(value));
        }
        if (inputFieldText != null)
            inputTextStyle.StyleTextField(inputFieldText);
        if (dataState == InputDataState.Dirty)
            dataState = string.IsNullOrEmpty(value) ? InputDataState.Clean : InputDataState.Saved;
        backgroundContainer?.SetImageColor(inputState switch
        {
            InputState.Correct => AppColorsEnum.green,
            InputState.Error => AppColorsEnum.red,
            _ => borderColor,
        });
        if (showIcon)
            SetIcon();
        else
            iconComponent?.SceneObject.SetActive(false);
        OffsetFromKeyboard();
        var visible = Keyboard.Visible;
        if (keyboardWasActive != visible)
        {
            keyboardWasActive = visible;
            if (!visible)
                isKeyboardOffset = false;
            OnKeyboardStateChanged.Trigger(keyboardWasActive);
        }
    }

    /// <summary>Starts the keyboard measure and returns at once.</summary>
    public void OffsetFromKeyboard() => MeasureKeyboard().LogAndForget();

    private bool StillShown => !IsDestroyed && IsActiveAndEnabled && Keyboard.Visible;

    private async Task MeasureKeyboard()
    {
        if (!StillShown || isKeyboardOffset)
            return;
        isKeyboardOffset = true;
        var screen = ScreenHeight;
        var previous = 0f;
        try
        {
            for (var attempt = 0; attempt < kMaxKeyboardAttempts && !(keyboardHeight > negligeableHeight); attempt++)
            {
                await Awaitables.Delay(TimeSpan.FromMilliseconds(kKeyboardWaitMs), loop: Loop);
                if (!StillShown)
                    return;
                var height = screen - Keyboard.MeasureVisibleHeight(screen);
                if (height == previous && height > negligeableHeight)
                    keyboardHeight = height;
                previous = height;
            }
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "measuring the on-screen keyboard failed");
            return;
        }
        var keyboard = keyboardHeight > screen * 0.15f ? keyboardHeight : screen * 0.4f;
        var distance = ContainerBottomAboveScreenBottom() - spacingFromKeyboard;
        if (keyboard > distance)
            OnOffsetFromKeyboard.Trigger(keyboard - distance);
    }

    // How many pixels the container's bottom edge lies above the screen's bottom.
    private float ContainerBottomAboveScreenBottom()
    {
        var rect = container ?? Transform as RectTransform;
        if (rect?.Canvas is not { } canvas)
            return 0f;
        return canvas.PixelSize.Y - canvas.PixelRect(rect).Bottom;
    }

    protected override void Awake()
    {
        base.Awake();
        InputField ??= GetComponentInChildren<InputField>(includeInactive: true);
        if (InputField == null)
            return;
        inputFieldText ??= InputField.textComponent;
        InputField.onValueChanged += OnValueChanged;
        InputField.onEndEdit += RaiseEndEdit;
        InputField.onSelect += OnSelect;
        InputField.onDeselect += OnDeselect;
        InputField.onSubmit += OnSubmitInternal;
        InputField.contentType = isPassword ? InputContentType.Password : InputContentType.Standard;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (inputFieldText?.Transform is RectTransform typed)
            typed.SizeDelta = Vector2.Zero;
    }

    protected override void OnDestroy()
    {
        if (InputField != null)
        {
            InputField.onValueChanged -= OnValueChanged;
            InputField.onEndEdit -= RaiseEndEdit;
            InputField.onSelect -= OnSelect;
            InputField.onDeselect -= OnDeselect;
            InputField.onSubmit -= OnSubmitInternal;
        }
        base.OnDestroy();
    }

    public virtual void OnPoolCreate()
    {
    }

    public virtual void OnPoolGet()
    {
    }

    public virtual void OnPoolRelease()
    {
    }

    public virtual void OnPoolDestroy()
    {
    }

    private sealed class KeyboardMeasure
    {
        public float Height;
    }
}

/// <summary>A search field: an input with a cancel button that narrows it while focused and a clear area shown while text is present.</summary>
public sealed class SearchBar : InputComponent
{
    public RectTransform? holder;
    public ClickableComponent? cancelButton;
    public ClickableComponent? cleanArea;
    public ClickableComponent? inputArea;
    public bool selected;

    public void Clean()
    {
        Value = "";
        UpdateOnNextFrame();
    }

    public void Deselect()
    {
        OnDeselect(null);
        UnsetInputOnFocus();
        Clean();
    }

    public void HideCancel()
    {
        if (holder != null)
            holder.AnchorMax = new Vector2(1f, holder.AnchorMax.Y);
        cancelButton?.SceneObject.SetActive(false);
    }

    public override void OnSelect(string? value)
    {
        selected = true;
        base.OnSelect(value);
        if (cancelButton != null)
        {
            cancelButton.SceneObject.SetActive(true);
            cancelButton.SetState(ComponentState.Active);
        }
        if (holder != null)
            holder.AnchorMax = new Vector2(0.8f, holder.AnchorMax.Y);
    }

    public override void OnDeselect(string? value)
    {
        selected = false;
        base.OnDeselect(value);
        HideCancel();
    }

    public override void SetIcon()
    {
        base.SetIcon();
        if (iconComponent == null)
            return;
        iconComponent.SceneObject.SetActive(true);
        cleanArea?.SceneObject.SetActive(!string.IsNullOrEmpty(Value));
        if (selected || dataState == InputDataState.Saved)
            iconComponent.SetIcon(iconComponent.icon, AppColorsEnum.darkBlue);
    }

    protected override void Start()
    {
        base.Start();
        if (cleanArea != null)
            cleanArea.OnClicked += Clean;
        if (cancelButton != null)
            cancelButton.OnClicked += Deselect;
        if (inputArea != null)
            inputArea.OnClicked += SetInputOnFocus;
    }

    protected override void OnDestroy()
    {
        if (cleanArea != null)
            cleanArea.OnClicked -= Clean;
        if (cancelButton != null)
            cancelButton.OnClicked -= Deselect;
        if (inputArea != null)
            inputArea.OnClicked -= SetInputOnFocus;
        base.OnDestroy();
    }
}
