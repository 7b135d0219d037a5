using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Net;

/// <summary>
/// What the room is going to play: the selected game, its rules mode and pickers, the teams, the next match id,
/// the seed, the players' persistent data and the snapshot the running match started from.
/// </summary>
/// <remarks>
/// Every device keeps its own copy; the host's decides, through the lobby snapshot and the match snapshot. The
/// team operations live in the partial file of teams.
/// </remarks>
public sealed partial class RoomGameSetup
{
    public const string kDefaultRule = "kDefaultRule";

    private readonly AppRoom _room;

    public string? gameId;
    public string? currentMode;
    public List<CustomDataLobbyPicker>? configData;
    public List<CustomDataLobbyPicker>? expansionData;
    public GameRoomSync? gameRoomSync;
    public string matchId = "";
    public OrderedDictionary<string, PersistentData> playersPersistentData = new(StringComparer.Ordinal);
    public List<TeamData> Teams = [];

    public RoomGameSetup(AppRoom room) => _room = room ?? throw new ArgumentNullException(nameof(room));

    /// <summary>A new empty setup of <paramref name="room"/>.</summary>
    public static RoomGameSetup NoGame(AppRoom room)
    {
        var setup = new RoomGameSetup(room);
        setup.ResetData();
        return setup;
    }

    public bool NoGameSelected => string.IsNullOrEmpty(gameId);
    public bool HasGameSelected => !NoGameSelected;
    public GameInfo? GameInfo => AppGames.GetGameById(gameId);
    public GameGraphs? GameGraphs => GameGraphs.GetGameGraphsById(gameId);
    public bool IsEmpty => NoGameSelected && Lobby.RealUsers.Count < 2;
    public bool IsSoloMatch => Lobby.RealUsers.Count == 1;
    public bool CanAddBots => GameInfo is { hasBots: true } && Lobby.Users.Count < RoomLobby.kMaxPlayersPerLobby;
    public bool GameInMaintence => GameInfo?.InMaintance == true;
    public bool GameIsCommingSoon => GameInfo?.IsComingSoon == true;
    public bool localPlay => Lobby.Users.Any(u => u.hasTwoDisplays);

    /// <summary>The room-synchronised generator's seed; setting it reseeds the generator.</summary>
    public int randomSeed
    {
        get => RandomUtil.GetSeed();
        set => RandomUtil.SetSeed(value);
    }

    private RoomLobby Lobby => _room.lobby;

    /// <summary>No game, no match snapshot, a new match id, the players' team and the spectator team.</summary>
    public void ResetData()
    {
        gameId = null;
        gameRoomSync = null;
        ResetMatchId();
        Teams = [TeamData.CreateTeam(0, 1, 20, true, new LocalizedString("id_players").value), TeamData.CreateSpectatorTeam()];
    }

    public void LeaveRoom() => ResetData();

    /// <summary>Selects a game: default mode, the local persistent data sent, its teams made, every user placed again.</summary>
    public void ChangeGame(string? newGameId)
    {
        gameId = newGameId;
        currentMode = kDefaultRule;
        SendLocalPersistentData();
        CreateTeamsForGame();
        foreach (var user in Lobby.Users.ToList())
            AddPlayerInATeam(user);
        AppRoom.OnChangeSetup.Trigger();
    }

    /// <summary>The game's pickers for the current mode and its expansion pickers; the rules graphs must be loaded.</summary>
    public void SetupBaseGameMode()
    {
        var graphs = GameGraphs;
        configData = graphs?.GetCustomFieldsForMode(currentMode);
        expansionData = graphs?.GetExpansionFields() ?? [];
        UpdateLanguageData();
    }

    /// <summary>The lobby's rule choices as one record.</summary>
    public CustomRulesData GetCustomRulesData() => new(localPlay, currentMode, configData, expansionData);

    /// <summary>Takes edited rule choices; a new mode brings that mode's fresh pickers.</summary>
    public void UpdateCustomData(CustomRulesData newData)
    {
        ArgumentNullException.ThrowIfNull(newData);
        if (!string.Equals(newData.currentMode, currentMode, StringComparison.Ordinal))
            configData = GameGraphs?.GetCustomFieldsForMode(newData.currentMode);
        else
            configData = newData.configData ?? GameGraphs?.GetCustomFieldsForMode(newData.currentMode);
        expansionData = newData.expansionData;
        currentMode = newData.currentMode;
        UpdateLanguageData();
    }

    /// <summary>Settles the language picker: on the host, a language the game supports.</summary>
    public void UpdateLanguageData()
    {
        var picker = configData?.FirstOrDefault(p => string.Equals(p.definition?.name, DataRepoBlock.kSelectedLanguage, StringComparison.Ordinal));
        if (picker == null)
            return;
        picker.fieldName = DataRepoBlock.kSelectedLanguage;
        if (_room.Connection?.IsMaster != true)
            return;
        var value = picker.GetValue() as string;
        var language = value == null ? (AppLanguage?)null : LanguageFromId(value);
        var supported = GameInfo?.supportedLanguages ?? [];
        if (supported.Count > 0)
        {
            language ??= AppLocalization.CurrentLanguage;
            var ids = supported;
            if (!ids.Contains(language.Value))
                language = ids[0];
        }
        else
        {
            language = AppLanguage.English;
        }
        picker.value = SerializerExtension.Serialize(LanguageId(language.Value), typeof(string));
    }

    /// <summary>A new random GUID text as the next match id.</summary>
    public void ResetMatchId() => matchId = Guid.NewGuid().ToString("D");

    /// <summary>Draws the match seed (host): a non-negative integer below 2,147,483,647 from a fresh local generator.</summary>
    public void SetGameSeed() => randomSeed = RandomUtil.GetInt(int.MaxValue);

    /// <summary>Takes the match snapshot on every device: teams, persistent data, seed, match id and mode.</summary>
    public void HandleGameStarted(GameRoomSync syncData)
    {
        ArgumentNullException.ThrowIfNull(syncData);
        gameRoomSync = syncData;
        UpdatePlayingTeamNames(syncData.playingTeams);
        Teams = [.. syncData.playingTeams];
        playersPersistentData = new(StringComparer.Ordinal);
        foreach (var (playerId, data) in syncData.playersPersistentData)
            if (data != null)
                playersPersistentData[playerId] = data;
        randomSeed = syncData.seed;
        matchId = syncData.matchId ?? matchId;
        currentMode = syncData.currentMode;
    }

    /// <summary>Deletes the stored restore snapshot and forgets the match snapshot.</summary>
    public void CleanMatchData()
    {
        Account.PlayerPrefsService.DeleteSnapshot();
        gameRoomSync = null;
    }

    /// <summary>Sends the local player's stored data of the selected game to the room.</summary>
    public void SendLocalPersistentData()
    {
        if (NoGameSelected || _room.Connection is not { } connection || connection.Local.LocalPlayer is not { } local)
            return;
        var data = PersistentData.Load(gameId, true);
        connection.SendLobbyRPC(LobbyEventType.ReceivePersistentData, local.id, SerializerExtension.Serialize(data, null));
    }

    /// <summary>Stores a player's received data, for a player of the sending device only.</summary>
    /// <param name="fields">Player id and encoded data.</param>
    /// <param name="senderOwns">Whether the sending device owns the player id; data for another device's player is refused.</param>
    public void HandlePersistentData(object?[] fields, Func<string, bool> senderOwns)
    {
        ArgumentNullException.ThrowIfNull(fields);
        if (fields.Length < 2 || fields[1] is not byte[] bytes)
            return;
        var data = SerializerExtension.Deserialize(bytes, typeof(PersistentData)) as PersistentData;
        if (fields[0] is not string playerId || data == null)
            return;
        if (!senderOwns(playerId))
        {
            Log.Warning("Refused persistent data for player " + playerId + " from a device that does not own it");
            return;
        }
        playersPersistentData[playerId] = data;
    }

    /// <summary>Applies a lobby snapshot: rules, the pre-match id outside a match, the teams and every user's team.</summary>
    public bool HandleLobbySync(LobbyDataSync syncData)
    {
        ArgumentNullException.ThrowIfNull(syncData);
        if (HasGameSelected && syncData.customData is { } rules)
        {
            configData = GameGraphs?.GetCustomFieldsForMode(rules.currentMode);
            expansionData = rules.expansionData ?? GameGraphs?.GetExpansionFields() ?? [];
            rules.LoadRawData(configData, expansionData);
            UpdateCustomData(rules);
        }
        if (_room.roomState != RoomState.Playing && syncData.preMatchId != null)
            matchId = syncData.preMatchId;
        Teams = syncData.teams;
        foreach (var user in Lobby.Users.ToList())
        {
            var team = Teams.FirstOrDefault(t => t.playerIds.Contains(user.id, StringComparer.Ordinal));
            // The snapshot's order within the team stands: the record follows without moving the id.
            if (team != null && !string.Equals(team.id, user.teamId, StringComparison.Ordinal))
            {
                user.teamId = team.id;
                user.BroadcastUpdate(_room.Connection);
            }
        }
        if (_room.Connection?.Local.LocalPlayer is { } local)
            local.teamId = Lobby.Users.FirstOrDefault(u => string.Equals(u.id, local.id, StringComparison.Ordinal))?.teamId
                ?? SpectatorTeam?.id ?? PlayerData.kSpectator;
        return true;
    }

    private static AppLanguage LanguageFromId(string? id) => id switch
    {
        "pt-br" => AppLanguage.Portuguese,
        "es" => AppLanguage.Spanish,
        "fr-fr" => AppLanguage.French,
        _ => AppLanguage.English,
    };

    private static string LanguageId(AppLanguage language) => language switch
    {
        AppLanguage.Portuguese => "pt-br",
        AppLanguage.Spanish => "es",
        AppLanguage.French => "fr-fr",
        _ => "en",
    };
}
