/*
 * Lets the local player make the choices that interrupt a turn: discarding half a hand, naming a
 * monopoly resource, taking two resources, picking whom to rob. Every panel derives from
 * CatanoUIChoicePanel, which marks it dirty when the frontend's context changes; UpdateElement
 * then hands the current context to OnChangeContext, where the panel opens with a fresh selection
 * or closes. Clicks change only the panel's own selection fields until a choice is complete, and
 * then a play goes to the frontend. The discard panel commits its play directly, while the other
 * three offer theirs through TrySetPlay.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using Context = Tavlora.Games.App.Games.ColonyGame.CatanoFrontend.Context;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>The shared part of the choice panels: one side panel opened in one context and closed in every other.</summary>
public abstract class CatanoUIChoicePanel : CatanoUIPanel
{
    public CatanoUISidePanel? sidePanel;

    /// <summary>The order the panels list the resources in.</summary>
    public static readonly Resource[] PanelOrder = [Resource.Brick, Resource.Grain, Resource.Lumber, Resource.Ore, Resource.Wool];

    /// <summary>
    /// Call from OnCreate after base.OnCreate, since root must already exist. Without a frontend
    /// nothing is wired, so the panel gets neither texts nor context changes. A null onClose means
    /// the panel supplies no close action.
    /// </summary>
    protected void SetupSidePanel(Action? onClose, string header, string description)
    {
        sidePanel = root!.Q<CatanoUISidePanel>();
        if (frontend != null)
        {
            sidePanel?.SetListener(frontend);
            sidePanel?.Setup(onClose, frontend, header, description, null);
            this.SafeRegisterListener(frontend.OnContextChange, OnContextChange);
        }
    }

    /// <summary>
    /// Element names in the markup end in the enum name, so Resource.Brick is looked up as
    /// "resource-element-Brick". Renaming an enum member or an element breaks the match, and the
    /// lookup then yields null.
    /// </summary>
    protected CatanoUIInteractableResource? ResourceElement(string prefix, Resource resource) => root?.Q<CatanoUIInteractableResource>(prefix + resource);

    /// <summary>
    /// The argument is not used: UpdateElement reads frontend.context when it runs, so the panel
    /// follows the context in force at that moment.
    /// </summary>
    public void OnContextChange(Context context) => SetAsDirty();

    protected override void UpdateElement()
    {
        // Every update passes through here, not just a change of context. An update while the
        // panel's own context is still active therefore opens it again and resets its selection.
        if (frontend != null)
            OnChangeContext(frontend.context);
    }

    public abstract void OnChangeContext(Context context);
}

/// <summary>Chooses which half of the hand to give up after a seven; sends the discard itself at the last card.</summary>
public class CatanoUILossHalfPanel : CatanoUIChoicePanel
{
    public const string kLossHalfHeader = "catano_ui_loss_half_header";
    public const string kLossHalfDescription = "catano_ui_loss_half_description";

    /// <summary>
    /// One resource's row on both sides. A click moves one card between selfAmmount and
    /// selectedAmmount, so their sum stays at the number held when the panel opened.
    /// </summary>
    public sealed class ResourceInfos
    {
        public Resource resource;
        public int selfAmmount;
        public CatanoUIInteractableResource? selfElement;
        public int selectedAmmount;
        public CatanoUIInteractableResource? selectedElement;
    }

    public readonly Dictionary<Resource, ResourceInfos> resourcesInfos = [];
    public LocalizedLabel? countLabel;
    /// <summary>
    /// Cards chosen so far: the sum of selectedAmmount over all rows.
    /// </summary>
    public int countValue;
    public int maxCountValue;

    public override string DocumentPath => CatanoUIClasses.Folder + "CatanoUILossHalfPanel";

    protected override void OnCreate()
    {
        base.OnCreate();
        // No close action is passed, because the discard ends only by choosing enough cards.
        SetupSidePanel(null, kLossHalfHeader, kLossHalfDescription);
        countLabel = root!.Q<LocalizedLabel>("count");
        UpdateCountLabel();
        foreach (var resource in PanelOrder)
            AddResource(resource);
    }

    public void AddResource(Resource resource)
    {
        var sprite = frontend?.resourceSprites[(int)resource];
        var self = ResourceElement("resource-element-", resource);
        var selected = ResourceElement("selected-resource-", resource);
        self?.Setup(resource, sprite, () => OnClickResource(resource), true);
        selected?.Setup(resource, sprite, () => RemoveSelectedResource(resource), true);
        resourcesInfos[resource] = new ResourceInfos { resource = resource, selfElement = self, selectedElement = selected };
    }

    public override void OnChangeContext(Context context)
    {
        if (context == Context.LossHalfResources)
        {
            // With effects present the panel waits for the running animations to finish; without
            // them it opens at once.
            if (frontend?.Vfx is { } vfx)
                vfx.AddAfterFinishedRunningAnimationsCallback(OpenPanel);
            else
                OpenPanel();
        }
        else
        {
            sidePanel?.Close();
        }
    }

    public void OpenPanel()
    {
        sidePanel?.Open();
        countValue = 0;
        // Without a local player the hand is the default one, which gives a limit of 0.
        var hand = frontend?.localPlayer?.inventory.Get().ammount ?? default;
        // Integer division rounds down, so a hand of 9 gives up 4 cards and a hand of 8 also gives
        // up 4.
        maxCountValue = hand.Resources().Count() / 2;
        UpdateCountLabel();
        foreach (var info in resourcesInfos.Values)
        {
            if (info.selectedElement != null)
                info.selectedElement.Style.Display = false;
            info.selfAmmount = hand[info.resource];
            info.selfElement?.SetCount(info.selfAmmount);
            info.selectedAmmount = 0;
        }
    }

    public void OnClickResource(Resource resource)
    {
        var info = resourcesInfos[resource];
        // Stops at the limit or when no card of this kind is left. A limit of 0 blocks the first
        // click too, so an empty discard is never sent. After the last card further clicks end
        // here until the panel is opened again.
        if (countValue >= maxCountValue || info.selfAmmount < 1)
            return;
        info.selectedAmmount++;
        if (info.selectedElement is { } selected)
        {
            selected.Setup(resource, frontend?.resourceSprites[(int)resource], () => RemoveSelectedResource(resource), true);
            selected.SetCount(info.selectedAmmount);
            selected.Style.Display = true;
        }
        info.selfAmmount--;
        info.selfElement?.SetCount(info.selfAmmount);
        countValue++;
        UpdateCountLabel();
        if (countValue != maxCountValue)
            return;
        // Expands the counts into one entry per card: two Brick and one Ore become three entries,
        // Brick twice and Ore once.
        var chosen = new List<Resource>();
        foreach (var entry in resourcesInfos.Values)
            chosen.AddRange(Enumerable.Repeat(entry.resource, entry.selectedAmmount));
        // Reaching the limit commits at once, with no confirming step, so the last card cannot be
        // taken back through this panel.
        frontend?.Commit(new LossPlay { resources = [.. chosen] });
    }

    public void RemoveSelectedResource(Resource resource)
    {
        if (countValue < 1)
            return;
        var info = resourcesInfos[resource];
        info.selectedAmmount--;
        if (info.selectedElement is { } selected)
        {
            // The chosen element disappears with its last card instead of showing 0;
            // OnClickResource shows it again.
            if (info.selectedAmmount <= 0)
                selected.Style.Display = false;
            else
                selected.SetCount(info.selectedAmmount);
        }
        info.selfAmmount++;
        info.selfElement?.SetCount(info.selfAmmount);
        countValue--;
        UpdateCountLabel();
        frontend?.TrySetPlay(null);
    }

    public void UpdateCountLabel() => countLabel?.SetText(LocalizedString.Plain(CountText(countValue, maxCountValue)));

    /// <summary>
    /// The count is red until it reaches the limit: 2 of 4 is marked, 4 of 4 is plain. Before the
    /// first opening both are 0, which also reads as plain.
    /// </summary>
    public static string CountText(int count, int max) =>
        string.Format(CultureInfo.InvariantCulture, count == max ? "{0}/{1}" : "<color=red>{0}</color>/{1}", count, max);
}

/// <summary>Chooses the resource of a monopoly card.</summary>
public class CatanoUIMonopolyPanel : CatanoUIChoicePanel
{
    public const string kMonopolyHeader = "catano_ui_monopoly_header";
    public const string kMonopolyDescription = "catano_ui_monopoly_description";

    /// <summary>
    /// Resource currently offered as the play; null when nothing is chosen.
    /// </summary>
    public Resource? selectedResource;

    public override string DocumentPath => CatanoUIClasses.Folder + "CatanoUIMonopolyPanel";

    protected override void OnCreate()
    {
        base.OnCreate();
        SetupSidePanel(OnCloseClicked, kMonopolyHeader, kMonopolyDescription);
        foreach (var resource in PanelOrder)
            AddResource(resource);
    }

    public void AddResource(Resource resource) =>
        ResourceElement("resource-element-", resource)?.Setup(resource, frontend?.resourceSprites[(int)resource], () => OnClickResource(resource), false);

    public override void OnChangeContext(Context context)
    {
        if (context != Context.Monopoly)
        {
            sidePanel?.Close();
            return;
        }
        sidePanel?.Open();
        selectedResource = null;
        // The event belongs to the element type and not to one element, so this single call stands
        // for the whole row when the panel starts without a choice.
        CatanoUIInteractableResource.OnClickEvent.Trigger(false);
    }

    public void OnClickResource(Resource resource)
    {
        // A second click on the chosen resource withdraws it, and null replaces the play. Clicking
        // another resource swaps the play directly, with no need to deselect first.
        if (selectedResource == resource)
        {
            selectedResource = null;
            CatanoUIInteractableResource.OnClickEvent.Trigger(false);
            frontend?.TrySetPlay(null);
            return;
        }
        frontend?.TrySetPlay(new MonopolyPlay { resource = resource });
        selectedResource = resource;
    }

    public void OnCloseClicked()
    {
        // Closing gives the card back by committing an undo play, then puts the frontend in the
        // Decide context, for which OnChangeContext closes this panel.
        frontend?.Commit(new UndoDevelopmentCardPlay());
        frontend?.SetContext(Context.Decide);
    }
}

/// <summary>Chooses the two resources of a year-of-plenty card; the same resource may fill both slots.</summary>
public class CatanoUIYearOfPlentyPanel : CatanoUIChoicePanel
{
    public const string kYearOfPlentyHeader = "catano_ui_year_of_plenty_header";
    public const string kYearOfPlentyDescription = "catano_ui_year_of_plenty_description";

    public CatanoUIInteractableResource? selectedResourceA;
    public CatanoUIInteractableResource? selectedResourceB;
    /// <summary>
    /// Choices by slot, where index 0 belongs to selectedResourceA and 1 to selectedResourceB.
    /// countValue must equal the number of entries that are not null.
    /// </summary>
    public readonly Resource?[] selectedResources = new Resource?[2];
    public LocalizedLabel? countLabel;
    public int countValue;

    public override string DocumentPath => CatanoUIClasses.Folder + "CatanoUIYearOfPlentyPanel";

    protected override void OnCreate()
    {
        base.OnCreate();
        SetupSidePanel(OnCloseClicked, kYearOfPlentyHeader, kYearOfPlentyDescription);
        selectedResourceA = root!.Q<CatanoUIInteractableResource>("selected-resource-A");
        selectedResourceB = root.Q<CatanoUIInteractableResource>("selected-resource-B");
        foreach (var slot in new[] { selectedResourceA, selectedResourceB })
        {
            if (slot != null)
                slot.Style.Opacity = 0f;
        }
        countLabel = root.Q<LocalizedLabel>("selected-count");
        UpdateText();
        foreach (var resource in PanelOrder)
            AddResource(resource);
    }

    public void AddResource(Resource resource) =>
        ResourceElement("resource-element-", resource)?.Setup(resource, frontend?.resourceSprites[(int)resource], () => OnClickResource(resource), false);

    public void UpdateText() => countLabel?.SetText(LocalizedString.Plain(string.Format(CultureInfo.InvariantCulture, countValue == 2 ? "{0}/2" : "<color=red>{0}</color>/2", countValue)));

    public override void OnChangeContext(Context context)
    {
        if (context != Context.YearOfPlenty)
        {
            sidePanel?.Close();
            return;
        }
        sidePanel?.Open();
        countValue = 0;
        UpdateText();
        foreach (var slot in new[] { selectedResourceA, selectedResourceB })
        {
            if (slot != null)
                slot.Style.Opacity = 0f;
        }
        // Both slots must be emptied together with countValue, otherwise the next click would find
        // them full and do nothing.
        selectedResources[0] = null;
        selectedResources[1] = null;
    }

    private CatanoUIInteractableResource? Slot(int index) => index == 0 ? selectedResourceA : selectedResourceB;

    public void OnClickResource(Resource resource)
    {
        // With both slots filled a click is ignored; one has to be removed first.
        if (selectedResources[0] != null && selectedResources[1] != null)
            return;
        // The first empty slot is filled. After choosing Ore and Wool and removing slot 0, a click
        // on Brick goes into slot 0 and gives Brick and Wool, with the count going 2, 1, 2.
        var index = selectedResources[0] != null ? 1 : 0;
        if (Slot(index) is { } slot)
        {
            // The callback keeps the slot index, not the resource, so the right slot is emptied
            // even when both hold the same resource.
            slot.Setup(resource, frontend?.resourceSprites[(int)resource], () => RemoveSelectedResource(index), false);
            slot.Style.Opacity = 1f;
        }
        selectedResources[index] = resource;
        countValue++;
        UpdateText();
        // A play is offered only when both slots are filled; after the first choice null is
        // passed, as half a choice is no valid play.
        if (selectedResources[0] is { } a && selectedResources[1] is { } b)
            frontend?.TrySetPlay(new YearOfPlentyPlay { resourceA = a, resourceB = b });
        else
            frontend?.TrySetPlay(null);
    }

    public void RemoveSelectedResource(int index)
    {
        // An emptied slot is only made transparent and keeps its callback. This check stops a
        // repeated removal from lowering countValue twice.
        if (selectedResources[index] == null)
            return;
        selectedResources[index] = null;
        if (Slot(index) is { } slot)
            slot.Style.Opacity = 0f;
        countValue--;
        UpdateText();
        frontend?.TrySetPlay(null);
    }

    public void OnCloseClicked() => frontend?.Commit(new UndoDevelopmentCardPlay());
}

/// <summary>Chooses the player to rob after the robber moved.</summary>
public class CatanoUISelectToStealPanel : CatanoUIChoicePanel
{
    public const string kSelectToStealHeader = "catano_ui_select_to_steal_header";
    public const string kSelectToStealDescription = "catano_ui_select_to_steal_description";

    public VisualElement? playersContainer;
    public PlayerElement? selectedElement;
    public readonly List<PlayerElement> playerElements = [];

    public override string DocumentPath => CatanoUIClasses.Folder + "CatanoUISelectToStealPanel";

    protected override void OnCreate()
    {
        base.OnCreate();
        playersContainer = root!.Q("players-container");
        // No close action is passed: the panel offers no way to skip the robbery.
        SetupSidePanel(null, kSelectToStealHeader, kSelectToStealDescription);
    }

    public override void OnChangeContext(Context context)
    {
        if (context != Context.Steal)
        {
            sidePanel?.Close();
            return;
        }
        sidePanel?.Open();
        PopulatePlayers();
    }

    public void PopulatePlayers()
    {
        if (frontend?.state is not { } state || playersContainer == null)
            return;
        playersContainer.Clear();
        var records = frontend.playerDatas;
        // One element is built for each player the state lists as a possible victim, on every
        // opening, because the options depend on where the robber stands.
        foreach (var player in state.stealingOptions)
        {
            var index = player.index.Get();
            var element = new PlayerElement();
            // The seat index guards both arrays: without a matching record the element is not set
            // up, and without a colour it is drawn in white.
            if (index >= 0 && index < records.Length)
                element.Setup(records[index]);
            var c = index >= 0 && index < frontend.playerColors.Length ? frontend.playerColors[index] : System.Numerics.Vector4.One;
            var colour = new Color(c.X, c.Y, c.Z, c.W);
            element.SetCustomColors(colour, colour, colour);
            playerElements.Add(element);
            playersContainer.Add(element);
            // The element is declared inside the loop, so each callback captures its own and
            // reports the player that was clicked.
            this.SafeClickCallback(element, () => OnClickPlayer(element));
        }
    }

    public void OnClickPlayer(PlayerElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        selectedElement = element;
        // Setting the class on every element, true for the clicked one and false for the rest,
        // clears an earlier choice in the same pass.
        foreach (var other in playerElements)
            other.EnableInClassList(CatanoUIClasses.Selected, ReferenceEquals(other, element));
        // The victim is named by id, and is null when the element carries no player. Clicking
        // another player offers a new play in place of the previous one.
        frontend?.TrySetPlay(new StealPlay { victim = element.player?.id });
    }
}
