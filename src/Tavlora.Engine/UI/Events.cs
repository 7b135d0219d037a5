using System.Numerics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.UI;

/// <summary>An event sent through the element tree: trickled down from the root to the target, then bubbled up.</summary>
public abstract class EventBase
{
    /// <summary>The element the event is about.</summary>
    public VisualElement? target { get; internal set; }

    /// <summary>The element whose handler runs now.</summary>
    public VisualElement? currentTarget { get; internal set; }

    /// <summary>When the event was made, in milliseconds of the loop's unscaled time.</summary>
    public long timestamp { get; internal set; }

    /// <summary>False for events that concern the target alone.</summary>
    public virtual bool bubbles => true;

    public bool isPropagationStopped { get; private set; }

    public bool isImmediatePropagationStopped { get; private set; }

    /// <summary>No further element receives the event (the current one's other handlers still run).</summary>
    public void StopPropagation() => isPropagationStopped = true;

    /// <summary>No further handler runs, on this element or any other.</summary>
    public void StopImmediatePropagation()
    {
        isPropagationStopped = true;
        isImmediatePropagationStopped = true;
    }
}

/// <summary>Whether a handler runs on the way down (before the target's) or on the way up.</summary>
public enum TrickleDown
{
    NoTrickleDown,
    TrickleDown,
}

/// <summary>A pointer event: the pointer's id and its position in panel units.</summary>
public abstract class PointerEventBase : EventBase
{
    public int pointerId { get; internal set; }

    public Vector2 position { get; internal set; }

    /// <summary>The position relative to the current target's box.</summary>
    public Vector2 localPosition => currentTarget == null ? position : position - currentTarget.worldBound.Position;
}

public sealed class PointerDownEvent : PointerEventBase;

public sealed class PointerMoveEvent : PointerEventBase;

/// <summary>A turn of the mouse wheel over an element: <see cref="delta"/> is the wheel's movement (positive y away from the user).</summary>
public sealed class WheelEvent : PointerEventBase
{
    public Vector2 delta { get; internal set; }
}

public sealed class PointerUpEvent : PointerEventBase;

public sealed class PointerCancelEvent : PointerEventBase;

/// <summary>The element took the capture of the pointer (sent to that element alone).</summary>
public sealed class PointerCaptureEvent : PointerEventBase
{
    public override bool bubbles => false;
}

/// <summary>The element lost the capture of the pointer: released, or taken by another element (sent to it alone).</summary>
public sealed class PointerCaptureOutEvent : PointerEventBase
{
    public override bool bubbles => false;
}

/// <summary>The pointer left the element's box (sent to that element alone).</summary>
public sealed class PointerLeaveEvent : PointerEventBase
{
    public override bool bubbles => false;
}

/// <summary>A pointer went down and up on the same element.</summary>
public sealed class ClickEvent : PointerEventBase;

/// <summary>A value of an input element changed.</summary>
public sealed class ChangeEvent<T> : EventBase
{
    public ChangeEvent(T previousValue, T newValue)
    {
        this.previousValue = previousValue;
        this.newValue = newValue;
    }

    public T previousValue { get; }

    public T newValue { get; }
}

/// <summary>The element's layout box changed.</summary>
public sealed class GeometryChangedEvent(Rect oldRect, Rect newRect) : EventBase
{
    public Rect oldRect { get; } = oldRect;

    public Rect newRect { get; } = newRect;

    public override bool bubbles => false;
}

public sealed class AttachToPanelEvent : EventBase
{
    public override bool bubbles => false;
}

public sealed class DetachFromPanelEvent : EventBase
{
    public override bool bubbles => false;
}

public sealed class FocusEvent : EventBase
{
    public override bool bubbles => false;
}

public sealed class BlurEvent : EventBase
{
    public override bool bubbles => false;
}

/// <summary>A style transition finished; <see cref="propertyName"/> is the style-sheet name of its property.</summary>
public sealed class TransitionEndEvent(string propertyName) : EventBase
{
    public string propertyName { get; } = propertyName;
}
