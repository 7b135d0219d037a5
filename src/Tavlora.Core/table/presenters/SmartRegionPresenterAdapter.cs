using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The structure through which a game definition puts a smart region on a table: it binds the region to its
/// pool, registers it on the table's smart table, keeps the region where the structure stands and as large, and
/// has the table track the pool's pieces whenever they change.
/// </summary>
public class SmartRegionPresenterAdapter : StructurePresenter
{
    [VisualField]
    public PoolLayoutBlock? layout { get; set; }

    /// <summary>The pool block whose pool the region shows.</summary>
    [VisualField]
    public PoolBlock? PoolNode { get; set; }

    [VisualField]
    public SmartRegion.Config? config { get; set; }

    // Carried by the definitions and not read: the region's settings come from config alone.
    [VisualField]
    public SmartRegion.Form layoutForm { get; set; }

    [VisualField]
    public SmartRegion.SortingRule sortingRule { get; set; }

    [VisualField]
    public SmartRegion.Presentation presentation { get; set; }

    [VisualField]
    public float contentScale { get; set; }

    [VisualField]
    public Vector2 disarray { get; set; }

    [VisualField]
    public float fanPivot { get; set; }

    [VisualField]
    public Vector3 stackingOffset { get; set; }

    /// <summary>The table's smart table; none until bound.</summary>
    public SmartTable? manager;

    /// <summary>The region this structure shows.</summary>
    public SmartRegion smartRegion = new();

    private PoolController? _pool;

    /// <summary>The start step: binds the region to its pool and registers it on the table's smart table.</summary>
    protected override void Start()
    {
        base.Start();
        Bind();
    }

    /// <summary>Binds once: without a pool block a warning, without a pool for the owner nothing.</summary>
    public void Bind()
    {
        if (_pool != null)
            return;
        if (PoolNode == null)
        {
            Log.Warning("presenter: " + block?.title + " - missing PoolNode or wrong type");
            return;
        }
        if (PoolNode.GetPool(PoolNode.GetOwnerId(creationHistory)) is not { } pool)
            return;
        _pool = pool;
        pool.OnPiecesChanged.subscribe += UpdatedPieces;
        pool.OnPieceOrderUpdated.subscribe += MatchPieceOrder;
        manager = HasSceneObject ? SmartTable.FindManager(this) : null;
        UpdateTransformState();
        smartRegion.controller = pool;
        smartRegion.config = config?.Copy() ?? new SmartRegion.Config();
        smartRegion.config.size = size;
        Follow();
        if (manager == null)
            return;
        manager.AddRegion(smartRegion);
        if (!pool.smartTables.Contains(manager))
            pool.smartTables.Add(manager);
        smartRegion.CreatePiece = MakePiece;
        UpdatedPieces();
    }

    /// <summary>A copy made from a template shows a region of its own and is bound anew.</summary>
    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        smartRegion = smartRegion.Instantiate();
        manager = null;
        _pool = null;
    }

    /// <summary>The per-frame step: the region stands where the structure stands and is as large.</summary>
    protected override void Update()
    {
        base.Update();
        UpdateTransformState();
        smartRegion.config.size = size;
        Follow();
    }

    /// <summary>The pool's pieces changed: the table tracks every piece of the pool.</summary>
    public void UpdatedPieces()
    {
        if (manager == null || PoolNode?.GetPool(PoolNode.GetOwnerId(creationHistory)) is not { } pool)
            return;
        foreach (var piece in pool.GetPieces().ToList())
            manager.TrackPiece(piece);
    }

    /// <summary>The pool's order changed: nothing to do, the region sorts every frame.</summary>
    public void MatchPieceOrder()
    {
    }

    /// <summary>
    /// The smart piece of a piece: a copy of its piece type's smart-piece template (the pool's piece type first),
    /// a plain smart piece when the type has none.
    /// </summary>
    public SmartPiece MakePiece(PieceController piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        var template = PoolNode?.pieceType?.smartAdapterTemplate as SmartPiece ?? piece.pieceBlock?.pieceType?.smartAdapterTemplate as SmartPiece;
        if (template == null)
            return new SmartPiece { controller = piece };
        template.FixColliderNegativeScale();
        return template.Instantiate(piece);
    }

    // Region positions are table space: a structure placed by its container stands at its table pose, any
    // other where its object lies under the table's.
    private void Follow()
    {
        if (transformData != null && table != null)
        {
            smartRegion.position = smartRegion.localPosition = tablePosition;
            smartRegion.rotation = smartRegion.localRotation = tableRotation;
            return;
        }
        if (!HasSceneObject)
            return;
        smartRegion.position = smartRegion.localPosition = Transform.LocalPosition;
        smartRegion.rotation = smartRegion.localRotation = Transform.LocalRotation;
    }
}
