using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Social;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.Cloud;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Tests.Social;

/// <summary>The reminders scheduled when the application leaves: their times, texts and the device's own scheduler.</summary>
[Collection(ShellCollection.Name)]
public sealed class LocalNotificationsTests
{
    private static readonly DayOfWeek[] FridayFirst = [DayOfWeek.Friday, DayOfWeek.Saturday, DayOfWeek.Sunday];

    [Theory]
    [InlineData("2026-12-28 18:00", "2026-12-29 09:00")]
    [InlineData("2026-12-28 17:59", "2026-12-28 20:59")]
    [InlineData("2026-12-28 06:00", "2026-12-29 09:00")]
    [InlineData("2026-12-28 07:00", "2026-12-28 10:00")]
    public void The_first_funnel_reminder_falls_between_ten_and_nine_at_night(string now, string expected) =>
        Assert.Equal(At(expected), LocalNotifications.GetFirstFunnelMessageTime(At(now)));

    [Theory]
    // 2026-12-28 is a Monday: three days on is Thursday, fifteen days on a Tuesday.
    [InlineData(DayOfWeek.Thursday, "2027-01-01 14:00", "2027-01-12 14:00")]
    [InlineData(DayOfWeek.Tuesday, "2026-12-31 14:00", "2027-01-13 14:00")]
    [InlineData(DayOfWeek.Saturday, "2026-12-31 14:00", "2027-01-12 14:00")]
    public void The_later_funnel_reminders_step_over_the_chosen_weekend_day(DayOfWeek avoided, string second, string third)
    {
        var now = At("2026-12-28 11:30");
        Assert.Equal(At(second), LocalNotifications.GetSecondFunnelMessageTime(now, avoided));
        Assert.Equal(At(third), LocalNotifications.GetThirdFunnelMessageTime(now, avoided));
    }

    [Fact]
    public void The_weekend_rotation_puts_one_note_on_each_of_the_next_three_weekends_and_a_past_first_time_stays()
    {
        using var world = new ShellWorld();
        AppLocal.Instance.LocalUser = null;
        // A Saturday at 15:00 with Saturday first: today at 14:00 already lies behind.
        var now = At("2027-01-02 15:00");
        var list = LocalNotifications.GetNotificationDatas(now, [DayOfWeek.Saturday, DayOfWeek.Sunday, DayOfWeek.Friday]);

        Assert.Equal(["notification_saturday_title", "notification_sunday_title", "notification_tgif_title", "NextDay", "Miss", "Remember Me"],
            list.Select(d => d.id));
        Assert.Equal([At("2027-01-02 14:00"), At("2027-01-10 14:00"), At("2027-01-22 19:00")], list.Take(3).Select(d => d.trigger));
        // Each weekend note is titled by its own key, in the player's language (never the English day's name).
        Assert.Equal(["notification_saturday_title", "notification_sunday_title", "notification_tgif_title"], list.Take(3).Select(d => d.title.key));
        Assert.All(list.Take(5), d => Assert.Equal(TimeSpan.FromDays(21), d.repeat));
        Assert.Null(list[5].repeat);
        Assert.Equal([now.AddDays(1), now.AddDays(7), now.AddDays(180)], list.Skip(3).Select(d => d.trigger));
    }

    [Theory]
    [InlineData(UserFunnel.SoloOnly, "spacerace", MatchResultEnum.won, "notification_won_game:game_spacerace", "soloOnly")]
    [InlineData(UserFunnel.PlayedMultiplayer, "spacerace", MatchResultEnum.leftEarly, "curiosity", "multiplayer")]
    [InlineData(UserFunnel.NewUser, "unknown", MatchResultEnum.won, "curiosity", "newUser")]
    [InlineData(UserFunnel.NewUser, null, MatchResultEnum.won, "notification_didnot_play_last_session", "newUser")]
    public void The_next_day_and_funnel_texts_follow_the_last_match_and_the_funnel(UserFunnel funnel, string? game, MatchResultEnum result, string nextDay, string funnelName)
    {
        using var world = new ShellWorld();
        using var catalog = new CatalogRecords(new GameInfo { id = "spacerace", productionStatus = "Live" });
        var user = AppLocal.Instance.LocalUser!;
        AppLocal.Instance._loadingTaskTracker = UniTracker.Completed;
        user.userFunnel = funnel;
        user.playingGame = game;
        user.lastMatchResult = (int)result;

        var list = LocalNotifications.GetNotificationDatas(At("2026-12-28 12:00"), FridayFirst);

        var body = list.Single(d => d.id == "NextDay").description.key;
        if (nextDay == "curiosity")
            Assert.StartsWith("notification_curiosity_", body, StringComparison.Ordinal);
        else
            // Without a localisation table a key shows as itself, its argument dropped: the game's name is filled in when the text has a place.
            Assert.Equal(nextDay.Split(':')[0], body);
        Assert.Equal(["FirstFunnel " + funnel, "SecontFunnel " + funnel, "ThirdFunnel " + funnel], list.Skip(6).Select(d => d.id));
        Assert.Equal(["notification_firstFunnel_", "notification_secondFunnel_", "notification_thirdFunnel_"],
            list.Skip(6).Select(d => d.description.key[..^funnelName.Length]));
    }

    [Fact]
    public void The_application_s_pause_schedules_in_the_device_folder_the_loop_fires_what_is_due_and_its_resume_cancels_it()
    {
        using var world = new ShellWorld();
        PlayerPrefsService.MarkDoneOnboarding();
        world.StepUntilIn(StateType.App);
        DeviceNotifications.Instance.ResetInstance();
        var scheduler = DeviceNotifications.Instance;
        scheduler.TimeZone = TimeZoneInfo.Utc;
        var fired = new List<DeviceNotification>();
        scheduler.Fired += (n, channel) =>
        {
            Assert.Equal(LocalNotifications.kDefaultChannel, channel);
            fired.Add(n);
        };
        AppAuth.Instance._loadingTaskTracker = UniTracker.Completed;
        world.Run(LocalNotifications.LoadSystem);
        Assert.True(LocalNotifications.didFirstCleanup);
        Assert.Equal("Default Channel", scheduler.Channels[LocalNotifications.kDefaultChannel].Name);

        // The boot does not wait for the localisation table: here it arrives only after the pause has scheduled.
        AppLocalization.ResetForTests();
        world.Core.OnApplicationPause(true);
        var pending = scheduler.Pending;
        Assert.Equal(9, pending.Count);
        Assert.All(pending, n => Assert.Equal((LocalNotifications.kSmalIcon, LocalNotifications.kLargeIcon, 1), (n.SmallIcon, n.LargeIcon, n.Number)));
        Assert.True(File.Exists(AppFiles.PersistentPath("device-notifications.json")));
        world.Run(AppLocalization.Initialize);

        // A day and a bit later the next-day note has fired and comes back in three weeks; the one-off funnel note is gone.
        world.Now += TimeSpan.FromDays(1) + TimeSpan.FromMinutes(1);
        world.Pump.Step(3);
        // The shipped table has the reminders' texts: a notification carries the text, not its key, however late the table came.
        var nextDay = new LocalizedString("notification_nextday_title").value;
        Assert.NotEqual("notification_nextday_title", nextDay);
        Assert.Contains(fired, n => n.Title == nextDay);
        Assert.Contains(fired, n => n.Title == new LocalizedString("notification_firstFunnel").value);
        Assert.Equal(8, scheduler.Pending.Count);
        Assert.Equal(world.Now.AddDays(21).AddMinutes(-1), scheduler.Pending.Single(n => n.Title == nextDay).FireTime);

        world.Core.OnApplicationPause(false);
        Assert.Empty(scheduler.Pending);
        Assert.False(File.Exists(AppFiles.PersistentPath("device-notifications.json")));
    }

    private static DateTime At(string text) => DateTime.ParseExact(text, "yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
}
