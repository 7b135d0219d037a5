using System.Numerics;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Pieces;

/// <summary>A pool with a strip of widgets and a second tap action, "OnClickWithLastId", carrying the innermost id of its creation history.</summary>
public class DisplayPoolPresenter : PoolPresenter
{
    public const string kOnClickWithLastId = "OnClickWithLastId";

    private List<WidgetPresenter> _display = new();

    /// <summary>The strip that holds the widgets.</summary>
    public VisualPresenter? hudContainer;

    /// <summary>The widgets of the strip; writing the list rebuilds the strip, keeping the widgets that stay in it.</summary>
    [VisualField]
    public List<WidgetPresenter> display
    {
        get => _display;
        set
        {
            _display = value ?? new();
            RebuildStrip();
        }
    }

    /// <summary>The pool's pieces take no touches.</summary>
    [VisualField]
    public bool blockTouch { get; set; }

    public override bool piecesRaycastActive => !blockTouch;

    private void RebuildStrip()
    {
        hudContainer ??= CreateObject("HUD Container", this);
        foreach (var old in hudContainer.children.ToList())
        {
            if (old is WidgetPresenter kept && _display.Contains(kept))
                continue;
            hudContainer.children.Remove(old);
            old.parent = null;
            old.DestroyObject();
        }
        foreach (var widget in _display)
        {
            if (widget == null)
                continue;
            widget.SetParent(hudContainer);
        }
        if (hudContainer.SceneObjectOrNull is not { } strip)
            return;
        foreach (var group in strip.GetComponents<LayoutGroup>())
            group.Arrange();
        SetLayer(strip, strip.Layer);
    }

    private static void SetLayer(SceneObject node, int layer)
    {
        node.Layer = layer;
        foreach (var child in node.Children)
            SetLayer(child, layer);
    }

    /// <summary>A tap on the pool: its "OnClick" (with a target action offering it first), then "OnClickWithLastId".</summary>
    public override void OnClick()
    {
        base.OnClick();
        this.TriggerActionRpc(kOnClickWithLastId);
    }

    [PlayerAction(kOnClickWithLastId)]
    public PresenterWithLastIdRpcData OnClickWithLastId() =>
        new(creationHistory.GetFirstOf(CreationRule.OnePerPlayer), block?.title, creationHistory.ids.Count == 0 ? null : creationHistory.GetLastId());
}

/// <summary>The view of a grid pool: its piece views kept row by row for the grid layout.</summary>
public class ListOfListPoolPresenter : PoolPresenter
{
    /// <summary>The rows of piece views, in the grid pool's row and column order.</summary>
    public List<List<IPiecePresenter>> listOfList = new();

    public ListOfListPoolController? ListOfListController => poolController as ListOfListPoolController;

    /// <summary>Rebuilds the rows: each piece's view in this pool view, or the view it is about to take.</summary>
    public void UpdateListOfList()
    {
        if (ListOfListController is not { } grid)
            return;
        listOfList = new List<List<IPiecePresenter>>();
        foreach (var row in grid.GetListList())
        {
            var views = new List<IPiecePresenter>();
            foreach (var piece in row)
            {
                var view = pieces.FirstOrDefault(p => string.Equals(p.Uid, piece.uniqueId, StringComparison.Ordinal))
                    ?? piece.GetPresenter(this, table) as IPiecePresenter;
                if (view != null)
                    views.Add(view);
            }
            listOfList.Add(views);
        }
    }

    public override void UpdatedPieces(List<IPiecePresenter> removedPieces, List<IPiecePresenter> addedPieces)
    {
        UpdateListOfList();
        base.UpdatedPieces(removedPieces, addedPieces);
    }

    public override void UpdatePoolLayout()
    {
        UpdateListOfList();
        base.UpdatePoolLayout();
    }
}

/// <summary>A pool drawn on a background image fitted to its area, switched by index or replaced by the game graph.</summary>
public class PoolWithBGPresenter : PoolPresenter
{
    private Sprite?[] _bgImage = [];
    private int _spriteIndex;

    public VisualPresenter? containerToHide;
    public Canvas? bgCanvas;
    public RectTransform? bgCanvasTransform;
    public Image? bgSlot;

    [VisualField]
    public Sprite?[] bgImage
    {
        get => _bgImage;
        set
        {
            _bgImage = value ?? [];
            ShowIndexed();
        }
    }

    [VisualField]
    public int spriteIndex
    {
        get => _spriteIndex;
        set
        {
            _spriteIndex = value;
            ShowIndexed();
        }
    }

    /// <summary>Shows the choice at <see cref="spriteIndex"/>; an index outside the choices changes nothing.</summary>
    private void ShowIndexed()
    {
        if (_spriteIndex >= 0 && _spriteIndex < _bgImage.Length)
            SetBackground(_bgImage[_spriteIndex]);
    }

    /// <summary>The background shown, drawn on the table under the pool's pieces.</summary>
    public Sprite? background;

    private bool _backgroundShown = true;

    [VisualAction]
    public void SetBackground(Sprite? image)
    {
        background = image;
        ShowBackdrop(background, _backgroundShown);
        if (bgSlot == null)
            return;
        bgSlot.Sprite = image;
        bgSlot.PreserveAspect = true;
    }

    public override void Bind()
    {
        base.Bind();
        UpdatePoolLayout();
        if (bgCanvas != null)
            bgCanvas.IsWorldSpace = true;
    }

    /// <summary>The layout pass, then the background canvas takes the collider's aspect and is scaled to cover it.</summary>
    public override void UpdatePoolLayout()
    {
        base.UpdatePoolLayout();
        var w = colliderSize.X;
        var d = colliderSize.Y;
        if (bgCanvasTransform is not { } rect || w == 0f || d == 0f || rect.Size.X == 0f)
            return;
        rect.SetSize(new Vector2(rect.Size.X, rect.Size.X * d / w));
        var size = rect.Size;
        var s = size.X != 0f && size.Y != 0f ? MathF.Min(w / size.X, d / size.Y) : 1f;
        rect.LocalScale = new Vector3(s, s, s);
    }

    public override void ShowPool()
    {
        base.ShowPool();
        _backgroundShown = true;
        ShowBackdrop(background, true);
        if (bgSlot != null)
            bgSlot.Enabled = true;
    }

    public override void HidePool()
    {
        base.HidePool();
        _backgroundShown = false;
        ShowBackdrop(background, false);
        if (bgSlot != null)
            bgSlot.Enabled = false;
    }

    /// <summary>The diff, then the arriving piece views go under the content holder, keeping their place on the table.</summary>
    public override void UpdatedPieces(List<IPiecePresenter> removedPieces, List<IPiecePresenter> addedPieces)
    {
        base.UpdatedPieces(removedPieces, addedPieces);
        if (contentHolder == null)
            return;
        foreach (var view in addedPieces.OfType<PiecePresenter>())
        {
            var world = view.Position;
            view.SetParent(contentHolder);
            view.Position = world;
        }
    }
}
