using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// The lockstep action queue of one match: every action arrives here in the room's order on every device,
/// is kept in the history, and is offered to the waiting nodes when the rules threads can go no further.
/// </summary>
/// <remarks>
/// The first listener (in table order) that accepts an action consumes it; an action nobody accepts is dropped
/// and stays in the history. At most one action is consumed per idle step.
/// </remarks>
public sealed partial class GameRPCHandler
{
    /// <summary>An action listener: true when it consumes the action.</summary>
    public delegate bool RpcListener(string actionId, GameRpcData? data);

    /// <summary>An as-late-as-possible callback: true when it let a thread go on.</summary>
    public delegate bool AlapListener();

    public const int maxRpcPerPackage = 200;

    private SlotTable<RpcListener, string?> callbackRpcDict = new();
    private readonly SlotTable<AlapListener, string?> callbackAlapDict = new();
    private List<ActionPlayerRpc?> actionQueue = new();
    private List<ActionPlayerRpc?> actionHistory = new();
    private bool _fastForward;
    private readonly Dictionary<string, (int Count, DateTime Last)> _onItsWay = new(StringComparer.Ordinal);

    // The actions this device sent that have not come back (id and identity text), kept past the limit: a slow room
    // still delivers them.
    private readonly List<(string ActionId, string Identity)> _unanswered = new();

    /// <summary>How long actions this device sent count as on their way when they do not come back (a dropped connection).</summary>
    public static readonly TimeSpan OnItsWayLimit = TimeSpan.FromSeconds(10);

    /// <summary>The queue knows every past action of the match.</summary>
    public bool isUpToDate;

    /// <summary>The match this queue serves.</summary>
    public GameController? controller;

    /// <summary>The room this queue sends through.</summary>
    public IMatchRoom? room;

    /// <summary>The as-late-as-possible callbacks have run since the last consumed action.</summary>
    public bool arrivedOnAlap;

    /// <summary>Counts changes of the match's state history.</summary>
    public int historyVersion;

    /// <summary>The version for which the host last decided about its digest.</summary>
    public int cachedHistoryVersion = -1;

    /// <summary>A device asked the host for a digest.</summary>
    public bool SomeOneAskedForSyncData;

    /// <summary>The host owes the room a reconnect snapshot.</summary>
    public bool needToSync;

    private readonly List<Action> _onIdling = new();

    /// <summary>One-shot subscribers, called when the match goes idle with nothing queued.</summary>
    public event Action OnIdling
    {
        add => _onIdling.Add(value);
        remove => _onIdling.Remove(value);
    }

    /// <summary>Binds the queue to its match.</summary>
    public void Setup(GameController controller) => this.controller = controller;

    /// <summary>Hands a player's or bot's action to the room; nothing is applied here.</summary>
    public void SendPlayerAction(string actionId, GameRpcData? data)
    {
        if (room == null)
        {
            Log.Warning("No room to send the action " + actionId);
            return;
        }
        // Counted first: a room that plays alone hands the action back before it returns.
        if (data?.playerId is { } player)
        {
            _onItsWay[player] = ((_onItsWay.TryGetValue(player, out var sent) ? sent.Count : 0) + 1, Now);
            _unanswered.Add((actionId, data.GetStringData()));
        }
        room.SendGameplayRPC(actionId, data);
    }

    /// <summary>
    /// As <see cref="SendPlayerAction"/>, for a bot's decision, unless this device already sent the same action and it
    /// has not come back: on a room slower than <see cref="OnItsWayLimit"/> the bot decides again on the match it
    /// still sees, and the same choice arriving twice would take the first back (and again on every later try).
    /// </summary>
    /// <returns>False when the action was not sent.</returns>
    public bool SendBotAction(string actionId, GameRpcData data)
    {
        if (_unanswered.Contains((actionId, data.GetStringData())))
            return false;
        SendPlayerAction(actionId, data);
        return true;
    }

    /// <summary>
    /// True while an action this device sent for <paramref name="playerId"/> has not come back from the room, for at
    /// most <see cref="OnItsWayLimit"/> after the last one was sent.
    /// </summary>
    public bool HasActionOnItsWay(string playerId)
    {
        if (!_onItsWay.TryGetValue(playerId, out var sent))
            return false;
        if (Now - sent.Last < OnItsWayLimit)
            return true;
        _onItsWay.Remove(playerId);
        return false;
    }

    /// <summary>True while an action of <paramref name="playerId"/> waits in the queue, not yet offered to the rules.</summary>
    public bool HasQueuedActionOf(string playerId) =>
        actionQueue.Exists(a => string.Equals(a?.data?.playerId, playerId, StringComparison.Ordinal));

    private DateTime Now => (controller?.clock ?? RulesClock.Default).Now;

    /// <summary>As <see cref="SendPlayerAction"/>, for a node's own action; nothing is sent during a replay.</summary>
    public void SendNodeRPC(string actionId, GameRpcData? data)
    {
        if (RunningInFastForward)
            return;
        SendPlayerAction(actionId, data);
    }

    /// <summary>Entry for every received gameplay message.</summary>
    public void RPCHandler(string actionId, GameRpcData? data) => QueueAction(actionId, data);

    /// <summary>Appends the action to the queue and the history; a live action also asks for a restore snapshot.</summary>
    public void QueueAction(string actionId, GameRpcData? data)
    {
        var record = new ActionPlayerRpc(actionId, data);
        actionQueue.Add(record);
        actionHistory.Add(record);
        if (data?.playerId != null)
            _unanswered.Remove((actionId, data.GetStringData()));
        if (data?.playerId is { } player && _onItsWay.TryGetValue(player, out var sent))
        {
            if (sent.Count > 1)
                _onItsWay[player] = (sent.Count - 1, sent.Last);
            else
                _onItsWay.Remove(player);
        }
        if (!RunningInFastForward && controller != null)
            room?.SaveSnapshot(controller);
    }

    /// <summary>Adds an action listener filed under the controller's current thread.</summary>
    public void AddRpcListener(RpcListener callback) => callbackRpcDict.Add(callback, controller?.CurrentThread);

    public void RemoveRpcListener(RpcListener callback) => callbackRpcDict.Remove(callback);

    /// <summary>Adds an as-late-as-possible callback filed under the controller's current thread.</summary>
    public void AddAlapListener(AlapListener callback) => callbackAlapDict.Add(callback, controller?.CurrentThread);

    public void RemoveAlapListener(AlapListener callback) => callbackAlapDict.Remove(callback);

    /// <summary>True while past actions are replayed; a replay ends by itself once the queue is empty and somebody asks.</summary>
    public bool RunningInFastForward
    {
        get
        {
            if (!isUpToDate)
                return true;
            if (_fastForward && actionQueue.Count > 0)
                return true;
            _fastForward = false;
            return false;
        }
    }

    /// <summary>Replays from the first of the given actions: they become the queue and the history.</summary>
    public void SetQueueAndHistory(List<ActionPlayerRpc?>? queue)
    {
        _fastForward = true;
        actionQueue = queue == null ? new List<ActionPlayerRpc?>() : new List<ActionPlayerRpc?>(queue);
        actionHistory = new List<ActionPlayerRpc?>(actionQueue);
        _onItsWay.Clear();
        _unanswered.Clear();
    }

    /// <summary>A new list of the history's records.</summary>
    public List<ActionPlayerRpc?> GetHistory() => new(actionHistory);

    /// <summary>Ends the replay flag (the end of the match does this when the replay reaches it).</summary>
    public void EndGame() => _fastForward = false;

    /// <summary>Empties the listeners, the queue and the history; as-late-as-possible callbacks stay.</summary>
    public void Cleanup()
    {
        callbackRpcDict = new SlotTable<RpcListener, string?>();
        actionQueue = new List<ActionPlayerRpc?>();
        actionHistory = new List<ActionPlayerRpc?>();
        _onItsWay.Clear();
        _unanswered.Clear();
    }

    public int QueueCount => actionQueue.Count;
    public int RpcCount => actionHistory.Count;
    public bool HasActionQueued => actionQueue.Count > 0;
    public int ListenerCount => callbackRpcDict.Count;
    public int AlapListenerCount => callbackAlapDict.Count;

    public float QueueProgress => isUpToDate ? 1f - QueueCount / (RpcCount + 0.01f) : 0f;
    public float NextQueueProgress => isUpToDate ? 1f - (QueueCount - 1) / (RpcCount + 0.01f) : 0f;

    public string? GetCurrentMatchId() => controller?.startGameSyncData?.matchId;

    /// <summary>Marks the state history as changed.</summary>
    public void IncrementHistoryVersion() => historyVersion++;
}
