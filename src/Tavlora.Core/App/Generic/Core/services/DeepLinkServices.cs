using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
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

    /// <summary>The device setting that holds the referrer the records service has answered for: counted, now or before.</summary>
    public const string kReferralCountedKey = "referralCounted";

    /// <summary>Shows a localised notice on the main display.</summary>
    public virtual void ShowNotice(string key) => AppNotifications.ShowNotification(new LocalizedString(key));

    /// <summary>Waits until the notice system has loaded, which it does once a display's notice host is bound.</summary>
    public virtual Task WaitForNotices() => Tavlora.Core.Social.AppNotifications.Load();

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

    /// <summary>Waits until friends can be made: the friends system has loaded.</summary>
    public virtual Task WaitForFriends() => Tavlora.Core.Social.AppFriends.Instance.WaitLoading();

    /// <summary>True while the room connection is connected.</summary>
    public virtual bool IsConnected() => AppCore.Connection is { IsConnected: true };

    /// <summary>Joins the room of the (checked) code; the result is not used.</summary>
    public virtual Task JoinRoom(string roomCode) => AppRoom.Instance.JoinRoom(roomCode, true);

    /// <summary>
    /// The current state opens its main view on the main display. A new user whose first-run game was under way
    /// when the link joined friends' room ends the first run there: the menus open on that room.
    /// </summary>
    public virtual async Task GoToMainView()
    {
        if (!PlayerPrefsService.IsDoneOnboarding() && AppCore.IsOnGameState() && AppCore.IsInJoinedRoom(AppRoom.Instance) && AppCore.Core is { } core)
        {
            await AppCore.MarkOnboardingDone();
            await core.ChangeToCorrectState(false);
            return;
        }
        await AppShellHooks.GoToMainViewForThisState(true);
    }

    /// <summary>The local user's id, or none before the user exists.</summary>
    public virtual string? LocalUserId() => AppLocal.HasInstance ? AppLocal.Instance.LocalUser?.id : null;

    /// <summary>True when a user of that (checked) id exists. This device keeps no other users' records, so none does.</summary>
    public virtual async Task<bool> UserExists(string userId)
    {
        try
        {
            await AppAws.Instance.WaitLoading();
            return await Profile.GetById(userId) != null;
        }
        catch (Exception e)
        {
            Log.Warning("The profile of the link's user cannot be read: " + e.Message);
            return false;
        }
    }

    /// <summary>Makes the local user and the (checked, existing) other user friends; false when friends cannot be made here.</summary>
    public virtual async Task<bool> ConfirmFriendship(string friendId)
    {
        try
        {
            var tracker = await Tavlora.Core.Social.AppFriends.StartAsyncListOperation(friendId, Tavlora.Core.Social.AppFriends._confirmFriendship);
            // (Its outcome, not its task: the confirmation may have failed before it is awaited here.)
            await tracker.Outcome();
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("The friendship of the link could not be made: " + e.Message);
            return false;
        }
    }

    /// <summary>Who referred the local user, as the local profile has it (or the device setting of an earlier version), or none.</summary>
    public virtual string? GetReferrer() =>
        AppLocal.HasInstance && AppLocal.Instance.LocalProfile is { referalId: { Length: > 0 } referrer } ? referrer
        : PlayerPrefsService.Store.HasKey(kReferrerKey) ? PlayerPrefsService.Store.GetString(kReferrerKey) : null;

    /// <summary>Keeps who referred the local user in the local profile.</summary>
    public virtual void SetReferrer(string userId)
    {
        if (AppLocal.HasInstance && AppLocal.Instance.LocalProfile is { } profile)
            profile.referalId = userId;
    }

    /// <summary>
    /// Saves the local profile with its referrer, then has the referral counted in the referrer's profile (once per
    /// referred user; the records service checks that the caller's profile names the referrer). Once the service has
    /// answered, the device notes it; a refusal (the day's referrals of the network are counted) passes to the caller
    /// and the referral is asked again at a later start.
    /// </summary>
    public virtual async Task CountReferral(string userId)
    {
        if (!AppLocal.HasInstance || AppLocal.Instance.LocalProfile is not { } profile || LocalUserId() is not { } localId)
            return;
        await profile.Save();
        if (!await AppAws.Dynamo.CountReferral(localId, userId))
            Log.Info("The referral was counted before; it is not counted again.");
        PlayerPrefsService.Store.SetString(kReferralCountedKey, userId);
    }

    /// <summary>
    /// Has the local user's referral counted when the records service has not answered for it on this device; a
    /// refusal now is logged, to be asked again later.
    /// </summary>
    public async Task CountReferralIfUnanswered()
    {
        if (GetReferrer() is not { Length: > 0 } referrer || ReferralAnswered(referrer))
            return;
        try
        {
            await CountReferral(referrer);
        }
        catch (Exception e)
        {
            Log.Info("The referral is asked again at the next start: " + e.Message);
        }
    }

    /// <summary>True when the records service has answered for the referral by <paramref name="userId"/> on this device.</summary>
    public virtual bool ReferralAnswered(string userId) =>
        string.Equals(PlayerPrefsService.Store.GetString(kReferralCountedKey), userId, StringComparison.Ordinal);

    /// <summary>Passes a campaign's origin and name to analytics.</summary>
    public virtual void SetCampaignOrigin(string? origin, string? campaign) => AppAnalytics.Instance.SetCampaignOrigin(origin, campaign);

    /// <summary>The server-following clock's time.</summary>
    public virtual DateTime Now() => AppTime.Now;

    /// <summary>The server configuration.</summary>
    public virtual AppConfig Config() => AppConfig.LoadOrCreateServerConfig();

    /// <summary>Waits for the local user and the local wallet to load.</summary>
    public virtual async Task WaitForWallet()
    {
        await AppLocal.Instance.WaitLoading();
        if (Economy.Wallet.Local is { } wallet)
            await wallet.WaitLoading();
    }

    /// <summary>The local wallet.</summary>
    public virtual Wallet Wallet() => Economy.Wallet.Local ?? throw new InvalidOperationException("There is no local wallet.");

    /// <summary>Stores the wallet.</summary>
    public virtual Task SaveWallet(Wallet wallet) => wallet.Save();

    /// <summary>The partner code record of that (checked, lower-cased) code, or none.</summary>
    public virtual Task<PartnerCode?> GetPartnerCode(string code) => PartnerCode.GetById(code);

    /// <summary>The partner venue of that (checked) name, or none.</summary>
    public virtual Task<PartnerLocation?> GetPartnerLocation(string name) => PartnerLocation.GetById(name);

    /// <summary>Stores the venue.</summary>
    public virtual Task SavePartnerLocation(PartnerLocation venue) => venue.Save();

    /// <summary>The device's position (latitude, longitude in degrees); fails when it cannot be read.</summary>
    public virtual async Task<(float Latitude, float Longitude)?> GetCoordinates() => await AppGpsLocation.GetCoordinates();

    /// <summary>Gives one unit of the item to the local player with the gain feedback; false when no item was added.</summary>
    public virtual async Task<bool> GiveItem(string itemId)
    {
        await AppLocal.Instance.WaitLoading();
        var added = await Wallet().AddItem(itemId, 1);
        if (added == null || added.Count == 0)
        {
            Log.Error("Item not found: " + itemId);
            return false;
        }
        var template = await added[0].GetItem();
        var sprite = template == null ? null : await template.GetItemSprite();
        await AppFeedbacks.ShowGainItem(sprite, -1, template?.nameL10nKey is { } key ? new LocalizedString(key) : null, true);
        if (template is TicketTemplate)
        {
            foreach (var item in added)
                await item.Activate(true, false);
        }
        return true;
    }

    /// <summary>Tells the player (no native dialog on this device: a notice of the message).</summary>
    public virtual void ShowDialog(string title, string messageKey, string? argument = null) =>
        AppNotifications.ShowError(argument == null ? new LocalizedString(messageKey) : new LocalizedString(messageKey, argument));

    public virtual void SetUserProperty(string property, string value) => AppAnalytics.SetUserProperty(property, value);

    public virtual void SendEvent(string eventName, string value)
    {
        if (eventName == "PartnerConsumableUsed")
            AppAnalytics.PartnerConsumableUsed(value);
        else
            AppAnalytics.PartnerLocationUsed(value);
    }

    public virtual void ReportException(Exception exception) => AppAnalytics.LogException(exception).LogAndForget();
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
