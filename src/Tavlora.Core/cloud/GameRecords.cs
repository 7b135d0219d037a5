using Newtonsoft.Json;

namespace Tavlora.Core.Cloud;

/// <summary>A game's counters that the match statistics raise; item pk "gameRecords", sk = game id.</summary>
public sealed class GameRecords : BaseDb<GameRecords>
{
    [JsonProperty] public string gameId = string.Empty;
    [JsonProperty] public Dictionary<string, ulong> records = new(StringComparer.Ordinal);

    public override string? Id
    {
        get => gameId;
        set => gameId = value ?? string.Empty;
    }

    protected override string PkPrefix => "gameRecords";

    protected override string? SkPrefix => null;

    protected override string? PkValue => null;

    protected override string? SkValue => gameId;

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (null, id);

    public override List<string?> GetAllPath() => ["gameRecords"];

    /// <summary>
    /// Adds <paramref name="delta"/> to the item's counter records.<paramref name="key"/> (from 0, the item made when
    /// missing); the map in memory is not touched. A delta above the signed 64-bit range is refused.
    /// </summary>
    public Task AddRecordsCount(string key, ulong delta)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(delta, (ulong)long.MaxValue);
        return IncrementCounter((long)delta, "records", key);
    }
}
