/*
 * Lays out groups of things on the table: a pool's pieces as a row of pictures, and a builder's
 * child widgets as a ring in three rows. The pool widget remembers a pool given before its parts
 * exist and fills the row once it enters a scene; later changes to the pool need another SetPool
 * call. The ring makes its rows once, lets the base setup take the children, then UpdateChildren
 * moves them by a table keyed on their count. That method can be called again, and does nothing
 * until rows, layout groups and children are all present.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Controls;

/// <summary>The pieces of one pool as a row of their pictures, as the pool was when set.</summary>
public class PoolWidget : WidgetPresenter
{
    public ImagesListComponent? imagesList;
    public TextComponent? titleLabel;
    public AppImage? background;
    public PoolController? pool;

    private string _title = string.Empty;
    private AppColor _textColor;
    private Sprite? _img;

    public override float contentAspect => 2.2f;

    [VisualField]
    public LocalizedString? title
    {
        get => new(_title);
        set
        {
            // A null title becomes empty text, and the value is shown as it stands, without a
            // lookup by language.
            _title = value?.value ?? string.Empty;
            titleLabel?.SetTextNotLocalized(_title);
        }
    }

    [VisualField]
    public AppColor txtColor
    {
        get => _textColor;
        set
        {
            _textColor = value;
            titleLabel?.TintComponent(value.color);
        }
    }

    [VisualField]
    public Sprite? img
    {
        get => _img;
        set
        {
            _img = value;
            background?.SetSprite(value);
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        imagesList = null;
        titleLabel = null;
        background = null;
        pool = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        // The list marks built parts, so entering a scene again keeps the row and its pictures.
        if (imagesList != null)
            return;
        background = ControlParts.Image(SceneObject, "Background");
        background.SetSprite(_img);
        titleLabel = ControlParts.Label(SceneObject, "Title", new System.Numerics.Vector2(0f, 0.8f), System.Numerics.Vector2.One);
        titleLabel.SetTextNotLocalized(_title);
        var row = ControlParts.Child<HorizontalLayoutGroup>(SceneObject, "Images", g => g.Spacing = 4f, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1f, 0.8f));
        imagesList = row.SceneObject.AddComponent<ImagesListComponent>(l => l.imagesHolder = row);
        // A pool set earlier was only remembered, as SetPool stops without a list; this second
        // call draws it.
        if (pool != null)
            SetPool(pool);
    }

    /// <summary>Shows the pool's pieces, in its order, by their block's main picture; a piece without one is skipped and logged.</summary>
    [VisualAction]
    public void SetPool(PoolController? shown)
    {
        pool = shown;
        // Without a sprite the background is made fully transparent, so no plain rectangle shows
        // behind the pictures.
        if (_img == null)
            background?.SetImageColor(new Color(0f, 0f, 0f, 0f));
        if (imagesList == null)
            return;
        // Old pictures leave both the scene and the list's own record, so a new call replaces the
        // row instead of adding to it. A null pool leaves it empty.
        foreach (var child in imagesList.SceneObject.Children.ToArray())
            child.Destroy();
        imagesList.children.Clear();
        foreach (var piece in shown?.GetPieces() ?? [])
        {
            if (piece.block?.GetMainSprite() is Sprite picture)
                imagesList.AddImage(picture);
            else
                Log.Warning("The piece " + piece.uniqueId + " has no main picture to show in " + name);
        }
    }
}

/// <summary>Places up to eight child widgets clockwise around a circle, from the top left, in three rows.</summary>
public class WidgetCircle8BuilderPresenter : WidgetBuilderPresenter
{
    /// <summary>The rows' objects by child count: top, middle and bottom, children by their place in the map; -1 is the spacer.</summary>
    public static readonly IReadOnlyDictionary<int, int[][]> Placements = new Dictionary<int, int[][]>
    {
        [1] = [[], [0], []],
        [2] = [[0], [], [1]],
        [3] = [[0], [2, -1, 1], []],
        [4] = [[0], [3, -1, 1], [2]],
        [5] = [[0, 1], [4, -1, 2], [3]],
        [6] = [[0, 1], [5, -1, 2], [4, 3]],
        [7] = [[0, 1, 2], [6, -1, 3], [5, 4]],
        [8] = [[0, 1, 2], [7, -1, 3], [6, 5, 4]],
    };

    /// <summary>
    /// Top, middle and bottom in that order; the row index in Placements points into this list and
    /// into horizontalLayoutGroups alike.
    /// </summary>
    public List<LayoutContainer> horizontalContainers = [];
    public VisualPresenter? invisObj;
    public List<HorizontalLayoutGroup> horizontalLayoutGroups = [];
    /// <summary>
    /// Side margin for a row of two; 0 means not worked out yet.
    /// </summary>
    public int paddingFor2;

    public override bool OverrideContainers => true;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        horizontalContainers = [];
        horizontalLayoutGroups = [];
        invisObj = null;
        paddingFor2 = 0;
    }

    private void EnsureRows()
    {
        if (horizontalContainers.Count > 0)
            return;
        foreach (var row in new[] { "Top", "Middle", "Bottom" })
        {
            var container = new LayoutContainer { name = row, group = new HorizontalLayoutGroup { ChildAlignment = TextAnchor.MiddleCenter } };
            container.SetParent(this);
            horizontalContainers.Add(container);
        }
        invisObj = CreateObject("Spacer", horizontalContainers[1]);
    }

    public override void Setup(WidgetBuilderBlock? builder, string id, VisualPresenter? group, Dictionary<string, WidgetPresenter?> children)
    {
        // The rows must stand before the layout groups are collected from them, and UpdateChildren
        // needs three of each.
        EnsureRows();
        base.Setup(builder, id, group, children);
        horizontalLayoutGroups = horizontalContainers.Select(c => c.group).OfType<HorizontalLayoutGroup>().ToList();
        UpdateChildren();
    }

    public override void UpdateChildren()
    {
        if (horizontalContainers.Count < 3 || horizontalLayoutGroups.Count < 3 || childrenDict == null)
            return;
        // Null entries are dropped before places are given: A, null, B counts as two children,
        // with A on top and B at the bottom.
        var children = childrenDict.Values.Where(c => c != null).Select(c => c!).ToList();
        foreach (var child in children)
        {
            SetScale(child.parent);
            SetScale(child);
        }
        // With no children, or more than eight, the table has no entry and the children stay under
        // their present parents.
        if (Placements.TryGetValue(children.Count, out var rows))
        {
            for (var r = 0; r < 3; r++)
            {
                // Rows read left to right, so the middle one names the later child first to keep
                // the ring clockwise. Five children give 0 and 1 on top, 4 and 2 in the middle, 3
                // below. A child with a parent is moved by that parent, which carries it along.
                foreach (var at in rows[r])
                {
                    if (at < 0)
                        continue;
                    (children[at].parent ?? children[at]).SetParent(horizontalContainers[r]);
                }
            }
            if (children.Count >= 3 && invisObj != null)
            {
                var middle = horizontalContainers[1].children;
                // Taken out first so that the index counts only real children: left and right
                // become left, spacer, right. The scene's sibling order is then set to match.
                middle.Remove(invisObj);
                middle.Insert(Math.Min(1, middle.Count), invisObj);
                if (invisObj.IsInScene)
                    invisObj.SceneObject.SiblingIndex = Math.Min(1, middle.Count - 1);
            }
        }
        // A width of 400 gives a margin of 60. While the width is still 0 the margin stays 0 and
        // is tried again on the next call.
        if (paddingFor2 == 0)
            paddingFor2 = (int)Math.Floor(0.15f * (Rect?.Rect.Width ?? 0f));
        foreach (var r in new[] { 0, 2 })
        {
            // Draws a pair in from the edges, as in the top and bottom rows of six children. Any
            // other count sets the margin back to 0, clearing what an earlier layout left.
            var margin = horizontalContainers[r].children.Count == 2 ? paddingFor2 : 0;
            var group = horizontalLayoutGroups[r];
            group.Padding = group.Padding with { Left = margin, Right = margin };
        }
    }

    private static void SetScale(VisualPresenter? presenter)
    {
        if (presenter is { IsInScene: true })
            presenter.SceneObject.Transform.LocalScale = System.Numerics.Vector3.One;
    }
}
