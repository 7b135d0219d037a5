using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Net;

/// <summary>Creating, joining, re-joining and leaving rooms, and the reactions to a lost relay link.</summary>
/// <remarks>
/// Joins run one at a time. A failed join ends its wait at once, so the loading screen goes down with it. A
/// re-join that has already entered its room (alone, as its first device) does not enter alone a second time.
/// </remarks>
public sealed partial class AppNewConnection
{
    /// <summary>How long a join may take to enter its room.</summary>
    public TimeSpan EnterRoomTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a re-joining device waits for an answer before it enters alone.</summary>
    public TimeSpan RejoinWatchTimeout { get; set; } = TimeSpan.FromSeconds(10);

    private readonly SemaphoreSlim _joinGate = new(1, 1);
    private TaskCompletionSource<bool>? enterRoomTask;
    private TaskCompletionSource? forceNewRoomTask;
    private SynchronizationContext? _mainLoop;

    public bool isDisconnecting;
    public bool hasAskedReconnect;

    /// <summary>Raised after the device left its room.</summary>
    public EventTrigger ExitedRoom = new();

    /// <summary>Joins a new room under a fresh code; true when the join step succeeded.</summary>
    public async Task<bool> CreateRoom()
    {
        await _joinGate.WaitAsync();
        try
        {
            await Local.WaitLoading();
            return await SetRoomData(null);
        }
        finally
        {
            _joinGate.Release();
        }
    }

    /// <summary>Joins the room of that code; the result says whether the device entered and whether it hosts.</summary>
    public async Task<(bool joined, bool isHost)> JoinRoom(string? roomName, bool isReconnect = false)
    {
        if (string.IsNullOrWhiteSpace(roomName))
        {
            AppNotifications.ShowError("room_does_not_exist");
            return (false, false);
        }
        await _joinGate.WaitAsync();
        try
        {
            await Local.WaitLoading();
            if (!await SetRoomData(roomName))
                return (false, false);
            if (isReconnect)
                await TryForceNewRoomOnReconnect();
            var wait = enterRoomTask!;
            bool entered;
            try
            {
                entered = await wait.Task;
            }
            catch (Exception e)
            {
                Log.Error("Entering room " + roomName + " failed: " + e.Message);
                _ = AppAnalytics.LogException(e);
                entered = false;
            }
            if (entered && wait.Task.IsCompletedSuccessfully)
                return (true, IsHost);
            AskRetryConnect();
            await LeaveRoom(false);
            return (false, IsHost);
        }
        catch (Exception e)
        {
            await AppAnalytics.LogException(e);
            return (false, false);
        }
        finally
        {
            _joinGate.Release();
        }
    }

    /// <summary>Re-joins a room the device lost; as its host, restores the stored match when it belongs to the room.</summary>
    public async Task<bool> ReconnectRoom(string? roomName)
    {
        var result = false;
        Room.isReconnecting = true;
        try
        {
            (result, _) = await JoinRoom(roomName, true);
            if (result && IsHost && PlayerPrefsService.LoadSnapshot() is { } snapshot && snapshot.CanReconnect(roomName))
            {
                isAlone = snapshot.IsSolo();
                await Room.StartReconnectToGame(snapshot);
            }
        }
        finally
        {
            Room.isReconnecting = false;
        }
        return result;
    }

    /// <summary>Leaves the room; true when there was one. A forced leave keeps the stored room cache and snapshot.</summary>
    public Task<bool> LeaveRoom(bool forceLeave)
    {
        if (string.IsNullOrEmpty(_roomCode))
            return Task.FromResult(false);
        isDisconnecting = true;
        tavnet?.DisconnectRoom();
        if (!forceLeave)
        {
            _roomCode = null;
            PlayerPrefsService.CleanRoomCache();
            PlayerPrefsService.DeleteSnapshot();
        }
        CleanRoomData(forceLeave);
        OnRoomExit();
        return Task.FromResult(true);
    }

    /// <summary>Whether the room of the code still has devices, as the relay answers; false when the relay cannot tell.</summary>
    public async Task<bool> DoesRoomExist(string roomName) => await QueryRoomExists(roomName) == true;

    /// <summary>Whether the room of the code has devices, as the relay answers; none when there is no relay link or it cannot tell.</summary>
    public async Task<bool?> QueryRoomExists(string roomName)
    {
        if (string.IsNullOrEmpty(roomName) || tavnet is not { } link)
            return null;
        try
        {
            return await link.QueryRoom(roomName);
        }
        catch (Exception e) when (e is TimeoutException or System.Net.Sockets.SocketException or IOException or InvalidDataException)
        {
            Log.Warning("The relay could not tell whether room " + roomName + " exists: " + e.Message);
            return null;
        }
    }

    /// <summary>The application pauses: the relay is told so; a closing application stops refreshing the room cache.</summary>
    public void LeaveApplication(bool closingApp)
    {
        if (closingApp)
        {
            leavingApp = true;
            Room.UnlistOnClose();
        }
        if (!string.IsNullOrEmpty(_roomCode))
            tavnet?.PauseConnection();
    }

    /// <summary>The application resumes: the relay is asked to take the device back into its room.</summary>
    public void ResumeApplication()
    {
        if (!string.IsNullOrEmpty(_roomCode))
            tavnet?.ResumeConnection(_roomCode);
    }

    /// <summary>Offers to reconnect to the room, once per room and never in alone mode.</summary>
    public void AskReconnect()
    {
        if (isAlone || hasAskedReconnect)
            return;
        hasAskedReconnect = true;
        var code = !string.IsNullOrEmpty(roomCache?.roomCode) ? roomCache.roomCode : _roomCode;
        LocalizedString text = roomCache is { isPlaying: true, gameId: not null }
            ? new LocalizedString("reconnect_confirmation_playing", roomCache.gameId)
            : new LocalizedString("reconnect_confirmation", code);
        ShowReconnectNotice(text, code);
    }

    /// <summary>Offers to try the current room again after a failed join.</summary>
    public void AskRetryConnect()
    {
        var code = _roomCode;
        ShowReconnectNotice(new LocalizedString("error_joining", code), code);
    }

    /// <summary>The relay link was lost for good: leave the room, forced, offering a return when the cache allows.</summary>
    /// <remarks>
    /// A link lost while in the room (the relay went away or restarted and the silent reconnects did not get it
    /// back) offers the return at once, as a failed write does: accepting re-joins the room on the relay.
    /// </remarks>
    public void OnDisconnectedToServer()
    {
        if (isConnecting)
            return;
        if (!isDisconnecting && !string.IsNullOrEmpty(_roomCode))
            AskReconnect();
        else if (isDisconnecting && roomCache != null && roomCache.ShouldOfferReconnect(AppTime.DeviceNow))
            AskReconnect();
        _ = LeaveRoom(true);
    }

    /// <summary>A write to the relay failed (raised on the sending thread): offer to reconnect, on the main loop.</summary>
    public void OnFailure()
    {
        if (_mainLoop != null)
            _mainLoop.Post(_ => AskReconnect(), null);
        else
            AskReconnect();
    }

    /// <summary>The relay link reconnected silently and re-joined the room: take the new relay ids and announce again.</summary>
    /// <remarks>
    /// The relay named its new host to the others while this device was away, so a host that moved meanwhile is
    /// taken here as if the relay had said so.
    /// </remarks>
    public void OnRelayReconnected(ushort clientId, ushort newHostId)
    {
        if (string.IsNullOrEmpty(_roomCode) || Local.LocalPlayer == null)
            return;
        var previousHost = hostId;
        hostId = newHostId;
        Local.LocalPlayer.tavnetId = clientId;
        if (GetPlayer(Local.LocalPlayer.id) is { } own)
            own.tavnetId = clientId;
        _joinedRelay = true;
        SendConnectionRPC(ConnectionRpc.PlayerEntered, Local.LocalPlayer.GetHashtable(), clientId);
        if (newHostId != previousHost)
            OnNewHost(newHostId);
    }

    /// <summary>The join step shared by creating, joining and re-joining.</summary>
    internal async Task<bool> SetRoomData(string? roomName)
    {
        isConnecting = true;
        _mainLoop ??= MainLoop.Current?.SynchronizationContext ?? SynchronizationContext.Current;
        try
        {
            if (string.IsNullOrWhiteSpace(roomName))
                roomName = RandomUtil.AlphaNumericReadable(4);
            var oldRoom = _roomCode;
            await Room.WaitLoading();
            var wait = enterRoomTask is { Task.IsCompleted: false } ? enterRoomTask : new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            enterRoomTask = wait;
            _ = CancelAfter(wait, EnterRoomTimeout);
            _ = AppLoader.Load(wait.Task, "JoinRoom");
            if (!string.IsNullOrWhiteSpace(oldRoom))
                await LeaveRoom(false);
            isDisconnecting = false;
            CleanRoomData(false);
            var (ownId, roomHostId) = await EnsureLink().ConnectRoom(roomName);
            hostId = roomHostId;
            RoomCode = roomName;
            isAlone = false;
            var local = Local.LocalPlayer ?? throw new InvalidOperationException("There is no local player to join with.");
            local.tavnetId = ownId;
            _joinedRelay = true;
            SendConnectionRPC(ConnectionRpc.PlayerEntered, local.GetHashtable(), ownId);
            if (ownId == roomHostId)
                OnRoomCreated();
            return true;
        }
        catch (Exception e)
        {
            await AppAnalytics.LogException(e);
            isConnecting = false;
            enterRoomTask?.TrySetResult(false);
            return false;
        }
    }

    /// <summary>The re-join watch: when nobody lets the device in within 10 seconds, it enters alone.</summary>
    internal async Task TryForceNewRoomOnReconnect()
    {
        if (roomEnteredTriggered)
            return;
        var watch = forceNewRoomTask is { Task.IsCompleted: false } ? forceNewRoomTask : new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        forceNewRoomTask = watch;
        await Task.WhenAny(watch.Task, Task.Delay(RejoinWatchTimeout));
        if (!watch.Task.IsCompleted && !roomEnteredTriggered)
            OnRoomCreated();
    }

    /// <summary>Forgets the room: code, players, order, host, queued messages and, unless forced, the offer flag.</summary>
    internal void CleanRoomData(bool forceLeave)
    {
        _roomCode = null;
        playersCache = [];
        unorderedPlayers = [];
        _playerDatas = [];
        _departedPeers.Clear();
        playerOrder = [];
        hostId = 0;
        _joinedRelay = false;
        roomEnteredTriggered = false;
        rpcReceiveQueue.Clear();
        _unechoedUpdates.Clear();
        // A forced leave keeps the offer made for the lost room: a second report of the same lost link must
        // not offer the return twice. The flag clears when a room is left on purpose or entered again.
        if (!forceLeave)
        {
            hasAskedReconnect = false;
            roomCache = new RoomCache();
        }
    }

    private void OnRoomExit()
    {
        connectionState = ConnectionState.ConnectedToServer;
        ExitedRoom.Trigger();
    }

    private static async Task CancelAfter(TaskCompletionSource<bool> wait, TimeSpan delay)
    {
        await Task.WhenAny(wait.Task, Task.Delay(delay));
        wait.TrySetCanceled();
    }

    private void ShowReconnectNotice(LocalizedString text, string? code)
    {
        AppNotifications.ShowActionNotification(text, "btn_accept", () =>
        {
            _ = ReconnectRoom(code).ContinueWith(
                t => Log.Exception(t.Exception!.GetBaseException(), "Reconnecting failed"),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }, "cta_deny", null, true);
    }
}
