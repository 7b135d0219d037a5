namespace Tavlora.Engine.Animation;

/// <summary>The current clip of an animator and playing a clip from a point in seconds.</summary>
public static class AnimatorPlayback
{
    /// <summary>The name of the clip now playing, or none before the first play.</summary>
    public static string? CurrentClipName(this Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        return animator.Current?.Name;
    }

    /// <summary>Plays a clip from <paramref name="offsetSeconds"/> into it (clamped to the clip).</summary>
    public static void PlayFromOffset(this Animator animator, string state, float offsetSeconds)
    {
        ArgumentNullException.ThrowIfNull(animator);
        animator.Play(state);
        var length = animator.Current!.Length;
        if (length > 0f)
            animator.Play(state, Math.Clamp(offsetSeconds, 0f, length) / length);
    }

    /// <summary>Plays the clip now playing again from <paramref name="offsetSeconds"/>; nothing before the first play.</summary>
    public static void RestartCurrent(this Animator animator, float offsetSeconds = 0f)
    {
        if (animator.CurrentClipName() is { } name)
            animator.PlayFromOffset(name, offsetSeconds);
    }
}
