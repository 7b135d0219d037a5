using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>Whether a table is created for every owner even when only one owner's tables are asked for.</summary>
public enum PrivacyEnum
{
    Private = 0,
    Open = 1,
}

/// <summary>
/// One playing surface: one for the match, one per player or one per team, with named states and the containers
/// that put visual blocks on it. Each display creates its tables from it at match start.
/// </summary>
public class TableBlock : VisualBlock
{
    public const string kDefaultState = "Default";
    public const string kTable = "table_object";
    public const string kTables = "tables";

    public CreationRule creationRule = CreationRule.Neutral;
    public PrivacyEnum privacy = PrivacyEnum.Private;
    public List<string> stateNames = new() { kDefaultState };
    public List<ContainerBlock?> containers = new();

    public override Type? PresenterType => typeof(TablePresenter);

    /// <summary>Every table this block created in the match, on any display, in creation order.</summary>
    public List<TablePresenter> Tables
    {
        get => GetorGenerateDataValue(kTables, () => new List<TablePresenter>())!;
        set => SetDataValue(kTables, value);
    }

    /// <summary>"table_object", the owner id the creation rule takes from the context, and the display flag.</summary>
    public string GetId(ContextData? contextData, bool mainDisplay) =>
        kTable + creationRule.GetOwnerId(contextData) + (mainDisplay ? "True" : "False");

    /// <summary>Creates this block's tables on one display, for every owner or for one.</summary>
    public void CreateTablePresenters(GameDisplayController displayController, bool onlyOwner, string? ownerId)
    {
        var controller = Controller;
        var every = !onlyOwner || privacy == PrivacyEnum.Open;
        switch (creationRule)
        {
            case CreationRule.OnePerTeam:
                if (every)
                {
                    foreach (var team in controller?.teamDatas ?? new())
                        CreateTablePresenter(Context(ContextField.TeamId, team.id), displayController);
                    return;
                }
                var teamId = controller?.teamDatas.Any(t => string.Equals(t.id, ownerId, StringComparison.Ordinal)) == true
                    ? ownerId
                    : controller?.GetPlayer(ownerId)?.teamId;
                CreateTablePresenter(Context(ContextField.TeamId, teamId ?? string.Empty), displayController);
                return;
            case CreationRule.OnePerPlayer:
                if (every)
                {
                    foreach (var player in controller?.playerDatas ?? new())
                        CreateTablePresenter(Context(ContextField.PlayerId, player.id), displayController);
                    return;
                }
                CreateTablePresenter(Context(ContextField.PlayerId, ownerId), displayController);
                return;
            case CreationRule.Neutral:
                CreateTablePresenter(new ContextData(null), displayController);
                return;
        }
    }

    /// <summary>Creates one table for one owner, with its states and one presenter per container, in its first state.</summary>
    public TablePresenter CreateTablePresenter(ContextData contextData, GameDisplayController displayController)
    {
        var mainDisplay = displayController.displayData.mainDisplay;
        var tableId = GetId(contextData, mainDisplay);
        var table = displayController.CreateTableTemplate();
        var history = new CreationHistory(creationRule, contextData) { isMain = mainDisplay };
        table.Setup(this, displayController, tableId, history.GetLastId(), containers, displayController.orientation);
        table.states = stateNames.Select(n => new TableStateData { stateName = n }).ToList();
        var localPlay = Controller?.LocalPlay ?? false;
        foreach (var container in containers)
        {
            if (container == null)
            {
                Log.Error("Container is null: " + BlockName);
                continue;
            }
            container.CreatePresenter(table, table.hud, history, contextData, localPlay);
        }
        table.TurnOnDefaultState();
        SetDataValue(tableId, table);
        Tables.Add(table);
        return table;
    }

    /// <summary>The tables of one owner: the stored list itself for no owner, else a new list.</summary>
    public List<TablePresenter> InvokeTablePresenters(string? id) =>
        string.IsNullOrEmpty(id) ? Tables : Tables.Where(t => string.Equals(t.ownerId, id, StringComparison.Ordinal)).ToList();

    /// <summary>Invokes an action on the active presenters, in the owner's tables, whose object bears the action's parent name.</summary>
    public List<VisualPresenter> InvokeActionOnTablePresenters(string? id, InvokableAction action, string actionId, object?[] parameters)
    {
        var reached = new List<VisualPresenter>();
        foreach (var table in InvokeTablePresenters(id))
        {
            foreach (var presenter in table.tableObject.GetPresentersInTree<VisualPresenter>(false).Concat(table.hud.fullArea.GetPresentersInTree<VisualPresenter>(false)))
            {
                if (!string.Equals(presenter.name, action.parent, StringComparison.Ordinal))
                    continue;
                reached.Add(presenter);
                presenter.AddActionId(actionId);
                action.InvokeAction(presenter, (object?[])parameters.Clone());
            }
        }
        return reached;
    }

    /// <summary>The parameters of an action as offered on this block's tables; none before a table exists.</summary>
    public List<string>? GetParametersForAction(InvokableAction method)
    {
        var table = Tables.FirstOrDefault(t => ReferenceEquals(t.block, this));
        if (table == null)
            return null;
        var found = table.tableObject.GetPresentersInTree<VisualPresenter>(true).Concat(table.hud.fullArea.GetPresentersInTree<VisualPresenter>(true))
            .Any(p => string.Equals(p.name, method.parent, StringComparison.Ordinal));
        return found ? method.parameters.ToList() : new List<string>();
    }

    public void CleanNullContainers() => containers.RemoveAll(c => c == null);

    /// <summary>The table's chain is its own rule alone; it goes to the template fields and every container.</summary>
    public override void SaveAndPropagateCreationHistory(List<CreationRule> creationHistory)
    {
        var chain = new List<CreationRule> { creationRule };
        base.SaveAndPropagateCreationHistory(new List<CreationRule>(chain));
        foreach (var container in containers)
            container?.SaveAndPropagateCreationHistory(new List<CreationRule>(chain));
    }

    /// <summary>Points each container's state records at this table when it declares their state.</summary>
    public override void Refresh()
    {
        base.Refresh();
        foreach (var stateName in stateNames)
        foreach (var container in containers)
        foreach (var record in container?.states ?? new List<StateData>())
        {
            if (string.Equals(record.stateName, stateName, StringComparison.Ordinal))
                record.table = this;
        }
    }

    public override bool CheckResume()
    {
        if (!base.CheckResume())
            return false;
        foreach (var table in Tables)
        {
            if (!table.CheckResume())
                return false;
        }
        return true;
    }

    private static ContextData Context(ContextField field, string? id)
    {
        var context = new ContextData(null);
        context.SetValue(field, id);
        return context;
    }
}
