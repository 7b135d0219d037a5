using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards.Duel;

/// <summary>
/// One side's discard pile on the TV, grouped by card kind in grey pictures with their counts; an emptied
/// kind's picture disappears. It binds to its pile the first time it is laid out, showing what the pile holds then.
/// </summary>
public class VaravuzTvDiscardWidget : WidgetPresenter
{
    public ImagesListComponent? imageList;
    public Sprite? slotSprite;
    public List<TextComponent> slotTexts = [];

    /// <summary>The picture of a card's kind (the piece type's main picture unless the template says otherwise).</summary>
    public Func<PieceController, Sprite?> spriteOf = DudovuviDiscardSlots.MainSprite;

    public ListPoolController? pile;
    public DudovuviDiscardSlots slots = new();

    private bool _subscribed;

    [VisualField]
    public ListPoolBlock? DiscardListPool { get; set; }

    [VisualField]
    public string fieldToArrange { get; set; } = "";

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        imageList = null;
        slotTexts = [];
        pile = null;
        slots = new DudovuviDiscardSlots();
        _subscribed = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (imageList == null)
            DuelTemplates.BuildTvDiscard(this);
    }

    public override void UpdateTransformState()
    {
        base.UpdateTransformState();
        if (DiscardListPool == null || pile != null)
            return;
        pile = DiscardListPool.GetPool(DiscardListPool.GetOwnerId(creationHistory)) as ListPoolController;
        if (pile == null)
            return;
        slots.images = imageList;
        slots.labels = slotTexts;
        slots.slotSprite = slotSprite;
        slots.fieldToArrange = fieldToArrange;
        slots.spriteOf = spriteOf;
        slots.shown = (1f, 0f);
        slots.emptied = (0f, 1f);
        slots.EnsureImages();
        // The pile may already hold cards when the widget binds: they are shown too.
        foreach (var piece in pile.GetPieces())
            slots.Add(piece);
        slots.RefreshLabels();
        Subscribe();
    }

    private void Subscribe()
    {
        if (_subscribed || pile == null)
            return;
        _subscribed = true;
        pile.OnPieceAdded.subscribe += OnAdded;
        pile.OnPieceRemoved.subscribe += slots.Remove;
    }

    private void OnAdded(PieceController piece)
    {
        slots.EnsureImages();
        slots.Add(piece);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (pile == null || _subscribed)
            return;
        // Cards that came and went while the widget was off are caught up with.
        for (var i = 0; i < DudovuviDiscardSlots.kMaxSlots; i++)
            slots.images?.SwapImage(i.ToString(System.Globalization.CultureInfo.InvariantCulture), slotSprite, slots.emptied.Alpha, slots.emptied.Saturation);
        slots.Clear();
        foreach (var piece in pile.GetPieces())
            slots.Add(piece);
        slots.RefreshLabels();
        Subscribe();
    }

    protected override void OnDisable()
    {
        if (_subscribed && pile != null)
        {
            _subscribed = false;
            pile.OnPieceAdded.subscribe -= OnAdded;
            pile.OnPieceRemoved.subscribe -= slots.Remove;
        }
        base.OnDisable();
    }
}
