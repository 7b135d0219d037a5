/*
 * Checks how a wallet decides what a player owns and may play: ticket validity, coin arithmetic,
 * adding and delivering items, grouping for display, and the refresh that rebuilds the active
 * items and allowed games. Each test builds a wallet through a simulated world, which supplies the
 * clock, the templates, the catalogue and the device and cloud stores, then moves time or steps
 * frames and reads the result. The derived lists come from a refresh, so tests call one or let a
 * scheduled one run before asserting. The current room's game, the signed-in user and the change
 * event are reached through static members, so tests set or restore them with care.
 */
using Tavlora.Core.Account;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.Economy;

/// <summary>The wallet's entries, coins, delivery, grouping and the refresh that derives tickets and allowed games.</summary>
[Collection(ShellCollection.Name)]
public sealed class WalletTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the clock, stores and
    /// templates here start afresh and are disposed after that one case.
    /// </summary>
    private readonly EconomyWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Read from the world's clock on each use, so an expected time written after a clock move
    /// shifts with it. A test that needs one fixed instant across several assertions keeps it in a
    /// local.
    /// </summary>
    private DateTime Now => _world.Now;

    /// <summary>
    /// The first dash becomes the separator only when no "#" is present and the dash is not the
    /// first character. So "avatar-hair-afro" turns into "avatar#hair-afro" with its second dash
    /// kept, while "ticket#a-b" and "-x-y" stay as they are.
    /// </summary>
    [Theory]
    [InlineData("ticket-dailyPass", "ticket#dailyPass")]
    [InlineData("avatar-hair-afro", "avatar#hair-afro")]
    [InlineData("avatar#hair-afro", "avatar#hair-afro")]
    [InlineData("ticket#a-b", "ticket#a-b")]
    [InlineData("coin", "coin")]
    [InlineData("-x-y", "-x-y")]
    public void Old_item_ids_are_read_in_the_current_form(string stored, string corrected) =>
        Assert.Equal(corrected, new WalletItem { itemId = stored }.CorrectItemId());

    [Fact]
    public void Entry_tests_follow_uses_windows_expiry_and_the_rooms_game()
    {
        // Two uses out of two make the entry expired and no longer consumable. With maxUses 0 the
        // count has no limit, so five uses do not expire it.
        var usedUp = new WalletItem { itemId = "ticket#x", maxUses = 2, uses = 2 };
        var uncounted = new WalletItem { itemId = "ticket#x", maxUses = 0, uses = 5 };
        Assert.Equal((true, false), (usedUp.IsExpired, usedUp.IsConsumable));
        Assert.False(uncounted.IsExpired);

        // ValidUntil is the earlier of the two times: a window ending at 10:00 with an expiry at
        // 9:00 gives 9:00. With no expiry set, the window's end stands alone.
        var ten = Now.Date.AddHours(10);
        Assert.Equal(ten.AddHours(-1), new WalletItem { activationEndsAt = ten, expiresAt = ten.AddHours(-1) }.ValidUntil);
        Assert.Equal(ten, new WalletItem { activationEndsAt = ten }.ValidUntil);

        // The same entry is asked three times while only the room's game changes, so IsActive must
        // read the current room at the time of the call. A room with no game does not match an
        // entry bound to "A".
        var boundToA = new WalletItem { itemId = "ticket#hour", gameId = "A", activationEndsAt = Now.AddMinutes(60) };
        var active = new List<bool>();
        foreach (var roomGame in new[] { "A", "B", null })
        {
            AppRoom.Instance.gameSetup.gameId = roomGame;
            active.Add(boundToA.IsActive);
        }
        Assert.Equal([true, false, false], active);

        // One use of three is spent, so both entries still have uses left and only the game
        // decides. Asking with null skips the game check, which is why the entry bound to "A"
        // passes for null and "A" but not for "B".
        var forAny = new WalletItem { maxUses = 3, uses = 1 };
        var forA = new WalletItem { maxUses = 3, uses = 1, gameId = "A" };
        Assert.Equal((true, true, true, false), (forAny.IsConsumableForGame("B"), forA.IsConsumableForGame(null), forA.IsConsumableForGame("A"), forA.IsConsumableForGame("B")));
    }

    [Fact]
    public void A_ticket_with_both_an_expiry_and_a_window_ends_when_its_window_ends()
    {
        // As the hour pass is sold: kept for 30 days, good for one hour once activated.
        _world.PutTicket("hour", duration: 60, expiresAt: 43200);
        var wallet = _world.LocalWallet();
        var entry = _world.Run(() => wallet.AddItem("ticket#hour", 1))!.Single();
        _world.Run(() => entry.Activate(false, false));
        Assert.Equal((Now.AddMinutes(60), true, false), (entry.activationEndsAt, entry.IsActive, entry.IsExpired));

        // One minute past the 60-minute window, with the 30-day expiry still far off, so only the
        // ended window can make the entry expired here.
        _world.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal((false, true), (entry.IsActive, entry.IsExpired));
        // A second activation does not open another hour.
        _world.Run(() => entry.Activate(false, false));
        Assert.Equal((false, true), (entry.IsActive, entry.IsExpired));

        _world.Advance(TimeSpan.FromDays(31));
        Assert.True(entry.IsExpired);
    }

    /// <summary>
    /// A row tries a gain when gain is not zero, otherwise a spend. The second row would pass
    /// int.MaxValue by one and must leave the balance alone rather than wrap. Spending 101 of 100
    /// is refused, while spending exactly 100 is allowed and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(100, -5, 0, 100)]
    [InlineData(int.MaxValue - 1, 2, 0, int.MaxValue - 1)]
    [InlineData(100, 50, 0, 150)]
    [InlineData(100, 0, 101, 100)]
    [InlineData(100, 0, -1, 100)]
    [InlineData(100, 0, 100, 0)]
    public void Coins_refuse_negative_amounts_overflow_and_overspending(int balance, int gain, int spend, int expected)
    {
        var wallet = _world.LocalWallet();
        wallet.premiumCredits = balance;
        var changes = 0;
        Action count = () => changes++;
        // OnChange is static and outlives the wallet, so the handler is removed in the finally
        // block; otherwise it would go on counting after this case ends.
        Wallet.OnChange.subscribe += count;
        try
        {
            using var log = Log.Capture();
            var applied = gain != 0 ? wallet.GainCredits(gain) : wallet.UseCoins(spend);
            Assert.Equal(expected, wallet.premiumCredits);
            // A refusal must be visible in three ways at once: the balance is unchanged, no change
            // is raised and an error is logged. An accepted amount raises exactly one change and
            // logs no refusal.
            Assert.Equal(applied ? 1 : 0, changes);
            Assert.Equal(!applied, log.Contains("refused", LogLevel.Error));
        }
        finally
        {
            Wallet.OnChange.subscribe -= count;
        }
    }

    [Fact]
    public void A_change_is_on_the_device_at_once_and_in_the_cloud_three_seconds_later()
    {
        var wallet = _world.LocalWallet();
        _world.Run(async () =>
        {
            wallet.GainCredits(7);
            await Task.Yield();
        });
        // Checked before the clock is moved on, so the device copy must have been written without
        // waiting for the cloud delay.
        Assert.Contains("\"premiumCredits\":7", _world.Prefs.GetString("dbLocal_Wallet"), StringComparison.Ordinal);
        // Read without stepping frames: a slow read must not let the three seconds pass.
        Assert.Null(_world.Records.Store.Get("Tavlora-prod", "user#u1", "wallet"));
        // Just past the three-second delay, so the upload becomes due. The stepping that follows
        // gives the write frames in which to finish.
        _world.Pump.Step(TimeSpan.FromSeconds(3.1));
        _world.StepUntil(() => _world.Item("user#u1", "wallet") is { } item && (int)item["premiumCredits"]! == 7);
    }

    [Fact]
    public void Adding_copies_applies_the_templates_expiry_and_use_limit()
    {
        // An expiry of 1440 minutes is one day, which is the Now.AddDays(1) expected on each added
        // entry below.
        _world.PutTicket("day", expiresAt: 1440, maxUses: 2);
        var wallet = _world.LocalWallet();
        var changes = 0;
        Action count = () => changes++;
        Wallet.OnChange.subscribe += count;
        try
        {
            // Three copies become three separate inventory entries, each with its own expiry, use
            // limit and game, rather than one entry with a count.
            var added = _world.Run(() => wallet.AddItem("ticket#day", 3, "A"))!;
            Assert.Equal(3, added.Count);
            Assert.All(added, e => Assert.Equal((Now.AddDays(1), 2, "A", "ticket#day"), (e.expiresAt!.Value, e.maxUses, e.gameId, e.itemId)));
            Assert.Equal(3, wallet.inventory.Length);

            Assert.Empty(_world.Run(() => wallet.AddItem("ticket#day", 0))!);
            // Two changes after adding three copies and then none, so the copies do not each raise
            // one. The next call passes true as its last argument and adds its entry without
            // moving the count.
            Assert.Equal(2, changes);
            Assert.Single(_world.Run(() => wallet.AddItem("ticket#day", 1, null, true))!);
            Assert.Equal(2, changes);
            // An id with no template gives null, whereas asking for zero copies of a known one
            // gives an empty list. Callers have to tell the two apart.
            Assert.Null(_world.Run(() => wallet.AddItem("ticket#none", 1)));
        }
        finally
        {
            Wallet.OnChange.subscribe -= count;
        }
    }

    [Fact]
    public void Delivery_credits_coins_refuses_cubes_and_unknown_items()
    {
        var wallet = _world.LocalWallet();
        using var log = Log.Capture();
        // "coin" raises the balance and creates no entry, so the inventory is still empty at the
        // end. The two refused deliveries return false and log an error instead of throwing.
        Assert.True(_world.Run(() => wallet.DeliverItems("coin", 50)));
        Assert.False(_world.Run(() => wallet.DeliverItems("cube-basic", 1)));
        Assert.False(_world.Run(() => wallet.DeliverItems("ticket#ghost", 1)));
        Assert.Equal((50, 0), (wallet.premiumCredits, wallet.inventory.Length));
        Assert.True(log.Contains("You should call DeliverLootBox instead", LogLevel.Error));
        Assert.True(log.Contains("Item ticket#ghost not found", LogLevel.Error));
    }

    [Fact]
    public void Grouping_joins_like_entries_that_expire_within_the_threshold()
    {
        // A negative number of days makes an entry that has no expiry at all.
        WalletItem Ticket(string id, double days, string? game = null) => new() { itemId = id, gameId = game, expiresAt = days < 0 ? null : Now.AddDays(days) };
        // Kept in a variable because it is second in the inventory yet expires first, and the
        // group is expected to show the earliest-expiring entry.
        var in5 = Ticket("ticket-x", 5);
        var wallet = _world.LocalWallet(Ticket("ticket-x", 6), in5, Ticket("ticket-y", 40), Ticket("ticket-y", 45), Ticket("ticket-z", -1), Ticket("ticket#z", -1), Ticket("ticket-z", -1, "A"));
        var groups = wallet.GetGroupedInventory();
        var e = wallet.inventory;
        // The entries for x lie one day apart and join, represented by the one ending on day 5.
        // Those for y lie five days apart and stay separate. "ticket-z" and "ticket#z" join
        // because they are the same id once corrected, while the one bound to game "A" keeps a
        // group of its own.
        Assert.Equal([(in5, 2), (e[2], 1), (e[3], 1), (e[4], 2), (e[6], 1)], groups.Select(g => (g.walletItem, g.count)));
    }

    [Fact]
    public void A_day_pass_allows_every_game_until_its_window_ends_and_the_refresh_removes_it()
    {
        _world.Catalogue(new GameInfo { id = "free", alwaysFree = true }, new GameInfo { id = "paid" });
        var pass = new WalletItem { itemId = "ticket#dailyPass", activationEndsAt = Now.AddMinutes(30) };
        var wallet = _world.LocalWallet(pass);
        // An ad watched an hour ago is still cooling down, so "paid" cannot be allowed by way of
        // an ad. Its presence in the allowed games therefore depends on the pass, and it drops out
        // when the pass does.
        wallet.adsData = new AdsData { gamesUnlockedWithAd = [new GameUnlockWithAd { gameId = "paid", adWatchedTime = Now.AddHours(-1) }] };
        var changes = 0;
        Action count = () => changes++;
        Wallet.OnChange.subscribe += count;
        try
        {
            _world.Run(async () =>
            {
                wallet.CheckAndUpdateData();
                await Task.Yield();
            });
            Assert.Equal((true, 1), (wallet.HasMasterTicketActive, changes));
            Assert.Equal(["free", "paid"], wallet.GamesAllowed!);
            // The game is not in the catalogue, yet an active day pass still covers it.
            Assert.True(wallet.HasTicketForGame("anything"));
            Assert.True(_world.Run(() => wallet.ConsumeTicketForGame("paid")));
            Assert.Equal("1", AppAnalytics.UserProperties["Items"]);

            // No refresh is called by hand from here on. The earlier one must have scheduled its
            // own successor for the end of the window, and stepping frames lets that run and
            // remove the pass.
            _world.Now += TimeSpan.FromMinutes(31);
            _world.StepUntil(() => wallet.inventory.Length == 0);
            Assert.Equal((false, 2), (wallet.HasMasterTicketActive, changes));
            Assert.Equal(["free"], wallet.GamesAllowed!);
            Assert.False(wallet.HasTicketForGame("paid"));
        }
        finally
        {
            Wallet.OnChange.subscribe -= count;
        }
    }

    [Fact]
    public void A_game_bound_ticket_counts_only_in_a_room_of_its_game()
    {
        _world.Catalogue(new GameInfo { id = "A" }, new GameInfo { id = "B" });
        var wallet = _world.LocalWallet(new WalletItem { itemId = "ticket#hour", gameId = "A", activationEndsAt = Now.AddMinutes(30) });
        // Both ads were watched two hours ago and are cooling down, so neither game is allowed
        // through an ad and the ticket alone decides the lists below.
        wallet.adsData = new AdsData { gamesUnlockedWithAd = [new GameUnlockWithAd { gameId = "A", adWatchedTime = Now.AddHours(-2) }, new GameUnlockWithAd { gameId = "B", adWatchedTime = Now.AddHours(-2) }] };
        AppRoom.Instance.gameSetup.gameId = "A";
        wallet.UpdateInventory();
        // The ticket is active but bound to one game, so it does not count as a master ticket that
        // opens the whole catalogue.
        Assert.Equal((1, false), (wallet.ActiveItems!.Count, wallet.HasMasterTicketActive));
        Assert.Equal(["A"], wallet.GamesAllowed!);

        // The ticket stays in the inventory with time left. Only the room's game differs, and the
        // second refresh drops it from both derived lists.
        AppRoom.Instance.gameSetup.gameId = "B";
        wallet.UpdateInventory();
        Assert.Empty(wallet.ActiveItems!);
        Assert.Empty(wallet.GamesAllowed!);
    }

    [Fact]
    public void Counted_tickets_for_the_game_are_spent_before_tickets_for_any_game()
    {
        _world.PutTicket("match", maxUses: 3);
        _world.Catalogue(new GameInfo { id = "A" }, new GameInfo { id = "B" });
        var any = new WalletItem { itemId = "ticket#match", maxUses = 3 };
        // Two of three uses are spent, so one more finishes this entry. Consuming for "A" must
        // pick it over the unbound ticket, after which it leaves the inventory and the unbound one
        // still has 0 uses.
        var forA = new WalletItem { itemId = "ticket#match", maxUses = 3, uses = 2, gameId = "A" };
        var wallet = _world.LocalWallet(any, forA);
        wallet.UpdateInventory();
        Assert.Equal((true, true), (wallet.HasTicketForGame("A"), wallet.HasTicketForGame("B")));

        Assert.True(_world.Run(() => wallet.ConsumeTicketForGame("A")));
        Assert.Equal((0, 1), (any.uses, wallet.inventory.Length));
        Assert.DoesNotContain(forA, wallet.inventory);

        var bound = _world.LocalWallet(new WalletItem { itemId = "ticket#match", maxUses = 3, uses = 2, gameId = "A" });
        bound.UpdateInventory();
        Assert.False(bound.HasTicketForGame("B"));
        using var log = Log.Capture();
        Assert.False(_world.Run(() => bound.ConsumeTicketForGame("B")));
        Assert.True(log.Contains("No ticket found to consume for game B", LogLevel.Error));
    }

    /// <summary>
    /// The cooldown is one day, so 23 hours is still inside it and 25 hours is past it.
    /// </summary>
    [Theory]
    [InlineData(23, false)]
    [InlineData(25, true)]
    public void An_ad_unlock_cools_down_for_the_configured_days(int hoursAgo, bool allowed)
    {
        _world.Catalogue(new GameInfo { id = "A" });
        var wallet = _world.LocalWallet();
        var watched = Now.AddHours(-hoursAgo);
        wallet.adsData = new AdsData { gamesUnlockedWithAd = [new GameUnlockWithAd { gameId = "A", adWatchedTime = watched }] };
        wallet.UpdateInventory();
        Assert.Equal(allowed, wallet.GamesAllowed!.Contains("A"));
        Assert.Equal(allowed, wallet.CanWatchAdToUnlockGame("A"));
        // The moment is the watch time plus one day even when that has already gone by, as in the
        // 25-hour row. A game with no recorded ad gives DateTime.MinValue, which compares as long
        // past.
        Assert.Equal(watched.AddDays(1), wallet.GetTimeUntilCanWatchAdForGame("A"));
        Assert.Equal(DateTime.MinValue, wallet.GetTimeUntilCanWatchAdForGame("B"));
    }

    [Fact]
    public void A_refresh_reports_a_swapped_ticket_and_sets_the_headers_only_when_something_changed()
    {
        _world.Catalogue(new GameInfo { id = "A" });
        var first = new WalletItem { itemId = "ticket#pass", activationEndsAt = Now.AddMinutes(30) };
        var wallet = _world.LocalWallet(first);
        Assert.True(wallet.UpdateInventory());
        Assert.False(wallet.UpdateInventory());
        // The id and the number of entries are the same as before; only the entry and the end of
        // its window differ. Comparing counts or ids would miss the swap.
        wallet.inventory = [new WalletItem { itemId = "ticket#pass", activationEndsAt = Now.AddMinutes(40) }];
        Assert.True(wallet.UpdateInventory());

        wallet.partnerCode = "p1";
        wallet.CheckAndUpdateData();
        Assert.Equal("p1", AppAnalytics.UserProperties["PartnerCode"]);
        // A new partner code alone is not a change the refresh looks for, so the second call
        // leaves the earlier value in the user properties.
        wallet.partnerCode = "p2";
        wallet.CheckAndUpdateData();
        Assert.Equal("p1", AppAnalytics.UserProperties["PartnerCode"]);
    }

    [Fact]
    public void Without_the_catalogue_no_games_are_derived_and_a_refresh_is_retried()
    {
        var wallet = _world.LocalWallet(new WalletItem { itemId = "ticket#pass", activationEndsAt = Now.AddMinutes(30) });
        _world.Run(async () =>
        {
            Assert.False(wallet.UpdateInventory());
            await Task.Yield();
        });
        // Null means the allowed games could not be worked out yet, unlike an empty list, which
        // means that none are allowed.
        Assert.Null(wallet.GamesAllowed);
        Assert.True(wallet.IsWaitingForUpdate);
        _world.Catalogue(new GameInfo { id = "A" });
        // The test does not call the refresh again. The retry left pending by the failed one has
        // to find the catalogue once its delay has passed.
        _world.Advance(TimeSpan.FromSeconds(3));
        _world.StepUntil(() => wallet.GamesAllowed != null);
        Assert.Equal(["A"], wallet.GamesAllowed!);
    }

    [Fact]
    public void Scheduling_keeps_the_earliest_pending_moment()
    {
        _world.Catalogue(new GameInfo { id = "A" });
        var wallet = _world.LocalWallet();
        _world.Run(async () =>
        {
            // A scheduled moment is stored with one second added, so ten minutes reads back as
            // 10:01. Twenty minutes is later and is ignored, while five minutes is earlier and
            // replaces it with 5:01.
            wallet.ScheduleUpdate(Now.AddMinutes(10));
            wallet.ScheduleUpdate(Now.AddMinutes(20));
            Assert.Equal(Now.AddMinutes(10).AddSeconds(1), wallet.UpdateAgainOnTime);
            wallet.ScheduleUpdate(Now.AddMinutes(5));
            Assert.Equal(Now.AddMinutes(5).AddSeconds(1), wallet.UpdateAgainOnTime);
            await Task.Yield();
        });
        // Six minutes is past 5:01 but short of 10:01, so only the replaced moment can have fired.
        // DateTime.MaxValue then stands for nothing being scheduled.
        _world.Advance(TimeSpan.FromMinutes(6));
        _world.StepUntil(() => !wallet.IsWaitingForUpdate);
        Assert.Equal(DateTime.MaxValue, wallet.UpdateAgainOnTime);
    }

    [Fact]
    public void The_signed_in_user_gets_its_device_copy_its_cloud_wallet_or_a_new_one()
    {
        // Only "you" has a cloud wallet. "me" has none and so gets a new one with no coins.
        _world.Put("""{"pk":"user#you","sk":"wallet","userId":"you","premiumCredits":5}""");
        var previous = AppLocal.Instance.LocalUser;
        try
        {
            AppLocal.Instance.LocalUser = new User { id = "me" };
            var mine = _world.Run(Wallet.EnsureLocal)!;
            Assert.Equal(("me", 0), (mine.userId, mine.premiumCredits));
            Assert.Same(mine, Wallet.Local);
            Assert.Same(mine, _world.Run(Wallet.EnsureLocal));

            AppLocal.Instance.LocalUser = new User { id = "you" };
            // The wallet held for "me" must not be reused once the user changes. The cloud wallet
            // is loaded instead and also written to the device.
            var yours = _world.Run(Wallet.EnsureLocal)!;
            Assert.Equal(("you", 5), (yours.userId, yours.premiumCredits));
            Assert.Contains("\"userId\":\"you\"", _world.Prefs.GetString("dbLocal_Wallet"), StringComparison.Ordinal);
        }
        finally
        {
            AppLocal.Instance.LocalUser = previous;
        }
    }
}
