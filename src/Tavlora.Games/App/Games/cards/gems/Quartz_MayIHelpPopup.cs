using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;

namespace Tavlora.Games.App.Games.Cards.Gems;

/// <summary>
/// The two cards of the player's choice pool side by side, the table's own card views lent to the popup; choosing
/// one hands both back to their pool and sends it as "SendPiece".
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class Quartz_MayIHelpPopup : QuartzBasePopup
{
    public const string kSendPiece = "SendPiece";

    public ClickableComponent? clickableComponentA;
    public ClickableComponent? clickableComponentB;
    public RectTransform? leftCardHolder;
    public RectTransform? rightCardHolder;
    public ListPoolBlock? mayIHelpPool;
    public ListPoolController? transitionPool;
    public string id = "";
    public List<PieceController> list = [];
    public PieceController? cardA;
    public PieceController? cardB;
    public PieceController? choosenCard;
    public CardPresenter? piecePresA;
    public CardPresenter? piecePresB;
    public VisualPresenter? objA;
    public VisualPresenter? objB;

    private bool _bound;

    [VisualField]
    public ListPoolBlock? MayIHelpPool
    {
        get => mayIHelpPool;
        set
        {
            mayIHelpPool = value;
            Setup();
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        clickableComponentA = clickableComponentB = null;
        leftCardHolder = rightCardHolder = null;
        transitionPool = null;
        id = "";
        list = [];
        cardA = cardB = choosenCard = null;
        piecePresA = piecePresB = null;
        objA = objB = null;
        _bound = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (leftCardHolder == null && IsInScene)
            GemsTemplates.BuildChoicePopup(this);
        Setup();
    }

    private void Setup()
    {
        if (mayIHelpPool == null || creationHistory.rules.Count == 0)
            return;
        id = creationHistory.GetLastOf(CreationRule.OnePerPlayer);
        transitionPool = mayIHelpPool.GetPool(id) as ListPoolController;
        if (_bound || clickableComponentA == null || clickableComponentB == null)
            return;
        _bound = true;
        clickableComponentA.OnClicked.subscribe += ChooseA;
        clickableComponentB.OnClicked.subscribe += ChooseB;
    }

    /// <summary>Shown with the pool's first two cards, lent by the table: the first on the left, the second on the right, both face up.</summary>
    public override void Show()
    {
        base.Show();
        // Cards of an earlier showing go back first.
        piecePresA?.ReturnFromAnim();
        piecePresB?.ReturnFromAnim();
        piecePresA = piecePresB = null;
        list = transitionPool?.GetPieces().ToList() ?? [];
        if (list.Count < 2)
            return;
        cardA = list[0];
        cardB = list[1];
        var onTable = OwnTable(this, id);
        (piecePresA, objA) = Lend(cardA, leftCardHolder, onTable);
        (piecePresB, objB) = Lend(cardB, rightCardHolder, onTable);
    }

    /// <summary>
    /// The table the popup's cards lie on: its player's table on the popup's display (the one the player looks at
    /// when the popup shows), else the table the popup was made on.
    /// </summary>
    internal static TablePresenter? OwnTable(PopupWidgetPresenter popup, string player) =>
        (popup.popupDisplay?.display ?? popup.table?.displayController)?.tables.FirstOrDefault(t => string.Equals(t.ownerId, player, StringComparison.Ordinal)) ?? popup.table;

    /// <summary>
    /// Takes a card's view on the table for display in <paramref name="holder"/> and flips it face up; a card with
    /// no view on that table lends nothing (no new view is made for it).
    /// </summary>
    internal static (CardPresenter? View, VisualPresenter? Object) Lend(PieceController card, RectTransform? holder, TablePresenter? onTable)
    {
        if (card.GetPresenterIfHasOnTable(onTable) is not CardPresenter view)
            return (null, null);
        var shown = view.GetObjectForAnim();
        if (holder != null && shown.IsInScene)
        {
            // Positioners left empty by cards handed back earlier go; a card still lent here is never destroyed.
            foreach (var old in holder.SceneObject.Children.Where(c => c.Name == "positionerObj" && c.Children.Count == 0).ToList())
                old.Destroy();
            holder.AttachCardToRectTransform(shown.SceneObject.Transform, 0.01f, view.pieceScale);
        }
        view.FlipCard();
        view.UpdateOnNextFrame();
        return (view, shown);
    }

    /// <summary>Hidden, the popup hands back the cards it still holds, so no card is left out of its pool.</summary>
    public override void Hide()
    {
        piecePresA?.ReturnFromAnim();
        piecePresB?.ReturnFromAnim();
        base.Hide();
    }

    public void ChooseA() => Choose(cardA);

    public void ChooseB() => Choose(cardB);

    private void Choose(PieceController? card)
    {
        if (card == null)
            return;
        choosenCard = card;
        piecePresA?.ReturnFromAnim();
        piecePresB?.ReturnFromAnim();
        this.TriggerActionRpc(kSendPiece);
    }

    /// <summary>The payload of "SendPiece": the popup's player and the chosen card.</summary>
    [PlayerAction(kSendPiece)]
    public PieceRpcData ChosenCardSender() => new(id, choosenCard != null ? new PieceRpcInfo(choosenCard) : default);

    protected override void OnDestroy()
    {
        if (_bound)
        {
            _bound = false;
            if (clickableComponentA != null)
                clickableComponentA.OnClicked.subscribe -= ChooseA;
            if (clickableComponentB != null)
                clickableComponentB.OnClicked.subscribe -= ChooseB;
        }
        base.OnDestroy();
    }
}

/// <summary>
/// The one card left in the player's choice pool, lent by the table, with two destinations: "SendToCollection"
/// and "SendToExploration"; the card goes back to its pool before the choice leaves.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class Quartz_MayIHelpPopupOneCardLeft : QuartzBasePopup
{
    public const string kSendToCollection = "SendToCollection";
    public const string kSendToExploration = "SendToExploration";

    public ClickableComponent? gameButtonToCollection;
    public ClickableComponent? gameButtonToExploration;
    public RectTransform? CardHolder;
    public ListPoolBlock? mayIHelpPool;
    public ListPoolController? transitionPool;
    public string id = "";
    public List<PieceController> list = [];
    public PieceController? cardA;
    public CardPresenter? piecePresA;
    public VisualPresenter? objA;

    private bool _bound;

    [VisualField]
    public ListPoolBlock? MayIHelpPool
    {
        get => mayIHelpPool;
        set
        {
            mayIHelpPool = value;
            Setup();
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        gameButtonToCollection = gameButtonToExploration = null;
        CardHolder = null;
        transitionPool = null;
        id = "";
        list = [];
        cardA = null;
        piecePresA = null;
        objA = null;
        _bound = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (CardHolder == null && IsInScene)
            GemsTemplates.BuildOneCardPopup(this);
        Setup();
    }

    private void Setup()
    {
        if (mayIHelpPool == null || creationHistory.rules.Count == 0)
            return;
        id = creationHistory.GetLastOf(CreationRule.OnePerPlayer);
        transitionPool = mayIHelpPool.GetPool(id) as ListPoolController;
        if (_bound || gameButtonToCollection == null || gameButtonToExploration == null)
            return;
        _bound = true;
        gameButtonToCollection.OnClicked.subscribe += ToCollection;
        gameButtonToExploration.OnClicked.subscribe += ToExploration;
    }

    /// <summary>Shown with the pool's one card lent by the table and face up; with more cards it shows none.</summary>
    public override void Show()
    {
        base.Show();
        piecePresA?.ReturnFromAnim();
        piecePresA = null;
        list = transitionPool?.GetPieces().ToList() ?? [];
        if (list.Count != 1)
            return;
        cardA = list[0];
        (piecePresA, objA) = Quartz_MayIHelpPopup.Lend(cardA, CardHolder, Quartz_MayIHelpPopup.OwnTable(this, id));
    }

    /// <summary>Hidden, the popup hands back the card it still holds.</summary>
    public override void Hide()
    {
        piecePresA?.ReturnFromAnim();
        base.Hide();
    }

    public void ToCollection() => Send(kSendToCollection);

    public void ToExploration() => Send(kSendToExploration);

    private void Send(string action)
    {
        piecePresA?.ReturnFromAnim();
        this.TriggerActionRpc(action);
    }

    [PlayerAction(kSendToCollection)]
    public PieceRpcData CollectionPoolSender() => new(id, default);

    [PlayerAction(kSendToExploration)]
    public PieceRpcData ExplorationPoolSender() => new(id, default);

    protected override void OnDestroy()
    {
        if (_bound)
        {
            _bound = false;
            if (gameButtonToCollection != null)
                gameButtonToCollection.OnClicked.subscribe -= ToCollection;
            if (gameButtonToExploration != null)
                gameButtonToExploration.OnClicked.subscribe -= ToExploration;
        }
        base.OnDestroy();
    }
}
