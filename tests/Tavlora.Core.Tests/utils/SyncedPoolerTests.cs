/*
 * Checks a pool that keeps one presenter for each item key and brings them in line with a new list
 * at every UpdatePool call. The fixture's callbacks write create, release and update to Calls, so
 * the tests can compare the exact order of events. PooledView records the pool hooks on its side,
 * with the active state at that moment. Most tests fill the pool, clear Calls and then act, so
 * that only the second step is compared.
 */
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.Utils;

public sealed class SyncedPoolerTests
{
    /// <summary>
    /// Key is what the pool matches on. Version only tells a stored item from a fresh one, so a new
    /// Item with the same key finds the existing presenter.
    /// </summary>
    private sealed record Item(string Key, int Version = 0);

    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Container = new SceneObject("list").Transform;
            Pool = new SyncedPooler<Item?, PooledView>(
                new Template("row").With<PooledView>(), Container, 10,
                item => item!.Key,
                (item, view) => Calls.Add($"create {item!.Key}"),
                (item, view) => Calls.Add($"release {item!.Key}"),
                (stored, fresh, view) => Calls.Add($"update {stored!.Key}{stored.Version}->{fresh!.Version}"));
        }

        /// <summary>
        /// Initialisers run before the constructor body, so the pump and Calls exist before the
        /// scene object and the pool are made.
        /// </summary>
        public FramePump Pump { get; } = new();
        public Transform Container { get; }
        public SyncedPooler<Item?, PooledView> Pool { get; }
        public List<string> Calls { get; } = [];

        public IEnumerable<string> Keys => Pool.GetActiveItems().Select(r => r.identifier);

        public void Dispose() => Pump.Dispose();
    }

    [Fact]
    public void A_new_version_releases_gone_items_updates_kept_ones_and_reuses_presenters_for_new_ones()
    {
        using var f = new Fixture();
        f.Pool.UpdatePool([new Item("a"), new Item("b")], false);
        var aView = f.Pool.GetPresenter(new Item("a"))!;
        f.Calls.Clear();

        f.Pool.UpdatePool([new Item("b", 1), new Item("c")], false);

        // The release comes first, which frees the presenter of a for c to take within the same
        // update.
        Assert.Equal(["release a", "update b0->1", "create c"], f.Calls);
        Assert.Equal(["b", "c"], f.Keys);
        Assert.Same(aView, f.Pool.GetPresenter(new Item("c")));
        Assert.Equal(1, f.Pool.GetIndex(new Item("c")));
        // The view is created inactive, is already active when Get is called and inactive again at
        // Release. A single Create shows that it was reused.
        Assert.Equal(["Create-", "Get+", "Release-", "Get+"], aView.Hooks);
    }

    [Fact]
    public void A_sorted_update_moves_presenters_without_reordering_records()
    {
        using var f = new Fixture();
        f.Pool.UpdatePool([new Item("a"), new Item("b")], true);
        f.Calls.Clear();

        // With sorting on, the sibling indexes follow the new list, while the records keep the
        // order in which they were first added.
        f.Pool.UpdatePool([new Item("b"), new Item("a")], true);

        Assert.Equal(["update b0->0", "update a0->0"], f.Calls);
        Assert.Equal(0, f.Pool.GetPresenter(new Item("b"))!.Transform.SiblingIndex);
        Assert.Equal(1, f.Pool.GetPresenter(new Item("a"))!.Transform.SiblingIndex);
        Assert.Equal(["a", "b"], f.Keys);
    }

    [Fact]
    public void Nulls_are_dropped_and_a_repeated_key_updates_the_one_presenter()
    {
        using var f = new Fixture();
        // Without the nulls the list is x, y, x. The second x updates the existing presenter and
        // moves it behind y, so y ends at 0 and x at 1.
        f.Pool.UpdatePool([null, new Item("x"), new Item("y"), null, new Item("x", 2)], true);

        Assert.Equal(["create x", "create y", "update x0->2"], f.Calls);
        Assert.Equal(2, f.Pool.NumberOfItems);
        Assert.Equal(1, f.Pool.GetPresenter(new Item("x"))!.Transform.SiblingIndex);
        Assert.Equal(0, f.Pool.GetPresenter(new Item("y"))!.Transform.SiblingIndex);
    }

    [Fact]
    public void The_stored_item_stays_the_one_the_presenter_was_made_for()
    {
        using var f = new Fixture();
        var original = new Item("a");
        f.Pool.UpdatePool([original], false);
        f.Pool.UpdatePool([new Item("a", 1)], false);
        f.Pool.UpdatePool([new Item("a", 2)], false);

        Assert.Same(original, f.Pool.GetDataFromIndex(0));
        // Both updates start from version 0, because an update hands over the fresh item without
        // storing it.
        Assert.Equal(["create a", "update a0->1", "update a0->2"], f.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missing_or_empty_list_releases_every_presenter(bool missing)
    {
        using var f = new Fixture();
        f.Pool.UpdatePool([new Item("a"), new Item("b")], false);
        f.Calls.Clear();

        f.Pool.UpdatePool(missing ? null : [], false);

        Assert.Equal(["release a", "release b"], f.Calls);
        Assert.Equal(0, f.Pool.PresentersCount);
        Assert.Empty(f.Pool.activedItems);
        // Released presenters are kept for reuse and not destroyed.
        Assert.Equal(2, f.Pool.disabledItems.Count);
    }

    [Fact]
    public void Lookups_on_an_empty_pool_or_outside_the_records_are_neutral()
    {
        using var f = new Fixture();
        Assert.Null(f.Pool.First());
        Assert.Null(f.Pool.GetPresenter(new Item("a")));
        Assert.Equal(-1, f.Pool.GetIndex(new Item("a")));
        f.Pool.UpdatePool([new Item("a")], false);
        // This view did not come from the pool, so it has no record and its index is -1.
        var stray = new SceneObject("stray").AddComponent<PooledView>();
        Assert.Equal(-1, f.Pool.GetIndex(stray));
        Assert.Null(f.Pool.GetDataFromIndex(1));
        Assert.Null(f.Pool.GetDataFromIndex(-1));
        Assert.Same(f.Pool.First(), f.Pool.GetPresenter(new Item("a")));
    }

    [Fact]
    public void Dispose_releases_every_record_before_destroying_any_object()
    {
        using var f = new Fixture();
        f.Pool.UpdatePool([new Item("a"), new Item("b")], false);
        // A copy is needed, since the pool's own lists are emptied by Dispose and the views are
        // inspected afterwards.
        var views = f.Pool.GetActiveObjectsCopyList();
        var order = new List<string>();
        f.Calls.Clear();
        foreach (var view in views)
            view.Journal = order;

        f.Pool.Dispose();
        // A frame is stepped before IsDestroyed is read, so destruction need not be complete when
        // Dispose returns.
        f.Pump.Step();

        Assert.Equal(["release a", "release b"], f.Calls);
        Assert.All(views, v => Assert.True(v.IsDestroyed));
        Assert.Equal(0, f.Pool.NumberOfItems);
        // Journal entries start with the view's Id, so only the ending is compared. The minus sign
        // shows that the views were inactive when destroyed.
        Assert.Equal(2, order.Count(e => e.EndsWith("Destroy-", StringComparison.Ordinal)));
    }

    [Fact]
    public void Clean_releases_records_then_passes_other_active_objects_to_the_cleaner()
    {
        using var f = new Fixture();
        f.Pool.UpdatePool([new Item("a")], false);
        // An object taken with Get is active but has no item record. It is therefore the one given
        // to the cleaner, while a goes through the release callback.
        var direct = f.Pool.Get();
        var cleaned = new List<PooledView>();

        f.Pool.CleanActiveObjs(cleaned.Add);

        Assert.Equal(["create a", "release a"], f.Calls);
        Assert.Equal([direct], cleaned);
        Assert.Empty(f.Pool.activedItems);
    }
}
