using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Cloud;

/// <summary>The offline-first local copy of the user's own records (classes whose <see cref="canHaveLocal"/> is true).</summary>
/// <remarks>
/// The local record of T lives in memory (per device) and in three settings keys: "dbLocal_" + class name (its JSON),
/// "dirtyLocal_" + class name (1 while the cloud may lack changes) and "oldValue_" + class name (the last-synced copy).
/// </remarks>
public abstract partial class BaseDb<T>
{
    /// <summary>How long <see cref="ScheduleToSave"/> waits, in seconds of frame time, before the cloud write.</summary>
    public const float SaveDelaySeconds = 3f;

    private UniTracker? saveWithDelayTracker;
    private bool _savingNow;
    private bool _saveAgain;
    private bool _saveAtOnce;
    private CancellationTokenSource? _saveSoon;

    private static LocalHolder LocalState => AppDatabase.Instance.RecordState<LocalHolder>();

    private static IPrefsStore Prefs => PlayerPrefsService.Store;

    /// <summary>The local record, read from the device on first use; none for classes without a local copy.</summary>
    public static T? Local
    {
        get
        {
            if (!new T().canHaveLocal)
                return null;
            var state = LocalState;
            return state.Record ??= GetLocal(false);
        }
    }

    /// <summary>True when a local record is in memory and its id is <paramref name="id"/> (does not load).</summary>
    public static bool IsLocal(string? id) =>
        LocalState.Record is { } local && string.Equals(local.Id, id, StringComparison.Ordinal);

    /// <summary>True when a local record is in memory.</summary>
    public static bool LocalInitialized() => LocalState.Record != null;

    private static T? GetLocal(bool dirty)
    {
        _ = dirty;
        var text = Prefs.GetString(kLocalPrefix + ClassName);
        return text == null ? null : Parse(text);
    }

    /// <summary>True when the local copy holds changes the cloud may not have.</summary>
    public static bool isLocalDirty() => Prefs.GetInt(kLocalDirty + ClassName) == 1;

    /// <summary>Deletes the device copy and forgets the local record.</summary>
    public static void RemoveLocal()
    {
        if (Prefs.HasKey(kLocalPrefix + ClassName))
            Prefs.DeleteKey(kLocalPrefix + ClassName);
        LocalState.Record = null;
    }

    /// <summary>Deletes the device copy and forgets the local record (classes with a local copy).</summary>
    public virtual void DeleteLocal()
    {
        if (!canHaveLocal)
            return;
        Prefs.DeleteKey(kLocalPrefix + ClassName);
        LocalState.Record = null;
    }

    protected virtual void OnCreateLocal()
    {
    }

    protected virtual void OnDeleteLocal()
    {
    }

    /// <summary>Makes this record the local record whatever its id and marks the copy clean.</summary>
    public void OverrideLocalSave() => SaveLocal(false, true);

    /// <summary>
    /// Makes this record, just read from the cloud, the local record and its last-synced copy, so that a later merge
    /// replays only what the device changes from here on.
    /// </summary>
    public void OverrideLocalFromCloud()
    {
        OverrideLocalSave();
        if (canHaveLocal && !AppDatabase.dontSaveLocal && IsLocal(Id))
            Prefs.SetString(kOldValue + ClassName, GetJson());
    }

    /// <summary>
    /// Stores this record as the local copy (when it is the local record, or none is loaded, or with
    /// <paramref name="force"/>), dirty when <paramref name="dirty"/> and it differs from the last-synced copy.
    /// </summary>
    protected void SaveLocal(bool dirty = false, bool force = false)
    {
        if (!canHaveLocal || AppDatabase.dontSaveLocal)
            return;
        var state = LocalState;
        if (force || state.Record == null || IsLocal(Id))
        {
            state.Record = (T)this;
            var json = GetJson();
            Prefs.SetString(kLocalPrefix + ClassName, json);
            var d = dirty && JsonHelper.GetDiff(json, Prefs.GetString(kOldValue + ClassName) ?? "").Count > 0;
            SetDirty(d);
            return;
        }
        Report(new InvalidOperationException(
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "SaveLocal {0}: Id {1} is not local {2}", ClassName, Id, state.Record.Id)));
    }

    /// <summary>Writes the dirty flag of T's local copy, on the main loop.</summary>
    public void SetDirty(bool dirty) => WriteDirty(dirty, CloudThreads.CallingLoop()).LogAndForget();

    private static async Task WriteDirty(bool dirty, MainLoop? loop)
    {
        await ToMainLoop(loop);
        Prefs.SetInt(kLocalDirty + ClassName, dirty ? 1 : 0);
    }

    /// <summary>
    /// Stores a changed record: on the device at once (the local record), in the cloud about three seconds of frame
    /// time later; calls while a save is pending are folded into it.
    /// </summary>
    public void ScheduleToSave()
    {
        if (IsLocal(Id))
            SaveLocal(true, false);
        if (!saveWithDelayTracker.ShouldStart())
        {
            // A save that already took the record's values would miss this change: it saves once more after it.
            if (_savingNow)
                _saveAgain = true;
            return;
        }
        UniTracker? tracker = null;
        tracker = new UniTracker(SaveWithDelay().Then(() =>
        {
            if (ReferenceEquals(saveWithDelayTracker, tracker))
                saveWithDelayTracker = null;
            _savingNow = false;
            if (_saveAgain)
            {
                _saveAgain = false;
                ScheduleToSave();
            }
        }));
        saveWithDelayTracker = tracker;
    }

    /// <summary>The scheduled cloud save of this record, when one is pending; done at once otherwise.</summary>
    public Task PendingSave => saveWithDelayTracker?.Task ?? Task.CompletedTask;

    /// <summary>
    /// Cuts the wait of a scheduled cloud save short (the application closes): it saves now, and so does the save
    /// that follows one under way (a change made while it wrote); ends when the last of them has ended.
    /// </summary>
    public async Task SaveScheduledNow()
    {
        _saveAtOnce = true;
        Task? last = null;
        while (saveWithDelayTracker?.Task is { } pending && !ReferenceEquals(pending, last))
        {
            last = pending;
            _saveSoon?.Cancel();
            await pending;
        }
    }

    private async Task SaveWithDelay()
    {
        using var soon = new CancellationTokenSource();
        _saveSoon = soon;
        if (_saveAtOnce)
            soon.Cancel();
        try
        {
            if (CloudThreads.CallingLoop() is { } loop)
                await Awaitables.Delay(SaveDelaySeconds, false, soon.Token, loop);
            else
                await Task.Delay(TimeSpan.FromSeconds(SaveDelaySeconds), soon.Token);
        }
        catch (OperationCanceledException) when (soon.IsCancellationRequested)
        {
            // Asked to save at once.
        }
        finally
        {
            if (ReferenceEquals(_saveSoon, soon))
                _saveSoon = null;
        }
        _savingNow = true;
        await Save();
    }

    /// <summary>
    /// Replays this local record's unsynced changes onto <paramref name="newValue"/> (a fresh fetch of the same id),
    /// takes the merged values into this record, which stays the local record with its listeners, and saves it.
    /// </summary>
    public async Task SaveDirtyChanges(T newValue)
    {
        ArgumentNullException.ThrowIfNull(newValue);
        var synced = Prefs.GetString(kOldValue + ClassName);
        var diffs = JsonHelper.GetDiff(GetJson(), synced ?? "");
        var cloud = Parse(newValue.GetJson())!;
        foreach (var member in PersistedMembers)
        {
            if (diffs.Contains(member.Name, StringComparer.Ordinal))
                member.Set(newValue, member.Get(this));
        }
        ReplayCounts(newValue, cloud, synced == null ? null : Parse(synced));
        UpdateValues(newValue);
        await Save();
    }

    /// <summary>
    /// Members that count something (coins) are replayed into <paramref name="merged"/> as what the device added or
    /// took since the last-synced copy <paramref name="synced"/> (none without one), onto the value the cloud's
    /// record <paramref name="cloud"/> holds, so that what another device counted meanwhile stays; by default nothing
    /// is replayed that way.
    /// </summary>
    protected virtual void ReplayCounts(T merged, T cloud, T? synced)
    {
    }

    /// <summary>The merge of a fetched item into the local record; the text the caller gets.</summary>
    private static async Task<string?> MergeFetched(string? json)
    {
        if (json == null)
            return Prefs.GetString(kOldValue + ClassName);
        var newValue = Parse(json);
        var local = LocalState.Record!;
        if (newValue == null)
            return json;
        if (!isLocalDirty())
            local.UpdateValues(newValue);
        else
            await local.SaveDirtyChanges(newValue);
        if (LocalState.Record is { } now)
            Prefs.SetString(kOldValue + ClassName, now.GetJson());
        return json;
    }

    private sealed class LocalHolder
    {
        public T? Record;
    }
}
