using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Ends the match: the thread that reaches it ends, and the end of match runs on this device.</summary>
[NodeTint(0.5f, 0f, 0f)]
[CreateNodeMenu("Flow/Flow/End")]
public sealed class EndNode : GenericStepNode
{
    /// <inheritdoc/>
    public override string? GetDefaultDescription() =>
        "End the game. Winner is first a "
        + (Controller?.gameGraphs?.scopeEngine?.statsBlock?.scope == ListRepoScope.TeamList
            || (engine?.graphs?.scopeEngine?.statsBlock?.scope == ListRepoScope.TeamList) ? "team" : "player");

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        // The match is over: a replay stops here and what follows runs live.
        if (Controller?.rpcHandler is { RunningInFastForward: true } queue)
            queue.EndGame();
    }

    /// <inheritdoc/>
    public override bool ReadyToExecute(ContextData context) => true;

    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        base.Execute(context);
        if (Controller is { } controller)
            EndAndCleanup(controller, context).LogAndForget();
    }

    /// <inheritdoc/>
    public override StepNode? GetNextStepInternal(ContextData context) => null;

    private async Task EndAndCleanup(GameController controller, ContextData context)
    {
        await GameEndingRoutine.EndGame(controller, false);
        using var _ = controller.Activate();
        base.Cleanup(context);
    }
}
