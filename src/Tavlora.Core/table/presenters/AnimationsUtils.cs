using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The shared registry of running animations and transitions of a match, by presenter key. It lives in the
/// match's data, so it exists only while a match runs and every match starts with none.
/// </summary>
public static class AnimationsUtils
{
    public const string kPresentersKey = "AnimationsUtils#presenters";

    /// <summary>The match's registry; none without a running match.</summary>
    public static Dictionary<string, AnimationPresenter>? Presenters(GameController? controller)
    {
        if (controller?.data is not { } data)
            return null;
        return data.GetValue(kPresentersKey, new Dictionary<string, AnimationPresenter>(StringComparer.Ordinal));
    }

    /// <summary>A copy of the transition template under the parent.</summary>
    public static TransitionPresenter CreateTransition(VisualPresenter? parent, TransitionPresenter template) => template.Instantiate(parent);

    /// <summary>Plays the presenter under the key; a completed task when none is registered.</summary>
    public static Task PlayAnimation(GameController? controller, string key, float speed, object?[]? parameters) =>
        Presenters(controller)?.GetValueOrDefault(key) is { } presenter ? presenter.PlayAnimation(speed, parameters) : Task.CompletedTask;

    /// <summary>Runs the presenter's clean-up hook, unregisters it and destroys it.</summary>
    public static void CleanupAnimation(GameController? controller, string key)
    {
        var registry = Presenters(controller);
        if (registry == null || !registry.Remove(key, out var presenter))
            return;
        presenter.CleanupAnimation();
        presenter.Destroy();
    }
}

/// <summary>A screen transition covering a display (current minimal form: it keeps its data and reports when done).</summary>
public class TransitionPresenter(string template, GameDisplayController? display) : AnimationPresenter(template, display)
{
    public string? presenterKey;
    public string? transitionMessage;
    public object? transitionData;
    public VisualPresenter? parent;

    /// <summary>Raised with the presenter key when the transition has finished.</summary>
    public Tavlora.Core.Utils.EventTrigger<string> OnTransitionDone = new();

    public void InjectTransitionMessage(string? message) => transitionMessage = message;

    /// <summary>A copy of this template under a parent.</summary>
    public TransitionPresenter Instantiate(VisualPresenter? under) =>
        new(template, display) { transitionData = transitionData, parent = under };

    /// <summary>The transition has finished: its done event fires.</summary>
    public void Finish() => OnTransitionDone.Trigger(presenterKey ?? string.Empty);
}
