/*
 * Holds a rules thread until enough player actions are in, then sends it through the child step of
 * each one. Setup registers two listeners: one runs UpdateAllowed to work out who may do what, the
 * other feeds offered actions through OnAction to PublishRPC, which records or withdraws them.
 * ReadyToExecute checks the recorded actions against actionCount, GetNextStepInternal then walks
 * the list by the index under kAction, and Cleanup tears the wait down when no recorded action is
 * left running. The methods share their state through data keys, and whether a key is present
 * often matters as much as its value.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Nodes.Actions;

/// <summary>
/// The step at which a rules thread waits for players' actions. An offered action goes to the first child action
/// node, in port order, that answers to its id; accepted actions are recorded and, once enough are in, each runs
/// its child step in turn before the thread continues on "next".
/// </summary>
/// <remarks>Everything the node remembers lives in the match data under per-thread keys, so one node serves all threads.</remarks>
[CreateNodeMenu("Flow/Player Action Context")]
public partial class PlayerActionContext : ContextNode<PlayerActionData>, IPlayerActionContext, IDynamicPortLabel
{
    /// <summary>
    /// Seconds without an action before the idle reminder, unless overrideIdleSeconds puts
    /// maxIdleSeconds in its place.
    /// </summary>
    public const int kDefaultIdleSeconds = 45;
    /// <summary>
    /// Index of the next recorded action to run. Its presence also marks a thread whose wait is set
    /// up, which Setup, Skip and Cleanup test.
    /// </summary>
    public const string kAction = "nAction";
    /// <summary>
    /// Present once UpdateAllowed has found that nobody can act; it also serves as a history key.
    /// </summary>
    public const string kNoAllowed = "noActionsAllowed";
    public const string kActionRpcs = "actionRpcs";
    public const string kEventHandler = "eventHandler";
    public const string kActionCount = "actionCount";
    /// <summary>
    /// Present when Skip has released the thread; it also serves as a history key.
    /// </summary>
    public const string kSkip = "skip";
    public const string kLastPlayerId = "kLastPlayerId";
    public const string kAllowedPlayers = "AllowedPlayers";
    /// <summary>
    /// Device-local time of the local player's latest accepted action, shared by the node's
    /// threads. kAnyLastAction is the same for an action of any player.
    /// </summary>
    public const string kLastAction = "kLastAction";
    public const string kAnyLastAction = "kAnyLastAction";
    public const string kIdleAnimationActive = "kIdleAnimationActive";
    /// <summary>
    /// Holds the update listener itself, since removing it from the handler needs the same
    /// delegate.
    /// </summary>
    public const string kUpdateConditionAction = "kUpdateConditionAction";
    public const string kTurnAnimationSetup = "kTurnAnimationSetup";
    public const string kAnimSpeed = "kAnimSpeed";
    public const string kPacHistory = "PacHistory";

    public PlayerActionType actionType = PlayerActionType.Simultaneous;
    public PlayerActionCount countType = PlayerActionCount.EachPlayer;
    /// <summary>
    /// A limit per player when CountsPerPlayer holds, otherwise a limit on all recorded actions
    /// together.
    /// </summary>
    public int actionCount = 1;

    [CondStep(TypeConstraint.None, ConnectionType.Override)]
    public ConditionNode? condition;

    public bool useTurnAnim;
    public bool skipTurnAnimRepetitions;
    public TemplateComponent<AnimationPresenter>? turnAnim;
    public TemplateComponent<AnimationPresenter>? turnAnimTV;
    public bool useIdleAnim;
    public TemplateComponent<AnimationPresenter>? idleAnim;
    public bool overrideIdleSeconds;
    public int maxIdleSeconds;

    [Output(ShowBackingValue.Never, ConnectionType.Override, TypeConstraint.None)]
    public PlayerAction? idleAction;

    public LocalizedString? idleActionText;

    /// <summary>Raised whenever any player-action context of this device accepts an action of the local player.</summary>
    public static EventTrigger OnLocalPlayerAction => PlayerActionEvents.Instance.OnLocalPlayerAction;

    private ConditionNode? Condition => this.GetOutputNode("condition") as ConditionNode ?? condition;

    /// <summary>The child action nodes in port order; empty ports and other nodes are left out.</summary>
    public List<PlayerAction> ChildActions => GetSteps().OfType<PlayerAction>().ToList();

    /// <inheritdoc/>
    public override bool WaitRpc => true;

    /// <inheritdoc/>
    public override string? GetDefaultDescription() =>
        "Waiting for " + actionCount.ToString(CultureInfo.InvariantCulture) + (actionType == PlayerActionType.FromContext
            ? " action(s) from context player"
            : countType == PlayerActionCount.EachPlayer ? " action(s) per player" : " action(s) from any player");

    /// <inheritdoc/>
    public override string GetNodeTooltip() =>
        "This node steps must be actionRPCs.\nCreate one per step, thinking all the possible actions\nat this moment of the flow..";

    /// <inheritdoc/>
    public string GetDynamicPortLabelName(string fieldName, int index) =>
        string.Format(CultureInfo.InvariantCulture, "Action {0}", index);

    /// <inheritdoc/>
    /// <remarks>Reading stores nothing: the host makes digests that other devices do not, and all must keep equal data.</remarks>
    public override object? GetHistoryState() =>
        ContainsData(kPacHistory, GameController.kNoThread) ? GetHistory() : new Dictionary<string, int>(StringComparer.Ordinal);

    // ---- allowed players ----

    public List<string> GetAllowedPlayers(string? threadId = null) =>
        GetOrGenerateDataValue(kAllowedPlayers, () => new List<string>(), threadId);

    public void SetAllowedPlayers(List<string> players, string? threadId = null) => SetDataValue(kAllowedPlayers, players, threadId);

    public List<string> GetAllowedPlayersForThread(string? threadId) => GetAllowedPlayers(threadId);

    /// <summary>The players allowed to act in a context: its player, or every player the condition keeps.</summary>
    public List<string> GetPlayers(ContextData context)
    {
        // A FromContext wait whose context has no player falls through to the filter below, like a
        // simultaneous one.
        if (context.PlayerId is { } player && actionType == PlayerActionType.FromContext)
            return [player];
        var players = (Controller?.playerDatas ?? []).Select(p => p.id ?? string.Empty).ToList();
        if (Condition is not { } filter)
            return players;
        return players.Where(p => filter.EvalCondition(new PlayerContextData(p, context.startNode), true)).ToList();
    }

    /// <summary>
    /// One allowed player is handled by the total, even for EachPlayer. With actionCount 2, three
    /// allowed players may take two actions each, while a single one is done when two actions are
    /// recorded.
    /// </summary>
    private bool CountsPerPlayer(int allowed) => allowed > 1 && countType == PlayerActionCount.EachPlayer;

    /// <summary>
    /// Reading stores an empty dictionary if there is none, so code that must leave the data
    /// untouched has to check ContainsData first.
    /// </summary>
    private Dictionary<string, int> Counts => GetOrGenerateDataValue(kActionCount, () => new Dictionary<string, int>(StringComparer.Ordinal), null);

    private List<ActionPlayerRpc> Recorded => GetOrGenerateDataValue(kActionRpcs, () => new List<ActionPlayerRpc>(), null);

    /// <summary>The allowed players that may still act.</summary>
    public List<string> GetWaitingPlayers(ContextData context)
    {
        var players = GetPlayers(context);
        // With a shared total, nobody drops out individually, so all allowed players still count
        // as waiting.
        if (!CountsPerPlayer(players.Count))
            return players;
        var counts = Counts;
        // A player without an entry has not acted yet and is kept.
        return players.Where(p => !counts.TryGetValue(p, out var n) || n < actionCount).ToList();
    }

    private PlayerContextData PlayerContext(string player, ContextData context) => new(player, context.startNode);

    // ---- step protocol ----

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        // Setup can be reached again while this thread's wait is still open, for example between
        // two recorded actions. Starting over then would lose the records and the index.
        if (ContainsData(kNoAllowed, null) || ContainsData(kAction, null))
            return;
        SetDataValue(kAction, 0, null);
        var handler = Controller?.rpcHandler;
        // The allowed check captures this context and is registered once per thread until Cleanup
        // removes it.
        if (!ContainsData(kUpdateConditionAction, null))
        {
            GameRPCHandler.AlapListener update = () => UpdateAllowed(context);
            SetDataValue(kUpdateConditionAction, update, null);
            handler?.AddAlapListener(update);
        }
        // A new wait starts with empty records and counts, so nothing carries over into its
        // limits.
        SetDataValue(kActionRpcs, new List<ActionPlayerRpc>(), null);
        SetDataValue(kActionCount, new Dictionary<string, int>(StringComparer.Ordinal), null);
        // The context the thread arrived with, which GetNextContextData hands on after the last
        // action.
        if (!ContainsData(kOldContextData, null))
            SetDataValue(kOldContextData, context, null);
        // The delegate is stored below because InternalCleanup has to remove this very instance; a
        // newly written lambda would not match it.
        GameRPCHandler.RpcListener listener = (actionId, data) => OnAction(context, actionId, data);
        handler?.AddRpcListener(listener);
        SetDataValue(kEventHandler, listener, null);
        // Restarts clocks that ran out before this wait, so that the idle reminder does not play
        // at once.
        RestartStaleIdleClocks();
    }

    /// <summary>
    /// Works out the allowed players and each child's flags for them. Returns true when nobody can
    /// do anything, false when the wait goes on.
    /// </summary>
    private bool UpdateAllowed(ContextData context)
    {
        var allowed = GetPlayers(context);
        // Stored before the turn animation below, which reads the list back, as do OnAction,
        // ReadyToExecute and InternalCleanup.
        SetAllowedPlayers(allowed);
        var children = ChildActions;
        var anything = false;
        foreach (var child in children)
        {
            foreach (var player in allowed)
                child.AddAllowed(PlayerContext(player, context));
            anything |= child.hasAllowed;
        }
        UpdateListenedActions(context, children);
        if (allowed.Count == 0 || !anything)
        {
            // ReadyToExecute takes this as done and GetNextStepInternal then continues on "next",
            // so a wait that nobody can answer does not block the thread.
            SetDataValue(kNoAllowed, true, null);
            return true;
        }
        if (PlaysTurnAnim)
            SetupAndPlayTurnAnim(context);
        return false;
    }

    /// <summary>
    /// Tells the turn listener, per action id, which players are still awaited: those below their
    /// limit whose flag for that child is set. Must run after AddAllowed has set the flags.
    /// </summary>
    private void UpdateListenedActions(ContextData context, List<PlayerAction> children)
    {
        var waiting = GetWaitingPlayers(context);
        var open = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var child in children)
            open[child.actionId] = waiting.Where(p => child.IsAllowedForContext(PlayerContext(p, context))).ToList();
        Controller?.turnListener?.UpdateListenerFromActionContext(title, open);
    }

    private bool OnAction(ContextData context, string actionId, GameRpcData? data)
    {
        if (data == null || !data.IsValid())
            return false;
        // The listener's context serves all later actions of this wait, so player, action and
        // payload go into a copy.
        var copy = context.Copy();
        copy.ActionId = actionId;
        copy.GameRpcData = data;
        copy.PlayerId = data.playerId;
        return PublishRPC(actionId, data, GetAllowedPlayers(), copy);
    }

    /// <summary>
    /// Gives the first match in port order, or null if no child answers to the id.
    /// </summary>
    private PlayerAction? ChildFor(string? actionId) =>
        ChildActions.FirstOrDefault(c => string.Equals(c.actionId, actionId, StringComparison.Ordinal));

    /// <summary>Accepts, withdraws or refuses an action for this thread.</summary>
    public bool PublishRPC(string actionId, GameRpcData data, List<string> allowed, ContextData copy)
    {
        // Checked before the child is asked: a payload without a player, or from one outside the
        // allowed list, is refused.
        if (data.playerId == null || !allowed.Contains(data.playerId, StringComparer.Ordinal))
            return false;
        var child = ChildFor(actionId);
        if (child == null || !child.ActionAllowed(copy, data))
            return false;
        var recorded = Recorded;
        var counts = Counts;
        // Looked up before the limits, so a player who has used up all actions can still take one
        // back. A match needs the same action id and an equal payload; -1 means a new action,
        // which is also what a die roll gets.
        var earlier = child.RepeatTakesBack(data)
            ? recorded.FindIndex(r => string.Equals(r.actionId, actionId, StringComparison.Ordinal) && Equals(r.data, data))
            : -1;
        if (earlier >= 0)
        {
            // Taking back undoes the record, the feedback and the player's count, and reports
            // success. With actionCount 1 a repeated choice brings the count from 1 to 0, and the
            // player can choose again.
            recorded.RemoveAt(earlier);
            child.ResetFeedback(copy);
            SetDataValue(kActionRpcs, recorded, null);
            // With a shared total there is no entry per player, and shortening the list is enough.
            if (counts.TryGetValue(data.playerId, out var n))
                counts[data.playerId] = n - 1;
            SetDataValue(kActionCount, counts, null);
            return true;
        }
        // With actionCount 2 a player's count goes from 0 to 1 to 2, and a third action is
        // refused. The else branch applies the limit to the length of the list instead.
        if (CountsPerPlayer(allowed.Count))
        {
            var n = counts.GetValueOrDefault(data.playerId);
            if (n >= actionCount)
                return false;
            counts[data.playerId] = n + 1;
            SetDataValue(kActionCount, counts, null);
        }
        else if (recorded.Count >= actionCount)
        {
            return false;
        }
        // Comes after both limits, so a refused action shows no feedback.
        child.ActionFeedback(copy);
        if (Controller is { } controller)
        {
            // The idle clocks are this device's own readings: they stay out of the synchronised match data.
            var now = controller.serverNow();
            // The local player's clock and event react to that player's own actions, while the
            // clock below restarts for anybody's.
            if (string.Equals(controller.LocalPlayer?.id, data.playerId, StringComparison.Ordinal))
            {
                controller.deviceLocalData[GetDataKey(kLastAction, GameController.kNoThread)] = now;
                OnLocalPlayerAction.Trigger();
            }
            controller.deviceLocalData[GetDataKey(kAnyLastAction, GameController.kNoThread)] = now;
        }
        recorded.Add(new ActionPlayerRpc(actionId, data));
        SetDataValue(kActionRpcs, recorded, null);
        return true;
    }

    /// <inheritdoc/>
    public override bool ReadyToExecute(ContextData context)
    {
        // Both keys end the wait without regard to the number of recorded actions.
        if (ContainsData(kNoAllowed, null) || ContainsData(kSkip, null))
            return true;
        var allowed = GetAllowedPlayers();
        // An empty list here means UpdateAllowed has not run yet; had it run and found nobody,
        // kNoAllowed would be set. The thread therefore keeps waiting.
        if (allowed.Count == 0)
            return false;
        // Runs on each check of an open wait, which is how the idle clocks get compared with the
        // threshold.
        PlayReadinessCues(context);
        if (!CountsPerPlayer(allowed.Count))
            return Recorded.Count >= actionCount;
        var counts = Counts;
        // The number of entries is compared first because players who have not acted have none:
        // with three allowed and two entries the wait goes on. An entry brought back to 0 by a
        // withdrawal fails the second test.
        return counts.Count >= allowed.Count && counts.Values.All(n => n >= actionCount);
    }

    /// <inheritdoc/>
    public override StepNode? GetNextStepInternal(ContextData context)
    {
        // Tested before the recorded actions, so a wait without possible actions or a skipped one
        // goes straight to "next".
        if (ContainsData(kNoAllowed, null))
        {
            AddHistory(kNoAllowed);
            return NextStep("next");
        }
        if (ContainsData(kSkip, null))
        {
            AddHistory(kSkip);
            return NextStep("next");
        }
        if (ContainsData(kActionRpcs, null) && ContainsData(kAction, null))
        {
            var recorded = Recorded;
            while (true)
            {
                var i = GetDataValue<int>(kAction, null);
                // Advanced before the child runs, so the running action is at index kAction - 1.
                // With two records the value goes 0 to 1 for the first, 1 to 2 for the second, and
                // 2 to 3 on the way to "next".
                SetDataValue(kAction, i + 1, null);
                if (i >= recorded.Count)
                    return NextStep("next");
                // A record whose id no child answers to is passed over, and the loop tries the one
                // after it.
                if (ChildFor(recorded[i].actionId) is { } child)
                {
                    AddHistory(child.title);
                    return child;
                }
            }
        }
        return NextStep("next");
    }

    /// <summary>The recorded action now running in this thread, or none.</summary>
    public ActionPlayerRpc? GetActionInfo()
    {
        // Checked first because reading Recorded would store an empty list where there is none.
        if (!ContainsData(kActionRpcs, null) || !ContainsData(kAction, null))
            return null;
        // Undoes the advance made in GetNextStepInternal. Before the first step this is -1, and
        // after the last it is at least the number of records; both give null.
        var i = GetDataValue<int>(kAction, null) - 1;
        var recorded = Recorded;
        return i >= 0 && i < recorded.Count ? recorded[i] : null;
    }

    /// <inheritdoc/>
    public override ContextData? GetNextContextData(ContextData current)
    {
        // While a record runs, its child gets a context built from that record's action and
        // payload. Once none is left, the thread gets back the context it arrived with.
        if (GetActionInfo() is { } action)
        {
            var next = new PlayerActionData(action.actionId, action.data, current.startNode);
            next.TeamId = Controller?.GetTeamIdFromPlayerId(action.data?.playerId);
            return next;
        }
        return GetDataValue<ContextData?>(kOldContextData, null) ?? current;
    }

    /// <inheritdoc/>
    public override ContextData? GetStepContextData(ContextData current) => null;

    /// <inheritdoc/>
    public override ContextSignature GetStepSignature(FlowNode? target, FlowNode[]? stack) =>
        PlayerActionData.DefaultSignature(ConnectedStartNode);

    /// <summary>What the condition port sees: one player and their team.</summary>
    public ContextSignature GetConditionContextSignature() =>
        new(ConnectedStartNode, ContextField.TeamId | ContextField.PlayerId);

    /// <inheritdoc/>
    public override ContextSignature GetContextSignature(FlowNode? target, FlowNode[]? stack) =>
        target != null && target == Condition ? GetConditionContextSignature() : base.GetContextSignature(target, stack);

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        // The allowed check ends with the first Cleanup, even if recorded actions remain to be
        // run.
        if (GetDataValue<GameRPCHandler.AlapListener?>(kUpdateConditionAction, null) is { } update)
        {
            Controller?.rpcHandler?.RemoveAlapListener(update);
            RemoveDataValue(kUpdateConditionAction, null);
        }
        if (ContainsData(kNoAllowed, null))
            InternalCleanup();
        // A running action means the thread will come back for the next one, so the records stay
        // until GetActionInfo gives null. If the call above has already cleaned up, these keys are
        // gone and nothing runs twice.
        if (ContainsData(kActionRpcs, null) && ContainsData(kAction, null) && GetActionInfo() == null)
            InternalCleanup();
        base.Cleanup(context);
    }

    private void InternalCleanup()
    {
        // Must use the same title that UpdateListenedActions registered under.
        Controller?.turnListener?.CleanListenerFromActionContext(title);
        if (useIdleAnim && Controller is { } controller)
        {
            var local = controller.LocalPlayer?.id;
            // Reads the records, so it has to come before the keys are removed below. The local
            // player's clock is dropped only if that player acted here; a dropped clock starts
            // again at its next reading.
            if (Recorded.Any(r => string.Equals(r.data?.playerId, local, StringComparison.Ordinal)))
                controller.deviceLocalData.Remove(GetDataKey(kLastAction, GameController.kNoThread));
            controller.deviceLocalData.Remove(GetDataKey(kAnyLastAction, GameController.kNoThread));
        }
        if (GetDataValue<GameRPCHandler.RpcListener?>(kEventHandler, null) is { } listener)
        {
            Controller?.rpcHandler?.RemoveRpcListener(listener);
            RemoveDataValue(kEventHandler, null);
        }
        // Removing kNoAllowed and kAction is what lets Setup open a new wait when the thread
        // returns to this node.
        foreach (var key in new[] { kNoAllowed, kActionRpcs, kAction, kOldContextData, kActionCount, kSkip })
            RemoveDataValue(key, null);
        var start = ConnectedStartNode;
        // Read before kAllowedPlayers is removed below, since the flags must be reset for the same
        // players that UpdateAllowed set them for.
        var allowed = GetAllowedPlayers();
        foreach (var child in ChildActions)
        foreach (var player in allowed)
            child.ResetAllowed(new PlayerContextData(player, start));
        RemoveDataValue(kAllowedPlayers, null);
        // Lets this thread's next wait play the turn animation again.
        Controller?.deviceLocalData.Remove(GetDataKey(kTurnAnimationSetup, null));
    }

    /// <summary>Makes every thread waiting here move on without running any action.</summary>
    public void Skip()
    {
        if (Controller is not { } controller)
            return;
        foreach (var thread in controller.Threads)
        {
            // Threads without an open wait are left alone; a skip key set on them would cut short
            // their next one.
            if (!ContainsData(kAction, thread))
                continue;
            SetDataValue(kSkip, true, thread);
            // With no records GetActionInfo gives null, so actions already accepted do not run and
            // Cleanup clears the wait, the skip key included.
            SetDataValue(kActionRpcs, new List<ActionPlayerRpc>(), thread);
        }
    }

    // ---- history ----

    public Dictionary<string, int> GetHistory() =>
        GetOrGenerateDataValue(kPacHistory, () => new Dictionary<string, int>(StringComparer.Ordinal), GameController.kNoThread);

    /// <summary>
    /// Stores the counts once for all threads. The handler's history version goes up only when the
    /// current thread is a flow thread.
    /// </summary>
    public void SetHistory(Dictionary<string, int> history)
    {
        var controller = Controller;
        if (controller != null && controller.CurrentThread is { } thread && controller.turingMachine?.IsFlowThread(thread) == true)
            controller.rpcHandler?.IncrementHistoryVersion();
        SetDataValue(kPacHistory, history, GameController.kNoThread);
    }

    /// <summary>
    /// Counts how often the node was left in each way: a child's title, kNoAllowed or kSkip.
    /// Children with the same title share one count, and a new key starts at 1.
    /// </summary>
    public void AddHistory(string key)
    {
        var history = GetHistory();
        history[key] = history.GetValueOrDefault(key) + 1;
        SetHistory(history);
    }
}
