using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Games.App.Games.Kit;

/// <summary>True while the match's neutral boolean variable <see cref="variable"/> holds true.</summary>
public sealed class NeutralFlagCondition : ConditionNode
{
    public string variable = CodeGameDefinitions.kGameRunning;

    /// <inheritdoc/>
    protected override bool InternalEvalCondition(ContextData context) =>
        Controller?.gameGraphs?.scopeEngine?.dataRepoBlock?.GetDataFieldValue(DataRepoScope.Neutral, variable, null) is true;

    /// <inheritdoc/>
    public override string? GetDefaultDescription() => variable + " is true";
}
