using System.Numerics;
using System.Text;
using Rl = Raylib_cs.Raylib;

namespace Tavlora.Engine.Input;

/// <summary>
/// The input of the current frame: touches (the mouse is touch 0), keys, typed text and the wheel.
/// Read from the window when one is open, plus whatever tests inject; injected events are applied one per
/// touch (and one press or release per key) each frame, so a tap spans two frames and a drag several.
/// Escape is the device's back action.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<int, Touch> _touches = [];
    private readonly Dictionary<int, Queue<(Vector2 Position, bool Down)>> _injectedTouches = [];
    private readonly Queue<(Key Key, bool Down)> _injectedKeys = new();
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    private readonly HashSet<Key> _injectedDown = [];
    private readonly StringBuilder _typed = new();
    private readonly StringBuilder _injectedText = new();
    private readonly Queue<(Vector2 Position, bool Down)> _sampledMouse = new();
    private readonly List<Key> _sampledPresses = [];
    private readonly HashSet<Key> _releaseNextFrame = [];
    private readonly StringBuilder _sampledText = new();
    private Vector2 _sampledScroll;
    private Vector2 _injectedScroll;
    private Vector2? _injectedScrollAt;
    private bool _sampledMouseDown;
    private long? _pressesSeen;
    private bool _sampledMoved;
    private bool _mouseWasDown;
    private Vector2 _mouseLast;

    /// <summary>When false the window's mouse and keyboard are not read (tests drive input alone).</summary>
    public bool ReadDevice { get; set; } = true;

    /// <summary>The key that acts as the device's back button.</summary>
    public Key BackKey { get; set; } = Key.Escape;

    /// <summary>The touches of this frame, in window pixels (ended ones are reported for one frame).</summary>
    public IReadOnlyCollection<Touch> Touches => _touches.Values;

    /// <summary>Where the pointer (mouse or touch 0) was last seen, down or not; null before any.</summary>
    public Vector2? PointerPosition { get; private set; }

    /// <summary>Typed characters this frame.</summary>
    public string TypedText => _typed.ToString();

    /// <summary>Wheel movement this frame (positive y away from the user).</summary>
    public Vector2 Scroll { get; private set; }

    /// <summary>The axis named "Mouse ScrollWheel".</summary>
    public const string kScrollWheelAxis = "Mouse ScrollWheel";

    /// <summary>
    /// The value of a named input axis this frame: "Mouse ScrollWheel" is the wheel's vertical movement (positive
    /// away from the user); an axis the device does not have reads 0.
    /// </summary>
    public float GetAxis(string name) => string.Equals(name, kScrollWheelAxis, StringComparison.Ordinal) ? Scroll.Y : 0f;

    /// <summary>True in the frame the back key went down.</summary>
    public bool BackPressed => _pressed.Contains(BackKey);

    /// <summary>Raised in the input phase of the frame the back key went down.</summary>
    public event Action? Back;

    /// <summary>
    /// True when the next frame has input to take: a button or key change, typing, the wheel, the pointer moving,
    /// a button or key held, or anything injected. A window host that slows down while nothing changes asks this
    /// to wake at once.
    /// </summary>
    public bool HasPendingInput =>
        _sampledMouse.Count > 0 || _sampledPresses.Count > 0 || _sampledText.Length > 0 || _sampledScroll != Vector2.Zero
        || _sampledMoved || _sampledMouseDown || _down.Count > 0 || _releaseNextFrame.Count > 0 || _touches.Count > 0
        || _injectedKeys.Count > 0 || _injectedText.Length > 0 || _injectedScroll != Vector2.Zero
        || _injectedTouches.Values.Any(queue => queue.Count > 0);

    public bool IsKeyDown(Key key) => _down.Contains(key);
    public bool WasKeyPressed(Key key) => _pressed.Contains(key);
    public bool WasKeyReleased(Key key) => _released.Contains(key);

    /// <summary>Queues a touch going down at <paramref name="position"/> (window pixels).</summary>
    public void InjectTouchDown(Vector2 position, int id = 0) => Queue(id).Enqueue((position, true));

    /// <summary>Queues a move of a touch that is down.</summary>
    public void InjectTouchMove(Vector2 position, int id = 0) => Queue(id).Enqueue((position, true));

    /// <summary>Queues a touch lifting at <paramref name="position"/>.</summary>
    public void InjectTouchUp(Vector2 position, int id = 0) => Queue(id).Enqueue((position, false));

    /// <summary>Queues a tap: down in one frame, up in the next.</summary>
    public void InjectTap(Vector2 position, int id = 0)
    {
        InjectTouchDown(position, id);
        InjectTouchUp(position, id);
    }

    /// <summary>Queues a drag from <paramref name="from"/> to <paramref name="to"/> over <paramref name="steps"/> moves.</summary>
    public void InjectDrag(Vector2 from, Vector2 to, int steps = 5, int id = 0)
    {
        InjectTouchDown(from, id);
        for (var i = 1; i <= steps; i++)
            InjectTouchMove(Vector2.Lerp(from, to, (float)i / steps), id);
        InjectTouchUp(to, id);
    }

    /// <summary>Adds wheel movement to the next frame (positive y away from the user).</summary>
    public void InjectScroll(Vector2 movement) => _injectedScroll += movement;

    /// <summary>Adds wheel movement to the next frame with the pointer resting at <paramref name="at"/> (window pixels), no button down.</summary>
    public void InjectScroll(Vector2 movement, Vector2 at)
    {
        _injectedScroll += movement;
        _injectedScrollAt = at;
    }

    /// <summary>Queues a key press: down in one frame, up in the next.</summary>
    public void InjectKeyPress(Key key)
    {
        _injectedKeys.Enqueue((key, true));
        _injectedKeys.Enqueue((key, false));
    }

    /// <summary>Queues typed text for the next frame.</summary>
    public void InjectText(string text) => _injectedText.Append(text);

    /// <summary>
    /// Takes what the window's last event read brought: button changes, key presses, typed text and wheel
    /// movement, kept for the next frame. The window host calls it after every read, several times a frame,
    /// so that a press and release between two frames still make a tap; a press and release that came in one
    /// read (the window system's count of presses shows it) make one too.
    /// </summary>
    public void SampleDevice()
    {
        // Events read but not yet taken by the window: its next read takes them, with their presses.
        if (!ReadDevice || !Rl.IsWindowReady() || Hosting.X11ButtonPresses.EventsWaiting)
            return;
        var down = Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        var presses = Hosting.X11ButtonPresses.Count;
        var fresh = presses is { } count && _pressesSeen is { } seen ? (int)Math.Clamp(count - seen, 0, 64) : 0;
        _pressesSeen = presses;
        // Every press is a change to down and every release one to up: from the state before to the state now.
        var changes = Math.Max(down != _sampledMouseDown ? 1 : 0, 2 * fresh + (_sampledMouseDown ? 1 : 0) - (down ? 1 : 0));
        var at = Rl.GetMousePosition();
        for (var i = 0; i < changes; i++)
        {
            _sampledMouseDown = !_sampledMouseDown;
            _sampledMouse.Enqueue((at, _sampledMouseDown));
        }
        for (var key = Rl.GetKeyPressed(); key != 0; key = Rl.GetKeyPressed())
        {
            if (Enum.IsDefined((Key)key))
                _sampledPresses.Add((Key)key);
        }
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
            _sampledText.Append(char.ConvertFromUtf32(c));
        _sampledScroll += Rl.GetMouseWheelMoveV();
        if (Rl.GetMousePosition() != _mouseLast)
            _sampledMoved = true;
    }

    /// <summary>Takes this frame's input; the engine calls it at the start of every frame.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _typed.Clear();
        Scroll = Vector2.Zero;
        AgeTouches();
        var device = ReadDevice && Rl.IsWindowReady();
        if (device)
            ReadWindow();
        ApplyInjectedTouches();
        ApplyInjectedKeys();
        Scroll += _injectedScroll;
        _injectedScroll = Vector2.Zero;
        if (_injectedScrollAt is { } at)
            PointerPosition = at;
        _injectedScrollAt = null;
        _typed.Append(_injectedText);
        _injectedText.Clear();
        if (BackPressed)
            Back?.Invoke();
    }

    private Queue<(Vector2, bool)> Queue(int id)
    {
        if (!_injectedTouches.TryGetValue(id, out var queue))
            _injectedTouches[id] = queue = new Queue<(Vector2, bool)>();
        return queue;
    }

    private void AgeTouches()
    {
        foreach (var (id, touch) in _touches.ToArray())
        {
            if (touch.IsDown)
                _touches[id] = touch with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
            else
                _touches.Remove(id);
        }
    }

    private void ApplyInjectedTouches()
    {
        foreach (var (id, queue) in _injectedTouches)
        {
            if (queue.Count == 0)
                continue;
            var (position, down) = queue.Dequeue();
            if (id == 0)
                PointerPosition = position;
            var wasDown = _touches.TryGetValue(id, out var previous) && previous.IsDown;
            if (down)
                _touches[id] = new Touch(id, position, wasDown ? TouchPhase.Moved : TouchPhase.Began) { DeltaPosition = wasDown ? position - previous.Position : Vector2.Zero };
            else if (wasDown)
                _touches[id] = new Touch(id, position, TouchPhase.Ended);
        }
    }

    private void ApplyInjectedKeys()
    {
        var seen = new HashSet<Key>();
        var deferred = new List<(Key, bool)>();
        while (_injectedKeys.Count > 0)
        {
            var (key, down) = _injectedKeys.Dequeue();
            if (!seen.Add(key))
            {
                deferred.Add((key, down));
                continue;
            }
            SetKey(key, down);
            if (down)
                _injectedDown.Add(key);
            else
                _injectedDown.Remove(key);
        }
        foreach (var item in deferred)
            _injectedKeys.Enqueue(item);
    }

    private void SetKey(Key key, bool down)
    {
        if (down && _down.Add(key))
            _pressed.Add(key);
        else if (!down && _down.Remove(key))
            _released.Add(key);
    }

    private void ReadWindow()
    {
        SampleDevice();
        var mouse = Rl.GetMousePosition();
        var mouseDown = _sampledMouseDown;
        // One button change a frame, in the order they happened: a quick tap is down in one frame, up in the next.
        if (_sampledMouse.TryDequeue(out var change))
            (mouse, mouseDown) = change;
        if (mouseDown)
        {
            _touches[0] = new Touch(0, mouse, !_mouseWasDown ? TouchPhase.Began : mouse != _mouseLast ? TouchPhase.Moved : TouchPhase.Stationary)
            {
                DeltaPosition = _mouseWasDown ? mouse - _mouseLast : Vector2.Zero,
            };
        }
        else if (_mouseWasDown)
            _touches[0] = new Touch(0, mouse, TouchPhase.Ended);
        _mouseWasDown = mouseDown;
        if (mouse != _mouseLast || mouseDown)
            PointerPosition = mouse;
        _mouseLast = mouse;
        _sampledMoved = false;
        Scroll = _sampledScroll;
        _sampledScroll = Vector2.Zero;
        foreach (var key in _releaseNextFrame)
            SetKey(key, false);
        _releaseNextFrame.Clear();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None || _injectedDown.Contains(key))
                continue;
            SetKey(key, Rl.IsKeyDown((Raylib_cs.KeyboardKey)(int)key));
        }
        // A key pressed and released between two frames is down for this frame and up in the next.
        foreach (var key in _sampledPresses)
        {
            if (!_down.Contains(key) && !_injectedDown.Contains(key))
            {
                SetKey(key, true);
                _releaseNextFrame.Add(key);
            }
        }
        _sampledPresses.Clear();
        _typed.Append(_sampledText);
        _sampledText.Clear();
    }
}
