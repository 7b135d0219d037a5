namespace Tavlora.Core.Net;

/// <summary>The room's lobby snapshot (current minimal form): the game and its lobby rules.</summary>
public class LobbyDataSync
{
    public string? gameId;
    public string? masterId;

    /// <summary>The lobby rules of the match (a custom rules record).</summary>
    public object? customData;
}
