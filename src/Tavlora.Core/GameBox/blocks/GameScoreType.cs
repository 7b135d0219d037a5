namespace Tavlora.Core.GameBox.Blocks;

/// <summary>How a game shows its score at the end of a match.</summary>
public enum GameScoreType
{
    Scoreboard = 0,
    TeamPerformance = 1,
    None = 2,
}
