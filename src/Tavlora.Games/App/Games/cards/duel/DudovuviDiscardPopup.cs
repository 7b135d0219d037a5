using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards.Duel;

/// <summary>
/// Both sides' discard piles side by side, each grouped by card kind (one picture per kind with its count),
/// following the piles as cards enter and leave them. A player's badge opens it; it sends nothing of its own.
/// </summary>
public class DudovuviDiscardPopup : PopupWidgetPresenter
{
    public ImagesListComponent? discardHolder;
    public ImagesListComponent? secondDiscardHolder;
    public Sprite? slotSprite;
    public Color vavorColor = DuelFaces.Green;
    public Color duduviColor = DuelFaces.Orange;
    public Image? bgOutline;
    public TextComponent? firstTitle;
    public TextComponent? secondTitle;
    public List<TextComponent> slotTexts = [];
    public List<TextComponent> secondSlotTexts = [];

    /// <summary>The picture of a card's kind (the piece type's main picture unless the template says otherwise).</summary>
    public Func<PieceController, Sprite?> spriteOf = DudovuviDiscardSlots.MainSprite;

    public ListPoolController? firstPile;
    public ListPoolController? secondPile;
    public DudovuviDiscardSlots slotsOne = new();
    public DudovuviDiscardSlots slotsTwo = new();

    private string _character = "";
    private ListPoolBlock? _pool;
    private bool _subscribed;

    [VisualField]
    public string PlayerCharacter
    {
        get => _character;
        set
        {
            _character = value ?? "";
            if (bgOutline != null)
                bgOutline.Color = Characters.Of(_character) == Character.Vavor ? vavorColor : duduviColor;
        }
    }

    [VisualField]
    public string PlayerId { get; set; } = "";

    [VisualField]
    public string fieldToArrange { get; set; } = "";

    /// <summary>The discard piles' block: setting it binds the first two players' piles and rebuilds both views.</summary>
    [VisualField]
    public ListPoolBlock? discardListPool
    {
        get => _pool;
        set
        {
            _pool = value;
            Bind();
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        discardHolder = secondDiscardHolder = null;
        bgOutline = null;
        firstTitle = secondTitle = null;
        slotTexts = [];
        secondSlotTexts = [];
        firstPile = secondPile = null;
        slotsOne = new DudovuviDiscardSlots();
        slotsTwo = new DudovuviDiscardSlots();
        _subscribed = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (discardHolder == null)
            DuelTemplates.BuildDiscardPopup(this);
    }

    public override void SetupRequiredComponents()
    {
        base.SetupRequiredComponents();
        // A pile given with the template binds once the popup has its parts and its match.
        if (_pool != null && firstPile == null)
            Bind();
        Hide();
    }

    private void Bind()
    {
        Unsubscribe();
        Configure(slotsOne, discardHolder, slotTexts);
        Configure(slotsTwo, secondDiscardHolder, secondSlotTexts);
        var players = block?.Controller?.playerDatas;
        if (_pool == null || players == null || players.Count < 2)
        {
            RefreshLabels();
            return;
        }
        firstPile = _pool.GetPool(players[0].id) as ListPoolController;
        secondPile = _pool.GetPool(players[1].id) as ListPoolController;
        firstTitle?.SetText(new LocalizedString("player_discard", GameController.GetNickname(players[0].id) ?? ""));
        secondTitle?.SetText(new LocalizedString("player_discard", GameController.GetNickname(players[1].id) ?? ""));
        Reset(slotsOne);
        Reset(slotsTwo);
        foreach (var piece in firstPile?.GetPieces() ?? [])
            slotsOne.Add(piece);
        foreach (var piece in secondPile?.GetPieces() ?? [])
            slotsTwo.Add(piece);
        if (firstPile != null && secondPile != null)
        {
            firstPile.OnPieceAdded.subscribe += slotsOne.Add;
            firstPile.OnPieceRemoved.subscribe += slotsOne.Remove;
            secondPile.OnPieceAdded.subscribe += slotsTwo.Add;
            secondPile.OnPieceRemoved.subscribe += slotsTwo.Remove;
            _subscribed = true;
        }
        RefreshLabels();
    }

    private void Configure(DudovuviDiscardSlots slots, ImagesListComponent? holder, List<TextComponent> labels)
    {
        slots.images = holder;
        slots.labels = labels;
        slots.slotSprite = slotSprite;
        slots.fieldToArrange = fieldToArrange;
        slots.spriteOf = spriteOf;
    }

    // Registers the holder's images, or resets them to the empty slot, and forgets the slots.
    private void Reset(DudovuviDiscardSlots slots)
    {
        if (!slots.EnsureImages())
            slots.images?.SwapAll(slotSprite);
        slots.Clear();
    }

    private void RefreshLabels()
    {
        slotsOne.RefreshLabels();
        slotsTwo.RefreshLabels();
    }

    private void Unsubscribe()
    {
        if (!_subscribed || firstPile == null || secondPile == null)
            return;
        _subscribed = false;
        firstPile.OnPieceAdded.subscribe -= slotsOne.Add;
        firstPile.OnPieceRemoved.subscribe -= slotsOne.Remove;
        secondPile.OnPieceAdded.subscribe -= slotsTwo.Add;
        secondPile.OnPieceRemoved.subscribe -= slotsTwo.Remove;
    }

    protected override void OnDisable()
    {
        Unsubscribe();
        base.OnDisable();
    }

    /// <summary>Shown again, the popup catches up with the piles: what came and went while it was hidden is not lost.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        if (_pool != null && firstPile != null && !_subscribed)
            Bind();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }
}
