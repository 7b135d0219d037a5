namespace Tavlora.Engine.Loop;

/// <summary>
/// The time a slow look follows (a background that breathes, a light that pulses): the loop's scaled time in whole
/// steps, so the look changes once a step instead of every frame. Each step is told to the host as a slow change, so
/// an idle window stays idle while the look goes on; a step longer than the idle frame leaves frames between steps in
/// which any other change still wakes the window.
/// </summary>
public sealed class SlowSteps(float stepSeconds)
{
    private float _last = float.NaN;

    /// <summary>Seconds from one step to the next.</summary>
    public float StepSeconds { get; } = stepSeconds > 0f && float.IsFinite(stepSeconds)
        ? stepSeconds
        : throw new ArgumentOutOfRangeException(nameof(stepSeconds), "A step lasts a finite time above 0.");

    /// <summary>The scaled time of <paramref name="loop"/>, floored to a whole step; a new step is noted as a slow change.</summary>
    public float Read(MainLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var now = MathF.Floor(loop.Time.ElapsedSeconds / StepSeconds) * StepSeconds;
        if (now != _last)
        {
            _last = now;
            loop.Time.NoteSlowChange();
        }
        return now;
    }
}
