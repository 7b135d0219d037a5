using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Account;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Net;

public sealed partial class RoomGameSetup
{
    /// <summary>The most teams a game may have: one per letter.</summary>
    public const int MaxTeams = 26;

    /// <summary>The teams that play, sorted by team id.</summary>
    public List<TeamData> PlayingTeams => [.. Teams.Where(t => t.isPlaying).OrderBy(t => t.id, StringComparer.Ordinal)];

    /// <summary>Every team but the spectators', sorted by team id.</summary>
    public List<TeamData> PlayerTeams => [.. Teams.Where(t => !t.isSpectator).OrderBy(t => t.id, StringComparer.Ordinal)];

    public TeamData? SpectatorTeam => Teams.FirstOrDefault(t => t.isSpectator);

    /// <summary>The lobby users placed in playing teams, team by team.</summary>
    public List<PlayerData> Players
    {
        get
        {
            var players = new List<PlayerData>();
            foreach (var team in PlayingTeams)
            foreach (var id in team.playerIds)
                if (Lobby.Users.FirstOrDefault(u => SameId(u.id, id)) is { } user)
                    players.Add(user);
            return players;
        }
    }

    /// <summary>The lobby's bots and shared players.</summary>
    public List<PlayerData> PlayersNotSyncedByRelay => [.. Lobby.Users.Where(u => u.NotSyncedByRelay)];

    public bool GameHasMoreThanOneTeam => Teams.Count(t => !t.isSpectator) > 1;

    /// <summary>Makes the selected game's teams and places the lobby users in them again.</summary>
    internal void CreateTeamsForGame()
    {
        var game = GameInfo;
        if (game == null)
            return;
        Teams = [TeamData.CreateSpectatorTeam()];
        if (game.hasTeams)
        {
            var count = Math.Min(game.numberOfTeams.Max, MaxTeams);
            for (var i = 0; i < count; i++)
                Teams.Add(TeamData.CreateTeam(i, game.teamsOfSize.Min, game.teamsOfSize.Max, i < game.numberOfTeams.Min, null));
        }
        else
        {
            Teams.Add(TeamData.CreateTeam(0, game.minPlayers, game.maxPlayers, true, new LocalizedString("id_players").value));
        }
        var aside = new List<PlayerData>();
        foreach (var user in Lobby.Users.ToList())
        {
            if (Teams.Any(t => SameId(t.id, user.teamId)))
                UpdatePlayerTeam(user.id, user.teamId);
            else
                aside.Add(user);
        }
        foreach (var team in Teams)
        {
            var members = Lobby.Users.Where(u => SameId(u.teamId, team.id)).ToList();
            aside.AddRange(members.Skip(Math.Max(team.teamSize.Max, 0)));
        }
        foreach (var user in aside)
            UpdatePlayerTeam(user, GetMostEmptyPlayingTeam(user.id, true) ?? SpectatorTeam);
    }

    /// <summary>Makes the teams again when they no longer fit the selected game.</summary>
    internal void VerifyTeamsCreated()
    {
        try
        {
            var game = GameInfo;
            if (game == null)
                return;
            var teams = PlayerTeams;
            bool SizeDiffers(TeamData t) => t.teamSize.Min != game.teamsOfSize.Min || t.teamSize.Max != game.teamsOfSize.Max;
            var remake = game.hasTeams
                ? teams.Count != Math.Min(game.numberOfTeams.Max, MaxTeams) || teams.Any(SizeDiffers)
                : teams.Count == 0 || !teams[0].isRequired || SizeDiffers(teams[0]);
            if (remake)
                CreateTeamsForGame();
        }
        catch (Exception e)
        {
            AppAnalytics.LogException(e).LogAndForget();
        }
    }

    /// <summary>The playing team with a slot and the fewest players; else an optional team; else the spectators.</summary>
    internal TeamData? GetMostEmptyPlayingTeam(string playerId, bool skipVerify)
    {
        if (!skipVerify)
            VerifyTeamsCreated();
        var playing = PlayingTeams.Where(t => t.HasSlotFor(playerId)).OrderBy(t => t.playerIds.Count).FirstOrDefault();
        if (playing != null)
            return playing;
        return PlayerTeams.Where(t => t.HasSlotFor(playerId) && !t.isRequired).OrderBy(t => t.playerIds.Count).FirstOrDefault()
            ?? SpectatorTeam;
    }

    /// <summary>Places a player who was added to the room.</summary>
    public void AddPlayerInATeam(PlayerData playerData)
    {
        ArgumentNullException.ThrowIfNull(playerData);
        var seated = Players.FirstOrDefault(p => SameId(p.id, playerData.id));
        var localUserId = _room.Connection?.Local.LocalPlayer?.userId;
        if (seated != null && localUserId != null && SameId(seated.userId, localUserId))
        {
            seated.sharedUserId = null;
            seated.isBot = false;
        }
        var controller = _room.gameController;
        if (seated == null && _room.roomState == RoomState.Playing && (controller == null || controller.GetPlayer(playerData.id) == null))
        {
            UpdatePlayerTeam(playerData, SpectatorTeam);
            return;
        }
        TeamData? target = SameId(playerData.teamId, PlayerData.kSpectator)
            ? SpectatorTeam
            : PlayerTeams.FirstOrDefault(t => SameId(t.id, playerData.teamId));
        if (target == null || (!target.isSpectator && !target.isPlaying))
            target = GetMostEmptyPlayingTeam(playerData.id, false);
        UpdatePlayerTeam(playerData, target);
        if (!playerData.isBot && controller != null && _room.roomState == RoomState.Playing)
            _room.ResetPlayerControlInMatch(playerData.id);
    }

    /// <summary>Moves the lobby user with that id to the team with that id, or to the spectators.</summary>
    public void UpdatePlayerTeam(string playerId, string? newTeamId)
    {
        var player = Lobby.Users.FirstOrDefault(u => SameId(u.id, playerId));
        if (player == null)
            return;
        UpdatePlayerTeam(player, Teams.FirstOrDefault(t => SameId(t.id, newTeamId)) ?? SpectatorTeam);
    }

    /// <summary>Moves a player to a team (the spectators when none); its record is published.</summary>
    public void UpdatePlayerTeam(PlayerData? player, TeamData? team)
    {
        if (player == null)
            return;
        team ??= SpectatorTeam;
        if (team == null)
            return;
        player.teamId = team.id;
        player.BroadcastUpdate(_room.Connection);
        foreach (var each in Teams)
            each.playerIds.Remove(player.id);
        team.playerIds.Add(player.id);
    }

    /// <summary>Asks the room to move a player to a team.</summary>
    public void SendPlayerToTeam(PlayerData player, TeamData? team)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (team == null)
            return;
        _room.Connection?.SendLobbyRPC(LobbyEventType.PlayerTeamChanged, player.id, team.id);
        FinishMove(player, team.id);
    }

    /// <summary>Asks the room to move a player to the spectators.</summary>
    public void SendPlayerToSpectator(PlayerData player)
    {
        ArgumentNullException.ThrowIfNull(player);
        _room.Connection?.SendLobbyRPC(LobbyEventType.PlayerTeamChanged, player.id, PlayerData.kSpectator);
        FinishMove(player, PlayerData.kSpectator);
    }

    /// <summary>Moves a player to the next team; a client also asks the room.</summary>
    public void SendPlayerToNextTeam(PlayerData player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var next = GetNextTeamIfPlayerChanges(player);
        if (next == null)
            return;
        if (_room.Connection?.IsHost != true)
            _room.Connection?.SendLobbyRPC(LobbyEventType.PlayerTeamChanged, player.id, next.id);
        FinishMove(player, next.id);
    }

    /// <summary>The team after the player's, in list order, wrapping; the first for a player in none.</summary>
    public TeamData? GetNextTeamIfPlayerChanges(PlayerData player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var teams = Teams.Where(t => !t.isSpectator).ToList();
        if (teams.Count == 0)
            return SpectatorTeam;
        var index = teams.FindIndex(t => SameId(t.id, player.teamId));
        return index < 0 ? teams[0] : teams[(index + 1) % teams.Count];
    }

    /// <summary>Takes a player out of every team.</summary>
    public void PlayerLeftRoom(PlayerData playerData)
    {
        ArgumentNullException.ThrowIfNull(playerData);
        foreach (var team in Teams)
            team.playerIds.Remove(playerData.id);
    }

    /// <summary>Replaces every team's player ids, one array per team in list order.</summary>
    public void ChangePlayers(string[][] teams)
    {
        ArgumentNullException.ThrowIfNull(teams);
        for (var i = 0; i < Teams.Count && i < teams.Length; i++)
            Teams[i].playerIds = [.. teams[i]];
    }

    /// <summary>
    /// Completes a room short of the game's minimum: bots when the game has them, else shared players; then, in a game
    /// of teams with bots, each playing team short of its size gets bots of its own.
    /// </summary>
    /// <remarks>Never past the game's maximum: bots count as players.</remarks>
    public void FillGameRoomIfNotEnoughPlayers()
    {
        FillToMinimum();
        FillTeams();
    }

    private void FillTeams()
    {
        var game = GameInfo;
        if (game is not { hasTeams: true, hasBots: true })
            return;
        VerifyTeamsCreated();
        foreach (var team in PlayingTeams)
        {
            while (team.playerIds.Count < team.teamSize.Min && Players.Count < game.maxPlayers)
            {
                var bot = PlayerData.CreateBot();
                bot.teamId = team.id;
                var before = team.playerIds.Count;
                _room.AddPlayer(bot, false);
                if (team.playerIds.Count == before)
                    break;
            }
        }
    }

    private void FillToMinimum()
    {
        var game = GameInfo;
        if (game == null || Players.Count >= game.minPlayers)
            return;
        var room = Math.Max(0, game.maxPlayers - Players.Count);
        if (game.hasBots)
        {
            var humans = Lobby.Users.Count(u => !u.isBot);
            var add = Math.Min(game.defaultNumberBots - humans + 1, room);
            for (var i = 0; i < add; i++)
                _room.AddPlayer(PlayerData.CreateBot(), false);
            return;
        }
        var local = _room.Connection?.Local.LocalPlayer;
        if (local == null)
            return;
        var shared = Math.Min(game.minPlayers - Lobby.Users.Count, room);
        for (var i = 0; i < shared; i++)
            _room.AddPlayer(PlayerData.CreateShared(local.nickname ?? "", local.userId ?? local.id, Lobby.Users), false);
    }

    /// <summary>Names the playing teams after their players.</summary>
    internal void UpdatePlayingTeamNames(TeamData[] playingTeams)
    {
        foreach (var team in playingTeams)
            if (!team.isSpectator)
                team.teamName = GetTeamNameBasedOnCount(team);
    }

    internal string GetTeamNameBasedOnCount(TeamData team)
    {
        if (team.playerIds.Count == 1)
            return Lobby.Users.FirstOrDefault(u => SameId(u.id, team.playerIds[0]))?.nickname ?? "";
        var pieces = new List<string>();
        foreach (var id in team.playerIds)
        {
            var nick = Lobby.Users.FirstOrDefault(u => SameId(u.id, id))?.nickname;
            if (nick == null)
                continue;
            pieces.Add(DataUtils.Capitalize(nick[..GetSliceLenght(team.playerIds.Count, nick)].ToLowerInvariant()));
        }
        return string.Join("-", pieces);
    }

    internal static int GetSliceLenght(int playerCount, string nick)
    {
        if (playerCount == 2)
            return nick.Length <= 4 ? nick.Length : (nick.Length + 1) / 2;
        return Math.Min(2, nick.Length);
    }

    private void FinishMove(PlayerData player, string teamId)
    {
        UpdatePlayerTeam(player.id, teamId);
        _room.sync.SendSyncData(player.isBot);
        Account.AppAnalytics.ChangedPlayerTeam(gameId, Lobby.Users.Count);
    }

    private static bool SameId(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);
}
