using System.Text.Json;

namespace Tavlora.Server.Records;

/// <summary>
/// The catalogue records the economy reads (store items, the offers record, item templates, avatar parts and
/// palettes), written into a local record store for every item it does not hold yet; items already there are kept.
/// </summary>
public static class EconomySeed
{
    /// <summary>The seed items, as JSON objects with their "pk" and "sk".</summary>
    public static IReadOnlyList<string> Items { get; } = ReadItems();

    /// <summary>Writes each seed item the table lacks; returns how many were written.</summary>
    public static int Apply(SqliteRecordStore store, string table)
    {
        ArgumentNullException.ThrowIfNull(store);
        var written = 0;
        foreach (var json in Items)
        {
            using var document = JsonDocument.Parse(json);
            var pk = document.RootElement.GetProperty("pk").GetString()!;
            var sk = document.RootElement.GetProperty("sk").GetString()!;
            if (store.Get(table, pk, sk) != null)
                continue;
            store.Put(table, json);
            written++;
        }
        return written;
    }

    private static List<string> ReadItems()
    {
        using var stream = typeof(EconomySeed).Assembly.GetManifestResourceStream("Tavlora.Server.Records.economy-seed.json")
            ?? throw new InvalidOperationException("The economy seed is missing from the build.");
        using var document = JsonDocument.Parse(stream);
        return document.RootElement.EnumerateArray().Select(e => e.GetRawText()).ToList();
    }
}
