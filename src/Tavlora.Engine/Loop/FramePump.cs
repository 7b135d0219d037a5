namespace Tavlora.Engine.Loop;

/// <summary>
/// Drives a main loop on a manual clock for tests: each step moves the clock by a fixed frame time and runs
/// one frame, so frames and time advance only when the test says so.
/// </summary>
/// <remarks>
/// The pump's loop is current for the creating flow (the thread and the awaits it goes on to) until the pump is
/// disposed. Start async code under test with <see cref="Run"/>: its awaits then resume on the loop, inside
/// <see cref="Step(int)"/>. Code awaited outside the loop's context resumes wherever .NET sends it (the thread
/// pool), not in a frame.
/// </remarks>
public sealed class FramePump : IDisposable
{
    /// <summary>Creates a pump whose frames last <paramref name="frameTime"/> (1/60 s when not given).</summary>
    public FramePump(TimeSpan? frameTime = null)
    {
        FrameTime = frameTime ?? TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        if (FrameTime < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(frameTime), "A frame cannot last less than nothing.");
        Clock = new ManualClock();
        Loop = new MainLoop(Clock);
        Loop.MakeCurrentForThread();
    }

    /// <summary>The loop this pump drives.</summary>
    public MainLoop Loop { get; }

    /// <summary>The manual clock under the loop.</summary>
    public ManualClock Clock { get; }

    /// <summary>The loop's frame time.</summary>
    public Time Time => Loop.Time;

    /// <summary>How far each step moves the clock.</summary>
    public TimeSpan FrameTime { get; set; }

    /// <summary>Moves the clock by <see cref="FrameTime"/> and runs a frame, <paramref name="frames"/> times.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(FrameTime);
            Loop.RunFrame();
        }
    }

    /// <summary>Moves the clock by <paramref name="elapsed"/> and runs one frame.</summary>
    public void Step(TimeSpan elapsed)
    {
        Clock.Advance(elapsed);
        Loop.RunFrame();
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false when it still fails after <paramref name="maxFrames"/> frames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 1000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    /// <summary>Starts an async scenario on the loop (see <see cref="MainLoop.Run"/>).</summary>
    public Task Run(Func<Task> action) => Loop.Run(action);

    /// <inheritdoc />
    public void Dispose() => Loop.Release();
}
