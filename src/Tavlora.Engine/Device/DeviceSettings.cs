using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Engine.Device;

/// <summary>
/// The device settings store: strings and integers by key, kept in one JSON file in the persistent folder.
/// </summary>
/// <remarks>
/// Changes are held in memory until <see cref="Save"/> (or the end of the frame, for a store bound to a loop)
/// and written atomically: to a temporary file first, which then replaces the old one, so a crash never
/// leaves a half-written file. A file that cannot be read as settings is reported in the log and moved
/// aside (renamed with ".corrupt-" and a time stamp), never silently emptied. A key holds one value: setting
/// an integer replaces a string under the same key and the other way round. Any thread may use a store.
/// </remarks>
public sealed class DeviceSettings : IDisposable
{
    /// <summary>The file name of the default store in the persistent folder.</summary>
    public const string DefaultFileName = "settings.json";

    private const int FormatVersion = 1;
    private static DeviceSettings? _default;

    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];
    private readonly IDisposable? _endOfFrame;
    private bool _dirty;
    private bool _saveBlocked;

    /// <summary>Opens (or starts) the store kept in <paramref name="filePath"/>; with a loop, changes are saved at the end of each frame.</summary>
    public DeviceSettings(string filePath, MainLoop? loop = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
        if (loop != null)
            _endOfFrame = loop.On(FramePhase.EndOfFrame, SaveIfChanged, order: int.MaxValue - 1);
    }

    /// <summary>
    /// The store of the application: <see cref="DefaultFileName"/> in the current persistent folder, opened on
    /// first use; its changes are saved at the end of each frame of the loop current then, and when the process exits.
    /// </summary>
    public static DeviceSettings Default
    {
        get
        {
            var store = Volatile.Read(ref _default);
            if (store != null)
                return store;
            var created = new DeviceSettings(DeviceFolders.Current.Persistent(DefaultFileName), MainLoop.Current);
            var winner = Interlocked.CompareExchange(ref _default, created, null);
            if (winner != null)
            {
                created._endOfFrame?.Dispose();
                return winner;
            }
            AppDomain.CurrentDomain.ProcessExit += (_, _) => created.SaveIfChanged();
            return created;
        }
    }

    /// <summary>The file the store is kept in.</summary>
    public string FilePath { get; }

    /// <summary>True when there are changes not yet written.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate)
                return _dirty;
        }
    }

    /// <summary>The keys in the order they were first set.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
                return _order.ToArray();
        }
    }

    /// <summary>True when <paramref name="key"/> holds a value.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.ContainsKey(key);
    }

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;
    }

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is a string.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;
    }

    /// <summary>Stores a string under <paramref name="key"/>.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    /// <summary>Stores an integer under <paramref name="key"/>.</summary>
    public void SetInt(string key, int value) => Set(key, value);

    /// <summary>Removes <paramref name="key"/> and its value.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key))
            {
                _order.Remove(key);
                _dirty = true;
            }
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0)
                return;
            _values.Clear();
            _order.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the store to its file now (atomically), whether or not it changed.</summary>
    public void Save()
    {
        string json;
        lock (_gate)
        {
            if (_saveBlocked)
            {
                Log.Error($"Settings not saved: {FilePath} could not be read and was not moved aside, so it is left untouched.");
                return;
            }
            json = Serialize();
            _dirty = false;
        }
        try
        {
            WriteAtomically(FilePath, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate)
                _dirty = true;
            Log.Exception(e, $"Settings could not be written to {FilePath}: {e.Message}");
        }
    }

    /// <summary>Saves pending changes and stops saving at the end of frames.</summary>
    public void Dispose()
    {
        _endOfFrame?.Dispose();
        SaveIfChanged();
    }

    /// <summary>Writes <paramref name="contents"/> to <paramref name="path"/> through a temporary file that then replaces it.</summary>
    internal static void WriteAtomically(string path, string contents)
    {
        var directory = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(directory);
        var temporary = Path.Combine(directory, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
            {
                writer.Write(contents);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
                File.Delete(temporary);
        }
    }

    private void SaveIfChanged()
    {
        if (HasUnsavedChanges)
            Save();
    }

    private void Set(string key, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old))
            {
                if (old.Equals(value))
                    return;
            }
            else
            {
                _order.Add(key);
            }
            _values[key] = value;
            _dirty = true;
        }
    }

    private string Serialize()
    {
        var values = new JObject();
        foreach (var key in _order)
        {
            values[key] = _values[key] switch
            {
                int number => new JValue(number),
                var text => new JValue((string)text),
            };
        }
        var root = new JObject { ["version"] = FormatVersion, ["values"] = values };
        return root.ToString(Formatting.Indented);
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
            return;
        string text;
        try
        {
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveBlocked = true;
            Log.Exception(e, $"Settings file {FilePath} could not be read: {e.Message}; it is left as it is and nothing will be saved over it.");
            return;
        }
        if (TryParse(text, out var reason))
            return;
        _values.Clear();
        _order.Clear();
        SetAside(reason);
    }

    private bool TryParse(string text, out string reason)
    {
        reason = "";
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
            if (JToken.ReadFrom(reader) is not JObject root || reader.Read())
            {
                reason = "it is not a settings object";
                return false;
            }
            if (root["values"] is not JObject values)
            {
                reason = "it has no values";
                return false;
            }
            foreach (var (key, token) in values)
            {
                object? value = token switch
                {
                    JValue { Type: JTokenType.String } s => (string)s!,
                    JValue { Type: JTokenType.Integer } n when n.Value is long l && l is >= int.MinValue and <= int.MaxValue => (int)l,
                    _ => null,
                };
                if (value == null || key.Length == 0)
                {
                    reason = $"the value of \"{key}\" is neither a string nor a 32-bit integer";
                    return false;
                }
                _values[key] = value;
                _order.Add(key);
            }
            return true;
        }
        catch (JsonException e)
        {
            reason = e.Message;
            return false;
        }
    }

    private void SetAside(string reason)
    {
        var stamp = MainLoop.CurrentClock.UtcNow.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.corrupt-{stamp}";
        for (var i = 1; File.Exists(aside); i++)
            aside = $"{FilePath}.corrupt-{stamp}-{i}";
        try
        {
            File.Move(FilePath, aside);
            Log.Error($"Settings file {FilePath} is corrupt ({reason}); it was moved to {aside} and the settings start empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveBlocked = true;
            Log.Exception(e, $"Settings file {FilePath} is corrupt ({reason}) and could not be moved aside: {e.Message}; nothing will be saved over it.");
        }
    }
}
