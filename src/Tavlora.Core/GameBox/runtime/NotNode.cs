/*
 * Inverts one condition, resolved from the "condition" port and the field of that name. Validate
 * reports an error only when both the port and the field give nothing.
 */
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The negation of its condition.</summary>
public sealed class NotNode : ConditionNode
{
    /// <summary>
    /// Evaluation, value lookup and validation use this field's name as a string, so renaming it
    /// means changing them too.
    /// </summary>
    [CondStep(TypeConstraint.None, ConnectionType.Override)]
    public ConditionNode? condition;

    /// <inheritdoc/>
    protected override bool InternalEvalCondition(ContextData context) =>
        !ConditionOn("condition", condition).EvalCondition(context, false);

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port) => port.fieldName == "condition" ? this : base.GetValueInternal(port);

    /// <inheritdoc/>
    public override ValidationBloc Validate() =>
        this.GetOutputNode("condition") == null && condition == null ? ValidationBloc.Error("No Conditions attached") : base.Validate();
}
