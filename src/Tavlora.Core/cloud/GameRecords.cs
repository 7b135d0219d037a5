using System.Collections.Concurrent;
using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Cloud;

/// <summary>A game's record counters (current minimal form: kept in the process, keyed by game id).</summary>
public sealed class GameRecords
{
    private static ConcurrentDictionary<string, GameRecords> Stored => RecordsStateOf.Stored;

    public string gameId = string.Empty;
    public Dictionary<string, ulong> records = new(StringComparer.Ordinal);

    /// <summary>The stored record of a game, or none.</summary>
    public static Task<GameRecords?> GetById(string? gameId) =>
        Task.FromResult(gameId != null && Stored.TryGetValue(gameId, out var record) ? record : null);

    /// <summary>Adds the count to the counter under the key and stores the record.</summary>
    public Task AddRecordsCount(string key, ulong count)
    {
        lock (records)
            records[key] = (records.TryGetValue(key, out var old) ? old : 0) + count;
        Stored[gameId] = this;
        return Task.CompletedTask;
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static RecordsState RecordsStateOf => AppDevice.Current.Scoped<RecordsState>();

    private sealed class RecordsState
    {
        public ConcurrentDictionary<string, GameRecords> Stored = new(StringComparer.Ordinal);
    }
}
