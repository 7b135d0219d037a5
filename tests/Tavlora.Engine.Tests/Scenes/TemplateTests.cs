/*
 * Covers two ways to make new components from existing descriptions: a detached copy of a
 * component, and a Template that builds a whole tree. In both the values are in place before the
 * new component's hooks run. Hooks then follow the usual rules, so activation decides whether
 * OnEnable comes at once, later or not at all.
 */
using System.Numerics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Tests.Scenes;

public sealed class TemplateTests
{
    /// <summary>
    /// Counts its enables and notes how many children its object had at Awake; -1 means that Awake
    /// has not run.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Value { get; set; }
        public int ChildrenSeenAtAwake { get; private set; } = -1;
        public int Enables { get; private set; }
        protected override void Awake() => ChildrenSeenAtAwake = SceneObject.ChildCount;
        protected override void OnEnable() => Enables++;
    }

    private sealed class Copyable : Behaviour
    {
        public int Value { get; set; }
        public int Updates { get; private set; }
        /// <summary>
        /// Makes the inherited detached clone callable from the test.
        /// </summary>
        public Copyable Copy() => (Copyable)CloneDetached();
        protected override void Update() => Updates++;
    }

    private sealed class Wide : Transform
    {
        public float Width { get; set; }
    }

    [Fact]
    public void A_detached_copy_of_a_running_component_keeps_its_values_and_runs_only_on_the_object_it_joins()
    {
        using var pump = new FramePump();
        var original = new SceneObject("a").AddComponent<Copyable>(c => c.Value = 7);
        pump.Step();
        // The original is destroyed before it is copied, to show that the copy takes its values
        // but not its destroyed state or its object.
        original.SceneObject.DestroyImmediate();

        var copy = original.Copy();
        Assert.Equal((7, false, false), (copy.Value, copy.HasSceneObject, copy.IsDestroyed));
        var other = new SceneObject("b");
        other.AddComponent(copy);
        pump.Step(2);
        Assert.Same(other, copy.SceneObject);
        // The copied count starts at 1, from the original's single frame, and two more frames make
        // 3.
        Assert.Equal(3, copy.Updates);

        // A component that never joined an object is simply marked destroyed.
        var loose = original.Copy();
        loose.DestroyImmediate();
        Assert.True(loose.IsDestroyed);
        // A destroyed component cannot join an object any more.
        Assert.Throws<ArgumentException>(() => other.AddComponent(loose));
    }

    [Fact]
    public void Instances_are_fresh_trees_built_before_any_hook_runs()
    {
        using var pump = new FramePump();
        var table = new SceneObject("table");
        var template = new Template("card")
            .At(new Vector3(1, 2, 3))
            .With<Counter>(c => c.Value = 5)
            .WithChild(new Template("face").With<Counter>())
            .WithChild(new Template("back") { Active = false }.With<Counter>());

        var a = template.Instantiate<Counter>(table);
        var b = template.Instantiate<Counter>(table);

        Assert.NotSame(a, b);
        Assert.Equal(["card", "card"], table.Children.Select(c => c.Name));
        Assert.Equal(5, a.Value);
        // Both children are already attached when the root's Awake runs, the inactive "back" among
        // them.
        Assert.Equal(2, a.ChildrenSeenAtAwake);
        Assert.Equal(1, a.Enables);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
        var back = a.SceneObject.Find("back")!;
        Assert.False(back.ActiveSelf);
        // The inactive child is built with its component, but OnEnable does not run on it.
        Assert.Equal(0, back.GetComponent<Counter>()!.Enables);
        Assert.Equal(1, a.SceneObject.Find("face")!.GetComponent<Counter>()!.Enables);
    }

    [Fact]
    public void An_instance_under_an_inactive_parent_runs_nothing_until_the_parent_is_activated()
    {
        using var pump = new FramePump();
        var parent = new SceneObject("closed");
        parent.SetActive(false);
        // The tree is complete at once, yet with a closed parent no OnEnable runs. Activating the
        // parent then enables root and child once each, with no frame stepped.
        var root = new Template("card").With<Counter>().WithChild(new Template("face").With<Counter>()).Instantiate(parent);
        var face = root.Find("face")!;

        Assert.False(face.ActiveInHierarchy);
        Assert.Equal(0, face.GetComponent<Counter>()!.Enables);
        parent.SetActive(true);
        Assert.Equal(1, face.GetComponent<Counter>()!.Enables);
        Assert.Equal(1, root.GetComponent<Counter>()!.Enables);
    }

    [Fact]
    public void A_template_can_give_a_derived_transform()
    {
        using var pump = new FramePump();
        var template = new Template("panel").WithTransform<Wide>(w => w.Width = 40);
        var instance = template.Instantiate();
        // IsType demands the exact type: the derived transform takes the place of the plain one
        // and is already configured.
        Assert.Equal(40, Assert.IsType<Wide>(instance.Transform).Width);
        Assert.True(template.Describes<Wide>());
        Assert.False(template.Describes<Counter>());
    }

    [Fact]
    public void Asking_for_a_missing_root_component_fails_clearly()
    {
        using var pump = new FramePump();
        // The message names the template, so a failure can be traced to the description that lacks
        // the component.
        var error = Assert.Throws<InvalidOperationException>(() => new Template("bare").Instantiate<Counter>());
        Assert.Contains("bare", error.Message, StringComparison.Ordinal);
        var loop = new Template("loop");
        // A template inside itself would describe an endless tree, so it is refused while
        // building.
        Assert.Throws<ArgumentException>(() => loop.WithChild(loop));
    }
}
