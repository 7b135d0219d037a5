using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Net;

/// <summary>A game's data kept from one match to the next, per game and per kind (player or neutral).</summary>
/// <remarks>
/// Stored as JSON in the data folder under a name built from the game id. The game id can come from a peer,
/// so only ids of letters, digits, "_" and "-" name a file; any other id is refused.
/// </remarks>
public sealed partial class PersistentData : ISerializerExtension
{
    private const string FileSuffix = "PersistentData.dat";

    static PersistentData() => RoomTypes.EnsureRegistered();

    public string? gameId;
    public bool isPlayerData;
    public OrderedDictionary<string, (SerializedType type, byte[]? bytes)> data = new(StringComparer.Ordinal);

    public PersistentData()
    {
    }

    public PersistentData(string? gameId, bool isPlayerData)
    {
        this.gameId = gameId;
        this.isPlayerData = isPlayerData;
    }

    /// <summary>The folder of the persistent data files.</summary>
    public static string DataFolder
    {
        get => FolderStateOf.DataFolder;
        set => FolderStateOf.DataFolder = value;
    }

    public bool Contains(string key) => data.ContainsKey(key);

    /// <summary>Removes the key, without an event.</summary>
    public void Remove(string key) => data.Remove(key);

    public List<string> GetAllFields() => [.. data.Keys];

    /// <summary>Replaces the pairs by a copy of <paramref name="map"/>.</summary>
    public void SetAllData(IEnumerable<KeyValuePair<string, (SerializedType type, byte[]? bytes)>> map)
    {
        data.Clear();
        foreach (var pair in map)
            data[pair.Key] = pair.Value;
    }

    public void CleanAllData() => data.Clear();

    /// <summary>Stores the value's own type and its encoding, replacing any earlier pair.</summary>
    public void SetValue<T>(string key, T value)
    {
        var type = value?.GetType() ?? typeof(T);
        data[key] = (type, SerializerExtension.Serialize(value, type));
    }

    /// <summary>The value decoded as its stored type, or null when the key is absent.</summary>
    /// <exception cref="NrbfFormatException">The bytes do not decode, or the stored type is one that encoded values
    /// may only name (the pairs can come from a peer).</exception>
    public object? GetValue(string key)
    {
        if (!data.TryGetValue(key, out var pair))
            return null;
        if (pair.type?.ValueType is { } type && !SerializerExtension.MayDecodeAsNamed(type))
            throw new NrbfTypeNotAllowedException(pair.type.typeString ?? "");
        return SerializerExtension.Deserialize(pair.bytes, pair.type);
    }

    /// <summary>A new record with the same game, kind and pairs.</summary>
    public PersistentData Copy()
    {
        var copy = new PersistentData(gameId, isPlayerData);
        copy.SetAllData(data);
        return copy;
    }

    /// <summary>True for a game id that can name a file: letters, digits, "_" and "-", at most 64 of them.</summary>
    public static bool IsSafeGameId(string? id) => id != null && SafeId().IsMatch(id);

    /// <summary>The file of a game's data of one kind; null for an id that cannot name a file.</summary>
    public static string? GetFilePath(string? gameId, bool isPlayerData)
    {
        if (!IsSafeGameId(gameId))
            return null;
        var folder = Path.GetFullPath(DataFolder);
        var path = Path.GetFullPath(Path.Combine(folder, gameId + Kind(isPlayerData) + FileSuffix));
        return string.Equals(Path.GetDirectoryName(path), folder.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal) ? path : null;
    }

    /// <summary>Writes the JSON form to the file of its game and kind, replacing the file.</summary>
    /// <remarks>A game id that cannot name a file is logged and nothing is written.</remarks>
    public void Save()
    {
        var path = GetFilePath(gameId, isPlayerData);
        if (path == null)
        {
            Log.Error("Refused to save persistent data for the game id " + Quote(gameId));
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonConvert.SerializeObject(ToFileForm()), new UTF8Encoding(false));
        File.Move(temp, path, true);
    }

    /// <summary>The record read from the file of the game and kind; an empty record when it is missing or unreadable.</summary>
    public static PersistentData Load(string? gameId, bool isPlayerData)
    {
        var record = new PersistentData(gameId, isPlayerData);
        try
        {
            var path = GetFilePath(gameId, isPlayerData)
                ?? throw new ArgumentException("The game id " + Quote(gameId) + " cannot name a data file.", nameof(gameId));
            if (!File.Exists(path))
                return record;
            var text = File.ReadAllText(path, Encoding.UTF8);
            if (text.Length == 0)
                return record;
            var stored = JsonConvert.DeserializeObject<Dictionary<string, StoredPair>>(text) ?? [];
            foreach (var (key, pair) in stored)
                record.data[key] = ((SerializedType)(pair.Item1 ?? ""), pair.Item2);
        }
        catch (Exception e)
        {
            Log.Error("Error loading persistent data for " + gameId + " " + Kind(isPlayerData) + ": " + e.Message);
            record.data.Clear();
        }
        return record;
    }

    public Dictionary<string, byte[]?> GetSerializeData()
    {
        var result = new Dictionary<string, byte[]?>(StringComparer.Ordinal)
        {
            [nameof(gameId)] = SerializerExtension.Serialize(gameId, null),
            [nameof(isPlayerData)] = SerializerExtension.Serialize(isPlayerData, null),
        };
        var index = 0;
        foreach (var (key, pair) in data)
        {
            object?[] entry = [key, pair.type.typeString, pair.bytes];
            result["data" + index++] = SerializerExtension.Serialize(entry, null);
        }
        return result;
    }

    public object SetSerializeData(Dictionary<string, byte[]?> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        data.Clear();
        gameId = fields.TryGetValue(nameof(gameId), out var id) ? SerializerExtension.Deserialize(id, null) as string : null;
        isPlayerData = fields.TryGetValue(nameof(isPlayerData), out var kind) && SerializerExtension.Deserialize(kind, null) is true;
        for (var i = 0; fields.TryGetValue("data" + i, out var bytes); i++)
        {
            if (SerializerExtension.Deserialize(bytes, null) is object?[] { Length: 3 } entry && entry[0] is string key)
                data[key] = ((SerializedType)(entry[1] as string ?? ""), entry[2] as byte[]);
        }
        return this;
    }

    private Dictionary<string, StoredPair> ToFileForm()
    {
        var form = new Dictionary<string, StoredPair>(StringComparer.Ordinal);
        foreach (var (key, pair) in data)
            form[key] = new StoredPair { Item1 = pair.type.typeString, Item2 = pair.bytes };
        return form;
    }

    private static string Kind(bool isPlayerData) => isPlayerData ? "Player" : "Neutral";

    private static string Quote(string? id) => id == null ? "(none)" : "\"" + id + "\"";

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeId();

    private sealed class StoredPair
    {
        public string? Item1 { get; set; }

        public byte[]? Item2 { get; set; }
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static FolderState FolderStateOf => AppDevice.Current.Scoped<FolderState>();

    private sealed class FolderState
    {
        public string DataFolder = DeviceFolders.Current.PersistentDataPath;
    }
}
