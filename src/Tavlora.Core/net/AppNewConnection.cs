using System.Collections.Concurrent;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net.Tavnet;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Net;

/// <summary>
/// The room connection: the one relay link, the message envelope, alone mode and the per-frame drain of
/// received room messages; the room's players and host, joins and the room cache live in its partial files.
/// </summary>
/// <remarks>
/// Runs on the main loop only. Received messages wait in a thread-safe queue and are dispatched by
/// <see cref="Update"/>, at most <see cref="MaxMessagesPerFrame"/> a frame; one malformed message is logged and
/// skipped without ending the drain.
/// </remarks>
public sealed partial class AppNewConnection : AppBaseSceneSystem
{
    public const int kMinorLoss = 400;
    public const int kMediumLoss = 800;
    public const int kGreatLoss = 1200;
    public const float kTimeBetweenTests = 3.0f;

    /// <summary>Received messages dispatched in one frame at most.</summary>
    public const int MaxMessagesPerFrame = 1000;

    /// <summary>Own messages awaiting their echo that the table keeps at most; the oldest go first.</summary>
    public const int MaxPendingEchoes = 512;

    private static readonly TimeSpan EchoLifetime = TimeSpan.FromSeconds(60);
    private readonly Func<Manager> _makeLink;
    private readonly ConcurrentQueue<object?[]?> rpcReceiveQueue = new();
    // Sends add to it and echoes take from it on whatever thread they come: a link made outside every loop gives its
    // messages on a thread of its own, and a task's continuation may send from the thread pool.
    private readonly OrderedDictionary<uint, DateTime> sentMsgHashes = new();
    private readonly Lock sentMsgHashesLock = new();
    private Manager? tavnet;
    private string? _roomCode;
    private bool _subscribed;

    static AppNewConnection() => RoomTypes.EnsureRegistered();

    public ConnectionState connectionState = ConnectionState.Disconnected;
    public bool isAlone = true;
    public int ping;
    public int avgPing;
    public int avgPingCount;
    public int minPing;
    public int maxPing;
    public DateTime lastAnaliPing = DateTime.MinValue;
    public float timeSinceLastTest;
    public bool enabledLogRpc;

    /// <summary>Raised at each quality test with the quality of the last echo delay.</summary>
    public EventTrigger<ConnectionQuality> OnWifiQuality = new();

    /// <summary>
    /// The device's room connection, on the device's local user and room; its relay link hands every event to
    /// the device's main loop (the calling code's).
    /// </summary>
    public AppNewConnection()
        : this(AppLocal.Instance, AppRoom.Instance, MakeDeviceLink())
    {
    }

    /// <summary>
    /// How the device's relay link is made: to the device's relay, with its events on the device's main loop
    /// (outside every loop, on the calling context, else the link's own serial context).
    /// </summary>
    private static Func<Manager> MakeDeviceLink()
    {
        var context = MainLoop.Current?.SynchronizationContext ?? SynchronizationContext.Current;
        return () => new Manager(RelayHost, RelayPort, context);
    }

    /// <summary>The relay's host name or address (the relayHost setting).</summary>
    public static string RelayHost
    {
        get => RelayAddressOf.RelayHost;
        set => RelayAddressOf.RelayHost = value;
    }

    /// <summary>The relay's TCP port.</summary>
    public static int RelayPort
    {
        get => RelayAddressOf.RelayPort;
        set => RelayAddressOf.RelayPort = value;
    }

    /// <summary>A room connection of one device: its local user, its room model and how it makes its relay link.</summary>
    public AppNewConnection(AppLocal local, AppRoom room, Func<Manager> makeLink)
    {
        Local = local ?? throw new ArgumentNullException(nameof(local));
        Room = room ?? throw new ArgumentNullException(nameof(room));
        _makeLink = makeLink ?? throw new ArgumentNullException(nameof(makeLink));
        tavnet = makeLink();
        room.Connection ??= this;
    }

    /// <summary>This device's local-user system.</summary>
    public AppLocal Local { get; }

    /// <summary>This device's room model.</summary>
    public AppRoom Room { get; }

    /// <summary>The relay link.</summary>
    public Manager? Tavnet => tavnet;

    /// <summary>The code of the room the device is in; setting it also records it in the room cache.</summary>
    public string? RoomCode
    {
        get => _roomCode;
        set => SetRoomCode(value);
    }

    /// <summary>True once loaded: the state is not <see cref="ConnectionState.Disconnected"/>.</summary>
    public bool IsConnected => connectionState != ConnectionState.Disconnected;

    /// <summary>Messages waiting for the drain.</summary>
    public int QueuedMessages => rpcReceiveQueue.Count;

    /// <summary>Own messages whose echo has not come back.</summary>
    public int PendingEchoes
    {
        get
        {
            lock (sentMsgHashesLock)
                return sentMsgHashes.Count;
        }
    }

    /// <summary>The last echo delay, in milliseconds.</summary>
    public float GetPing() => ping;

    /// <summary>The quality of the last echo delay.</summary>
    public ConnectionQuality GetCurrentConnectionQuality() => QualityOf(ping);

    /// <summary>The quality of an echo delay in milliseconds.</summary>
    public static ConnectionQuality QualityOf(int delay) => delay switch
    {
        < kMinorLoss => ConnectionQuality.Stable,
        < kMediumLoss => ConnectionQuality.Unstable,
        < kGreatLoss => ConnectionQuality.Bad,
        _ => ConnectionQuality.ReallyBad,
    };

    /// <summary>Sends a lobby message: wrapped by the host, as a request otherwise.</summary>
    /// <remarks>
    /// A device playing alone without a room on the relay (the first run's match) is its own host: a request it sent
    /// to itself would have no host to act on it, and a stop from its menu would do nothing.
    /// </remarks>
    public void SendLobbyRPC(LobbyEventType type, params object?[] fields)
    {
        if (IsHost || (isAlone && !_joinedRelay && string.IsNullOrEmpty(_roomCode)))
            _sendRPCAsHost(type, fields);
        else
            _sendLobbyRPC(type, fields);
    }

    internal void _sendLobbyRPC(LobbyEventType type, object?[] fields) => SendRPC([RPCType.LobbyRPC, type, .. fields, OwnNetId]);

    internal void _sendRPCAsHost(LobbyEventType type, object?[] fields)
    {
        var prepared = Room.PrepRPCAsHost(type, fields);
        SendRPC([RPCType.LobbyRPC, LobbyEventType.HostRPCWrapper, type, .. prepared, OwnNetId]);
    }

    /// <summary>Sends a sync message.</summary>
    public void SendSyncRPC(SyncRPCType type, params object?[] fields) => SendRPC([RPCType.GameSyncRPC, type, .. fields]);

    /// <summary>Sends a player action: its id, its payload encoded alone, and this device's relay id.</summary>
    public void SendGameplayRPC(string actionId, GameRpcData? data) =>
        SendRPC([RPCType.GameplayRPC, actionId, data == null ? null : SerializerExtension.Serialize(data, null), OwnNetId]);

    /// <summary>Sends a connection message; an array of key forms is flattened into the envelope.</summary>
    public void SendConnectionRPC(ConnectionRpc type, params object?[] fields)
    {
        if (fields is [NewHashtable[] tables])
            fields = [.. tables];
        SendRPC([RPCType.ConnectionRPC, type, .. fields]);
    }

    /// <summary>The common send step: alone mode loops back, otherwise the envelope goes to the relay.</summary>
    internal void SendRPC(object?[] values)
    {
        if (isAlone)
        {
            HandleRpc(Encode(values));
            return;
        }
        if (string.IsNullOrEmpty(_roomCode))
        {
            Log.Warning("Sending RPC while not connected");
            return;
        }
        LogRpc(_roomCode, values, false);
        var bytes = Encode(values);
        RememberSent(DataUtils.ComputeHash32(bytes, 0), AppTime.Now);
        EnsureLink().SendRpc(bytes);
    }

    /// <summary>Takes one received message body: measures the echo delay of own messages and queues the value array.</summary>
    public void HandleRpc(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        bool echoed;
        var sentAt = default(DateTime);
        lock (sentMsgHashesLock)
            echoed = sentMsgHashes.Count > 0 && sentMsgHashes.Remove(DataUtils.ComputeHash32(bytes, 0), out sentAt);
        if (echoed)
        {
            ping = (int)(AppTime.Now - sentAt).TotalMilliseconds;
            CalculatePingAvg(ping);
        }
        object?[]? values = null;
        try
        {
            values = SerializerExtension.Deserialize(bytes, null) as object?[];
        }
        catch (Exception e)
        {
            Log.Warning("A room message could not be decoded: " + e.Message);
        }
        if (values != null)
            LogRpc(_roomCode, values, true);
        rpcReceiveQueue.Enqueue(values);
    }

    /// <summary>Adds an echo delay sample to the running statistics.</summary>
    public void CalculatePingAvg(int sample)
    {
        if (avgPing == 0)
        {
            avgPing = minPing = maxPing = sample;
            avgPingCount = 1;
            return;
        }
        avgPing = (avgPing * avgPingCount + sample) / (avgPingCount + 1);
        avgPingCount++;
        minPing = Math.Min(minPing, sample);
        maxPing = Math.Max(maxPing, sample);
    }

    /// <summary>The per-frame step: quality tests and their reports, then the drain of received messages.</summary>
    public override void Update(float deltaTime)
    {
        if (!isLoaded)
            return;
        timeSinceLastTest += deltaTime;
        if (!isAlone && timeSinceLastTest > kTimeBetweenTests)
        {
            OnWifiQuality.Trigger(QualityOf(ping));
            timeSinceLastTest = 0;
            var now = AppTime.DeviceNow;
            if (avgPing > 0 && now - lastAnaliPing > TimeSpan.FromSeconds(60))
            {
                AppAnalytics.PingMultiplayer(avgPing, minPing, maxPing, unorderedPlayers?.Count ?? 0);
                avgPing = avgPingCount = minPing = maxPing = 0;
                lastAnaliPing = now;
            }
        }
        DrainReceived();
    }

    /// <summary>Dispatches up to <see cref="MaxMessagesPerFrame"/> queued messages, oldest first.</summary>
    internal void DrainReceived()
    {
        for (var i = 0; i < MaxMessagesPerFrame && rpcReceiveQueue.TryDequeue(out var values); i++)
        {
            try
            {
                RPCEvent(values);
            }
            catch (Exception e)
            {
                Log.Error("A room message was refused: " + e.Message);
            }
        }
    }

    /// <summary>Dispatches one received message to the room model or to the player handling.</summary>
    internal void RPCEvent(object?[]? values)
    {
        if (values == null || values.Length < 2)
        {
            Log.Warning("Some empty rpc has arrived");
            return;
        }
        var kind = values[0] is RPCType rpcType ? rpcType : throw new InvalidCastException("The message kind is not an RPCType.");
        switch (kind)
        {
            case RPCType.LobbyRPC:
                Room.ReceivedLobbyRPC(values[1] is LobbyEventType lobby ? lobby : throw new InvalidCastException("The lobby event is not a LobbyEventType."), values[2..]);
                break;
            case RPCType.GameSyncRPC:
                Room.ReceivedSyncRPC(values[1] is SyncRPCType sync ? sync : throw new InvalidCastException("The sync event is not a SyncRPCType."), values[2..]);
                break;
            case RPCType.GameplayRPC:
                var actionId = values[1] as string;
                var payloadBytes = values.Length > 2
                    ? values[2] is byte[] or null ? (byte[]?)values[2] : throw new InvalidCastException("The action payload is not bytes.")
                    : null;
                var payload = payloadBytes is { Length: > 0 } ? SerializerExtension.Deserialize(payloadBytes, typeof(GameRpcData)) as GameRpcData : null;
                var actor = values.Length > 3 && values[3] is ushort stamp ? stamp : (ushort?)null;
                if (!Room.MayAct(actor, payload?.playerId))
                {
                    Log.Warning("Refused the action " + actionId + " of player " + payload?.playerId + " from a device that does not own that player");
                    break;
                }
                Room.ReceivedGameplayRPC(actionId, payload);
                break;
            case RPCType.ConnectionRPC:
                HandleConnectionRpc(values[1] is ConnectionRpc connection ? connection : throw new InvalidCastException("The connection event is not a ConnectionRpc."), values[2..]);
                break;
        }
    }

    protected override async Task _Load()
    {
        connectionState = ConnectionState.Disconnected;
        _mainLoop ??= MainLoop.Current?.SynchronizationContext ?? SynchronizationContext.Current;
        await AppTime.Instance.WaitLoading();
        await Local.WaitLoading();
        await Room.WaitLoading();
        ConnectToServer();
        if (!_subscribed)
        {
            AppRoom.OnChangeRoom += UpdateLocalCache;
            AppRoom.OnChangeGame += UpdateLocalCache;
            AppRoom.OnChangeSetup += UpdateLocalCache;
            AppRoom.OnChangeStatus += UpdateLocalCache;
            _subscribed = true;
        }
        SetupTavnet();
    }

    /// <summary>Removes the subscriptions and loads the system again.</summary>
    public override Task ResetLoading()
    {
        Unsubscribe();
        return base.ResetLoading();
    }

    /// <summary>A <see cref="ConnectionState.Disconnected"/> state becomes <see cref="ConnectionState.ConnectedToServer"/>.</summary>
    public void ConnectToServer()
    {
        if (connectionState == ConnectionState.Disconnected)
            connectionState = ConnectionState.ConnectedToServer;
    }

    /// <summary>Leaves the room, forced, and lets go of the room events; the system's end (a system in a scene is also removed from it).</summary>
    public new void Destroy()
    {
        Shutdown();
        if (IsInScene)
            base.Destroy();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Shutdown();

    private void Shutdown()
    {
        _ = LeaveRoom(true);
        Unsubscribe();
    }

    private void SetupTavnet()
    {
        var link = EnsureLink();
        link.onRpcReceived += HandleRpc;
        link.onDisconnected += OnDisconnectedToServer;
        link.peerDisconnected += OnPlayerLeftRoom;
        link.newHost += OnNewHost;
        link.onConnectionError += OnFailure;
        link.onReconnected += OnRelayReconnected;
    }

    private void Unsubscribe()
    {
        if (_subscribed)
        {
            AppRoom.OnChangeRoom -= UpdateLocalCache;
            AppRoom.OnChangeGame -= UpdateLocalCache;
            AppRoom.OnChangeSetup -= UpdateLocalCache;
            AppRoom.OnChangeStatus -= UpdateLocalCache;
            _subscribed = false;
        }
        if (tavnet == null)
            return;
        tavnet.onRpcReceived -= HandleRpc;
        tavnet.onDisconnected -= OnDisconnectedToServer;
        tavnet.peerDisconnected -= OnPlayerLeftRoom;
        tavnet.newHost -= OnNewHost;
        tavnet.onConnectionError -= OnFailure;
        tavnet.onReconnected -= OnRelayReconnected;
    }

    private Manager EnsureLink() => tavnet ??= _makeLink();

    private static byte[] Encode(object?[] values) =>
        SerializerExtension.Serialize(values, null) ?? throw new InvalidOperationException("A room message encoded to nothing.");

    internal void RememberSent(uint hash, DateTime now)
    {
        lock (sentMsgHashesLock)
        {
            sentMsgHashes.Remove(hash);
            while (sentMsgHashes.Count > 0 && (sentMsgHashes.Count >= MaxPendingEchoes || now - sentMsgHashes.GetAt(0).Value > EchoLifetime))
                sentMsgHashes.RemoveAt(0);
            sentMsgHashes.Add(hash, now);
        }
    }

    private void LogRpc(string? roomCode, object?[] values, bool receive)
    {
        if (!enabledLogRpc)
            return;
        var line = (receive ? "receive " : "send ") + roomCode + ": " + string.Join(", ", values.Select(v => v?.ToString()));
        if (!line.Contains("Watchdog", StringComparison.Ordinal))
            Log.Info(line);
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static RelayAddress RelayAddressOf => AppDevice.Current.Scoped<RelayAddress>();

    private sealed class RelayAddress
    {
        public string RelayHost = "127.0.0.1";
        public int RelayPort = Manager.DefaultRelayPort;
    }
}
