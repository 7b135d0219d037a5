using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Displays;

namespace Tavlora.Core.GameBox.Runtime;

public partial class GameController
{
    /// <summary>The phone display's data (size, main flag, kind), given by the shell before set-up.</summary>
    public DisplayData phoneDisplay = new(1080, 1920, true);

    /// <summary>The TV display's data while the second display is active; none otherwise.</summary>
    public DisplayData? tvDisplay;

    /// <summary>The device's screens the match draws on (the main display on the phone, the other on the TV); none draws nothing.</summary>
    public DisplaySystem? screens;

    /// <summary>The templates the match's presentation is made from; the device's loaded game assets unless set.</summary>
    public GameAssetsData? gameAssets;

    /// <summary>The templates the match's presentation is made from, as set or as the device loaded them.</summary>
    public GameAssetsData? GameAssets => gameAssets ?? AppAssets.Instance.GameAssets;

    /// <summary>Makes the display controller of a display, shown on its screen when the match has screens, and appends it to the match's displays.</summary>
    public GameDisplayController CreateDisplay(DisplayData displayData)
    {
        var display = new GameDisplayController
        {
            displayBlock = gameGraphs?.scopeEngine?.GetDisplayBlock(displayData),
            displayData = displayData,
            customProfileName = gameGraphs?.phoneCustomProfile,
        };
        if (screens != null)
            display.ShowOn(displayData.mainDisplay ? screens.Phone : screens.Tv);
        gameDisplays.Add(display);
        return display;
    }

    /// <summary>Destroys what the match's displays draw.</summary>
    private void DestroyDisplayScreens()
    {
        foreach (var display in gameDisplays)
            display.DestroyScreen();
    }

    /// <summary>The match's display controller of the main screen or of the second display, made when missing.</summary>
    public GameDisplayController? GetDisplayController(bool mainScreen, object? screenCam = null, object? inputManager = null, object? popupsArea = null)
    {
        var found = gameDisplays.FirstOrDefault(d => d.displayData.mainDisplay == mainScreen);
        if (found != null || gameDisplays.Count == 0)
            return found;
        if (mainScreen)
            return CreateDisplay(phoneDisplay);
        return tvDisplay != null ? CreateDisplay(tvDisplay) : null;
    }

    private void SetupDisplays()
    {
        GameDisplayController.TotalTables = 0;
        gameDisplays = new List<GameDisplayController>();
        CreateDisplay(phoneDisplay);
        if (tvDisplay != null)
            CreateDisplay(tvDisplay);
    }

    private void SetupContainerBlocks()
    {
        foreach (var display in gameDisplays)
        foreach (var table in display.displayBlock?.tableBlocks ?? [])
        foreach (var container in table.containers)
        {
            if (container == null)
            {
                Log.Error("container null in table block " + table.BlockName);
                Log.Error("block name? " + table.BlockName);
                continue;
            }
            container.presenters = new List<VisualPresenter>();
        }
    }
}
