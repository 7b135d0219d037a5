using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>The on-screen keyboard a field asks for (the desktop has none; the kind is kept for devices that do).</summary>
public enum TouchScreenKeyboardType
{
    Default = 0,
    ASCIICapable = 1,
    NumbersAndPunctuation = 2,
    URL = 3,
    NumberPad = 4,
    PhonePad = 5,
    NamePhonePad = 6,
    EmailAddress = 7,
}

/// <summary>
/// A titled single-line text input: typed text takes the case style, changes are reported, and the validation
/// error shows only once the focus has left the field at least once.
/// </summary>
public class InputElement : RuntimeVisualElement, ISafeCustomEventCallback<string>
{
    public bool showLabel = true;
    public string labelString = "";
    public string placeHolderString = "";
    public AppIconEnum iconEnum = AppIconEnum.edit_solid;
    public bool showIcon;
    public bool delayed = true;
    public int inputRefWidth = 100;
    public TouchScreenKeyboardType keyboardType = TouchScreenKeyboardType.Default;
    public int labelSize = 22;
    public FormatingStyle formatingStyle = FormatingStyle.None;
    public int maxTextSize = -1;
    public bool isPasswordField;

    private IconLabel? iconLabel;
    private TextField? input;
    private string? replaceValue;
    private bool isOnFocus;
    private TitleOfFieldElement? titleOfFieldElement;
    private Func<string, bool>? validate;
    private Func<string, LocalizedString>? getErrorMessage;
    private LocalizedLabel? errorMessage;

    public override string? MarkupPath => "App/Generic/Core/UIComponents/InputElement";

    /// <summary>An input whose title and placeholder, both keys, read in the current language and follow its changes.</summary>
    public InputElement() => AppLocalization.FollowLanguage(this, static input => input.SetAsDirty());

    /// <summary>The change event, with the field's text.</summary>
    public EventTrigger<string> onValueChange { get; } = new();

    public EventTrigger<string> EventTrigger => onValueChange;

    /// <summary>The focus has left the field at least once (validation shows from then on).</summary>
    public bool hadFocusOutOnce { get; private set; }

    public string? Value => input?.value;

    public bool IsValid => validate == null || validate(Value ?? "");

    public LocalizedString? ErrorMessage => getErrorMessage?.Invoke(Value ?? "");

    /// <summary>The text field the user types into.</summary>
    public TextField? Field => input;

    public void Setup(string? value, Action<string>? onChange = null, string? placeholder = null,
        Func<string, bool>? validate = null, Func<string, LocalizedString>? getErrorMessage = null)
    {
        if (onChange != null)
            onValueChange.subscribe += onChange;
        replaceValue = value;
        if (placeholder != null)
            placeHolderString = placeholder;
        this.validate = validate;
        this.getErrorMessage = getErrorMessage;
        SetAsDirty();
    }

    /// <summary>Puts <paramref name="value"/> in at the next update; unless silent, reports it as given.</summary>
    public void SetValue(string value, bool silent)
    {
        replaceValue = value;
        if (!silent)
            onValueChange.Trigger(value);
        SetAsDirty();
    }

    /// <summary>Puts the value, in the case style, into the field without any event.</summary>
    public void SetValueWithoutNotify(string? value) =>
        input?.SetValueWithoutNotify(TextExtensions.GetStringBasedOnStyle(formatingStyle, value ?? ""));

    public void SetLabel(LocalizedString localizedString)
    {
        labelString = (string)localizedString;
        SetAsDirty();
    }

    protected override void OnVisualTreeCloned()
    {
        iconLabel = Q<IconLabel>("icon");
        this.SafeRegisterCallback<ChangeEvent<string>, TextField>("input", OnTyped, out var field);
        input = field;
        this.SafeRegisterCallback<FocusEvent>(field, _ =>
        {
            isOnFocus = true;
            SetAsDirty();
        });
        this.SafeRegisterCallback<BlurEvent>(field, _ =>
        {
            if (isOnFocus)
                hadFocusOutOnce = true;
            isOnFocus = false;
            SetAsDirty();
        });
        titleOfFieldElement = Q<TitleOfFieldElement>();
        errorMessage = Q<LocalizedLabel>("error-message");
    }

    protected override void UpdateOnce()
    {
        if (input != null)
            input.isPasswordField = isPasswordField;
    }

    protected override void UpdateElement()
    {
        var title = AppButton.Required(titleOfFieldElement, nameof(TitleOfFieldElement));
        title.SetTitle(new LocalizedString(showLabel ? labelString : ""));
        title.SetLabelSize(labelSize);
        title.SetRefWidth(inputRefWidth);
        var field = AppButton.Required(input, "input");
        field.isDelayed = delayed;
        field.maxLength = maxTextSize;
        field.Style.FontSize = labelSize;
        field.placeholder = new LocalizedString(placeHolderString).value;
        if (iconLabel != null)
        {
            iconLabel.Style.Display = showIcon;
            if (showIcon)
                iconLabel.SetIcon(iconEnum);
        }
        if (replaceValue != null)
        {
            SetValueWithoutNotify(replaceValue);
            replaceValue = null;
        }
        if (Panel?.FocusedElement == field)
            isOnFocus = true;
        else
        {
            if (isOnFocus)
                hadFocusOutOnce = true;
            isOnFocus = false;
        }
        var error = AppButton.Required(errorMessage, "error-message");
        if (hadFocusOutOnce && validate != null)
        {
            var valid = validate(Value ?? "");
            error.Style.Display = !valid;
            if (!valid)
                error.SetText(getErrorMessage?.Invoke(Value ?? ""));
        }
        else
            error.Style.Display = false;
    }

    private void OnTyped(ChangeEvent<string> evt)
    {
        SetValueWithoutNotify(evt.newValue);
        onValueChange.Trigger(input?.value ?? "");
        SetAsDirty();
    }

    /// <summary>The input's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("InputElement", static () => new InputElement(),
                (nameof(showLabel), "show-label"), (nameof(labelString), "label-string"), (nameof(placeHolderString), "place-holder-string"),
                (nameof(iconEnum), "icon-enum"), (nameof(showIcon), "show-icon"), (nameof(delayed), "delayed"),
                (nameof(inputRefWidth), "inputRefWidth"), (nameof(keyboardType), "keyboard-type"), (nameof(labelSize), "labelSize"),
                (nameof(formatingStyle), "formating-style"), (nameof(maxTextSize), "max-text-size"), (nameof(isPasswordField), "is-password-field"));
    }
}
