/*
 * Finds the pool and the pieces a step works on and keeps them per thread. Setup stores the
 * context, the pool, the pieces and the output cache in that order, because later values are
 * worked out from earlier ones through ThreadContext, ThreadPool and ThreadPieces.
 * GetOriginController and GetPieces follow scopeFont to the block, the context or the input, and
 * the filter condition then narrows the pieces. Subclasses read the stored results, or take a
 * single piece with GetPieceFromPieces.
 */
using System.Collections;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Nodes.Entity;

public enum EntityType
{
    Piece = 0,
    Pool = 1,
}

/// <summary>Where an entity step takes its pool and pieces from.</summary>
public enum ScopeFont
{
    FromBlockList = 0,
    FromContext = 1,
    FromInput = 2,
}

/// <summary>
/// PieceActionNode resolves All itself by taking ThreadPieces whole; GetPieceFromPieces serves the
/// rules that pick one piece.
/// </summary>
public enum SelectPieceRule
{
    All = 0,
    First = 1,
    Last = 2,
    Random = 3,
    AtIndex = 4,
    StartingFromIndex = 5,
    ExactCount = 6,
}

/// <summary>
/// If the chosen context field is null, GetPieces falls back to the pool's pieces.
/// </summary>
public enum ContextRule
{
    PieceController = 0,
    PieceList = 1,
}

/// <summary>
/// For a pool made of lists: FilterPieces ignores the division into lists, PickEntireList gives one
/// list whole, and FilteredList gives that one list narrowed by the filter.
/// </summary>
public enum ListListReturn
{
    FilterPieces = 0,
    PickEntireList = 1,
    FilteredList = 2,
}

/// <summary>
/// Base of the steps that reach the table: finds a pool and its pieces (from a pool block, the thread's context or
/// an input), narrows the pieces with a condition, and keeps both for the thread.
/// </summary>
public abstract class EntityStepNode : GenericStepNode
{
    [Input(ShowBackingValue.Never, ConnectionType.Override, TypeConstraint.None)]
    public string? pieceOrPool;

    public ScopeFont scopeFont;
    public PoolBlock? poolBlock;
    public PieceTypeBlock? pieceTypeBlock;
    public SelectPieceRule piecesRule;
    public ContextRule contextRule;

    [Input(ShowBackingValue.Never, ConnectionType.Override, TypeConstraint.None)]
    public int pieceIndex;

    [CondStep(TypeConstraint.None, ConnectionType.Override)]
    public ConditionNode? filterPieces;

    /// <summary>
    /// These four flags are derived by Refresh. GetPieces relies on listOfList, so a changed source
    /// or pool block needs a Refresh before the step runs.
    /// </summary>
    public bool needPieceFactory;
    public bool needPoolOrigin;
    public bool targetingPiece;
    public bool listOfList;

    [Input(ShowBackingValue.Never, ConnectionType.Override, TypeConstraint.None)]
    public int listIndex;

    public ListListReturn listReturn;

    public const string kContext = "context";
    public const string kPool = "pool";
    public const string kPieces = "pieces";
    public const string kOutputCache = "kOutputCache";

    public abstract EntityType entityType { get; }

    /// <summary>The value the node's main output keeps for the thread; none in the base.</summary>
    public virtual object? SaveOutputCache() => null;

    /// <summary>
    /// Setup normally stores this. If it is read earlier, a context built from the start node alone
    /// is made, and the pool and pieces below are then found from it.
    /// </summary>
    public ContextData ThreadContext => GetOrGenerateDataValue(kContext, () => new ContextData(ConnectedStartNode), null);

    public PoolController? ThreadPool => GetOrGenerateDataValue(kPool, () => GetOriginController(ThreadContext), null);

    public List<PieceController> ThreadPieces => GetOrGenerateDataValue(kPieces, () => GetPieces(ThreadContext), null);

    /// <summary>
    /// Gives -1 when nothing is connected or the value is not an int; callers treat a negative
    /// number as no index.
    /// </summary>
    protected int ConnectedInt(string port) => this.GetInputNode(port) != null && GetPort(port)?.GetInputValue() is int value ? value : -1;

    private object? PieceOrPoolInput => this.GetInputNode("pieceOrPool") != null ? GetPort("pieceOrPool")?.GetInputValue() : null;

    /// <inheritdoc/>
    public override void Refresh()
    {
        base.Refresh();
        targetingPiece = entityType == EntityType.Piece && scopeFont != ScopeFont.FromContext;
        needPieceFactory = entityType == EntityType.Piece && scopeFont != ScopeFont.FromBlockList;
        // && binds tighter than ||: a block source needs the pool in any case, a context source
        // only when the step is about a pool.
        needPoolOrigin = scopeFont == ScopeFont.FromBlockList || entityType == EntityType.Pool && scopeFont == ScopeFont.FromContext;
        listOfList = entityType == EntityType.Piece && scopeFont == ScopeFont.FromBlockList && poolBlock is ListOfListsPoolBlock;
        // A connection overrides the chosen source, so the input is used without selecting
        // FromInput by hand.
        if (GetPort("pieceOrPool") is { IsConnected: true })
            scopeFont = ScopeFont.FromInput;
    }

    /// <inheritdoc/>
    public override ValidationBloc Validate() =>
        scopeFont == ScopeFont.FromInput && GetPort("pieceOrPool") is { IsConnected: false }
            ? ValidationBloc.Error("input cannot be null")
            : base.Validate();

    /// <inheritdoc/>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        SetDataValue(kContext, context, null);
        // Stored before the pieces because GetPieces reads ThreadPool and would otherwise use the
        // pool of an earlier run.
        SetDataValue(kPool, GetOriginController(context), null);
        SetDataValue(kPieces, GetPieces(context), null);
        // Comes last so that an override of SaveOutputCache can read the pool and pieces of this
        // run.
        SetDataValue(kOutputCache, SaveOutputCache(), null);
    }

    /// <inheritdoc/>
    public override bool RequiredContextSignature(ContextField signature)
    {
        // One of the three is enough, because GetOriginController can reach a pool from each of
        // them.
        if (scopeFont == ScopeFont.FromContext)
            return signature.HasValue(ContextField.PieceList) || signature.HasValue(ContextField.PieceController) || signature.HasValue(ContextField.PoolController);
        // A pool made per player or per team is picked by the id in the context, so the signature
        // must carry that id.
        if (scopeFont == ScopeFont.FromBlockList && poolBlock != null)
            return poolBlock.creationRule switch
            {
                Table.Presenters.CreationRule.OnePerPlayer => signature.HasValue(ContextField.PlayerId),
                Table.Presenters.CreationRule.OnePerTeam => signature.HasValue(ContextField.TeamId),
                _ => base.RequiredContextSignature(signature),
            };
        return base.RequiredContextSignature(signature);
    }

    /// <summary>What the filter condition sees: the node's context with a piece and a pool.</summary>
    public ContextSignature GetConditionContextSignature()
    {
        // Passes fills in both fields before it evaluates the condition, so the condition may rely
        // on them even if the node's own context lacks them.
        var own = GetContextSignature(this, null);
        return new ContextSignature(own.startNode, own.signature | ContextField.PieceController | ContextField.PoolController);
    }

    /// <summary>The pool the node works on, or none ("Pool Not Found!" is logged).</summary>
    public PoolController? GetOriginController(ContextData context)
    {
        // Without a controller a new pool is returned, and no error is logged.
        if (Controller == null)
            return new ListPoolController();
        switch (scopeFont)
        {
            case ScopeFont.FromInput:
                switch (PieceOrPoolInput)
                {
                    case PoolController pool:
                        return pool;
                    case PieceController piece:
                        return piece.pool;
                    case IEnumerable list and not string:
                        // The first piece decides the pool for the whole list. A list without
                        // pieces returns null here, without the log entry below.
                        return list.OfType<PieceController>().FirstOrDefault()?.pool;
                }
                break;
            case ScopeFont.FromBlockList:
                if (poolBlock?.GetPool(context) is { } fromBlock)
                    return fromBlock;
                break;
            case ScopeFont.FromContext:
                // The most direct source wins: the context's pool, then the pool of its piece,
                // then that of the first piece in its list.
                if ((context.PoolController ?? context.PieceController?.pool ?? context.PieceList?.FirstOrDefault()?.pool) is { } fromContext)
                    return fromContext;
                break;
        }
        Log.Error("Pool Not Found!");
        return null;
    }

    /// <summary>
    /// Null when nothing is connected or the node is not a ConditionNode; GetPieces then keeps all
    /// pieces of its source.
    /// </summary>
    private ConditionNode? Filter => this.GetOutputNode("filterPieces") as ConditionNode;

    /// <summary>The pieces the node works on, narrowed by the filter condition; never none.</summary>
    public List<PieceController> GetPieces(ContextData context)
    {
        if (Controller == null)
            return new List<PieceController>();
        var filter = Filter;
        var pool = ThreadPool;
        // Makes a new list on each call; a missing pool gives an empty one.
        List<PieceController> AllOfPool() => pool?.GetPieces().ToList() ?? new List<PieceController>();
        List<PieceController> source;
        if (listOfList)
        {
            if (pool is not ListOfListPoolController lists || listReturn == ListListReturn.FilterPieces)
            {
                source = AllOfPool();
            }
            else
            {
                var all = lists.GetListList();
                var index = ConnectedInt("listIndex");
                // Without an index, the first list that is not empty and has a piece passing the
                // filter is chosen: for lists of 0, 2 and 3 pieces and no filter, the second.
                // Index 3 would be past the end and give an empty list.
                List<PieceController>? chosen = index < 0
                    ? all.FirstOrDefault(l => l.Count > 0 && (filter == null || l.Any(p => Passes(filter, context, p, pool))))
                    : index < all.Count ? all[index] : new List<PieceController>();
                // The filter only helped to choose the list and is not applied to its pieces.
                if (chosen != null && listReturn == ListListReturn.PickEntireList)
                    return chosen;
                // chosen is null when no list qualified; the whole pool then goes through the
                // filter below.
                source = chosen ?? AllOfPool();
            }
        }
        else if (scopeFont == ScopeFont.FromInput)
        {
            // An input that is neither a piece nor a list, or no input at all, falls back to the
            // pool's pieces.
            source = PieceOrPoolInput switch
            {
                PieceController piece => [piece],
                IEnumerable list and not string => list.OfType<PieceController>().ToList(),
                _ => AllOfPool(),
            };
        }
        else if (entityType == EntityType.Pool || scopeFont == ScopeFont.FromBlockList)
        {
            source = AllOfPool();
        }
        else if (contextRule == ContextRule.PieceList && context.PieceList is { } listed)
        {
            source = listed.ToList();
        }
        else if (contextRule == ContextRule.PieceController && context.PieceController is { } single)
        {
            source = [single];
        }
        else
        {
            source = AllOfPool();
        }
        // ToList runs the filter now and not when the result is first read, which matters because
        // Passes writes to the context on each test.
        return filter == null ? source : source.Where(p => Passes(filter, context, p, pool)).ToList();
    }

    private static bool Passes(ConditionNode filter, ContextData context, PieceController piece, PoolController? pool)
    {
        // EvalCondition receives nothing but the context, so the piece under test and its pool are
        // put there first.
        context.PieceController = piece;
        context.PoolController = pool;
        return filter.EvalCondition(context);
    }

    /// <summary>One piece of the thread's pieces by a rule; random picks come from the synchronised generator (a local one in bot graphs).</summary>
    public PieceController? GetPieceFromPieces(SelectPieceRule rule)
    {
        var pieces = ThreadPieces;
        if (pieces.Count == 0)
            return null;
        if (rule == SelectPieceRule.AtIndex)
        {
            var index = ConnectedInt("pieceIndex");
            // An index outside the list, or no connected number, gives null and not a nearby
            // piece.
            return index >= 0 && index < pieces.Count ? pieces[index] : null;
        }
        if (rule == SelectPieceRule.Last)
            return pieces[^1];
        // A single piece needs no choice, so no number is drawn for it.
        if (rule == SelectPieceRule.First || Controller == null || pieces.Count == 1)
            return pieces[0];
        // The result is used directly as an index, so it has to lie between 0 and Count - 1.
        var draw = DrawInt(0, pieces.Count);
        return pieces[draw];
    }
}
