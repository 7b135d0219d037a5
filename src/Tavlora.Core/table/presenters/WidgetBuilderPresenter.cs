using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The widget that holds one child widget per entry of a list: it arranges them in a row, a column or a
/// flexible grid, sizes them by their content's aspect ratio or by a maximum number of entries, anchors their
/// content by the block's anchor and parks the children that are not shown in its "Inactive Children" object.
/// </summary>
public class WidgetBuilderPresenter : WidgetPresenter
{
    public const string kInactiveChildren = "Inactive Children";

    /// <summary>The object that arranges the children (a <see cref="LayoutContainer"/> for the stock directions).</summary>
    public VisualPresenter? layoutGroup;

    /// <summary>The child widget of each list entry id.</summary>
    public Dictionary<string, WidgetPresenter?> childrenDict = new(StringComparer.Ordinal);

    /// <summary>The flexible grid among the builder's objects, if any.</summary>
    public Layout_FlexibleGrid? flexibleGrid;

    /// <summary>Where children that are not shown are parked.</summary>
    public VisualPresenter? inactiveChildrenContainer;

    /// <summary>The object under which shown children lie: the layout group's.</summary>
    public VisualPresenter? container;

    /// <summary>The builder's id as its block keeps it.</summary>
    public string? fullId;

    public WidgetBuilderBlock? builderBlock => block as WidgetBuilderBlock;

    /// <summary>True for a builder that manages its children's parents itself.</summary>
    public virtual bool OverrideContainers => false;

    private LayoutGroup? Group => (layoutGroup as LayoutContainer)?.group;

    public virtual void Setup(WidgetBuilderBlock? builder, string id, VisualPresenter? group, Dictionary<string, WidgetPresenter?> children)
    {
        block = builder;
        fullId = id;
        layoutGroup = group;
        childrenDict = children;
        container = group;
        flexibleGrid = GetPresentersInTree<LayoutContainer>(true).Select(c => c.group).OfType<Layout_FlexibleGrid>().FirstOrDefault();
        if (!OverrideContainers)
            inactiveChildrenContainer = CreateObject(kInactiveChildren, this);
        UpdateChildren();
    }

    /// <summary>Takes the new children of the list and lays them out.</summary>
    public virtual void UpdateChildren(Dictionary<string, WidgetPresenter?> children)
    {
        childrenDict = children;
        UpdateChildren();
    }

    /// <summary>Configures the layout from the block, sizes the children and anchors their content.</summary>
    public virtual void UpdateChildren()
    {
        if (Group is not { } group || layoutGroup is not LayoutContainer layout)
            return;
        layout.Rebuild();
        var settings = builderBlock;
        if (settings == null)
            return;
        if (settings.expandChildren || settings.useFitType)
        {
            if (settings.useFitType && flexibleGrid is { } grid)
                ConfigureGrid(grid, settings);
        }
        else
        {
            group.ChildAlignment = WidgetUtils.ToTextAnchor(settings.childrenLayoutOptions);
            if (group is HorizontalOrVerticalLayoutGroup line)
                SizeChildren(line, layout, settings);
            layout.Rebuild();
        }
        foreach (var child in childrenDict.Values)
        {
            if (child == null)
                continue;
            child.localPosition = Vector3.Zero;
            SetChildAnchorPosition(child, settings.anchor);
        }
    }

    private void ConfigureGrid(Layout_FlexibleGrid grid, WidgetBuilderBlock settings)
    {
        grid.fitType = (FitType)settings.fitType;
        grid.fillDirection = (FillDirection)settings.fillDirection;
        if (grid.fitType is FitType.FixedColumns or FitType.FixedRowsAndColumns)
            grid.columns = settings.columns;
        if (grid.fitType is FitType.FixedRows or FitType.FixedRowsAndColumns)
            grid.rows = settings.rows;
        grid.spacing = settings.gridSpacing;
        grid.expandChild = settings.expandChildren;
        grid.ChildAlignment = WidgetUtils.ToTextAnchor(settings.childrenLayoutOptions);
        grid.applyCurve = settings.useCurves;
        grid.curve = settings.curve;
        grid.curveOffset = -settings.curveOffset;
    }

    private void SizeChildren(HorizontalOrVerticalLayoutGroup line, LayoutContainer layout, WidgetBuilderBlock settings)
    {
        line.Spacing = settings.spacing;
        if (settings.hasMaxChildren)
        {
            line.ChildControlWidth = line.ChildControlHeight = false;
            line.ChildForceExpandWidth = line.ChildForceExpandHeight = false;
        }
        else if (settings.direction == ContainerDirection.Vertical)
        {
            line.ChildControlHeight = line.ChildForceExpandHeight = false;
        }
        else if (settings.direction == ContainerDirection.Horizontal)
        {
            line.ChildControlWidth = line.ChildForceExpandWidth = false;
        }
        var entries = settings.hasMaxChildren ? settings.GetList(fullId ?? string.Empty).Count : 0;
        foreach (var child in childrenDict.Values)
        {
            if (child == null)
                continue;
            if (IsDebugMode)
                Log.Info("Updating child");
            var aspect = child.contentAspect <= 0f ? 1f : child.contentAspect;
            if (settings.hasMaxChildren && entries < settings.maxChildren)
            {
                if (settings.direction == ContainerDirection.Vertical)
                {
                    var side = layout.Size.Y / settings.maxChildren - settings.spacing;
                    child.Height = side;
                    child.Width = side;
                }
                else if (settings.direction == ContainerDirection.Horizontal)
                {
                    var side = layout.Size.X / settings.maxChildren - settings.spacing;
                    child.Width = side;
                    child.Height = side;
                }
            }
            else if (settings.hasMaxChildren)
            {
                line.ChildControlWidth = line.ChildControlHeight = true;
                line.ChildForceExpandWidth = line.ChildForceExpandHeight = true;
            }
            else if (settings.direction == ContainerDirection.Horizontal)
            {
                child.Width = aspect * child.Height;
            }
            else if (settings.direction == ContainerDirection.Vertical)
            {
                child.Height = child.Width / aspect;
            }
        }
    }

    public override void TableBecameVisible()
    {
        base.TableBecameVisible();
        UpdateChildren();
    }

    public override IEnumerable<VisualPresenter> GetChildren() => base.GetChildren().Concat(childrenDict.Values.OfType<VisualPresenter>());

    /// <summary>
    /// Lays the widget out; then each child's holder lies under the layout container while the child is placed
    /// and shown, under the inactive children otherwise, at scale one.
    /// </summary>
    public override void UpdateTransformState()
    {
        base.UpdateTransformState();
        if (OverrideContainers)
            return;
        foreach (var child in childrenDict.Values)
        {
            if (child?.parent is not { } holder)
                continue;
            var shown = child.transformData != null && !child.hidden && !child.hiddenFieldOverride;
            var target = shown ? container : inactiveChildrenContainer;
            if (target != null && !ReferenceEquals(holder.parent, target))
                MoveKeepingPlace(holder, target);
            if (holder.IsInScene)
                holder.SceneObject.Transform.LocalScale = Vector3.One;
        }
    }

    private static void MoveKeepingPlace(VisualPresenter holder, VisualPresenter target)
    {
        var at = holder.parent?.children.IndexOf(holder) ?? -1;
        holder.SetParent(target);
        if (at >= 0 && at < target.children.Count - 1)
        {
            target.children.Remove(holder);
            target.children.Insert(at, holder);
            if (holder.IsInScene)
                holder.SceneObject.SiblingIndex = at;
        }
    }

    /// <summary>The number of children, at most the block's maximum when it has one.</summary>
    public int numberOfVisibleKids =>
        builderBlock is { hasMaxChildren: true } settings ? Math.Min(childrenDict.Count, settings.maxChildren) : childrenDict.Count;

    /// <summary>Whether the children should be expanded to fill the builder: always when the block says so, never without children.</summary>
    public bool ShouldExpandChildren()
    {
        if (builderBlock is not { } settings)
            return false;
        if (settings.expandChildren)
            return true;
        if (childrenDict.Values.FirstOrDefault() is not { } first)
            return false;
        var aspect = first.contentAspect <= 0f ? 1f : first.contentAspect;
        return settings.direction switch
        {
            ContainerDirection.Horizontal => Size.X <= aspect * first.Height * numberOfVisibleKids,
            ContainerDirection.Vertical => Size.Y <= first.Width / aspect * numberOfVisibleKids,
            _ => true,
        };
    }

    /// <summary>Keeps the child's fitted content against the anchored side of its holder.</summary>
    public static void SetChildAnchorPosition(WidgetPresenter childWidget, AnchorPosition anchor)
    {
        if (childWidget.aspectRatioFitter?.Transform is not RectTransform fitted)
            return;
        var parentSize = childWidget.parent is WidgetPresenter holder ? holder.Size : childWidget.Size;
        fitted.Pivot = CalculatePivotByAnchor(fitted.Size, parentSize, anchor);
    }
}
