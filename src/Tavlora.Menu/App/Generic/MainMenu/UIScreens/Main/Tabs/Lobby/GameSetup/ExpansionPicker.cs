using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.Lobby;

/// <summary>
/// One expansion that a player of the room owns, in the game setup popup: a header that switches it (with all its
/// further fields) on or off, and, when it has further fields, an unfolding area with one toggle per field.
/// </summary>
public sealed class ExpansionPicker : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Lobby/GameSetup/ExpansionPicker";

    public const string OpenClass = "open";

    /// <summary>The icon's text colour while the expansion is on ("#FFDF20") and off ("#79E7FF").</summary>
    public static readonly Color OnIconColor = Color.FromBytes(255, 223, 32);

    public static readonly Color OffIconColor = Color.FromBytes(121, 231, 255);

    public VisualElement? container;
    public GradientElement? header;
    public IconLabel? localizedIcon;
    public LocalizedLabel? title;
    public VisualElement? expandableContainer;
    public VisualElement? expandIcon;

    /// <summary>The expansion's fields in the order of the room's expansion fields; the first is its own switch.</summary>
    public List<CustomDataLobbyPicker>? Data { get; private set; }

    /// <summary>The expansion's own switch.</summary>
    public CustomDataLobbyPicker? CurrentExpansion { get; private set; }

    /// <summary>The toggles of the further fields.</summary>
    public List<RuleElement> ruleElements { get; } = [];

    public bool categoriesAreSet { get; private set; }

    public bool expanded { get; private set; }

    /// <summary>The state the player just chose for the switch, until the room's setup changes.</summary>
    public bool? forceActive { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override bool canUpdate => base.canUpdate && Data != null;

    /// <summary>The switch's state as shown.</summary>
    public bool ShownState => forceActive ?? CurrentExpansion?.GetValue() is true;

    public void SetupData(List<CustomDataLobbyPicker> data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        SetAsDirty();
    }

    /// <summary>Opens or closes the further fields; nothing for an expansion without any.</summary>
    public void ToggleExpand()
    {
        if (Data is not { Count: > 1 })
            return;
        expanded = !expanded;
        SetAsDirty();
    }

    /// <summary>Switches the expansion and each of its further fields to the negation of its stored state.</summary>
    public void ToggleSelection()
    {
        var current = CurrentExpansion ?? Data?.FirstOrDefault();
        if (current == null)
            return;
        var rules = AppRoom.Instance.gameSetup.GetCustomRulesData();
        var index = RuleElement.ExpansionIndex(rules.expansionData, current);
        var state = current.GetValue() is not true;
        forceActive = state;
        GameSetupUIPopup.SendConfigDelta(index, state, true);
        foreach (var toggle in ruleElements)
            toggle.SendData(state);
        SetAsDirty();
    }

    public void ResetForceActive()
    {
        forceActive = null;
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        container = Q("container");
        header = Q<GradientElement>("header");
        localizedIcon = Q<IconLabel>("icon");
        title = Q<LocalizedLabel>("title");
        expandableContainer = Q("expandable");
        expandIcon = Q("arrow");
        this.SafeClickCallback("arrow", ToggleExpand);
        this.SafeClickCallback("header", ToggleSelection);
        this.SafeRegisterListener(AppRoom.OnChangeSetup, ResetForceActive);
    }

    protected override void UpdateOnce()
    {
        base.UpdateOnce();
        var first = Data![0];
        if (expandIcon != null)
            expandIcon.Style.Display = Data.Count >= 2;
        title?.SetText(first.displayName);
        localizedIcon?.SetIcon((AppIconEnum)first.icon);
    }

    protected override void UpdateElement()
    {
        if (Data != null && !categoriesAreSet)
        {
            categoriesAreSet = true;
            CurrentExpansion = Data[0];
            foreach (var field in Data.Skip(1))
            {
                var toggle = new RuleElement();
                toggle.SetupData(field);
                expandableContainer?.Add(toggle);
                ruleElements.Add(toggle);
            }
        }
        FollowRoom();
        var on = ShownState;
        header?.ChangeGradientPreset(on ? GradientElement.GradientColorPreset.orange : GradientElement.GradientColorPreset.purple);
        if (localizedIcon != null)
            localizedIcon.Style.Color = on ? OnIconColor : OffIconColor;
        if (expandIcon != null)
            expandIcon.Style.Rotate = expanded ? 180f : 0f;
        container?.EnableInClassList(OpenClass, expanded);
    }

    /// <summary>
    /// Takes the room's current objects of the expansion's fields: a lobby snapshot rebuilds them, and the switch and
    /// toggles must read (and negate) the values the room now holds.
    /// </summary>
    private void FollowRoom()
    {
        if (Data == null || !AppRoom.HasInstance)
            return;
        var room = AppRoom.Instance.gameSetup.expansionData;
        for (var i = 0; i < Data.Count; i++)
        {
            var index = RuleElement.ExpansionIndex(room, Data[i]);
            if (index < 0 || ReferenceEquals(room![index], Data[i]))
                continue;
            Data[i] = room[index];
            if (i == 0)
                CurrentExpansion = Data[0];
            else if (i - 1 < ruleElements.Count)
                ruleElements[i - 1].SetupData(Data[i]);
        }
    }

    /// <summary>The picker's markup factory.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("ExpansionPicker", static () => new ExpansionPicker());
    }
}
