using Newtonsoft.Json;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Economy;

/// <summary>
/// The local user's wallet: the record "user#" + user id / "wallet" with the coins, the inventory entries, the
/// recent purchases, the redeemed codes, the ads data and the owned expansions. Every change is written to the
/// device at once and to the cloud a few seconds later.
/// </summary>
public sealed partial class Wallet : BaseDb<Wallet>
{
    /// <summary>Entries expiring within this many hours of the start of today are grouped with like entries.</summary>
    public const double kMinHours = 720.0;

    [JsonProperty]
    public string? userId;

    /// <summary>The coin balance.</summary>
    [JsonProperty]
    public int premiumCredits;

    /// <summary>Every entry the player holds, one per unit.</summary>
    [JsonProperty]
    public WalletItem[] inventory = [];

    [JsonProperty]
    public List<PurchaseHistory> recentPurchases = [];

    [JsonProperty]
    public int countFailedGPS;

    /// <summary>The partner code the player entered, in lower case.</summary>
    [JsonProperty]
    public string? partnerCode;

    /// <summary>Codes already redeemed; none until the first.</summary>
    [JsonProperty]
    public string[]? usedCodes;

    [JsonProperty]
    public ConsumableCodeHistory consumableCodeHistory = new();

    [JsonProperty]
    public AdsData adsData = new();

    /// <summary>The expansions the player owns, by game id.</summary>
    [JsonProperty]
    public Dictionary<string, List<string>> ownedExpansions = new(StringComparer.Ordinal);

    private UniTracker? _loadTracker = UniTracker.Empty;

    /// <summary>Coins set aside; nothing changes it.</summary>
    public int reservedCoins;

    /// <summary>The next refresh also sets the analytics headers.</summary>
    public bool firstUpdate = true;

    /// <summary>The moment of the next arranged refresh (the maximum date: none).</summary>
    public DateTime UpdateAgainOnTime = DateTime.MaxValue;

    /// <summary>A refresh waiter is running.</summary>
    public bool IsWaitingForUpdate;

    /// <summary>Raised whenever the local wallet changed (the current device's event).</summary>
    public static EventTrigger OnChange => AppDevice.Current.Scoped<WalletEvents>().OnChange;

    public override bool canHaveLocal => true;

    /// <summary>The local user's wallet: the device's local record of this type, read from the device on first use.</summary>
    public static new Wallet? Local => BaseDb<Wallet>.Local;

    public override string? Id
    {
        get => userId;
        set => userId = value;
    }

    protected override string PkPrefix => "user#";

    protected override string? SkPrefix => "wallet";

    protected override string? PkValue => userId;

    protected override string? SkValue => null;

    public override List<string?> GetAllPath() => ["userWallets"];

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (id, null);

    /// <summary>A new wallet of the user: no coins, no entries.</summary>
    public static Wallet CreateNew(string userId) => new() { userId = userId, premiumCredits = 0, reservedCoins = 0, ownedExpansions = new(StringComparer.Ordinal) };

    /// <summary>
    /// The signed-in user's local wallet: the device copy when it is the user's (merged with the cloud record), else
    /// the cloud record, else a new wallet with the starting coins and items; it becomes the local record. None
    /// without a signed-in user.
    /// </summary>
    /// <exception cref="Exception">The cloud could not be read: no wallet is handed out (an empty one, or a device copy
    /// that missed what the account gained elsewhere, would be written over the account's with the next coin
    /// change), and the device's copy stays as it was.</exception>
    public static async Task<Wallet?> EnsureLocal()
    {
        if (AppLocal.Instance.LocalUser?.id is not { Length: > 0 } id)
            return null;
        var local = Local is { } held && string.Equals(held.userId, id, StringComparison.Ordinal) ? held : null;
        Wallet? stored;
        try
        {
            // The device's copy is merged with the cloud's: what the account gained elsewhere (another device, a
            // prize the server wrote) is taken in, and the device's unsynced changes are replayed onto it.
            if (local != null)
            {
                if (AppAws.Instance.HasBackEnd)
                    await BaseDb<Wallet>.GetById(id);
                return local;
            }
            stored = await GetByIdDynamo(id);
        }
        catch (Exception e)
        {
            Log.Warning("The wallet of " + id + " could not be read from the cloud: " + e.Message);
            throw;
        }
        // Only a wallet the cloud does not hold is a new one.
        if (stored != null)
        {
            stored.OverrideLocalFromCloud();
            return stored;
        }
        var wallet = await CreateStarting(id, (await AppConfig.LoadFreshServerConfig()).walletConfig);
        wallet.OverrideLocalSave();
        wallet.ScheduleToSave();
        return wallet;
    }

    /// <summary>
    /// The device's previous user moved to the account <paramref name="toUserId"/>: its wallet (the device's copy,
    /// else the cloud's) goes with it, coins, entries and purchases, saved under the new id. A wallet the new id
    /// already holds in the cloud is not written over, and a device with no wallet of the previous user has none to
    /// move; a cloud that cannot be read fails the move, which changes nothing then.
    /// </summary>
    public static async Task MoveToAccount(string fromUserId, string toUserId)
    {
        ArgumentException.ThrowIfNullOrEmpty(fromUserId);
        ArgumentException.ThrowIfNullOrEmpty(toUserId);
        var wallet = Local is { } local && string.Equals(local.userId, fromUserId, StringComparison.Ordinal) ? local : null;
        if (AppAws.Instance.HasBackEnd)
        {
            // A read that fails passes to the caller: the account may hold a wallet of its own, never written over.
            try
            {
                if (await GetJsonByIdDynamo(toUserId) != null)
                    return;
                wallet ??= await GetByIdDynamo(fromUserId);
            }
            catch (RecordsRefusedException e) when (e.Status == System.Net.HttpStatusCode.Forbidden)
            {
                // Only its own user reads a wallet: one this session may not read is not its to compare or take.
                Log.Warning("The wallets are not this session's to read; none moves: " + e.Message);
                return;
            }
        }
        if (wallet == null)
            return;
        Log.Info("The wallet moves with the previous user to the signed-in account");
        wallet.userId = toUserId;
        wallet.OverrideLocalSave();
        if (!AppAws.Instance.HasBackEnd)
        {
            wallet.ScheduleToSave();
            return;
        }
        try
        {
            await wallet.Save();
        }
        catch (Exception e)
        {
            Log.Warning("The moved wallet could not be written to the cloud now: " + e.Message);
            wallet.ScheduleToSave();
        }
    }

    /// <summary>
    /// A new wallet of the user with the configuration's starting coins and one of each starting item, each
    /// activated quietly, in order; nothing is saved.
    /// </summary>
    public static async Task<Wallet> CreateStarting(string userId, AppConfig.WalletConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var wallet = CreateNew(userId);
        wallet.premiumCredits = config.walletInitialCoins;
        if (config.walletInitialItems is not { Count: > 0 } items)
            return wallet;
        foreach (var itemId in items)
        {
            var added = await wallet.AddItem(itemId, 1, null, true);
            if (added == null)
            {
                Log.Warning("The starting item " + itemId + " has no template");
                continue;
            }
            foreach (var entry in added)
                await entry.Activate(false, true);
        }
        wallet.UpdateInventory();
        return wallet;
    }

    /// <summary>
    /// The account is being deleted: the local wallet is dropped from the device and, once its writes under way have
    /// ended, from the cloud.
    /// </summary>
    public static async Task DeleteLocalAccountWallet()
    {
        if (Local is not { } wallet)
            return;
        RemoveLocal();
        try
        {
            await wallet.PendingSave;
        }
        catch (Exception e)
        {
            Log.Warning("The wallet's last write failed before its deletion: " + e.Message);
        }
        if (wallet.userId != null)
            await wallet.DeleteDynamo();
    }

    /// <summary>Starts the tracked load unless it runs or has succeeded; the flag has no effect.</summary>
    public Task Load(bool force)
    {
        _ = force;
        if (_loadTracker.ShouldStart())
            _loadTracker = new UniTracker(LoadData());
        return _loadTracker!.Task;
    }

    public Task WaitLoading() => Load(false);

    /// <summary>The tracked load succeeded.</summary>
    public bool isLoaded => _loadTracker.HasSucceeded();

    private async Task LoadData()
    {
        await AppCore.Monetization.WaitLoading();
        CheckAndUpdateData();
    }

    /// <summary>The coins the device added or spent since it last matched the cloud go onto the cloud's balance.</summary>
    protected override void ReplayCounts(Wallet merged, Wallet cloud, Wallet? synced)
    {
        if (synced == null)
            return;
        var balance = (long)cloud.premiumCredits - synced.premiumCredits + premiumCredits;
        merged.premiumCredits = (int)Math.Clamp(balance, 0, int.MaxValue);
    }

    // ---- coins

    /// <summary>The balance less the reserved coins.</summary>
    public int CoinsAvailable => premiumCredits - reservedCoins;

    public int ReservedCoins => reservedCoins;

    /// <summary>Adds coins; a negative amount or one that would overflow the balance is refused (logged). True when added.</summary>
    public bool GainCredits(int amount)
    {
        if (amount < 0 || premiumCredits > int.MaxValue - amount)
        {
            Log.Error("GainCredits refused: " + amount + " coins onto a balance of " + premiumCredits);
            return false;
        }
        premiumCredits += amount;
        ScheduleToSave();
        OnChange.Trigger();
        return true;
    }

    /// <summary>Spends coins; a negative amount or more than the coins available is refused (logged). True when spent.</summary>
    public bool UseCoins(int amount)
    {
        if (amount < 0 || amount > CoinsAvailable)
        {
            Log.Error("UseCoins refused: " + amount + " coins from " + CoinsAvailable + " available");
            return false;
        }
        premiumCredits -= amount;
        ScheduleToSave();
        OnChange.Trigger();
        return true;
    }

    // ---- codes and ads

    /// <summary>Records a redeemed code.</summary>
    public void AddUsedCodes(string code)
    {
        usedCodes = IListExtensions.Append(usedCodes, code);
        ScheduleToSave();
    }

    /// <summary>Whether the code was redeemed (exact comparison).</summary>
    public bool HasUsedCode(string? code) => usedCodes != null && usedCodes.Contains(code, StringComparer.Ordinal);

    /// <summary>Replaces the ads data, saves, raises the change and arranges a refresh.</summary>
    public void UpdateAdsData(AdsData newData)
    {
        ArgumentNullException.ThrowIfNull(newData);
        adsData = newData with { gamesUnlockedWithAd = newData.gamesUnlockedWithAd?.ToList() };
        ScheduleToSave();
        OnChange.Trigger();
        ScheduleUpdate(ServerClock.Now.AddSeconds(1));
    }

    // ---- refresh

    /// <summary>Brings the derived ticket state up to date and publishes it: the room player, the analytics headers, the save and the change event.</summary>
    public void CheckAndUpdateData()
    {
        if (UpdateAgainOnTime < ServerClock.Now)
            UpdateAgainOnTime = DateTime.MaxValue;
        var changed = UpdateInventory();
        if (AppLocal.Instance.LocalPlayer is { } player)
            player.UpdateFromWalletData(GamesAllowed, HasMasterTicketActive);
        if (changed || firstUpdate)
        {
            firstUpdate = false;
            SetAnalyticsHeaders();
        }
        if (changed)
        {
            ScheduleToSave();
            OnChange.Trigger();
        }
    }

    /// <summary>Arranges one refresh at <paramref name="updateAgain"/> unless an earlier one is arranged; one waiter per wallet.</summary>
    public void ScheduleUpdate(DateTime updateAgain)
    {
        if (updateAgain > UpdateAgainOnTime)
            return;
        UpdateAgainOnTime = updateAgain.AddSeconds(1);
        if (IsWaitingForUpdate)
            return;
        if (MainLoop.Current is not { } loop)
            return;
        IsWaitingForUpdate = true;
        WaitAndRefresh(loop).LogAndForget();
    }

    private async Task WaitAndRefresh(MainLoop loop)
    {
        await Awaitables.WaitUntil(() => ServerClock.Now >= UpdateAgainOnTime, default, loop);
        if (!loop.QuitRequested && ReferenceEquals(Local, this))
        {
            IsWaitingForUpdate = false;
            CheckAndUpdateData();
        }
    }

    /// <summary>Sets the analytics user properties "Coins", "Items" and "PartnerCode".</summary>
    public void SetAnalyticsHeaders()
    {
        AppAnalytics.SetUserProperty("Coins", premiumCredits.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AppAnalytics.SetUserProperty("Items", inventory.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AppAnalytics.SetUserProperty("PartnerCode", partnerCode ?? "");
    }

    private sealed class WalletEvents
    {
        public readonly EventTrigger OnChange = new();
    }
}
