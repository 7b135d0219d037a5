using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>The match's room for tests of views alone: host and master, keeping every action sent.</summary>
internal sealed class RecordingMatchRoom : IMatchRoom
{
    /// <summary>The actions sent, with their payload and its wire text at the moment of sending.</summary>
    public readonly List<(string action, GameRpcData? data, string? text)> actions = new();

    /// <param name="upToDate">Whether the handler counts as caught up with the room from the start.</param>
    public RecordingMatchRoom(bool upToDate = false) => gameRPCHandler = new GameRPCHandler { room = this, isUpToDate = upToDate };

    /// <summary>The actions sent so far, each with its payload.</summary>
    public List<(string Id, GameRpcData? Data)> Sent => [.. actions.Select(a => (a.action, a.data))];

    public GameRPCHandler? gameRPCHandler { get; }

    public bool IsHost => true;

    public bool IsMaster => true;

    public event Action<string>? MasterChanged
    {
        add { }
        remove { }
    }

    public void SendGameplayRPC(string actionId, GameRpcData? data) => actions.Add((actionId, data, data?.GetStringData()));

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
