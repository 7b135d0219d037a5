using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.Lobby;

/// <summary>
/// The view of the game setup popup: a toggle per boolean rule field and a stepper per integer, enumeration and
/// language field of the room's game, the expansions that some player of the room owns, and the button to the
/// game's expansions page. Every change goes to the room as a config delta; the widgets follow the room's setup.
/// </summary>
public sealed class GameSetupUIPopup : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Lobby/GameSetup/GameSetupPopup";

    public AppButton? expansionsButton { get; private set; }

    public VisualElement? rulesSection { get; private set; }

    public VisualElement? multiSelectRulesSection { get; private set; }

    public PopupBackground? popupBackground { get; private set; }

    /// <summary>One container per rule field that got a widget, in the order of the room's fields; none before the first filling.</summary>
    public List<CustomRuleContainer>? ruleInfosList { get; private set; }

    /// <summary>The expansion pickers of this opening.</summary>
    public List<ExpansionPicker> expansionPickers { get; } = [];

    /// <summary>The filling of the expansion pickers started by the opening.</summary>
    public Task? expansionsFilling { get; private set; }

    /// <summary>The ids of the expansions the room's players own, without repeats, by the first owner's place.</summary>
    public List<string> lobbyPlayersOwnedExpansionsIds { get; private set; } = [];

    public override string? MarkupPath => Path;

    /// <summary>Sends one rule change to the room: [index, value, whether the index is among the expansion fields].</summary>
    public static void SendConfigDelta(int index, object value, bool isExpansion) =>
        AppCore.Connection?.SendLobbyRPC(LobbyEventType.LobbyConfigDelta, index, value, isExpansion);

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        MenuPopupStyles.Add(root);
        if (AppAssetGroups.LoadAssetSync<StyleSheet>(LobbyTab.SheetKey, AppAssetGroups.CORE_TAG) is { } sheet)
            root.AddStyleSheet(sheet);
        multiSelectRulesSection = root.Q("multi-select-rules-section");
        rulesSection = root.Q("rules-section");
        this.SafeRegisterListener(AppRoom.OnChangeSetup, SetAsDirty);
        var rules = AppRoom.Instance.gameSetup.GetCustomRulesData();
        PopulateRules(rules);
        expansionsFilling = PopulateExpansions(rules);
        expansionsFilling.LogAndForget();
        this.SafeRegisterListener(Wallet.OnChange, AddLocallyOwnedExpansions);
        expansionsButton = root.Q<AppButton>("expansions-button");
        if (expansionsButton != null)
        {
            expansionsButton.Style.Display = AppRoom.Instance.gameSetup.GameGraphs?.expansions is { Count: > 0 };
            this.SafeRegisterCustomEvent(expansionsButton, OnExpansionClick);
        }
        popupBackground = root.Q<PopupBackground>();
        popupBackground?.Setup(GoBack);
        var frame = popupBackground;
        if (frame != null)
            await Awaitables.WaitUntil(() => !frame.IsDirty(), loop: frame.Panel?.Loop);
    }

    /// <summary>
    /// A change of the room's setup: the widgets take the room's fields again, since a lobby snapshot rebuilds them and
    /// a widget holding an old field would show, and negate, a value the room no longer holds.
    /// </summary>
    protected override void UpdateScreen()
    {
        base.UpdateScreen();
        if (ruleInfosList != null && AppRoom.HasInstance)
            PopulateRules(AppRoom.Instance.gameSetup.GetCustomRulesData());
    }

    /// <summary>Makes a widget for each rule field, or, once made, gives each its field again and drops the ones of fields gone.</summary>
    public void PopulateRules(CustomRulesData customRulesData)
    {
        ArgumentNullException.ThrowIfNull(customRulesData);
        if (customRulesData.configData is not { Count: > 0 } fields)
            return;
        if (ruleInfosList is not { Count: > 0 })
        {
            ruleInfosList = [];
            foreach (var field in fields)
                AddRule(field);
            return;
        }
        foreach (var field in fields)
        {
            var container = ruleInfosList.Find(c => string.Equals(c.data.fieldName, field.fieldName, StringComparison.Ordinal));
            if (container != null)
                container.UpdateData(field);
            else
                AddRule(field);
        }
        foreach (var gone in ruleInfosList.Where(c => !fields.Exists(f => string.Equals(f.fieldName, c.data.fieldName, StringComparison.Ordinal))).ToList())
        {
            ruleInfosList.Remove(gone);
            gone.element.RemoveFromHierarchy();
        }
    }

    public void AddRule(CustomDataLobbyPicker ruleData)
    {
        if (CreateContainer(ruleData) is not { } container)
            return;
        (ruleInfosList ??= []).Add(container);
        (container.element is MultipleOptionRule ? multiSelectRulesSection : rulesSection)?.Add(container.element);
    }

    /// <summary>The widget of a field: a stepper for an enumeration, the language and an integer, a toggle for a boolean; none for any other.</summary>
    public static CustomRuleContainer? CreateContainer(CustomDataLobbyPicker ruleData)
    {
        ArgumentNullException.ThrowIfNull(ruleData);
        var setup = AppRoom.Instance.gameSetup;
        var type = ruleData.fieldType;
        if (type != null && type.IsCustomEnum())
            return CustomRuleContainer.CreateCustomEnum(ruleData, LobbyFieldRules.TextOptions(ruleData, setup.GameGraphs, setup.GameInfo?.supportedLanguages));
        if (LobbyFieldRules.IsLanguageField(ruleData))
            return CustomRuleContainer.CreateCustomEnum(ruleData, LobbyFieldRules.TextOptions(ruleData, setup.GameGraphs, setup.GameInfo?.supportedLanguages));
        if (type == CustomFieldTypeEnum.Bool)
            return CustomRuleContainer.CreateToggle(ruleData);
        if (type == CustomFieldTypeEnum.Int)
            return CustomRuleContainer.CreateInteger(ruleData);
        return null;
    }

    /// <summary>
    /// One picker per expansion that some player of the room owns and that has fields in the room's rules, after the
    /// rule widgets: each player's owned expansions are read in turn (a player whose read fails owns none).
    /// </summary>
    public async Task PopulateExpansions(CustomRulesData customRulesData)
    {
        ArgumentNullException.ThrowIfNull(customRulesData);
        var loop = root.Panel?.Loop ?? MainLoop.Current;
        var setup = AppRoom.Instance.gameSetup;
        var graphs = setup.GameGraphs;
        var userIds = setup.Players.Select(p => p.userId).ToList();
        var owned = new List<string>();
        foreach (var userId in userIds)
        {
            if (graphs == null || string.IsNullOrEmpty(userId))
                continue;
            Wallet? wallet = null;
            try
            {
                wallet = await Wallet.GetById(userId);
            }
            catch (Exception e)
            {
                Log.Warning("The owned expansions of " + userId + " could not be read: " + e.Message);
            }
            await Awaitables.SwitchToMainThread(loop);
            foreach (var expansion in graphs.GetGameOwnedExpansions(wallet?.ownedExpansions))
            {
                if (expansion.Id is { } id && !owned.Contains(id, StringComparer.Ordinal))
                    owned.Add(id);
            }
        }
        lobbyPlayersOwnedExpansionsIds = owned;
        AddPickers(owned, customRulesData);
    }

    /// <summary>A picker for each of the expansions that has fields in the room's rules and has none yet.</summary>
    private void AddPickers(IEnumerable<string> owned, CustomRulesData customRulesData)
    {
        foreach (var id in owned)
        {
            if (expansionPickers.Exists(p => p.Data is { Count: > 0 } data && string.Equals(data[0].expansionId, id, StringComparison.Ordinal)))
                continue;
            var fields = (customRulesData.expansionData ?? []).Where(f => string.Equals(f.expansionId, id, StringComparison.Ordinal)).ToList();
            if (fields.Count == 0)
                continue;
            var picker = new ExpansionPicker();
            picker.SetupData(fields);
            expansionPickers.Add(picker);
            rulesSection?.Add(picker);
        }
    }

    /// <summary>
    /// The local wallet changed: an expansion its user has just unlocked (on the expansions page opened over this
    /// popup) is offered at once, once the players' expansions have been read.
    /// </summary>
    private void AddLocallyOwnedExpansions()
    {
        if (expansionsFilling is not { IsCompleted: true } || !AppRoom.HasInstance || Wallet.Local is not { } wallet)
            return;
        var setup = AppRoom.Instance.gameSetup;
        if (setup.GameGraphs is not { } graphs || !setup.Players.Exists(p => string.Equals(p.userId, wallet.userId, StringComparison.Ordinal)))
            return;
        var added = graphs.GetGameOwnedExpansions(wallet.ownedExpansions).Select(e => e.Id).OfType<string>()
            .Where(id => !lobbyPlayersOwnedExpansionsIds.Contains(id, StringComparer.Ordinal)).ToList();
        if (added.Count == 0)
            return;
        lobbyPlayersOwnedExpansionsIds = [.. lobbyPlayersOwnedExpansionsIds, .. added];
        AddPickers(added, setup.GetCustomRulesData());
    }

    /// <summary>Opens the expansions page of the room's game.</summary>
    public void OnExpansionClick()
    {
        var setup = AppRoom.Instance.gameSetup;
        if (device is { } display && setup.GameInfo is { } game)
            MenuSeams.OpenExpansionsPage(display, game, AppGames.GetGameGraphsById(game.id)).LogAndForget();
    }
}
