namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// A full-screen countdown animation (current minimal form: it records its speed and restarts, and ends when
/// <see cref="Finish"/> is called).
/// </summary>
public class FullscreenGameCountdown
{
    private readonly TaskCompletionSource _played = new();

    /// <summary>The animation speed: 0 while frozen, 1 when running.</summary>
    public float speed = 1f;

    public int restarts;

    /// <summary>Completes when the animation has played to its end.</summary>
    public Task Played => _played.Task;

    /// <summary>Freezes the countdown.</summary>
    public void PauseAnim() => speed = 0f;

    /// <summary>Runs the countdown again from its beginning at normal speed.</summary>
    public void StartCountdown()
    {
        speed = 1f;
        restarts++;
    }

    /// <summary>The animation has played to its end.</summary>
    public void Finish() => _played.TrySetResult();
}
