/*
 * Supplies the custom elements from which the colony panels are built: buttons, resource tiles and
 * the side panel that frames a decision. BindFields looks up the named children, Setup and the
 * setters store values, and UpdateElement writes them to the children after the element is marked
 * dirty. Children are treated as optional, so one missing from the markup is skipped. The nested
 * MarkupData classes register a factory under the name that documents use. State such as disabled
 * or selected lives in style classes, some of which the code reads back to decide whether a click
 * counts.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using static Tavlora.Games.App.Games.ColonyGame.Catano;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>The style classes and element names the settlement panels' code relies on.</summary>
public static class CatanoUIClasses
{
    /// <summary>
    /// More than a look: action buttons and interactable tiles check for this class and refuse the
    /// click while it is there.
    /// </summary>
    public const string Disabled = "disabled";
    public const string Selected = "selected";
    public const string Deselected = "deselected";
    public const string Invalid = "invalid";
    public const string Open = "open";
    public const string ResourcesHolder = "resources-holder";
    public const string ResourceItem = "resource-item";
    public const string FlexAdapt = "flex-adapt";

    /// <summary>The settlement frontend's markup folder, as a markup path.</summary>
    public const string Folder = "App/Games/ColonyGame/Frontend/";
}

/// <summary>The app's standard button with the colours of the settlement panels' sheet, and a tutorial highlight.</summary>
public class CatanoUIAppButton : AppButton
{
    private VisualElement? buttonShadow;
    private IconLabel? iconLabel;
    public VisualElement? panel;
    public CatanoFrontend? frontend;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    /// <summary>
    /// Stores the frontend without marking the button dirty, since it is read when a tutorial
    /// bubble changes and not while drawing.
    /// </summary>
    public void Setup(CatanoFrontend frontend) => this.frontend = frontend;

    protected override void BindFields()
    {
        base.BindFields();
        SetEnabled(true);
        buttonShadow = Q("button-shadow");
        iconLabel = Q<IconLabel>("icon-label");
        panel = Q("panel");
    }

    protected override void UpdateElement()
    {
        base.UpdateElement();
        // Follows the base update so that colours set inline there are dropped; inline values
        // would win over the style sheet.
        buttonShadow?.Style.Unset(StyleProperty.BackgroundColor);
        Q<LocalizedLabel>("button-label")?.Style.Unset(StyleProperty.Color);
        iconLabel?.Style.Unset(StyleProperty.Color);
    }

    /// <summary>Highlights the button while a tutorial bubble is up and the tutorials point at the app buttons.</summary>
    public void TutorialOnScreen(bool state)
    {
        // The pattern groups as state && (value is 2 or 3). With state true, tutorial state 1
        // hides the highlight and 3 shows it; with state false it is hidden whatever the value.
        if (panel != null)
            panel.Style.Display = state && TutorialState(frontend) is 2 or 3;
    }

    /// <summary>
    /// Falls back to 0 when there is no frontend or its tutorials do not implement the interface; 0
    /// matches neither button kind, so nothing lights up.
    /// </summary>
    internal static int TutorialState(CatanoFrontend? frontend) => frontend?.gameTutorials is ICatanoTutorialState tutorials ? tutorials.tutorialState : 0;

    /// <summary>
    /// Hides the base button's class of the same name. The pairs map the inherited properties to
    /// their markup attributes, so the attributes also work on this element.
    /// </summary>
    public static new class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("CatanoUIAppButton", static () => new CatanoUIAppButton(),
                (nameof(showText), "show-text"), (nameof(localizationKey), "localization-key"), (nameof(labelSize), "label-size"),
                (nameof(buttonColor), "button-color"), (nameof(showIcon), "show-icon"), (nameof(icon), "icon"), (nameof(grow), "grow"));
    }
}

/// <summary>What the tutorials tell the panels: which buttons their bubbles point at (0 to 3).</summary>
public interface ICatanoTutorialState
{
    /// <summary>
    /// 1 points at the purchase buttons, 2 at the app buttons, 3 at both and 0 at neither.
    /// </summary>
    int tutorialState { get; }
}

/// <summary>A big action button: icon, label, a count badge and the cost of the action; a long press never clicks.</summary>
public class CatanoUIActionButton : RuntimeVisualElement
{
    /// <summary>
    /// Milliseconds a press may last before it stops counting as a click.
    /// </summary>
    public const long LongPressMs = 500;
    public static readonly Color CountColor = Color.FromBytes(0x2D, 0xB2, 0x8C);
    public static readonly Color EmptyColor = Color.FromBytes(0xCE, 0x5D, 0x4B);

    public ImageElement? icon;
    public LocalizedLabel? label;
    public LocalizedLabel? count;
    public VisualElement? panel;
    public VisualElement? resourcesContainer;
    public CatanoUICheckResourcesPopup? checkResourcesPopup;
    public Sprite? iconSprite;
    public string labelKey = string.Empty;
    /// <summary>
    /// Pieces left. A negative value means that no count applies: the badge is hidden and clicks
    /// pass. Zero shows the empty colour and blocks the click.
    /// </summary>
    public int countValue = -1;
    public Action? onClick;
    public ResourceAmmount _resourceAmmount;
    /// <summary>
    /// Picture given by Setup; it takes precedence over iconSprite, which serves when this is null.
    /// </summary>
    public Sprite? overrideSprite;
    public CatanoFrontend? frontend;
    public bool pointerDown;
    /// <summary>
    /// Set by a long press and read by OnClick; the next pointer-down clears it, so one long press
    /// does not block later clicks.
    /// </summary>
    public bool cancelClick;

    public override string? MarkupPath => CatanoUIClasses.Folder + "DefaultInteractions/CatanoUIActionButton";

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    public ResourceAmmount resourceAmmount
    {
        get => _resourceAmmount;
        set
        {
            _resourceAmmount = value;
            SetAsDirty();
        }
    }

    /// <summary>
    /// Leaves the count and the disabled class as they are; those belong to SetCount and SetState.
    /// </summary>
    public void Setup(CatanoFrontend frontent, ResourceAmmount resourceAmmount, Sprite? sprite, Action onClick)
    {
        frontend = frontent;
        _resourceAmmount = resourceAmmount;
        this.onClick = onClick;
        overrideSprite = sprite;
        SetAsDirty();
    }

    public void SetCount(int count)
    {
        countValue = count;
        SetAsDirty();
    }

    /// <summary>
    /// The style class is the sole record of the state, and IsDisabled reads it back. Enabling does
    /// not last while the count is 0, because UpdateElement disables the button again.
    /// </summary>
    public void SetState(bool enabled)
    {
        EnableInClassList(CatanoUIClasses.Disabled, !enabled);
        SetAsDirty();
    }

    public bool IsDisabled => ClassListContains(CatanoUIClasses.Disabled);

    public void TutorialOnScreen(bool state)
    {
        if (panel != null)
            panel.Style.Display = state && CatanoUIAppButton.TutorialState(frontend) is 1 or 3;
    }

    protected override void BindFields()
    {
        base.BindFields();
        icon = Q<ImageElement>("button-icon");
        label = Q<LocalizedLabel>("label");
        count = Q<LocalizedLabel>("count-label");
        panel = Q("panel");
        resourcesContainer = Q("resources-container");
        checkResourcesPopup = Q<CatanoUICheckResourcesPopup>("check-resources-popup");
        this.SafeClickCallback(this, OnClick);
        this.SafeRegisterCallback<PointerDownEvent>(this, _ => OnPointerDown());
        this.SafeRegisterCallback<PointerUpEvent>(this, _ => OnPointerUp());
    }

    /// <summary>
    /// Starts the long-press timer. For a single press released after 200 ms, pointerDown is
    /// already false at 500 ms and the click stands; held for 600 ms, it sets cancelClick at 500 ms
    /// and OnClick ignores the release.
    /// </summary>
    public void OnPointerDown()
    {
        pointerDown = true;
        cancelClick = false;
        schedule.Execute(() =>
        {
            if (pointerDown)
                cancelClick = true;
        }).StartingIn(LongPressMs);
    }

    public void OnPointerUp()
    {
        pointerDown = false;
        // Closes a popup that has no timer, as that one lasts as long as the press; a timed popup
        // is left to run out.
        if (checkResourcesPopup is { closeScheduled: null })
            checkResourcesPopup.Close();
    }

    public void OnClick()
    {
        // Refuses a long press, an empty count and a disabled button. A count of -1 passes, which
        // keeps buttons without a badge clickable.
        if (cancelClick || countValue == 0 || IsDisabled)
            return;
        onClick?.Invoke();
    }

    protected override void UpdateElement()
    {
        if (icon != null)
            icon.Sprite = overrideSprite ?? iconSprite;
        label?.SetText(new LocalizedString(labelKey));
        count?.SetText(new LocalizedString(countValue.ToString(CultureInfo.InvariantCulture)));
        // The label's parent is the badge, so hiding it removes the background along with the
        // number.
        if (count?.Parent is { } badge)
        {
            badge.Style.Display = countValue >= 0;
            badge.Style.BackgroundColor = countValue != 0 ? CountColor : EmptyColor;
        }
        if (resourcesContainer != null)
        {
            // Rebuilt from scratch on each update; without the clearing, the icons would pile up.
            resourcesContainer.Clear();
            foreach (var (resource, amount) in _resourceAmmount.ResourceValuePairs())
            {
                if (amount == 0)
                    continue;
                var holder = new VisualElement();
                holder.AddToClassList(CatanoUIClasses.ResourcesHolder);
                // Draws one icon per unit instead of a number: a cost of 3 puts three icons in one
                // holder. The sign is ignored, so -3 looks the same.
                for (var k = 0; k < Math.Abs(amount); k++)
                {
                    var item = new ImageElement(frontend?.resourceSprites[(int)resource]);
                    item.AddToClassList(CatanoUIClasses.ResourceItem);
                    holder.Add(item);
                }
                resourcesContainer.Add(holder);
            }
        }
        // Having no pieces left outweighs an affordable price, whatever SetState was last told.
        if (countValue == 0)
            SetState(false);
    }

    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("CatanoUIActionButton", static () => new CatanoUIActionButton(), (nameof(labelKey), "label"));
    }
}

/// <summary>A resource tile that only displays: icon and count, red while it marks a shortfall.</summary>
public class CatanoUIResource : RuntimeVisualElement
{
    public ImageElement? icon;
    public LocalizedLabel? count;
    public Sprite? iconSprite;
    public int countValue;
    public bool invalid;

    public override string? MarkupPath => CatanoUIClasses.Folder + "CatanoUIResource";

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    /// <summary>
    /// The amount is printed as given, sign included. A caller that wants the size alone passes the
    /// absolute value and uses invalid for the shortfall, as the resources popup does.
    /// </summary>
    public void Setup(Sprite? iconSprite, int amount, bool invalid)
    {
        this.iconSprite = iconSprite;
        countValue = amount;
        this.invalid = invalid;
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        icon = Q<ImageElement>("icon");
        count = Q<LocalizedLabel>("count");
    }

    protected override void UpdateElement()
    {
        if (icon != null)
            icon.Sprite = iconSprite;
        count?.SetText(new LocalizedString(countValue.ToString(CultureInfo.InvariantCulture)));
        // Set in both directions, so a tile reused for a covered amount loses its shortfall style.
        EnableInClassList(CatanoUIClasses.Invalid, invalid);
    }

    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) => registry.Register("CatanoUIResource", static () => new CatanoUIResource());
    }
}

/// <summary>A resource tile that can be picked; at most one of those bound is selected at a time.</summary>
public class CatanoUIInteractableResource : RuntimeVisualElement
{
    /// <summary>
    /// One event per device through the device's scope, so a pick clears the selection of that
    /// device's tiles and not those of another.
    /// </summary>
    private sealed class Shared
    {
        public readonly EventTrigger<bool> OnClickEvent = new();
    }

    public ImageElement? icon;
    public LocalizedLabel? count;
    public Sprite? iconSprite;
    public int countValue;
    public Action? onClick;
    public Resource _resource;
    public bool showCount;

    /// <summary>The one event of every interactable resource of the device.</summary>
    public static EventTrigger<bool> OnClickEvent => AppDevice.Current.Scoped<Shared>().OnClickEvent;

    public override string? MarkupPath => CatanoUIClasses.Folder + "CatanoUIInteractableResource";

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    public Resource resource => _resource;

    public void Setup(Resource resource, Sprite? sprite, Action onClick, bool showCount)
    {
        // The resource's name serves as a style class. The old one has to go before _resource
        // changes, or a reused tile would carry the classes of two resources.
        RemoveFromClassList(_resource.ToString());
        _resource = resource;
        iconSprite = sprite;
        this.onClick = onClick;
        this.showCount = showCount;
        AddToClassList(resource.ToString());
        SetAsDirty();
    }

    /// <summary>
    /// Updates the number even while showCount is false; the badge then stays hidden.
    /// </summary>
    public void SetCount(int count)
    {
        countValue = count;
        SetAsDirty();
    }

    public void SetState(bool enabled) => EnableInClassList(CatanoUIClasses.Disabled, !enabled);

    public void SetValid(bool valid) => EnableInClassList(CatanoUIClasses.Invalid, !valid);

    protected override void BindFields()
    {
        base.BindFields();
        icon = Q<ImageElement>("icon");
        count = Q<LocalizedLabel>("count-label");
        this.SafeClickCallback(this, OnClick);
        // The tile listens to the event that it triggers itself, which is why the order inside
        // OnClick matters.
        this.SafeRegisterListener(OnClickEvent, OnAnyClick);
    }

    public void OnClick()
    {
        if (ClassListContains(CatanoUIClasses.Disabled))
            return;
        // Goes before the tile's own classes change: the event strips Selected from the listening
        // tiles, this one included, so a later trigger would undo the pick.
        OnClickEvent.Trigger(true);
        EnableInClassList(CatanoUIClasses.Selected, !ClassListContains(CatanoUIClasses.Selected));
        // The event has just marked this tile as Deselected along with the others, so the mark is
        // lifted from the picked one.
        RemoveFromClassList(CatanoUIClasses.Deselected);
        onClick?.Invoke();
    }

    /// <summary>
    /// Passing true marks the tiles as not chosen, as a pick does; false clears both marks and
    /// returns them to neutral.
    /// </summary>
    public void OnAnyClick(bool addDeselected)
    {
        RemoveFromClassList(CatanoUIClasses.Selected);
        EnableInClassList(CatanoUIClasses.Deselected, addDeselected);
    }

    protected override void UpdateElement()
    {
        if (icon != null)
            icon.Sprite = iconSprite;
        count?.SetText(new LocalizedString(countValue.ToString(CultureInfo.InvariantCulture)));
        if (count?.Parent is { } badge)
            badge.Style.Display = showCount;
    }

    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("CatanoUIInteractableResource", static () => new CatanoUIInteractableResource(), (nameof(iconSprite), "icon"));
    }
}

/// <summary>The side panel that frames a decision: title, description, close and confirm buttons and a content container.</summary>
public class CatanoUISidePanel : RuntimeVisualElement
{
    public VisualElement? shadow;
    public TinyButton? closeButton;

    /// <summary>The close button's words, saying what the close does.</summary>
    public LocalizedLabel? closeLabel;

    /// <summary>Localisation key of the close button's words.</summary>
    public string closeText = CloseKey;

    public const string CloseKey = "close";
    public LocalizedLabel? titleLabel;
    public LocalizedLabel? descriptionLabel;
    public LocalizedLabel? buttonDescriptionLabel;
    public AppButton? confirmButton;
    public VisualElement? container;
    /// <summary>
    /// Holds children added before the panel's own document is cloned, until OnVisualTreeCloned can
    /// move them into container.
    /// </summary>
    public VisualElement? tempContainer;
    public Action? onCloseClicked;
    public Action? onConfirmClicked;
    /// <summary>
    /// The frontend whose selected play the confirm button commits. Null hides that button and
    /// makes OnConfirm do nothing.
    /// </summary>
    public CatanoFrontend? frontend;
    /// <summary>
    /// Used for following the visibility of the interface and set by SetListener, so a panel can
    /// hide with the rest even when frontend is null.
    /// </summary>
    public CatanoFrontend? safeFrontend;
    public bool openned;
    public bool setupIsDone;
    public string headerText = string.Empty;
    public string descriptionText = string.Empty;
    public string? buttonDescriptionText;

    /// <summary>The arguments of the button description's placeholders.</summary>
    public string?[] buttonDescriptionArgs = [];

    /// <summary>The arguments of the header's placeholders.</summary>
    public string?[] headerArgs = [];
    /// <summary>
    /// Whether the panel takes pointers while visible; ChangeVisibility needs it to avoid making a
    /// pass-through panel catch them.
    /// </summary>
    public bool startsPickable = true;
    /// <summary>
    /// Keeps the visibility listener from being registered twice, as both SetListener and
    /// BindFields may get to it first.
    /// </summary>
    private bool _listening;

    public override string? MarkupPath => CatanoUIClasses.Folder + "CatanoUISidePanel";

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    /// <summary>
    /// Children added from outside land here: in the document's container once it is found, before
    /// that in the temporary one.
    /// </summary>
    public override VisualElement contentContainer => container ?? TempContainer();

    private VisualElement TempContainer()
    {
        if (tempContainer == null)
        {
            tempContainer = new VisualElement { Name = "temp-container" };
            tempContainer.AddToClassList(CatanoUIClasses.FlexAdapt);
            // An ordinary Add would go to the content container, which at this point is the
            // temporary container itself.
            hierarchyAdd(tempContainer);
        }
        return tempContainer;
    }

    // The panel's own children, past its content container.
    private void hierarchyAdd(VisualElement child) => HierarchyAdd(child);

    /// <summary>
    /// There are no texts or actions to draw before a Setup, so updates wait for one. Open alone
    /// does not make the panel appear.
    /// </summary>
    public override bool canUpdate => base.canUpdate && setupIsDone;

    protected override void OnVisualTreeCloned()
    {
        base.OnVisualTreeCloned();
        container ??= Q("container");
        if (tempContainer != null && tempContainer.Parent == this && container != null)
        {
            // Loops over a copy because adding a child to the container takes it out of the
            // collection being read.
            foreach (var child in tempContainer.Children.ToArray())
                container.Add(child);
            tempContainer.RemoveFromHierarchy();
        }
        // Keeps an empty temporary container from taking up room in the layout.
        if (tempContainer is { childCount: 0 })
            tempContainer.Style.Display = false;
    }

    protected override void BindFields()
    {
        base.BindFields();
        shadow = Q("shadow");
        closeButton = Q<TinyButton>("close-button");
        closeLabel = closeButton?.Q<LocalizedLabel>("close-label");
        titleLabel = Q<LocalizedLabel>("title");
        descriptionLabel = Q<LocalizedLabel>("description");
        buttonDescriptionLabel = Q<LocalizedLabel>("button-description");
        confirmButton = Q<AppButton>("confirm-button");
        container ??= Q("container");
        if (closeButton != null)
            this.SafeRegisterCustomEvent(closeButton, OnClose);
        if (confirmButton != null)
            this.SafeRegisterCustomEvent(confirmButton, OnConfirm);
        // Picks up a frontend that SetListener received before the fields were bound.
        if (safeFrontend != null && !_listening)
            Listen(safeFrontend);
    }

    protected override void UnbindFields()
    {
        base.UnbindFields();
        // Cleared so that the next BindFields registers the visibility listener again.
        _listening = false;
    }

    /// <summary>
    /// Another selected move can change what CanPlay answers, so the confirm button's state has to
    /// be worked out anew.
    /// </summary>
    protected override void UpdateOnce()
    {
        if (frontend != null)
            this.SafeRegisterListener(frontend.OnSelectedPlayChange, _ => SetAsDirty());
    }

    public void Setup(Action? onCloseClicked, CatanoFrontend frontend, string headerText, string descriptionText, string? buttonDescriptionText)
    {
        this.onCloseClicked = onCloseClicked;
        this.frontend = frontend;
        this.headerText = headerText;
        this.descriptionText = descriptionText;
        this.buttonDescriptionText = buttonDescriptionText;
        setupIsDone = true;
        SetAsDirty();
    }

    /// <summary>
    /// For a panel that confirms no move: the frontend is cleared, which hides the confirm button.
    /// It also records whether the panel takes pointers at this moment, for ChangeVisibility to
    /// restore later.
    /// </summary>
    public void Setup(Action? onCloseClicked, string headerText, string descriptionText, string? buttonDescriptionText)
    {
        this.onCloseClicked = onCloseClicked;
        frontend = null;
        this.headerText = headerText;
        this.descriptionText = descriptionText;
        this.buttonDescriptionText = buttonDescriptionText;
        setupIsDone = true;
        startsPickable = PickingMode == PickingMode.Position;
        SetAsDirty();
    }

    public void SetListener(CatanoFrontend frontend)
    {
        safeFrontend = frontend;
        // Before binding, the frontend is merely stored and BindFields does the registering.
        if (hasBindedFields && !_listening)
            Listen(frontend);
    }

    private void Listen(CatanoFrontend frontend)
    {
        _listening = true;
        this.SafeRegisterListener(frontend.OnChangeUIVisibility, ChangeVisibility);
    }

    /// <summary>
    /// Sets a flag; the next update puts the open class on the shadow element.
    /// </summary>
    public void Open()
    {
        openned = true;
        SetAsDirty();
    }

    public void Close()
    {
        openned = false;
        SetAsDirty();
    }

    public void SetHeader(string headerText)
    {
        this.headerText = headerText;
        SetAsDirty();
    }

    /// <summary>
    /// Marks the panel dirty because the close button is displayed just when there is an action
    /// behind it.
    /// </summary>
    public void SetOnCloseClicked(Action? onCloseClicked)
    {
        this.onCloseClicked = onCloseClicked;
        SetAsDirty();
    }

    /// <summary>Gives the close button the words of what it does here.</summary>
    public void SetCloseText(string key)
    {
        closeText = key;
        SetAsDirty();
    }

    /// <summary>
    /// Needs no redraw, as nothing shown depends on this action.
    /// </summary>
    public void SetOnConfirmClicked(Action? onConfirmClicked) => this.onConfirmClicked = onConfirmClicked;

    /// <summary>
    /// Hiding takes the panel out of the layout and stops it from catching pointers, besides making
    /// it transparent.
    /// </summary>
    public void ChangeVisibility(bool visible)
    {
        Style.Opacity = visible ? 1f : 0f;
        Style.Display = visible;
        PickingMode = visible && startsPickable ? PickingMode.Position : PickingMode.Ignore;
    }

    private void OnClose() => onCloseClicked?.Invoke();

    /// <summary>Commits the frontend's selected move when the rules and the context accept it, then runs the follow-up.</summary>
    public void OnConfirm()
    {
        // Asks again at the click, since the button's state dates from the last update and the
        // selection or context may have moved on.
        if (frontend is not { } f || !f.CanPlay(f.selectedPlay))
            return;
        // The commit comes first: the follow-up may change the context, as the buy panel's does
        // when it returns to Decide.
        f.Commit(f.selectedPlay!);
        onConfirmClicked?.Invoke();
    }

    protected override void UpdateElement()
    {
        // Applies the current visibility directly, which covers a change that happened before the
        // listener was registered.
        if (safeFrontend != null)
            ChangeVisibility(safeFrontend.shouldUIBeVisible);
        shadow?.EnableInClassList(CatanoUIClasses.Open, openned);
        if (closeButton != null)
            closeButton.Style.Display = onCloseClicked != null;
        closeLabel?.SetText(new LocalizedString(closeText));
        if (confirmButton != null)
        {
            confirmButton.Style.Display = frontend != null;
            // The button is greyed out by the same CanPlay test that OnConfirm makes, so look and
            // effect follow one rule.
            if (frontend != null)
                confirmButton.SetState(frontend.CanPlay(frontend.selectedPlay));
        }
        titleLabel?.SetText(new LocalizedString(headerText, headerArgs));
        descriptionLabel?.SetText(new LocalizedString(descriptionText));
        if (buttonDescriptionLabel != null)
        {
            // A null or blank key hides the label. The buy panel passes null for ordinary builds
            // and a key with the argument "0" for the first free road.
            var shown = !string.IsNullOrWhiteSpace(buttonDescriptionText);
            buttonDescriptionLabel.Style.Display = shown;
            if (shown)
                buttonDescriptionLabel.SetText(new LocalizedString(buttonDescriptionText!, buttonDescriptionArgs));
        }
    }

    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) => registry.Register("CatanoUISidePanel", static () => new CatanoUISidePanel());
    }
}
