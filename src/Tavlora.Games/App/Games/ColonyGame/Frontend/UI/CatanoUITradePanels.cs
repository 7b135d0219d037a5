/*
 * Shows the trade screens of a Catano game and turns clicks on them into plays. One panel composes
 * or answers an offer, the other lists the answers; the local player's hasTradingOffer and the
 * turn decide in each panel's OnChangeContext which one opens. Frontend events only mark a panel
 * dirty, and the next update reads the game state again. While an offer is edited, two side
 * elements hold positive counts, each passes its changes to the other as a blacklist, and the
 * panel reads their difference as the signed offer. Game state is changed by committing plays, not
 * by writing to it here.
 */
using Tavlora.Core.Net;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using Context = Tavlora.Games.App.Games.ColonyGame.CatanoFrontend.Context;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>Small helpers the trade panels share: colours by seat and the resource orders they list in.</summary>
internal static class CatanoTradeLook
{
    /// <summary>The order of the add buttons.</summary>
    public static readonly Resource[] ButtonOrder = [Resource.Wool, Resource.Lumber, Resource.Brick, Resource.Grain, Resource.Ore];

    /// <summary>
    /// Falls back when there is no frontend or the index lies outside playerColors, so a caller may
    /// pass a seat it could not resolve, such as -1.
    /// </summary>
    public static Color SeatColor(CatanoFrontend? frontend, int index, Color fallback)
    {
        if (frontend == null || index < 0 || index >= frontend.playerColors.Length)
            return fallback;
        var c = frontend.playerColors[index];
        return new Color(c.X, c.Y, c.Z, c.W);
    }

    /// <summary>
    /// A missing frontend or null playerDatas counts as an empty array, so any index is then out of
    /// range and the result is null. Callers must expect null and leave the avatar without data.
    /// </summary>
    public static PlayerData? DataOf(CatanoFrontend? frontend, int index)
    {
        var datas = frontend?.playerDatas ?? [];
        return index >= 0 && index < datas.Length ? datas[index] : null;
    }

    /// <summary>
    /// Indexes the sprites by the enum's numeric value, so resourceSprites has to follow the order
    /// of Resource. A resource past the end of a shorter array gets null.
    /// </summary>
    public static Sprite? SpriteOf(CatanoFrontend? frontend, Resource resource) =>
        frontend != null && (int)resource < frontend.resourceSprites.Length ? frontend.resourceSprites[(int)resource] : null;
}

/// <summary>One side of a trade: what that side puts in, with add buttons for the five resources.</summary>
public class CatanoUITradeInteractionElement : RuntimeVisualElement
{
    public static readonly Color defaultColor = Color.FromBytes(0xCC, 0xB2, 0x9C);

    public VisualElement? offerResourcesContainer;
    public VisualElement? bg;
    public UserAvatarElement? userAvatar;
    public VisualElement? genericUserAvatar;
    public LocalizedLabel? messageLabel;
    public readonly List<CatanoUIInteractableResource> resourceButtons = [];
    public CatanoFrontend? frontend;
    /// <summary>
    /// Counts are positive on both sides, also on the side that shows what is wanted. The panel
    /// brings in the sign when it subtracts one side from the other.
    /// </summary>
    public ResourceAmmount offerAmmount;
    /// <summary>
    /// What the player can still add, used to stop at zero on the player's own side. Setup starts
    /// it at hand minus offer and clicks move it opposite to offerAmmount: 3 in hand and 1 on offer
    /// start it at 2, and another add leaves 1.
    /// </summary>
    public ResourceAmmount selfAmmount;
    public Player? player;
    public bool isSelf;
    public Action? onUpdate;
    public string message = string.Empty;
    /// <summary>
    /// Kept in a field because PopulateOfferResources clears the container this element is put in,
    /// then adds the same instance back behind the rows while there is room for another kind.
    /// </summary>
    public VisualElement? nextToAdd;
    /// <summary>
    /// Set by the last redraw and read by CanPlace when a button is clicked.
    /// </summary>
    public bool almostFull;
    public Action<ResourceAmmount>? onChange;
    /// <summary>
    /// What the other side has on offer. A count other than zero switches that add button off here,
    /// so a resource does not stand on both sides, where the panel's subtraction would merge the
    /// counts: 2 given and 1 wanted would come out as 1 given.
    /// </summary>
    public ResourceAmmount blacklisted;

    public override string? MarkupPath => CatanoUIClasses.Folder + "Trade/CatanoUITradeInteractionElement";

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    public override bool canUpdate => base.canUpdate && frontend != null;

    protected override void BindFields()
    {
        base.BindFields();
        offerResourcesContainer = Q("offer-resources-container");
        bg = Q("bg");
        userAvatar = Q<UserAvatarElement>("user-avatar");
        genericUserAvatar = Q("generic-user-avatar");
        messageLabel = Q<LocalizedLabel>("message");
        nextToAdd = Q("next-to-add");
    }

    /// <summary>
    /// Replaces the offer and so discards whatever the player clicked in, which is why the panel
    /// calls it only for a new offer. onUpdate runs in every redraw, while onChange runs only on
    /// clicks and receives the new offer.
    /// </summary>
    public void Setup(CatanoFrontend frontend, ResourceAmmount resourceAmmount, Player? player, string mesasge, bool isSelf, Action? onUpdate, Action<ResourceAmmount>? onChange)
    {
        this.frontend = frontend;
        offerAmmount = resourceAmmount;
        this.player = player;
        message = mesasge;
        this.isSelf = isSelf;
        this.onUpdate = onUpdate;
        this.onChange = onChange;
        selfAmmount = Hand - offerAmmount;
        SetAsDirty();
    }

    public void Blacklist(ResourceAmmount blacklisted)
    {
        this.blacklisted = blacklisted;
        SetAsDirty();
    }

    /// <summary>
    /// Read from the inventory at each use. A side without a player, such as the wanted side while
    /// composing, gets the default amount.
    /// </summary>
    private ResourceAmmount Hand => player?.inventory.Get().ammount ?? default;

    /// <summary>
    /// Once four kinds are listed, only those four can grow and a fifth is refused. With three or
    /// fewer, each kind is accepted.
    /// </summary>
    public bool CanPlace(Resource resource) => !almostFull || offerAmmount[resource] > 0;

    protected override void UpdateOnce()
    {
        resourceButtons.Clear();
        foreach (var resource in CatanoTradeLook.ButtonOrder)
        {
            // Buttons are found by name, for example resource-element-Wool. One that the markup
            // lacks is skipped, and ButtonOf then returns null for it, so callers have to allow
            // for that.
            if (Q<CatanoUIInteractableResource>("resource-element-" + resource) is not { } button)
                continue;
            button.Setup(resource, CatanoTradeLook.SpriteOf(frontend, resource), () => OnAddResourceClick(resource), isSelf);
            resourceButtons.Add(button);
        }
    }

    protected override void UpdateElement()
    {
        PopulateOfferResources();
        messageLabel?.SetText(new LocalizedString(message));
        if (userAvatar != null)
        {
            userAvatar.Style.Display = player != null;
            // The avatar's setup is not awaited, so the rest of the redraw goes on without it.
            if (player != null && CatanoTradeLook.DataOf(frontend, player.index.Get()) is { } data)
                userAvatar.Setup(data).LogAndForget();
        }
        if (genericUserAvatar != null)
            genericUserAvatar.Style.Display = player == null;
        if (isSelf)
            UpdateSelfCounts();
        onUpdate?.Invoke();
        if (bg != null)
            bg.Style.BackgroundColor = player != null ? CatanoTradeLook.SeatColor(frontend, player.index.Get(), defaultColor) : defaultColor;
        foreach (var resource in AllResources)
            ButtonOf(resource)?.SetState(blacklisted[resource] == 0);
    }

    public CatanoUIInteractableResource? ButtonOf(Resource resource) => resourceButtons.Find(b => b.resource == resource);

    private void PopulateOfferResources()
    {
        if (offerResourcesContainer == null)
            return;
        offerResourcesContainer.Clear();
        var hand = Hand;
        var rows = 0;
        foreach (var resource in AllResources)
        {
            var n = offerAmmount[resource];
            if (n <= 0)
                continue;
            var row = new CatanoUIInteractableResource();
            row.Setup(resource, CatanoTradeLook.SpriteOf(frontend, resource), () => OnRemoveResourceClick(resource), true);
            // The hand can shrink after the offer was put together: with 1 ore held and 2 on
            // offer, 1 - 2 is below zero and the row is marked invalid. Only the player's own side
            // is checked against a hand.
            if (isSelf)
                row.SetValid(hand[resource] - n >= 0);
            row.SetCount(n);
            offerResourcesContainer.Add(row);
            rows++;
        }
        // Four kinds fill the container, so the slot for a further kind is left out from there on.
        // At three rows the slot still shows and both size classes are on; at two rows only medium
        // is.
        almostFull = rows > 3;
        if (rows <= 3 && nextToAdd != null)
            offerResourcesContainer.Add(nextToAdd);
        offerResourcesContainer.EnableInClassList("small", rows > 2);
        offerResourcesContainer.EnableInClassList("medium", rows > 1);
    }

    private void UpdateSelfCounts()
    {
        // The buttons show what would remain in hand after the offer. The floor at zero matters
        // when the offer exceeds the hand: 1 held and 2 offered shows 0, not -1.
        var hand = Hand;
        foreach (var button in resourceButtons)
            button.SetCount(Math.Max(0, hand[button.resource] - offerAmmount[button.resource]));
    }

    /// <summary>
    /// On the player's own side an add is also refused once selfAmmount is used up. The other side
    /// has no such limit here, since the counterpart's hand is not consulted.
    /// </summary>
    public void OnAddResourceClick(Resource resource)
    {
        if (!CanPlace(resource))
            return;
        if (isSelf)
        {
            if (selfAmmount[resource] <= 0)
                return;
            selfAmmount.Add(resource, -1);
        }
        offerAmmount.Add(resource, 1);
        SetAsDirty();
        onChange?.Invoke(offerAmmount);
    }

    /// <summary>
    /// Undoes one add. It is called from rows, which are built only for counts above zero. When the
    /// last piece goes, the next redraw drops the row, and onChange frees the resource for the
    /// other side.
    /// </summary>
    public void OnRemoveResourceClick(Resource resource)
    {
        if (isSelf)
            selfAmmount.Add(resource, 1);
        offerAmmount.Add(resource, -1);
        SetAsDirty();
        onChange?.Invoke(offerAmmount);
    }

    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("CatanoUITradeInteractionElement", static () => new CatanoUITradeInteractionElement());
    }
}

/// <summary>Composes the local player's trade offer, or answers another player's with an acceptance or a counter-offer.</summary>
public class CatanoUITradeInteractionPanel : CatanoUIPanel
{
    public const string kTradeHeader = "catano_ui_trade_header";
    public const string kTradeDescription = "catano_ui_trade_description";
    public const string kMakeOfferButton = "catano_ui_make_offer_button";
    public const string kAcceptButton = "catano_ui_accept_trade_button";
    public const string kCounterTradeButton = "catano_ui_counter_trade_button";
    public const string kIOffer = "catano_ui_i_offer";
    public const string kIWant = "catano_ui_i_want";
    public const string kISend = "catano_ui_i_send";
    public const string kIReceive = "catano_ui_i_receive";

    public CatanoUISidePanel? sidePanel;
    public CatanoUITradeInteractionElement? tradeElementA;
    public CatanoUITradeInteractionElement? tradeElementB;
    public AppButton? marketButton;
    public AppButton? tradeButton;
    public AppButton? declineButton;

    public override string DocumentPath => CatanoUIClasses.Folder + "Trade/CatanoUITradeInteractionPanel";

    // The offer the two sides were last set up from: while it stands the player's own edits stay, whatever else
    // refreshes the table (the other players' answers among them), until the offer is sent or the panel closes.
    private (bool Compose, Player? Counterpart, ResourceAmmount Offer)? _setUpFrom;

    /// <summary>Side A's offer minus side B's: positive counts are given, negative ones wanted.</summary>
    public ResourceAmmount currentAmmount => (tradeElementA?.offerAmmount ?? default) - (tradeElementB?.offerAmmount ?? default);

    protected override void OnCreate()
    {
        base.OnCreate();
        sidePanel = root!.Q<CatanoUISidePanel>();
        if (frontend != null)
            sidePanel?.SetListener(frontend);
        sidePanel?.Setup(null, kTradeHeader, kTradeDescription, null);
        tradeElementA = root.Q<CatanoUITradeInteractionElement>("trade-element-a");
        tradeElementB = root.Q<CatanoUITradeInteractionElement>("trade-element-b");
        if (frontend != null)
        {
            this.SafeRegisterListener(frontend.OnContextChange, OnContextChange);
            this.SafeRegisterListener(frontend.OnRefreshEvent, SetAsDirty);
            this.SafeRegisterListener(frontend.OnSelectedPlayChange, OnSelectedPlayChange);
        }
        this.SafeRegisterCustomEvent("trade-button", SendTradeRequest, out AppButton trade);
        this.SafeRegisterCustomEvent("market-button", TradeWithMarket, out AppButton market);
        this.SafeRegisterCustomEvent("decline-button", DeclineTrade, out AppButton decline);
        (tradeButton, marketButton, declineButton) = (trade, market, decline);
    }

    public void OnContextChange(Context context) => SetAsDirty();

    public void OnSelectedPlayChange(object? play) => SetAsDirty();

    protected override void UpdateElement()
    {
        if (frontend != null)
            OnChangeContext(frontend.context);
    }

    private bool composing => frontend?.IsLocalPlayerTurn ?? false;

    /// <summary>
    /// Decides whether the panel is open and in which role. It opens when the local player's status
    /// is Pending, to answer an offer, or is No on their own turn, to compose one. In other cases
    /// it closes and forgets _setUpFrom, so the next opening starts from the stored offer and
    /// unsent edits are gone.
    /// </summary>
    public void OnChangeContext(Context context)
    {
        if (frontend is not { } f || sidePanel is not { } panel || tradeElementA is not { } a || tradeElementB is not { } b)
            return;
        // A device without a seat has no offer to make or answer.
        if (context is not (Context.CreatingTrade or Context.Trade) || f.localPlayer is not { } me)
        {
            panel.Close();
            _setUpFrom = null;
            return;
        }
        var status = me.hasTradingOffer.Get();
        if (!(status == HasTradingOffer.Pending || (status == HasTradingOffer.No && f.IsLocalPlayerTurn)))
        {
            panel.Close();
            _setUpFrom = null;
            return;
        }
        var compose = f.IsLocalPlayerTurn;
        var counterpart = compose ? null : f.state?.turn.Get().player;
        // The stored offer is signed from the local player's side. With Wool +2 and Ore -1, side A
        // gets Wool 2 and side B, after the negation, Ore 1. currentAmmount then yields Wool +2
        // and Ore -1 again, which is how an untouched offer is recognised as an acceptance.
        var offer = me.tradingOffer.Get();
        Action update = compose ? OnUpdateSelfOffer : OnUpdateOtherOffer;
        // Only the composer gets a close handler. A player who is answering responds through the
        // trade or decline button.
        panel.SetOnCloseClicked(compose ? OnCloseSidePanel : null);
        panel.SetAsDirty();
        panel.Open();
        var from = (compose, counterpart, offer);
        // A null _setUpFrom differs from every tuple, so the first pass after a close always sets
        // both sides up.
        if (_setUpFrom != from)
        {
            _setUpFrom = from;
            a.Setup(f, offer.OnlyPositives(), me, compose ? kIOffer : kISend, true, update, b.Blacklist);
            b.Setup(f, -offer.OnlyNegatives(), counterpart, compose ? kIWant : kIReceive, false, update, a.Blacklist);
        }
        // Setup does not call onChange, so the blacklists are filled here from the present offers.
        // Later clicks keep them in step through the handlers passed to Setup.
        a.Blacklist(b.offerAmmount);
        b.Blacklist(a.offerAmmount);
        if (marketButton != null)
            marketButton.Style.Display = compose;
        if (declineButton != null)
            declineButton.Style.Display = !compose;
        // Sets the buttons at once from amounts that are already in place, without relying on the
        // sides' own redraws, which call the same method.
        update();
    }

    public void OnUpdateSelfOffer()
    {
        if (frontend is not { } f || f.localPlayer is not { } me || f.state is not { } state)
            return;
        var c = currentAmmount;
        // At least one resource has to be given at or above this player's rate for it. If the rate
        // is 4, giving 3 keeps the market button off; giving 4 turns it on, provided the wanted
        // weight is exactly 1.
        var atRate = AllResources.Any(r => c[r] > 0 && c[r] >= GetResourceMarketValueForPlayer(state, r, me));
        var wanted = c.OnlyNegatives().Weight();
        marketButton?.SetState(atRate && wanted == 1);
        // The hand has to cover what is given, and the offer must not be empty. A one-sided offer
        // passes, whether it only gives or only asks.
        var left = me.inventory.Get().ammount - c.OnlyPositives();
        tradeButton?.SetState(!left.AnyNegative() && (c.AnyPositive() || c.AnyNegative()));
        // The label an earlier answer left on the shared button goes back to the composer's own.
        tradeButton?.SetText(kMakeOfferButton);
    }

    /// <summary>
    /// CanPlay decides whether the present amounts may be sent. The label depends on a comparison
    /// with the stored offer, so an edit turns it into a counter-offer and undoing that edit turns
    /// it back into an acceptance.
    /// </summary>
    public void OnUpdateOtherOffer()
    {
        if (frontend is not { } f || f.localPlayer is not { } me)
            return;
        var c = currentAmmount;
        tradeButton?.SetState(f.CanPlay(new TradeCounterPlay { ammount = c }));
        tradeButton?.SetText(c == me.tradingOffer.Get() ? kAcceptButton : kCounterTradeButton);
    }

    /// <summary>
    /// On the player's own turn this is a request. Otherwise TradeCounterPlay is committed for an
    /// acceptance as well as for a counter-offer; the two differ only in whether the amounts still
    /// equal the stored offer.
    /// </summary>
    public void SendTradeRequest()
    {
        if (frontend is not { } f || f.localPlayer == null)
            return;
        if (f.IsLocalPlayerTurn)
            f.Commit(new TradeRequestPlay { ammount = currentAmmount });
        else
            f.Commit(new TradeCounterPlay { ammount = currentAmmount });
    }

    public void TradeWithMarket()
    {
        if (frontend is not { } f || f.localPlayer == null)
            return;
        f.Commit(new TradeMarketPlay { ammount = currentAmmount });
        // Decide is not a trade context, so the next update in it closes the panel and drops the
        // edits.
        f.SetContext(Context.Decide);
    }

    /// <summary>
    /// Commits the same play as the requester's close button in the resume panel, so a change to
    /// TradeCancelPlay affects both.
    /// </summary>
    public void DeclineTrade()
    {
        if (frontend is { localPlayer: not null } f)
            f.Commit(new TradeCancelPlay());
    }

    /// <summary>
    /// Closing while composing commits nothing; it only moves the local context on.
    /// </summary>
    public void OnCloseSidePanel() => frontend?.SetContext(Context.Decide);
}

/// <summary>One answer in the overview of an open trade: what each side gives, and a confirm for the requester.</summary>
public class CatanoUITradeResumeElement : RuntimeVisualElement
{
    /// <summary>
    /// One side's avatar and amounts. Counts must be positive, because PopulateInfos skips anything
    /// below 1; callers therefore negate the negative half of an offer before passing it.
    /// </summary>
    public sealed record TradeInfos(ResourceAmmount ammount, PlayerData? playerData);

    public VisualElement? leftContainer;
    public VisualElement? rightContainer;
    public VisualElement? tradeSignal;
    public VisualElement? canceledsignal;
    public VisualElement? container;
    public VisualElement? shadowParent;
    public VisualElement? bg;
    public TinyButton? confirmButton;
    public TradeInfos? leftInfos;
    public TradeInfos? rightInfos;
    public CatanoFrontend? frontend;
    public bool canceled;
    public bool showConfirm;
    public Action? onClick;
    /// <summary>
    /// Kinds listed on both sides together. PopulateInfos only adds to it, so UpdateElement has to
    /// reset it before filling the two sides.
    /// </summary>
    public int resourcesCount;
    public int playerIndex;

    public override string? MarkupPath => CatanoUIClasses.Folder + "Trade/CatanoUITradeResumeElement";

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    protected override void BindFields()
    {
        base.BindFields();
        leftContainer = Q("left-container");
        rightContainer = Q("right-container");
        tradeSignal = Q("trade-signal");
        canceledsignal = Q("canceled-signal");
        container = Q("container");
        shadowParent = Q("shadow-parent");
        bg = Q("bg");
        this.SafeClickCallback(this, OnClick);
        // The confirm button keeps its press to itself: pressing it is a click on the row too.
        this.SafeRegisterCustomEvent("confirm-button", OnClick, out TinyButton confirm);
        confirmButton = confirm;
    }

    public void Setup(CatanoFrontend frontend, TradeInfos leftInfos, TradeInfos rightInfos, bool canceled, bool showConfirm, Action? onClick, int playerIndex)
    {
        this.frontend = frontend;
        this.leftInfos = leftInfos;
        this.rightInfos = rightInfos;
        this.canceled = canceled;
        this.showConfirm = showConfirm;
        this.onClick = onClick;
        this.playerIndex = playerIndex;
        SetAsDirty();
    }

    /// <summary>
    /// The row and its confirm button both end here, so this check is what makes a press on a row
    /// without a confirm do nothing.
    /// </summary>
    public void OnClick()
    {
        if (showConfirm)
            onClick?.Invoke();
    }

    protected override void UpdateElement()
    {
        resourcesCount = 0;
        if (leftContainer != null && leftInfos != null)
            PopulateInfos(leftContainer, leftInfos);
        if (rightContainer != null && rightInfos != null)
            PopulateInfos(rightContainer, rightInfos);
        // Counts kinds, not pieces: two kinds on the left and one on the right make 3 and turn the
        // class on, however many of each there are.
        EnableInClassList("small", resourcesCount > 2);
        EnableInClassList("accept", showConfirm);
        if (container != null)
            container.Style.Opacity = canceled ? 0.5f : 1f;
        if (tradeSignal != null)
            tradeSignal.Style.Display = !canceled;
        if (canceledsignal != null)
            canceledsignal.Style.Display = canceled;
        if (confirmButton != null)
            confirmButton.Style.Display = showConfirm;
        var colour = CatanoTradeLook.SeatColor(frontend, playerIndex, CatanoUITradeInteractionElement.defaultColor);
        if (bg != null)
            bg.Style.BackgroundColor = colour;
        if (shadowParent != null)
            shadowParent.Style.BackgroundColor = colour;
    }

    public void PopulateInfos(VisualElement container, TradeInfos infos)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(infos);
        container.Clear();
        var avatar = new UserAvatarElement();
        if (infos.playerData is { } data)
            avatar.Setup(data).LogAndForget();
        container.Add(avatar);
        var kinds = 0;
        foreach (var resource in AllResources)
        {
            var n = infos.ammount[resource];
            if (n < 1)
                continue;
            resourcesCount++;
            kinds++;
            var row = new CatanoUIInteractableResource();
            row.Setup(resource, CatanoTradeLook.SpriteOf(frontend, resource), static () => { }, true);
            row.SetCount(n);
            container.Add(row);
        }
        // Up to three kinds keep the width limit; a fourth lifts it.
        container.EnableInClassList("limit-max-width", kinds < 4);
    }

    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("CatanoUITradeResumeElement", static () => new CatanoUITradeResumeElement());
    }
}

/// <summary>The overview of an open trade: the requester picks an answer or cancels; everybody else watches.</summary>
public class CatanoUITradeResumePanel : CatanoUIPanel
{
    public const string kTradeResumeHeader = "catano_ui_someone_trading";
    public const string kWaitNegtiationsHeader = "catano_ui_wait_trading";

    /// <summary>The requester's header once nobody's answer is outstanding: the trade waits for the requester's own pick.</summary>
    public const string kAnsweredHeader = "catano_ui_trade_answered";

    /// <summary>The requester's close button, which ends the trade for everybody.</summary>
    public const string kEndTradeButton = "catano_ui_end_trade_button";

    public CatanoUISidePanel? sidePanel;
    public VisualElement? resumeContainer;

    public override string DocumentPath => CatanoUIClasses.Folder + "Trade/CatanoUITradeResumePanel";

    protected override void OnCreate()
    {
        base.OnCreate();
        sidePanel = root!.Q<CatanoUISidePanel>();
        if (frontend != null)
            sidePanel?.SetListener(frontend);
        sidePanel?.Setup(null, string.Empty, string.Empty, null);
        resumeContainer = root.Q("resume-container");
        if (frontend != null)
        {
            this.SafeRegisterListener(frontend.OnRefreshEvent, OnRefresh);
            this.SafeRegisterListener(frontend.OnSelectedPlayChange, OnSelectedPlayChange);
        }
    }

    public void OnRefresh() => SetAsDirty();

    public void OnSelectedPlayChange(object? play) => SetAsDirty();

    protected override void UpdateElement()
    {
        if (frontend != null)
            OnChangeContext(frontend.context);
    }

    /// <summary>
    /// Mirrors the interaction panel's test. That panel takes Pending, and No on the player's own
    /// turn; this one takes Offered, and No on somebody else's turn, so the two do not open for the
    /// same status and turn. Only the Trade context counts here, and a device without a seat is
    /// shown nothing.
    /// </summary>
    public void OnChangeContext(Context context)
    {
        if (frontend is not { } f || sidePanel is not { } panel)
            return;
        var me = f.localPlayer;
        var mine = f.IsLocalPlayerTurn;
        var status = me?.hasTradingOffer.Get();
        if (context != Context.Trade || me == null || !(status == HasTradingOffer.Offered || (status == HasTradingOffer.No && !mine)))
        {
            panel.Close();
            return;
        }
        // Closing cancels the trade, so only the player whose turn it is gets a handler for it.
        panel.SetOnCloseClicked(mine ? OnCloseSidePanel : null);
        panel.SetCloseText(kEndTradeButton);
        // With no turn player the index is -1, which fails the bounds test and leaves the name in
        // the header empty.
        var turnIndex = f.state?.turn.Get().player?.index.Get() ?? -1;
        var name = turnIndex >= 0 && turnIndex < f.playerNames.Length ? f.playerNames[turnIndex] : string.Empty;
        panel.headerArgs = [name];
        // A single Pending player keeps the waiting header: with two answers in and one
        // outstanding it still shows.
        var waiting = f.state?.players.Any(p => p.hasTradingOffer.Get() == HasTradingOffer.Pending) ?? false;
        panel.SetHeader(!mine ? kTradeResumeHeader : waiting ? kWaitNegtiationsHeader : kAnsweredHeader);
        panel.Open();
        if (mine)
            PopulateSelfResume();
        else
            PopulateOtherResume();
    }

    public void PopulateSelfResume()
    {
        if (frontend is not { } f || f.state is not { } state || f.localPlayer is not { } me || resumeContainer == null)
            return;
        resumeContainer.Clear();
        var myData = CatanoTradeLook.DataOf(f, me.index.Get());
        foreach (var other in state.players)
        {
            if (string.Equals(other.id.Get(), me.id.Get(), StringComparison.Ordinal))
                continue;
            var offer = other.tradingOffer.Get();
            var offered = other.hasTradingOffer.Get() == HasTradingOffer.Offered;
            // The sign of an offer is read differently by status. Until it is Offered, positives
            // are what the other player would give; once Offered, they are what the requester
            // gives. So Wool +1, Ore -2 before the answer and Ore +2, Wool -1 after it both show 2
            // ore on the left and 1 wool on the right.
            var left = new CatanoUITradeResumeElement.TradeInfos(offered ? offer.OnlyPositives() : -offer.OnlyNegatives(), myData);
            var right = new CatanoUITradeResumeElement.TradeInfos(offered ? -offer.OnlyNegatives() : offer.OnlyPositives(), CatanoTradeLook.DataOf(f, other.index.Get()));
            // An Offered amount is already signed from the requester's side, so it can be tested
            // as a transfer from me without negating it. A row that fails the test stays visible
            // but has no confirm.
            var confirm = offered && new ResourceTransfer(offer) { fromPlayer = me }.CanBeMade();
            var id = other.id.Get();
            var row = new CatanoUITradeResumeElement();
            // Status No is passed as canceled, which dims the row and swaps its trade signal for
            // the canceled one.
            row.Setup(f, left, right, other.hasTradingOffer.Get() == HasTradingOffer.No, confirm, () => OnClickConfirm(id), other.index.Get());
            resumeContainer.Add(row);
        }
    }

    /// <summary>
    /// The watcher's list has the places swapped: the answering player stands on the left and the
    /// turn player on the right, so the sign cases are mirrored too. Confirm is always false, and
    /// the element's OnClick therefore never reaches the callback.
    /// </summary>
    public void PopulateOtherResume()
    {
        if (frontend is not { } f || f.state is not { } state || state.turn.Get().player is not { } turn || resumeContainer == null)
            return;
        resumeContainer.Clear();
        var turnData = CatanoTradeLook.DataOf(f, turn.index.Get());
        foreach (var other in state.players)
        {
            if (string.Equals(other.id.Get(), turn.id.Get(), StringComparison.Ordinal))
                continue;
            var offer = other.tradingOffer.Get();
            var offered = other.hasTradingOffer.Get() == HasTradingOffer.Offered;
            var left = new CatanoUITradeResumeElement.TradeInfos(offered ? -offer.OnlyNegatives() : offer.OnlyPositives(), CatanoTradeLook.DataOf(f, other.index.Get()));
            var right = new CatanoUITradeResumeElement.TradeInfos(offered ? offer.OnlyPositives() : -offer.OnlyNegatives(), turnData);
            var id = other.id.Get();
            var row = new CatanoUITradeResumeElement();
            row.Setup(f, left, right, other.hasTradingOffer.Get() == HasTradingOffer.No, false, () => OnClickConfirm(id), other.index.Get());
            resumeContainer.Add(row);
        }
    }

    /// <summary>
    /// Sends only the chosen player's id, not the amounts shown in the row.
    /// </summary>
    public void OnClickConfirm(string playerId) => frontend?.Commit(new TradeAcceptPlay { otherPlayerId = playerId });

    /// <summary>
    /// Unlike the interaction panel's close, which only changes the local context, this commits a
    /// play.
    /// </summary>
    public void OnCloseSidePanel() => frontend?.Commit(new TradeCancelPlay());
}
