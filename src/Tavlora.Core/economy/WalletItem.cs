using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Social;

namespace Tavlora.Core.Economy;

/// <summary>One inventory entry of a wallet: one unit of an item, with its times and uses.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class WalletItem
{
    private static readonly Regex OldIdForm = new("^[a-zA-Z0-9]+-", RegexOptions.CultureInvariant);

    /// <summary>The item id: the item type, "#" and the template's name (older entries use "-").</summary>
    [JsonProperty]
    public string? itemId;

    /// <summary>When the entry was added (server-adjusted time).</summary>
    [JsonProperty]
    public DateTime aquiredAt;

    /// <summary>Uses spent.</summary>
    [JsonProperty]
    public int uses;

    /// <summary>Uses allowed; 0 for anything that is not a counted ticket.</summary>
    [JsonProperty]
    public int maxUses;

    /// <summary>The game the entry is bound to, if any.</summary>
    [JsonProperty]
    public string? gameId;

    /// <summary>End of the activation window once activated.</summary>
    [JsonProperty]
    public DateTime? activationEndsAt;

    /// <summary>Expiry of the entry.</summary>
    [JsonProperty]
    public DateTime? expiresAt;

    /// <summary>
    /// An id in the current form: an id without "#" that starts with letters or digits and "-" has its first "-"
    /// turned into "#" (avatar-hair-afro becomes avatar#hair-afro); any other id is returned as it is.
    /// </summary>
    public static string? CorrectItemId(string? id) =>
        id == null || id.Contains('#', StringComparison.Ordinal) ? id : OldFormToKey(id);

    /// <summary>An id of the older form (letters or digits, then "-") with that first "-" turned into "#"; any other id unchanged.</summary>
    internal static string? OldFormToKey(string? id)
    {
        if (id == null || !OldIdForm.IsMatch(id))
            return id;
        var cut = id.IndexOf('-', StringComparison.Ordinal);
        return id[..cut] + "#" + id[(cut + 1)..];
    }

    /// <summary>This entry's id in the current form.</summary>
    public string? CorrectItemId() => CorrectItemId(itemId);

    private static DateTime Now => ServerClock.Now;

    /// <summary>The entry is bound to no game.</summary>
    public bool HasNoGame => string.IsNullOrEmpty(gameId);

    /// <summary>Past its expiry, past its activation window, or out of uses.</summary>
    public bool IsExpired
    {
        get
        {
            var now = Now;
            // An entry with both an expiry and an activation window ends with whichever comes first.
            if (expiresAt is { } expiry && now > expiry)
                return true;
            if (activationEndsAt is { } end && now > end)
                return true;
            return maxUses >= 1 && uses >= maxUses;
        }
    }

    /// <summary>An activated, uncounted, unexpired entry of the current room's game (or of no game) whose window is still open.</summary>
    public bool IsActive
    {
        get
        {
            var now = Now;
            if (gameId != null && !string.Equals(gameId, AppRoom.Instance.gameSetup.gameId, StringComparison.Ordinal))
                return false;
            if (expiresAt is { } expiry && now >= expiry)
                return false;
            if (maxUses != 0 || activationEndsAt is not { } end)
                return false;
            return now < end;
        }
    }

    /// <summary>The earlier of the activation end and the expiry, whichever exist.</summary>
    public DateTime? ValidUntil =>
        activationEndsAt is { } end
            ? expiresAt is { } expiry && expiry <= end ? expiry : end
            : expiresAt;

    /// <summary>A counted entry with uses left.</summary>
    public bool IsConsumable => maxUses >= 1 && uses < maxUses;

    /// <summary>A counted entry with uses left that may be spent on the game (either side absent: any game).</summary>
    public bool IsConsumableForGame(string? forGame)
    {
        if (maxUses == 0 || uses >= maxUses)
            return false;
        return forGame == null || gameId == null || string.Equals(forGame, gameId, StringComparison.Ordinal);
    }

    /// <summary>The entry's template, or none.</summary>
    public Task<BaseTemplateItem?> GetItem() => BaseTemplateItem.GetById(CorrectItemId());

    /// <summary>
    /// Activates the entry through its ticket template: a timed ticket opens its window, a game-bound one without a
    /// window selects its game in the room. An entry whose game may not be selected now, without template or not a
    /// ticket is left as it is (the error notice when <paramref name="giveFeedback"/>).
    /// </summary>
    public async Task Activate(bool giveFeedback, bool silently)
    {
        GameInfo? game = null;
        if (!string.IsNullOrEmpty(gameId))
        {
            await AppGames.Instance.WaitLoading();
            game = AppGames.GetGameById(gameId);
            if (game != null && !game.CanSelectGame())
            {
                if (giveFeedback)
                    AppNotifications.ShowError(new LocalizedString("failed_to_activete_item"));
                return;
            }
        }
        if (await GetItem() is not TicketTemplate ticket)
        {
            if (giveFeedback)
                AppNotifications.ShowError(new LocalizedString("failed_to_activete_item"));
            return;
        }
        if (ticket.duration > 0)
        {
            ticket.Activate(this);
            if (!silently)
                Wallet.Local?.CheckAndUpdateData();
        }
        else if (!string.IsNullOrEmpty(gameId))
        {
            AppCore.Connection?.SendLobbyRPC(LobbyEventType.GameSelected, gameId);
        }
        AppAnalytics.ActivateTicket(CorrectItemId(), aquiredAt);
        if (ticket.duration == 0 && giveFeedback)
        {
            var name = !string.IsNullOrEmpty(gameId) && AppGames.Instance.isLoaded ? AppGames.GetGameById(gameId)?.nickName.value ?? "" : "";
            AppNotifications.ShowNotification(new LocalizedString("ticket_consumable_activated_explanation", name).value, ticket.GetItemSprite(), true);
        }
    }

    /// <summary>Spends one use through the ticket template; true when a use was counted. Without a ticket template: the error notice.</summary>
    public async Task<bool> Consume(bool silently)
    {
        if (await GetItem() is not TicketTemplate ticket)
        {
            AppNotifications.ShowError(new LocalizedString("failed_to_activete_item"));
            return false;
        }
        var counted = ticket.Consume(this);
        if (!silently)
            Wallet.Local?.CheckAndUpdateData();
        return counted;
    }
}

/// <summary>A group of like entries in the inventory view: the entry that stands for it and how many it holds.</summary>
public sealed class GroupedWalletItem(WalletItem walletItem, int count = 1)
{
    public WalletItem walletItem = walletItem;
    public int count = count;

    public void AddOne() => count++;
}

/// <summary>One store purchase in a wallet.</summary>
public sealed record PurchaseHistory
{
    public string? storeItemId { get; init; }

    public DateTime date { get; init; }
}

/// <summary>The daily rewarded ad and the games unlocked by an ad.</summary>
public sealed record AdsData
{
    public DateTime lastDailyAdUsed { get; init; }

    public int dailyAdsWatchedToday { get; init; }

    public List<GameUnlockWithAd>? gamesUnlockedWithAd { get; init; }
}

/// <summary>A game unlocked by a rewarded ad, and when the ad was watched.</summary>
public sealed record GameUnlockWithAd
{
    public string? gameId { get; init; }

    public DateTime adWatchedTime { get; init; }
}
