using System.Collections.Concurrent;
using System.Net;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>
/// The pictures and preview videos of the content-delivery network. Its load lists the bucket once, so a request
/// resolves to the closest variant that exists (the user's language, then the fallback language, then without the
/// size suffix) without asking the network; a file is downloaded with its entity tag into the download cache, and
/// one in-memory result per file is shared by every requester.
/// </summary>
/// <remarks>
/// The memory caches belong to the device and outlive a restart of the application (which drops this instance);
/// <see cref="CleanCache"/> empties them. A cached result is used before the stored copy is checked, and a stored
/// copy counts as current when the network cannot be asked.
/// </remarks>
public sealed class AppS3Files : AppBaseSystem<AppS3Files>, IPictureSource
{
    /// <summary>The folder of every bucket's keys.</summary>
    public const string assetsDevProdPrefix = "prod/";

    private static readonly HttpClient DefaultHttp = Tavlora.Core.Net.ServerHttp.Client(null, TimeSpan.FromSeconds(20));

    private volatile Dictionary<DownloadableImage.S3Bucket, HashSet<string>>? _validPaths;
    private int _listingFailureReported;
    private Uri? _baseAddress;

    public enum FileTypes
    {
        PNG = 0,
        MP4 = 1,
    }

    /// <summary>The content-delivery address that keys are appended to (ends with "/"); by default the cloud settings' content address.</summary>
    public Uri kS3URL
    {
        get => _baseAddress ??= AppAws.Instance.Settings.ResolvedContentEndpoint;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Scheme != Uri.UriSchemeHttp && value.Scheme != Uri.UriSchemeHttps)
                throw new ArgumentException("the content store is reached over http or https", nameof(value));
            _baseAddress = value.AbsoluteUri.EndsWith('/') ? value : new Uri(value.AbsoluteUri + "/");
        }
    }

    /// <summary>The largest file accepted, in bytes; a larger body is refused.</summary>
    public long MaxFileBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Lists every key under a prefix (the bucket listing by default; replaceable for tests and tools).</summary>
    public Func<string, Task<List<string>>> ListObjects { get; set; } = static prefix => AppAws.Instance.ListS3Objects(prefix);

    /// <summary>The client that fetches files.</summary>
    public HttpClient Http { get; set; } = DefaultHttp;

    /// <summary>
    /// Makes the device's files (the instance of the moment, also after a restart) the picture source of its images,
    /// and lets low memory empty the memory caches.
    /// </summary>
    public void Install()
    {
        DownloadableImage.PictureSource = CurrentFiles.Shared;
        if (!AppShellHooks.LowMemoryCleaners.Contains(CleanCache))
            AppShellHooks.LowMemoryCleaners.Add(CleanCache);
    }

    /// <summary>The bucket folder: "prod/" and the bucket's own folder.</summary>
    public static string GetBucketString(DownloadableImage.S3Bucket bucket) => assetsDevProdPrefix + bucket switch
    {
        DownloadableImage.S3Bucket.Games => "games/",
        DownloadableImage.S3Bucket.Categories => "categories/",
        _ => "assets/",
    };

    /// <summary>The extension of a file type; empty for any other value.</summary>
    public static string GetStringForType(FileTypes type) => type switch
    {
        FileTypes.PNG => ".png",
        FileTypes.MP4 => ".mp4",
        _ => "",
    };

    /// <summary>A key of the bucket's grammar; without a folder the language is not part of it.</summary>
    public static string GetPath(DownloadableImage.S3Bucket bucket, string? folder, string language, string fileName, string? suffix, FileTypes type) =>
        folder == null
            ? GetBucketString(bucket) + fileName + suffix + GetStringForType(type)
            : GetBucketString(bucket) + folder + "/" + language + "/" + fileName + suffix + GetStringForType(type);

    /// <summary>True when the bucket's listing of the current load holds the key.</summary>
    public bool IsValidPath(DownloadableImage.S3Bucket bucket, string key) =>
        _validPaths is { } paths && paths.TryGetValue(bucket, out var keys) && keys.Contains(key);

    /// <summary>
    /// The key of the closest existing variant: current language with the suffix, fallback language with it, and,
    /// when a suffix was given (also an empty one), the fallback language without it; none when none exists.
    /// </summary>
    public string? GetClosestValidPath(DownloadableImage.S3Bucket bucket, string? folder, string fileName, string? suffix, FileTypes type)
    {
        var current = GetPath(bucket, folder, AppLocalization.CurrentLanguage.GetId(), fileName, suffix, type);
        if (IsValidPath(bucket, current))
            return current;
        var fallback = GetPath(bucket, folder, AppLocalization.kFallbackLanguageCode, fileName, suffix, type);
        if (IsValidPath(bucket, fallback))
            return fallback;
        if (suffix == null)
            return null;
        var plain = GetPath(bucket, folder, AppLocalization.kFallbackLanguageCode, fileName, null, type);
        return IsValidPath(bucket, plain) ? plain : null;
    }

    /// <summary>Lists the three bucket folders; a listing that fails fails the load, and the next request loads again.</summary>
    protected override async Task _Load(bool force)
    {
        RestartDrops.DropOnRestart(this, ResetInstance);
        var paths = new Dictionary<DownloadableImage.S3Bucket, HashSet<string>>();
        var buckets = new[] { DownloadableImage.S3Bucket.Games, DownloadableImage.S3Bucket.Categories, DownloadableImage.S3Bucket.Assets };
        var listings = await Task.WhenAll(buckets.Select(LoadBucketList));
        for (var i = 0; i < buckets.Length; i++)
            paths[buckets[i]] = listings[i];
        _validPaths = paths;
    }

    private async Task<HashSet<string>> LoadBucketList(DownloadableImage.S3Bucket bucket)
    {
        var prefix = GetBucketString(bucket)[..^1];
        var keys = await ListObjects(prefix);
        return new HashSet<string>(keys.Select(static k => k ?? "").Where(static k => !k.EndsWith('/')), StringComparer.Ordinal);
    }

    /// <summary>The file in the closest existing variant as text, bytes, a texture or a sprite; none when no variant exists or the load failed.</summary>
    public async Task<T?> LoadAsset<T>(DownloadableImage.S3Bucket bucket, string? folder, string fileName, string? suffix, FileTypes type = FileTypes.PNG)
        where T : class
    {
        try
        {
            await this.WaitLoading();
        }
        catch (Exception e)
        {
            // Every request tries the listing again; while it keeps failing, that is said once.
            if (Interlocked.Exchange(ref _listingFailureReported, 1) == 0)
                Log.Warning("The content listing could not be read: " + e.Message);
            return null;
        }
        Interlocked.Exchange(ref _listingFailureReported, 0);
        return GetClosestValidPath(bucket, folder, fileName, suffix, type) is { } key ? await GetOrLoadAsset<T>(key) : null;
    }

    /// <summary>A game's picture of that kind ("icon", "thumbnail", "preview", "highlight") and size suffix.</summary>
    public Task<T?> GetGameAsset<T>(string gameId, DownloadableImage.GameAssetType type, string? suffix)
        where T : class =>
        LoadAsset<T>(DownloadableImage.S3Bucket.Games, gameId, type.ToString().ToLowerInvariant(), suffix);

    /// <summary>The address of the game's preview video; the bare base address when it has none (or the listing has not arrived).</summary>
    public string GetGamePreviewURL(string gameId) =>
        kS3URL.AbsoluteUri + GetClosestValidPath(DownloadableImage.S3Bucket.Games, gameId, "preview", null, FileTypes.MP4);

    /// <summary>Empties the current device's memory caches; requesters already waiting still get their results.</summary>
    public static void CleanCache() => Caches.Clear();

    /// <inheritdoc />
    public Task<Sprite?> LoadPicture(DownloadableImage.S3Bucket bucket, string assetName) =>
        LoadAsset<Sprite>(bucket, null, assetName, null);

    /// <summary>A game's picture: the small one first on low quality, then the variation's size, then the plain one.</summary>
    public async Task<Sprite?> LoadGamePicture(GameInfo game, DownloadableImage.GameAssetType type, DownloadableImage.Variation variation)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (game.Id is not { } id)
            return null;
        var suffixes = new List<string?>();
        if (AppQuality.GetDeviceQuality() == QualityEnum.Low)
            suffixes.Add("_small");
        suffixes.Add(DownloadableImage.GetVariationSuffix(variation));
        foreach (var suffix in suffixes.Distinct(StringComparer.Ordinal))
        {
            if (await GetGameAsset<Sprite>(id, type, suffix) is { } found)
                return found;
        }
        return null;
    }

    private static MemoryCaches Caches => AppDevice.Current.Scoped<MemoryCaches>();

    /// <summary>The shared result of the key: the memory cache's, else one download (from the stored copy when it is current).</summary>
    public async Task<T?> GetOrLoadAsset<T>(string key)
        where T : class
    {
        if (Caches.For<T>() is not { } cache)
            return null;
        if (cache.TryGetValue(key, out var known))
            return (T?)await known.Task;
        var loadLocal = await HasUsableLocalCopy(key);
        var tracker = new UniTracker<object?>(Download<T>(key, loadLocal));
        var held = cache.GetOrAdd(key, tracker);
        var result = (T?)await held.Task;
        if (result == null)
            cache.TryRemove(new KeyValuePair<string, UniTracker<object?>>(key, held));
        return result;
    }

    /// <summary>True when the download cache holds a copy of the key that is current, or that cannot be checked because the network does not answer.</summary>
    private async Task<bool> HasUsableLocalCopy(string key)
    {
        var metadata = await AppFiles.FileMetadata.GetMetadata(key);
        if (metadata == null || !File.Exists(AppFiles.CachePath(key)))
            return false;
        string? remote;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, Address(key));
            using var response = await Http.SendAsync(request);
            if (response.StatusCode == HttpStatusCode.NotFound)
                return false;
            if (!response.IsSuccessStatusCode)
                return true;
            remote = response.Headers.ETag?.ToString() ?? (response.Headers.TryGetValues("ETag", out var values) ? values.FirstOrDefault() : null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return true;
        }
        return metadata.LocalFileStillValid(remote);
    }

    private async Task<object?> Download<T>(string key, bool loadLocal)
        where T : class
    {
        if (loadLocal)
            return await AppFiles.LoadFile<T>(key);
        var body = await Fetch(key);
        if (body is not { } fetched)
            return null;
        if (typeof(T) == typeof(string))
        {
            var text = System.Text.Encoding.UTF8.GetString(fetched.Bytes);
            AppFiles.SaveCache<string>(key, fetched.ETag, text);
            return text;
        }
        Texture? texture = null;
        if (typeof(T) == typeof(Texture) || typeof(T) == typeof(Sprite))
        {
            try
            {
                texture = AppFiles.ParseBytesToTexture(fetched.Bytes);
            }
            catch (InvalidDataException e)
            {
                Log.Warning(key + " is no picture: " + e.Message);
                return null;
            }
        }
        AppFiles.SaveCache<byte[]>(key, fetched.ETag, fetched.Bytes);
        if (typeof(T) == typeof(byte[]))
            return fetched.Bytes;
        if (typeof(T) == typeof(Texture))
            return texture;
        return new Sprite(texture!, new Rect(0, 0, texture!.Width, texture.Height)) { Pivot = new(0.5f, 0.5f) };
    }

    /// <summary>The body and entity tag of the key, or none when the transfer did not succeed or the body is too large.</summary>
    private async Task<(byte[] Bytes, string? ETag)?> Fetch(string key)
    {
        try
        {
            using var response = await Http.GetAsync(Address(key), HttpCompletionOption.ResponseHeadersRead);
            if (!response.IsSuccessStatusCode)
            {
                Log.Warning("Downloading " + key + " answered " + ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture));
                return null;
            }
            if (response.Content.Headers.ContentLength > MaxFileBytes)
            {
                Log.Warning(key + " is larger than the " + MaxFileBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes accepted.");
                return null;
            }
            await using var stream = await response.Content.ReadAsStreamAsync();
            using var body = new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(buffer)) > 0)
            {
                if (body.Length + read > MaxFileBytes)
                {
                    Log.Warning(key + " is larger than the " + MaxFileBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes accepted.");
                    return null;
                }
                body.Write(buffer, 0, read);
            }
            var tag = response.Headers.ETag?.ToString() ?? (response.Headers.TryGetValues("ETag", out var values) ? values.FirstOrDefault() : null);
            return (body.ToArray(), tag);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            Log.Warning("Downloading " + key + " failed: " + e.Message);
            return null;
        }
    }

    private Uri Address(string key) => new(kS3URL, string.Join('/', key.Split('/').Select(Uri.EscapeDataString)));

    /// <summary>The picture source that asks whichever instance the device has now.</summary>
    private sealed class CurrentFiles : IPictureSource
    {
        public static readonly CurrentFiles Shared = new();

        public Task<Sprite?> LoadGamePicture(GameInfo game, DownloadableImage.GameAssetType type, DownloadableImage.Variation variation) =>
            Instance.LoadGamePicture(game, type, variation);

        public Task<Sprite?> LoadPicture(DownloadableImage.S3Bucket bucket, string assetName) => Instance.LoadPicture(bucket, assetName);
    }

    /// <summary>The device's memory caches: one map from key to the shared download per result kind.</summary>
    private sealed class MemoryCaches
    {
        private readonly ConcurrentDictionary<string, UniTracker<object?>> _sprites = new(StringComparer.Ordinal);
        private readonly ConcurrentDictionary<string, UniTracker<object?>> _textures = new(StringComparer.Ordinal);
        private readonly ConcurrentDictionary<string, UniTracker<object?>> _strings = new(StringComparer.Ordinal);
        private readonly ConcurrentDictionary<string, UniTracker<object?>> _bytes = new(StringComparer.Ordinal);

        public ConcurrentDictionary<string, UniTracker<object?>>? For<T>() =>
            typeof(T) == typeof(Sprite) ? _sprites
            : typeof(T) == typeof(Texture) ? _textures
            : typeof(T) == typeof(string) ? _strings
            : typeof(T) == typeof(byte[]) ? _bytes
            : null;

        public void Clear()
        {
            _sprites.Clear();
            _textures.Clear();
            _strings.Clear();
            _bytes.Clear();
        }
    }
}
