namespace Tavlora.Core.Account;

/// <summary>What the social services keep in the user record: the device's push token and the friend list.</summary>
public sealed partial class User
{
    /// <summary>The push-messaging token of the user's device.</summary>
    public string? pushNotificationToken;

    /// <summary>The user's friends: their user ids as keys, value true.</summary>
    public Dictionary<string, bool> friendIds = new(StringComparer.Ordinal);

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
