/*
 * Fills the rules and settings tabs of the in-game menu from the current match, the room and the
 * device settings. Opening a tab during a match sets hasLoaded, and canUpdate holds drawing back
 * until then, so Setup may come before or after the opening. BindFields looks up the markup's
 * elements and subscribes handlers, UnbindFields takes handlers off, and UpdateElement rebuilds
 * the content from stored data and shared app state. Leaving the match and going back are only
 * announced, through OnExitGame and OnGoBack, for the menu's owner to act on. The portrait tabs
 * reuse this logic with markup of their own.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets.Tabs;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>A tab of the in-game menu: it fills in only once opened during a match, never while the app is on its menus.</summary>
public abstract class IngameMenuTab : TabElement
{
    /// <summary>True once the tab was opened during a match.</summary>
    public bool hasLoaded;

    /// <summary>The tab's "Leave the match" button.</summary>
    public abstract Tavlora.Engine.UI.VisualElement? ExitButton { get; }

    /// <summary>The tab's way out while the tab is open, else none.</summary>
    public Tavlora.Engine.UI.VisualElement? ShownExitButton => isOpen ? ExitButton : null;

    /// <summary>Labels the way out with <paramref name="key"/> (leaving the match, or the room for a spectator).</summary>
    public abstract void SetExitKey(string key);

    public override Task OnTabOpen()
    {
        // On the app's menus the opening ends here with a finished task: the base is not called
        // and hasLoaded keeps its value.
        if (AppCore.IsOnAppState())
            return Task.CompletedTask;
        // The flag must be set before SetAsDirty, because canUpdate reads it and would otherwise
        // still refuse the drawing. It isn't lowered on closing, so later visits pass the check
        // too.
        hasLoaded = true;
        SetAsDirty();
        return base.OnTabOpen();
    }
}

/// <summary>The in-game menu's rules tab: the game's rule sections, quick rules, three summary bullets, its tutorial and the hints again.</summary>
public class IngameRulesTab : IngameMenuTab
{
    public const string kShowGameTips = "notif_gameTips";
    public const string Path = "App/Generic/Gameplay/UIScreens/GameMenu/IngameRulesTab";

    public readonly EventTrigger OnExitGame = new();
    public readonly EventTrigger OnGoBack = new();
    public VisualElement? quickRulesHolder;
    public VisualElement? rulesHolder;
    public TutorialElement? tutorialElement;
    public InGameBulletPoint? bulletObjective;
    public InGameBulletPoint? bulletMatchEnd;
    public InGameBulletPoint? bulletTurn;
    public AppButton? gameTipsButton;
    public AppButton? exitButton;

    public override Tavlora.Engine.UI.VisualElement? ExitButton => exitButton;

    public override void SetExitKey(string key) => exitButton?.SetText(key);
    public GameInfo? game;
    public GameGraphs? gameGraphs;
    public List<QuickRulesData> quickRules = [];

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    public override string GetTabName() => "Rules";

    /// <summary>
    /// UpdateElement relies on this check: it reads game with the null-forgiving operator, so
    /// dropping the game condition would let it fail on null.
    /// </summary>
    public override bool canUpdate => base.canUpdate && hasLoaded && game != null && gameGraphs != null;

    /// <summary>
    /// Graphs left out by the caller are looked up by the game's id. If none are found either,
    /// canUpdate stays false and the tab remains unfilled. Null rules become an empty list, so that
    /// UpdateElement can count them without a check.
    /// </summary>
    public void Setup(GameInfo info, List<QuickRulesData>? rules, GameGraphs? graphs = null)
    {
        game = info;
        gameGraphs = graphs ?? AppGames.GetGameGraphsById(info.id);
        quickRules = rules ?? [];
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        quickRulesHolder = Q("quick-rules-holder");
        rulesHolder = Q("rules-holder");
        tutorialElement = Q<TutorialElement>("tutorial");
        bulletObjective = Q<InGameBulletPoint>("bullet-objective");
        bulletMatchEnd = Q<InGameBulletPoint>("bullet-matchend");
        bulletTurn = Q<InGameBulletPoint>("bullet-turn");
        gameTipsButton = Q<AppButton>("gametips-button");
        exitButton = Q<AppButton>("exit-button");
        if (gameTipsButton != null)
            gameTipsButton.OnClicked.subscribe += GameTips;
        // The trigger's own method is the handler, so a click goes straight to the subscribers of
        // OnExitGame. UnbindFields can remove it by naming it again, since delegates with the same
        // target and method are equal.
        if (exitButton != null)
            exitButton.OnClicked.subscribe += OnExitGame.Trigger;
    }

    protected override void UnbindFields()
    {
        if (gameTipsButton != null)
            gameTipsButton.OnClicked.subscribe -= GameTips;
        if (exitButton != null)
            exitButton.OnClicked.subscribe -= OnExitGame.Trigger;
        base.UnbindFields();
    }

    protected override void UpdateElement()
    {
        base.UpdateElement();
        if (gameGraphs is { rules: { } rules } && rulesHolder != null)
        {
            // Every drawing builds the sections anew, so the old ones must go first; without this,
            // three sections would be six after a second drawing.
            rulesHolder.Clear();
            foreach (var section in rules)
            {
                var element = new GameRuleElement();
                element.Setup(section);
                rulesHolder.Add(element);
            }
        }
        if (quickRules.Count > 0 && quickRulesHolder != null)
        {
            quickRulesHolder.Clear();
            foreach (var rule in quickRules)
            {
                var card = new QuickRulesElement();
                card.Setup(rule);
                card.Style.MarginRight = 16f;
                quickRulesHolder.Add(card);
            }
            // The row of cards keeps its height under the overview; a game without quick rules gives it none.
            if (Q("quick-rules-scroll") is { } row)
                row.Style.MinHeight = 64f;
        }
        // Only the body texts depend on the game here; the bullets' headers and icons are left as
        // they stand.
        bulletObjective?.SetBodyKey(game!.objectiveText.value);
        bulletMatchEnd?.SetBodyKey(game!.matchEndText.value);
        bulletTurn?.SetBodyKey(game!.turnText.value);
        // The tutorial's set-up is not awaited, so the drawing finishes without it.
        if (tutorialElement != null && game?.id is { } id && gameGraphs != null)
            tutorialElement.Setup(id, gameGraphs).LogAndForget();
    }

    /// <summary>Shows the game's hints again to the player now holding the device, then closes the menu.</summary>
    public void GameTips()
    {
        var match = AppCore.State?.GameController;
        var holder = SharedDeviceService.Instance.HoldingDevicePlayerId;
        // The hints must be marked as not viewed before the displays reload their tutorials, or
        // the reload would still find them seen. The mark is set for the device's current holder
        // only. Without a match both loops run over empty lists, and the notification and the way
        // back still follow.
        foreach (var hint in match?.gameGraphs?.scopeEngine?.GetBlocksOfType<TutorialBlockBase>() ?? [])
            hint.ForceNotViewed(holder);
        foreach (var display in match?.gameDisplays ?? [])
            display.ReloadUiTutorials();
        AppNotifications.ShowNotification(new LocalizedString(kShowGameTips));
        OnGoBack.Trigger();
    }
}

/// <summary>The rules tab of a portrait game: an overview in one or two sections.</summary>
public sealed class PortraitRulesTab : IngameRulesTab
{
    public new const string Path = "App/Generic/Gameplay/UIScreens/GameMenu/PortraitRulesTab";

    public bool secondSectionEnabled { get; set; } = true;
    public VisualElement? firstSection;
    public VisualElement? secondSection;

    public override string? MarkupPath => Path;

    protected override void BindFields()
    {
        base.BindFields();
        firstSection = Q("overview-left-side");
        secondSection = Q("overview-right-side");
    }

    /// <summary>
    /// Without an app core the base drawing, which needs match data, is left out, but the one- or
    /// two-section layout is still applied.
    /// </summary>
    protected override void UpdateElement()
    {
        if (AppCore.Core != null)
            base.UpdateElement();
        // With two sections the first claims at least 50 percent of the height; alone it claims
        // 100, as the second is hidden and takes no part.
        if (firstSection != null)
            firstSection.Style.MinHeight = Length.Percent(secondSectionEnabled ? 50 : 100);
        InGameBulletPoint.Show(secondSection, secondSectionEnabled);
    }

    public static new class MarkupData
    {
        /// <summary>
        /// This class hides the base tab's MarkupData, so the base attributes are spread into the
        /// list by hand; without them this tab's markup could set only "second-section-enabled".
        /// </summary>
        public static void Register(MarkupRegistry registry) =>
            registry.Register("PortraitRulesTab", static () => new PortraitRulesTab(),
                [.. TabElement.MarkupData.Attributes, (nameof(secondSectionEnabled), "second-section-enabled")]);
    }
}

/// <summary>The in-game menu's settings tab: device settings saved at once, the room code, voice, statistics and disconnected players.</summary>
public class IngameSettingsTab : IngameMenuTab
{
    public const string Path = "App/Generic/Gameplay/UIScreens/GameMenu/IngameSettingsTab";

    public readonly EventTrigger OnExitGame = new();
    public GameStatsTable? statsTable;
    public AppButton? exitButton;

    public override Tavlora.Engine.UI.VisualElement? ExitButton => exitButton;

    public override void SetExitKey(string key) => exitButton?.SetText(key);
    public MultipleEnumElement? qualityField;
    public ToggleElement? vibrationToggle;
    public ToggleElement? musicToggle;
    public ToggleElement? soundToggle;
    public LocalizedImage? gameImage;
    public LocalizedLabel? gameName;
    public LocalizedLabel? roomCode;
    public VisualElement? roomCodeClick;
    public GameInfo? game;
    public GameStatsBlock? statsBlock;
    public VisualElement? disconnectedHolder;
    public VisualElement? noStatsContainer;
    public ToggleElement? muteToggle;
    public ToggleElement? deafenToggle;
    public VisualElement? vcContainer;
    public QualityEnum currentQuality;

    /// <summary>The players listed as disconnected at the latest drawing: those out of the match, and the seats of those who left that a bot took over unanswered.</summary>
    public List<PlayerData> DisconnectedPlayers { get; private set; } = [];

    public override string? MarkupPath => Path;

    public override string GetTabName() => "Settings";

    /// <summary>
    /// Opening is the only condition added here. Unlike the rules tab, this one can draw with no
    /// game or statistics, so UpdateElement has to check both for null.
    /// </summary>
    public override bool canUpdate => base.canUpdate && hasLoaded;

    /// <summary>
    /// Read anew at each use, so it follows the room the device is in at that moment; a room
    /// without a code gives an empty string.
    /// </summary>
    private static string RoomCode => AppRoom.Instance.lobby.roomCode ?? string.Empty;

    public void Setup(GameInfo? info, GameStatsBlock? block)
    {
        game = info;
        statsBlock = block;
        SetAsDirty();
    }

    public override Task OnTabClose()
    {
        statsTable?.ResetAnimations();
        return base.OnTabClose();
    }

    protected override void BindFields()
    {
        base.BindFields();
        statsTable = Q<GameStatsTable>("stats-table");
        exitButton = Q<AppButton>("exit-button");
        qualityField = Q<MultipleEnumElement>("quality-field");
        vibrationToggle = Q<ToggleElement>("vibration-field");
        musicToggle = Q<ToggleElement>("music-field");
        soundToggle = Q<ToggleElement>("sound-field");
        gameImage = Q<LocalizedImage>("game-icon");
        gameName = Q<LocalizedLabel>("game-name");
        roomCode = Q<LocalizedLabel>("room-code");
        roomCodeClick = Q("room-code-holder");
        disconnectedHolder = Q("disconnected-holder");
        noStatsContainer = Q("no-stats-container");
        muteToggle = Q<ToggleElement>("mute-field");
        deafenToggle = Q<ToggleElement>("deafen-field");
        vcContainer = Q("vc-container");
        // The stored values are filled in before the handlers are subscribed below, so that
        // showing a setting cannot set off the handler that saves it.
        if (AppSounds.LocalSettings is { } settings)
        {
            currentQuality = settings.renderQuality;
            vibrationToggle?.SetupValue(new LocalizedString("setting_haptic"), settings.currentHaptic);
            musicToggle?.SetupValue(new LocalizedString("setting_music"), settings.currentMusicSound);
            soundToggle?.SetupValue(new LocalizedString("setting_sound"), settings.currentSoundEffect);
            // A level's position in this list doubles as its enum value: the cast selects the
            // current entry and SetQuality casts the chosen index back. The enum must therefore
            // count 0, 1, 2 without gaps. The label key is built from the member's name, so a
            // member High would need the key "quality_high".
            qualityField?.Setup(Enum.GetValues<QualityEnum>().Select(q => new LocalizedString("quality_" + q.ToString().ToLowerInvariant())),
                (int)settings.renderQuality, SetQuality);
        }
        muteToggle?.SetupValue(new LocalizedString("lobby_mute"), false);
        deafenToggle?.SetupValue(new LocalizedString("lobby_deafen"), false);
        vibrationToggle?.OnValueChange.subscribe += SetHaptic;
        musicToggle?.OnValueChange.subscribe += SetMusic;
        soundToggle?.OnValueChange.subscribe += SetSound;
        muteToggle?.OnValueChange.subscribe += Mute;
        deafenToggle?.OnValueChange.subscribe += Deafen;
        exitButton?.OnClicked.subscribe += OnExitGame.Trigger;
        roomCodeClick?.RegisterCallback<ClickEvent>(CopyRoomCode);
        // The room's static event and the voice chat's shared instance can outlive this tab. They
        // would keep it referenced and go on marking it dirty if UnbindFields didn't remove these
        // handlers.
        AppRoom.OnChangeSetup.subscribe += SetAsDirty;
        AppVoiceChat.Instance.OnChange.subscribe += SetAsDirty;
        // A player dropping out or coming back marks the tab dirty, which brings the list of
        // disconnected players up to date.
        if (AppCore.State?.GameController is { } match)
            match.OnPlayerStatusChange.subscribe += SetAsDirty;
    }

    protected override void UnbindFields()
    {
        vibrationToggle?.OnValueChange.subscribe -= SetHaptic;
        musicToggle?.OnValueChange.subscribe -= SetMusic;
        soundToggle?.OnValueChange.subscribe -= SetSound;
        muteToggle?.OnValueChange.subscribe -= Mute;
        deafenToggle?.OnValueChange.subscribe -= Deafen;
        exitButton?.OnClicked.subscribe -= OnExitGame.Trigger;
        roomCodeClick?.UnregisterCallback<ClickEvent>(CopyRoomCode);
        AppRoom.OnChangeSetup.subscribe -= SetAsDirty;
        AppVoiceChat.Instance.OnChange.subscribe -= SetAsDirty;
        if (AppCore.State?.GameController is { } match)
            match.OnPlayerStatusChange.subscribe -= SetAsDirty;
        base.UnbindFields();
    }

    /// <summary>Applies and saves a quality level chosen by its index.</summary>
    public void SetQuality(int index)
    {
        currentQuality = (QualityEnum)index;
        AppSounds.LocalSettings?.SetQuality(currentQuality, true);
    }

    private static void SetHaptic(bool value) => AppSounds.LocalSettings?.SetHaptic(value, true);

    /// <summary>Keeps the music setting, which mutes or resumes the music playing now.</summary>
    private static void SetMusic(bool value) => AppSounds.LocalSettings?.SetMusicSound(value, true);

    private static void SetSound(bool value) => AppSounds.LocalSettings?.SetSoundEffect(value, true);

    /// <summary>
    /// Voice calls are made per room, so the code is taken when the toggle changes and not when the
    /// tab is bound. The call is not awaited.
    /// </summary>
    private static void Mute(bool value) => AppVoiceChat.Instance.SetAudio(RoomCode, value).LogAndForget();

    private static void Deafen(bool value) => AppVoiceChat.Instance.Deafen(RoomCode, value).LogAndForget();

    private static void CopyRoomCode(ClickEvent _) => RoomCode.CopyToClipboard("roomcode_clipboard");

    /// <summary>The game's icon, loaded once when the tab first draws.</summary>
    protected override void UpdateOnce()
    {
        base.UpdateOnce();
        if (game != null && gameImage != null)
            ShowIcon(game, gameImage).LogAndForget();
    }

    /// <summary>
    /// Game and image are passed in, so the code after the await works on the elements it started
    /// with even if the fields have changed meanwhile. A null icon leaves the image as it was.
    /// </summary>
    private static async Task ShowIcon(Tavlora.Core.Cloud.GameInfo game, LocalizedImage image)
    {
        var icon = await game.GetIcon(Tavlora.Core.App.Generic.Core.UIComponents.DownloadableImage.Variation.None);
        if (icon != null)
            image.SetSprite(icon);
    }

    protected override void UpdateElement()
    {
        base.UpdateElement();
        if (game != null)
            gameName?.SetText(game.nickName);
        roomCode?.SetText(new LocalizedString("room_code", RoomCode));
        var match = AppCore.State?.GameController;
        var sharing = SharedDeviceService.Instance;
        var room = AppRoom.Instance;
        // Collected afresh at each drawing, so a player who no longer meets either condition drops
        // out. Without a match the list is empty, never null.
        DisconnectedPlayers = [.. match?.playerDatas.Where(p => sharing.CanConvertPlayerToShared(p) || room.WasHandedOnUnanswered(p)) ?? []];
        // The "no statistics" notice needs both sides empty. A missing block counts as zero
        // headers, but with one disconnected player the result is still false, and the table's
        // element shows instead of the notice.
        var nothing = (statsBlock?.GetHeaders().Count ?? 0) == 0 && DisconnectedPlayers.Count == 0;
        InGameBulletPoint.Show(noStatsContainer, nothing);
        InGameBulletPoint.Show(statsTable, !nothing);
        if (statsBlock != null)
            statsTable?.Setup(statsBlock);
        // Cleared outside the condition below, so that old notices also vanish when no new ones
        // may be added.
        disconnectedHolder?.Clear();
        var voice = AppVoiceChat.Instance.voiceChatEnabled;
        InGameBulletPoint.Show(vcContainer, voice);
        InGameBulletPoint.Show(muteToggle, voice);
        InGameBulletPoint.Show(deafenToggle, voice);
        // A game that allows neither bots nor device sharing gets no notices, since both of a
        // notice's buttons would be hidden. DisconnectedPlayers still lists the players in that
        // case.
        if (match?.gameGraphs is { } graphs && (graphs.CanHaveBots() || graphs.canShareDevice) && disconnectedHolder != null)
        {
            foreach (var player in DisconnectedPlayers)
            {
                var notice = new MenuDisconnectElement();
                // The tab's own SetAsDirty is the callback, so a choice in one notice redraws the
                // tab and builds the whole list again.
                notice.Setup(player, SetAsDirty);
                // Inserting at the front reverses the order: players A, B and C appear as C, B, A.
                disconnectedHolder.Insert(0, notice);
            }
        }
    }
}

/// <summary>The settings tab of a portrait game.</summary>
public sealed class PortraitSettingsTab : IngameSettingsTab
{
    public new const string Path = "App/Generic/Gameplay/UIScreens/GameMenu/PortraitSettingsTab";

    /// <summary>
    /// A constant cannot be overridden, so this property is what makes the tab load the portrait
    /// markup; here the name Path means this class's own constant, not the base's.
    /// </summary>
    public override string? MarkupPath => Path;
}
