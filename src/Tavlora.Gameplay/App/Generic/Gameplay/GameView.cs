using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services.Debug;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>The descriptor of the game screen: the running match it shows.</summary>
public sealed class GameViewData : BaseViewData
{
    /// <summary>The running match; none when the screen was opened without one.</summary>
    public GameController? controller;

    public override bool keepLoadedEvenOutOfFocus => true;

    public override bool hasCustomReload => true;

    public override bool shouldHideOverlays => !GameEndingRoutine.Services.IsDoneOnboarding;

    public override bool isUnique => false;

    public override bool hideConventionalUI => true;

    public override string loadGroupId => AppAssetGroups.GAMEPLAY_TAG;

    public override void Inject(object[] args)
    {
        base.Inject(args);
        if (args.Length > 0)
            controller = args[0] as GameController;
    }

    /// <summary>
    /// Creates the screen beside the display's canvas, under the canvas's parent (or at the top when that parent is
    /// not a rectangle), so that hiding the display's conventional screens leaves the game screen shown.
    /// </summary>
    public override Task CreateView(Transform? parent) =>
        base.CreateView(device?.deviceCanvas?.Transform.Parent is RectTransform beside ? beside : null);

    public override AssetReference? GetTemplateReference() => AppAssets.Instance.Screens?.GameView ?? new AssetReference(GameplayModule.GameViewKey);

    /// <summary>Portrait on the main display for a portrait game whose local player plays there; landscape otherwise.</summary>
    public override ScreenOrientation ViewOrientation() => OrientationFor(
        device?.isMainDisplay ?? true, controller?.gameGraphs?.orientation ?? GameOrientation.Portrait, GameEndingRoutine.Services.LocalPlayer?.MainDisplayIsSpectator == true);

    /// <summary>The game screen's orientation on a display for a game of that orientation, seen by a player or a spectator.</summary>
    public static ScreenOrientation OrientationFor(bool mainDisplay, GameOrientation game, bool spectator) =>
        mainDisplay && game == GameOrientation.Portrait && !spectator ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
}

/// <summary>
/// The game screen of one display during a match: binds the display to the match's display controller, shows
/// the local player's table once the match has loaded and tells the room's players when somebody left.
/// </summary>
public sealed class GameView : BaseAppView
{
    /// <summary>The canvas over the table; it draws on the screen's display.</summary>
    public Canvas? overlayCanvas;

    /// <summary>The overlay canvas's touch blocking: it takes touches only on the main display.</summary>
    public CanvasGroup? overlayRaycaster;

    /// <summary>The order of the overlay canvas among the display's layers: over the display's own canvas.</summary>
    public const int OverlaySortOrder = 100;

    /// <summary>The layer order of the screen's own layer while the in-game menu is open: under the screens' panel.</summary>
    public const int UnderMenuSortOrder = OverlaySortOrder - 1;

    /// <summary>True from creation: the table is what this screen shows.</summary>
    public bool gameplayTableIsVisible = true;

    /// <summary>The display's touch input for the table: the display's own, else one of this screen.</summary>
    public GameInputManager? inputManager;

    /// <summary>The display of the match that this screen shows.</summary>
    public GameDisplayController? displayController;

    /// <summary>The phone's post-processing volume, which the match gives the game's own phone profile; none on the TV.</summary>
    public Tavlora.Engine.Rendering.Volume? ppVolume;

    private GameDisplayController? _subscribed;
    private DepartureNotices? _departures;
    private readonly Dictionary<string, string> _noticeIds = new(StringComparer.Ordinal);

    public GameViewData? data => BaseData as GameViewData;

    public GameController? controller => data?.controller;

    public bool isMainScreen => device?.isMainDisplay ?? true;

    /// <summary>The ids of the players whose departure notice this screen showed.</summary>
    public List<string> ShownNotices { get; } = [];

    /// <inheritdoc />
    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        if (controller is not { } match)
            throw new InvalidOperationException("The game screen was opened without a running match.");
        overlayCanvas ??= SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>(c =>
        {
            c.SortOrder = OverlaySortOrder;
            c.ReferenceResolution = device?.deviceCanvas?.ReferenceResolution ?? c.ReferenceResolution;
        });
        overlayCanvas.Display = device?.EngineDisplay;
        if (device?.EngineDisplay is { } engineDisplay)
            overlayCanvas.UpdateCanvas(engineDisplay.Size);
        overlayRaycaster ??= SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        overlayRaycaster.BlocksRaycasts = isMainScreen;
        overlayRaycaster.Interactable = isMainScreen;
        inputManager = device?.inputManager as GameInputManager
            ?? SceneObject.AddComponent<GameInputManager>(m =>
            {
                m.display = device?.EngineDisplay;
                m.cam = device?.deviceCamera;
            });
        // Only the phone's touches play; the second display shows.
        inputManager.Enabled = isMainScreen;
        if (gameTutorials == null)
        {
            gameTutorials = GameTutorials.Build(SceneObject);
            gameTutorials.Setup(inputManager, GameEndingRoutine.Services.IsDoneOnboarding);
        }
        BindDisplay(match.GetDisplayController(isMainScreen, device?.deviceCamera, inputManager, null));
        AppRoom.OnPlayerLeft.subscribe += ScheduleNewDisconnectMessage;
        DebugControls.ChangeTable.subscribe += ChangeTable;
        PopupWidgetPresenter.OnShowPopup.subscribe += EnableButtons;
        match.OnShowingResults.subscribe += HideMenuButtons;
        wifi ??= WifiIndicator?.Invoke(SceneObject);
    }

    /// <inheritdoc />
    public override async Task OnScreenReload()
    {
        await base.OnScreenReload();
        if (controller is not { } match)
            return;
        match.ResumeGame();
        var again = match.GetDisplayController(isMainScreen, device?.deviceCamera, inputManager, null);
        if (!ReferenceEquals(again, displayController))
            BindDisplay(again);
    }

    /// <inheritdoc />
    public override async Task OnScreenClose()
    {
        await base.OnScreenClose();
        AppRoom.OnPlayerLeft.subscribe -= ScheduleNewDisconnectMessage;
        DebugControls.ChangeTable.subscribe -= ChangeTable;
        PopupWidgetPresenter.OnShowPopup.subscribe -= EnableButtons;
        if (controller is { } match)
            match.OnShowingResults.subscribe -= HideMenuButtons;
        BindDisplay(null);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        AppRoom.OnPlayerLeft.subscribe -= ScheduleNewDisconnectMessage;
        PopupWidgetPresenter.OnShowPopup.subscribe -= EnableButtons;
        BindDisplay(null);
        base.OnDestroy();
    }

    /// <summary>Binds the screen to a display controller; the subscriptions move from the earlier one to it.</summary>
    private void BindDisplay(GameDisplayController? display)
    {
        if (_subscribed != null)
        {
            _subscribed.OnEnsureSharedDevice.subscribe -= UpdateScreenForSharedDeviceState;
            _subscribed.OnTutorialText.subscribe -= ShowInGameTutorial;
            _subscribed.OnChangeShowTable.subscribe -= ChangeShowTable;
            _subscribed.OnReloadUiTutorials.subscribe -= ShowUiTutorials;
            _subscribed.OnOpenStats.subscribe -= ShowStatsView;
        }
        displayController = display;
        _subscribed = display;
        if (display == null)
            return;
        display.OnEnsureSharedDevice.subscribe += UpdateScreenForSharedDeviceState;
        display.OnTutorialText.subscribe += ShowInGameTutorial;
        display.OnChangeShowTable.subscribe += ChangeShowTable;
        display.OnReloadUiTutorials.subscribe += ShowUiTutorials;
        display.OnOpenStats.subscribe += ShowStatsView;
        if (isMainScreen && ppVolume is not { IsDestroyed: false })
        {
            var holder = new SceneObject("Post-processing");
            holder.SetParent(SceneObject, worldPositionStays: false);
            ppVolume = holder.AddComponent<Tavlora.Engine.Rendering.Volume>();
        }
        display.SetupFromPresenter(device?.deviceCamera, inputManager, WidgetsArea(), IsSeeingGameplay, isMainScreen ? ppVolume : null);
    }

    /// <summary>The connection-quality icon.</summary>
    public Behaviour? wifi;

    /// <summary>Makes the screen's connection-quality icon under the screen's object (the menus' module gives it); none: no icon.</summary>
    public static Func<SceneObject, Behaviour>? WifiIndicator
    {
        get => AppDevice.Current.Scoped<ScreenParts>().WifiIndicator;
        set => AppDevice.Current.Scoped<ScreenParts>().WifiIndicator = value;
    }

    private sealed class ScreenParts
    {
        public Func<SceneObject, Behaviour>? WifiIndicator;
    }

    /// <summary>The popup area handed to the display: its popup widgets and the match's animations, over the table and under the screen's other layers.</summary>
    public VisualPresenter? widgetsArea;

    private VisualPresenter WidgetsArea()
    {
        if (widgetsArea is { IsDestroyed: false })
            return widgetsArea;
        widgetsArea = VisualPresenter.CreateObject("Widgets Area", VisualPresenter.CreateObject("Game Screen", null));
        widgetsArea.parent!.PutUnder(SceneObject);
        widgetsArea.parent.SceneObject.SetAsFirstSibling();
        return widgetsArea;
    }

    /// <summary>The menu button host; none before the match has loaded.</summary>
    public GameMenuButtons? menuButtons;

    /// <summary>Keeps the menu button shown (true) or withdraws one such request (false).</summary>
    public void ForceButtonsToShow(bool enable)
    {
        if (enable)
            menuButtons?.ForceShowMenuButton();
        else
            menuButtons?.RemoveForceShowMenuButton();
    }

    /// <summary>Withdraws a hide request (true) or adds one (false).</summary>
    public void EnableButtons(bool enable)
    {
        if (enable)
            menuButtons?.RemovehideMenuButtons();
        else
            menuButtons?.HideMenuButtons();
    }

    /// <summary>The match shows its end: the menu buttons and any hint bubble over the table go.</summary>
    public void HideMenuButtons()
    {
        menuButtons?.HideMenuButtons();
        gameTutorials?.HideForTheEnd();
    }

    /// <summary>The display's back action toggles the in-game menu; nothing without a menu button host.</summary>
    public override void GoBack() => menuButtons?.ToggleMenu();

    /// <summary>Completes the screen once the match has loaded: the popups, the shared-device state and the player's table.</summary>
    public void SetupScreenAfterGameLoad()
    {
        if (displayController is not { } display)
            return;
        var onboarded = GameEndingRoutine.Services.IsDoneOnboarding;
        if (onboarded)
        {
            gameOnboarding?.SceneObject.DestroyImmediate();
            gameOnboarding = null;
        }
        else
        {
            gameOnboarding ??= GameOnboarding.Build(SceneObject);
            gameOnboarding.Setup(display, device);
        }
        // A first-run game has its menu button too: its menu's Exit is the way out of a game the player wants no more.
        if (controller is { } match)
        {
            if (menuButtons == null)
            {
                menuButtons = GameMenuButtons.Build(SceneObject);
                // The open menu covers the screen's own layer (the match's hints among it) and takes its taps.
                menuButtons.OnOpenedMenu.subscribe += () => SetOverlayOrder(UnderMenuSortOrder);
                menuButtons.OnClosedMenu.subscribe += () => SetOverlayOrder(OverlaySortOrder);
            }
            menuButtons.Setup(display, match, device);
        }
        display.CreatePopups();
        UpdateScreenForSharedDeviceState();
        if (display.tables.Count == 0)
            return;
        var localId = GameEndingRoutine.Services.LocalPlayer?.id;
        var index = display.tables.FindIndex(t => localId != null && string.Equals(t.ownerId, localId, StringComparison.Ordinal));
        display.ShowTable(Math.Max(index, 0));
        if (onboarded)
            ShowUiTutorials();
        else if (gameOnboarding != null)
            gameOnboarding.callbackWhenFinishIntros = ShowUiTutorials;
    }

    private void SetOverlayOrder(int order)
    {
        if (overlayCanvas != null)
            overlayCanvas.SortOrder = order;
    }

    /// <summary>The tutorial bubble layer.</summary>
    public GameTutorials? gameTutorials;

    /// <summary>The first-game overlay; none once the first-run onboarding is done.</summary>
    public GameOnboarding? gameOnboarding;

    /// <summary>A tutorial text the display was given becomes a bubble of this screen.</summary>
    public void ShowInGameTutorial(TutorialText text) =>
        gameTutorials?.AddTutorialText(text.playerId, text.tutorialBlock, text.message, isMainScreen, text.position, text.delay);

    /// <summary>The match asks for its statistics: the statistics screen opens on this screen's display.</summary>
    public void ShowStatsView(Action? closeCallback)
    {
        if (device is { } display && displayController is { } match)
            display.GoToView<GameStatsScreenData>(match, closeCallback!).LogAndForget();
    }

    /// <summary>The developer tools' table switch: -1 shows the display's previous table, any other direction the next.</summary>
    public void ChangeTable(int direction)
    {
        if (direction == -1)
            displayController?.ShowPreviousTable();
        else
            displayController?.ShowNextTable();
    }

    /// <summary>Another table shows: the bubble layer moves on to its next bubble.</summary>
    public void ChangeShowTable(TablePresenter table) => gameTutorials?.ShowNextTutorial().LogAndForget();

    /// <summary>
    /// Lets bubbles show and queues the game's interface tutorials for each player on this device, each once its
    /// target container's presenter on the current table can show one.
    /// </summary>
    public void ShowUiTutorials()
    {
        if (gameTutorials is not { } layer || displayController is not { } display)
            return;
        layer.canShow = true;
        var tutorials = controller?.gameGraphs?.scopeEngine?.GetUITutorials() ?? [];
        foreach (var player in SharedDeviceService.Instance.GetPlayersOnThisDevice())
        {
            foreach (var tutorial in tutorials)
            {
                if (!tutorial.ShouldBeViewed(player.id) || display.CurrentTable is not { } table || tutorial.targetContainer is not { } target)
                    continue;
                var shown = (target.presenters ?? []).Where(p => ReferenceEquals(p.table, table)).ToList();
                if (shown.Count == 0)
                    continue;
                var id = player.id;
                void Add() => layer.AddTutorialText(id, tutorial, tutorial.text?.value ?? string.Empty, isMainScreen,
                    target.GetPositionForState(table.activeStateName)?.transformData, 0f);
                foreach (var presenter in shown)
                    presenter.RegisterShowUICallback(Add);
            }
        }
    }

    /// <summary>True when the screen shows the table: it has a display, the table is visible and it is its display's top screen.</summary>
    public bool IsSeeingGameplay() => displayController != null && gameplayTableIsVisible && device?.GetTopView() is { } top && ReferenceEquals(top, data);

    /// <summary>Whether the shared-device turn indicator shows: the phone while the device is shared.</summary>
    public bool SharedTurnIndicatorShown { get; private set; }

    /// <summary>The strip naming who holds a shared phone.</summary>
    public SharedTurnIndicator? sharedTurnIndicator;

    public void UpdateScreenForSharedDeviceState()
    {
        SharedTurnIndicatorShown = SharedDeviceService.Instance.IsSharingDevice() && isMainScreen;
        if (HasSceneObject && !IsDestroyed)
            (sharedTurnIndicator ??= SharedTurnIndicator.Build(SceneObject)).Setup(SharedTurnIndicatorShown);
    }

    /// <summary>
    /// A player left the room: a notice follows in 5 seconds unless the same player leaves again or is back meanwhile,
    /// and the seat is handed on once the notice has had its time. The phone's screen alone tells of departures.
    /// </summary>
    public void ScheduleNewDisconnectMessage(PlayerData player)
    {
        if (player?.id == null || !isMainScreen)
            return;
        _departures ??= new DepartureNotices(Loop, () => controller?.clock.ServerNow ?? default,
            id => AppRoom.Instance.lobby.Users.Exists(u => string.Equals(u.id, id, StringComparison.Ordinal)), ShowDisconnectMessage,
            HandOverUnansweredSeat, AppRoom.LeftSeatAnswerTime);
        _departures.Schedule(player);
    }

    /// <summary>Offers to replace the missing player by a bot or to play them on this device, as the game allows; a spectator of the phone is offered nothing.</summary>
    public void ShowDisconnectMessage(PlayerData player)
    {
        if (player == null || controller?.gameGraphs is not { } game || GameEndingRoutine.Services.LocalPlayer?.MainDisplayIsSpectator == true)
            return;
        if (AppRoom.Instance.ShowPlayerLeftNotice(player, game.CanHaveBots(), game.canShareDevice) is { } id)
        {
            ShownNotices.Add(player.id!);
            _noticeIds[player.id!] = id;
        }
    }

    /// <summary>Nobody chose for the seat in the notice's time: the notice goes and the room's host hands the seat on.</summary>
    public void HandOverUnansweredSeat(PlayerData player)
    {
        if (player?.id == null || controller?.gameGraphs is not { } game)
            return;
        _noticeIds.Remove(player.id, out var id);
        AppRoom.Instance.HandOverLeftSeat(player, id, game.CanHaveBots(), game.canShareDevice);
    }
}
