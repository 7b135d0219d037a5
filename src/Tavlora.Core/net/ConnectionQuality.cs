namespace Tavlora.Core.Net;

/// <summary>The quality of the link judged from the last echo delay.</summary>
public enum ConnectionQuality
{
    Stable = 0,
    Unstable = 1,
    Bad = 2,
    ReallyBad = 3,
}
