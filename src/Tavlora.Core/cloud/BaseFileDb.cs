using System.Reflection;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Cloud;

/// <summary>
/// A configuration record that comes with the application: answered at once from the included copy (the embedded
/// JSON array named after the class plus "Cache"), each id refreshed from the cloud once per run.
/// </summary>
/// <remarks>
/// The copy is read once per device and kept for the device's life; a refresh that fails is consumed (nothing is
/// logged) and tried again on the next read. Refreshes complete on the calling main loop.
/// </remarks>
public abstract class BaseFileDb<T> : BaseDb<T>
    where T : BaseFileDb<T>, new()
{
    /// <summary>Raised on a record of the cache when a fresh value of it arrived from the cloud.</summary>
    public readonly EventTrigger<T> valueUpdated = new();

    /// <summary>Raised after a refresh of all records arrived, with the records.</summary>
    public static EventTrigger<List<T>> allUpdated => State.allUpdated;

    /// <summary>The name of the included copy: the class name and "Cache".</summary>
    public static string FileName => new T().GetType().Name + "Cache";

    /// <summary>Where the included copy's source lies in the project.</summary>
    public static string FilePath => "src/Tavlora.Core/cloud/Resources/" + FileName + ".json";

    private static FileState State => AppDevice.Current.Scoped<FileState>();

    /// <summary>The records of the included copy (or of a refresh since), read on first use.</summary>
    public static List<T> LoadFile()
    {
        var state = State;
        if (state.cache != null)
            return [.. state.cache.Values];
        using var stream = typeof(T).Assembly.GetManifestResourceStream(FileName)
            ?? throw new FileNotFoundException("The included copy " + FileName + " is missing.");
        using var reader = new StreamReader(stream);
        var records = ParseAll(reader.ReadToEnd());
        state.cache = new OrderedDictionary<string, T>(StringComparer.Ordinal);
        foreach (var record in records ?? [])
        {
            if (record?.Id is { } id)
                state.cache[id] = record;
        }
        return [.. state.cache.Values];
    }

    /// <summary>The record of that id (the device's local record, in memory or stored, when it is that id); none when the copy lacks it. Starts its refresh once per run.</summary>
    public static new T? GetById(string? id)
    {
        if (id == null)
            return null;
        var state = State;
        if (state.cache == null)
            LoadFile();
        var model = state.cache!.GetValueOrDefault(id);
        if (!state.allDone && state.updated.Add(id))
            Refresh(state, id, model, CloudThreads.CallingLoop()).LogAndForget();
        // The device's copy of that id, of this run or stored by an earlier one (a fresh read from the cloud makes it
        // so), stands before the included copy.
        if (Local is { } local && string.Equals(local.Id, id, StringComparison.Ordinal))
            return local;
        return model;
    }

    private static async Task Refresh(FileState state, string id, T? model, MainLoop? loop)
    {
        try
        {
            var fresh = await BaseDb<T>.GetById(id);
            await BackTo(loop);
            if (fresh == null)
                return;
            if (model == null)
            {
                state.cache![id] = fresh;
                return;
            }
            model.valueUpdated.Trigger(fresh);
            state.cache![id] = model;
            // The device's copy takes the fresh value, never the included one it came to replace.
            if (IsLocal(id))
                fresh.SaveLocal(false, true);
        }
        catch (Exception)
        {
            await BackTo(loop);
            state.updated.Remove(id);
        }
    }

    /// <summary>The records as they stand; starts one refresh of all records per run. Both arguments are ignored.</summary>
    public new List<T> GetAll(string? startAt, int limit)
    {
        _ = (startAt, limit);
        var list = LoadFile();
        var state = State;
        if (state.allDone)
            return list;
        state.allDone = true;
        RefreshAll(state, CloudThreads.CallingLoop()).LogAndForget();
        return list;
    }

    private static async Task RefreshAll(FileState state, MainLoop? loop)
    {
        try
        {
            var all = (await BaseDb<T>.GetAll(null, 1000)).OfType<T>().ToList();
            await BackTo(loop);
            foreach (var record in all)
            {
                if (record.Id is not { } id)
                    continue;
                if (state.cache!.TryGetValue(id, out var cached))
                    cached.valueUpdated.Trigger(record);
                state.cache[id] = record;
            }
            state.allUpdated.Trigger(all);
        }
        catch (Exception)
        {
            await BackTo(loop);
            state.allDone = false;
        }
    }

    private static async Task BackTo(MainLoop? loop)
    {
        if (loop != null && !loop.IsMainThread)
            await Awaitables.SwitchToMainThread(loop);
    }

    private sealed class FileState
    {
        public OrderedDictionary<string, T>? cache;
        public readonly HashSet<string> updated = new(StringComparer.Ordinal);
        public bool allDone;
        public readonly EventTrigger<List<T>> allUpdated = new();
    }
}
