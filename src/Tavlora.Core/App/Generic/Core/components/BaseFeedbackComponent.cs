namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>The base of the full-screen feedbacks laid over the screens of one display.</summary>
public abstract class BaseFeedbackComponent : BaseComponent
{
    /// <summary>True when the component was made on the phone.</summary>
    public bool isMainScreen;

    /// <summary>Plays the feedback; ends when it played out, was tapped away or was cancelled.</summary>
    public abstract Task Animate();

    /// <summary>Ends the feedback at once and completes the task of <see cref="Animate"/>.</summary>
    public abstract void Cancel();

    /// <summary>True when the feedback stays until the user taps it.</summary>
    public virtual bool needsClickToContinue => false;
}
