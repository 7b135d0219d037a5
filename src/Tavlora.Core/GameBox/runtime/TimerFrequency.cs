namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The unit of one count of a timer.</summary>
public enum TimerFrequency
{
    OnePerMilisec = 0,
    OnePerSec = 1,
    OnePerMin = 2,
}
