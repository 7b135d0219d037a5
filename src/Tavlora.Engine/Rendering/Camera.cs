using System.Numerics;
using Tavlora.Engine.Device;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Rendering;

/// <summary>
/// A camera looking along its object's forward (+z) axis, orthographic (the top-down table view) or
/// perspective, with conversions between world, viewport and screen points.
/// </summary>
/// <remarks>
/// Viewport points run from (0, 0) at the bottom left to (1, 1) at the top right of the camera's view; screen
/// points are pixels with the origin at the bottom left of the screen. The z of a viewport or screen point is
/// the distance in front of the camera. The camera's scale does not affect its view.
/// </remarks>
public sealed class Camera : Behaviour
{
    private float? _aspect;

    /// <summary>True for an orthographic view, false for a perspective one.</summary>
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the height of the orthographic view, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view of the perspective view, in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The screen rectangle the camera draws into, in pixels from the bottom left; empty means the whole screen.</summary>
    public Graphics.Rect PixelRect { get; set; }

    /// <summary>Width over height of the view; follows the pixel rectangle unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? (ViewRect.Height > 0f ? ViewRect.Width / ViewRect.Height : 1f);
        set => _aspect = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Nothing nearer than this (world units in front of the camera) is drawn.</summary>
    public float NearClipPlane { get; set; } = 0.01f;

    /// <summary>Nothing farther than this (world units in front of the camera) is drawn.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The colour the camera clears its view to before drawing; null leaves what is below.</summary>
    public Graphics.Color? BackgroundColor { get; set; }

    /// <summary>The volumes that last applied to this camera, as refreshed by <see cref="UpdateVolumeStack"/>.</summary>
    public IReadOnlyList<Volume> VolumeStack => _volumeStack;

    private readonly List<Volume> _volumeStack = [];

    /// <summary>The rotation that makes a camera look straight down (−y), with +z upwards on the screen.</summary>
    public static Quaternion TopDown { get; } = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>
    /// Collects the volumes of the loop that apply to the camera: every global one, and every local one whose
    /// object lies within its blend distance of the camera; highest priority first.
    /// </summary>
    public void UpdateVolumeStack()
    {
        _volumeStack.Clear();
        if (!HasSceneObject)
            return;
        _volumeStack.AddRange(Volume.Applying(Loop, Transform.Position));
    }

    /// <summary>True when a point at <paramref name="depth"/> in front of the camera lies between its clipping planes.</summary>
    public bool IsWithinClip(float depth) => depth >= NearClipPlane && depth <= FarClipPlane;

    /// <summary>The ray from the camera through a screen point (pixels from the bottom left).</summary>
    public Physics.Ray ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(screen with { Z = Orthographic ? 0f : NearClipPlane });
        var far = ScreenToWorldPoint(screen with { Z = Orthographic ? 1f : NearClipPlane + 1f });
        return new Physics.Ray(near, far - near);
    }

    /// <summary>Goes back to an aspect that follows the pixel rectangle.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>The world point in viewport space (z: distance in front of the camera).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCamera());
        var (halfWidth, halfHeight) = HalfExtents(view.Z);
        return new Vector3(0.5f + view.X / (2f * halfWidth), 0.5f + view.Y / (2f * halfHeight), view.Z);
    }

    /// <summary>The viewport point (z: distance in front of the camera) in world space.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (halfWidth, halfHeight) = HalfExtents(viewport.Z);
        var view = new Vector3((viewport.X - 0.5f) * 2f * halfWidth, (viewport.Y - 0.5f) * 2f * halfHeight, viewport.Z);
        return Vector3.Transform(view, CameraToWorld());
    }

    /// <summary>The world point in screen pixels.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The screen point (z: distance in front of the camera) in world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The screen point in viewport space.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var rect = ViewRect;
        return new Vector3((screen.X - rect.X) / rect.Width, (screen.Y - rect.Y) / rect.Height, screen.Z);
    }

    /// <summary>The viewport point in screen pixels.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var rect = ViewRect;
        return new Vector3(rect.X + viewport.X * rect.Width, rect.Y + viewport.Y * rect.Height, viewport.Z);
    }

    private Graphics.Rect ViewRect =>
        PixelRect.Width > 0f && PixelRect.Height > 0f
            ? PixelRect
            : new Graphics.Rect(0f, 0f, Math.Max(1, DeviceInfo.ScreenWidth), Math.Max(1, DeviceInfo.ScreenHeight));

    private (float HalfWidth, float HalfHeight) HalfExtents(float depth)
    {
        var halfHeight = Orthographic ? OrthographicSize : depth * MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (halfHeight == 0f)
            halfHeight = float.Epsilon;
        return (halfHeight * Aspect, halfHeight);
    }

    private Matrix4x4 CameraToWorld() =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    private Matrix4x4 WorldToCamera() => Matrix4x4.Invert(CameraToWorld(), out var inverse) ? inverse : Matrix4x4.Identity;
}
