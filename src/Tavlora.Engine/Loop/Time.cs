namespace Tavlora.Engine.Loop;

/// <summary>
/// Time as the main loop sees it: sampled once at the start of every frame, in unscaled (real) and scaled
/// form, with the frame count and the frame-rate settings the window host applies.
/// </summary>
/// <remarks>
/// Totals are kept in whole ticks so that stepping a manual clock by a fixed delta gives exact sums.
/// The scaled delta of one frame is capped at <see cref="MaximumDelta"/> so that a stall (a drag of the
/// window, a debugger stop) does not make scaled animations jump.
/// </remarks>
public sealed class Time
{
    private readonly IClock _clock;
    private readonly TimeSpan _origin;
    private TimeSpan _lastSample;
    private float _timeScale = 1f;
    private int _targetFrameRate = 60;

    internal Time(IClock clock)
    {
        _clock = clock;
        _origin = clock.Now;
        _lastSample = _origin;
    }

    /// <summary>Frames started so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Scaled time since the loop started, as of the current frame.</summary>
    public TimeSpan Elapsed { get; private set; }

    /// <summary>Real time since the loop started, as of the current frame.</summary>
    public TimeSpan UnscaledElapsed { get; private set; }

    /// <summary>Scaled duration of the current frame.</summary>
    public TimeSpan Delta { get; private set; }

    /// <summary>Real duration of the current frame.</summary>
    public TimeSpan UnscaledDelta { get; private set; }

    /// <summary>Scaled duration of the current frame in seconds.</summary>
    public float DeltaTime => (float)Delta.TotalSeconds;

    /// <summary>Real duration of the current frame in seconds.</summary>
    public float UnscaledDeltaTime => (float)UnscaledDelta.TotalSeconds;

    /// <summary>Scaled time since start in seconds (as of the current frame).</summary>
    public float ElapsedSeconds => (float)Elapsed.TotalSeconds;

    /// <summary>Real time since start in seconds (as of the current frame).</summary>
    public float UnscaledElapsedSeconds => (float)UnscaledElapsed.TotalSeconds;

    /// <summary>Real time since start read from the clock now, not at the start of the frame.</summary>
    public TimeSpan Realtime => _clock.Now - _origin;

    /// <summary>The longest real frame duration that still counts fully towards scaled time.</summary>
    public TimeSpan MaximumDelta { get; set; } = TimeSpan.FromSeconds(1.0 / 3.0);

    /// <summary>How fast scaled time runs against real time: 0 pauses it, 8 replays a match at 8x.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale is a finite number of 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>Frames per second the host aims for; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value;
    }

    /// <summary>The fixed time step in seconds: a constant amount per step for work that advances by steps, not by elapsed time.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), "The fixed time step is a finite number above 0.");
            _fixedDeltaTime = value;
        }
    }

    private float _fixedDeltaTime = 0.02f;

    /// <summary>Whether the host waits for the display's vertical sync.</summary>
    public bool VSync { get; set; }

    private int _slowChangeFrame = -1;

    /// <summary>
    /// Tells the host that this frame changes what is shown only by a slow animation (a background drifting a pixel
    /// now and then): such a frame is drawn, but does not keep an idle window at its full frame rate, so the animation
    /// is shown at the idle rate, which its motion needs, instead of the screen being drawn at full rate around it.
    /// </summary>
    public void NoteSlowChange() => _slowChangeFrame = FrameCount;

    /// <summary>True when this frame's change was told to be a slow animation's (<see cref="NoteSlowChange"/>).</summary>
    public bool HasSlowChange => _slowChangeFrame == FrameCount;

    private int _workPendingFrame = -1;

    /// <summary>
    /// Tells the host that work goes on next frame whatever the screen shows (rules steps still due, rows still to
    /// build, packs still to send): an idle window then runs at its full frame rate again, so the work is not slowed.
    /// </summary>
    public void NoteWorkPending() => _workPendingFrame = FrameCount;

    /// <summary>True when work was told to go on past this frame (<see cref="NoteWorkPending"/>).</summary>
    public bool HasWorkPending => _workPendingFrame == FrameCount;

    internal void BeginFrame()
    {
        var now = _clock.Now;
        var raw = now - _lastSample;
        if (raw < TimeSpan.Zero)
            raw = TimeSpan.Zero;
        _lastSample = now;
        FrameCount++;
        UnscaledDelta = raw;
        UnscaledElapsed = now - _origin;
        var capped = raw < MaximumDelta ? raw : MaximumDelta;
        Delta = _timeScale == 1f ? capped : TimeSpan.FromTicks((long)Math.Round(capped.Ticks * (double)_timeScale));
        Elapsed += Delta;
    }
}
