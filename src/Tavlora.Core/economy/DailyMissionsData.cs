namespace Tavlora.Core.Economy;

/// <summary>The daily missions of one day as the device keeps them (current minimal form).</summary>
public sealed class DailyMissionsData
{
    public string? date;
    public int rerollsLeft;
    public Dictionary<string, int> missionsProgress = new(StringComparer.Ordinal);
    public List<string> missionsCompletedToday = [];
    public List<string> missionsCollectedToday = [];
}
