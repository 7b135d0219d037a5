namespace Tavlora.Core.Account;

/// <summary>What the social services keep in the user record: the device's push token, the friends, friend requests and recent co-players.</summary>
public sealed partial class User
{
    /// <summary>The push-messaging token of the user's device.</summary>
    [Newtonsoft.Json.JsonProperty] public string? pushNotificationToken;

    /// <summary>The user's friends: their user ids as keys, value true.</summary>
    [Newtonsoft.Json.JsonProperty] public Dictionary<string, bool> friendIds = new(StringComparer.Ordinal);

    /// <summary>Friend requests received and pending: the sender's user id to the time of the request.</summary>
    [Newtonsoft.Json.JsonProperty] public Dictionary<string, DateTime> friendInvites = new(StringComparer.Ordinal);

    /// <summary>Recent co-players, at most 8: user id to the name of the game played together.</summary>
    [Newtonsoft.Json.JsonProperty] public Dictionary<string, string> recentPlayers = new(StringComparer.Ordinal);

    /// <summary>The friends' ids, in the map's order.</summary>
    [Newtonsoft.Json.JsonIgnore]
    public List<string> FriendIds => [.. friendIds.Keys];

    /// <summary>Stores a changed push token and saves; the same token changes nothing.</summary>
    public void UpdatePushNotificationToken(string? token)
    {
        if (string.Equals(pushNotificationToken, token, StringComparison.Ordinal))
            return;
        pushNotificationToken = token;
        ScheduleToSave();
    }
}
