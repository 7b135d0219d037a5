using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>An attachable pointer handler: attached to one element it registers its handlers there, detached it removes them.</summary>
public abstract class PointerManipulator
{
    private VisualElement? _target;

    /// <summary>The element the handler is attached to (null: detached).</summary>
    public VisualElement? target
    {
        get => _target;
        set
        {
            if (_target == value)
                return;
            if (_target != null)
                UnregisterCallbacksFromTarget(_target);
            _target = value;
            if (value != null)
                RegisterCallbacksOnTarget(value);
        }
    }

    protected abstract void RegisterCallbacksOnTarget(VisualElement element);

    protected abstract void UnregisterCallbacksFromTarget(VisualElement element);

    protected static void Capture(PointerEventBase evt, VisualElement element) => element.Panel?.CapturePointer(evt.pointerId, element);

    protected static void Release(PointerEventBase evt, VisualElement element)
    {
        if (element.Panel is { } panel && panel.GetCapturingElement(evt.pointerId) == element)
            panel.ReleasePointer(evt.pointerId);
    }
}

/// <summary>
/// The base of the move, resize and rotate handlers: one shared activation priority per device, so while one is
/// active only a handler of equal or higher priority starts.
/// </summary>
public abstract class BaseManipulator : PointerManipulator
{
    protected BaseManipulator(int priority) => this.priority = priority;

    /// <summary>The priority of the handler active now on this device; −1 when none.</summary>
    public static int activePriority
    {
        get => AppDevice.Current.Scoped<ActiveState>().Priority;
        private set => AppDevice.Current.Scoped<ActiveState>().Priority = value;
    }

    public bool IsActive { get; private set; }

    public int priority { get; }

    /// <summary>Raised at the release that ends a manipulation.</summary>
    public EventTrigger OnEndManipulation { get; } = new();

    public bool CanActiveteManipulator() => priority >= activePriority;

    public void ActivateManipulator(EventBase evt)
    {
        IsActive = true;
        activePriority = priority;
        evt.StopPropagation();
    }

    public void DeactivateManipulator(EventBase evt)
    {
        IsActive = false;
        activePriority = -1;
        evt.StopPropagation();
    }

    protected override void RegisterCallbacksOnTarget(VisualElement element)
    {
        element.RegisterCallback<PointerDownEvent>(OnPointerDown);
        element.RegisterCallback<PointerMoveEvent>(OnPointerMove);
        element.RegisterCallback<PointerUpEvent>(OnPointerUp);
    }

    protected override void UnregisterCallbacksFromTarget(VisualElement element)
    {
        element.UnregisterCallback<PointerDownEvent>(OnPointerDown);
        element.UnregisterCallback<PointerMoveEvent>(OnPointerMove);
        element.UnregisterCallback<PointerUpEvent>(OnPointerUp);
    }

    /// <summary>Records what the manipulation starts from.</summary>
    protected abstract void Begin(PointerDownEvent evt);

    /// <summary>Applies the pointer's movement.</summary>
    protected abstract void Apply(PointerMoveEvent evt);

    // The toolkit's pointers are the primary button: every press counts.
    private void OnPointerDown(PointerDownEvent evt)
    {
        if (!CanActiveteManipulator() || target == null)
            return;
        ActivateManipulator(evt);
        Begin(evt);
        Capture(evt, target);
    }

    private void OnPointerMove(PointerMoveEvent evt)
    {
        if (!IsActive)
            return;
        Apply(evt);
        evt.StopPropagation();
    }

    private void OnPointerUp(PointerUpEvent evt)
    {
        if (!IsActive || target == null)
            return;
        DeactivateManipulator(evt);
        Release(evt, target);
        OnEndManipulation.Trigger();
    }

    private sealed class ActiveState
    {
        public int Priority = -1;
    }
}

/// <summary>Moves an element (possibly another than the grip it is attached to) with the pointer, optionally on a grid.</summary>
public sealed class DragAndDropManipulator(VisualElement elementTarget, int priority = 0, bool snapToGrid = false, float minimumGridSnap = 0.1f)
    : BaseManipulator(priority)
{
    private Vector2 startPosition;
    private Vector2 startPointerPosition;

    public VisualElement elementTarget { get; } = elementTarget;

    protected override void Begin(PointerDownEvent evt)
    {
        startPosition = elementTarget.layoutInParent.Position;
        startPointerPosition = evt.position;
    }

    protected override void Apply(PointerMoveEvent evt)
    {
        var parent = target!.Parent;
        if (parent == null)
            return;
        var area = parent.ContentSize();
        var own = target.ContentSize();
        var delta = evt.position - startPointerPosition;
        if (snapToGrid)
            delta = new Vector2(Snap(delta.X, minimumGridSnap * area.X), Snap(delta.Y, minimumGridSnap * area.Y));
        elementTarget.Style.Left = Math.Clamp(startPosition.X + delta.X, -0.9f * own.X, area.X - 0.1f * own.X);
        elementTarget.Style.Top = Math.Clamp(startPosition.Y + delta.Y, -0.9f * own.Y, area.Y - 0.1f * own.Y);
    }

    private static float Snap(float value, float step) =>
        step <= 0f ? value : MathF.Round(value / step, MidpointRounding.ToEven) * step;
}

/// <summary>Resizes an element from one corner, never below 50 pixels a side.</summary>
public sealed class ResizableManipulator(VisualElement elementTarget, ResizableManipulator.ResizeDirection resizeDirection, int priority = 0)
    : BaseManipulator(priority)
{
    public const float MinimumSize = 50f;

    private Vector2 startPointerPosition;
    private Vector2 startSize;
    private Vector2 startPosition;

    public enum ResizeDirection
    {
        BottomRight = 0,
        BottomLeft = 1,
        TopRight = 2,
        TopLeft = 3,
    }

    public VisualElement elementTarget { get; } = elementTarget;

    public ResizeDirection resizeDirection { get; } = resizeDirection;

    protected override void Begin(PointerDownEvent evt)
    {
        startSize = elementTarget.ContentSize();
        startPointerPosition = evt.position;
        startPosition = elementTarget.layoutInParent.Position;
    }

    protected override void Apply(PointerMoveEvent evt)
    {
        var d = evt.position - startPointerPosition;
        var left = resizeDirection is ResizeDirection.BottomLeft or ResizeDirection.TopLeft;
        var top = resizeDirection is ResizeDirection.TopRight or ResizeDirection.TopLeft;
        elementTarget.Style.Width = MathF.Max(startSize.X + (left ? -d.X : d.X), MinimumSize);
        elementTarget.Style.Height = MathF.Max(startSize.Y + (top ? -d.Y : d.Y), MinimumSize);
        if (left)
            elementTarget.Style.Left = startPosition.X + d.X;
        if (top)
            elementTarget.Style.Top = startPosition.Y + d.Y;
    }
}

/// <summary>Rotates an element by a grip above its centre, on its rotated vertical axis.</summary>
public sealed class RotateManipulator(VisualElement elementTarget, int priority = 0) : BaseManipulator(priority)
{
    private Vector2 initialPosition;
    private float initialRotation;

    public VisualElement elementTarget { get; } = elementTarget;

    /// <summary>The signed angle in degrees from straight down the screen to <paramref name="v"/>, clockwise positive; 0 for no length.</summary>
    public static float SignedAngleFromDown(Vector2 v) =>
        v == Vector2.Zero ? 0f : MathF.Atan2(-v.X, v.Y) * 180f / MathF.PI;

    protected override void Begin(PointerDownEvent evt)
    {
        initialPosition = evt.position;
        var degrees = ((elementTarget.ResolvedStyle.Rotate % 360f) + 360f) % 360f;
        initialRotation = degrees * MathF.PI / 180f;
    }

    protected override void Apply(PointerMoveEvent evt)
    {
        var r = 10f + elementTarget.Layout.Height / 2f;
        var centre = initialPosition - r * new Vector2(MathF.Sin(initialRotation), -MathF.Cos(initialRotation));
        elementTarget.Style.Rotate = SignedAngleFromDown(centre - evt.position);
    }
}

/// <summary>Sizes of elements the handlers read.</summary>
internal static class ManipulatorGeometry
{
    /// <summary>The element's content box size (its layout less its padding).</summary>
    public static Vector2 ContentSize(this VisualElement element)
    {
        var style = element.ResolvedStyle;
        return new Vector2(element.Layout.Width - style.PaddingLeft - style.PaddingRight, element.Layout.Height - style.PaddingTop - style.PaddingBottom);
    }
}

/// <summary>Attaching handlers to elements.</summary>
public static class ManipulatorExtensions
{
    public static void AddManipulator(this VisualElement element, PointerManipulator manipulator) => manipulator.target = element;

    public static void RemoveManipulator(this VisualElement element, PointerManipulator manipulator)
    {
        if (manipulator.target == element)
            manipulator.target = null;
    }
}
