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
/// under its position. The last six parsed texts are kept per device and their results handed out again. A header
/// cell longer than <see cref="MaxHeaderLength"/> characters is refused (<see cref="SheetFormatException"/>), and a
/// downloaded sheet is parsed off the main loop.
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
            // The body is read and decoded off the main loop; the answer is given on it.
            return await Task.Run(async () =>
            {
                using var response = await Http.GetAsync(new Uri(url, UriKind.Absolute)).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    return new URLResponseData(false, "HTTP/1.1 " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase);
                return new URLResponseData(true, await response.Content.ReadAsStringAsync().ConfigureAwait(false));
            });
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Failed to load CSV: {0}", e));
            return new URLResponseData(false, e.Message);
        }
    }

    /// <summary>The parse of <paramref name="csvToParse"/>, from the cache when it was parsed lately.</summary>
    /// <exception cref="SheetFormatException">A header cell is longer than <see cref="MaxHeaderLength"/>.</exception>
    public static CSVParsedData ParseCSVData(string csvToParse) => ParseThrough(_cache, csvToParse);

    private static CSVParsedData ParseThrough(LRUCache<string, CSVParsedData> cache, string csvToParse)
    {
        ArgumentNullException.ThrowIfNull(csvToParse);
        if (cache.TryGet(csvToParse, out var hit))
            return hit!;
        // Two identical texts parsed at once off the loop both miss: the first parse stored is the one both hand out.
        return cache.GetOrAdd(csvToParse, ParseCSVFast(csvToParse));
    }

    /// <summary>Parses the text in one pass, in time linear in its length.</summary>
    /// <remarks>Each header name is hashed once per sheet; cells find their column's key by position.</remarks>
    /// <exception cref="SheetFormatException">A header cell is longer than <see cref="MaxHeaderLength"/>.</exception>
    public static CSVParsedData ParseCSVFast(string csv)
    {
        ArgumentNullException.ThrowIfNull(csv);
        var parser = new SheetParser();
        var field = new StringBuilder(256);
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
                        parser.FinalizeField(field);
                        parser.FinalizeRow();
                    }
                    break;
                case ',':
                    if (inQuotes)
                        field.Append(c);
                    else
                        parser.FinalizeField(field);
                    break;
                case '"':
                    HandleQuotes(ref inQuotes, csv, ref pos, field);
                    break;
                default:
                    // The run of ordinary characters up to the next one that means something goes in at once.
                    var run = csv.AsSpan(pos).IndexOfAny(Special);
                    var end = run < 0 ? csv.Length : pos + run;
                    field.Append(csv.AsSpan(pos - 1, end - pos + 1));
                    pos = end;
                    break;
            }
        }
        parser.FinalizeField(field);
        parser.FinalizeRow();
        return parser.Result();
    }

    private static readonly System.Buffers.SearchValues<char> Special = System.Buffers.SearchValues.Create("\n\r,\"");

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

    /// <summary>The longest header cell a sheet may have, in characters once cleaned.</summary>
    public const int MaxHeaderLength = 1024;

    /// <summary>The state of one parse: the header row, the sheet's keys and the row being read.</summary>
    /// <remarks>
    /// A cell's key is the header name at the row's entry count, or that count's decimal text past the headers;
    /// a key already in the row has its value replaced. Keys are numbered once per sheet (each header name hashed
    /// once, each position past the headers once), so a row is a list of key numbers and values.
    /// </remarks>
    private sealed class SheetParser
    {
        private readonly List<string> _headers = new(32);
        private readonly List<IReadOnlyDictionary<string, string>> _rows = new(256);
        private readonly SheetKeys _keys = new();
        private readonly List<int> _positionKeys = new(32);
        private readonly List<int> _rowKeys = new(32);
        private readonly List<string> _rowValues = new(32);
        private int[] _lastKeys = [];
        private int[] _stamp = new int[32];
        private int[] _slot = new int[32];
        private int _row = 1;
        private bool _headersDone;

        /// <summary>Ends a cell: cleaned; a header while the header row is open, else stored under its column's key.</summary>
        public void FinalizeField(StringBuilder field)
        {
            var value = CleanFieldFast(field.ToString());
            field.Clear();
            if (!_headersDone)
            {
                if (value.Length > MaxHeaderLength)
                    throw new SheetFormatException(string.Format(CultureInfo.InvariantCulture,
                        "The sheet's header cell {0} is {1} characters long; a header cell holds at most {2}.", _headers.Count + 1, value.Length, MaxHeaderLength));
                _headers.Add(value);
                return;
            }
            var key = KeyAt(_rowKeys.Count);
            if (_stamp[key] == _row)
            {
                _rowValues[_slot[key]] = value;
                return;
            }
            _stamp[key] = _row;
            _slot[key] = _rowKeys.Count;
            _rowKeys.Add(key);
            _rowValues.Add(value);
        }

        /// <summary>Ends a row: the first one closes the header row; a row with an entry is kept.</summary>
        public void FinalizeRow()
        {
            if (!_headersDone)
            {
                _headersDone = true;
                foreach (var header in _headers)
                    _positionKeys.Add(Key(header));
            }
            if (_rowKeys.Count > 0)
            {
                // Rows of the same shape (most rows of a sheet) share one list of key numbers.
                if (_lastKeys.Length != _rowKeys.Count || !_lastKeys.AsSpan().SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_rowKeys)))
                    _lastKeys = [.. _rowKeys];
                _rows.Add(new SheetRow(_keys, _lastKeys, [.. _rowValues]));
                _rowKeys.Clear();
                _rowValues.Clear();
            }
            _row++;
        }

        public CSVParsedData Result() => new(_headers.AsReadOnly(), _rows.AsReadOnly());

        private int KeyAt(int position)
        {
            while (_positionKeys.Count <= position)
                _positionKeys.Add(Key(_positionKeys.Count.ToString(CultureInfo.InvariantCulture)));
            return _positionKeys[position];
        }

        private int Key(string name)
        {
            var key = _keys.Number(name);
            if (key >= _stamp.Length)
            {
                Array.Resize(ref _stamp, Math.Max(key + 1, _stamp.Length * 2));
                Array.Resize(ref _slot, _stamp.Length);
            }
            return key;
        }
    }

    /// <summary>The keys of one sheet, numbered in the order they were first met.</summary>
    private sealed class SheetKeys
    {
        public readonly Dictionary<string, int> Numbers = new(StringComparer.Ordinal);
        public readonly List<string> Names = [];

        public int Number(string name)
        {
            if (!Numbers.TryGetValue(name, out var number))
            {
                number = Names.Count;
                Numbers.Add(name, number);
                Names.Add(name);
            }
            return number;
        }
    }

    /// <summary>One data row: its keys (numbers of the sheet's keys) and values in the order they were stored; read-only.</summary>
    private sealed class SheetRow(SheetKeys keys, int[] numbers, string[] values) : IReadOnlyDictionary<string, string>, IDictionary<string, string>
    {
        public int Count => numbers.Length;

        public bool IsReadOnly => true;

        public string this[string key]
        {
            get => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"The row has no cell under '{key}'.");
            set => throw ReadOnly();
        }

        public IEnumerable<string> Keys => numbers.Select(n => keys.Names[n]);

        public IEnumerable<string> Values => values;

        ICollection<string> IDictionary<string, string>.Keys => [.. Keys];

        ICollection<string> IDictionary<string, string>.Values => [.. values];

        public bool ContainsKey(string key) => IndexOf(key) >= 0;

        public bool TryGetValue(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out string value)
        {
            var at = IndexOf(key);
            value = at >= 0 ? values[at] : null;
            return at >= 0;
        }

        public bool Contains(KeyValuePair<string, string> item) => TryGetValue(item.Key, out var value) && string.Equals(value, item.Value, StringComparison.Ordinal);

        public void CopyTo(KeyValuePair<string, string>[] array, int arrayIndex)
        {
            ArgumentNullException.ThrowIfNull(array);
            foreach (var pair in this)
                array[arrayIndex++] = pair;
        }

        public IEnumerator<KeyValuePair<string, string>> GetEnumerator()
        {
            for (var i = 0; i < numbers.Length; i++)
                yield return new KeyValuePair<string, string>(keys.Names[numbers[i]], values[i]);
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public void Add(string key, string value) => throw ReadOnly();

        public void Add(KeyValuePair<string, string> item) => throw ReadOnly();

        public bool Remove(string key) => throw ReadOnly();

        public bool Remove(KeyValuePair<string, string> item) => throw ReadOnly();

        public void Clear() => throw ReadOnly();

        private int IndexOf(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            return keys.Numbers.TryGetValue(key, out var number) ? Array.IndexOf(numbers, number) : -1;
        }

        private static NotSupportedException ReadOnly() => new("A parsed sheet is read-only.");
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
        if (!VerifyHeaders(csv, create))
            return default;
        var list = new List<T>(csv.rows.Count);
        foreach (var row in csv.rows)
        {
            var item = create();
            if (item.LoadFromCSVRow(row))
                list.Add(item);
        }
        return [.. list];
    }

    /// <summary>The rows of <paramref name="data"/>; none (with the reason logged) when the row type refuses the
    /// headers or a header cell is too long.</summary>
    public static T[]? PopulateObjectsFromString<T>(string data)
        where T : ICsvData, new()
    {
        CSVParsedData parsed;
        try
        {
            parsed = ParseCSVData(data);
        }
        catch (SheetFormatException e)
        {
            Log.Error(e.Message);
            return default;
        }
        return PopulateObjects<T>(parsed);
    }

    /// <summary>Downloads the sheet and reads its rows on the main loop; none when anything fails.</summary>
    public static Task<T[]?> PopulateObjectsFromURL<T>(string url)
        where T : ICsvData, new() => PopulateObjectsFromURL(url, static () => new T());

    /// <summary>Downloads the sheet, parses it off the main loop and reads its rows, each made by
    /// <paramref name="create"/>, on the main loop, a few milliseconds of rows a frame; none when anything fails.</summary>
    public static async Task<T[]?> PopulateObjectsFromURL<T>(string url, Func<T> create)
        where T : ICsvData
    {
        try
        {
            var d = await GetURLData(url);
            if (!d.success)
                return default;
            var loop = MainLoop.Current;
            var cache = _cache;
            var parsed = await Task.Run(() => ParseThrough(cache, d.value));
            if (loop == null)
                return PopulateObjects(parsed, create);
            if (!loop.IsMainThread)
                await Awaitables.SwitchToMainThread(loop);
            return await PopulateObjectsAcrossFrames(parsed, create, loop);
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "CSV Load Failed: {0}", e));
            return default;
        }
    }

    /// <summary>How long the rows of a downloaded sheet are made in one frame before the rest waits for the next.</summary>
    private static readonly TimeSpan RowSlice = TimeSpan.FromMilliseconds(4);

    /// <summary>As <see cref="PopulateObjects{T}(CSVParsedData, Func{T})"/> on the main loop, a slice of rows a frame.</summary>
    private static async Task<T[]?> PopulateObjectsAcrossFrames<T>(CSVParsedData csv, Func<T> create, MainLoop loop)
        where T : ICsvData
    {
        if (!VerifyHeaders(csv, create))
            return default;
        var list = new List<T>(csv.rows.Count);
        // The loop's clock: real time where the loop runs on the machine's clock.
        var clock = MainLoop.CurrentClock;
        var started = clock.Now;
        for (var i = 0; i < csv.rows.Count; i++)
        {
            var item = create();
            if (item.LoadFromCSVRow(csv.rows[i]))
                list.Add(item);
            if ((i & 63) == 63 && clock.Now - started >= RowSlice)
            {
                await Awaitables.NextFrame(loop: loop);
                started = clock.Now;
            }
        }
        return [.. list];
    }

    private static bool VerifyHeaders<T>(CSVParsedData csv, Func<T> create)
        where T : ICsvData
    {
        if (create().VerifyHeaders(csv.headers))
            return true;
        Log.Error(string.Join(",", csv.headers));
        Log.Error("Tried to load localizedData with invalid CSV!");
        return false;
    }

    /// <summary>A least-recently-used cache of bounded size; safe for concurrent use.</summary>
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
            lock (_list)
            {
                if (_cache.TryGetValue(key, out var node))
                {
                    _list.Remove(node);
                    _list.AddFirst(node);
                    value = node.Value.Value;
                    return true;
                }
            }
            value = default;
            return false;
        }

        /// <summary>
        /// Adds the pair as the most recently used, first evicting the least recently used at capacity; a key already
        /// held takes the new value in its one entry.
        /// </summary>
        public void Add(K key, V value)
        {
            lock (_list)
            {
                if (_cache.Remove(key, out var held))
                    _list.Remove(held);
                else if (_cache.Count >= _capacity && _list.Last is { } last)
                {
                    _cache.Remove(last.Value.Key);
                    _list.RemoveLast();
                }
                _cache[key] = _list.AddFirst((key, value));
            }
        }

        /// <summary>The value the key holds, which becomes the most recently used; else the pair is added and <paramref name="value"/> returned.</summary>
        public V GetOrAdd(K key, V value)
        {
            lock (_list)
            {
                if (TryGet(key, out var held))
                    return held!;
                Add(key, value);
                return value;
            }
        }
    }

    private sealed class CacheHolder
    {
        public readonly LRUCache<string, CSVParsedData> Cache = new(CACHE_SIZE);
    }
}

/// <summary>A sheet the reader refuses: a header cell longer than <see cref="GoogleCSVReader.MaxHeaderLength"/>.</summary>
public sealed class SheetFormatException(string message) : FormatException(message);
