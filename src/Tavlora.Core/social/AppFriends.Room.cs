using Newtonsoft.Json;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Social;

/// <summary>An invitation into the inviter's room, left on the invited user's "userInvite-" topic.</summary>
public sealed class LobbyInvite
{
    public string? roomCode;
    public string? userId;
    public string? username;
    public string? gameId;
    public string? userAvatar;
    public DateTime date;

    public string ToJson() => JsonConvert.SerializeObject(this);

    public static LobbyInvite? FromJson(string json) => JsonConvert.DeserializeObject<LobbyInvite>(json);
}

public sealed partial class AppFriends
{
    /// <summary>Invites the user of <paramref name="other"/> into the local room; refused when this device is in no room.</summary>
    public static async Task SendLobbyInvitation(User other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var local = LocalUser;
        var room = AppRoom.Instance;
        var roomCode = room.Lobby.roomCode;
        if (string.IsNullOrEmpty(roomCode))
            throw new InvalidOperationException("An invitation needs a room to join.");
        var invite = new LobbyInvite
        {
            roomCode = roomCode,
            userId = local.id,
            username = local.nickname,
            gameId = room.gameId,
            userAvatar = local.avatarImageName,
            date = ServerClock.Now,
        };
        await AppMqtt.Instance.PublishMessage(GetLobbyInviteTopic(other), invite.ToJson());
        await PushNotifications.SendMessage(other.id, new LocalizedString("game_invite_title").value,
            new LocalizedString("game_invite_msg", local.nickname).value, true, false);
        AppNotifications.ShowNotification(new LocalizedString("send_invite_success"));
    }

    public static async Task HandleLobbyInvite(string json)
    {
        if (string.IsNullOrWhiteSpace(json) || LobbyInvite.FromJson(json) is not { } invite)
            return;
        if (AppCore.IsOnGameState() || string.IsNullOrEmpty(invite.userId) || string.IsNullOrEmpty(invite.roomCode)
            || invite.date < ServerClock.Now - NoticeWindow)
            return;
        await AppMqtt.Instance.PublishMessage(GetLobbyInviteTopic(LocalUser), "");
        // The game's name needs the catalogue; a catalogue that does not load leaves the application's name.
        if (!string.IsNullOrEmpty(invite.gameId))
            await AppGames.Instance.WaitLoadingWithTimeout(30f);
        var gameName = AppGames.GetGameById(invite.gameId)?.nickName.value;
        var text = new LocalizedString("friend_invite_msg", invite.username, string.IsNullOrEmpty(gameName) ? "Tavlora" : gameName);
        var roomCode = invite.roomCode;
        var picture = await AvatarPictures.Get(invite.userAvatar);
        AppNotifications.ShowActionNotification(text, picture, "btn_accept", () => AcceptLobbyInvite(roomCode), "cta_deny", (Func<Task>?)null,
            true, true, false, false);
    }

    /// <summary>
    /// A lobby snapshot was applied: a new player entering, through an invitation or a room link, a room it does not
    /// host credits the host, once (the flag is cleared and saved before the referral is sent). A join by the room's
    /// code credits nobody.
    /// </summary>
    public static void HandleRoomEnter()
    {
        var local = AppLocal.Instance;
        var room = AppRoom.Instance;
        // A device alone in its room, or whose player the snapshot names as master, is the host.
        if (!room.joinedByInvitation || local.LocalPlayer is not { isNewUser: true } player || room.Connection is not { IsHost: false, isAlone: false } connection
            || string.Equals(room.lobby.masterId, player.id, StringComparison.Ordinal))
            return;
        player.isNewUser = false;
        SaveLocalPlayer(local);
        connection.SendLobbyRPC(LobbyEventType.ReferalUser);
    }

    /// <summary>A referral reached this device: the host counts it; every other device ignores it.</summary>
    public static void HandleReferalUser()
    {
        var local = AppLocal.Instance;
        if (AppRoom.Instance.Connection is not { IsHost: true } || local.LocalPlayer is not { } host)
            return;
        host.isNewUser = false;
        host.nReferral++;
        AppAnalytics.WonReferral(host.nReferral);
        SaveLocalPlayer(local);
        AppNotifications.ShowNotification(new LocalizedString("referal_added"));
    }

    /// <summary>Follows <paramref name="room"/>: matches starting here record recent players; entering rooms and referrals count.</summary>
    public static void ListenToRoom(AppRoom room)
    {
        ArgumentNullException.ThrowIfNull(room);
        room.MatchStartedHere.subscribe += UpdateRecentsList;
        room.LobbySnapshotApplied.subscribe += HandleRoomEnter;
        room.ReferralReceived.subscribe += HandleReferalUser;
    }

    private static void SaveLocalPlayer(AppLocal local)
    {
        try
        {
            local.SaveLocalPlayer();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error("The local player could not be saved: " + e.Message);
        }
    }

    private static async Task AcceptLobbyInvite(string roomCode)
    {
        await AppRoom.Instance.JoinRoom(roomCode, true);
        await AppShellHooks.GoToMainViewForThisState(true);
    }
}

public sealed partial class AppFriends
{
    /// <summary>The most co-players <see cref="User.recentPlayers"/> keeps.</summary>
    public const int MaxRecentPlayers = 8;

    /// <summary>
    /// Records the people of a started match as the local user's recent players: not bots, friends, users with a
    /// pending request or the local player. One recorded again keeps its place; a new one goes last, the oldest
    /// giving way when the list is full.
    /// </summary>
    public static void UpdateRecentsList(GameRoomSync syncData)
    {
        ArgumentNullException.ThrowIfNull(syncData);
        if (AppLocal.Instance.LocalUser is not { } user)
            return;
        var localId = AppLocal.Instance.LocalPlayer?.id;
        var gameName = syncData.GameInfo?.nickName.value ?? "";
        var changed = false;
        foreach (var player in syncData.playerDatas)
        {
            if (player.userId is not { } userId || string.Equals(player.id, localId, StringComparison.Ordinal) || player.isBot
                || user.friendIds.ContainsKey(userId) || user.friendInvites.ContainsKey(userId))
                continue;
            if (!user.recentPlayers.ContainsKey(userId))
            {
                while (user.recentPlayers.Count >= MaxRecentPlayers)
                    user.recentPlayers.Remove(user.recentPlayers.Keys.First());
                user.recentPlayers = new Dictionary<string, string>(user.recentPlayers, StringComparer.Ordinal) { [userId] = gameName };
            }
            else
            {
                user.recentPlayers[userId] = gameName;
            }
            user.AddNotificationCounter(kRecentlyNotifications);
            changed = true;
        }
        if (!changed)
            return;
        user.ScheduleToSave();
        OnUpdateRecentsList.Trigger();
    }
}
