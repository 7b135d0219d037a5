using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// What a running match needs of the room it is played in: the room's action queue, who hosts and who is
/// master, the gameplay message to every device, and the snapshot and statistics services.
/// </summary>
/// <remarks>The room connection implements it over the relay; <see cref="LoopbackRoom"/> over an in-process hub.</remarks>
public interface IMatchRoom
{
    /// <summary>The room's current action queue, or none.</summary>
    GameRPCHandler? gameRPCHandler { get; }

    /// <summary>This device is the room's host on the relay.</summary>
    bool IsHost { get; }

    /// <summary>The player id of this device's local player; none to ask the signed-in account.</summary>
    string? LocalPlayerId => null;

    /// <summary>This device's local player is the room's master (bots play here).</summary>
    bool IsMaster { get; }

    /// <summary>Raised with the new master's player id when the room's master changes.</summary>
    event Action<string>? MasterChanged;

    /// <summary>Sends a gameplay message that the room delivers to every device, the sender included, in one order.</summary>
    void SendGameplayRPC(string actionId, GameRpcData? data);

    /// <summary>Stores a restore snapshot of the match when one is due.</summary>
    void SaveSnapshot(GameController controller);

    /// <summary>Sends the next reconnect pack of the match; true while more follow.</summary>
    bool SendGameplayReconnectSyncRpc(GameController controller);

    /// <summary>Pushes the game's daily statistics (only the relay host writes them).</summary>
    void UpdateGameStats();

    /// <summary>Takes back the players' persistent data when the match is cleaned up.</summary>
    void TakeBackPlayersPersistentData(IReadOnlyDictionary<string, Tavlora.Core.Net.PersistentData> data);

    /// <summary>Sends a sync message of the match that the room delivers to every device, the sender included.</summary>
    void SendSyncRPC(Tavlora.Core.Net.SyncRPCType type, params object?[] fields) { }

    /// <summary>Asks the room to start the match again from its snapshot, replaying the kept actions (after an undo).</summary>
    void RestartMatch(string? matchId, IReadOnlyList<ActionPlayerRpc?> keptActions) { }

    /// <summary>Closes the match and starts it again from the room's data (after a desync).</summary>
    Task RebuildMatch(GameController controller) => Task.CompletedTask;
}
