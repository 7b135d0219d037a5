using Tavlora.Engine.Tweens;

namespace Tavlora.Core.Utils;

/// <summary>An object that owns one tween sequence at a time.</summary>
public interface ISequenceObject
{
    /// <summary>The sequence now playing for this object, or null.</summary>
    Sequence? ActiveSequence { get; set; }

    /// <summary>Kills the active sequence; with <paramref name="awaitPrevious"/> it is first brought to its end state.</summary>
    void KillSequence(bool awaitPrevious)
    {
        ActiveSequence?.Kill(complete: awaitPrevious);
    }

    /// <summary>Kills the active sequence, then starts a new empty one on the current loop's tween runner and returns it.</summary>
    Sequence SetNewSequence(bool awaitPrevious)
    {
        KillSequence(awaitPrevious);
        ActiveSequence = TweenRunner.Current.Sequence();
        return ActiveSequence;
    }
}
