/*
 * Lets a user step through a list of options with two arrow buttons and shows the current one's
 * label. Setup fills the list and picks a key; Awake ties the arrows to BackOneValue and
 * ForwardOneValue, which wrap round at the ends and go through Step. The selection is held twice,
 * as a key that decides the label and value, and as an index that the arrows count from, so code
 * that changes one must change the other. Events fire from Step alone: Setup and SetValue change
 * the selection silently.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>One option of a selector: its key, its label and an object the caller attaches.</summary>
public struct OptionsData(string? key, LocalizedString? displayText, object? bindedObject)
{
    public string? key = key;
    public LocalizedString? displayText = displayText;
    public object? bindedObject = bindedObject;
}

/// <summary>One option's text between two arrows that step through the options in a ring.</summary>
public sealed class OptionsSelectComponent : BaseComponent, IPoolingObject
{
    public const float kHeight = 115.2f;

    public List<OptionsData> possibleValues = [];
    public string? currentKey;
    public int currentValueIndex;
    public ClickableComponent? leftButton;
    public ClickableComponent? rightButton;
    public TextComponent? valueText;
    public EventTrigger OnChange = new();
    public EventTrigger<OptionsData> OnValueChange = new();
    public RectTransform? container;

    public float height => kHeight;

    /// <summary>The option of the current key, or an empty one.</summary>
    public OptionsData currentOption
    {
        // Searches by key, not by index, and takes the first match, so keys should be unique. With
        // no match the default struct comes back, whose key is null.
        get
        {
            foreach (var option in possibleValues)
            {
                if (string.Equals(option.key, currentKey, StringComparison.Ordinal))
                    return option;
            }
            return default;
        }
    }

    /// <summary>
    /// An option without an object of its own, because objs is null or too short, is bound to its
    /// key.
    /// </summary>
    public void Setup(string? selectedKey, IReadOnlyList<string> keys, IReadOnlyList<LocalizedString> displayTexts, IReadOnlyList<object?>? objs = null) =>
        Build(selectedKey, keys, displayTexts, i => objs != null && i < objs.Count ? objs[i] : keys[i]);

    /// <summary>
    /// Here a missing object becomes default(T), such as 0 for int, rather than the key.
    /// </summary>
    public void Setup<T>(string? selectedKey, IReadOnlyList<string> keys, IReadOnlyList<LocalizedString> displayTexts, IReadOnlyList<T>? objs) =>
        Build(selectedKey, keys, displayTexts, i => objs != null && i < objs.Count ? objs[i] : default(T));

    /// <summary>
    /// An unknown key is kept but gives index -1 and an empty label. ForwardOneValue then lands on
    /// the first option, as -1 + 1 is 0.
    /// </summary>
    public void SetValue(string? newKey)
    {
        currentValueIndex = IndexOf(newKey);
        currentKey = newKey;
        UpdateImmediately();
    }

    /// <summary>
    /// Gives default(T) when no option matches or when the bound object is not a T, so a wrong type
    /// argument does not throw.
    /// </summary>
    public T? GetCurrentValue<T>()
    {
        var option = currentOption;
        return option.key != null && option.bindedObject is T value ? value : default;
    }

    public void BackOneValue()
    {
        if (possibleValues.Count == 0)
            return;
        // With three options, stepping back from index 0 gives -1, then 2. The clamp covers an
        // index of -1 with a single option, where -2 + 1 would still be negative.
        var index = currentValueIndex - 1;
        if (index < 0)
            index += possibleValues.Count;
        Step(Math.Clamp(index, 0, possibleValues.Count - 1));
    }

    public void ForwardOneValue()
    {
        if (possibleValues.Count == 0)
            return;
        // The second modulo keeps the result at zero or above even for a negative index. With
        // three options, index 2 goes to 3 % 3 = 0.
        Step(((currentValueIndex + 1) % possibleValues.Count + possibleValues.Count) % possibleValues.Count);
    }

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        container = Transform as RectTransform;
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        // Only the height is fixed; the width stays as the layout set it.
        if (container != null)
            container.SetSize(new Vector2(container.Size.X, kHeight));
        var option = currentOption;
        valueText?.SetText(option.key != null && option.displayText != null ? option.displayText : new LocalizedString(""));
    }

    protected override void Awake()
    {
        base.Awake();
        if (leftButton != null)
            leftButton.OnClicked += BackOneValue;
        if (rightButton != null)
            rightButton.OnClicked += ForwardOneValue;
        currentValueIndex = 0;
    }

    protected override void OnDestroy()
    {
        if (leftButton != null)
            leftButton.OnClicked -= BackOneValue;
        if (rightButton != null)
            rightButton.OnClicked -= ForwardOneValue;
        base.OnDestroy();
    }

    private void Build(string? selectedKey, IReadOnlyList<string> keys, IReadOnlyList<LocalizedString> texts, Func<int, object?> bound)
    {
        possibleValues = [];
        // Stops at the shorter list: three keys with two texts make two options.
        for (var i = 0; i < Math.Min(keys.Count, texts.Count); i++)
            possibleValues.Add(new OptionsData(keys[i], texts[i], bound(i)));
        currentKey = selectedKey;
        // The index is looked up in the list just built, so this must come after the loop.
        currentValueIndex = IndexOf(selectedKey);
        UpdateImmediately();
    }

    /// <summary>
    /// Updates key, index and label before raising the events, so handlers see the new selection.
    /// Expects an index inside the list. With a single option the events still fire although
    /// nothing changed.
    /// </summary>
    private void Step(int index)
    {
        currentValueIndex = index;
        // Read before OnChange fires, so OnValueChange reports this option even if an OnChange
        // handler alters the selection.
        var option = possibleValues[index];
        currentKey = option.key;
        UpdateImmediately();
        OnChange.Trigger();
        OnValueChange.Trigger(option);
    }

    private int IndexOf(string? key) => possibleValues.FindIndex(o => string.Equals(o.key, key, StringComparison.Ordinal));

    public void OnPoolCreate()
    {
    }

    public void OnPoolGet()
    {
    }

    public void OnPoolRelease()
    {
    }

    public void OnPoolDestroy()
    {
    }
}
