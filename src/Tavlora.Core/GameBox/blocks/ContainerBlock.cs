/*
 * Links a visual block to the tables it appears on through a list of placement records, one per
 * table state and view-mode rule. CreatePresenter builds the block's presenter and remembers it;
 * UpdateChildrenStateData later hands that presenter the transform of the record in force, or null
 * to hide it. Lookups go through ActiveRecord, so list order and rule matching decide every answer
 * about where the block stands. The local-play flag stored by those two methods also selects the
 * view mode for the one-argument GetPositionForState.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>
/// Puts one visual block on the tables of a game and says where it stands in each table state and view mode;
/// the table asks it to place or hide its presenters whenever its state or visibility changes.
/// </summary>
public class ContainerBlock : ScopeBlock
{
    public bool ignoreSafeZone;
    public VisualBlock? visualBlock;
    /// <summary>
    /// May be null, which readers treat as no placements. Adding through SetStatePosition keeps at
    /// most one record per state and rule, while Refresh deals with duplicates that arrived another
    /// way.
    /// </summary>
    public List<StateData>? states = new();
    public bool hideWhileEditing;

    /// <summary>The presenters this container created (kept on the block, not in the match data).</summary>
    public List<VisualPresenter>? presenters = new();

    /// <summary>The local-play flag last given to the container.</summary>
    public bool localPlay;

    public bool isHUD => visualBlock is HUDBlock;

    /// <summary>
    /// Never yields Always: that value is a rule a record can carry, matching both modes, and not a
    /// mode a game runs in.
    /// </summary>
    public static CreateContainerRule ViewMode(bool localPlay) => localPlay ? CreateContainerRule.WithTV : CreateContainerRule.WithoutTV;

    public override List<BaseBlock> GetChildBlocks() => visualBlock == null ? new() : new() { visualBlock };

    public override object? GetMainSprite() => visualBlock?.GetMainSprite();

    /// <summary>
    /// Being an Always record, the centred 0.2 by 0.2 default replaces whatever placements the
    /// state already had.
    /// </summary>
    public void CreateDefaultPositionForState(string stateName, TableBlock table) =>
        SetStatePosition(new StateData { stateName = stateName, rule = CreateContainerRule.Always, transformData = ContainerTransformData.CreateDefaultSize(), table = table });

    /// <summary>Adds a placement, first removing those it replaces (all of the state for <see cref="CreateContainerRule.Always"/>).</summary>
    public void SetStatePosition(StateData data)
    {
        states ??= new List<StateData>();
        // Adding a WithTV record drops an earlier WithTV record of the same state but leaves its
        // WithoutTV and Always ones; adding an Always record clears all three.
        states.RemoveAll(s => string.Equals(s.stateName, data.stateName, StringComparison.Ordinal)
            && (data.rule == CreateContainerRule.Always || s.rule == data.rule));
        states.Add(data);
    }

    /// <summary>
    /// StateData defines no equality of its own, so this removes the very instance passed in; a
    /// clone with the same values matches nothing.
    /// </summary>
    public void RemoveStatePosition(StateData data) => states?.Remove(data);

    public void CopyValuesFrom(ContainerBlock block)
    {
        ignoreSafeZone = block.ignoreSafeZone;
        // Records are cloned so that moving a placement here leaves the source block's placement
        // alone. The clones still point to the same table blocks.
        states = block.states?.Select(s => s.Clone()).ToList() ?? new List<StateData>();
    }

    public bool HasPositionOnStateName(string stateName) => states?.Any(s => string.Equals(s.stateName, stateName, StringComparison.Ordinal)) ?? false;

    public override void OnRemove()
    {
        base.OnRemove();
        foreach (var table in scopeEngine?.GetBlocksOfType<TableBlock>() ?? new List<TableBlock>())
            table.containers.Remove(this);
    }

    public void SaveAndPropagateCreationHistory(List<CreationRule> creationHistory)
    {
        if (visualBlock == null)
            return;
        visualBlock.isDebugMode = isDebugMode;
        // The visual block gets its own list, so rules it adds do not show up in the caller's
        // history.
        visualBlock.SaveAndPropagateCreationHistory(new List<CreationRule>(creationHistory));
    }

    /// <summary>Creates the visual block's presenter on a table, for the states it has a placement in.</summary>
    public VisualPresenter? CreatePresenter(TablePresenter table, TableHud? hud, CreationHistory history, ContextData? contextData, bool localPlay)
    {
        if (visualBlock == null)
            return null;
        this.localPlay = localPlay;
        var mode = ViewMode(localPlay);
        // With local play on, records ruled Always or WithTV contribute their state names and
        // WithoutTV ones are left out. With no match the list is empty, and creation still goes
        // ahead.
        var stateNames = (states ?? new List<StateData>()).Where(s => s.IsActiveForViewMode(mode)).Select(s => s.stateName).ToList();
        presenters ??= new List<VisualPresenter>();
        // Presenters that no longer exist are dropped here, before the new one is added, so the
        // list does not grow with dead entries as tables are rebuilt.
        if (presenters.Any(p => !VisualPresenter.Exists(p)))
            presenters = presenters.Where(VisualPresenter.Exists).ToList();
        VisualPresenter? presenter;
        if (visualBlock is HUDBlock hudBlock)
        {
            var area = hud?.hudContent ?? table.hud.hudContent;
            // Ignoring the safe zone means attaching one level above the HUD content area, or to
            // the area itself when it has no parent.
            var parent = ignoreSafeZone ? area.parent ?? area : area;
            var root = hudBlock.CreateWidgetOnTable(table, parent, history, contextData, stateNames, true);
            // The created root may merely wrap the widget, so when it is not a WidgetPresenter
            // itself the first one found in its tree is tracked instead.
            presenter = root as WidgetPresenter ?? root?.GetPresentersInTree<WidgetPresenter>(true).FirstOrDefault();
        }
        else if (visualBlock is ObjectBlock objectBlock)
        {
            presenter = objectBlock.CreateStructure(table, table.tableObject, history, contextData, stateNames, null);
            visualBlock.DebugEngine(
                "Table: " + table.block?.BlockName,
                "Context: " + contextData?.GetContextNameForDesigners(),
                "History: " + string.Join(", ", history.GetRules()),
                "TemplateFields: " + string.Join(", ", visualBlock.templateFields.Select(f => f.label)));
        }
        else
        {
            return null;
        }
        if (presenter != null)
            presenters.Add(presenter);
        return presenter;
    }

    /// <summary>Places or hides this container's presenters on one table for one state.</summary>
    public void UpdateChildrenStateData(bool visibility, bool tableBecameVisible, string? tableId, string? stateName, bool localPlay)
    {
        this.localPlay = localPlay;
        if (visualBlock == null)
            return;
        var mode = ViewMode(localPlay);
        foreach (var presenter in presenters ?? new List<VisualPresenter>())
        {
            if (!VisualPresenter.Exists(presenter))
                continue;
            if (!TablePresenter.Exists(presenter.table))
            {
                presenter.SetTransformData(null);
                return;
            }
            if (tableBecameVisible)
                presenter.TableBecameVisible();
            if (!string.Equals(presenter.table!.tableId, tableId, StringComparison.Ordinal))
                continue;
            var record = ActiveRecord(stateName, mode);
            // A null transform hides the presenter, both when the table is not visible and when
            // the state has no matching record. The clone keeps the presenter from sharing the
            // stored record's transform object.
            presenter.SetTransformData(visibility && record != null ? record.transformData.Clone() : null);
        }
    }

    public VisualPresenter? GetActivePresenter(string? stateName, string? tableId, bool localPlay)
    {
        // Without a placement in this state and mode the answer is null, even if a presenter
        // exists on that table.
        if (ActiveRecord(stateName, ViewMode(localPlay)) == null)
            return null;
        return presenters?.FirstOrDefault(p => string.Equals(p.table?.tableId, tableId, StringComparison.Ordinal));
    }

    public bool IsVisibleOnState(string? stateName, CreateContainerRule viewMode)
    {
        if (states == null)
        {
            Log.Warning("states is null on " + title + " block " + BlockName);
            return false;
        }
        return ActiveRecord(stateName, viewMode) != null;
    }

    public StateData? GetPositionForState(string? stateName)
    {
        // Logs the misuse but still answers, using the local-play flag last stored, which starts
        // as false and so means WithoutTV.
        if (Controller == null)
            Log.Error("Trying to use runtime function during editor!!");
        return GetPositionForState(stateName, ViewMode(localPlay));
    }

    public StateData? GetPositionForState(string? stateName, CreateContainerRule viewMode) => ActiveRecord(stateName, viewMode);

    /// <summary>
    /// Reports records listed twice for one state and rule, and drops the first of two identical ones until one
    /// is left (a record listed twice keeps one entry).
    /// </summary>
    public override void Refresh()
    {
        base.Refresh();
        states ??= new List<StateData>();
        // This pass only reports, because removing from the list while enumerating it would throw.
        // Two matching records are logged twice, once from each one's turn.
        foreach (var record in states)
        {
            var same = SameStateAndRule(record);
            if (same.Count < 2)
                continue;
            Log.Warning("there are two references to the same state " + record.stateName + " on " + BlockName);
            var first = same[0].transformData;
            var second = same[1].transformData;
            Log.Warning("position: first is " + first.position + " and second " + second.position);
            Log.Warning("size: first is " + first.size + " and second " + second.size);
            Log.Warning("rotation: first is " + first.rotation + " and second " + second.rotation);
            Log.Warning("rule: first is " + same[0].rule + " and second " + same[1].rule);
            if (first.SamePlacement(second))
                Log.Warning("they are the same! deleting the first one");
        }
        // Groups are rebuilt after each removal, and every pass removes one record, so the loop
        // ends. Three identical records take two passes: the first goes, then the second, and the
        // last stays. Records that differ in placement are kept.
        while (states.Select(SameStateAndRule).FirstOrDefault(g => g.Count >= 2 && g[0].transformData.SamePlacement(g[1].transformData)) is { } group)
            states.Remove(group[0]);
        visualBlock?.Refresh();
    }

    public override ValidationBloc Validate()
    {
        if (visualBlock == null)
            return ValidationBloc.Error("No Visual Block Attached!");
        foreach (var source in visualBlock.templateFields)
        {
            if (source == null || !string.Equals(source.label, "layout", StringComparison.Ordinal))
                continue;
            // The type test is exact, so a presenter type derived from PoolPresenter does not
            // trigger the warning.
            if (visualBlock.PresenterType == typeof(PoolPresenter) && source.GetValue(this, null) == null)
                return ValidationBloc.Warning("Missing Fields (layout)");
        }
        return base.Validate();
    }

    /// <summary>
    /// The result includes the record itself, so a count of 1 means it is unique. Needs states to
    /// be non-null, which Refresh ensures before calling.
    /// </summary>
    private List<StateData> SameStateAndRule(StateData record) =>
        states!.Where(s => string.Equals(s.stateName, record.stateName, StringComparison.Ordinal) && s.rule == record.rule).ToList();

    /// <summary>
    /// The first match in list order wins. In WithTV mode, a WithoutTV record for the state is
    /// skipped and a following Always record is returned.
    /// </summary>
    private StateData? ActiveRecord(string? stateName, CreateContainerRule mode) =>
        states?.FirstOrDefault(s => s.IsActiveForViewMode(mode) && string.Equals(s.stateName, stateName, StringComparison.Ordinal));
}
