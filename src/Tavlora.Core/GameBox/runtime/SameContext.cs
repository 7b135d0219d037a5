namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Runs every step chain with the very context object it was first entered with.</summary>
[CreateNodeMenu("Flow/Context/Same Context")]
public sealed class SameContext : ContextNode<ContextData>
{
    public const string kContext = "kContext";

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        var first = !hasBeenSet;
        base.Setup(context);
        if (first)
            SetDataValue(kContext, context, null);
    }

    /// <inheritdoc/>
    public override ContextSignature GetStepSignature(FlowNode? target, FlowNode[]? stack) => GetPrevSignature("previous", target, stack);

    /// <inheritdoc/>
    public override ContextData? GetStepContextData(ContextData current) =>
        GetOrGenerateDataValue<ContextData>(kContext, () => new ContextData(ConnectedStartNode), null);
}
