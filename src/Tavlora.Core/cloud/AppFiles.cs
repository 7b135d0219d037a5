using System.Globalization;
using Newtonsoft.Json;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Cloud;

/// <summary>
/// Files kept on the device: the cache of downloaded files, each with a "-info.txt" metadata file, current while the
/// network's entity tag is unchanged (or, without a tag, while the application's version is); the decoding of
/// downloaded images; and one JSON file per record type, read and written on a worker thread under one lock.
/// </summary>
/// <remarks>
/// Cached copies live in the cache folder and the per-type files in the "files" folder of the persistent folder, so
/// clearing them never touches the device settings or the local copies of records. The shared state (metadata read
/// so far, the low-storage flag, the lock) belongs to the device.
/// </remarks>
public static class AppFiles
{
    /// <summary>The end of a metadata file's name.</summary>
    public const string infoSuffix = "-info.txt";

    /// <summary>The folder of the per-type files inside the persistent folder.</summary>
    public const string PersistentFolder = "files";

    /// <summary>Below this many megabytes free, downloads are not kept.</summary>
    public const long MinFreeMegabytes = 200;

    private static FilesState State => FilesState.Instance;

    /// <summary>The name with every character a file name cannot hold ("/", "\", NUL) made "_".</summary>
    public static string SanitizeUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return url.Replace('/', '_').Replace('\\', '_').Replace('\0', '_');
    }

    /// <summary>The cache folder joined with the sanitised name (always inside the folder).</summary>
    public static string CachePath(string fileName) => DeviceFolders.Current.Cache(SanitizeUrl(fileName));

    /// <summary>The per-type files' folder (created when missing) joined with the sanitised name (always inside the folder).</summary>
    public static string PersistentPath(string fileName)
    {
        var path = DeviceFolders.Current.Persistent(Path.Combine(PersistentFolder, SanitizeUrl(fileName)));
        EnsureDirectoryExists(path);
        return path;
    }

    /// <summary>The metadata file of a cached copy: its name without extension, then "-info.txt", in the cache folder.</summary>
    public static string GetInfoPath(string filePath) => CachePath(Path.GetFileNameWithoutExtension(filePath) + infoSuffix);

    /// <summary>Creates the folder that holds <paramref name="filePath"/> when it is missing.</summary>
    public static void EnsureDirectoryExists(string filePath)
    {
        if (Path.GetDirectoryName(filePath) is { Length: > 0 } folder)
            Directory.CreateDirectory(folder);
    }

    /// <summary>Deletes the cache folder and the per-type files' folder, each when it exists; settings and local record copies stay.</summary>
    public static void CleanCache()
    {
        var folders = DeviceFolders.Current;
        foreach (var folder in new[] { folders.TemporaryCachePath, Path.Combine(folders.PersistentDataPath, PersistentFolder) })
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
        lock (State.MetadataCache)
            State.MetadataCache.Clear();
    }

    /// <summary>The content store's entity tag of <paramref name="path"/>, or none when the reply has none; a failed request fails.</summary>
    public static async Task<string?> GetETag(string path)
    {
        var address = new Uri(AppAws.Instance.Settings.ResolvedContentEndpoint, path.TrimStart('/'));
        using var request = new HttpRequestMessage(HttpMethod.Head, address);
        using var response = await State.Http.SendAsync(request).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return response.Headers.TryGetValues("ETag", out var values) ? values.FirstOrDefault() : null;
    }

    /// <summary>True when the copy of <paramref name="path"/> is stored, its metadata is there, and it is still current.</summary>
    public static async Task<bool> HasValidLocalFile(string path)
    {
        var metadata = await FileMetadata.GetMetadata(path);
        if (metadata == null)
            return false;
        var remote = await GetETag(path);
        return metadata.LocalFileStillValid(remote) && File.Exists(CachePath(path));
    }

    /// <summary>
    /// Stores a download: text for <see cref="string"/>, the downloaded bytes for <see cref="byte"/>[] and
    /// <see cref="Texture"/>; nothing but the metadata when <paramref name="obj"/> is none. With too little free
    /// space only the old copy is removed (and the user told once a run).
    /// </summary>
    public static void SaveCache<T>(string path, string? eTag, object? obj)
    {
        var file = CachePath(path);
        var info = GetInfoPath(file);
        EnsureDirectoryExists(file);
        File.Delete(info);
        File.Delete(file);
        lock (State.MetadataCache)
            State.MetadataCache.Remove(path);
        if (State.FreeMegabytes() < MinFreeMegabytes)
        {
            if (!State.WarnedLowDisk)
            {
                State.WarnedLowDisk = true;
                State.ShowLowStorageAlert(new LocalizedString("download_issues_title").value, new LocalizedString("download_issues_msg").value);
            }
            return;
        }
        FileMetadata.SaveMetadata(path, eTag);
        if (obj == null)
            return;
        if (typeof(T) == typeof(string))
            File.WriteAllText(file, (string)obj);
        else if ((typeof(T) == typeof(Texture) || typeof(T) == typeof(byte[])) && obj is byte[] bytes)
            File.WriteAllBytes(file, bytes);
    }

    /// <summary>The cached copy of <paramref name="path"/> as text, bytes, a texture or a sprite (pivot at the centre); none when it is not stored or T is another kind.</summary>
    /// <remarks>Validity is not checked here: callers ask <see cref="HasValidLocalFile"/> first. Textures are made on the main loop.</remarks>
    public static async Task<T?> LoadFile<T>(string path)
        where T : class
    {
        var file = CachePath(path);
        if (!File.Exists(file))
            return null;
        var loop = CloudThreads.CallingLoop();
        if (typeof(T) == typeof(Sprite) || typeof(T) == typeof(Texture))
        {
            var bytes = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
            if (loop != null && !loop.IsMainThread)
                await Awaitables.SwitchToMainThread(loop);
            var texture = ParseBytesToTexture(bytes);
            return typeof(T) == typeof(Texture)
                ? texture as T
                : new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height)) { Pivot = new(0.5f, 0.5f) } as T;
        }
        if (typeof(T) == typeof(string))
            return await File.ReadAllTextAsync(file).ConfigureAwait(false) as T;
        if (typeof(T) == typeof(byte[]))
            return await File.ReadAllBytesAsync(file).ConfigureAwait(false) as T;
        return null;
    }

    /// <summary>Downloaded image bytes as a texture of the image's size (bilinear filtering); a failure goes to the caller.</summary>
    public static Texture ParseBytesToTexture(byte[] bytes) => Texture.Decode(bytes);

    /// <summary>The stored record of type T, or none when there is none (no log) or it cannot be read (logged).</summary>
    /// <remarks>The file is read on a worker thread under the lock; the text is read as T back on the main loop, after the lock is released.</remarks>
    public static async Task<T?> GetPersistentFile<T>()
        where T : class
    {
        var state = State;
        var loop = CloudThreads.CallingLoop();
        string? text;
        await state.FileLock.WaitAsync();
        try
        {
            var path = PersistentPath(typeof(T).Name);
            text = File.Exists(path) ? await Task.Run(() => File.ReadAllText(path)).ConfigureAwait(false) : null;
        }
        catch (Exception e)
        {
            LogReadError<T>(e);
            return null;
        }
        finally
        {
            state.FileLock.Release();
        }
        if (text == null)
            return null;
        if (loop != null && !loop.IsMainThread)
            await Awaitables.SwitchToMainThread(loop);
        try
        {
            return JsonConvert.DeserializeObject<T>(text, new JsonSerializerSettings());
        }
        catch (Exception e)
        {
            LogReadError<T>(e);
            return null;
        }
    }

    private static void LogReadError<T>(Exception e) =>
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Error reading persistent file for type {0}: {1}", typeof(T).Name, e));

    /// <summary>Writes <paramref name="obj"/> as the stored record of type T, replacing the file whole; false (logged) when it failed.</summary>
    public static async Task<bool> SaveOnPersistentFile<T>(T obj)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(obj);
        var state = State;
        var loop = CloudThreads.CallingLoop();
        await state.FileLock.WaitAsync();
        try
        {
            var path = PersistentPath(typeof(T).Name);
            await Task.Run(() =>
            {
                var text = JsonConvert.SerializeObject(obj, new JsonSerializerSettings());
                EnsureDirectoryExists(path);
                var temporary = path + ".tmp";
                File.WriteAllText(temporary, text);
                File.Move(temporary, path, true);
            }).ConfigureAwait(false);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Error saving persistent file for type {0}: {1}", typeof(T).Name, e));
            return false;
        }
        finally
        {
            state.FileLock.Release();
            if (loop != null && !loop.IsMainThread)
                await Awaitables.SwitchToMainThread(loop);
        }
    }

    /// <summary>What a cached copy was stored with: its entity tag, the application's version, and when.</summary>
    public sealed class FileMetadata
    {
        public string? eTag;
        public string appVersion = "";
        public string timestamp = "";

        public FileMetadata()
        {
        }

        /// <summary>A record of this moment with the current application version.</summary>
        public FileMetadata(string? eTag)
        {
            this.eTag = eTag;
            appVersion = State.CurrentVersion();
            timestamp = MainLoop.CurrentClock.UtcNow.ToLocalTime().ToString(CultureInfo.CurrentCulture);
        }

        /// <summary>The metadata of the copy of <paramref name="path"/>: remembered, else read from its file; none when there is no file.</summary>
        public static async Task<FileMetadata?> GetMetadata(string path)
        {
            lock (State.MetadataCache)
            {
                if (State.MetadataCache.TryGetValue(path, out var known))
                    return known;
            }
            var info = GetInfoPath(CachePath(path));
            if (!File.Exists(info))
                return null;
            var metadata = JsonConvert.DeserializeObject<FileMetadata>(await File.ReadAllTextAsync(info).ConfigureAwait(false), new JsonSerializerSettings())
                ?? throw new InvalidDataException(info + " holds no metadata.");
            lock (State.MetadataCache)
                State.MetadataCache[path] = metadata;
            return metadata;
        }

        /// <summary>Writes the metadata file of the copy of <paramref name="path"/> and remembers it.</summary>
        public static void SaveMetadata(string path, string? eTag)
        {
            var metadata = new FileMetadata(eTag);
            var info = GetInfoPath(CachePath(path));
            EnsureDirectoryExists(info);
            File.WriteAllText(info, JsonConvert.SerializeObject(metadata, new JsonSerializerSettings()));
            lock (State.MetadataCache)
                State.MetadataCache[path] = metadata;
        }

        /// <summary>With a tag: whether it equals <paramref name="remoteEtag"/>; without: whether the application's version is unchanged.</summary>
        public bool LocalFileStillValid(string? remoteEtag) =>
            eTag != null ? string.Equals(eTag, remoteEtag, StringComparison.Ordinal) : string.Equals(State.CurrentVersion(), appVersion, StringComparison.Ordinal);
    }
}

/// <summary>The device's state of <see cref="AppFiles"/>: metadata read so far, the low-storage flag, the file lock.</summary>
public sealed class FilesState : AppBaseSystem<FilesState>
{
    internal Dictionary<string, AppFiles.FileMetadata> MetadataCache { get; } = new(StringComparer.Ordinal);

    internal SemaphoreSlim FileLock { get; } = new(1, 1);

    internal HttpClient Http { get; } = Tavlora.Core.Net.ServerHttp.Client(null, TimeSpan.FromSeconds(30));

    internal bool WarnedLowDisk { get; set; }

    /// <summary>The application's version text that cached copies without a tag are checked against (replaceable for tests).</summary>
    public Func<string> CurrentVersion { get; set; } = static () => AppVersion.Version;

    /// <summary>The free space of the device's storage in whole megabytes (replaceable for tests).</summary>
    public Func<long> FreeMegabytes { get; set; } = static () =>
    {
        var root = Path.GetPathRoot(DeviceFolders.Current.TemporaryCachePath);
        return string.IsNullOrEmpty(root) ? long.MaxValue : new DriveInfo(root).AvailableFreeSpace / (1024 * 1024);
    };

    /// <summary>Shows the low-storage alert (title, message) on the phone, with one button that only closes it (replaceable for tests).</summary>
    public Action<string, string> ShowLowStorageAlert { get; set; } = static (title, message) =>
    {
        Log.Warning(title + ": " + message);
        Utils.NativeUtils.OpenAlert(title, message, new LocalizedString("button_ok").value, null);
    };
}
