using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Gameplay;

/// <summary>Shows a game's intro storyboard step by step: the current step's board content is its only child.</summary>
public sealed class GameIntroController : Behaviour
{
    private string? gameId;
    private IntroStepData[] steps = [];
    private SceneObject? shown;

    public int currentStepNumber { get; private set; }

    /// <summary>No storyboard is bound, or it has no steps.</summary>
    public bool NoTutorial => steps.Length == 0;

    /// <summary>The board content shown for the current step, or null.</summary>
    public SceneObject? ShownContent => shown;

    /// <summary>Binds the intro to a game (nothing for the game already bound) and shows its first step.</summary>
    public void Setup(GameGraphs? graphs)
    {
        if (graphs == null || (gameId != null && string.Equals(graphs.id, gameId, StringComparison.Ordinal)))
            return;
        gameId = graphs.id;
        steps = graphs.introSteps ?? [];
        currentStepNumber = 0;
        ShowStep();
    }

    public void NextStep()
    {
        currentStepNumber = Math.Max(0, Math.Min(currentStepNumber + 1, steps.Length - 1));
        ShowStep();
    }

    public void PreviousStep()
    {
        currentStepNumber = Math.Max(currentStepNumber - 1, 0);
        ShowStep();
    }

    private void ShowStep()
    {
        shown?.DestroyImmediate();
        shown = null;
        if (currentStepNumber < steps.Length && steps[currentStepNumber].boardContent is { } content)
            shown = content.Instantiate(SceneObject);
    }
}
