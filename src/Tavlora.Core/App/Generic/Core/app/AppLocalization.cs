using System.Reflection;
using System.Text;
using Tavlora.Core.Cloud;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// The localisation store: the table of texts by key and language, its per-language cache, the current language and
/// the refresh event.
/// </summary>
/// <remarks>
/// The table comes from the device-local copy ("LocalizationStore"), else from the text resource "localization" built
/// into the application; after each build the published sheet at <see cref="csvURL"/> is fetched and replaces the
/// texts when it parses and differs. Until a cache is built every lookup answers its key. A language chosen with
/// <see cref="SetLanguage"/> survives later builds; only before any choice does a build take the device's language.
/// </remarks>
public static partial class AppLocalization
{
    /// <summary>The answer of the country lookup when it fails.</summary>
    public const string kDefault = "default";

    /// <summary>The name of the built-in table.</summary>
    public const string kResourceName = "localization";

    private static LocalizationStore? _storage
    {
        get => LocalizationStateOf._storage;
        set => LocalizationStateOf._storage = value;
    }
    private static Dictionary<string, LocalizedData> _keyLookup
    {
        get => LocalizationStateOf._keyLookup;
        set => LocalizationStateOf._keyLookup = value;
    }
    private static Dictionary<AppLanguage, Dictionary<string, string>>? _languageCache
    {
        get => LocalizationStateOf._languageCache;
        set => LocalizationStateOf._languageCache = value;
    }
    private static AppLanguage _cachedCurrentLanguage
    {
        get => LocalizationStateOf._cachedCurrentLanguage;
        set => LocalizationStateOf._cachedCurrentLanguage = value;
    }
    private static AppLanguage? _chosenLanguage
    {
        get => LocalizationStateOf._chosenLanguage;
        set => LocalizationStateOf._chosenLanguage = value;
    }
    private static DateTime _lastCacheUpdate
    {
        get => LocalizationStateOf._lastCacheUpdate;
        set => LocalizationStateOf._lastCacheUpdate = value;
    }

    /// <summary>The supported languages in the order of the table's language columns.</summary>
    public static IReadOnlyList<AppLanguage> languages { get; } = [AppLanguage.English, AppLanguage.Portuguese, AppLanguage.Spanish];

    /// <summary>The languages the cache is built for and that may be selected.</summary>
    public static IReadOnlyList<AppLanguage> AvailableLanguages => languages;

    /// <summary>The address of the published sheet as comma-separated text; empty when none is published.</summary>
    public static string csvURL
    {
        get => LocalizationStateOf.csvURL;
        set => LocalizationStateOf.csvURL = value;
    }

    /// <summary>The address of the country lookup, which answers a country code as plain text; empty when there is none.</summary>
    public static string countryLookupUrl
    {
        get => LocalizationStateOf.countryLookupUrl;
        set => LocalizationStateOf.countryLookupUrl = value;
    }

    /// <summary>Raised after every cache build, every accepted language change and every explicit refresh.</summary>
    public static event Action? OnLocalizationUpdated
    {
        add => LocalizationStateOf.OnLocalizationUpdated += value;
        remove => LocalizationStateOf.OnLocalizationUpdated -= value;
    }

    public static string kEnglishId => AppLanguageExtension.kEnglishId;

    public static string kPortugueseId => AppLanguageExtension.kPortugueseId;

    public static AppLanguage kFallbackLanguageEnum => AppLanguage.English;

    public static string kFallbackLanguageCode => kFallbackLanguageEnum.GetId();

    /// <summary>True once a table is in use (an empty one counts).</summary>
    public static bool IsLoaded => _storage?.data != null;

    /// <summary>True once a table is in use (an empty one counts).</summary>
    public static bool isDefaultLoaded => IsLoaded;

    /// <summary>The language in which texts are shown.</summary>
    public static AppLanguage CurrentLanguage => _cachedCurrentLanguage;

    /// <summary>The position of the current language in <see cref="languages"/>, -1 when absent.</summary>
    public static int currentIndex
    {
        get
        {
            for (var i = 0; i < languages.Count; i++)
            {
                if (languages[i] == _cachedCurrentLanguage)
                    return i;
            }
            return -1;
        }
    }

    /// <summary>When the cache was last built (UTC).</summary>
    public static DateTime LastCacheUpdate => _lastCacheUpdate;

    /// <summary>The system language the device reports; tests replace it.</summary>
    internal static Func<string> DeviceLanguageSource
    {
        get => LocalizationStateOf.DeviceLanguageSource;
        set => LocalizationStateOf.DeviceLanguageSource = value;
    }

    /// <summary>Where the built-in table is read from; tests replace it.</summary>
    internal static Func<string?> BuiltInTableSource
    {
        get => LocalizationStateOf.BuiltInTableSource;
        set => LocalizationStateOf.BuiltInTableSource = value;
    }

    /// <summary>Loads the table once: the stored copy, else the built-in one; then refreshes from the published sheet.</summary>
    public static async Task Initialize()
    {
        if (IsLoaded)
            return;
        LocalizationStore? stored = null;
        try
        {
            stored = await AppFiles.GetPersistentFile<LocalizationStore>();
        }
        catch (Exception e)
        {
            Log.Warning($"The stored localisation table could not be read: {e.Message}");
        }
        var store = stored ?? new LocalizationStore();
        store.languages ??= [];
        if (store.data == null || store.data.Length == 0)
        {
            var text = BuiltInTableSource();
            if (text != null)
                store.data = GoogleCSVReader.PopulateObjectsFromString<LocalizedData>(text);
        }
        _storage = store;
        await RefreshLocalization(false);
    }

    /// <summary>Builds the cache from the table in use, then takes the published sheet when it parses and differs.</summary>
    public static async Task RefreshLocalization(bool force)
    {
        BuildCache();
        try
        {
            if (string.IsNullOrEmpty(csvURL))
                return;
            var rows = await GoogleCSVReader.PopulateObjectsFromURL<LocalizedData>(csvURL);
            if (rows == null || rows.Length == 0 || AreLocalizationDataEqual(rows, _storage?.data))
                return;
            _storage ??= new LocalizationStore();
            _storage.data = rows;
            BuildCache();
            await AppFiles.SaveOnPersistentFile(_storage);
        }
        catch (Exception e)
        {
            Log.Error($"Localization update failed: {e}");
        }
    }

    /// <summary>Records the ids of <paramref name="newLanguages"/> in the stored copy and saves it in the background.</summary>
    public static void UpdateLanguages(IReadOnlyList<AppLanguage> newLanguages)
    {
        ArgumentNullException.ThrowIfNull(newLanguages);
        SaveLanguages(newLanguages).LogAndForget();
    }

    /// <summary>Rebuilds the lookups from the table in use and raises <see cref="OnLocalizationUpdated"/>.</summary>
    public static void BuildCache()
    {
        var rows = _storage?.data ?? [];
        var keyLookup = new Dictionary<string, LocalizedData>(rows.Length, StringComparer.Ordinal);
        var cache = new Dictionary<AppLanguage, Dictionary<string, string>>();
        foreach (var row in rows)
        {
            if (row == null)
                continue;
            var key = row.key ?? "";
            keyLookup[key] = row;
            foreach (var language in AvailableLanguages)
            {
                if (!cache.TryGetValue(language, out var texts))
                    cache[language] = texts = new Dictionary<string, string>(rows.Length, StringComparer.Ordinal);
                texts[key] = row.GetValueForLanguage(language);
            }
        }
        _keyLookup = keyLookup;
        _languageCache = cache;
        _cachedCurrentLanguage = _chosenLanguage ?? GetDeviceLanguage();
        _lastCacheUpdate = AppDevice.Current.Clock.UtcNow;
        LocalizationStateOf.OnLocalizationUpdated?.Invoke();
    }

    /// <summary>True for the same array, or two arrays of the same length with equal rows at every position.</summary>
    public static bool AreLocalizationDataEqual(LocalizedData[]? a, LocalizedData[]? b)
    {
        if (ReferenceEquals(a, b))
            return true;
        if (a == null || b == null || a.Length != b.Length)
            return false;
        for (var i = 0; i < a.Length; i++)
        {
            if (!(a[i]?.Equals(b[i]) ?? b[i] == null))
                return false;
        }
        return true;
    }

    /// <summary>Raises <see cref="OnLocalizationUpdated"/> so that every label redraws.</summary>
    public static void UpdateAllStrings() => LocalizationStateOf.OnLocalizationUpdated?.Invoke();

    /// <summary>The device's system language: Portuguese or Spanish for those, English for every other.</summary>
    public static AppLanguage GetDeviceLanguage()
    {
        var name = DeviceLanguageSource() ?? "";
        var dash = name.IndexOfAny(['-', '_']);
        var language = (dash < 0 ? name : name[..dash]).ToLowerInvariant();
        return language switch
        {
            "pt" => AppLanguage.Portuguese,
            "es" => AppLanguage.Spanish,
            _ => AppLanguage.English,
        };
    }

    /// <summary>Makes <paramref name="language"/> current when it may be selected and raises the refresh event; otherwise nothing.</summary>
    public static void SetLanguage(AppLanguage language)
    {
        if (!AvailableLanguages.Contains(language))
            return;
        _chosenLanguage = language;
        _cachedCurrentLanguage = language;
        LocalizationStateOf.OnLocalizationUpdated?.Invoke();
    }

    /// <summary>
    /// Calls <paramref name="redraw"/> with <paramref name="owner"/> after every language change for as long as the owner
    /// lives; it listens weakly, so an owner that is collected is never called again and its listener goes. The
    /// listener, to remove it sooner.
    /// </summary>
    public static Action FollowLanguage<T>(T owner, Action<T> redraw) where T : class
    {
        ArgumentNullException.ThrowIfNull(redraw);
        var weak = new WeakReference<T>(owner);
        Action? handler = null;
        handler = () =>
        {
            if (weak.TryGetTarget(out var target))
                redraw(target);
            else
                OnLocalizationUpdated -= handler;
        };
        OnLocalizationUpdated += handler;
        return handler;
    }

    /// <summary>Forgets the table, the cache and the chosen language (tests start from nothing with it).</summary>
    internal static void ResetForTests()
    {
        _storage = null;
        _keyLookup = new Dictionary<string, LocalizedData>(StringComparer.Ordinal);
        _languageCache = null;
        _chosenLanguage = null;
        _cachedCurrentLanguage = AppLanguage.English;
    }

    private static async Task SaveLanguages(IReadOnlyList<AppLanguage> newLanguages)
    {
        _storage ??= new LocalizationStore();
        var ids = new List<string>(newLanguages.Count);
        foreach (var language in newLanguages)
            ids.Add(language.GetId());
        _storage.languages = [.. ids];
        if (MainLoop.Current is { } loop)
            await Awaitables.SwitchToMainThread(loop);
        await AppFiles.SaveOnPersistentFile(_storage);
    }

    private static string? ReadBuiltInTable()
    {
        using var stream = typeof(AppLocalization).Assembly.GetManifestResourceStream(kResourceName);
        if (stream == null)
            return null;
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static LocalizationState LocalizationStateOf => AppDevice.Current.Scoped<LocalizationState>();

    private sealed class LocalizationState
    {
        public Action? OnLocalizationUpdated;
        public LocalizationStore? _storage;
        public Dictionary<string, LocalizedData> _keyLookup = new(StringComparer.Ordinal);
        public Dictionary<AppLanguage, Dictionary<string, string>>? _languageCache;
        public AppLanguage _cachedCurrentLanguage = AppLanguage.English;
        public AppLanguage? _chosenLanguage;
        public DateTime _lastCacheUpdate;
        public readonly HashSet<string> _warnedKeys = new(StringComparer.Ordinal);
        public string csvURL = "";
        public string countryLookupUrl = "";
        public Func<string> DeviceLanguageSource = () => DeviceInfo.SystemLanguage;
        public Func<string?> BuiltInTableSource = ReadBuiltInTable;
    }
}
