/*
 * Turns a list of keys into a dropdown of their localised texts, and a pick in it back into an
 * index. The keys come from markup, split when the fields are bound, or from Setup, whose list
 * replaces them. BuildOptions fills the dropdown at binding and again at the first bound update
 * after Setup; other updates only set the label's visibility and the index. A pick runs from
 * OnDropdownIndex to OnDropdownChange, which stores the index and raises OnValueChange.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>A labelled dropdown over keys: it shows each key's localised text and reports the chosen position.</summary>
public sealed class EnumElement : RuntimeVisualElement
{
    public string rawKeys = "";
    public string separator = ",";
    public int index;
    public string label = "";
    public bool dontShowLabel = true;

    private string[] keys = [];
    /// <summary>
    /// Runs parallel to the keys: the text at position i is the localised key i, so one index
    /// serves both lists.
    /// </summary>
    private List<string> choices = [];
    private LocalizedLabel? localizedLabel;
    private MultipleEnumElement? dropdown;
    /// <summary>
    /// Set by Setup and cleared only once UpdateElement has rebuilt the options, so it stays
    /// pending while there is no dropdown.
    /// </summary>
    private bool update;

    public override string? MarkupPath => "App/Generic/Core/UIComponents/EnumElement";

    /// <summary>Raised with the chosen position.</summary>
    public EventTrigger<int> OnValueChange { get; } = new();

    /// <summary>The key at <see cref="index"/>, or the empty text outside the keys.</summary>
    public string value => index >= 0 && index < keys.Length ? keys[index] : "";

    public IReadOnlyList<string> Keys => keys;

    public IReadOnlyList<string> Choices => choices;

    public void Setup(string label, List<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        KeysFromMarkup();
        this.label = Localize(label);
        this.keys = [.. keys];
        // Emptied so that a later BindFields, which calls KeysFromMarkup, keeps this list instead
        // of splitting the markup's keys over it.
        rawKeys = "";
        separator = "";
        update = true;
        SetAsDirty();
    }

    public void Init(int index)
    {
        // Clamps against the keys known now, so they must be set first: with three keys 7 becomes
        // 2, with none any index becomes 0.
        this.index = keys.Length == 0 ? 0 : Math.Clamp(index, 0, keys.Length - 1);
        SetAsDirty();
    }

    private static string Localize(string key) => AppLocalization.HasValidKey(key) ? new LocalizedString(key).value : key;

    private void KeysFromMarkup()
    {
        // Empty entries take no position: "a,,b" split at "," gives two keys, with b at index 1.
        if (!string.IsNullOrEmpty(rawKeys))
            keys = rawKeys.Split(separator, StringSplitOptions.RemoveEmptyEntries);
    }

    protected override void BindFields()
    {
        base.BindFields();
        KeysFromMarkup();
        dropdown = Q<MultipleEnumElement>("dropdown");
        localizedLabel = Q<LocalizedLabel>("label");
        BuildOptions();
        if (dropdown != null)
        {
            dropdown.onChange.subscribe += OnDropdownIndex;
            AddUnsubCallback(() => dropdown.onChange.subscribe -= OnDropdownIndex);
        }
    }

    private void BuildOptions()
    {
        choices = keys.Length == 0 ? [] : keys.Select(Localize).ToList();
        localizedLabel?.SetRawText(Localize(label), null);
        dropdown?.Setup(choices.Select(c => new LocalizedString(c)), index, null);
        SetAsDirty();
    }

    protected override void UpdateElement()
    {
        if (localizedLabel != null)
            localizedLabel.Style.Display = !dontShowLabel;
        if (dropdown == null)
            return;
        if (update)
        {
            BuildOptions();
            update = false;
        }
        if (choices.Count == 0)
            return;
        // Brings the index back among the choices: with three of them 5 becomes 2, and a −1 left
        // by OnDropdownChange becomes 0.
        index = Math.Clamp(index, 0, choices.Count - 1);
        dropdown.SetIndex(index, silent: true);
    }

    private void OnDropdownIndex(int position) =>
        OnDropdownChange(position >= 0 && position < choices.Count ? choices[position] : "");

    /// <summary>A text chosen in the dropdown: its first position among the shown texts (−1 when absent) is reported.</summary>
    public void OnDropdownChange(string newText)
    {
        index = choices.IndexOf(newText);
        OnValueChange.Trigger(index);
        SetAsDirty();
    }

    /// <summary>The element's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("EnumElement", static () => new EnumElement(),
                (nameof(rawKeys), "raw-keys"), (nameof(separator), "separator"), (nameof(index), "index"),
                (nameof(label), "label"), (nameof(dontShowLabel), "dontShowLabel"));
    }
}
