/*
 * Turns widget blocks into live presenters, either from a template or as a holder around another
 * block's widget. Refresh settles which template field list a WidgetBlock uses, and
 * SaveAndPropagateCreationHistory hands the creation rules down the block tree. That history must
 * be in place before presenters are looked up by id, because MatchId compares its level count with
 * the id's. CreateWidget then builds a container, and SetupPresenter binds it to its block, table,
 * history and field values. The offset holder instead asks ScopeOffset for a shifted history and
 * lets its child block build itself under the container with it.
 */
using System.Reflection;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>One widget from a template; its template fields can be shared with or copied from another block.</summary>
public class WidgetBlock : HUDBlock
{
    public TemplateComponent<WidgetPresenter> template = new();
    public VisualBlock? syncedBlock;
    public VisualBlock? blockToCopy;
    public LocalizedString tooltip = new(string.Empty);
    /// <summary>
    /// True while templateFields is the very list owned by syncedBlock, so an edit through either
    /// block shows in both.
    /// </summary>
    public bool wasSynced;

    public WidgetPresenter? Template => template.behaviour;

    public override VisualPresenter? GetTemplate() => template.behaviour;

    public override object? GetMainSprite() => null;

    /// <summary>
    /// Runs in a fixed order: own fields, then sharing, then copying. The count checks rely on this
    /// block's fields being defined first, and a failed check returns early, which also skips the
    /// later steps.
    /// </summary>
    public override void Refresh()
    {
        base.Refresh();
        var type = PresenterType;
        DefineInvokeActions(type, null);
        // While synced the list belongs to the other block as well, so it is not redefined from
        // this block's type.
        if (!wasSynced)
            DefineTemplateFields(type);
        if (syncedBlock != null && !wasSynced)
        {
            if (syncedBlock.templateFields.Count != templateFields.Count)
            {
                Log.Error("Cannot sync! Block selected has a different number of fields.");
                return;
            }
            wasSynced = true;
            templateFields = syncedBlock.templateFields;
        }
        else if (syncedBlock == null && wasSynced)
        {
            // Starts a new list on leaving the sync, so the formerly shared one stays with the
            // other block.
            wasSynced = false;
            templateFields = new List<DataReference>();
            DefineTemplateFields(type);
        }
        if (blockToCopy != null)
        {
            if (blockToCopy.templateFields.Count != templateFields.Count)
            {
                Log.Error("Cannot copy! Block selected has a different number of fields.");
                return;
            }
            // A copy would replace the shared list and break the sync, so it is refused.
            // blockToCopy stays set, and the error returns on the next Refresh until one of the
            // two is cleared.
            if (syncedBlock != null)
            {
                Log.Error("Cannot copy! Block selected is already synced.");
                return;
            }
            // Copies source by source, so later changes stay separate, unlike syncing. Clearing
            // blockToCopy makes this a one-time step; otherwise each Refresh would overwrite the
            // user's edits.
            templateFields = blockToCopy.templateFields.Select(f => f.Copy()!).ToList();
            blockToCopy = null;
        }
    }

    public override void SaveAndPropagateCreationHistory(List<CreationRule> creationHistory)
    {
        // Adds this block's level to a new list, leaving the caller's untouched. With [Neutral]
        // coming in and a OnePerPlayer template, the block stores [Neutral, OnePerPlayer]; without
        // a template no level is added.
        var chain = new List<CreationRule>(creationHistory);
        if (Template?.Creation is { } own)
            chain.Add(own);
        base.SaveAndPropagateCreationHistory(chain);
    }

    public override VisualPresenter? CreateWidget(TablePresenter? table, VisualPresenter? parent, CreationHistory history, ContextData? contextData, List<string>? states)
    {
        try
        {
            // Without a template the bare container is returned and SetupPresenter is skipped, so
            // no block, table or history is set on it here.
            if (Template is not { } prototype)
                return WidgetUtils.CreateContainerFill(parent, this, null, "Container");
            var container = WidgetUtils.CreateContainerFill(parent, this, prototype, "Container");
            SetupPresenter(table, container, history, contextData, states);
            return container;
        }
        catch (Exception exception)
        {
            // Logs which block failed, then rethrows with the stack trace intact, so the caller
            // still has to handle the failure.
            Log.Error("Failed to create the widget of " + BlockName + ": " + exception);
            throw;
        }
    }

    /// <summary>Binds the widget presenter: block, table, history, states, then every template field, then its set-up hook.</summary>
    public WidgetPresenter? SetupPresenter(TablePresenter? table, VisualPresenter presenterObject, CreationHistory history, ContextData? contextData, List<string>? states)
    {
        // Takes the object itself when it is a widget, otherwise the first widget found in its
        // tree; with neither, nothing is bound.
        if ((presenterObject as WidgetPresenter ?? presenterObject.GetPresentersInTree<WidgetPresenter>(true).FirstOrDefault()) is not { } presenter)
            return null;
        // Identity comes before the field values, and OnFieldsSetup after them, so the hook can
        // read a fully bound presenter.
        presenter.block = this;
        presenter.table = table;
        presenter.creationHistory = history;
        presenter.contextData = contextData;
        presenter.states = states ?? new List<string>();
        var props = presenter.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance);
        foreach (var source in templateFields)
            SetupValueOnPresenter(presenter, props, source, table, history, contextData);
        presenter.OnFieldsSetup();
        // Call this once per presenter: a second call would subscribe again, while Cleanup
        // unsubscribes once. Being last, it does not forward actions finished during
        // OnFieldsSetup.
        presenter.onActionDone += PresenterActionDone;
        return presenter;
    }

    public override WidgetPresenter? CreateChildWidget(VisualPresenter presenter, HUDBlock childBlock, PropertyInfo presProp, TablePresenter? table, CreationHistory history, ContextData? contextData, string name) =>
        CreateChildWidgetUnder(presenter, childBlock, table, history, contextData, name);

    /// <summary>The child block's widget under the presenter's object, with the presenter's states, registered in the child's map.</summary>
    internal static WidgetPresenter? CreateChildWidgetUnder(VisualPresenter presenter, HUDBlock childBlock, TablePresenter? table, CreationHistory history, ContextData? contextData, string? name)
    {
        // Passes a copy of the states, so a change to the child's list does not reach the
        // parent's.
        var root = childBlock.CreateWidgetOnTable(table, presenter, history, contextData, new List<string>(presenter.states), true);
        if (root != null && !string.IsNullOrEmpty(name))
            root.name = name;
        return root as WidgetPresenter ?? root?.GetPresentersInTree<WidgetPresenter>(true).FirstOrDefault();
    }
}

/// <summary>Shared steps of the holders that show a child for the owner a fixed offset away.</summary>
public static class ScopeOffset
{
    /// <summary>
    /// Any scope other than PlayerId counts as team scope; ContextFor makes the same split, and the
    /// two must stay in step.
    /// </summary>
    public static CreationRule RuleOf(ContextField scope) => scope == ContextField.PlayerId ? CreationRule.OnePerPlayer : CreationRule.OnePerTeam;

    /// <summary>The owner at position <paramref name="offset"/> (wrapped) among players or teams; none for a neutral rule.</summary>
    public static string? GetIdAt(GameController? controller, CreationRule rule, int offset) => rule switch
    {
        CreationRule.OnePerTeam when controller?.teamDatas.Count > 0 => controller.teamDatas[Wrap(offset, controller.teamDatas.Count)].id,
        CreationRule.OnePerPlayer when controller?.playerDatas.Count > 0 => controller.playerDatas[Wrap(offset, controller.playerDatas.Count)].id,
        _ => null,
    };

    /// <summary>The player or team <paramref name="offset"/> places after the given one (wrapped).</summary>
    public static string? GetNextId(GameController? controller, object? data, int offset)
    {
        if (controller == null)
            return null;
        if (data is Net.PlayerData player)
        {
            var index = controller.playerDatas.IndexOf(player);
            return controller.playerDatas[Wrap(index + offset, controller.playerDatas.Count)].id;
        }
        if (data is Net.TeamData team)
        {
            var index = controller.teamDatas.IndexOf(team);
            return controller.teamDatas[Wrap(index + offset, controller.teamDatas.Count)].id;
        }
        // An owner that was not found arrives as null and ends here; ChildHistory turns that into
        // an empty id, for which the holder shows no child.
        return null;
    }

    /// <summary>
    /// The history of the shown child: the owner level added when missing (the first player or team), then a new
    /// level at the offset, or the current owner moved by the offset. None when the current owner is empty.
    /// </summary>
    public static CreationHistory? ChildHistory(GameController? controller, CreationHistory history, ContextField scope, bool setNewHistory, int offset)
    {
        var rule = RuleOf(scope);
        // Works on a copy because the holder keeps the incoming history as its own identity.
        var h = history.Copy();
        if (!h.ContainsRule(rule))
            h.Add(rule, (scope == ContextField.PlayerId ? controller?.playerDatas.FirstOrDefault()?.id : controller?.teamDatas.FirstOrDefault()?.id) ?? string.Empty);
        if (setNewHistory)
        {
            // Here the offset counts from the start of the list, not from the owner. With players
            // p1, p2, p3 and offset 1 the new level is p2, whoever owns the holder.
            h.Add(rule, GetIdAt(controller, rule, offset) ?? string.Empty);
            return h;
        }
        var current = h.GetLastOf(rule);
        // Reached with an empty id when, for instance, there was no player or team to fill the
        // missing level.
        if (string.IsNullOrEmpty(current))
            return null;
        object? owner = scope == ContextField.PlayerId ? controller?.GetPlayer(current) : controller?.GetTeam(current);
        // Here the offset counts from the current owner. With p1, p2, p3, owner p3 and offset 1,
        // index 2 + 1 wraps to 0 and gives p1.
        h.SetLastOf(rule, GetNextId(controller, owner, offset) ?? string.Empty);
        return h;
    }

    public static ContextData ContextFor(ContextField scope, string id)
    {
        var context = new ContextData(null);
        context.SetValue(scope == ContextField.PlayerId ? ContextField.PlayerId : ContextField.TeamId, id);
        return context;
    }

    /// <summary>
    /// Needs a count above zero, as a remainder by zero throws; GetIdAt tests for that before
    /// calling.
    /// </summary>
    private static int Wrap(int value, int count)
    {
        // The C# remainder keeps the sign of the value, so negative offsets need the correction:
        // with count 4, -1 gives -1 and becomes 3, while 5 gives 1.
        var r = value % count;
        return r < 0 ? r + count : r;
    }
}

/// <summary>A holder widget that shows one child widget for the player or team a fixed offset from its owner.</summary>
public class WidgetScopeOffsetBlock : HUDBlock
{
    public const string kWidgetPresenters = "kWidgetPresenters";

    public int CreationOffset;
    /// <summary>
    /// Chooses between adding a level at a fixed list position (true) and moving the current owner
    /// by the offset (false).
    /// </summary>
    public bool SetNewHistory;
    public ContextField scope = ContextField.PlayerId;
    public HUDBlock? childWidget;

    public CreationRule CreationRule => ScopeOffset.RuleOf(scope);

    public HUDBlock? WidgetBlock => childWidget;

    /// <summary>The child presenter by the holder's full id, in this match.</summary>
    public Dictionary<string, WidgetPresenter> WidgetPresenters => GetorGenerateDataValue(kWidgetPresenters, () => new Dictionary<string, WidgetPresenter>(StringComparer.Ordinal))!;

    /// <summary>
    /// With no presenter type, the propagation in VisualBlock stops after storing the history,
    /// which is why this class passes it to the child itself.
    /// </summary>
    public override Type? PresenterType => null;

    public override VisualPresenter? GetTemplate() => null;

    public override List<BaseBlock> GetChildBlocks() => childWidget == null ? new() : new() { childWidget };

    public string? GetIdAt(CreationRule rule) => ScopeOffset.GetIdAt(Controller, rule, CreationOffset);

    public string? GetNextId(object? data) => ScopeOffset.GetNextId(Controller, data, CreationOffset);

    public override void SaveAndPropagateCreationHistory(List<CreationRule> creationHistory)
    {
        base.SaveAndPropagateCreationHistory(new List<CreationRule>(creationHistory));
        childWidget?.SaveAndPropagateCreationHistory(new List<CreationRule>(creationHistory));
    }

    public override VisualPresenter? CreateWidget(TablePresenter? table, VisualPresenter? parent, CreationHistory history, ContextData? contextData, List<string>? states)
    {
        // Taken from the holder's history, not the shifted one, so the child is found under the id
        // of the widget that contains it.
        var fullId = history.GetFullId();
        var container = new WidgetPresenter { name = title };
        container.SetParent(parent);
        var h = ScopeOffset.ChildHistory(Controller, history, scope, SetNewHistory, CreationOffset);
        if (h == null)
        {
            Log.Error("No Creation Rule Match Widget Scope Offset!");
            // The container is already attached to the parent, so it is taken out before the
            // placeholder goes in its place.
            parent?.children.Remove(container);
            return VisualPresenter.CreateObject("Broken Widget Scope Offset", parent);
        }
        var owner = h.GetLastId();
        // With an empty owner or no child block the container stays empty and nothing is recorded
        // in WidgetPresenters.
        if (!string.IsNullOrEmpty(owner) && childWidget != null)
        {
            var root = childWidget.CreateWidgetOnTable(table, container, h, ScopeOffset.ContextFor(scope, owner), states, true)
                ?? VisualPresenter.CreateObject("Empty", container);
            if ((root as WidgetPresenter ?? root.GetPresentersInTree<WidgetPresenter>(true).FirstOrDefault()) is { } child)
                WidgetPresenters[fullId] = child;
        }
        container.block = this;
        container.table = table;
        // The holder keeps its real owner's history; only the child carries the shifted one.
        container.creationHistory = history;
        container.states = states ?? new List<string>();
        return container;
    }
}
