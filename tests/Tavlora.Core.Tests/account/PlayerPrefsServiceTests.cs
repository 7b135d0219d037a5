/*
 * Exercises PlayerPrefsService against a real settings file in a temporary folder, on a simulated
 * device whose clock moves only when a test advances it. The constructor connects the service to
 * that file and to the snapshot folder, and the tests run their calls through _device.Run. Many
 * tests write or read _settings directly, beside the service, to pin the exact key names and
 * stored forms. Snapshots are separate: a data file and a version file, or two settings keys when
 * raw files are switched off.
 */
using Tavlora.Core.Account;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Engine.Device;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Account;

/// <summary>The device settings keys over a real settings file, and the restore snapshot files.</summary>
public sealed class PlayerPrefsServiceTests : IDisposable
{
    /// <summary>
    /// A fixed start makes stored day texts and elapsed times exact.
    /// </summary>
    private static readonly DateTime Start = new(2026, 5, 10, 9, 0, 0, DateTimeKind.Utc);
    private readonly string _folder = Directory.CreateTempSubdirectory("tavlora-prefs-").FullName;
    private readonly HarnessDevice _device = new("prefs", Start);
    private readonly DeviceSettings _settings;

    public PlayerPrefsServiceTests()
    {
        _settings = new DeviceSettings(Path.Combine(_folder, "settings.json"));
        _device.Run(() =>
        {
            PlayerPrefsService.Store = new DevicePrefsStore(_settings);
            PlayerPrefsService.UseSnapshotFolder(_folder);
        });
    }

    public void Dispose()
    {
        // The settings are closed before the folder that holds their file is deleted.
        _settings.Dispose();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void An_ab_test_group_stored_as_an_integer_reads_back_as_its_group()
    {
        _device.Run(() =>
        {
            // Before, the integer read as an empty text that parsed as no group: every device was in group "A".
            Tavlora.Core.Cloud.ABTestService.SetABTest("surveyOnboarding", "B");
            Assert.Equal("B", Tavlora.Core.Cloud.ABTestService.GetABTest("surveyOnboarding"));
            // The group is stored as an integer, so reading the same key as text gives null.
            Assert.Null(PlayerPrefsService.Store.GetString("abTestsurveyOnboarding"));
        });
    }

    [Fact]
    public void Integers_are_stored_as_integers_and_text_of_earlier_versions_still_reads()
    {
        _device.Run(() =>
        {
            _settings.SetString("OnboardingGame", "2");
            _settings.SetString("kAutoSetQuality", "3");
            // The text "2" left in the store is read as a number, and the advanced value 3 goes
            // back as an integer.
            PlayerPrefsService.AdvanceOneOnboardingGame();
            Assert.Equal(3, _settings.GetInt("OnboardingGame", -1));
            // A stored 3 does not count as done for 4; marking 4 does not count as done for 5.
            Assert.False(PlayerPrefsService.HasAutoSetQuality(4));
            PlayerPrefsService.AutoSetQualityIsDone(4);
            Assert.True(PlayerPrefsService.HasAutoSetQuality(4));
            Assert.False(PlayerPrefsService.HasAutoSetQuality(5));

            _settings.SetInt("DoneOnboarding", 2);
            // Only the value 1 means done, whether stored as integer or text; a 2 does not count.
            Assert.False(PlayerPrefsService.IsDoneOnboarding());
            _settings.SetString("DoneOnboarding", "1");
            Assert.True(PlayerPrefsService.IsDoneOnboarding());
        });
        // A second reader of the same file proves that the value reached the disk and not just the
        // first instance's memory.
        using var reopened = new DeviceSettings(_settings.FilePath);
        Assert.Equal(3, reopened.GetInt("OnboardingGame"));
    }

    [Fact]
    public void Onboarding_opens_a_two_day_first_launch_period_that_a_second_mark_does_not_move()
    {
        _device.Run(() =>
        {
            // With no date stored, the device counts as being in its first launch period.
            Assert.True(PlayerPrefsService.IsOnFirstLaunchPeriod());
            PlayerPrefsService.MarkDoneOnboarding();
            var first = _settings.GetString("FirstLaunchDate");
            _device.Clock.Advance(TimeSpan.FromDays(1));
            PlayerPrefsService.MarkDoneOnboarding();
            Assert.Equal(first, _settings.GetString("FirstLaunchDate"));
            Assert.True(PlayerPrefsService.IsOnFirstLaunchPeriod());
            // This makes 2.5 days since the first mark, past the two-day limit. Had the second
            // mark moved the date, only 1.5 days would have passed and the period would still be
            // open.
            _device.Clock.Advance(TimeSpan.FromDays(1.5));
            Assert.False(PlayerPrefsService.IsOnFirstLaunchPeriod());

            _settings.SetString("FirstLaunchDate", "not a date");
            // A date that cannot be parsed is treated like a missing one: the period is open and
            // the bad text is replaced.
            Assert.True(PlayerPrefsService.IsOnFirstLaunchPeriod());
            Assert.NotEqual("not a date", _settings.GetString("FirstLaunchDate"));
        });
    }

    [Fact]
    public void Room_cache_equal_but_for_its_time_is_not_written_twice_in_a_run()
    {
        _device.Run(() =>
        {
            var cache = new RoomCache { roomCode = "QK7D", isPlaying = true, lastConnection = Start };
            PlayerPrefsService.SaveRoomCache(cache);
            // Removing the key behind the service's back makes a skipped write visible: if the
            // next save wrote anything, HasRoomCode would be true.
            _settings.DeleteKey("kRoomCache");
            cache.lastConnection = Start.AddMinutes(5);
            PlayerPrefsService.SaveRoomCache(cache);
            Assert.False(PlayerPrefsService.HasRoomCode());
            // A change in any field but the time, here hasMorePlayers, must be written again.
            cache.hasMorePlayers = true;
            PlayerPrefsService.SaveRoomCache(cache);
            Assert.True(PlayerPrefsService.RetrieveRoomCache()!.hasMorePlayers);
        });
    }

    [Fact]
    public void Origin_missions_tutorials_and_records_keep_their_forms()
    {
        _device.Run(() =>
        {
            PlayerPrefsService.SetAdOrigin("partner");
            // A blank origin clears the earlier "partner" instead of being kept as text.
            PlayerPrefsService.SetAdOrigin("  ");
            Assert.Null(PlayerPrefsService.GetAdOrigin());
            Assert.Null(PlayerPrefsService.GetAdCampaign());

            PlayerPrefsService.SetMissionsForToday("dailyMissions", new DailyMissionsData { rerollsLeft = 2 });
            // The day is stored beside the missions under a "-day" key, in day/month/year order.
            Assert.Equal("10/05/2026", _settings.GetString("dailyMissions-day"));
            _device.Clock.Advance(TimeSpan.FromDays(1));
            Assert.False(PlayerPrefsService.HasMissionsDefinedForToday("dailyMissions"));
            // A new day makes the missions count as undefined, but the old data can still be read.
            Assert.Equal(2, PlayerPrefsService.GetMissionsForToday<DailyMissionsData>("dailyMissions")!.rerollsLeft);
            PlayerPrefsService.CleanMissionsForToday("dailyMissions");
            // Cleaning removes only the day mark; the missions themselves stay in the store.
            Assert.True(_settings.HasKey("dailyMissions"));
            Assert.False(_settings.HasKey("dailyMissions-day"));

            PlayerPrefsService.MarkTutorialAsSeen("dice");
            PlayerPrefsService.MarkTutorialAsSeen("cards");
            // Seen tutorials are kept as a JSON object with an "items" list, in the order they
            // were marked.
            Assert.Equal("{\"items\":[\"dice\",\"cards\"]}", _settings.GetString("TutorialHashSetKey"));
            Assert.True(PlayerPrefsService.HasSeenTutorial("cards"));

            // Reading absent data gives a usable object without storing it, so HasPersistentData
            // stays false until a save.
            Assert.NotNull(PlayerPrefsService.GetPersistentData<SettingsData>());
            Assert.False(PlayerPrefsService.HasPersistentData<SettingsData>());
            PlayerPrefsService.SavePersistentData(SettingsData.CreateDefault());
            Assert.True(_settings.HasKey("kSettingsData"));
        });
    }

    [Fact]
    public async Task Snapshots_come_at_most_every_fifteen_seconds_of_the_loop_clock()
    {
        _device.Run(() =>
        {
            var taken = 0;
            GameRoomSync Take()
            {
                // Counts how often a snapshot is really built; a refused save must not call this
                // function.
                taken++;
                return MatchHarness.Snapshot("p1", "p2");
            }
            // The wait also applies to the first snapshot. At 10 seconds it is refused and at 15
            // taken; the count then restarts, so 25 is refused and 30 taken.
            _device.Clock.Advance(TimeSpan.FromSeconds(10));
            Assert.False(PlayerPrefsService.SaveSnapshot(Take));
            _device.Clock.Advance(TimeSpan.FromSeconds(5));
            Assert.True(PlayerPrefsService.SaveSnapshot(Take));
            _device.Clock.Advance(TimeSpan.FromSeconds(10));
            Assert.False(PlayerPrefsService.SaveSnapshot(Take));
            _device.Clock.Advance(TimeSpan.FromSeconds(5));
            Assert.True(PlayerPrefsService.SaveSnapshot(Take));
            Assert.Equal(2, taken);
        });
        // Files are written in the background, so the writer must finish before they are read; the
        // time limit keeps a stuck write from hanging the test.
        await _device.Run(() => PlayerPrefsService.SnapshotWriter).WaitAsync(DeviceHarness.Generous);
        _device.Run(() =>
        {
            Assert.Equal(PlayerPrefsService.ApplicationVersion(), File.ReadAllText(PlayerPrefsService.SnapshotVersionFilePath));
            Assert.Equal(2, PlayerPrefsService.LoadSnapshot()!.playerDatas.Length);
        });
    }

    [Fact]
    public void A_snapshot_of_another_version_is_deleted_and_half_a_pair_is_left_alone()
    {
        _device.Run(() =>
        {
            File.WriteAllBytes(PlayerPrefsService.SnapshotFilePath, [1, 2, 3]);
            // Data without its version file does not count as a snapshot, yet the check must not
            // delete it.
            Assert.False(PlayerPrefsService.SnapshotExists());
            Assert.True(File.Exists(PlayerPrefsService.SnapshotFilePath));

            File.WriteAllText(PlayerPrefsService.SnapshotVersionFilePath, "0.0.1");
            // The version is now present but different, so loading gives null and removes both
            // files. The three data bytes never need to form a valid snapshot.
            Assert.Null(PlayerPrefsService.LoadSnapshot());
            Assert.False(File.Exists(PlayerPrefsService.SnapshotFilePath));
            Assert.False(File.Exists(PlayerPrefsService.SnapshotVersionFilePath));
        });
    }

    [Fact]
    public void Keys_mode_keeps_the_snapshot_in_the_settings_store()
    {
        _device.Run(() =>
        {
            PlayerPrefsService.SNAPSHOT_RAWFILE = false;
            // WriteSnapshot stores at once, without the fifteen-second wait of SaveSnapshot: the
            // clock has not moved here.
            PlayerPrefsService.WriteSnapshot(MatchHarness.Snapshot("p1"), Start);
            Assert.True(PlayerPrefsService.SnapshotExists());
            Assert.Single(PlayerPrefsService.LoadSnapshot()!.playerDatas);
            PlayerPrefsService.DeleteSnapshot();
            // Deleting must remove both the data key and the version key, so that no half of the
            // pair remains.
            Assert.False(_settings.HasKey("RestoreSnapshot"));
            Assert.False(_settings.HasKey("RestoreSnapshotVersion"));
        });
    }
}
