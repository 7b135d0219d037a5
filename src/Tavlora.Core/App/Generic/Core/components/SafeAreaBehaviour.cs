using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>An object that says whether what lies under it is shown on the main display (a table says so of its display).</summary>
public interface IDisplayRoleOwner
{
    bool isMainDisplay { get; }
}

/// <summary>
/// Insets its rectangle so that it stays inside the display's safe area: from the screen alone, or, once a camera is
/// set, only where the rectangle as that camera draws it lies outside the safe area. Offsets are (left, bottom,
/// minus right, minus top) in the rectangle's units.
/// </summary>
/// <remarks>
/// The conversion to the rectangle's units uses the rectangle's size without its insets, so applying an inset does
/// not change the next measurement: a change of the safe area is applied once.
/// </remarks>
public sealed class SafeAreaBehaviour : Behaviour
{
    public const float kCameraModeDelay = 0.5f;

    public Camera? optionalCamera;
    public RectTransform? SafeAreaRect;
    public RectTransform? ParentRectTransform;
    public Canvas? canvas;
    public float localTopSafeArea;
    public float localBottomSafeArea;
    public float localLeftSafeArea;
    public float localRightSafeArea;
    public Vector4 localLastSafeArea;

    private static Shared State => AppDevice.Current.Scoped<Shared>();

    public static float TopSafeArea => State.Top;

    public static float BottomSafeArea => State.Bottom;

    public static float LeftSafeArea => State.Left;

    public static float RightSafeArea => State.Right;

    public static Vector4 lastSafeArea => State.Last;

    /// <summary>Raised when applied offsets differ from the previous ones of the same mode.</summary>
    public static EventTrigger OnSafeAreaChanged => State.Changed;

    public Vector4 SafeAreaCurrentOffsets
    {
        get
        {
            if (SafeAreaRect == null)
                return Vector4.Zero;
            var min = SafeAreaRect.GetOffsetMin();
            var max = SafeAreaRect.GetOffsetMax();
            return new Vector4(min.X, min.Y, max.X, max.Y);
        }
    }

    public void SetCamera(Camera? camera)
    {
        optionalCamera = camera;
        if (SafeAreaRect != null)
            ApplySafeAreaLocally();
    }

    public void ApplySafeAreaStatic()
    {
        if (optionalCamera != null || SafeAreaRect == null)
            return;
        var offsets = ScreenOffsets();
        var shared = State;
        shared.Top = MathF.Abs(offsets.W);
        shared.Right = MathF.Abs(offsets.Z);
        shared.Left = MathF.Abs(offsets.X);
        shared.Bottom = MathF.Abs(offsets.Y);
        Apply(offsets);
        var changed = Vector4.DistanceSquared(offsets, shared.Last) >= 1e-10f;
        shared.Last = offsets;
        if (changed)
            shared.Changed.Trigger();
    }

    public void ApplySafeAreaLocally()
    {
        if (optionalCamera == null || SafeAreaRect == null)
            return;
        var offsets = CameraOffsets(optionalCamera);
        localLeftSafeArea = MathF.Abs(offsets.X);
        localBottomSafeArea = MathF.Abs(offsets.Y);
        localRightSafeArea = MathF.Abs(offsets.Z);
        localTopSafeArea = MathF.Abs(offsets.W);
        Apply(offsets);
        var changed = Vector4.DistanceSquared(offsets, localLastSafeArea) >= 1e-10f;
        localLastSafeArea = offsets;
        if (changed)
            State.Changed.Trigger();
    }

    /// <summary>The screen-mode offsets for the display's current safe area.</summary>
    public Vector4 ScreenOffsets()
    {
        var (screen, safe) = Screen();
        var (sx, sy) = Scale(screen);
        return new Vector4(safe.X * sx, safe.Y * sy, -(screen.X - (safe.X + safe.Z)) * sx, -(screen.Y - (safe.Y + safe.W)) * sy);
    }

    private Vector4 CameraOffsets(Camera camera)
    {
        var (screen, safe) = Screen();
        var (sx, sy) = Scale(screen);
        var corners = SafeAreaRect!.GetWorldCorners();
        var p0 = camera.WorldToScreenPoint(new Vector3(corners[0], 0f));
        var p2 = camera.WorldToScreenPoint(new Vector3(corners[2], 0f));
        return new Vector4(
            MathF.Max(safe.X - p0.X, 0f) * sx,
            MathF.Max(safe.Y - p0.Y, 0f) * sy,
            -MathF.Max(p2.X - (safe.X + safe.Z), 0f) * sx,
            -MathF.Max(p2.Y - (safe.Y + safe.W), 0f) * sy);
    }

    // The display's size and its safe area (x, y from the lower left, width, height) in pixels.
    private (Vector2 Screen, Vector4 Safe) Screen()
    {
        var display = (canvas ??= SafeAreaRect?.Canvas)?.Display;
        if (display == null)
            return (Vector2.One, new Vector4(0f, 0f, 1f, 1f));
        var area = display.SafeArea;
        return (display.Size, new Vector4(area.X, display.Height - (area.Y + area.Height), area.Width, area.Height));
    }

    private (float X, float Y) Scale(Vector2 screen)
    {
        var rect = ParentRectTransform ?? SafeAreaRect!;
        // The size without the insets this behaviour applied.
        var size = rect.Size - rect.SizeDelta;
        return (screen.X > 0f ? size.X / screen.X : 0f, screen.Y > 0f ? size.Y / screen.Y : 0f);
    }

    private void Apply(Vector4 offsets)
    {
        var rect = SafeAreaRect!;
        var min = new Vector2(offsets.X, offsets.Y);
        var max = new Vector2(offsets.Z, offsets.W);
        rect.SizeDelta = max - min;
        rect.AnchoredPosition = min + rect.SizeDelta * rect.Pivot;
    }

    protected override void Awake()
    {
        for (var node = SceneObject.Parent; node != null; node = node.Parent)
        {
            if (node.GetComponent<IDisplayRoleOwner>() is not { } owner)
                continue;
            if (!owner.isMainDisplay)
            {
                Destroy();
                return;
            }
            break;
        }
        SafeAreaRect = Transform as RectTransform;
        ParentRectTransform = SafeAreaRect;
        canvas = SafeAreaRect?.Canvas;
        if (SafeAreaRect == null)
            Enabled = false;
    }

    protected override void Start()
    {
        ApplySafeAreaStatic();
        ApplyCameraLater().LogAndForget();
    }

    protected override void Update()
    {
        if (optionalCamera != null || SafeAreaRect == null)
            return;
        var current = SafeAreaCurrentOffsets;
        if (Vector4.Distance(current, ScreenOffsets()) > 0.1f)
            ApplySafeAreaStatic();
    }

    private async Task ApplyCameraLater()
    {
        await Awaitables.Delay(kCameraModeDelay, loop: Loop);
        if (!IsDestroyed)
            ApplySafeAreaLocally();
    }

    private sealed class Shared
    {
        public float Top;
        public float Bottom;
        public float Left;
        public float Right;
        public Vector4 Last;
        public readonly EventTrigger Changed = new();
    }
}

/// <summary>Keeps a sprite's drawn size when its image changes.</summary>
public sealed class SpriteSizePreserver : Behaviour
{
    // Sprites are measured in world units of this many pixels.
    public const float kPixelsPerUnit = 100f;

    public SpriteRenderer? spriteRenderer;
    public Vector3 initialScale;
    public Vector2 initialSizeInUnits;

    protected override void Awake()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        initialScale = Transform.LocalScale;
        initialSizeInUnits = SizeInUnits();
    }

    protected override void Update()
    {
        var size = SizeInUnits();
        if (Vector2.DistanceSquared(size, initialSizeInUnits) < 1e-10f || size.X == 0f || size.Y == 0f)
        {
            Transform.LocalScale = initialScale;
            return;
        }
        Transform.LocalScale = new Vector3(initialScale.X * initialSizeInUnits.X / size.X, initialScale.Y * initialSizeInUnits.Y / size.Y, initialScale.Z);
    }

    private Vector2 SizeInUnits() => (spriteRenderer?.Sprite?.Size ?? Vector2.Zero) / kPixelsPerUnit;
}

/// <summary>A three-part hexagon frame whose middle part fits its container and whose images take its tint.</summary>
public sealed class HexagonComponent : BaseComponent
{
    public RectTransform? center;
    public AspectRatioFitter? borderAspectRatio;
    public RectTransform? container;
    public List<Image>? images;
    public List<Image> selectedImages = [];

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        container = Transform as RectTransform;
        images = GetComponentsInChildren<Image>(includeInactive: true).ToList();
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (container == null || center == null)
            return;
        var size = container.Size;
        var k = (borderAspectRatio?.AspectRatio ?? 0f) / (size.X / size.Y);
        if (float.IsNaN(k) || size.X <= 0f || size.Y <= 0f)
            return;
        center.AnchorMin = new Vector2(k, 0f);
        center.AnchorMax = new Vector2(1f - k, 1f);
        center.SizeDelta = Vector2.Zero;
        center.AnchoredPosition = Vector2.Zero;
        center.LocalScale = Vector3.One;
    }

    public override void TintComponent(Engine.Graphics.Color color)
    {
        base.TintComponent(color);
        var targets = selectedImages.Count > 0 ? selectedImages : images;
        if (targets == null)
            return;
        foreach (var image in targets)
            image.Color = color;
    }
}
