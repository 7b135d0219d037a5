/*
 * Builds and maintains one child widget per id in a repository list. CreateWidget makes a
 * container presenter for an instance, registers it in dictionaries keyed by the instance's full
 * id, adds the children and subscribes a list-change handler. That handler, also run at creation
 * and from TableBecameVisible, adds missing children, reorders their holders, shows or hides them
 * and starts AdjustChildren, which finishes the layout a frame later. The registrations must come
 * first, since GetList, AddChildWidget and the handler find their instance through those
 * dictionaries. Cleanup unsubscribes the handlers and drops the stored state.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>How a widget builder lays out its children.</summary>
public enum ContainerDirection
{
    Horizontal = 0,
    Vertical = 1,
    Grid = 2,
    /// <summary>
    /// Uses the block's own template as the container when its behaviour is set; otherwise
    /// CreateWidget falls back to the layout container. AdjustChildren applies no curve offset in
    /// this mode.
    /// </summary>
    Custom = 3,
}

/// <summary>
/// One child widget per entry of a player or team list of the repository, kept in step with the list while the
/// match runs: new entries get a child at once, the order follows the list, entries beyond a maximum (or players
/// that left the list) are hidden.
/// </summary>
public class WidgetBuilderBlock : HUDBlock
{
    public const string kContainer = "kContainer";
    public const string kChildren = "kChildren";
    public const string kPresenter = "kPresenter";

    public ContextField scope = ContextField.Neutral;
    public string? listName;
    /// <summary>
    /// Affects player lists only: GetList removes the table owner's id before rotating, so the
    /// offset counts the remaining players.
    /// </summary>
    public bool hideTablePlayer;
    public ContainerDirection direction = ContainerDirection.Horizontal;
    public TemplateComponent<WidgetBuilderPresenter> template = new();
    public bool expandChildren = true;
    public AnchorPosition childrenLayoutOptions = AnchorPosition.MiddleCenter;
    public MinMaxCurve childrenCurve = new(0.5f);
    public AnchorPosition anchor = AnchorPosition.MiddleCenter;
    /// <summary>
    /// When set, children at list positions from maxChildren on are still created but hidden, so a
    /// change of order can show them without building them.
    /// </summary>
    public bool hasMaxChildren;
    public int maxChildren;
    public int listOffset;
    public int spacing;
    public bool useFitType;
    public int fitType;
    public int fillDirection;
    public int rows = 1;
    public int columns = 1;
    public Vector2 gridSpacing;
    public bool useCurves;
    public Curve curve = Curve.Linear(0f, 0f, 1f, 0f);
    public float curveOffset;
    public HUDBlock? childWidget;

    /// <summary>
    /// Every scope other than PlayerId counts as one per team here, while AddChildWidget makes
    /// children only for TeamId and PlayerId.
    /// </summary>
    public CreationRule CreationRule => scope == ContextField.PlayerId ? CreationRule.OnePerPlayer : CreationRule.OnePerTeam;

    public HUDBlock? WidgetBlock => childWidget;

    public ContextField listScope => scope == ContextField.TeamId ? ContextField.TeamList : ContextField.PlayerList;

    /// <summary>
    /// Layout containers by instance full id, created in the block's data on first use, so the
    /// first access after Cleanup starts empty. An instance without an entry gets its children
    /// directly under its presenter.
    /// </summary>
    public Dictionary<string, VisualPresenter> layoutGroupDict => GetorGenerateDataValue(kContainer, () => new Dictionary<string, VisualPresenter>(StringComparer.Ordinal))!;

    /// <summary>
    /// Children by instance full id, then by list id. A null child marks an id for which no widget
    /// came back; its key still counts as present, so AddMissing does not try it again.
    /// </summary>
    public Dictionary<string, Dictionary<string, WidgetPresenter?>> childrenDict =>
        GetorGenerateDataValue(kChildren, () => new Dictionary<string, Dictionary<string, WidgetPresenter?>>(StringComparer.Ordinal))!;

    /// <summary>The list-change handlers this block subscribed (kept under the builder's own key, apart from the value listeners).</summary>
    public List<Action<string>> listenerList => GetorGenerateDataValue("kListChangeListeners", () => new List<Action<string>>())!;

    public Dictionary<string, WidgetBuilderPresenter> presenterDict => GetorGenerateDataValue(kPresenter, () => new Dictionary<string, WidgetBuilderPresenter>(StringComparer.Ordinal))!;

    public override Type? PresenterType => typeof(WidgetBuilderPresenter);

    public override VisualPresenter? GetTemplate() => null;

    public override List<BaseBlock> GetChildBlocks() => childWidget == null ? new() : new() { childWidget };

    public override void SaveAndPropagateCreationHistory(List<CreationRule> creationHistory)
    {
        // The base class and the child each receive their own copy of the chain, so a change one
        // makes to its list cannot reach the other or the caller's history.
        var chain = new List<CreationRule>(creationHistory) { CreationRule };
        base.SaveAndPropagateCreationHistory(new List<CreationRule>(chain));
        childWidget?.SaveAndPropagateCreationHistory(new List<CreationRule>(chain));
    }

    public override VisualPresenter? CreateWidget(TablePresenter? table, VisualPresenter? parent, CreationHistory history, ContextData? contextData, List<string>? states)
    {
        var fullId = history.GetFullId();
        WidgetBuilderPresenter presenter;
        VisualPresenter? group;
        if (direction == ContainerDirection.Custom && template.behaviour is { } custom)
            presenter = (WidgetBuilderPresenter)WidgetUtils.CreateContainerFill<WidgetBuilderPresenter>(parent, this, custom, "Container");
        else
            presenter = (WidgetBuilderPresenter)WidgetUtils.CreateLayoutContainer<WidgetBuilderPresenter>(direction, this, parent, "Widget_Container");
        group = presenter.Find(WidgetUtils.kContentName);
        presenter.block = this;
        presenter.table = table;
        presenter.creationHistory = history;
        presenter.states = states ?? new List<string>();
        // Registered before GetList runs below: hiding the table's player needs the presenter's
        // owner, and AddChildWidget returns null when it finds no presenter under this id.
        presenterDict[fullId] = presenter;
        if (group != null)
            layoutGroupDict[fullId] = group;
        var children = new Dictionary<string, WidgetPresenter?>(StringComparer.Ordinal);
        foreach (var id in GetList(fullId))
        {
            if (children.ContainsKey(id))
            {
                Log.Warning("The list " + listName + " of " + BlockName + " holds " + id + " twice; it gets one child");
                continue;
            }
            children[id] = AddChildWidget(id, fullId, states);
        }
        // Must be stored before the handler runs, because the handler returns at once when it
        // finds no children for the instance.
        childrenDict[fullId] = children;
        // The same delegate is used to subscribe, replay and unsubscribe. A second call to
        // OnListChanged would make a different delegate, which the removal in Cleanup would not
        // match.
        var handler = OnListChanged(fullId, states);
        if (scopeEngine?.dataRepoBlock is { } repo)
            repo.OnListChange.subscribe += handler;
        // Called by hand because a new instance has not yet seen a list change; this run sets the
        // first order and visibility. Passing listName gets it past the handler's own name check.
        handler(listName ?? string.Empty);
        listenerList.Add(handler);
        presenter.Setup(this, fullId, group, children);
        return presenter;
    }

    /// <summary>The ids that drive an instance: the team list as it is, or the player list filtered and rotated.</summary>
    public List<string> GetList(string fullId)
    {
        var repo = scopeEngine?.dataRepoBlock;
        // A null listName, a missing repository and an unknown list all end as null here, and so
        // as a warning and an empty result.
        var found = listName == null ? null : scope == ContextField.TeamId ? repo?.GetTeamList(listName) : repo?.GetPlayerList(listName);
        if (found == null)
        {
            Log.Warning("The list " + listName + " of " + BlockName + " is missing from the repository; it gets no children");
            return new List<string>();
        }
        // Handed on as received, without filtering or rotation, so callers must only read the
        // result.
        if (scope == ContextField.TeamId)
            return found;
        // Copied because the removal and the rotation below work in place and would otherwise
        // change the list obtained from the repository.
        var list = new List<string>(found);
        if (hideTablePlayer && presenterDict.TryGetValue(fullId, out var presenter))
            list.Remove(presenter.table?.ownerId ?? string.Empty);
        return GetListFor(list);
    }

    /// <summary>A player list of three or more rotated right by <see cref="listOffset"/> places.</summary>
    public List<string> GetListFor(List<string> list)
    {
        // Changes the passed list itself and returns it. With an offset of 1, A B C D becomes D A
        // B C; an offset of 4 brings those four back to where they began. Lists of one or two keep
        // their order.
        if (listOffset > 0 && list.Count >= 3)
        {
            for (var i = 0; i < listOffset; i++)
            {
                var last = list[^1];
                list.RemoveAt(list.Count - 1);
                list.Insert(0, last);
            }
        }
        return list;
    }

    /// <summary>A child for one id in a "Widget Holder" of the instance's layout container.</summary>
    public WidgetPresenter? AddChildWidget(string playerId, string fullId, List<string>? states)
    {
        if (childWidget == null || !presenterDict.TryGetValue(fullId, out var presenter))
            return null;
        CreationHistory history;
        // The id reaches the child twice, through the creation history and through this context,
        // each under the kind that matches the scope.
        var context = new ContextData(null);
        if (scope == ContextField.TeamId)
        {
            history = presenter.creationHistory.NextHistory(CreationRule.OnePerTeam, playerId);
            context.SetValue(ContextField.TeamId, playerId);
        }
        else if (scope == ContextField.PlayerId)
        {
            history = presenter.creationHistory.NextHistory(CreationRule.OnePerPlayer, playerId);
            context.SetValue(ContextField.PlayerId, playerId);
        }
        else
        {
            return null;
        }
        var parent = layoutGroupDict.TryGetValue(fullId, out var group) ? group : presenter;
        var holder = CreateHUDWrapper(parent);
        var root = childWidget.CreateWidgetOnTable(presenter.table, holder, history, context, states, true);
        // The created root need not be a WidgetPresenter itself; then the first one in its tree
        // stands for the child. If there is none the result is null, and the ordering and
        // visibility steps pass over that id.
        return root as WidgetPresenter ?? root?.GetPresentersInTree<WidgetPresenter>(true).FirstOrDefault();
    }

    /// <summary>
    /// Puts the scene objects of <paramref name="container"/>'s children in the order of its list, in the places they
    /// already hold among the other objects there: the layout and the drawing follow the scene's order.
    /// </summary>
    private static void FollowInScene(VisualPresenter container)
    {
        if (!container.IsInScene)
            return;
        var placed = container.children.Where(c => c.IsInScene && c.SceneObject.Parent == container.SceneObject).ToList();
        // Sorted so the places already held are dealt out again in list order. If B and A hold
        // places 5 and 2 and the list says B, A, then B gets 2 and A gets 5.
        var places = placed.Select(c => c.SceneObject.SiblingIndex).Order().ToList();
        for (var i = 0; i < placed.Count; i++)
            placed[i].SceneObject.SiblingIndex = places[i];
    }

    /// <summary>The list-change handler of one instance.</summary>
    public Action<string> OnListChanged(string fullId, List<string>? states) => name =>
    {
        // The repository event carries the name of the changed list, so changes of other lists are
        // ignored here. An instance whose children are no longer stored is ignored as well.
        if (!string.Equals(name, listName, StringComparison.Ordinal) || !childrenDict.TryGetValue(fullId, out var children))
            return;
        var list = GetList(fullId);
        AddMissing(list, children, fullId, states);
        var shown = hasMaxChildren ? Math.Min(list.Count, maxChildren) : list.Count;
        VisualPresenter? reordered = null;
        for (var i = 0; i < list.Count; i++)
        {
            if (children.GetValueOrDefault(list[i]) is not { } child || !VisualPresenter.Exists(child))
                continue;
            // Each child sits in its own holder, so the holder is what moves within the container,
            // not the child.
            if (child.parent is { parent: { } container } holder)
            {
                container.children.Remove(holder);
                // Clamped because ids without a child leave fewer holders than list entries: with
                // three holders for five ids, index 4 becomes 2 after the removal.
                container.children.Insert(Math.Min(i, container.children.Count), holder);
                reordered = container;
            }
            if (i < shown)
                child.Show();
            else
                child.Hide();
        }
        if (reordered != null)
            FollowInScene(reordered);
        AdjustChildren(fullId, states).LogAndForget();
        if (scope != ContextField.PlayerId)
            return;
        // The loop above visits only ids still in the list, so this pass is what hides players who
        // have left it, for whom IndexOf gives -1. Team widgets returned before this point and
        // keep their state.
        foreach (var (id, child) in children)
        {
            if (child == null)
                continue;
            var at = list.IndexOf(id);
            if (at >= 0 && at < shown)
                child.Show();
            else
                child.Hide();
        }
    };

    /// <summary>At the end of the frame: missing children added, the curve offset applied, the children laid out again.</summary>
    public async Task AdjustChildren(string fullId, List<string>? states)
    {
        await (Controller?.time.NextFrame() ?? Task.CompletedTask);
        // Checked again after the wait, since the controller can be gone by the time the next
        // frame comes.
        if (Controller == null)
            return;
        presenterDict.TryGetValue(fullId, out var presenter);
        if (direction != ContainerDirection.Custom && childrenDict.TryGetValue(fullId, out var children))
        {
            var list = GetList(fullId);
            var shown = hasMaxChildren ? Math.Min(list.Count, maxChildren) : list.Count;
            // The curve moves children across the row: a horizontal row shifts along y in
            // proportion to its height, the other directions along x in proportion to the width.
            var axis = direction == ContainerDirection.Horizontal ? Vector3.UnitY : Vector3.UnitX;
            var size = presenter?.rectSize ?? Vector2.One;
            var scale = direction == ContainerDirection.Horizontal ? size.Y : size.X;
            AddMissing(list, children, fullId, states);
            // One child would make i / (shown - 1) divide by zero. With three shown, the curve is
            // read at 0, 0.5 and 1.
            if (shown >= 2)
            {
                for (var i = 0; i < shown; i++)
                {
                    // Maps a curve value of 0.5 to no shift, 1 to a full container size and 0 to
                    // the same the other way. A value of 0.75 in a row 2 high shifts the child by
                    // 1.
                    var g = (childrenCurve.Evaluate((float)i / (shown - 1)) - 0.5f) * 2f;
                    if (children.GetValueOrDefault(list[i]) is { } child && VisualPresenter.Exists(child))
                        child.localPosition += axis * g * scale;
                }
            }
        }
        if (presenter != null && childrenDict.TryGetValue(fullId, out var map))
            presenter.UpdateChildren(map);
    }

    /// <summary>Replays the list handlers, so a table shown again shows the current lists.</summary>
    public void TableBecameVisible()
    {
        // Runs over a copy, so the handler list may change while the handlers run.
        foreach (var handler in listenerList.ToList())
            handler(listName ?? string.Empty);
    }

    public override void Cleanup()
    {
        // Comes before the data is removed: once the listener entry is gone, listenerList would
        // return a new empty list and the handlers would stay subscribed.
        if (scopeEngine?.dataRepoBlock is { } repo)
        {
            foreach (var handler in listenerList)
                repo.OnListChange.subscribe -= handler;
        }
        RemoveDataValue(kContainer);
        RemoveDataValue(kChildren);
        RemoveDataValue("kListChangeListeners");
        RemoveDataValue(kPresenter);
        base.Cleanup();
    }

    /// <summary>
    /// Only adds. Ids that left the list keep their entry, so a player who returns gets the same
    /// child back instead of a second one.
    /// </summary>
    private void AddMissing(List<string> list, Dictionary<string, WidgetPresenter?> children, string fullId, List<string>? states)
    {
        foreach (var id in list)
        {
            if (!children.ContainsKey(id))
                children[id] = AddChildWidget(id, fullId, states);
        }
    }
}
