using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Account;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// Catch-up of a device that fell behind, the desync log and rebuild of a device that diverged, and the
/// gathering of reconnect packs.
/// </summary>
/// <remarks>
/// Answers are taken only from the room's host and only while this device has the matching request pending.
/// Every request is bounded by <see cref="syncTimeoutSeconds"/> of real time: a history request is retried,
/// then the match is rebuilt from the room; a synchronisation that fails never leaves the match stopped.
/// </remarks>
public sealed partial class GameRPCHandler
{
    /// <summary>Actions per reconnect pack.</summary>
    public const int maxRpcPerReconnectPackage = 500;

    public TaskCompletionSource<bool>? syncingTask;
    public TaskCompletionSource<bool>? updateRPCHistoryTaskCompletion;
    public TaskCompletionSource<string>? getGameStateHistoryTaskCompletion;
    public Task? savingDesyncLogTask;

    /// <summary>The last catch-up came through the history transfer (a desync right after it is rebuilt without a log).</summary>
    public bool isReconnect;

    public bool receiveRPCHistoryStarted;
    public List<ActionPlayerRpc?> historySyncRpcQueue = new();
    public List<ActionPlayerRpc?>? savedActionHistoryWhileWaitingToSync;
    public bool sendingGameRPCHistorySync;
    public bool needsToStartNewGameRPCHistorySync;
    public bool receiveReconnectStarted;
    public List<ActionPlayerRpc?> reconnectRpcQueue = new();

    /// <summary>Real-time seconds a request waits for the host's answer.</summary>
    public double syncTimeoutSeconds = 15;

    /// <summary>How many times a history request is sent before the match is rebuilt.</summary>
    public int historyRequestAttempts = 2;

    private Action<Exception>? _failPendingAnswer;
    private double _answerDeadline;
    private int _historyLiveStart;
    private int _reconnectLiveFrom;
    private int _reconnectLiveStart;

    private RulesClock Clock => controller?.clock ?? RulesClock.Default;

    /// <summary>Raised when this device starts to catch up with the host, with the catch-up and its reason (the
    /// room shows its loading screen over it). The catch-up never fails: it logs and plays on.</summary>
    public event Action<Task, string>? CatchingUp;

    /// <summary>The client's comparison with the host's digest, at every idle step that finds the queue empty.</summary>
    public async Task SyncStateIfNeeded()
    {
        if (controller is not { GameRunning: true } || HasActionQueued || room == null || room.IsHost
            || syncingTask != null || updateRPCHistoryTaskCompletion != null || getGameStateHistoryTaskCompletion != null
            || hostStateSyncData == null || hostStateSyncData.rpcCount == 0)
            return;
        var local = GetLocalSyncData();
        if (string.Equals(local.GetSyncHashValue(), hostStateSyncHash, StringComparison.Ordinal))
        {
            isReconnect = false;
            return;
        }
        if (hostStateSyncData.rpcCount >= local.rpcCount)
        {
            var catchUp = SyncState(local);
            CatchingUp?.Invoke(catchUp, "GameSync " + controller.gameGraphs?.id);
            await catchUp;
        }
    }

    /// <summary>Brings this device to the host's state: replays the missing history, or logs the desync and rebuilds.</summary>
    public async Task SyncState(GameStateSyncRpc localStateSyncData)
    {
        ArgumentNullException.ThrowIfNull(localStateSyncData);
        var host = hostStateSyncData ?? throw new InvalidOperationException("No host digest to synchronise with");
        var sync = new TaskCompletionSource<bool>();
        syncingTask = sync;
        var match = controller;
        if (match != null)
            match.GameRunning = false;
        try
        {
            if (localStateSyncData.rpcCount < host.rpcCount)
            {
                if (await UpdateRPCHistoryWithRetries())
                {
                    if (match != null)
                        await match.WhileInFastForwardMode();
                }
                else
                {
                    Log.Warning("The host never sent the match history; rebuilding the match");
                    await HandleDesync();
                }
            }
            else
            {
                await SendDesyncLog(host, localStateSyncData);
                await HandleDesync();
            }
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Match synchronisation failed: " + exception.Message);
            ClearPendingRequests();
            // A failed synchronisation goes on playing; the next digest starts a new comparison.
            if (match != null && ReferenceEquals(match.rpcHandler, this))
                match.GameRunning = true;
        }
        finally
        {
            sync.TrySetResult(true);
            if (ReferenceEquals(syncingTask, sync))
                syncingTask = null;
        }
    }

    /// <summary>Asks the host for its whole action history and waits for the last pack (bounded in time).</summary>
    /// <exception cref="TimeoutException">The host did not answer in time.</exception>
    public async Task<bool> UpdateRPCHistory()
    {
        var pending = new TaskCompletionSource<bool>();
        updateRPCHistoryTaskCompletion = pending;
        room?.SendSyncRPC(SyncRPCType.AskFor_GameRPCHistorySync);
        return await AwaitAnswer(pending);
    }

    private async Task<bool> UpdateRPCHistoryWithRetries()
    {
        for (var attempt = 1; attempt <= Math.Max(1, historyRequestAttempts); attempt++)
        {
            try
            {
                return await UpdateRPCHistory();
            }
            catch (TimeoutException)
            {
                Log.Warning("The host did not answer the history request in time (attempt " + attempt + ")");
                updateRPCHistoryTaskCompletion = null;
                receiveRPCHistoryStarted = false;
            }
        }
        return false;
    }

    /// <summary>The host's history sender, started on every device by event 2; only the host sends.</summary>
    public async Task SendGameRPCHistorySync()
    {
        if (room is not { IsHost: true } sender)
            return;
        needsToStartNewGameRPCHistorySync = true;
        if (sendingGameRPCHistorySync)
            return;
        do
        {
            sendingGameRPCHistorySync = true;
            needsToStartNewGameRPCHistorySync = false;
            var history = actionHistory;
            var pack = 0;
            var first = true;
            bool more;
            do
            {
                var start = pack * maxRpcPerPackage;
                var count = Math.Clamp(history.Count - start, 0, maxRpcPerPackage);
                var items = history.GetRange(Math.Min(start, history.Count), count).Select(EncodeAction).ToArray();
                more = start + maxRpcPerPackage < history.Count;
                pack++;
                sendingGameRPCHistorySync = more;
                var state = first
                    ? more ? HistorySyncState.start : HistorySyncState.onePack
                    : more ? HistorySyncState.running : HistorySyncState.finished;
                sender.SendSyncRPC(SyncRPCType.GameRPCHistorySync, state, items);
                first = false;
                if (more)
                    await (controller?.time ?? ImmediateMatchTime.Instance).WaitScaled(0.1);
            }
            while (more);
        }
        while (needsToStartNewGameRPCHistorySync);
    }

    /// <summary>A history pack (event 6): gathered only while a history request of this device is pending.</summary>
    public void ReceiveRPCHistorySync(HistorySyncState historySyncState, byte[][]? rpcBypePack, bool fromHost)
    {
        if (!fromHost)
        {
            Log.Warning("Refused a history pack that did not come from the room's host");
            return;
        }
        if (updateRPCHistoryTaskCompletion == null)
            return;
        if (historySyncState is HistorySyncState.start or HistorySyncState.onePack)
        {
            receiveRPCHistoryStarted = true;
            historySyncRpcQueue = new List<ActionPlayerRpc?>();
            savedActionHistoryWhileWaitingToSync = new List<ActionPlayerRpc?>(actionHistory);
            _historyLiveStart = Math.Max(actionHistory.Count, rpcBypePack?.Length ?? 0);
        }
        if (!receiveRPCHistoryStarted)
            return;
        if (rpcBypePack == null)
        {
            CompleteRPCHistoryTask();
            return;
        }
        if (rpcBypePack.Length > maxRpcPerPackage)
            throw new InvalidDataException("A history pack holds " + rpcBypePack.Length + " actions, more than " + maxRpcPerPackage);
        historySyncRpcQueue.AddRange(rpcBypePack.Select(DecodeAction));
        if (historySyncState is HistorySyncState.start or HistorySyncState.running)
            return;
        isReconnect = true;
        receiveRPCHistoryStarted = false;
        MergeHistoryTransfer();
        _fastForward = true;
        if (controller != null)
            controller.GameRunning = true;
        CompleteRPCHistoryTask();
    }

    /// <summary>Completes the pending history request.</summary>
    public void CompleteRPCHistoryTask()
    {
        var pending = updateRPCHistoryTaskCompletion;
        updateRPCHistoryTaskCompletion = null;
        pending?.TrySetResult(true);
    }

    /// <summary>The host's answer to event 3: its state-history text.</summary>
    public void SendGameStateHistory()
    {
        if (room is { IsHost: true } sender)
            sender.SendSyncRPC(SyncRPCType.GameStateHistory, GetGameStateHistoryText());
    }

    /// <summary>The host's state-history text (event 7), taken only while this device asked for it.</summary>
    public void ReceiveGameStateHistory(object?[]? fields, bool fromHost)
    {
        if (!fromHost)
        {
            Log.Warning("Refused a state history that did not come from the room's host");
            return;
        }
        var pending = getGameStateHistoryTaskCompletion;
        if (pending == null)
            return;
        getGameStateHistoryTaskCompletion = null;
        pending.TrySetResult(fields is { Length: > 0 } && fields[0] is string text ? text : string.Empty);
    }

    /// <summary>Starts the desync log with the stored host digest and the current local one.</summary>
    public void SendDesyncLog()
    {
        if (hostStateSyncData is { } host)
            SendDesyncLog(host, GetLocalSyncData()).LogAndForget();
    }

    /// <summary>Asks the host for its state history and saves a desync log; nothing right after a history catch-up.</summary>
    public async Task SendDesyncLog(GameStateSyncRpc hostData, GameStateSyncRpc localData)
    {
        if (isReconnect)
            return;
        var pending = new TaskCompletionSource<string>();
        getGameStateHistoryTaskCompletion = pending;
        string expected;
        try
        {
            room?.SendSyncRPC(SyncRPCType.AskFor_GameStateHistory);
            expected = await AwaitAnswer(pending);
        }
        catch (TimeoutException)
        {
            Log.Warning("The host did not send its state history in time; the desync log goes without it");
            expected = string.Empty;
        }
        finally
        {
            getGameStateHistoryTaskCompletion = null;
        }
        var gameId = controller?.gameGraphs?.id;
        var log = new DesyncLog
        {
            date = Clock.Now,
            gameId = gameId,
            currentRpc = localData.rpcCount,
            expectedRpc = hostData.rpcCount,
            currentState = string.Join(" - ", localData.nodeIds),
            expectedState = string.Join(" - ", hostData.nodeIds),
            currentHistory = GetGameStateHistoryText(),
            expectedHistory = expected,
            currentHash = localData.stateHistoryHash,
            expectedHash = hostData.stateHistoryHash,
        };
        savingDesyncLogTask = GameEndingRoutine.Services.Desynced(gameId, log);
        await savingDesyncLogTask;
    }

    /// <summary>Closes the match and rebuilds it from the room's data.</summary>
    public async Task HandleDesync()
    {
        if (room != null && controller != null)
            await room.RebuildMatch(controller);
    }

    /// <summary>The match snapshot at a match start and every reconnect pack after it.</summary>
    public void HandleSyncData(GameRoomSync syncData)
    {
        ArgumentNullException.ThrowIfNull(syncData);
        if (isUpToDate)
            return;
        if (!receiveReconnectStarted)
        {
            if (syncData.gameRPCsPackCount == -1)
            {
                isUpToDate = true;
                return;
            }
            if (syncData.gameRPCsPackCount != 0)
                return;
            if (AppLocal.Instance.LocalPlayer is { } local)
            {
                local.isOutOfGame = true;
                local.BroadcastUpdate();
            }
            reconnectRpcQueue = new List<ActionPlayerRpc?>();
            receiveReconnectStarted = true;
            _reconnectLiveFrom = actionHistory.Count;
            _reconnectLiveStart = Math.Max(actionHistory.Count, syncData.gameRPCs?.Count ?? 0);
        }
        if (syncData.gameRPCs == null)
        {
            isUpToDate = true;
            return;
        }
        reconnectRpcQueue.AddRange(syncData.gameRPCs);
        isUpToDate = !syncData.needToSync;
        if (!isUpToDate)
            return;
        receiveReconnectStarted = false;
        var live = actionHistory.Skip(_reconnectLiveFrom).ToList();
        var merged = new List<ActionPlayerRpc?>(reconnectRpcQueue);
        merged.AddRange(live.Skip(HeldByHost(reconnectRpcQueue.Count, _reconnectLiveStart, live.Count)));
        SetQueueAndHistory(merged);
    }

    /// <summary>Fails a request whose answer is overdue; the frame loop calls it every frame.</summary>
    public void CheckSyncTimeouts()
    {
        if (_failPendingAnswer != null && Clock.RealtimeSinceStartup > _answerDeadline)
        {
            var fail = _failPendingAnswer;
            _failPendingAnswer = null;
            fail(new TimeoutException("The host did not answer within " + syncTimeoutSeconds + " s"));
        }
    }

    private async Task<T> AwaitAnswer<T>(TaskCompletionSource<T> pending)
    {
        if (pending.Task.IsCompleted)
            return await pending.Task;
        _answerDeadline = Clock.RealtimeSinceStartup + syncTimeoutSeconds;
        _failPendingAnswer = e => pending.TrySetException(e);
        try
        {
            return await pending.Task;
        }
        finally
        {
            _failPendingAnswer = null;
        }
    }

    private void ClearPendingRequests()
    {
        updateRPCHistoryTaskCompletion = null;
        getGameStateHistoryTaskCompletion = null;
        receiveRPCHistoryStarted = false;
        _failPendingAnswer = null;
    }

    /// <summary>
    /// The host's history followed by the live actions of this device that it did not hold yet; the queue is the
    /// part of it this device has not applied, so the replay goes on from the current state.
    /// </summary>
    private void MergeHistoryTransfer()
    {
        var host = historySyncRpcQueue;
        var saved = savedActionHistoryWhileWaitingToSync ?? new List<ActionPlayerRpc?>();
        var applied = actionHistory.Count - actionQueue.Count;
        var live = actionHistory.Skip(saved.Count).ToList();
        var merged = new List<ActionPlayerRpc?>(host);
        merged.AddRange(live.Skip(HeldByHost(host.Count, _historyLiveStart, live.Count)));
        actionHistory = merged;
        actionQueue = merged.Skip(applied).ToList();
        savedActionHistoryWhileWaitingToSync = null;
        historySyncRpcQueue = new List<ActionPlayerRpc?>();
    }

    /// <summary>
    /// How many of this device's live actions the host's packs already hold, found by position alone: the packs are
    /// the host's first <paramref name="gathered"/> actions, and the live actions follow one another in the host's
    /// history from <paramref name="liveStart"/> on.
    /// </summary>
    /// <remarks>
    /// The relay hands every message to every device in one order, so when the first pack arrived the host held at
    /// least what this device held and what that pack carried; the live actions came after it. Payloads are never
    /// compared: two equal actions in a row are two actions.
    /// </remarks>
    private static int HeldByHost(int gathered, int liveStart, int liveCount) => Math.Clamp(gathered - liveStart, 0, liveCount);

    private static byte[] EncodeAction(ActionPlayerRpc? action) =>
        SerializerExtension.Serialize(action ?? new ActionPlayerRpc(), typeof(ActionPlayerRpc)) ?? [];

    private static ActionPlayerRpc? DecodeAction(byte[] bytes) =>
        SerializerExtension.Deserialize(bytes, typeof(ActionPlayerRpc)) as ActionPlayerRpc
            ?? throw new InvalidDataException("A history pack holds a value that is not an action");
}
