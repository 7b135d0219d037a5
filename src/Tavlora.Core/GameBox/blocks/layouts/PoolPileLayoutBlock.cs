/*
 * Holds several pool layouts that share the base class's contract but place pieces by different
 * rules: a jittered pile, a random scatter, a collapsed hidden pool and a shrinking row. In each,
 * a full pass first applies the base card settings, then works out size and target position piece
 * by piece. The pile and the scatter draw fresh random numbers on every pass, so repeating a
 * layout moves the pieces. The scatter needs sizes before positions, while the shrinking row
 * computes both together and must visit pieces in index order, since each one starts from the
 * width its predecessors used.
 */
using System.Numerics;
using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.GameBox.Blocks.Layouts;

/// <summary>A pile or fan of stacked pieces, with random jitter; its top piece is highlighted and nudged.</summary>
public class PoolPileLayoutBlock : PoolLayoutBlock
{
    public float randomRotation;
    public float rotationPerCard;
    public float randomOffset;
    public float horizontalOffset;
    public float verticalOffset;
    public bool firstOnTop;
    public bool keepCardsBelowCollider;

    public override float GetPieceScale(BasePoolPresenter pool, IPiecePresenter piece) => Fit(pool.size.X, pool.size.Y, piece.defaultSize);

    public void UpdatePieceSize(BasePoolPresenter pool, List<IPiecePresenter> pieces, int pieceIndex)
    {
        var n = pieces.Count;
        // Each step away from the top costs 1% of size. With 5 pieces the factors run 1.00 down to
        // 0.96 when the first is on top, or 0.95 up to 0.99 when the last is. The factor stays
        // positive only while k is below 100.
        var k = firstOnTop ? pieceIndex : n - pieceIndex;
        var piece = pieces[pieceIndex];
        piece.UpdateSize((1f - k * 0.01f) * GetPieceScale(pool, piece));
    }

    public void UpdatePieceTransform(BasePoolPresenter pool, List<IPiecePresenter> pieces, int pieceIndex)
    {
        var n = pieces.Count;
        var turn = Range(-randomRotation, randomRotation);
        var jx = Range(-randomOffset, randomOffset);
        var jz = Range(-randomOffset, randomOffset);
        // Runs from -1 up to 1 - 2/n: 4 pieces get -1, -0.5, 0 and 0.5, and a lone piece gets -1.
        // The sign flips for firstOnTop, so the fan opens the other way.
        var spread = ((float)pieceIndex / n - 0.5f) * 2f;
        if (firstOnTop)
            spread = -spread;
        var q = firstOnTop ? n - pieceIndex : pieceIndex;
        // Since q is at most n, the lowered variant keeps the whole pile at -0.25 or below, with
        // the same order of heights.
        var height = keepCardsBelowCollider ? (q - n) * stackHeightOffset - 0.25f : q * stackHeightOffset;
        var piece = pieces[pieceIndex];
        piece.TargetPosition = new Vector3(jx + spread * horizontalOffset, height, jz + spread * verticalOffset);
        // The turn is the X part of a vector whose Z is 1, so a value of 1 means 45 degrees, not
        // one radian.
        piece.TargetForward = pool.PoolDirection(new Vector3(turn + rotationPerCard * spread, 0f, 1f));
    }

    public override void UpdateLayout(BasePoolPresenter pool, List<IPiecePresenter>? pieces)
    {
        base.UpdateLayout(pool, pieces);
        if (pieces == null)
            return;
        for (var i = 0; i < pieces.Count; i++)
        {
            // An animating piece ends the whole pass: pieces before it are already placed, those
            // after it keep their old targets, and the collider is not refreshed.
            if (!CanPlace(pieces[i]))
                return;
            UpdatePieceSize(pool, pieces, i);
            UpdatePieceTransform(pool, pieces, i);
        }
        pool.UpdateCollider();
    }

    public override void UpdatePieceLayout(BasePoolPresenter pool, IPiecePresenter? piece)
    {
        // Checked before the base call, so a null or animating piece does not get its card
        // settings here either, unlike in the full pass.
        if (!CanPlace(piece))
            return;
        base.UpdatePieceLayout(pool, piece);
        var pieces = pool.GetPieceList();
        var index = pieces.IndexOf(piece!);
        if (index < 0)
            return;
        UpdatePieceSize(pool, pieces, index);
        UpdatePieceTransform(pool, pieces, index);
    }

    public override Direction GetPieceWidgetPlacement(IPiecePresenter piece, List<IPiecePresenter> pieces) => Direction.Top;

    /// <summary>
    /// Must agree with the heights set in UpdatePieceTransform, where firstOnTop lifts index 0
    /// highest; the attention nudge relies on it.
    /// </summary>
    public override IPiecePresenter? GetTopPiece(List<IPiecePresenter> pieces) =>
        pieces.Count == 0 ? null : firstOnTop ? pieces[0] : pieces[^1];

    public override bool ShouldBeConsideredAsDrag(IPiecePresenter piece, BasePoolPresenter pool, List<IPiecePresenter> pieces)
    {
        var size = (piece.Pool ?? pool).size;
        var delta = piece.GetDeltaDrag();
        var velocity = piece.GetDragVelocity();
        // Either distance or speed is enough, on either axis, so a short quick flick counts. For a
        // pool 2 wide and 3 deep, the distances to exceed are 0.5 along X and 0.75 along Z.
        return MathF.Abs(delta.Z) > 0.25f * size.Y || MathF.Abs(velocity.Z) > 0.75f
            || MathF.Abs(delta.X) > 0.25f * size.X || MathF.Abs(velocity.X) > 0.75f;
    }

    public override bool DragShouldSendAction(IPiecePresenter piece)
    {
        if (piece.Pool is not { } pool)
            return false;
        // Measures how far the piece lies from the pool's centre, not how far it was dragged, and
        // ignores speed: a flick that ends within a quarter of the pool's size sends nothing.
        return MathF.Abs(piece.Position.X - pool.position.X) > 0.25f * pool.size.X
            || MathF.Abs(piece.Position.Z - pool.position.Z) > 0.25f * pool.size.Y;
    }

    /// <summary>Nudges the top piece and waits for it; nothing while past actions are replayed fast.</summary>
    public override Task AskForAttentionFeedback(List<IPiecePresenter> pieces, AttentionEnum atention) =>
        !InFastForward && GetTopPiece(pieces) is PiecePresenter top ? top.AskForAttentionFeedback(Direction.Bottom, 0.25f, 2.0f) : Task.CompletedTask;

    /// <summary>
    /// Only a PiecePresenter can be refused for animating; other presenters pass once they are not
    /// null.
    /// </summary>
    private static bool CanPlace(IPiecePresenter? piece) => piece != null && piece is not PiecePresenter { isAnimating: true };
}

/// <summary>Pieces thrown loosely onto a band of the pool at random places and angles.</summary>
public class PoolChaosLayoutBlock : PoolLayoutBlock
{
    public Tavlora.Core.Utils.RangedFloat spaceX = new(0f, 1f);
    public Tavlora.Core.Utils.RangedFloat spaceY = new(0f, 1f);
    public float pieceSize = 0.25f;

    public override float GetPieceScale(BasePoolPresenter pool, IPiecePresenter piece)
    {
        var a = MathF.Max(piece.defaultSize.X, piece.defaultSize.Y);
        var s = MathF.Max(pool.size.X, pool.size.Y);
        // Makes the piece's longer side pieceSize times the pool's longer side: 0.25 in a 4 by 2
        // pool gives a side of 1. A zero size on either side falls back to scale 1 instead of
        // dividing by zero or vanishing.
        return a == 0f || s == 0f ? 1f : pieceSize * s / a;
    }

    public void UpdatePieceSize(BasePoolPresenter pool, List<IPiecePresenter> pieces, int pieceIndex) =>
        pieces[pieceIndex].UpdateSize(GetPieceScale(pool, pieces[pieceIndex]));

    public void UpdatePieceTransform(BasePoolPresenter pool, List<IPiecePresenter> pieces, int pieceIndex)
    {
        var piece = pieces[pieceIndex];
        // Used as the X part beside a Z of 1, so the facing passed on leans up to about 72 degrees
        // to either side.
        var angle = Range(-3.1415927f, 3.1415927f);
        // Half of the free width, so the piece's edge stays inside the band: with the full band, a
        // pool 4 wide and a piece 1 wide, rx reaches 1.5 and the edge 2. CurrentSize must
        // therefore be up to date.
        var rx = Range(0f, ((spaceX.Max - spaceX.Min) * pool.size.X - piece.CurrentSize.X) * 0.5f);
        var sx = Tavlora.Core.Utils.RandomUtil.GetInt(2);
        var y = Range(0f, 0.5f);
        var rz = Range(0f, ((spaceY.Max - spaceY.Min) * pool.size.Y - piece.CurrentSize.Y) * 0.5f);
        var sz = Tavlora.Core.Utils.RandomUtil.GetInt(2);
        var x = (spaceX.Min + spaceX.Max) * 0.5f - 0.5f + rx;
        var z = (spaceY.Min + spaceY.Max) * 0.5f - 0.5f + rz;
        // The two draws of 0 or 1 mirror the offsets, spreading pieces to both sides of the
        // centre. The height is random too, so list order does not decide which piece lies above.
        piece.TargetPosition = new Vector3(sx == 1 ? -x : x, y, sz == 1 ? -z : z);
        piece.TargetForward = pool.PoolDirection(new Vector3(angle, 0f, 1f));
    }

    public override void UpdateLayout(BasePoolPresenter pool, List<IPiecePresenter>? pieces)
    {
        base.UpdateLayout(pool, pieces);
        if (pieces == null)
            return;
        SizeThenPlaceEach(pool, pieces, UpdatePieceSize, UpdatePieceTransform);
        pool.UpdateCollider();
    }

    public override void UpdatePieceLayout(BasePoolPresenter pool, IPiecePresenter? piece)
    {
        base.UpdatePieceLayout(pool, piece);
        SizeThenPlaceOne(pool, piece, UpdatePieceSize, UpdatePieceTransform);
    }

    public override Direction GetPieceWidgetPlacement(IPiecePresenter piece, List<IPiecePresenter> pieces) => Direction.Top;

    public override Task AskForAttentionFeedback(List<IPiecePresenter> pieces, AttentionEnum atention) =>
        atention == AttentionEnum.Strong
            ? StaggeredAttention(pieces, true, Direction.Top, 1.0f, 1.0f, 50)
            : StaggeredAttention(pieces, true, Direction.Top, 0.2f, 0.4f, 5);
}

/// <summary>Every piece shrunk to nothing at the pool's origin; the pool counts as hidden.</summary>
public class PoolInvisibleLayoutBlock : PoolLayoutBlock
{
    public override float GetPieceScale(BasePoolPresenter pool, IPiecePresenter piece) => 0f;

    public void UpdatePieceSize(BasePoolPresenter pool, List<IPiecePresenter> pieces, int pieceIndex) => pieces[pieceIndex].UpdateSize(0f);

    public void UpdatePieceTransform(BasePoolPresenter pool, List<IPiecePresenter> pieces, int pieceIndex)
    {
        pieces[pieceIndex].TargetPosition = Vector3.Zero;
        pieces[pieceIndex].TargetForward = Vector3.UnitZ;
    }

    public override void UpdateLayout(BasePoolPresenter pool, List<IPiecePresenter>? pieces)
    {
        base.UpdateLayout(pool, pieces);
        if (pieces == null)
            return;
        // Unlike the pile and scatter passes, this one leaves the pool's collider alone.
        SizeThenPlaceEach(pool, pieces, UpdatePieceSize, UpdatePieceTransform);
    }

    public override void UpdatePieceLayout(BasePoolPresenter pool, IPiecePresenter? piece)
    {
        base.UpdatePieceLayout(pool, piece);
        SizeThenPlaceOne(pool, piece, UpdatePieceSize, UpdatePieceTransform);
    }

    public override Direction GetPieceWidgetPlacement(IPiecePresenter piece, List<IPiecePresenter> pieces) => Direction.Top;
}

/// <summary>Pieces side by side, each smaller than and partly covered by the one before, receding like a perspective.</summary>
public class InfinityProjectionLayoutBlock : PoolLayoutBlock
{
    /// <summary>The height step between consecutive pieces.</summary>
    public const float kVerticalMargin = -0.1f;

    public float coverPercentage = 0.2f;
    public bool flipDirection;
    public float verticalOffset;

    /// <summary>The width already used in the running layout pass (shared by every pool of the block).</summary>
    public float occupiedSpace;

    /// <summary>
    /// The real scale depends on the width already used, so it is set in UpdatePieceTransform;
    /// callers of this method get 0.
    /// </summary>
    public override float GetPieceScale(BasePoolPresenter pool, IPiecePresenter piece) => 0f;

    public void UpdatePieceTransform(BasePoolPresenter pool, IPiecePresenter piece, int index)
    {
        var d = piece.defaultSize;
        var aspect = d.X / d.Y;
        var width = pool.ContainerSize.X;
        var ratio = pool.ContainerSize.Y / width;
        var k = index == 0 ? 1f : 1f - coverPercentage;
        var o = occupiedSpace;
        // Solves for a height equal to ratio times the width still free after this piece. In a 4
        // by 2 container with 1 by 2 pieces and a cover of 0.2, the first gets h = 2 / 1.25 = 1.6
        // and w = 0.8; the second, starting at 0.8, gets h = 1.6 / 1.2 = 1.33 and w = 0.67.
        var h = ratio * (width - o) / (1f + aspect * ratio * k);
        var w = aspect * h;
        occupiedSpace = o + k * w;
        // Shifts the piece back by its covered share, then centres the row on the pool. In that
        // example the centres are -1.6 and -1.0, so the second piece slides 0.13 under the first.
        var x = o + w * 0.5f - (1f - k) * w - width * 0.5f;
        if (flipDirection)
            x = -x;
        // The height step is negative, so each later piece lies below the one before and is the
        // one covered.
        piece.TargetPosition = new Vector3(x, index * kVerticalMargin, h * 0.5f * verticalOffset * index);
        piece.UpdateSize(w / d.X);
    }

    public override void UpdateLayout(BasePoolPresenter pool, List<IPiecePresenter>? pieces)
    {
        base.UpdateLayout(pool, pieces);
        if (pieces == null)
            return;
        for (var i = 0; i < pieces.Count; i++)
            UpdatePieceTransform(pool, pieces[i], i);
        // Without this, the next pass, perhaps for another pool, would start with this one's width
        // already used up.
        occupiedSpace = 0f;
    }

    public override void UpdatePieceLayout(BasePoolPresenter pool, IPiecePresenter? piece)
    {
        base.UpdatePieceLayout(pool, piece);
        var index = piece == null ? -1 : pool.GetPieceList().IndexOf(piece);
        if (index >= 0)
            UpdatePieceTransform(pool, piece!, index);
    }

    public override Direction GetPieceWidgetPlacement(IPiecePresenter piece, List<IPiecePresenter> pieces) => Direction.Top;
}
