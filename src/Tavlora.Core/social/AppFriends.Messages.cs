using Newtonsoft.Json;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;

namespace Tavlora.Core.Social;

public sealed partial class AppFriends
{
    /// <summary>A friendship made or removed, sent to each of the two users' friend-list topics.</summary>
    public sealed class UpdateFriendsMessage
    {
        /// <summary>The other user of the friendship, seen from the receiver.</summary>
        public string? senderId;
        public bool adding;
        public bool addCounter;

        public string ToJson() => JsonConvert.SerializeObject(this);

        public static UpdateFriendsMessage? FromJson(string json) => JsonConvert.DeserializeObject<UpdateFriendsMessage>(json);

        /// <summary>Publishes the message about <paramref name="sender"/> on the friend-list topic of <paramref name="receiver"/>.</summary>
        public static Task Boardcast(User receiver, User sender, bool adding, bool addCounter) =>
            AppMqtt.Instance.PublishMessage(GetFriendListTopic(receiver),
                new UpdateFriendsMessage { senderId = sender.id, adding = adding, addCounter = addCounter }.ToJson());
    }

    /// <summary>A friend request, sent to the friend-request topic of the user asked.</summary>
    public sealed class UpdateInvitesMessage
    {
        public string? senderId;
        public DateTime date;

        public string ToJson() => JsonConvert.SerializeObject(this);

        public static UpdateInvitesMessage? FromJson(string json) => JsonConvert.DeserializeObject<UpdateInvitesMessage>(json);

        /// <summary>
        /// Publishes a request of <paramref name="sender"/>, dated now, on the sender's own topic of the friend
        /// requests of <paramref name="receiver"/>, where it waits beside other askers' until the receiver takes it.
        /// </summary>
        public static Task Broadcast(User receiver, User sender) =>
            AppMqtt.Instance.PublishMessage(GetFriendRequestTopic(receiver, sender),
                new UpdateInvitesMessage { senderId = sender.id, date = ServerClock.Now }.ToJson());
    }

    public static string GetFriendListTopic(User user) => "users-" + user.id + "-friendIds";

    public static string GetFriendsInvitesTopic(User user) => "friendInvite-" + user.id;

    /// <summary>The topic of <paramref name="sender"/>'s friend request to <paramref name="receiver"/>: one an asker, so that none replaces another's.</summary>
    public static string GetFriendRequestTopic(User receiver, User sender) => GetFriendsInvitesTopic(receiver) + "/" + sender.id;

    /// <summary>The filter of every asker's friend-request topic of <paramref name="user"/>.</summary>
    public static string GetFriendRequestsFilter(User user) => GetFriendsInvitesTopic(user) + "/+";

    public static string GetLobbyInviteTopic(User user) => "userInvite-" + user.id;
}
