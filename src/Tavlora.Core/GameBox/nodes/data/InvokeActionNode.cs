/*
 * Runs one action of a visual block on its presenters and can hold the graph thread until they
 * report back. While the graph is edited, Refresh keeps the dynamic input ports in step with the
 * chosen action and Validate checks the choice. At run time Setup gathers the inputs, subscribes
 * to the block's done event, invokes the action and stores the wait state. OnInvokeActionDone then
 * counts the reports down, ReadyToExecute reads the resulting flag, and Cleanup unsubscribes and
 * removes the state. That state is kept in data values per thread, so Setup must come first and
 * Cleanup last.
 */
using System.Globalization;
using System.Text;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Nodes.Data;

/// <summary>How an invoke-action node waits for the presenters it reached.</summary>
public enum WaitCriteria
{
    /// <summary>
    /// The ready flag is set in Setup itself, whatever number of presenters was reached.
    /// </summary>
    DontWait = 0,
    /// <summary>
    /// The count starts at 1, so the first matching report releases the thread.
    /// </summary>
    WaitOne = 1,
    WaitAll = 2,
}

/// <summary>
/// Calls a visual action on the presenters of a visual block, with arguments from the graph, and may hold the
/// thread until one or all of the reached presenters report that it finished. It changes no game value.
/// </summary>
/// <remarks>Each thread in the node has its own action id (the activation's id), count and ready flag, so two threads
/// in the node at once are released by their own presenters' reports.</remarks>
[CreateNodeMenu("Flow/Invoke Action")]
public class InvokeActionNode : GenericStepNode
{
    /// <summary>
    /// Keys of the per-thread data values that Setup writes and Cleanup removes.
    /// </summary>
    public const string kReadyToExecute = "kReadyToExecute";
    public const string kWaitingListeners = "kWaitingListeners";
    public const string kWaitingNumber = "kWaitingNumber";
    private const string kListener = "kListener";

    public VisualBlock? visualBlock;
    public WaitCriteria WaitAction;
    /// <summary>
    /// The choice is held by name; Refresh and Setup look the action up again from it, so
    /// TargetMethod is only the latest result of that lookup.
    /// </summary>
    public string actionName = string.Empty;
    public InvokableAction? TargetMethod;
    public List<string> MethodNames = new();

    /// <summary>
    /// Reports still needed before the thread may go on; the null thread argument means the current
    /// thread.
    /// </summary>
    public int WaitingNumber
    {
        get => GetOrGenerateDataValue(kWaitingNumber, () => 0, null);
        set => SetDataValue(kWaitingNumber, value, null);
    }

    /// <summary>
    /// The presenters reached by the last Setup in this thread. Reports lower WaitingNumber only;
    /// this list is not shortened.
    /// </summary>
    public List<IGameplayObject> waitingPresenters
    {
        get => GetOrGenerateDataValue(kWaitingListeners, () => new List<IGameplayObject>(), null);
        set => SetDataValue(kWaitingListeners, value, null);
    }

    /// <summary>
    /// The first action whose full name matches, ignoring case; null without a block or a match.
    /// </summary>
    private InvokableAction? Find() =>
        visualBlock?.actions.FirstOrDefault(a => string.Equals(a.FullName, actionName, StringComparison.OrdinalIgnoreCase));

    private List<string> CreationFields => visualBlock == null ? new List<string>() : IGameplayBlockExtension.GetCreationFields(visualBlock);

    /// <inheritdoc/>
    public override void Refresh()
    {
        base.Refresh();
        if (visualBlock == null)
            return;
        // The block is refreshed first, because its action list is read on the next line.
        visualBlock.Refresh();
        MethodNames = visualBlock.actions.Select(a => a.FullName).ToList();
        // With no actions to choose from, the method stops before the port clean-up, so existing
        // dynamic ports and their connections stay.
        if (MethodNames.Count == 0)
            return;
        var found = Find();
        var kept = new List<NNodePort>();
        if (found != null)
        {
            TargetMethod = found;
            // The lookup ignores case, so the block's own spelling replaces the stored one.
            actionName = found.FullName;
            foreach (var name in found.parameters.Concat(CreationFields))
            {
                // An existing dynamic port is reused, which keeps its connections; only a missing
                // one is added.
                var port = GetPort(name);
                if (port is not { IsDynamic: true })
                    port = AddDynamicInput(typeof(object), ConnectionType.Multiple, TypeConstraint.None, name);
                kept.Add(port);
            }
        }
        // If the name matched nothing, kept is empty and the dynamic ports all go. The list is
        // copied first because removal changes the collection being walked.
        foreach (var port in DynamicPorts.ToList().Where(p => !kept.Contains(p)))
            RemoveDynamicPort(port);
    }

    /// <inheritdoc/>
    public override ValidationBloc Validate()
    {
        if (visualBlock == null)
            return ValidationBloc.Error("Visual Block is null");
        // Nothing chosen yet is only a warning, while a name that no longer matches an action is
        // an error.
        if (string.IsNullOrEmpty(actionName))
            return ValidationBloc.Warning("Action Name is null");
        return Find() != null ? ValidationBloc.Valid() : ValidationBloc.Error("Action Name is not valid");
    }

    /// <inheritdoc/>
    public override string? GetDefaultDescription() =>
        visualBlock == null || string.IsNullOrEmpty(actionName) ? "CHOOSE A VISUAL BLOCK!" : visualBlock.title + ": " + actionName;

    /// <inheritdoc/>
    public override string GetNodeTooltip() =>
        "This node should be used to call visual actions only.\nUse this to change something you want to display to users.";

    /// <summary>The action's arguments: each parameter's input, else its declared default; a localised text as its text.</summary>
    public object?[] GetParamValues(InvokableAction action)
    {
        // Names and declared parameters are paired by position, and a name beyond the declared
        // ones gets null. A connected input that yields null stays null; the default serves only
        // unconnected inputs.
        var parameters = action.GetParameters();
        return action.parameters.Select((name, i) =>
        {
            var value = this.GetInputNode(name) != null ? GetPort(name)?.GetInputValue()
                : i < parameters.Count && parameters[i].HasDefaultValue ? parameters[i].DefaultValue : null;
            return value is LocalizedString text ? text.GetValue() : value;
        }).ToArray();
    }

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        var block = visualBlock ?? throw new InvalidOperationException("Visual Block is null");
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        string? tableId = null;
        foreach (var field in CreationFields)
        {
            // An unconnected field is left out of the dictionary, whereas a connected one that
            // yields null is entered as empty text.
            if (this.GetInputNode(field) == null)
                continue;
            var text = Convert.ToString(GetPort(field)?.GetInputValue(), CultureInfo.InvariantCulture) ?? string.Empty;
            fields[field] = text;
            // Each connected field overwrites this, so the last one in creation order supplies the
            // table id, which the table branch below uses.
            tableId = text;
        }
        var actionId = NodeId;
        SetDataValue(kActionId, actionId, null);
        // The thread is captured now, because a report may arrive while another thread is current
        // and must still count down this one.
        var thread = Controller?.CurrentThread;
        Action<VisualPresenter, string> listener = (presenter, reported) => OnInvokeActionDone(presenter, reported, thread);
        // Cleanup needs this very delegate to unsubscribe; an equal-looking lambda created there
        // would not match it.
        SetDataValue(kListener, listener, null);
        block.OnInvokeActionDone.subscribe += listener;

        TargetMethod = Find() ?? throw new InvalidOperationException("Action Name is not valid: " + actionName);
        var arguments = GetParamValues(TargetMethod);
        // A table block finds its presenters and invokes the action on them itself; for other
        // blocks the matching objects are fetched by field and handled by Invoke.
        var reached = block is TableBlock table
            ? table.InvokeActionOnTablePresenters(tableId, TargetMethod, actionId, arguments).Cast<IGameplayObject>().ToList()
            : Invoke(block.GetGameplayObjects(fields), TargetMethod, actionId, arguments);

        // With three presenters reached, WaitAll starts at 3 and WaitOne at 1; with none reached
        // it is 0, as no report could ever come.
        WaitingNumber = reached.Count == 0 ? 0 : WaitAction == WaitCriteria.WaitAll ? reached.Count : 1;
        var fastForward = Controller?.RunningInFastForward ?? false;
        // Fast forward does not wait for presenters, whatever the criterion.
        SetDataValue(kReadyToExecute, fastForward || WaitAction == WaitCriteria.DontWait || WaitingNumber == 0, null);
        waitingPresenters = reached;

        if (allowedDebugs.HasFlag(DebugLocal.Setup))
        {
            var debug = new StringBuilder("- action: " + TargetMethod.method + " - fields: ");
            foreach (var field in CreationFields)
                debug.Append(field).Append(": ").Append(fields.TryGetValue(field, out var value) ? value : "null").Append('\n');
            if (tableId != null)
                debug.Append("- tableId: ").Append(tableId).Append('\n');
            Log.Info(debug.ToString());
        }
    }

    private static List<IGameplayObject> Invoke(List<IGameplayObject> presenters, InvokableAction action, string actionId, object?[] arguments)
    {
        foreach (var presenter in presenters)
        {
            // The id is attached before the action runs, so the presenter already holds it if it
            // finishes at once.
            presenter.AddActionId(actionId);
            // Each call gets its own shallow copy of the array, so an action that replaces an
            // element does not alter the next presenter's arguments.
            action.InvokeAction(presenter, (object?[])arguments.Clone());
        }
        return presenters;
    }

    /// <summary>A presenter reported an action done: a report of this thread's action counts down its wait.</summary>
    public void OnInvokeActionDone(VisualPresenter presenter, string actionId, string? threadId)
    {
        // The block's event also carries reports of actions started by other threads or nodes;
        // only the id stored for this thread counts.
        if (!string.Equals(actionId, GetDataValue<string?>(kActionId, threadId), StringComparison.Ordinal))
            return;
        // A count of 3 goes to 2, 1 and 0, and 0 sets the flag. Later reports push it below zero
        // and the thread stays ready.
        var left = GetDataValue<int>(kWaitingNumber, threadId) - 1;
        SetDataValue(kWaitingNumber, left, threadId);
        if (left < 1)
            SetDataValue(kReadyToExecute, true, threadId);
    }

    /// <inheritdoc/>
    public override bool ReadyToExecute(ContextData context) => GetDataValue<bool>(kReadyToExecute, null);

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        base.Cleanup(context);
        // Unsubscribing comes before the keys are removed, since the delegate is read from one of
        // them.
        if (GetDataValue<Action<VisualPresenter, string>?>(kListener, null) is { } listener && visualBlock != null)
            visualBlock.OnInvokeActionDone.subscribe -= listener;
        foreach (var key in new[] { kListener, kActionId, kReadyToExecute, kWaitingNumber, kWaitingListeners })
            RemoveDataValue(key, null);
    }
}
