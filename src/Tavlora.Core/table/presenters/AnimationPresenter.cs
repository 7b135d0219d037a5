using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// An animation made from a template on one display (full-screen animations, transitions and the end-of-match
/// kinds: winner, draw, performance, solo): a scene component that keeps what it was given and raises
/// <see cref="OnClicked"/> when tapped. Made under an object that lies in a display's screen, it gets an object
/// of its own filling that screen.
/// </summary>
public class AnimationPresenter(string template, GameDisplayController? display) : Behaviour
{
    public string template = template;
    public GameDisplayController? display = display;
    public GameController? gameController;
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

    /// <summary>Raised when the presenter is tapped.</summary>
    public event Action? OnClicked;

    public bool HasClickSubscribers => OnClicked != null || _clickCallback != null;

    public void SetupAnimation(bool isTvPresenter)
    {
        this.isTvPresenter = isTvPresenter;
        isSetup = true;
        OnSetup();
    }

    /// <summary>Runs at the end of <see cref="SetupAnimation"/>: a kind fills its view from what it was given.</summary>
    public virtual void OnSetup()
    {
    }

    /// <summary>Runs on clean-up: a kind stops what it started.</summary>
    public virtual void OnCleanup()
    {
    }

    public Task PlayWithOffset(float speed, float offsetInSeconds)
    {
        played = (speed, offsetInSeconds);
        return Task.CompletedTask;
    }

    /// <summary>The speeds it was played at, clamped to 1 .. 1.4.</summary>
    public List<float> playedSpeeds = new();

    /// <summary>The key it is registered under.</summary>
    public string? key;

    /// <summary>The object it was created under.</summary>
    public VisualPresenter? parentObject;

    /// <summary>Whether the flow may go on before the animation has ended.</summary>
    public bool isProceedFlow;

    /// <summary>A custom opening: it leaves the registry by itself once it completes.</summary>
    public bool isCustomOpening;

    /// <summary>The countdown the animation carries, if any; the animation ends when the countdown does.</summary>
    public FullscreenGameCountdown? countdown;

    /// <summary>Whether the object exists and is shown.</summary>
    public bool IsActive => !isDestroyed && (!HasSceneObject || (!IsDestroyed && SceneObject.ActiveInHierarchy));

    /// <summary>The rectangle of the animation's object, or none outside a scene.</summary>
    public RectTransform? Rect => HasSceneObject && !IsDestroyed ? SceneObject.Transform as RectTransform : null;

    public void SetDisplayController(GameDisplayController? displayController) => display = displayController;

    public void SetAsCustomOpening(bool isCustomOpening, string presenterKey)
    {
        this.isCustomOpening = isCustomOpening;
        key = presenterKey;
    }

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
        copy.played = null;
        copy.countdown = countdown == null ? null : new FullscreenGameCountdown();
        copy.OnClicked = null;
        copy._clickCallback = null;
        if (under is { IsInScene: true })
        {
            var made = new SceneObject(template, new RectTransform());
            ((RectTransform)made.Transform).Stretch();
            made.SetParent(under.SceneObject, worldPositionStays: false);
            made.AddComponent(copy);
            copy.OnEnteredScene();
        }
        return copy;
    }

    /// <summary>Runs once the copy got its object in a display's screen.</summary>
    protected virtual void OnEnteredScene()
    {
    }

    /// <summary>Plays the animation at a speed clamped to 1 .. 1.4; ends when the animation reports completion.</summary>
    public virtual Task PlayAnimation(float speed, object?[]? parameters)
    {
        playedSpeeds.Add(Math.Clamp(speed, 1f, 1.4f));
        return countdown?.Played ?? Task.CompletedTask;
    }

    public void CleanupAnimation()
    {
        isCleanedUp = true;
        OnCleanup();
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
}
