using Tavlora.Core.Cloud;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>The match score (current minimal form): its statistics block and the device's best-score and record services.</summary>
public sealed class ScoreData
{
    public GameStatsBlock? gameStats;
    public bool hasTeams;
    public Func<List<int>, List<int>>? getAndSaveLocalMaxScore;
    public Func<string, ulong, Task<GameRecords>>? getAndUpdateRecords;

    public static ScoreData Create(GameStatsBlock? stats, bool hasTeams, Func<List<int>, List<int>> getAndSaveLocalMaxScore,
        Func<string, ulong, Task<GameRecords>> getAndUpdateRecords) => new()
    {
        gameStats = stats,
        hasTeams = hasTeams,
        getAndSaveLocalMaxScore = getAndSaveLocalMaxScore,
        getAndUpdateRecords = getAndUpdateRecords,
    };
}
