using Tavlora.Engine.Audio;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Text;

namespace Tavlora.Engine.Assets;

/// <summary>
/// Loads catalogue assets by key or address with reference-counted handles: loads of one key share the
/// loaded asset. When its last handle is released the asset is unreferenced: it stays in memory (a new load of
/// the key takes it back) until <see cref="UnloadUnusedAssets"/> frees it. A failed load is not kept, so the next
/// load of that key tries again.
/// </summary>
public sealed class AssetLoader
{
    private static AssetLoader? _default;
    private readonly object _gate = new();
    private readonly Dictionary<string, Loaded> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Loaded> _unreferenced = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _builtIn = new(StringComparer.Ordinal);

    public AssetLoader(AssetCatalogue catalogue)
    {
        Catalogue = catalogue ?? throw new ArgumentNullException(nameof(catalogue));
    }

    /// <summary>The loader of the application's own assets folder.</summary>
    public static AssetLoader Default
    {
        get => _default ??= new AssetLoader(AssetCatalogue.Load(AssetCatalogue.DefaultRoot));
        set => _default = value;
    }

    public AssetCatalogue Catalogue { get; }

    /// <summary>
    /// Registers an object built into the application (a template made in code, a resource) under a key of
    /// the catalogue, so it loads like a file asset. The application owns it: releasing never disposes it.
    /// </summary>
    public void RegisterBuiltIn(string key, object asset, string group = "Core", params string[] labels)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(asset);
        lock (_gate)
        {
            if (!Catalogue.Add(new AssetEntry(key, group, key, AssetKind.BuiltIn, labels)))
                throw new InvalidOperationException($"the asset key '{key}' is already used");
            _builtIn[key] = asset;
        }
    }

    /// <summary>Adds the group folder <paramref name="folder"/> to the catalogue as <paramref name="group"/> (see <see cref="AssetCatalogue.AddGroupFolder"/>).</summary>
    public bool AddGroup(string group, string folder)
    {
        lock (_gate)
            return Catalogue.AddGroupFolder(group, folder);
    }

    /// <summary>Loads the asset of <paramref name="keyOrAddress"/> as <typeparamref name="T"/>.</summary>
    public AssetHandle<T> Load<T>(string keyOrAddress) where T : class
    {
        ArgumentNullException.ThrowIfNull(keyOrAddress);
        var entry = Catalogue.Find(keyOrAddress);
        if (entry == null)
            return Failed<T>(keyOrAddress, new KeyNotFoundException($"no asset with key or address '{keyOrAddress}'"));
        object asset;
        lock (_gate)
        {
            if (_loaded.TryGetValue(entry.Key, out var loaded))
            {
                loaded.Count++;
                asset = loaded.Asset;
            }
            else if (_unreferenced.Remove(entry.Key, out var kept))
            {
                kept.Count = 1;
                _loaded[entry.Key] = kept;
                asset = kept.Asset;
            }
            else
            {
                try
                {
                    asset = entry.Kind == AssetKind.BuiltIn ? _builtIn[entry.Key] : Read(entry);
                }
                catch (Exception exception) when (exception is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    Log.Warning($"asset {entry.Key} failed to load: {exception.Message}");
                    return Failed<T>(keyOrAddress, exception);
                }
                _loaded[entry.Key] = new Loaded(asset) { Count = 1 };
            }
        }
        var result = Convert<T>(entry, asset);
        if (result == null)
        {
            ReleaseKey(entry.Key);
            return Failed<T>(keyOrAddress,
                new InvalidCastException($"asset {entry.Key} is a {entry.Kind}, not a {typeof(T).Name}"));
        }
        return new AssetHandle<T>(keyOrAddress, Task.FromResult(result), () => ReleaseKey(entry.Key));
    }

    /// <summary>Loads every asset carrying <paramref name="label"/>; one handle holds them all.</summary>
    public AssetHandle<IReadOnlyList<object>> LoadLabel(string label)
    {
        var handles = Catalogue.WithLabel(label).Select(e => Load<object>(e.Key)).ToList();
        var failed = handles.FirstOrDefault(h => h.Error != null);
        if (failed != null)
        {
            foreach (var handle in handles)
                handle.Release();
            return Failed<IReadOnlyList<object>>(label, failed.Error!);
        }
        IReadOnlyList<object> assets = handles.Select(h => h.WaitForCompletion()).ToList();
        return new AssetHandle<IReadOnlyList<object>>(label, Task.FromResult(assets), () =>
        {
            foreach (var handle in handles)
                handle.Release();
        });
    }

    /// <summary>How many handles hold the asset of <paramref name="key"/> (0 when it is not loaded).</summary>
    public int ReferenceCount(string key)
    {
        var entry = Catalogue.Find(key);
        lock (_gate)
            return entry != null && _loaded.TryGetValue(entry.Key, out var loaded) ? loaded.Count : 0;
    }

    /// <summary>How many assets no handle holds any more and that <see cref="UnloadUnusedAssets"/> would free.</summary>
    public int UnreferencedCount
    {
        get
        {
            lock (_gate)
                return _unreferenced.Count;
        }
    }

    /// <summary>
    /// Frees every asset that no handle holds any more (built-in objects are only forgotten: the application owns
    /// them); assets still held stay. Returns how many were freed. Needs the window's context for GPU copies.
    /// </summary>
    public int UnloadUnusedAssets()
    {
        List<(string Key, Loaded Loaded)> unused;
        int count;
        lock (_gate)
        {
            count = _unreferenced.Count;
            unused = _unreferenced.Where(p => !_builtIn.ContainsKey(p.Key)).Select(p => (p.Key, p.Value)).ToList();
            _unreferenced.Clear();
        }
        foreach (var (key, loaded) in unused)
        {
            try
            {
                (loaded.Asset as IDisposable)?.Dispose();
                (loaded.Asset as Sprite)?.Texture.Dispose();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"asset {key} failed to unload");
            }
        }
        return count;
    }

    private void ReleaseKey(string key)
    {
        lock (_gate)
        {
            if (!_loaded.TryGetValue(key, out var loaded) || --loaded.Count > 0)
                return;
            _loaded.Remove(key);
            _unreferenced[key] = loaded;
        }
    }

    private static object Read(AssetEntry entry)
    {
        switch (entry.Kind)
        {
            case AssetKind.Sprite:
                var texture = Texture.Load(entry.FullPath) ?? throw new InvalidDataException($"{entry.Path} is not an image");
                return new Sprite(texture, border: entry.Border, name: entry.Key);
            case AssetKind.Font:
                return ReadFont(entry);
            case AssetKind.Text:
                return new TextAsset(entry.Key, File.ReadAllBytes(entry.FullPath));
            case AssetKind.Audio:
                return AudioClip.Load(entry.FullPath, entry.Key) ?? throw new InvalidDataException($"{entry.Path} is not a sound");
            default:
                return File.ReadAllBytes(entry.FullPath);
        }
    }

    private static FontFace ReadFont(AssetEntry entry)
    {
        if (entry.Path.StartsWith("package:", StringComparison.Ordinal))
        {
            var name = entry.Path["package:".Length..];
            return string.Equals(name, "icons", StringComparison.Ordinal) ? Fonts.Icons
                : string.Equals(name, "Inter-Bold", StringComparison.Ordinal) ? Fonts.Bold
                : string.Equals(name, "Inter-Regular", StringComparison.Ordinal) ? Fonts.Text
                : throw new InvalidDataException($"unknown packaged font '{name}'");
        }
        return FontFace.FromTrueType(entry.Key, File.ReadAllBytes(entry.FullPath))
            ?? throw new InvalidDataException($"{entry.Path} is not a TrueType font");
    }

    private static T? Convert<T>(AssetEntry entry, object asset) where T : class => asset switch
    {
        T direct => direct,
        Sprite sprite when typeof(T) == typeof(Texture) => sprite.Texture as T,
        TextAsset text when typeof(T) == typeof(string) => text.Text as T,
        TextAsset text when typeof(T) == typeof(byte[]) => text.Bytes as T,
        _ => null,
    };

    private static AssetHandle<T> Failed<T>(string key, Exception exception) where T : class =>
        new(key, Task.FromException<T>(exception), null);

    private sealed class Loaded(object asset)
    {
        public object Asset { get; } = asset;
        public int Count { get; set; }
    }
}
