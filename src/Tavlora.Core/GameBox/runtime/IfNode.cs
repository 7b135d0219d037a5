/*
 * Branches a rules thread in two: GetNextStepInternal reduces one source to a bool and returns the
 * step behind the matching port. The source is either a node connected to "inputBool", whose value
 * goes through Truth, or a condition evaluated against the thread's context. Validate reports a
 * graph that sets neither or both.
 */
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Continues at "trueNext" or "falseNext" by a connected value or a condition.</summary>
public sealed class IfNode : StepNode
{
    public const string TrueNextName = "trueNext";
    public const string FalseNextName = "falseNext";

    [PrevStep(TypeConstraint.None, ConnectionType.Multiple)]
    public ContextData? previous;

    [NextStep(TypeConstraint.None, ConnectionType.Override)]
    public ContextData? trueNext;

    [NextStep(TypeConstraint.None, ConnectionType.Override)]
    public ContextData? falseNext;

    [Input(ShowBackingValue.Never, ConnectionType.Override, TypeConstraint.None)]
    public object? inputBool;

    [CondStep(TypeConstraint.None, ConnectionType.Override)]
    public ConditionNode? condition;

    /// <summary>
    /// A ConditionNode connected to the port wins; the field serves when the port has none or leads
    /// to another kind of node.
    /// </summary>
    private ConditionNode? Condition => this.GetOutputNode("condition") as ConditionNode ?? condition;

    /// <inheritdoc/>
    public override StepNode? GetNextStepInternal(ContextData context)
    {
        bool answer;
        // The connection decides, not its value: a connected input that yields null gives false
        // and leads to "falseNext", without asking the condition. A connected 2 leads to
        // "trueNext", a 0 to "falseNext".
        if (this.GetInputNode("inputBool") != null)
            answer = Truth(GetPort("inputBool")!.GetInputValue());
        else
            answer = (Condition ?? throw new InvalidOperationException("No Condition Attached! " + BlockName)).EvalCondition(context);
        return NextStep(answer ? TrueNextName : FalseNextName);
    }

    /// <summary>The truth of a connected value: none false, a text when not empty, an integer when not 0, a collection when not empty.</summary>
    public static bool Truth(object? value) => value switch
    {
        null => false,
        bool b => b,
        string s => s.Length != 0,
        int i => i != 0,
        System.Collections.ICollection c => c.Count > 0,
        _ => true,
    };

    /// <inheritdoc/>
    public override IContextNode? GetContext(FlowNode? target, FlowNode[]? stack) => GetPrevContext("previous", this, stack);

    /// <inheritdoc/>
    public override ValidationBloc Validate()
    {
        var hasInput = this.GetInputNode("inputBool") != null;
        // Only a warning here, but running the node in this state throws.
        if (!hasInput && Condition == null)
            return ValidationBloc.Warning("No Condition Attached!");
        // With both set, a run would read the input and ignore the condition.
        if (hasInput && Condition != null)
            return ValidationBloc.Error("Can't use input bool and condition at the same time!");
        return base.Validate();
    }

    /// <inheritdoc/>
    public override string? GetDefaultDescription() =>
        Condition is { } c ? "If " + c.GetDescription() : "If true";
}
