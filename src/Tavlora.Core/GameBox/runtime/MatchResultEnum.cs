namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A player's result of a match.</summary>
public enum MatchResultEnum
{
    won = 0,
    lost = 1,
    tie = 2,
    leftEarly = 3,
    playedEnough = 4,
    insideAMatch = 5,
}
