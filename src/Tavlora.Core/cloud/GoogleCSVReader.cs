using System.Globalization;
using System.Text;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Cloud;

/// <summary>Reads comma-separated sheets into rows (current minimal form: from text and from an http address).</summary>
/// <remarks>
/// Fields are separated by commas and records by a line feed, a carriage return and line feed, or a lone carriage
/// return; double quotes open and close stretches in which those characters belong to the field. Each field is
/// trimmed, loses one pair of surrounding quotes, and has doubled quotes made single. Recent parses are cached by text.
/// </remarks>
public static class GoogleCSVReader
{
    private const int CacheSize = 4;
    private static readonly LinkedList<(string Text, object? Rows)> Cache = new();
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30), MaxResponseContentBufferSize = 8 * 1024 * 1024 };

    /// <summary>The rows of <paramref name="data"/>, or none when the header row does not suit <typeparamref name="T"/>.</summary>
    /// <remarks>Blank records at the end are dropped; a record that <typeparamref name="T"/> does not take is skipped.</remarks>
    public static T[]? PopulateObjectsFromString<T>(string data)
        where T : ICsvData, new()
    {
        ArgumentNullException.ThrowIfNull(data);
        lock (Cache)
        {
            for (var node = Cache.First; node != null; node = node.Next)
            {
                if (node.Value.Rows is T[] hit && string.Equals(node.Value.Text, data, StringComparison.Ordinal))
                {
                    Cache.Remove(node);
                    Cache.AddFirst(node);
                    return hit;
                }
            }
        }

        var result = PopulateObjects(data, static () => new T());
        if (result == null)
            return null;
        lock (Cache)
        {
            Cache.AddFirst((data, result));
            while (Cache.Count > CacheSize)
                Cache.RemoveLast();
        }
        return result;
    }

    /// <summary>The rows of <paramref name="data"/>, each made by <paramref name="create"/>; none when the header row does not suit them.</summary>
    private static T[]? PopulateObjects<T>(string data, Func<T> create)
        where T : ICsvData
    {
        var records = ParseRecords(data);
        var headers = records.Count > 0 ? records[0] : [];
        if (!create().VerifyHeaders(headers))
        {
            Log.Error(string.Join(",", headers));
            Log.Error("Tried to load localizedData with invalid CSV!");
            return null;
        }
        // A sheet that ends with a line break ends with one blank record, which is no row.
        var count = records.Count;
        while (count > 1 && records[count - 1] is [""])
            count--;
        var rows = new List<T>(Math.Max(0, count - 1));
        for (var r = 1; r < count; r++)
        {
            var fields = new OrderedDictionary<string, string>(StringComparer.Ordinal);
            var record = records[r];
            for (var i = 0; i < record.Count; i++)
                fields[i < headers.Count ? headers[i] : i.ToString(CultureInfo.InvariantCulture)] = record[i];
            var row = create();
            if (row.LoadFromCSVRow(fields))
                rows.Add(row);
        }
        return rows.ToArray();
    }

    /// <summary>Downloads the sheet at <paramref name="url"/> and reads its rows on the main loop; none when anything fails.</summary>
    public static Task<T[]?> PopulateObjectsFromURL<T>(string url)
        where T : ICsvData, new() => DownloadAndParse(url, PopulateObjectsFromString<T>);

    /// <summary>
    /// Downloads the sheet at <paramref name="url"/> and reads its rows, each made by <paramref name="create"/>, on the
    /// main loop (not cached: the rows depend on what <paramref name="create"/> gives them); none when anything fails.
    /// </summary>
    public static Task<T[]?> PopulateObjectsFromURL<T>(string url, Func<T> create)
        where T : ICsvData => DownloadAndParse(url, text => PopulateObjects(text, create));

    private static async Task<T[]?> DownloadAndParse<T>(string url, Func<string, T[]?> parse)
    {
        string text;
        try
        {
            text = await Http.GetStringAsync(new Uri(url, UriKind.Absolute)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or UriFormatException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"Failed to load CSV: {e.Message}");
            return null;
        }
        if (MainLoop.Current is { } loop)
            await Awaitables.SwitchToMainThread(loop);
        try
        {
            return parse(text);
        }
        catch (Exception e)
        {
            Log.Error($"CSV Load Failed: {e.Message}");
            return null;
        }
    }

    /// <summary>The records of <paramref name="data"/>, each a list of cleaned fields.</summary>
    internal static List<List<string>> ParseRecords(string data)
    {
        var records = new List<List<string>>();
        var record = new List<string>();
        var field = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < data.Length; i++)
        {
            var c = data[i];
            if (c == '"')
            {
                quoted = !quoted;
                field.Append(c);
            }
            else if (quoted)
            {
                field.Append(c);
            }
            else if (c == ',')
            {
                record.Add(Clean(field));
            }
            else if (c is '\n' or '\r')
            {
                if (c == '\r' && i + 1 < data.Length && data[i + 1] == '\n')
                    i++;
                record.Add(Clean(field));
                records.Add(record);
                record = [];
            }
            else
            {
                field.Append(c);
            }
        }
        record.Add(Clean(field));
        records.Add(record);
        return records;
    }

    private static string Clean(StringBuilder field)
    {
        var text = field.ToString().Trim(' ', '\t', '\n', '\v', '\f', '\r');
        field.Clear();
        if (text.Length >= 2 && text[0] == '"' && text[^1] == '"')
            text = text[1..^1];
        else if (text == "\"")
            return "";
        return text.Replace("\"\"", "\"", StringComparison.Ordinal);
    }
}
