using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.GameBox.Blocks.Layouts;

/// <summary>
/// One piece at a time, filling the pool, the others lined up beside it; the local player swipes the shown
/// piece sideways to bring the next or the previous one.
/// </summary>
/// <remarks>The shown index is presentation: a local swipe changes it without a player action and no rule reads it.</remarks>
public class SwipePoolLayoutBlock : PoolLayoutBlock
{
    public const string kSelectedIndex = "selectedIndex";

    public Direction hudDirection = Direction.Top;
    public float pieceSpacing = 0.1f;

    /// <summary>The index of the shown piece in this match; 0 outside a match.</summary>
    public int selectedIndex
    {
        get => ContainsData(kSelectedIndex) ? GetDataValue<int>(kSelectedIndex) : 0;
        set => SetDataValue(kSelectedIndex, value);
    }

    public bool IsHorizontal() => hudDirection is Direction.Left or Direction.Right;

    public override float GetPieceScale(BasePoolPresenter pool, IPiecePresenter piece) =>
        Fit(pool.ContainerSize.X, pool.ContainerSize.Y, piece.defaultSize);

    public void UpdatePieceSize(BasePoolPresenter pool, List<IPiecePresenter> pieces)
    {
        foreach (var piece in pieces)
            piece.UpdateSize(GetPieceScale(pool, piece));
    }

    public Vector3 GetPiecePosition(IPiecePresenter piece, int index, int focusedPieceIndex, Vector2 offset)
    {
        if (index == focusedPieceIndex)
            return new Vector3(offset.X, offset.Y, 0f);
        var w = piece.CurrentSize.X;
        return new Vector3(w * (index - focusedPieceIndex) * (1f + pieceSpacing) + offset.X, piece.LocalPosition.Y, 0f);
    }

    public void UpdatePieceTransform(List<IPiecePresenter> pieces, bool resetPos)
    {
        var shown = selectedIndex;
        if (pieces.Count == 0 || shown >= pieces.Count || shown < 0)
            return;
        var offset = Vector2.Zero;
        if (!resetPos)
        {
            var piece = pieces[shown];
            var delta = piece.Position - (piece.Pool?.ContainerPosition ?? Vector3.Zero);
            offset = new Vector2(delta.X, delta.Y);
        }
        for (var i = 0; i < pieces.Count; i++)
        {
            pieces[i].TargetForward = Vector3.UnitZ;
            pieces[i].Forward = Vector3.UnitZ;
            pieces[i].TargetPosition = GetPiecePosition(pieces[i], i, shown, offset);
        }
    }

    /// <summary>
    /// The base pass, then every piece fitted and lined up from the shown one. A shown index that pieces leaving
    /// the pool put out of range is first brought back to the last piece.
    /// </summary>
    public override void UpdateLayout(BasePoolPresenter pool, List<IPiecePresenter>? pieces)
    {
        base.UpdateLayout(pool, pieces);
        if (pieces == null)
            return;
        if (pieces.Count > 0 && selectedIndex >= pieces.Count)
            selectedIndex = pieces.Count - 1;
        UpdatePieceSize(pool, pieces);
        UpdatePieceTransform(pieces, false);
        pool.SetColliderSize(pool.size);
    }

    public override bool ShouldBeConsideredAsDrag(IPiecePresenter piece, BasePoolPresenter pool, List<IPiecePresenter> pieces) =>
        pieces.IndexOf(piece) == selectedIndex;

    public override void DragStartAdjust(IPiecePresenter piece, Vector3 pos)
    {
        if (piece is not DraggeablePresenter draggable)
            return;
        var at = piece.Position;
        var h = IsHorizontal();
        draggable.dragOffset = new Vector3(h ? at.X - pos.X : 0f, at.Y - pos.Y, h ? 0f : at.Z - pos.Z);
    }

    public override Vector3 DragAdjust(IPiecePresenter piece, Vector3 offset) =>
        IsHorizontal() ? offset with { Z = piece.Position.Z } : offset with { X = piece.Position.X };

    public override void OnAfterDrag(List<IPiecePresenter> pieces) => UpdatePieceTransform(pieces, false);

    public override bool DragShouldSendAction(IPiecePresenter piece) => DragShouldSendAction(piece, out _);

    /// <summary>Whether the shown piece was swiped far enough, and which way.</summary>
    public bool DragShouldSendAction(IPiecePresenter piece, out Direction direction)
    {
        direction = Direction.None;
        if (piece.Pool is not { } pool)
            return false;
        var h = IsHorizontal();
        var delta = h ? pool.ContainerPosition.X - piece.Position.X : pool.ContainerPosition.Z - piece.Position.Z;
        var limit = 0.1f * (h ? pool.ContainerSize.X : pool.ContainerSize.Y);
        if (MathF.Abs(delta) <= limit)
            return false;
        direction = h ? (delta > 0f ? Direction.Top : Direction.Bottom) : (delta > 0f ? Direction.Right : Direction.Left);
        return true;
    }

    public override void OnDragRelease(IPiecePresenter piece, List<IPiecePresenter> pieces)
    {
        if (pieces.Count == 0)
            return;
        if (DragShouldSendAction(piece, out var direction))
        {
            var step = direction is Direction.Top or Direction.Right ? 1 : -1;
            selectedIndex = Math.Clamp(selectedIndex + step, 0, pieces.Count - 1);
        }
        UpdatePieceTransform(pieces, true);
    }

    public override bool AllowFlyingPieces(BasePoolPresenter pool) => false;

    public override bool IsDragSwipeAction() => true;

    public override Direction GetPieceWidgetPlacement(IPiecePresenter piece, List<IPiecePresenter> pieces) => hudDirection;

    public override async Task AskForAttentionFeedback(List<IPiecePresenter> pieces, AttentionEnum atention)
    {
        var shown = selectedIndex;
        if (InFastForward || shown >= pieces.Count)
            return;
        var strong = atention == AttentionEnum.Strong;
        if (pieces[shown] is PiecePresenter piece)
            piece.AskForAttentionFeedback(hudDirection, strong ? 1.5f : 0.2f, strong ? 1.0f : 0.5f).LogAndForget();
        await DelayMs(strong ? 50 : 25);
    }
}
