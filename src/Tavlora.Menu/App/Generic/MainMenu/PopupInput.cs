using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// A labelled text input for popups: what is typed takes the case style, every change is reported, and a tap
/// anywhere on its background focuses the field.
/// </summary>
public class PopupInput : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Popup/PopupInput";

    public string inputLabelText = "";
    public int labelSize = 60;
    public bool lightText;
    public FormatingStyle formatingStyle = FormatingStyle.None;

    public TextField? inputText { get; private set; }

    public LocalizedLabel? inputLabel { get; private set; }

    public VisualElement? inputBg { get; private set; }

    /// <summary>Raised on every change of the text, with the text of the change.</summary>
    public EventTrigger<string> OnValueChange { get; } = new();

    /// <summary>The text field has the keyboard focus.</summary>
    public bool inputIsActive { get; private set; }

    /// <summary>The text put into the field when it binds.</summary>
    public string initialValue { get; private set; } = "";

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    /// <summary>The field's current text.</summary>
    public string? Value => inputText?.value;

    /// <summary>Sets the field's text; before binding, keeps it for the binding.</summary>
    public void SetValue(string newValue)
    {
        if (inputText != null)
        {
            inputText.SetValueWithoutNotify(newValue);
            inputText.MarkDirtyRepaint();
        }
        else
            initialValue = newValue;
    }

    /// <summary>Empties the field.</summary>
    public void Clean()
    {
        SetValue("");
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        inputText = Q<TextField>("input-text");
        inputLabel = Q<LocalizedLabel>("input-label");
        inputBg = Q("input-bg");
        inputText?.SetValueWithoutNotify(initialValue);
        inputLabel?.SetText(new LocalizedString(inputLabelText));
        inputLabel?.EnableInClassList("lighttext", lightText);
        if (inputBg != null)
            this.SafeRegisterCallback<ClickEvent>(inputBg, OnBackgroundClick);
        if (inputText != null)
        {
            this.SafeRegisterCallback<FocusEvent>(inputText, _ => SetActive(true));
            this.SafeRegisterCallback<BlurEvent>(inputText, _ => SetActive(false));
            this.SafeRegisterCallback<ChangeEvent<string>>(inputText, ValueChangeEvt);
        }
    }

    protected override void UpdateElement()
    {
        inputLabel?.SetText(new LocalizedString(inputLabelText));
        if (inputText != null)
            inputText.Style.FontSize = labelSize;
    }

    private void OnBackgroundClick(ClickEvent evt)
    {
        if (inputIsActive)
            return;
        inputText?.Focus();
        SetAsDirty();
        evt.StopImmediatePropagation();
    }

    private void SetActive(bool active)
    {
        if (inputIsActive == active)
            return;
        inputIsActive = active;
        SetAsDirty();
    }

    private void ValueChangeEvt(ChangeEvent<string> evt)
    {
        inputText?.SetValueWithoutNotify(TextExtensions.GetStringBasedOnStyle(formatingStyle, evt.newValue));
        inputText?.MarkDirtyRepaint();
        SetAsDirty();
        OnValueChange.Trigger(evt.newValue);
    }

    /// <summary>The input's markup attributes, each under a camel-case and a kebab-case name.</summary>
    public static class MarkupData
    {
        public static (string Field, string Attribute)[] Attributes { get; } =
        [
            (nameof(inputLabelText), "input-label-text"), (nameof(inputLabelText), "inputLabelText"),
            (nameof(labelSize), "label-size"), (nameof(labelSize), "labelSize"),
            (nameof(lightText), "light-text"), (nameof(lightText), "lightText"),
            (nameof(formatingStyle), "formating-style"), (nameof(formatingStyle), "formatingStyle"),
        ];

        public static void Register(MarkupRegistry registry) =>
            registry.Register("PopupInput", static () => new PopupInput(), Attributes);
    }
}
