using System.Numerics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Input;

/// <summary>
/// Turns the touches that fall on one display into pointer events on its canvas elements: enter and exit,
/// down, up and click, begin-drag, drag and end-drag past a drag threshold, and the wheel. Each event goes
/// to the nearest handler on the hit object or above it and bubbles upwards until a handler uses it.
/// </summary>
public sealed class PointerRouter
{
    private readonly Display _display;
    private readonly Dictionary<int, PointerEventData> _pointers = [];

    internal PointerRouter(Display display)
    {
        _display = display;
    }

    /// <summary>How far (display pixels) a pointer moves before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The state of a pointer, or null when it is not over this display.</summary>
    public PointerEventData? Get(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    private readonly List<Touch> _frameTouches = [];
    private readonly Dictionary<int, Vector2> _starts = [];

    /// <summary>The touches that fell on this display this frame (display pixels, y downwards), in the order they came.</summary>
    public IReadOnlyList<Touch> FrameTouches => _frameTouches;

    /// <summary>Where a touch of this frame began on this display (display pixels); its own position when unknown.</summary>
    public Vector2 StartPosition(Touch touch) => _starts.GetValueOrDefault(touch.Id, touch.Position);

    /// <summary>Forgets last frame's touches (the display system calls it before routing a frame's input).</summary>
    internal void BeginFrame()
    {
        _frameTouches.Clear();
        foreach (var id in _ended)
            _starts.Remove(id);
        _ended.Clear();
    }

    private readonly List<int> _ended = [];

    /// <summary>Routes one touch of this frame (display pixels).</summary>
    public void Process(Touch touch)
    {
        if (touch.Phase == TouchPhase.Began || !_starts.ContainsKey(touch.Id))
            _starts[touch.Id] = touch.Position;
        if (!touch.IsDown)
            _ended.Add(touch.Id);
        _frameTouches.Add(touch);
        var (layer, hit) = _display.HitTest(touch.Position);
        if (layer is IPointerLayer pointerLayer)
        {
            pointerLayer.HandleTouch(touch);
            hit = null;
        }
        if (!_pointers.TryGetValue(touch.Id, out var data))
            _pointers[touch.Id] = data = new PointerEventData(touch.Id) { Position = touch.Position };
        data.Delta = touch.Position - data.Position;
        data.Position = touch.Position;
        UpdateHover(data, hit);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                Press(data, hit);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                Move(data);
                break;
            case TouchPhase.Ended:
                Release(data, hit, click: true);
                break;
            case TouchPhase.Canceled:
                Release(data, hit, click: false);
                break;
        }
        if (!touch.IsDown && touch.Id != 0)
        {
            // A finger that lifted is gone: it leaves whatever it was over.
            UpdateHover(data, null);
            _pointers.Remove(touch.Id);
        }
    }

    /// <summary>Moves the hover of the mouse (touch 0) without a press.</summary>
    public void Hover(Vector2 position)
    {
        if (!_pointers.TryGetValue(0, out var data))
            _pointers[0] = data = new PointerEventData(0) { Position = position };
        data.Delta = position - data.Position;
        data.Position = position;
        UpdateHover(data, _display.HitTest(position).Hit);
    }

    /// <summary>Sends a wheel movement to what is under the pointer.</summary>
    public void Scroll(Vector2 position, Vector2 delta)
    {
        var (layer, hit) = _display.HitTest(position);
        if (layer is IPointerLayer pointerLayer)
        {
            pointerLayer.HandleWheel(position, delta);
            return;
        }
        if (hit == null)
            return;
        var data = new PointerEventData(0) { Position = position, ScrollDelta = delta, PointerEnter = hit };
        Execute<IScrollHandler>(hit, data, h => h.OnScroll(data));
    }

    /// <summary>Leaves every hovered element (the pointer left the display).</summary>
    public void Leave()
    {
        foreach (var data in _pointers.Values)
            UpdateHover(data, null);
    }

    private void Press(PointerEventData data, SceneObject? hit)
    {
        data.PressPosition = data.Position;
        data.Delta = Vector2.Zero;
        data.EligibleForClick = true;
        data.IsDragging = false;
        data.RawPointerPress = hit;
        if (hit == null)
        {
            data.PointerPress = null;
            data.PointerDrag = null;
            return;
        }
        var pressed = Execute<IPointerDownHandler>(hit, data, h => h.OnPointerDown(data));
        data.PointerPress = pressed ?? Nearest<IPointerClickHandler>(hit);
        data.PointerDrag = Nearest<IDragHandler>(hit);
    }

    private void Move(PointerEventData data)
    {
        if (data.PointerDrag == null || data.RawPointerPress == null && data.PointerPress == null)
            return;
        if (!data.IsDragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            data.IsDragging = true;
            Execute<IBeginDragHandler>(data.PointerDrag, data, h => h.OnBeginDrag(data));
            if (data.PointerPress != null && data.PointerPress != data.PointerDrag)
            {
                // The drag takes the pointer: the pressed element is released without a click.
                Execute<IPointerUpHandler>(data.PointerPress, data, h => h.OnPointerUp(data));
                data.PointerPress = null;
            }
            data.EligibleForClick = false;
        }
        if (data.IsDragging && data.Delta != Vector2.Zero && data.PointerDrag != null)
            Execute<IDragHandler>(data.PointerDrag, data, h => h.OnDrag(data));
    }

    private void Release(PointerEventData data, SceneObject? hit, bool click)
    {
        var pressed = data.PointerPress;
        if (pressed != null && SceneObject.Exists(pressed))
        {
            Execute<IPointerUpHandler>(pressed, data, h => h.OnPointerUp(data));
            var clickTarget = hit == null ? null : Nearest<IPointerClickHandler>(hit);
            if (click && data.EligibleForClick && clickTarget != null && clickTarget == Nearest<IPointerClickHandler>(pressed))
                Execute<IPointerClickHandler>(clickTarget, data, h => h.OnPointerClick(data));
        }
        if (data.IsDragging && data.PointerDrag != null && SceneObject.Exists(data.PointerDrag))
            Execute<IEndDragHandler>(data.PointerDrag, data, h => h.OnEndDrag(data));
        data.IsDragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        data.RawPointerPress = null;
        data.EligibleForClick = false;
    }

    private static void UpdateHover(PointerEventData data, SceneObject? hit)
    {
        var old = data.PointerEnter;
        if (old == hit)
            return;
        var oldChain = Chain(old);
        var newChain = Chain(hit);
        data.PointerEnter = hit;
        foreach (var node in oldChain.Where(n => !newChain.Contains(n)))
            Send<IPointerExitHandler>(node, data, h => h.OnPointerExit(data));
        foreach (var node in newChain.Where(n => !oldChain.Contains(n)).Reverse())
            Send<IPointerEnterHandler>(node, data, h => h.OnPointerEnter(data));
    }

    private static List<SceneObject> Chain(SceneObject? node)
    {
        var chain = new List<SceneObject>();
        for (var n = node; n != null; n = n.Parent)
        {
            if (SceneObject.Exists(n))
                chain.Add(n);
        }
        return chain;
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with a running <typeparamref name="T"/>.</summary>
    private static SceneObject? Nearest<T>(SceneObject start) where T : class
    {
        for (var node = start; node != null; node = node.Parent)
        {
            if (Handlers<T>(node).Any())
                return node;
        }
        return null;
    }

    /// <summary>Runs the nearest handler, then the ones above it until one uses the event; returns the nearest handler's object.</summary>
    private static SceneObject? Execute<T>(SceneObject start, PointerEventData data, Action<T> call) where T : class
    {
        data.Reset();
        SceneObject? first = null;
        for (var node = start; node != null; node = node.Parent)
        {
            if (Send(node, data, call) == 0)
                continue;
            first ??= node;
            if (data.Used)
                break;
        }
        return first;
    }

    private static int Send<T>(SceneObject node, PointerEventData data, Action<T> call) where T : class
    {
        var count = 0;
        foreach (var handler in Handlers<T>(node).ToArray())
        {
            count++;
            try
            {
                call(handler);
            }
            catch (Exception exception)
            {
                Diagnostics.Log.Exception(exception, $"{typeof(T).Name} on {node.Name} failed");
            }
        }
        return count;
    }

    private static IEnumerable<T> Handlers<T>(SceneObject node) where T : class =>
        !SceneObject.Exists(node) || !node.ActiveInHierarchy
            ? []
            : node.GetComponents<T>().Where(h => h is not Behaviour behaviour || behaviour.IsActiveAndEnabled);
}
