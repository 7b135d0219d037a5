using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>
/// Game asset groups that the application does not ship, fetched from the content store: a group's catalogue under
/// <see cref="Prefix"/> + the group id + "/" + the catalogue's file name, and each file it lists next to it, put into
/// a folder of the device's cache that the asset groups then read like a shipped group.
/// </summary>
/// <remarks>
/// What is fetched is outside input: the group id must be a plain name; only the catalogue's text, data and image
/// entries that carry the group's own label are kept, with no label but it and the game-definition label, keys of
/// the group's own and paths that stay inside the group's folder. Definitions read from them are validated as
/// shipped ones are, and their scripts run sandboxed.
/// </remarks>
public static partial class ContentGroups
{
    /// <summary>The folder of the content store that holds the groups.</summary>
    public const string Prefix = AppS3Files.assetsDevProdPrefix + "groups/";

    /// <summary>The folder of the device's cache the fetched groups are put in.</summary>
    public const string CacheFolder = "asset-groups";

    private static readonly AssetKind[] FetchedKinds = [AssetKind.Text, AssetKind.Data, AssetKind.Sprite];

    /// <summary>Lets the asset groups fetch the groups the application does not ship from the content store.</summary>
    public static void Install() => AppAssetGroups.RemoteGroups = Fetch;

    /// <summary>The folder the group <paramref name="groupId"/> was put in, or none when the content store does not hold it (or holds it malformed).</summary>
    public static async Task<string?> Fetch(string groupId)
    {
        if (!PlainName().IsMatch(groupId))
        {
            Log.Warning("The asset group " + groupId + " is no plain name and is not fetched");
            return null;
        }
        var files = AppS3Files.Instance;
        if (await files.GetOrLoadAsset<byte[]>(Prefix + groupId + "/" + AssetCatalogue.FileName) is not { } catalogueBytes)
            return null;
        var folder = DeviceFolders.Current.Cache(Path.Combine(CacheFolder, groupId));
        var kept = new JArray();
        try
        {
            foreach (var entry in (JObject.Parse(Encoding.UTF8.GetString(catalogueBytes))["assets"] as JArray ?? []).OfType<JObject>())
            {
                if (Kept(entry, groupId, folder) is not { } path)
                    continue;
                if (await files.GetOrLoadAsset<byte[]>(Prefix + groupId + "/" + path) is not { } bytes)
                {
                    Log.Warning("The asset group " + groupId + " lists " + path + ", which the content store does not hold");
                    return null;
                }
                var full = Path.GetFullPath(Path.Combine(folder, path));
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                await File.WriteAllBytesAsync(full, bytes);
                kept.Add(entry);
            }
        }
        catch (JsonException e)
        {
            Log.Warning("The catalogue of the asset group " + groupId + " is unreadable: " + e.Message);
            return null;
        }
        await File.WriteAllTextAsync(Path.Combine(folder, AssetCatalogue.FileName), new JObject { ["assets"] = kept }.ToString());
        return folder;
    }

    /// <summary>The path of a catalogue entry that the group may hold (its labels cut down to the group's own), or none.</summary>
    private static string? Kept(JObject entry, string groupId, string folder)
    {
        var key = (string?)entry["key"];
        var path = ((string?)entry["path"])?.Replace('\\', '/');
        var labels = entry["labels"] as JArray;
        if (key == null || !key.StartsWith(groupId + "/", StringComparison.Ordinal) || string.IsNullOrEmpty(path) || path.StartsWith('/')
            || labels == null || !labels.Any(l => string.Equals((string?)l, groupId, StringComparison.Ordinal))
            || !Enum.TryParse<AssetKind>((string?)entry["kind"] ?? nameof(AssetKind.Data), ignoreCase: true, out var kind) || !FetchedKinds.Contains(kind))
            return null;
        var full = Path.GetFullPath(Path.Combine(folder, path));
        if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        entry["labels"] = new JArray(labels.Select(l => (string?)l).Where(l => l == groupId || l == AppAssetGroups.GAME_GRAPHS_LABEL).Distinct());
        entry["path"] = path;
        return path;
    }

    [GeneratedRegex("^Gameplay-[A-Za-z0-9_-]+$")]
    private static partial Regex PlainName();
}
