/*
 * Loops by rewinding its child steps: once they are done and the condition still holds,
 * GetNextStepInternal resets them and walks them again. When the condition fails, the steps stay
 * done and ContextNextStep goes on from there.
 */
namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Repeats its child steps while its condition holds; the condition is asked before every pass.</summary>
public sealed class WhileNode : PassContextNode
{
    [CondStep(TypeConstraint.None, ConnectionType.Override)]
    public ConditionNode? condition;

    private ConditionNode? Condition => this.GetOutputNode("condition") as ConditionNode ?? condition;

    /// <inheritdoc/>
    public override StepNode? GetNextStepInternal(ContextData context)
    {
        if (hasBeenSet)
        {
            // Marking the steps done before any has run sends the first entry through the same
            // condition test, so a false condition gives zero passes.
            if (isFirstStep)
                setStepsDone();
            if (isStepsDone && (Condition ?? throw new InvalidOperationException("No Condition Attached! " + BlockName)).EvalCondition(context))
            {
                LoopGuard.RequireChildSteps(this);
                resetSteps();
            }
        }
        return ContextNextStep(context);
    }

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port) => port.fieldName == "condition" ? this : base.GetValueInternal(port);

    /// <inheritdoc/>
    public override string? GetDefaultDescription() => Condition is { } c ? "While " + c.GetDescription() : "While true";
}
