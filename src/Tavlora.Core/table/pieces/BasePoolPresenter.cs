using System.Numerics;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// The view of a pool (current minimal form): its piece views in order, its own pose and the pose of the
/// container the pieces are children of (the pool's own unless set apart).
/// </summary>
public class BasePoolPresenter : StructurePresenter
{
    /// <summary>The pool's piece views in order.</summary>
    public List<IPiecePresenter> pieces = new();

    public PoolController? poolController;

    /// <summary>Whether this view animates the pool's moves on its table state (the others place their pieces at once).</summary>
    public bool isTopPriorityOnState;

    /// <summary>Whether pieces leaving this view for a view on another table skip their move, set from the game definition.</summary>
    [VisualField]
    public bool HideOffscreenAnimations { get; set; }

    /// <summary>The pool object's world position.</summary>
    public Vector3 position;

    /// <summary>The pool object's world rotation.</summary>
    public Quaternion rotation = Quaternion.Identity;

    /// <summary>World pose of the pieces container; none: the pool's own.</summary>
    public Vector3? containerPosition;

    public Quaternion? containerRotation;

    /// <summary>The area offered to the pieces; the pool's size unless a scrolling pool says otherwise.</summary>
    public virtual Vector2 ContainerSize => size;

    public virtual int PieceCount => pieces.Count;

    /// <summary>The pool's world forward direction.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, rotation);

    /// <summary>World position of the pieces container.</summary>
    public Vector3 ContainerPosition => containerPosition ?? position;

    /// <summary>A point of the pieces container's space in world space.</summary>
    public Vector3 ContainerToWorld(Vector3 local) => ContainerPosition + Vector3.Transform(local, containerRotation ?? rotation);

    /// <summary>A direction of the pieces container's space in world space.</summary>
    public Vector3 ContainerDirection(Vector3 direction) => Vector3.Transform(direction, containerRotation ?? rotation);

    /// <summary>A direction of the pool's space in world space.</summary>
    public Vector3 PoolDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    /// <summary>The pool's pieces as the layouts receive them.</summary>
    public List<IPiecePresenter> GetPieceList() => new(pieces);
}

/// <summary>The view of a pool laid out by a layout block.</summary>
public class PoolPresenter : BasePoolPresenter
{
    public PoolLayoutBlock? layout;

    /// <summary>Whether the pool has a piece interface template; the widgets' sides are then kept per piece.</summary>
    public bool hasPieceHud;

    /// <summary>The side of each piece's interface widget after the last layout, by piece view; empty when hidden.</summary>
    public readonly Dictionary<IPiecePresenter, Direction> pieceWidgetSides = new();

    /// <summary>True when the layout hides the pool.</summary>
    public bool IsHidden => layout is PoolInvisibleLayoutBlock;

    /// <summary>Lays the pieces out, then places or hides their interface widgets.</summary>
    public virtual void UpdatePoolLayout()
    {
        var list = GetPieceList();
        layout?.UpdateLayout(this, list);
        pieceWidgetSides.Clear();
        if (layout == null || !hasPieceHud)
            return;
        foreach (var piece in list)
            pieceWidgetSides[piece] = layout.GetPieceWidgetPlacement(piece, list);
    }

    public void UpdatePieceLayout(IPiecePresenter piece) => layout?.UpdatePieceLayout(this, piece);

    public float GetPieceScale(IPiecePresenter piece) => layout?.GetPieceScale(this, piece) ?? 1f;

    /// <summary>The piece the layout names as the top one.</summary>
    public IPiecePresenter? HighlightPieceOnTop() => layout?.GetTopPiece(GetPieceList());

    public Task AskForAttentionFeedback() => layout?.AskForAttentionFeedback(GetPieceList(), AttentionEnum.Strong) ?? Task.CompletedTask;
}

/// <summary>The view of a pool whose pieces are grouped into lists.</summary>
public class ListOfListPoolPresenter : PoolPresenter
{
    /// <summary>The pool's piece views grouped into its lists, rebuilt before each layout.</summary>
    public List<List<IPiecePresenter>> listOfList = new();

    public override void UpdatePoolLayout()
    {
        if (poolController is ListOfListPoolController lists)
        {
            listOfList = lists.GetListList()
                .Select(l => l.Select(p => pieces.FirstOrDefault(v => ReferenceEquals(v.Controller, p))).OfType<IPiecePresenter>().ToList())
                .ToList();
        }
        base.UpdatePoolLayout();
    }
}
