using Newtonsoft.Json.Linq;
using Tavlora.Core.Account;
using Tavlora.Core.Cloud;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Loop;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>The server configuration with its included copy, and the small app records, over a real SQLite store.</summary>
public sealed class ConfigurationRecordsTests : IsolatedTest
{
    [Fact]
    public void A_new_configuration_has_its_defaults()
    {
        var config = new AppConfig();
        Assert.Equal((true, false), (config.featureFlags.showAds, config.featureFlags.openRooms));
        Assert.Equal(["drovanic"], config.adsConfig.gamesWithoutAds);
        Assert.Equal((100, 10, 120, 100, 5, 6, 60, 1), (config.qrCodeDistanceInMeters, config.failedGpsLimit, config.gpsTimeout, config.leaderBoardsCounter,
            config.adsConfig.dailyAdsLimit, config.adsConfig.coinsPerDailyAd, config.adsConfig.interstitialAdCooldownInSeconds, config.adsConfig.unlockMatchCooldownInDays));
        Assert.Null(config.recommended.mainRecommended);
        var item = JObject.Parse(config.GetJson());
        Assert.Equal(("app", "config"), ((string?)item["pk"], (string?)item["sk"]));
    }

    [Fact]
    public void The_included_copy_answers_at_once_and_one_refresh_per_run_merges_the_cloud_value_into_the_device_copy()
    {
        using var pump = new FramePump();
        CountingClient? counting = null;
        using var records = new LocalRecords(inner => counting = new CountingClient(inner));
        pump.Drive(records.Table.PutItem(new AppConfig { leaderBoardsCounter = 42, onboInitGames = ["g1"] }.GetJson()));
        var updates = 0;
        AppConfig? config = null;

        pump.Loop.Run(() =>
        {
            config = AppConfig.LoadOrCreateServerConfig();
            config.valueUpdated.subscribe += _ => updates++;
        });
        Assert.Equal((100, 3), (config!.leaderBoardsCounter, config.onboInitGames.Count));
        pump.StepUntil(() => PlayerPrefsService.Store.GetString("dbLocal_AppConfig") is { } json && json.Contains("\"leaderBoardsCounter\":42", StringComparison.Ordinal), "the refresh");
        pump.Loop.Run(() => Assert.Same(config, AppConfig.LoadOrCreateServerConfig()));
        Assert.Equal(["g1"], config.onboInitGames);
        Assert.Equal((1, 1), (counting!.Gets, updates));
        pump.Loop.Run(() => Assert.Null(AppConfig.GetById("another-build")));
        Assert.Single(AppConfig.LoadFile());
    }

    [Fact]
    public async Task A_configuration_read_fresh_stays_the_devices_through_the_runs_refresh_of_the_included_copy()
    {
        using var pump = new FramePump();
        CountingClient? counting = null;
        using var records = new LocalRecords(inner => counting = new CountingClient(inner));
        pump.Drive(records.Table.PutItem(new AppConfig { onboInitGames = ["g1", "g2"] }.GetJson()));
        Task<AppConfig>? fresh = null;
        pump.Loop.Run(() => { fresh = AppConfig.LoadFreshServerConfig(); });
        pump.StepUntil(() => fresh!.IsCompleted, "the fresh read");
        Assert.Equal(["g1", "g2"], (await fresh!).onboInitGames);

        // The systems restart (the device's records are read again from its store): the first read answers the fresh
        // copy and starts the run's refresh, after which the device still holds the fresh copy.
        pump.Loop.Run(() => AppDatabase.Instance.ResetInstance());
        pump.Loop.Run(() => Assert.Equal(2, AppConfig.LoadOrCreateServerConfig().onboInitGames.Count));
        pump.StepUntil(() => counting!.Gets == 2, "the refresh");
        pump.Step(5);
        pump.Loop.Run(() => Assert.Equal(["g1", "g2"], AppConfig.LoadOrCreateServerConfig().onboInitGames));
        Assert.Contains("\"g2\"", PlayerPrefsService.Store.GetString("dbLocal_AppConfig"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_refresh_is_tried_again_and_after_a_refresh_of_all_no_single_read_starts()
    {
        using var pump = new FramePump();
        CountingClient? counting = null;
        using var records = new LocalRecords(inner => counting = new CountingClient(inner));
        counting!.Offline = true;
        pump.Loop.Run(() => Assert.NotNull(AppConfig.GetById("prod")));
        pump.StepUntil(() => counting.Gets == 1, "the first read");
        pump.Step(5);
        counting.Offline = false;
        pump.Loop.Run(() => AppConfig.GetById("prod"));
        pump.StepUntil(() => counting.Gets == 2, "the second read");

        var all = -1;
        pump.Loop.Run(() =>
        {
            AppConfig.allUpdated.subscribe += list => all = list.Count;
            new AppConfig().GetAll(null, 0);
        });
        pump.StepUntil(() => all == 0, "the refresh of all");
        pump.Loop.Run(() => AppConfig.GetById("never-asked"));
        pump.Step(5);
        Assert.Equal(2, counting.Gets);
    }

    [Fact]
    public async Task Records_of_the_app_partition_read_one_item_whatever_the_id()
    {
        using var records = new LocalRecords();
        await records.Table.PutItem(new GameVersion { type = "prod", version = "1.2.3", buildNumber = 7 }.GetJson());
        Assert.Equal("1.2.3", (await GameVersion.GetById("prod"))!.version);
        Assert.Equal("1.2.3", (await GameVersion.GetById("other"))!.version);
        Assert.Equal(2, GameVersion.GetAllInCache().Count);
        Assert.Equal("code" + "abc", (string?)JObject.Parse(new PartnerCode { code = "abc" }.GetJson())["sk"]);
        Assert.Equal("location#Bar", (string?)JObject.Parse(new PartnerLocation { name = "Bar" }.GetJson())["sk"]);
    }

    [Theory]
    [InlineData("1.2.3", 1050627)]
    [InlineData("2.10", 2058)]
    [InlineData("7", 7)]
    public void Version_numbers_fold_each_part_by_1024(string version, int number) =>
        Assert.Equal(number, new GameVersion { version = version }.GetVersionNumber());

    [Theory]
    [InlineData("1..2")]
    [InlineData("1.x")]
    public void A_version_part_that_is_no_number_fails(string version) =>
        Assert.Throws<FormatException>(() => new GameVersion { version = version }.GetVersionNumber());
}
