using System.Globalization;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>
/// The score line a match shows for the local player (or team) at a solo ending: the rank-points message, the best
/// rank points reached on this device, and the share of all recorded results of the game that this result equals
/// or beats.
/// </summary>
public sealed class ScoreData
{
    public const string kNoShare = "--%";

    public string? scorePointsMessage;
    public string? maxScorePointsMessage;
    public UniTracker<GameRecords>? recordsTask;
    public List<int>? recordValues;
    public GameStatsBlock? gameStats;
    public UniTracker<string>? beatString;

    /// <summary>Builds the score line; without rank points for the local player or team it holds no messages and no tasks.</summary>
    public static ScoreData Create(GameStatsBlock? gameStats, bool hasTeams, Func<List<int>, List<int>> getAndSaveLocalMaxScore,
        Func<string, ulong, Task<GameRecords>> getAndUpdateRecords)
    {
        var score = new ScoreData { gameStats = gameStats };
        var points = gameStats?.GetRankPoints();
        var local = gameStats?.Controller?.LocalPlayer;
        var ownKey = hasTeams ? local?.teamId : local?.id;
        if (points == null || ownKey == null || !points.TryGetValue(ownKey, out var own))
            return score;
        own ??= new List<int>();
        score.scorePointsMessage = gameStats!.GetRankPointsMessage(own);
        score.maxScorePointsMessage = gameStats.GetRankPointsMessage(getAndSaveLocalMaxScore(own));
        score.recordValues = gameStats.GetSelfRecordValues() ?? new List<int>();
        var key = GameStatsBlock.GetRecordKey(score.recordValues);
        score.recordsTask = new UniTracker<GameRecords>(getAndUpdateRecords(key, (ulong)points.Count));
        score.beatString = new UniTracker<string>(score.GetRecords());
        return score;
    }

    /// <summary>The share of recorded results that this one equals or beats, as a percentage with two decimals; "--%" without records.</summary>
    public async Task<string> GetRecords()
    {
        if (recordsTask == null || gameStats == null)
            return kNoShare;
        var records = await recordsTask.Task;
        ulong total = 0;
        ulong beaten = 0;
        foreach (var (key, count) in records.records.ToList())
        {
            total += count;
            if (ImBetterThanThisKey(recordValues ?? new List<int>(), gameStats.GetRecordValuesFromKey(key)))
                beaten += count;
        }
        // A game without any record yet has no share to show.
        if (total == 0)
            return kNoShare;
        var share = Math.Min(1f, (float)beaten / total);
        return string.Format(CultureInfo.InvariantCulture, "{0:P2}", share);
    }

    /// <summary>
    /// True when every value of <paramref name="myKey"/> is at least the one at the same place of
    /// <paramref name="otherKey"/>; a key of another length cannot be compared and counts as not beaten.
    /// </summary>
    public static bool ImBetterThanThisKey(List<int> myKey, List<int> otherKey)
    {
        if (myKey.Count != otherKey.Count)
            return false;
        for (var i = 0; i < myKey.Count; i++)
            if (myKey[i] < otherKey[i])
                return false;
        return true;
    }
}
