using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Net;

namespace Tavlora.Core.GameBox.Runtime;

public partial class GameController
{
    /// <summary>
    /// Values that only this device knows (its clock readings, what it already sent), kept out of the match data
    /// so that devices that differ only in them still hold the same synchronised state.
    /// </summary>
    public readonly Dictionary<string, object?> deviceLocalData = new(StringComparer.Ordinal);

    /// <summary>This device's local player: the match's record of the room's local player id, else the signed-in account's.</summary>
    public PlayerData? LocalPlayer =>
        room?.LocalPlayerId is { } id ? GetPlayer(id) ?? new PlayerData { id = id } : AppLocal.Instance.LocalPlayer;

    /// <summary>The server-adjusted now that timers count from.</summary>
    public Func<DateTime> serverNow = () => AppTime.Now;
}
