/*
 * Ends an animation by timer when it is in the active scene and has no main animator; otherwise
 * the base class plays it.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Loop;

namespace Tavlora.Games.App.Games.Cards.ColourRule;

/// <summary>A full-screen animation drawn in code: it stays up <see cref="showSeconds"/> of game time, then completes.</summary>
public abstract class TimedFullscreen : AnimationPresenter
{
    public float showSeconds = 1.5f;

    public override Task PlayAnimation(float speed, object?[]? parameters)
    {
        if (mainAnimator != null || !IsActiveInScene)
            return base.PlayAnimation(speed, parameters);
        TooltipController.Instance?.HideTooltip();
        var task = new TaskCompletionSource<bool>();
        // Stored before the delay starts, so the task is in place by the time OnAnimationComplete
        // runs, even with a very short showSeconds. The speed argument does not shorten this timed
        // path.
        internalTask = task;
        EndAfterShowing().LogAndForget();
        return task.Task;
    }

    private async Task EndAfterShowing()
    {
        await Awaitables.Delay(TimeSpan.FromSeconds(showSeconds));
        OnAnimationComplete();
    }
}
