namespace Tavlora.Core.GameBox.Runtime;

public sealed partial class GameRPCHandler
{
    /// <summary>Sends the pending reconnect snapshot when one is due, and fails sync requests whose answer is overdue.</summary>
    public void SendReconnectSyncRPCIfNeeded()
    {
        CheckSyncTimeouts();
        if (!needToSync || controller == null)
            return;
        needToSync = room?.SendGameplayReconnectSyncRpc(controller) ?? false;
        // One pack goes out a frame: a device still catching up gets the next at full pace, not the idle window's.
        if (needToSync)
            Tavlora.Engine.Loop.MainLoop.Current?.Time.NoteWorkPending();
    }

    /// <summary>Marks the host as owing the room a reconnect snapshot.</summary>
    public void SetNeedToSync() => needToSync = true;
}
