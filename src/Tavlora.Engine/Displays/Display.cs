using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.Scenes;
using Rl = Raylib_cs.Raylib;

namespace Tavlora.Engine.Displays;

/// <summary>
/// One screen the application shows: the phone (index 0) or the second display (index 1). It draws its
/// canvases and panels, by sort order, into its own render target, and routes the pointers that fall on
/// its viewport to them.
/// </summary>
public sealed class Display
{
    private readonly List<IDisplayLayer> _layers = [];
    private ulong _drawnSignature;
    private (ulong Signature, IReadOnlyList<(ulong Key, Rect Bounds)> Items)? _checkedSignature;
    private IReadOnlyList<(ulong Key, Rect Bounds)> _drawnItems = [];

    /// <summary>How many times the display has drawn into its target (unchanged frames are not drawn).</summary>
    public int RenderCount { get; private set; }
    private RenderTarget? _target;

    internal Display(int index, string name, int width, int height)
    {
        Index = index;
        Name = name;
        Width = width;
        Height = height;
        Pointers = new PointerRouter(this);
    }

    /// <summary>0 for the phone, 1 for the second display.</summary>
    public int Index { get; }

    public string Name { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int RefreshRate { get; private set; } = 60;

    /// <summary>Size in pixels.</summary>
    public Vector2 Size => new(Width, Height);

    public bool IsPortrait => Height >= Width;

    /// <summary>The area not covered by notches or bars, in pixels, y downwards: the whole display unless set.</summary>
    public Rect SafeArea => _safeArea is { } area ? Clip(area) : new(0, 0, Width, Height);

    private Rect? _safeArea;

    /// <summary>Sets the part of the display clear of notches and rounded corners, in pixels from the top left (null: the whole display).</summary>
    public void SetSafeArea(Rect? area) => _safeArea = area;

    private Rect Clip(Rect area)
    {
        var x = Math.Clamp(area.X, 0, Width);
        var y = Math.Clamp(area.Y, 0, Height);
        return new Rect(x, y, Math.Clamp(area.Width, 0, Width - x), Math.Clamp(area.Height, 0, Height - y));
    }

    /// <summary>True while the display is shown (the phone always, the second display once activated).</summary>
    public bool IsActive { get; internal set; }

    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>The render target of the last drawn frame; null before the first draw or without a window.</summary>
    public RenderTarget? Target => _target;

    /// <summary>The pointer state and event routing of this display.</summary>
    public PointerRouter Pointers { get; }

    /// <summary>The canvases and panels in drawing order.</summary>
    public IReadOnlyList<IDisplayLayer> Layers => _layers;

    /// <summary>Raised after the size changed (an orientation change or an activation).</summary>
    public event Action? SizeChanged;

    /// <summary>Raised when the display became active.</summary>
    public event Action? Activated;

    /// <summary>Changes the pixel size (the render target follows at the next draw).</summary>
    public void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (width == Width && height == Height)
            return;
        Width = width;
        Height = height;
        SizeChanged?.Invoke();
    }

    /// <summary>Turns the display to portrait or landscape by swapping its sides when needed.</summary>
    public void SetOrientation(bool portrait)
    {
        if (portrait != IsPortrait)
            SetSize(Height, Width);
    }

    /// <summary>Switches the display on at a size and refresh rate (the second display when it is connected).</summary>
    public void Activate(int width, int height, int refreshRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(refreshRate);
        SetSize(width, height);
        RefreshRate = refreshRate;
        if (IsActive)
            return;
        IsActive = true;
        Activated?.Invoke();
    }

    /// <summary>Adds a layer (a canvas or a panel does this itself when shown on the display).</summary>
    public void AddLayer(IDisplayLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        if (_layers.Contains(layer))
            return;
        _layers.Add(layer);
        SortLayers();
    }

    public void RemoveLayer(IDisplayLayer layer) => _layers.Remove(layer);

    /// <summary>Re-sorts the layers after a sort order changed (stable: equal orders keep their adding order).</summary>
    public void SortLayers()
    {
        var sorted = _layers.Select((layer, i) => (layer, i)).OrderBy(p => p.layer.SortOrder).ThenBy(p => p.i).Select(p => p.layer).ToList();
        _layers.Clear();
        _layers.AddRange(sorted);
    }

    /// <summary>The top layer that takes a pointer at a display pixel, and the scene object hit on it.</summary>
    public (IDisplayLayer? Layer, SceneObject? Hit) HitTest(Vector2 pixel)
    {
        for (var i = _layers.Count - 1; i >= 0; i--)
        {
            var layer = _layers[i];
            if (layer is IPointerLayer pointerLayer)
            {
                if (pointerLayer.Contains(pixel))
                    return (layer, null);
                continue;
            }
            var hit = layer.HitTest(pixel);
            if (hit != null)
                return (layer, hit);
        }
        return (null, null);
    }

    /// <summary>Reads the pixels of the last drawn frame.</summary>
    public PixelBuffer ReadPixels() =>
        _target?.ReadPixels() ?? throw new InvalidOperationException($"display {Name} has not been drawn yet");

    /// <summary>Writes the last drawn frame as a PNG file.</summary>
    public void SaveScreenshot(string path) => ReadPixels().SavePng(path);

    /// <summary>Lays every layer out for the display's current size.</summary>
    internal void LayoutLayers()
    {
        foreach (var layer in _layers.ToArray())
        {
            try
            {
                layer.Layout(Size);
            }
            catch (Exception exception)
            {
                Diagnostics.Log.Exception(exception, $"layout of a layer of display {Name} failed");
            }
        }
    }

    /// <summary>
    /// Draws the layers into the display's target (needs the window's OpenGL context), unless the frame would look
    /// exactly like the one the target holds: the layers are first walked with a recording painter, and only a changed
    /// digest is drawn, and then only in the parts of the frame that changed when they are small. Returns whether the
    /// target was drawn.
    /// </summary>
    internal bool Render()
    {
        var (signature, items) = _checkedSignature ?? Record();
        _checkedSignature = null;
        var fresh = !HasCurrentTarget;
        if (!fresh && signature == _drawnSignature)
            return false;
        if (fresh)
        {
            _target?.Dispose();
            _target = new RenderTarget(Width, Height);
        }
        var regions = fresh ? null : ChangedRegions.Find(_drawnItems, items, Width, Height);
        if (regions is { Count: 0 })
            regions = null;
        LastRegions = regions;
        _target!.Begin(ClearColor, regions?[0]);
        var parts = regions ?? [new Rect(0, 0, Width, Height)];
        for (var i = 0; i < parts.Count; i++)
        {
            var region = parts[i];
            if (i > 0)
                _target.ClearRegion(ClearColor, region);
            // Colours blend as usual, but alpha adds up, so the target stays opaque where opaque things were drawn.
            Raylib_cs.Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
            Rl.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
            DrawLayers(regions != null ? new Painter(Width, Height, region) : new Painter(Width, Height));
            Rl.EndBlendMode();
            if (regions != null)
                Rl.EndScissorMode();
        }
        _target.End();
        _drawnSignature = signature;
        _drawnItems = items;
        RenderCount++;
        if (regions != null)
        {
            PartialRenderCount++;
            foreach (var part in regions)
                PartialRenderPixels += (long)(part.Width * part.Height);
        }
        return true;
    }

    /// <summary>How many of the <see cref="RenderCount"/> draws redrew only the parts of the frame that changed.</summary>
    public int PartialRenderCount { get; private set; }

    /// <summary>The parts the last draw redrew; null when it drew the whole frame.</summary>
    public IReadOnlyList<Rect>? LastRegions { get; private set; }

    /// <summary>How many pixels the <see cref="PartialRenderCount"/> draws drew together.</summary>
    internal long PartialRenderPixels { get; private set; }

    /// <summary>
    /// True when drawing now would give the frame the target already holds; the digest is kept for this frame's
    /// <see cref="Render"/>.
    /// </summary>
    internal bool IsUnchanged()
    {
        _checkedSignature = Record();
        return HasCurrentTarget && _checkedSignature.Value.Signature == _drawnSignature;
    }

    private bool HasCurrentTarget => _target != null && _target.IsValid && _target.Width == Width && _target.Height == Height;

    private (ulong Signature, IReadOnlyList<(ulong Key, Rect Bounds)> Items) Record()
    {
        var recorder = new Painter(Width, Height, record: true);
        DrawLayers(recorder);
        return (recorder.Signature ^ (ulong)ClearColor.GetHashCode(), recorder.Items);
    }

    private void DrawLayers(Painter painter)
    {
        foreach (var layer in _layers.ToArray())
        {
            try
            {
                layer.Draw(painter);
            }
            catch (Exception exception)
            {
                Diagnostics.Log.Exception(exception, $"drawing a layer of display {Name} failed");
            }
            painter.EndAllClips();
        }
    }

    internal void ReleaseTarget()
    {
        if (_target != null && Rl.IsWindowReady())
            _target.Dispose();
        _target = null;
    }
}
