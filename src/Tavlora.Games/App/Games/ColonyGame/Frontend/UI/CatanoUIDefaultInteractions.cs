/*
 * Drives the colony game's on-screen controls: the action bar, the side panel for a placement or
 * purchase, and a popup of signed resource amounts. Clicks hold no game rules; they set the
 * frontend's context or commit a play through it. Frontend events and finished animations mark the
 * panels dirty, and UpdateElement then rebuilds what is shown from the current context and the
 * local player's hand. The two panels share a base that loads their document, so their element
 * lookups must follow base.OnCreate. The frontend has to be set before creation, because OnCreate
 * registers the listeners on it.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Gameplay.App.Generic.Gameplay;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using Context = Tavlora.Games.App.Games.ColonyGame.CatanoFrontend.Context;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>A small popup that lists a signed resource amount with its icons; opening one closes every other.</summary>
public class CatanoUICheckResourcesPopup : RuntimeVisualElement
{
    /// <summary>
    /// Kept in the device's scope rather than in a static field, so opening a popup closes those of
    /// the same device and leaves other devices alone.
    /// </summary>
    private sealed class Shared
    {
        public readonly EventTrigger onOpenAny = new();
    }

    /// <summary>
    /// Holds the tiles found in the markup; a resource without a tile has no entry and is not
    /// drawn.
    /// </summary>
    public readonly Dictionary<Resource, CatanoUIResource> resources = [];
    public VisualElement? bg;
    public ResourceAmmount ammount;
    public CatanoFrontend? frontend;
    /// <summary>
    /// Null after an opening without a time limit. CatanoUIActionButton.OnPointerUp reads this to
    /// tell a popup held open by a press from one that closes by itself.
    /// </summary>
    public ScheduledItem? closeScheduled;
    public bool open;

    /// <summary>Fired when any popup of the device opens.</summary>
    public static EventTrigger onOpenAny => AppDevice.Current.Scoped<Shared>().onOpenAny;

    public override string? MarkupPath => CatanoUIClasses.Folder + "CheckResourcesPopup/CatanoUICheckResourcesPopup";

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    protected override void OnVisualTreeCloned()
    {
        base.OnVisualTreeCloned();
        bg = Q("bg");
        foreach (var resource in AllResources)
            AddResource(resource);
        this.SafeRegisterListener(onOpenAny, Close);
    }

    /// <summary>
    /// Finds the tile by the name "resource-" followed by the enum value's name, so a renamed
    /// resource needs its markup renamed too. Assigning by key replaces an earlier tile if the tree
    /// is cloned again.
    /// </summary>
    public void AddResource(Resource resource)
    {
        if (Q<CatanoUIResource>("resource-" + resource) is { } row)
            resources[resource] = row;
    }

    /// <summary>
    /// Shows the amount and, for a positive timeToClose, schedules the closing. Zero or a negative
    /// time leaves the popup up until Close is called or another one opens.
    /// </summary>
    public void Open(CatanoFrontend frontend, ResourceAmmount ammount, long timeToClose)
    {
        // Must come before open is set: this popup listens to the same event, so triggering it
        // later would close the popup being opened.
        onOpenAny.Trigger();
        this.ammount = ammount;
        this.frontend = frontend;
        // Drops the timer of an earlier opening, which would otherwise cut this one short.
        closeScheduled?.Pause();
        closeScheduled = null;
        if (timeToClose > 0)
            closeScheduled = schedule.Execute(Close).StartingIn(timeToClose);
        open = true;
        SetAsDirty();
    }

    public void Close()
    {
        open = false;
        // The paused timer stays in the field until the next Open, so closeScheduled still tells
        // that the last opening was timed.
        closeScheduled?.Pause();
        SetAsDirty();
    }

    protected override void UpdateElement()
    {
        var shown = 0;
        foreach (var (resource, row) in resources)
        {
            // The sign becomes the tile's invalid flag and the number loses it: -2 is drawn as 2
            // in the shortfall style, +2 as a plain 2, and 0 hides the tile.
            var c = ammount[resource];
            row.Style.Display = c != 0;
            if (c == 0)
                continue;
            row.Setup(frontend?.resourceSprites[(int)resource], Math.Abs(c), c < 0);
            shown++;
        }
        // The larger layout starts at the fifth visible tile; four still fit the normal one.
        bg?.EnableInClassList("big", shown > 4);
        bg?.EnableInClassList(CatanoUIClasses.Open, open);
    }

    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) => registry.Register("CatanoUICheckResourcesPopup", static () => new CatanoUICheckResourcesPopup());
    }
}

/// <summary>The settlement panels' shared set-up: their documents and style sheet, loaded into a panel's root.</summary>
public abstract class CatanoUIPanel : GameplayScreenElement
{
    /// <summary>The scene controller the panel reads; set where the panel is placed.</summary>
    public CatanoFrontend? frontend;

    /// <summary>The markup path of the panel's document.</summary>
    public abstract string DocumentPath { get; }

    /// <summary>
    /// Loads the document into the root that base.OnCreate provides. A derived panel calls this
    /// before its own lookups, since there is nothing to find until the document is loaded.
    /// </summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        // The panel's root covers the screen: only its own elements take pointers, the board below takes the rest.
        root!.PickingMode = PickingMode.Ignore;
        root.Style.Position = Position.Absolute;
        (root.Style.Left, root.Style.Top, root.Style.Right, root.Style.Bottom) = (0f, 0f, 0f, 0f);
        CatanoDocuments.Load(root, DocumentPath);
    }
}

/// <summary>The action bar: the four purchases, the dice, the trade and the end of the turn.</summary>
public class CatanoUIDefaultInteractions : CatanoUIPanel
{
    public CatanoUIActionButton? villageButton;
    public CatanoUIActionButton? cityButton;
    public CatanoUIActionButton? roadButton;
    public CatanoUIActionButton? developmentButton;
    public CatanoUIAppButton? tradeButton;
    public CatanoUIAppButton? endTurnButton;
    public AppButton? diceButton;
    /// <summary>
    /// True after an update that found the Decide context, false after one that got as far as
    /// checking for another. The trade and end-turn clicks depend on it.
    /// </summary>
    public bool alreadyRolledDice;
    public VisualElement? actionsContainer;

    public override string DocumentPath => CatanoUIClasses.Folder + "DefaultInteractions/CatanoUIDefaultInteractions";

    /// <summary>
    /// Holds updates back until the frontend is set and reports its set-up done, as the update
    /// reads its sprites, seat and player.
    /// </summary>
    public override bool canUpdate => base.canUpdate && frontend is { SetupIsDone: true };

    protected override void OnCreate()
    {
        base.OnCreate();
        var panel = root!;
        villageButton = panel.Q<CatanoUIActionButton>("village-button");
        cityButton = panel.Q<CatanoUIActionButton>("city-button");
        roadButton = panel.Q<CatanoUIActionButton>("road-button");
        developmentButton = panel.Q<CatanoUIActionButton>("development-button");
        actionsContainer = panel.Q("actions-container");
        this.SafeRegisterCustomEvent("dice-button", OnClickDice, out AppButton dice);
        this.SafeRegisterCustomEvent("trade-button", OnClickTrade, out CatanoUIAppButton trade);
        this.SafeRegisterCustomEvent("end-turn-button", OnClickEndTurn, out CatanoUIAppButton endTurn);
        (diceButton, tradeButton, endTurnButton) = (dice, trade, endTurn);
        if (frontend != null)
        {
            this.SafeRegisterListener(frontend.OnRefreshEvent, OnRefresh);
            this.SafeRegisterListener(frontend.OnChangeUIVisibility, ChangeVisibility);
        }
        DisableAllButtons();
        if (frontend?.Vfx is { } vfx)
        {
            // A plain C# event, so the removal is paired by hand. The captured local makes sure
            // the handler is taken off the same object it was added to.
            vfx.OnFinishedAllFutureAnimations += SetAsDirty;
            AddUnsubCallback(() => vfx.OnFinishedAllFutureAnimations -= SetAsDirty);
        }
        if (frontend != null)
            this.SafeRegisterListener(frontend.OnRefreshEvent, SetAsDirty);
    }

    public void OnRefresh() => SetAsDirty();

    /// <summary>
    /// Changes opacity alone, so a hidden bar keeps its place in the layout.
    /// </summary>
    public void ChangeVisibility(bool visible)
    {
        if (root != null)
            root.Style.Opacity = visible ? 1f : 0f;
    }

    /// <summary>
    /// Gives the purchase buttons their cost, picture and click action. The cost passed here is
    /// also the one CheckCanClickButton later subtracts from the hand, so price shown and price
    /// tested stay the same.
    /// </summary>
    protected override void UpdateOnce()
    {
        if (frontend is not { } f)
            return;
        var seat = f.localPlayerIndex;
        villageButton?.Setup(f, RESOURCE_COST_VILLAGE, CatanoNodeView.At(f.villageSprites, seat), OnClickVillage);
        cityButton?.Setup(f, RESOURCE_COST_CITY, CatanoNodeView.At(f.citySprites, seat), OnClickCity);
        roadButton?.Setup(f, RESOURCE_COST_ROAD, f.roadSprite, OnClickRoad);
        developmentButton?.Setup(f, RESOURCE_COST_DEVELOPMENT_CARD, f.developmentSprite, OnClickDevelopment);
        tradeButton?.Setup(f);
        endTurnButton?.Setup(f);
        // The buttons a hint's bubble is about light up while it is on screen.
        if (f.gameTutorials is CatanoTutorials { tutorials: { } bubbles })
        {
            foreach (var button in new[] { villageButton, cityButton, roadButton, developmentButton })
            {
                if (button != null)
                    this.SafeRegisterListener(bubbles.OnTutorialVisibilityChanged, button.TutorialOnScreen);
            }
            // A separate loop because the two button classes each declare their own
            // TutorialOnScreen. They also answer to different tutorial states: 2 or 3 here, 1 or 3
            // for the purchase buttons.
            foreach (var button in new[] { tradeButton, endTurnButton })
            {
                if (button != null)
                    this.SafeRegisterListener(bubbles.OnTutorialVisibilityChanged, button.TutorialOnScreen);
            }
        }
    }

    /// <summary>
    /// Leaves trade and end turn alone; their click handlers test alreadyRolledDice instead.
    /// </summary>
    public void DisableAllButtons()
    {
        villageButton?.SetState(false);
        cityButton?.SetState(false);
        roadButton?.SetState(false);
        developmentButton?.SetState(false);
        diceButton?.SetState(ButtonState.Disabled);
    }

    /// <summary>
    /// Starts from everything disabled and enables what the context allows, so an early return
    /// leaves the purchases and the dice blocked.
    /// </summary>
    protected override void UpdateElement()
    {
        if (frontend is not { } f)
            return;
        ChangeVisibility(f.shouldUIBeVisible);
        DisableAllButtons();
        // Nothing can be bought or rolled while animations run. OnFinishedAllFutureAnimations
        // marks the bar dirty, which brings the update back here afterwards.
        if (f.Vfx is { IsPlayingAnything: true })
            return;
        // A device without a seat has no hand to read and no move to offer.
        if (f.localPlayer is not { } me)
            return;
        var inventory = me.inventory.Get();
        // These counts are the pieces left to build. The development button gets none and keeps
        // its initial -1, which hides its badge.
        villageButton?.SetCount(inventory.village);
        cityButton?.SetCount(inventory.city);
        roadButton?.SetCount(inventory.road);
        if (diceButton != null)
        {
            diceButton.SetState(ButtonState.Disabled);
            diceButton.Style.Display = false;
        }
        if (actionsContainer != null)
            actionsContainer.Style.Opacity = 0f;
        alreadyRolledDice = false;
        // Before the roll the dice are the one active choice; the purchases stay disabled and
        // their container transparent.
        if (f.context == Context.DiceRoll)
        {
            if (diceButton != null)
            {
                diceButton.Style.Display = true;
                diceButton.SetState(ButtonState.Active);
            }
            return;
        }
        if (f.context != Context.Decide)
            return;
        if (actionsContainer != null)
            actionsContainer.Style.Opacity = 1f;
        alreadyRolledDice = true;
        // The context allows buying, so what remains is whether the hand can pay for each
        // purchase.
        foreach (var button in new[] { villageButton, cityButton, roadButton, developmentButton })
        {
            if (button != null)
                CheckCanClickButton(button, inventory);
        }
    }

    /// <summary>Enables the button when the hand covers its cost (pieces left are the button's own count).</summary>
    public static void CheckCanClickButton(CatanoUIActionButton button, Inventory inventory)
    {
        ArgumentNullException.ThrowIfNull(button);
        var copy = inventory;
        // Takes the cost off and looks for a negative rest: holding 1 where 2 are needed gives -1
        // and disables the button, while an exact match gives 0 and enables it.
        copy.Subtract(button.resourceAmmount.Resources());
        button.SetState(!copy.AnyNegative());
    }

    /// <summary>
    /// Starts the placement without paying. The context change opens the buy panel, and its confirm
    /// button commits the move selected by then.
    /// </summary>
    public void OnClickVillage() => frontend?.SetContext(Context.BuildVillage);

    public void OnClickCity() => frontend?.SetContext(Context.BuildCity);

    public void OnClickRoad() => frontend?.SetContext(Context.BuildRoad);

    public void OnClickDevelopment() => frontend?.SetContext(Context.BuyDevelopment);

    /// <summary>
    /// The roll needs no choice or confirmation, so it is committed directly instead of going
    /// through a context.
    /// </summary>
    public void OnClickDice() => frontend?.Commit(new RollDicePlay());

    public void OnClickTrade()
    {
        if (alreadyRolledDice)
            frontend?.SetContext(Context.CreatingTrade);
    }

    public void OnClickEndTurn()
    {
        if (alreadyRolledDice)
            frontend?.Commit(new PassPlay());
    }
}

/// <summary>The side panel that explains the placement or purchase under way, lists its cost and confirms or cancels it.</summary>
public class CatanoUIBuyPanel : CatanoUIPanel
{
    /// <summary>
    /// Localisation keys, not display text; the side panel wraps them in LocalizedString when it
    /// updates.
    /// </summary>
    public const string kBuildCityHeader = "catano_ui_build_city_header";
    public const string kBuildCityDescription = "catano_ui_build_city_description";
    public const string kBuildRoadHeader = "catano_ui_build_road_header";
    public const string kBuildRoadDescription = "catano_ui_build_road_description";
    public const string kBuildVillageHeader = "catano_ui_build_village_header";
    public const string kBuildVillageDescription = "catano_ui_build_village_description";
    public const string kBuyDevelopmentHeader = "catano_ui_buy_development_header";
    public const string kBuyDevelopmentDescription = "catano_ui_buy_development_description";
    public const string kRobberHeader = "catano_ui_robber_header";
    public const string kRobberDescription = "catano_ui_robber_description";
    public const string kKnightHeader = "catano_ui_knight_header";
    public const string kKnightDescription = "catano_ui_knight_description";
    /// <summary>
    /// Used for the two free roads of the road-building contexts, with "0" or "1" as its argument.
    /// </summary>
    public const string kBuildRoadButtonDescription = "catano_ui_build_road_button_description";

    public CatanoUISidePanel? sidePanel;
    public VisualElement? resourcesContainer;
    public ImageElement? iconElement;

    public override string DocumentPath => CatanoUIClasses.Folder + "CatanoUIBuyPanel";

    protected override void OnCreate()
    {
        base.OnCreate();
        sidePanel = root!.Q<CatanoUISidePanel>();
        // Lets the side panel follow visibility changes even before the first Setup, which is what
        // gives it a frontend to confirm moves on.
        if (frontend != null)
            sidePanel?.SetListener(frontend);
        resourcesContainer = root.Q("resources-container");
        iconElement = root.Q<ImageElement>("icon");
        if (frontend != null)
        {
            this.SafeRegisterListener(frontend.OnContextChange, OnContextChange);
            this.SafeRegisterListener(frontend.OnSelectedPlayChange, OnSelectedPlayChange);
        }
    }

    public void OnContextChange(Context context) => SetAsDirty();

    public void OnSelectedPlayChange(object? play) => SetAsDirty();

    protected override void UpdateElement() => OnChangeContext();

    /// <summary>
    /// Waits for running animations before changing the panel. ChangeContext reads the context when
    /// it finally runs, so the panel shows the state at that moment rather than the one that asked
    /// for the change.
    /// </summary>
    public void OnChangeContext()
    {
        if (frontend is not { } f)
            return;
        if (f.Vfx is not { IsPlayingAnything: true } vfx)
            ChangeContext();
        else
            vfx.AddAfterFinishedRunningAnimationsCallback(ChangeContext);
    }

    public void ChangeContext()
    {
        if (frontend is not { } f)
            return;
        var seat = f.localPlayerIndex;
        var village = CatanoNodeView.At(f.villageSprites, seat);
        var city = CatanoNodeView.At(f.citySprites, seat);
        // Passed where the placement costs nothing; OnNeedToOpen skips zero counts, so no cost
        // tiles appear.
        var none = new ResourceAmmount();
        switch (f.context)
        {
            // The opening placements cannot be cancelled: canClose is false, which leaves the
            // close button without an action and therefore hidden.
            case Context.PlaceVillage_1st or Context.PlaceVillage_2nd:
                OnNeedToOpen(none, village, kBuildVillageHeader, kBuildVillageDescription, false, null);
                break;
            case Context.PlaceRoad_1st or Context.PlaceRoad_2nd:
                OnNeedToOpen(none, f.roadSprite, kBuildRoadHeader, kBuildRoadDescription, false, null);
                break;
            case Context.BuildVillage:
                OnNeedToOpen(RESOURCE_COST_VILLAGE, village, kBuildVillageHeader, kBuildVillageDescription, true, null);
                break;
            case Context.BuildRoad:
                OnNeedToOpen(RESOURCE_COST_ROAD, f.roadSprite, kBuildRoadHeader, kBuildRoadDescription, true, null);
                break;
            case Context.BuildCity:
                OnNeedToOpen(RESOURCE_COST_CITY, city, kBuildCityHeader, kBuildCityDescription, true, null);
                break;
            case Context.BuyDevelopment:
                OnNeedToOpen(RESOURCE_COST_DEVELOPMENT_CARD, f.developmentSprite, kBuyDevelopmentHeader, kBuyDevelopmentDescription, true, null);
                // Selects the purchase straight away. The confirm button asks CanPlay about the
                // selected play, and this context has no earlier step here that would supply one.
                f.TrySetPlay(new FundDevelopmentPlay());
                break;
            case Context.Robber:
                OnNeedToOpen(none, f.robberSprite, kRobberHeader, kRobberDescription, false, null);
                break;
            case Context.RoadBuilding_1st:
                // The first free road can still be cancelled; the second passes false for canClose
                // and has to be placed.
                OnNeedToOpen(none, f.roadSprite, kBuildRoadHeader, kBuildRoadDescription, true, kBuildRoadButtonDescription, "0");
                break;
            case Context.RoadBuilding_2nd:
                OnNeedToOpen(none, f.roadSprite, kBuildRoadHeader, kBuildRoadDescription, false, kBuildRoadButtonDescription, "1");
                break;
            case Context.UseKnight:
                OnNeedToOpen(none, f.knightSprite, kKnightHeader, kKnightDescription, true, null);
                break;
            // Other contexts, Decide among them, need no panel, so returning to Decide after a
            // confirm or cancel is what closes it.
            default:
                sidePanel?.Close();
                break;
        }
    }

    public void OnNeedToOpen(ResourceAmmount resources, Sprite? sprite, string header, string description, bool canClose, string? buttonDescription, params string?[] args)
    {
        if (frontend is not { } f || sidePanel is not { } panel)
            return;
        panel.Setup(canClose ? OnCloseSidePanel : null, f, header, description, buttonDescription);
        // Replaced on each call; without extra arguments it becomes an empty array, so values from
        // the previous context do not linger.
        panel.buttonDescriptionArgs = args;
        // Runs after the side panel has committed the selected play, and brings the player back to
        // the action bar.
        panel.SetOnConfirmClicked(() => f.SetContext(Context.Decide));
        if (iconElement != null)
            iconElement.Sprite = sprite;
        // The method runs again on each context or selection change, so old cost tiles must go
        // before new ones are added.
        resourcesContainer?.Clear();
        panel.Open();
        foreach (var resource in AllResources)
        {
            var count = resources[resource];
            if (count == 0)
                continue;
            var row = new CatanoUIResource();
            row.Setup(f.resourceSprites[(int)resource], count, false);
            resourcesContainer?.Add(row);
        }
    }

    /// <summary>
    /// Cancels whichever closable context is showing. It commits the undo play, returns to Decide
    /// and clears the selected play, so that the confirm button has no leftover move to commit.
    /// </summary>
    public void OnCloseSidePanel()
    {
        if (frontend is not { } f)
            return;
        f.Commit(new UndoDevelopmentCardPlay());
        f.SetContext(Context.Decide);
        f.TrySetPlay(null);
    }
}
