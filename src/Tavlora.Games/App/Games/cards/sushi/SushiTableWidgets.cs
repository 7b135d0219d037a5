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
    /// Moves <paramref name="structure"/> to the widget's place; a pool view whose pool is there, beside a widget in
    /// the scene, lays its pieces out again there in the pool's order.
    /// </summary>
    public static void PlaceAt(WidgetPresenter widget, StructurePresenter? structure)
    {
        if (structure == null)
            return;
        var at = widget.transformData;
        var placement = structure.transformData is { } current
            ? new ContainerTransformData { position = current.position with { X = at?.x ?? current.x, Y = at?.y ?? current.y }, size = current.size, rotation = current.rotation, anchorType = current.anchorType }
            : new ContainerTransformData { position = new System.Numerics.Vector3(at?.x ?? 0f, at?.y ?? 0f, 0f), size = at?.size ?? System.Numerics.Vector2.Zero };
        structure.localPosition = placement.position;
        structure.transformData = placement;
        if (structure is BasePoolPresenter pool && widget.ActiveInHierarchy && pool.poolController != null)
            pool.MatchPieceOrder();
    }
}

/// <summary>
/// One player's turn badge in the sushi game: the avatar in its colours, the nickname and the ready mark, with up
/// to two hidden pool views kept at the badge. Only a change of <see cref="IsReady"/> redraws it.
/// </summary>
public class PlayerTurnCollection : WidgetPresenter
{
    public TextComponent? playerName;
    public OwnerImageComponent? playerIcon;
    public ReadyIndicatorComponent? readyIndicator;

    private bool _ready;

    [VisualField] public string? PlayerId { get; set; }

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

    private void Redraw()
    {
        readyIndicator?.UpdateReadyState(_ready);
        var player = block?.Controller?.GetPlayer(PlayerId);
        playerIcon?.Setup(player?.avatarImageName, null,
            new ColorSettings(BackgroundColor, BgOutlineColor, BgHighlightColor, OutlineHightlightColor), dontUseBackground: false);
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

    public override void UpdateTransformState()
    {
        base.UpdateTransformState();
        if (skeletonComponent is not { } skeleton)
            return;
        skeleton.Setup(skeleton.skeletonData, skeleton.material, true);
        if (skeleton.HasSceneObject)
            skeleton.SceneObject.SetActive(IsVisible);
        if (IsVisible && isAutoPlay)
            skeleton.PlayIdleAnimation();
    }
}
