using System.Numerics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.UI;

/// <summary>
/// A box of the retained-mode interface: a name, classes, an inline style, children, and the pointer events
/// down, up and click, which bubble from the element under the pointer to its parents.
/// </summary>
public class VisualElement
{
    private readonly List<VisualElement> _children = [];
    private readonly HashSet<string> _classes = new(StringComparer.Ordinal);

    public VisualElement(string? name = null)
    {
        Name = name ?? "";
    }

    public string Name { get; set; }
    public Style Style { get; } = new();
    public PickingMode PickingMode { get; set; } = PickingMode.Position;
    public VisualElement? Parent { get; private set; }
    public IReadOnlyList<VisualElement> Children => _children;
    public IReadOnlyCollection<string> Classes => _classes;

    /// <summary>The panel the element is shown on, or null while detached.</summary>
    public Panel? Panel { get; private set; }

    /// <summary>The box from the last layout, in panel units (y downwards).</summary>
    public Rect Layout { get; internal set; }

    /// <summary>Shown unless it or a parent is set to not display.</summary>
    public bool IsVisible => Style.Display && (Parent?.IsVisible ?? true);

    public event Action<VisualElement>? AttachedToPanel;
    public event Action<VisualElement>? DetachedFromPanel;

    /// <summary>The pointer went down on this element or a child (the argument is the element hit).</summary>
    public event Action<VisualElement>? PointerDown;

    public event Action<VisualElement>? PointerUp;

    /// <summary>The pointer went down and up on this element or a child.</summary>
    public event Action<VisualElement>? Clicked;

    public void Add(VisualElement child)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.RemoveFromHierarchy();
        _children.Add(child);
        child.Parent = this;
        if (Panel != null)
            child.Attach(Panel);
    }

    public void RemoveFromHierarchy()
    {
        if (Parent == null)
            return;
        Parent._children.Remove(this);
        Parent = null;
        if (Panel != null)
            Detach();
    }

    public void AddToClassList(string className) => _classes.Add(className);
    public void RemoveFromClassList(string className) => _classes.Remove(className);
    public bool ClassListContains(string className) => _classes.Contains(className);

    /// <summary>The first element at or below this one with the name (and class, when given), depth first.</summary>
    public T? Q<T>(string? name = null, string? className = null) where T : VisualElement =>
        Query<T>(name, className).FirstOrDefault();

    public VisualElement? Q(string? name = null, string? className = null) => Q<VisualElement>(name, className);

    /// <summary>Every element at or below this one that matches, depth first.</summary>
    public IEnumerable<T> Query<T>(string? name = null, string? className = null) where T : VisualElement
    {
        if (this is T match && (name == null || string.Equals(Name, name, StringComparison.Ordinal))
            && (className == null || _classes.Contains(className)))
            yield return match;
        foreach (var child in _children.ToArray())
            foreach (var found in child.Query<T>(name, className))
                yield return found;
    }

    /// <summary>The size the element's content needs, for automatic sizes (children or text).</summary>
    protected internal virtual Vector2 MeasureContent(float availableWidth)
    {
        var padding = Style.Padding * 2f;
        var flow = _children.Where(c => c.Style.Display && c.Style.Position == Position.Relative).ToList();
        if (flow.Count == 0)
            return new Vector2(padding, padding);
        var sizes = flow.Select(c => c.Measure(availableWidth - padding)).ToList();
        return Style.FlexDirection == FlexDirection.Column
            ? new Vector2(sizes.Max(s => s.X) + padding, sizes.Sum(s => s.Y) + padding)
            : new Vector2(sizes.Sum(s => s.X) + padding, sizes.Max(s => s.Y) + padding);
    }

    /// <summary>Draws the element's own content inside its box (backgrounds and borders are drawn for every element).</summary>
    protected internal virtual void DrawContent(Painter painter, Rect box, float scale, float opacity)
    {
    }

    internal Vector2 Measure(float availableWidth)
    {
        var content = MeasureContent(availableWidth);
        var width = Style.Width.Resolve(availableWidth, content.X);
        var height = Style.Height.Resolve(0f, Style.Width.IsAuto ? content.Y : MeasureContent(width).Y);
        return new Vector2(width + Style.Margin * 2f, height + Style.Margin * 2f);
    }

    internal void Attach(Panel panel)
    {
        Panel = panel;
        Raise(AttachedToPanel);
        foreach (var child in _children.ToArray())
            child.Attach(panel);
    }

    internal void Detach()
    {
        foreach (var child in _children.ToArray())
            child.Detach();
        Raise(DetachedFromPanel);
        Panel = null;
    }

    internal void RaisePointerDown(VisualElement target) => Bubble(e => e.PointerDown, target);
    internal void RaisePointerUp(VisualElement target) => Bubble(e => e.PointerUp, target);
    internal void RaiseClicked(VisualElement target) => Bubble(e => e.Clicked, target);

    private void Bubble(Func<VisualElement, Action<VisualElement>?> pick, VisualElement target)
    {
        for (var element = this; element != null; element = element.Parent)
        {
            var handler = pick(element);
            if (handler == null)
                continue;
            try
            {
                handler(target);
            }
            catch (Exception exception)
            {
                Diagnostics.Log.Exception(exception, $"pointer handler of element {element.Name} failed");
            }
        }
    }

    private void Raise(Action<VisualElement>? handler)
    {
        try
        {
            handler?.Invoke(this);
        }
        catch (Exception exception)
        {
            Diagnostics.Log.Exception(exception, $"panel handler of element {Name} failed");
        }
    }
}
