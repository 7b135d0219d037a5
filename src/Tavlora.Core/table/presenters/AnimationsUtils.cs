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

    /// <summary>A copy of the template under the parent with its fields set by name from the designer's and the flow's values.</summary>
    public static AnimationPresenter CreateAnimationAndInjectFields(VisualPresenter? parent, AnimationPresenter template,
        IEnumerable<KeyValuePair<string, object?>> fieldValues, IEnumerable<KeyValuePair<string, object?>> flowValues)
    {
        var presenter = template.Instantiate(parent);
        var type = presenter.GetType();
        foreach (var (name, value) in fieldValues.Concat(flowValues))
        {
            var field = type.GetField(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
            if (field == null)
            {
                Tavlora.Engine.Diagnostics.Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Field {0} not found in {1}", name, type.Name));
                continue;
            }
            if (value == null || field.FieldType.IsInstanceOfType(value))
                field.SetValue(presenter, value);
        }
        return presenter;
    }

    /// <summary>A copy of the transition template under the parent.</summary>
    public static TransitionPresenter CreateTransition(VisualPresenter? parent, TransitionPresenter template) => (TransitionPresenter)template.Instantiate(parent);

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
        presenter.DestroyObject();
    }
}

/// <summary>
/// A screen transition covering a display: it keeps its data and reports when done. In a display's screen a
/// stock transition draws its cover in the transition's colour while it plays and finishes by itself after its
/// duration and interval of loop time.
/// </summary>
public class TransitionPresenter(string template, GameDisplayController? display) : AnimationPresenter(template, display)
{
    private Tavlora.Engine.Canvas.Image? _cover;

    /// <summary>The cover drawn while the transition plays, once it lies in a display's screen.</summary>
    public Tavlora.Engine.Canvas.Image? Cover => _cover;

    public string? presenterKey;
    public string? transitionMessage;
    public object? transitionData;
    public VisualPresenter? parent;

    /// <summary>Raised with the presenter key when the transition has finished.</summary>
    public Tavlora.Core.Utils.EventTrigger<string> OnTransitionDone = new();

    public void InjectTransitionMessage(string? message) => transitionMessage = message;

    /// <summary>A copy of this template under a parent, with its own done event.</summary>
    public override AnimationPresenter Instantiate(VisualPresenter? under)
    {
        var copy = (TransitionPresenter)base.Instantiate(under);
        copy.parent = under;
        copy.OnTransitionDone = new Tavlora.Core.Utils.EventTrigger<string>();
        return copy;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        var element = Tavlora.Engine.Canvas.Canvas.CreateElement("Cover", Rect!).Stretch();
        _cover = element.SceneObject.AddComponent<Tavlora.Engine.Canvas.Image>();
        element.SceneObject.SetActive(false);
    }

    /// <summary>Plays the transition; a stock one in a screen shows its cover and ends after its duration and interval.</summary>
    public override Task PlayAnimation(float speed, object?[]? parameters)
    {
        var play = base.PlayAnimation(speed, parameters);
        if (_cover == null || IsDestroyed)
            return play;
        if (transitionData is Tavlora.Core.GameBox.Blocks.TransitionData data)
        {
            _cover.Color = data.color;
            if (data.sprite is Tavlora.Engine.Graphics.Sprite sprite)
                _cover.Sprite = sprite;
            _cover.SceneObject.SetActive(true);
            return FinishAfter(data.duration + data.intervalTime);
        }
        return play;
    }

    private async Task FinishAfter(float seconds)
    {
        await Tavlora.Engine.Loop.Awaitables.Delay(seconds, loop: Loop);
        if (!IsDestroyed && !isDestroyed)
            Finish();
    }

    /// <summary>The transition has finished: its done event fires.</summary>
    public void Finish() => OnTransitionDone.Trigger(presenterKey ?? string.Empty);
}
