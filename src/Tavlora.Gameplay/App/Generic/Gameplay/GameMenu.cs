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
    public static List<Tavlora.Core.GameBox.Blocks.QuickRulesData>? QuickRulesOf(GameGraphs? graphs) =>
        graphs?.quickRules is { Count: > 0 } rules ? rules.Select(key => new Tavlora.Core.GameBox.Blocks.QuickRulesData { info = new LocalizedString(key) }).ToList() : null;

    public const string TabsPath = "App/Generic/Gameplay/UIScreens/GameMenu/GameMenuTabs";
    public const string PortraitTabsPath = "App/Generic/Gameplay/UIScreens/GameMenu/PortraitGameMenuTabs";

    private EventTrigger? _onClosedMenu;
    private CanvasText? _exitLabel;

    /// <summary>The document of the rules and settings tabs, over the menu on the phone's screen panel.</summary>
    public Tavlora.Engine.UI.Document? tabsDocument;

    public IngameRulesTab? rulesTab;
    public IngameSettingsTab? settingsTab;

    public GameMenuData? data => BaseData as GameMenuData;

    /// <summary>The local player watches the match rather than plays it.</summary>
    public bool isSpectator => GameEndingRoutine.Services.LocalPlayer?.MainDisplayIsSpectator == true;

    /// <summary>The exit button.</summary>
    public Button? ExitButton { get; private set; }

    /// <summary>The exit button's text key.</summary>
    public string ExitKey => isSpectator ? "leave_room" : "exit_game";

    /// <inheritdoc />
    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        if (ExitButton == null)
        {
            SceneObject.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.7f));
            var button = ShellLayout.Box(SceneObject, "exit-button", new Vector2(0.2f, 0.1f), new Vector2(0.8f, 0.2f));
            ExitButton = ShellLayout.Button(button, Color.FromBytes(0xD9, 0x4A, 0x4A));
            _exitLabel = ShellLayout.Text(button, 30f);
            ExitButton.Clicked += ExitGame;
        }
        _exitLabel!.Text = new LocalizedString(ExitKey);
        OpenTabs();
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
            rulesTab = root.Q<IngameRulesTab>("rules-tab");
            settingsTab = root.Q<IngameSettingsTab>("settings-tab");
            rulesTab?.OnExitGame.subscribe += ExitGame;
            rulesTab?.OnGoBack.subscribe += GoBack;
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

    private void CloseNow() => GoBack();

    /// <summary>Asks for confirmation, then stops the match (a player) or leaves the room (a spectator).</summary>
    public void ExitGame()
    {
        if (isSpectator)
            NativeUtils.OpenDialog(new LocalizedString("leave_room"), new LocalizedString("leave_room_confirm"), new LocalizedString("button_cancel"),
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

    /// <summary>Stops the match for the whole room: a public room's listing first shows it not playing.</summary>
    public void StopMatch()
    {
        var room = AppRoom.Instance;
        if (room.lobby.isPublic)
        {
            var listing = room.lobby.openRoomData;
            room.OpenRooms.MakeRoomPublic(room.lobby.roomCode, false, listing?.language, listing?.difficulty, listing?.oneLiner).LogAndForget();
        }
        GoBack();
        AppCore.Connection?.SendLobbyRPC(LobbyEventType.StopMatch);
    }
}
