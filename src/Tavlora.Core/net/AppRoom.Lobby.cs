using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Net;

/// <summary>The routing of received messages, every lobby message, and players entering, leaving and being kicked.</summary>
public sealed partial class AppRoom
{
    /// <summary>One received lobby message (fields without the envelope's kind and type).</summary>
    /// <remarks>
    /// A wrapped message counts only when its last field is the relay id of the room's current host; a plain
    /// request carries its sender's relay id the same way, and only the host acts on it, by wrapping it again.
    /// </remarks>
    public void ReceivedLobbyRPC(LobbyEventType type, object?[] fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        LobbyRpcReceived.Trigger(type, fields);
        var connection = Connection;
        if (connection == null)
            return;
        var sender = fields.Length > 0 && fields[^1] is ushort stamp ? stamp : (ushort?)null;
        var body = sender.HasValue ? fields[..^1] : fields;
        if (type == LobbyEventType.HostRPCWrapper)
        {
            if (sender != connection.hostId)
            {
                Log.Warning("Dropped a host-wrapped lobby message from a device that is not the host");
                return;
            }
            if (body.Length == 0 || body[0] is not LobbyEventType inner || inner == LobbyEventType.HostRPCWrapper)
                return;
            if (inner == LobbyEventType.StopMatch)
                TellWhoStopped(connection, sender.Value);
            HandleLobbyRPC(inner, body[1..]);
            return;
        }
        if (!connection.IsHost)
            return;
        if (sender == null)
        {
            Log.Warning("Dropped a lobby request " + type + " that names no sender");
            return;
        }
        if (type == LobbyEventType.ReceivePersistentData && !(body.Length > 0 && body[0] is string playerId && SenderOwns(sender.Value, playerId)))
        {
            Log.Warning("Refused persistent data for a player the sending device does not own");
            return;
        }
        if (type == LobbyEventType.ChangePlayerStatus && !(body.Length > 0 && body[0] is string userId
            && string.Equals(connection.GetPlayerByNetId(sender.Value)?.userId, userId, StringComparison.Ordinal)))
        {
            Log.Warning("Refused a status change for a user the sending device is not");
            return;
        }
        if (type == LobbyEventType.ReferalUser && !(connection.GetPlayerByNetId(sender.Value) is { } referred
            && _referredPlayers.Add(referred.userId ?? referred.id)))
        {
            Log.Warning("Dropped a referral from a player already counted or not in the room");
            return;
        }
        connection.SendLobbyRPC(type, body);
    }

    /// <summary>
    /// The fields of one of the host's own lobby messages, as it sends them wrapped. A match started or stopped, by any
    /// device of the room, passes here: the host, which owns the public listing, marks it playing or not.
    /// </summary>
    public object?[] PrepRPCAsHost(LobbyEventType type, object?[] fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        if (Connection?.IsHost != true)
            return fields;
        if (type == LobbyEventType.GameStarted)
        {
            var snapshot = HostPrepGameStart(fields.Length > 0 ? fields[0] as string : null);
            ListAsPlaying(true);
            return snapshot;
        }
        if (type == LobbyEventType.StopMatch)
            ListAsPlaying(false);
        return fields;
    }

    /// <summary>
    /// The host's device stopped the running match (only the host's exit stops it; a guest's leaves the room): the
    /// other devices are told whose exit it was, as the wrapper's sender names the host's device.
    /// </summary>
    private void TellWhoStopped(AppNewConnection connection, ushort sender)
    {
        if (gameController == null || sender == connection.Local.LocalPlayer?.tavnetId || connection.GetPlayerByNetId(sender) is not { } host)
            return;
        var text = new LocalizedString("match_stopped_by", host.nickname);
        if (PlayerNotices is { } show)
            show(text, host.avatarImageName).LogAndForget();
        else
            Log.Info("Room notice: " + text.key + " " + host.nickname);
    }

    /// <summary>Writes the public listing with the match playing or not; nothing for a room that is not listed.</summary>
    private void ListAsPlaying(bool playing)
    {
        if (lobby.isPublic && lobby.openRoomData is { } listing)
            OpenRooms.MakeRoomPublic(lobby.roomCode, playing, listing.language, listing.difficulty, listing.oneLiner).LogAndForget();
    }

    /// <summary>
    /// Stops the running match for the whole room. A match played with no relay room to carry the message (the first
    /// run's games against the bots) is ended here, as the room's message would end it.
    /// </summary>
    public void StopMatch()
    {
        if (Connection is { } connection && !string.IsNullOrEmpty(connection.RoomCode))
            connection.SendLobbyRPC(LobbyEventType.StopMatch);
        else if (gameController is { } running)
            GameEndingRoutine.EndGame(running, true).LogAndForget();
    }

    /// <summary>Acts on one unwrapped lobby message; a failing handler is logged and the message dropped.</summary>
    internal void HandleLobbyRPC(LobbyEventType type, object?[] fields)
    {
        try
        {
            switch (type)
            {
                case LobbyEventType.Notification:
                    AppNotifications.ShowNotificationFromRPC(fields).LogAndForget();
                    break;
                case LobbyEventType.UndoPlayerAction:
                    gameController?.UndoPlayerActions(fields);
                    break;
                case LobbyEventType.ReferalUser:
                    ReferralReceived.Trigger();
                    break;
                case LobbyEventType.ReceivePersistentData:
                    gameSetup.HandlePersistentData(fields, _ => true);
                    break;
                case LobbyEventType.GameSelected:
                    HandleChangeGame(fields[0] as string, false, false).LogAndForget();
                    break;
                case LobbyEventType.GameStarted:
                    var snapshot = GameRoomSync.Deserialize(fields) ?? throw new InvalidCastException("The match snapshot is missing.");
                    HandleGameStarted(snapshot, true, false).LogAndForget();
                    break;
                case LobbyEventType.PlayerTeamChanged:
                    HandlePlayerTeamChanged(Text(fields, 0), Text(fields, 1));
                    break;
                case LobbyEventType.StopMatch:
                    if (gameController is { } running)
                        GameEndingRoutine.EndGame(running, true).LogAndForget();
                    break;
                case LobbyEventType.PlayerKicked:
                    HandlePlayerRemoved(Text(fields, 0));
                    break;
                case LobbyEventType.LobbyConfigDelta:
                    HandleConfigChangeDelta(fields[0] is int index ? index : throw new InvalidCastException("The picker index is not an int."),
                        fields.Length > 1 ? fields[1] : null, fields.Length > 2 && fields[2] is true);
                    break;
                case LobbyEventType.ChangePlayerControl:
                    HandleChangePlayerControl(ChangePlayerControlData.Deserialize(fields));
                    break;
                case LobbyEventType.ChangePlayerStatus:
                    HandleChangePlayerStatus(Text(fields, 0), Text(fields, 1));
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Error handling RPC {0}: {1}", type, e));
        }
    }

    /// <summary>Switches the room to a game; true when it switched.</summary>
    public async Task<bool> HandleChangeGame(string? newGameId, bool fromSync, bool isOnboarding)
    {
        var previous = gameSetup.gameId;
        if (string.Equals(newGameId, previous, StringComparison.Ordinal) || (roomState == RoomState.Playing && !fromSync))
        {
            OnChangeGame.Trigger();
            return false;
        }
        if (!isOnboarding)
            AdsRules.LoadBeforeMatchIfShould();
        if (!fromSync)
        {
            roomState = RoomState.OnLobby;
            RoomAnalytics.Report(a => a.GameChoose(newGameId));
        }
        lobby.RemoveAllBots();
        if (!isOnboarding)
            await IfNotInCreateRoom();
        gameSetup.ChangeGame(newGameId);
        locker.ResetData();
        if (lobby.openRoomData != null && IsMaster && !isOnboarding)
        {
            await OpenRooms.UpdatePublicRoom();
            lobby.openRoomData = await OpenRooms.GetById(lobby.roomCode);
        }
        if (!isOnboarding && !fromSync && Connection?.IsHost == true)
            SendLobbySyncAfterLoad(previous);
        return true;
    }

    private void SendLobbySyncAfterLoad(string? previous)
    {
        if (gameSetup.HasGameSelected)
            gameSetup.SetupBaseGameMode();
        sync.SendSyncData(false);
        if (!string.Equals(previous, gameSetup.gameId, StringComparison.Ordinal))
            OnChangeGame.Trigger();
    }

    /// <summary>Sets one rule or expansion picker to a new value.</summary>
    internal void HandleConfigChangeDelta(int index, object? value, bool isExpansion)
    {
        var rules = gameSetup.GetCustomRulesData();
        if (index < 0)
            return;
        var pickers = isExpansion ? rules.expansionData : rules.configData;
        if (pickers == null || index >= pickers.Count)
            return;
        // Any device may send a delta: a value that does not fit its field would be stored under the field's name.
        if (!LobbyFieldRules.Fits(pickers[index], value, gameSetup.GameGraphs, gameSetup.GameInfo?.supportedLanguages))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Dropped a lobby config delta for {0} {1}: a {2} does not fit it",
                isExpansion ? "expansion field" : "field", pickers[index].fieldName, value?.GetType().Name ?? "null"));
            return;
        }
        pickers[index].value = SerializerExtension.Serialize(value!, value!.GetType());
        gameSetup.UpdateCustomData(rules);
        OnChangeSetup.Trigger();
    }

    internal void HandlePlayerTeamChanged(string? playerId, string? newTeamId)
    {
        if (playerId == null)
            return;
        gameSetup.UpdatePlayerTeam(playerId, newTeamId);
        sync.SendSyncData(false);
    }

    internal void HandleChangePlayerControl(ChangePlayerControlData data)
    {
        // A player whose device left the room is no longer among the setup's players, but its seat in the running
        // match is still there to hand over.
        if (gameSetup.Players.FirstOrDefault(p => string.Equals(p.id, data.playerTarget, StringComparison.Ordinal)) is { } player)
        {
            player.sharedUserId = data.sharedUserId;
            player.isBot = data.isBot;
            player.isOutOfGame = false;
        }
        if (roomState == RoomState.Playing)
            gameController?.UpdatePlayerControl(data);
    }

    /// <summary>A device's user went offline or came back: its own players (not its shared ones) follow.</summary>
    internal void HandleChangePlayerStatus(string? userId, string? status)
    {
        var isOut = string.Equals(status, nameof(PlayerConnectionStatus.offline), StringComparison.Ordinal);
        foreach (var player in gameSetup.Players.Where(p => !p.isSharedPlayer && string.Equals(p.userId, userId, StringComparison.Ordinal)).ToList())
        {
            player.isOutOfGame = isOut;
            if (roomState == RoomState.Playing)
                UpdateStatusInMatch(player.id, isOut);
        }
    }

    /// <summary>The connection's new player: added, with a lobby snapshot from the host.</summary>
    /// <remarks>
    /// The snapshot goes out on the next pass of the main loop, after the host's answer that lets the newcomer
    /// enter: a snapshot that reached the newcomer before it entered would be lost to its fresh room model.
    /// </remarks>
    public void AddPlayerCallback(PlayerData player)
    {
        AddPlayer(player, Connection?.IsHost == true, SynchronizationContext.Current);
        OpenRooms.UpdatePublicRoom().LogAndForget();
    }

    /// <summary>Adds a player to the lobby and a team unless the lobby holds it already, sending nothing.</summary>
    public void EnsurePlayer(PlayerData player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!lobby.Users.Any(u => string.Equals(u.id, player.id, StringComparison.Ordinal)))
            AddPlayer(player, false);
    }

    /// <summary>Adds a player to the lobby and a team; bots and shared players added here reach the room by a forced snapshot.</summary>
    public void AddPlayer(PlayerData player, bool canSendSync) => AddPlayer(player, canSendSync, null);

    private void AddPlayer(PlayerData player, bool canSendSync, SynchronizationContext? deferSnapshotTo)
    {
        ArgumentNullException.ThrowIfNull(player);
        // Only a player coming into a room this device is already in arrives: the players met on joining were there
        // first, and a player the lobby holds already (met again in a snapshot) arrives no second time.
        var localId = Connection?.Local.LocalPlayer?.id;
        var arrives = !isJoiningRoom && !lobby.Users.Any(u => string.Equals(u.id, player.id, StringComparison.Ordinal))
            && lobby.Users.Any(u => string.Equals(u.id, localId, StringComparison.Ordinal));
        lobby.PlayerEnteredRoom(player);
        gameSetup.AddPlayerInATeam(player);
        locker.PlayerEnteredRoom(player);
        OnChangeSetup.Trigger();
        if (string.Equals(player.id, localId, StringComparison.Ordinal))
            gameSetup.SendLocalPersistentData();
        else if (arrives && ShouldNotify(player))
            SendNotification(RoomPlayerAction.EnteredRoom, player);
        var force = canSendSync && player.NotSyncedByRelay;
        if (deferSnapshotTo != null)
            deferSnapshotTo.Post(_ => sync.SendSyncData(force), null);
        else
            sync.SendSyncData(force);
    }

    /// <summary>Takes a player out of the room, with the shared players of its device.</summary>
    /// <remarks>
    /// A client's removal of a bot or a shared player goes to the host as a request, which every device then acts on
    /// in the host's wrapped copy; a snapshot of the client's own would be answered by the host's, which still holds
    /// the player.
    /// </remarks>
    public void RemovePlayer(PlayerData player)
    {
        ArgumentNullException.ThrowIfNull(player);
        _removePlayerData(player);
        if (!player.isBot && player.userId != null)
            foreach (var shared in lobby.Users.Where(u => string.Equals(u.sharedUserId, player.userId, StringComparison.Ordinal)).ToList())
                _removePlayerData(shared);
        OnChangeSetup.Trigger();
        OnPlayerLeft.Trigger(player);
        if (ShouldNotify(player))
            SendNotification(RoomPlayerAction.ExitRoom, player);
        if (player.NotSyncedByRelay && Connection is { IsHost: false } connection && InRoom)
            connection.SendLobbyRPC(LobbyEventType.PlayerKicked, player.id);
        else if (lobby.RealUsers.Count > 1)
            sync.SendSyncData(false);
        OpenRooms.UpdatePublicRoom().LogAndForget();
    }

    /// <summary>Kicks a player: the room is told, and the player leaves here at once.</summary>
    public void KickPlayer(PlayerData player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Connection?.SendLobbyRPC(LobbyEventType.PlayerKicked, player.id);
        RemovePlayer(player);
    }

    internal void HandlePlayerRemoved(string? playerId)
    {
        var user = lobby.Users.FirstOrDefault(u => string.Equals(u.id, playerId, StringComparison.Ordinal));
        if (user == null)
            return;
        _removePlayerData(user);
        // A bot or a shared player has no relay peer whose departure would tell the screens.
        if (user.NotSyncedByRelay)
            OnChangeSetup.Trigger();
        if (string.Equals(user.id, Connection?.Local.LocalPlayer?.id, StringComparison.Ordinal))
            Connection?.LeaveRoom(false).LogAndForget();
    }

    /// <summary>A player's record changed: the gate re-checks on a day pass; the setup changed.</summary>
    public void PlayerDataUpdated(string playerId, Dictionary<string, object?> changed)
    {
        if (changed != null && changed.ContainsKey("hasDailyPass"))
            locker.CheckIfLockedSituationChanged();
        OnChangeSetup.Trigger();
    }

    /// <summary>
    /// The relay brought back the last update this device sent of one of its players: the last ready mark of a press
    /// that found someone not ready yet starts the match when every real user is ready by now.
    /// </summary>
    private void OwnPlayerUpdatesEchoed(string playerId)
    {
        if (roomState != RoomState.OnLobby || lobby.Users.FirstOrDefault(u => string.Equals(u.id, playerId, StringComparison.Ordinal)) is not { } player)
            return;
        if (locker.ReadyMarkEchoed(player) && gameSetup.GetSetupStatus() == GameSetupStatus.ReadyToPlay)
            CallStartGame();
    }

    /// <summary>A summary of the lobby in one localised text.</summary>
    public LocalizedString GetLobbyResumeString()
    {
        var real = lobby.RealUsers.Count.ToString(CultureInfo.InvariantCulture);
        if (gameSetup.IsEmpty)
            return "choose_game";
        if (lobby.RealUsers.Count > 1 && gameSetup.NoGameSelected)
            return new LocalizedString("n_players_connected", real);
        var game = gameSetup.GameInfo;
        return new LocalizedString("lobby_overview", game?.nickName.value, real,
            game?.minPlayers.ToString(CultureInfo.InvariantCulture));
    }

    private void _removePlayerData(PlayerData player)
    {
        player.teamId = PlayerData.kNoTeam;
        lobby.PlayerLeftRoom(player);
        gameSetup.PlayerLeftRoom(player);
        locker.PlayerLeftRoom(player);
        if (roomState == RoomState.Playing)
            UpdateStatusInMatch(player.id, true);
    }

    private bool ShouldNotify(PlayerData player)
    {
        var local = Connection?.Local.LocalPlayer;
        if (player.isBot || string.Equals(player.id, local?.id, StringComparison.Ordinal))
            return false;
        return player.sharedUserId == null || !string.Equals(player.sharedUserId, local?.userId, StringComparison.Ordinal);
    }

    private void SendNotification(RoomPlayerAction activity, PlayerData player)
    {
        var keys = activity == RoomPlayerAction.EnteredRoom ? connectMessages : disconnectMessages;
        var text = new LocalizedString(RandomUtil.RandomFromList(keys)!, player.nickname);
        if (PlayerNotices is { } show)
            show(text, player.avatarImageName).LogAndForget();
        else
            Log.Info("Room notice: " + text.key + " " + player.nickname);
    }

    /// <summary>
    /// Whether a gameplay action of <paramref name="playerId"/> stamped by <paramref name="sender"/> may enter the match:
    /// an action that names no player (a node's own message) always, a bot's only from the host, any other only from
    /// the device that owns the player. Every device decides alike, as all see the same message.
    /// </summary>
    public bool MayAct(ushort? sender, string? playerId)
    {
        if (playerId == null)
            return true;
        if (sender is not { } id || Connection is not { } connection)
            return false;
        // Bots are lobby users without a device of their own: only the host's device plays for them.
        var player = ActorOf(playerId);
        if (player is { isBot: true })
            return id == connection.hostId;
        return SenderOwns(id, playerId);
    }

    /// <summary>Whether the device of relay id <paramref name="sender"/> owns the player: its own, or one of its shared players.</summary>
    private bool SenderOwns(ushort sender, string playerId)
    {
        var connection = Connection!;
        var player = ActorOf(playerId);
        if (player == null)
            return false;
        if (!player.NotSyncedByRelay)
            return player.tavnetId == sender;
        var owner = connection.GetPlayerByNetId(sender);
        return player.sharedUserId != null && owner != null && string.Equals(owner.userId, player.sharedUserId, StringComparison.Ordinal);
    }

    /// <summary>
    /// The player an action names: a relay peer, a lobby user, or a seat of the running match whose device left the
    /// room (handed to a bot or to another device, it plays on).
    /// </summary>
    private PlayerData? ActorOf(string playerId) =>
        Connection?.GetPlayer(playerId) ?? lobby.Users.FirstOrDefault(u => string.Equals(u.id, playerId, StringComparison.Ordinal))
        ?? gameController?.GetPlayer(playerId);

    private void UpdateStatusInMatch(string? playerId, bool isOutOfGame)
    {
        gameController?.UpdateStatusFromPlayer(playerId, isOutOfGame);
    }

    /// <summary>A player takes its own seat back in the running match.</summary>
    internal void ResetPlayerControlInMatch(string playerId)
    {
        gameController?.ResetPlayerControl(playerId);
    }

    private static string? Text(object?[] fields, int index) => index < fields.Length ? fields[index] as string : null;
}
