/*
 * Lays out a pool's pieces as a single row along x or, when IsHorizontal is false, along z, with y
 * as the height. UpdateLayout finds the focused piece, sizes all pieces and only then sets their
 * targets, because row length and spacing are measured from current sizes. GetPiecePosition
 * settles empty and single-piece pools itself and passes the rest to GetVector, which combines
 * spacing, curve bend and height; GetForward derives the facing from two GetVector points. Refresh
 * supplies the curve spread that the scale allows for, and the jitter dictionaries hold each
 * piece's random shift and turn until Cleanup.
 */
using System.Numerics;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Utils;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.GameBox.Blocks.Layouts;

/// <summary>
/// A pool's pieces in one row: scaled so a planned number fits with overlap, spaced evenly until the pool is
/// full and then squeezed, bent by a curve, tilted to follow it, optionally pushed to one end and jittered.
/// A focused piece grows, leaves the row and, in long rows, gets room around it. Behaves as horizontal.
/// </summary>
public class BasePoolAxisLayoutBlock : PoolLayoutBlock
{
    /// <summary>
    /// Used for the fixed layout, and also as the fallback when the list per player or team count
    /// is empty.
    /// </summary>
    public float nPiecesToFit = 1f;
    public CollectionWrapper<float>? nPiecesToFitList;
    /// <summary>
    /// Share of a piece that its neighbour may cover when the scale is planned. It affects size
    /// only; the spacing follows maxDistance.
    /// </summary>
    public float maxCover = 0.7f;
    /// <summary>
    /// Overlap between neighbours as a share of piece length while the row is not full. Negative
    /// values leave a gap: -0.1 puts centres 1.1 lengths apart.
    /// </summary>
    public float maxDistance = -0.1f;
    public MinMaxCurve deckCurve = new(0.5f);
    public float growthSize = 0.2f;
    public float focusOffset = 0.1f;
    /// <summary>
    /// Overwritten by Refresh with the spread of deckCurve; GetPieceScale takes it off the room
    /// across the row, so a bent row gets smaller pieces.
    /// </summary>
    public float curveMaxDelta;
    /// <summary>
    /// Takes effect only with more than six pieces, which CalcMainAxisPos relies on for its divisor
    /// and its reference piece.
    /// </summary>
    public bool forceFocusedVisibility;
    /// <summary>
    /// Percentage of the focused piece's grown width that is kept free after it; secondaryCover
    /// does the same for its neighbours.
    /// </summary>
    public float focusedCover;
    public float secondaryCover;
    public Direction hudDirection = Direction.Top;
    public Direction startingPoint = Direction.None;
    public float randomPositionOffset;
    public float randomRotationOffset;
    /// <summary>
    /// When set, the two pieces on either side of the focused one grow too and get extra room. When
    /// not set, the focused piece is raised by focusOffset instead.
    /// </summary>
    public bool offsetNeighboursOnFocus = true;

    /// <summary>Remembered cross shift per piece unique id (presentation only).</summary>
    public Dictionary<string, float> offsetedPositions = new(StringComparer.Ordinal);

    /// <summary>Remembered turn per piece unique id (presentation only).</summary>
    public Dictionary<string, float> offsetedRotations = new(StringComparer.Ordinal);

    /// <summary>
    /// Chooses the main axis for the whole class: sizes, positions, drag tests and the starting end
    /// all go through it, so a subclass needs to change nothing else.
    /// </summary>
    public virtual bool IsHorizontal() => true;

    /// <summary>The planned number of pieces: fixed, or looked up by the match's player or team count.</summary>
    public float GetExpectedNumberOfPieces()
    {
        if (layoutRule == LayoutVariation.FixedLayout)
            return nPiecesToFit;
        var controller = Controller;
        var count = layoutRule == LayoutVariation.LayoutPerPlayerCount
            ? controller?.playerDatas.Count ?? 0
            : controller?.teamDatas.Count ?? 0;
        var list = nPiecesToFitList?.Value ?? [];
        if (list.Length == 0)
            return nPiecesToFit;
        // The list is indexed by count minus one, and counts outside it take the last entry. With
        // 5, 4, 3, two players give 4, while six players, or none, give 3.
        return count >= 1 && count <= list.Length ? list[count - 1] : list[^1];
    }

    public override float GetPieceScale(BasePoolPresenter pool, IPiecePresenter piece)
    {
        var container = pool.ContainerSize;
        var d = piece.defaultSize;
        // Length of the planned row in pieces: the first counts whole, each further one by its
        // uncovered part. Five planned pieces with a cover of 0.7 need 1 + 0.3 * 4 = 2.2 lengths,
        // so a container 11 wide allows a scale of 5 for pieces 1 wide, unless the room across is
        // tighter.
        var k = 1f + (1f - maxCover) * (GetExpectedNumberOfPieces() - 1f);
        return IsHorizontal()
            ? MathF.Min(container.X / (d.X * k), (container.Y - curveMaxDelta) / d.Y)
            : MathF.Min((container.X - curveMaxDelta) / d.X, container.Y / (d.Y * k));
    }

    public void UpdatePieceSize(BasePoolPresenter pool, List<IPiecePresenter> pieces, int pieceIndex, int focusedPieceIndex)
    {
        var piece = pieces[pieceIndex];
        var growth = 1f;
        if (focusedPieceIndex != -1)
        {
            var distance = Math.Abs(pieceIndex - focusedPieceIndex);
            // With a growthSize of 0.2 the focused piece is scaled by 1.2, its direct neighbours
            // by 1.1 and the next ones by about 1.03.
            growth = distance switch
            {
                0 => 1f + growthSize,
                1 when offsetNeighboursOnFocus => 1f + growthSize * 0.5f,
                2 when offsetNeighboursOnFocus => 1f + growthSize / 6f,
                _ => 1f,
            };
        }
        piece.UpdateSize(growth * GetPieceScale(pool, piece));
    }

    /// <summary>The distance between the centres of the first and the last piece.</summary>
    public float CalcMainAxisSize(BasePoolPresenter pool, List<IPiecePresenter> pieces, bool hasFocusPiece)
    {
        var n = pieces.Count;
        // The smallest piece sets the spacing, so a piece grown by focus does not stretch the row.
        // The list must not be empty, as Min would throw.
        var m = pieces.Min(p => MainOf(p.CurrentSize));
        if (m < 0f)
            m = pieces.Min(p => MainOf(p.defaultSize));
        // Full row length capped at the container, less one piece to get from edges to centres.
        // Four pieces of length 1 at a maxDistance of -0.1 take 4.3, giving 3.3; in a container of
        // 3 they are squeezed to 2.
        return MathF.Min(m * (1f + (1f - maxDistance) * (n - 1)), MainOf(pool.ContainerSize)) - m;
    }

    /// <summary>
    /// Needs at least two pieces, since the spacing divides by n - 1. The index may be fractional,
    /// which GetForward uses to sample points halfway between pieces.
    /// </summary>
    public Vector3 GetVector(BasePoolPresenter pool, List<IPiecePresenter> pieces, float index, float findex, int focusedPieceIndex, float perpendicularDesloc)
    {
        var n = pieces.Count;
        var planned = GetExpectedNumberOfPieces();
        var total = (int)MathF.Max(planned, n - 1);
        // Centres a short row on the curve. With 10 planned and 5 present, the pieces read it from
        // 0.3 to 0.7; once there are more pieces than planned, the row spans it from 0 to 1.
        var t = (index + MathF.Max(planned - (n - 1), 0f) * 0.5f) / total;
        var bend = (deckCurve.Evaluate(t) - 0.5f) * CrossOf(pool.ContainerSize);
        var h = CalcMainAxisSize(pool, pieces, false);
        var deck = DeckPosition(pool, pieces, h);
        var deckMain = IsHorizontal() ? deck.X : deck.Z;
        var deckCross = IsHorizontal() ? deck.Z : deck.X;
        var main = forceFocusedVisibility && n > 6
            ? CalcMainAxisPos(pieces, deck, h, index, focusedPieceIndex, findex)
            : deckMain - h * 0.5f + h / (n - 1) * findex;
        var cross = bend + deckCross + perpendicularDesloc;
        var lift = index == focusedPieceIndex && !offsetNeighboursOnFocus ? focusOffset : 0f;
        // Each piece lies stackHeightOffset above the one before it, so overlapping pieces do not
        // share a height.
        var height = deck.Y + index * stackHeightOffset + lift;
        return IsHorizontal() ? new Vector3(main, height, cross) : new Vector3(cross, height, main);
    }

    /// <summary>The main coordinate when the focused piece and its neighbours keep fixed room in a long row.</summary>
    public float CalcMainAxisPos(List<IPiecePresenter> pieces, Vector3 deckPosition, float horizontalSize, float index, int focusedPieceIndex, float findex)
    {
        var n = pieces.Count;
        var f = focusedPieceIndex;
        var start = (IsHorizontal() ? deckPosition.X : deckPosition.Z) - horizontalSize * 0.5f;
        var step = horizontalSize / (n - 1);
        var r = (int)MathF.Round(index, MidpointRounding.ToEven);
        if (f == -1)
            return start + step * findex;
        // Picks a piece at least three places from the focused one, wrapping to the end of the
        // row, so its size is free of focus growth. With f = 1 and n = 8 it is index 6.
        var refIndex = f - 3 < 0 ? n + (f - 3) : f - 3;
        var reference = pieces[refIndex].CurrentSize.X;
        var e = reference * (1f + growthSize) * focusedCover / 100f;
        // Even spacing is kept when it already leaves the focused piece enough room. With e =
        // 0.96, a step of 0.6 gives 1.11 and stays even, while a step of 0.4 gives 0.74 and goes
        // on.
        if ((double)step * 1.85 >= e)
            return start + step * findex;
        var s1 = offsetNeighboursOnFocus ? reference * (1f + growthSize * 0.5f) * secondaryCover / 100f : 0f;
        var s2 = offsetNeighboursOnFocus ? reference * (1f + growthSize / 6f) * secondaryCover / 100f : 0f;
        var after = n - f - 1;
        var before = f >= 2 ? s1 + s2 : f == 1 ? s1 : 0f;
        // The last piece has no gap after it, so -e cancels the room that the formula for u always
        // reserves for the focused piece.
        var afterRoom = after >= 2 ? s1 + (after >= 3 ? s2 : 0f) : after == 1 ? 0f : -e;
        // Counts the gaps with a width of their own: up to two before the focused piece and up to
        // three after it. With at least seven pieces there are six gaps or more, so the divisor
        // below stays at 1 or above.
        var special = Math.Min(f, 2) + Math.Min(after, 2) + (after >= 3 ? 1 : 0);
        // Width left for each ordinary gap. With n = 9, f = 4, a row of 4, e = 0.96, s1 = 0.55 and
        // s2 = 0.517, five gaps take about 3.09 and the other three get about 0.30 each.
        var u = (horizontalSize - (e + before + afterRoom)) / (n - 1 - special);
        // From here the x values are the surplus of a special gap over u. Positions start from
        // even steps of u and add the surplus of each special gap already passed.
        var x0 = e - u;
        var x1 = offsetNeighboursOnFocus ? s1 - u : 0f;
        var x2 = offsetNeighboursOnFocus ? s2 - u : 0f;
        var xb = f >= 1 ? x1 + (f >= 2 ? x2 : 0f) : 0f;
        var basePos = start + u * r;
        if (r < f - 1)
            return basePos;
        if (r == f - 1)
            return basePos + (f >= 2 ? x2 : 0f);
        if (r == f)
            return basePos + xb;
        if (r == f + 1)
            return basePos + x0 + xb;
        if (r == f + 2)
            return basePos + x0 + x1 + xb;
        return basePos + x0 + x1 + x2 + xb;
    }

    public Vector3 GetPiecePosition(BasePoolPresenter pool, List<IPiecePresenter> pieces, int index, int focusedPieceIndex)
    {
        var n = pieces.Count;
        if (n == 0)
            return Vector3.Zero;
        var container = pool.ContainerSize;
        // Handled apart because the spacing in GetVector would divide by zero. The piece sits
        // mid-curve, flush with the starting end: in a container of 10 a piece of length 2
        // starting at the left is centred at -4.
        if (n == 1)
        {
            var bend = (deckCurve.Evaluate(0.5f) - 0.5f) * CrossOf(container);
            var main = StartSign() * (MainOf(container) - MainOf(pieces[0].CurrentSize)) * 0.5f;
            return IsHorizontal() ? new Vector3(main, stackHeightOffset, bend) : new Vector3(bend, stackHeightOffset, main);
        }
        var piece = pieces[index];
        var c = index == focusedPieceIndex ? focusOffset * CrossOf(piece.CurrentSize) : 0f;
        if (randomPositionOffset > 0f)
            c += Range(-randomPositionOffset, randomPositionOffset);
        var uid = piece.Uid ?? string.Empty;
        // TryAdd keeps the first shift of each piece, so repeated layouts do not make it jump.
        // Without random jitter the stored value is not read and the fresh shift applies.
        offsetedPositions.TryAdd(uid, c);
        if (randomPositionOffset > 0f)
            c = offsetedPositions[uid];
        return GetVector(pool, pieces, index, index, focusedPieceIndex, c);
    }

    /// <summary>The facing in the pieces container's space: along the curve's normal, none in the vertical layout.</summary>
    public Vector3 GetForward(BasePoolPresenter pool, List<IPiecePresenter> pieces, int index, int focusedPieceIndex)
    {
        if (!IsHorizontal())
            return Vector3.Zero;
        var n = pieces.Count;
        if (n < 2)
            return Vector3.UnitZ;
        var uid = pieces[index].Uid ?? string.Empty;
        offsetedRotations.TryAdd(uid, Range(-randomRotationOffset, randomRotationOffset));
        // Takes the points half a place before and after the piece, clamped to the row. With five
        // pieces, index 0 uses 0 to 1, index 2 uses 1.5 to 2.5 and index 4 uses 3.5 to 4.
        var a = MathF.Max(index - 0.5f, 0f);
        var b = MathF.Min(a + 1f, n - 1);
        // The cross shift is passed as 0 so that jitter and the focus offset do not tilt the
        // piece.
        var chord = GetVector(pool, pieces, b, b, focusedPieceIndex, 0f) - GetVector(pool, pieces, a, a, focusedPieceIndex, 0f);
        if (randomRotationOffset != 0f)
            chord = Vector3.Transform(chord, Quaternion.CreateFromAxisAngle(Vector3.UnitY, offsetedRotations[uid] * MathF.PI / 180f));
        // The cross product with the up axis has no y part, so the rising stack height does not
        // tip the pieces. A straight row along x gives +z.
        var facing = Vector3.Cross(chord, Vector3.UnitY);
        // A chord too short to give a direction yields zero, because normalizing it would produce
        // NaN.
        return facing.Length() > 0.00001f ? Vector3.Normalize(facing) : Vector3.Zero;
    }

    public void UpdatePieceTransform(BasePoolPresenter pool, List<IPiecePresenter> pieces, int pieceIndex, int focusedPieceIndex)
    {
        var piece = pieces[pieceIndex];
        piece.TargetForward = pool.ContainerDirection(GetForward(pool, pieces, pieceIndex, focusedPieceIndex));
        piece.TargetPosition = GetPiecePosition(pool, pieces, pieceIndex, focusedPieceIndex);
    }

    public override void UpdateLayout(BasePoolPresenter pool, List<IPiecePresenter>? pieces)
    {
        base.UpdateLayout(pool, pieces);
        if (pieces == null)
            return;
        var focused = FocusedIndex(pieces);
        for (var i = 0; i < pieces.Count; i++)
            UpdatePieceSize(pool, pieces, i, focused);
        for (var i = 0; i < pieces.Count; i++)
            UpdatePieceTransform(pool, pieces, i, focused);
        pool.SetColliderSize(pool.size);
    }

    public override void UpdatePieceLayout(BasePoolPresenter pool, IPiecePresenter? piece)
    {
        base.UpdatePieceLayout(pool, piece);
        if (piece == null)
            return;
        // Indexes refer to the pool's current list; a piece not in it is left alone. Neighbours
        // keep their targets, so a change of focus needs UpdateLayout to move them.
        var pieces = pool.GetPieceList();
        var index = pieces.IndexOf(piece);
        if (index < 0)
            return;
        var focused = FocusedIndex(pieces);
        UpdatePieceSize(pool, pieces, index, focused);
        UpdatePieceTransform(pool, pieces, index, focused);
    }

    public override Direction GetPieceWidgetPlacement(IPiecePresenter piece, List<IPiecePresenter> pieces) => hudDirection;

    /// <summary>
    /// Row length without the container cap: five pieces 1 wide at a maxDistance of -0.1 need 1 +
    /// 1.1 * 4 = 5.4.
    /// </summary>
    public override float GetMaxSize(List<IPiecePresenter> pieces, Vector2 cardSize) =>
        (1f + (1f - maxDistance) * (pieces.Count - 1)) * (IsHorizontal() ? cardSize.X : cardSize.Y);

    public override bool ShouldBeConsideredAsDrag(IPiecePresenter piece, BasePoolPresenter pool, List<IPiecePresenter> pieces)
    {
        var own = piece.Pool ?? pool;
        var delta = piece.GetDeltaDrag();
        var velocity = piece.GetDragVelocity();
        // Only movement across the row counts: more than a quarter of the container's cross size,
        // or a fast enough pull. Movement along the row alone is not a drag.
        return IsHorizontal()
            ? MathF.Abs(delta.Z) > 0.25f * own.ContainerSize.Y || MathF.Abs(velocity.Z) > 0.75f
            : MathF.Abs(delta.X) > 0.25f * own.ContainerSize.X || MathF.Abs(velocity.X) > 0.75f;
    }

    public override bool DragShouldSendAction(IPiecePresenter piece)
    {
        if (piece.Pool is not { } pool)
            return false;
        var container = pool.ContainerPosition;
        // Measures how far the piece now lies from the container's centre line, not how far it was
        // dragged; a piece without a pool sends nothing.
        return IsHorizontal()
            ? MathF.Abs(container.Z - piece.Position.Z) > 0.25f * pool.ContainerSize.Y
            : MathF.Abs(container.X - piece.Position.X) > 0.25f * pool.ContainerSize.X;
    }

    public override Task AskForAttentionFeedback(List<IPiecePresenter> pieces, AttentionEnum atention)
    {
        if (InFastForward)
            return Task.CompletedTask;
        return atention == AttentionEnum.Strong
            ? StaggeredAttention(pieces, false, hudDirection, 1.5f, 1.0f, 50)
            : StaggeredAttention(pieces, false, hudDirection, 0.2f, 0.5f, 25);
    }

    public override void Refresh()
    {
        base.Refresh();
        // Recomputed here only, so a changed deckCurve reaches the piece scale at the next
        // Refresh.
        curveMaxDelta = CurveSpread(deckCurve);
    }

    /// <summary>Forgets the jitter remembered during the match.</summary>
    public override void Cleanup()
    {
        base.Cleanup();
        offsetedPositions.Clear();
        offsetedRotations.Clear();
    }

    /// <summary>The largest minus the smallest of the curve's values at 0, 0.25, 0.5, 0.75 and 1.</summary>
    public static float CurveSpread(MinMaxCurve curve)
    {
        // Five samples stand for the whole curve, so a peak between them is not counted. Values
        // from 0.5 to 0.7 give 0.2.
        var values = new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }.Select(t => curve.Evaluate(t)).ToArray();
        return values.Max() - values.Min();
    }

    /// <summary>
    /// Index of the first focused piece, or -1 when none has focus, which callers treat as no
    /// focus.
    /// </summary>
    internal static int FocusedIndex(List<IPiecePresenter> pieces) => pieces.FindIndex(p => p.OnFocus);

    /// <summary>
    /// The second size component is the depth on the table, so it pairs with z in positions.
    /// </summary>
    private float MainOf(Vector2 size) => IsHorizontal() ? size.X : size.Y;

    private float CrossOf(Vector2 size) => IsHorizontal() ? size.Y : size.X;

    /// <summary>+1 or -1 toward the starting end on the main axis, 0 for a centred row.</summary>
    private float StartSign() => (IsHorizontal(), startingPoint) switch
    {
        (true, Direction.Left) => -1f,
        (true, Direction.Right) => 1f,
        (false, Direction.Top) => 1f,
        (false, Direction.Bottom) => -1f,
        _ => 0f,
    };

    private Vector3 DeckPosition(BasePoolPresenter pool, List<IPiecePresenter> pieces, float h)
    {
        // Moves the row until its end piece touches the starting edge. With a container of 10,
        // centres 3.3 apart from end to end and pieces of 1, the free 5.7 is halved to a shift of
        // 2.85.
        var shift = StartSign() * (MainOf(pool.ContainerSize) - h - MainOf(pieces[0].CurrentSize)) * 0.5f;
        return IsHorizontal() ? new Vector3(shift, 0f, 0f) : new Vector3(0f, 0f, shift);
    }
}

/// <summary>A row across the table (main axis x).</summary>
public class PoolHorizontalLayoutBlock : BasePoolAxisLayoutBlock
{
    public override bool IsHorizontal() => true;
}

/// <summary>A row toward the far side of the table (main axis z); its pieces keep their facing.</summary>
public class PoolVerticalLayoutBlock : BasePoolAxisLayoutBlock
{
    public override bool IsHorizontal() => false;
}
