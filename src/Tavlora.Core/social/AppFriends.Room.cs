using Newtonsoft.Json;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;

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
        var gameName = AppGames.GetGameById(invite.gameId)?.nickName.value;
        var text = new LocalizedString("friend_invite_msg", invite.username, string.IsNullOrEmpty(gameName) ? "Tavlora" : gameName);
        var roomCode = invite.roomCode;
        AppNotifications.ShowActionNotification(text, null, "btn_accept", () => AcceptLobbyInvite(roomCode), "cta_deny", (Func<Task>?)null,
            true, true, false, false);
    }

    private static async Task AcceptLobbyInvite(string roomCode)
    {
        await AppRoom.Instance.JoinRoom(roomCode);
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
