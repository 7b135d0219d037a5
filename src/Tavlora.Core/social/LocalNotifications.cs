using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Social;

/// <summary>
/// The reminders the device shows while the application is away: each pause replaces them with a fresh set (three
/// weekend notes in rotation, a next-day note about the last match, a one-week and a half-year reminder and three
/// chosen by the user's funnel), each resume cancels them. Times are the device's local clock.
/// </summary>
public static class LocalNotifications
{
    public const string kDefaultChannel = "default_channel";
    public const string kSmalIcon = "small_icon";
    public const string kLargeIcon = "large_icon";

    private static readonly TimeSpan Cycle = TimeSpan.FromDays(21);

    private static readonly string[] curiosities =
        ["notification_curiosity_1", "notification_curiosity_2", "notification_curiosity_3", "notification_curiosity_4", "notification_curiosity_5"];

    /// <summary>True once this run's first load cancelled what an earlier run left.</summary>
    public static bool didFirstCleanup
    {
        get => Scheduler.DidFirstCleanup;
        private set => Scheduler.DidFirstCleanup = value;
    }

    private static DeviceNotifications Scheduler => DeviceNotifications.Instance;

    /// <summary>The device-side load: after sign-in, the channel is registered and the first load of a run cancels the old set.</summary>
    public static async Task LoadSystem()
    {
        await AppAuth.Instance.WaitLoading();
        if (Scheduler.TakeOpenedFromNotification())
            Log.Info("Trigger de analitics notification open");
        Scheduler.RegisterChannel(kDefaultChannel, "Default Channel", "Generic notifications");
        if (!didFirstCleanup)
        {
            didFirstCleanup = true;
            Scheduler.CancelAll();
        }
    }

    /// <summary>Cancels every device notification of the application.</summary>
    public static void ClearNotifications() => Scheduler.CancelAll();

    /// <summary>Cancels all, then schedules the current list in order.</summary>
    public static void ScheduleNotifications()
    {
        Scheduler.CancelAll();
        foreach (var data in GetNotificationDatas())
            ScheduleNotification(data);
    }

    /// <summary>Schedules one record, its texts taken now in the current language and again when it fires.</summary>
    public static void ScheduleNotification(LocalNotificationData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Scheduler.Schedule(new DeviceNotification(data.title.value, data.description.value, kSmalIcon, kLargeIcon, data.trigger, data.repeat, 1)
        {
            TitleSource = DeviceNotificationText.Of(data.title),
            TextSource = DeviceNotificationText.Of(data.description),
        }, kDefaultChannel);
    }

    /// <summary>The device's local time now.</summary>
    public static DateTime LocalNow() => TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(ServerClock.DeviceNow, DateTimeKind.Utc), Scheduler.TimeZone);

    /// <summary>The records to schedule now.</summary>
    public static List<LocalNotificationData> GetNotificationDatas() => GetNotificationDatas(LocalNow());

    /// <summary>The records to schedule at the local time <paramref name="now"/>.</summary>
    public static List<LocalNotificationData> GetNotificationDatas(DateTime now)
    {
        List<DayOfWeek> days = [DayOfWeek.Friday, DayOfWeek.Saturday, DayOfWeek.Sunday];
        days.SimpleShuffle();
        return GetNotificationDatas(now, days);
    }

    /// <summary>The records to schedule at <paramref name="now"/> with the weekend days in the order <paramref name="days"/>.</summary>
    public static List<LocalNotificationData> GetNotificationDatas(DateTime now, IReadOnlyList<DayOfWeek> days)
    {
        ArgumentNullException.ThrowIfNull(days);
        var list = GetRetentionNotifications(now, days);
        list.AddRange(GetUserFunnelNotifications(now, days));
        return list;
    }

    /// <summary>The weekend rotation, then NextDay, Miss and Remember Me.</summary>
    public static List<LocalNotificationData> GetRetentionNotifications(DateTime now, IReadOnlyList<DayOfWeek> days)
    {
        ArgumentNullException.ThrowIfNull(days);
        var list = new List<LocalNotificationData>();
        for (var i = 0; i < days.Count; i++)
        {
            var day = days[i];
            // The record's id is its title's key, so the title reads in the player's language.
            var (key, hour) = day switch
            {
                DayOfWeek.Friday => ("notification_tgif_title", 19),
                DayOfWeek.Saturday => ("notification_saturday_title", 14),
                _ => ("notification_sunday_title", 14),
            };
            list.Add(new LocalNotificationData(key, key, GetCuriosity(), GetNextDay(now, day).AddHours(hour).AddDays(7 * i), Cycle));
        }
        list.Add(new LocalNotificationData("NextDay", "notification_nextday_title", GetContextualizedMessage(), now.AddDays(1), Cycle));
        list.Add(new LocalNotificationData("Miss", "notification_miss_title", "notification_miss_desc", now.AddDays(7), Cycle));
        list.Add(new LocalNotificationData("Remember Me", "notification_rememberme_title", "notification_rememberme_desc", now.AddDays(180)));
        return list;
    }

    /// <summary>The three funnel reminders of the local user; none without a local user.</summary>
    public static List<LocalNotificationData> GetUserFunnelNotifications(DateTime now, IReadOnlyList<DayOfWeek> days)
    {
        ArgumentNullException.ThrowIfNull(days);
        string first = GetCuriosity(), second = GetCuriosity(), third = GetCuriosity();
        if (!AppLocal.HasInstance || AppLocal.Instance.LocalUser is not { } user)
            return [];
        var funnel = user.userFunnel;
        (first, second, third) = funnel switch
        {
            UserFunnel.NewUser => ("notification_firstFunnel_newUser", "notification_secondFunnel_newUser", "notification_thirdFunnel_newUser"),
            UserFunnel.SoloOnly => ("notification_firstFunnel_soloOnly", "notification_secondFunnel_soloOnly", "notification_thirdFunnel_soloOnly"),
            UserFunnel.PlayedMultiplayer => ("notification_firstFunnel_multiplayer", "notification_secondFunnel_multiplayer", "notification_thirdFunnel_multiplayer"),
            _ => (first, second, third),
        };
        var name = funnel.ToString();
        return
        [
            new("FirstFunnel " + name, "notification_firstFunnel", first, GetFirstFunnelMessageTime(now)),
            new("SecontFunnel " + name, "notification_secondFunnel", second, GetSecondFunnelMessageTime(now, days[1])),
            new("ThirdFunnel " + name, "notification_thirdFunnel", third, GetThirdFunnelMessageTime(now, days[2])),
        ];
    }

    /// <summary>Today's date (at 00:00) moved on to the next <paramref name="weekday"/>; today when it is that day.</summary>
    public static DateTime GetNextDay(DateTime now, DayOfWeek weekday) =>
        now.Date.AddDays(((int)weekday - (int)now.DayOfWeek + 7) % 7);

    /// <summary>Three hours from now, or tomorrow at 09:00 when that falls outside 10:00 to 20:59.</summary>
    public static DateTime GetFirstFunnelMessageTime(DateTime now)
    {
        var time = now.AddHours(3);
        return time.Hour < 10 || time.Hour > 20 ? now.Date.AddDays(1).AddHours(9) : time;
    }

    /// <summary>Three days from today at 14:00; a day later when that is <paramref name="weekday"/>.</summary>
    public static DateTime GetSecondFunnelMessageTime(DateTime now, DayOfWeek weekday) => DayAtTwoAvoiding(now, 3, weekday);

    /// <summary>Fifteen days from today at 14:00; a day later when that is <paramref name="weekday"/>.</summary>
    public static DateTime GetThirdFunnelMessageTime(DateTime now, DayOfWeek weekday) => DayAtTwoAvoiding(now, 15, weekday);

    private static DateTime DayAtTwoAvoiding(DateTime now, int days, DayOfWeek weekday)
    {
        var time = now.Date.AddDays(days).AddHours(14);
        return time.DayOfWeek == weekday ? time.AddDays(1) : time;
    }

    /// <summary>One of the five curiosity keys, drawn locally.</summary>
    public static string GetCuriosity() => RandomUtil.RandomFromList(curiosities)!;

    /// <summary>The next-day text: about the last match of a catalogue game when there is one, else a fixed or a curious note.</summary>
    public static string GetContextualizedMessage()
    {
        if (!AppLocal.HasInstance || !AppLocal.Instance.isLoaded || AppLocal.Instance.LocalUser is not { } user)
            return GetCuriosity();
        if (user.playingGame == null)
            return "notification_didnot_play_last_session";
        if (!AppGames.HasInstance || !AppGames.Instance.isLoaded)
            return "notification_didnot_play_last_session";
        if (AppGames.GetGameById(user.playingGame) is not { } game)
            return GetCuriosity();
        var key = (MatchResultEnum)user.lastMatchResult switch
        {
            MatchResultEnum.won => "notification_won_game",
            MatchResultEnum.lost => "notification_lost_game",
            MatchResultEnum.tie => "notification_tied_game",
            MatchResultEnum.playedEnough => "notification_didnotfinish_game",
            _ => null,
        };
        return key == null ? GetCuriosity() : new LocalizedString(key, game.nickName.value).value;
    }
}
