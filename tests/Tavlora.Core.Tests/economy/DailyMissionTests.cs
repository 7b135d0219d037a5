/*
 * Checks how AppMetagame draws, rerolls, tracks and stores a day's missions, against a real load
 * from a temporary records table. A test stores the settings and games first, then calls Start,
 * which drops the singleton and loads it again, so a second Start in a test stands for reopening
 * the application on the same device. What survives between starts is the preferences store and
 * the tables in EconomyWorld, whose clock decides which day it is. The singleton, its change event
 * and the notification event are process-wide, so each is reset or unsubscribed when a test ends.
 */
using Newtonsoft.Json.Linq;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Social;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.Economy;

/// <summary>The day's missions: the draw at load, rerolls, progress reports and the record kept on the device.</summary>
[Collection(ShellCollection.Name)]
public sealed class DailyMissionTests : IDisposable
{
    private readonly EconomyWorld _world = new();
    /// <summary>
    /// Raises of OnDailyMissionsChanged since construction, or since a test last set it to zero.
    /// </summary>
    private int _changes;

    /// <summary>
    /// The field initialiser has already built EconomyWorld by now, so the reset metagame meets the
    /// test's own preferences, clock and records.
    /// </summary>
    public DailyMissionTests()
    {
        AppMetagame.Instance.ResetInstance();
        // LocalUser outlives a test, so an existing user is kept and "u1" only fills a gap.
        AppLocal.Instance.LocalUser ??= new User { id = "u1" };
        AppMetagame.OnDailyMissionsChanged.subscribe += Changed;
    }

    public void Dispose()
    {
        // The event is static: without this, a finished test instance would stay referenced and go
        // on counting.
        AppMetagame.OnDailyMissionsChanged.subscribe -= Changed;
        AppMetagame.Instance.ResetInstance();
        _world.Dispose();
    }

    private void Changed() => _changes++;

    /// <summary>
    /// Builds one mission per title, each complete at 5: "a1" gets the description "a1_desc". Tests
    /// name titles after their game, so a title's first letter leads back to the game id.
    /// </summary>
    private static GameInfo Game(string id, params string[] titles) =>
        new() { id = id, dailyMissions = titles.Select(t => new DailyMission(t, t + "_desc", 5)).ToList() };

    /// <summary>
    /// Has to run before Start, because the load reads this record and fails when it is absent.
    /// </summary>
    private void Config(int rerolls = 2) =>
        _world.Put(new AppMetaConfig { missionsPerDay = 3, missionRerollsPerDay = rerolls }.GetJson());

    /// <summary>Runs the load of a fresh metagame (a new start of the application) and returns it.</summary>
    private AppMetagame Start()
    {
        AppMetagame.Instance.ResetInstance();
        _world.Run(() => AppMetagame.Instance.WaitLoading());
        return AppMetagame.Instance;
    }

    /// <summary>
    /// Titles in slot order; a metagame that has not loaded a day throws here.
    /// </summary>
    private static List<string?> Titles(AppMetagame meta) => meta.dailyMissionsData!.missionsProgress!.Select(p => p.mission?.titleId).ToList();

    [Fact]
    public void A_new_day_draws_three_missions_stores_them_and_rerolls_replace_them_until_none_are_left()
    {
        Config(rerolls: 2);
        _world.Catalogue(Game("A", "a1", "a2"), Game("B", "b1", "b2", "b3"));

        var meta = Start();
        var day = meta.dailyMissionsData!;
        Assert.Equal(2, day.rerollsLeft);
        Assert.Equal(3, Titles(meta).Distinct().Count());
        // Each entry must carry the game its mission came from: "b2" starts with b, so its gameId
        // has to be "B".
        Assert.All(day.missionsProgress!, p => Assert.Equal(p.mission!.titleId![0].ToString().ToUpperInvariant(), p.gameId));
        Assert.Equal(1, _changes);
        Assert.Equal("10/03/2026", _world.Prefs.GetString("dailyMissions-day"));
        // Reads the raw JSON, because values such as CanReroll and NextUpdate are written out
        // along with the plain fields.
        var stored = JObject.Parse(_world.Prefs.GetString("dailyMissions")!);
        Assert.True((bool)stored["CanReroll"]!);
        Assert.Equal(0, (int)stored["TotalMissionsDone"]!);
        Assert.NotNull(stored["NextUpdate"]);
        var first = stored["missionsProgress"]![0]!;
        Assert.Equal((string)first["mission"]!["titleId"]! + "_desc", (string)first["mission"]!["descriptionId"]!);
        Assert.Equal((0, 5), ((int)first["progress"]!, (int)first["mission"]!["completionThreshold"]!));

        // A reroll never offers the day's current missions again: two candidates are left for three slots.
        var current = Titles(meta);
        // Five missions exist and three are in play, so only two can replace them and the day
        // shrinks to two. The next reroll excludes just those two, which leaves three candidates
        // and fills the day again. Each reroll spends one of the two allowed.
        _world.Run(() => meta.PickNewDailyMissions());
        Assert.Equal(2, Titles(meta).Count);
        Assert.Empty(Titles(meta).Intersect(current));
        current = Titles(meta);
        _world.Run(() => meta.PickNewDailyMissions());
        Assert.Equal(3, Titles(meta).Count);
        Assert.Empty(Titles(meta).Intersect(current));
        Assert.False(meta.CanReroll);
        var last = Titles(meta);
        _world.Run(() => meta.PickNewDailyMissions());
        Assert.Equal(last, Titles(meta));
        Assert.Equal(0, meta.dailyMissionsData!.rerollsLeft);

        // The same day's next start reads the stored day back, derived values and all, without an event.
        var again = Start();
        Assert.Equal(last, Titles(again));
        Assert.False(again.CanReroll);
        // Still the single raise from the first draw: neither the rerolls nor reading the stored
        // day raised the event.
        Assert.Equal(1, _changes);
    }

    [Fact]
    public void A_reroll_keeps_completed_missions_in_their_slots_and_three_completed_missions_stop_rerolls()
    {
        Config(rerolls: 5);
        _world.Catalogue(Game("A", "a1", "a2", "a3", "a4", "a5", "a6", "a7", "a8", "a9"));
        var meta = Start();
        // The middle slot is completed, so a reroll that compacted or reordered the list would be
        // noticed.
        var slot1 = meta.dailyMissionsData!.missionsProgress![1];
        meta.UpdateMissionProgress(slot1.mission!, "A", 5, true);
        var before = Titles(meta);

        _world.Run(() => meta.PickNewDailyMissions());
        // Same object, not just same title: the completed entry stays in place with its progress,
        // while slots 0 and 2 get titles outside the previous three.
        Assert.Same(slot1, meta.dailyMissionsData!.missionsProgress![1]);
        Assert.DoesNotContain(Titles(meta)[0], before);
        Assert.DoesNotContain(Titles(meta)[2], before);
        Assert.Equal(5, slot1.progress);

        // Iterates over a copy, so the loop does not depend on the list staying unchanged during
        // reports. The entry completed earlier is reported again and still counts once, giving 3
        // done.
        foreach (var p in meta.dailyMissionsData.missionsProgress.ToList())
            meta.UpdateMissionProgress(p.mission!, "A", 9, false);
        Assert.Equal(3, meta.TotalMissionsDone);
        Assert.False(meta.CanReroll);
        // One of five rerolls was spent, so some remain: it is the three completed missions that
        // block the next one.
        var rerolls = meta.dailyMissionsData.rerollsLeft;
        var titles = Titles(meta);
        _world.Run(() => meta.PickNewDailyMissions());
        Assert.Equal(rerolls, meta.dailyMissionsData.rerollsLeft);
        Assert.Equal(titles, Titles(meta));
    }

    [Fact]
    public void Too_few_missions_in_the_catalogue_give_a_shorter_day_and_say_so()
    {
        Config();
        _world.Catalogue(Game("A", "a1"), Game("B", "b1"));
        using var log = Log.Capture();

        // Two missions for three slots: the load still succeeds, with a shorter day and an error
        // in the log.
        var meta = Start();
        Assert.Equal(2, Titles(meta).Count);
        Assert.True(log.Contains("Not enough missions to pick from", LogLevel.Error));
    }

    [Fact]
    public void Progress_completes_a_mission_once_and_is_written_with_every_report_of_that_game()
    {
        Config();
        _world.Catalogue(Game("A", "a1", "a2", "a3"));
        var notices = new List<LocalizedString>();
        void Shown(LocalizedString text) => notices.Add(text);
        AppNotifications.NotificationShown += Shown;
        try
        {
            var meta = Start();
            // A separate object with no description: reports find their entry by title and game,
            // not by reference. The catalogue holds exactly three missions, so "a2" is sure to be
            // drawn.
            var mission = new DailyMission("a2", null, 5);
            // Discards the raise caused by the draw.
            _changes = 0;

            meta.UpdateMissionProgress(mission, "B", 50, true);
            Assert.Equal((0, 0), (_changes, meta.dailyMissionsData!.missionsProgress!.Sum(p => p.progress)));

            // With false the amount is added, with true it replaces the progress: 0 + 2 = 2, then
            // 5, then 7, then 7 - 3 = 4.
            meta.UpdateMissionProgress(mission, "A", 2, false);
            Assert.Contains("\"progress\":2", _world.Prefs.GetString("dailyMissions"), StringComparison.Ordinal);
            meta.UpdateMissionProgress(mission, "A", 5, true);
            meta.UpdateMissionProgress(mission, "A", 7, true);
            meta.UpdateMissionProgress(mission, "A", -3, false);

            var notice = Assert.Single(notices);
            Assert.Equal("mission_complete", notice.key);
            // Completion happened once, on reaching 5. Going on to 7 gives no second notice, and
            // dropping to 4 does not take it back.
            Assert.Equal(["a2"], meta.dailyMissionsData.missionsCompletedToday);
            Assert.Equal(1, _changes);
            var entry = meta.dailyMissionsData.missionsProgress!.Single(p => p.mission!.titleId == "a2");
            Assert.Equal(4, entry.progress);
            Assert.Contains("\"progress\":4", _world.Prefs.GetString("dailyMissions"), StringComparison.Ordinal);
        }
        finally
        {
            AppNotifications.NotificationShown -= Shown;
        }
    }

    [Theory]
    [InlineData("yesterday")]
    [InlineData("unreadable")]
    [InlineData("no missions")]
    public void A_stored_day_that_is_not_todays_or_cannot_be_read_gives_way_to_a_new_day(string stored)
    {
        Config();
        _world.Catalogue(Game("A", "a1", "a2", "a3"));
        // The 9 rerolls differ from the configured 2, so the count read after the load tells a new
        // day from the stored one.
        var old = new DailyMissionsData
        {
            date = _world.Now.AddDays(stored == "yesterday" ? -1 : 0),
            rerollsLeft = 9,
            missionsProgress = stored == "no missions" ? [] : [new() { gameId = "A", mission = new("a1", null, 5) }],
        };
        PlayerPrefsService.SetMissionsForToday("dailyMissions", old);
        // Cuts the JSON short after a normal save, leaving any other key that save wrote
        // untouched.
        if (stored == "unreadable")
            _world.Prefs.SetString("dailyMissions", "{\"date\": [");

        var meta = Start();
        Assert.Equal(2, meta.dailyMissionsData!.rerollsLeft);
        Assert.Equal(3, Titles(meta).Count);
        Assert.Equal(1, _changes);
    }

    [Fact]
    public void The_next_days_start_draws_anew_and_a_missing_settings_record_fails_the_load_until_it_exists()
    {
        _world.Catalogue(Game("A", "a1", "a2", "a3"));
        AppMetagame.Instance.ResetInstance();
        // Only InvalidOperationException counts as the expected failure; another exception passes
        // through Run and fails the test.
        var failed = _world.Run(async () =>
        {
            try
            {
                await AppMetagame.Instance.WaitLoading();
                return false;
            }
            catch (InvalidOperationException)
            {
                return true;
            }
        });
        Assert.True(failed);
        Assert.Null(_world.Prefs.GetString("dailyMissions"));

        Config(rerolls: 1);
        // No reset in between: the same instance must be able to load again after a failed
        // attempt.
        _world.Run(() => AppMetagame.Instance.WaitLoading());
        var meta = AppMetagame.Instance;
        // Completes a mission so that the empty completed list on the next day proves something
        // was cleared.
        meta.UpdateMissionProgress(meta.dailyMissionsData!.missionsProgress![0].mission!, "A", 5, true);
        Assert.Equal(new DateTime(2026, 3, 11, 0, 0, 0, DateTimeKind.Utc), meta.NextUpdate);

        _world.Now = _world.Now.AddDays(1);
        var next = Start();
        Assert.Empty(next.dailyMissionsData!.missionsCompletedToday);
        Assert.Equal(1, next.dailyMissionsData.rerollsLeft);
        Assert.Equal("11/03/2026", _world.Prefs.GetString("dailyMissions-day"));
    }

    [Fact]
    public void The_mission_day_turns_at_the_devices_local_midnight_on_the_server_adjusted_clock()
    {
        Config(rerolls: 1);
        _world.Catalogue(Game("A", "a1", "a2", "a3", "a4", "a5", "a6"));
        ServerClock.TimeZone = TimeZoneInfo.CreateCustomTimeZone("UTC-3", TimeSpan.FromHours(-3), "UTC-3", "UTC-3");
        // 22:00 on the 9th at UTC-3.
        _world.Now = new DateTime(2026, 3, 10, 1, 0, 0, DateTimeKind.Utc);
        var day = Start().dailyMissionsData!;
        // NextUpdate is midnight on the local clock. DateTime equality compares ticks and ignores
        // Kind, so the expected value needs none.
        Assert.Equal(("09/03/2026", new DateTime(2026, 3, 10)), (_world.Prefs.GetString("dailyMissions-day"), AppMetagame.Instance.NextUpdate));

        // UTC midnight has passed, the player's has not: the same missions.
        _world.Now = new DateTime(2026, 3, 10, 2, 30, 0, DateTimeKind.Utc);
        var titles = Titles(AppMetagame.Instance);
        Assert.Equal(titles, Titles(Start()));
        // Three titles redrawn from six could match by chance, so the day's date is compared as
        // well.
        Assert.Equal(day.date, AppMetagame.Instance.dailyMissionsData!.date);

        // One second past midnight at UTC-3, where the 10th has just begun.
        _world.Now = new DateTime(2026, 3, 10, 3, 0, 1, DateTimeKind.Utc);
        var next = Start().dailyMissionsData!;
        Assert.Equal((new DateTime(2026, 3, 10), "10/03/2026"), (next.date.Date, _world.Prefs.GetString("dailyMissions-day")));
    }
}
