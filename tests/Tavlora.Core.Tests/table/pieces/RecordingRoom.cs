/*
 * Stands in for a match room in view tests: its constructor hands itself to a new GameRPCHandler,
 * and SendGameplayRPC appends to a list that a test can read back in sending order.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>A match room that keeps the player actions sent through it, with their payloads.</summary>
internal sealed class RecordingRoom : IMatchRoom
{
    public readonly List<(string action, GameRpcData? data)> actions = new();

    public RecordingRoom() => gameRPCHandler = new GameRPCHandler { room = this };

    public GameRPCHandler? gameRPCHandler { get; }

    public bool IsHost => true;

    public bool IsMaster => true;

    public event Action<string>? MasterChanged
    {
        // Subscribers are dropped, so MasterChanged never fires, in keeping with IsMaster being
        // constantly true.
        add { }
        remove { }
    }

    public void SendGameplayRPC(string actionId, GameRpcData? data) => actions.Add((actionId, data));

    public void SaveSnapshot(GameController controller)
    {
    }

    public bool SendGameplayReconnectSyncRpc(GameController controller) => false;

    public void UpdateGameStats()
    {
    }

    public void TakeBackPlayersPersistentData(IReadOnlyDictionary<string, Tavlora.Core.Net.PersistentData> data)
    {
    }
}
