/*
 * Builds an evaluation context from a pool and its pieces, and extends the base signature with the
 * three fields it fills.
 */
using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>An evaluated-player context over the pieces of one pool.</summary>
public class EvalPoolContextData : EvalContextData
{
    public EvalPoolContextData(string?[] playerIds, PoolController? pool, PieceController[] pieces, StartNode? startNode)
        : base(playerIds, startNode)
    {
        // ToList copies the array, so later changes to it don't reach the context; an empty array
        // leaves PieceController null.
        PieceList = pieces.ToList();
        PieceController = pieces.Length > 0 ? pieces[0] : null;
        PoolController = pool;
    }

    public static new ContextSignature DefaultSignature(StartNode? startNode) =>
        EvalContextData.DefaultSignature(startNode, false)
            .AddValue(ContextField.PieceList | ContextField.PieceController | ContextField.PoolController);
}
