/*
 * Lays out a pool of piles as a row along one axis, with the pieces inside a pile overlapping in a
 * chosen direction. A full pass applies the base card settings, scales every piece through
 * GetPieceScale, positions each through GetPiecePosition and GetVector, and last refreshes the
 * pool's collider; the single-piece update runs the size and place steps for one index. Sizes must
 * be set before positions, because the step between piles is measured from the pieces' current
 * sizes. Piles come from listOfList when the presenter has one; in another pool each piece stands
 * as a pile of its own.
 */
using System.Numerics;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Utils;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.GameBox.Blocks.Layouts;

/// <summary>A row of piles for a pool that holds lists of pieces; inside a pile the pieces overlap in one direction.</summary>
public class PoolListOfListLayoutBlock : PoolLayoutBlock
{
    public int nPiecesToFit = 1;
    public CollectionWrapper<float>? nPiecesToFitList;
    /// <summary>
    /// A fraction of the piece size taken off the step between piles: -0.1 gives steps of 1.1 sizes
    /// and so a gap, while a positive value makes neighbouring piles overlap.
    /// </summary>
    public float maxDistance = -0.1f;
    public MinMaxCurve deckCurve = new(0f);
    public float curveMaxDelta;
    public LayoutOrientation orientation = LayoutOrientation.Vertical;
    public LayoutDirection direction = LayoutDirection.Up;
    public bool firstOnTop;
    public bool alignStart = true;
    public float pileCover = 0.7f;

    public override void Refresh()
    {
        base.Refresh();
        // Cached here, so a changed deckCurve reaches the scale only after the next Refresh.
        curveMaxDelta = BasePoolAxisLayoutBlock.CurveSpread(deckCurve);
    }

    public override float GetPieceScale(BasePoolPresenter pool, IPiecePresenter piece)
    {
        var piles = pool.PieceCount;
        var longest = 1;
        if (pool is ListOfListPoolPresenter lists)
        {
            piles = lists.listOfList.Count;
            longest = lists.listOfList.Count == 0 ? 1 : lists.listOfList.Max(l => l.Count);
        }
        // nPiecesToFit is a floor: pieces do not grow while the pool has fewer piles than planned.
        var planned = Math.Max(piles, nPiecesToFit);
        var d = piece.defaultSize;
        // The tighter of two fits wins: the width shared by the planned piles with 5% to spare, or
        // the depth over the longest pile. With pileCover 0.7, a pile of 4 needs 1 + 0.3 * 3 = 1.9
        // piece depths.
        return MathF.Min(pool.size.X / (d.X * 1.05f * planned),
            (pool.size.Y - curveMaxDelta) / (d.Y * (1f + (1f - pileCover) * (longest - 1))));
    }

    public Vector3 GetVector(BasePoolPresenter pool, List<IPiecePresenter> pieces, int index, int focusedPieceIndex, float zDesloc)
    {
        var n = pieces.Count;
        var pile = index;
        var length = 1;
        var place = 0;
        if (pool is ListOfListPoolPresenter lists)
        {
            n = lists.listOfList.Count;
            var uid = pieces[index].Uid;
            var found = lists.listOfList.FindIndex(l => l.Any(p => string.Equals(p.Uid, uid, StringComparison.Ordinal)));
            // A piece found in no list keeps the defaults: its flat index as the pile, and a
            // length of 1.
            if (found >= 0)
            {
                pile = found;
                var list = lists.listOfList[found];
                length = list.Count;
                var inList = list.FindIndex(p => string.Equals(p.Uid, uid, StringComparison.Ordinal));
                place = firstOnTop ? length - 1 - inList : inList;
            }
        }
        var horizontal = orientation == LayoutOrientation.Horizontal;
        var along = 0f;
        // One pile stays centred, which also avoids dividing by n - 1 = 0. Otherwise g is the
        // distance from the first pile's centre to the last one's: 3 piles of size 1 with
        // maxDistance -0.1 give 3.2 - 1 = 2.2, so centres at -1.1, 0 and 1.1. In a room of 2.5, g
        // drops to 1.5 and the piles close up.
        if (n > 1)
        {
            var m = pieces.Min(p => horizontal ? p.CurrentSize.X : p.CurrentSize.Y);
            var room = horizontal ? pool.size.X : pool.size.Y;
            var g = MathF.Min(m * (1f + (1f - maxDistance) * (n - 1)), room) - m;
            along = -g * 0.5f + g / (n - 1) * pile;
        }
        var x = horizontal ? along : 0f;
        var z = horizontal ? 0f : along;
        var s = 1f - pileCover;
        // With s = 0.3 and 4 pieces, the shifts run 0 to 0.9 when alignStart is set, and -0.9 to 0
        // when it is not, so the last place then sits on the row.
        var shift = s * place - (alignStart ? 0f : s * (length - 1));
        switch (direction)
        {
            case LayoutDirection.Right: x += shift; break;
            case LayoutDirection.Down: z -= shift; break;
            case LayoutDirection.Up: z += shift; break;
            case LayoutDirection.Left: x -= shift; break;
        }
        return new Vector3(x, index * stackHeightOffset, z);
    }

    public Vector3 GetPiecePosition(BasePoolPresenter pool, List<IPiecePresenter> pieces, int index, int focusedPieceIndex) =>
        pieces.Count > 1 ? GetVector(pool, pieces, index, 0, 0f) : pool.localPosition;

    public void UpdatePieceSize(BasePoolPresenter pool, List<IPiecePresenter> pieces, int pieceIndex, int focusedPieceIndex) =>
        pieces[pieceIndex].UpdateSize(GetPieceScale(pool, pieces[pieceIndex]));

    public void UpdatePieceTransform(BasePoolPresenter pool, List<IPiecePresenter> pieces, int pieceIndex, int focusedPieceIndex) =>
        pieces[pieceIndex].TargetPosition = GetPiecePosition(pool, pieces, pieceIndex, focusedPieceIndex);

    /// <summary>
    /// Here nPiles counts steps, not piles: 2 steps of size 1 with maxDistance -0.1 give 2.2, the
    /// span GetVector uses for 3 piles.
    /// </summary>
    public float CalcHorizontalSize(BasePoolPresenter pool, int nPiles, float cSizeX, bool hasFocusPiece) =>
        MathF.Min((1f + (1f - maxDistance) * nPiles) * cSizeX, pool.size.X) - cSizeX;

    public float CalcVerticalSize(BasePoolPresenter pool, int nPiles, float cSizeY, bool hasFocusPiece) =>
        MathF.Min((1f + (1f - maxDistance) * nPiles) * cSizeY, pool.size.Y) - cSizeY;

    public override void UpdateLayout(BasePoolPresenter pool, List<IPiecePresenter>? pieces)
    {
        base.UpdateLayout(pool, pieces);
        if (pieces == null)
            return;
        SizeThenPlaceEach(pool, pieces, (p, l, i) => UpdatePieceSize(p, l, i, -1), (p, l, i) => UpdatePieceTransform(p, l, i, -1));
        pool.UpdateCollider();
    }

    public override void UpdatePieceLayout(BasePoolPresenter pool, IPiecePresenter? piece)
    {
        base.UpdatePieceLayout(pool, piece);
        // Only this piece moves; the others keep their targets and the collider is not refreshed.
        SizeThenPlaceOne(pool, piece, (p, l, i) => UpdatePieceSize(p, l, i, -1), (p, l, i) => UpdatePieceTransform(p, l, i, -1));
    }

    public override Direction GetPieceWidgetPlacement(IPiecePresenter piece, List<IPiecePresenter> pieces) => Direction.Top;

    /// <summary>
    /// Passing the live list makes the walk stop as soon as a piece is added or removed; with 4
    /// pieces a strong request takes 200 ms of game time, a soft one 100 ms.
    /// </summary>
    public override Task AskForAttentionFeedback(List<IPiecePresenter> pieces, AttentionEnum atention) =>
        atention == AttentionEnum.Strong
            ? StaggeredAttention(pieces, true, Direction.Top, 1.5f, 1.0f, 50)
            : StaggeredAttention(pieces, true, Direction.Top, 0.2f, 0.5f, 25);
}
