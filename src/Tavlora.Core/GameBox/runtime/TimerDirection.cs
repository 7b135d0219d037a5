namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Whether a timer counts up from its lowest value or down from its highest.</summary>
public enum TimerDirection
{
    Increasing = 0,
    Decreasing = 1,
}
