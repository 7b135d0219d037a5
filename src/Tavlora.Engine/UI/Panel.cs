using System.Numerics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.UI;

/// <summary>
/// A retained-mode panel on a display: it lays out and draws its documents (by sorting order) above or
/// below the canvases by its own sort order, and sends pointer down, up and click to its elements.
/// </summary>
public sealed class Panel : IPointerLayer
{
    private readonly List<Document> _documents = [];
    private VisualElement? _pressed;
    private int _sortOrder;

    public Panel(Display display, PanelSettings? settings = null, int sortOrder = 0, string name = "panel")
    {
        Display = display ?? throw new ArgumentNullException(nameof(display));
        Settings = settings ?? new PanelSettings();
        Name = name;
        _sortOrder = sortOrder;
        display.AddLayer(this);
    }

    public string Name { get; }
    public Display Display { get; }
    public PanelSettings Settings { get; }
    public IReadOnlyList<Document> Documents => _documents;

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

    /// <summary>Shows <paramref name="document"/> on this panel (moving it from another); its elements attach.</summary>
    public void Add(Document document)
    {
        ArgumentNullException.ThrowIfNull(document);
        if (document.Panel == this)
            return;
        document.Panel?.Remove(document);
        _documents.Add(document);
        document.Panel = this;
        document.Root.Attach(this);
    }

    /// <summary>Takes <paramref name="document"/> off the panel; its elements detach.</summary>
    public void Remove(Document document)
    {
        if (!_documents.Remove(document))
            return;
        document.Panel = null;
        document.Root.Detach();
    }

    /// <summary>Lays every document out now (drawing does it every frame).</summary>
    public void UpdateLayout()
    {
        foreach (var document in Ordered())
            UILayout.Run(document.Root, new Rect(0, 0, Size.X, Size.Y));
    }

    /// <summary>The topmost pickable element under a display pixel, or null.</summary>
    public VisualElement? Pick(Vector2 pixel)
    {
        var point = pixel / Scale;
        foreach (var document in Ordered().Reverse())
        {
            if (!document.Visible)
                continue;
            var hit = Pick(document.Root, point);
            if (hit != null)
                return hit;
        }
        return null;
    }

    /// <summary>Removes the panel from its display.</summary>
    public void Close() => Display.RemoveLayer(this);

    public bool Contains(Vector2 pixel) => Pick(pixel) != null;

    public void HandleTouch(Touch touch)
    {
        var hit = Pick(touch.Position);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                _pressed = hit;
                hit?.RaisePointerDown(hit);
                break;
            case TouchPhase.Ended:
                hit?.RaisePointerUp(hit);
                if (hit != null && hit == _pressed)
                {
                    hit.RaiseClicked(hit);
                    for (var element = hit; element != null; element = element.Parent)
                    {
                        if (element is ButtonElement button)
                        {
                            button.Press();
                            break;
                        }
                    }
                }
                _pressed = null;
                break;
            case TouchPhase.Canceled:
                _pressed = null;
                break;
        }
    }

    void IDisplayLayer.Layout(Vector2 pixels) => UpdateLayout();

    void IDisplayLayer.Draw(Painter painter)
    {
        UpdateLayout();
        var scale = Scale;
        foreach (var document in Ordered())
        {
            if (document.Visible)
                DrawElement(painter, document.Root, scale, 1f);
        }
    }

    SceneObject? IDisplayLayer.HitTest(Vector2 pixel) => null;

    private IEnumerable<Document> Ordered() =>
        _documents.Select((d, i) => (d, i)).OrderBy(p => p.d.SortingOrder).ThenBy(p => p.i).Select(p => p.d);

    private static VisualElement? Pick(VisualElement element, Vector2 point)
    {
        if (!element.Style.Display)
            return null;
        for (var i = element.Children.Count - 1; i >= 0; i--)
        {
            var hit = Pick(element.Children[i], point);
            if (hit != null)
                return hit;
        }
        return element.PickingMode == PickingMode.Position && element.Layout.Contains(point) ? element : null;
    }

    private static void DrawElement(Painter painter, VisualElement element, float scale, float opacity)
    {
        if (!element.Style.Display)
            return;
        opacity *= element.Style.Opacity;
        var box = new Rect(element.Layout.X * scale, element.Layout.Y * scale, element.Layout.Width * scale, element.Layout.Height * scale);
        var style = element.Style;
        var background = style.BackgroundColor;
        painter.FillRoundedRect(box, style.BorderRadius * scale, background.WithAlpha(background.A * opacity));
        if (style.BorderWidth > 0f)
            painter.StrokeRect(box, style.BorderWidth * scale, style.BorderColor.WithAlpha(style.BorderColor.A * opacity));
        element.DrawContent(painter, box, scale, opacity);
        if (style.OverflowHidden)
            painter.PushClip(box);
        foreach (var child in element.Children.ToArray())
            DrawElement(painter, child, scale, opacity);
        if (style.OverflowHidden)
            painter.PopClip();
    }
}
