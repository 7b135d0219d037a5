namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A yes-or-no question about the match in a context, with its true and false history.</summary>
/// <remarks>Conditions are not steps: a step or another condition holds them on an output port and asks them.</remarks>
public abstract class ConditionNode : FlowNode
{
    public const string kConditionHistory = "ConditionHistory";

    [PrevStep(NNode.TypeConstraint.None, NNode.ConnectionType.Multiple)]
    public ConditionNode? previous;

    public ContextSignature? PrevContextSignature;
    public StartNode? startNodeCache;
    public string debugString = string.Empty;

    /// <summary>The condition's own test.</summary>
    protected abstract bool InternalEvalCondition(ContextData context);

    public bool EvalCondition(ContextData context) => EvalCondition(context, false);

    /// <summary>Evaluates and, unless the evaluation is local or the condition is nested, records the answer.</summary>
    public bool EvalCondition(ContextData context, bool localVerificaction)
    {
        var result = InternalEvalCondition(context);
        if (localVerificaction || IsNested)
            return result;
        var history = GetHistory();
        SetHistory(result ? history with { rTrue = history.rTrue + 1 } : history with { rFalse = history.rFalse + 1 });
        return result;
    }

    private bool IsNested => this.GetInputNodes("previous").Any(n => n is ConditionNode);

    public ConditionHistory GetHistory() =>
        GetOrGenerateDataValue(kConditionHistory, () => new ConditionHistory(0, 0), GameController.kNoThread);

    /// <summary>Stores the history; a flow thread's evaluation also marks the state history as changed.</summary>
    public void SetHistory(ConditionHistory history)
    {
        var controller = Controller;
        if (controller != null && controller.CurrentThread is { } thread && controller.turingMachine?.IsFlowThread(thread) == true)
            controller.rpcHandler?.IncrementHistoryVersion();
        SetDataValue(kConditionHistory, history, GameController.kNoThread);
    }

    /// <inheritdoc/>
    public override object? GetHistoryState() => IsNested ? null : GetHistory();

    /// <inheritdoc/>
    public override StartNode? ConnectedStartNode =>
        startNodeCache ??= GetPrevSignature("previous", this, null).startNode;

    /// <summary>The signature that reaches the condition, cached.</summary>
    public virtual ContextSignature GetContextSignature(FlowNode? target, FlowNode[]? stack)
    {
        if (PrevContextSignature is { } cached)
            return cached;
        var signature = GetPrevSignature("previous", target, stack);
        PrevContextSignature = signature;
        return signature;
    }

    /// <summary>The signature offered by the owner on "previous" (a condition or a step), up to 100 revisits.</summary>
    public ContextSignature GetPrevSignature(string prevField, FlowNode? target, FlowNode[]? stack)
    {
        var list = this.GetInputNodes(prevField);
        var k = stack?.Count(n => n == this) ?? 0;
        FlowNode? previous = k > 100 || list.Count == 0 ? null
            : list.Count == 1 ? list[0] as FlowNode : k < list.Count ? list[k] as FlowNode : null;
        FlowNode[] extended = [.. stack ?? [], .. target == null ? Array.Empty<FlowNode>() : [target]];
        return previous switch
        {
            ConditionNode condition => condition.GetContextSignature(this, extended),
            StepNode step => step.GetConditionContextSignature(this, extended),
            _ => new ContextSignature(TuringGraph?.graphs?.flow?.startNode, ContextField.Neutral),
        };
    }

    /// <summary>Refreshes the cached signature from the owners.</summary>
    public void UpdateContextSignature(List<FlowNode>? stack)
    {
        var set = ContextField.Neutral;
        var start = PrevContextSignature?.startNode;
        if (GetPort("previous") is { IsConnected: true } port)
        {
            set = (ContextField)~0;
            foreach (var node in port.GetConnectionNodes())
            {
                ContextSignature? offered = node switch
                {
                    ConditionNode condition => condition.GetContextSignature(this, stack?.ToArray()),
                    StepNode step => step.GetConditionContextSignature(this, stack?.ToArray()),
                    _ => null,
                };
                if (offered is not { } signature)
                    continue;
                set &= signature.signature;
                if (signature.startNode != null)
                    start = signature.startNode;
            }
        }
        PrevContextSignature = new ContextSignature(start, set);
    }

    /// <inheritdoc/>
    public override void Refresh()
    {
        base.Refresh();
        startNodeCache = null;
    }

    /// <inheritdoc/>
    public override void OnCreateConnection(NNodePort from, NNodePort to)
    {
        base.OnCreateConnection(from, to);
        UpdateContextSignature(null);
        Refresh();
    }

    /// <inheritdoc/>
    public override void OnRemoveConnection(NNodePort port)
    {
        base.OnRemoveConnection(port);
        UpdateContextSignature(null);
        Refresh();
    }

    /// <summary>The condition connected to the output port, or the fallback field.</summary>
    protected ConditionNode ConditionOn(string portName, ConditionNode? field) =>
        this.GetOutputNode(portName) as ConditionNode ?? field
        ?? throw new InvalidOperationException("No Conditions attached to " + BlockName);
}
