/*
 * Covers a text search box and membership in keyed groups where one choice is marked. In the box,
 * edits arrive as change events in Search, which stores and reports them, while focus, click and
 * blur switch isSearchActive, and UpdateElement turns that flag into the "selected" class. Group
 * members subscribe OnKeySelected to an EventTrigger shared per key and device; Select triggers it
 * with an id, and each subscriber compares that id with its own. Members join on binding, under
 * the key that keyReference holds at that time.
 */
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>A search box: every change of its text is reported, a new search clears it, and an active search shows as "selected".</summary>
public class SearchElement : RuntimeVisualElement
{
    private TextField? searchField;
    /// <summary>
    /// Text set before the field exists, waiting for UpdateElement to put it in; null means nothing
    /// waits, while an empty string is a waiting clear.
    /// </summary>
    private string? newValue;

    public override string? MarkupPath => "App/Generic/Core/UIComponents/SearchElement";

    /// <summary>The text of the last change.</summary>
    public string value { get; private set; } = "";

    public EventTrigger<string> OnValueChanged { get; } = new();

    public EventTrigger OnSearchStarted { get; } = new();

    public bool isSearchActive { get; private set; }

    public TextField? Field => searchField;

    public void SetValue(string text, bool notify)
    {
        if (searchField != null)
        {
            // Assigning the field's value raises its change event, and Search then updates value
            // and triggers OnValueChanged, so neither is done here.
            if (notify)
                searchField.value = text;
            else
                searchField.SetValueWithoutNotify(text);
            return;
        }
        value = text;
        if (notify)
            OnValueChanged.Trigger(text);
        // UpdateElement puts this text in without notice, so the change is not reported a second
        // time.
        newValue = text;
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        AddToClassList("game-filter-button");
        searchField = Q<TextField>("search-field") ?? throw new InvalidOperationException("the search box has no \"search-field\"");
        searchField.RegisterCallback<ChangeEvent<string>>(Search);
        searchField.RegisterCallback<FocusEvent>(OnFocus);
        searchField.RegisterCallback<BlurEvent>(OnFocusOut);
        RegisterCallback<ClickEvent>(ClickEvt);
    }

    protected override void UnbindFields()
    {
        searchField?.UnregisterCallback<ChangeEvent<string>>(Search);
        searchField?.UnregisterCallback<FocusEvent>(OnFocus);
        searchField?.UnregisterCallback<BlurEvent>(OnFocusOut);
        UnregisterCallback<ClickEvent>(ClickEvt);
        base.UnbindFields();
    }

    protected override void UpdateElement()
    {
        EnableInClassList("selected", isSearchActive);
        if (newValue != null)
            searchField?.SetValueWithoutNotify(newValue);
        newValue = null;
    }

    private void Search(ChangeEvent<string> evt)
    {
        value = evt.newValue;
        OnValueChanged.Trigger(value);
    }

    private void OnFocus(FocusEvent evt)
    {
        if (isSearchActive)
            return;
        isSearchActive = true;
        // A search started by focus begins empty; a field focused again while its search is still
        // active has returned above and keeps its text.
        searchField!.value = "";
        SetAsDirty();
        OnSearchStarted.Trigger();
    }

    private void OnFocusOut(BlurEvent evt)
    {
        if (!isSearchActive)
            return;
        // Leaving the box ends the search only when it is empty: with "abc" typed it stays active
        // and marked.
        isSearchActive = !string.IsNullOrEmpty(searchField?.value);
        SetAsDirty();
    }

    private void ClickEvt(ClickEvent evt)
    {
        if (isSearchActive)
            return;
        // The flag goes up before Focus so that OnFocus returns at once and OnSearchStarted is
        // triggered only below.
        isSearchActive = true;
        searchField?.Focus();
        SetAsDirty();
        evt.StopImmediatePropagation();
        OnSearchStarted.Trigger();
    }
}

/// <summary>
/// The base of elements in a selection group named by a key: selecting one member marks it "selected" and unmarks
/// every other member of the group, across this device's screens.
/// </summary>
public abstract class SingleSelectedElement : RuntimeVisualElement
{
    public string keyReference = "";
    public string idReference = "";
    /// <summary>
    /// The group this member is subscribed to, or null. BindFields compares it by reference with
    /// the group now stored under keyReference to decide whether to join again.
    /// </summary>
    private EventTrigger<string>? joined;

    /// <summary>This device's selection groups by key (kept for the whole run).</summary>
    public static IReadOnlyDictionary<string, EventTrigger<string>> OnSelectAnyElementDic => Groups;

    private static Dictionary<string, EventTrigger<string>> Groups => App.AppDevice.Current.Scoped<GroupTable>().ByKey;

    /// <summary>The member's identity within its group.</summary>
    public abstract string GetId();

    public void ChangeSelectKeyReference(string key)
    {
        // Leaving the old group first keeps a single subscription, even when the new key equals
        // the old one.
        if (!keyReference.IsNullEmptyOrWhiteSpace() && Groups.TryGetValue(keyReference, out var old))
            old.subscribe -= OnKeySelected;
        joined = null;
        if (key.IsNullEmptyOrWhiteSpace())
            return;
        if (!Groups.TryGetValue(key, out var group))
            Groups[key] = group = new EventTrigger<string>();
        group.subscribe += OnKeySelected;
        joined = group;
        keyReference = key;
    }

    public void Select() => Select(keyReference, GetId());

    public static void Select(string key, string id)
    {
        if (!key.IsNullEmptyOrWhiteSpace() && Groups.TryGetValue(key, out var group))
            group.Trigger(id);
    }

    /// <summary>
    /// An id that no member has unmarks the whole group, and members that share an id are marked
    /// together.
    /// </summary>
    public void OnKeySelected(string id) => EnableInClassList("selected", string.Equals(id, GetId(), StringComparison.Ordinal));

    protected override void BindFields()
    {
        base.BindFields();
        // Binding again re-joins without a second subscription.
        if (joined == null || !Groups.TryGetValue(keyReference, out var group) || !ReferenceEquals(group, joined))
            ChangeSelectKeyReference(keyReference);
    }

    private sealed class GroupTable
    {
        public Dictionary<string, EventTrigger<string>> ByKey { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>The attributes every member shares; derived elements register them with their own.</summary>
    public static class MarkupData
    {
        public static readonly (string Field, string Attribute)[] Attributes =
            [(nameof(keyReference), "key-reference"), (nameof(idReference), "id-reference")];
    }
}
