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
    private readonly List<ActionPlayerRpc> _pending = new();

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
            Deliver(message);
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

    private void Deliver(ActionPlayerRpc message)
    {
        Delivered.Add(message);
        foreach (var device in _devices.ToList())
            device.gameRPCHandler?.RPCHandler(message.actionId ?? string.Empty, message.data);
    }

    private sealed class Device(LoopbackRoom hub, bool isHost, string? localPlayerId) : IMatchRoom
    {
        public GameRPCHandler? gameRPCHandler { get; set; }

        public bool IsHost => isHost;

        public bool IsMaster => hub.MasterId == null ? isHost : string.Equals(hub.MasterId, localPlayerId, StringComparison.Ordinal);

        public event Action<string>? MasterChanged;

        public void SendGameplayRPC(string actionId, GameRpcData? data) => hub.Send(actionId, data);

        public void SaveSnapshot(GameController controller) => hub.SnapshotRequests++;

        public bool SendGameplayReconnectSyncRpc(GameController controller) => false;

        public void UpdateGameStats() => hub.StatsPushes++;

        public void TakeBackPlayersPersistentData(IReadOnlyDictionary<string, PersistentData> data) { }

        public void RaiseMasterChanged(string playerId) => MasterChanged?.Invoke(playerId);
    }
}
