using System.Net;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Cloud;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Shared.Net;

namespace Tavlora.Core.Net;

/// <summary>Lists and unlists rooms publicly under the cloud-functions resource "rooms", and reads the listings.</summary>
/// <remarks>
/// Listing and unlisting carry the signed-in user's token and never fail on network errors: they log them. Readers fail their tasks on request and
/// parsing errors. Only listings of this app version and this kind of build are ever returned. Room codes and
/// game ids are escaped into the paths and queries; a code outside the room-code alphabet is never sent.
/// </remarks>
public sealed class AppOpenRooms
{
    /// <summary>The resource of the listings.</summary>
    public const string path = "rooms";

    /// <summary>The characters of room codes.</summary>
    public const string RoomCodeAlphabet = RoomCode.Alphabet;

    /// <summary>The longest room code accepted.</summary>
    public const int MaxRoomCodeLength = RoomCode.MaxLength;

    /// <summary>
    /// How often a host renews its room's listing, well inside the time the service keeps one unrenewed; counted on the
    /// device's own clock (unscaled: a paused game still renews).
    /// </summary>
    public static readonly TimeSpan RenewInterval = TimeSpan.FromMinutes(3);

    private readonly AppRoom _room;
    private Task? changeTracker;
    private Task? _renewing;

    public AppOpenRooms(AppRoom room) => _room = room ?? throw new ArgumentNullException(nameof(room));

    /// <summary>True for 1 to <see cref="MaxRoomCodeLength"/> characters of <see cref="RoomCodeAlphabet"/>.</summary>
    public static bool IsRoomCode(string? code) => RoomCode.IsValid(code);

    /// <summary>Lists the room (the current one when no code is given); errors are logged, never raised.</summary>
    public async Task MakeRoomPublic(string? roomCode, bool isPlaying, string? language, string? difficultyTag, string? oneliner)
    {
        await _room.IfNotInCreateRoom();
        try
        {
            if (string.IsNullOrEmpty(roomCode))
                roomCode = _room.Connection?.RoomCode;
            if (!IsRoomCode(roomCode))
                throw new ArgumentException("The room code " + roomCode + " is not a room code.", nameof(roomCode));
            var setup = _room.gameSetup;
            var listing = new OpenRoomData
            {
                roomId = roomCode,
                gameId = setup.gameId,
                playersInRoom = _room.lobby.Users.Count,
                // A refresh before the lobby holds its listing passes none: the defaults, not empty fields.
                language = string.IsNullOrEmpty(language) ? "en-us" : language,
                difficulty = string.IsNullOrEmpty(difficultyTag) ? "casual" : difficultyTag,
                sk = roomCode,
                oneLiner = oneliner ?? "",
                isPlaying = setup.HasGameSelected && isPlaying,
                isDev = OpenRoomData.buildDev,
                appVersion = AppVersion.Version,
            };
            await AppApi.PostSigned(path, PersistDataReader.ToJson(listing));
            if (_renewing is not { IsCompleted: false })
                _renewing = RenewWhilePublic(MainLoop.Current);
        }
        catch (Exception e)
        {
            Log.Error("Error making room public: " + e.Message);
        }
    }

    /// <summary>Renews the current room's listing while this device hosts it publicly: a listing not renewed goes.</summary>
    private async Task RenewWhilePublic(MainLoop? loop)
    {
        while (true)
        {
            await (loop != null ? Awaitables.Delay(RenewInterval, unscaled: true, loop: loop) : Task.Delay(RenewInterval));
            if (!_room.lobby.isPublic || _room.Connection?.IsHost != true)
                return;
            await UpdatePublicRoom();
        }
    }

    /// <summary>Removes the room's listing; a missing listing is no error, other errors are logged.</summary>
    public async Task MakeRoomPrivate(string? roomCode)
    {
        try
        {
            if (!IsRoomCode(roomCode))
                throw new ArgumentException("The room code " + roomCode + " is not a room code.", nameof(roomCode));
            await AppApi.DeleteSigned(path + "/" + Uri.EscapeDataString(roomCode!));
        }
        catch (HttpRequestException e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
        }
        catch (Exception e)
        {
            Log.Error("Error deleting room: " + e.Message);
        }
    }

    /// <summary>Starts <see cref="MakeRoomPrivate"/> without waiting.</summary>
    public void RemoveOpenRoom(string? roomCode) => _ = MakeRoomPrivate(roomCode);

    /// <summary>Refreshes the current room's listing: only on the host of a public lobby.</summary>
    public async Task UpdatePublicRoom()
    {
        var lobby = _room.lobby;
        if (!lobby.isPublic || _room.Connection?.IsHost != true)
            return;
        var listing = lobby.openRoomData;
        await MakeRoomPublic(lobby.roomCode, _room.roomState == RoomState.Playing, listing?.language, listing?.difficulty, listing?.oneLiner);
    }

    /// <summary>Lists or unlists the room, one change at a time; a call during a change is dropped.</summary>
    public void ChangeRoomPublicState(bool turnPublic, string? roomCode, bool isPlaying, Action? callback)
    {
        if (changeTracker is { IsFaulted: false })
            return;
        var change = turnPublic ? MakeRoomPublic(roomCode, isPlaying, "", "", "") : MakeRoomPrivate(roomCode);
        changeTracker = change;
        _ = Finish(change, callback);
    }

    /// <summary>The listings of this version and build, from the page that starts at <paramref name="startKey"/>.</summary>
    public async Task<List<OpenRoomData>> GetAll(int limit, string? startKey) => (await GetPage(limit, startKey, null)).items;

    /// <summary>The listings of one game, from the page that starts at <paramref name="startKey"/>.</summary>
    public async Task<List<OpenRoomData>> GetAllByGameId(string gameId, int limit, string? startKey) =>
        (await GetPage(limit, startKey, gameId)).items;

    /// <summary>One page of listings and the key of the next page (null after the last).</summary>
    /// <remarks>The key is passed on so that callers can page through every listing.</remarks>
    public async Task<(List<OpenRoomData> items, string? lastEvaluatedKey)> GetPage(int limit, string? startKey, string? gameId)
    {
        var filter = gameId == null ? null : "&gameId=" + Uri.EscapeDataString(gameId);
        var text = await AppApi.Get(path, limit, startKey, filter);
        var response = PersistDataReader.FromJson<RoomsResponse>(text) ?? throw new FormatException("The rooms answer is empty.");
        return ([.. response.items.Where(IsShown).Select(i => i!)], string.IsNullOrEmpty(response.lastEvaluatedKey) ? null : response.lastEvaluatedKey);
    }

    /// <summary>The listing of one room, or null when it is not listed for this version and build.</summary>
    public async Task<OpenRoomData?> GetById(string? id)
    {
        if (!IsRoomCode(id))
            return null;
        try
        {
            var listing = PersistDataReader.FromJson<OpenRoomData>(await AppApi.Get(path + "/" + Uri.EscapeDataString(id!)));
            return IsShown(listing) ? listing : null;
        }
        catch (HttpRequestException e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            return null;
        }
    }

    private static bool IsShown(OpenRoomData? listing) =>
        listing?.appVersion != null && string.Equals(listing.appVersion, AppVersion.Version, StringComparison.Ordinal)
        && listing.isDev == OpenRoomData.buildDev;

    private async Task Finish(Task change, Action? callback)
    {
        try
        {
            await change;
        }
        finally
        {
            changeTracker = null;
        }
        callback?.Invoke();
    }
}
