using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>
/// The menu button host of the phone's game screen: its button opens and closes the in-game menu; hide requests
/// hide it unless a force-show request keeps it.
/// </summary>
public sealed class GameMenuButtons : Behaviour
{
    private SceneObject? _root;
    private UniTracker? openMenuTracker;

    public string? gameID;
    public GameDisplayController? displayController;
    public int hideRequests;
    public int forceShowRequests;

    /// <summary>Raised by the menu when it closes.</summary>
    public readonly EventTrigger OnClosedMenu = new();

    /// <summary>The open menu's descriptor, or none.</summary>
    public GameMenuData? gameMenu;

    /// <summary>The menu button.</summary>
    public Tavlora.Engine.Canvas.Button? MenuButton { get; private set; }

    /// <summary>True while the button shows.</summary>
    public bool Shown => _root?.ActiveSelf == true;

    /// <summary>Binds the host to the match's phone display and makes its button.</summary>
    public void Setup(GameDisplayController display, GameController controller)
    {
        displayController = display;
        if (!display.displayData.mainDisplay)
            SceneObject.SetActive(false);
        gameID = controller.gameGraphs?.id;
        if (_root == null)
        {
            _root = ShellLayout.Box(SceneObject, "menu-button", new Vector2(0.84f, 0.93f), new Vector2(0.98f, 0.99f));
            MenuButton = ShellLayout.Button(_root, Color.FromBytes(0x24, 0x30, 0x44));
            ShellLayout.Text(_root, 28f).Text = "\u2261";
            MenuButton.Clicked += ToggleMenu;
            OnClosedMenu.subscribe += () => gameMenu = null;
        }
        ApplyShowState();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (MenuButton != null)
            MenuButton.Clicked -= ToggleMenu;
        base.OnDestroy();
    }

    /// <summary>Opens the in-game menu, or asks the open one to close; nothing while an opening runs.</summary>
    public void ToggleMenu()
    {
        if (openMenuTracker != null)
            return;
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

    /// <summary>Hidden exactly while no force-show request and at least one hide request stand.</summary>
    private void ApplyShowState() => _root?.SetActive(forceShowRequests >= 1 || hideRequests <= 0);
}
