namespace Tavlora.Core.Net;

/// <summary>The room's lobby (current minimal form: its users in lobby order and its master id).</summary>
public sealed class RoomLobby
{
    /// <summary>The lobby's users, in lobby order.</summary>
    public List<PlayerData> Users { get; } = [];

    /// <summary>The id of the player who masters the room, or null.</summary>
    public string? masterId;

    /// <summary>One user per device: the users who are neither bots nor shared players.</summary>
    public IEnumerable<PlayerData> MainDeviceUsers => Users.Where(u => !u.NotSyncedByRelay);
}
