using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.Services;

namespace Tavlora.Core.Net;

/// <summary>The device's last room, kept in memory and in the device settings store.</summary>
public sealed partial class AppNewConnection
{
    public RoomCache? roomCache;
    public bool leavingApp;

    /// <summary>Refreshes the cache from the room and stores it; nothing while the application closes.</summary>
    /// <remarks>After a forced leave (a lost link) the cache still names the lost room and is kept as it was, for the offer to return.</remarks>
    public void UpdateLocalCache()
    {
        if (leavingApp || (string.IsNullOrEmpty(_roomCode) && !string.IsNullOrEmpty(roomCache?.roomCode)))
            return;
        // The room events are shared: when the application has its connection, only that one stores the cache.
        if (App.Generic.Core.App.AppCore.Connection is { } current && !ReferenceEquals(current, this))
            return;
        roomCache ??= new RoomCache();
        roomCache.roomCode = _roomCode;
        roomCache.gameId = Room.gameId;
        roomCache.isPlaying = Room.roomState == RoomState.Playing;
        roomCache.hasMorePlayers = Room.Lobby.MainDeviceUsers.Count() > 1;
        roomCache.lastConnection = AppTime.DeviceNow;
        PlayerPrefsService.SaveRoomCache(roomCache);
    }

    private void SetRoomCode(string? code)
    {
        _roomCode = code;
        _unechoedUpdates.Clear();
        if (string.IsNullOrWhiteSpace(code))
            return;
        roomCache ??= new RoomCache();
        var previous = roomCache.roomCode;
        roomCache.roomCode = code;
        if (!string.Equals(previous, code, StringComparison.Ordinal))
            PlayerPrefsService.SaveRoomCache(roomCache);
    }
}
