using System.Numerics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Input;

/// <summary>One pointer's state as the handlers see it; positions are the display's pixels, y downwards.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId)
    {
        PointerId = pointerId;
    }

    /// <summary>0 for the mouse or the first finger.</summary>
    public int PointerId { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object under the pointer (the hit element).</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that handled the press, if any.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that receives the drag, if any.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The object the pointer went down on.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Wheel movement of a scroll event.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>True once a handler took the event; parents then do not get it.</summary>
    public bool Used { get; private set; }

    /// <summary>Stops the event from bubbling to parents.</summary>
    public void Use() => Used = true;

    internal bool EligibleForClick { get; set; }

    internal void Reset() => Used = false;
}
