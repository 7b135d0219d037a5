using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Account;

/// <summary>
/// The one place that names the device-local settings keys: who signed in last, the room player, the last room,
/// onboarding and tutorials, daily missions, the install origin, the voice channel, the quality choice, per-game
/// values, typed settings records and the restore snapshot of a running match.
/// </summary>
/// <remarks>
/// The key names and value forms are kept across updates of the application: integers are stored as integers,
/// and an integer that an earlier version stored as decimal text still reads.
/// </remarks>
public static partial class PlayerPrefsService
{
    public const string kAuthId = "authUserId";
    public const string kLocalPlayer = "kLocalPlayer";
    public const string kRoomCache = "kRoomCache";
    public const string kGameMaxScore = "kGameMaxScore";
    public const string kAdOrigin = "kAdOrigin";
    public const string kAdCampaign = "kAdCampaign";
    public const string kLastAudioChannel = "kLastAudioChannel";
    public const string kAutoSetQuality = "kAutoSetQuality";
    public const string TutorialHashSetKey = "TutorialHashSetKey";
    private const string FirstLaunchDateKey = "FirstLaunchDate";
    private const string DoneOnboardingKey = "DoneOnboarding";
    private const string OnboardingGameKey = "OnboardingGame";
    private const string DayFormat = "dd/MM/yyyy";
    private static readonly TimeSpan FirstLaunchPeriod = TimeSpan.FromDays(2);

    /// <summary>The store behind the keys; in memory until the application attaches the device store
    /// (<see cref="DevicePrefsStore"/>). The device's tutorial marks are kept in it too.</summary>
    public static IPrefsStore Store
    {
        get => PrefsStateOf.Store;
        set
        {
            PrefsStateOf.Store = value ?? throw new ArgumentNullException(nameof(value));
            Tavlora.Core.GameBox.Blocks.TutorialBlockBase.DeviceMarks = new MarkStore(value);
        }
    }

    private sealed class MarkStore(IPrefsStore store) : Tavlora.Core.GameBox.Blocks.TutorialBlockBase.IMarkStore
    {
        public bool HasKey(string key) => store.HasKey(key);

        public string? GetString(string key) => store.GetString(key);

        public void SetString(string key, string value) => store.SetString(key, value);

        public void DeleteKey(string key) => store.DeleteKey(key);

        public void Save() => store.Save();
    }

    // ---- the signed-in account ----

    public static bool HasAuthId() => Store.HasKey(kAuthId);

    public static string GetAuthId() => Store.GetString(kAuthId) ?? "";

    public static void SetAuthId(string userId)
    {
        ArgumentNullException.ThrowIfNull(userId);
        Store.SetString(kAuthId, userId);
        Store.Save();
    }

    public static void DeleteAuthId()
    {
        Store.DeleteKey(kAuthId);
        Store.Save();
    }

    // ---- the room player of this device ----

    public static bool HasLocalPlayer() => Store.HasKey(kLocalPlayer);

    /// <summary>The stored local player, or none when the value is absent or empty; unreadable JSON throws.</summary>
    public static PlayerData? RetrieveLocalPlayer() => ReadJson<PlayerData>(kLocalPlayer);

    public static void SaveLocalPlayer(PlayerData player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Store.SetString(kLocalPlayer, PersistDataReader.ToJson(player));
        Store.Save();
    }

    public static void DeleteLocalPlayer()
    {
        Store.DeleteKey(kLocalPlayer);
        Store.Save();
    }

    // ---- the last room ----

    public static bool HasRoomCode() => Store.HasKey(kRoomCache);

    /// <summary>Stores the room cache unless it equals the copy stored last in this run.</summary>
    public static void SaveRoomCache(RoomCache cache)
    {
        ArgumentNullException.ThrowIfNull(cache);
        var state = PrefsStateOf;
        if (cache.Equals(state.LastSavedRoom))
            return;
        Store.SetString(kRoomCache, PersistDataReader.ToJson(cache));
        Store.Save();
        state.LastSavedRoom = new RoomCache(cache);
    }

    /// <summary>The stored room cache, or none when the value is absent, empty or unreadable (logged).</summary>
    public static RoomCache? RetrieveRoomCache()
    {
        try
        {
            return ReadJson<RoomCache>(kRoomCache);
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException)
        {
            Log.Warning("The stored room cache cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Deletes the stored room cache (not flushed) and forgets the copy stored last.</summary>
    public static void CleanRoomCache()
    {
        Store.DeleteKey(kRoomCache);
        PrefsStateOf.LastSavedRoom = null;
    }

    /// <summary>Stops the local record copies for the rest of the run and wipes every key of the store.</summary>
    public static void CleanPlayerPrefs()
    {
        AppDatabase.Instance.StopSavingLocal();
        Store.DeleteAll();
        Store.Save();
    }

    // ---- the install origin ----

    public static void SetAdOrigin(string? origin) => SetOrDelete(kAdOrigin, origin);

    public static string? GetAdOrigin() => Store.HasKey(kAdOrigin) ? Store.GetString(kAdOrigin) : null;

    public static void SetAdCampaign(string? campaign) => SetOrDelete(kAdCampaign, campaign);

    public static string? GetAdCampaign() => Store.HasKey(kAdCampaign) ? Store.GetString(kAdCampaign) : null;

    // ---- daily missions ----

    public static bool HasMissionsDefinedForToday(string key) =>
        string.Equals(Store.GetString(key + "-day"), Today(), StringComparison.Ordinal);

    public static void SetMissionsForToday<TMissions>(string key, TMissions missions)
    {
        ArgumentNullException.ThrowIfNull(missions);
        Store.SetString(key, PersistDataReader.ToJson(missions));
        Store.SetString(key + "-day", Today());
    }

    /// <summary>The stored missions, whatever day they were stored on; none when there are none.</summary>
    public static TMissions? GetMissionsForToday<TMissions>(string key) => ReadJson<TMissions>(key);

    /// <summary>Forgets the day of the stored missions; the missions themselves stay.</summary>
    public static void CleanMissionsForToday(string key) => Store.DeleteKey(key + "-day");

    // ---- per-game values ----

    public static string RetrieveGameData(string gameId, string key) => Store.GetString(gameId + "-" + key) ?? "";

    public static void SaveGameData(string gameId, string key, string value) => Store.SetString(gameId + "-" + key, value);

    public static void CleanGameData(string gameId, string key) => Store.DeleteKey(gameId + "-" + key);

    // ---- onboarding ----

    /// <summary>Starts the first-launch period and marks onboarding done; nothing when it is done already.</summary>
    public static void MarkDoneOnboarding()
    {
        if (IsDoneOnboarding())
            return;
        Store.SetString(FirstLaunchDateKey, FormatTime(LocalNow()));
        Store.SetInt(DoneOnboardingKey, 1);
        Store.Save();
    }

    /// <summary>True when "DoneOnboarding" holds 1; any other value is not done.</summary>
    public static bool IsDoneOnboarding() => ReadInt(DoneOnboardingKey) == 1;

    public static void AdvanceOneOnboardingGame()
    {
        Store.SetInt(OnboardingGameKey, GetCurrentOnboardingGame() + 1);
        Store.Save();
    }

    public static int GetCurrentOnboardingGame() => ReadInt(OnboardingGameKey);

    /// <summary>
    /// True within 2 days of the end of onboarding, and always before it; a stored date that does not read is
    /// replaced by now, which counts as inside the period.
    /// </summary>
    public static bool IsOnFirstLaunchPeriod()
    {
        var fallback = IsDoneOnboarding() ? FormatTime(DateTime.MinValue) : FormatTime(LocalNow());
        var text = Store.HasKey(FirstLaunchDateKey) ? Store.GetString(FirstLaunchDateKey) : fallback;
        if (DateTime.TryParseExact(text, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var start))
            return AppTime.Now - start <= FirstLaunchPeriod;
        Store.SetString(FirstLaunchDateKey, FormatTime(LocalNow()));
        return true;
    }

    /// <summary>The stored start of the first-launch period, or none.</summary>
    public static DateTime? GetFirstLaunchDate() =>
        DateTime.TryParse(Store.GetString(FirstLaunchDateKey), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date) ? date : null;

    // ---- tutorials seen ----

    public static void MarkTutorialAsSeen(string tutorialId)
    {
        var seen = GetHashSet();
        seen.Add(tutorialId);
        SaveHashSet(seen);
    }

    public static bool HasSeenTutorial(string tutorialId) => GetHashSet().Contains(tutorialId);

    /// <summary>The ids of the tutorials seen; empty when none are stored.</summary>
    public static HashSet<string> GetHashSet()
    {
        var stored = ReadJson<Serialization<string>>(TutorialHashSetKey);
        return new HashSet<string>(stored?.items ?? [], StringComparer.Ordinal);
    }

    public static void SaveHashSet(HashSet<string> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        Store.SetString(TutorialHashSetKey, PersistDataReader.ToJson(new Serialization<string> { items = [.. ids] }));
        Store.Save();
    }

    [Tavlora.Core.Utils.DebugMethod]
    public static void ClearTutorials()
    {
        Store.DeleteKey(TutorialHashSetKey);
        Store.Save();
    }

    // ---- voice and quality ----

    public static void SetLastAudioChannel(string channel) => Store.SetString(kLastAudioChannel, channel ?? "");

    public static string? GetLastAudioChannel() => Store.HasKey(kLastAudioChannel) ? Store.GetString(kLastAudioChannel) : null;

    /// <summary>True when the automatic quality choice of <paramref name="revision"/> or later was made.</summary>
    public static bool HasAutoSetQuality(int revision) => Store.HasKey(kAutoSetQuality) && ReadInt(kAutoSetQuality) >= revision;

    /// <summary>Records that the automatic quality choice of <paramref name="revision"/> was made.</summary>
    public static void AutoSetQualityIsDone(int revision) => Store.SetInt(kAutoSetQuality, revision);

    // ---- typed settings records ----

    /// <summary>Stores a record as JSON under "k" and the name of its type (the settings record: "kSettingsData").</summary>
    public static void SavePersistentData<T>(T record) => Store.SetString(PersistentKey<T>(), PersistDataReader.ToJson(record));

    public static bool HasPersistentData<T>() => Store.HasKey(PersistentKey<T>());

    /// <summary>The stored record, or a new default one (not stored) when there is none.</summary>
    public static T GetPersistentData<T>() where T : new() => TryGetPersistentData<T>() ?? new T();

    /// <summary>The stored record, or none when there is none.</summary>
    public static T? TryGetPersistentData<T>() => ReadJson<T>(PersistentKey<T>());

    public static void DeletePersistentData<T>() => Store.DeleteKey(PersistentKey<T>());

    private static string PersistentKey<T>() => "k" + typeof(T).Name;

    // ---- helpers ----

    /// <summary>The integer under the key: stored as an integer, or as decimal text by earlier versions; 0 otherwise.</summary>
    private static int ReadInt(string key)
    {
        var store = Store;
        if (!store.HasKey(key))
            return 0;
        const int NotAnInteger = int.MinValue;
        var number = store.GetInt(key, NotAnInteger);
        if (number != NotAnInteger)
            return number;
        return int.TryParse(store.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
    }

    private static T? ReadJson<T>(string key)
    {
        var text = Store.GetString(key);
        return string.IsNullOrEmpty(text) ? default : PersistDataReader.FromJson<T>(text);
    }

    private static void SetOrDelete(string key, string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
            Store.DeleteKey(key);
        else
            Store.SetString(key, value);
    }

    private static DateTime LocalNow() => AppTime.DeviceNow;

    private static string Today() => ServerClock.LocalNow.ToString(DayFormat, CultureInfo.InvariantCulture);

    private static string FormatTime(DateTime time) => time.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>A set of texts carried as JSON: {"items": [...]}.</summary>
    public sealed class Serialization<TItem>
    {
        public List<TItem> items = [];
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static PrefsState PrefsStateOf => AppDevice.Current.Scoped<PrefsState>();

    private sealed partial class PrefsState
    {
        public RoomCache? LastSavedRoom;
        public IPrefsStore Store = new MemoryPrefsStore();
    }
}
