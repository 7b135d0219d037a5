using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>The in-game menu's descriptor: the phone's display of the match and who hears of its closing.</summary>
public sealed class GameMenuData : BaseViewData
{
    public const string Key = "Assets/App/Generic/Gameplay/UIScreens/GameMenu/GameMenu";

    /// <summary>The phone's display of the running match.</summary>
    public GameDisplayController? displayController;

    /// <summary>Raised when the menu screen closes; none when the menu was opened with one argument.</summary>
    public EventTrigger? OnClosedMenu;

    /// <summary>Raising it asks the open menu to close.</summary>
    public readonly EventTrigger CloseMenu = new();

    /// <exception cref="ArgumentException">An argument is of another type than its place asks.</exception>
    public override void Inject(object[] args)
    {
        base.Inject(args);
        if (args.Length > 0)
            displayController = args[0] as GameDisplayController
                ?? throw new ArgumentException("The menu's first argument is not a display controller: " + args[0]?.GetType().Name, nameof(args));
        if (args.Length > 1)
            OnClosedMenu = args[1] as EventTrigger
                ?? throw new ArgumentException("The menu's second argument is not a trigger: " + args[1]?.GetType().Name, nameof(args));
    }

    public override string loadGroupId => AppAssetGroups.GAMEPLAY_TAG;

    /// <summary>A rebuild of the phone's screens keeps the open menu: only a closing tells the menu button host it closed.</summary>
    public override bool hasCustomReload => true;

    public override AssetReference? GetTemplateReference() => AppAssets.Instance.Screens?.GameMenu ?? new AssetReference(Key);

    /// <summary>Landscape for a landscape game, portrait otherwise.</summary>
    public override ScreenOrientation ViewOrientation() =>
        AppCore.State?.GameController?.gameGraphs?.orientation == GameOrientation.Landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
}

/// <summary>
/// The open in-game menu: the exit of the match, stopping it for the whole room for a player and leaving the room
/// for a spectator, each after a confirmation.
/// </summary>
public sealed class GameMenu : BaseAppView
{
    /// <summary>The game's quick rules as cards: each of the definition's quick rules is the key of its text.</summary>
    public static List<Tavlora.Core.GameBox.Runtime.QuickRulesData>? QuickRulesOf(GameGraphs? graphs) =>
        graphs?.quickRules is { Count: > 0 } rules ? [.. rules] : null;

    public const string TabsPath = "App/Generic/Gameplay/UIScreens/GameMenu/GameMenuTabs";
    public const string PortraitTabsPath = "App/Generic/Gameplay/UIScreens/GameMenu/PortraitGameMenuTabs";

    private EventTrigger? _onClosedMenu;

    /// <summary>The document of the rules and settings tabs, over the menu on the phone's screen panel.</summary>
    public Tavlora.Engine.UI.Document? tabsDocument;

    public IngameRulesTab? rulesTab;
    public IngameSettingsTab? settingsTab;

    /// <summary>The panel that slides in and out: its "hidden" class moves it out of view.</summary>
    public Tavlora.Engine.UI.VisualElement? container;

    /// <summary>The class whose style sheet transition slides the panel.</summary>
    public const string HiddenClass = "hidden";

    /// <summary>The menu's order among the display's layers: over the table's world, under the screen panel of its tabs.</summary>
    public const int MenuSortOrder = 50;

    /// <summary>How long the panel takes to slide out before the menu closes.</summary>
    public const int SlideOutMs = 300;

    private bool _closing;

    public GameMenuData? data => BaseData as GameMenuData;

    /// <summary>The local player watches the match rather than plays it.</summary>
    public bool isSpectator => GameEndingRoutine.Services.LocalPlayer?.MainDisplayIsSpectator == true;

    /// <summary>The exit button of the tab shown: "Leave the match" (or the room, for a spectator) once in the menu.</summary>
    public Tavlora.Engine.UI.VisualElement? ExitButton => settingsTab?.ShownExitButton ?? rulesTab?.ShownExitButton;

    /// <summary>The exit button's text key.</summary>
    public string ExitKey => isSpectator ? "leave_room" : "exit_game";

    /// <inheritdoc />
    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        // The menu lies over the table, for touches as for drawing (a card under its button would take the
        // button's tap), and under the screen panel that holds its tabs.
        var canvas = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>(c =>
        {
            c.SortOrder = MenuSortOrder;
            c.ReferenceResolution = device?.deviceCanvas?.ReferenceResolution ?? c.ReferenceResolution;
        });
        canvas.Display = device?.EngineDisplay;
        if (device?.EngineDisplay is { } engineDisplay)
            canvas.UpdateCanvas(engineDisplay.Size);
        // A shade over the table; the tabs' own buttons are the way out (one "Leave the match", on the tab shown).
        if (SceneObject.GetComponent<Image>() == null)
            SceneObject.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.7f));
        OpenTabs();
        rulesTab?.SetExitKey(ExitKey);
        settingsTab?.SetExitKey(ExitKey);
        _closing = false;
        AnimateTransition(true).LogAndForget();
        _onClosedMenu = data?.OnClosedMenu;
        // The table takes no touches while the menu is open.
        data?.displayController?.inputManager?.Disable(this);
        if (data != null)
            data.CloseMenu.subscribe += CloseNow;
        if (AppCore.State is GameState { mainGameView: { } view })
            view.ForceButtonsToShow(true);
    }

    /// <summary>Shows the rules and settings tabs for the running game, made from their markup the first time.</summary>
    private void OpenTabs()
    {
        var match = AppCore.State?.GameController;
        if (tabsDocument == null)
        {
            var portrait = match?.gameGraphs?.orientation != GameOrientation.Landscape;
            var markup = ShellMarkup.Load(ShellMarkup.MarkupKey(portrait ? PortraitTabsPath : TabsPath));
            if (markup == null)
                return;
            tabsDocument = new Tavlora.Engine.UI.Document("game-menu-tabs") { PanelSettings = device?.panelScreenSettings };
            var root = tabsDocument.Root;
            root.Style.Top = Tavlora.Engine.UI.Length.Percent(3);
            root.Style.Height = Tavlora.Engine.UI.Length.Percent(74);
            markup.CloneInto(root, Tavlora.Core.App.Generic.Core.UIComponents.UIMarkup.Registry);
            ShellMarkup.AddStyles(root).LogAndForget();
            container = root.Q("container");
            rulesTab = root.Q<IngameRulesTab>("rules-tab");
            settingsTab = root.Q<IngameSettingsTab>("settings-tab");
            rulesTab?.OnExitGame.subscribe += ExitGame;
            rulesTab?.OnGoBack.subscribe += CloseNow;
            settingsTab?.OnExitGame.subscribe += ExitGame;
        }
        var game = Tavlora.Core.Cloud.AppGames.GetGameById(match?.gameGraphs?.id);
        if (game != null)
            rulesTab?.Setup(game, QuickRulesOf(match?.gameGraphs), match?.gameGraphs);
        settingsTab?.Setup(game, match?.gameGraphs?.scopeEngine?.statsBlock);
        if (device?.ScreenPanel is { } panel && tabsDocument.Panel != panel)
            panel.Add(tabsDocument);
        tabsDocument.SortingOrder = 1000;
        tabsDocument.Visible = true;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (tabsDocument != null)
            tabsDocument.Panel?.Remove(tabsDocument);
        base.OnDestroy();
    }

    /// <inheritdoc />
    public override async Task OnScreenClose()
    {
        if (tabsDocument != null)
            tabsDocument.Visible = false;
        if (data != null)
            data.CloseMenu.subscribe -= CloseNow;
        data?.displayController?.inputManager?.Enable(this);
        _onClosedMenu?.Trigger();
        _onClosedMenu = null;
        if (AppCore.State is GameState { mainGameView: { } view })
            view.ForceButtonsToShow(false);
        await base.OnScreenClose();
    }

    /// <summary>Slides the panel out, then closes the menu; a second request while it slides changes nothing.</summary>
    private void CloseNow()
    {
        if (_closing)
            return;
        _closing = true;
        AnimateTransition(false).LogAndForget();
    }

    /// <summary>
    /// One frame after it is asked, the panel's hidden class goes off (opening) or on (closing), and its style
    /// sheet slides it; a closing menu goes back once the slide is over.
    /// </summary>
    public async Task AnimateTransition(bool open)
    {
        if (open)
            container?.AddToClassList(HiddenClass);
        await Tavlora.Engine.Loop.Awaitables.NextFrame(loop: Loop);
        container?.EnableInClassList(HiddenClass, !open);
        if (open || IsDestroyed)
            return;
        await Tavlora.Engine.Loop.Awaitables.Delay(TimeSpan.FromMilliseconds(SlideOutMs), unscaled: true, loop: Loop);
        if (!IsDestroyed && ReferenceEquals(device?.GetTopView(), BaseData))
            GoBack();
    }

    /// <summary>
    /// Whether leaving takes only this device out of the match: a guest's device (not the room's host), whose seat the
    /// others keep playing, handed to a bot or to a device that takes it over; the host's leaving stops the match.
    /// </summary>
    public static bool LeavesAlone => AppCore.Connection is { IsHost: false, isAlone: false };

    /// <summary>
    /// Asks for confirmation, then leaves the room (a spectator, or a guest's player, whose match goes on for the
    /// others) or stops the match for the whole room (the host's player).
    /// </summary>
    public void ExitGame()
    {
        if (isSpectator)
            NativeUtils.OpenDialog(new LocalizedString("leave_room"), new LocalizedString("leave_room_confirm"), new LocalizedString("button_cancel"),
                new LocalizedString("button_confirm"), null, LeaveRoom, null);
        else if (LeavesAlone)
            NativeUtils.OpenDialog(new LocalizedString("exit_game"), new LocalizedString("exit_game_guest_confirm"), new LocalizedString("button_cancel"),
                new LocalizedString("button_confirm"), null, LeaveRoom, null);
        else
            NativeUtils.OpenDialog(new LocalizedString("exit_game"), new LocalizedString("exit_game_confirm"), new LocalizedString("button_cancel"),
                new LocalizedString("button_confirm"), null, StopMatch, null);
    }

    /// <summary>Leaves the room under the loading screen.</summary>
    public static void LeaveRoom()
    {
        if (AppCore.Connection is not { } connection)
            return;
        AppLoader.Load(connection.LeaveRoom(false), "LeaveRoom").LogAndForget();
    }

    /// <summary>Stops the match for the whole room (the host marks a public room's listing as not playing).</summary>
    public void StopMatch()
    {
        GoBack();
        AppRoom.Instance.StopMatch();
    }
}
