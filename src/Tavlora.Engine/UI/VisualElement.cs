using System.Numerics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.UI;

/// <summary>
/// A box of the retained-mode interface: a name, classes, an inline style resolved against the style sheets of
/// its ancestors, children (added through its content container), typed events with trickle-down and bubbling,
/// a scheduler, enabled and focus state.
/// </summary>
public partial class VisualElement
{
    private readonly List<VisualElement> _children = [];
    private readonly List<string> _classes = [];
    private readonly List<StyleSheet> _styleSheets = [];
    private readonly Dictionary<(Type, TrickleDown), List<(Delegate Handler, Action<EventBase> Invoke)>> _handlers = [];
    private ElementScheduler? _scheduler;
    private bool _enabledSelf = true;
    private PseudoStates _pseudoStates;
    private Rect _layout;

    public VisualElement(string? name = null)
    {
        Name = name ?? "";
        Style.Changed += MarkStyleDirty;
    }

    public string Name { get; set; }

    /// <summary>The inline style: the properties set here override the style sheets.</summary>
    public Style Style { get; } = new();

    public PickingMode PickingMode { get; set; } = PickingMode.Position;

    /// <summary>The element this one sits in (its hierarchy parent), or null.</summary>
    public VisualElement? Parent { get; private set; }

    /// <summary>The hierarchy children, in order.</summary>
    public IReadOnlyList<VisualElement> Children => _children;

    public int childCount => _children.Count;

    public IReadOnlyCollection<string> Classes => _classes;

    /// <summary>The style sheets that apply to this element and everything below it.</summary>
    public IReadOnlyList<StyleSheet> StyleSheets => _styleSheets;

    /// <summary>The panel the element is shown on, or null while detached.</summary>
    public Panel? Panel { get; private set; }

    /// <summary>The element that receives children given to <see cref="Add"/> (this one unless a subclass redirects).</summary>
    public virtual VisualElement contentContainer => this;

    /// <summary>The box from the last layout, in panel units (y downwards), relative to the panel.</summary>
    public Rect Layout
    {
        get => _layout;
        internal set
        {
            if (_layout == value)
                return;
            var old = _layout;
            _layout = value;
            if (Panel != null)
                Panel.QueueGeometryChange(this, old);
        }
    }

    /// <summary>
    /// The box holding this element and every element below it from the last layout, or null when unknown (not
    /// laid out yet, or moved, turned or scaled by its style so that it draws elsewhere).
    /// </summary>
    internal Rect? SubtreeBounds { get; set; }

    /// <summary>The layout box in panel units (the layout is already in panel coordinates).</summary>
    public Rect worldBound => _layout;

    /// <summary>The layout box relative to the parent's box.</summary>
    public Rect layoutInParent => Parent == null ? _layout : new Rect(_layout.X - Parent._layout.X, _layout.Y - Parent._layout.Y, _layout.Width, _layout.Height);

    /// <summary>Shown unless it or a parent does not display.</summary>
    public bool IsVisible => ResolvedStyle.Display && (Parent?.IsVisible ?? true);

    public bool enabledSelf => _enabledSelf;

    /// <summary>Enabled itself and every ancestor enabled.</summary>
    public bool enabledInHierarchy => _enabledSelf && (Parent?.enabledInHierarchy ?? true);

    /// <summary>The element can take the focus.</summary>
    public bool focusable { get; set; }

    /// <summary>The pseudo-states selectors can match (hover, active, focus, disabled, checked).</summary>
    public PseudoStates PseudoStates => _pseudoStates | (enabledInHierarchy ? PseudoStates.None : PseudoStates.Disabled);

    /// <summary>Builds untextured meshes over the element's background each time it is drawn.</summary>
    public Action<MeshGenerationContext>? generateVisualContent { get; set; }

    /// <summary>Asks for the element to be drawn again (its content callback runs at the next draw).</summary>
    public void MarkDirtyRepaint() => Panel?.MarkLayoutDirty();

    /// <summary>The element's timed actions.</summary>
    public ElementScheduler schedule => _scheduler ??= new ElementScheduler(this);

    public event Action<VisualElement>? AttachedToPanel;
    public event Action<VisualElement>? DetachedFromPanel;

    /// <summary>The pointer went down on this element or a child (the argument is the element hit).</summary>
    public event Action<VisualElement>? PointerDown;

    public event Action<VisualElement>? PointerUp;

    /// <summary>The pointer went down and up on this element or a child.</summary>
    public event Action<VisualElement>? Clicked;

    /// <summary>Adds <paramref name="child"/> at the end of the content container.</summary>
    public void Add(VisualElement child)
    {
        var container = contentContainer;
        if (container != this)
            container.Add(child);
        else
            HierarchyInsert(_children.Count, child);
    }

    /// <summary>Inserts <paramref name="child"/> at <paramref name="index"/> of the content container.</summary>
    public void Insert(int index, VisualElement child)
    {
        var container = contentContainer;
        if (container != this)
            container.Insert(index, child);
        else
            HierarchyInsert(index, child);
    }

    /// <summary>Adds <paramref name="child"/> to this element itself, whatever its content container.</summary>
    public void HierarchyAdd(VisualElement child) => HierarchyInsert(_children.Count, child);

    public void HierarchyInsert(int index, VisualElement child)
    {
        ArgumentNullException.ThrowIfNull(child);
        for (var ancestor = this; ancestor != null; ancestor = ancestor.Parent)
        {
            if (ancestor == child)
                throw new InvalidOperationException("An element cannot be added below itself.");
        }
        child.RemoveFromHierarchy();
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        child.Parent = this;
        child.MarkStyleDirty();
        Panel?.MarkLayoutDirty();
        if (Panel != null)
            child.Attach(Panel);
    }

    /// <summary>Removes every child of the content container.</summary>
    public void Clear()
    {
        foreach (var child in contentContainer._children.ToArray())
            child.RemoveFromHierarchy();
    }

    public int IndexOf(VisualElement child) => _children.IndexOf(child);

    public void RemoveFromHierarchy()
    {
        if (Parent == null)
            return;
        Parent.Panel?.MarkLayoutDirty();
        Parent._children.Remove(this);
        Parent = null;
        MarkStyleDirty();
        if (Panel != null)
            Detach();
    }

    public void AddToClassList(string className)
    {
        if (string.IsNullOrEmpty(className) || _classes.Contains(className))
            return;
        _classes.Add(className);
        MarkStyleDirty();
    }

    public void RemoveFromClassList(string className)
    {
        if (_classes.Remove(className))
            MarkStyleDirty();
    }

    public void EnableInClassList(string className, bool enable)
    {
        if (enable)
            AddToClassList(className);
        else
            RemoveFromClassList(className);
    }

    public bool ClassListContains(string className) => _classes.Contains(className);

    public void ClearClassList()
    {
        _classes.Clear();
        MarkStyleDirty();
    }

    public void AddStyleSheet(StyleSheet sheet)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        if (_styleSheets.Contains(sheet))
            return;
        _styleSheets.Add(sheet);
        MarkStyleDirty();
    }

    public void RemoveStyleSheet(StyleSheet sheet)
    {
        if (_styleSheets.Remove(sheet))
            MarkStyleDirty();
    }

    /// <summary>Enables or disables the element and what is below it (the disabled pseudo-state).</summary>
    public void SetEnabled(bool value)
    {
        if (_enabledSelf == value)
            return;
        _enabledSelf = value;
        MarkStyleDirty();
    }

    /// <summary>Sets or clears pseudo-states (hover, active, checked...).</summary>
    public void SetPseudoState(PseudoStates state, bool on)
    {
        var next = on ? _pseudoStates | state : _pseudoStates & ~state;
        if (next == _pseudoStates)
            return;
        _pseudoStates = next;
        MarkStyleDirty();
    }

    /// <summary>Takes the focus of its panel when focusable.</summary>
    public void Focus() => Panel?.SetFocus(focusable ? this : null);

    public void Blur()
    {
        if (Panel?.FocusedElement == this)
            Panel.SetFocus(null);
    }

    /// <summary>The first element at or below this one with the name (and class, when given), in tree order.</summary>
    public T? Q<T>(string? name = null, string? className = null) where T : VisualElement =>
        Query<T>(name, className).FirstOrDefault();

    public VisualElement? Q(string? name = null, string? className = null) => Q<VisualElement>(name, className);

    /// <summary>Every element at or below this one that matches, in tree order.</summary>
    public IEnumerable<T> Query<T>(string? name = null, string? className = null) where T : VisualElement
    {
        if (this is T match && (name == null || string.Equals(Name, name, StringComparison.Ordinal))
            && (className == null || _classes.Contains(className)))
            yield return match;
        foreach (var child in _children.ToArray())
            foreach (var found in child.Query<T>(name, className))
                yield return found;
    }

    /// <summary>True when the element's type, or one of its base types, has the name <paramref name="typeName"/> (style selectors).</summary>
    public bool IsOfTypeName(string typeName)
    {
        for (var type = GetType(); type != null && type != typeof(object); type = type.BaseType)
        {
            if (string.Equals(type.Name, typeName, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>Registers <paramref name="handler"/> for events of type <typeparamref name="T"/> reaching this element.</summary>
    public void RegisterCallback<T>(Action<T> handler, TrickleDown trickleDown = TrickleDown.NoTrickleDown) where T : EventBase
    {
        ArgumentNullException.ThrowIfNull(handler);
        var key = (typeof(T), trickleDown);
        if (!_handlers.TryGetValue(key, out var list))
            _handlers[key] = list = [];
        list.Add((handler, e => handler((T)e)));
    }

    public void UnregisterCallback<T>(Action<T> handler, TrickleDown trickleDown = TrickleDown.NoTrickleDown) where T : EventBase
    {
        if (!_handlers.TryGetValue((typeof(T), trickleDown), out var list))
            return;
        var index = list.FindIndex(entry => entry.Handler.Equals(handler));
        if (index >= 0)
            list.RemoveAt(index);
    }

    /// <summary>Sends <paramref name="evt"/> with this element as its target: down from the root, then up.</summary>
    public void SendEvent(EventBase evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        evt.target = this;
        if (evt.timestamp == 0)
            evt.timestamp = (long)(Loop.MainLoop.Current?.Time.UnscaledElapsed.TotalMilliseconds ?? 0);
        var path = new List<VisualElement>();
        for (var element = this; element != null; element = element.Parent)
            path.Add(element);
        if (evt.bubbles)
        {
            for (var i = path.Count - 1; i >= 1 && !evt.isPropagationStopped; i--)
                path[i].Invoke(evt, TrickleDown.TrickleDown);
        }
        if (!evt.isPropagationStopped)
            Invoke(evt, TrickleDown.TrickleDown);
        if (!evt.isImmediatePropagationStopped)
            Invoke(evt, TrickleDown.NoTrickleDown);
        if (!evt.bubbles)
            return;
        for (var i = 1; i < path.Count && !evt.isPropagationStopped; i++)
            path[i].Invoke(evt, TrickleDown.NoTrickleDown);
    }

    /// <summary>The size the element's content needs, for automatic sizes (children or text).</summary>
    protected internal virtual Vector2 MeasureContent(float availableWidth) => UILayout.MeasureChildren(this, availableWidth);

    /// <summary>Draws the element's own content inside its box (backgrounds and borders are drawn for every element).</summary>
    protected internal virtual void DrawContent(Painter painter, Rect box, float scale, float opacity)
    {
    }

    /// <summary>Called when the element attached to a panel, before its children.</summary>
    protected virtual void OnAttached()
    {
    }

    internal Vector2 Measure(float availableWidth) => UILayout.MeasureOuter(this, availableWidth);

    /// <summary>
    /// <see cref="MeasureContent"/>, remembered for the rest of the panel's layout pass: a flex layout asks each
    /// element for its content at the same few widths again and again (its width, then its height; each ancestor
    /// measuring before placing), which without this grows with the depth of the tree.
    /// </summary>
    internal Vector2 MeasureContentInPass(float availableWidth)
    {
        var panel = Panel;
        var pass = panel?.LayoutPass ?? 0;
        if (pass == 0)
            return MeasureContent(availableWidth);
        if (_measurePass != pass || !ReferenceEquals(_measurePanel, panel))
        {
            _measurePass = pass;
            _measurePanel = panel;
            _measureCount = 0;
        }
        else
        {
            for (var i = 0; i < _measureCount; i++)
            {
                if (_measures![i].Width.Equals(availableWidth))
                    return _measures[i].Size;
            }
        }
        var size = MeasureContent(availableWidth);
        _measures ??= new (float, Vector2)[MeasuresKept];
        _measures[_measureCount < MeasuresKept ? _measureCount++ : (_measureNext++ & (MeasuresKept - 1))] = (availableWidth, size);
        return size;
    }

    private const int MeasuresKept = 4;
    private int _measurePass;
    private Panel? _measurePanel;
    private int _measureCount;
    private int _measureNext;
    private (float Width, Vector2 Size)[]? _measures;

    internal void SchedulerChanged() => Panel?.TrackScheduler(this);

    internal void TickScheduler(long nowMs) => _scheduler?.Tick(nowMs);

    internal bool HasScheduledItems => _scheduler?.HasItems ?? false;

    internal void Attach(Panel panel)
    {
        Panel = panel;
        if (_scheduler is { HasItems: true })
            panel.TrackScheduler(this);
        OnAttached();
        Raise(AttachedToPanel);
        SendEvent(new AttachToPanelEvent());
        foreach (var child in _children.ToArray())
            child.Attach(panel);
    }

    internal void Detach()
    {
        foreach (var child in _children.ToArray())
            child.Detach();
        Panel?.Forget(this);
        Raise(DetachedFromPanel);
        SendEvent(new DetachFromPanelEvent());
        Panel = null;
    }

    private void Invoke(EventBase evt, TrickleDown phase)
    {
        evt.currentTarget = this;
        var type = evt.GetType();
        if (_handlers.TryGetValue((type, phase), out var list) && list.Count > 0)
        {
            foreach (var (_, invoke) in list.ToArray())
            {
                if (evt.isImmediatePropagationStopped)
                    break;
                try
                {
                    invoke(evt);
                }
                catch (Exception exception)
                {
                    Diagnostics.Log.Exception(exception, $"{type.Name} handler of element {Name} failed");
                }
            }
        }
        if (phase == TrickleDown.NoTrickleDown && !evt.isPropagationStopped && evt.target != null)
        {
            var legacy = evt switch
            {
                PointerDownEvent => PointerDown,
                PointerUpEvent => PointerUp,
                ClickEvent => Clicked,
                _ => null,
            };
            if (legacy != null)
                Raise(legacy, evt.target);
        }
    }

    private void Raise(Action<VisualElement>? handler, VisualElement? argument = null)
    {
        try
        {
            handler?.Invoke(argument ?? this);
        }
        catch (Exception exception)
        {
            Diagnostics.Log.Exception(exception, $"handler of element {Name} failed");
        }
    }
}
