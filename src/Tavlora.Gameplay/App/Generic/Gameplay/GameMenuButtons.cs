using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;
using Tavlora.Core.App.Generic.Core.UIComponents;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>
/// The menu button host of a display's game screen, on an object of its own under the screen: its button opens and
/// closes the in-game menu; hide requests hide it unless a force-show request keeps it. On the second display the
/// host's object is switched off, so that only the phone shows the button.
/// </summary>
public sealed partial class GameMenuButtons : Behaviour
{
    public const string Path = "App/Generic/Gameplay/UIScreens/GameMenu/GameMenuButtons";

    private UniTracker? openMenuTracker;
    private BaseDevice? _device;

    /// <summary>The document host the set-up adds, on the display's overlay panel.</summary>
    public Document? uiDocument;

    /// <summary>The host's markup: the menu button and the connection icon.</summary>
    public MarkupDocument? sourceAsset;

    public VisualElement? root;

    /// <summary>The menu button, "menu-button" of the markup.</summary>
    public MenuButtonElement? menuButton;

    public string? gameID;
    public GameDisplayController? displayController;
    public int hideRequests;
    public int forceShowRequests;

    /// <summary>Raised by the menu when it closes.</summary>
    public readonly EventTrigger OnClosedMenu = new();

    /// <summary>Raised once the menu has opened.</summary>
    public readonly EventTrigger OnOpenedMenu = new();

    /// <summary>The open menu's descriptor, or none.</summary>
    public GameMenuData? gameMenu;

    /// <summary>True while the button shows: the host is switched on and no hide request stands unforced.</summary>
    public bool Shown => root?.Style.Display == true;

    /// <summary>The host's object under the game screen, its markup taken from the assets.</summary>
    public static GameMenuButtons Build(SceneObject parent)
    {
        var holder = ShellLayout.Box(parent, nameof(GameMenuButtons), Vector2.Zero, Vector2.One);
        return holder.AddComponent<GameMenuButtons>(h => h.sourceAsset = ShellMarkup.Load(ShellMarkup.MarkupKey(Path)));
    }

    /// <summary>Binds the host to a display of the match and makes its document; on the second display the host is switched off.</summary>
    public void Setup(GameDisplayController display, GameController controller, BaseDevice? device = null)
    {
        displayController = display;
        if (!display.displayData.mainDisplay)
            SceneObject.SetActive(false);
        gameID = controller.gameGraphs?.id;
        if (root != null)
        {
            ApplyShowState();
            return;
        }
        _device = device;
        uiDocument = new Document(nameof(GameMenuButtons)) { PanelSettings = device?.panelOverlaySettings };
        root = uiDocument.Root;
        root.PickingMode = PickingMode.Ignore;
        root.Style.FlexGrow = 1f;
        sourceAsset?.CloneInto(root, UIMarkup.Registry);
        device?.OverlayPanel?.Add(uiDocument);
        ShellMarkup.AddStyles(root).LogAndForget();
        OnClosedMenu.subscribe += () => gameMenu = null;
        menuButton = root.Q<MenuButtonElement>("menu-button");
        if (menuButton != null)
        {
            menuButton.OnClicked.subscribe += ToggleMenu;
            TeachMenuOnceLaidOut(display, menuButton).LogAndForget();
        }
        ApplyShowState();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        ApplyShowState();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        base.OnDisable();
        ApplyShowState();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        reminderTarget?.SceneObject.Destroy();
        if (menuButton != null)
            menuButton.OnClicked.subscribe -= ToggleMenu;
        if (uiDocument != null)
            _device?.OverlayPanel?.Remove(uiDocument);
        base.OnDestroy();
    }

    /// <summary>Opens the in-game menu, or asks the open one to close; nothing while an opening runs.</summary>
    public void ToggleMenu()
    {
        if (openMenuTracker != null)
            return;
        menuButton?.SetState(gameMenu == null).LogAndForget();
        if (gameMenu != null)
        {
            gameMenu.CloseMenu.Trigger();
            return;
        }
        if (displayController is not { } display || AppCore.Phone is not { } phone)
            return;
        var controller = AppCore.State?.GameController;
        GameEndingRoutine.Services.PausedGame(gameID, (int)(controller?.GetTimeSinceStarted() ?? 0));
        openMenuTracker = new UniTracker(Open(phone, display));
    }

    private async Task Open(BaseDevice phone, GameDisplayController display)
    {
        try
        {
            gameMenu = await phone.GoToView<GameMenuData>(display, OnClosedMenu);
            OnOpenedMenu.Trigger();
            // The opening lasts to the next frame, where the menu starts sliding in; a menu already loaded opens at
            // once, and the run must still end after the tracker that waits for it was set.
            await Tavlora.Engine.Loop.Awaitables.NextFrame(loop: SceneObject.Loop);
        }
        catch (Exception e)
        {
            // A failed opening leaves the button free for another try.
            Log.Exception(e, "Opening the in-game menu failed: " + e.Message);
        }
        finally
        {
            openMenuTracker = null;
        }
    }

    public void HideMenuButtons() => Change(ref hideRequests, 1, "More requests to UnhideMenuButtons than to HideMenuButtons");

    public void RemovehideMenuButtons() => Change(ref hideRequests, -1, "More requests to UnhideMenuButtons than to HideMenuButtons");

    public void ForceShowMenuButton() => Change(ref forceShowRequests, 1, "More requests to ForceHideMenuButton than to ForceShowMenuButton");

    public void RemoveForceShowMenuButton() => Change(ref forceShowRequests, -1, "More requests to ForceHideMenuButton than to ForceShowMenuButton");

    private void Change(ref int counter, int step, string tooMany)
    {
        counter += step;
        if (counter < 0)
        {
            Log.Warning(tooMany);
            counter = 0;
        }
        ApplyShowState();
    }

    /// <summary>Hidden while the host is switched off, and exactly while no force-show request and at least one hide request stand.</summary>
    private void ApplyShowState()
    {
        if (root != null)
            root.Style.Display = IsActiveAndEnabled && (forceShowRequests >= 1 || hideRequests <= 0);
    }
}

/// <summary>The in-game menu's button: a press toggles the menu; the class "menu-opened" marks it open.</summary>
public sealed class MenuButtonElement : BaseButtonElement
{
    public const string Path = "App/Generic/Gameplay/UIScreens/GameMenu/Components/MenuButtonElement";
    public const string OpenedClass = "menu-opened";

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    /// <summary>Marks the button open, 300 ms after the menu starts opening, or closed at once.</summary>
    /// <remarks>Hides the base's enabling <c>SetState(bool)</c>: the menu button is never disabled.</remarks>
    public new async Task SetState(bool menuOpened)
    {
        if (menuOpened)
            await Tavlora.Engine.Loop.Awaitables.Delay(TimeSpan.FromMilliseconds(300));
        EnableInClassList(OpenedClass, menuOpened);
    }
}

/// <summary>The connection icon of the menu button host: one of three marks from the worst quality up, none while the link is stable.</summary>
public sealed class GameWifiElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/Gameplay/UIScreens/GameMenu/Components/GameWifiElement";

    private Tavlora.Core.Net.AppNewConnection? _connection;

    public VisualElement? iconLow;
    public VisualElement? iconMedium;
    public VisualElement? iconHigh;

    /// <summary>The quality last reported; stable until the first report.</summary>
    public Tavlora.Core.Net.ConnectionQuality quality = Tavlora.Core.Net.ConnectionQuality.Stable;

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    public void UpdateQuality(Tavlora.Core.Net.ConnectionQuality reported)
    {
        quality = reported;
        SetAsDirty();
    }

    protected override void OnVisualTreeCloned()
    {
        base.OnVisualTreeCloned();
        iconLow = Q("icon-low");
        iconMedium = Q("icon-medium");
        iconHigh = Q("icon-high");
        Draw();
    }

    protected override void BindFields()
    {
        base.BindFields();
        _connection = AppCore.Connection;
        if (_connection != null)
            _connection.OnWifiQuality.subscribe += UpdateQuality;
    }

    protected override void UnbindFields()
    {
        if (_connection != null)
            _connection.OnWifiQuality.subscribe -= UpdateQuality;
        _connection = null;
        base.UnbindFields();
    }

    protected override void UpdateElement()
    {
        base.UpdateElement();
        Draw();
    }

    private void Draw()
    {
        InGameBulletPoint.Show(iconLow, quality == Tavlora.Core.Net.ConnectionQuality.ReallyBad);
        InGameBulletPoint.Show(iconMedium, quality == Tavlora.Core.Net.ConnectionQuality.Bad);
        InGameBulletPoint.Show(iconHigh, quality == Tavlora.Core.Net.ConnectionQuality.Unstable);
    }
}
