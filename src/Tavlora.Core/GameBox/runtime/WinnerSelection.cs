namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Whether the highest or the lowest value ranks first.</summary>
public enum WinnerSelection
{
    mostValueWins = 0,
    leastValueWins = 1,
}
