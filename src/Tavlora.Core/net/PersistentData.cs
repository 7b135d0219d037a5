namespace Tavlora.Core.Net;

/// <summary>Per-game data kept across matches (current minimal form).</summary>
public class PersistentData
{
    public string? gameId;
    public bool isPlayerData;
    public Dictionary<string, object?> data = new(StringComparer.Ordinal);

    public PersistentData() { }

    public PersistentData(string? gameId, bool isPlayerData)
    {
        this.gameId = gameId;
        this.isPlayerData = isPlayerData;
    }

    /// <summary>A new record with the same game id, player flag and a copy of the values.</summary>
    public PersistentData Copy() => new(gameId, isPlayerData) { data = new Dictionary<string, object?>(data, StringComparer.Ordinal) };
}
