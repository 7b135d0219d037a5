/*
 * Holds an integer and mirrors it in a text field. Init and accepted edits write the plain members
 * and mark the element dirty; UpdateElement then copies them to the controls that BindFields
 * looked up. Only OnFieldChange raises the event, so Init sets a value silently.
 */
using System.Globalization;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>A labelled integer field: an entered whole number is stored and reported; other text is put back.</summary>
public sealed class IntInputElement : RuntimeVisualElement
{
    public int value;
    public string label = "";

    private TextField? field;
    private LocalizedLabel? fieldLabel;

    public override string? MarkupPath => "App/Generic/Core/UIComponents/IntInputElement";

    /// <summary>Raised with the entered value.</summary>
    public EventTrigger<int> OnValueChange { get; } = new();

    public TextField? Field => this.field;

    public void Init(string label, int value)
    {
        this.label = label;
        this.value = value;
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        field = Q<TextField>("field");
        fieldLabel = Q<LocalizedLabel>("label");
        if (field != null)
        {
            // The local pins this instance, so unsubscribing reaches the same control even if the
            // member is reassigned.
            var bound = field;
            bound.RegisterCallback<ChangeEvent<string>>(OnTextChange);
            AddUnsubCallback(() => bound.UnregisterCallback<ChangeEvent<string>>(OnTextChange));
        }
    }

    protected override void UpdateElement()
    {
        if (field == null)
            return;
        fieldLabel?.SetRawText(label, null);
        // Without notify, or this redraw could return through OnTextChange as an edit.
        field.SetValueWithoutNotify(value.ToString(CultureInfo.InvariantCulture));
    }

    private void OnTextChange(ChangeEvent<string> change)
    {
        // "-12" gives -12; empty text, "1,000" or "3000000000" (overflow) fails, and the redraw
        // restores the unchanged value.
        if (int.TryParse(change.newValue, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var entered))
            OnFieldChange(entered);
        else
            SetAsDirty();
    }

    public void OnFieldChange(int newValue)
    {
        // Stored before the trigger, so listeners reading it see the new number.
        value = newValue;
        OnValueChange.Trigger(newValue);
        // Redrawing also normalises accepted text: "+007" becomes "7".
        SetAsDirty();
    }

    /// <summary>The element's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("IntInputElement", static () => new IntInputElement(), (nameof(value), "value"), (nameof(label), "label"));
    }
}
