using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Social;

/// <summary>
/// Friends and friend requests. Each device writes only its own user's record: a request travels to the other
/// user's "friendInvite-" topic and that user's device stores it; a friendship made or removed on one side is told
/// to both users' "users-…-friendIds" topics, and the other side applies it to its own record once the sender's
/// stored record agrees. The members are static and reach the current device's instance.
/// </summary>
public sealed partial class AppFriends : AppBaseSystem<AppFriends>
{
    public const string kNewFriendNotifications = "FriendsNewFriendNotifications";
    public const string kFriendshipInviteNotifications = "FriendsFriendshipInviteNotifications";
    public const string kRecentlyNotifications = "FriendsRecentlyNotifications";

    /// <summary>How old a request or invitation may be and still be shown as a notice.</summary>
    public static readonly TimeSpan NoticeWindow = TimeSpan.FromMinutes(5);

    private readonly EventTrigger _onUpdateFriendsList = new();
    private readonly EventTrigger _onUpdateFriendshipInviteList = new();
    private readonly EventTrigger _onUpdateRecentsList = new();
    private readonly EventTrigger<UniTracker> _onStartAsyncListOperations = new();

    public static EventTrigger OnUpdateFriendsList => Instance._onUpdateFriendsList;

    public static EventTrigger OnUpdateFriendshipInviteList => Instance._onUpdateFriendshipInviteList;

    public static EventTrigger OnUpdateRecentsList => Instance._onUpdateRecentsList;

    public static EventTrigger<UniTracker> OnStartAsyncListOperations => Instance._onStartAsyncListOperations;

    private static User LocalUser => AppLocal.Instance.LocalUser ?? throw new InvalidOperationException("No local user.");

    protected override async Task _Load()
    {
        await Task.WhenAll(AppAuth.Instance.WaitLoading(), AppLocal.Instance.WaitLoading(), AppAws.Instance.WaitLoading());
        ListenToRoom(AppRoom.Instance);
        SubscribeToTopics().LogAndForget();
    }

    /// <summary>Subscribes the local user's friend-list, friend-request and lobby-invitation topics.</summary>
    public static Task SubscribeToTopics()
    {
        var user = LocalUser;
        return Task.WhenAll(
            Subscribe(GetFriendListTopic(user), HandleFriendListChanged),
            Subscribe(GetFriendsInvitesTopic(user), HandleFriendshipInviteListChanged),
            Subscribe(GetLobbyInviteTopic(user), HandleLobbyInvite));
    }

    private static Task Subscribe(string topic, Func<string, Task> handler) =>
        AppMqtt.Instance.SubscribeToTopic(topic, (string payload) => handler(payload).LogAndForget());

    public static Task SendFriendRequest(string otherId) => StartAsyncListOperation(otherId, _sendFriendRequest);

    public static Task ConfirmFriendship(string otherId) => StartAsyncListOperation(otherId, _confirmFriendship);

    public static Task DenyFriendship(string otherId) => StartAsyncListOperation(otherId, _denyFriendship);

    public static Task RemoveFriend(string otherId) => StartAsyncListOperation(otherId, _removeFriend);

    /// <summary>Fetches the other user's stored record and starts <paramref name="action"/> on it; its tracker is raised with <see cref="OnStartAsyncListOperations"/>.</summary>
    public static async Task<UniTracker> StartAsyncListOperation(string otherID, Func<User?, Task> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var other = await User.GetById(otherID, true);
        var tracker = new UniTracker(action(other));
        OnStartAsyncListOperations.Trigger(tracker);
        return tracker;
    }

    public static async Task _sendFriendRequest(User? other)
    {
        var local = LocalUser;
        if (other == null || IsSelf(other))
            return;
        if (local.friendInvites.ContainsKey(other.id))
        {
            await _confirmFriendship(other);
            return;
        }
        if (!other.friendInvites.ContainsKey(local.id))
        {
            // The other user's device stores the request in its own record when the message arrives.
            await UpdateInvitesMessage.Broadcast(other, local);
            try
            {
                await PushNotifications.SendMessage(other.id, new LocalizedString("friend_add_invite_title").value,
                    new LocalizedString("friend_add_invite_msg", local.nickname).value, true, false);
            }
            catch (Exception e)
            {
                Log.Error("The push message of a friend request failed: " + e.Message);
            }
        }
        AppNotifications.ShowNotification(new LocalizedString("friend_request_sent"));
    }

    public static async Task _confirmFriendship(User? other)
    {
        ArgumentNullException.ThrowIfNull(other, "The other user's record was not found.");
        var local = LocalUser;
        var removed = await RemoveFriendRequest(other, false);
        if (!IsSelf(other) && !local.friendIds.ContainsKey(other.id))
        {
            local.friendIds[other.id] = true;
            local.AddNotificationCounter(kNewFriendNotifications);
            await SaveOrThrow(local);
            await Task.WhenAll(
                UpdateFriendsMessage.Boardcast(local, other, true, false),
                UpdateFriendsMessage.Boardcast(other, local, true, true));
            AppAnalytics.AddFriend();
            OnUpdateFriendsList.Trigger();
        }
        else if (removed)
        {
            await SaveOrThrow(local);
        }
    }

    public static async Task _denyFriendship(User? other)
    {
        if (other == null)
            return;
        await RemoveFriendRequest(other, true);
        AppNotifications.ShowNotification(new LocalizedString("remove_invite"));
    }

    public static async Task _removeFriend(User? other)
    {
        ArgumentNullException.ThrowIfNull(other, "The other user's record was not found.");
        var local = LocalUser;
        local.friendIds.Remove(other.id);
        await SaveOrThrow(local);
        await Task.WhenAll(
            UpdateFriendsMessage.Boardcast(local, other, false, false),
            UpdateFriendsMessage.Boardcast(other, local, false, false));
    }

    /// <summary>Removes a pending request of <paramref name="other"/> from the local record; true when there was one.</summary>
    public static async Task<bool> RemoveFriendRequest(User other, bool save)
    {
        ArgumentNullException.ThrowIfNull(other);
        var local = LocalUser;
        if (!local.friendInvites.Remove(other.id))
            return false;
        if (save)
            await SaveOrThrow(local);
        OnUpdateFriendshipInviteList.Trigger();
        return true;
    }

    public static async Task HandleFriendListChanged(string json)
    {
        if (string.IsNullOrWhiteSpace(json) || UpdateFriendsMessage.FromJson(json) is not { senderId: { Length: > 0 } senderId } message)
            return;
        var local = LocalUser;
        await AppMqtt.Instance.PublishMessage(GetFriendListTopic(local), "");
        if (!message.adding)
        {
            if (local.friendIds.Remove(senderId))
                local.ScheduleToSave();
            OnUpdateFriendsList.Trigger();
            return;
        }
        // Anybody may write their own record, so only a friendship the sender's stored record holds is taken, or one
        // another device of this user already made.
        var sender = await User.GetById(senderId, true);
        var made = local.friendIds.ContainsKey(senderId);
        if (sender == null || (!made && !sender.friendIds.ContainsKey(local.id)))
        {
            Log.Warning("A friendship that the stored records do not hold was ignored.");
            return;
        }
        if (!made)
        {
            local.friendIds[senderId] = true;
            local.friendInvites.Remove(senderId);
            local.ScheduleToSave();
        }
        if (message.addCounter && !made)
            local.AddNotificationCounter(kNewFriendNotifications);
        if (AppCore.IsOnGameState())
            return;
        AppNotifications.ShowNotification(new LocalizedString("new_friend_message", sender.nickname));
        OnUpdateFriendsList.Trigger();
    }

    public static async Task HandleFriendshipInviteListChanged(string json)
    {
        if (string.IsNullOrWhiteSpace(json) || UpdateInvitesMessage.FromJson(json) is not { senderId: { Length: > 0 } senderId } message)
            return;
        var local = LocalUser;
        var sender = await User.GetById(senderId);
        if (sender == null || IsSelf(sender))
            return;
        // Stored in the record, the request needs the broker no more; one stored already is not counted again.
        var known = local.friendInvites.TryGetValue(senderId, out var stored) && stored == message.date;
        local.friendInvites[senderId] = message.date;
        if (!known)
            local.AddNotificationCounter(kFriendshipInviteNotifications);
        await AppMqtt.Instance.PublishMessage(GetFriendsInvitesTopic(local), "");
        if (known || AppCore.IsOnGameState() || message.date < ServerClock.Now - NoticeWindow)
            return;
        var picture = await AvatarPictures.Get(sender.avatarImageName);
        AppNotifications.ShowActionNotification(new LocalizedString("friend_request_message", sender.nickname), picture,
            "btn_accept", () => ConfirmFriendship(senderId), "cta_deny", () => DenyFriendship(senderId),
            true, true, false, false);
        OnUpdateFriendshipInviteList.Trigger();
    }

    private static bool IsSelf(User other) => string.Equals(other.id, LocalUser.id, StringComparison.Ordinal);

    private static async Task SaveOrThrow(User user)
    {
        if (!await user.Save())
            throw new InvalidOperationException("The user record could not be saved.");
    }
}
