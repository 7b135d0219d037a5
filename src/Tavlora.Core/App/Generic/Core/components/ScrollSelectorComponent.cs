/*
 * Lets the user pick one value from a horizontal strip of pooled cells. GenerateOptions fills the
 * strip, and currentOption with currentTargetIndex holds the choice that dragging, tapping and
 * SetOptionRange change. Dragging maps the scroll position to a cell index, and MoveToCurrentValue
 * does the reverse, tweening the scroll view to the position of the chosen index. OnOptionSelect
 * is triggered by a tap or the end of a drag, not during the drag or by SetOptionRange.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>One square cell of a scroll selector: its value, its text and whether it is highlighted.</summary>
public sealed class ScrollSelectionOption : ClickableComponent<string>, IPoolingObject
{
    public CanvasText? label;
    public AppColor highlightTextColor = AppColorsEnum.blue;
    public AppColor regularTextColor = AppColorsEnum.text500;
    public LocalizedString? textToShow;
    public string value = "";
    public bool highlighted;

    public void Setup(string newValue, LocalizedString text)
    {
        value = newValue;
        textToShow = text;
        // The click carries the cell's value, which is what GoToOption searches for in the
        // selector's list.
        ClickParam = newValue;
        UpdateImmediately();
    }

    public void SetHighlight(bool on)
    {
        highlighted = on;
        UpdateImmediately();
    }

    public string GetValue() => value;

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        // A label that is already assigned is kept; otherwise the search also covers inactive
        // children.
        label ??= GetComponentInChildren<CanvasText>(includeInactive: true);
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (label == null)
            return;
        label.Text = textToShow?.value ?? "";
        label.Color = (highlighted ? highlightTextColor : regularTextColor).color;
    }

    /// <summary>
    /// The pool hooks stay empty because the selector itself resets the highlight before release
    /// and calls Setup after taking a cell.
    /// </summary>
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

/// <summary>A value and its cell in a scroll selector.</summary>
public readonly record struct OptionStruct(string value, ScrollSelectionOption pres)
{
    public SceneObject gameObject => pres.SceneObject;

    public RectTransform? rectTransform => pres.Transform as RectTransform;
}

/// <summary>
/// A horizontal strip of square cells in a scroll view: dragging highlights the cell under the strip's position,
/// the drag's end or a tap snaps the strip to the chosen cell and announces its value.
/// </summary>
public sealed class ScrollSelectorComponent : BaseComponent
{
    public const int kPoolCapacity = 12;
    public const float kSnapDuration = 0.15f;

    public Template? scrollOptionTemplate;
    public RectTransform? optionsHolder;
    public HorizontalLayoutGroup? layoutGroup;
    public ScrollViewEx? scrollController;
    public List<OptionStruct> optionList = [];
    public OptionStruct? currentOption;
    public int currentTargetIndex;
    public BasicObjectPooler<ScrollSelectionOption>? scrollOptionPool;
    public EventTrigger<string> OnOptionSelect = new();
    private Tween? _snap;

    /// <summary>
    /// Both bounds are included. For 1, 3, 5 it makes five cells, chooses index 2 and snaps to 2 /
    /// 4 = 0.5. A default outside the range still builds the cells but leaves none chosen.
    /// </summary>
    public void SetOptionRange(int min, int defaultValue, int max)
    {
        var values = new List<string>();
        for (var v = min; v <= max; v++)
            values.Add(v.ToString(CultureInfo.InvariantCulture));
        GenerateOptions(values);
        // The default is formatted with the same culture as the values above, since cells are
        // matched by text.
        var index = optionList.FindIndex(o => o.value == defaultValue.ToString(CultureInfo.InvariantCulture));
        if (index < 0)
            return;
        currentTargetIndex = index;
        currentOption = optionList[index];
        optionList[index].pres.SetHighlight(true);
        MoveToCurrentValue();
    }

    public void GenerateOptions(IReadOnlyList<string> values)
    {
        foreach (var option in optionList)
        {
            // Unsubscribing before release keeps a reused cell from calling GoToOption twice for
            // one click.
            option.pres.OnClicked -= GoToOption;
            // A cell the pool hands out again shows a value that is not chosen yet.
            option.pres.SetHighlight(false);
            scrollOptionPool?.Release(option.pres);
        }
        optionList = [];
        currentOption = null;
        var spacing = 0f;
        if (scrollOptionPool != null)
        {
            foreach (var value in values)
            {
                var cell = scrollOptionPool.Get(optionsHolder);
                cell.Setup(value, new LocalizedString(value));
                cell.OnClicked += GoToOption;
                optionList.Add(new OptionStruct(value, cell));
                // One hundredth of the cell's width, so 0.8 for a width of 80; the last cell's
                // result is the one used.
                spacing = ((cell.Transform as RectTransform)?.Size.X ?? 0f) * 0.01f;
            }
        }
        if (layoutGroup != null)
            layoutGroup.Spacing = spacing;
        UpdateImmediately();
    }

    public void GoToOption(string value)
    {
        // The first match wins, so values should be unique; a value not in the list changes
        // nothing and announces nothing.
        var index = optionList.FindIndex(o => o.value == value);
        if (index < 0)
            return;
        currentTargetIndex = index;
        currentOption = optionList[index];
        OnOptionSelect.Trigger(value);
        MoveToCurrentValue();
    }

    /// <summary>Snaps the strip to the current cell.</summary>
    public void MoveToCurrentValue()
    {
        // Spreads the indices evenly over 0 to 1: index 3 of five cells gives 3 / 4 = 0.75. Fewer
        // than two cells use the middle, which also avoids dividing by zero.
        var target = optionList.Count >= 2 ? currentTargetIndex / (float)(optionList.Count - 1) : 0.5f;
        if (scrollController == null)
            return;
        // Leftover velocity and an earlier snap would both go on moving the strip against the new
        // tween, so they are stopped first.
        scrollController.velocity = Vector2.Zero;
        _snap?.Kill();
        var scroll = scrollController;
        _snap = TweenRunner.For(Loop).To(() => scroll.horizontalNormalizedPosition, v => scroll.horizontalNormalizedPosition = v, target, kSnapDuration)
            .SetEase(Ease.InOutSine);
        SnapTarget = target;
    }

    /// <summary>Where the last snap takes the strip.</summary>
    public float SnapTarget { get; private set; }

    /// <summary>Highlights the cell under the strip's position; a change of cell gives a selection pulse.</summary>
    public void CalculateCurrentValue()
    {
        var previous = currentOption;
        if (optionList.Count > 0)
        {
            // The position is clamped so that a strip pulled past either end still gives a valid
            // index.
            var p = Math.Clamp(scrollController?.horizontalNormalizedPosition ?? 0f, 0f, 1f);
            // The nearest cell wins: with five cells, 0.6 gives 2.4 and so index 2. Exact halves
            // go to the even index, so 0.625, which is 2.5, also gives 2.
            var index = (int)Math.Round(p * (optionList.Count - 1), MidpointRounding.ToEven);
            currentTargetIndex = index;
            currentOption = optionList[index];
        }
        if (currentOption is not { } current)
            return;
        // Set before the comparison, so the current cell is highlighted even when the choice has
        // not changed.
        current.pres.SetHighlight(true);
        if (previous is { } before && before.pres == current.pres)
            return;
        // With no earlier choice there is nothing to clear, but the pulse below still follows.
        if (previous is { } old)
            old.pres.SetHighlight(false);
        AppFeedbacks.Vibrate(FeedbackType.Selection, 1f, 0.25f, 0.6f);
    }

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        scrollController ??= GetComponent<ScrollViewEx>();
        // Created once and kept, so repeated calls do not replace a pool whose cells are in use.
        // Without a template there is no pool, and GenerateOptions then makes no cells.
        if (scrollOptionPool == null && scrollOptionTemplate != null)
            scrollOptionPool = new BasicObjectPooler<ScrollSelectionOption>(scrollOptionTemplate, Transform, kPoolCapacity, false, false);
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        // The holder's height sets both sides of each cell. This has to precede the padding, which
        // reads the first cell's width.
        var h = optionsHolder?.Size.Y ?? 0f;
        foreach (var option in optionList)
            option.rectTransform?.SetSize(new Vector2(h, h));
        if (layoutGroup == null)
            return;
        if (optionList.Count == 0)
            layoutGroup.Padding = default;
        else if (optionList[0].rectTransform is { } first)
        {
            // Two whole cell widths on either side, with the fraction dropped first: a width of
            // 80.6 gives 160.
            var side = 2f * MathF.Truncate(first.Size.X);
            layoutGroup.Padding = new Padding(side, side, 0f, 0f);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (scrollController != null)
        {
            scrollController.OnBeginDragEvent += CalculateCurrentValue;
            scrollController.OnDragEvent += CalculateCurrentValue;
            scrollController.OnEndDragEvent += EndDrag;
            // Without inertia the strip does not coast after release, leaving the snap to bring it
            // to rest.
            scrollController.inertia = false;
        }
        MoveToCurrentValue();
    }

    /// <summary>
    /// A strip shown again snaps anew: while it was hidden its cells were not laid out, so the position it took
    /// then does not put the current cell in its place.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        // A strip with no choice yet has no cell to return to.
        if (currentOption != null)
            MoveToCurrentValue();
    }

    protected override void OnDestroy()
    {
        if (scrollController != null)
        {
            scrollController.OnBeginDragEvent -= CalculateCurrentValue;
            scrollController.OnDragEvent -= CalculateCurrentValue;
            scrollController.OnEndDragEvent -= EndDrag;
        }
        foreach (var option in optionList)
            option.pres.OnClicked -= GoToOption;
        // The tween writes to the scroll view, so it must not outlive this component.
        _snap?.Kill();
        base.OnDestroy();
    }

    private void EndDrag()
    {
        // The choice must be brought up to date first, since the snap and the announced value both
        // read it. The value is announced without waiting for the snap to finish.
        CalculateCurrentValue();
        MoveToCurrentValue();
        if (currentOption is { } current)
            OnOptionSelect.Trigger(current.value);
    }
}
