/*
 * Walks a piece's named fields by index and runs the whole row of child steps for an index before
 * moving on. Setup stores index 0 and the entering context on first entry; GetNextStepInternal
 * hands out the children through ContextNextStep and, once the row is used up, advances the index
 * and rewinds the row. The outputs are computed on demand from that index in GetValueInternal, so
 * they follow the loop without being stored. Cleanup drops the index when the node is left through
 * "next".
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Runs its step chains once for each chosen field or state of a piece, with the field's name and value on its outputs.</summary>
[CreateNodeMenu("Flow/Loops/Each Piece Field")]
public sealed class EachPieceFieldNode : ContextNode<ContextData>
{
    public const string kContext = "kContext";
    public const string kFieldIndex = "kFieldIndex";

    [Input(ShowBackingValue.Never, ConnectionType.Override, TypeConstraint.None)]
    public PieceController? piece;

    public PieceTypeBlock? pieceTypeBlock;
    public List<string> fields = new();
    public List<string> outputOptions = new();

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public object? currentValue;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public string? currentFieldName;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public object? currentInputType;

    /// <summary>
    /// Gives -1 when no index is stored, which differs from the first field at 0 and makes
    /// GetValueInternal fall back to the base.
    /// </summary>
    private int FieldIndex
    {
        get => ContainsData(kFieldIndex, null) ? GetDataValue<int>(kFieldIndex, null) : -1;
        set => SetDataValue(kFieldIndex, value, null);
    }

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        // Read before base.Setup, which creates the step counter and so turns hasBeenSet true; a
        // later entry during the loop must keep its index.
        var first = !hasBeenSet;
        base.Setup(context);
        if (!first)
            return;
        FieldIndex = 0;
        SetDataValue(kContext, context, null);
    }

    /// <inheritdoc/>
    public override StepNode? GetNextStepInternal(ContextData context)
    {
        if (hasBeenSet && isStepsDone)
        {
            // With two fields and one child port, the row is the child plus an empty entry. That
            // empty entry brings ContextNextStep back here with Step 2: the index becomes 1 and
            // the row restarts. The next time it becomes 2, Step stays at the end and "next"
            // follows.
            FieldIndex++;
            if (FieldIndex < fields.Count)
                resetSteps();
        }
        return ContextNextStep(context);
    }

    /// <inheritdoc/>
    public override ContextData? GetStepContextData(ContextData current) =>
        GetOrGenerateDataValue<ContextData>(kContext, () => new ContextData(ConnectedStartNode), null);

    /// <inheritdoc/>
    public override ContextSignature GetStepSignature(FlowNode? target, FlowNode[]? stack) => GetPrevSignature("previous", target, stack);

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        // Taken before base.Cleanup, which removes the step counter this test reads.
        var leaving = hasBeenSet && Step > GetSteps().Length;
        base.Cleanup(context);
        if (leaving)
            RemoveDataValue(kFieldIndex, null);
    }

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port)
    {
        var index = FieldIndex;
        if (Controller is not { GameRunning: true } || index < 0 || index >= fields.Count
            || port.fieldName is "next" or "previous" || port.fieldName.StartsWith("steps", StringComparison.Ordinal))
            return base.GetValueInternal(port);
        if (port.fieldName == nameof(currentFieldName))
            return fields[index];
        // A connected input takes precedence over the field even when it yields no piece; the
        // value is then null.
        var target = GetPort(nameof(piece)) is { IsConnected: true } input ? input.GetInputValue() as PieceController : piece;
        var value = target?.GetStateOrField(fields[index]);
        return port.fieldName == nameof(currentInputType) ? value?.GetType() : value;
    }

    /// <inheritdoc/>
    public override ValidationBloc Validate() =>
        pieceTypeBlock == null ? ValidationBloc.Error("pieceTypeBlock cannot be null") : base.Validate();
}
