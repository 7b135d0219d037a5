using System.Numerics;
using Newtonsoft.Json.Linq;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Engine.Assets;

/// <summary>
/// The content catalogue: one folder per asset group under the assets root, each with a
/// <c>catalogue.json</c> listing its assets. An entry names a key, a file inside the group's folder (or a
/// packaged font as <c>package:Inter-Bold</c> / <c>package:icons</c>), a kind and labels.
/// Bad entries are logged and skipped.
/// </summary>
public sealed class AssetCatalogue
{
    /// <summary>The file each group folder holds.</summary>
    public const string FileName = "catalogue.json";

    private readonly Dictionary<string, AssetEntry> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetEntry> _byAddress = new(StringComparer.Ordinal);
    private readonly List<AssetEntry> _entries = [];
    private readonly List<string> _groups = [];

    /// <summary>The group names in load order.</summary>
    public IReadOnlyList<string> Groups => _groups;

    public IReadOnlyList<AssetEntry> Entries => _entries;

    /// <summary>The default root: the <c>assets</c> folder next to the application.</summary>
    public static string DefaultRoot => System.IO.Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Reads every group folder of <paramref name="root"/> (a missing root gives an empty catalogue).</summary>
    public static AssetCatalogue Load(string root)
    {
        var catalogue = new AssetCatalogue();
        if (!Directory.Exists(root))
            return catalogue;
        foreach (var folder in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            var file = System.IO.Path.Combine(folder, FileName);
            if (File.Exists(file))
                catalogue.ReadGroup(System.IO.Path.GetFileName(folder), folder, file);
        }
        return catalogue;
    }

    /// <summary>The entry with this key, or with this address ("group/path"); null when there is none.</summary>
    public AssetEntry? Find(string keyOrAddress) =>
        _byKey.GetValueOrDefault(keyOrAddress) ?? _byAddress.GetValueOrDefault(keyOrAddress);

    /// <summary>Adds an entry made in code; false (nothing added) when its key is taken.</summary>
    public bool Add(AssetEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (!_byKey.TryAdd(entry.Key, entry))
            return false;
        _byAddress.TryAdd(entry.Address, entry);
        _entries.Add(entry);
        if (!_groups.Contains(entry.Group, StringComparer.Ordinal))
            _groups.Add(entry.Group);
        return true;
    }

    /// <summary>
    /// Reads one more group folder (with its <see cref="FileName"/>) under the name <paramref name="group"/>: a group
    /// fetched after the start. False (nothing added) when the group is known already or the folder holds no catalogue.
    /// </summary>
    public bool AddGroupFolder(string group, string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(group);
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var file = System.IO.Path.Combine(folder, FileName);
        if (_groups.Contains(group, StringComparer.Ordinal) || !File.Exists(file))
            return false;
        ReadGroup(group, folder, file);
        return true;
    }

    /// <summary>The entries carrying <paramref name="label"/> (ordinal), in catalogue order.</summary>
    public IEnumerable<AssetEntry> WithLabel(string label) =>
        _entries.Where(e => e.Labels.Contains(label, StringComparer.Ordinal));

    /// <summary>The entries of one group.</summary>
    public IEnumerable<AssetEntry> InGroup(string group) =>
        _entries.Where(e => string.Equals(e.Group, group, StringComparison.Ordinal));

    private void ReadGroup(string group, string folder, string file)
    {
        JObject root;
        try
        {
            root = JObject.Parse(File.ReadAllText(file));
        }
        catch (Exception exception) when (exception is Newtonsoft.Json.JsonException or IOException)
        {
            Log.Warning($"asset catalogue {file} is unreadable: {exception.Message}");
            return;
        }
        _groups.Add(group);
        if (root["assets"] is not JArray assets)
            return;
        var fullFolder = System.IO.Path.GetFullPath(folder) + System.IO.Path.DirectorySeparatorChar;
        foreach (var item in assets.OfType<JObject>())
        {
            var entry = ReadEntry(group, fullFolder, item, out var problem);
            if (entry == null)
            {
                Log.Warning($"asset catalogue {file}: skipped an entry ({problem})");
                continue;
            }
            if (!_byKey.TryAdd(entry.Key, entry))
            {
                Log.Warning($"asset catalogue {file}: key '{entry.Key}' is already used");
                continue;
            }
            _byAddress.TryAdd(entry.Address, entry);
            _entries.Add(entry);
        }
    }

    private static AssetEntry? ReadEntry(string group, string folder, JObject item, out string problem)
    {
        var key = (string?)item["key"];
        var path = (string?)item["path"];
        problem = "";
        if (string.IsNullOrWhiteSpace(key) || string.IsNullOrWhiteSpace(path))
        {
            problem = "an entry needs a key and a path";
            return null;
        }
        if (!Enum.TryParse<AssetKind>((string?)item["kind"] ?? "Data", ignoreCase: true, out var kind))
        {
            problem = $"unknown kind '{item["kind"]}' of {key}";
            return null;
        }
        var labels = item["labels"] is JArray array ? array.Select(l => (string?)l ?? "").ToArray() : [];
        var fullPath = "";
        if (!path.StartsWith("package:", StringComparison.Ordinal))
        {
            // Files stay inside their group's folder.
            fullPath = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, path));
            if (!fullPath.StartsWith(folder, StringComparison.Ordinal))
            {
                problem = $"the path of {key} leaves its group folder";
                return null;
            }
        }
        else if (kind != AssetKind.Font)
        {
            problem = $"only fonts come from packages ({key})";
            return null;
        }
        var border = item["border"] is JArray b && b.Count == 4
            ? new Vector4((float)b[0], (float)b[1], (float)b[2], (float)b[3])
            : Vector4.Zero;
        return new AssetEntry(key, group, path.Replace('\\', '/'), kind, labels) { FullPath = fullPath, Border = border };
    }
}
