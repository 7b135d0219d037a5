/*
 * Checks the small vector helpers and the transform helpers that act on scene nodes. The vector
 * tests are plain calls with worked results, including the edge rules for ties, empty input and
 * NaN. The node tests build short hierarchies under a FramePump and look at world positions,
 * layers, materials and component searches. Destroying children takes effect only when the pump
 * steps, so that test checks the count both before and after a frame.
 */
using System.Numerics;
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Mathematics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.Utils;

public sealed class VectorAndTransformHelpersTests
{
    private sealed class Tag : Component
    {
    }

    /// <summary>
    /// The last two rows have min above max, which shows the order of the tests. 3 is below 8 and
    /// gives 8 without looking at max; 9 passes the min test, exceeds 2 and gives 2.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f, 10f, 0f)]
    [InlineData(15f, 0f, 10f, 10f)]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(3f, 8f, 2f, 8f)]
    [InlineData(9f, 8f, 2f, 2f)]
    public void Clamps_test_min_first(float value, float min, float max, float expected)
    {
        Assert.Equal(expected, new Vector3(value, 1, 2).ClampX(min, max).X);
        Assert.Equal(expected, new Vector2(0, value).ClampY(min, max).Y);
        Assert.Equal(expected, new Vector3(0, 0, value).ClampZ(min, max).Z);
    }

    [Fact]
    public void Component_replacements_and_offsets_touch_only_the_named_components()
    {
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(9, 2, 8), v.SetXZ(9, 8));
        Assert.Equal(new Vector3(1, 9, 8), v.SetYZ(9, 8));
        // The second component of the offset goes to Z here, so 3 + 20 = 23, while the plain
        // Offset in the next check adds it to Y.
        Assert.Equal(new Vector3(11, 2, 23), v.OffsetXZ(new Vector2(10, 20)));
        Assert.Equal(new Vector3(11, 22, 3), v.Offset(new Vector2(10, 20)));
        Assert.Equal(new Vector3(1, -2, 3), v.InvertY());
        Assert.Equal(new Vector2(1, 2), v.ToVector2());
        Assert.Equal(new Vector3Int(2, -2, 0), new Vector3(2.5f, -2.5f, 0.4f).ToVector3Int());
        // Values go to the nearest multiple of the step: 1.4 / 0.5 = 2.8 becomes 3 steps or 1.5,
        // and 3.2 / 0.5 = 6.4 becomes 6 steps or 3.
        Assert.Equal(new Vector2(1.5f, 3f), new Vector2(1.4f, 3.2f).SnapValue(0.5f));
        Assert.Equal(new Vector3(6, 10, 18), v.ScaleBy(new Vector3(6, 5, 6)));
        // To is target minus source, so 5 - 1 = 4 in the first component.
        Assert.Equal(new Vector4(4, 5, 6, 7), new Vector4(1, 1, 1, 1).To(new Vector4(5, 6, 7, 8)));
    }

    [Fact]
    public void Measures_follow_their_edge_rules()
    {
        // A difference of exactly the tolerance still counts as approximately equal.
        Assert.True(new Vector2(1, 1).Approximately(new Vector2(1.5f, 0.5f), 0.5f));
        Assert.False(new Vector3(1, 1, 1).Approximately(new Vector3(1, 1, 1.6f), 0.5f));
        Assert.Equal(Vector3.Zero, Array.Empty<Vector3>().AverageVector());
        Assert.Equal(Vector2.Zero, ((Vector2[]?)null).AverageVector());
        Assert.Equal(new Vector3(4, 5, 6), new[] { new Vector3(4, 5, 6) }.AverageVector());
        Assert.Equal(new Vector2(2, 3), new[] { new Vector2(1, 2), new Vector2(3, 4) }.AverageVector());
        // The NaN point comes first to show that it is not chosen. The other two are equally far
        // from the origin, and the earlier one wins.
        Vector3[] points = [new(float.NaN, 0, 0), new(-1, 0, 0), new(1, 0, 0)];
        Assert.Equal(new Vector3(-1, 0, 0), Vector3.Zero.GetClosest(points));
        // With no candidates the answer is the zero vector, not the point that was asked about.
        Assert.Equal(Vector3.Zero, new Vector3(5, 5, 5).GetClosest([]));
        Assert.Equal(new Vector3(1, 0, 0), points.GetClosest(new Vector3(2, 0, 0)));
        Assert.True(new Vector3(float.NaN, 0, 0).CheckForNaN());
        Assert.False(new Vector3(float.NaN, 0, 0).CheckForInfinity());
        Assert.True(new Vector3(0, float.NegativeInfinity, 0).CheckForInfinity());
        Assert.False(new Vector3(0, float.PositiveInfinity, 0).CheckForNaN());
    }

    [Fact]
    public void Node_forms_change_the_world_position()
    {
        using var pump = new FramePump();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var child = new SceneObject("c");
        child.SetParent(parent, worldPositionStays: false);

        // The child starts at world X 10 because its local position stays zero under the parent.
        // Setting world X to 3 therefore leaves a local X of 3 - 10 = -7.
        child.Transform.SetX(3);
        child.Transform.OffsetYZ(new Vector2(1, 2));

        Assert.Equal(new Vector3(3, 1, 2), child.Transform.Position);
        Assert.Equal(new Vector3(-7, 1, 2), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(-3, -1, -2), child.To(Vector3.Zero));
        // Between nodes the difference is taken in world space: (10, 0, 0) - (3, 1, 2) = (7, -1,
        // -2).
        Assert.Equal(new Vector3(7, -1, -2), child.Transform.To(parent));
    }

    [Fact]
    public void Clean_destroys_children_at_the_end_of_the_frame_except_the_named_ones()
    {
        using var pump = new FramePump();
        var node = new SceneObject("node").Transform;
        foreach (var name in new[] { "keep", "a", "b" })
            new SceneObject(name).SetParent(node.SceneObject);

        node.CleanExcept(["keep"]);
        // The children are only marked at this point and still count; the step below removes them.
        Assert.Equal(3, node.ChildCount);
        pump.Step();
        Assert.Equal(["keep"], node.SceneObject.Children.Select(c => c.Name));

        node.Clean();
        pump.Step();
        Assert.Equal(0, node.ChildCount);
    }

    [Fact]
    public void Layers_and_cutout_regions_go_through_the_whole_subtree()
    {
        using var pump = new FramePump();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.SetParent(root);
        var renderer = child.AddComponent<Renderer>();
        // Only the first material declares the region vector. The second one must come out without
        // it, so the helper may not add the property where it is missing.
        renderer.SetMaterials(new Material("dice", "_CutoutRegion"), new Material("plain"));

        root.Transform.SetLayerRecursively(5);
        root.Transform.SetCutoutRegion(1, 2, 3, 4);

        Assert.Equal(5, child.Layer);
        Assert.Equal(new Vector4(1, 2, 3, 4), renderer.Materials[0].GetVector("_CutoutRegion"));
        Assert.False(renderer.Materials[1].HasVector("_CutoutRegion"));
    }

    [Fact]
    public void Top_children_hide_their_descendants_and_siblings_skip_self_and_inactive_ones()
    {
        using var pump = new FramePump();
        var root = new SceneObject("root");
        var tagged = Child(root, "tagged");
        var tag = tagged.AddComponent<Tag>();
        Child(tagged, "hidden").AddComponent<Tag>();
        var bare = Child(root, "bare");
        var deep = Child(bare, "deep").AddComponent<Tag>();
        var off = Child(root, "off");
        var offTag = off.AddComponent<Tag>();
        off.SetActive(false);

        // The search stops at the first match on a branch: tagged hides the Tag beneath it, while
        // bare has none and lets the search go on to deep. Inactive objects count unless excluded.
        Assert.Equal([tag, deep, offTag], root.Transform.GetComponentsInTopChildren<Tag>());
        Assert.Equal([tag, deep], root.Transform.GetComponentsInTopChildren<Tag>(includeInactive: false));
        Assert.Equal([tag, offTag], root.Transform.GetComponentsInDirectChildren<Tag>());
        Assert.Same(tag, root.Transform.GetComponentInDirectChildren<Tag>());
        Assert.Equal([offTag], tagged.Transform.GetComponentsInSiblings<Tag>());
        // Having no matching siblings gives an empty result, while the root, which has no parent
        // and so no siblings, gives null in the next check.
        Assert.Empty(tagged.Transform.GetComponentsInSiblings<Tag>(includeInactive: false)!);
        Assert.Null(root.Transform.GetComponentsInSiblings<Tag>());
        Assert.Same(tag, bare.Transform.GetComponentInSiblings<Tag>());
        Assert.Null(root.Transform.GetComponentsInDirectParent<Tag>());
        Assert.Same(tag, tagged.Find("hidden")!.Transform.GetComponentInDirectParent<Tag>());
    }

    /// <summary>
    /// Children are attached in call order, and the expected lists above rely on that order.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent);
        return child;
    }
}
