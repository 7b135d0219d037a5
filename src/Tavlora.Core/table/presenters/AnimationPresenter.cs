using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// One short piece of presentation on one display of a match (a full-screen announcement, a banner, a score
/// board, a reaction, a transition), made from a template. It reports back through two tasks: the play task,
/// done when the animation is over, and the proceed-flow wait, which lets the rules go on before the end while
/// the presenter finishes and removes itself. Clip events named "OnAnimationComplete" and
/// "OnAnimationProceedFlow" of its animator call those methods.
/// </summary>
public class AnimationPresenter(string template, GameDisplayController? display) : Behaviour, IPoolingObject
{
    public const float kMinSpeed = 1f;
    public const float kMaxSpeed = 1.4f;

    public AnimationPresenter()
        : this(string.Empty, null)
    {
    }

    public string template = template;
    public GameController? gameController;

    /// <summary>The animation state machine of the presenter's own object, taken at set-up; may be absent.</summary>
    public Animator? mainAnimator;

    /// <summary>The play task of the current play, and the proceed-flow wait.</summary>
    public TaskCompletionSource<bool>? internalTask;

    public TaskCompletionSource<bool>? internalTask2;

    /// <summary>The state a play starts.</summary>
    public string MainAnimationName = string.Empty;

    /// <summary>Set once the flow was let go on before the end; never cleared.</summary>
    public bool isProceedFlow;

    /// <summary>The presenter cleans itself up by its key when its play completes.</summary>
    public bool _isCustomOpening;

    /// <summary>The key it is registered under.</summary>
    public string presenterKey = string.Empty;

    public bool isTvPresenter;
    public bool isSetup;
    public bool isCleanedUp;
    public bool isDestroyed;
    public (float speed, float offsetInSeconds)? played;
    public string? title;
    public List<PlayerData> winners = new();
    public ScoreData? scoreData;
    public bool isSpectator;
    private Action? _clickCallback;

    /// <summary>The display it plays on.</summary>
    public GameDisplayController? displayController { get; set; } = display;

    /// <summary>The display it plays on (the same as <see cref="displayController"/>).</summary>
    public GameDisplayController? display
    {
        get => displayController;
        set => displayController = value;
    }

    public bool IsTvPresenter => isTvPresenter;

    /// <summary>The key it is registered under (the same as <see cref="presenterKey"/>).</summary>
    public string? key
    {
        get => presenterKey;
        set => presenterKey = value ?? string.Empty;
    }

    public bool isCustomOpening => _isCustomOpening;

    /// <summary>Raised when the presenter is tapped.</summary>
    public event Action? OnClicked;

    public bool HasClickSubscribers => OnClicked != null || _clickCallback != null;

    /// <summary>The speeds it was played at, clamped to 1 .. 1.4.</summary>
    public List<float> playedSpeeds = new();

    /// <summary>The object it was created under.</summary>
    public VisualPresenter? parentObject;

    /// <summary>The countdown the animation carries, if any; the animation ends when the countdown does.</summary>
    public FullscreenGameCountdown? countdown;

    /// <summary>Whether the object exists and is shown.</summary>
    public bool IsActive => !isDestroyed && (!HasSceneObject || (!IsDestroyed && SceneObject.ActiveInHierarchy));

    /// <summary>Whether the presenter's object lies in a scene and is active there.</summary>
    public bool IsActiveInScene => !isDestroyed && HasSceneObject && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>The rectangle of the animation's object, or none outside a scene.</summary>
    public RectTransform? Rect => HasSceneObject && !IsDestroyed ? SceneObject.Transform as RectTransform : null;

    public void SetDisplayController(GameDisplayController? displayController) => this.displayController = displayController;

    public void SetAsCustomOpening(bool shouldBeCustomOpening, string key)
    {
        _isCustomOpening = shouldBeCustomOpening;
        presenterKey = key;
    }

    public void SetPresenterKey(string key) => presenterKey = key;

    /// <summary>A copy of this template under a parent, with nothing played or registered.</summary>
    public virtual AnimationPresenter Instantiate(VisualPresenter? under)
    {
        var copy = (AnimationPresenter)CloneDetached();
        copy.winners = new List<PlayerData>();
        copy.playedSpeeds = new List<float>();
        copy.parentObject = under;
        copy.isSetup = false;
        copy.isCleanedUp = false;
        copy.isDestroyed = false;
        copy.isProceedFlow = false;
        copy.internalTask = null;
        copy.internalTask2 = null;
        copy.played = null;
        copy.mainAnimator = mainAnimator?.Copy();
        copy.countdown = countdown == null ? null : new FullscreenGameCountdown();
        copy.OnClicked = null;
        copy._clickCallback = null;
        copy.OnInstantiated();
        if (under is { IsInScene: true })
        {
            var made = new SceneObject(template, new RectTransform());
            ((RectTransform)made.Transform).Stretch();
            made.SetParent(under.SceneObject, worldPositionStays: false);
            made.AddComponent(copy);
            if (copy.mainAnimator != null)
                made.AddComponent(new AnimatorComponent { Animator = copy.mainAnimator });
            copy.OnEnteredScene();
        }
        return copy;
    }

    /// <summary>Lets a kind reset the per-instance values it holds in a new copy.</summary>
    protected virtual void OnInstantiated()
    {
    }

    /// <summary>Runs once the copy got its object in a display's screen.</summary>
    protected virtual void OnEnteredScene()
    {
    }

    /// <summary>Takes the animator of its own object, binds the clip events and runs the kind's set-up.</summary>
    public void SetupAnimation(bool isTvPresenter)
    {
        BindClipEvents();
        this.isTvPresenter = isTvPresenter;
        isSetup = true;
        OnSetup();
    }

    /// <summary>
    /// Takes the animator of its own object and binds the clip events that end a play: a presenter that is never set
    /// up (a full-screen animation on the TV) still ends its play, and leaves, when its clip does.
    /// </summary>
    public void BindClipEvents()
    {
        if (HasSceneObject && !IsDestroyed && GetComponent<AnimatorComponent>() is { } component)
            mainAnimator = component.Animator;
        if (mainAnimator != null)
        {
            mainAnimator.Bind(nameof(OnAnimationComplete), OnAnimationComplete);
            mainAnimator.Bind(nameof(OnAnimationProceedFlow), OnAnimationProceedFlow);
        }
    }

    public void CleanupAnimation()
    {
        isCleanedUp = true;
        OnCleanup();
    }

    /// <summary>The kind's own set-up; nothing in the base.</summary>
    public virtual void OnSetup()
    {
    }

    /// <summary>The kind's own clean-up; nothing in the base.</summary>
    public virtual void OnCleanup()
    {
    }

    /// <summary>The state a play starts: <see cref="MainAnimationName"/>.</summary>
    public virtual string GetAnimationName() => MainAnimationName;

    /// <summary>
    /// Starts a play: the shown tooltip goes, and the play task is done at once for an object not active in a
    /// scene; otherwise the animator (if any) plays the main state at the speed clamped to 1 .. 1.4, and the task
    /// is done when the animation reports its end.
    /// </summary>
    public virtual Task PlayAnimation(float speed, object?[]? parameters)
    {
        TooltipController.Instance?.HideTooltip();
        return StartPlay(speed, null);
    }

    /// <summary>Starts a play <paramref name="offsetInSeconds"/> seconds into the main state.</summary>
    public virtual Task PlayWithOffset(float speed, float offsetInSeconds)
    {
        played = (speed, offsetInSeconds);
        return StartPlay(speed, offsetInSeconds);
    }

    private Task StartPlay(float speed, float? offsetInSeconds)
    {
        var clamped = Math.Clamp(speed, kMinSpeed, kMaxSpeed);
        playedSpeeds.Add(clamped);
        var task = new TaskCompletionSource<bool>();
        internalTask = task;
        if (countdown != null)
        {
            CompleteWith(countdown.Played, task).LogAndForget();
            return task.Task;
        }
        if (!IsActiveInScene)
        {
            task.TrySetResult(true);
            return task.Task;
        }
        // Nothing would ever report the end of a play without an animator or with a state it lacks: such a play
        // ends at once instead of holding whoever waits on it.
        var state = GetAnimationName();
        if (mainAnimator is not { } animator || animator.FindState(state) is not { } clip)
        {
            if (mainAnimator != null)
                Log.Warning("The animation " + template + " has no state " + state + "; its play ends at once");
            task.TrySetResult(true);
            return task.Task;
        }
        animator.speed = clamped;
        var length = clip.Length;
        animator.Play(state, offsetInSeconds is { } offset && length > 0f ? offset / length : 0f);
        return task.Task;
    }

    private static async Task CompleteWith(Task played, TaskCompletionSource<bool> task)
    {
        await played;
        task.TrySetResult(true);
    }

    /// <summary>
    /// The animation is over: after the flow was let go on, the proceed-flow wait ends; otherwise the play task
    /// does, and a custom opening removes itself.
    /// </summary>
    public virtual void OnAnimationComplete()
    {
        if (isProceedFlow)
        {
            internalTask2?.TrySetResult(true);
            return;
        }
        internalTask?.TrySetResult(true);
        if (_isCustomOpening)
            AnimationsUtils.CleanupAnimation(gameController, presenterKey);
    }

    /// <summary>The flow may go on now: the play task ends, and the presenter removes itself once its animation has ended.</summary>
    public virtual void OnAnimationProceedFlow()
    {
        if (isProceedFlow)
            return;
        isProceedFlow = true;
        internalTask?.TrySetResult(true);
        var wait = new TaskCompletionSource<bool>();
        internalTask2 = wait;
        FinishAfterProceed(wait.Task).LogAndForget();
    }

    private async Task FinishAfterProceed(Task wait)
    {
        var controller = gameController;
        await wait;
        using var _ = controller?.Activate();
        AnimationsUtils.CleanupAnimation(controller, presenterKey);
    }

    /// <summary>Destroys the animation and its object.</summary>
    public void DestroyObject()
    {
        isDestroyed = true;
        if (HasSceneObject && !IsDestroyed)
            SceneObject.DestroyImmediate();
    }

    /// <summary>Adds a winner entry; none is ignored.</summary>
    public void AddWinner(PlayerData? player)
    {
        if (player != null)
            winners.Add(player);
    }

    /// <summary>The solo ending's data: the score, the tap callback and the spectator variant.</summary>
    public void InjectData(ScoreData data, Action clickCallback, bool isSpectator)
    {
        scoreData = data;
        _clickCallback = clickCallback;
        this.isSpectator = isSpectator;
    }

    /// <summary>A tap on the presenter.</summary>
    public void Click()
    {
        OnClicked?.Invoke();
        _clickCallback?.Invoke();
    }

    public virtual void OnPoolCreate()
    {
    }

    public virtual void OnPoolGet()
    {
    }

    public virtual void OnPoolRelease()
    {
    }

    public virtual void OnPoolDestroy()
    {
    }
}

/// <summary>An animation presenter kind that adds nothing to the base.</summary>
public class ReactionAnimationPresenter(string template, GameDisplayController? display) : AnimationPresenter(template, display)
{
    public ReactionAnimationPresenter()
        : this(string.Empty, null)
    {
    }
}
