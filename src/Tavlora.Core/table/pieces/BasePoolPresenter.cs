using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// The view of one pool on one table: bound to the pool its block and creation history name, it keeps the piece
/// views of the pool's pieces in the pool's order, takes in arriving pieces and lets leaving ones go when the
/// pool's pieces change, re-sorts when only their order changes, and tells its kinds when to lay them out.
/// Several views may show one pool; on each table and state the top-priority one animates the moves.
/// </summary>
public class BasePoolPresenter : StructurePresenter
{
    /// <summary>Names the pool the view shows in an action.</summary>
    /// <exception cref="ArgumentNullException">No view, or a view of no pool.</exception>
    public static implicit operator PoolRpcInfo(BasePoolPresenter? presenter) =>
        new(presenter?.controller ?? throw new ArgumentNullException(nameof(presenter)));

    private bool _isHidden;
    private PoolController? _subscribed;

    /// <summary>The pool shown; none until bound.</summary>
    public PoolController? poolController;

    /// <summary>The piece views shown, in the pool's order.</summary>
    public List<IPiecePresenter> pieces = new();

    /// <summary>Target-action widgets that offer this pool as a drop target now.</summary>
    public List<PoolTargetButtonWidget> isTargetForActions = new();

    /// <summary>Speed and duration (seconds) of a piece's entry move, from the pool's transition time; 0 until computed.</summary>
    public float animationSpeed;
    public float animationDuration;

    [VisualField]
    public PoolBlock? PoolNode { get; set; }

    /// <summary>Rank among the views of the same pool on the same table and state; higher wins.</summary>
    [VisualField]
    public int PriorityOrder { get; set; }

    /// <summary>Whether pieces leaving this view for a view on another table skip their move.</summary>
    [VisualField]
    public bool HideOffscreenAnimations { get; set; }

    /// <summary>Arriving special pieces show this view's tooltip.</summary>
    [VisualField]
    public bool ShouldShowTooltip { get; set; }

    /// <summary>The pool object's table-space position and rotation.</summary>
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;

    /// <summary>Table-space pose of the pieces container; none: the pool's own.</summary>
    public Vector3? containerPosition;
    public Quaternion? containerRotation;

    /// <summary>The box collider's centre (moved down a quarter unit once bound).</summary>
    public Vector3 colliderCenter;

    /// <summary>How many selection haptics the arrivals played (one per diff at most).</summary>
    public int vibrations;

    public PoolController? controller => poolController;

    public virtual int PieceCount => pieces.Count;

    public virtual bool CanBeTarget => isTargetForActions.Count > 0;

    public virtual Vector2 ContainerSize => size;

    public virtual bool IsHidden
    {
        get => _isHidden;
        set => _isHidden = value;
    }

    /// <summary>Piece views of this pool take touches.</summary>
    public virtual bool piecesRaycastActive => true;

    /// <summary>Piece views of this pool are not hit by a finger, which reaches the pool view below them instead.</summary>
    public virtual bool piecesPassTouches => false;

    /// <summary>True when the pool block lists action widgets (pieces then vibrate on touch).</summary>
    public bool HasActions => PoolNode is { actionWidgetsBlocks.Length: > 0 };

    public bool isTopPriorityOnState => CheckPriorityOrder();

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 ContainerPosition => containerPosition ?? position;

    public Vector3 ContainerToWorld(Vector3 local) => ContainerPosition + Vector3.Transform(local, containerRotation ?? rotation);

    public Vector3 WorldToContainer(Vector3 world) => Vector3.Transform(world - ContainerPosition, Quaternion.Inverse(containerRotation ?? rotation));

    public Vector3 ContainerDirection(Vector3 direction) => Vector3.Transform(direction, containerRotation ?? rotation);

    public Vector3 PoolDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    /// <summary>The live list of piece views.</summary>
    public List<IPiecePresenter> GetPieces() => pieces;

    /// <summary>A copy of the piece views, as the layouts receive them.</summary>
    public List<IPiecePresenter> GetPieceList() => new(pieces);

    protected override void Start()
    {
        base.Start();
        Bind();
    }

    /// <summary>Binds the view to its pool, registers with it and takes in its pieces.</summary>
    public virtual void Bind()
    {
        if (PoolNode == null)
        {
            Log.Warning("presenter: " + block?.title + " - missing PoolNode or wrong type");
            return;
        }
        var owner = PoolNode.GetOwnerId(creationHistory);
        poolController = PoolNode.GetPool(owner);
        if (poolController == null)
            return;
        _subscribed = poolController;
        poolController.OnPiecesChanged.subscribe += UpdatedPieces;
        poolController.OnPieceOrderUpdated.subscribe += MatchPieceOrder;
        poolController.AddPresenter(this);
        UpdatedPieces();
        colliderCenter = colliderCenter with { Y = colliderCenter.Y - 0.25f };
        SetupAnimationSpeed();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Unbind();
    }

    /// <summary>Leaves the pool: unregistered and unsubscribed; piece views are left to their pieces.</summary>
    public void Unbind()
    {
        if (_subscribed == null)
            return;
        _subscribed.RemovePresenter(this);
        _subscribed.OnPiecesChanged.subscribe -= UpdatedPieces;
        _subscribed.OnPieceOrderUpdated.subscribe -= MatchPieceOrder;
        _subscribed = null;
    }

    /// <summary>
    /// Entry move from the pool's transition time d (ms): duration d ÷ 500; speed the whole quotient 500 div d up
    /// to 500 ms, the real quotient above it (so a slow pool still arrives), 500 for an instant pool.
    /// </summary>
    public void SetupAnimationSpeed()
    {
        var d = poolController?.PieceTransitionDuration ?? 0;
        animationDuration = d / 500f;
        animationSpeed = d <= 0 ? 500f : d <= 500 ? 500 / d : 500f / d;
    }

    /// <summary>The handler of the pool's piece changes: the views that left, then the pieces that arrived.</summary>
    public void UpdatedPieces()
    {
        var removed = GetRemovedPieces();
        var added = GetAddedPieces();
        UpdatedPieces(removed, added);
    }

    public List<IPiecePresenter> GetRemovedPieces()
    {
        var inPool = PoolPieces();
        return pieces.Where(p => !inPool.Any(c => string.Equals(c.uniqueId, p.Uid, StringComparison.Ordinal))).ToList();
    }

    public List<IPiecePresenter> GetAddedPieces()
    {
        var added = new List<IPiecePresenter>();
        foreach (var piece in PoolPieces())
        {
            if (pieces.Any(p => string.Equals(p.Uid, piece.uniqueId, StringComparison.Ordinal)))
                continue;
            if (piece.GetPresenter(this, table, true) is IPiecePresenter view)
                added.Add(view);
        }
        return added;
    }

    private List<PieceController> PoolPieces() => poolController?.GetPieces().ToList() ?? new List<PieceController>();

    /// <summary>Applies a diff: leaving views glide off (or jump, in a view without priority), arriving ones glide in.</summary>
    public virtual void UpdatedPieces(List<IPiecePresenter> removedPieces, List<IPiecePresenter> addedPieces)
    {
        var top = isTopPriorityOnState;
        foreach (var r in removedPieces)
        {
            pieces.Remove(r);
            if (!isBeingDestroyed && ReferenceEquals(r.Pool, this))
            {
                r.Pool = null;
                r.SetReleasePosition(table?.tableObject);
                if (!top && r is PiecePresenter jump)
                    jump.LocalPosition = jump.TargetPosition;
            }
            if (r is PiecePresenter view)
            {
                view.OnTouchBeganEvent.subscribe -= OnPieceFocus;
                view.OnSizeUpdatedEvent.subscribe -= OnPieceSizeChanged;
                view.OnLostFocusEvent.subscribe -= OnPieceLostFocus;
            }
        }
        var vibrated = false;
        foreach (var a in addedPieces)
        {
            a.CurrentPoolState = new PiecePresenterPoolState { states = new List<string>(states) };
            var old = a.Pool;
            a.Pool = this;
            a.SetupOnNewPool(old);
            if (!top && a is PiecePresenter jump)
                jump.Position = position;
            (a as VisualPresenter)?.ToogleVisibility(IsVisible);
            if (a.Controller?.pieceBlock?.GetCustomValue("isSpecial") is bool special && special && ShouldShowTooltip)
                CallTooltip();
            pieces.Add(a);
            if (table is { isTableVisible: true } && !vibrated)
            {
                vibrated = true;
                vibrations++;
                AppFeedbacks.Vibrate(FeedbackType.Selection, 1f, 0.25f, 0.6f);
            }
            if (a is PiecePresenter view)
            {
                view.OnTouchBeganEvent.subscribe += OnPieceFocus;
                view.OnSizeUpdatedEvent.subscribe += OnPieceSizeChanged;
                view.OnLostFocusEvent.subscribe += OnPieceLostFocus;
            }
        }
        MatchPieceOrder();
        UpdateTransformState();
    }

    /// <summary>Re-sorts the views into the pool's order (views of pieces gone drop out) and lays them out.</summary>
    public virtual void MatchPieceOrder()
    {
        var snapshot = new List<IPiecePresenter>(pieces);
        var ordered = new List<IPiecePresenter>();
        foreach (var piece in PoolPieces())
        {
            if (snapshot.Find(p => string.Equals(p.Uid, piece.uniqueId, StringComparison.Ordinal)) is { } view)
                ordered.Add(view);
        }
        pieces = ordered;
        UpdatePoolLayout();
    }

    /// <summary>
    /// Whether this view is the top one of its pool on its table and state: the highest priority among the views
    /// shown there, the most recently registered among equals.
    /// </summary>
    public bool CheckPriorityOrder()
    {
        if (poolController == null || table == null)
            return false;
        var shown = poolController.presenters.Where(p => ReferenceEquals(p.table, table) && p.IsOnCurrentState(table)).ToList();
        if (!shown.Contains(this))
            return false;
        if (shown.Any(p => p.PriorityOrder > PriorityOrder))
            return false;
        return ReferenceEquals(shown.Last(p => p.PriorityOrder == PriorityOrder), this);
    }

    public override IEnumerable<VisualPresenter> GetChildren() => pieces.OfType<VisualPresenter>().Concat(children);

    public override void UpdateTransformState()
    {
        base.UpdateTransformState();
        UpdatePoolLayout();
    }

    /// <summary>The pool view's pose on its table is the structure's.</summary>
    protected override void OnTablePose()
    {
        position = tablePosition;
        rotation = tableRotation;
    }

    /// <summary>A touch began on a piece: the others lose focus, all glide at the default pace, the pool is laid out.</summary>
    public virtual void OnPieceFocus(PiecePresenter piece)
    {
        if (piece.focused)
        {
            foreach (var other in pieces)
            {
                if (!string.Equals(other.Uid, piece.Uid, StringComparison.Ordinal) && other is PiecePresenter view)
                {
                    view.focused = false;
                    view.OnStateChanged();
                }
            }
            foreach (var view in pieces.OfType<PiecePresenter>())
            {
                view.gotoSpeed = 5f;
                view.gotoDuration = 0.1f;
            }
        }
        UpdatePoolLayout();
    }

    public virtual void OnPieceLostFocus(PiecePresenter piece)
    {
        piece.focused = false;
        piece.OnStateChanged();
        UpdatePoolLayout();
    }

    public virtual void OnPieceSizeChanged(PiecePresenter piece)
    {
    }

    public virtual bool PieceShouldSendFlying(PiecePresenter piece) => false;

    public virtual bool DragShouldSendAction(PiecePresenter piece) => false;

    public virtual bool PieceShouldBeConsideredAsDrag(PiecePresenter piece) => false;

    public virtual Vector3 DragAdjust(IPiecePresenter piece, Vector3 offset) => offset;

    public virtual void OnDragStart(IPiecePresenter piece, Vector3 offset)
    {
    }

    public virtual void AfterDrag()
    {
    }

    public virtual void OnDragRelease(IPiecePresenter piece)
    {
    }

    public virtual bool IsDragSwipeAction() => false;

    /// <summary>A pool view's pictures lie where its pieces are laid out from.</summary>
    public override Vector3 PicturePosition => position;

    public override Quaternion PictureTurn => rotation;

    /// <summary>The pool's collider lies over its area on the table, under its pieces, while it is shown.</summary>
    protected override (Vector3 position, Quaternion turn, Vector3 box, Vector3 center, bool shown)? TableTouchArea =>
        (position, rotation, new Vector3(MathF.Max(size.X, 0f), 0.01f, MathF.Max(size.Y, 0f)), colliderCenter, !hidden && (IsVisible || transformData == null));

    public virtual void UpdatePoolLayout()
    {
    }

    public virtual void UpdatePieceLayout(IPiecePresenter piece)
    {
    }

    public virtual float GetPieceScale(IPiecePresenter piece) => 1f;

}
