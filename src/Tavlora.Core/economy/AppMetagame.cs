using Newtonsoft.Json;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Economy;

/// <summary>
/// The local player's daily missions: three a day drawn from the catalogue's games, kept on the device, rerolled a
/// configured number of times, advanced by the rules of running matches.
/// </summary>
/// <remarks>
/// The day's record is made only by the load: a run that goes on past midnight keeps the previous day's missions
/// until the next start. Draws are local to the device, never the room's synchronised generator.
/// </remarks>
public sealed partial class AppMetagame : AppBaseSystem<AppMetagame>
{
    public const int kTotalDailyMissions = 3;
    public const string kDailyMissions = "dailyMissions";

    public const string kAvatar = "avatar";
    public const string kEmoji = "emoji";
    public const string kTitle = "title";
    public const string kCoin = "coin";
    public const string kTicket = "ticket";
    public const string kMisteryCube = "cube";

    /// <summary>Raised when a new day's missions were drawn at load, when a mission becomes complete, and when a prize is collected.</summary>
    public static EventTrigger OnDailyMissionsChanged => AppDevice.Current.Scoped<MetagameEvents>().OnDailyMissionsChanged;

    /// <summary>The settings record, once the load has read it.</summary>
    public AppMetaConfig? metaConfig { get; private set; }

    /// <summary>The day's record; none before the load.</summary>
    public DailyMissionsData? dailyMissionsData;

    /// <summary>Raised with every progress report as a match's rules give it, whether or not it is one of the day's missions.</summary>
    public event Action<DailyMission, string?, int, bool>? MissionProgressUpdated;

    public bool CanReroll => dailyMissionsData?.CanReroll == true;

    public int TotalMissionsDone => dailyMissionsData?.TotalMissionsDone ?? 0;

    public DateTime NextUpdate => dailyMissionsData?.NextUpdate ?? ServerClock.LocalNow.Date.AddDays(1);

    /// <summary>The id stands for coins.</summary>
    public static bool IsCoinItem(string? itemId) => string.Equals(itemId, kCoin, StringComparison.Ordinal);

    /// <summary>The id names a loot cube.</summary>
    public static bool IsMisteryCube(string? itemId) => itemId?.StartsWith(kMisteryCube, StringComparison.Ordinal) == true;

    /// <summary>The id names a ticket.</summary>
    public static bool IsTicketItem(string? itemId) => itemId?.StartsWith(kTicket, StringComparison.Ordinal) == true;

    /// <summary>Waits for the local user and the catalogue, reads the settings and settles the day's missions.</summary>
    /// <remarks>An absent settings record is asked for again by the next load, which the loading contract starts after a failure.</remarks>
    protected override async Task _Load()
    {
        await Task.WhenAll(AppLocal.Instance.WaitLoading(), AppGames.Instance.WaitLoading());
        metaConfig ??= await AppMetaConfig.GetById(AppMetaConfig.kBuildType, true);
        await LoadDailyMissionsData();
    }

    /// <summary>
    /// The start's load: missing settings are noted (a back end without them has no daily missions, and the next load
    /// asks again; nothing the player could do about it), any other failure is reported.
    /// </summary>
    public async Task LoadAtStart()
    {
        try
        {
            await Load();
        }
        catch (SettingsMissingException e)
        {
            Log.Info(e.Message);
        }
    }

    /// <summary>Takes today's record from the device, or starts a new day.</summary>
    public async Task LoadDailyMissionsData()
    {
        if (PlayerPrefsService.HasMissionsDefinedForToday(kDailyMissions) && ReadStoredDay() is { } stored && stored.IsValidForToday())
        {
            dailyMissionsData = stored;
            return;
        }
        await StartANewDayOfMissions();
        OnDailyMissionsChanged.Trigger();
    }

    /// <summary>A new day: the configured rerolls and one more, spent by the first draw.</summary>
    public async Task StartANewDayOfMissions()
    {
        var config = metaConfig ?? throw new SettingsMissingException();
        dailyMissionsData = new DailyMissionsData { date = ServerClock.LocalNow, rerollsLeft = config.missionRerollsPerDay + 1 };
        await PickNewDailyMissions();
    }

    /// <summary>
    /// Draws the day's missions, or rerolls them: completed missions keep their slots, every other slot takes the
    /// shuffled candidate of its own index; no mission already on the day's list is offered again.
    /// </summary>
    public async Task PickNewDailyMissions()
    {
        await AppGames.Instance.WaitLoading();
        var day = dailyMissionsData;
        if (day == null || day.TotalMissionsDone >= kTotalDailyMissions || day.rerollsLeft < 1)
            return;
        day.rerollsLeft--;
        var old = day.missionsProgress;
        var candidates = new List<MissionProgress>();
        foreach (var game in AppGames.VisibleGames)
        {
            foreach (var mission in game.dailyMissions ?? [])
            {
                if (old?.Any(p => string.Equals(p.mission?.titleId, mission.titleId, StringComparison.Ordinal)) == true)
                    continue;
                candidates.Add(new MissionProgress { gameId = game.id, mission = mission, progress = 0 });
            }
        }
        if (candidates.Count == 0 && old is not { Count: > 0 })
        {
            // A catalogue whose games offer no missions at all gives an empty day; that is how it is set up, not a fault.
            Log.Info("The games of the catalogue offer no missions today");
            day.missionsProgress = [];
            SaveDay();
            return;
        }
        candidates.SimpleShuffle();
        var picked = new List<MissionProgress>();
        for (var slot = 0; slot < kTotalDailyMissions; slot++)
        {
            if (old != null && slot < old.Count && old[slot].IsComplete())
                picked.Add(old[slot]);
            else if (slot < candidates.Count)
                picked.Add(candidates[slot]);
            else
            {
                Log.Error("Not enough missions to pick from");
                break;
            }
        }
        day.missionsProgress = picked;
        SaveDay();
    }

    /// <summary>
    /// A progress report from a match's rules: the new progress (absolute) or an increment for one of today's
    /// missions of that game; the first time it reaches its threshold a notice shows and the mission counts as completed.
    /// </summary>
    public void UpdateMissionProgress(DailyMission mission, string? gameId, int delta, bool absoluteOperation)
    {
        ArgumentNullException.ThrowIfNull(mission);
        MissionProgressUpdated?.Invoke(mission, gameId, delta, absoluteOperation);
        var day = dailyMissionsData;
        var entry = day?.missionsProgress?.FirstOrDefault(p => string.Equals(p.gameId, gameId, StringComparison.Ordinal)
            && string.Equals(p.mission?.titleId, mission.titleId, StringComparison.Ordinal));
        if (day == null || entry?.mission == null)
            return;
        entry.progress = absoluteOperation ? delta : entry.progress + delta;
        var title = entry.mission.titleId ?? "";
        if (entry.progress >= entry.mission.completionThreshold && !day.missionsCompletedToday.Contains(title, StringComparer.Ordinal))
        {
            AppNotifications.ShowNotification(new LocalizedString("mission_complete", new LocalizedString(title).value));
            day.missionsCompletedToday.Add(title);
            OnDailyMissionsChanged.Trigger();
        }
        SaveDay();
    }

    /// <summary>Writes the day's record and today's date to the device.</summary>
    private void SaveDay()
    {
        if (dailyMissionsData is { } day)
            PlayerPrefsService.SetMissionsForToday(kDailyMissions, day);
    }

    /// <summary>The record stored on the device; an unreadable one is logged and dropped, so that a new day is drawn.</summary>
    private static DailyMissionsData? ReadStoredDay()
    {
        try
        {
            return PlayerPrefsService.GetMissionsForToday<DailyMissionsData>(kDailyMissions);
        }
        catch (JsonException e)
        {
            Log.Warning("The stored daily missions cannot be read, a new day is drawn: " + e.Message);
            return null;
        }
    }

    /// <summary>The settings record does not exist: the day's rerolls are unknown.</summary>
    private sealed class SettingsMissingException() : InvalidOperationException("The metagame settings are missing: a new day of missions cannot be made");

    private sealed class MetagameEvents
    {
        public readonly EventTrigger OnDailyMissionsChanged = new();
    }
}
