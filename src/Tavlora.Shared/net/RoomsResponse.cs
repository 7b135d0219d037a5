namespace Tavlora.Shared.Net;

/// <summary>One page of public listings and the key from which the next page starts (none after the last).</summary>
public sealed class RoomsResponse
{
    public List<OpenRoomData?> items = [];
    public string? lastEvaluatedKey;
}
