using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Net;

/// <summary>The room networking types on the value encoding's allow-list: message kinds, event types and records.</summary>
internal static class RoomTypes
{
    private static int _registered;

    /// <summary>Registers the types once; every entry point that encodes or decodes room values calls it first.</summary>
    public static void EnsureRegistered()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1)
            return;
        NrbfTypeRegistry.Register<RPCType>();
        NrbfTypeRegistry.Register<LobbyEventType>();
        NrbfTypeRegistry.Register<SyncRPCType>();
        NrbfTypeRegistry.Register<ConnectionRpc>();
        NrbfTypeRegistry.Register<RoomState>();
        NrbfTypeRegistry.Register<PlayerConnectionStatus>();
        NrbfTypeRegistry.Register<AppColorsEnum>();
        NrbfTypeRegistry.Register<NewHashtable>();
        NrbfTypeRegistry.Register<PersistentData>();
        NrbfTypeRegistry.Register<ActionPlayerRpc>();
        // The listing record moved to the shared protocol library; streams keep naming it as before.
        NrbfTypeRegistry.RegisterStoredName<OpenRoomData>("Tavlora.Core.Net.OpenRoomData", "Tavlora.Core");
    }
}
