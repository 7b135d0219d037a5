/*
 * Shows one chosen entry from a list of localised strings and lets the user change it from a list
 * or by stepping with two arrows. The public methods store the new state and mark the element
 * dirty; UpdateElement later carries it to the labels, buttons and list. BindFields sends clicks
 * on the arrows and options to SetIndex, the one place that raises onChange, and clicks on the
 * down button and selected label to ToggleList. Opening and closing bypass the dirty cycle and act
 * at once. Two flags keep the costlier work, rebuilding the labels and switching the buttons, to
 * updates that need it.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>A titled picker of one localised option: a drop-down list, or a value between left and right arrows.</summary>
public class MultipleEnumElement : RuntimeVisualElement, ISafeCustomEventCallback<int>
{
    public const string kSelected = "selected";
    public const string kEnumOption = "enum-option";
    public const string kOpen = "open";

    /// <summary>
    /// Once the element is bound, change this through SetDisplayType: writing the field alone does
    /// not raise the flag that makes UpdateElement switch the buttons.
    /// </summary>
    public Type displayType = Type.Dropdown;
    public int maxScrollSize;
    public string titlekey = "";
    public int labelSize = 22;

    private List<LocalizedString>? options;
    private bool changedOptions;
    private bool changedDisplayType;
    private LocalizedLabel? selectedLabel;
    private List<LocalizedLabel> optionsLabels = [];
    private VisualElement? leftButton;
    private VisualElement? rightButton;
    private VisualElement? downButton;
    private ScrollView? scroll;
    private TitleOfFieldElement? titleOfFieldElement;

    public enum Type
    {
        Dropdown = 0,
        Selection = 1,
    }

    public override string? MarkupPath => "App/Generic/Core/UIComponents/MultipleEnumElement";

    /// <summary>
    /// Holds updates back until Setup has supplied options, so RebuildOptions can rely on a
    /// non-null list. An empty list still updates and shows a blank label.
    /// </summary>
    public override bool canUpdate => base.canUpdate && options != null;

    /// <summary>The change event, with the new index.</summary>
    public EventTrigger<int> onChange { get; } = new();

    public EventTrigger<int> EventTrigger => onChange;

    public int index { get; private set; }

    public bool dropdownOpenned { get; private set; }

    public IReadOnlyList<LocalizedLabel> OptionLabels => optionsLabels;

    /// <summary>
    /// Null when the index falls outside the options, which Setup permits because it stores its
    /// index unchecked; the label is then blank.
    /// </summary>
    public LocalizedString? SelectedOption => options != null && index >= 0 && index < options.Count ? options[index] : null;

    public void Setup(IEnumerable<LocalizedString> newOptions, int newIndex, Action<int>? onChangeCallback)
    {
        // Copied, so later changes to the caller's collection do not shift the indexes.
        options = newOptions.ToList();
        // Added to the existing subscribers; nothing in this class removes it again. Setup itself
        // does not raise the event for the initial index.
        if (onChangeCallback != null)
            onChange.subscribe += onChangeCallback;
        changedOptions = true;
        index = newIndex;
        SetAsDirty();
    }

    public void Setup(LocalizedString title, IEnumerable<LocalizedString> newOptions, int newIndex, Action<int>? onChangeCallback)
    {
        titlekey = (string)title;
        Setup(newOptions, newIndex, onChangeCallback);
    }

    public void SetTitle(LocalizedString title)
    {
        titlekey = (string)title;
        SetAsDirty();
    }

    public void SetDisplayType(Type display)
    {
        changedDisplayType = true;
        displayType = display;
        SetAsDirty();
    }

    /// <summary>Selects an option inside the list other than the current one; unless silent, reports it.</summary>
    public void SetIndex(int newIndex, bool silent)
    {
        // This check also stops the arrows at both ends instead of wrapping: with three options,
        // right from index 2 asks for 3 and left from 0 asks for -1, and both are ignored.
        if (newIndex == index || newIndex < 0 || options == null || options.Count == 0 || newIndex >= options.Count)
            return;
        // Stored before the event is raised, so a handler that reads index or SelectedOption sees
        // the new choice.
        index = newIndex;
        if (!silent)
            onChange.Trigger(newIndex);
        SetAsDirty();
    }

    /// <summary>
    /// Matches by key, not by displayed text; the first of several equal keys wins. True means the
    /// option exists, even if it was already selected and no event was raised.
    /// </summary>
    public bool TrySetSelectedOption(LocalizedString option, bool silent)
    {
        var found = options?.FindIndex(o => string.Equals(o.key, option.key, StringComparison.Ordinal)) ?? -1;
        if (found < 0)
            return false;
        SetIndex(found, silent);
        return true;
    }

    protected override void BindFields()
    {
        base.BindFields();
        selectedLabel = Q<LocalizedLabel>("selected-label");
        leftButton = Q("left-button");
        rightButton = Q("right-button");
        downButton = Q("down-button");
        scroll = Q<ScrollView>("scroll");
        titleOfFieldElement = Q<TitleOfFieldElement>();
        this.SafeClickCallback(AppButton.Required(leftButton, "left-button"), () => SetIndex(index - 1, false));
        this.SafeClickCallback(AppButton.Required(rightButton, "right-button"), () => SetIndex(index + 1, false));
        this.SafeClickCallback(AppButton.Required(downButton, "down-button"), ToggleList);
        this.SafeClickCallback(AppButton.Required(selectedLabel, "selected-label"), ToggleList);
        // Forces the first update after binding to set the buttons' visibility, even when
        // SetDisplayType was never called.
        changedDisplayType = true;
        SetAsDirty();
    }

    protected override void UpdateElement()
    {
        var list = AppButton.Required(scroll, "scroll");
        // In Selection mode the flag stays set, so the labels are built on the first update after
        // a switch to Dropdown.
        if (changedOptions && displayType == Type.Dropdown)
        {
            RebuildOptions(list);
            changedOptions = false;
            SetDropdownOpenned(false);
        }
        if (changedDisplayType)
        {
            leftButton!.Style.Display = displayType == Type.Selection;
            rightButton!.Style.Display = displayType == Type.Selection;
            downButton!.Style.Display = displayType == Type.Dropdown;
            SetDropdownOpenned(false);
            changedDisplayType = false;
        }
        if (maxScrollSize >= 1)
            list.Style.MaxHeight = maxScrollSize;
        else
            list.Style.MaxHeight = Length.Auto;
        var selected = SelectedOption;
        if (selected == null)
            selectedLabel!.SetRawText("", null);
        else
            selectedLabel!.SetText(selected);
        var title = AppButton.Required(titleOfFieldElement, nameof(TitleOfFieldElement));
        title.SetTitle(new LocalizedString(titlekey));
        title.SetLabelSize(labelSize);
        // Runs after the selected text is set, because measuring borrows that label and puts its
        // text back. The field is only widened here, when the options need more than its current
        // reference width.
        if (displayType == Type.Selection && FieldWidthForOptions() is { } wide && wide > title.inputRefWidth)
            title.SetRefWidth(wide);
        for (var i = 0; i < optionsLabels.Count; i++)
            optionsLabels[i].EnableInClassList(kSelected, i == index);
    }

    /// <summary>
    /// The field's width that holds every option whole between the two arrows (an option squeezed between them would
    /// be cut inside a word); none before the options and the label are there.
    /// </summary>
    private int? FieldWidthForOptions()
    {
        if (options is not { Count: > 0 } || selectedLabel is not { } label || leftButton == null || rightButton == null)
            return null;
        var shown = label.Text;
        var widest = 0f;
        foreach (var option in options)
        {
            // Measured in the visible label itself so that its own font and style apply; the
            // infinite bounds keep the text from wrapping.
            label.Text = option.value;
            widest = MathF.Max(widest, label.MeasureText(float.PositiveInfinity, float.PositiveInfinity).X);
        }
        label.Text = shown;
        var style = label.ResolvedStyle;
        var arrows = Outer(leftButton) + Outer(rightButton);
        // With a widest text of 120.4, paddings of 4 and 4 and arrows of 30 each, this gives 120.4
        // + 8 + 60 + 8 = 196.4, rounded up to 197.
        return (int)MathF.Ceiling(widest + style.PaddingLeft + style.PaddingRight + arrows + 8f);
    }

    private static float Outer(VisualElement element)
    {
        var style = element.ResolvedStyle;
        return (style.Width.IsAuto ? element.Layout.Width : style.Width.Resolve(0f, 0f)) + style.MarginLeft + style.MarginRight;
    }

    private void ToggleList() => SetDropdownOpenned(!dropdownOpenned);

    private void SetDropdownOpenned(bool open)
    {
        // A request to open in Selection mode ends as closed, so the flag and the class agree with
        // the display type.
        dropdownOpenned = open && displayType == Type.Dropdown;
        titleOfFieldElement?.EnableInClassList(kOpen, dropdownOpenned);
        if (open && dropdownOpenned && scroll != null && index >= 0 && index < optionsLabels.Count)
            scroll.ScrollToElement(optionsLabels[index], 0f).LogAndForget();
    }

    private void RebuildOptions(ScrollView list)
    {
        list.Clear();
        var labels = new List<LocalizedLabel>();
        for (var i = 0; i < options!.Count; i++)
        {
            // A copy per pass: the lambdas would otherwise share the loop variable and all see its
            // final value, options.Count, which SetIndex rejects.
            var position = i;
            var label = new LocalizedLabel();
            label.SetText(options[i]);
            label.AddToClassList(kEnumOption);
            this.SafeClickCallback(label, () => SetIndex(position, false));
            labels.Add(label);
            list.Add(label);
        }
        optionsLabels = labels;
    }

    /// <summary>The picker's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("MultipleEnumElement", static () => new MultipleEnumElement(),
                (nameof(displayType), "display-type"), (nameof(maxScrollSize), "max-scroll-size"), (nameof(titlekey), "title-key"),
                (nameof(labelSize), "labelSize"));
    }
}
