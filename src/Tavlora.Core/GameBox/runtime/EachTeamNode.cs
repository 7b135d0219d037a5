/*
 * Runs the node's chains for one team of a named list at a time, skipping those the optional
 * condition rejects. Setup finds the first team, GetNextStepInternal asks the loop for a step or
 * the next team, and GetStepContextData wraps the current id as the steps' context. Once no id is
 * current, that context falls back to the stored old one.
 */
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Runs its step chains once for each team of a named team list (optionally filtered).</summary>
[CreateNodeMenu("Flow/Loops/Each Team")]
public sealed class EachTeamNode : TeamContext
{
    public const string kTeam = "team";
    public const string kTeamList = "kTeamList";

    public string list = string.Empty;

    [CondStep(TypeConstraint.None, ConnectionType.Override)]
    public ConditionNode? condition;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public string? team;

    private IdListLoop Loop => new(this, kTeam, kTeamList, "teams");

    private ConditionNode? Condition => this.GetOutputNode("condition") as ConditionNode ?? condition;

    private List<string> ReadList() => Loop.Read(() => GetTeamList(list));

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        var loop = Loop;
        // Only a loop that has not started is positioned, so a repeated Setup does not send it
        // back to the first team.
        if (!loop.Started)
            loop.Position = Next(-1);
    }

    /// <inheritdoc/>
    public override StepNode? GetNextStepInternal(ContextData context) =>
        Loop.NextStep(ReadList, Next, () => ContextNextStep(context));

    /// <inheritdoc/>
    public override ContextData? GetStepContextData(ContextData current) =>
        Loop.Current(ReadList()) is { } id
            ? new TeamContextData(id, current.startNode)
            : GetDataValue<ContextData?>(kOldContextData, null);

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        var loop = Loop;
        // Leaving between two teams must keep the position and the base data; both are dropped
        // only after the list is used up.
        if (!loop.Finished(ReadList))
            return;
        base.Cleanup(context);
        loop.Clear();
    }

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port)
    {
        if (port.fieldName == kTeam)
            return Loop.Started ? Loop.Current(ReadList()) : null;
        return port.fieldName == "condition" ? this : base.GetValueInternal(port);
    }

    private int Next(int position) =>
        Loop.NextAllowed(position, ReadList(), Condition, id => new TeamContextData(id, ConnectedStartNode));
}
