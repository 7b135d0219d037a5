using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Utils;

/// <summary>
/// A pool that keeps one presenter per item of a data list and brings the presenters in step with a new
/// version of the list in one call (<see cref="UpdatePool"/>); items are matched across versions by the key
/// <c>DataHash</c> computes.
/// </summary>
/// <remarks>
/// Per item the callbacks run in this order: <c>OnCreate</c> once (after the presenter's <see cref="IPoolingObject.OnPoolGet"/>),
/// <c>OnUpdate</c> at each later update that contains the key, <c>OnRelease</c> once (before its
/// <see cref="IPoolingObject.OnPoolRelease"/>). Records keep the order in which presenters were made. Main loop only.
/// </remarks>
public class SyncedPooler<D, T> : BasicObjectPooler<T> where T : Component, IPoolingObject
{
    /// <summary>One record per item with a presenter, in the order the presenters were made; keys are unique.</summary>
    protected internal List<PoolItemStruct<D, T>> activeItems = [];

    /// <summary>The key of an item: two items with one key are one item in two versions of the list.</summary>
    public readonly Func<D, string>? DataHash;

    /// <summary>Fills a new presenter for an item.</summary>
    public readonly Action<D, T>? OnCreate;

    /// <summary>Refreshes a presenter: (stored item, new item, presenter); may be absent.</summary>
    public readonly Action<D, D, T>? OnUpdate;

    /// <summary>Runs before a presenter goes back to the pool.</summary>
    public readonly Action<D, T>? OnRelease;

    /// <summary>A list-synchronised pool of instances of <paramref name="template"/> with capacity <paramref name="defaultCapacity"/>.</summary>
    public SyncedPooler(Template? template, Transform? parent, int defaultCapacity, Func<D, string>? DataHash,
        Action<D, T>? OnCreate, Action<D, T>? OnRelease, Action<D, D, T>? OnUpdate = null)
        : base(template, parent, defaultCapacity, false, false)
    {
        this.DataHash = DataHash;
        this.OnCreate = OnCreate;
        this.OnRelease = OnRelease;
        this.OnUpdate = OnUpdate;
    }

    /// <summary>Number of records.</summary>
    public int NumberOfItems => activeItems.Count;

    /// <summary>Number of records (the same as <see cref="NumberOfItems"/>).</summary>
    public int PresentersCount => activeItems.Count;

    /// <summary>
    /// Brings the presenters in step with <paramref name="newList"/>: presenters of items no longer present are
    /// released, items still present get <c>OnUpdate</c>, new items get a presenter; with
    /// <paramref name="listIsSorted"/> each presenter is moved to its item's place among its siblings.
    /// Null entries are dropped first; a null list releases every presenter.
    /// </summary>
    public void UpdatePool(IList<D>? newList, bool listIsSorted)
    {
        if (newList == null)
        {
            CleanActiveObjs(null);
            return;
        }
        var items = new List<D>(newList.Count);
        foreach (var item in newList)
        {
            if (item is not null)
                items.Add(item);
        }
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in items)
            keys.Add(Hash(item));
        foreach (var key in SnapshotKeys())
        {
            if (!keys.Contains(key))
                RemoveItem(key);
        }
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var key = Hash(item);
            var at = IndexOfKey(key);
            if (at >= 0)
                OnUpdate?.Invoke(activeItems[at].data, item, activeItems[at].presenter);
            else
                SpawnItem(item);
            if (listIsSorted)
            {
                at = IndexOfKey(key);
                if (at >= 0 && Component.Exists(activeItems[at].presenter))
                    activeItems[at].presenter.Transform.SiblingIndex = i;
            }
        }
    }

    /// <summary>The presenter of <paramref name="data"/>'s record, or null.</summary>
    public T? GetPresenter(D data)
    {
        var at = GetIndex(data);
        return at < 0 ? null : activeItems[at].presenter;
    }

    /// <summary>Place of <paramref name="data"/>'s record among the records, or -1.</summary>
    public int GetIndex(D data) => data is null ? -1 : IndexOfKey(Hash(data));

    /// <summary>Place of the record shown by <paramref name="comp"/>, or -1.</summary>
    public int GetIndex(T comp)
    {
        for (var i = 0; i < activeItems.Count; i++)
        {
            if (ReferenceEquals(activeItems[i].presenter, comp))
                return i;
        }
        return -1;
    }

    /// <summary>The stored item of record <paramref name="index"/>; the default value outside the records.</summary>
    public D? GetDataFromIndex(int index) =>
        index >= 0 && index < activeItems.Count ? activeItems[index].data : default;

    /// <summary>The presenter of the first record, or null.</summary>
    public T? First() => activeItems.Count > 0 ? activeItems[0].presenter : null;

    /// <summary>The live record list (not a copy).</summary>
    public List<PoolItemStruct<D, T>> GetActiveItems() => activeItems;

    /// <summary>Runs <c>OnRelease</c> for every record and releases its presenter, then destroys every pooled object.</summary>
    public override void Dispose()
    {
        var records = activeItems.ToArray();
        foreach (var record in records)
            OnRelease?.Invoke(record.data, record.presenter);
        foreach (var record in records)
            Release(record.presenter);
        base.Dispose();
        activeItems = [];
    }

    /// <summary>Releases every record's presenter (with <c>OnRelease</c>), then any other active object through <paramref name="cleaner"/>.</summary>
    public override void CleanActiveObjs(Action<T>? cleaner)
    {
        foreach (var key in SnapshotKeys())
            RemoveItem(key);
        base.CleanActiveObjs(cleaner);
    }

    private string Hash(D item) =>
        (DataHash ?? throw new InvalidOperationException($"{nameof(DataHash)} is needed to match items.")).Invoke(item);

    private string[] SnapshotKeys()
    {
        var keys = new string[activeItems.Count];
        for (var i = 0; i < keys.Length; i++)
            keys[i] = activeItems[i].identifier;
        return keys;
    }

    private int IndexOfKey(string key)
    {
        for (var i = 0; i < activeItems.Count; i++)
        {
            if (string.Equals(activeItems[i].identifier, key, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    private void SpawnItem(D item)
    {
        if (OnCreate == null)
            throw new InvalidOperationException($"{nameof(OnCreate)} is needed to add items.");
        var presenter = Get();
        OnCreate(item, presenter);
        activeItems.Add(new PoolItemStruct<D, T>(Hash(item), item, presenter));
    }

    private void RemoveItem(string key)
    {
        var at = IndexOfKey(key);
        if (at < 0)
            return;
        var record = activeItems[at];
        if (OnRelease == null)
            throw new InvalidOperationException($"{nameof(OnRelease)} is needed to remove items.");
        OnRelease(record.data, record.presenter);
        Release(record.presenter);
        at = IndexOfKey(key);
        if (at >= 0)
            activeItems.RemoveAt(at);
    }
}
