using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.Lobby;

/// <summary>
/// The on/off toggle of one boolean field of the room's rules (or of an expansion): a tap sends the negation of the
/// stored value to the room, and shows it until the room's setup next changes.
/// </summary>
public sealed class RuleElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Lobby/GameSetup/RuleElement";

    public ImageElement? onIcon;
    public LocalizedLabel? onTitle;
    public GradientElement? gradientElement;

    /// <summary>The room's field.</summary>
    public CustomDataLobbyPicker? data { get; private set; }

    /// <summary>The state the player just chose, until the room's setup changes; none otherwise.</summary>
    public bool? forceActive { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override bool canUpdate => base.canUpdate && data != null;

    /// <summary>The state shown: the pending choice, else the stored value.</summary>
    public bool ShownState => forceActive ?? StoredState;

    private bool StoredState => data?.GetValue() is true;

    public void SetupData(CustomDataLobbyPicker newData)
    {
        data = newData ?? throw new ArgumentNullException(nameof(newData));
        SetAsDirty();
    }

    /// <summary>The tap: the negation of the stored value (a second tap before the room answers sends the same).</summary>
    public void OnClick()
    {
        var state = !StoredState;
        forceActive = state;
        SendData(state);
    }

    /// <summary>Sends the field's new state at its place in the room's rules, or among the expansion fields.</summary>
    public void SendData(bool state)
    {
        if (data == null)
            return;
        var rules = AppRoom.Instance.gameSetup.GetCustomRulesData();
        var index = LobbyFieldRules.IndexOf(rules.configData, data.fieldName);
        var isExpansion = index < 0;
        if (isExpansion)
            index = ExpansionIndex(rules.expansionData, data);
        GameSetupUIPopup.SendConfigDelta(index, state, isExpansion);
        SetAsDirty();
    }

    public void ResetForceActive()
    {
        forceActive = null;
        SetAsDirty();
    }

    /// <summary>
    /// The place of <paramref name="field"/> among the expansion fields: by its name within its own expansion, since
    /// two expansions may name their fields alike; by the name alone when no field of its expansion has it.
    /// </summary>
    public static int ExpansionIndex(List<CustomDataLobbyPicker>? pickers, CustomDataLobbyPicker field)
    {
        ArgumentNullException.ThrowIfNull(field);
        var own = pickers?.FindIndex(p => string.Equals(p.fieldName, field.fieldName, StringComparison.Ordinal)
            && string.Equals(p.expansionId, field.expansionId, StringComparison.Ordinal)) ?? -1;
        return own >= 0 ? own : LobbyFieldRules.IndexOf(pickers, field.fieldName);
    }

    protected override void BindFields()
    {
        base.BindFields();
        onIcon = Q<ImageElement>("OnIcon");
        onTitle = Q<LocalizedLabel>("OnTitle");
        gradientElement = Q<GradientElement>("gradient-button");
        this.SafeClickCallback(OnClick);
        this.SafeRegisterListener(AppRoom.OnChangeSetup, ResetForceActive);
        SetAsDirty();
    }

    protected override void UpdateElement()
    {
        onTitle?.SetText(data!.displayName);
        var on = ShownState;
        gradientElement?.ChangeGradientPreset(on ? GradientElement.GradientColorPreset.orange : GradientElement.GradientColorPreset.purple);
        if (onIcon != null)
        {
            onIcon.Sprite = (on ? data!.enabledTexture : data!.disabledTexture) as Sprite;
            onIcon.Tint = Color.White;
        }
    }

    /// <summary>The toggle's markup factory.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("RuleElement", static () => new RuleElement());
    }
}
