using System.Numerics;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.App;

public abstract partial class BaseDevice
{
    /// <summary>Creates the display's overlays once, with sorting orders 9000, 9001, ... in list order.</summary>
    protected async Task InstantiateOverlays()
    {
        await fileLock.WaitAsync();
        try
        {
            if (overlayScreens != null && !hasSpawnedOverlays)
            {
                await Task.WhenAll(overlayScreens.Select((reference, i) => CreateAndSetupFullScreenElement(reference, 9000 + i)));
                hasSpawnedOverlays = true;
            }
        }
        finally
        {
            fileLock.Release();
        }
    }

    internal async Task CreateAndSetupFullScreenElement(AssetReference reference, int order)
    {
        await Awaitables.SwitchToMainThread(Loop);
        var created = await AppAssetGroups.InstantiateAsset<SceneObject>(reference, Transform, AppAssetGroups.CORE_TAG);
        if (created == null)
            throw new InvalidOperationException($"The overlay {reference} cannot be created.");
        var element = created.GetComponent<FullScreenElement>();
        if (element == null)
            return;
        if (element.skipOnRelease)
            created.DestroyImmediate();
        else
            element.Setup(this, order);
    }

    /// <summary>Hides every retained-mode screen of the stack and the extra elements.</summary>
    public void HideIfUIToolkit()
    {
        foreach (var descriptor in RequireStack())
        {
            if (descriptor.uiToolkit)
                descriptor.HideUIToolkit();
        }
        SetExtraUIElementsVisibility(false);
        showingUIToolkit = false;
        OnShowUIToolkitChange.Trigger(false);
    }

    /// <summary>Shows the retained-mode screens from the top down to the first full-screen one, and the extra elements.</summary>
    public void ShowIfUIToolkit()
    {
        foreach (var descriptor in RequireStack())
        {
            if (descriptor == null)
                continue;
            if (!descriptor.uiToolkit)
                break;
            descriptor.ShowUIToolkit();
            if (descriptor.isFullScreen)
                break;
        }
        SetExtraUIElementsVisibility(true);
        showingUIToolkit = true;
        OnShowUIToolkitChange.Trigger(true);
    }

    /// <summary>Registers a run-time element with the retained-mode screen on top, when there is one.</summary>
    public void AddElementToView(VisualElement? element)
    {
        if (element == null)
            return;
        if (GetTopView() is { HasView: true, view: UIScreen screen })
            screen.RegisterElement(element);
    }

    /// <summary>The display's size, ordered for the orientation of the running match on the phone.</summary>
    public Vector2 GetCurrentSize()
    {
        if (DisplayNumber != 0)
            return display.displaySize;
        var landscape = AppShellHooks.IsInGameState()
            && GameBox.Runtime.GameController.ActiveController?.gameGraphs?.orientation == GameBox.Runtime.GameOrientation.Landscape;
        return display.GetLandscapeSize(landscape);
    }
}
