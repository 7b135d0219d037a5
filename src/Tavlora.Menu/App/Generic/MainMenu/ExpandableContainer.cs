using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// A see-more list: item elements of one size wrapped into rows, of which <see cref="showLinesCount"/> rows show
/// while folded; the title and the see-more control fold and unfold the rest when there is more than one row.
/// </summary>
public class ExpandableContainer : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIComponents/ExpandableContainer";

    /// <summary>The class every placed item gets: the row layout must not stretch or shrink it.</summary>
    public const string ItemClass = "flex-no-change";

    public bool expanded;
    public float elementWidthRef = 100f;
    public bool useWidthAsPercent;
    public float lineHeight = 100f;
    public float showLinesCount = 1f;
    public bool forceExpandInEditor = true;
    public string headerKey = "";
    public string noItemsKey = "";

    /// <summary>The items to place, set by <see cref="Setup(List{VisualElement}, Action?)"/>.</summary>
    public List<VisualElement>? childElements { get; private set; }

    /// <summary>The items placed now.</summary>
    public List<VisualElement> currentElements { get; } = [];

    /// <summary>Run when the list folds.</summary>
    public Action? onColapse { get; private set; }

    /// <summary>The items need more than one row (computed when they are placed).</summary>
    public bool canExpand { get; private set; }

    public LocalizedLabel? headerLabel { get; private set; }

    public VisualElement? expandableContainer { get; private set; }

    public LocalizedLabel? seeMoreLeaderBoards { get; private set; }

    public VisualElement? seeMoreButton { get; private set; }

    public LocalizedLabel? noItemsLabel { get; private set; }

    /// <summary>The width each item was given at the last placing, in pixels.</summary>
    public float itemWidth { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override string customContetContainerName => "custom-container";

    public override bool canUpdate => base.canUpdate && childElements != null;

    /// <summary>The list is drawn folded: not expanded, and not forced open in a design-time preview.</summary>
    public bool IsFolded => !expanded && (!forceExpandInEditor || AppCore.Core != null);

    /// <summary>Awaits the items, then sets them as the synchronous form does; a failing list fails this call.</summary>
    public async Task Setup(Task<List<VisualElement>> populateAction, Action? onColapse)
    {
        ArgumentNullException.ThrowIfNull(populateAction);
        Setup(await populateAction, onColapse);
    }

    /// <summary>Replaces the items and the fold callback; the items are placed at the next update.</summary>
    public void Setup(List<VisualElement> list, Action? onColapse)
    {
        ArgumentNullException.ThrowIfNull(list);
        childElements = list;
        this.onColapse = onColapse;
        hasUpdatedOnce = false;
        SetAsDirty();
    }

    /// <summary>Unfolds or folds the list; nothing while it fits one row. Folding runs <see cref="onColapse"/>.</summary>
    public void SetExpanded(bool expanded)
    {
        if (!canExpand)
            return;
        this.expanded = expanded;
        if (!expanded)
            onColapse?.Invoke();
        SetAsDirty();
    }

    public void ToogleExpanded() => SetExpanded(!expanded);

    protected override void BindFields()
    {
        base.BindFields();
        headerLabel = Q<LocalizedLabel>("title");
        expandableContainer = Q("expandable");
        seeMoreLeaderBoards = Q<LocalizedLabel>("see-more-leaderboards-label");
        seeMoreButton = Q("see-more-leaderboards-button");
        noItemsLabel = Q<LocalizedLabel>("no-items-label");
        if (headerLabel != null)
            this.SafeClickCallback(headerLabel, ToogleExpanded);
        if (seeMoreButton != null)
            this.SafeClickCallback(seeMoreButton, ToogleExpanded);
    }

    protected override void UpdateOnce()
    {
        base.UpdateOnce();
        if (seeMoreButton != null)
            seeMoreButton.Style.Display = false;
        headerLabel?.SetText(new LocalizedString(headerKey ?? ""));
        noItemsLabel?.SetText(new LocalizedString(noItemsKey ?? ""));
        Populate();
    }

    protected override void UpdateElement()
    {
        if (expandableContainer != null)
        {
            if (IsFolded)
                expandableContainer.Style.MaxHeight = lineHeight * showLinesCount;
            else
                expandableContainer.Style.Unset(StyleProperty.MaxHeight);
        }
        seeMoreLeaderBoards?.SetText(new LocalizedString(expanded ? "button_hide" : "see_more"));
    }

    /// <summary>Places the items at their width and the line height, and decides whether the see-more control shows.</summary>
    public void Populate()
    {
        currentElements.Clear();
        var container = expandableContainer;
        container?.Clear();
        var items = childElements ?? [];
        var width = InnerWidth();
        itemWidth = useWidthAsPercent ? width * elementWidthRef / 100f : elementWidthRef;
        foreach (var item in items)
        {
            item.Style.Width = itemWidth;
            item.Style.Height = lineHeight;
            container?.Add(item);
            currentElements.Add(item);
            item.AddToClassList(ItemClass);
        }
        canExpand = ExceedsOneRow(items.Count, elementWidthRef, useWidthAsPercent, width);
        if (seeMoreButton != null)
            seeMoreButton.Style.Display = canExpand;
        if (noItemsLabel != null)
            noItemsLabel.Style.Display = items.Count == 0;
    }

    /// <summary>
    /// Whether <paramref name="count"/> items of reference width <paramref name="widthRef"/> need more than one row
    /// of <paramref name="innerWidth"/> pixels (in percentage mode, more than 100 percent); one item never does.
    /// </summary>
    public static bool ExceedsOneRow(int count, float widthRef, bool asPercent, float innerWidth) =>
        count > 1 && widthRef * count > (asPercent ? 100f : innerWidth);

    private float InnerWidth()
    {
        if (expandableContainer is not { } container)
            return 0f;
        var style = container.ResolvedStyle;
        return container.Layout.Width - style.PaddingLeft - style.PaddingRight - 2f * style.BorderWidth - 1f;
    }

    /// <summary>The list's markup attributes.</summary>
    public static class MarkupData
    {
        public static readonly (string Field, string Attribute)[] Attributes =
        [
            (nameof(expanded), "expanded"), (nameof(expanded), nameof(expanded)),
            (nameof(elementWidthRef), "element-width-ref"), (nameof(elementWidthRef), nameof(elementWidthRef)),
            (nameof(useWidthAsPercent), "use-width-as-percent"), (nameof(useWidthAsPercent), nameof(useWidthAsPercent)),
            (nameof(lineHeight), "line-height"), (nameof(lineHeight), nameof(lineHeight)),
            (nameof(showLinesCount), "show-line-count"), (nameof(showLinesCount), nameof(showLinesCount)),
            (nameof(forceExpandInEditor), "force-expand-in-editor"), (nameof(forceExpandInEditor), nameof(forceExpandInEditor)),
            (nameof(headerKey), "header-key"), (nameof(headerKey), nameof(headerKey)),
            (nameof(noItemsKey), "no-items-key"), (nameof(noItemsKey), nameof(noItemsKey)),
        ];

        public static void Register(MarkupRegistry registry) =>
            registry.Register("ExpandableContainer", static () => new ExpandableContainer(), Attributes);
    }
}
