using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Account;

/// <summary>The device-local settings keys (current minimal form: the keys of room networking).</summary>
public static class PlayerPrefsService
{
    private const string RoomCacheKey = "kRoomCache";
    private const string SnapshotKey = "RestoreSnapshot";
    private const string AutoQualityKey = "kAutoSetQuality";
    private static readonly object Gate = new();
    private static RoomCache? _storedRoomCache
    {
        get => PrefsStateOf._storedRoomCache;
        set => PrefsStateOf._storedRoomCache = value;
    }

    /// <summary>The store behind the keys; in memory until the application attaches the device store
    /// (<see cref="DevicePrefsStore"/>).</summary>
    public static IPrefsStore Store
    {
        get => PrefsStateOf.Store;
        set => PrefsStateOf.Store = value;
    }

    /// <summary>Stores a record as JSON under "k" and the name of its type.</summary>
    public static void SavePersistentData<T>(T record)
    {
        Store.SetString("k" + typeof(T).Name, PersistDataReader.ToJson(record));
        Store.Save();
    }

    /// <summary>The record stored under "k" and the name of its type, or the default.</summary>
    public static T? LoadPersistentData<T>()
    {
        var text = Store.GetString("k" + typeof(T).Name);
        return string.IsNullOrEmpty(text) ? default : PersistDataReader.FromJson<T>(text);
    }

    /// <summary>True when the automatic quality choice of <paramref name="revision"/> or later was made.</summary>
    public static bool HasAutoSetQuality(int revision) =>
        int.TryParse(Store.GetString(AutoQualityKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var done) && done >= revision;

    /// <summary>Records that the automatic quality choice of <paramref name="revision"/> was made.</summary>
    public static void AutoSetQualityIsDone(int revision)
    {
        Store.SetString(AutoQualityKey, revision.ToString(CultureInfo.InvariantCulture));
        Store.Save();
    }

    /// <summary>Stores the room cache unless it equals the copy stored last.</summary>
    public static void SaveRoomCache(RoomCache cache)
    {
        ArgumentNullException.ThrowIfNull(cache);
        lock (Gate)
        {
            if (cache.Equals(_storedRoomCache))
                return;
            Store.SetString(RoomCacheKey, PersistDataReader.ToJson(cache));
            Store.Save();
            _storedRoomCache = new RoomCache(cache);
        }
    }

    /// <summary>The stored room cache, or null when there is none.</summary>
    public static RoomCache? RetrieveRoomCache()
    {
        var text = Store.GetString(RoomCacheKey);
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            return PersistDataReader.FromJson<RoomCache>(text);
        }
        catch (Exception e)
        {
            Log.Warning("The stored room cache cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Deletes the stored room cache and forgets the kept copy.</summary>
    public static void CleanRoomCache()
    {
        lock (Gate)
        {
            Store.DeleteKey(RoomCacheKey);
            Store.Save();
            _storedRoomCache = null;
        }
    }

    /// <summary>Stores a match snapshot as the restore snapshot.</summary>
    public static void SaveSnapshot(GameRoomSync snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        Store.SetString(SnapshotKey, SerializerExtension.ToBase64(snapshot.Serialize()));
        Store.Save();
    }

    /// <summary>The stored restore snapshot, or null when there is none or it cannot be read.</summary>
    public static GameRoomSync? LoadSnapshot()
    {
        var text = Store.GetString(SnapshotKey);
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            return GameRoomSync.Deserialize(SerializerExtension.FromBase64(text) as object?[]);
        }
        catch (Exception e)
        {
            _ = AppAnalytics.LogException(e);
            return null;
        }
    }

    /// <summary>True when the device setting "DoneOnboarding" is 1.</summary>
    /// <summary>True within 2 days after the stored first-launch date; false when none is stored.</summary>
    public static bool IsOnFirstLaunchPeriod() =>
        GetFirstLaunchDate() is { } first && App.Generic.Core.Services.AppTime.DeviceNow - first < TimeSpan.FromDays(2);

    /// <summary>The stored first-launch date, or none.</summary>
    public static DateTime? GetFirstLaunchDate() =>
        DateTime.TryParse(Store.GetString("FirstLaunchDate"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date) ? date : null;

    public static bool IsDoneOnboarding() => string.Equals(Store.GetString("DoneOnboarding"), "1", StringComparison.Ordinal);

    /// <summary>Stores "FirstLaunchDate" and "DoneOnboarding" = 1 when onboarding is not done yet.</summary>
    public static void MarkDoneOnboarding()
    {
        if (IsDoneOnboarding())
            return;
        Store.SetString("FirstLaunchDate", App.Generic.Core.Services.AppTime.DeviceNow.ToString("O", CultureInfo.InvariantCulture));
        Store.SetString("DoneOnboarding", "1");
        Store.Save();
    }

    /// <summary>The index of the current first-run game (device setting "OnboardingGame", default 0).</summary>
    public static int GetCurrentOnboardingGame() =>
        int.TryParse(Store.GetString("OnboardingGame"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) ? index : 0;

    /// <summary>Moves the first-run onboarding on to its next game.</summary>
    public static void AdvanceOneOnboardingGame()
    {
        Store.SetString("OnboardingGame", (GetCurrentOnboardingGame() + 1).ToString(CultureInfo.InvariantCulture));
        Store.Save();
    }

    /// <summary>Deletes the stored restore snapshot.</summary>
    public static void DeleteSnapshot()
    {
        Store.DeleteKey(SnapshotKey);
        Store.Save();
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static PrefsState PrefsStateOf => AppDevice.Current.Scoped<PrefsState>();

    private sealed class PrefsState
    {
        public RoomCache? _storedRoomCache;
        public IPrefsStore Store = new MemoryPrefsStore();
    }
}
