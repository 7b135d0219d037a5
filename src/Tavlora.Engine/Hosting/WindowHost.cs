using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Rl = Raylib_cs.Raylib;

namespace Tavlora.Engine.Hosting;

/// <summary>
/// Opens the application's one window (OpenGL 3.3 through Raylib) and runs a main loop on the real clock in it.
/// </summary>
/// <remarks>
/// Each frame's draw phase runs between the window's begin and end of drawing: the window is cleared to
/// <see cref="ClearColor"/> first (order <see cref="int.MinValue"/>), then every draw handler registered with
/// <see cref="OnDraw"/> (or <see cref="MainLoop.On"/> for <see cref="FramePhase.Draw"/>) at an order below
/// <see cref="int.MaxValue"/> runs, then pending captures read the framebuffer and the frame is shown. Input
/// events are collected when the frame is shown, so the next frame's input phase sees them. Escape does not
/// close the window (it is "Back"); the close button requests a quit. One host can be open at a time.
/// </remarks>
public sealed class WindowHost : IDisposable
{
    private static int _openCount;
    private static int _windowThread;
    private readonly List<Action<PixelBuffer?, Exception?>> _captures = [];
    private readonly IDisposable[] _handlers;
    private readonly WakeSignal _wake = new();
    private int _appliedFrameRate = int.MinValue;
    private bool _appliedVSync;
    private bool _drawing;
    private double _nextFrameAt;
    private double _shownAt = double.NegativeInfinity;
    private int _unchangedFrames;
    private DateTime? _lastFrameUtc;
    private DateTime _nextMemoryCheck;
    private bool _memoryShort;

    /// <summary>
    /// A gap this long between two frames by the wall clock means the computer slept (or the process was stopped):
    /// the application was away, as after a pause and a resume.
    /// </summary>
    public static readonly TimeSpan SleepGap = TimeSpan.FromSeconds(60);

    /// <summary>How often the machine's memory load is looked at.</summary>
    private static readonly TimeSpan MemoryCheckInterval = TimeSpan.FromSeconds(5);

    /// <summary>
    /// How long, in seconds, frames may go unshown because nothing changed: at most that long apart a frame is shown
    /// anyway (counted in time, not frames, so that a loop running faster than the display does not show more).
    /// </summary>
    private const double MaxUnshownSeconds = 1.0;

    /// <summary>How often, in seconds, the window's events are read while waiting for the next frame.</summary>
    private const double InputPollInterval = 0.002;

    /// <summary>
    /// How often, in seconds, an idle window's events are read where it cannot wait for them (not on X): the first input
    /// still wakes it within a few milliseconds, and a press shorter than that is rare.
    /// </summary>
    private const double IdleInputPollInterval = 0.008;

    /// <summary>
    /// After this many frames in a row that looked like the one on screen, the window is idle: frames then run at
    /// most <see cref="IdleFrameRate"/> a second until something changes or input arrives (which wakes it at once).
    /// </summary>
    private const int IdleAfterFrames = 30;

    /// <summary>The frame rate of an idle window: a change that no input caused (a timer, a message) shows this late at most.</summary>
    private const int IdleFrameRate = 10;

    /// <summary>
    /// An idle window shows the steps of its slow looks (a badge's waving hands, a light that pulses) at most this often,
    /// as the menu's background steps: each shown frame costs the renderer the whole window (with the TV beside the
    /// phone, several times the phone's own), and a look that only breathes while the table waits loses nothing by it.
    /// A frame in which posted work ran (a room message, a finished load) shows at once.
    /// </summary>
    internal const double IdleSlowShowSeconds = 0.5;

    /// <summary>True while the screen is behind a slow look's step that an idle frame held back.</summary>
    private bool _slowHeld;

    /// <summary>Opens the window and creates its loop; fails when no display can be opened.</summary>
    public WindowHost(WindowOptions? options = null)
    {
        Options = options ?? new WindowOptions();
        if (Options.Width <= 0 || Options.Height <= 0)
            throw new ArgumentException("The window needs a positive size.", nameof(options));
        if (NativeDisplay.Problem() is { } problem)
            throw new InvalidOperationException($"The window could not be opened: {problem}.");
        if (Interlocked.Exchange(ref _openCount, 1) != 0)
            throw new InvalidOperationException("A window is already open; the application has one window.");
        try
        {
            Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            // A minimised window keeps its loop running (the room's connection, timers); the application is told it is paused.
            var flags = Raylib_cs.ConfigFlags.AlwaysRunWindow;
            if (Options.Resizable)
                flags |= Raylib_cs.ConfigFlags.ResizableWindow;
            if (Options.VSync)
                flags |= Raylib_cs.ConfigFlags.VSyncHint;
            Rl.SetConfigFlags(flags);
            Rl.InitWindow(Options.Width, Options.Height, Options.Title);
            if (!Rl.IsWindowReady())
                throw new InvalidOperationException("The window could not be opened (is there a display?).");
            Rl.SetExitKey(Raylib_cs.KeyboardKey.Null);
            X11ButtonPresses.Install();
            GpuContext.Changed();
        }
        catch
        {
            Volatile.Write(ref _openCount, 0);
            throw;
        }
        Volatile.Write(ref _windowThread, Environment.CurrentManagedThreadId);
        _appliedVSync = Options.VSync;
        ClearColor = Options.ClearColor;
        Loop = new MainLoop(new SystemClock());
        Loop.Time.TargetFrameRate = Options.TargetFrameRate;
        Loop.Time.VSync = Options.VSync;
        Loop.MakePrimary();
        Loop.MakeCurrentForThread();
        // Work posted from another thread (a room message, a finished load) ends an idle window's wait at once.
        if (X11EventWait.IsAvailable && _wake.Open())
            Loop.SynchronizationContext.Posted += _wake.Set;
        _handlers =
        [
            Loop.On(FramePhase.Input, CheckWindow, int.MinValue),
            Loop.On(FramePhase.Draw, BeginDrawing, int.MinValue),
            Loop.On(FramePhase.Draw, EndDrawing, int.MaxValue),
        ];
        Log.Info($"Window opened: {Width}x{Height}");
    }

    /// <summary>
    /// True when a window is open and the calling thread is the one that opened it: the only thread that may
    /// make GPU calls (textures, fonts, render targets). Other threads, such as parallel headless tests, must not.
    /// </summary>
    public static bool IsOpenOnThisThread =>
        Volatile.Read(ref _openCount) != 0 && Volatile.Read(ref _windowThread) == Environment.CurrentManagedThreadId;

    /// <summary>Null when a display looks reachable for a window, otherwise why not (checked before opening one).</summary>
    public static string? DisplayProblem() => NativeDisplay.Problem();

    /// <summary>The options the window was opened with.</summary>
    public WindowOptions Options { get; }

    /// <summary>The loop the window runs.</summary>
    public MainLoop Loop { get; }

    /// <summary>The colour each frame starts from.</summary>
    public Color ClearColor { get; set; }

    /// <summary>Width of the drawing area in screen units.</summary>
    public int Width => Rl.GetScreenWidth();

    /// <summary>Height of the drawing area in screen units.</summary>
    public int Height => Rl.GetScreenHeight();

    /// <summary>Where the window's drawing area is on the screen, in screen units.</summary>
    public System.Numerics.Vector2 Position => Rl.GetWindowPosition();

    /// <summary>Resizes the window's drawing area, as the user can by dragging its border.</summary>
    public void Resize(int width, int height)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Rl.SetWindowSize(width, height);
    }

    /// <summary>Width of the framebuffer in pixels.</summary>
    public int RenderWidth => Rl.GetRenderWidth();

    /// <summary>Height of the framebuffer in pixels.</summary>
    public int RenderHeight => Rl.GetRenderHeight();

    /// <summary>True once the user closed the window or the application asked to quit.</summary>
    public bool ShouldClose => IsDisposed || Loop.QuitRequested;

    /// <summary>True once the window has been closed.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Adds a drawing handler to the draw phase (between clearing and showing the frame); dispose to remove it.</summary>
    public IDisposable OnDraw(Action draw, int order = 0)
    {
        if (order == int.MaxValue || order == int.MinValue)
            throw new ArgumentOutOfRangeException(nameof(order), "The first and last draw orders belong to the host.");
        return Loop.On(FramePhase.Draw, draw, order);
    }

    /// <summary>
    /// When set and <see cref="SkipUnchangedFrames"/> is on, asked before each frame is drawn: true means the frame
    /// would look exactly like the one on screen, so the host neither draws nor shows it (the displays set this).
    /// </summary>
    public Func<bool>? FrameUnchanged { get; set; }

    /// <summary>Whether frames that would look like the one on screen are skipped (an idle window then costs little).</summary>
    public bool SkipUnchangedFrames { get; set; }

    /// <summary>When set, asked while an idle window waits for its next frame: true (input arrived) runs it at once.</summary>
    public Func<bool>? InputPending { get; set; }

    /// <summary>
    /// True while frames have looked unchanged long enough that they run at the idle frame rate, and no work waits
    /// for the next frame (<see cref="Time.NoteWorkPending"/>, callbacks posted to the loop): work is never slowed.
    /// </summary>
    public bool IsIdle => SkipUnchangedFrames && _unchangedFrames >= IdleAfterFrames && !HasWorkWaiting;

    private bool HasWorkWaiting => Loop.Time.HasWorkPending || Loop.SynchronizationContext.PendingCount > 0;

    /// <summary>True during the draw phase of a frame that is not drawn because nothing changed; draw handlers draw nothing then.</summary>
    public bool IsSkippingFrame { get; private set; }

    /// <summary>The frames drawn and shown so far (those skipped as unchanged not counted).</summary>
    internal int ShownFrames { get; private set; }

    /// <summary>
    /// Raised on the main thread each time the window's events were taken, several times a frame while the host
    /// waits for the next one: input read here sees presses and releases shorter than a frame.
    /// </summary>
    public event Action? InputPolled;

    /// <summary>Runs one frame of the loop, shows it, and waits out the rest of the frame time (reading input meanwhile).</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        ApplyFrameSettings();
        Loop.RunFrame();
        if (!IsDisposed)
            PaceFrame();
    }

    /// <summary>
    /// Runs frames until the window should close, or until <paramref name="maxFrames"/> frames have run when it
    /// is above 0. Returns the number of frames run.
    /// </summary>
    public int Run(int maxFrames = 0)
    {
        var frames = 0;
        while (!ShouldClose && (maxFrames <= 0 || frames < maxFrames))
        {
            RunFrame();
            frames++;
        }
        return frames;
    }

    /// <summary>The framebuffer of the next frame, read after everything was drawn and before it is shown.</summary>
    public Task<PixelBuffer> CaptureFrameAsync()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var source = new TaskCompletionSource<PixelBuffer>();
        _captures.Add((pixels, failure) =>
        {
            if (pixels != null)
                source.TrySetResult(pixels);
            else if (failure != null)
                source.TrySetException(failure);
            else
                source.TrySetCanceled();
        });
        return source.Task;
    }

    /// <summary>Reads what has been drawn so far this frame; only inside the draw phase.</summary>
    public PixelBuffer ReadFramebuffer()
    {
        if (!_drawing)
            throw new InvalidOperationException("The framebuffer can only be read during the draw phase.");
        // Draw calls are batched: send them to the framebuffer before reading it.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            return PixelBuffer.FromImage(image, flipVertically: false);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>Writes the next frame as a PNG file at <paramref name="path"/>; the task ends once the file is written.</summary>
    public Task SaveScreenshotAsync(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var source = new TaskCompletionSource();
        _captures.Add((pixels, failure) =>
        {
            try
            {
                if (pixels == null)
                {
                    if (failure != null)
                        source.TrySetException(failure);
                    else
                        source.TrySetCanceled();
                    return;
                }
                pixels.SavePng(path);
                source.TrySetResult();
            }
            catch (Exception e)
            {
                source.TrySetException(e);
            }
        });
        return source.Task;
    }

    /// <summary>Closes the window; pending captures are cancelled.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        // A handler or a capture that throws on the way out still lets the window close: otherwise the process
        // would believe its one window open for good, and no window could open again.
        try
        {
            foreach (var handler in _handlers)
                handler.Dispose();
            Loop.SynchronizationContext.Posted -= _wake.Set;
            _wake.Dispose();
            foreach (var capture in _captures)
                capture(null, null);
            _captures.Clear();
        }
        finally
        {
            try
            {
                if (_drawing)
                    Rl.EndDrawing();
                GpuContext.Changed();
                Audio.AudioDevice.Close();
                X11ButtonPresses.Uninstall();
                Rl.CloseWindow();
                Loop.Release();
            }
            finally
            {
                Volatile.Write(ref _windowThread, 0);
                Volatile.Write(ref _openCount, 0);
                Log.Info("Window closed");
            }
        }
    }

    private void CheckWindow()
    {
        DeviceInfo.ScreenWidth = Rl.GetRenderWidth();
        DeviceInfo.ScreenHeight = Rl.GetRenderHeight();
        DeviceInfo.ScreenDpi = 96f * Rl.GetWindowScaleDPI().X;
        if (Rl.WindowShouldClose())
            Loop.RequestQuit();
        CheckLife();
    }

    /// <summary>
    /// The application's life as the window sees it: minimised it is paused, restored it resumes; a long gap in the
    /// wall clock between frames is a pause followed by a resume; memory load past the runtime's high mark is low memory
    /// (told once each time it crosses the mark).
    /// </summary>
    private void CheckLife()
    {
        Loop.SetPaused(Rl.IsWindowMinimized());
        var now = Loop.Clock.UtcNow;
        if (_lastFrameUtc is { } last && now - last >= SleepGap && !Loop.IsPaused)
        {
            Log.Info("The frames stopped for " + (int)(now - last).TotalSeconds + " s: the application was away");
            Loop.SetPaused(true);
            Loop.SetPaused(false);
        }
        _lastFrameUtc = now;
        if (now < _nextMemoryCheck)
            return;
        _nextMemoryCheck = now + MemoryCheckInterval;
        var memory = GC.GetGCMemoryInfo();
        var isShort = memory.HighMemoryLoadThresholdBytes > 0 && memory.MemoryLoadBytes >= memory.HighMemoryLoadThresholdBytes;
        if (isShort && !_memoryShort)
        {
            Log.Info("The machine runs short of memory");
            Loop.RaiseLowMemory();
        }
        _memoryShort = isShort;
    }

    private void BeginDrawing()
    {
        // A frame is still shown now and then, in case the window system lost what was on screen.
        var now = Rl.GetTime();
        var idle = IsIdle;
        var unchanged = SkipUnchangedFrames && _captures.Count == 0 && !Rl.IsWindowResized() && FrameUnchanged?.Invoke() == true;
        // A screen behind a step it held back still differs only by slow looks, unless work ran in this frame.
        var worked = Loop.SynchronizationContext.LastDrainedFrame == Loop.Time.FrameCount;
        var slow = (Loop.Time.HasSlowChange || _slowHeld) && !worked;
        // The frame shown now and then is no change: it keeps an idle window idle; so does a slow animation's step.
        _unchangedFrames = unchanged || slow || Loop.Time.HasSlowChange ? _unchangedFrames + 1 : 0;
        var held = !unchanged && slow && idle && _captures.Count == 0 && now - _shownAt < IdleSlowShowSeconds;
        _slowHeld |= held;
        IsSkippingFrame = held || (unchanged && now - _shownAt < MaxUnshownSeconds);
        if (IsSkippingFrame)
            return;
        _slowHeld = false;
        _shownAt = now;
        ShownFrames++;
        Rl.BeginDrawing();
        _drawing = true;
        Rl.ClearBackground(ClearColor.ToRaylib());
    }

    private void EndDrawing()
    {
        if (IsSkippingFrame)
        {
            IsSkippingFrame = false;
            // Raylib reads the window's events when it shows a frame; a frame not shown reads them here.
            PollEvents();
            return;
        }
        if (_captures.Count > 0)
        {
            var pending = _captures.ToArray();
            _captures.Clear();
            PixelBuffer? pixels = null;
            Exception? failure = null;
            try
            {
                pixels = ReadFramebuffer();
            }
            catch (Exception e)
            {
                failure = e;
            }
            foreach (var capture in pending)
                capture(pixels, failure);
        }
        _drawing = false;
        Rl.EndDrawing();
        NoteCloseRequest();
    }

    /// <summary>Reads the window's events, keeping a close request that came with them.</summary>
    private void PollEvents()
    {
        Rl.PollInputEvents();
        NoteCloseRequest();
    }

    /// <summary>
    /// Raylib keeps the window's close request (the close button, WM_DELETE_WINDOW) only until it next reads the
    /// events, and the host reads them many times a frame: each read is looked at, or a request would be lost.
    /// </summary>
    private void NoteCloseRequest()
    {
        if (Rl.WindowShouldClose())
            Loop.RequestQuit();
    }

    /// <summary>
    /// Waits until the next frame is due at the target frame rate, taking the window's events every couple of
    /// milliseconds meanwhile (raylib itself waits first and reads events once, so a tap shorter than a frame
    /// would be a press and a release in one read and vanish).
    /// </summary>
    private void PaceFrame()
    {
        InputPolled?.Invoke();
        var now = Rl.GetTime();
        if (_appliedFrameRate <= 0)
        {
            _nextFrameAt = now;
            return;
        }
        var idle = IsIdle;
        var period = 1.0 / (idle ? Math.Min(_appliedFrameRate, IdleFrameRate) : _appliedFrameRate);
        _nextFrameAt = now - _nextFrameAt > period ? now + period : _nextFrameAt + period;
        var poll = idle ? IdleInputPollInterval : InputPollInterval;
        // An idle window on X sleeps until the connection brings something or the frame is due; elsewhere it looks now and then.
        var waitOnEvents = idle && X11EventWait.IsAvailable;
        while (!IsDisposed && !Loop.QuitRequested && (now = Rl.GetTime()) < _nextFrameAt)
        {
            // In whole milliseconds: a shorter sleep only yields, and the wait would spin through its last millisecond.
            if (!waitOnEvents)
                Thread.Sleep(Math.Max(1, (int)Math.Round(Math.Min(_nextFrameAt - now, poll) * 1000.0)));
            else
            {
                _wake.BeginWait();
                var posted = Loop.SynchronizationContext.PendingCount > 0;
                if (!posted && X11EventWait.Wait(Math.Max(1, (int)Math.Ceiling((_nextFrameAt - now) * 1000.0)), _wake.Descriptor) && Rl.GetTime() - now < 0.0005)
                    Thread.Sleep(1); // Something to read at once, again and again, is read no more often than every millisecond.
                _wake.EndWait();
            }
            PollEvents();
            InputPolled?.Invoke();
            if (idle && InputPending?.Invoke() == true)
            {
                _unchangedFrames = 0;
                _nextFrameAt = Rl.GetTime();
                break;
            }
            // Posted work runs in a frame now; it keeps the window idle unless the frame shows a change.
            if (idle && Loop.SynchronizationContext.PendingCount > 0)
            {
                _nextFrameAt = Rl.GetTime();
                break;
            }
        }
    }

    private void ApplyFrameSettings()
    {
        var time = Loop.Time;
        if (time.TargetFrameRate != _appliedFrameRate)
        {
            _appliedFrameRate = time.TargetFrameRate;
            // The host paces frames itself (see PaceFrame); raylib's own wait would read input once a frame.
            Rl.SetTargetFPS(0);
        }
        if (time.VSync != _appliedVSync)
        {
            _appliedVSync = time.VSync;
            if (_appliedVSync)
                Rl.SetWindowState(Raylib_cs.ConfigFlags.VSyncHint);
            else
                Rl.ClearWindowState(Raylib_cs.ConfigFlags.VSyncHint);
        }
    }
}
