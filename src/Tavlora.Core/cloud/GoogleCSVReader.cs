using System.Collections.ObjectModel;
using System.Globalization;
using System.Text;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Cloud;

/// <summary>The outcome of a download: the body on success, the error text otherwise.</summary>
public readonly struct URLResponseData(bool success, string value)
{
    public readonly bool success = success;
    public readonly string value = value;
}

/// <summary>A parsed sheet: the cleaned header cells in column order and one map per data row (shared, read-only).</summary>
public readonly struct CSVParsedData(IReadOnlyList<string> headers, IReadOnlyList<IReadOnlyDictionary<string, string>> rows)
{
    public readonly IReadOnlyList<string> headers = headers;
    public readonly IReadOnlyList<IReadOnlyDictionary<string, string>> rows = rows;
}

/// <summary>Reads published comma-separated sheets into row objects, matching cells to the header row by name.</summary>
/// <remarks>
/// Double quotes open and close stretches in which commas and line ends belong to the cell; a doubled quote inside
/// them is one quote. Rows end at a line feed, a carriage return and line feed, or a lone carriage return. Cells are
/// trimmed, lose one pair of enclosing quotes and have doubled quotes made single. A cell beyond the headers is kept
/// under its position. The last six parsed texts are kept per device and their results handed out again.
/// </remarks>
public static class GoogleCSVReader
{
    public const int CACHE_SIZE = 6;

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30), MaxResponseContentBufferSize = 8 * 1024 * 1024 };

    private static LRUCache<string, CSVParsedData> _cache => AppDevice.Current.Scoped<CacheHolder>().Cache;

    /// <summary>Downloads the text at <paramref name="url"/>; (false, the error text) on any failure.</summary>
    public static async Task<URLResponseData> GetURLData(string url)
    {
        if (MainLoop.Current is { } loop && !loop.IsMainThread)
            await Awaitables.SwitchToMainThread(loop);
        try
        {
            using var response = await Http.GetAsync(new Uri(url, UriKind.Absolute));
            if (!response.IsSuccessStatusCode)
                return new URLResponseData(false, "HTTP/1.1 " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase);
            return new URLResponseData(true, await response.Content.ReadAsStringAsync());
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Failed to load CSV: {0}", e));
            return new URLResponseData(false, e.Message);
        }
    }

    /// <summary>The parse of <paramref name="csvToParse"/>, from the cache when it was parsed lately.</summary>
    public static CSVParsedData ParseCSVData(string csvToParse)
    {
        ArgumentNullException.ThrowIfNull(csvToParse);
        var cache = _cache;
        if (cache.TryGet(csvToParse, out var hit))
            return hit;
        var parsed = ParseCSVFast(csvToParse);
        cache.Add(csvToParse, parsed);
        return parsed;
    }

    /// <summary>Parses the text in one pass.</summary>
    public static CSVParsedData ParseCSVFast(string csv)
    {
        ArgumentNullException.ThrowIfNull(csv);
        var headers = new List<string>(32);
        var rows = new List<IReadOnlyDictionary<string, string>>(256);
        var data = (headers, rows);
        var field = new StringBuilder(256);
        var currentRow = new OrderedDictionary<string, string>(32, StringComparer.Ordinal);
        List<string>? currentHeaders = null;
        var inQuotes = false;
        var pos = 0;
        while (pos < csv.Length)
        {
            var c = csv[pos++];
            switch (c)
            {
                case '\n':
                case '\r':
                    // A carriage return that a line feed follows stays in the cell, where the cleaning trims it.
                    if (inQuotes || (c == '\r' && pos < csv.Length && csv[pos] == '\n'))
                    {
                        field.Append(c);
                    }
                    else
                    {
                        FinalizeField(data, currentRow, ref currentHeaders, field);
                        FinalizeRow(data, ref currentRow, ref currentHeaders);
                    }
                    break;
                case ',':
                    if (inQuotes)
                        field.Append(c);
                    else
                        FinalizeField(data, currentRow, ref currentHeaders, field);
                    break;
                case '"':
                    HandleQuotes(ref inQuotes, csv, ref pos, field);
                    break;
                default:
                    field.Append(c);
                    break;
            }
        }
        FinalizeField(data, currentRow, ref currentHeaders, field);
        FinalizeRow(data, ref currentRow, ref currentHeaders);
        return new CSVParsedData(headers.AsReadOnly(), rows.AsReadOnly());
    }

    /// <summary>A quote inside quotes followed by another is one quote; any other quote switches the quote flag.</summary>
    public static void HandleQuotes(ref bool inQuotes, string csv, ref int pos, StringBuilder currentField)
    {
        if (inQuotes && pos < csv.Length && csv[pos] == '"')
        {
            currentField.Append('"');
            pos++;
        }
        else
        {
            inQuotes = !inQuotes;
        }
    }

    /// <summary>Ends a cell: cleaned; a header while the header row is open, else stored under its column's header name or its position.</summary>
    public static void FinalizeField((List<string> headers, List<IReadOnlyDictionary<string, string>> rows) data, OrderedDictionary<string, string> currentRow, ref List<string>? currentHeaders, StringBuilder field)
    {
        var value = CleanFieldFast(field.ToString());
        field.Clear();
        if (currentHeaders == null)
        {
            data.headers.Add(value);
            return;
        }
        var index = currentRow.Count;
        currentRow[index < currentHeaders.Count ? currentHeaders[index] : index.ToString(CultureInfo.InvariantCulture)] = value;
    }

    /// <summary>Ends a row: the first one closes the header row; a row with an entry is kept (as a read-only copy).</summary>
    public static void FinalizeRow((List<string> headers, List<IReadOnlyDictionary<string, string>> rows) data, ref OrderedDictionary<string, string> currentRow, ref List<string>? currentHeaders)
    {
        currentHeaders ??= [.. data.headers];
        if (currentRow.Count > 0)
        {
            data.rows.Add(new ReadOnlyDictionary<string, string>(new OrderedDictionary<string, string>(currentRow, StringComparer.Ordinal)));
            currentRow.Clear();
        }
    }

    /// <summary>Trims whitespace, drops one pair of enclosing quotes (a lone quote counts as both) and makes doubled quotes single.</summary>
    public static string CleanFieldFast(string field)
    {
        if (string.IsNullOrEmpty(field))
            return "";
        var start = 0;
        var end = field.Length - 1;
        while (start <= end && IsWhitespace(field[start]))
            start++;
        while (end >= start && IsWhitespace(field[end]))
            end--;
        if (start > end)
            return "";
        if (field[start] == '"' && field[end] == '"')
        {
            start++;
            end--;
            if (start > end)
                return "";
        }
        return field.Substring(start, end - start + 1).Replace("\"\"", "\"", StringComparison.Ordinal);
    }

    /// <summary>Tab, line feed, vertical tab, form feed, carriage return and the blank.</summary>
    public static bool IsWhitespace(char c) => c is ' ' or (>= '\t' and <= '\r');

    /// <summary>The rows of the parse as objects of <typeparamref name="T"/>; none when the row type refuses the headers.</summary>
    public static T[]? PopulateObjects<T>(CSVParsedData csv)
        where T : ICsvData, new() => PopulateObjects(csv, static () => new T());

    /// <summary>The rows of the parse as objects made by <paramref name="create"/>; none when the row type refuses the headers.</summary>
    public static T[]? PopulateObjects<T>(CSVParsedData csv, Func<T> create)
        where T : ICsvData
    {
        ArgumentNullException.ThrowIfNull(create);
        if (!create().VerifyHeaders(csv.headers))
        {
            Log.Error(string.Join(",", csv.headers));
            Log.Error("Tried to load localizedData with invalid CSV!");
            return default;
        }
        var list = new List<T>(csv.rows.Count);
        foreach (var row in csv.rows)
        {
            var item = create();
            if (item.LoadFromCSVRow(row))
                list.Add(item);
        }
        return [.. list];
    }

    /// <summary>The rows of <paramref name="data"/>; none when the row type refuses the headers.</summary>
    public static T[]? PopulateObjectsFromString<T>(string data)
        where T : ICsvData, new() => PopulateObjects<T>(ParseCSVData(data));

    /// <summary>Downloads the sheet and reads its rows on the main loop; none when anything fails.</summary>
    public static Task<T[]?> PopulateObjectsFromURL<T>(string url)
        where T : ICsvData, new() => PopulateObjectsFromURL(url, static () => new T());

    /// <summary>Downloads the sheet and reads its rows, each made by <paramref name="create"/>, on the main loop; none when anything fails.</summary>
    public static async Task<T[]?> PopulateObjectsFromURL<T>(string url, Func<T> create)
        where T : ICsvData
    {
        try
        {
            var d = await GetURLData(url);
            if (!d.success)
                return default;
            if (MainLoop.Current is { } loop && !loop.IsMainThread)
                await Awaitables.SwitchToMainThread(loop);
            return PopulateObjects(ParseCSVData(d.value), create);
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "CSV Load Failed: {0}", e));
            return default;
        }
    }

    /// <summary>A least-recently-used cache of bounded size.</summary>
    public sealed class LRUCache<K, V>
        where K : notnull
    {
        private readonly int _capacity;
        private readonly Dictionary<K, LinkedListNode<(K Key, V Value)>> _cache;
        private readonly LinkedList<(K Key, V Value)> _list = new();

        public LRUCache(int capacity)
        {
            _capacity = capacity;
            _cache = new Dictionary<K, LinkedListNode<(K Key, V Value)>>(capacity);
        }

        /// <summary>The key's value, which becomes the most recently used; false and the default when absent.</summary>
        public bool TryGet(K key, out V? value)
        {
            if (_cache.TryGetValue(key, out var node))
            {
                _list.Remove(node);
                _list.AddFirst(node);
                value = node.Value.Value;
                return true;
            }
            value = default;
            return false;
        }

        /// <summary>Adds the pair as the most recently used, first evicting the least recently used at capacity.</summary>
        public void Add(K key, V value)
        {
            if (_cache.Count >= _capacity && _list.Last is { } last)
            {
                _cache.Remove(last.Value.Key);
                _list.RemoveLast();
            }
            _cache[key] = _list.AddFirst((key, value));
        }
    }

    private sealed class CacheHolder
    {
        public readonly LRUCache<string, CSVParsedData> Cache = new(CACHE_SIZE);
    }
}
