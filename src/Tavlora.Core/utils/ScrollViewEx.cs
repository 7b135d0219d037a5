using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Input;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Utils;

/// <summary>
/// The drag events of the scroll view on the same object, with its velocity and inertia switch; the scroll view
/// itself moves the content. This scroll view has no inertia of its own, so the content stops when the finger lifts.
/// </summary>
public sealed class ScrollViewEx : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public EventTrigger OnBeginDragEvent = new();
    public EventTrigger OnDragEvent = new();
    public EventTrigger OnEndDragEvent = new();

    /// <summary>Whether the content keeps moving after a drag; off, it stops at once.</summary>
    public bool inertia = true;

    public Vector2 velocity;

    /// <summary>The scroll view this extends.</summary>
    public ScrollRect? ScrollRect => GetComponent<ScrollRect>();

    public float horizontalNormalizedPosition
    {
        get => ScrollRect?.HorizontalNormalizedPosition ?? 0f;
        set
        {
            if (ScrollRect is { } scroll)
                scroll.HorizontalNormalizedPosition = value;
        }
    }

    public void OnBeginDrag(PointerEventData eventData) => OnBeginDragEvent.Trigger();

    public void OnDrag(PointerEventData eventData) => OnDragEvent.Trigger();

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!inertia)
            velocity = Vector2.Zero;
        OnEndDragEvent.Trigger();
    }
}
