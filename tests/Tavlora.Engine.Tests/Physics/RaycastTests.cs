/*
 * Casts rays at box colliders in a live scene and checks which are met, in what order and where.
 * The colliders are found through the running loop's scene, so each test opens a FramePump before
 * it builds boxes, yet no frame has to be stepped before a cast.
 */
using System.Numerics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Physics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Tests.Physics;

public sealed class RaycastTests
{
    private static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var box = new SceneObject(name) { Layer = layer }.AddComponent<BoxCollider>(c => c.Size = size);
        box.Transform.Position = position;
        return box;
    }

    private static readonly Ray Down = new(new Vector3(0, 10, 0), -Vector3.UnitY);

    [Fact]
    public void A_downward_ray_meets_stacked_boxes_nearest_first_with_their_hit_points()
    {
        using var pump = new FramePump();
        // A box of no height is still hit: its top is at y = 0, 10 below the ray's origin. "high"
        // reaches 1 + 0.5 = 1.5, hence the distance 8.5.
        Box("low", new Vector3(0, 0, 0), new Vector3(2, 0, 2));
        Box("high", new Vector3(0.5f, 1, 0), new Vector3(2, 1, 2));
        Box("aside", new Vector3(5, 0, 0), Vector3.One);

        // The longer name is needed because plain Physics would resolve to this test namespace.
        var hits = Engine.Physics.Physics.RaycastAll(Down, 20f);

        Assert.Equal(["high", "low"], hits.Select(h => h.SceneObject.Name));
        Assert.Equal(new Vector3(0, 1.5f, 0), hits[0].Point);
        Assert.Equal(8.5f, hits[0].Distance, 4);
        Assert.Equal(10f, hits[1].Distance, 4);
    }

    /// <summary>
    /// The flat box lies exactly 10 away, so the length limit is inclusive. The mask holds one bit
    /// per layer: layer 3 answers to 1 &lt;&lt; 3 but not to 1 &lt;&lt; 4.
    /// </summary>
    [Theory]
    [InlineData(9.9f, 0, new string[0])]
    [InlineData(10f, ~0, new[] { "flat" })]
    [InlineData(20f, 1 << 3, new[] { "flat" })]
    [InlineData(20f, 1 << 4, new string[0])]
    public void Length_and_layers_limit_what_a_ray_meets(float length, int mask, string[] expected)
    {
        using var pump = new FramePump();
        Box("flat", Vector3.Zero, new Vector3(1, 0, 1), layer: 3);

        var hits = Engine.Physics.Physics.RaycastAll(Down, length, mask);

        Assert.Equal(expected, hits.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void Turned_scaled_and_switched_off_boxes_are_hit_as_they_stand()
    {
        using var pump = new FramePump();
        var turned = Box("turned", Vector3.Zero, new Vector3(4, 0.1f, 0.2f));
        turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var off = Box("off", Vector3.Zero, new Vector3(1, 1, 1));
        off.Enabled = false;
        var hidden = Box("hidden", Vector3.Zero, new Vector3(1, 1, 1));
        hidden.SceneObject.SetActive(false);
        // Scaled by 4 about its centre at x = 3, the unit box spans x = 1 to 5, so the ray at 4.9
        // meets it.
        var scaled = Box("scaled", new Vector3(3, 0, 0), Vector3.One);
        scaled.Transform.LocalScale = new Vector3(4, 1, 1);

        // Turned a quarter, the long side lies along z.
        Assert.Equal(["turned"], Engine.Physics.Physics.RaycastAll(new Ray(new Vector3(0, 5, 1.9f), -Vector3.UnitY), 10f).Select(h => h.SceneObject.Name));
        // This ray also passes through "scaled", so the check is for the one name and not for an
        // empty result.
        Assert.DoesNotContain("turned", Engine.Physics.Physics.RaycastAll(new Ray(new Vector3(1.9f, 5, 0), -Vector3.UnitY), 10f).Select(h => h.SceneObject.Name));
        Assert.Equal(["scaled"], Engine.Physics.Physics.RaycastAll(new Ray(new Vector3(4.9f, 5, 0), -Vector3.UnitY), 10f).Select(h => h.SceneObject.Name));
        Assert.Equal(new Vector3(4, 1, 1), scaled.Bounds.Size);
    }
}
