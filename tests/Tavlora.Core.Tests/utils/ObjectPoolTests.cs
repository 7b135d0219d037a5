/*
 * Verifies the object pool, which clones a template on demand, hands the clones out active and
 * keeps released ones for reuse. The pool holds two lists, activedItems for objects in use and
 * disabledItems for idle ones, and Get, Release and Dispose move objects between or out of them.
 * Each view records its lifecycle hooks in order, with + or - for whether it was active at that
 * moment, and most tests assert that trail. Ordinary destruction waits for the frame loop, so
 * tests step the pump before checking it.
 */
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.Utils;

public sealed class ObjectPoolTests
{
    private static Template ViewTemplate() => new Template("view").With<PooledView>();

    [Fact]
    public void A_fresh_object_is_created_inactive_then_handed_out_active_and_a_recycled_one_only_handed_out()
    {
        using var pump = new FramePump();
        var container = new SceneObject("container").Transform;
        var pool = new BasicObjectPooler<PooledView>(ViewTemplate(), container);

        var first = pool.Get();
        // Creation runs while the object is still inactive, so setup finishes before the object
        // goes live. Create comes once per object; Get comes with each hand-out.
        Assert.Equal(["Create-", "Get+"], first.Hooks);
        Assert.Same(container, first.Transform.Parent);
        // The template only carries PooledView, so the pool itself attached this component.
        Assert.NotNull(first.GetComponent<PoolingObjectEvents>());

        pool.Release(first);
        Assert.False(first.SceneObject.ActiveSelf);
        var again = pool.Get();

        Assert.Same(first, again);
        Assert.Equal(["Create-", "Get+", "Release-", "Get+"], first.Hooks);
    }

    [Fact]
    public void Fifteen_released_into_a_pool_of_ten_keep_the_first_ten_and_destroy_the_rest()
    {
        using var pump = new FramePump();
        var pool = new BasicObjectPooler<PooledView>(ViewTemplate(), null);
        // All fifteen can be out at once: the default limit of ten bounds the idle list, not the
        // number in use.
        var views = Enumerable.Range(0, 15).Select(_ => pool.Get()).ToList();

        foreach (var view in views)
            pool.Release(view);
        pump.Step();

        Assert.Equal(10, pool.disabledItems.Count);
        Assert.Equal(views.Take(10), pool.disabledItems);
        Assert.All(views.Take(10), v => Assert.Equal("Release-", v.Hooks[^1]));
        // The surplus five go straight to destruction without a Release hook. Cleanup placed only
        // in that hook would be missed for them.
        Assert.All(views.Skip(10), v =>
        {
            Assert.Equal(["Create-", "Get+", "Destroy-"], v.Hooks);
            Assert.True(v.IsDestroyed);
        });
        Assert.Empty(pool.activedItems);
    }

    [Fact]
    public void Release_at_capacity_recycles_the_object_held_longest()
    {
        using var pump = new FramePump();
        var pool = new BasicObjectPooler<PooledView>(ViewTemplate(), null, 3, false, releaseAtCapacity: true);
        var a = pool.Get();
        var b = pool.Get();
        var c = pool.Get();

        // All three are out, so a fourth Get takes back the oldest, a, and hands it out again. It
        // passes through a full release first, which lets its previous user's state be cleared.
        var d = pool.Get();

        Assert.Same(a, d);
        Assert.Equal(["Create-", "Get+", "Release-", "Get+"], a.Hooks);
        // The active list is kept in order of hand-out, and the recycled object goes to the end.
        // That order decides which one is taken next.
        Assert.Equal([b, c, a], pool.activedItems);
    }

    [Fact]
    public void An_object_destroyed_from_outside_leaves_the_pool()
    {
        using var pump = new FramePump();
        var pool = new BasicObjectPooler<PooledView>(ViewTemplate(), null);
        var view = pool.Get();

        view.SceneObject.Destroy();
        // Destroy only marks the object; the step carries it out, and the pool drops its entry
        // then. Otherwise the next Get could return a dead view.
        pump.Step();

        Assert.Empty(pool.activedItems);
        var next = pool.Get();
        Assert.NotSame(view, next);
        Assert.Equal(["Create-", "Get+"], next.Hooks);
    }

    [Fact]
    public void Releasing_through_the_events_component_is_the_pool_release()
    {
        using var pump = new FramePump();
        var pool = new BasicObjectPooler<PooledView>(ViewTemplate(), null);
        var view = pool.Get();
        var loose = new SceneObject("loose");

        // One call serves both kinds of object: a pooled one returns to its pool, while one
        // without the events component is destroyed.
        PoolingObjectEvents.ReleaseOrDestroy(view.SceneObject);
        PoolingObjectEvents.ReleaseOrDestroy(loose);
        pump.Step();

        Assert.Equal([view], pool.disabledItems);
        Assert.Equal("Release-", view.Hooks[^1]);
        Assert.True(loose.IsDestroyed);
    }

    [Fact]
    public void Get_places_a_recycled_object_under_the_given_parent_or_leaves_it_and_puts_it_last()
    {
        using var pump = new FramePump();
        var container = new SceneObject("container").Transform;
        var other = new SceneObject("other").Transform;
        var pool = new BasicObjectPooler<PooledView>(ViewTemplate(), container);
        var view = pool.Get();
        // The sibling takes the last place, so the recycled view must be moved behind it, to index
        // 1, to be drawn or laid out in hand-out order.
        new SceneObject("sibling").SetParent(container.SceneObject);
        pool.Release(view);

        var again = pool.Get();
        Assert.Same(container, again.Transform.Parent);
        Assert.Equal(1, again.Transform.SiblingIndex);
        pool.Release(again);

        var moved = pool.Get(other);
        Assert.Same(other, moved.Transform.Parent);
        pool.Release(moved);
        // Without a parent argument a recycled object stays where it was last placed. It does not
        // go back to the container by itself.
        Assert.Same(other, pool.Get().Transform.Parent);
    }

    [Fact]
    public void A_destroyed_parent_is_passed_over_for_the_container()
    {
        using var pump = new FramePump();
        var container = new SceneObject("container").Transform;
        var gone = new SceneObject("gone");
        // The transform reference is still non-null after destruction, so a plain null check would
        // not catch this parent.
        gone.DestroyImmediate();
        var pool = new BasicObjectPooler<PooledView>(ViewTemplate(), container);

        var view = pool.Get(gone.Transform);

        Assert.Same(container, view.Transform.Parent);
    }

    [Fact]
    public void Return_to_container_moves_released_objects_back()
    {
        using var pump = new FramePump();
        var container = new SceneObject("container").Transform;
        // With this flag the move happens on release, so idle objects do not stay under a parent
        // that may be destroyed with them.
        var pool = new BasicObjectPooler<PooledView>(ViewTemplate(), container, 10, returnToParentOnRelease: true, false);
        var view = pool.Get(new SceneObject("elsewhere").Transform);
        pool.Release(view);
        Assert.Same(container, view.Transform.Parent);
    }

    [Fact]
    public void The_copy_list_can_be_walked_while_releasing_and_clean_releases_from_last_to_first()
    {
        using var pump = new FramePump();
        var pool = new BasicObjectPooler<PooledView>(ViewTemplate(), null);
        var journal = new List<string>();
        pool.PopulateObjectsFromList([1, 2, 3], (v, n) => v.Journal = journal);
        var ids = pool.GetActiveObjectsCopyList().Select(v => v.Id).ToList();

        // Releasing removes entries from activedItems, and walking that list directly would break
        // the enumeration. The copy stays stable.
        foreach (var view in pool.GetActiveObjectsCopyList())
            pool.Release(view);
        Assert.Empty(pool.activedItems);

        journal.Clear();
        // A null setup callback is allowed. Idle objects are reused in the order they were
        // released, so the active order is again that of ids.
        pool.PopulateObjectsFromList([1, 2, 3], null);
        var cleaned = new List<int>();
        pool.CleanActiveObjs(v => cleaned.Add(v.Id));

        // Cleaning goes from last to first, so the idle list ends up reversed and the callback
        // sees the ids in the same reversed order.
        Assert.Equal(ids, pool.disabledItems.Select(v => v.Id).Reverse());
        Assert.Equal(Enumerable.Reverse(ids), cleaned);
    }

    [Fact]
    public void Dispose_destroys_everything_and_the_pool_then_clones_again()
    {
        using var pump = new FramePump();
        var pool = new BasicObjectPooler<PooledView>(ViewTemplate(), null);
        // Disposing an empty pool does nothing harmful and does not close it for later use.
        pool.Dispose();
        var active = pool.Get();
        var idle = pool.Get();
        pool.Release(idle);
        var journal = new List<string>();
        active.Journal = journal;
        idle.Journal = journal;

        pool.Dispose();
        pump.Step();

        // Objects in use are destroyed first and while still active, with no Release hook; the
        // idle ones follow.
        Assert.Equal([$"{active.Id}:Destroy+", $"{idle.Id}:Destroy-"], journal);
        Assert.True(active.IsDestroyed && idle.IsDestroyed);
        var fresh = pool.Get();
        Assert.Equal(["Create-", "Get+"], fresh.Hooks);
    }

    [Fact]
    public void A_pool_without_template_is_refused_and_harmless()
    {
        using var pump = new FramePump();
        using var log = Log.Capture();
        var pool = new BasicObjectPooler<PooledView>(null, null);

        // The constructor logs the missing template and does not throw. Only Get fails afterwards,
        // so teardown code can still call the other methods, with null as well.
        Assert.True(log.Contains("Pool cannot receive null prefab!!!", LogLevel.Error));
        Assert.Throws<InvalidOperationException>(() => pool.Get());
        pool.Release(null);
        pool.Dispose();
        pool.CleanActiveObjs(null);
    }

    [Fact]
    public void A_failed_creation_is_logged_and_hands_nothing_out()
    {
        using var pump = new FramePump();
        using var log = Log.Capture();
        // This template lacks PooledView, so a clone cannot supply the component that the pool
        // hands out.
        var pool = new BasicObjectPooler<PooledView>(new Template("no view"), null);

        Assert.Throws<InvalidOperationException>(() => pool.Get());

        Assert.True(log.Contains("SERIOUS PROBLEM DETECTED! Pool failed to recycle or create PooledView with the error:", LogLevel.Error));
        Assert.Empty(pool.activedItems);
        // No frame has been stepped, so the half-made clone must be removed at once. With no
        // container it would show up as a root object of the scene.
        Assert.Empty(pump.Loop.Scenes.ActiveScene.RootObjects);
    }
}
