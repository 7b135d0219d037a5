using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Account;

/// <summary>The restore snapshot of a running match: at most one every 15 s, encoded and written off the loop.</summary>
public static partial class PlayerPrefsService
{
    public const int SNAPSHOT_INTERVAL_SECS = 15;
    private const string SnapshotKey = "RestoreSnapshot";
    private const string SnapshotVersionKey = "RestoreSnapshotVersion";

    /// <summary>Whether restore snapshots are written at all (on by default).</summary>
    public static bool SNAPSHOT_ENABLED
    {
        get => PrefsStateOf.Snapshots.Enabled;
        set => PrefsStateOf.Snapshots.Enabled = value;
    }

    /// <summary>On (the default): the snapshot lies in two files of the persistent folder; off: in two settings keys.</summary>
    public static bool SNAPSHOT_RAWFILE
    {
        get => PrefsStateOf.Snapshots.RawFile;
        set => PrefsStateOf.Snapshots.RawFile = value;
    }

    /// <summary>
    /// The application's version text, which a snapshot must match to be loaded; the application start points it
    /// at the app's version (by default the version of this library).
    /// </summary>
    public static Func<string> ApplicationVersion
    {
        get => PrefsStateOf.Snapshots.Version;
        set => PrefsStateOf.Snapshots.Version = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The file of the encoded snapshot ("Snapshot.bin" in the persistent folder).</summary>
    public static string SnapshotFilePath => PrefsStateOf.Snapshots.BinPath;

    /// <summary>The file of the version that wrote the snapshot ("SnapshotVersion.txt").</summary>
    public static string SnapshotVersionFilePath => PrefsStateOf.Snapshots.VersionPath;

    /// <summary>The write of the last snapshot handed off the loop (complete when none runs).</summary>
    public static Task SnapshotWriter => PrefsStateOf.Snapshots.Writer;

    /// <summary>Takes the room's restore snapshot when one is due (see <see cref="SaveSnapshot(Func{GameRoomSync})"/>).</summary>
    public static void SaveSnapshot(AppRoom room, GameBox.Runtime.GameController controller)
    {
        ArgumentNullException.ThrowIfNull(room);
        ArgumentNullException.ThrowIfNull(controller);
        SaveSnapshot(() => room.MakeRestoreSnapshot(controller));
    }

    /// <summary>
    /// Takes and writes a restore snapshot when 15 s have passed on the loop clock since the last one (or since the
    /// service started); true when it did. In files mode the copy taken here is encoded and written by a
    /// background task, one write after another.
    /// </summary>
    public static bool SaveSnapshot(Func<GameRoomSync> takeSnapshot)
    {
        ArgumentNullException.ThrowIfNull(takeSnapshot);
        var snapshots = PrefsStateOf.Snapshots;
        if (!snapshots.Enabled)
            return false;
        var now = AppDevice.Current.Clock.UtcNow;
        if (now - snapshots.Timestamp < TimeSpan.FromSeconds(SNAPSHOT_INTERVAL_SECS))
            return false;
        WriteSnapshot(takeSnapshot(), now);
        return true;
    }

    /// <summary>Keeps this device's snapshot files in <paramref name="folder"/> instead of the persistent folder.</summary>
    public static void UseSnapshotFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        PrefsStateOf.Snapshots.UseFolder(folder);
    }

    /// <summary>Writes <paramref name="snapshot"/> as the restore snapshot now, whatever the interval.</summary>
    public static void WriteSnapshot(GameRoomSync snapshot, DateTime takenAt)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var snapshots = PrefsStateOf.Snapshots;
        // The value array is a copy of the match's state (its action list is a copy of the history), so the
        // background write never sees the history grow.
        var values = snapshot.Serialize();
        snapshots.Timestamp = takenAt;
        var version = ApplicationVersion();
        if (!snapshots.RawFile)
        {
            Store.SetString(SnapshotKey, SerializerExtension.ToBase64(values));
            Store.SetString(SnapshotVersionKey, version);
            Store.Save();
            return;
        }
        var bin = snapshots.BinPath;
        var versionFile = snapshots.VersionPath;
        snapshots.Writer = snapshots.Writer.ContinueWith(
            _ => WriteFiles(values, version, bin, versionFile),
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    /// <summary>True when a snapshot of the running version is stored; one of another version is deleted.</summary>
    public static bool SnapshotExists()
    {
        var snapshots = PrefsStateOf.Snapshots;
        string version;
        if (snapshots.RawFile)
        {
            if (!File.Exists(snapshots.BinPath) || !File.Exists(snapshots.VersionPath))
                return false;
            try
            {
                version = File.ReadAllText(snapshots.VersionPath);
            }
            catch (IOException)
            {
                return false;
            }
        }
        else
        {
            if (!Store.HasKey(SnapshotKey) || !Store.HasKey(SnapshotVersionKey))
                return false;
            version = Store.GetString(SnapshotVersionKey) ?? "";
        }
        if (string.Equals(version, ApplicationVersion(), StringComparison.Ordinal))
            return true;
        DeleteSnapshot();
        return false;
    }

    /// <summary>The stored restore snapshot, or none when there is none or it cannot be read (reported).</summary>
    public static GameRoomSync? LoadSnapshot()
    {
        try
        {
            object? values;
            if (SNAPSHOT_RAWFILE)
            {
                if (!SnapshotExists())
                    return null;
                values = SerializerExtension.Deserialize(File.ReadAllBytes(SnapshotFilePath), null);
            }
            else
            {
                var text = Store.GetString(SnapshotKey);
                if (string.IsNullOrEmpty(text))
                    return null;
                values = SerializerExtension.FromBase64(text);
            }
            return GameRoomSync.Deserialize(values as object?[] ?? throw new InvalidDataException("The restore snapshot is not a value array."));
        }
        catch (Exception e)
        {
            _ = AppAnalytics.LogException(e);
            return null;
        }
    }

    /// <summary>Deletes the restore snapshot: both files, or both keys (flushed).</summary>
    public static void DeleteSnapshot()
    {
        var snapshots = PrefsStateOf.Snapshots;
        if (snapshots.RawFile)
        {
            TryDelete(snapshots.BinPath);
            TryDelete(snapshots.VersionPath);
            return;
        }
        Store.DeleteKey(SnapshotKey);
        Store.DeleteKey(SnapshotVersionKey);
        Store.Save();
    }

    private static void WriteFiles(object?[] values, string version, string binPath, string versionPath)
    {
        try
        {
            var bytes = SerializerExtension.Serialize(values, null) ?? [];
            Directory.CreateDirectory(Path.GetDirectoryName(binPath)!);
            ReplaceFile(binPath, bytes);
            ReplaceFile(versionPath, System.Text.Encoding.UTF8.GetBytes(version));
        }
        catch (Exception e)
        {
            Log.Error("Error saving restore snapshot: " + e.Message);
        }
    }

    /// <summary>Writes beside the file and then moves over it, so a reader never sees half a file.</summary>
    /// <remarks>Each write has a temporary file of its own: another application on the computer that keeps its snapshot in the same folder never moves it away.</remarks>
    private static void ReplaceFile(string path, byte[] bytes)
    {
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, true);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException e)
        {
            Log.Warning("The restore snapshot file cannot be deleted: " + e.Message);
        }
    }

    private sealed partial class PrefsState
    {
        private SnapshotState? _snapshots;

        public SnapshotState Snapshots => _snapshots ??= new SnapshotState(DeviceFolders.Current.PersistentDataPath, AppDevice.Current.Clock.UtcNow);
    }

    private sealed class SnapshotState(string folder, DateTime startedAt)
    {
        public bool Enabled = true;
        public bool RawFile = true;
        public DateTime Timestamp = startedAt;
        public Task Writer = Task.CompletedTask;
        public Func<string> Version = static () => typeof(PlayerPrefsService).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        public string BinPath { get; private set; } = Path.Combine(folder, "Snapshot.bin");

        public string VersionPath { get; private set; } = Path.Combine(folder, "SnapshotVersion.txt");

        public void UseFolder(string other)
        {
            BinPath = Path.Combine(other, "Snapshot.bin");
            VersionPath = Path.Combine(other, "SnapshotVersion.txt");
        }
    }
}
