using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>
/// The application's single link system. Incoming side: links that reach the application (at launch, from a second
/// start, from the QR reader) are validated, unwrapped and dispatched to the partner ticket, courtesy code, room,
/// friend, referral, partner code, campaign and game handlers, with the "reading_link" and "invalid_link" notices. The outgoing side (share links and QR codes)
/// is in the other half of this class.
/// </summary>
/// <remarks>
/// Every value a link carries is outside input: ids, room codes and codes are checked against their grammar before
/// they reach a record key, a room join or an address, and a value that fails is treated as missing.
/// </remarks>
public sealed partial class AppDeepLink : AppBaseSceneSystem
{
    public const string kDeepLinkWrapper = "link";
    public const string kPartnerCode = "partnercode";
    public const string kPartner = "partner";
    public const string kConsumableCode = "consumableCode";
    public const string kFriendId = "friendId";
    public const string kGameInfo = "gameInfo";
    public const string kRoomCode = "roomcode";
    public const string kReferalId = "referalId";
    public const string kSubscriptionCode = "subcode";
    public const string kOrigin = "origin";
    public const string kCampaign = "campaign";

    /// <summary>The longest id (user, game) a link may carry.</summary>
    public const int MaxIdLength = 64;

    /// <summary>The longest campaign or origin text passed on to analytics.</summary>
    public const int MaxCampaignLength = 100;

    private static readonly string[] ValidWords = [kPartnerCode, kPartner, kConsumableCode, kFriendId, kGameInfo, kRoomCode, kReferalId, kSubscriptionCode, kOrigin, kCampaign];
    private static readonly string[] AnnouncedWords = [kPartnerCode, kRoomCode, kSubscriptionCode, kFriendId];

    /// <summary>The last link passed to the reading notice's check (before unwrapping).</summary>
    public string? linkBeingRead { get; private set; }

    /// <summary>Game id of the last link that held "gameInfo"; kept until consumed.</summary>
    public string? DeepLinkGameId { get; set; }

    /// <summary>Raised once for every link that at least one handler accepted.</summary>
    public EventTrigger OnDeepLinkSuccess { get; } = new();

    /// <summary>The friend-link handling now running; empty when none.</summary>
    public UniTracker<bool>? friendDeepLinkTask { get; private set; }

    /// <summary>What the handlers act through (the application's systems by default; scripted in tests).</summary>
    public DeepLinkServices Services { get; set; } = new();

    /// <summary>The current device's link system (of its start scene), or none.</summary>
    public static AppDeepLink? Instance
    {
        get => AppDevice.Current.Scoped<Registration>().Instance;
        private set => AppDevice.Current.Scoped<Registration>().Instance = value;
    }

    /// <summary>The link that opened the application (its command line), handled by the first load; none without one.</summary>
    public static string? LaunchLink
    {
        get => AppDevice.Current.Scoped<Registration>().LaunchLink;
        set => AppDevice.Current.Scoped<Registration>().LaunchLink = value;
    }

    /// <summary>A link that reached the running application: handled without waiting, its failure logged.</summary>
    public static void Receive(string? url)
    {
        if (Instance is { } links)
            links.HandleDeepLink(url).LogAndForget();
        else
            Log.Warning("A link arrived before the link system exists; it is dropped.");
    }

    /// <summary>Forgets the current device's link system.</summary>
    public static void ResetInstance() => Instance = null;

    /// <summary>Returns the stored game id and clears it.</summary>
    public string? ConsumeDeepLinkGameId()
    {
        var id = DeepLinkGameId;
        DeepLinkGameId = null;
        return id;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        var registration = AppDevice.For(Loop).Scoped<Registration>();
        if (registration.Instance is { } other && other.IsInScene && !ReferenceEquals(other, this))
        {
            SceneObject.Destroy();
            return;
        }
        registration.Instance = this;
    }

    /// <summary>Starts the handling of the launch link, when there is one, without waiting for it.</summary>
    protected override Task _Load(bool force)
    {
        var registration = AppDevice.For(Loop).Scoped<Registration>();
        if (registration.LaunchLink is { Length: > 0 } launch)
        {
            // The launch link is handled once per run, not again after a restart.
            registration.LaunchLink = null;
            HandleDeepLink(launch).LogAndForget();
        }
        CountReferralAgain().LogAndForget();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Asks the records service once more to count the local user's referral when it has not answered for it yet (it
    /// refused it as one too many for its network that day, or the device was offline), so that every player who
    /// came by a link is counted in the days after; a refusal now is logged and asked again at the next start.
    /// </summary>
    public async Task CountReferralAgain()
    {
        await Services.WaitUntilBooted();
        await Services.CountReferralIfUnanswered();
    }

    /// <summary>Handles one incoming link: validates, unwraps, dispatches it and tells the player how it went.</summary>
    public async Task HandleDeepLink(string? url)
    {
        if (!IsValidDeepLink(url))
            return;
        var notify = ShouldNotifyReading(url!);
        var link = UnescapeURLIfNeeded(GetInnerLink(url!));
        var success = false;
        if (Contains(link, kOrigin) || Contains(link, kCampaign))
            success |= HandleCampaignLink(link);
        if (Contains(link, kGameInfo))
        {
            HandleGameDeepLink(link);
            success = true;
        }
        if (notify)
        {
            // A link that opens the application comes before any display can show notices: the notice waits for them.
            await Services.WaitForNotices();
            Services.ShowNotice("reading_link");
        }
        await Services.WaitForSystems();
        var handlers = new List<Task<bool>>();
        if (Contains(link, kPartnerCode))
            handlers.Add(HandleTicketDeepLink(link));
        if (Contains(link, kConsumableCode))
            handlers.Add(HandleConsumableCodeDeepLink(link));
        if (Contains(link, kFriendId))
            handlers.Add(HandleFriendDeepLink(link));
        if (Contains(link, kRoomCode))
            handlers.Add(HandleRoomDeepLink(link));
        if (Contains(link, kReferalId))
            handlers.Add(HandleReferalLink(link));
        if (Contains(link, kSubscriptionCode))
            handlers.Add(HandleSubCodeLink(link));
        if (handlers.Count > 0)
        {
            var results = await Task.WhenAll(handlers);
            success |= results.Any(static accepted => accepted);
        }
        if (notify && !success)
            Services.ShowNotice("invalid_link");
        if (success)
            OnDeepLinkSuccess.Trigger();
    }

    /// <summary>Records a referral of the local user by <paramref name="userId"/>; true when it was recorded now.</summary>
    /// <remarks>
    /// Only the local user's own record is written: the referrer's count is the services' business, asked once the
    /// referral is kept, so no device ever writes another user's profile.
    /// </remarks>
    public async Task<bool> TryUserReferal(string? userId)
    {
        if (!IsWellFormedId(userId) || string.Equals(userId, Services.LocalUserId(), StringComparison.Ordinal))
            return false;
        if (!await Services.UserExists(userId!))
            return false;
        if (!string.IsNullOrEmpty(Services.GetReferrer()))
            return false;
        Services.SetReferrer(userId!);
        await Services.CountReferral(userId!);
        return true;
    }

    private static bool IsValidDeepLink(string? url) =>
        !string.IsNullOrEmpty(url) && ValidWords.Any(word => Contains(url, word));

    private bool ShouldNotifyReading(string url)
    {
        var notify = !string.Equals(url, linkBeingRead, StringComparison.Ordinal) && AnnouncedWords.Any(word => Contains(url, word));
        linkBeingRead = url;
        return notify;
    }

    /// <summary>The link a dynamic link wraps in its "link" parameter; the text itself otherwise.</summary>
    internal static string GetInnerLink(string url)
    {
        if (!Contains(url, kDeepLinkWrapper))
            return url;
        return LinkQuery.Read(url, kDeepLinkWrapper) ?? url;
    }

    /// <summary>The text fully decoded when it holds an encoded "=", else unchanged.</summary>
    internal static string UnescapeURLIfNeeded(string url) =>
        url.Contains("%3D", StringComparison.Ordinal) ? Uri.UnescapeDataString(url) : url;

    private bool HandleCampaignLink(string link)
    {
        var campaign = LinkQuery.Read(link, kCampaign);
        var origin = LinkQuery.Read(link, kOrigin);
        if (string.IsNullOrWhiteSpace(origin) && string.IsNullOrWhiteSpace(campaign))
        {
            Log.Error("Error Origin: " + origin + ", Campaign: " + campaign);
            return false;
        }
        Services.SetCampaignOrigin(CampaignText(origin), CampaignText(campaign));
        return true;
    }

    private void HandleGameDeepLink(string link)
    {
        var game = LinkQuery.Read(link, kGameInfo);
        DeepLinkGameId = IsWellFormedId(game) ? game : null;
    }

    private async Task<bool> HandleRoomDeepLink(string link)
    {
        await Services.WaitForRoomSystems();
        var roomCode = LinkQuery.Read(link, kRoomCode);
        var referrer = LinkQuery.Read(link, kReferalId);
        if (Services.IsConnected() && Tavlora.Shared.Net.RoomCode.IsValid(roomCode))
        {
            await Services.JoinRoom(roomCode!);
            await Services.GoToMainView();
            TryUserReferal(referrer).LogAndForget();
        }
        else if (!Tavlora.Shared.Net.RoomCode.IsValid(roomCode))
        {
            Log.Warning("A room link without a well-formed room code joins nothing.");
        }
        return true;
    }

    private async Task<bool> HandleFriendDeepLink(string link)
    {
        await Services.WaitForFriends();
        if (friendDeepLinkTask.HasStarted())
            return false;
        var tracker = new UniTracker<bool>(_HandleFriendDeepLink(link));
        friendDeepLinkTask = tracker;
        try
        {
            return await tracker.Task;
        }
        finally
        {
            friendDeepLinkTask = UniTracker<bool>.Empty;
        }
    }

    private async Task<bool> _HandleFriendDeepLink(string link)
    {
        var friendId = LinkQuery.Read(link, kFriendId);
        await Services.WaitUntilBooted();
        // Friends are made at once only with another user whose record exists.
        if (!IsWellFormedId(friendId) || string.Equals(friendId, Services.LocalUserId(), StringComparison.Ordinal))
            return false;
        if (!await Services.UserExists(friendId!))
            return false;
        if (!await Services.ConfirmFriendship(friendId!))
            return false;
        Services.ShowNotice("send_invite_success");
        return true;
    }

    private async Task<bool> HandleReferalLink(string link)
    {
        await Services.WaitForRoomSystems();
        await TryUserReferal(LinkQuery.Read(link, kReferalId));
        return true;
    }

    /// <summary>True for 1 to <see cref="MaxIdLength"/> ASCII letters, digits, "-" or "_".</summary>
    public static bool IsWellFormedId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= MaxIdLength && id.All(static c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static string? CampaignText(string? text)
    {
        if (text == null)
            return null;
        var clean = new string(text.Where(static c => !char.IsControl(c)).ToArray());
        return clean.Length <= MaxCampaignLength ? clean : clean[..MaxCampaignLength];
    }

    private static bool Contains(string text, string word) => text.Contains(word, StringComparison.Ordinal);

    private sealed class Registration
    {
        public AppDeepLink? Instance;
        public string? LaunchLink;
    }
}
