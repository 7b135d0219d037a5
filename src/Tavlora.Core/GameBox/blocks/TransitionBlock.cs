/*
 * Puts a transition presenter over a game display and tears it down when the transition reports
 * that it is done. SetupTransition must come first: it builds the presenter from a template, hooks
 * its completion event and files it under a key. PlayTransition then starts the animation by that
 * same key. When OnTransitionDone fires, CleanupTransition uses the key to undo what the setup
 * registered. The two dictionaries, held as block data, carry the state between these steps.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.GameBox.Blocks;

public enum TransitionStyle
{
    Slide = 0,
    Fade = 1,
    Scale = 2,
    Custom = 3,
}

public enum SlideDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    TopToBottom = 2,
    BottomToTop = 3,
}

/// <summary>The settings handed to the stock transition.</summary>
public sealed record TransitionData(float duration, float intervalTime, object? sprite, object? material, TransitionEase easeIn, TransitionEase easeOut,
    TransitionStyle style, Tavlora.Engine.Graphics.Color color, SlideDirection direction, float targetScale);

/// <summary>
/// A screen transition that covers a display while the game changes what it shows: a stock slide, fade or scale,
/// or a designer's own template, with an optional message. The flow waits half its duration.
/// </summary>
public class TransitionBlock : ScopeBlock
{
    public const float kTransitionSpeed = 1.4f;
    public const string kTransitionPresenters = "Transitions";
    public const string kDisplayControllers = "DisplayControllers";

    public TransitionStyle TransitionStyle = TransitionStyle.Slide;
    /// <summary>
    /// GetFlowWaitDelay multiplies this by 1000 and halves it, so the default 0.5 gives a wait of
    /// 250 ms; the cast drops any fraction of a millisecond.
    /// </summary>
    public float Duration = 0.5f;
    public float IntervalTime = 0.35f;
    public object? Sprite;
    public Tavlora.Engine.Graphics.Color Color = new(0f, 0f, 0f, 1f);
    public object? Material;
    public TransitionEase EaseIn = TransitionEase.Linear;
    public TransitionEase EaseOut = TransitionEase.Linear;
    public SlideDirection SlideDirection = SlideDirection.LeftToRight;
    public float TargetScale = 1f;
    public TransitionPresenter? CustomTransitionTemplate;
    public bool DisplayTransitionMessage;
    public LocalizedString? TransitionMessage;

    /// <summary>The stock transition template.</summary>
    public TransitionPresenter modularTransitionTemplate = TransitionPresenter.CreateStock();

    /// <summary>
    /// Created empty on first read and kept under its data key, so setup and cleanup see the same
    /// entries; keys compare by exact case.
    /// </summary>
    public Dictionary<string, TransitionPresenter> Transitions => GetorGenerateDataValue(kTransitionPresenters, () => new Dictionary<string, TransitionPresenter>(StringComparer.Ordinal))!;

    public Dictionary<string, GameDisplayController> DisplayControllers => GetorGenerateDataValue(kDisplayControllers, () => new Dictionary<string, GameDisplayController>(StringComparer.Ordinal))!;

    /// <summary>Half the duration in whole milliseconds: when the covering half ends.</summary>
    public int GetFlowWaitDelay() => (int)(Duration * 1000f * 0.5f);

    public TransitionPresenter SetupTransition(GameDisplayController displayController, string key)
    {
        // Custom style with no template set falls back to the stock template.
        var template = TransitionStyle == TransitionStyle.Custom && CustomTransitionTemplate != null ? CustomTransitionTemplate : modularTransitionTemplate;
        var presenter = AnimationsUtils.CreateTransition(displayController.ScreenHolder?.parent, template);
        presenter.display = displayController;
        // Cleanup is hooked before the display's handler. Unhooking both during the event does not
        // alter the call list already running, so the display is still notified.
        presenter.OnTransitionDone += CleanupTransition;
        presenter.OnTransitionDone += displayController.TriggerTransitionEvent;
        // Only the main display's presenter gets SetupAnimation here; the others are flagged as TV
        // presenters instead.
        if (!displayController.displayData.mainDisplay)
            presenter.isTvPresenter = true;
        else
            presenter.SetupAnimation(false);
        presenter.presenterKey = key;
        if (AnimationsUtils.Presenters(Controller) is { } registry)
            registry[key] = presenter;
        // A custom transition does not receive the block's duration, colour, easing and other
        // settings.
        if (TransitionStyle != TransitionStyle.Custom)
            presenter.SetTransitionModules(new TransitionData(Duration, IntervalTime, Sprite, Material, EaseIn, EaseOut, TransitionStyle, Color, SlideDirection, TargetScale));
        if (DisplayTransitionMessage)
            presenter.InjectTransitionMessage(TransitionMessage);
        Transitions[key] = presenter;
        // Remembered so that cleanup can detach this display's handler from the presenter.
        DisplayControllers[key] = displayController;
        return presenter;
    }

    /// <summary>Starts the transition at <see cref="kTransitionSpeed"/> without waiting; a failure is logged.</summary>
    public void PlayTransition(string presenterKey) =>
        AnimationsUtils.PlayAnimation(Controller, presenterKey, kTransitionSpeed, null).LogAndForget();

    /// <summary>Unhooks and forgets the transition under the key and destroys it.</summary>
    public void CleanupTransition(string key)
    {
        // Throws KeyNotFoundException for a key that was not set up or was already cleaned up.
        var presenter = Transitions[key];
        presenter.OnTransitionDone -= CleanupTransition;
        if (DisplayControllers.TryGetValue(key, out var display))
            presenter.OnTransitionDone -= display.TriggerTransitionEvent;
        Transitions.Remove(key);
        DisplayControllers.Remove(key);
        AnimationsUtils.CleanupAnimation(Controller, key);
    }
}
