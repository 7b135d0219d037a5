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

    /// <summary>Where a display is shown in the window (window pixels); empty for a display not shown.</summary>
    public Rect ViewportOf(Display display)
    {
        if (display == Phone)
            return new Rect(0, 0, Phone.Width, Phone.Height);
        if (display != Tv || !_tvConnected)
            return Rect.Empty;
        var height = (float)Phone.Height;
        var width = Tv.Width * height / Tv.Height;
        return new Rect(Phone.Width, 0, width, height);
    }

    /// <summary>The window size that holds every viewport.</summary>
    public (int Width, int Height) WindowSize
    {
        get
        {
            var tv = ViewportOf(Tv);
            return ((int)MathF.Ceiling(Phone.Width + tv.Width), Phone.Height);
        }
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
        Phone.ReleaseTarget();
        Tv.ReleaseTarget();
    }

    private void ReadInput()
    {
        Input.BeginFrame();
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
        foreach (var display in Displays)
        {
            if (display.IsActive)
                display.LayoutLayers();
        }
    }

    private bool CanDraw => Window is { IsDisposed: false } && Rl.IsWindowReady();

    private void RenderDisplays()
    {
        if (!CanDraw)
            return;
        foreach (var display in Displays)
        {
            if (display.IsActive)
                display.Render();
        }
    }

    private void ShowDisplays()
    {
        if (!CanDraw || !Settings.ShowInWindow)
            return;
        FitWindow();
        foreach (var display in Displays)
        {
            var viewport = ViewportOf(display);
            if (display.IsActive && display.Target != null)
                display.Target.DrawTo(viewport);
            else
                Rl.DrawRectangleRec(viewport.ToRaylib(), Raylib_cs.Color.Black);
        }
    }

    private void LayoutChanged() => _windowSize = default;

    private void FitWindow()
    {
        if (!Settings.FitWindow)
            return;
        var wanted = WindowSize;
        if (_windowSize == wanted)
            return;
        _windowSize = wanted;
        if (Rl.GetScreenWidth() != wanted.Width || Rl.GetScreenHeight() != wanted.Height)
            Rl.SetWindowSize(wanted.Width, wanted.Height);
    }
}
