/*
 * Pins down how scene objects and their components live: when hooks run, when destruction takes
 * effect, and how hierarchy, lookups, poses and named scenes behave. Each test opens a FramePump,
 * whose loop owns the scenes, and then builds objects that join the active scene. Some hooks run
 * at once, inside AddComponent, SetActive or DestroyImmediate, while Start, the updates and
 * deferred destruction wait for a step. The Hooks behaviour writes down each call, so that order
 * can be compared as a list.
 */
using System.Numerics;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Tests.Scenes;

public sealed class SceneGraphTests
{
    /// <summary>
    /// Records each lifecycle hook twice: in its own list, for the order within one component, and
    /// in a shared journal, for the order across objects.
    /// </summary>
    internal sealed class Hooks : Behaviour
    {
        /// <summary>
        /// Static, so all instances write to it, including those of other tests. A reader has to
        /// clear it first and pick out its own tags.
        /// </summary>
        public static List<string> Journal { get; } = [];
        public List<string> Calls { get; } = [];
        public string Tag => SceneObject.Name;
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void Update() => Add("Update");
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");

        private void Add(string hook)
        {
            Calls.Add(hook);
            // The journal can be reached from tests running on other threads, and List is not made
            // for concurrent writes.
            lock (Journal)
                Journal.Add($"{Tag}.{hook}");
        }
    }

    private sealed class Marker : Component
    {
    }

    /// <summary>
    /// Fails in each update, to show what the loop does with an exception from one behaviour.
    /// </summary>
    private sealed class Throws : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("update broke");
    }

    [Fact]
    public void Hooks_run_in_lifecycle_order()
    {
        using var pump = new FramePump();
        var hooks = new SceneObject("a").AddComponent<Hooks>();
        Assert.Equal(["Awake", "OnEnable"], hooks.Calls);

        // Start waits for the first frame and runs just before the first Update; the second frame
        // brings only Update and LateUpdate.
        pump.Step(frames: 2);
        hooks.Enabled = false;
        pump.Step();
        // Enabling again repeats OnEnable but neither Awake nor Start.
        hooks.Enabled = true;
        pump.Step();
        // Destroy is deferred, so the next frame still runs Update and LateUpdate before OnDisable
        // and OnDestroy.
        hooks.SceneObject.Destroy();
        pump.Step();

        Assert.Equal(
            ["Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate", "OnDisable",
             "OnEnable", "Update", "LateUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy"],
            hooks.Calls);
    }

    [Fact]
    public void A_component_on_an_inactive_object_awakes_but_waits_for_activation_to_start()
    {
        using var pump = new FramePump();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        // The child stays active in itself; only the parent keeps it inactive in the hierarchy.
        child.SetParent(parent);
        var hooks = child.AddComponent<Hooks>();

        pump.Step();
        Assert.Equal(["Awake"], hooks.Calls);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        // OnEnable runs as the parent is activated, while Start still waits for the next frame.
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        pump.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], hooks.Calls);

        // The order matters: the child is switched off first, which gives the OnDisable. Switching
        // it on again under an inactive parent changes only its own flag, so no OnEnable follows.
        child.SetActive(false);
        parent.SetActive(false);
        child.SetActive(true);
        Assert.Equal("OnDisable", hooks.Calls[^1]);
        Assert.False(hooks.IsActiveAndEnabled);
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_other_behaviours_still_run()
    {
        using var pump = new FramePump();
        using var log = Log.Capture();
        new SceneObject("bad").AddComponent<Throws>();
        var good = new SceneObject("good").AddComponent<Hooks>();
        pump.Step(frames: 2);
        Assert.Equal(2, good.Calls.Count(c => c == "Update"));
        // One entry per frame: the failing behaviour is not switched off after its first exception
        // but runs and fails again.
        Assert.Equal(2, log.Count("update broke"));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_for_the_whole_subtree()
    {
        using var pump = new FramePump();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.SetParent(root);
        var hooks = child.AddComponent<Hooks>();
        // Starts as true so that the check below also fails if the draw callback never runs.
        var destroyedAtDraw = true;
        pump.Loop.On(FramePhase.Update, () =>
        {
            // The frame count is already 2 during the second step. Destroying in Update and
            // looking in Draw of the same frame shows that the object outlives the rest of the
            // frame's work.
            if (pump.Time.FrameCount == 2)
                root.Destroy();
        });
        pump.Loop.On(FramePhase.Draw, () =>
        {
            if (pump.Time.FrameCount == 2)
                destroyedAtDraw = root.IsDestroyed;
        });

        pump.Step(frames: 2);

        Assert.False(destroyedAtDraw);
        Assert.True(root.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(hooks.IsDestroyed);
        Assert.False(SceneObject.Exists(child));
        Assert.DoesNotContain(root, pump.Loop.Scenes.ActiveScene.RootObjects);
        Assert.Equal(["OnDisable", "OnDestroy"], hooks.Calls[^2..]);
        // No behaviour is left registered to run, so the destroyed child will get no further
        // updates.
        Assert.Equal(0, pump.Loop.Scenes.RunningCount);
    }

    [Fact]
    public void Destroy_immediate_disables_everything_before_any_destroy_hook()
    {
        using var pump = new FramePump();
        Hooks.Journal.Clear();
        var root = new SceneObject("P");
        root.AddComponent<Hooks>();
        var child = new SceneObject("C");
        child.SetParent(root);
        child.AddComponent<Hooks>();
        // Drops the Awake and OnEnable entries that building the tree has just written.
        Hooks.Journal.Clear();

        root.DestroyImmediate();

        // Two passes, parent before child in each: no OnDestroy runs while another object in the
        // tree is still enabled. The filter on the first letter keeps out objects from other
        // tests, so the names P and C must stay unlike theirs.
        Assert.Equal(["P.OnDisable", "C.OnDisable", "P.OnDestroy", "C.OnDestroy"], Hooks.Journal.Where(j => j[0] is 'P' or 'C'));
    }

    /// <summary>
    /// Notes, from inside its own OnDestroy, whether its object and another component still count
    /// as existing.
    /// </summary>
    private sealed class Watcher : Component
    {
        public List<bool> SeenAlive { get; } = [];
        public Component? Other { get; set; }
        protected override void OnDestroy()
        {
            SeenAlive.Add(SceneObject.Exists(SceneObject));
            SeenAlive.Add(Exists(Other));
        }
    }

    [Fact]
    public void Objects_and_components_still_exist_while_destroy_hooks_run()
    {
        using var pump = new FramePump();
        var o = new SceneObject("o");
        var marker = o.AddComponent<Marker>();
        // The marker is handed over in the configuring callback and was added before the watcher,
        // yet it still exists when the watcher's hook runs. It stops existing only by the time
        // DestroyImmediate returns.
        var watcher = o.AddComponent<Watcher>(w => w.Other = marker);
        o.DestroyImmediate();
        Assert.Equal([true, true], watcher.SeenAlive);
        Assert.False(Component.Exists(marker));
    }

    [Fact]
    public void Destroying_a_component_removes_only_it()
    {
        using var pump = new FramePump();
        var o = new SceneObject("o");
        var hooks = o.AddComponent<Hooks>();
        hooks.Destroy();
        // Until the frame ends the component can still be found on its object.
        Assert.Same(hooks, o.GetComponent<Hooks>());
        pump.Step();
        Assert.Null(o.GetComponent<Hooks>());
        Assert.False(o.IsDestroyed);
        // An object cannot be without its transform, so destroying that alone is refused.
        Assert.Throws<InvalidOperationException>(() => o.Transform.Destroy());
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        using var pump = new FramePump();
        var parent = new SceneObject("p");
        var names = new[] { "a", "b", "c" };
        foreach (var name in names)
            new SceneObject(name).SetParent(parent);

        // Moves "c" to the front, giving c, a, b; the next move puts it back at the end.
        parent.GetChild(2).SiblingIndex = 0;
        Assert.Equal(["c", "a", "b"], parent.Children.Select(c => c.Name));
        parent.GetChild(0).SetAsLastSibling();
        Assert.Equal(["a", "b", "c"], parent.Children.Select(c => c.Name));
        // An index past the end is clamped to the last place, so "b" at 99 ends up at index 2.
        parent.GetChild(1).SiblingIndex = 99;
        Assert.Equal(["a", "c", "b"], parent.Children.Select(c => c.Name));
        Assert.Equal(1, parent.Find("c")!.SiblingIndex);
        // A parent placed under its own child would close a loop, so the call throws.
        Assert.Throws<ArgumentException>(() => parent.SetParent(parent.GetChild(0)));
    }

    [Fact]
    public void Component_lookups_go_up_and_down_including_inactive_on_request()
    {
        using var pump = new FramePump();
        var root = new SceneObject("root");
        root.AddComponent<Marker>();
        var middle = new SceneObject("middle");
        middle.SetParent(root);
        // The inactive middle object hides itself and the leaf from searches downwards, unless
        // inactive ones are asked for.
        middle.SetActive(false);
        var leaf = new SceneObject("leaf");
        leaf.SetParent(middle);
        var hooks = leaf.AddComponent<Hooks>();
        var hidden = middle.AddComponent<Marker>();

        Assert.Null(root.GetComponentInChildren<Hooks>());
        Assert.Same(hooks, root.GetComponentInChildren<Hooks>(includeInactive: true));
        // Only the root's own transform counts here; with inactive objects included there are
        // three.
        Assert.Single(root.GetComponentsInChildren<Component>().OfType<Transform>());
        Assert.Equal(3, root.GetComponentsInChildren<Transform>(includeInactive: true).Count);
        // The search upwards passes over the marker on the inactive middle object and ends at the
        // root's.
        Assert.Same(root.GetComponent<Marker>(), leaf.GetComponentInParent<Marker>());
        Assert.Same(hidden, leaf.GetComponentInParent<Marker>(includeInactive: true));
        Assert.Equal(2, leaf.GetComponentsInParent<Marker>(includeInactive: true).Count);
        Assert.Same(leaf.Transform, root.Find("middle/leaf")!.Transform);
        Assert.Null(root.Find("middle/none"));
        // A lookup by base type finds the derived component.
        Assert.NotNull(hooks.GetComponent<Behaviour>());
    }

    [Fact]
    public void World_pose_composes_through_parents_and_survives_reparenting()
    {
        using var pump = new FramePump();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        // With worldPositionStays false the local values are kept as they are, so the child takes
        // on the parent's pose.
        child.SetParent(parent, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The parent scales (1, 0, 0) to (2, 0, 0), turns it a quarter about y to (0, 0, -2) and
        // moves it by 10 along x.
        AssertNear(new Vector3(10, 0, -2), child.Transform.Position);
        // Two world units along the child's right axis are one local unit, because its world scale
        // is 2.
        AssertNear(new Vector3(1, 0, 0), child.Transform.InverseTransformPoint(child.Transform.Position + child.Transform.Right * 2));

        // Leaving the parent keeps the world pose by folding the parent's scale and rotation into
        // the local values.
        child.SetParent(null);
        AssertNear(new Vector3(10, 0, -2), child.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 3);

        child.Transform.Position = new Vector3(1, 2, 3);
        child.SetParent(parent);
        AssertNear(new Vector3(1, 2, 3), child.Transform.Position);
    }

    /// <summary>
    /// The last case turns about all three axes, so it holds only if reading the angles undoes the
    /// same order of turns that setting them used.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 120f, 0f)]
    [InlineData(10f, 20f, 30f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        using var pump = new FramePump();
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        AssertNear(new Vector3(x, y, z), t.LocalEulerAngles, 1e-3f);
    }

    [Fact]
    public void Named_scenes_reload_from_their_builder()
    {
        using var pump = new FramePump();
        var builds = 0;
        // Registering only stores the builder; each load runs it afresh, and the objects it
        // creates become roots of the scene being loaded.
        pump.Loop.Scenes.Register("Start", scene =>
        {
            builds++;
            new SceneObject($"root {builds}").AddComponent<Hooks>();
        });
        var first = pump.Loop.Scenes.Load("Start");
        var oldRoot = first.RootObjects[0];
        var hooks = oldRoot.GetComponent<Hooks>()!;

        // The old scene is unloaded within the call, hooks included, with no frame stepped.
        var second = pump.Loop.Scenes.Reload();

        Assert.Equal(2, builds);
        Assert.False(first.IsLoaded);
        Assert.True(oldRoot.IsDestroyed);
        Assert.Equal("OnDestroy", hooks.Calls[^1]);
        Assert.Equal("root 2", Assert.Single(second.RootObjects).Name);
        Assert.Same(second, pump.Loop.Scenes.ActiveScene);
        Assert.Throws<ArgumentException>(() => pump.Loop.Scenes.Load("Nowhere"));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
