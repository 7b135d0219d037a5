using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// The feedbacks showing on one display and one task that ends when all of them have ended; screen navigation
/// waits for it. While a feedback drawn on the display's canvas shows, the display's retained-mode screens are hidden;
/// one drawn as a layer of its own over them leaves them in sight under it (the results stay under a prize's banner).
/// </summary>
public sealed class ScreenFeedbackController
{
    private readonly bool _mainScreen;
    private RectTransform? _parent;

    public List<BaseFeedbackComponent>? feedbacks;
    public UniTracker tracker = UniTracker.Empty;

    internal ScreenFeedbackController(bool mainScreen) => _mainScreen = mainScreen;

    /// <summary>The task of the running feedback sequence.</summary>
    public Task Task => tracker.Task;

    /// <summary>True while a feedback sequence runs (started, neither failed nor completed).</summary>
    public bool isRunning => !tracker.ShouldStart() && !tracker.HasCompleted();

    /// <summary>Where feedbacks are made: the display's canvas unless another parent was given.</summary>
    public RectTransform? Parent
    {
        get => _parent ?? Display?.deviceCanvas?.RectTransform;
        set => _parent = value;
    }

    private BaseDevice? Display => _mainScreen ? AppDevice.Current.Phone : AppDevice.Current.TV;

    /// <summary>Runs one feedback on this display and closes it when it ends.</summary>
    internal async Task AnimateFeedback(BaseFeedbackComponent vfx)
    {
        if (!AppFeedbacks.DrawsOnTop(vfx))
            HideScreens();
        (feedbacks ??= []).Add(vfx);
        var own = new UniTracker(vfx.Animate());
        var previous = tracker;
        tracker = feedbacks.Count > 1 ? new UniTracker(own.Task.Then(() => previous.Task)) : own;
        try
        {
            await own.Task;
        }
        catch
        {
            // A failed animation must not leave the display covered: close the feedback and show the screens.
            CloseFeedback(vfx);
            throw;
        }
        CloseFeedback(vfx);
    }

    /// <summary>Cancels and closes every feedback showing (only those that wait for a tap, with <paramref name="clickableOnly"/>).</summary>
    internal void Stop(bool clickableOnly)
    {
        if (!isRunning || feedbacks == null)
            return;
        List<Exception>? errors = null;
        foreach (var vfx in feedbacks.ToList())
        {
            if (!Component.Exists(vfx) || vfx.SceneObject.IsDestroyed || (clickableOnly && !vfx.needsClickToContinue))
                continue;
            try
            {
                vfx.Cancel();
            }
            catch (Exception exception)
            {
                // One failing feedback must not leave the others on screen: go on, then pass the error on.
                (errors ??= []).Add(exception);
            }
            CloseFeedback(vfx);
        }
        feedbacks.RemoveAll(vfx => !Component.Exists(vfx) || vfx.SceneObject.IsDestroyed || vfx.SceneObject.IsDestroyRequested);
        if (errors is { Count: 1 })
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(errors[0]);
        if (errors != null)
            throw new AggregateException(errors);
    }

    internal void CloseFeedback(BaseFeedbackComponent vfx)
    {
        if (Component.Exists(vfx) && !vfx.SceneObject.IsDestroyed)
        {
            feedbacks?.Remove(vfx);
            vfx.SceneObject.Destroy();
        }
        ShowScreens();
    }

    private void HideScreens()
    {
        if (Display is { stack: not null } display)
            display.HideIfUIToolkit();
    }

    private void ShowScreens()
    {
        if (Display is { stack: not null } display)
            display.ShowIfUIToolkit();
    }
}
