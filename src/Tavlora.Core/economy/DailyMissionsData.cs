using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Economy;

/// <summary>The day's missions as the device keeps them, with the rerolls left and the titles completed and collected.</summary>
/// <remarks>
/// The stored text also carries <see cref="CanReroll"/>, <see cref="NextUpdate"/> and <see cref="TotalMissionsDone"/>;
/// they are computed again when the text is read.
/// </remarks>
public sealed class DailyMissionsData
{
    /// <summary>When the record was made: the server-adjusted time on the device's local clock.</summary>
    public DateTime date;
    public int rerollsLeft;
    /// <summary>The day's missions in slot order; none until the first draw.</summary>
    public List<MissionProgress>? missionsProgress;
    public List<string> missionsCompletedToday = [];
    public List<string> missionsCollectedToday = [];

    public int TotalMissionsDone => missionsCompletedToday.Count;

    public bool CanReroll => rerollsLeft >= 1 && TotalMissionsDone < AppMetagame.kTotalDailyMissions;

    /// <summary>The start of the day after the record's day: when the missions end.</summary>
    public DateTime NextUpdate => date.Date.AddDays(1);

    /// <summary>The record was made today and holds at least one mission.</summary>
    public bool IsValidForToday() => date.Date == ServerClock.LocalNow.Date && missionsProgress is { Count: > 0 };
}

/// <summary>One of the day's missions: the game it came from, its definition and the progress made.</summary>
public sealed class MissionProgress
{
    public string? gameId;
    public DailyMission? mission;
    public int progress;

    public bool IsComplete() => mission != null && progress >= mission.completionThreshold;

    /// <summary>The day's record lists this mission's title among the collected ones.</summary>
    public bool IsCollected() =>
        AppMetagame.Instance.dailyMissionsData?.missionsCollectedToday.Contains(mission?.titleId ?? "", StringComparer.Ordinal) == true;
}
