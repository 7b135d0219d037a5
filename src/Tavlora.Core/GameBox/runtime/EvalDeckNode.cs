/*
 * Sorts a pool's pieces by the chosen criteria and derives from them an order of players, which
 * the child chains receive along with the pieces. CreateSteps does the filtering, sorting and tie
 * check once per run and stores the results; GetStepContextData then adds the pool and pieces to
 * the player context built by EvalContext. OrderValueComparer lets values of different types be
 * sorted together. Refresh supplies the field names offered as criteria.
 */
using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Ranks the pieces of a pool by their fields (optionally filtered) and runs its chains with the ranking as the context.</summary>
[CreateNodeMenu("Flow/Context/Eval Deck")]
public sealed class EvalDeckNode : EvalContext
{
    public const string kPieces = "pieces";

    public PoolBlock? poolBlock;
    public WinnerSelection winnerType;

    [CondStep(TypeConstraint.None, ConnectionType.Override)]
    public ConditionNode? filter;

    public List<string> criteria = new();
    public List<string> criteriaOptions = new();

    /// <summary>
    /// A node connected to the port takes precedence over the one held in the field.
    /// </summary>
    private ConditionNode? Filter => this.GetOutputNode(nameof(filter)) as ConditionNode ?? filter;

    /// <summary>The ranked pieces of this thread's run; empty when absent.</summary>
    public List<PieceController> Pieces => GetDataValue<List<PieceController>?>(kPieces, null) ?? new List<PieceController>();

    /// <inheritdoc/>
    protected override void CreateSteps(ContextData context)
    {
        var pool = poolBlock?.GetPool(context);
        var all = pool?.GetPieces().ToList() ?? new List<PieceController>();
        var kept = all;
        if (Filter is { } test)
        {
            // The filter is tested on a copy, so the entering context keeps its own pool and
            // piece; the one copy is overwritten for each piece.
            var probe = context.Copy();
            kept = all.Where(p =>
            {
                probe.PoolController = p.pool;
                probe.PieceController = p;
                return test.EvalCondition(probe);
            }).ToList();
        }
        // The first criterion sorts and the others only break its ties. Without criteria the
        // pieces stay in pool order.
        IOrderedEnumerable<PieceController>? ordered = null;
        foreach (var criterion in criteria)
            ordered = ordered == null
                ? kept.OrderBy(p => p.GetOrderValue(criterion), OrderValueComparer.Instance)
                : ordered.ThenBy(p => p.GetOrderValue(criterion), OrderValueComparer.Instance);
        var sorted = ordered?.ToList() ?? new List<PieceController>(kept);
        // The sort is ascending, so the highest value comes first only after the reversal, which
        // also puts equal pieces in reverse pool order.
        if (winnerType == WinnerSelection.mostValueWins)
            sorted.Reverse();
        // Only the first two pieces are compared, and they must match in all criteria. With no
        // criteria, two pieces are enough for a tie.
        hasTies = sorted.Count > 1 && criteria.All(c => string.Equals(Text(sorted[0].GetOrderValue(c)), Text(sorted[1].GetOrderValue(c)), StringComparison.Ordinal));
        var players = new List<string?>();
        // A player ranks by their best placed piece: owners b, a, b, none give b, a. Pieces
        // without an owner add nobody.
        foreach (var owner in sorted.Select(p => p.ownerId).Where(o => !string.IsNullOrEmpty(o)))
            if (!players.Contains(owner))
                players.Add(owner);
        // Match players who own no ranked piece follow at the end, so the list still covers all of
        // them.
        foreach (var player in Controller?.playerDatas ?? new List<Tavlora.Core.Net.PlayerData>())
            if (!players.Contains(player.id))
                players.Add(player.id);
        // Pieces the filter rejected go last, in pool order. The first piece can therefore be a
        // rejected one when the filter keeps none.
        SetDataValue(kPieces, sorted.Concat(all.Where(p => !kept.Contains(p))).ToList(), null);
        Players = players;
    }

    /// <inheritdoc/>
    public override ContextData? GetStepContextData(ContextData current)
    {
        var context = base.GetStepContextData(current);
        if (context == null)
            return null;
        var pieces = Pieces;
        // The pool is looked up with the stored old context, not with the ranking's, whose player
        // is the winner and could lead to another owner's pool.
        context.PoolController = poolBlock?.GetPool(GetDataValue<ContextData?>(kOldContextData, null));
        context.PieceController = pieces.Count > 0 ? pieces[0] : null;
        context.PieceList = pieces;
        return context;
    }

    /// <inheritdoc/>
    protected override void CleanupAfterSteps() => RemoveDataValue(kPieces, null);

    /// <summary>What the steps see: the ranking's players or teams, the pool, its first piece and the ranked pieces.</summary>
    public override ContextSignature GetStepSignature(FlowNode? target, FlowNode[]? stack)
    {
        var ranking = base.GetStepSignature(target, stack);
        return new ContextSignature(ranking.startNode, ranking.signature | ContextField.PoolController | ContextField.PieceController | ContextField.PieceList);
    }

    /// <summary>What the filter sees: the node's own signature, the piece it tests and that piece's pool.</summary>
    public override ContextSignature GetConditionContextSignature(FlowNode? target, FlowNode[]? stack)
    {
        if (target == null || target != Filter)
            return base.GetConditionContextSignature(target, stack);
        // Calls the base signature, not the override above, which would also promise the ranked
        // pieces: they are not stored until the filter has run.
        var own = base.GetStepSignature(target, stack);
        return new ContextSignature(own.startNode, own.signature | ContextField.PieceController | ContextField.PoolController);
    }

    /// <summary>A pool of one per player needs a player to find it, one per team a team.</summary>
    public override bool RequiredContextSignature(ContextField signature) =>
        (poolBlock?.OwnerContext is not { } needed || needed == ContextField.Neutral || signature.HasFlag(needed)) && base.RequiredContextSignature(signature);

    /// <summary>Offers the pool's piece field names as the criteria to rank by.</summary>
    public override void Refresh()
    {
        base.Refresh();
        poolBlock?.Refresh();
        criteriaOptions = poolBlock?.pieceFieldNames.ToList() ?? new List<string>();
    }

    /// <inheritdoc/>
    public override ValidationBloc Validate() =>
        poolBlock == null ? ValidationBloc.Error("poolBlock cannot be null") : base.Validate();

    private static string Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;

    /// <summary>Natural order of field values: none first, then numbers by value, then texts by ordinal comparison.</summary>
    private sealed class OrderValueComparer : IComparer<object?>
    {
        public static readonly OrderValueComparer Instance = new();

        public int Compare(object? x, object? y)
        {
            // Kinds are separated first, so the switch below only meets values of equal rank; its
            // cast of y to bool depends on this.
            var rank = Rank(x).CompareTo(Rank(y));
            if (rank != 0)
                return rank;
            // A FixedPoint holds thousandths here, so a whole number is multiplied by 1000 before
            // the two are compared: 2 against a stored 1500 becomes 2000 against 1500 and is the
            // greater. Texts compare by character, which puts "10" before "9".
            return x switch
            {
                null => 0,
                FixedPoint a when y is FixedPoint b => a.value.CompareTo(b.value),
                FixedPoint a => a.value.CompareTo(Convert.ToInt64(y, CultureInfo.InvariantCulture) * 1000),
                _ when y is FixedPoint b => (Convert.ToInt64(x, CultureInfo.InvariantCulture) * 1000).CompareTo(b.value),
                int or long or short or byte => Convert.ToInt64(x, CultureInfo.InvariantCulture).CompareTo(Convert.ToInt64(y, CultureInfo.InvariantCulture)),
                bool a => a.CompareTo((bool)y!),
                _ => string.CompareOrdinal(Text(x), Text(y)),
            };
        }

        /// <summary>
        /// Types not named here share the last rank and are compared as text; a new numeric type
        /// needs an entry here and a matching arm in Compare.
        /// </summary>
        private static int Rank(object? value) => value switch
        {
            null => 0,
            int or long or short or byte or FixedPoint => 1,
            bool => 2,
            _ => 3,
        };
    }
}
