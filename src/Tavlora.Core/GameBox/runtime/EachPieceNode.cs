/*
 * Visits the pieces of a source that is read afresh at each use, keeping a position in the node's
 * data. Setup places the position on the first piece that passes the condition;
 * GetNextStepInternal runs the child row for it and then moves on through Next. A position that
 * reaches the piece count means the loop is over. GetStepContextData builds the children's context
 * from the piece at the position. Since positions hold only while the list keeps its order,
 * ReadPieces compares later readings with the first and logs a change.
 */
using System.Collections;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Pieces;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Runs its step chains once for each piece of a list, a piece or a pool (optionally filtered).</summary>
[CreateNodeMenu("Flow/Loops/Each Piece")]
public sealed class EachPieceNode : ContextNode<ContextData>
{
    public const string kPieceIndex = "kPieceIndex";
    public const string kCurrentPiece = "kCurrentPiece";
    /// <summary>
    /// The list as first read in this run of the loop, kept to detect changes and not to iterate
    /// over.
    /// </summary>
    public const string kPieceList = "kPieceList";
    public const string kSawErrorAlready = "kSawErrorAlready";

    [Input(ShowBackingValue.Never, ConnectionType.Override, TypeConstraint.None)]
    public object? pieceOrPool;

    public PoolBlock? poolBlock;

    [CondStep(TypeConstraint.None, ConnectionType.Override)]
    public ConditionNode? condition;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public PieceController? piece;

    /// <summary>
    /// A connected node takes precedence over the field; null lets all pieces through.
    /// </summary>
    private ConditionNode? Condition => this.GetOutputNode("condition") as ConditionNode ?? condition;

    /// <summary>
    /// The stored index doubles as the sign that a loop is running, and Cleanup ends the run by
    /// removing it.
    /// </summary>
    private bool Started => ContainsData(kPieceIndex, null);

    /// <summary>
    /// Setting it also records the piece for the output port; a position past the end leaves the
    /// last recorded piece in place.
    /// </summary>
    private int Position
    {
        get => GetDataValue<int>(kPieceIndex, null);
        set
        {
            SetDataValue(kPieceIndex, value, null);
            var pieces = ReadPieces();
            if (value >= 0 && value < pieces.Count)
                SetDataValue(kCurrentPiece, pieces[value], null);
        }
    }

    private ContextData? Entering => GetDataValue<ContextData?>(kOldContextData, null);

    /// <inheritdoc/>
    public override ContextSignature GetStepSignature(FlowNode? target, FlowNode[]? stack) => new(ConnectedStartNode,
        ContextField.TeamId | ContextField.PlayerId | ContextField.PoolController | ContextField.PieceController | ContextField.PieceList);

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        // Must follow base.Setup, which stores the entering context that Next and ReadPieces use.
        // Passing -1 starts the search at index 0.
        if (!Started)
            Position = Next(-1);
    }

    /// <inheritdoc/>
    public override StepNode? GetNextStepInternal(ContextData context)
    {
        if (!Started)
            return base.GetNextStepInternal(context);
        // Covers an empty list, or one where no piece passes the condition: the children are
        // skipped entirely.
        if (Position >= ReadPieces().Count)
            return NextStep("next");
        if (isStepsDone)
        {
            // For pieces A, B, C with B failing the condition, the position goes 0, 2, 3. At 3 the
            // row is not rewound, so ContextNextStep finds Step at the end and returns "next".
            Position = Next(Position);
            if (Position < ReadPieces().Count)
                resetSteps();
        }
        return ContextNextStep(context);
    }

    /// <inheritdoc/>
    public override ContextData? GetStepContextData(ContextData current)
    {
        var pieces = ReadPieces();
        if (!Started || Position < 0 || Position >= pieces.Count)
            return Entering;
        var currentPiece = pieces[Position];
        // Starts with nothing but the start node, so other fields of the entering context do not
        // reach the children; a piece without an owner leaves PlayerId and TeamId absent.
        var context = new ContextData(current.startNode);
        if (!string.IsNullOrEmpty(currentPiece.ownerId))
        {
            context.PlayerId = currentPiece.ownerId;
            context.TeamId = Controller?.GetTeamIdFromPlayerId(currentPiece.ownerId);
        }
        context.PoolController = currentPiece.pool;
        context.PieceController = currentPiece;
        context.PieceList = pieces;
        return context;
    }

    /// <inheritdoc/>
    public override void Cleanup(ContextData context)
    {
        // While a piece is still current, even the base cleanup is held back, because its data is
        // needed to go on.
        if (!Started || Position < ReadPieces().Count)
            return;
        base.Cleanup(context);
        // Includes kStep and kOldContextData because ContextNode.Cleanup removes them only once
        // Step has passed the end of the row, which is not so when the loop was left at once with
        // Step 0.
        foreach (var key in new[] { kPieceIndex, kStep, kOldContextData, kPieceList, kSawErrorAlready })
            RemoveDataValue(key, null);
    }

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port)
    {
        if (port.fieldName == nameof(piece) && Controller is { GameRunning: true } && ContainsData(kCurrentPiece, null))
            return GetDataValue<PieceController?>(kCurrentPiece, null);
        return port.fieldName == "condition" ? this : base.GetValueInternal(port);
    }

    /// <summary>The pieces as read now: a list input, one piece, a pool, else the pool block's pool for the context.</summary>
    private List<PieceController> ReadPieces()
    {
        var input = GetPort(nameof(pieceOrPool)) is { IsConnected: true } port ? port.GetInputValue() : null;
        // A string, null or other unusable input falls to the last arm, so a connected port does
        // not rule out the pool block.
        var pieces = input switch
        {
            PieceController one => [one],
            PoolController pool => pool.GetPieces().ToList(),
            IEnumerable items and not string => items.OfType<PieceController>().ToList(),
            _ => poolBlock?.GetPool(Entering)?.GetPieces().ToList() ?? new List<PieceController>(),
        };
        if (!ContainsData(kPieceList, null))
        {
            // The snapshot is a list of its own because the returned one can go to the children as
            // PieceList and be changed there.
            SetDataValue(kPieceList, new List<PieceController>(pieces), null);
            return pieces;
        }
        var original = GetDataValue<List<PieceController>>(kPieceList, null) ?? new List<PieceController>();
        // Ids are joined in order, so a mere reordering counts as a change. Iteration goes on by
        // position over the new list: if a leaves a,b,c during position 0, position 1 is now c and
        // b is missed.
        var before = string.Join(",", original.Select(p => p.uniqueId));
        var now = string.Join(",", pieces.Select(p => p.uniqueId));
        // The flag limits the report to one per run of the loop.
        if (!GetDataValue<bool>(kSawErrorAlready, null) && !string.Equals(before, now, StringComparison.Ordinal))
        {
            Log.Error("Error on " + BlockName + ": The list of pieces has changed inside loop, this is not allowed");
            Log.Error("Original: " + before);
            Log.Error("Current: " + now);
            SetDataValue(kSawErrorAlready, true, null);
        }
        return pieces;
    }

    /// <summary>
    /// Finds the index of the next piece to visit after the position, or the piece count when none
    /// is left. Without a condition it is position + 1, which for an empty list gives 0 and so
    /// already equals the count.
    /// </summary>
    private int Next(int position)
    {
        var pieces = ReadPieces();
        if (Condition is not { } test)
            return position + 1;
        // The condition is asked in the entering context with the candidate's pool and piece put
        // in.
        var context = Entering ?? new ContextData(ConnectedStartNode);
        for (var i = position + 1; i < pieces.Count; i++)
        {
            context.PoolController = pieces[i].pool;
            context.PieceController = pieces[i];
            if (test.EvalCondition(context))
                return i;
        }
        return pieces.Count;
    }
}
