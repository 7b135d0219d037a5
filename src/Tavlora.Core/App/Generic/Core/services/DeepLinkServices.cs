using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>
/// What the link handlers act through: the waits for the boot, the room join, the friends, the referral records,
/// the notices and analytics. The defaults use the application's systems; a test gives scripted ones.
/// </summary>
public class DeepLinkServices
{
    /// <summary>The device setting that holds who referred the local user.</summary>
    public const string kReferrerKey = "referalId";

    /// <summary>Shows a localised notice on the main display.</summary>
    public virtual void ShowNotice(string key) => AppNotifications.ShowNotification(new LocalizedString(key));

    /// <summary>Waits until the room connection exists and the connection, room and local user have loaded.</summary>
    public virtual async Task WaitForSystems()
    {
        await Awaitables.WaitUntil(static () => AppCore.Connection != null);
        await Task.WhenAll(AppCore.Connection!.WaitLoading(), AppRoom.Instance.WaitLoading(), AppLocal.Instance.WaitLoading());
    }

    /// <summary>Waits for the room and the connection to load, then until every system has booted.</summary>
    public virtual async Task WaitForRoomSystems()
    {
        await AppRoom.Instance.WaitLoading();
        if (AppCore.Connection is { } connection)
            await connection.WaitLoading();
        await WaitUntilBooted();
    }

    /// <summary>Waits, frame by frame, until the root object reports every system booted.</summary>
    public virtual Task WaitUntilBooted() => Awaitables.WaitUntil(static () => AppCore.Core is { allSystemsBooted: true });

    /// <summary>Waits until friends can be made (nothing to wait for on this device).</summary>
    public virtual Task WaitForFriends() => Task.CompletedTask;

    /// <summary>True while the room connection is connected.</summary>
    public virtual bool IsConnected() => AppCore.Connection is { IsConnected: true };

    /// <summary>Joins the room of the (checked) code; the result is not used.</summary>
    public virtual Task JoinRoom(string roomCode) => AppRoom.Instance.JoinRoom(roomCode);

    /// <summary>The current state opens its main view on the main display.</summary>
    public virtual Task GoToMainView() => AppShellHooks.GoToMainViewForThisState(true);

    /// <summary>The local user's id, or none before the user exists.</summary>
    public virtual string? LocalUserId() => AppLocal.HasInstance ? AppLocal.Instance.LocalUser?.id : null;

    /// <summary>True when a user of that (checked) id exists. This device keeps no other users' records, so none does.</summary>
    public virtual Task<bool> UserExists(string userId)
    {
        Log.Warning("Other users' records are not reachable from this device; the link's user is taken as unknown.");
        return Task.FromResult(false);
    }

    /// <summary>Makes the local user and the (checked, existing) other user friends; false when friends cannot be made here.</summary>
    public virtual Task<bool> ConfirmFriendship(string friendId)
    {
        Log.Warning("Friendships cannot be made on this device yet; the friend link is refused.");
        return Task.FromResult(false);
    }

    /// <summary>Who referred the local user, or none.</summary>
    public virtual string? GetReferrer() => PlayerPrefsService.Store.HasKey(kReferrerKey) ? PlayerPrefsService.Store.GetString(kReferrerKey) : null;

    /// <summary>Keeps who referred the local user.</summary>
    public virtual void SetReferrer(string userId)
    {
        PlayerPrefsService.Store.SetString(kReferrerKey, userId);
        PlayerPrefsService.Store.Save();
    }

    /// <summary>Tells the services that the user of that id referred the local user (they count it); nothing to tell here.</summary>
    public virtual Task CountReferral(string userId) => Task.CompletedTask;

    /// <summary>Passes a campaign's origin and name to analytics.</summary>
    public virtual void SetCampaignOrigin(string? origin, string? campaign) => AppAnalytics.Instance.SetCampaignOrigin(origin, campaign);
}

/// <summary>Reads a link's query: a value by exact parameter name, URL-decoded, the first occurrence; none when missing.</summary>
internal static class LinkQuery
{
    /// <summary>The value of <paramref name="name"/> in the query of the absolute address <paramref name="link"/>.</summary>
    /// <exception cref="UriFormatException">The text is not an absolute address.</exception>
    public static string? Read(string link, string name)
    {
        var uri = new Uri(link, UriKind.Absolute);
        var query = uri.Query;
        if (query.Length <= 1)
            return null;
        foreach (var pair in query[1..].Split('&'))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            var key = equals < 0 ? pair : pair[..equals];
            if (!string.Equals(Decode(key), name, StringComparison.Ordinal))
                continue;
            return equals < 0 ? "" : Decode(pair[(equals + 1)..]);
        }
        return null;
    }

    private static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}
