using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Animation;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Games.App.Games.Cards.Sushi;

/// <summary>Keeps a hidden pool view where a table widget stands, so that the pool's pieces fly to and from it.</summary>
public static class HiddenPoolPlacement
{
    /// <summary>
    /// Moves <paramref name="structure"/> to the widget's place on its table, at the table's height; a pool view
    /// whose pool is there, beside a widget in the scene, lays its pieces out again there in the pool's order.
    /// Unless <paramref name="always"/>, a structure already there is left as it is.
    /// </summary>
    public static void PlaceAt(WidgetPresenter widget, StructurePresenter? structure, bool always = true)
    {
        if (structure == null)
            return;
        var at = TablePlace(widget);
        var current = structure.transformData;
        if (!always && current != null && current.position.X == at.X && current.position.Y == at.Y && current.position.Z == 0f)
            return;
        structure.localPosition = new Vector3(at, 0f);
        structure.SetTransformData(new ContainerTransformData
        {
            position = new Vector3(at, 0f),
            size = current?.size ?? widget.transformData?.size ?? Vector2.Zero,
            rotation = current?.rotation ?? Quaternion.Identity,
            anchorType = current?.anchorType ?? AnchorPosition.MiddleCenter,
        });
        if (structure is BasePoolPresenter pool && widget.ActiveInHierarchy && pool.poolController != null)
            pool.MatchPieceOrder();
    }

    /// <summary>
    /// The widget's centre on its table in shares of the table from its centre (the shares its container gives): where
    /// it is drawn within the table's interface layer, which a widget laid out in a row learns only so; else its own
    /// placement.
    /// </summary>
    public static Vector2 TablePlace(WidgetPresenter widget)
    {
        var own = widget.transformData is { } data ? new Vector2(data.position.X, data.position.Y) : Vector2.Zero;
        if (widget.Rect is not { } rect || widget.table?.hud.hudContent.Rect is not { } content || !Within(rect, content))
            return own;
        var area = content.CanvasBounds();
        var bounds = rect.CanvasBounds();
        if (area.Width <= 0f || area.Height <= 0f || bounds.Width <= 0f || bounds.Height <= 0f)
            return own;
        return new Vector2((bounds.X + bounds.Width / 2f - (area.X + area.Width / 2f)) / area.Width,
            (bounds.Y + bounds.Height / 2f - (area.Y + area.Height / 2f)) / area.Height);
    }

    private static bool Within(RectTransform rect, RectTransform area)
    {
        for (var at = rect.ParentRect; at != null; at = at.ParentRect)
        {
            if (ReferenceEquals(at, area))
                return true;
        }
        return false;
    }
}

/// <summary>
/// One player's turn badge in the sushi game: the avatar in its colours, the nickname and the ready mark, with up
/// to two hidden pool views kept at the badge, lit while the rules wait for its player. Only a change of
/// <see cref="IsReady"/> redraws it.
/// </summary>
public class PlayerTurnCollection : WidgetPresenter
{
    public TextComponent? playerName;
    public OwnerImageComponent? playerIcon;
    public ReadyIndicatorComponent? readyIndicator;

    private bool _ready;

    private string? _playerId;

    [VisualField]
    public string? PlayerId
    {
        get => _playerId;
        set
        {
            _playerId = value;
            OnUpdateListener();
        }
    }

    [VisualField]
    public bool IsReady
    {
        get => _ready;
        set
        {
            _ready = value;
            Redraw();
        }
    }

    [VisualField] public Color BackgroundColor { get; set; } = Color.White;
    [VisualField] public Color BgOutlineColor { get; set; } = Color.White;
    [VisualField] public Color BgHighlightColor { get; set; } = Color.White;
    [VisualField] public Color OutlineHightlightColor { get; set; } = Color.White;
    [VisualField] public float Aspect { get; set; }
    [VisualField] public StructurePresenter? HiddenStructure1 { get; set; }
    [VisualField] public StructurePresenter? HiddenStructure2 { get; set; }

    public override float contentAspect => Aspect;

    public override bool listensToActions => true;

    /// <summary>Every player picks at once: the badge is lit while the rules wait for its player, until that player has picked.</summary>
    public override void OnUpdateListener()
    {
        base.OnUpdateListener();
        ToggleHighlight(_playerId != null && turnListener?.IsWaitingForPlayer(_playerId) == true);
    }

    public override void ToggleHighlight(bool value)
    {
        base.ToggleHighlight(value);
        playerIcon?.ToggleHighlight(value);
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        playerName = null;
        playerIcon = null;
        readyIndicator = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (ControlParts.NeedsParts(this, playerName))
            SushiTemplates.BuildTurnBadge(this);
    }

    public override void Show()
    {
        base.Show();
        HiddenStructure1?.Show();
        HiddenStructure2?.Show();
    }

    public override void Hide()
    {
        base.Hide();
        HiddenStructure1?.Hide();
        HiddenStructure2?.Hide();
    }

    /// <summary>A badge laid out anew takes its hidden pools along, so that they stay where it is drawn.</summary>
    public override void UpdateTransformState()
    {
        base.UpdateTransformState();
        if (!IsVisible || IsDestroyed || isBeingDestroyed)
            return;
        HiddenPoolPlacement.PlaceAt(this, HiddenStructure1, always: false);
        HiddenPoolPlacement.PlaceAt(this, HiddenStructure2, always: false);
    }

    private void Redraw()
    {
        readyIndicator?.UpdateReadyState(_ready);
        var player = block?.Controller?.GetPlayer(PlayerId);
        playerIcon?.Setup(player?.avatarImageName, null,
            new ColorSettings(BackgroundColor, BgOutlineColor, BgHighlightColor, OutlineHightlightColor), dontUseBackground: false);
        // Bound, the icon shows it when the player leaves the game.
        if (playerIcon != null && player != null && !ReferenceEquals(playerIcon.player, player))
            playerIcon.UpdatePlayer(player);
        playerName?.SetTextNotLocalized(player?.nickname ?? string.Empty);
        HiddenPoolPlacement.PlaceAt(this, HiddenStructure1);
        HiddenPoolPlacement.PlaceAt(this, HiddenStructure2);
    }
}

/// <summary>A counter of an item's uses: its picture and "x" with the count, with a hidden pool view kept at it.</summary>
public class ItemUsesCounterWidget : WidgetPresenter
{
    public Image? itemImage;
    public TextComponent? itemCount;

    public Sprite? _img;
    public string? _count;
    public StructurePresenter? _hiddenStructure;

    public override float contentAspect => 1.15f;

    [VisualField]
    public Sprite? ItemImage
    {
        get => _img;
        set
        {
            _img = value;
            if (itemImage != null)
                itemImage.Sprite = value;
        }
    }

    [VisualField]
    public string? ItemCount
    {
        get => _count;
        set
        {
            _count = value;
            itemCount?.SetTextNotLocalized("x" + value);
        }
    }

    [VisualField]
    public StructurePresenter? hiddenStructure
    {
        get => _hiddenStructure;
        set
        {
            _hiddenStructure = value;
            HiddenPoolPlacement.PlaceAt(this, value);
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        itemImage = null;
        itemCount = null;
    }

    /// <summary>
    /// The counter is bound before its container places it: once placed (or placed anew) it takes its hidden pool
    /// along, so that the pool's pieces gather where the counter is drawn.
    /// </summary>
    public override void UpdateTransformState()
    {
        base.UpdateTransformState();
        if (IsVisible && !IsDestroyed && !isBeingDestroyed)
            HiddenPoolPlacement.PlaceAt(this, _hiddenStructure, always: false);
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (ControlParts.NeedsParts(this, itemCount))
            SushiTemplates.BuildItemCounter(this);
        if (itemImage != null)
            itemImage.Sprite = _img;
        if (_count != null)
            itemCount?.SetTextNotLocalized("x" + _count);
    }
}

/// <summary>A widget showing a skeleton animation, its idle loop playing while it is visible (unless auto-play is off).</summary>
public class SkeletonViewWidget : WidgetPresenter
{
    public SkeletonViewComponent? skeletonComponent;

    [VisualField] public bool isAutoPlay { get; set; } = true;

    [VisualField]
    public SkeletonData? skeletonDataAsset
    {
        get => skeletonComponent?.skeletonData;
        set
        {
            if (value != null)
                skeletonComponent?.Setup(value, skeletonComponent.material, true);
        }
    }

    [VisualField]
    public Material? material
    {
        get => skeletonComponent?.material;
        set
        {
            if (value != null)
                skeletonComponent?.Setup(skeletonComponent.skeletonData, value, true);
        }
    }

    [VisualField]
    public bool isMirrorable
    {
        get => skeletonComponent?.isMirrorable ?? false;
        set
        {
            if (skeletonComponent != null)
                skeletonComponent.isMirrorable = value;
        }
    }

    [VisualField]
    public float breakPercentage
    {
        get => skeletonComponent?.breakPercentage ?? 0f;
        set
        {
            if (skeletonComponent != null)
                skeletonComponent.breakPercentage = value;
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        skeletonComponent = null;
    }

    /// <summary>A copy joining the scene makes its figure, then shows it as its placement says.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (skeletonComponent == null)
        {
            SushiTemplates.BuildChef(this);
            UpdateSkeleton();
        }
    }

    public override void UpdateTransformState()
    {
        base.UpdateTransformState();
        UpdateSkeleton();
    }

    private void UpdateSkeleton()
    {
        if (skeletonComponent is not { } skeleton)
            return;
        skeleton.Setup(skeleton.skeletonData, skeleton.material, true);
        if (skeleton.HasSceneObject)
            skeleton.SceneObject.SetActive(IsVisible);
        if (IsVisible && isAutoPlay)
            skeleton.PlayIdleAnimation();
    }
}
