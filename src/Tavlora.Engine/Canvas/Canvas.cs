using System.Numerics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Canvas;

/// <summary>
/// The root of a tree of canvas elements shown on a display: it sizes its rectangle to the display (scaled
/// from a reference resolution), runs layout, draws its graphics in tree order (later siblings on top)
/// under masks and canvas groups, and finds the element under a pointer. Canvases and panels of a display
/// draw by ascending <see cref="SortOrder"/>.
/// </summary>
public sealed partial class Canvas : DisplayLayerBehaviour
{
    private readonly List<DrawEntry> _drawList = [];
    private HashSet<Graphic> _visible = [];
    private HashSet<Graphic> _spareVisible = [];

    /// <summary>
    /// For a canvas inside another canvas's tree: it keeps its place and size in the outer canvas and draws as
    /// a layer of its own at <see cref="SortOrder"/> on <see cref="Display"/>, scaled like the outer canvas.
    /// </summary>
    public bool OverrideSorting { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The design size the layout is made for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(375f, 812f);

    /// <summary>0 scales with the width, 1 with the height, between blends them.</summary>
    public float MatchWidthOrHeight { get; set; } = 1f;

    /// <summary>Pixels per canvas unit with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScale { get; set; } = 1f;

    /// <summary>Pixels per canvas unit, as of the last update.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The display's size in pixels at the last update.</summary>
    public Vector2 PixelSize { get; private set; }

    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"the canvas {Name} needs a RectTransform");

    /// <summary>Creates a canvas object with its rectangle transform, shown on <paramref name="display"/>.</summary>
    public static Canvas Create(string name, Display? display, int sortOrder = 0)
    {
        var root = new SceneObject(name, new RectTransform());
        var canvas = root.AddComponent<Canvas>();
        canvas.SetInitialSortOrder(sortOrder);
        canvas.Display = display;
        if (display != null)
            canvas.UpdateCanvas(display.Size);
        return canvas;
    }

    /// <summary>Creates a canvas element (an object with a rectangle transform) under <paramref name="parent"/>.</summary>
    public static RectTransform CreateElement(string name, RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var element = new SceneObject(name, new RectTransform());
        element.SetParent(parent.SceneObject, worldPositionStays: false);
        return (RectTransform)element.Transform;
    }

    /// <summary>A display pixel (y downwards) in canvas units (y upwards).</summary>
    public Vector2 PixelToCanvas(Vector2 pixel) => new(pixel.X / ScaleFactor, (PixelSize.Y - pixel.Y) / ScaleFactor);

    /// <summary>Canvas-space bounds as display pixels.</summary>
    public Rect CanvasToPixels(Rect bounds) =>
        new(bounds.X * ScaleFactor, PixelSize.Y - bounds.Bottom * ScaleFactor, bounds.Width * ScaleFactor, bounds.Height * ScaleFactor);

    /// <summary>An element's rectangle as display pixels.</summary>
    public Rect PixelRect(RectTransform element) => CanvasToPixels(element.CanvasBounds());

    /// <summary>Sizes the canvas to a display of <paramref name="pixels"/>, then runs layout and size notifications.</summary>
    public void UpdateCanvas(Vector2 pixels)
    {
        PixelSize = pixels;
        ScaleFactor = ConstantScale;
        if (ScaleMode == CanvasScaleMode.ScaleWithScreenSize && ReferenceResolution.X > 0 && ReferenceResolution.Y > 0
            && pixels.X > 0 && pixels.Y > 0)
        {
            var byWidth = MathF.Log2(pixels.X / ReferenceResolution.X);
            var byHeight = MathF.Log2(pixels.Y / ReferenceResolution.Y);
            ScaleFactor = MathF.Pow(2f, byWidth + (byHeight - byWidth) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
        }
        var rect = RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = pixels / MathF.Max(ScaleFactor, 0.0001f);
        rect.LocalScale = Vector3.One;
        RunLayout(SceneObject);
        rect.NotifySizeChanges();
    }

    public override void Layout(Vector2 pixels)
    {
        if (!IsActiveAndEnabled)
            return;
        if (OverrideSorting && OuterCanvas() is { } outer)
        {
            // The outer canvas lays this tree out; this one only takes its scale.
            PixelSize = outer.PixelSize;
            ScaleFactor = outer.ScaleFactor;
            return;
        }
        UpdateCanvas(pixels);
    }

    private Canvas? OuterCanvas() => SceneObject.Parent?.GetComponentInParent<Canvas>(includeInactive: true);

    public override void Draw(Painter painter)
    {
        BuildDrawList();
        DrawEntries(painter, static clip => clip);
        ReportVisibility();
    }

    // Draws the built list; a mask's clip is given to the painter as `toDisplay` turns it.
    private void DrawEntries(Painter painter, Func<Rect, Rect> toDisplay)
    {
        Rect? current = null;
        ShapeMask? shape = null;
        foreach (var entry in _drawList)
        {
            if (entry.Clip != current)
            {
                // Ending the clips ends the shape mask too.
                painter.EndAllClips();
                shape = null;
                if (entry.Clip is { } clip)
                    painter.PushClip(toDisplay(clip));
                current = entry.Clip;
            }
            if (entry.Shape != shape)
            {
                if (shape != null)
                    painter.PopShapeMask();
                if (entry.Shape is { } mask)
                {
                    var area = toDisplay(mask.Area);
                    painter.PushShapeMask(mask.Sprite, area, mask.Area.Width > 0f ? mask.Radius * area.Width / mask.Area.Width : mask.Radius);
                }
                shape = entry.Shape;
            }
            try
            {
                if (entry.Turn is { } turn)
                {
                    // Turned or mirrored: drawn upright in its own rectangle, then placed about its centre.
                    painter.PushTransform(entry.Upright.Center, turn.Degrees, new Vector2(1f, turn.Flip));
                    try
                    {
                        entry.Graphic.Draw(painter, entry.Upright, entry.Alpha, ScaleFactor);
                    }
                    finally
                    {
                        painter.PopTransform();
                    }
                }
                else
                {
                    entry.Graphic.Draw(painter, entry.Pixels, entry.Alpha, ScaleFactor);
                }
            }
            catch (Exception exception)
            {
                Diagnostics.Log.Exception(exception, $"drawing {entry.Graphic} failed");
            }
        }
        if (shape != null)
            painter.PopShapeMask();
        painter.EndAllClips();
    }

    // Tells the objects whose graphics entered or left what this draw showed.
    private void ReportVisibility()
    {
        var now = _spareVisible;
        now.Clear();
        var screen = new Rect(0f, 0f, PixelSize.X, PixelSize.Y);
        foreach (var entry in _drawList)
        {
            var area = entry.Clip is { } clip ? clip.Intersect(entry.Pixels) : entry.Pixels;
            if (area.Width > 0f && area.Height > 0f && screen.Intersect(area) is { Width: > 0f, Height: > 0f })
                now.Add(entry.Graphic);
        }
        var before = _visible;
        _visible = now;
        _spareVisible = before;
        foreach (var graphic in now)
        {
            if (!before.Contains(graphic))
                Notify(graphic, visible: true);
        }
        foreach (var graphic in before)
        {
            if (!now.Contains(graphic))
                Notify(graphic, visible: false);
        }
    }

    private static void Notify(Graphic graphic, bool visible)
    {
        if (graphic.IsDestroyed || graphic.SceneObject.IsDestroyed)
            return;
        foreach (var handler in graphic.SceneObject.GetComponents<ICanvasVisibilityHandler>())
        {
            try
            {
                if (visible)
                    handler.OnBecameVisible();
                else
                    handler.OnBecameInvisible();
            }
            catch (Exception exception)
            {
                Diagnostics.Log.Exception(exception, $"the visibility report to {handler} failed");
            }
        }
    }

    private static void RunLayout(SceneObject node)
    {
        if (!node.ActiveInHierarchy)
            return;
        foreach (var component in node.Components)
        {
            switch (component)
            {
                case ContentSizeFitter { Enabled: true } fitter:
                    fitter.Fit();
                    break;
                case AspectRatioFitter { Enabled: true } aspect:
                    aspect.Fit();
                    break;
            }
        }
        foreach (var group in node.GetComponents<LayoutGroup>())
        {
            if (group.Enabled)
                group.Arrange();
        }
        foreach (var component in node.GetComponents<ScrollRect>())
        {
            if (component.Enabled)
                component.Clamp();
        }
        foreach (var child in node.Children)
            RunLayout(child);
    }
}
