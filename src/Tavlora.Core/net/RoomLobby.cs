using Tavlora.Core.App.Generic.Core.Services;

namespace Tavlora.Core.Net;

/// <summary>Who is in the room, in order of entry, and the room's identity: code, master, listing and app version.</summary>
/// <remarks>
/// Relay peers enter and leave through the connection's player events; bots and shared players, which have no
/// relay peer, come and go with the host's lobby snapshots.
/// </remarks>
public sealed class RoomLobby
{
    /// <summary>Bots may be added only while the lobby holds fewer users than this.</summary>
    public const int kMaxPlayersPerLobby = 20;

    private readonly Func<PlayerData?> _localPlayer;

    /// <summary>A lobby that knows no local player.</summary>
    public RoomLobby()
        : this(() => null)
    {
    }

    /// <summary>A lobby of the device whose local player <paramref name="localPlayer"/> gives.</summary>
    public RoomLobby(Func<PlayerData?> localPlayer)
    {
        _localPlayer = localPlayer ?? throw new ArgumentNullException(nameof(localPlayer));
        versionNumber = AppVersion.GetVersionNumber();
    }

    public string? masterId;
    public string? roomCode;
    public bool isPublic = true;
    public int versionNumber;
    public OpenRoomData? openRoomData;

    /// <summary>The room's players in order of entry: relay peers, bots and shared players.</summary>
    public List<PlayerData> Users { get; private set; } = [];

    /// <summary>The users that are not bots.</summary>
    public List<PlayerData> RealUsers => [.. Users.Where(u => !u.isBot)];

    /// <summary>The real users that are no shared players: one per connected device.</summary>
    public List<PlayerData> MainDeviceUsers => [.. Users.Where(u => !u.isBot && u.sharedUserId == null)];

    /// <summary>Some user watches: in the spectator team or with a second display.</summary>
    public bool HasSpectators => Users.Any(u => u.HasSpectator);

    /// <summary>Some user is in the spectator team.</summary>
    public bool HasMainDisplaySpectators => Users.Any(u => u.MainDisplayIsSpectator);

    /// <summary>A lobby for the code: public, this device's version, no users, the local player as master.</summary>
    public static RoomLobby NewRoom(string? roomCode, Func<PlayerData?> localPlayer)
    {
        var lobby = new RoomLobby(localPlayer) { roomCode = roomCode };
        lobby.masterId = localPlayer()?.id;
        return lobby;
    }

    /// <summary>The users in the spectator team.</summary>
    public List<PlayerData> GetSpectators() => [.. Users.Where(u => u.MainDisplayIsSpectator)];

    /// <summary>Back to an empty public lobby mastered by the local player; the listing stays.</summary>
    public void ResetData()
    {
        masterId = _localPlayer()?.id;
        roomCode = null;
        isPublic = true;
        versionNumber = AppVersion.GetVersionNumber();
        Users = [];
    }

    /// <summary>The same as <see cref="ResetData"/>.</summary>
    public void LeaveRoom() => ResetData();

    /// <summary>Adds the player once; the local player's own record stands for it.</summary>
    public void PlayerEnteredRoom(PlayerData player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!Users.Any(u => SameId(u, player.id)))
        {
            var local = _localPlayer();
            Users.Add(local != null && SameId(local, player.id) ? local : player);
        }
        masterId ??= player.id;
    }

    /// <summary>Removes every user with the player's id.</summary>
    public void PlayerLeftRoom(PlayerData player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Users.RemoveAll(u => SameId(u, player.id));
    }

    public void RemoveAllBots() => Users.RemoveAll(u => u.isBot);

    /// <summary>Applies a lobby snapshot; true when the master, the version, the user count or the listing changed.</summary>
    /// <param name="snapshot">The host's snapshot.</param>
    /// <param name="playerFor">The connection's record for a user id, made when it is new.</param>
    public bool HandleLobbySync(LobbyDataSync snapshot, Func<string, PlayerData> playerFor)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        ArgumentNullException.ThrowIfNull(playerFor);
        var userCount = Users.Count;
        var version = versionNumber;
        var masterChanged = !string.Equals(snapshot.masterId, masterId, StringComparison.Ordinal);
        var listing = snapshot.openRoomData as OpenRoomData;
        var listingChanged = openRoomData == null ? listing != null : !openRoomData.Equals(listing);

        var synced = snapshot.playersNotSyncedByRelay;
        Users.RemoveAll(u => u.NotSyncedByRelay && !synced.Any(p => SameId(p, u.id)));
        foreach (var player in synced)
            if (!Users.Any(u => SameId(u, player.id)))
                Users.Add(player);
        foreach (var id in snapshot.users ?? [])
            if (id != null && !Users.Any(u => SameId(u, id)))
                Users.Add(playerFor(id));

        versionNumber = snapshot.versionNumber;
        masterId = snapshot.masterId;
        openRoomData = listing;
        isPublic = listing != null;
        return masterChanged || version != versionNumber || (snapshot.users?.Length ?? 0) != userCount || listingChanged;
    }

    /// <summary>True for the room's master, and for anyone unless the master streams.</summary>
    public bool LocalPlayerHasPermissionToChangeStuff(AppNewConnection? connection)
    {
        var local = _localPlayer();
        if (local != null && SameId(local, masterId))
            return true;
        if (!Users.Any(u => SameId(u, masterId)) && connection?.IsHost == true)
            return true;
        return connection == null || !connection.IsRoomMasterStreamer();
    }

    private static bool SameId(PlayerData player, string? id) => string.Equals(player.id, id, StringComparison.Ordinal);
}
