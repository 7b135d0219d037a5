using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>How a cell of the statistics table is shown.</summary>
public enum StatStyleEnum
{
    Text = 0,
    OwnerImage = 1,
    Rank = 2,
    Tier = 3,
    TeamImage = 4,
}

/// <summary>One column of the statistics table: the variable it shows, how, its width and its header.</summary>
[Serializable]
public sealed class ScoreField
{
    public DataRepoScope scope;
    public string? field;
    public StatStyleEnum presentation;
    public int weight = 1;
    public LocalizedString displayName = new(string.Empty);
}

/// <summary>One performance tier: the value to reach, its message and its stars.</summary>
[Serializable]
public sealed class PerformanceThresholdsData
{
    public int threshold;
    public LocalizedString message = new(string.Empty);
    public int stars;
}

/// <summary>One cell of a statistics row.</summary>
public sealed record StatData(string statId, StatStyleEnum style, object? value, int flex);
