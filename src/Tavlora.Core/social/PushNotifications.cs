using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Social;

/// <summary>What a push callback asks the receiving device to do.</summary>
public enum PushAction
{
    EnterRoom = 0,
}

/// <summary>
/// Push messaging: the device's push token kept in the user record, the note to the user's friends that the user
/// is online, pushes sent to other users through the cloud functions' "/pushNotification", and the handler of the
/// messages that arrive while the application runs.
/// </summary>
public static class PushNotifications
{
    public const string kSpriteName = "spriteName";

    /// <summary>Waits for the cloud services, then asks for the permission to show notifications.</summary>
    public static async Task LoadSystem()
    {
        await AppCloudServices.Instance.WaitLoading();
        await PushMessaging.Instance.RequestPermission();
    }

    /// <summary>Stores the device's push token in the local user and tells every friend (both records naming each other) that the user is online.</summary>
    public static async Task NotifyFriendsThatUserIsOnline()
    {
        await AppAuth.Instance.WaitLoading();
        await AppLocal.Instance.WaitLoading();
        var token = await PushMessaging.Instance.GetDeviceToken();
        if (AppLocal.Instance.LocalUser is not { } user)
            return;
        user.UpdatePushNotificationToken(token);
        var title = new LocalizedString("friend_online_title").value;
        var body = new LocalizedString("friend_online_msg", user.nickname).value;
        await Task.WhenAll(user.FriendIds.Select(friend => SendToFriend(user, friend, title, body)));
    }

    /// <summary>Only a user who agreed to the friendship (whose record names this user) hears of it.</summary>
    private static async Task SendToFriend(User user, string friendId, string title, string body)
    {
        var friend = await PushMessaging.Instance.FindUser(friendId);
        if (friend != null && friend.friendIds.ContainsKey(user.id))
            await SendTo(friend, title, body, false, false);
    }

    /// <summary>Sends a push to the user <paramref name="userId"/>; nothing when that user has no record or no token.</summary>
    public static async Task SendMessage(string userId, string title, string body, bool force, bool onlyNotification)
    {
        await AppAuth.Instance.WaitLoading();
        if (await PushMessaging.Instance.FindUser(userId) is { } receiver)
            await SendTo(receiver, title, body, force, onlyNotification);
    }

    private static async Task SendTo(User receiver, string title, string body, bool force, bool onlyNotification)
    {
        if (string.IsNullOrWhiteSpace(receiver.pushNotificationToken))
            return;
        var request = new JObject
        {
            ["title"] = title,
            ["body"] = body,
            ["token"] = receiver.pushNotificationToken,
            [kSpriteName] = AppLocal.HasInstance ? AppLocal.Instance.LocalUser?.avatarImageName : null,
            ["userId"] = receiver.id,
            ["force"] = force,
            ["onlyNotification"] = onlyNotification,
            ["callback"] = nameof(PushAction.EnterRoom),
        };
        await PushMessaging.Post("/pushNotification", request.ToString(Formatting.None));
    }

    /// <summary>A push arrived while the application runs: its picture and callback are read; nothing is shown.</summary>
    public static void OnMessageReceived(object? sender, PushMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Data.TryGetValue(kSpriteName, out var sprite))
            _ = AppAssets.HasInstance ? AppAssets.Instance.GetSpriteFromName(sprite) : null;
        if (message.Data.TryGetValue("onlyNotification", out var only) && string.Equals(only, "true", StringComparison.Ordinal))
            return;
        if (message.Data.TryGetValue("callback", out var callback))
        {
            _ = Enum.TryParse<PushAction>(callback, false, out _);
            _ = AppLocal.HasInstance ? AppLocal.Instance.LocalUser?.id : null;
        }
    }
}

/// <summary>One push message as delivered: its data, a map of texts.</summary>
public sealed record PushMessage(IReadOnlyDictionary<string, string> Data);
