namespace Tavlora.Engine.Device;

/// <summary>
/// The application's folders on this device: a persistent one for user data (settings, local copies of
/// records) and a cache one for what can be rebuilt. Both sit under one root that tests and tools override.
/// </summary>
/// <remarks>
/// The default root is the environment variable TAVLORA_HOME when set; otherwise the user's data folder
/// (XDG_DATA_HOME or ~/.local/share on Linux, local application data elsewhere) for persistent data and the
/// user's cache folder for the cache.
/// </remarks>
public sealed class DeviceFolders
{
    private static DeviceFolders? _current;

    /// <summary>Folders under <paramref name="root"/>: "persistent" and "cache" below it.</summary>
    public DeviceFolders(string root)
        : this(Path.Combine(root, "persistent"), Path.Combine(root, "cache"))
    {
    }

    private DeviceFolders(string persistent, string cache)
    {
        PersistentDataPath = Path.GetFullPath(persistent);
        TemporaryCachePath = Path.GetFullPath(cache);
    }

    /// <summary>The folders the application uses; settable so that a test or tool can point them elsewhere.</summary>
    public static DeviceFolders Current
    {
        get => Volatile.Read(ref _current) ?? Interlocked.CompareExchange(ref _current, CreateDefault(), null) ?? _current!;
        set => Volatile.Write(ref _current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>The folder for data kept between runs; created on first use.</summary>
    public string PersistentDataPath { get; }

    /// <summary>The folder for data that may be thrown away; created on first use.</summary>
    public string TemporaryCachePath { get; }

    /// <summary>The full path of <paramref name="relativePath"/> in the persistent folder, which is created; refuses a path that leaves it.</summary>
    public string Persistent(string relativePath) => Inside(PersistentDataPath, relativePath);

    /// <summary>The full path of <paramref name="relativePath"/> in the cache folder, which is created; refuses a path that leaves it.</summary>
    public string Cache(string relativePath) => Inside(TemporaryCachePath, relativePath);

    private static string Inside(string folder, string relativePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(relativePath);
        Directory.CreateDirectory(folder);
        var full = Path.GetFullPath(Path.Combine(folder, relativePath));
        var prefix = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
            throw new ArgumentException($"\"{relativePath}\" is not inside {folder}.", nameof(relativePath));
        return full;
    }

    private static DeviceFolders CreateDefault()
    {
        var home = Environment.GetEnvironmentVariable("TAVLORA_HOME");
        if (!string.IsNullOrEmpty(home))
            return new DeviceFolders(home);
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return new DeviceFolders(Path.Combine(local, "Tavlora", "Data"), Path.Combine(local, "Tavlora", "Cache"));
        }
        var user = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } d ? d : Path.Combine(user, ".local", "share");
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } c ? c : Path.Combine(user, ".cache");
        return new DeviceFolders(Path.Combine(data, "Tavlora"), Path.Combine(cache, "Tavlora"));
    }
}
