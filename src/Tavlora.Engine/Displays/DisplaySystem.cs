using System.Numerics;
using System.Runtime.CompilerServices;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Input;
using Tavlora.Engine.Loop;
using Rl = Raylib_cs.Raylib;

namespace Tavlora.Engine.Displays;

/// <summary>
/// The displays of one main loop: the phone (always on, a portrait viewport at the window's left) and the
/// second display (a TV, shown as a viewport beside it, scaled to the phone's height, while connected).
/// Each frame it reads input and routes pointers to the display under them, then renders every active
/// display into its render target and shows the targets in their viewports.
/// </summary>
public sealed class DisplaySystem : IDisposable
{
    private static readonly ConditionalWeakTable<MainLoop, DisplaySystem> Systems = [];
    private readonly IDisposable[] _handlers;
    private readonly Dictionary<int, Display> _pressedOn = [];
    private bool _tvConnected;
    private (int Width, int Height) _windowSize;

    /// <summary>
    /// Sets up the displays of <paramref name="loop"/>. Without a <paramref name="window"/> nothing is drawn
    /// and the device is not read (headless: tests inject input and step the loop).
    /// </summary>
    public DisplaySystem(MainLoop loop, DisplaySettings? settings = null, WindowHost? window = null)
    {
        Loop = loop ?? throw new ArgumentNullException(nameof(loop));
        if (window != null && window.Loop != loop)
            throw new ArgumentException("the window runs another loop", nameof(window));
        Window = window;
        Input.ReadDevice = window != null;
        Settings = settings ?? new DisplaySettings();
        Phone = new Display(0, "phone", Settings.PhoneWidth, Settings.PhoneHeight) { IsActive = true };
        Tv = new Display(1, "tv", Settings.TvWidth, Settings.TvHeight);
        _tvConnected = Settings.TvConnected;
        Input.Back += () => Back?.Invoke();
        Phone.SizeChanged += LayoutChanged;
        Tv.SizeChanged += LayoutChanged;
        Systems.AddOrUpdate(loop, this);
        if (window != null)
        {
            window.InputPolled += Input.SampleDevice;
            window.FrameUnchanged = IsFrameUnchanged;
            window.InputPending = HasPendingInput;
        }
        _handlers =
        [
            loop.On(FramePhase.Input, ReadInput, -100),
            loop.On(FramePhase.Draw, LayoutDisplays, -2000),
            loop.On(FramePhase.Draw, RenderDisplays, -1000),
            loop.On(FramePhase.Draw, ShowDisplays, -900),
        ];
    }

    /// <summary>The display system of the calling code's loop, or null.</summary>
    public static DisplaySystem? Current => MainLoop.Current is { } loop && Systems.TryGetValue(loop, out var system) ? system : null;

    public MainLoop Loop { get; }

    /// <summary>The window the displays are shown in; null when headless.</summary>
    public WindowHost? Window { get; }
    public DisplaySettings Settings { get; }

    /// <summary>This loop's input: touches, keys, typed text; tests inject into it.</summary>
    public InputState Input { get; } = new();

    public Display Phone { get; }
    public Display Tv { get; }

    /// <summary>How many displays the device has: 2 while the second display is connected.</summary>
    public int DisplayCount => _tvConnected ? 2 : 1;

    /// <summary>The displays that exist now (the phone, then the TV while connected).</summary>
    public IReadOnlyList<Display> Displays => _tvConnected ? [Phone, Tv] : [Phone];

    /// <summary>Connects or disconnects the second display (the toggle key does the same).</summary>
    public bool TvConnected
    {
        get => _tvConnected;
        set
        {
            if (_tvConnected == value)
                return;
            _tvConnected = value;
            if (!value)
            {
                Tv.Pointers.Leave();
                Tv.IsActive = false;
                Tv.ReleaseTarget();
            }
            LayoutChanged();
            DisplaysChanged?.Invoke();
        }
    }

    /// <summary>Raised when the second display was connected or disconnected.</summary>
    public event Action? DisplaysChanged;

    /// <summary>Raised in the input phase when the back key went down.</summary>
    public event Action? Back;

    /// <summary>The strip between the phone and the TV, in display pixels at the window's scale of 1.</summary>
    public const int Boundary = 6;

    /// <summary>The colour of the boundary strip between the phone and the TV.</summary>
    public static readonly Color BoundaryColor = Color.FromBytes(0x5A, 0x6B, 0x7D);

    /// <summary>
    /// Where a display is shown in the window (window pixels); empty for a display not shown. Both displays are
    /// scaled together into the window, aspect kept and centred (letter-boxed), the phone at the left and the TV
    /// beside it at the phone's height, a <see cref="Boundary"/> strip between them.
    /// </summary>
    public Rect ViewportOf(Display display)
    {
        var (scale, origin) = Fit();
        if (display == Phone)
            return new Rect(origin.X, origin.Y, Phone.Width * scale, Phone.Height * scale);
        if (display != Tv || !_tvConnected)
            return Rect.Empty;
        return new Rect(origin.X + (Phone.Width + Boundary) * scale, origin.Y, TvWidthAtPhoneHeight * scale, Phone.Height * scale);
    }

    /// <summary>The window size that holds every viewport at a scale of 1.</summary>
    public (int Width, int Height) WindowSize =>
        ((int)MathF.Ceiling(Phone.Width + (_tvConnected ? Boundary + TvWidthAtPhoneHeight : 0)), Phone.Height);

    private float TvWidthAtPhoneHeight => Tv.Width * (float)Phone.Height / Tv.Height;

    /// <summary>The scale and top-left corner of the displays' layout in the window (1 and the origin when headless).</summary>
    private (float Scale, Vector2 Origin) Fit()
    {
        var width = Phone.Width + (_tvConnected ? Boundary + TvWidthAtPhoneHeight : 0);
        var height = (float)Phone.Height;
        if (!CanDraw)
            return (1, Vector2.Zero);
        float windowWidth = Rl.GetScreenWidth(), windowHeight = Rl.GetScreenHeight();
        if (windowWidth <= 0 || windowHeight <= 0)
            return (1, Vector2.Zero);
        var scale = MathF.Min(windowWidth / width, windowHeight / height);
        return (scale, new Vector2((windowWidth - width * scale) / 2, (windowHeight - height * scale) / 2));
    }

    /// <summary>A display pixel as a window pixel (to inject touches at an element).</summary>
    public Vector2 ToWindow(Display display, Vector2 pixel)
    {
        var viewport = ViewportOf(display);
        return viewport.Position + pixel * new Vector2(viewport.Width / display.Width, viewport.Height / display.Height);
    }

    /// <summary>The display under a window pixel and the pixel on it; null when none.</summary>
    public (Display Display, Vector2 Pixel)? FromWindow(Vector2 window)
    {
        foreach (var display in Displays)
        {
            var viewport = ViewportOf(display);
            if (viewport.Width > 0 && viewport.Contains(window))
                return (display, (window - viewport.Position) * new Vector2(display.Width / viewport.Width, display.Height / viewport.Height));
        }
        return null;
    }

    public void Dispose()
    {
        foreach (var handler in _handlers)
            handler.Dispose();
        Systems.Remove(Loop);
        if (Window != null)
        {
            Window.InputPolled -= Input.SampleDevice;
            if (Window.FrameUnchanged == IsFrameUnchanged)
                Window.FrameUnchanged = null;
            if (Window.InputPending == HasPendingInput)
                Window.InputPending = null;
        }
        Phone.ReleaseTarget();
        Tv.ReleaseTarget();
        foreach (var display in _offscreen)
            display.ReleaseTarget();
        _offscreen.Clear();
    }

    private void ReadInput()
    {
        Input.BeginFrame();
        foreach (var display in Displays)
            display.Pointers.BeginFrame();
        if (Input.WasKeyPressed(Settings.TvToggleKey))
            TvConnected = !TvConnected;
        var mouseDown = false;
        foreach (var touch in Input.Touches.OrderBy(t => t.Id))
        {
            mouseDown |= touch.Id == 0 && touch.IsDown;
            // A pointer stays with the display it went down on until it lifts.
            Display? display;
            Vector2 pixel;
            var place = FromWindow(touch.Position);
            if (touch.Phase == TouchPhase.Began || !_pressedOn.TryGetValue(touch.Id, out display))
            {
                if (place == null)
                    continue;
                display = place.Value.Display;
                _pressedOn[touch.Id] = display;
            }
            var viewport = ViewportOf(display);
            pixel = viewport.Width > 0
                ? (touch.Position - viewport.Position) * new Vector2(display.Width / viewport.Width, display.Height / viewport.Height)
                : touch.Position;
            display.Pointers.Process(touch with { Position = pixel });
            if (!touch.IsDown)
                _pressedOn.Remove(touch.Id);
        }
        if (!mouseDown && Input.PointerPosition is { } pointer && FromWindow(pointer) is { } hover)
            hover.Display.Pointers.Hover(hover.Pixel);
        if (Input.Scroll != Vector2.Zero && Input.PointerPosition is { } at && FromWindow(at) is { } scrolled)
            scrolled.Display.Pointers.Scroll(scrolled.Pixel, Input.Scroll);
    }

    private void LayoutDisplays()
    {
        foreach (var display in Displays.Concat(_offscreen))
        {
            if (display.IsActive)
                display.LayoutLayers();
        }
    }

    private readonly List<Display> _offscreen = [];

    /// <summary>
    /// A display that is drawn every frame into its target but never shown in the window nor given pointers: layers
    /// put on it render off-screen, and its <see cref="Display.Target"/> can be drawn elsewhere (a preview).
    /// </summary>
    public Display CreateOffscreen(string name, int width, int height)
    {
        var display = new Display(100 + _offscreen.Count, name, Math.Max(1, width), Math.Max(1, height)) { IsActive = true };
        _offscreen.Add(display);
        return display;
    }

    /// <summary>Pauses or resumes the drawing of an off-screen display; its target stays while paused.</summary>
    public void SetOffscreenActive(Display display, bool active)
    {
        ArgumentNullException.ThrowIfNull(display);
        if (_offscreen.Contains(display))
            display.IsActive = active;
    }

    /// <summary>Stops drawing an off-screen display and frees its target.</summary>
    public void ReleaseOffscreen(Display display)
    {
        if (_offscreen.Remove(display))
            display.ReleaseTarget();
    }

    /// <summary>
    /// Lays out and draws <paramref name="display"/> into its target now and reads it back: for a system that has no
    /// window of its own (a device beside others in one process), drawn with the window open on the calling thread.
    /// </summary>
    public PixelBuffer DrawNow(Display display)
    {
        ArgumentNullException.ThrowIfNull(display);
        if (!WindowHost.IsOpenOnThisThread)
            throw new InvalidOperationException("A display is drawn with a window open on the calling thread.");
        display.LayoutLayers();
        display.Render();
        return display.ReadPixels();
    }

    private bool CanDraw => Window is { IsDisposed: false } && Rl.IsWindowReady();

    /// <summary>True when the window would show exactly what it shows: same layout, and no display would draw anything new.</summary>
    private bool IsFrameUnchanged()
    {
        if (!CanDraw || !Settings.ShowInWindow || _windowSize != WindowSize)
            return false;
        var unchanged = true;
        foreach (var display in _offscreen.Concat(Displays))
        {
            if (!display.IsActive)
                continue;
            display.LayoutLayers();
            // Every display is checked, so each keeps its digest for this frame's render.
            unchanged &= display.IsUnchanged();
        }
        return unchanged;
    }

    private bool HasPendingInput() => Input.HasPendingInput;

    private void RenderDisplays()
    {
        if (!CanDraw || Window!.IsSkippingFrame)
            return;
        // Off-screen displays first: what they draw may be shown on the others in this frame.
        foreach (var display in _offscreen.Concat(Displays))
        {
            if (display.IsActive)
                display.Render();
        }
    }

    private void ShowDisplays()
    {
        if (!CanDraw || !Settings.ShowInWindow || Window!.IsSkippingFrame)
            return;
        FitWindow();
        foreach (var display in Displays)
        {
            var viewport = ViewportOf(display);
            if (display.IsActive && display.Target != null)
                display.Target.ShowOpaque(viewport);
            else
                Rl.DrawRectangleRec(viewport.ToRaylib(), Raylib_cs.Color.Black);
        }
        if (_tvConnected)
        {
            var phone = ViewportOf(Phone);
            var tv = ViewportOf(Tv);
            Rl.DrawRectangleRec(new Rect(phone.X + phone.Width, phone.Y, tv.X - phone.X - phone.Width, phone.Height).ToRaylib(), BoundaryColor.ToRaylib());
        }
    }

    private void LayoutChanged() => _windowSize = default;

    /// <summary>
    /// When the layout changed (the TV came or went), sizes the window to hold both displays, shrunk to fit the
    /// monitor's usable area, and centres it there, so that no part of it is off the screen; the user may resize
    /// and move it afterwards and the displays scale with it.
    /// </summary>
    private void FitWindow()
    {
        if (!Settings.FitWindow)
            return;
        var wanted = WindowSize;
        if (_windowSize == wanted)
            return;
        _windowSize = wanted;
        var monitor = Rl.GetCurrentMonitor();
        var (monitorWidth, monitorHeight) = (Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor));
        var (usableWidth, usableHeight) = UsableArea(monitorWidth, monitorHeight);
        var (width, height) = ScaleInto(wanted, usableWidth, usableHeight);
        if (Rl.GetScreenWidth() != width || Rl.GetScreenHeight() != height)
            Rl.SetWindowSize(width, height);
        if (monitorWidth <= 0 || monitorHeight <= 0)
            return;
        var origin = Rl.GetMonitorPosition(monitor);
        var (x, y) = CentreIn((width, height), monitorWidth, monitorHeight);
        Rl.SetWindowPosition((int)origin.X + x, (int)origin.Y + y);
        Diagnostics.Log.Info($"Window fitted: {width}x{height} at {(int)origin.X + x},{(int)origin.Y + y} on a {monitorWidth}x{monitorHeight} monitor");
    }

    /// <summary>Where a window of <paramref name="size"/> goes on a monitor: centred (the usable area's margins are even).</summary>
    internal static (int X, int Y) CentreIn((int Width, int Height) size, int monitorWidth, int monitorHeight) =>
        (Math.Max(0, (monitorWidth - size.Width) / 2), Math.Max(0, (monitorHeight - size.Height) / 2));

    /// <summary>The part of a monitor a window can use: room is left for the title bar and a task bar.</summary>
    internal static (int Width, int Height) UsableArea(int monitorWidth, int monitorHeight) =>
        (monitorWidth <= 0 ? 0 : monitorWidth - Math.Min(monitorWidth / 40, 48), monitorHeight <= 0 ? 0 : monitorHeight - Math.Min(monitorHeight / 10, 120));

    /// <summary><paramref name="size"/> scaled down, aspect kept, to fit within the given area (never up; unchanged when the area is unknown).</summary>
    internal static (int Width, int Height) ScaleInto((int Width, int Height) size, int width, int height)
    {
        if (width <= 0 || height <= 0 || (size.Width <= width && size.Height <= height))
            return size;
        var scale = Math.Min((double)width / size.Width, (double)height / size.Height);
        return (Math.Max(1, (int)Math.Floor(size.Width * scale)), Math.Max(1, (int)Math.Floor(size.Height * scale)));
    }
}
