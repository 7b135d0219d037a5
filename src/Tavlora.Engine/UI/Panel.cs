using System.Numerics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.UI;

/// <summary>
/// A retained-mode panel on a display: its root element (named as the panel) holds the roots of its documents,
/// which it lays out and draws by sorting order above or below the canvases by its own sort order. It routes
/// pointers (down, move, up, cancel, leave, click) with capture per pointer id, keeps the focus, and runs the
/// schedulers and style transitions of its elements on every frame's update step.
/// </summary>
public sealed class Panel : IPointerLayer
{
    private readonly List<Document> _documents = [];
    private readonly Dictionary<int, VisualElement> _captured = [];
    private readonly Dictionary<int, VisualElement> _pressed = [];
    private readonly Dictionary<int, VisualElement> _hovered = [];
    private readonly HashSet<VisualElement> _scheduled = [];
    private readonly HashSet<VisualElement> _transitioning = [];
    private readonly List<(VisualElement Element, Rect Old)> _geometryChanges = [];
    private readonly IDisposable? _tick;
    private readonly MainLoop? _loop;
    private int _sortOrder;
    private bool _layoutDirty = true;
    private int _layoutPasses;

    /// <summary>The number of the layout pass running now, 0 between passes: within one pass nothing a measure reads changes.</summary>
    internal int LayoutPass { get; private set; }

    /// <summary>How many times the documents were laid out so far.</summary>
    internal int LayoutPasses => _layoutPasses;

    public Panel(Display display, PanelSettings? settings = null, int sortOrder = 0, string name = "panel")
    {
        Display = display ?? throw new ArgumentNullException(nameof(display));
        Settings = settings ?? new PanelSettings();
        Name = name;
        _sortOrder = sortOrder;
        Root = new VisualElement(name) { PickingMode = PickingMode.Ignore };
        Root.Attach(this);
        _loop = MainLoop.Current;
        _tick = _loop?.On(FramePhase.Update, Tick);
        display.AddLayer(this);
    }

    public string Name { get; }
    public Display Display { get; }
    public PanelSettings Settings { get; }
    public IReadOnlyList<Document> Documents => _documents;

    /// <summary>The panel's root element, named as the panel; documents' roots are its children.</summary>
    public VisualElement Root { get; }

    /// <summary>The main loop the panel was made on (its frames run the panel's schedules), or null.</summary>
    public MainLoop? Loop => _loop;

    /// <summary>The element holding the focus, or null.</summary>
    public VisualElement? FocusedElement { get; private set; }

    /// <summary>The loop's unscaled time in milliseconds (schedulers, transitions and event times).</summary>
    public long NowMs => (long)((_loop ?? MainLoop.Current)?.Time.UnscaledElapsed.TotalMilliseconds ?? 0);

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            Display.SortLayers();
        }
    }

    /// <summary>Pixels per panel unit on its display.</summary>
    public float Scale => Settings.ScaleFor(Display.Size);

    /// <summary>The panel's size in panel units.</summary>
    public Vector2 Size => Display.Size / Scale;

    /// <summary>A display pixel in panel units.</summary>
    public Vector2 ScreenToPanel(Vector2 pixel) => pixel / Scale;

    /// <summary>Pixels per unit of <paramref name="document"/>: its own panel settings, else the panel's.</summary>
    public float ScaleOf(Document document) => (document.PanelSettings ?? Settings).ScaleFor(Display.Size);

    /// <summary>A display pixel in the units of the document holding <paramref name="element"/> (the panel's when none).</summary>
    public Vector2 ScreenToPanel(Vector2 pixel, VisualElement? element)
    {
        var document = DocumentOf(element);
        return document == null ? ScreenToPanel(pixel) : pixel / ScaleOf(document);
    }

    /// <summary>Shows <paramref name="document"/> on this panel (moving it from another); its elements attach.</summary>
    public void Add(Document document)
    {
        ArgumentNullException.ThrowIfNull(document);
        if (document.Panel == this)
            return;
        document.Panel?.Remove(document);
        _documents.Add(document);
        document.Panel = this;
        Root.HierarchyAdd(document.Root);
    }

    /// <summary>Takes <paramref name="document"/> off the panel; its elements detach.</summary>
    public void Remove(Document document)
    {
        if (!_documents.Remove(document))
            return;
        document.Panel = null;
        document.Root.RemoveFromHierarchy();
    }

    private Vector2 _laidOutFor = new(float.NaN);
    private int _freshLayoutFrame = -1;
    private readonly List<(Document Document, float Scale)> _laidOutScales = [];

    // The last layout still holds when the display kept its size and every document its place and scale.
    private bool LaidOutForCurrentSize()
    {
        if (Display.Size != _laidOutFor || _laidOutScales.Count != _documents.Count)
            return false;
        var i = 0;
        foreach (var document in Ordered())
        {
            var (laidOut, scale) = _laidOutScales[i++];
            if (!ReferenceEquals(laidOut, document) || scale != ScaleOf(document))
                return false;
        }
        return true;
    }

    /// <summary>Lays every document out now when anything changed or the display took another size (drawing does it once a frame).</summary>
    public void UpdateLayout()
    {
        if (!_layoutDirty && !LaidOutForCurrentSize())
            _layoutDirty = true;
        if (_layoutDirty)
        {
            _layoutDirty = false;
            Root.Layout = new Rect(0, 0, Size.X, Size.Y);
            LayoutPass = ++_layoutPasses;
            _laidOutScales.Clear();
            _laidOutFor = Display.Size;
            try
            {
                foreach (var document in Ordered())
                {
                    _laidOutScales.Add((document, ScaleOf(document)));
                    var size = Display.Size / ScaleOf(document);
                    UILayout.Run(document.Root, new Rect(0, 0, size.X, size.Y));
                }
            }
            finally
            {
                LayoutPass = 0;
            }
        }
        if (_geometryChanges.Count == 0)
            return;
        var changes = _geometryChanges.ToArray();
        _geometryChanges.Clear();
        foreach (var (element, old) in changes)
        {
            if (element.Panel == this)
                element.SendEvent(new GeometryChangedEvent(old, element.Layout));
        }
    }

    /// <summary>Runs the due scheduled actions, advances transitions and lays out what changed (the frame's update step does this).</summary>
    public void Tick()
    {
        var now = NowMs;
        foreach (var element in _scheduled.ToArray())
        {
            if (element.Panel != this || !element.HasScheduledItems)
            {
                _scheduled.Remove(element);
                continue;
            }
            element.TickScheduler(now);
        }
        foreach (var element in _transitioning.ToArray())
        {
            element.AdvanceTransitions(now);
            if (!element.HasTransitions || element.Panel != this)
                _transitioning.Remove(element);
        }
        FeedKeyboard();
        UpdateLayout();
    }

    /// <summary>The topmost pickable element under a display pixel, or null.</summary>
    public VisualElement? Pick(Vector2 pixel)
    {
        UpdateLayout();
        foreach (var document in Ordered().Reverse())
        {
            if (!document.Visible)
                continue;
            var hit = Pick(document.Root, pixel / ScaleOf(document));
            if (hit != null)
                return hit;
        }
        return null;
    }

    /// <summary>Sends the events of <paramref name="pointerId"/> to <paramref name="element"/> until released.</summary>
    /// <remarks>The element that held the capture before hears that it lost it, then the new one that it took it.</remarks>
    public void CapturePointer(int pointerId, VisualElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        var previous = _captured.GetValueOrDefault(pointerId);
        if (ReferenceEquals(previous, element))
            return;
        _captured[pointerId] = element;
        previous?.SendEvent(new PointerCaptureOutEvent { pointerId = pointerId });
        element.SendEvent(new PointerCaptureEvent { pointerId = pointerId });
    }

    /// <summary>Ends the capture of the pointer; the element that held it hears that it lost it.</summary>
    public void ReleasePointer(int pointerId)
    {
        if (_captured.Remove(pointerId, out var previous))
            previous.SendEvent(new PointerCaptureOutEvent { pointerId = pointerId });
    }

    public VisualElement? GetCapturingElement(int pointerId) => _captured.GetValueOrDefault(pointerId);

    /// <summary>Moves the focus to <paramref name="element"/> (null: nothing focused).</summary>
    public void SetFocus(VisualElement? element)
    {
        if (FocusedElement == element)
            return;
        var old = FocusedElement;
        FocusedElement = element;
        if (old != null)
        {
            old.SetPseudoState(PseudoStates.Focus, false);
            old.SendEvent(new BlurEvent());
        }
        if (element != null)
        {
            element.SetPseudoState(PseudoStates.Focus, true);
            element.SendEvent(new FocusEvent());
        }
    }

    /// <summary>Removes the panel from its display.</summary>
    public void Close()
    {
        _tick?.Dispose();
        Display.RemoveLayer(this);
    }

    public bool Contains(Vector2 pixel) => Pick(pixel) != null || _captured.Count > 0;

    /// <summary>A turn of the wheel goes to the element under the pointer and bubbles up to what scrolls.</summary>
    public void HandleWheel(Vector2 pixel, Vector2 delta)
    {
        if (Pick(pixel) is not { } hit)
            return;
        var wheel = new WheelEvent { delta = delta };
        Send(hit, wheel, 0, ScreenToPanel(pixel, hit));
    }

    public void HandleTouch(Touch touch)
    {
        var hit = Pick(touch.Position);
        var target = _captured.GetValueOrDefault(touch.Id) ?? hit;
        var point = ScreenToPanel(touch.Position, target ?? _hovered.GetValueOrDefault(touch.Id));
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                UpdateHover(touch.Id, hit, point);
                if (hit == null)
                    break;
                _pressed[touch.Id] = hit;
                hit.SetPseudoState(PseudoStates.Active, true);
                Send(hit, new PointerDownEvent(), touch.Id, point);
                if (FocusedElement != null && !IsWithin(hit, FocusedElement))
                    SetFocus(null);
                for (var element = hit; element != null; element = element.Parent)
                {
                    if (element.focusable && element.enabledInHierarchy)
                    {
                        SetFocus(element);
                        break;
                    }
                }
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                UpdateHover(touch.Id, hit, point);
                if (target != null && touch.Phase == TouchPhase.Moved)
                    Send(target, new PointerMoveEvent(), touch.Id, point);
                break;
            case TouchPhase.Ended:
                var pressed = _pressed.GetValueOrDefault(touch.Id);
                _pressed.Remove(touch.Id);
                pressed?.SetPseudoState(PseudoStates.Active, false);
                if (target != null)
                    Send(target, new PointerUpEvent(), touch.Id, point);
                if (hit != null && pressed != null && IsWithin(hit, pressed) && hit.enabledInHierarchy)
                {
                    Send(pressed, new ClickEvent(), touch.Id, point);
                    for (var element = pressed; element != null; element = element.Parent)
                    {
                        if (element is ButtonElement button)
                        {
                            button.Press();
                            break;
                        }
                    }
                }
                _captured.Remove(touch.Id);
                UpdateHover(touch.Id, null, point);
                break;
            case TouchPhase.Canceled:
                if (target != null)
                    Send(target, new PointerCancelEvent(), touch.Id, point);
                _pressed.GetValueOrDefault(touch.Id)?.SetPseudoState(PseudoStates.Active, false);
                _pressed.Remove(touch.Id);
                _captured.Remove(touch.Id);
                UpdateHover(touch.Id, null, point);
                break;
        }
    }

    internal void MarkLayoutDirty() => _layoutDirty = true;

    internal void QueueGeometryChange(VisualElement element, Rect old) => _geometryChanges.Add((element, old));

    internal void TrackScheduler(VisualElement element) => _scheduled.Add(element);

    internal void TrackTransitions(VisualElement element) => _transitioning.Add(element);

    internal void Forget(VisualElement element)
    {
        if (FocusedElement == element)
            FocusedElement = null;
        foreach (var id in _captured.Where(p => p.Value == element).Select(p => p.Key).ToArray())
            _captured.Remove(id);
        foreach (var id in _hovered.Where(p => p.Value == element).Select(p => p.Key).ToArray())
            _hovered.Remove(id);
        _pressed.Where(p => p.Value == element).Select(p => p.Key).ToList().ForEach(id => _pressed.Remove(id));
        _scheduled.Remove(element);
        _transitioning.Remove(element);
    }

    void IDisplayLayer.Layout(Vector2 pixels)
    {
        UpdateLayout();
    }

    void IDisplayLayer.Draw(Painter painter)
    {
        // Once a frame the layout is taken afresh whatever was marked (a font or picture that changed its size
        // says nothing); the display's further walks of the same frame reuse it.
        var frame = (_loop ?? MainLoop.Current)?.Time.FrameCount ?? -1;
        if (frame < 0 || frame != _freshLayoutFrame)
        {
            _freshLayoutFrame = frame;
            _layoutDirty = true;
        }
        UpdateLayout();
        foreach (var document in Ordered())
        {
            if (document.Visible)
                UIDrawing.DrawElement(painter, document.Root, ScaleOf(document), 1f);
        }
    }

    SceneObject? IDisplayLayer.HitTest(Vector2 pixel) => null;

    /// <summary>Typed characters, Backspace and Enter of this frame go to a focused text field.</summary>
    private void FeedKeyboard()
    {
        if (FocusedElement is not TextField { enabledInHierarchy: true } field || DisplaySystem.Current?.Input is not { } input)
            return;
        if (input.TypedText.Length > 0)
        {
            var taken = new System.Text.StringBuilder(input.TypedText.Length);
            foreach (var character in input.TypedText)
            {
                if (!KeyDown(field, KeyCode.None, character))
                    taken.Append(character);
            }
            if (taken.Length > 0)
                field.Type(taken.ToString());
        }
        if (input.WasKeyPressed(Key.Backspace) && !KeyDown(field, KeyCode.Backspace, '\0'))
            field.Backspace();
        if (input.WasKeyPressed(Key.Enter) && !KeyDown(field, KeyCode.Return, '\0'))
            field.Commit();
    }

    /// <summary>Sends a key to the focused field; true when a handler stopped it.</summary>
    private static bool KeyDown(TextField field, KeyCode key, char character)
    {
        var evt = new KeyDownEvent { keyCode = key, character = character };
        field.SendEvent(evt);
        return evt.isPropagationStopped;
    }

    private void Send(VisualElement target, PointerEventBase evt, int pointerId, Vector2 point)
    {
        evt.pointerId = pointerId;
        evt.position = point;
        evt.timestamp = NowMs;
        target.SendEvent(evt);
    }

    private void UpdateHover(int pointerId, VisualElement? hit, Vector2 point)
    {
        var old = _hovered.GetValueOrDefault(pointerId);
        if (old == hit)
            return;
        if (hit == null)
            _hovered.Remove(pointerId);
        else
            _hovered[pointerId] = hit;
        for (var element = old; element != null; element = element.Parent)
        {
            if (hit != null && IsWithin(hit, element))
                break;
            element.SetPseudoState(PseudoStates.Hover, false);
            Send(element, new PointerLeaveEvent(), pointerId, point);
        }
        for (var element = hit; element != null; element = element.Parent)
            element.SetPseudoState(PseudoStates.Hover, true);
    }

    private Document? DocumentOf(VisualElement? element)
    {
        while (element?.Parent is { } parent && parent != Root)
            element = parent;
        return element == null ? null : _documents.Find(d => d.Root == element);
    }

    private static bool IsWithin(VisualElement element, VisualElement ancestor)
    {
        for (var e = element; e != null; e = e.Parent)
        {
            if (e == ancestor)
                return true;
        }
        return false;
    }

    private IEnumerable<Document> Ordered() =>
        _documents.Select((d, i) => (d, i)).OrderBy(p => p.d.SortingOrder).ThenBy(p => p.i).Select(p => p.d);

    /// <summary>The topmost pickable element at <paramref name="point"/>; translations move the boxes as drawn, and rotation
    /// and scale about an element's centre are undone for it and its subtree the way drawing applies them.</summary>
    private static VisualElement? Pick(VisualElement element, Vector2 point, Vector2 offset = default)
    {
        var style = element.ResolvedStyle;
        if (!style.Display)
            return null;
        offset += new Vector2(style.TranslateX, style.TranslateY);
        var local = point - offset;
        if (style.Rotate != 0f || style.Scale != 1f)
        {
            if (style.Scale == 0f)
                return null;
            var centre = element.Layout.Center;
            var radians = -style.Rotate * MathF.PI / 180f;
            local = centre + Vector2.Transform((local - centre) / style.Scale, Matrix3x2.CreateRotation(radians));
            point = local + offset;
        }
        if (style.OverflowHidden && !element.Layout.Contains(local))
            return null;
        for (var i = element.Children.Count - 1; i >= 0; i--)
        {
            var hit = Pick(element.Children[i], point, offset);
            if (hit != null)
                return hit;
        }
        return element.PickingMode == PickingMode.Position && style.Visible && element.Layout.Contains(local) ? element : null;
    }
}
