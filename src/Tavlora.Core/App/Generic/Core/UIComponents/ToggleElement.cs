/*
 * A click inverts the stored value through SetValue, which marks the toggle dirty and raises the
 * change event. UpdateElement then passes title, size and colour on to the nested
 * TitleOfFieldElement and shows the state by a class on that element. SetupValue takes the same
 * path to the screen without the event, so a setting can be shown without being reported as a
 * change.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>An on/off switch with a title and two localised state labels; a click anywhere on it flips it.</summary>
public class ToggleElement : RuntimeVisualElement, ISafeCustomEventCallback<bool>
{
    /// <summary>
    /// Set on the nested title element, not on the toggle itself, so style rules must select it
    /// there.
    /// </summary>
    public const string EnabledClass = "enabled";

    public string message = "";
    public string onText = "";
    public string offText = "";
    public int labelSize = 22;
    public Color titleColor = Color.White;
    /// <summary>
    /// Once SetupValue has set this, it wins over message when the title is drawn.
    /// </summary>
    private LocalizedString? localizedString;
    private LocalizedLabel? onLabel;
    private LocalizedLabel? offLabel;
    private TitleOfFieldElement? titleOfFieldElement;

    public override string? MarkupPath => "App/Generic/Core/UIComponents/ToggleElement";

    public bool value { get; private set; }

    /// <summary>The change event, with the new value.</summary>
    public EventTrigger<bool> OnValueChange { get; } = new();

    /// <summary>
    /// The same object as OnValueChange, so listeners added through either property receive the
    /// same events.
    /// </summary>
    public EventTrigger<bool> EventTrigger => OnValueChange;

    /// <summary>Shows a stored setting: title and value, with no event.</summary>
    public void SetupValue(LocalizedString label, bool newValue)
    {
        message = (string)label;
        localizedString = label;
        value = newValue;
        SetAsDirty();
    }

    /// <summary>Sets the value; unless silent the event fires, changed or not.</summary>
    public void SetValue(bool newValue, bool silent)
    {
        // Stored before the event, so handlers that read the value see the new one. A handler that
        // writes the value back should do so silently, or the event fires again.
        value = newValue;
        SetAsDirty();
        if (!silent)
            OnValueChange.Trigger(newValue);
    }

    protected override void BindFields()
    {
        base.BindFields();
        onLabel = Q<LocalizedLabel>("on-label");
        offLabel = Q<LocalizedLabel>("off-label");
        titleOfFieldElement = Q<TitleOfFieldElement>();
        // The value is read at the time of the click, so the flip starts from the latest state,
        // even one set by code.
        this.SafeClickCallback(this, () => SetValue(!value, false));
    }

    protected override void UpdateElement()
    {
        var title = AppButton.Required(titleOfFieldElement, nameof(TitleOfFieldElement));
        // The title's own setters are used rather than its fields because they also mark it dirty,
        // so it redraws with the new values.
        title.SetTitle(localizedString ?? new LocalizedString(message));
        title.SetLabelSize(labelSize);
        title.SetTitleColor(titleColor);
        // An empty text falls back to the shared key "toggle_on", and the other label to
        // "toggle_off", so markup needs these attributes only for special wording.
        AppButton.Required(onLabel, "on-label").SetText(new LocalizedString(string.IsNullOrEmpty(onText) ? "toggle_on" : onText));
        AppButton.Required(offLabel, "off-label").SetText(new LocalizedString(string.IsNullOrEmpty(offText) ? "toggle_off" : offText));
        title.EnableInClassList(EnabledClass, value);
    }

    /// <summary>The toggle's markup attributes.</summary>
    public static class MarkupData
    {
        /// <summary>
        /// Attribute names are in camel case here, such as "onText", unlike the hyphenated ones of
        /// other elements.
        /// </summary>
        public static void Register(MarkupRegistry registry) =>
            registry.Register("ToggleElement", static () => new ToggleElement(),
                (nameof(message), "message"), (nameof(onText), "onText"), (nameof(offText), "offText"),
                (nameof(labelSize), "labelSize"), (nameof(titleColor), "titleColor"));
    }
}
