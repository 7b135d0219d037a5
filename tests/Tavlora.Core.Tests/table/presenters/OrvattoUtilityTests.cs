/*
 * Checks the math helpers for easing and for projecting a screen point onto the table, with
 * expected values worked out by hand.
 */
using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.Table.Presenters;

public class OrvattoUtilityTests
{
    [Fact]
    public void Easing_covers_the_same_distance_at_any_frame_rate_and_clamps_its_factor()
    {
        // The remaining distance decays exponentially: 10 * (1 - e^-1) is 6.32, whether in ten
        // steps of 0.01 or one of 0.1. A plain speed * time factor would give 6.51 and 10.
        var stepped = 0f;
        for (var i = 0; i < 10; i++)
            stepped = OrvattoUtility.FramerateIndependentEase(stepped, 10f, 10f, 0.01f);
        Assert.Equal(6.32f, stepped, 2);
        Assert.Equal(6.32f, OrvattoUtility.FramerateIndependentEase(0f, 10f, 10f, 0.1f), 2);
        Assert.Equal(3f, OrvattoUtility.FramerateIndependentEase(3f, 10f, 0f, 0.1f));
        Assert.Equal(10f, OrvattoUtility.FramerateIndependentEase(3f, 10f, 1e6f, 0.1f));
    }

    /// <summary>
    /// The plain ease would move 0.48 in the first case, and the maximum of 1 over 0.1 s cuts that
    /// to 0.1. In the second it would move 0.14, but the minimum carries it to the target at 1.5
    /// and not beyond.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 1f, 0.1f, 0.1f)]
    [InlineData(1.5f, 2f, 100f, 1.5f, 1.5f)]
    public void The_planar_ease_keeps_its_step_between_the_speeds(float target, float min, float max, float expectedX, float tolerance)
    {
        var moved = OrvattoUtility.FramerateIndependentEase(Vector3.Zero, new Vector3(target, 0f, 0f), 1f, min, max, 0.1f);
        Assert.InRange(moved.X, expectedX - tolerance * 1e-3f, expectedX + tolerance * 1e-3f);
    }

    [Fact]
    public void A_ray_straight_down_meets_the_table_plane_below_the_camera()
    {
        using var pump = new FramePump();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.PixelRect = new Tavlora.Engine.Graphics.Rect(0f, 0f, 100f, 100f);
        camera.Transform.Position = new Vector3(4f, 20f, 7f);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

        // The middle of the 100 by 100 view looks straight down, so X and Z stay the camera's own
        // and Y becomes the table height, 10.
        var hit = OrvattoUtility.ScreenToWorldPosition(camera, new Vector2(50f, 50f));
        Assert.Equal(4f, hit.X, 3);
        Assert.Equal(10f, hit.Y, 3);
        Assert.Equal(7f, hit.Z, 3);
        Assert.Equal(new Vector3(1f, 3f, 2f), new Vector2(1f, 2f).AsXZY().WithY(3f));
    }
}
