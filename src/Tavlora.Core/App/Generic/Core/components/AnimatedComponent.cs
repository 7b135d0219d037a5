using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// A queue of tween sequences played one after the other: the head plays, every later one waits paused until
/// the one before completes; <see cref="callback"/> runs when the queue runs empty.
/// </summary>
public sealed class AnimatedComponent : Behaviour
{
    public Queue<Sequence> animations = new();
    public Action? callback;

    // Set while this component completes a sequence itself, so that its completion does not advance the queue twice.
    private bool _completing;

    /// <summary>Stops every queued sequence and plays <paramref name="sequence"/> alone.</summary>
    public void PlayAnimation(Sequence sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        StopAllAnimations();
        SetupAnimation(sequence);
        animations.Enqueue(sequence);
        sequence.Play();
    }

    /// <summary>Queues <paramref name="sequence"/>; it plays at once only when the queue was empty.</summary>
    public void ApendAnimation(Sequence sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        SetupAnimation(sequence);
        var wasEmpty = animations.Count == 0;
        animations.Enqueue(sequence);
        if (wasEmpty)
            sequence.Play();
    }

    /// <summary>Completes the head and plays the next one, or runs the callback when none is left; false on an empty queue.</summary>
    public bool PlayNextAnim()
    {
        if (animations.Count == 0)
            return false;
        CompleteQuietly(animations.Dequeue());
        if (animations.Count > 0)
            animations.Peek().Play();
        else
            callback?.Invoke();
        return true;
    }

    /// <summary>Jumps every queued sequence to its end and empties the queue.</summary>
    public void StopAllAnimations()
    {
        while (animations.Count > 0)
            CompleteQuietly(animations.Dequeue());
    }

    /// <summary>Replaces the action run when the queue runs empty.</summary>
    public void AddCalbackWhenEmptyOfAnims(Action? action) => callback = action;

    /// <summary>The time elapsed in the playing sequence, loops included; −1 when none plays.</summary>
    public float GetCurrentAnimationTime() => animations.Count == 0 ? -1f : animations.Peek().Elapsed;

    private void SetupAnimation(Sequence sequence)
    {
        if (sequence.Parent == null)
            TweenRunner.For(Loop).Play(sequence);
        sequence.Pause();
        sequence.OnComplete(() =>
        {
            if (!_completing && animations.Count > 0 && ReferenceEquals(animations.Peek(), sequence))
                PlayNextAnim();
        });
    }

    private void CompleteQuietly(Sequence sequence)
    {
        _completing = true;
        try
        {
            sequence.Complete();
        }
        finally
        {
            _completing = false;
        }
    }
}
