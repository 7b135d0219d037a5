using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Tests.GameBox.Runtime;

namespace Tavlora.Bench.GameBox.Runtime;

/// <summary>Waits for "Board#Roll" and adds the payload's value to the match's total.</summary>
public sealed class BenchRollStep : ActionValueStep
{
    protected override string ActionId => "Board#Roll";
}

/// <summary>A step that does nothing.</summary>
public sealed class BenchStep : GenericStepNode;

/// <summary>A condition that reads whether the total passed a threshold.</summary>
public sealed class BenchTotalBelow : ConditionNode
{
    public int limit = int.MaxValue;

    protected override bool InternalEvalCondition(ContextData context) =>
        Controller?.data is not { } data || !data.Contains("total") || data.GetValue<int>("total") < limit;
}
