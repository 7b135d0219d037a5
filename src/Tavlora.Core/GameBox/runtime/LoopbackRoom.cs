using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// An in-process room: every device joined to it receives every gameplay message, the sender included, in
/// one order, as the room relay delivers them.
/// </summary>
/// <remarks>
/// Stands in for the room connection where a match runs without the relay: tests with several devices in one
/// process, and replays of a recorded action stream. With <see cref="HoldMessages"/> set, messages wait in
/// the hub until <see cref="DeliverPending"/>, like frames that the relay has not delivered yet.
/// </remarks>
public sealed class LoopbackRoom
{
    private readonly List<Device> _devices = new();
    private readonly List<object> _pending = new();

    /// <summary>Every message the hub delivered, in delivery order.</summary>
    public List<ActionPlayerRpc> Delivered { get; } = new();

    /// <summary>When set, sent messages wait until <see cref="DeliverPending"/>.</summary>
    public bool HoldMessages { get; set; }

    /// <summary>How many daily-statistics pushes the devices asked for.</summary>
    public int StatsPushes { get; private set; }

    /// <summary>How many restore snapshots the devices asked for.</summary>
    public int SnapshotRequests { get; private set; }

    /// <summary>The player id of the room's master.</summary>
    public string? MasterId { get; private set; }

    /// <summary>Joins a device; the first one joined is the host.</summary>
    public IMatchRoom Join(string? localPlayerId = null)
    {
        var device = new Device(this, _devices.Count == 0, localPlayerId);
        _devices.Add(device);
        return device;
    }

    /// <summary>Gives every joined device a new action queue for a match start, up to date at once.</summary>
    public void StartMatch()
    {
        foreach (var device in _devices)
            device.gameRPCHandler = new GameRPCHandler { room = device, isUpToDate = true };
    }

    /// <summary>Rebuilds a device's match after a desync (the room's resynchronisation); none leaves the match as it is.</summary>
    public Func<IMatchRoom, GameController, Task>? Rebuild { get; set; }

    /// <summary>How many times a device asked the room to restart the match.</summary>
    public int RestartRequests { get; private set; }

    /// <summary>Every sync message the hub delivered, in delivery order.</summary>
    public List<(SyncRPCType type, object?[] fields, bool fromHost)> DeliveredSync { get; } = new();

    /// <summary>While set for a device, nothing reaches it (a lost connection); its own messages still go out.</summary>
    public void Drop(IMatchRoom device, bool dropped)
    {
        if (device is Device joined)
            joined.Dropped = dropped;
    }

    /// <summary>Gives one device a new action queue (the room restarting its match), not up to date until its snapshot comes.</summary>
    public GameRPCHandler NewQueue(IMatchRoom device, bool upToDate = true)
    {
        var joined = device as Device ?? throw new ArgumentException("Not a device of this room", nameof(device));
        joined.gameRPCHandler = new GameRPCHandler { room = joined, isUpToDate = upToDate };
        return joined.gameRPCHandler;
    }

    /// <summary>Makes another player the room's master.</summary>
    public void ChangeMaster(string playerId)
    {
        MasterId = playerId;
        foreach (var device in _devices)
            device.RaiseMasterChanged(playerId);
    }

    /// <summary>Delivers every held message to every device, in sending order.</summary>
    public int DeliverPending()
    {
        var batch = _pending.ToList();
        _pending.Clear();
        foreach (var message in batch)
        {
            if (message is ActionPlayerRpc action)
                Deliver(action);
            else if (message is SyncMessage sync)
                DeliverSync(sync);
        }
        return batch.Count;
    }

    private void Send(string actionId, GameRpcData? data)
    {
        var message = new ActionPlayerRpc(actionId, data);
        if (HoldMessages)
            _pending.Add(message);
        else
            Deliver(message);
    }

    private void SendSync(Device sender, SyncRPCType type, object?[] fields)
    {
        var message = new SyncMessage(type, fields, sender.IsHost);
        if (HoldMessages)
            _pending.Add(message);
        else
            DeliverSync(message);
    }

    private void DeliverSync(SyncMessage message)
    {
        DeliveredSync.Add((message.Type, message.Fields, message.FromHost));
        foreach (var device in _devices.Where(d => !d.Dropped).ToList())
            device.gameRPCHandler?.HandleSyncRPC(message.Type, message.Fields, message.FromHost);
    }

    private sealed record SyncMessage(SyncRPCType Type, object?[] Fields, bool FromHost);

    private void Deliver(ActionPlayerRpc message)
    {
        Delivered.Add(message);
        foreach (var device in _devices.Where(d => !d.Dropped).ToList())
            device.gameRPCHandler?.RPCHandler(message.actionId ?? string.Empty, message.data);
    }

    private sealed class Device(LoopbackRoom hub, bool isHost, string? localPlayerId) : IMatchRoom
    {
        public GameRPCHandler? gameRPCHandler { get; set; }

        public bool IsHost => isHost;

        public bool Dropped { get; set; }

        public string? LocalPlayerId => localPlayerId;

        public bool IsMaster => hub.MasterId == null ? isHost : string.Equals(hub.MasterId, localPlayerId, StringComparison.Ordinal);

        public event Action<string>? MasterChanged;

        public void SendGameplayRPC(string actionId, GameRpcData? data) => hub.Send(actionId, data);

        public void SaveSnapshot(GameController controller) => hub.SnapshotRequests++;

        public bool SendGameplayReconnectSyncRpc(GameController controller) => false;

        public void UpdateGameStats() => hub.StatsPushes++;

        public void TakeBackPlayersPersistentData(IReadOnlyDictionary<string, PersistentData> data) { }

        public void SendSyncRPC(SyncRPCType type, params object?[] fields) => hub.SendSync(this, type, fields);

        public void RestartMatch(string? matchId, IReadOnlyList<ActionPlayerRpc?> keptActions) => hub.RestartRequests++;

        public Task RebuildMatch(GameController controller) => hub.Rebuild?.Invoke(this, controller) ?? Task.CompletedTask;

        public void RaiseMasterChanged(string playerId) => MasterChanged?.Invoke(playerId);
    }
}
