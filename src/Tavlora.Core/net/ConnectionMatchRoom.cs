using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Net;

/// <summary>A match's room over the room connection: actions go through the relay and come back to every device in its order.</summary>
/// <remarks>
/// Keeps the match's action queue until the room model owns it; the restore snapshot, reconnect packs and
/// statistics are answered by the room model and are not sent from here.
/// </remarks>
public sealed class ConnectionMatchRoom : IMatchRoom, IDisposable
{
    private readonly AppNewConnection _connection;
    private readonly Action<string?, GameRpcData?> _onGameplay;
    private readonly Action<string> _onMaster;

    public ConnectionMatchRoom(AppNewConnection connection)
    {
        _connection = connection;
        _onGameplay = (actionId, data) => gameRPCHandler?.RPCHandler(actionId ?? string.Empty, data);
        _onMaster = id => MasterChanged?.Invoke(id);
        _connection.Room.GameplayRpcReceived += _onGameplay;
        _connection.MasterChanged += _onMaster;
    }

    public GameRPCHandler? gameRPCHandler { get; private set; }

    public bool IsHost => _connection.IsHost;

    public bool IsMaster => _connection.Local.LocalPlayer?.IsRoomMaster(_connection) ?? false;

    public event Action<string>? MasterChanged;

    /// <summary>Makes the action queue of a new match start, up to date at once.</summary>
    public GameRPCHandler StartMatch()
    {
        gameRPCHandler = new GameRPCHandler { room = this, isUpToDate = true };
        gameRPCHandler.CatchingUp += AppRoom.ShowCatchUp;
        return gameRPCHandler;
    }

    public void SendGameplayRPC(string actionId, GameRpcData? data) => _connection.SendGameplayRPC(actionId, data ?? new GameRpcData());

    public void SaveSnapshot(GameController controller) { }

    public bool SendGameplayReconnectSyncRpc(GameController controller) => false;

    public void UpdateGameStats() { }

    public void TakeBackPlayersPersistentData(IReadOnlyDictionary<string, PersistentData> data) { }

    public void Dispose()
    {
        _connection.Room.GameplayRpcReceived -= _onGameplay;
        _connection.MasterChanged -= _onMaster;
    }
}
