namespace Tavlora.Core.GameBox.Runtime;

public sealed partial class GameRPCHandler
{
    /// <summary>The host's digest step when the queue is empty; the digest and catch-up build on this.</summary>
    public void SendStateSyncDataIfRequired()
    {
        if (cachedHistoryVersion == historyVersion && !SomeOneAskedForSyncData)
            return;
        cachedHistoryVersion = historyVersion;
        SomeOneAskedForSyncData = false;
    }

    /// <summary>A client's comparison with the host's digest when its match is at rest.</summary>
    public Task SyncStateIfNeeded() => Task.CompletedTask;

    /// <summary>Sends the pending reconnect snapshot when one is due.</summary>
    public void SendReconnectSyncRPCIfNeeded()
    {
        if (!needToSync || controller == null)
            return;
        needToSync = room?.SendGameplayReconnectSyncRpc(controller) ?? false;
    }

    /// <summary>Marks the host as owing the room a reconnect snapshot.</summary>
    public void SetNeedToSync() => needToSync = true;
}
