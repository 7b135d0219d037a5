namespace Tavlora.Core.Cloud;

/// <summary>What a device saw when its match state went apart from the host's, for the developers.</summary>
public sealed class DesyncLog
{
    public DateTime date;
    public string? gameId;
    public int currentRpc;
    public int expectedRpc;
    public string? currentState;
    public string? expectedState;
    public string? currentHistory;
    public string? expectedHistory;
    public byte[]? currentHash;
    public byte[]? expectedHash;
}
