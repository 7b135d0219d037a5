namespace Tavlora.Shared.Net.Tavnet;

/// <summary>Whether a connection holds its sent packets until the relay acknowledges them.</summary>
public enum WaitAcks
{
    No = 0,
    Yes = 1,
}
