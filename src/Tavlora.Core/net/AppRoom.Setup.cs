using System.Security.Cryptography;
using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Net;

/// <summary>
/// The room's game setup as the application shell uses it (current minimal form: the game choice, the lobby's
/// players and the start of a match on this device; listings and lobby snapshots come with the room model).
/// </summary>
public sealed partial class AppRoom
{
    /// <summary>True when the application's room connection is in a room.</summary>
    public static bool IsInRoom => !string.IsNullOrEmpty(AppCore.Connection?.RoomCode);

    /// <summary>True while a match runs in the room.</summary>
    public bool isGameRunning => roomState == RoomState.Playing;

    /// <summary>True when the room has a game selected.</summary>
    public bool HasGameSelected => !string.IsNullOrEmpty(gameId);

    /// <summary>True when the room has no game selected.</summary>
    public bool NoGameSelected => !HasGameSelected;

    /// <summary>Selects <paramref name="newGameId"/>: false, only raising <see cref="OnChangeGame"/>, when it is selected already or a match runs outside a sync.</summary>
    public Task<bool> HandleChangeGame(string newGameId, bool fromSync, bool isOnboarding)
    {
        if (string.Equals(gameId, newGameId, StringComparison.Ordinal) || (isGameRunning && !fromSync))
        {
            OnChangeGame.Trigger();
            return Task.FromResult(false);
        }
        Lobby.Users.RemoveAll(u => u.isBot);
        gameId = newGameId;
        OnChangeGame.Trigger();
        return Task.FromResult(true);
    }

    /// <summary>Adds a player to the lobby and raises the setup change.</summary>
    public void AddPlayer(PlayerData playerData, bool canSendSync)
    {
        ArgumentNullException.ThrowIfNull(playerData);
        Lobby.Users.Add(playerData);
        OnChangeSetup.Trigger();
    }

    /// <summary>Starts a match as host (once per match id) and answers its snapshot as a value array.</summary>
    public object?[] HostPrepGameStart(string? matchId)
    {
        if (!(isGameRunning && string.Equals(CurrentMatchId, matchId, StringComparison.Ordinal)))
        {
            roomState = RoomState.Playing;
            CurrentMatchId = string.IsNullOrEmpty(matchId) ? Guid.NewGuid().ToString("N") : matchId;
            _seed = RandomNumberGenerator.GetInt32(int.MaxValue);
            OnChangeStatus.Trigger();
        }
        var snapshot = new GameRoomSync
        {
            seed = _seed,
            matchId = CurrentMatchId,
            playerDatas = [.. Lobby.Users],
        };
        snapshot.lobbyDataSync.gameId = gameId;
        snapshot.lobbyDataSync.roomState = roomState;
        return snapshot.Serialize();
    }

    /// <summary>Starts the match of <paramref name="syncData"/> on this device; outside onboarding the application then goes to the right state.</summary>
    public async Task HandleGameStarted(GameRoomSync syncData, bool logGameStarted, bool isOnboarding)
    {
        ArgumentNullException.ThrowIfNull(syncData);
        roomState = RoomState.Playing;
        CurrentMatchId = syncData.matchId;
        gameId = syncData.lobbyDataSync.gameId ?? gameId;
        if (AppCore.IsOnGameState() && AppCore.Core != null)
            await AppCore.Core.ChangeState(StateType.Boot, true);
        if (!isOnboarding && AppCore.Core != null)
            await AppCore.Core.ChangeToCorrectState(false);
    }

    private int _seed;
}
