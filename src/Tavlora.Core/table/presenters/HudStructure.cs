using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// A structure that carries a canvas of widgets on its area of the table: the widgets its block binds to
/// <see cref="display"/>, each in a holder of its own, side by side in the canvas's widget container, drawn
/// over the structure and following it (and its zoom) on the table.
/// </summary>
public class HudStructure : StructurePresenter
{
    /// <summary>The value of <see cref="display"/>.</summary>
    public List<WidgetPresenter> _display = new();

    /// <summary>The structure's canvas rectangle, once its canvas lies on the table.</summary>
    public RectTransform? canvasTransform;

    /// <summary>The rectangle that holds the widgets, once the canvas lies on the table: one row over the whole canvas.</summary>
    public RectTransform? hudContainer;

    /// <summary>World units per canvas unit.</summary>
    public float canvasScale = 0.01f;

    /// <summary>The canvas's size in canvas units: the structure's size on the table.</summary>
    public Vector2 canvasSize = new(100f, 100f);

    private TableCanvas _canvas = new();
    private bool _displayPending;

    /// <summary>A hair above the structure, so that its widgets draw over its pictures.</summary>
    private const float CanvasLift = 0.001f;

    /// <summary>The widgets on the structure's canvas, in order; setting them lays each in a holder of its own.</summary>
    [VisualField]
    public List<WidgetPresenter> display
    {
        get => _display;
        set
        {
            _display = value ?? new List<WidgetPresenter>();
            _displayPending = true;
            LayDisplay();
        }
    }

    /// <summary>The widgets of <see cref="display"/>.</summary>
    public override IEnumerable<VisualPresenter> GetChildren() => _display;

    /// <summary>Each widget fills its holder, turned and anchored as the structure's placement says.</summary>
    public override ContainerTransformData? GetChildTransformData(VisualPresenter child, ContainerTransformData? targetTransformData) =>
        targetTransformData == null
            ? null
            : new ContainerTransformData { position = Vector3.Zero, size = Vector2.One, rotation = targetTransformData.rotation, anchorType = targetTransformData.anchorType };

    protected override void Start()
    {
        base.Start();
        UpdateCanvasProportions(size.X, size.Y);
    }

    public override void UpdateTransformState()
    {
        base.UpdateTransformState();
        if (IsVisible)
            UpdateCanvasProportions(size.X, size.Y);
    }

    /// <summary>Sizes the canvas to the structure's size (nothing while it is not placed) and lays its widgets out again.</summary>
    public void UpdateCanvasProportions(float targetsizeX, float targetSizeY)
    {
        if (!IsVisible || canvasScale <= 0f)
            return;
        canvasSize = new Vector2(targetsizeX / canvasScale, targetSizeY / canvasScale);
        if (canvasTransform != null && canvasTransform.SizeDelta != canvasSize)
            canvasTransform.SizeDelta = canvasSize;
        ArrangeContainer();
    }

    /// <summary>Lays the canvas on the structure (where its content is drawn), then the widgets given since in their holders.</summary>
    protected override void LateUpdate()
    {
        base.LateUpdate();
        var shown = IsVisible && ActiveInHierarchy;
        _canvas.Sync(table?.worldObject, name + " HUD", ContentPosition + Vector3.UnitY * CanvasLift, PictureTurn, canvasSize, canvasScale * zoomScale, shown, 1);
        if (_canvas.canvas is not { } canvas || _canvas.Root is null)
            return;
        canvasTransform = canvas.RectTransform;
        if (hudContainer is not { SceneObject.IsDestroyed: false })
        {
            var container = Canvas.CreateElement("HudContainer", canvasTransform).Stretch();
            // The canvas belongs to the structure: its widgets answer casts on the structure's layer.
            container.SceneObject.Layer = SceneObject.Layer;
            container.SceneObject.AddComponent<HorizontalLayoutGroup>(g =>
            {
                g.ChildControlWidth = true;
                g.ChildControlHeight = true;
                g.ChildForceExpandWidth = true;
                g.ChildForceExpandHeight = true;
            });
            hudContainer = container;
            _displayPending = true;
        }
        if (_displayPending)
            LayDisplay();
    }

    /// <summary>
    /// Puts each widget of <see cref="display"/>, in order, in a holder named after the block, anchored along the
    /// container's left edge, and lays the row out on the container's layer; holders of earlier widgets go, with any
    /// widget no longer listed.
    /// Waits for the canvas while the structure is not on a drawn table.
    /// </summary>
    private void LayDisplay()
    {
        if (hudContainer is not { SceneObject: { IsDestroyed: false } holderRoot })
            return;
        _displayPending = false;
        var stale = holderRoot.Children.ToList();
        var title = block?.title ?? name;
        foreach (var widget in _display)
        {
            if (widget == null || widget.IsDestroyed)
                continue;
            var holder = new SceneObject("HudStructure - " + title, new RectTransform());
            holder.SetParent(holderRoot, worldPositionStays: false);
            var rect = (RectTransform)holder.Transform;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = new Vector2(0f, 1f);
            rect.SizeDelta = Vector2.Zero;
            rect.LocalScale = Vector3.One;
            // The widget's own object, or the container its block made it in under this structure.
            VisualPresenter moved = widget;
            while (moved.parent != null && !ReferenceEquals(moved.parent, this))
                moved = moved.parent;
            (ReferenceEquals(moved.parent, this) ? moved : widget).PutUnder(holder);
        }
        foreach (var old in stale)
            old.DestroyImmediate();
        ArrangeContainer();
        holderRoot.Transform.SetLayerRecursively(holderRoot.Layer);
        UpdateTransformState();
    }

    private void ArrangeContainer()
    {
        if (hudContainer is { SceneObject: { IsDestroyed: false } root } && root.GetComponent<LayoutGroup>() is { } layout)
            layout.Arrange();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _canvas.Hide();
    }

    protected override void OnDestroy()
    {
        _canvas.Destroy();
        base.OnDestroy();
    }

    /// <summary>A copy made from a template lays a canvas of its own, with no widgets yet.</summary>
    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        _canvas = new TableCanvas();
        _display = new List<WidgetPresenter>();
        canvasTransform = null;
        hudContainer = null;
        _displayPending = false;
    }
}
