/*
 * Checks the camera's conversions between world, viewport and screen points, first with an
 * orthographic view whose numbers can be worked out by hand, then with a turned perspective view.
 * In each result z is the depth in front of the camera, and x and y grow to the right and upwards.
 */
using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Tests.Rendering;

public sealed class CameraTests
{
    [Fact]
    public void An_orthographic_camera_maps_its_view_box_to_the_viewport_and_its_pixels()
    {
        using var pump = new FramePump();
        var camera = new SceneObject("camera").AddComponent<Camera>(c =>
        {
            // The size is half the view's height: 10 units high and, at an aspect of 200 / 100 =
            // 2, 20 wide. Seen from x = 10 that covers x from 0 to 20 and y from -5 to 5.
            c.OrthographicSize = 5f;
            c.PixelRect = new Rect(0, 0, 200, 100);
        });
        camera.Transform.Position = new Vector3(10, 0, -10);

        Assert.Equal(2f, camera.Aspect);
        AssertNear(new Vector3(0.5f, 0.5f, 10f), camera.WorldToViewportPoint(new Vector3(10, 0, 0)));
        AssertNear(new Vector3(1f, 1f, 10f), camera.WorldToViewportPoint(new Vector3(20, 5, 0)));
        AssertNear(new Vector3(200f, 100f, 10f), camera.WorldToScreenPoint(new Vector3(20, 5, 0)));
        AssertNear(new Vector3(0f, 5f, 0f), camera.ScreenToWorldPoint(new Vector3(0, 100, 10)));
        AssertNear(new Vector3(0.25f, 0.75f, 3f), camera.ScreenToViewportPoint(new Vector3(50, 75, 3)));
    }

    [Fact]
    public void A_turned_perspective_camera_round_trips_points()
    {
        using var pump = new FramePump();
        var camera = new SceneObject("camera").AddComponent<Camera>(c =>
        {
            c.Orthographic = false;
            c.FieldOfView = 90f;
            c.Aspect = 1f;
        });
        // A quarter turn about x swings the forward axis from +z to -y, so the camera looks
        // straight down.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        camera.Transform.Position = new Vector3(0, 10, 0);

        var below = camera.WorldToViewportPoint(new Vector3(0, 0, 0));
        AssertNear(new Vector3(0.5f, 0.5f, 10f), below);
        // At 90 degrees the half width equals the depth, so the right edge at depth 10 is 10 units
        // out.
        var corner = camera.ViewportToWorldPoint(new Vector3(1f, 0.5f, 10f));
        AssertNear(new Vector3(10, 0, 0), corner);
        AssertNear(corner, camera.ViewportToWorldPoint(camera.WorldToViewportPoint(corner)));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
