using Newtonsoft.Json;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Who plays in the match, who controls each seat, the undo of actions and the device's score services.</summary>
public partial class GameController
{
    public const string kGameMaxScore = "kGameMaxScore";

    private ScoreData? _scoreData;

    /// <summary>More than one team of the match is not the spectators'.</summary>
    public bool HasTeams => teamDatas.Count(t => !t.isSpectator) > 1;

    /// <summary>Exactly one player of the match is not on the spectators' team.</summary>
    public bool SoloPlayer => playerDatas.Count(p => !p.MainDisplayIsSpectator) == 1;

    /// <summary>A match played in teams is down to one playing team (one team, not the spectators', that has players).</summary>
    public bool SoloTeam => gameGraphs?.hasTeams == true
        && teamDatas.Count(t => !t.isSpectator && t.playerIds.Count > 0) == 1;

    /// <summary>The match ends as a solo game with the definition's own solo ending.</summary>
    public bool IsSoloEndGame => (SoloPlayer || SoloTeam) && gameGraphs?.scopeEngine?.statsBlock is { hasSoloCustomEndgame: true };

    /// <summary>The match score, made on first use.</summary>
    public ScoreData Score => _scoreData ??= ScoreData.Create(gameGraphs?.scopeEngine?.statsBlock, HasTeams, GetAndSaveLocalMaxScore, GetAndUpdateRecords);

    public static string? GetNickname(string? id) => ActiveController?.GetPlayer(id)?.nickname;

    public static string? GetTeamName(string? id) => ActiveController?.GetTeam(id)?.teamName;

    /// <summary>The avatar image name of the player; the presentation turns it into a picture.</summary>
    public static string? GetPlayerAvatar(string? id) => ActiveController?.GetPlayer(id)?.avatarImageName;

    /// <summary>Some display of the match shows that table now.</summary>
    public bool IsTableFocused(Tavlora.Core.Table.Presenters.TablePresenter? table) =>
        table != null && gameDisplays.Any(d => ReferenceEquals(d.CurrentTable, table));

    /// <summary>The players, in match order, for whom the block's action is open and with whom this device is shared.</summary>
    public string[] GetConflictingPlayersForAction(string? actionId, IGameplayBlock? block)
    {
        if (block == null || string.IsNullOrEmpty(actionId) || turnListener == null)
            return [];
        var rpcId = IGameplayBlockExtension.GetActionRpcId(block, actionId);
        var sharing = SharedDeviceService.Instance;
        return playerDatas
            .Where(p => turnListener.IsWaitingForActionAndPlayer(rpcId, p.id) && sharing.IsSharingDeviceWith(p.id))
            .Select(p => p.id).ToArray();
    }

    /// <summary>
    /// A waiting node's check of who should hold a shared device: hands this device to that player when it is due,
    /// switching the main display to its table. Not awaited; a failure is logged and the node goes on polling.
    /// </summary>
    public void TryHandDeviceTo(string? playerId) => SharedDeviceService.Instance.TryHandDeviceTo(playerId).LogAndForget();

    /// <summary>Hands a seat to a bot or to a sharing device's user (the room's control message).</summary>
    public void UpdatePlayerControl(ChangePlayerControlData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (GetPlayer(data.playerTarget) is not { } player)
            return;
        player.sharedUserId = data.sharedUserId;
        player.isBot = data.isBot;
        player.isOutOfGame = false;
        OnPlayerStatusChange.Trigger();
        player.OnDataChange.Trigger();
    }

    public void SetPlayerIsOutStatus(string? playerId, bool isOutOfGame)
    {
        if (GetPlayer(playerId) is not { } player)
            return;
        player.isOutOfGame = isOutOfGame;
        OnPlayerStatusChange.Trigger();
        // The room may have marked the record already: what shows the player (its owner images) follows it either way.
        player.OnDataChange.Trigger();
    }

    /// <summary>A player's status, carried over to the seats it controls from a shared device.</summary>
    public void UpdateStatusFromPlayer(string? playerId, bool isOutOfGame)
    {
        SetPlayerIsOutStatus(playerId, isOutOfGame);
        foreach (var controlled in playerDatas.Where(p => p.sharedUserId != null).ToList())
        {
            var controller = playerDatas.Find(p => string.Equals(p.userId, controlled.sharedUserId, StringComparison.Ordinal)
                || string.Equals(p.id, controlled.sharedUserId, StringComparison.Ordinal));
            if (controller == null || controller.isOutOfGame)
                SetPlayerIsOutStatus(controlled.id, isOutOfGame);
        }
    }

    /// <summary>Gives a seat back to its own device: no bot, no sharing user.</summary>
    public void ResetPlayerControl(string? playerId)
    {
        if (GetPlayer(playerId) is not { } player)
            return;
        player.sharedUserId = null;
        player.isBot = false;
        turingMachine?.DeleteBotThread(player);
        SharedDeviceService.Instance.ResetScreenIfWasControllingPlayer(player.id);
        OnPlayerStatusChange.Trigger();
    }

    /// <summary>The room's undo message: one action, or the count in its first field (which must be an integer).</summary>
    public void UndoPlayerActions(object?[]? fields)
    {
        var count = fields is not { Length: > 0 } ? 1
            : fields[0] is int value ? value : throw new InvalidCastException("The undo count is not an integer");
        UndoPlayerActions(count);
    }

    /// <summary>Drops the last actions and replays the match without them.</summary>
    /// <remarks>
    /// Every device receives the undo and keeps the same shortened history; only the host asks the room to start
    /// the match again, so it restarts once, and the restart replays the kept actions.
    /// </remarks>
    public void UndoPlayerActions(int count)
    {
        if (count < 1 || rpcHandler is not { } queue)
            return;
        var history = queue.GetHistory();
        if (history.Count == 0)
            return;
        var kept = history.Take(Math.Max(0, history.Count - count)).ToList();
        queue.SetQueueAndHistory(kept);
        if (startGameSyncData != null)
            startGameSyncData.gameRPCs = new List<ActionPlayerRpc?>(kept);
        if (room?.IsHost == true)
            room.RestartMatch(startGameSyncData?.matchId, kept);
    }

    /// <summary>The device's best score for the game: stored and returned when the current one beats it.</summary>
    public List<int> GetAndSaveLocalMaxScore(List<int> currentScore)
    {
        ArgumentNullException.ThrowIfNull(currentScore);
        var gameId = gameGraphs?.id ?? startGameSyncData?.lobbyDataSync.gameId ?? string.Empty;
        var key = gameId + "-" + kGameMaxScore;
        var services = GameEndingRoutine.Services;
        var text = services.GetPref(key);
        List<int>? stored = null;
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                stored = JsonConvert.DeserializeObject<List<int>>(text);
            }
            catch (JsonException)
            {
                Log.Error("Error parsing max score: " + text);
            }
        }
        if (stored == null || stored.Count != currentScore.Count)
        {
            stored = new List<int>(currentScore);
            services.SetPref(key, JsonConvert.SerializeObject(stored));
        }
        for (var i = 0; i < currentScore.Count; i++)
        {
            if (currentScore[i] == stored[i])
                continue;
            if (currentScore[i] < stored[i])
                return stored;
            services.SetPref(key, JsonConvert.SerializeObject(currentScore));
            return currentScore;
        }
        return stored;
    }

    /// <summary>The game's record counters; the room's master, when not a spectator, counts the new records.</summary>
    public async Task<GameRecords> GetAndUpdateRecords(string key, ulong count)
    {
        var gameId = gameGraphs?.id ?? string.Empty;
        var records = await GameRecords.GetById(gameId);
        if (records == null)
        {
            Log.Info("Creating new records");
            records = new GameRecords { gameId = gameId };
        }
        if (LocalPlayer is { MainDisplayIsSpectator: false } && room?.IsMaster == true)
            records.AddRecordsCount(key, count).LogAndForget();
        return records;
    }
}
