using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Social;

/// <summary>
/// Friends and friend requests. Each device writes only its own user's record, and a user's record naming another
/// is that user's agreement: a friendship counts only where both records name each other. A request names the other
/// in the asker's record and travels to the other user's "friendInvite-" topic, where that user's device stores it;
/// accepting names the asker, and is told to both users' "users-…-friendIds" topics, and the other side applies it
/// to its own record once the sender's stored record names it and it had agreed itself. The members are static and
/// reach the current device's instance.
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
        // Without a sign-in service (no cloud back end) the friends wait for no account: the local user stands.
        await Task.WhenAll(AppAuth.HasService ? AppAuth.Instance.WaitLoading() : Task.CompletedTask,
            AppLocal.Instance.WaitLoading(), AppAws.Instance.WaitLoading());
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
            AppMqtt.Instance.SubscribeToTopic(GetFriendRequestsFilter(user), (topic, payload) => HandleFriendRequest(topic, payload)),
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

    /// <summary>
    /// Asks the other user for friendship. The local record names the other at once: that is the local user's side
    /// of the friendship, which counts once the other's record names the local user too. When the other already
    /// asked (or names the local user), the friendship is made instead.
    /// </summary>
    public static async Task _sendFriendRequest(User? other)
    {
        var local = LocalUser;
        if (other == null || IsSelf(other))
            return;
        if (local.friendInvites.ContainsKey(other.id) || other.friendIds.ContainsKey(local.id))
        {
            await _confirmFriendship(other);
            return;
        }
        await AskForFriendship(local, other, !other.friendInvites.ContainsKey(local.id));
    }

    /// <summary>
    /// Accepts the other user's friendship. Without the other's agreement (no request from them, their record does
    /// not name the local user, as when a friend link is opened) this asks them instead: nobody becomes a friend of
    /// a user who did not agree.
    /// </summary>
    public static async Task _confirmFriendship(User? other)
    {
        ArgumentNullException.ThrowIfNull(other, "The other user's record was not found.");
        var local = LocalUser;
        var removed = await RemoveFriendRequest(other, false);
        if (IsSelf(other))
        {
            if (removed)
                await SaveOrThrow(local);
            return;
        }
        if (!other.friendIds.ContainsKey(local.id))
        {
            await AskForFriendship(local, other, true);
            return;
        }
        if (!local.friendIds.ContainsKey(other.id))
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

    /// <summary>Names the other in the local record (saved first) and, unless a request is already pending there, asks them.</summary>
    private static async Task AskForFriendship(User local, User other, bool send)
    {
        if (local.friendIds.TryAdd(other.id, true))
            await SaveOrThrow(local);
        if (send)
        {
            // The other user's device stores the request in its own record when the message arrives.
            await UpdateInvitesMessage.Broadcast(other, local);
            try
            {
                await PushNotifications.SendMessage(other.id, new LocalizedString("friend_add_invite_title").value,
                    new LocalizedString("friend_add_invite_msg", local.nickname).value, true, false);
            }
            catch (HttpRequestException e) when (e.StatusCode == System.Net.HttpStatusCode.Forbidden)
            {
                // Services that push only between friends refuse it; the request itself went out above.
                Log.Info("The push message of a friend request was refused: the push service sends only between friends");
            }
            catch (Exception e)
            {
                Log.Error("The push message of a friend request failed: " + e.Message);
            }
        }
        AppNotifications.ShowNotification(new LocalizedString("friend_request_sent"));
    }

    /// <summary>Whether the local user and <paramref name="other"/> are friends: each record names the other.</summary>
    public static bool IsFriend(User? other) =>
        other != null && !IsSelf(other) && LocalUser.friendIds.ContainsKey(other.id) && other.friendIds.ContainsKey(LocalUser.id);

    /// <summary>
    /// The local user's friends: the users the local record names whose stored records name the local user back
    /// (from the record cache when present). A user named on one side only is asked, not a friend.
    /// </summary>
    public static async Task<List<User>> GetFriends()
    {
        var users = await Task.WhenAll(LocalUser.FriendIds.Select(id => User.GetById(id)));
        return [.. users.Where(IsFriend).OfType<User>()];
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
        // Anybody may write their own record: a friendship is taken only when the sender's stored record names this
        // user and this user agreed, on this device or another (its own stored record names the sender).
        var sender = await User.GetById(senderId, true);
        var agreed = local.friendIds.ContainsKey(senderId) || (await BaseDb<User>.GetById(local.id))?.friendIds.ContainsKey(senderId) == true;
        if (sender == null || !agreed || !sender.friendIds.ContainsKey(local.id))
        {
            Log.Warning("A friendship that the stored records do not hold was ignored.");
            return;
        }
        local.friendIds[senderId] = true;
        local.friendInvites.Remove(senderId);
        if (message.addCounter)
            local.AddNotificationCounter(kNewFriendNotifications);
        else
            local.ScheduleToSave();
        if (AppCore.IsOnGameState())
            return;
        AppNotifications.ShowNotification(new LocalizedString("new_friend_message", sender.nickname));
        OnUpdateFriendsList.Trigger();
    }

    /// <summary>A request on the inbox's own topic, where devices of earlier versions leave one.</summary>
    public static Task HandleFriendshipInviteListChanged(string json) => HandleFriendRequest(GetFriendsInvitesTopic(LocalUser), json);

    /// <summary>
    /// A friend request that arrived on <paramref name="topic"/>: stored in the local record, taken off the broker,
    /// counted, and (when new) offered as a notice unless it is old or a match is on; an open list of the requests
    /// shows it either way.
    /// </summary>
    public static async Task HandleFriendRequest(string topic, string json)
    {
        if (string.IsNullOrWhiteSpace(json) || UpdateInvitesMessage.FromJson(json) is not { senderId: { Length: > 0 } senderId } message)
            return;
        var local = LocalUser;
        // An asker's topic carries only that asker's request.
        if (!string.Equals(topic, GetFriendsInvitesTopic(local), StringComparison.Ordinal)
            && !string.Equals(topic, GetFriendsInvitesTopic(local) + "/" + senderId, StringComparison.Ordinal))
            return;
        var sender = await User.GetById(senderId);
        if (sender == null || IsSelf(sender))
            return;
        // Stored in the record, the request needs the broker no more; one stored already is not counted again.
        var known = local.friendInvites.TryGetValue(senderId, out var stored) && stored == message.date;
        local.friendInvites[senderId] = message.date;
        if (!known)
            local.AddNotificationCounter(kFriendshipInviteNotifications);
        await AppMqtt.Instance.PublishMessage(topic, "");
        if (known)
            return;
        OnUpdateFriendshipInviteList.Trigger();
        if (AppCore.IsOnGameState() || message.date < ServerClock.Now - NoticeWindow)
            return;
        var picture = await AvatarPictures.Get(sender.avatarImageName);
        AppNotifications.ShowActionNotification(new LocalizedString("friend_request_message", sender.nickname), picture,
            "btn_accept", () => ConfirmFriendship(senderId), "cta_deny", () => DenyFriendship(senderId),
            true, true, false, false);
    }

    private static bool IsSelf(User other) => string.Equals(other.id, LocalUser.id, StringComparison.Ordinal);

    private static async Task SaveOrThrow(User user)
    {
        if (!await user.Save())
            throw new InvalidOperationException("The user record could not be saved.");
    }
}
