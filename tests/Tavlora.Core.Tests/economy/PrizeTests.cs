/*
 * Checks what players are paid: prizes for completed missions, draws from loot cubes, mastery
 * rewards, and the names and pictures shown for them. Day stores the settings and one game with
 * missions m1 to m3, then loads the metagame; Complete and Collect drive a mission from there.
 * Payments are read back from one local wallet created for each test, so coin totals start from
 * nothing. The avatar and emoji draws also depend on lists loaded into caches beforehand and on a
 * static hook that tells which emojis are owned.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.Economy;

/// <summary>Mission prizes, loot cube draws and openings, mastery tables and item names.</summary>
[Collection(ShellCollection.Name)]
public sealed class PrizeTests : IDisposable
{
    private readonly EconomyWorld _world = new();
    /// <summary>
    /// Tests read balances from this very object, so a delivery has to reach it and not a copy.
    /// </summary>
    private readonly Wallet _wallet;

    public PrizeTests()
    {
        AppMetagame.Instance.ResetInstance();
        AppCoreMonetization.ResetMonetization();
        AppLocal.Instance.LocalUser ??= new User { id = "u1" };
        _wallet = _world.LocalWallet();
    }

    public void Dispose()
    {
        // One test replaces this static hook with its own list; resetting it keeps that list from
        // reaching later tests.
        Tavlora.Core.Social.EmojiService.OwnedItems = static () => null;
        AppMetagame.Instance.ResetInstance();
        AppCoreMonetization.ResetMonetization();
        _world.Dispose();
    }

    private static PrizeConfig Prize(string id, int amount) => new() { prizeId = id, amount = amount };

    /// <summary>Loads a day of the missions m1, m2, m3 (threshold 1) with these prizes and cube tables.</summary>
    private AppMetagame Day(List<PrizeConfig> prizes, params RandomPrizeOds[] cubes)
    {
        // The number of missions per day is left at its default, and the tests count on m1, m2 and
        // m3 all being drawn.
        _world.Put(new AppMetaConfig { missionRerollsPerDay = 1, missionPrizes = prizes, randomPrizeOds = [.. cubes] }.GetJson());
        var game = new GameInfo
        {
            id = "G",
            dailyMissions = [new("m1", null, 1), new("m2", null, 1), new("m3", null, 1)],
            masteryLevels = [new() { xpToUpgrade = 10, prizeId = "coin", amount = 5 }, new() { xpToUpgrade = 20 }, new() { xpToUpgrade = 30, prizeId = "coin", amount = 7 }],
        };
        _world.Catalogue(game);
        // Comes last because the draw needs both the settings record and the loaded catalogue.
        _world.Run(() => AppMetagame.Instance.WaitLoading());
        return AppMetagame.Instance;
    }

    /// <summary>
    /// The threshold is 1, so a single report completes the mission.
    /// </summary>
    private static void Complete(AppMetagame meta, string title) => meta.UpdateMissionProgress(new(title, null, 1), "G", 1, true);

    private bool Collect(AppMetagame meta, string title) => _world.Run(() => meta.DeliverPrizeForMission(title));

    [Fact]
    public void Collections_pay_the_days_prizes_in_order_once_each_and_refuse_the_rest()
    {
        // Two prizes for three missions, so the third collection has nothing to pay.
        var meta = Day([Prize("coin", 10), Prize("coin", 20)]);
        Complete(meta, "m3");
        Complete(meta, "m1");
        Complete(meta, "m2");
        var changes = 0;
        void Changed() => changes++;
        // Subscribed after the three completions, so the count covers collections alone.
        AppMetagame.OnDailyMissionsChanged.subscribe += Changed;
        using var log = Log.Capture();
        try
        {
            // The first collection pays 10 and the second 20, which makes 30, and the stored list
            // keeps the order of collection, m3 before m1.
            Assert.True(Collect(meta, "m3"));
            Assert.True(Collect(meta, "m1"));
            Assert.Equal(30, _wallet.CoinsAvailable);
            Assert.Equal(2, changes);
            Assert.Contains("\"missionsCollectedToday\":[\"m3\",\"m1\"]", _world.Prefs.GetString("dailyMissions"), StringComparison.Ordinal);

            // Each refusal returns false and leaves the balance at 30; the logged text tells the
            // reasons apart.
            Assert.False(Collect(meta, "m3"));
            Assert.True(log.Contains("Mission already collected", LogLevel.Error));
            Assert.False(Collect(meta, "nope"));
            Assert.True(log.Contains("Mission not found", LogLevel.Error));
            // No third prize is configured: the mission stays to be collected.
            Assert.False(Collect(meta, "m2"));
            Assert.False(meta.dailyMissionsData!.missionsProgress!.Single(p => p.mission!.titleId == "m2").IsCollected());
            Assert.Equal(30, _wallet.CoinsAvailable);
        }
        finally
        {
            AppMetagame.OnDailyMissionsChanged.subscribe -= Changed;
        }
    }

    [Fact]
    public void An_unfinished_mission_is_refused_and_a_failed_delivery_can_be_collected_again()
    {
        // No record exists for "hat#missing", so delivering the first prize fails even for a
        // completed mission.
        var meta = Day([Prize("hat#missing", 1), Prize("coin", 4)]);
        using var log = Log.Capture();
        Assert.False(Collect(meta, "m1"));
        Assert.True(log.Contains("Mission not complete", LogLevel.Error));

        Complete(meta, "m1");
        Assert.False(Collect(meta, "m1"));
        Assert.True(log.Contains("Failed to deliver prize", LogLevel.Error));
        // A failed delivery must not mark the mission as collected, or the player could not try
        // again.
        Assert.Empty(meta.dailyMissionsData!.missionsCollectedToday);
    }

    [Fact]
    public void A_cube_prize_opens_each_cube_with_its_own_draw_and_a_cube_that_cannot_open_pays_nothing()
    {
        // A single entry makes the draw certain: 3 coins per cube, and the prize of two cubes pays
        // 2 x 3 = 6.
        var cube = new RandomPrizeOds { lootId = "cube-basic", prizeProbabilities = [new("coin", 3, 1)] };
        // "cube-empty" has no odds table, so opening it yields nothing and m2 stays uncollected.
        var meta = Day([Prize("cube-basic", 2), Prize("cube-empty", 1)], cube);
        Complete(meta, "m1");
        Complete(meta, "m2");

        Assert.True(Collect(meta, "m1"));
        Assert.Equal(6, _wallet.CoinsAvailable);
        Assert.Contains("\"missionsCollectedToday\":[\"m1\"]", _world.Prefs.GetString("dailyMissions"), StringComparison.Ordinal);

        using var log = Log.Capture();
        Assert.False(Collect(meta, "m2"));
        Assert.True(log.Contains("Failed to deliver prize  from loot cube-empty", LogLevel.Error));
        Assert.Equal(["m1"], meta.dailyMissionsData!.missionsCollectedToday);
        Assert.Equal(6, _wallet.CoinsAvailable);
    }

    [Theory]
    [InlineData(0, "first")]
    [InlineData(1, "third")]
    [InlineData(3, "third")]
    [InlineData(4, null)]
    public void A_weighted_draw_takes_the_first_entry_whose_running_sum_passes_the_roll(int roll, string? drawn)
    {
        // Weights 1, 0 and 3 give running sums 1, 1 and 4. Roll 0 is below 1 and takes "first";
        // rolls 1 and 3 are only passed by 4 and take "third"; roll 4 is passed by none and gives
        // null. A zero weight can't be drawn, since it does not raise the sum.
        PrizeProbability[] table = [new("first", 1, 1), new("never", 1, 0), new("third", 1, 3)];
        Assert.Equal(drawn, AppMetagame.PickWeighted(table, roll)?.prizeId);
    }

    [Fact]
    public void Avatar_and_emoji_prizes_give_one_unowned_item_and_give_up_when_none_is_left()
    {
        // Of these parts only the afro can be won: the bun is marked "unlocked" and the round face
        // "mastery".
        _world.Put("""{"pk":"avatarParts","sk":"avatar#hair-afro","name":"afro","bodyPart":"hair","s3FileName":"afro","unlockedFrom":"store"}""");
        _world.Put("""{"pk":"avatarParts","sk":"avatar#hair-bun","name":"bun","bodyPart":"hair","s3FileName":"bun","unlockedFrom":"unlocked"}""");
        _world.Put("""{"pk":"avatarParts","sk":"avatar#face-round","name":"round","bodyPart":"face","s3FileName":"round","unlockedFrom":"mastery"}""");
        // Fills the part cache first, since DrawRandomPrize is synchronous and cannot wait for a
        // load. The emojis are loaded ahead of their draws too.
        _world.Run(() => AvatarPart.GetAll());
        var meta = Day([],
            new RandomPrizeOds { lootId = "cube-hair", prizeProbabilities = [new("avatar#hair", 5, 1)] },
            new RandomPrizeOds { lootId = "cube-face", prizeProbabilities = [new("avatar#face#x", 5, 1)] },
            new RandomPrizeOds { lootId = "cube-emoji", prizeProbabilities = [new("emoji", 5, 1)] });
        // Emojis: one free, one held in the wallet, one to win.
        foreach (var (name, free) in new[] { ("wave", true), ("wink", false), ("dance", false) })
            _world.Put($$"""{"pk":"emojis","sk":"emoji#{{name}}","name":"{{name}}","isUnlockedByDefault":{{(free ? "true" : "false")}}}""");
        _world.Run(() => Tavlora.Core.Social.EmojiData.GetAll());
        var owned = new List<string> { "emoji#wink" };
        // The hook returns the live list, so adding to it later changes what counts as owned
        // without setting the hook again.
        Tavlora.Core.Social.EmojiService.OwnedItems = () => owned;

        // The table says 5, but an avatar part or emoji is given as a single item, so the amount
        // is 1.
        Assert.Equal(("avatar#hair-afro", 1), meta.DrawRandomPrize("cube-hair"));
        // The draw is random; ten rounds make it likely that a wrongly admitted emoji would show
        // up.
        for (var i = 0; i < 10; i++)
            Assert.Equal(("emoji#dance", 1), meta.DrawRandomPrize("cube-emoji"));
        // An emoji item shows the first frame of the emoji its id names.
        var frame = new Tavlora.Engine.Graphics.Sprite(Tavlora.Engine.Graphics.Texture.White);
        Tavlora.Core.Social.EmojiData.GetAllInCache().Single(e => e.name == "dance").frames.Add(frame);
        Assert.Same(frame, _world.Run(() => AppMetagame.GetItemSprite("emoji#dance", 1)));
        Assert.Null(_world.Run(() => AppMetagame.GetItemSprite("emoji#gone", 1)));
        // With "dance" owned as well, no emoji is left to win.
        owned.Add("emoji#dance");
        using var log = Log.Capture();
        Assert.Equal((null, 0), meta.DrawRandomPrize("cube-face"));
        Assert.Equal((null, 0), meta.DrawRandomPrize("cube-emoji"));
        Assert.Equal(2, log.Count("No prize left to draw from loot"));
        // An unknown loot id gives the same empty result as an exhausted table.
        Assert.Equal((null, 0), meta.DrawRandomPrize("hat-hair"));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-2, 10)]
    [InlineData(2, 30)]
    [InlineData(3, 30)]
    [InlineData(7, 30)]
    public void The_mastery_table_gives_the_xp_of_a_level_clamped_to_its_ends(int level, int xp)
    {
        // Levels index the table 10, 20, 30 from zero: level 2 gives 30, levels 3 and 7 fall back
        // to the last entry and -2 to the first. A game without a table gives 0 at every level
        // tested.
        var meta = Day([]);
        Assert.Equal(xp, meta.GetXPToLevelUp("G", level));
        Assert.Equal(0, meta.GetXPToLevelUp("other", level));
    }

    [Fact]
    public void Mastery_rewards_exist_only_inside_the_table_and_are_paid_to_the_wallet()
    {
        var meta = Day([]);
        // Unlike the XP lookup, rewards are not clamped: levels 3 and -1 lie outside the three
        // entries and give no prize.
        Assert.Equal(("coin", 5), meta.GetRewardData("G", 0));
        Assert.Equal((null, 0), meta.GetRewardData("G", 3));
        Assert.Equal((null, 0), meta.GetRewardData("G", -1));
        // Level 2 pays its 7 coins, while level 1 has no prize and returns false. The balance of 7
        // also shows that GetRewardData only looks up.
        Assert.True(_world.Run(() => meta.DeliverReward("G", 2, true)));
        Assert.False(_world.Run(() => meta.DeliverReward("G", 1, false)));
        Assert.Equal(7, _wallet.CoinsAvailable);
    }

    [Theory]
    [InlineData(250, "c500")]
    [InlineData(100, "c100")]
    [InlineData(5000, "c1000")]
    public void A_coin_prize_shows_the_smallest_pack_that_holds_it(int amount, string pack)
    {
        StoreItem Pack(string name, int coins, PurchaseType type = PurchaseType.coin) => new() { name = name, purchaseType = type, purchasedAmount = coins };
        // Unsorted on purpose of the check: 250 must find 500 by amount, not position. The 300
        // entry would be a closer fit but is an item, not coins. 5000 exceeds every pack and falls
        // back to the largest.
        List<StoreItem> items = [Pack("c1000", 1000), Pack("ticket", 300, PurchaseType.item), Pack("c100", 100), Pack("c500", 500)];
        Assert.Equal(pack, AppMetagame.CoinPackFor(items, amount)!.name);
        Assert.Null(AppMetagame.CoinPackFor([], amount));
    }

    [Fact]
    public void Item_names_follow_the_kind_of_id_and_the_amount()
    {
        _world.Put("""{"pk":"inventoryItems","sk":"ticket#hour","name":"hour","itemType":"ticket","nameL10nKey":"ticket_hour"}""");
        // Flattens a text to "key|arguments", so one string comparison covers both.
        string Name(string id, int amount) => _world.Run(async () =>
        {
            var text = await AppMetagame.GetItemString(id, amount);
            return text.key + "|" + string.Join(",", text.arguments);
        });
        Assert.Equal("unlock_with_coins|250", Name("coin", 250));
        Assert.Equal("ticket_hour|", Name("ticket#hour", 1));
        // Only the ending is compared: above one piece, the amount becomes part of the text and is
        // not passed as an argument.
        Assert.EndsWith(" x 3|", Name("ticket#hour", 3), StringComparison.Ordinal);
        Assert.Equal("error_unknow|", Name("hat#none", 1));
    }
}
