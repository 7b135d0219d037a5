namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// A step that runs a row of child step chains, each in a context it makes, then leaves through "next"
/// with the context it was entered with.
/// </summary>
/// <remarks>Children hang on the numbered output ports "steps 0", "steps 1", …</remarks>
public abstract class ContextNode : GenericStepNode, IContextNode
{
    public const string kStep = "step";
    public const string kOldContextData = "oldContextData";

    /// <summary>The child steps in port order, one entry per port, then one empty entry.</summary>
    public virtual StepNode?[] GetSteps() =>
        this.GetOutputNodeList(GetStepsFieldName()).Select(n => n as StepNode).ToArray();

    public virtual string GetStepsFieldName() => "steps";

    /// <summary>What the children see.</summary>
    public abstract ContextSignature GetStepSignature(FlowNode? target, FlowNode[]? stack);

    /// <summary>The context for the child just chosen.</summary>
    public abstract ContextData? GetStepContextData(ContextData current);

    public int Step
    {
        get => GetDataValue<int>(kStep, null);
        set => SetDataValue(kStep, value, null);
    }

    public bool hasBeenSet => ContainsData(kStep, null);

    public void resetSteps() => Step = 0;

    public bool isStepsDone => Step >= GetSteps().Length;

    public bool isFirstStep => Step == 0;

    public void setStepsDone() => Step = GetSteps().Length;

    /// <summary>Whether any child port is connected to a step.</summary>
    public bool HasChildSteps => GetSteps().Any(s => s != null);

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        if (hasBeenSet)
            return;
        Step = 0;
        SetDataValue(kOldContextData, context, null);
    }

    /// <inheritdoc/>
    public override StepNode? GetNextStepInternal(ContextData context) => ContextNextStep(context);

    protected StepNode? ContextNextStep(ContextData context)
    {
        if (!hasBeenSet)
            return NextStep("next");
        var steps = GetSteps();
        var i = Step;
        Step = i + 1;
        if (i >= steps.Length)
            return NextStep("next");
        if (steps[i] == null)
            return GetNextStepInternal(context);
        return steps[i];
    }

    /// <inheritdoc/>
    public override ContextData? GetNextContextData(ContextData current)
    {
        if (hasBeenSet)
        {
            var index = Step - 1;
            if (index >= 0 && index < GetSteps().Length)
                return GetStepContextData(current);
        }
        return GetDataValue<ContextData?>(kOldContextData, null);
    }

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        base.Cleanup(context);
        if (hasBeenSet && Step > GetSteps().Length)
        {
            RemoveDataValue(kStep, null);
            RemoveDataValue(kOldContextData, null);
        }
    }

    /// <inheritdoc/>
    public override ContextSignature GetContextSignature(FlowNode? target, FlowNode[]? stack) =>
        target is StepNode step && GetSteps().Contains(step) ? GetStepSignature(target, stack) : base.GetContextSignature(target, stack);

    /// <inheritdoc/>
    public override IContextNode? GetContext(FlowNode? target, FlowNode[]? stack) =>
        target == this || target == this.GetOutputNode("next") ? base.GetContext(target, stack) : this;

    ContextSignature IContextNode.GetContextSignature(FlowNode? target, FlowNode[]? stack) => GetContextSignature(target, stack);
}
