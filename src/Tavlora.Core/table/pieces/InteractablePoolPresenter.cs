using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// The pool view through which a player acts on pieces (a hand, a row of tokens): one action widget per action
/// widget block of its pool block, shown above the piece the finger is on while open to this view's player, and
/// taps, double taps, flings and drags of that piece turned into the right widget's "PoolAction". The action goes
/// out through the match's action handler; the view never changes game state itself.
/// </summary>
public class InteractablePoolPresenter : PoolPresenter
{
    /// <summary>The holder the action widgets are made under, and its parent canvas (moved onto the focused piece).</summary>
    public VisualPresenter? actionsContainer;
    public VisualPresenter? actionsCanvas;

    /// <summary>The canvas's rectangle width, in canvas units.</summary>
    public float actionsCanvasWidth = 100f;
    public Vector3 actionsCanvasScale = Vector3.One;

    public BasePoolActionWidget?[] poolActions = Array.Empty<BasePoolActionWidget?>();
    public List<BasePoolActionWidget> activeActions = new();
    public PiecePresenter? pieceOnFocus;

    /// <summary>Pieces of this pool are never dragged, flung or dropped to send an action.</summary>
    [VisualField]
    public bool blockDrag { get; set; }

    public GameController? gameController => block?.Controller;

    /// <summary>The player whose view this is: the last one-per-player id of its creation history.</summary>
    public string ViewPlayer => creationHistory.ContainsRule(CreationRule.OnePerPlayer) ? creationHistory.GetLastOf(CreationRule.OnePerPlayer) : string.Empty;

    private IEnumerable<BasePoolActionWidget> Widgets => poolActions.OfType<BasePoolActionWidget>();

    public override void Bind()
    {
        actionsContainer ??= CreateObject("Actions Container", CreateObject("Actions Canvas", this));
        actionsCanvas = actionsContainer.parent;
        base.Bind();
        if (PoolNode == null)
            return;
        SetActions(BasePoolActionWidget.CreateFor(this, actionsContainer));
    }

    /// <summary>Takes the action widgets: subscribed, among the children, each set up for this view.</summary>
    public void SetActions(IEnumerable<BasePoolActionWidget?> widgets)
    {
        foreach (var widget in Widgets)
            widget.PiecePermissionChanged.subscribe -= PoolActionPermissionChanged;
        poolActions = widgets.ToArray();
        foreach (var widget in Widgets)
        {
            widget.PiecePermissionChanged.subscribe += PoolActionPermissionChanged;
            if (!children.Contains(widget))
                children.Add(widget);
            widget.Setup(this);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        foreach (var view in pieces.OfType<PiecePresenter>())
            Unsubscribe(view);
        foreach (var widget in Widgets)
            widget.PiecePermissionChanged.subscribe -= PoolActionPermissionChanged;
    }

    public override void UpdatedPieces(List<IPiecePresenter> removedPieces, List<IPiecePresenter> addedPieces)
    {
        base.UpdatedPieces(removedPieces, addedPieces);
        foreach (var view in removedPieces.OfType<PiecePresenter>())
            Unsubscribe(view);
        ReturnActionContainer();
        foreach (var view in addedPieces.OfType<PiecePresenter>())
        {
            view.OnClickEvent.subscribe += OnPieceClick;
            view.OnDoubleClickEvent.subscribe += OnPieceDoubleClick;
            view.OnDragReleaseEvent.subscribe += OnPieceDragRelease;
            view.OnFlyingEvent.subscribe += OnPieceDoubleClick;
        }
    }

    private void Unsubscribe(PiecePresenter view)
    {
        view.OnClickEvent.subscribe -= OnPieceClick;
        view.OnDoubleClickEvent.subscribe -= OnPieceDoubleClick;
        view.OnDragReleaseEvent.subscribe -= OnPieceDragRelease;
        view.OnFlyingEvent.subscribe -= OnPieceDoubleClick;
    }

    // ---- drag decisions, all the layout's ----

    public override bool PieceShouldSendFlying(PiecePresenter piece) =>
        layout != null && layout.AllowFlyingPieces(this) && piece.TouchVelocityIsHigh() && !blockDrag;

    public override bool PieceShouldBeConsideredAsDrag(PiecePresenter piece) =>
        layout != null && layout.ShouldBeConsideredAsDrag(piece, this, pieces) && !blockDrag;

    public override bool DragShouldSendAction(PiecePresenter piece) => layout != null && layout.DragShouldSendAction(piece) && !blockDrag;

    public override bool IsDragSwipeAction() => layout?.IsDragSwipeAction() ?? false;

    public override Vector3 DragAdjust(IPiecePresenter piece, Vector3 offset) => layout?.DragAdjust(piece, offset) ?? offset;

    public override void OnDragStart(IPiecePresenter piece, Vector3 offset) => layout?.DragStartAdjust(piece, offset);

    public override void AfterDrag() => layout?.OnAfterDrag(pieces);

    public override void OnDragRelease(IPiecePresenter piece) => layout?.OnDragRelease(piece, pieces);

    // ---- focus and widgets ----

    public PoolTargetButtonWidget? GetActiveTargetAction() => activeActions.OfType<PoolTargetButtonWidget>().FirstOrDefault();

    public override void OnPieceFocus(PiecePresenter piece)
    {
        if (blockDrag)
        {
            UpdatePoolLayout();
        }
        else
        {
            base.OnPieceFocus(piece);
            if (ReferenceEquals(piece, pieceOnFocus) && piece.focused && (activeActions.Count > 0 || !Widgets.Any()))
                return;
            pieceOnFocus = piece.focused ? piece : null;
            if (actionsCanvas != null && piece.hasHudCanvas)
            {
                actionsCanvas.SetParent(piece);
                actionsCanvas.localPosition = piece.topHudPosition;
                var k = piece.DefaultSize.X / actionsCanvasWidth;
                actionsCanvasScale = new Vector3(k, k, k);
            }
            else
            {
                Log.Warning("No top position for piece " + piece.name);
            }
        }
        EvaluateWidgets(piece);
    }

    private void EvaluateWidgets(PiecePresenter? piece)
    {
        activeActions = new List<BasePoolActionWidget>();
        if (piece == null)
            return;
        var player = ViewPlayer;
        foreach (var widget in Widgets.ToList())
        {
            widget.Hide();
            if (turnListener?.IsWaitingForActionAndPlayer(widget.GetActionId() ?? string.Empty, player) == true)
                widget.OnPieceFocus(piece);
        }
    }

    /// <summary>A widget's permission for the focused piece: a true one makes it active; shown ones appear.</summary>
    public void PoolActionPermissionChanged(bool permission, BasePoolActionWidget action)
    {
        if (permission && !activeActions.Contains(action))
            activeActions.Add(action);
        foreach (var widget in activeActions.Where(w => w.shouldShow))
            widget.Show();
    }

    /// <summary>
    /// Whether a drag of the piece sends an action now, and which: a swipe widget, or a target widget that took
    /// the piece or pool under the finger as its target.
    /// </summary>
    public bool HasValidActionForDrag(PiecePresenter piece, out BasePoolActionWidget? poolAction)
    {
        poolAction = null;
        if (piece.disabled || !DragShouldSendAction(piece))
            return false;
        if (IsDragSwipeAction())
        {
            var swipe = activeActions.OfType<PoolSwipeButtonWidget>().FirstOrDefault();
            poolAction = swipe;
            if (swipe == null)
                return false;
            swipe.SetTargetData(piece);
            return PieceShouldBeConsideredAsDrag(piece);
        }
        var withTarget = activeActions.FirstOrDefault(a => a.actionWithTarget);
        if (withTarget == null)
            return false;
        poolAction = withTarget;
        if (withTarget is not PoolTargetButtonWidget target)
            return false;
        target.SetNullTarget();
        foreach (var under in piece.touchTargets)
        {
            if (ReferenceEquals(under, piece))
                continue;
            bool ok;
            if (under is PiecePresenter other)
            {
                if (other.pool == null)
                    continue;
                // A piece lying in a slot pool stands for its slot: dropped on the piece of an enabled slot it is the
                // target; on a disabled slot, or on anything of the pool not lying in a slot, the pool picks the slot.
                if (other.pool is SlotPoolPresenter slotPool && slotPool.slots.FirstOrDefault(s => !s.isEmpty && ReferenceEquals(s.PieceOnTop, other)) is var slot
                    && (slot == null || slot.disabled))
                    ok = target.SetTargetData(slotPool);
                else
                    ok = target.SetTargetData(other);
            }
            else if (under is BasePoolPresenter otherPool && !ReferenceEquals(otherPool, this) && otherPool.CanBeTarget)
            {
                ok = target.SetTargetData(otherPool);
            }
            else
            {
                continue;
            }
            if (ok)
                return true;
        }
        return PieceShouldBeConsideredAsDrag(piece);
    }

    /// <summary>Sends the widget's action for the piece, ends the piece's focus and evaluates its widgets again.</summary>
    public void SendAction(BasePoolActionWidget actionWidget, PiecePresenter? piece)
    {
        if (piece == null || piece.disabled)
            return;
        gameController?.rpcHandler?.SendPlayerAction(actionWidget.GetActionId() ?? string.Empty, actionWidget.GetRpcData());
        piece.focused = false;
        piece.OnLostFocusEvent.Trigger(piece);
        ReturnActionContainer();
        OnPieceFocus(piece);
        piece.OnStateChanged();
    }

    public void OnPieceClick(PiecePresenter piece)
    {
        if (activeActions.Count == 1 && activeActions[0].actionType is RPCActionType.Generic or RPCActionType.OneTap)
            activeActions[0].OnPieceAction(piece);
    }

    public void OnPieceDoubleClick(PiecePresenter piece)
    {
        if (activeActions.Count > 0 && activeActions[0].actionType is RPCActionType.Generic or RPCActionType.DoubleTap)
            activeActions[0].OnPieceAction(piece);
    }

    public void OnPieceDragRelease(PiecePresenter piece)
    {
        if (!HasValidActionForDrag(piece, out var action) || action == null)
            return;
        var sends = action is PoolSwipeButtonWidget
            ? action.actionType is RPCActionType.Generic or RPCActionType.DirectionalDrag
            : action.actionType == RPCActionType.Generic;
        if (sends)
            SendAction(action, piece);
    }

    public override void OnPieceLostFocus(PiecePresenter piece)
    {
        if (activeActions.Any(a => a.shouldShow))
            return;
        base.OnPieceLostFocus(piece);
        foreach (var widget in activeActions)
            widget.OnPieceUnfocus();
        activeActions = new List<BasePoolActionWidget>();
        foreach (var widget in Widgets)
            widget.Hide();
    }

    /// <summary>No piece focused: the widgets set up again and the action canvas back under the pool view.</summary>
    public void ReturnActionContainer()
    {
        pieceOnFocus = null;
        if (!Widgets.Any())
            return;
        foreach (var widget in Widgets)
            widget.Setup(this);
        if (actionsCanvas != null)
        {
            actionsCanvas.SetParent(this);
            actionsCanvas.localPosition = Vector3.Zero;
        }
    }

    public override void DeselectAllPieces()
    {
        ReturnActionContainer();
        foreach (var piece in pieces)
            piece.Selected = false;
        UpdatePoolLayout();
        foreach (var widget in Widgets)
        {
            widget.IsEnabled = false;
            widget.Hide();
        }
    }
}
