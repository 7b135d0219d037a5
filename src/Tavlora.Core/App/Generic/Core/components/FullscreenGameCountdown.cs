using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// The full-screen countdown at the start of a match: "Waiting for the other players" while it is held paused,
/// then "Ready", "Set", "Go!". Its animator plays one clip that calls <see cref="ReadySetGo"/> at its marked moment.
/// </summary>
/// <remarks>The animation ends when the clip has played out, or when <see cref="Finish"/> is called.</remarks>
public class FullscreenGameCountdown
{
    public const string CountdownState = "Countdown";
    public const float ClipLength = 3.5f;
    public const float ReadySetGoMoment = 0.25f;

    private readonly TaskCompletionSource _played = new();

    public int waitForSeconds = 1;
    public Template? backgroundTemplate;
    public FontFace? customFont;
    public LocalizedString txt_Waiting = new("Waiting for the other players");
    public LocalizedString txt_Ready = new("Ready");
    public LocalizedString txt_Set = new("Set");
    public LocalizedString txt_Go = new("Go!");
    public TextComponent? textHolder;
    public TextComponent? waitingTextHolder;

    /// <summary>How many times the countdown was started.</summary>
    public int restarts;

    public FullscreenGameCountdown()
    {
        animator.AddState(new AnimatorState(CountdownState, ClipLength)).AddEvent(ReadySetGoMoment, nameof(ReadySetGo));
        animator.Bind(nameof(ReadySetGo), () => ReadySetGo().LogAndForget());
        animator.StateEnded += _ => Finish();
        animator.Play(CountdownState);
    }

    /// <summary>The animator the countdown drives.</summary>
    public Animator animator { get; } = new();

    /// <summary>The animation speed: 0 while held, 1 when running.</summary>
    public float speed
    {
        get => animator.speed;
        set => animator.speed = value;
    }

    /// <summary>Completes when the animation has played to its end.</summary>
    public Task Played => _played.Task;

    /// <summary>Puts the background behind everything under <paramref name="parent"/>, shows the waiting caption and holds the animation.</summary>
    public void OnSetup(SceneObject? parent)
    {
        if (parent?.Transform is RectTransform rect)
        {
            var background = backgroundTemplate?.Instantiate(parent) ?? Engine.Canvas.Canvas.CreateElement("Container", rect).SceneObject;
            (background.Transform as RectTransform)?.Stretch();
            background.SetAsFirstSibling();
            (parent.GetComponent<AnimatorComponent>() ?? parent.AddComponent<AnimatorComponent>()).Animator = animator;
        }
        waitingTextHolder?.SetText(txt_Waiting);
        textHolder?.SetText(txt_Ready);
        if (customFont != null && textHolder?.textMesh is { } mesh)
            mesh.Font = customFont;
        PauseAnim();
    }

    public void OnCleanup()
    {
    }

    /// <summary>Freezes the countdown.</summary>
    public void PauseAnim() => speed = 0f;

    /// <summary>Runs the countdown from "Ready" at normal speed.</summary>
    public void StartCountdown()
    {
        speed = 1f;
        restarts++;
        ResetAnim();
    }

    public void ResetAnim() => textHolder?.SetText(txt_Ready);

    /// <summary>"Ready", a pause, "Set", a pause, then "Go!" at normal speed.</summary>
    public async Task ReadySetGo()
    {
        var loop = MainLoop.Require();
        textHolder?.SetText(txt_Ready);
        await Awaitables.Delay(waitForSeconds, loop: loop);
        textHolder?.SetText(txt_Set);
        await Awaitables.Delay(waitForSeconds, loop: loop);
        textHolder?.SetText(txt_Go);
        speed = 1f;
    }

    /// <summary>The animation has played to its end.</summary>
    public void Finish() => _played.TrySetResult();
}
