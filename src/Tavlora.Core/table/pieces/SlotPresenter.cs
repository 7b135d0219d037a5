using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// The view of a slot of a slot pool view: a place on the table that draws its sprite (or its disabled one),
/// glows while one of its listened actions is open for its owner, keeps the piece lying on it scaled to fit, and
/// stands where the layout puts it (it never glides).
/// </summary>
public class SlotPresenter : PiecePresenter
{
    /// <summary>The player actions the slot waits for.</summary>
    public RpcListener?[] listeningActions = [];

    /// <summary>The glow, active while the slot is selected.</summary>
    public VisualPresenter? glow;

    public SpriteRenderer? spriteRenderer;
    public SpriteRenderer? disabledSpriteRenderer;

    /// <summary>Neither sprite is drawn.</summary>
    public bool hideSlotSprite;

    /// <summary>The slot's drawn size at scale 1.</summary>
    public Vector2 StartingDefaultSize = new(2.4f, 3.5f);

    /// <summary>The piece lying in the slot, set by the slot pool view.</summary>
    public IPiecePresenter? PieceOnTop;

    /// <summary>What the slot draws: its sprite and its disabled one, whether each shows, their size, and the glow.</summary>
    public Sprite? slotSprite;
    public Sprite? disabledSlotSprite;
    public bool slotSpriteShown;
    public bool disabledSpriteShown;
    public Vector2 spriteSize;
    public bool glowShown;

    /// <summary>The pictures that draw the two sprites on the table.</summary>
    private TablePicture? _slotPicture;
    private TablePicture? _disabledPicture;

    public bool isEmpty => PieceOnTop == null;

    public override Vector2 CurrentSize => StartingDefaultSize * pieceScale;

    public override bool listensToActions => true;

    public override bool CanAnimate => false;

    public override bool CanOverrideTouchFocus(InputPresenter currentTarget) => false;

    /// <summary>Set up by the slot pool view that made it, with the slot's controller, the view, the table, the view's block and the actions it listens to.</summary>
    public void Setup(PieceController? slotController, BasePoolPresenter? poolPresenter, TablePresenter? onTable, VisualBlock? viewBlock, RpcListener?[]? actions)
    {
        Setup(slotController, poolPresenter, onTable, gameController);
        block = viewBlock;
        gameController = viewBlock?.Controller ?? gameController;
        listeningActions = actions ?? [];
        if (!hideSlotSprite)
            slotSpriteShown = true;
        StartingDefaultSize = DefaultSize;
        if (poolPresenter is SlotPoolPresenter slots && slots.slotMaxSize.X > 0f && slots.slotMaxSize.Y > 0f)
        {
            DefaultSize = slots.slotMaxSize;
            StartingDefaultSize = StartingDefaultSize with { X = StartingDefaultSize.Y * (DefaultSize.X / DefaultSize.Y) };
        }
        UpdateSize(1f);
        if (_slotPicture == null)
        {
            _slotPicture = StructureUtils.CreateSpriteWithSize(this, slotSprite ?? spriteRenderer?.Sprite, spriteSize.X, spriteSize.Y, "Slot Sprite", Presenters.SpriteDrawMode.Simple);
            _disabledPicture = StructureUtils.CreateSpriteWithSize(this, disabledSlotSprite ?? disabledSpriteRenderer?.Sprite, spriteSize.X, spriteSize.Y, "Disabled Slot Sprite", Presenters.SpriteDrawMode.Simple);
        }
        OnStateChanged();
    }

    public void ChangeSlotSprite(Sprite? newSprite)
    {
        slotSprite = newSprite;
        if (spriteRenderer != null)
            spriteRenderer.Sprite = newSprite;
        if (_slotPicture == null)
            return;
        _slotPicture.sprite = newSprite;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        ShowSprites();
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        _slotPicture = null;
        _disabledPicture = null;
    }

    private void ShowSprites()
    {
        if (spriteRenderer != null)
            spriteRenderer.Enabled = slotSpriteShown;
        if (disabledSpriteRenderer != null)
            disabledSpriteRenderer.Enabled = disabledSpriteShown;
        if (_slotPicture != null)
            _slotPicture.shown = slotSpriteShown;
        if (_disabledPicture != null)
            _disabledPicture.shown = disabledSpriteShown;
    }

    /// <summary>A slot never grows past its default size; the piece on it is scaled to fit inside.</summary>
    public override void UpdateSize(float scale)
    {
        if (StartingDefaultSize.X > 0f && StartingDefaultSize.Y > 0f)
            scale = MathF.Min(scale, MathF.Min(DefaultSize.X / StartingDefaultSize.X, DefaultSize.Y / StartingDefaultSize.Y));
        pieceScale = scale;
        spriteSize = StartingDefaultSize + new Vector2(0.1f, 0.1f);
        if (spriteRenderer != null)
            spriteRenderer.Size = spriteSize;
        if (disabledSpriteRenderer != null)
            disabledSpriteRenderer.Size = spriteSize;
        if (PieceOnTop is { } piece && piece.defaultSize.X > 0f && piece.defaultSize.Y > 0f)
        {
            var current = CurrentSize;
            piece.UpdateSize(MathF.Min(current.X / piece.defaultSize.X, current.Y / piece.defaultSize.Y));
        }
        SetColliderSize(CurrentSize);
        UpdateVisualSize(pieceScale, false);
    }

    public override void OnStateChanged()
    {
        base.OnStateChanged();
        slotSpriteShown = !disabled && !hideSlotSprite;
        disabledSpriteShown = disabled && !hideSlotSprite;
        glowShown = selected;
        ShowSprites();
        if (glow != null)
            glow.activeSelf = glowShown;
    }

    /// <summary>The slot is selected while the rules wait for one of its listened actions from its owner; its HUD widget lights with it.</summary>
    public override void OnUpdateListener()
    {
        base.OnUpdateListener();
        if (listeningActions.Length == 0)
            return;
        var listener = turnListener;
        var owner = OwnerId ?? string.Empty;
        selected = listener != null && listeningActions.Any(a => a != null && listener.IsWaitingForActionAndPlayer(a.actionId, owner));
        hud?.ToggleHighlight(selected);
    }

    public override void PieceFieldValueChanged(string field, object? newValue)
    {
    }
}
