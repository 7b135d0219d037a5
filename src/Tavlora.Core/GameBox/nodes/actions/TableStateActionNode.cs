/*
 * Picks the tables of a block for one pass of a flow step and turns them to a named state,
 * optionally under a transition. Setup comes first: it resolves the owner or evaluates the
 * condition, then fills the per-thread lists for the state and the fail state. ReadyToExecute
 * holds the step until its ready flag is true, at once without a transition, otherwise when
 * WaitCover has ended. Execute switches whatever Setup stored, without asking the condition again,
 * and Cleanup drops the lists. Refresh keeps the node's input ports in line with the block's
 * creation fields.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Nodes.Actions;

/// <summary>
/// Switches the tables of a table block to one of its states: all of them, those of the owner on the inputs, or
/// those of the players of a list for whom a condition holds (the others to a fail state). A transition can cover
/// the switch: it plays on each affected display and the switch waits until its covering half has passed.
/// </summary>
/// <remarks>The chosen tables are this device's scene objects: they are kept per thread with the device's own
/// values, so two threads in the node at once switch the tables each of them chose.</remarks>
[CreateNodeMenu("Flow/Table State Action")]
public class TableStateActionNode : GenericStepNode
{
    public const string kPresenters = "kPresenters";
    public const string kTransitionSet = "kTransitionSet";
    public const string kReadyToExecute = "kReadyToExecute";
    private const string kFiltered = "kFilteredPresenters";
    private const string kFailed = "kFailedPresenters";

    public TableBlock? tableBlock;
    public List<string> tableStates = new();
    /// <summary>
    /// Names the repository list whose players are tested; read only when no owner comes in on the
    /// inputs and a condition is set.
    /// </summary>
    public string? list;
    public string stateName = string.Empty;
    public bool hasFailState;
    public string? failStateName;
    public bool useTransition;
    public TransitionBlock? transitionBlock;

    [CondStep(TypeConstraint.None, ConnectionType.Override)]
    public ConditionNode? condition;

    /// <summary>
    /// A condition node connected to the port takes precedence over the one held in the field.
    /// </summary>
    private ConditionNode? Condition => this.GetOutputNode("condition") as ConditionNode ?? condition;

    private List<string> CreationFields => tableBlock == null ? new List<string>() : IGameplayBlockExtension.GetCreationFields(tableBlock);

    /// <summary>
    /// Returns the stored list itself, creating and storing an empty one on first use, so a
    /// caller's Add or Clear changes what later steps see. Without a controller the list is
    /// detached and changes to it are lost.
    /// </summary>
    private List<TablePresenter> Local(string key, string? thread = null)
    {
        if (Controller is not { } controller)
            return new List<TablePresenter>();
        var full = GetDataKey(key, thread);
        if (controller.deviceLocalData.GetValueOrDefault(full) is not List<TablePresenter> tables)
            controller.deviceLocalData[full] = tables = new List<TablePresenter>();
        return tables;
    }

    /// <summary>The tables this thread switches to the state.</summary>
    public List<TablePresenter> filteredPresenters => Local(kFiltered);

    /// <summary>The tables this thread switches to the fail state.</summary>
    public List<TablePresenter> failedPresenters => Local(kFailed);

    /// <inheritdoc/>
    public override void Refresh()
    {
        base.Refresh();
        tableStates = tableBlock?.stateNames.ToList() ?? new List<string>();
        if (tableBlock == null)
            return;
        // Existing dynamic ports are reused, missing ones added and leftover inputs removed. When
        // the fields change from a, b to b, c, port b stays, c is added and a goes.
        var kept = new List<NNodePort>();
        foreach (var field in CreationFields)
        {
            var port = GetPort(field);
            if (port is not { IsDynamic: true })
                port = AddDynamicInput(typeof(object), ConnectionType.Multiple, TypeConstraint.None, field);
            kept.Add(port);
        }
        // Walks a copy, because removing a port changes the collection it came from.
        foreach (var port in DynamicPorts.ToList().Where(p => p.IsInput && !kept.Contains(p)))
            RemoveDynamicPort(port);
    }

    /// <inheritdoc/>
    public override ValidationBloc Validate()
    {
        if (tableBlock == null)
            return ValidationBloc.Error("Needs a table block!");
        if (string.IsNullOrEmpty(stateName))
            return ValidationBloc.Error("Needs a state name!");
        if (useTransition && transitionBlock == null)
            return ValidationBloc.Error("Needs a transition block!");
        return base.Validate();
    }

    /// <inheritdoc/>
    public override string? GetDefaultDescription()
    {
        var rules = tableBlock?.GetCreationHistory() ?? new List<CreationRule>();
        // Team is tested first, so rules holding both per-team and per-player read as "(Team)";
        // with neither the text says "(TV)".
        var kind = rules.Contains(CreationRule.OnePerTeam) ? "(Team)" : rules.Contains(CreationRule.OnePerPlayer) ? "(Player)" : "(TV)";
        return "Change " + tableBlock?.title + kind + " state to " + stateName;
    }

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        var filtered = filteredPresenters;
        var failed = failedPresenters;
        filtered.Clear();
        failed.Clear();
        string? owner = null;
        // A connected input that yields null becomes an empty string here, which the branch below
        // treats like no owner.
        foreach (var field in CreationFields)
            owner = this.GetInputNode(field) != null ? Convert.ToString(GetPort(field)?.GetInputValue(), CultureInfo.InvariantCulture) : null;
        var tables = tableBlock?.InvokeTablePresenters(owner).ToList() ?? new List<TablePresenter>();
        Local(kPresenters).Clear();
        Local(kPresenters).AddRange(tables);
        // An owner on the inputs settles the choice alone: the condition is not asked and the fail
        // list stays empty. The same holds when there is no condition.
        if (!string.IsNullOrEmpty(owner) || Condition is not { } check)
        {
            filtered.AddRange(tables);
        }
        else
        {
            // Each listed player is matched to the first table with that owner. If p1 passes, p2
            // fails and p3 has no table, p1's table gets the state, p2's gets the fail state only
            // with hasFailState, and p3 is skipped. Tables of unlisted owners are left as they
            // are.
            foreach (var player in this.Repository()?.GetList(list ?? string.Empty, true) ?? new List<string>())
            {
                var table = tables.FirstOrDefault(t => string.Equals(t.ownerId, player, StringComparison.Ordinal));
                // The condition is asked about the listed player, not the player of the entering
                // context; only the start node is carried over.
                var holds = check.EvalCondition(new PlayerContextData(player, context.startNode));
                if (table == null)
                    continue;
                if (holds)
                    filtered.Add(table);
                else if (hasFailState)
                    failed.Add(table);
            }
        }
        if (allowedDebugs.HasFlag(DebugLocal.Setup))
            Log.Info("TableStateActionNode: " + tables.Count.ToString(CultureInfo.InvariantCulture) + " presenters found. \n"
                + "Transition has a condition: " + (Condition != null ? "True" : "False"));
        // Cleanup leaves this flag in place, so it is reset here; a true from an earlier pass
        // would let the switch through before the transition covers it.
        SetDataValue(kReadyToExecute, false, null);
    }

    /// <inheritdoc/>
    public override bool ReadyToExecute(ContextData context)
    {
        if (!useTransition)
            SetDataValue(kReadyToExecute, true, null);
        else
            StartTransition();
        // Read last, because the lines above may have set the flag within this same call.
        return GetDataValue<bool>(kReadyToExecute, null);
    }

    // Plays the transition once per pass and makes the step ready when its covering half has passed.
    private void StartTransition()
    {
        var controller = Controller;
        // In fast-forward, or with no controller or block, there is nothing to wait for, so the
        // switch may follow at once.
        if (controller == null || controller.RunningInFastForward || transitionBlock == null)
        {
            SetDataValue(kReadyToExecute, true, null);
            return;
        }
        // Later calls in the same pass stop here and leave the ready flag to WaitCover, so the
        // transition is not started again.
        if (GetDataValue<bool>(kTransitionSet, null))
            return;
        SetDataValue(kTransitionSet, true, null);
        // Captured now, because WaitCover finishes later, when another thread may be current.
        var thread = controller.CurrentThread;
        var tables = filteredPresenters;
        for (var i = 0; i < tables.Count; i++)
        {
            // Takes the first display currently showing a table of the same owner. A table shown
            // nowhere gets no transition, yet Execute still switches it.
            var display = controller.gameDisplays.FirstOrDefault(d => string.Equals(d.CurrentTable?.ownerId, tables[i].ownerId, StringComparison.Ordinal));
            if (display == null)
                continue;
            // The index keeps the keys of two tables on the same display apart; setup and play
            // must be given the same key.
            var key = display.Title + BlockName + transitionBlock.BlockName + i.ToString(CultureInfo.InvariantCulture) + "#" + NodeId;
            transitionBlock.SetupTransition(display, key);
            transitionBlock.PlayTransition(key);
        }
        // One wait serves the whole set, and it runs even when no display matched.
        WaitCover(controller, thread).LogAndForget();
    }

    /// <summary>
    /// Waits for the block's delay divided by 1000, so 1500 gives 1.5, then marks the given thread
    /// as ready.
    /// </summary>
    private async Task WaitCover(GameController controller, string? thread)
    {
        try
        {
            await controller.time.WaitScaled(transitionBlock!.GetFlowWaitDelay() / 1000.0);
        }
        catch (Exception e) when (e is OperationCanceledException or InvalidOperationException)
        {
            // A failed or cancelled wait counts as done.
        }
        // This can run after the step's own call has returned, so the controller is activated for
        // the write and the thread is named explicitly.
        using var _ = controller.Activate();
        SetDataValue(kReadyToExecute, true, thread);
    }

    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        base.Execute(context);
        if (allowedDebugs.HasFlag(DebugLocal.Execute))
            Log.Info("Change State to " + stateName);
        foreach (var table in filteredPresenters)
            table.TurnOnState(stateName);
        // Without a fail state name, the tables that failed the condition keep their present
        // state.
        if (hasFailState && failStateName != null)
            foreach (var table in failedPresenters)
                table.TurnOnState(failStateName);
    }

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        base.Cleanup(context);
        // If this mark stayed, the next pass would take its transition as already started and
        // would never become ready.
        RemoveDataValue(kTransitionSet, null);
        if (Controller is { } controller)
            foreach (var key in new[] { kFiltered, kFailed, kPresenters })
                controller.deviceLocalData.Remove(GetDataKey(key));
    }
}
