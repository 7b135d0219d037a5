/*
 * Combines the connected conditions by asking them in list order until one answer settles the
 * result, which IsAny decides, while Validate reports a list too short to be useful.
 */
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>True when every connected condition is true; stops at the first false.</summary>
public class AndNode : ConditionNode
{
    [CondStep(TypeConstraint.None, ConnectionType.Override, dynamicPortList: true)]
    public List<ConditionNode> conditions = new();

    /// <summary>
    /// The answer that ends the loop early. With false, the first false decides; an override
    /// returning true makes the first true decide, and false is left when none is.
    /// </summary>
    protected virtual bool IsAny => false;

    /// <inheritdoc/>
    protected override bool InternalEvalCondition(ContextData context)
    {
        var list = this.GetOutputNodeList("conditions");
        if (list.Count == 0)
            return false;
        foreach (var entry in list)
        {
            // An entry that is no condition counts as the undecided answer, so it never settles
            // the result.
            var answer = entry is ConditionNode condition ? condition.EvalCondition(context, false) : !IsAny;
            if (answer == IsAny)
                return IsAny;
        }
        return !IsAny;
    }

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port) =>
        port.fieldName.Contains("conditions", StringComparison.Ordinal) ? this : base.GetValueInternal(port);

    /// <inheritdoc/>
    public override ValidationBloc Validate()
    {
        var count = this.GetOutputNodeList("conditions").Count(n => n != null);
        if (count == 0)
            return ValidationBloc.Error("No Conditions attached");
        if (count == 1)
            return ValidationBloc.Warning("Why use this condition for only one eval?");
        return base.Validate();
    }
}
