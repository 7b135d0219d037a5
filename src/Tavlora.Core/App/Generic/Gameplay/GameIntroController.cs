using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Gameplay;

/// <summary>
/// Shows a game's intro storyboard one step at a time: each step is a pooled <see cref="IntroStep"/> holding an
/// instance of the step's board. Consecutive steps with the same board template keep one board instance, so its
/// animations carry on across them.
/// </summary>
public sealed class GameIntroController : Behaviour
{
    private const int kPoolCapacity = 3;

    /// <summary>
    /// The app's game-intro object: a canvas filling what it is rendered into, with this controller; each step fills
    /// the canvas, so a step's board content is laid out over the whole preview.
    /// </summary>
    public static Template CreateTemplate() =>
        new Template("GameIntroManager").WithTransform<RectTransform>(r => r.Stretch()).With<Canvas>()
            .With<GameIntroController>(c => c.stepTemplate = new Template("IntroStep").WithTransform<RectTransform>(r => r.Stretch()).With<IntroStep>());

    /// <summary>The template of a step object, and the object steps are made under; a plain step under this object when unset.</summary>
    public Template? stepTemplate;

    public SceneObject? stepHolder;

    private BasicObjectPooler<IntroStep>? stepPooler;
    private string? gameId;
    private IntroStepData[] storyboard = [];

    public int currentStepNumber { get; private set; }

    /// <summary>The step shown, or none.</summary>
    public IntroStep? currentStep { get; private set; }

    /// <summary>No storyboard is bound, or it has no steps.</summary>
    public bool NoTutorial => storyboard.Length == 0;

    /// <summary>The board instance shown for the current step, or none.</summary>
    public SceneObject? ShownContent => currentStep?.templateObj is { } shown && SceneObject.Exists(shown) ? shown : null;

    /// <summary>Binds the intro to a game (nothing for the game already bound) and shows its first step.</summary>
    public void Setup(GameGraphs? graphs)
    {
        if (graphs == null || (gameId != null && string.Equals(graphs.id, gameId, StringComparison.Ordinal)))
            return;
        stepPooler ??= new BasicObjectPooler<IntroStep>(stepTemplate ?? new Template("IntroStep").With<IntroStep>(),
            (stepHolder ?? SceneObject).Transform, kPoolCapacity, false, false);
        if (currentStep != null)
        {
            if (currentStep.templateObj is { } board && SceneObject.Exists(board))
                board.DestroyImmediate();
            currentStep.templateObj = null;
            stepPooler.Release(currentStep);
            currentStep = null;
        }
        gameId = graphs.id;
        storyboard = graphs.introSteps ?? [];
        currentStepNumber = 0;
        UpdateStep();
    }

    public void NextStep()
    {
        currentStepNumber = Math.Max(0, Math.Min(currentStepNumber + 1, storyboard.Length - 1));
        UpdateStep();
    }

    public void PreviousStep()
    {
        currentStepNumber = Math.Max(currentStepNumber - 1, 0);
        UpdateStep();
    }

    private void UpdateStep()
    {
        if (stepPooler == null)
            return;
        Template? keptTemplate = null;
        SceneObject? kept = null;
        if (currentStep != null)
        {
            keptTemplate = currentStep.stepData?.BoardTemplate;
            kept = currentStep.templateObj is { } board && SceneObject.Exists(board) ? board : null;
            // The board outlives the step's release, so that the next step may take it over.
            kept?.SetParent(SceneObject, worldPositionStays: true);
            currentStep.templateObj = null;
            stepPooler.Release(currentStep);
            currentStep = null;
        }
        currentStep = stepPooler.Get();
        if (currentStepNumber < 0 || currentStepNumber >= storyboard.Length)
        {
            kept?.DestroyImmediate();
            return;
        }
        var data = storyboard[currentStepNumber];
        if (kept != null && !ReferenceEquals(data.BoardTemplate, keptTemplate))
        {
            kept.DestroyImmediate();
            kept = null;
        }
        currentStep.Setup(data, kept);
    }

    protected override void OnDestroy()
    {
        if (currentStep != null)
            stepPooler?.Release(currentStep);
        currentStep = null;
        stepPooler?.Dispose();
        stepPooler = null;
        base.OnDestroy();
    }
}

/// <summary>One step of an intro storyboard: the board instance made from the step's board template, under <see cref="board"/>.</summary>
public sealed class IntroStep : Behaviour, IPoolingObject
{
    /// <summary>The object the board instance lives under; the step's own object when unset.</summary>
    public SceneObject? board;

    public IntroStepData? stepData;

    public SceneObject? templateObj;

    private SceneObject Board => board is { } set && SceneObject.Exists(set) ? set : SceneObject;

    /// <summary>Shows a step: no board without a template; else the board instance handed over, or a new one.</summary>
    public void Setup(IntroStepData data, SceneObject? sameTemplateObj)
    {
        stepData = data;
        if (data.BoardTemplate is not { } template)
        {
            sameTemplateObj?.DestroyImmediate();
            templateObj = null;
            return;
        }
        foreach (var child in Board.Children.ToArray())
            child.DestroyImmediate();
        if (sameTemplateObj != null)
        {
            templateObj = sameTemplateObj;
            templateObj.SetParent(Board, worldPositionStays: false);
            templateObj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        }
        else
        {
            templateObj = template.Instantiate(Board);
        }
    }

    public void OnPoolCreate()
    {
    }

    public void OnPoolGet()
    {
    }

    public void OnPoolRelease()
    {
        foreach (var child in Board.Children.ToArray())
            child.DestroyImmediate();
    }

    public void OnPoolDestroy()
    {
    }
}
